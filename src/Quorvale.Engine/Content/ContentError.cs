namespace Quorvale.Engine.Content;

/// <summary>
/// One mistake in the content, placed the way a modder finds it: the file (relative to the game's folder,
/// "content/data/game.json"), the entry (a row's name, or a top-level section of a single-record file)
/// and the field inside it ("cursorOffset[0]"). Entry and field are empty when the mistake is the whole file's.
/// </summary>
public sealed record ContentError(string File, string Entry, string Field, string Problem)
{
    public override string ToString()
    {
        var where = Entry.Length == 0 ? "" : Field.Length == 0 ? $", entry \"{Entry}\"" : $", entry \"{Entry}\", field \"{Field}\"";
        return $"{File}{where}: {Problem}";
    }
}

/// <summary>What one load of the content found: how much it read, and every mistake.</summary>
public sealed class ContentReport(IReadOnlyList<ContentError> errors, int tables, int entries)
{
    public IReadOnlyList<ContentError> Errors { get; } = errors;
    public int Tables { get; } = tables;
    public int Entries { get; } = entries;
    public bool Ok => Errors.Count == 0;

    public string Summary => Ok
        ? $"The content is sound: {Count(Tables, "table")}, {Count(Entries, "entry", "entries")}"
        : $"The content has {Count(Errors.Count, "mistake")}:";

    static string Count(int n, string one, string? many = null) => $"{Inv.Str(n)} {(n == 1 ? one : many ?? one + "s")}";
}

/// <summary>The content did not load; the message lists every mistake, one a line.</summary>
public sealed class ContentException(ContentReport report)
    : InvalidOperationException(report.Summary + "\n" + string.Join("\n", report.Errors.Select(e => "  " + e)))
{
    public ContentReport Report { get; } = report;
}

/// <summary>Where inside a file a value sits: the entry it belongs to and the field path within that entry.</summary>
public readonly record struct ContentPlace(string? Entry, string Field)
{
    /// <summary>The top of a single-record file: its first member names the entry.</summary>
    public static ContentPlace Top => new(null, "");

    public ContentPlace Member(string name) =>
        Entry == null ? new(name, "") : new(Entry, Field.Length == 0 ? name : Field + "." + name);

    public ContentPlace Index(int i) =>
        Entry == null ? new("[" + Inv.Str(i) + "]", "") : new(Entry, Field + "[" + Inv.Str(i) + "]");
}
