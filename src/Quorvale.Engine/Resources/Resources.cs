using System.Text.Json;

namespace Quorvale.Engine;

/// <summary>A text file from the content folder.</summary>
public sealed class TextAsset : Object
{
    public string text { get; }
    public byte[] bytes { get; }
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name; this.bytes = bytes;
        text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }
}

/// <summary>A load running in the background, done on a later frame.</summary>
public sealed class ResourceRequest : CustomYieldInstruction
{
    internal int readyFrame;
    internal Func<Object?> loader = () => null;
    Object? result;
    bool loaded;
    public bool isDone => Time.frameCount >= readyFrame;
    public Object? asset { get { if (!isDone) return null; if (!loaded) { result = loader(); loaded = true; } return result; } }
    public override bool keepWaiting => !isDone;
}

/// <summary>
/// What the content folder holds, by resource path: the file's path relative to content/, with
/// '/' separators and without its extension ("sprites/icons/star"). Lookups go through this table
/// only, so a name that came from outside data can never reach another file.
/// </summary>
public sealed class ResourceManifest
{
    /// <summary>One resource: a file under the content folder, or bytes a test put in its place.</summary>
    public sealed record Entry(string Path, string File, string Extension, byte[]? Bytes = null)
    {
        /// <summary>The file's name relative to content/, as a modder sees it ("data/game.json").</summary>
        public string Name => Path + Extension;
        public byte[] ReadAllBytes() => Bytes ?? System.IO.File.ReadAllBytes(File);
    }
    /// <param name="Atlas">The atlas page the picture sits on ("sprites/atlas/page_0"), or null when it stands alone.</param>
    /// <param name="AtlasRect">Its place on the page in pixels, x and y from the top-left.</param>
    public sealed record SpriteInfo(float PixelsPerUnit, Vector2 Pivot, Vector4 Border, string? Atlas = null, RectInt AtlasRect = default);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    readonly Dictionary<string, SpriteInfo> sprites = new(StringComparer.Ordinal);
    public string Root { get; }

    ResourceManifest(string root) => Root = root;

    /// <summary>A manifest with nothing in it, for content fed from memory only.</summary>
    public static ResourceManifest Empty() => new(Path.GetFullPath("content"));

    public static ResourceManifest Build(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"Content folder not found: {contentRoot}");
        var m = new ResourceManifest(Path.GetFullPath(contentRoot));
        foreach (var file in Directory.EnumerateFiles(m.Root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(m.Root, file).Replace('\\', '/');
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            var key = ext.Length > 0 ? rel[..^ext.Length] : rel;
            m.Add(new Entry(key, file, ext));
        }
        m.ReadSpriteManifest();
        return m;
    }

    void ReadSpriteManifest()
    {
        var path = System.IO.Path.Combine(Root, "sprites", "manifest.json");
        if (!System.IO.File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var p = "sprites/" + e.GetProperty("path").GetString();
                float ppu = e.TryGetProperty("pixelsPerUnit", out var pp) ? pp.GetSingle() : 100f;
                var pivot = new Vector2(0.5f, 0.5f);
                if (e.TryGetProperty("pivot", out var pv) && pv.GetArrayLength() == 2) pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
                var border = Vector4.Zero;
                if (e.TryGetProperty("border", out var bd) && bd.GetArrayLength() == 4)
                    border = new Vector4(bd[0].GetSingle(), bd[1].GetSingle(), bd[2].GetSingle(), bd[3].GetSingle());
                string? atlas = null;
                var rect = default(RectInt);
                if (e.TryGetProperty("atlas", out var at) && e.TryGetProperty("rect", out var rc) && rc.GetArrayLength() == 4)
                {
                    atlas = "sprites/" + at.GetString();
                    rect = new RectInt(rc[0].GetInt32(), rc[1].GetInt32(), rc[2].GetInt32(), rc[3].GetInt32());
                }
                sprites[p] = new SpriteInfo(ppu, pivot, border, atlas, rect);
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"content/sprites/manifest.json is damaged ({ex.Message}); sprites use default sizes");
        }
    }

    void Add(Entry e)
    {
        // The first file of a path wins; a picture beats a same-named text (sprites are asked for most).
        if (!entries.TryGetValue(e.Path, out var old) || (e.Extension == ".png" && old.Extension != ".png"))
            entries[e.Path] = e;
    }

    /// <summary>Puts bytes in place of the file <paramref name="name"/> ("data/game.json"), replacing what was there.</summary>
    internal void Put(string name, byte[] bytes)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        var key = ext.Length > 0 ? name[..^ext.Length] : name;
        entries[key] = new Entry(key, Path.Combine(Root, name), ext, bytes);
    }

    internal bool Remove(string path) => entries.Remove(path);

    public bool TryGet(string path, out Entry entry) => entries.TryGetValue(path, out entry!);
    public SpriteInfo? Sprite(string path) => sprites.TryGetValue(path, out var s) ? s : null;
    public IEnumerable<Entry> All => entries.Values;
    public IEnumerable<string> SpritePaths => sprites.Keys;
    public IEnumerable<string> Under(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);
    }
}

/// <summary>Loads content by resource path, and the templates code registers under a path.</summary>
public static class Resources
{
    static ResourceManifest? manifest;
    static readonly Dictionary<string, Object> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<GameObject>> templateBuilders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);

    public static ResourceManifest Manifest => manifest ?? throw new InvalidOperationException("The content manifest is not loaded");
    internal static bool HasManifest => manifest != null;

    /// <summary>Changes whenever what the content holds may have changed (a new host, bytes put in from memory).</summary>
    public static int Generation { get; private set; }

    internal static void Init(ResourceManifest? m)
    {
        manifest = m;
        Generation++;
        cache.Clear();
        templates.Clear();
        templateBuilders.Clear();
    }

    /// <summary>Whether the content holds the resource path ("data/game", "sprites/icons/star").</summary>
    public static bool Exists(string path) => manifest != null && !string.IsNullOrEmpty(path) && manifest.TryGet(path, out _);

    /// <summary>The resource paths under a folder ("texts" gives "texts/de", "texts/en", ...; sub-folders too), in name order.</summary>
    public static IReadOnlyList<string> List(string folder) => manifest == null ? Array.Empty<string>() : manifest.Under(folder).ToList();

    /// <summary>The manifest's entry of a path: its file name and bytes; null when the content has no such path.</summary>
    public static ResourceManifest.Entry? Find(string path) =>
        manifest != null && !string.IsNullOrEmpty(path) && manifest.TryGet(path, out var e) ? e : null;

    /// <summary>
    /// Content from memory: the bytes stand in for the file <paramref name="name"/> ("data/game.json") until the
    /// next host, so tests can feed a table without writing a content folder.
    /// </summary>
    public static void Put(string name, byte[] bytes)
    {
        (manifest ??= ResourceManifest.Empty()).Put(name, bytes);
        Changed();
    }

    public static void Put(string name, string text) => Put(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Takes a path out of the content until the next host (tests of missing files).</summary>
    public static void Remove(string path)
    {
        if (manifest?.Remove(path) == true) Changed();
    }

    static void Changed()
    {
        Generation++;
        cache.Clear();
    }

    /// <summary>Registers a template built by code; it is built once, on first load.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        templateBuilders[path] = build;
        templates.Remove(path);
    }

    /// <summary>Builds an object tree outside every scene, never live, only there to be copied.</summary>
    public static GameObject BuildTemplate(Func<GameObject> build) => World.Current.BuildTemplate(build);

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (type == typeof(GameObject)) return LoadTemplate(path);
        var key = type.Name + ":" + path;
        if (cache.TryGetValue(key, out var hit)) return hit;
        if (manifest == null || !manifest.TryGet(path, out var entry)) return null;
        Object? result = null;
        try
        {
            if (type == typeof(Texture2D) || type == typeof(Texture)) result = LoadTexture(entry);
            else if (type == typeof(Sprite)) result = LoadSprite(entry);
            else if (type == typeof(TextAsset)) result = new TextAsset(path, entry.ReadAllBytes());
            else if (loaders.TryGetValue(type, out var custom)) result = custom(entry.File, path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not load {path}: {e.Message}");
            return null;
        }
        if (result != null) cache[key] = result;
        return result;
    }

    static readonly Dictionary<Type, Func<string, string, Object?>> loaders = new();
    /// <summary>Adds a loader for another kind of asset (fonts, sounds): (file, resource path) to asset.</summary>
    public static void RegisterLoader(Type type, Func<string, string, Object?> load) => loaders[type] = load;

    static GameObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t) && t) return t;
        if (!templateBuilders.TryGetValue(path, out var build)) return null;
        var go = World.Current.BuildTemplate(build);
        templates[path] = go;
        return go;
    }

    static Texture2D? LoadTexture(ResourceManifest.Entry e)
    {
        if (e.Extension != ".png" && e.Extension != ".jpg") return null;
        return new Texture2D(Bitmap.DecodePng(e.ReadAllBytes()), e.Path);
    }

    static Sprite? LoadSprite(ResourceManifest.Entry e)
    {
        var info = manifest!.Sprite(e.Path);
        var ppu = info?.PixelsPerUnit ?? 100f;
        var name = e.Path[(e.Path.LastIndexOf('/') + 1)..];
        // A picture on an atlas page is drawn from the page, so a screen of them shares one texture.
        if (info?.Atlas is string atlas && Load<Texture2D>(atlas) is Texture2D page)
        {
            var r = info.AtlasRect;
            if (r.x >= 0 && r.y >= 0 && r.width > 0 && r.height > 0 && r.x + r.width <= page.width && r.y + r.height <= page.height)
                return Sprite.Create(page, new Rect(r.x, page.height - r.y - r.height, r.width, r.height), info.Pivot, ppu, info.Border, name);
            Debug.LogWarning($"{e.Path}: its place on {atlas} lies outside the page; it is drawn from its own file");
        }
        var tex = Load<Texture2D>(e.Path);
        if (tex == null) return null;
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), info?.Pivot ?? new Vector2(0.5f, 0.5f), ppu, info?.Border ?? default, name);
    }

    public static T[] LoadAll<T>(string folder) where T : Object
    {
        if (manifest == null) return Array.Empty<T>();
        return manifest.Under(folder).Select(Load<T>).Where(x => x != null).Cast<T>().ToArray();
    }

    /// <summary>Loads on a later frame, as a background read would.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : Object =>
        new() { readyFrame = Time.frameCount + 1, loader = () => Load<T>(path) };

    public static void UnloadUnusedAssets() { }
}
