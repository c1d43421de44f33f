namespace Quorvale.Engine.UI;

/// <summary>Clip rectangle and fade that apply to a graphic as it is drawn or hit.</summary>
internal struct UIState
{
    public float alpha;
    public bool hasClip;
    public Rect clip;          // screen pixels, y up
    public bool interactable;
    public bool blocks;
}

/// <summary>
/// The canvases of the running world: places root canvases on the screen, runs layout, draws the
/// trees depth first (parents under children, siblings in order), and finds what the pointer is over.
/// </summary>
internal static class CanvasSystem
{
    static readonly List<Canvas> canvases = new();
    static World? owner;
    static int lastUpdateFrame = -1;
    static readonly List<Component> layoutOrder = new();
    static readonly UIDrawContext ctx = new();
    static readonly List<Canvas> layerScratch = new();
    static readonly Snapshot<Canvas> canvasWalk = new();

    static void EnsureWorld()
    {
        var w = World.Current;
        if (owner == w) return;
        owner = w;
        canvases.Clear();
        lastUpdateFrame = -1;
        EventSystem.ResetFor(w);
    }

    public static void Register(Canvas c)
    {
        EnsureWorld();
        if (!canvases.Contains(c)) canvases.Add(c);
        EventSystem.EnsureRegistered();
    }

    public static void Unregister(Canvas c)
    {
        EnsureWorld();
        canvases.Remove(c);
    }

    public static IReadOnlyList<Canvas> Canvases { get { EnsureWorld(); return canvases; } }

    /// <summary>Places root canvases and runs layout (once a frame unless forced).</summary>
    public static void UpdateAll(bool force)
    {
        EnsureWorld();
        if (!force && lastUpdateFrame == Time.frameCount) return;
        lastUpdateFrame = Time.frameCount;
        var walk = canvasWalk.Take(canvases);
        try
        {
            foreach (var c in walk)
            {
                if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
                PlaceRoot(c);
                RunLayout(c);
            }
        }
        finally { canvasWalk.Release(walk); }
    }

    /// <summary>Marks that something changed after the frame's layout, so drawing lays out again.</summary>
    public static void Invalidate() => lastUpdateFrame = -1;

    static void PlaceRoot(Canvas c)
    {
        var rt = c.rectTransform;
        float scale = c.GetComponent<CanvasScaler>() is CanvasScaler s && s.enabled ? s.ScaleFor(Screen.width, Screen.height) : MathF.Max(0.01f, c.scaleFactor);
        c.appliedScale = scale;
        var size = new Vector2(Screen.width / scale, Screen.height / scale);
        if (rt.anchorMin != new Vector2(0.5f, 0.5f)) rt.anchorMin = new Vector2(0.5f, 0.5f);
        if (rt.anchorMax != new Vector2(0.5f, 0.5f)) rt.anchorMax = new Vector2(0.5f, 0.5f);
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var ls = new Vector3(scale, scale, 1);
        if (rt.localScale != ls) rt.localScale = ls;
        if (rt.localEulerZ != 0) rt.localEulerZ = 0;
        var pos = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0);
        if (rt.parent == null) { if (rt.localPosition != pos) rt.localPosition = pos; }
        else if (rt.position != pos) rt.position = pos;
    }

    /// <summary>The scale that turns the canvas's units into screen pixels.</summary>
    public static float ScaleOf(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is Canvas c && c.isRootCanvas) return c.appliedScale;
        return 1f;
    }

    // Layout -----------------------------------------------------------------------------------

    static void RunLayout(Canvas c)
    {
        layoutOrder.Clear();
        CollectLayout(c.transform, layoutOrder);
        if (layoutOrder.Count == 0) return;
        for (int i = layoutOrder.Count - 1; i >= 0; i--) if (layoutOrder[i] is ILayoutElement e) e.CalculateLayoutInputHorizontal();
        foreach (var comp in layoutOrder) if (comp is ILayoutSelfController s) s.SetLayoutHorizontal();
        foreach (var comp in layoutOrder) if (comp is ILayoutGroup g) g.SetLayoutHorizontal();
        for (int i = layoutOrder.Count - 1; i >= 0; i--) if (layoutOrder[i] is ILayoutElement e) e.CalculateLayoutInputVertical();
        foreach (var comp in layoutOrder) if (comp is ILayoutSelfController s) s.SetLayoutVertical();
        foreach (var comp in layoutOrder) if (comp is ILayoutGroup g) g.SetLayoutVertical();
    }

    // Preorder: a parent's controllers before its children's. Self controllers and groups of one
    // object are split into the two passes above so a fitter sizes the object before its group fills it.
    static void CollectLayout(Transform t, List<Component> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is ILayoutController && c is Behaviour b && b.enabled && !c.destroyed) into.Add(c);
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) CollectLayout(ch[i], into);
    }

    // Drawing ----------------------------------------------------------------------------------

    public static void Draw(Canvas layer, IGraphics g)
    {
        UpdateAll(false);
        ctx.Begin(g, Screen.height, ScaleOf(layer.transform));
        var state = InitialState(layer.transform);
        if (state.alpha > 0) DrawTree(layer.transform, layer, state);
        ctx.End();
    }

    /// <summary>The fade and clip that the parents of a layer canvas hand down to it.</summary>
    static UIState InitialState(Transform t)
    {
        var s = new UIState { alpha = 1, interactable = true, blocks = true };
        ApplyParents(t.parent, ref s);
        return s;
    }

    static void ApplyParents(Transform? p, ref UIState s)
    {
        if (p == null) return;
        ApplyParents(p.parent, ref s);
        Apply(p.gameObject, ref s, false);
    }

    static void Apply(GameObject go, ref UIState s, bool self)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup cg when cg.enabled:
                    if (cg.ignoreParentGroups) { s.alpha = cg.alpha; s.interactable = cg.interactable; s.blocks = cg.blocksRaycasts; }
                    else { s.alpha *= cg.alpha; s.interactable &= cg.interactable; s.blocks &= cg.blocksRaycasts; }
                    break;
                case IClipper m when m.ClipsChildren && !self:
                    var r = ((Component)m).transform is RectTransform rt ? WorldBox(rt) : default;
                    if (s.hasClip) s.clip = s.clip.Intersect(r); else { s.clip = r; s.hasClip = true; }
                    break;
            }
        }
    }

    /// <summary>
    /// Steps into an object of a layer's tree: false when it is off or belongs to another layer (a nested
    /// canvas switched off or sorting on its own); otherwise its groups are applied to the state.
    /// </summary>
    static bool Enter(Transform t, Canvas layer, ref UIState s)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return false;
        var comps = go.components;
        if (t != layer.transform)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas nested && (!nested.enabled || nested.overrideSorting)) return false;
        Apply(go, ref s, true);
        return true;
    }

    /// <summary>Narrows the clip to the object's rectangle when a mask sits on it; false when nothing is left to see.</summary>
    static bool ClipChildren(Transform t, ref UIState s)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IClipper m || !m.ClipsChildren) continue;
            var r = WorldBox((RectTransform)t);
            if (s.hasClip) s.clip = s.clip.Intersect(r); else { s.clip = r; s.hasClip = true; }
            if (s.clip.width <= 0 || s.clip.height <= 0) return false;
        }
        return true;
    }

    static void DrawTree(Transform t, Canvas layer, UIState s)
    {
        if (!Enter(t, layer, ref s)) return;
        var comps = t.gameObject.components;
        if (s.alpha <= 0.001f) return;
        ctx.SetClip(s.hasClip, s.clip);
        ctx.alpha = s.alpha;
        bool hideOwn = false;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Mask mk && mk.enabled && !mk.showMaskGraphic) hideOwn = true;
        if (!hideOwn)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.enabled && !gr.destroyed && (!s.hasClip || Overlaps(WorldBox((RectTransform)t), s.clip, gr.EffectReach() + 2)))
                    gr.Emit(ctx);
        var ch = t.children;
        if (ch.Count == 0 || !ClipChildren(t, ref s)) return;
        for (int i = 0; i < ch.Count; i++) DrawTree(ch[i], layer, s);
    }

    // Pointer queries --------------------------------------------------------------------------

    /// <summary>Canvas layers from the top down (higher sorting order first, later registered first among equals).</summary>
    static List<Canvas> LayersTopDown()
    {
        layerScratch.Clear();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.IsLayer) continue;
            int order = ((IScreenLayer)c).ScreenOrder, at = layerScratch.Count;
            // Stable insertion: among equal orders the one registered last (drawn last) stays first.
            while (at > 0 && ((IScreenLayer)layerScratch[at - 1]).ScreenOrder < order) at--;
            layerScratch.Insert(at, c);
        }
        return layerScratch;
    }

    /// <summary>The screen box of a rectangle (its four corners through the transform), without allocating.</summary>
    internal static Rect WorldBox(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    static bool Overlaps(Rect a, Rect clip, float pad) =>
        a.xMax + pad > clip.xMin && a.xMin - pad < clip.xMax && a.yMax + pad > clip.yMin && a.yMin - pad < clip.yMax;

    /// <summary>The top raycast target under a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        EnsureWorld();
        UpdateAll(false);
        foreach (var layer in LayersTopDown())
        {
            var rc = layer.GetComponent<GraphicRaycaster>();
            if (rc != null && !rc.enabled) continue;
            Graphic? hit = null;
            var s = InitialState(layer.transform);
            RaycastTree(layer.transform, layer, s, screen, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    static void RaycastTree(Transform t, Canvas layer, UIState s, Vector2 p, ref Graphic? hit)
    {
        if (!Enter(t, layer, ref s)) return;
        var comps = t.gameObject.components;
        if (s.blocks && (!s.hasClip || s.clip.Contains(p)))
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.enabled && gr.raycastTarget && !gr.destroyed && gr.Raycast(p)) hit = gr;
        }
        var ch = t.children;
        if (ch.Count == 0 || !ClipChildren(t, ref s) || (s.hasClip && !s.clip.Contains(p))) return;
        for (int i = 0; i < ch.Count; i++) RaycastTree(ch[i], layer, s, p, ref hit);
    }

    /// <summary>Whether the groups above an object let its controls be used.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is CanvasGroup g && g.enabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}

/// <summary>Something that limits drawing and hits of its children to its rectangle (masks).</summary>
public interface IClipper
{
    bool ClipsChildren { get; }
}
