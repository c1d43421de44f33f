namespace Quorvale.Engine;

/// <summary>One textured quad in target pixels (y down), corners clockwise from the top-left.</summary>
public struct Quad
{
    public Texture texture;
    public float u0, v0, u1, v1;
    public Vector2 p0, p1, p2, p3;
    public Color color;
    public Material material;
    /// <summary>Set on the pieces of a quad cut to a mask: each corner has its own texture coordinates t0..t3 instead of u0..v1.</summary>
    public bool cornerUV;
    public Vector2 t0, t1, t2, t3;
}

/// <summary>A reusable list of quads.</summary>
public sealed class DrawList
{
    Quad[] items = new Quad[256];
    public int Count { get; private set; }
    public void Add(in Quad q)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = q;
    }
    public ref Quad this[int i] => ref items[i];
    public void Clear() => Count = 0;

    /// <summary>The masks of the view being collected.</summary>
    internal readonly MaskClipper Masks = new();

    /// <summary>Adds a quad, cut to the masks when the renderer asks for it.</summary>
    internal void Add(in Quad q, SpriteMaskInteraction masking)
    {
        if (masking == SpriteMaskInteraction.None) Add(q);
        else Masks.Add(this, q, masking);
    }
}

/// <summary>What draws the screen after the cameras: interface canvases, in their sorting order.</summary>
public interface IScreenLayer
{
    int ScreenOrder { get; }
    bool ScreenVisible { get; }
    void DrawScreen(IGraphics g);
}

/// <summary>A hook run in the frame's input step (before fixed steps and per-frame calls): the interface's event system.</summary>
public interface IInputStep
{
    void OnInputStep();
}

/// <summary>The drawing half of a backend.</summary>
public interface IGraphics
{
    /// <summary>Starts drawing into a render texture, or into the window when null.</summary>
    void BeginTarget(RenderTexture? target);
    void Clear(Color c);
    void Draw(in Quad q);
    /// <summary>Limits drawing to a pixel rectangle of the target (x, y from the top-left); null lifts it.</summary>
    void SetScissor(RectInt? rect);
    void EndTarget();
    /// <summary>Gets a shader ready to draw with (a window backend compiles its program), so its first use costs no frame.</summary>
    void Prepare(Shader shader) { }
}

public struct RectInt
{
    public int x, y, width, height;
    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
}

/// <summary>Draws the world through each camera, then the screen layers, then the pointer.</summary>
internal sealed class RenderPipeline
{
    readonly DrawList list = new();
    readonly List<(long key, int index)> order = new();
    readonly List<Renderer> visible = new();
    readonly List<Camera> cams = new();
    readonly Snapshot<IScreenLayer> layerWalk = new();

    public void Render(World world, IGraphics g)
    {
        cams.Clear();
        foreach (var c in world.Cameras) if (c.isActiveAndEnabled) cams.Add(c);
        cams.Sort(static (a, b) => a.depth.CompareTo(b.depth));

        foreach (var cam in cams) if (cam.targetTexture != null) RenderCamera(world, g, cam);

        g.BeginTarget(null);
        bool cleared = false;
        foreach (var cam in cams)
        {
            if (cam.targetTexture != null) continue;
            if (!cleared) { g.Clear(cam.backgroundColor); cleared = true; }
            else if (cam.clearFlags == CameraClearFlags.SolidColor) g.Clear(cam.backgroundColor);
            DrawWorld(world, g, cam);
        }
        if (!cleared) g.Clear(Color.black);

        var layers = world.ScreenLayers;
        layers.Sort(static (a, b) => a.ScreenOrder.CompareTo(b.ScreenOrder));
        var walk = layerWalk.Take(layers);
        try { foreach (var layer in walk) if (layer.ScreenVisible) layer.DrawScreen(g); }
        finally { layerWalk.Release(walk); }

        DrawCursor(g);
        g.EndTarget();
    }

    void RenderCamera(World world, IGraphics g, Camera cam)
    {
        g.BeginTarget(cam.targetTexture);
        if (cam.clearFlags == CameraClearFlags.SolidColor) g.Clear(cam.backgroundColor);
        DrawWorld(world, g, cam);
        g.EndTarget();
    }

    /// <summary>Sorted quads a camera would draw (tests read the order from here).</summary>
    internal DrawList Collect(World world, Camera cam)
    {
        list.Clear();
        order.Clear();
        visible.Clear();
        var view = cam.View;
        var viewRect = view.WorldRect;
        list.Masks.Begin(world.Masks, view);
        foreach (var r in world.Renderers)
        {
            if (!r.isVisible || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var b = r.bounds;
            if (b.max.X < viewRect.xMin || b.min.X > viewRect.xMax || b.max.Y < viewRect.yMin || b.min.Y > viewRect.yMax) continue;
            visible.Add(r);
        }
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            long key = ((long)SortingLayer.GetLayerValueFromID(r.sortingLayerID) << 48)
                       + ((long)(r.sortingOrder + 32768) << 32) + (uint)r.id;
            order.Add((key, i));
        }
        order.Sort(static (a, b) => a.key.CompareTo(b.key));
        foreach (var (_, i) in order) visible[i].Emit(list, view);
        return list;
    }

    void DrawWorld(World world, IGraphics g, Camera cam)
    {
        var l = Collect(world, cam);
        for (int i = 0; i < l.Count; i++) g.Draw(in l[i]);
    }

    static void DrawCursor(IGraphics g)
    {
        var tex = Cursor.texture;
        if (tex == null || !Cursor.visible) return;
        var m = Input.mousePosition;
        var p = new Vector2(m.X, Screen.height - m.Y) - Cursor.hotspot;
        g.Draw(new Quad
        {
            texture = tex, u0 = 0, v0 = 0, u1 = 1, v1 = 1,
            p0 = p, p1 = p + new Vector2(tex.width, 0), p2 = p + new Vector2(tex.width, tex.height), p3 = p + new Vector2(0, tex.height),
            color = Color.white, material = Material.DefaultUI,
        });
    }
}
