namespace Quorvale.Engine;

/// <summary>
/// Text in the world (a label over a world object), drawn by cameras with the sprites in sorting
/// order. One font pixel is <see cref="characterSize"/> / 10 world units; <see cref="anchor"/> says
/// which point of the text block sits on the transform.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public Font? font;
    public int fontSize = 32;
    public float characterSize = 0.1f;
    public FontStyle fontStyle;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    /// <summary>Line alignment inside the block: only the column of the anchor kind counts.</summary>
    public TextAnchor alignment = TextAnchor.UpperCenter;
    public float lineSpacing = 1f;
    public bool richText = true;
    public Color color = Color.white;

    [NonSerialized] TextLayout? cache;
    [NonSerialized] string? cachedText;
    [NonSerialized] TextSettings cachedSettings;

    float UnitsPerPixel => characterSize * 0.1f;

    TextLayout Layout()
    {
        var s = TextSettings.Default;
        s.font = font ?? Font.Default; s.fontSize = fontSize; s.fontStyle = fontStyle; s.richText = richText;
        s.alignment = (TextAnchor)((int)alignment % 3); s.lineSpacing = lineSpacing;
        s.horizontalOverflow = HorizontalWrapMode.Overflow; s.verticalOverflow = VerticalWrapMode.Overflow;
        if (cache != null && string.Equals(cachedText, text, StringComparison.Ordinal) && cachedSettings.SameAs(s)) return cache;
        // Unwrapped: lay out once to learn the block width, then align lines inside it.
        cache = TextGenerator.Layout(text, s, cache);
        s.extents = new Vector2(cache.Width, 0);
        cache = TextGenerator.Layout(text, s, cache);
        s.extents = Vector2.Zero;
        cachedText = text; cachedSettings = s;
        return cache;
    }

    /// <summary>The block's offset from the transform, in font pixels (top-left corner, y up).</summary>
    Vector2 Origin(TextLayout l)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        return new Vector2(-l.Width * col * 0.5f, l.Height * row * 0.5f);
    }

    public override Bounds bounds
    {
        get
        {
            var l = Layout();
            var o = Origin(l);
            float k = UnitsPerPixel;
            var t = transform;
            var a = t.TransformPoint(new Vector3(o.X * k, o.Y * k, 0));
            var b = t.TransformPoint(new Vector3((o.X + l.Width) * k, (o.Y - l.Height) * k, 0));
            return Bounds.FromMinMax(Vector3.Min(a, b), Vector3.Max(a, b));
        }
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        var f = font ?? Font.Default;
        if (f == null || text.Length == 0 || color.a <= 0) return;
        var l = Layout();
        var o = Origin(l);
        float k = UnitsPerPixel;
        var m = transform.localToWorldMatrix;
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        var mat = EffectiveMaterial;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < l.Glyphs.Count; i++)
            {
                var g = l.Glyphs[i];
                int px = Math.Clamp((int)MathF.Round(g.size * k * scale * view.pixelsPerUnit), 1, 512);
                var atlas = f.Atlas(g.bold, px);
                var ag = atlas.Get(g.glyph);
                // First pass places every glyph in its atlas so one upload covers them.
                if (pass == 0 || ag.IsEmpty) { if (pass == 0 && i == l.Glyphs.Count - 1) f.FlushAtlases(); continue; }
                float u = g.size / px;
                float x0 = (o.X + g.x + ag.offsetX * u) * k, yTop = (o.Y + g.baseline + ag.offsetTop * u) * k;
                float x1 = x0 + ag.width * u * k, yBottom = yTop - ag.height * u * k;
                list.Add(new Quad
                {
                    texture = atlas.Texture, u0 = ag.u0, v0 = ag.v0, u1 = ag.u1, v1 = ag.v1,
                    p0 = view.ToPixels(Vector2.Transform(new Vector2(x0, yTop), m)),
                    p1 = view.ToPixels(Vector2.Transform(new Vector2(x1, yTop), m)),
                    p2 = view.ToPixels(Vector2.Transform(new Vector2(x1, yBottom), m)),
                    p3 = view.ToPixels(Vector2.Transform(new Vector2(x0, yBottom), m)),
                    color = g.color * color, material = mat,
                });
            }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (TextMesh)source;
        text = s.text; font = s.font; fontSize = s.fontSize; characterSize = s.characterSize; fontStyle = s.fontStyle;
        anchor = s.anchor; alignment = s.alignment; lineSpacing = s.lineSpacing; richText = s.richText; color = s.color;
    }
}
