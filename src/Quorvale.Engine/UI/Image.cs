namespace Quorvale.Engine.UI;

/// <summary>
/// A sprite in an interface rectangle: stretched (simple), nine-sliced by the sprite's border,
/// or filled horizontally, vertically or radially by a fill amount. Sprite pixels count as canvas
/// units (a 64 px button border is 64 units of the 1920×1080 reference), divided by
/// <see cref="pixelsPerUnitMultiplier"/>.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    public Sprite? sprite;
    /// <summary>Shown instead of <see cref="sprite"/> while set (a pressed-state sprite).</summary>
    public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public bool preserveAspect;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public bool fillClockwise = true;
    [SerializeField] float m_FillAmount = 1f;
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Taps on pixels with alpha below this pass through (0 takes the whole rectangle).</summary>
    public float alphaHitTestMinimumThreshold;

    public float fillAmount { get => m_FillAmount; set => m_FillAmount = Mathf.Clamp01(value); }
    public Sprite? activeSprite => overrideSprite ?? sprite;
    public bool hasBorder => activeSprite is Sprite s && s.border != Vector4.Zero;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (activeSprite is not Sprite s) return;
        var rt = rectTransform;
        var size = s.rect.size / MathF.Max(0.01f, pixelsPerUnitMultiplier);
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    // Layout ------------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float minWidth => 0;
    public float minHeight => 0;
    public float preferredWidth => PreferredSize().X;
    public float preferredHeight => PreferredSize().Y;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    Vector2 PreferredSize()
    {
        if (activeSprite is not Sprite s) return Vector2.Zero;
        float k = 1f / MathF.Max(0.01f, pixelsPerUnitMultiplier);
        if (type is Type.Sliced or Type.Tiled) return new Vector2(s.border.X + s.border.Z, s.border.Y + s.border.W) * k;
        return s.rect.size * k;
    }

    // Hits ---------------------------------------------------------------------------------------

    public override bool Raycast(Vector2 screen)
    {
        if (!base.Raycast(screen)) return false;
        if (alphaHitTestMinimumThreshold <= 0 || activeSprite is not Sprite s) return true;
        var rt = rectTransform;
        var lp = rt.InverseTransformPoint(new Vector3(screen, 0));
        var r = DrawRect(s);
        float fx = (lp.X - r.xMin) / r.width, fy = (lp.Y - r.yMin) / r.height;
        if (fx < 0 || fy < 0 || fx > 1 || fy > 1) return false;
        var px = s.texture.GetPixel((int)(s.rect.x + fx * (s.rect.width - 1)), (int)(s.rect.y + fy * (s.rect.height - 1)));
        return px.a >= alphaHitTestMinimumThreshold;
    }

    // Drawing ------------------------------------------------------------------------------------

    Rect DrawRect(Sprite? s)
    {
        var r = rectTransform.rect;
        if (!preserveAspect || s == null || s.rect.width <= 0 || s.rect.height <= 0 || type == Type.Sliced) return r;
        float spriteAspect = s.rect.width / s.rect.height, rectAspect = r.width / MathF.Max(1e-5f, r.height);
        var pivot = rectTransform.pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteAspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    internal override void Emit(UIDrawContext ctx)
    {
        var c = DrawColor;
        if (c.a <= 0) return;
        EmitWithEffects(ctx);
    }

    internal override void EmitBody(UIDrawContext ctx, Vector2 offset, Color? effectColor)
    {
        var own = DrawColor;
        var c = effectColor is Color fc ? new Color(fc.r, fc.g, fc.b, fc.a * own.a) : own;
        var s = activeSprite;
        var m = rectTransform.localToWorldMatrix;
        if (offset != Vector2.Zero) m = Matrix3x2.CreateTranslation(offset) * m;
        var mat = materialForRendering;
        var r = DrawRect(s);
        if (s == null)
        {
            ctx.Rect(Texture2D.whiteTexture, m, r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1, c, mat);
            return;
        }
        var (u0, vTop, u1, vBottom) = s.UV();
        switch (type)
        {
            case Type.Sliced when hasBorder:
            case Type.Tiled when hasBorder:
                EmitSliced(ctx, s, m, r, c, mat);
                break;
            case Type.Filled:
                EmitFilled(ctx, s, m, r, u0, vTop, u1, vBottom, c, mat);
                break;
            default:
                ctx.Rect(s.texture, m, r.xMin, r.yMin, r.xMax, r.yMax, u0, vTop, u1, vBottom, c, mat);
                break;
        }
    }

    void EmitSliced(UIDrawContext ctx, Sprite s, Matrix3x2 m, Rect r, Color c, Material mat)
    {
        float k = 1f / MathF.Max(0.01f, pixelsPerUnitMultiplier);
        var b = s.border; // left, bottom, right, top in pixels
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + ri > r.width && l + ri > 0) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.height && bo + t > 0) { float f = r.height / (bo + t); bo *= f; t *= f; }
        float tw = s.texture.width, th = s.texture.height;
        var sr = s.rect;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { sr.x / tw, (sr.x + b.X) / tw, (sr.xMax - b.Z) / tw, sr.xMax / tw };
        // v from the top of the texture; sprite rows count from the bottom.
        Span<float> vs = stackalloc float[] { (th - sr.y) / th, (th - sr.y - b.Y) / th, (th - sr.yMax + b.W) / th, (th - sr.yMax) / th };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                ctx.Rect(s.texture, m, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy + 1], us[ix + 1], vs[iy], c, mat);
            }
    }

    void EmitFilled(UIDrawContext ctx, Sprite s, Matrix3x2 m, Rect r, float u0, float vTop, float u1, float vBottom, Color c, Material mat)
    {
        float f = fillAmount;
        if (f <= 0.001f) return;
        var tex = s.texture;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                float x0 = fromRight ? r.xMax - r.width * f : r.xMin, x1 = fromRight ? r.xMax : r.xMin + r.width * f;
                float a0 = Mathf.LerpUnclamped(u0, u1, (x0 - r.xMin) / r.width), a1 = Mathf.LerpUnclamped(u0, u1, (x1 - r.xMin) / r.width);
                ctx.Rect(tex, m, x0, r.yMin, x1, r.yMax, a0, vTop, a1, vBottom, c, mat);
                return;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = fillOrigin == (int)OriginVertical.Top;
                float y0 = fromTop ? r.yMax - r.height * f : r.yMin, y1 = fromTop ? r.yMax : r.yMin + r.height * f;
                float b0 = Mathf.LerpUnclamped(vBottom, vTop, (y0 - r.yMin) / r.height), b1 = Mathf.LerpUnclamped(vBottom, vTop, (y1 - r.yMin) / r.height);
                ctx.Rect(tex, m, r.xMin, y0, r.xMax, y1, u0, b1, u1, b0, c, mat);
                return;
            }
        }
        Vector2 center; float start, sweep;
        float sign = fillClockwise ? -1f : 1f;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // Each corner's quarter: the range of directions into the rectangle.
                var (cx, cy, lo) = ((Origin90)(fillOrigin & 3)) switch
                {
                    Origin90.BottomLeft => (r.xMin, r.yMin, 0f),
                    Origin90.TopLeft => (r.xMin, r.yMax, 270f),
                    Origin90.TopRight => (r.xMax, r.yMax, 180f),
                    _ => (r.xMax, r.yMin, 90f),
                };
                center = new Vector2(cx, cy);
                start = fillClockwise ? lo + 90 : lo; sweep = sign * 90 * f;
                break;
            }
            case FillMethod.Radial180:
            {
                var (cx, cy, inward) = ((Origin180)(fillOrigin & 3)) switch
                {
                    Origin180.Bottom => (r.center.X, r.yMin, 90f),
                    Origin180.Left => (r.xMin, r.center.Y, 0f),
                    Origin180.Top => (r.center.X, r.yMax, 270f),
                    _ => (r.xMax, r.center.Y, 180f),
                };
                center = new Vector2(cx, cy);
                start = fillClockwise ? inward + 90 : inward - 90; sweep = sign * 180 * f;
                break;
            }
            default:
            {
                center = r.center;
                start = ((Origin360)(fillOrigin & 3)) switch { Origin360.Bottom => 270f, Origin360.Right => 0f, Origin360.Top => 90f, _ => 180f };
                sweep = sign * 360 * f;
                break;
            }
        }
        RadialFill.Emit(ctx, tex, m, r, center, start, sweep, u0, vTop, u1, vBottom, c, mat);
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>
/// Radial fills as quads. The swept region is cut along the two axes through the centre; inside
/// each quarter it is a rectangle, or a right triangle whose legs follow the axes plus a rectangle.
/// Such triangles keep texture coordinates exact with the quad's corner mapping (one corner of
/// the quad folds onto another, so only one of its two triangles has area).
/// </summary>
internal static class RadialFill
{
    /// <summary>Texture coordinates of a point of the rectangle.</summary>
    internal readonly struct UvMap(Rect r, float u0, float vTop, float u1, float vBottom)
    {
        public Vector2 At(Vector2 p) => new(
            Mathf.LerpUnclamped(u0, u1, (p.X - r.xMin) / r.width),
            Mathf.LerpUnclamped(vBottom, vTop, (p.Y - r.yMin) / r.height));
    }

    public static void Emit(UIDrawContext ctx, Texture tex, Matrix3x2 m, Rect r, Vector2 c, float start, float sweep,
        float u0, float vTop, float u1, float vBottom, Color color, Material mat)
    {
        float lo = MathF.Min(start, start + sweep), hi = MathF.Max(start, start + sweep);
        if (hi - lo >= 359.99f) { lo = 0; hi = 360; }
        var uvOf = new UvMap(r, u0, vTop, u1, vBottom);
        for (int q = 0; q < 4; q++)
        {
            float qa = 90 * q;
            var d1 = Dir(qa); var d2 = Dir(qa + 90);
            float l1 = Extent(r, c, d1), l2 = Extent(r, c, d2);
            if (l1 <= 0 || l2 <= 0) continue;
            for (int k = -1; k <= 1; k++)
            {
                float a = qa + 360 * k, b = a + 90;
                float s0 = MathF.Max(a, lo), e0 = MathF.Min(b, hi);
                if (e0 - s0 <= 0.01f) continue;
                bool full = s0 <= a + 0.01f && e0 >= b - 0.01f;
                if (full) { Box(ctx, tex, m, c, d1, l1, d2, l2, 0, uvOf, color, mat); continue; }
                if (s0 <= a + 0.01f) Wedge(ctx, tex, m, c, d1, l1, d2, l2, e0 - a, uvOf, color, mat);
                else Wedge(ctx, tex, m, c, d2, l2, d1, l1, b - s0, uvOf, color, mat);
            }
        }
    }

    static Vector2 Dir(float deg)
    {
        int i = ((int)MathF.Round(deg / 90) % 4 + 4) % 4;
        return i switch { 0 => new(1, 0), 1 => new(0, 1), 2 => new(-1, 0), _ => new(0, -1) };
    }

    static float Extent(Rect r, Vector2 c, Vector2 d) =>
        d.X > 0 ? r.xMax - c.X : d.X < 0 ? c.X - r.xMin : d.Y > 0 ? r.yMax - c.Y : c.Y - r.yMin;

    /// <summary>The part of a quarter between its first axis <paramref name="d1"/> and the ray <paramref name="deg"/> degrees from it.</summary>
    static void Wedge(UIDrawContext ctx, Texture tex, Matrix3x2 m, Vector2 c, Vector2 d1, float l1, Vector2 d2, float l2, float deg,
        in UvMap uvOf, Color color, Material mat)
    {
        float tan = MathF.Tan(deg * Mathf.Deg2Rad);
        if (l1 * tan <= l2)
        {
            Triangle(ctx, tex, m, c, c + d1 * l1, c + d1 * l1 + d2 * (l1 * tan), d1, uvOf, color, mat);
            return;
        }
        float ah = l2 / tan;
        Triangle(ctx, tex, m, c, c + d1 * ah, c + d1 * ah + d2 * l2, d1, uvOf, color, mat);
        Box(ctx, tex, m, c, d1, l1, d2, l2, ah, uvOf, color, mat);
    }

    /// <summary>The box from <paramref name="from"/> to <paramref name="l1"/> along d1 and 0 to l2 along d2.</summary>
    static void Box(UIDrawContext ctx, Texture tex, Matrix3x2 m, Vector2 c, Vector2 d1, float l1, Vector2 d2, float l2, float from,
        in UvMap uvOf, Color color, Material mat)
    {
        var p = c + d1 * from; var q = c + d1 * l1 + d2 * l2;
        float x0 = MathF.Min(p.X, q.X), x1 = MathF.Max(p.X, q.X), y0 = MathF.Min(p.Y, q.Y), y1 = MathF.Max(p.Y, q.Y);
        if (x1 - x0 <= 0 || y1 - y0 <= 0) return;
        var tl = uvOf.At(new Vector2(x0, y1)); var br = uvOf.At(new Vector2(x1, y0));
        ctx.Rect(tex, m, x0, y0, x1, y1, tl.X, tl.Y, br.X, br.Y, color, mat);
    }

    /// <summary>A right triangle a-b-c with a-b along <paramref name="d1"/> and b-c across it.</summary>
    static void Triangle(UIDrawContext ctx, Texture tex, Matrix3x2 m, Vector2 a, Vector2 b, Vector2 cc, Vector2 d1,
        in UvMap uvOf, Color color, Material mat)
    {
        var ua = uvOf.At(a); var ub = uvOf.At(b); var uc = uvOf.At(cc);
        var wa = Vector2.Transform(a, m); var wb = Vector2.Transform(b, m); var wc = Vector2.Transform(cc, m);
        if (d1.Y == 0)
            // a and b share v: p0 = a (u0 v0), p1 = b (u1 v0), p2 = c (u1 v1); p3 folds onto a.
            ctx.Emit(tex, wa, wb, wc, wa, ua.X, ua.Y, ub.X, uc.Y, color, mat);
        else
            // a and b share u: p0 = a (u0 v0), p3 = b (u0 v1), p2 = c (u1 v1); p1 folds onto a.
            ctx.Emit(tex, wa, wa, wc, wb, ua.X, ua.Y, uc.X, ub.Y, color, mat);
    }
}

/// <summary>Any texture in a rectangle, render textures included; <see cref="uvRect"/> picks the part shown (y up).</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public Texture mainTexture => texture ?? Texture2D.whiteTexture;

    public void SetNativeSize()
    {
        if (texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    internal override void Emit(UIDrawContext ctx)
    {
        var c = DrawColor;
        if (c.a <= 0) return;
        var r = rectTransform.rect;
        var m = rectTransform.localToWorldMatrix;
        // Texture coordinates run from the top; the rectangle's from the bottom.
        float vTop = 1 - uvRect.yMax, vBottom = 1 - uvRect.yMin;
        ctx.Rect(mainTexture, m, r.xMin, r.yMin, r.xMax, r.yMax, uvRect.xMin, vTop, uvRect.xMax, vBottom, c, materialForRendering);
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
