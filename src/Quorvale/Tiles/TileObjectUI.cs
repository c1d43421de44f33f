namespace Quorvale.Tiles;

/// <summary>
/// A widget floating over a placed object: the editor's buttons over the selection, a craft table's
/// progress, a worker's state. The rotate, remove and craft buttons act on the editor's selection;
/// recolouring acts on the widget's own object.
/// </summary>
public class TileObjectUI : Behaviour
{
    /// <summary>The widget exists only while its object is selected.</summary>
    public bool onlySelected;
    /// <summary>The object keeps the widget over itself on screen.</summary>
    public bool alignObject = true;
    public GameObject? rotateButton, colorsButton, colorsMenu;
    /// <summary>Shown only for pieces that may go back to the bag, and for craft tables.</summary>
    public GameObject? removeButton, craftButton;
    [NonSerialized] public TileObject? o;

    public virtual void build(TileObject target)
    {
        o = target;
        colorsMenu?.SetActive(false);
        refresh();
    }

    /// <summary>Shows the buttons that apply to the object; each switches only when its answer changes.</summary>
    public virtual void refresh()
    {
        if (o == null) return;
        Show(rotateButton, o.rotations.Length > 1);
        Show(colorsButton, o.canChangeColor);
        Show(removeButton, Manager.canRemove(o));
        Show(craftButton, o.GetComponent<CraftTable>() != null);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    protected override void Update() => refresh();

    public void rotate() => Manager.m?.rotateSelect();
    public void remove() => Manager.m?.removeSelect();
    public void craft() => MySpaceshipManager.instance?.craft();

    public void showColors() => colorsMenu?.SetActive(!colorsMenu.activeSelf);

    public void colorSelect(Color c)
    {
        if (o == null) return;
        o.baseColor = c;
        o.updateColor();
        colorsMenu?.SetActive(false);
    }

    public void colorSelect(int rgb) => colorSelect(ColorCodes.FromInt(rgb));

    public void colorSelect(string rgb)
    {
        if (ColorCodes.TryText(rgb, out var c)) colorSelect(c);
    }
}

/// <summary>A colour of the widget's palette: tapping it tints the widget's piece.</summary>
public sealed class PaletteSwatch : Behaviour
{
    public TileObjectUI? widget;
    /// <summary>The colour as "r.r,g.g,b.b".</summary>
    public string rgb = "";

    public void pick() => widget?.colorSelect(rgb);
}
