namespace Quorvale.Engine.UI;

/// <summary>
/// A label. Layout runs when the text, a setting or the rectangle's size changes, so a widget that
/// writes the same text every frame (even as a new string) costs nothing. A widget that shows a new
/// number writes it with <see cref="SetText(ref LabelText)"/> (<c>label.SetText($"fill {percent}%")</c>),
/// which keeps the characters in the label's own buffer: no string is made until someone reads
/// <see cref="text"/>. Glyphs are drawn at the screen's pixel size (the font size times the canvas
/// scale) for crisp edges.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [SerializeField] string m_Text = "";
    /// <summary>When set, the text is in <see cref="chars"/> and <see cref="m_Text"/> is behind.</summary>
    [NonSerialized] bool inChars;
    [NonSerialized] char[] chars = Array.Empty<char>(), spare = Array.Empty<char>();
    [NonSerialized] int charCount;
    /// <summary>Bumped whenever the text changes: what the layouts compare instead of the text.</summary>
    [NonSerialized] int version;
    public Font? font;
    public int fontSize = 32;
    public FontStyle fontStyle;
    public bool supportRichText = true;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>
    /// How many characters show, counted in the text as read (tags removed, spaces and line breaks
    /// counted); -1 shows all. The whole text is laid out either way, so revealing more never moves
    /// a word to another line, and changing it costs no layout.
    /// </summary>
    public int maxVisibleCharacters = -1;

    [NonSerialized] TextLayout? cache;
    [NonSerialized] TextSettings cachedSettings;
    [NonSerialized] int cachedVersion = -1;
    /// <summary>Layout groups ask for the preferred width and height in turn: each keeps its own measure.</summary>
    sealed class Measured { public TextLayout? layout; public TextSettings settings; public int version = -1; }
    [NonSerialized] readonly Measured wide = new(), tall = new();

    public string text
    {
        get
        {
            if (inChars) { m_Text = new string(chars, 0, charCount); inChars = false; }
            return m_Text;
        }
        set
        {
            value ??= "";
            if (Shows(value)) return;
            m_Text = value;
            inChars = false;
            version++;
        }
    }

    /// <summary>The text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> textChars => inChars ? chars.AsSpan(0, charCount) : m_Text.AsSpan();

    /// <summary>Whether the label shows exactly these characters.</summary>
    public bool Shows(ReadOnlySpan<char> value) => textChars.SequenceEqual(value);

    /// <summary>Sets the text from characters (another label's, a formatted number) without making a string.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Shows(value)) return;
        if (spare.Length < value.Length) spare = new char[Math.Max(value.Length, 16)];
        value.CopyTo(spare);
        Commit(value.Length);
    }

    /// <summary>Sets the text from an interpolated string, formatted straight into the label's buffer.</summary>
    public void SetText([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LabelText value) => value.Finish();

    /// <summary>Where <see cref="LabelText"/> writes: the label's spare buffer, at least this long.</summary>
    internal char[] Scratch(int length)
    {
        if (spare.Length < length) spare = new char[Math.Max(length, 16)];
        return spare;
    }

    internal void Grow(int length, int keep)
    {
        var next = new char[Math.Max(length, spare.Length * 2)];
        spare.AsSpan(0, keep).CopyTo(next);
        spare = next;
    }

    /// <summary>Takes the first <paramref name="length"/> characters of the spare buffer as the text, if they differ.</summary>
    internal void Commit(int length)
    {
        if (Shows(spare.AsSpan(0, length))) return;
        (chars, spare) = (spare, chars);
        charCount = length;
        inChars = true;
        version++;
    }

    public Font? activeFont => font ?? Font.Default;

    TextSettings Settings(Vector2 extents) => new()
    {
        font = activeFont, fontSize = fontSize, fontStyle = fontStyle, richText = supportRichText, alignment = alignment,
        horizontalOverflow = horizontalOverflow, verticalOverflow = verticalOverflow, lineSpacing = lineSpacing,
        bestFit = resizeTextForBestFit, minSize = resizeTextMinSize, maxSize = resizeTextMaxSize, color = Color.white,
        extents = extents,
    };

    /// <summary>The layout for the current rectangle (made again only when something changed).</summary>
    public TextLayout layout
    {
        get
        {
            var s = Settings(rectTransform.rect.size);
            if (cache != null && cachedVersion == version && cachedSettings.SameAs(s)) return cache;
            cache = TextGenerator.Layout(textChars, s, cache);
            cachedVersion = version; cachedSettings = s;
            return cache;
        }
    }

    /// <summary>What the player reads: the text without the tags that apply, as far as it fits.</summary>
    public string visibleText => layout.VisibleText;

    /// <summary>The font size after best fit.</summary>
    public int fontSizeUsed => layout.FontSizeUsed;
    public int lineCount => layout.Lines.Count;

    TextLayout Measure(Measured m, float width, HorizontalWrapMode wrap)
    {
        var s = Settings(new Vector2(width, 0));
        s.horizontalOverflow = wrap;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        s.bestFit = false;
        if (m.layout != null && m.version == version && m.settings.SameAs(s)) return m.layout;
        m.layout = TextGenerator.Layout(textChars, s, m.layout);
        m.version = version; m.settings = s;
        return m.layout;
    }

    [NonSerialized] TextLayout? scratch;

    /// <summary>The width of a string set in this label's font, size and style, on one line, tags as text.</summary>
    public float MeasureWidth(string s)
    {
        if (s.Length == 0) return 0;
        var set = Settings(Vector2.Zero);
        set.horizontalOverflow = HorizontalWrapMode.Overflow; set.verticalOverflow = VerticalWrapMode.Overflow;
        set.bestFit = false; set.richText = false;
        // Trailing spaces count here: the caret sits after them.
        scratch = TextGenerator.Layout(s + ".", set, scratch);
        float withDot = scratch.Width;
        scratch = TextGenerator.Layout(".", set, scratch);
        return withDot - scratch.Width;
    }

    // Layout ------------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>The width of the longest line without wrapping.</summary>
    public float preferredWidth => Measure(wide, 0, HorizontalWrapMode.Overflow).Width;
    /// <summary>The height at the current width, wrapped as set.</summary>
    public float preferredHeight => Measure(tall, rectTransform.rect.width, horizontalOverflow).Height;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    // Drawing ------------------------------------------------------------------------------------

    internal override void Emit(UIDrawContext ctx)
    {
        var f = activeFont;
        if (f == null || textChars.IsEmpty) return;
        var c = DrawColor;
        if (c.a <= 0) return;
        var l = layout;
        if (l.Glyphs.Count == 0) return;
        float screenScale = ctx.canvasScale;

        // Every glyph goes into its atlas before the first quad, so the upload covers them all
        // (those still hidden too: they show later without a new upload).
        for (int i = 0; i < l.Glyphs.Count; i++)
        {
            var g = l.Glyphs[i];
            f.Atlas(g.bold, PixelSize(g.size, screenScale)).Get(g.glyph);
        }
        f.FlushAtlases();

        EmitWithEffects(ctx);
    }

    internal override void EmitBody(UIDrawContext cx, Vector2 offset, Color? fx)
    {
        var f = activeFont!;
        var c = DrawColor;
        var l = layout;
        var rt = rectTransform;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        float screenScale = cx.canvasScale;
        var origin = new Vector2(r.xMin, r.yMax) + offset;
        var mat = materialForRendering;
        bool axisAligned = m.M12 == 0 && m.M21 == 0;
        int shown = maxVisibleCharacters < 0 ? int.MaxValue : maxVisibleCharacters;
        for (int i = 0; i < l.Glyphs.Count; i++)
        {
            var g = l.Glyphs[i];
            if (g.index >= shown) break;
            int px = PixelSize(g.size, screenScale);
            var atlas = f.Atlas(g.bold, px);
            var ag = atlas.Get(g.glyph);
            if (ag.IsEmpty) continue;
            float k = g.size / px; // atlas pixels to local units
            float x0 = origin.X + g.x + ag.offsetX * k, yTop = origin.Y + g.baseline + ag.offsetTop * k;
            float x1 = x0 + ag.width * k, yBottom = yTop - ag.height * k;
            var col = fx is Color fc ? new Color(fc.r, fc.g, fc.b, fc.a * c.a * g.color.a) : g.color * c;
            var tl = Vector2.Transform(new Vector2(x0, yTop), m);
            var tr = Vector2.Transform(new Vector2(x1, yTop), m);
            var br = Vector2.Transform(new Vector2(x1, yBottom), m);
            var bl = Vector2.Transform(new Vector2(x0, yBottom), m);
            if (g.italic)
            {
                var shear = (tl - bl) * 0.2f;
                var side = Vector2.Normalize(tr - tl) * shear.Length();
                tl += side; tr += side;
            }
            if (axisAligned)
            {
                // Unrotated: sit the bitmap on whole pixels so it maps one to one.
                var snap = new Vector2(MathF.Round(tl.X) - tl.X, MathF.Round(tl.Y) - tl.Y);
                tl += snap; tr += snap; br += snap; bl += snap;
            }
            cx.Emit(atlas.Texture, tl, tr, br, bl, ag.u0, ag.v0, ag.u1, ag.v1, col, mat);
        }
    }

    static int PixelSize(float size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, 512);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        // The copy takes the text as a string: the source's buffer is its own.
        _ = ((Text)source).text;
        Cloner.CopySettings(source, this, map);
    }
}

/// <summary>
/// Formats an interpolated string into a label's own buffer (<c>label.SetText($"Wave {wave}")</c>):
/// numbers and other formattable values are written in the invariant culture, as
/// <see cref="Inv"/> writes them, and nothing is allocated once the buffer is long enough.
/// </summary>
[System.Runtime.CompilerServices.InterpolatedStringHandler]
public ref struct LabelText
{
    readonly Text label;
    int length;

    public LabelText(int literalLength, int formattedCount, Text label)
    {
        this.label = label;
        label.Scratch(literalLength + formattedCount * 11);
        length = 0;
    }

    Span<char> Room(int atLeast)
    {
        if (label.Scratch(0).Length - length < atLeast) label.Grow(length + atLeast, length);
        return label.Scratch(0).AsSpan(length);
    }

    public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> s)
    {
        s.CopyTo(Room(s.Length));
        length += s.Length;
    }

    public void AppendFormatted(string? s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    // Numbers written directly: a generic value is boxed until the runtime has optimised the call.
    public void AppendFormatted(int value) => Number(value, null);
    public void AppendFormatted(int value, string? format) => Number(value, format);
    public void AppendFormatted(long value) => Number(value, null);
    public void AppendFormatted(long value, string? format) => Number(value, format);
    public void AppendFormatted(float value) => Number(value, null);
    public void AppendFormatted(float value, string? format) => Number(value, format);
    public void AppendFormatted(double value) => Number(value, null);
    public void AppendFormatted(double value, string? format) => Number(value, format);

    void Number<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(Room(16), out written, format, Inv.Culture)) label.Grow(label.Scratch(0).Length * 2, length);
        length += written;
    }

    public void AppendFormatted<T>(T value, string? format)
    {
        // Called on the value itself, not on a local of the interface type, so a number is not boxed.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(Room(16), out written, format, Inv.Culture)) label.Grow(label.Scratch(0).Length * 2, length);
            length += written;
        }
        else AppendFormatted((value is IFormattable g ? g.ToString(format, Inv.Culture) : value?.ToString()).AsSpan());
    }

    internal void Finish() => label.Commit(length);
}
