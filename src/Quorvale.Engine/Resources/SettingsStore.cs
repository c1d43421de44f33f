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
/// The device's key/value settings store: int, float and string entries kept in memory and
/// written to one file in the profile folder when saved (never once per set).
/// </summary>
public sealed class SettingsStore
{
    enum Kind : byte { Int, Float, String }
    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly IAtomicWriter writer;
    public string? FilePath { get; }
    public bool Dirty { get; private set; }

    public SettingsStore(string? filePath, IAtomicWriter? writer = null)
    {
        FilePath = filePath;
        this.writer = writer ?? new AtomicFileWriter();
        if (filePath != null) Read(filePath);
    }

    void Read(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"The settings file {path} is a folder");
        if (!File.Exists(path)) return;
        byte[] bytes;
        // An unreadable file (locked, no permission) is not damaged: refuse to start rather than
        // begin empty and write over it later.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the settings file {path}: {e.Message}", e);
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            foreach (var p in Section(root, "ints")) values[p.Name] = new Value(Kind.Int, p.Value.GetInt32(), 0, null);
            foreach (var p in Section(root, "floats"))
                values[p.Name] = new Value(Kind.Float, 0,
                    p.Value.ValueKind == JsonValueKind.String ? float.Parse(p.Value.GetString()!, Inv.Culture) : p.Value.GetSingle(), null);
            foreach (var p in Section(root, "strings")) values[p.Name] = new Value(Kind.String, 0, 0, p.Value.GetString() ?? "");
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            values.Clear();
            var bad = path + ".bad";
            try { File.Move(path, bad, true); } catch (IOException) { }
            Debug.LogError($"The settings file {path} is damaged ({ex.Message}); starting with empty settings, the damaged file is kept as {bad}");
        }
    }

    static JsonElement.ObjectEnumerator Section(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) ? e.EnumerateObject() : throw new KeyNotFoundException($"no \"{name}\" section");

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

    /// <summary>Writes the file now (atomically). A failed write is logged and the entries stay in memory.</summary>
    public bool Save()
    {
        if (FilePath == null) { Dirty = false; return true; }
        try
        {
            writer.Write(FilePath, Serialize());
            Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not write the settings file {FilePath}: {e.Message}");
            return false;
        }
    }

    readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(1 << 16);

    /// <summary>{"version":2,"ints":{...},"floats":{...},"strings":{...}}</summary>
    byte[] Serialize()
    {
        buffer.ResetWrittenCount();
        // The file is read only by us: escape what JSON needs, not what a web page would.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 2);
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
