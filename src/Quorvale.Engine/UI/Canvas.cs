namespace Quorvale.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a piece of interface drawn over the world. A root canvas covers the screen: its
/// world space is screen pixels from the bottom-left, y up, and its rectangle is the screen size
/// divided by the scale factor. A nested canvas draws with its parent unless it overrides the
/// sorting, and switching a nested canvas off hides what is under it.
/// </summary>
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour, IScreenLayer
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>A nested canvas with this set draws as its own layer at its own sorting order.</summary>
    public bool overrideSorting;
    /// <summary>Used when no <see cref="CanvasScaler"/> sits on the canvas.</summary>
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    [NonSerialized] bool registered;
    [NonSerialized] internal float appliedScale = 1f;

    public RectTransform rectTransform => gameObject.UseRectTransform();

    /// <summary>True for a canvas without an enabled canvas above it.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>The canvas this one draws into: itself when root or overriding, otherwise its parent's layer.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) return c;
        }
        return null;
    }

    /// <summary>Whether this canvas draws as a layer of its own.</summary>
    internal bool IsLayer => overrideSorting || isRootCanvas;

    int IScreenLayer.ScreenOrder => IsLayer ? sortingOrder : rootCanvas.sortingOrder;
    bool IScreenLayer.ScreenVisible => isActiveAndEnabled && IsLayer;
    void IScreenLayer.DrawScreen(IGraphics g) => CanvasSystem.Draw(this, g);

    internal override void OnAttached() => gameObject.UseRectTransform();

    protected internal override void OnEnable()
    {
        EngineHooks.AddScreenLayer(this);
        CanvasSystem.Register(this);
        registered = true;
    }

    protected internal override void OnDisable()
    {
        EngineHooks.RemoveScreenLayer(this);
        CanvasSystem.Unregister(this);
        registered = false;
    }

    protected internal override void OnDestroy()
    {
        if (registered) { EngineHooks.RemoveScreenLayer(this); CanvasSystem.Unregister(this); }
    }

    /// <summary>Runs every pending layout now (code that reads sizes right after changing rows calls this).</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.UpdateAll(true);

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// How a scaled canvas meets a window of another shape than its reference: blend the width and
/// height ratios, or Expand (the smaller ratio: the whole reference fits inside the window and the
/// canvas grows the other way), or Shrink (the larger: the reference fills the window, the rest is cut).
/// </summary>
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Scales a root canvas so a layout made for the reference resolution fits any window.</summary>
[DisallowMultipleComponent]
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height, values between blend the two (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    public float scaleFactor = 1f;

    /// <summary>The scale for a screen of the given size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return MathF.Max(0.01f, scaleFactor);
        float lw = MathF.Log2(MathF.Max(1, width) / MathF.Max(1, referenceResolution.X));
        float lh = MathF.Log2(MathF.Max(1, height) / MathF.Max(1, referenceResolution.Y));
        return MathF.Pow(2, screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(lw, lh),
            ScreenMatchMode.Shrink => MathF.Max(lw, lh),
            _ => Mathf.Lerp(lw, lh, matchWidthOrHeight),
        });
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>Fades and gates a whole subtree: alpha, interactable and whether it takes the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>Lets a canvas take pointer events; switching it off makes the canvas deaf to taps.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
