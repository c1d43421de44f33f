namespace Quorvale.Engine.UI;

/// <summary>Turns a graphic's local rectangles into screen quads, skipping what the clip hides.</summary>
internal sealed class UIDrawContext
{
    IGraphics g = null!;
    float screenH;
    public float alpha = 1f;
    public float canvasScale = 1f;
    bool clipOn, appliedClipOn;
    Rect clip, appliedClip;
    public int quads;

    public void Begin(IGraphics graphics, int screenHeight, float scale)
    {
        g = graphics; screenH = screenHeight; canvasScale = scale; alpha = 1f;
        clipOn = appliedClipOn = false; quads = 0;
    }

    public void End()
    {
        if (appliedClipOn) g.SetScissor(null);
        appliedClipOn = false;
    }

    public void SetClip(bool on, Rect r) { clipOn = on; clip = r; }

    void ApplyClip()
    {
        if (clipOn == appliedClipOn && (!clipOn || clip == appliedClip)) return;
        appliedClipOn = clipOn; appliedClip = clip;
        if (!clipOn) { g.SetScissor(null); return; }
        int x0 = (int)MathF.Floor(clip.xMin), x1 = (int)MathF.Ceiling(clip.xMax);
        int yTop = (int)MathF.Floor(screenH - clip.yMax), yBottom = (int)MathF.Ceiling(screenH - clip.yMin);
        g.SetScissor(new RectInt(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop)));
    }

    /// <summary>A textured rectangle: local corners (y up) with texture coordinates (v from the top).</summary>
    public void Rect(Texture tex, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color color, Material mat)
    {
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        Emit(tex, tl, tr, br, bl, u0, v0, u1, v1, color, mat);
    }

    /// <summary>Corners in screen pixels, y up, clockwise from the top-left.</summary>
    public void Emit(Texture tex, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        float u0, float v0, float u1, float v1, Color color, Material mat)
    {
        color.a *= alpha;
        if (color.a <= 0.002f) return;
        if (clipOn)
        {
            float minX = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(br.X, bl.X)), maxX = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(br.X, bl.X));
            float minY = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(br.Y, bl.Y)), maxY = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(br.Y, bl.Y));
            if (maxX <= clip.xMin || minX >= clip.xMax || maxY <= clip.yMin || minY >= clip.yMax) return;
        }
        ApplyClip();
        quads++;
        g.Draw(new Quad
        {
            texture = tex, u0 = u0, v0 = v0, u1 = u1, v1 = v1,
            p0 = new Vector2(tl.X, screenH - tl.Y), p1 = new Vector2(tr.X, screenH - tr.Y),
            p2 = new Vector2(br.X, screenH - br.Y), p3 = new Vector2(bl.X, screenH - bl.Y),
            color = color, material = mat,
        });
    }
}

/// <summary>
/// Something an interface tree draws: a colour, a material, and whether it takes the pointer.
/// Controls tint it through <see cref="CrossFadeColor"/>, which multiplies on top of <see cref="color"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] Color m_Color = Color.white;
    public Material? material;
    public bool raycastTarget = true;
    /// <summary>Shrinks (positive) or grows (negative) the hit box: left, bottom, right, top.</summary>
    public Vector4 raycastPadding;
    [NonSerialized] internal Color tint = Color.white;

    public virtual Color color { get => m_Color; set => m_Color = value; }

    public RectTransform rectTransform => gameObject.UseRectTransform();
    public Canvas? canvas => GetComponentInParent<Canvas>(true);
    public Material materialForRendering => material ?? Material.DefaultUI;
    public static Material defaultGraphicMaterial => Material.DefaultUI;

    internal override void OnAttached() => gameObject.UseRectTransform();

    /// <summary>The tint the control's state puts on top of the colour (instant: a state shows from the frame it begins).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        tint = useAlpha ? target : new Color(target.r, target.g, target.b, tint.a);
    }

    public void CrossFadeAlpha(float a, float duration, bool ignoreTimeScale) => tint.a = a;

    /// <summary>The colour a quad is drawn with: colour times tint.</summary>
    internal Color DrawColor => color * tint;

    /// <summary>Whether a screen point (pixels, y up) falls on this graphic.</summary>
    public virtual bool Raycast(Vector2 screen)
    {
        var rt = rectTransform;
        var lp = rt.InverseTransformPoint(new Vector3(screen, 0));
        var r = rt.rect;
        return lp.X >= r.xMin + raycastPadding.X && lp.X <= r.xMax - raycastPadding.Z
            && lp.Y >= r.yMin + raycastPadding.Y && lp.Y <= r.yMax - raycastPadding.W;
    }

    internal abstract void Emit(UIDrawContext ctx);

    /// <summary>Shadow and outline effects on the same object draw copies first, offset.</summary>
    internal void EmitWithEffects(UIDrawContext ctx)
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow fx || !fx.enabled) continue;
            var d = fx.effectDistance;
            var c = fx.effectColor;
            if (fx is Outline)
            {
                EmitBody(ctx, new Vector2(d.X, d.Y), c); EmitBody(ctx, new Vector2(-d.X, d.Y), c);
                EmitBody(ctx, new Vector2(d.X, -d.Y), c); EmitBody(ctx, new Vector2(-d.X, -d.Y), c);
                EmitBody(ctx, new Vector2(d.X, 0), c); EmitBody(ctx, new Vector2(-d.X, 0), c);
                EmitBody(ctx, new Vector2(0, d.Y), c); EmitBody(ctx, new Vector2(0, -d.Y), c);
            }
            else EmitBody(ctx, d, c);
        }
        EmitBody(ctx, Vector2.Zero, null);
    }

    /// <summary>Draws the graphic once, moved by <paramref name="offset"/>; an effect copy passes its colour.</summary>
    internal virtual void EmitBody(UIDrawContext ctx, Vector2 offset, Color? effectColor) { }

    /// <summary>How far effects on the object reach beyond its rectangle (for culling).</summary>
    internal float EffectReach()
    {
        float r = 0;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow fx && fx.enabled) r = MathF.Max(r, MathF.Max(MathF.Abs(fx.effectDistance.X), MathF.Abs(fx.effectDistance.Y)));
        return r;
    }

    // Kept for code written against the usual interface API; drawing reads the state every frame.
    public void SetAllDirty() { }
    public void SetVerticesDirty() { }
    public void SetMaterialDirty() { }
    public void SetLayoutDirty() => CanvasSystem.Invalidate();

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>Draws a copy of the graphic offset by <see cref="effectDistance"/> in <see cref="effectColor"/>.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;
    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>An outline: copies in eight directions at <see cref="Shadow.effectDistance"/> (the width) in <see cref="Shadow.effectColor"/>.</summary>
public sealed class Outline : Shadow
{
    public Outline() { effectColor = Color.black; effectDistance = new Vector2(2, 2); }
}
