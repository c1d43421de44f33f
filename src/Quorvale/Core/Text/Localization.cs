using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// The interface texts: one key/value file per language under content/texts ("texts/en" ...).
/// English is the base: a key another language lacks shows in English rather than not at all.
/// The language a player picks is remembered in the device settings and wins over the system
/// language at the next start.
/// </summary>
[RunState]
public static class Localization
{
    public const string StoredKey = "Language";
    public const string BaseLanguage = "en";
    public static readonly string[] Languages = { "en", "pt", "es", "it", "de", "fr" };

    static string current = BaseLanguage;
    static Dictionary<string, string>? table;

    /// <summary>Raised after every change of language, with the new code.</summary>
    public static event Action<string>? languageChanged;

    public static string currentLanguage => current;

    public static bool isKnown(string code) => Array.IndexOf(Languages, code) >= 0;

    /// <summary>Back to English with nothing read (a new host may have another content folder).</summary>
    public static void ResetRunState()
    {
        current = BaseLanguage;
        table = null;
        languageChanged = null;
    }

    public static bool has(string key) => Table().ContainsKey(key);

    /// <summary>The text of a key in the current language, or null when no language file holds it.</summary>
    public static string? get(string key) => Table().TryGetValue(key, out var s) ? s : null;

    /// <summary>Switches the language for this run. An unknown code is refused and changes nothing.</summary>
    public static bool changeLanguage(string code)
    {
        if (!isKnown(code))
        {
            Debug.LogWarning($"Unknown language \"{code}\"");
            return false;
        }
        current = code;
        table = null;
        var handlers = languageChanged;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList().Cast<Action<string>>())
            {
                try { h(code); } catch (Exception e) { Debug.LogException(e); }
            }
        return true;
    }

    /// <summary>A player's own choice: applied now and kept for the next start.</summary>
    public static bool choose(string code)
    {
        if (!changeLanguage(code)) return false;
        PlayerSettings.SetString(StoredKey, code);
        SecurePrefs.saveNow();
        return true;
    }

    /// <summary>The language chosen before, if it is one we have.</summary>
    public static string? storedLanguage()
    {
        var s = PlayerSettings.GetString(StoredKey, "");
        return isKnown(s) ? s : null;
    }

    /// <summary>The start-up rule: a stored choice first, else the system language (Portuguese, Spanish, else English).</summary>
    public static string startLanguage(string systemLanguage) =>
        storedLanguage() ?? fromSystem(systemLanguage);

    public static string fromSystem(string systemLanguage) => systemLanguage.ToLowerInvariant() switch
    {
        "pt" => "pt",
        "es" => "es",
        _ => "en",
    };

    static Dictionary<string, string> Table()
    {
        if (table != null) return table;
        var merged = new Dictionary<string, string>(File(BaseLanguage), StringComparer.Ordinal);
        if (current != BaseLanguage)
            foreach (var (k, v) in File(current)) merged[k] = v;
        return table = merged;
    }

    static IReadOnlyDictionary<string, string> File(string code) =>
        Data.GameContent.Texts.TryGet(code, out var t) ? t : new Dictionary<string, string>();
}
