namespace Quorvale.Engine.UI;

/// <summary>
/// A label. Layout runs when the text, a setting or the rectangle's size changes, so a widget that
/// writes the same text every frame (even as a new string) costs nothing. Glyphs are drawn at the screen's pixel size
/// (the font size times the canvas scale) for crisp edges.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    [SerializeField] string m_Text = "";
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
    [NonSerialized] string? cachedText;
    /// <summary>Layout groups ask for the preferred width and height in turn: each keeps its own measure.</summary>
    sealed class Measured { public TextLayout? layout; public TextSettings settings; public string? text; }
    [NonSerialized] readonly Measured wide = new(), tall = new();

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? "";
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
            if (cache != null && string.Equals(cachedText, m_Text, StringComparison.Ordinal) && cachedSettings.SameAs(s)) return cache;
            cache = TextGenerator.Layout(m_Text, s, cache);
            cachedText = m_Text; cachedSettings = s;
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
        if (m.layout != null && string.Equals(m.text, m_Text, StringComparison.Ordinal) && m.settings.SameAs(s)) return m.layout;
        m.layout = TextGenerator.Layout(m_Text, s, m.layout);
        m.text = m_Text; m.settings = s;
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
        if (f == null || m_Text.Length == 0) return;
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

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
