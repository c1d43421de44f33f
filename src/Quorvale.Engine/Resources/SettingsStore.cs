using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvale.Engine;

/// <summary>Writes a file whole, so that a crash leaves either the old or the new version.</summary>
public interface IAtomicWriter
{
    void Write(string path, byte[] data);
}

/// <summary>Writes a temporary file beside the target, flushes it to disk, then renames it over the target.</summary>
public sealed class AtomicFileWriter : IAtomicWriter
{
    public void Write(string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data);
            fs.Flush(true);
        }
        Rename(tmp, path);
    }

    /// <summary>The last step; a test replaces it to act out a crash.</summary>
    public Action<string, string> Rename { get; init; } = (from, to) => File.Move(from, to, true);
}

/// <summary>
/// Reading the player's own files (the settings and the save file) without trusting them: only a
/// regular file under a size cap is opened, so a link to a device, a pipe that never ends or a
/// giant file cannot stall or exhaust the start.
/// </summary>
public static class PlayerFile
{
    /// <summary>Large enough for many times the state of a long game, small enough to read in a blink.</summary>
    public const int MaxBytes = 8 << 20;

    public enum Kind { Missing, Regular, Other }

    /// <summary>What sits at the path, without opening it (a pipe would block the open itself).</summary>
    public static Kind Probe(string path, out long size, out string what)
    {
        size = 0;
        what = "";
        var info = new FileInfo(path);
        if (info.LinkTarget != null) { what = "a link"; return Kind.Other; }
        if (Directory.Exists(path)) { what = "a folder"; return Kind.Other; }
        if (!info.Exists) return Kind.Missing;
        // A pipe, socket or device node reports no size: a real file of ours is never empty.
        size = info.Length;
        if (size == 0) { what = "empty, or not a regular file"; return Kind.Other; }
        if (size > MaxBytes) { what = $"{size} bytes, over the {MaxBytes} byte limit"; return Kind.Other; }
        return Kind.Regular;
    }

    /// <summary>Reads at most <see cref="MaxBytes"/>; a file that grew past it since the probe is refused.</summary>
    public static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var ms = new MemoryStream((int)Math.Min(Math.Max(fs.Length, 0), MaxBytes) + 1);
        var chunk = new byte[1 << 16];
        int r;
        while ((r = fs.Read(chunk)) > 0)
        {
            ms.Write(chunk, 0, r);
            if (ms.Length > MaxBytes) throw new InvalidDataException($"over the {MaxBytes} byte limit");
        }
        return ms.ToArray();
    }

    /// <summary>Moves a file (or whatever stands there) to PATH.bad, replacing an older one; the new name, or null when it could not move.</summary>
    public static string? SetAside(string path)
    {
        var bad = path + ".bad";
        try
        {
            if (Directory.Exists(bad) && new FileInfo(bad).LinkTarget == null) Directory.Delete(bad, true);
            else if (File.Exists(bad) || new FileInfo(bad).LinkTarget != null) File.Delete(bad);
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, bad);
            else File.Move(path, bad);
            return bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not move {path} aside: {e.Message}");
            return null;
        }
    }
}

/// <summary>
/// One background writer per profile. Each file goes to disk whole (<see cref="IAtomicWriter"/>),
/// in the order the files were handed over; a file handed over again before its turn keeps only
/// the newest bytes and moves to the back of the line, so the order between files holds and the
/// last version always wins.
/// </summary>
public sealed class FileWriteQueue
{
    sealed class Job(string path, byte[] data, IAtomicWriter writer)
    {
        public readonly string Path = path;
        public readonly byte[] Data = data;
        public readonly IAtomicWriter Writer = writer;
        public bool Ok, Superseded;
        public readonly ManualResetEventSlim Done = new(false);
    }

    readonly object gate = new();
    readonly List<Job> pending = new();
    Task? drain;

    /// <summary>Hands a file over; it is written on the writer's thread.</summary>
    public void Submit(string path, byte[] data, IAtomicWriter writer) => Enqueue(new Job(path, data, writer));

    /// <summary>Hands a file over and waits until it (and everything before it) is on disk; false when its write failed.</summary>
    public bool Write(string path, byte[] data, IAtomicWriter writer)
    {
        var job = new Job(path, data, writer);
        Enqueue(job);
        job.Done.Wait();
        // Replaced by newer bytes for the same file before its turn: those decide.
        if (job.Superseded) Flush();
        return job.Ok || job.Superseded;
    }

    void Enqueue(Job job)
    {
        lock (gate)
        {
            for (int i = pending.Count - 1; i >= 0; i--)
                if (pending[i].Path == job.Path) { pending[i].Superseded = true; pending[i].Done.Set(); pending.RemoveAt(i); }
            pending.Add(job);
            if (drain == null || drain.IsCompleted) drain = Task.Run(Drain);
        }
    }

    void Drain()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                if (pending.Count == 0) return;
                job = pending[0];
                pending.RemoveAt(0);
            }
            try { job.Writer.Write(job.Path, job.Data); job.Ok = true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Could not write {job.Path}: {e.Message}; the next save tries again");
            }
            finally { job.Done.Set(); }
        }
    }

    /// <summary>Waits until every file handed over is on disk (or has failed).</summary>
    public void Flush()
    {
        Task? t;
        lock (gate) t = drain;
        t?.Wait();
    }

    public bool Idle { get { lock (gate) return pending.Count == 0 && (drain == null || drain.IsCompleted); } }
}

/// <summary>How the settings file was found when the store opened.</summary>
public enum SettingsFileState
{
    /// <summary>No file (a new profile, or it was deleted).</summary>
    Missing,
    /// <summary>Read; entries of a wrong kind, if any, were skipped.</summary>
    Read,
    /// <summary>Damaged or not a regular file: moved aside, the store starts empty.</summary>
    SetAside,
}

/// <summary>
/// The device's key/value settings store: int, float and string entries kept in memory and
/// written to one file in the profile folder when saved (never once per set). The file also
/// carries the number of the save pass that wrote it, so the game can tell which of its files is
/// newer after a crash.
/// </summary>
public sealed class SettingsStore
{
    enum Kind : byte { Int, Float, String }
    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly IAtomicWriter writer;
    public string? FilePath { get; }
    public bool Dirty { get; private set; }
    public SettingsFileState FileState { get; private set; } = SettingsFileState.Missing;
    /// <summary>The save pass the file belongs to (0 for a file from before passes were numbered).</summary>
    public long Pass { get; set; }
    /// <summary>Every file of this profile goes to disk through here, one at a time and in order.</summary>
    public FileWriteQueue Writes { get; } = new();

    public SettingsStore(string? filePath, IAtomicWriter? writer = null)
    {
        FilePath = filePath;
        this.writer = writer ?? new AtomicFileWriter();
        if (filePath != null) Read(filePath);
    }

    void Read(string path)
    {
        var kind = PlayerFile.Probe(path, out _, out var what);
        if (kind == PlayerFile.Kind.Missing) return;
        if (kind == PlayerFile.Kind.Other) { SetAside(path, what); return; }
        byte[] bytes;
        // An unreadable file (locked, no permission) is not damaged: refuse to start rather than
        // begin empty and write over it later.
        try { bytes = PlayerFile.ReadCapped(path); }
        catch (InvalidDataException e) { SetAside(path, e.Message); return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the settings file {path}: {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not one JSON object");
            if (root.TryGetProperty("pass", out var pass) && pass.ValueKind == JsonValueKind.Number && pass.TryGetInt64(out var p) && p >= 0) Pass = p;
            int skipped = 0;
            foreach (var e in Section(root, "ints"))
                if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out var i)) values[e.Name] = new Value(Kind.Int, i, 0, null);
                else skipped++;
            foreach (var e in Section(root, "floats"))
                if (e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetSingle(out var f)
                    || e.Value.ValueKind == JsonValueKind.String && Inv.TryFloat(e.Value.GetString(), out f))
                    values[e.Name] = new Value(Kind.Float, 0, f, null);
                else skipped++;
            foreach (var e in Section(root, "strings"))
                if (e.Value.ValueKind == JsonValueKind.String) values[e.Name] = new Value(Kind.String, 0, 0, e.Value.GetString());
                else skipped++;
            if (skipped > 0) Debug.LogWarning($"The settings file {path} has {skipped} entries of the wrong kind; they read as their defaults");
            FileState = SettingsFileState.Read;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            values.Clear();
            Pass = 0;
            SetAside(path, "damaged: " + ex.Message);
        }
    }

    void SetAside(string path, string why)
    {
        FileState = SettingsFileState.SetAside;
        var bad = PlayerFile.SetAside(path);
        Debug.LogError($"The settings file {path} is {why}; starting with empty settings" + (bad != null ? $", the file is kept as {bad}" : ""));
    }

    /// <summary>A section that is missing or not an object reads as empty.</summary>
    static IEnumerable<JsonProperty> Section(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : Enumerable.Empty<JsonProperty>();

    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) Dirty = true; }
    public void DeleteAll() { values.Clear(); Dirty = true; }
    public IEnumerable<string> Keys => values.Keys;
    public int Count => values.Count;

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : fallback;
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : fallback;
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : fallback;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        Dirty = true;
    }

    /// <summary>
    /// Writes the file now (atomically), after whatever the background writer holds. A failed write
    /// is logged and the entries stay in memory. Changed entries written on their own make the file
    /// a pass newer than the save file, so the next start takes them.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) { Dirty = false; return true; }
        if (Dirty) Pass++;
        var bytes = Serialize();
        Dirty = false;
        if (Writes.Write(FilePath, bytes, writer)) return true;
        Dirty = true;
        return false;
    }

    /// <summary>Hands the file to the background writer: the bytes are taken now, the disk work happens there.</summary>
    public void SaveInBackground()
    {
        if (FilePath == null) { Dirty = false; return; }
        var bytes = Serialize();
        Dirty = false;
        Writes.Submit(FilePath, bytes, writer);
    }

    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1 << 16);

    /// <summary>{"version":2,"pass":N,"ints":{...},"floats":{...},"strings":{...}}</summary>
    byte[] Serialize()
    {
        buffer.ResetWrittenCount();
        // The file is read only by us: escape what JSON needs, not what a web page would.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 2);
            w.WriteNumber("pass", Pass);
            w.WriteStartObject("ints");
            foreach (var kv in values) if (kv.Value.Kind == Kind.Int) w.WriteNumber(kv.Key, kv.Value.I);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in values)
            {
                if (kv.Value.Kind != Kind.Float) continue;
                if (float.IsFinite(kv.Value.F)) w.WriteNumber(kv.Key, kv.Value.F);
                else w.WriteString(kv.Key, Inv.Str(kv.Value.F));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in values) if (kv.Value.Kind == Kind.String) w.WriteString(kv.Key, kv.Value.S);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>The game's settings store (the one in the profile folder).</summary>
public static class PlayerSettings
{
    internal static SettingsStore store = new(null);
    public static SettingsStore Store => store;
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static int GetInt(string key, int fallback = 0) => store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => store.GetString(key, fallback);
    public static void SetInt(string key, int v) => store.SetInt(key, v);
    public static void SetFloat(string key, float v) => store.SetFloat(key, v);
    public static void SetString(string key, string v) => store.SetString(key, v);
    public static bool Save() => store.Save();
}
