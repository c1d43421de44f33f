using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// Picks the language when the game starts (a stored choice, else the system language) and offers
/// the language buttons. Starts before <see cref="Globals"/>, whose forced language must win.
/// </summary>
[ExecutionOrder(-950)]
[RunState]
public sealed class LanguageController : Behaviour
{
    public static LanguageController? instance;

    /// <summary>The device's language, two letters (the engine cannot be told another one, so tests replace this).</summary>
    public static Func<string> systemLanguage = null!;

    static LanguageController() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        systemLanguage = () => Application.systemLanguage;
    }

    protected override void Start()
    {
        if (instance == null) instance = this;
        var code = Localization.startLanguage(systemLanguage());
        if (code == "es") Debug.LogError("SETTING SPANISH...");
        Localization.changeLanguage(code);
        if (code == "es") Debug.LogError("SETTING SPANISH COMPLETE!");
    }

    public void SetLangPortuguese() => Localization.choose("pt");
    public void SetLangSpanish() => Localization.choose("es");
    public void SetLangEnglish() => Localization.choose("en");
    public void SetLangItalian() => Localization.choose("it");
    public void SetLangGerman() => Localization.choose("de");
    public void SetLangFrench() => Localization.choose("fr");
}
