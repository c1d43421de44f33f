using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>
/// A spaceship in the scene: its rooms (floors) storey by storey, how many rooms each storey has,
/// the camera size of the main view, its sub-ship port, and whether the lowest storey lies below
/// deck. It floats on the main screen and stands still in the editor.
/// </summary>
public sealed class Spaceship : Behaviour
{
    /// <summary>The margin the main screen's camera may show around the ship, on every axis.</summary>
    public const float MainViewMargin = 5;

    /// <summary>Every room, lowest storey first; an index here is a floor number.</summary>
    public SpaceshipFloor[] floors = Array.Empty<SpaceshipFloor>();
    public float cameraSize = 4;
    /// <summary>Rooms per storey, lowest first.</summary>
    public int[] floorsLayout = Array.Empty<int>();
    public SubShipport? subShipport;
    public bool hasUnderground;

    // Found on first use, and kept: the ship's pictures do not change once built.
    [NonSerialized] List<HideInEdit>? decorations;

    /// <summary>Shows room f alone (the editor's floor picker).</summary>
    public void setFloor(int f)
    {
        foreach (var room in floors) if (room != null) room.gameObject.SetActive(false);
        if ((uint)f < (uint)floors.Length && floors[f] != null) floors[f].gameObject.SetActive(true);
    }

    /// <summary>The main view: floating, every room above deck clipped to the hull, the decorations on, the camera on the ship.</summary>
    public void toMainMenu()
    {
        enableSwing();
        foreach (var room in floors)
        {
            if (room == null) continue;
            room.gameObject.SetActive(!room.underground);
            room.showAll();
        }
        foreach (var d in allDecorations()) d.gameObject.SetActive(true);
        MainCamera.setSize(cameraSize);
        updateBounds();
    }

    /// <summary>The edit view: still at its rest position, rooms drawn whole with their bases, decorations off. The editor shows the room.</summary>
    public void toEditMenu()
    {
        disableSwing();
        foreach (var room in floors) room?.showInEdit();
        foreach (var d in allDecorations()) d.gameObject.SetActive(false);
    }

    List<HideInEdit> allDecorations() => decorations ??= GetComponentsInChildren<HideInEdit>(true).ToList();

    public void enableSwing()
    {
        if (GetComponent<Floating>() is { } f) f.enabled = true;
    }

    public void disableSwing()
    {
        if (GetComponent<Floating>() is not { } f) return;
        f.enabled = false;
        f.reset();
    }

    /// <summary>The main view's camera may show the ship and a margin around it, and starts centred on it.</summary>
    public void updateBounds()
    {
        var box = getBounds();
        MainCamera.set(new Bounds(box.center, box.size + new Vector3(MainViewMargin, MainViewMargin, 0)), false);
        MainCamera.teleport(box.center);
    }

    /// <summary>
    /// The box around everything the ship shows: its drawn pictures and the grids of its shown rooms
    /// (a room's pieces arrive on its first frame, its grid is there from the start).
    /// </summary>
    public Bounds getBounds()
    {
        Bounds? box = null;
        void Add(Bounds b)
        {
            if (box is { } sum) { sum.Encapsulate(b); box = sum; }
            else box = b;
        }
        foreach (var room in floors)
            if (room != null && room.gameObject.activeInHierarchy && room.GetComponent<TileMap>() is { } map) Add(map.getBounds());
        foreach (var r in GetComponentsInChildren<SpriteRenderer>())
            if (r.isVisible && r.sprite is { placeholderFor: null }) Add(r.bounds);
        return box ?? new Bounds(transform.position, Vector3.Zero);
    }

    public bool hasSubShipport() => subShipport != null;
    public bool anySubShip() => subShipport != null && subShipport.anySubShip();

    /// <summary>
    /// The scene's craft tables: the main one (the scene's first, which every crafting screen uses) and
    /// those standing in the ship's rooms.
    /// </summary>
    public List<CraftTable> getCraftTables()
    {
        var list = new List<CraftTable>();
        if (Globals.instance?.tables is { } tables)
            foreach (var t in tables) if (t != null) list.Add(t);
        foreach (var room in floors)
            if (room != null)
                foreach (var t in room.GetComponentsInChildren<CraftTable>(true))
                    if (!list.Contains(t)) list.Add(t);
        return list;
    }

    /// <summary>
    /// The ship's worth: its own item's and every placed item's, over all its rooms whether they show
    /// or not, so the worth other players see does not depend on the screen open.
    /// </summary>
    public float calcAward()
    {
        float sum = ItemsAttrs.get(name) is SpaceshipValues v ? v.getAward(false) : 0;
        foreach (var room in floors) if (room != null) sum += room.calcAward();
        return sum;
    }
}

/// <summary>One room of a ship: its tile map is on the same object; its base (the shadow it casts) and whether it lies below deck.</summary>
public sealed class SpaceshipFloor : Behaviour
{
    public GameObject? baseSprite;
    /// <summary>Whether the base shows in the main view; the edit view always shows it.</summary>
    public bool showBase = true;
    public bool underground;

    TileMap? map => GetComponent<TileMap>();

    public bool loaded() => map?.loaded() ?? true;

    /// <summary>The main view: pieces clipped to the hull.</summary>
    public void showAll()
    {
        map?.setMask(true);
        baseSprite?.SetActive(showBase);
    }

    /// <summary>The edit view: pieces drawn whole, the base shown.</summary>
    public void showInEdit()
    {
        map?.setMask(false);
        baseSprite?.SetActive(true);
    }

    /// <summary>The worth of the items placed in the room, shown or not.</summary>
    public float calcAward()
    {
        float sum = 0;
        foreach (var layer in GetComponentsInChildren<MapLayer>(true))
            foreach (var o in layer.objects)
                // Only pieces that can be saved are items (walls and fixtures are not, and are worth nothing).
                if (o != null && o.canSave && ItemsAttrs.get(o.id) is { } item) sum += item.getAward(false);
        return sum;
    }
}

/// <summary>A decoration of the ship that hides while the editor is open.</summary>
public sealed class HideInEdit : Behaviour
{
    protected override void OnEnable() => Check();
    protected override void Update() => Check();

    void Check()
    {
        if (SpaceshipScreenManager.isEdit) gameObject.SetActive(false);
    }
}
