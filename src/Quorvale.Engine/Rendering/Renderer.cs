namespace Quorvale.Engine;

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Something a camera draws, placed in the draw order by sorting layer, then order.</summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    int layerId;
    public int sortingOrder;
    Material? shared;
    Material? instance;

    public int sortingLayerID { get => layerId; set => layerId = value; }
    public string sortingLayerName { get => SortingLayer.IDToName(layerId); set => layerId = SortingLayer.NameToID(value); }

    /// <summary>The material in use; null draws with the default sprite material.</summary>
    public Material? sharedMaterial { get => instance ?? shared; set { shared = value; instance = null; } }

    /// <summary>This renderer's own copy of its material, made on first use, so a change touches only it.</summary>
    public Material material
    {
        get
        {
            if (instance == null) instance = new Material(shared ?? DefaultMaterial) { name = (shared ?? DefaultMaterial).name + " (Instance)" };
            return instance;
        }
        set { shared = value; instance = value; }
    }

    protected virtual Material DefaultMaterial => Material.DefaultSprite;
    internal Material EffectiveMaterial => instance ?? shared ?? DefaultMaterial;

    public bool isVisible => enabled && go != null && gameObject.activeInHierarchy;

    /// <summary>The world-space box of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Adds this renderer's quads to the draw list of a camera.</summary>
    internal abstract void Emit(DrawList list, in CameraView view);

    internal override void OnAttached() => World.Current.Renderers.Add(this);
    internal override void OnDetached() => World.Current.Renderers.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Renderer)source;
        enabled = s.enabled; layerId = s.layerId; sortingOrder = s.sortingOrder; shared = s.shared;
        instance = s.instance != null ? new Material(s.instance) : null;
    }
}

/// <summary>Draws a sprite at its transform, tinted, optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteMaskInteraction maskInteraction;

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            var b = sprite.bounds;
            var t = transform;
            var c0 = t.TransformPoint(new Vector3(b.min.X, b.min.Y, 0));
            var c1 = t.TransformPoint(new Vector3(b.max.X, b.min.Y, 0));
            var c2 = t.TransformPoint(new Vector3(b.max.X, b.max.Y, 0));
            var c3 = t.TransformPoint(new Vector3(b.min.X, b.max.Y, 0));
            var mn = Vector3.Min(Vector3.Min(c0, c1), Vector3.Min(c2, c3));
            var mx = Vector3.Max(Vector3.Max(c0, c1), Vector3.Max(c2, c3));
            return Bounds.FromMinMax(mn, mx);
        }
    }

    internal override void Emit(DrawList list, in CameraView view)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return;
        var t = transform;
        var b = s.bounds;
        float x0 = b.min.X, x1 = b.max.X, y0 = b.min.Y, y1 = b.max.Y;
        if (flipX) (x0, x1) = (-x1, -x0);
        if (flipY) (y0, y1) = (-y1, -y0);
        var m = t.localToWorldMatrix;
        var (u0, v0, u1, v1) = s.UV();
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        // A mirroring transform (a negative scale on one axis) would turn the corners the other way round,
        // and a backend that culls back faces would drop the picture: take the corners from the other side.
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0) { (x0, x1) = (x1, x0); (u0, u1) = (u1, u0); }
        // Corners clockwise from the top-left, in target pixels.
        var tl = view.ToPixels(Vector2.Transform(new Vector2(x0, y1), m));
        var tr = view.ToPixels(Vector2.Transform(new Vector2(x1, y1), m));
        var br = view.ToPixels(Vector2.Transform(new Vector2(x1, y0), m));
        var bl = view.ToPixels(Vector2.Transform(new Vector2(x0, y0), m));
        list.Add(new Quad
        {
            texture = s.texture, u0 = u0, v0 = v0, u1 = u1, v1 = v1,
            p0 = tl, p1 = tr, p2 = br, p3 = bl,
            color = color, material = EffectiveMaterial,
        }, maskInteraction);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (SpriteRenderer)source;
        sprite = s.sprite; color = s.color; flipX = s.flipX; flipY = s.flipY; maskInteraction = s.maskInteraction;
    }
}
