namespace Quorvale.Engine.Content;

/// <summary>
/// What a table's rule is handed for one record: each broken rule becomes a mistake naming the record's
/// file, entry and the field given. Field names may be the C# ones (nameof); they are spelled as in the files.
/// </summary>
public sealed class EntryCheck
{
    readonly ContentLoad load;
    readonly string file;
    readonly ContentPlace at;

    internal EntryCheck(ContentLoad load, string file, string key, ContentPlace at)
    {
        this.load = load;
        this.file = file;
        Key = key;
        this.at = at;
    }

    /// <summary>The record's key: a row's name, a file's name in a folder table ("en"), empty for a one-file table.</summary>
    public string Key { get; }

    ContentPlace Place(string field)
    {
        var p = at;
        if (field.Length == 0) return p;
        foreach (var part in load.Set.FieldName(field).Split('.')) p = p.Member(part);
        return p;
    }

    public void Fail(string field, string problem) => load.Add(file, Place(field), problem);

    /// <summary>The value lies from <paramref name="min"/> to <paramref name="max"/>, both ends allowed.</summary>
    public void Range(string field, double value, double min, double max = double.PositiveInfinity)
    {
        if (value >= min && value <= max) return;
        var bounds = double.IsPositiveInfinity(max) ? $"at least {Num(min)}"
            : double.IsNegativeInfinity(min) ? $"at most {Num(max)}"
            : $"from {Num(min)} to {Num(max)}";
        Fail(field, $"is {Num(value)}, should be {bounds}");
    }

    // A float field shows as the file wrote it (1.18, not 1.1799999475479126).
    static string Num(double v) => (float)v == v ? Inv.Str((float)v) : Inv.Str(v);

    /// <summary>The key names an entry of another table (or of this one); an empty key refers to nothing and passes.</summary>
    public void Ref(string field, string? key, ContentTable table)
    {
        if (string.IsNullOrEmpty(key) || table.Broken || table.Has(key)) return;
        Fail(field, $"there is no \"{key}\" in the {table.Name} table (content/{table.Path})");
    }

    /// <summary>The resource path names a file of the content ("sprites/ui/cursor"); empty passes.</summary>
    public void Asset(string field, string? path)
    {
        if (string.IsNullOrEmpty(path) || Resources.Exists(path)) return;
        Fail(field, $"there is no content file \"{path}\"");
    }

    /// <summary>A part that some records carry and others must not: present exactly when <paramref name="wanted"/>.</summary>
    public void Part(string field, object? part, bool wanted, string whoCarriesIt)
    {
        if (wanted && part == null) Fail(field, $"must be given for {whoCarriesIt}");
        else if (!wanted && part != null) Fail(field, $"is only for {whoCarriesIt}");
    }

    /// <summary>The same check for a nested object: its fields are named under <paramref name="field"/>.</summary>
    public EntryCheck In(string field) => new(load, file, Key, Place(field));

    public EntryCheck In(string field, int index) => new(load, file, Key, Place(field).Index(index));

    /// <summary>Runs a rule on every item of a list, each named by its place in it.</summary>
    public void Each<TItem>(string field, IReadOnlyList<TItem> items, Action<TItem, EntryCheck> rule)
    {
        for (int i = 0; i < items.Count; i++) rule(items[i], In(field, i));
    }
}
