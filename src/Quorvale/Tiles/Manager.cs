using Quorvale.Engine.UI;

namespace Quorvale.Tiles;

/// <summary>
/// The editor of placed objects, as far as the objects' floating widgets need it: the editor in use,
/// its widget templates and where they go, and the selection that widgets shown only while
/// selected follow.
/// </summary>
[RunState]
public sealed class Manager : Behaviour
{
    public static Manager? m;
    public static void ResetRunState() => m = null;

    /// <summary>Widget templates; index k is widget slot k.</summary>
    public TileObjectUI?[] UIObjects = Array.Empty<TileObjectUI?>();
    public RectTransform? UIArea;
    [NonSerialized] public TileObject? select;

    public static Manager? get() => m;
    public TileObject? getSelect() => select;

    protected override void OnEnable() => m = this;

    protected override void OnDisable()
    {
        if (m == this) m = null;
    }

    /// <summary>Creates the widgets an object uses that it does not have yet.</summary>
    public void createUIObject(TileObject o)
    {
        o.UIObjects ??= new TileObjectUI?[UIObjects.Length];
        if (o.UIObjects.Length < UIObjects.Length) Array.Resize(ref o.UIObjects, UIObjects.Length);
        for (int k = 0; k < UIObjects.Length; k++)
        {
            var template = UIObjects[k];
            if (template == null || k >= o.UIactive.Length || !o.UIactive[k] || o.UIObjects[k] != null) continue;
            if (template.onlySelected && select != o) continue;
            var w = Instantiate(template);
            if (UIArea != null) w.transform.SetParent(UIArea, false);
            w.transform.localScale = Vector3.One;
            w.transform.localEulerZ = 0;
            w.gameObject.SetActive(true);
            w.build(o);
            o.UIObjects[k] = w;
        }
    }
}

/// <summary>A widget floating over a placed object (a craft table's progress, a worker's state).</summary>
public class TileObjectUI : Behaviour
{
    /// <summary>The widget exists only while its object is selected.</summary>
    public bool onlySelected;
    /// <summary>The object keeps the widget over itself on screen.</summary>
    public bool alignObject = true;
    public GameObject? rotateButton, colorsButton, colorsMenu;
    [NonSerialized] public TileObject? o;

    public virtual void build(TileObject target)
    {
        o = target;
        colorsMenu?.SetActive(false);
        refresh();
    }

    public virtual void refresh()
    {
        if (o == null) return;
        rotateButton?.SetActive(o.rotations.Length > 1);
        colorsButton?.SetActive(o.canChangeColor);
    }

    protected override void Update() => refresh();
}
