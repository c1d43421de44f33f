using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quorvale.Engine.Content;

/// <summary>
/// The game's tables, declared once, read together through <see cref="Resources"/> and checked together:
/// the shape of every file against its record type, then every table's rules, references between tables
/// included. A load lists every mistake it finds; a table is only handed out when the whole content is sound.
/// The set reads again by itself when the content changes (a new host, bytes put in by a test).
/// A window's start reads it on a worker thread (<see cref="StartBackground"/>) while the loader
/// draws; one load runs at a time, and a table asked for meanwhile waits for it.
/// </summary>
public sealed class ContentSet(JsonSerializerOptions options)
{
    readonly List<ContentTable> tables = new();
    readonly object sync = new();
    ContentReport? report;
    int readFor = -1;
    /// <summary>The thread running a load (0: none): its rules read the tables as they stand.</summary>
    int loadingThread;
    /// <summary>Set on a thread while it reads files for a load of that set.</summary>
    [ThreadStatic] static ContentSet? readingFor;
    Task<ContentReport>? background;
    int backgroundFor = -1;

    internal JsonSerializerOptions Options { get; } = options;
    public IReadOnlyList<ContentTable> Tables => tables;

    /// <summary>A file holding one record ("data/game.json").</summary>
    public Table<T> One<T>(string file) where T : class =>
        file.EndsWith(".json", StringComparison.Ordinal) ? Add(new Table<T>(this, TableShape.One, file, null))
            : throw new ArgumentException($"A one-record table is a .json file, not \"{file}\"", nameof(file));

    /// <summary>
    /// Rows with a name each: a file holding a list of records, or a folder of such files. <paramref name="key"/> is the
    /// field that names a row (unique across the table); other tables refer to rows by it.
    /// </summary>
    public Table<T> Rows<T>(string fileOrFolder, string key) where T : class =>
        Add(new Table<T>(this, TableShape.Rows, fileOrFolder, FieldName(key)));

    /// <summary>A folder of files holding one record each, keyed by the file's name ("texts/en.json" is "en").</summary>
    public Table<T> Files<T>(string folder) where T : class => Add(new Table<T>(this, TableShape.Files, folder, null));

    Table<T> Add<T>(Table<T> t) where T : class
    {
        tables.Add(t);
        return t;
    }

    /// <summary>Reads and checks every table now.</summary>
    public ContentReport Load()
    {
        lock (sync)
        {
            int generation = Resources.Generation;
            var load = new ContentLoad(this);
            loadingThread = Environment.CurrentManagedThreadId;
            try
            {
                // Files are read side by side, the largest first so no long one starts last; each table's
                // mistakes keep their order and the tables theirs, so the report reads as a one-by-one load would.
                var reads = new ContentLoad[tables.Count];
                var parts = new List<ContentFilePart>[tables.Count];
                var work = new List<ContentFilePart>();
                for (int i = 0; i < tables.Count; i++)
                {
                    reads[i] = new ContentLoad(this);
                    parts[i] = tables[i].Plan(reads[i]);
                    work.AddRange(parts[i]);
                }
                work.Sort((a, b) => b.Size.CompareTo(a.Size));
                Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 8) }, i =>
                {
                    readingFor = this;
                    try { work[i].Table.ReadPart(work[i]); }
                    finally { readingFor = null; }
                });
                for (int i = 0; i < tables.Count; i++)
                {
                    tables[i].Merge(reads[i], parts[i]);
                    load.Errors.AddRange(reads[i].Errors);
                }
                // Rules read other tables: one after another, after every table is read.
                foreach (var t in tables) t.CheckRules(load);
            }
            finally { loadingThread = 0; }
            readFor = generation;
            // By file, and within a file shape before rules (the sort is stable).
            var errors = load.Errors.OrderBy(e => e.File, StringComparer.Ordinal).ToList();
            return report = new ContentReport(errors, tables.Count, tables.Sum(t => t.EntryCount));
        }
    }

    /// <summary>The report of the content as it is now (read when it changed since the last time, or waited for while a load runs).</summary>
    public ContentReport Report
    {
        get
        {
            lock (sync) return report != null && readFor == Resources.Generation ? report : Load();
        }
    }

    /// <summary>
    /// Starts reading and checking the content on a worker thread, unless it is read already or being
    /// read: the window opens and the loader draws meanwhile. Rules read only tables and the content's
    /// files, so they may run there.
    /// </summary>
    public Task<ContentReport> StartBackground()
    {
        // A load running now holds the lock for its whole length: its task is the one to wait for.
        if (Volatile.Read(ref background) is { } running && backgroundFor == Resources.Generation) return running;
        lock (sync)
        {
            int generation = Resources.Generation;
            if (report != null && readFor == generation) return Task.FromResult(report);
            if (background != null && backgroundFor == generation) return background;
            backgroundFor = generation;
            return background = Task.Run(() => Report);
        }
    }

    /// <summary>Whether the content is read for what is there now (false while a load runs); never waits.</summary>
    public bool IsLoaded
    {
        get
        {
            if (!Monitor.TryEnter(sync)) return false;
            try { return report != null && readFor == Resources.Generation; }
            finally { Monitor.Exit(sync); }
        }
    }

    /// <summary>Throws unless the content is sound. While a load runs, its rules read the tables as they stand; other threads wait for it.</summary>
    internal void EnsureSound()
    {
        if (loadingThread == Environment.CurrentManagedThreadId || readingFor == this) return;
        var r = Report;
        if (!r.Ok) throw new ContentException(r);
    }

    /// <summary>A field's name as files spell it ("TimeOffset" is "timeOffset"); dotted paths keep their dots.</summary>
    internal string FieldName(string field) =>
        Options.PropertyNamingPolicy is { } p ? string.Join('.', field.Split('.').Select(p.ConvertName)) : field;
}

public enum TableShape { One, Rows, Files }

/// <summary>What the loader knows of a table whatever its record type.</summary>
public abstract class ContentTable
{
    private protected ContentTable(ContentSet set, TableShape shape, string path)
    {
        Set = set;
        Shape = shape;
        Path = path.TrimEnd('/');
        Name = System.IO.Path.GetFileNameWithoutExtension(Path);
    }

    public ContentSet Set { get; }
    public TableShape Shape { get; }
    /// <summary>The file ("data/game.json") or folder ("texts") relative to content/.</summary>
    public string Path { get; }
    /// <summary>The table's name in messages ("game", "items").</summary>
    public string Name { get; }
    /// <summary>A table without files is empty instead of a mistake.</summary>
    public bool IsOptional { get; private protected set; }
    /// <summary>Set when a file could not be read at all; references into the table are not checked then.</summary>
    internal bool Broken { get; set; }
    internal int EntryCount { get; set; }

    /// <summary>Empties the table and lists its files, one part each (a missing file is a mistake of the load).</summary>
    internal abstract List<ContentFilePart> Plan(ContentLoad load);
    /// <summary>Reads one file on its own: any thread, side by side with the table's other files.</summary>
    internal abstract void ReadPart(ContentFilePart part);
    /// <summary>Takes the parts' records in file order (names used twice are caught here) and their mistakes.</summary>
    internal abstract void Merge(ContentLoad load, List<ContentFilePart> parts);
    internal abstract void CheckRules(ContentLoad load);
    internal abstract bool Has(string key);

    /// <summary>Whether a row (or file) of that name exists.</summary>
    public bool Contains(string key)
    {
        Set.EnsureSound();
        return Has(key);
    }
}

/// <summary>A table of records of one type; hands them out once the content is sound.</summary>
public sealed class Table<T> : ContentTable where T : class
{
    sealed record Loaded(string Key, string File, ContentPlace Place, T Value);

    JsonTypeInfo<T>? info;
    readonly string? keyField;
    readonly List<Action<T, EntryCheck>> rules = new();
    readonly List<Loaded> items = new();
    readonly Dictionary<string, Loaded> byKey = new(StringComparer.Ordinal);
    IReadOnlyList<T> all = Array.Empty<T>();

    internal Table(ContentSet set, TableShape shape, string path, string? keyField) : base(set, shape, path)
    {
        this.keyField = keyField;
    }

    /// <summary>
    /// The serializer's description of the record, made on the first read: declaring the tables stays cheap,
    /// and the cost lands on the load (on a worker thread when a window starts).
    /// </summary>
    JsonTypeInfo<T> Info => info ??= Set.Options.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"The content's serializer context does not know {typeof(T).Name}");

    /// <summary>Adds a rule every record must keep (ranges, references, parts that go with a kind).</summary>
    public Table<T> Rule(Action<T, EntryCheck> rule)
    {
        rules.Add(rule);
        return this;
    }

    /// <summary>Lets the table's file or folder be absent.</summary>
    public Table<T> Optional()
    {
        IsOptional = true;
        return this;
    }

    /// <summary>The record of a one-file table.</summary>
    public T Value
    {
        get
        {
            Set.EnsureSound();
            return items.Count > 0 ? items[0].Value : throw new InvalidOperationException($"content/{Path} holds nothing");
        }
    }

    /// <summary>Every record, in file order.</summary>
    public IReadOnlyList<T> All { get { Set.EnsureSound(); return all; } }

    public IEnumerable<string> Keys { get { Set.EnsureSound(); return items.Select(i => i.Key); } }

    public T this[string key] => TryGet(key, out var v) ? v : throw new KeyNotFoundException($"content/{Path} has no entry \"{key}\"");

    public bool TryGet(string key, [MaybeNullWhen(false)] out T value)
    {
        Set.EnsureSound();
        value = byKey.TryGetValue(key, out var i) ? i.Value : null;
        return value != null;
    }

    internal override bool Has(string key) => byKey.ContainsKey(key);

    /// <summary>One file's records, each with how many of the file's mistakes came before it was taken.</summary>
    sealed class Part(Table<T> table, string key, ResourceManifest.Entry entry, long size, ContentLoad load) : ContentFilePart(table, size, load)
    {
        public readonly string Key = key;
        public readonly ResourceManifest.Entry Entry = entry;
        public readonly List<(Loaded item, int errorsBefore)> Rows = new();
        public int Entries;
        public bool Broken;
    }

    internal override List<ContentFilePart> Plan(ContentLoad load)
    {
        items.Clear();
        byKey.Clear();
        Broken = false;
        EntryCount = 0;
        var parts = new List<ContentFilePart>();
        foreach (var (key, entry) in Files(load))
            parts.Add(new Part(this, key, entry, entry.Bytes?.LongLength ?? SizeOf(entry.File), new ContentLoad(Set)));
        return parts;
    }

    static long SizeOf(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return 0; }
    }

    internal override void ReadPart(ContentFilePart filePart)
    {
        var part = (Part)filePart;
        var load = part.Load;
        using var doc = load.Parse(part.Entry);
        if (doc == null) { part.Broken = true; return; }
        var file = ContentLoad.Shown(part.Entry);
        if (Shape == TableShape.Rows) ReadRows(part, doc.RootElement, file);
        else
        {
            part.Entries += doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.GetPropertyCount() : 1;
            ReadRecord(part, doc.RootElement, file, part.Key, ContentPlace.Top);
        }
    }

    internal override void Merge(ContentLoad load, List<ContentFilePart> parts)
    {
        foreach (Part part in parts)
        {
            Broken |= part.Broken;
            EntryCount += part.Entries;
            var errors = part.Load.Errors;
            int inserted = 0;
            foreach (var (item, before) in part.Rows)
            {
                if (Shape == TableShape.Rows && byKey.TryGetValue(item.Key, out var first))
                {
                    // Where a one-by-one read would have said it: right after the row's own mistakes.
                    var at = item.Place.Member(keyField!);
                    errors.Insert(before + inserted++, new ContentError(item.File, at.Entry ?? "", at.Field ?? "",
                        $"the name \"{item.Key}\" is used twice (first in {first.File})"));
                    continue;
                }
                items.Add(item);
                byKey[item.Key] = item;
            }
            load.Errors.AddRange(errors);
        }
        all = items.Select(i => i.Value).ToList();
    }

    /// <summary>The table's files with the key each gives its record.</summary>
    List<(string key, ResourceManifest.Entry entry)> Files(ContentLoad load)
    {
        var found = new List<(string, ResourceManifest.Entry)>();
        if (Shape != TableShape.Files && Path.EndsWith(".json", StringComparison.Ordinal))
        {
            if (Resources.Find(Path[..^5]) is { Extension: ".json" } e) found.Add(("", e));
        }
        else
        {
            foreach (var p in Resources.List(Path))
                if (Resources.Find(p) is { Extension: ".json" } e) found.Add((p[(Path.Length + 1)..], e));
        }
        if (found.Count == 0 && !IsOptional)
            load.Add("content/" + Path, default, Path.EndsWith(".json", StringComparison.Ordinal) ? "the file is missing" : "the folder holds no .json files");
        return found;
    }

    void ReadRows(Part part, JsonElement root, string file)
    {
        var load = part.Load;
        if (root.ValueKind != JsonValueKind.Array)
        {
            load.Add(file, default, $"the top level should be a list of entries ([ ... ]), not {JsonShape.Found(root)}");
            return;
        }
        int i = 0;
        foreach (var row in root.EnumerateArray())
        {
            part.Entries++;
            var place = new ContentPlace(RowName(row, i), "");
            i++;
            ReadRecord(part, row, file, place.Entry!, place);
        }
    }

    /// <summary>The row's name as the file gives it; its place in the list when it has none.</summary>
    string RowName(JsonElement row, int index)
    {
        try
        {
            if (row.ValueKind == JsonValueKind.Object && row.TryGetProperty(keyField!, out var k) && k.ValueKind == JsonValueKind.String
                && k.GetString() is { Length: > 0 } s)
                return s;
        }
        catch (InvalidOperationException) { }
        return "[" + Inv.Str(index) + "]";
    }

    void ReadRecord(Part part, JsonElement e, string file, string key, ContentPlace place)
    {
        var load = part.Load;
        var info = Info;
        if (!JsonShape.Check(e, info, place, (at, problem) => load.Add(file, at, problem), out var sound)) return;
        T? value;
        try { value = sound.Deserialize(info); }
        catch (Exception x) when (x is JsonException or InvalidOperationException or NotSupportedException)
        {
            load.Add(file, place, x.Message);
            return;
        }
        if (value == null) { load.Add(file, place, "must not be null"); return; }
        // A record with mistakes still has its rules checked (over the fields that were sound), so one pass lists all.
        part.Rows.Add((new Loaded(key, file, place, value), load.Errors.Count));
    }

    internal override void CheckRules(ContentLoad load)
    {
        foreach (var item in items)
            foreach (var rule in rules)
            {
                try { rule(item.Value, new EntryCheck(load, item.File, item.Key, item.Place)); }
                catch (Exception x) when (x is not ContentException)
                {
                    load.Add(item.File, item.Place, $"could not be checked: {x.Message}");
                }
            }
    }
}

/// <summary>One file of a table, read on its own with mistakes of its own.</summary>
internal abstract class ContentFilePart(ContentTable table, long size, ContentLoad load)
{
    public ContentTable Table { get; } = table;
    /// <summary>The file's bytes: the larger ones are read first.</summary>
    public long Size { get; } = size;
    public ContentLoad Load { get; } = load;
}

/// <summary>The mistakes of one load, and how files are read for it.</summary>
internal sealed class ContentLoad(ContentSet set)
{
    public readonly List<ContentError> Errors = new();
    public ContentSet Set { get; } = set;

    public void Add(string file, ContentPlace at, string problem) => Errors.Add(new ContentError(file, at.Entry ?? "", at.Field ?? "", problem));

    public static string Shown(ResourceManifest.Entry e) => "content/" + e.Name;

    /// <summary>The file as JSON; null (and a mistake) when it cannot be read or is not JSON.</summary>
    public JsonDocument? Parse(ResourceManifest.Entry entry)
    {
        var file = Shown(entry);
        byte[] bytes;
        try { bytes = entry.ReadAllBytes(); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Add(file, default, "cannot be read: " + x.Message);
            return null;
        }
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try { return JsonDocument.Parse(json); }
        catch (JsonException x)
        {
            // The reader's message ends in its own position note; ours is one-based, as editors count.
            var text = x.Message;
            int cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) text = text[..cut];
            var line = x.LineNumber is long l ? $"line {l + 1}: " : "";
            Add(file, default, $"{line}is not valid JSON: {text}");
            return null;
        }
    }
}
