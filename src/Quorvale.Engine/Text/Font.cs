namespace Quorvale.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where a glyph sits in an atlas and how it is placed against the pen.</summary>
public readonly struct AtlasGlyph
{
    public readonly float u0, v0, u1, v1;
    public readonly int width, height, offsetX, offsetTop;
    public AtlasGlyph(float u0, float v0, float u1, float v1, int width, int height, int offsetX, int offsetTop)
    {
        this.u0 = u0; this.v0 = v0; this.u1 = u1; this.v1 = v1;
        this.width = width; this.height = height; this.offsetX = offsetX; this.offsetTop = offsetTop;
    }
    public bool IsEmpty => width == 0;
}

/// <summary>
/// A texture glyphs are packed into in rows, growing as new characters show up. The atlases of one
/// font's usual sizes share one page, so a screen's labels of every size and weight draw from one
/// picture and batch with each other. White pixels with coverage in alpha, so the draw colour tints them.
/// </summary>
internal sealed class GlyphPage
{
    readonly string name;
    readonly int maxSide;
    readonly List<FontAtlas> users = new();
    int penX = 1, penY = 1, rowHeight;
    bool dirty;
    public Texture2D Texture { get; private set; }

    public GlyphPage(int side, string name, int maxSide = 4096)
    {
        this.name = name;
        this.maxSide = maxSide;
        Texture = NewTexture(side, side);
    }

    public void Join(FontAtlas a) => users.Add(a);
    public void Leave(FontAtlas a) => users.Remove(a);

    Texture2D NewTexture(int w, int h)
    {
        var img = new Bitmap(w, h);
        var px = img.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
        return new Texture2D(img, name) { filterMode = FilterMode.Bilinear };
    }

    /// <summary>Copies a glyph in; false when even the largest page has no room left for it.</summary>
    public bool TryPlace(GlyphBitmap bmp, out int x, out int y)
    {
        x = y = 0;
        if (penX + bmp.Width + 1 > Texture.width) { penX = 1; penY += rowHeight + 1; rowHeight = 0; }
        while (penY + bmp.Height + 1 > Texture.height || bmp.Width + 2 > Texture.width)
            if (!Grow()) return false;
        var px = Texture.Pixels.Pixels;
        int tw = Texture.width;
        for (int row = 0; row < bmp.Height; row++)
        {
            int at = ((penY + row) * tw + penX) * 4 + 3;
            int src = row * bmp.Width;
            for (int col = 0; col < bmp.Width; col++) px[at + 4 * col] = bmp.Alpha[src + col];
        }
        x = penX; y = penY;
        penX += bmp.Width + 1;
        rowHeight = Math.Max(rowHeight, bmp.Height);
        dirty = true;
        return true;
    }

    /// <summary>Doubles the height (or the width once it is very tall) and copies what is there.</summary>
    bool Grow()
    {
        var old = Texture;
        int w = old.width, h = old.height;
        if (h >= maxSide && w >= maxSide) return false;
        int nw = h >= 2 * w ? w * 2 : w, nh = h >= 2 * w ? h : h * 2;
        var next = NewTexture(nw, nh);
        var src = old.Pixels.Pixels; var dst = next.Pixels.Pixels;
        for (int y = 0; y < h; y++) Buffer.BlockCopy(src, y * w * 4, dst, y * nw * 4, w * 4);
        // Texture coordinates of what was placed change with the new size.
        foreach (var u in users) u.Rescale(w, h, nw, nh);
        Texture = next;
        Object.DestroyImmediate(old);
        dirty = true;
        return true;
    }

    /// <summary>Sends new glyphs to the backend before the frame's text is drawn.</summary>
    public void Flush()
    {
        if (!dirty) return;
        dirty = false;
        Texture.Apply();
    }
}

/// <summary>The glyphs of one face at one pixel size, on a page of their own or on their font's shared page.</summary>
public sealed class FontAtlas
{
    readonly TrueTypeFace face;
    public int PixelSize { get; }
    GlyphPage page;
    bool ownPage;
    public Texture2D Texture => page.Texture;
    readonly Dictionary<int, AtlasGlyph> glyphs = new();

    public FontAtlas(TrueTypeFace face, int pixelSize) : this(face, pixelSize, null) { }

    internal FontAtlas(TrueTypeFace face, int pixelSize, GlyphPage? shared)
    {
        this.face = face;
        PixelSize = pixelSize;
        page = shared ?? OwnPage();
        ownPage = shared == null;
        page.Join(this);
    }

    GlyphPage OwnPage() => new(PixelSize <= 24 ? 256 : PixelSize <= 64 ? 512 : 1024, $"{face.Name} {PixelSize}px atlas");

    public AtlasGlyph Get(int glyph)
    {
        if (glyphs.TryGetValue(glyph, out var g)) return g;
        var bmp = GlyphRasterizer.Rasterize(face, glyph, PixelSize);
        g = bmp.Width == 0 ? default : Place(bmp);
        glyphs[glyph] = g;
        return g;
    }

    AtlasGlyph Place(GlyphBitmap bmp)
    {
        if (!page.TryPlace(bmp, out int x, out int y))
        {
            if (ownPage) throw new InvalidOperationException("Font atlas is full");
            MoveOut();
            if (!page.TryPlace(bmp, out x, out y)) throw new InvalidOperationException("Font atlas is full");
        }
        float iw = 1f / page.Texture.width, ih = 1f / page.Texture.height;
        return new AtlasGlyph(x * iw, y * ih, (x + bmp.Width) * iw, (y + bmp.Height) * ih, bmp.Width, bmp.Height, bmp.OffsetX, bmp.OffsetTop);
    }

    /// <summary>The shared page is full: this size takes a page of its own and draws its glyphs there again.</summary>
    void MoveOut()
    {
        page.Leave(this);
        page = OwnPage();
        ownPage = true;
        page.Join(this);
        foreach (var key in glyphs.Keys.ToArray())
            if (!glyphs[key].IsEmpty) glyphs[key] = Place(GlyphRasterizer.Rasterize(face, key, PixelSize));
    }

    /// <summary>The page grew from w×h to nw×nh: the same pixels, at new texture coordinates.</summary>
    internal void Rescale(int w, int h, int nw, int nh)
    {
        foreach (var key in glyphs.Keys.ToArray())
        {
            var g = glyphs[key];
            if (g.IsEmpty) continue;
            glyphs[key] = new AtlasGlyph(g.u0 * w / nw, g.v0 * h / nh, g.u1 * w / nw, g.v1 * h / nh, g.width, g.height, g.offsetX, g.offsetTop);
        }
    }

    /// <summary>Sends new glyphs to the backend before the frame's text is drawn.</summary>
    public void Flush() => page.Flush();

    internal int Count => glyphs.Count;
}

/// <summary>
/// A font: a regular face and, when the family has one, a bold face. Atlases are made per pixel size
/// on first use; layout needs only the faces' metrics, so it runs without any drawing.
/// </summary>
public sealed class Font : Object
{
    public TrueTypeFace Regular { get; }
    public TrueTypeFace? BoldFace { get; }
    readonly Dictionary<(bool bold, int px), FontAtlas> atlases = new();

    public Font(TrueTypeFace regular, TrueTypeFace? bold = null, string name = "")
    {
        Regular = regular; BoldFace = bold;
        this.name = name.Length > 0 ? name : regular.Name;
    }

    public TrueTypeFace Face(bool bold) => bold && BoldFace != null ? BoldFace : Regular;

    /// <summary>Interface sizes share one page; a title's large glyphs would fill it, so they keep their own.</summary>
    public const int SharedPageUpTo = 64;
    GlyphPage? sharedPage;
    /// <summary>The largest the shared page grows to before a size moves to a page of its own.</summary>
    internal int sharedPageLimit = 4096;

    public FontAtlas Atlas(bool bold, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!atlases.TryGetValue((bold, pixelSize), out var a))
        {
            a = new FontAtlas(Face(bold), pixelSize,
                pixelSize <= SharedPageUpTo ? sharedPage ??= new GlyphPage(512, $"{name} glyphs", sharedPageLimit) : null);
            atlases[(bold, pixelSize)] = a;
        }
        return a;
    }

    /// <summary>Makes every atlas touched this frame current on the GPU side.</summary>
    public void FlushAtlases()
    {
        foreach (var a in atlases.Values) a.Flush();
    }

    /// <summary>Whether the font has a real glyph (not the missing box) for a character.</summary>
    public bool HasCharacter(int codepoint) => Regular.GlyphIndex(codepoint) != 0;

    /// <summary>Font files over this size are refused unread: no real face comes near it.</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>
    /// A font from its files. When one of the two faces is damaged the other stands in for it (with
    /// an error in the log), so a bad download costs bold text, not the game; only when neither reads
    /// is the font refused, with both reasons.
    /// </summary>
    public static Font FromFiles(string regularPath, string? boldPath = null, string name = "")
    {
        string? regularFault = null, boldFault = null;
        var regular = TryRead(regularPath, ref regularFault);
        var bold = boldPath != null && File.Exists(boldPath) ? TryRead(boldPath, ref boldFault) : null;
        if (regular == null && bold == null)
            throw new InvalidDataException(boldFault == null ? regularFault : regularFault + "; " + boldFault);
        if (regular == null)
        {
            Debug.LogError($"{regularFault}; text is drawn with {Path.GetFileName(boldPath)} instead");
            return new Font(bold!, null, name);
        }
        if (boldFault != null) Debug.LogError($"{boldFault}; bold text is drawn with the regular face");
        return new Font(regular, bold, name);
    }

    static TrueTypeFace? TryRead(string path, ref string? fault)
    {
        try { return ReadFace(path); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            fault = e is InvalidDataException ? $"{path}: {e.Message}" : e.Message;
            return null;
        }
    }

    /// <summary>One face from a regular file under the size cap (a device or a pipe is never read).</summary>
    public static TrueTypeFace ReadFace(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"The font file {path} is missing", path);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"it is {info.Length} bytes, more than a font file can be ({MaxFileBytes})");
        return new TrueTypeFace(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    public const string DefaultPath = "fonts/NotoSans-Regular";
    static Font? fallback, defaultFont;
    static bool fallbackTried;
    static ResourceManifest? defaultFor;

    /// <summary>
    /// The game's font: from the content folder, or beside the program when no content is loaded
    /// (tests). Null when the content's font can not be read; the start refuses such content.
    /// </summary>
    public static Font? Default
    {
        get
        {
            if (Resources.HasManifest)
            {
                // Labels ask for this every frame; the lookup (a failed one too) is remembered per content manifest.
                var m = Resources.Manifest;
                if (!ReferenceEquals(m, defaultFor)) { defaultFor = m; defaultFont = Resources.Load<Font>(DefaultPath); }
                if (defaultFont != null) return defaultFont;
                if (m.TryGet(DefaultPath, out _)) return null;
            }
            if (fallbackTried) return fallback;
            fallbackTried = true;
            var dir = Path.Combine(AppContext.BaseDirectory, "content", "fonts");
            var regular = Path.Combine(dir, "NotoSans-Regular.ttf");
            if (!File.Exists(regular)) return null;
            try { fallback = FromFiles(regular, Path.Combine(dir, "NotoSans-Bold.ttf"), "NotoSans"); }
            catch (InvalidDataException e) { Debug.LogError($"No font to draw text with: {e.Message}"); }
            return fallback;
        }
    }

    /// <summary>
    /// Stops the start when the content's font can not be read at all: a game that can not show
    /// one word says why on the console rather than opening a window of empty buttons.
    /// </summary>
    internal static void CheckContentFont()
    {
        if (!Resources.HasManifest || !Resources.Manifest.TryGet(DefaultPath, out var entry)) return;
        try { Load(entry.File, DefaultPath); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The game's font can not be read: {e.Message}. Reinstall the game to restore its fonts folder.");
        }
    }

    /// <summary>The loader for content fonts: "fonts/X-Regular" also picks up "fonts/X-Bold".</summary>
    internal static Object? Load(string file, string path)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext != ".ttf") return null;
        string? bold = null;
        if (path.EndsWith("-Regular", StringComparison.Ordinal) && Resources.HasManifest
            && Resources.Manifest.TryGet(path[..^"-Regular".Length] + "-Bold", out var b) && b.Extension == ".ttf")
            bold = b.File;
        // Fonts are read-only apart from their glyph caches, so one parsed copy serves every run.
        lock (shared)
        {
            var key = file + "|" + bold;
            if (!shared.TryGetValue(key, out var font))
            {
                font = FromFiles(file, bold, path[(path.LastIndexOf('/') + 1)..]);
                shared[key] = font;
            }
            return font;
        }
    }

    static readonly Dictionary<string, Font> shared = new();
}
