using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// The calls start-up makes into screens and models that arrive with later work (the tutorial, the
/// message box, the menus, localization). Each one replaces its entry when it lands; until then the
/// game runs as a fresh offline install with the tutorial done.
/// </summary>
[RunState]
public static class Services
{
    /// <summary>Whether the tutorial is finished (TutorialManager).</summary>
    public static Func<bool> tutorialFinished = null!;
    /// <summary>A yes/no message box with a localized key (MsgManager in Ask mode).</summary>
    public static Action<string, Action<bool>> ask = null!;
    /// <summary>Opens a menu location "menu,page,scroll" with the shop page to enable (MenuManager.goDirect).</summary>
    public static Action<string, int> goDirect = null!;
    /// <summary>Switches the language by code (localization).</summary>
    public static Action<string> changeLanguage = null!;
    /// <summary>Localized text by key.</summary>
    public static Func<string, string> text = null!;

    static Services() => ResetRunState();

    /// <summary>Puts every entry back to its stand-in (tests, a fresh host).</summary>
    public static void ResetRunState()
    {
        tutorialFinished = () => true;
        ask = (key, _) => Debug.Log("Ask: " + text(key));
        goDirect = (where, page) => Debug.Log($"Go to {where} (page {page})");
        changeLanguage = code => Debug.Log("Language: " + code);
        text = key => key;
    }
}
