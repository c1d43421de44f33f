using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// Localized text by key, and the game's own text tables (monster, quest and item names) read
/// from content/texts/tables as group + "-" + language. Tables are kept per group and language,
/// so names follow a change of language.
/// </summary>
[RunState]
public sealed class TextLang
{
    public const string TablesFolder = "texts/tables/";

    /// <summary>The tables read so far, by group and language; a missing resource leaves an empty table that is not looked for again.</summary>
    public static readonly Dictionary<(string group, string lang), Dictionary<string, string>> translations = new();

    /// <summary>Reads a text resource by content path (tests hand in fixtures).</summary>
    public static Func<string, string?> loadResource = DefaultLoad;

    public static string? DefaultLoad(string path) => Resources.Load<TextAsset>(path)?.text;

    public string keyName = "";

    public static void ResetRunState()
    {
        translations.Clear();
        loadResource = DefaultLoad;
    }

    /// <summary>The service's text in the current language; empty when no language holds the key.</summary>
    public static string get(string keyName) => Localization.get(keyName) ?? "";

    public string get() => get(keyName);

    /// <summary>A game table's text, else the service's, else the key itself.</summary>
    public static string get(string group, char separator, string keyName)
    {
        var lang = Localization.currentLanguage;
        if (!translations.TryGetValue((group, lang), out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            translations[(group, lang)] = table;
            var text = loadResource(TablesFolder + group + "-" + lang);
            if (text != null) Parse(text, separator, table);
        }
        if (table.TryGetValue(keyName, out var s)) return s;
        return Localization.get(keyName) ?? keyName;
    }

    /// <summary>
    /// Lines split at the line feed; a line that splits at the separator into exactly two parts is an
    /// entry, kept exactly as it stands (a carriage return stays on the text). Other lines are
    /// skipped; a repeated key keeps its first text.
    /// </summary>
    public static Dictionary<string, string> Parse(string text, char separator, Dictionary<string, string>? into = null)
    {
        into ??= new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Split(separator);
            if (parts.Length != 2) continue;
            into.TryAdd(parts[0], parts[1]);
        }
        return into;
    }
}
