using Quorvale.Core;
using Quorvale.Core.Widgets;
using Quorvale.Data;

namespace Quorvale.Tiles;

/// <summary>
/// A ship's sub-ship port: the docking points around the hull, the sub-ships docked there in docking
/// order (sub-ship k sits on point k), their drawing layer and orders, and the saved list under
/// "ssp" + preName. Docking takes a sub-ship out of the bag and undocking puts it back; loading the
/// list docks the same ships again without touching any count.
/// </summary>
public sealed class SubShipport : SaveLoad
{
    public const string KeyPrefix = "ssp";
    public const string SubShipsFolder = "Objects/SubShips/";

    public string preName = "";
    public string layerName = "Objects";
    public int layerOffset;
    /// <summary>The docking points; their number is the port's capacity.</summary>
    public Transform[] points = Array.Empty<Transform>();

    [NonSerialized] public SubShip? subShip;
    [NonSerialized] public List<SubShip> subShips = new();

    string countKey => KeyPrefix + preName + ".n=";
    string entryKey(int k) => KeyPrefix + preName + Inv.Str(k) + ".i=";

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(countKey, subShips.Count, false);
        for (int k = 0; k < subShips.Count; k++) p.set(entryKey(k), subShips[k].name, false);
    }

    public override void load()
    {
        loaded = true;
        if (SecurePrefs.instance is not { } p) return;
        // A damaged count must not make the load read without end.
        int n = Math.Clamp(p.getInt(countKey, 0, false), 0, 1000);
        for (int k = 0; k < n; k++)
        {
            var name = p.getString(entryKey(k), "", false) ?? "";
            if (name.Length == 0) continue;
            // A ship that no longer has room for it (fewer points than when it docked) puts it back in the bag, not nowhere.
            if (!canAdd()) { ItemsAttrs.get(name)?.add(1, false, true); continue; }
            place(name);
        }
    }

    public override void saveRaw(DataHash data) { }

    public bool canAdd() => subShips.Count < points.Length;

    /// <summary>Docks one sub-ship from the bag: its free count goes down by one. The caller checks the room (<see cref="canAdd"/>).</summary>
    public void add(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        ItemsAttrs.get(name)?.add(-1, false, true);
        place(name);
    }

    /// <summary>Undocks the last docked sub-ship of that name back into the bag; the others move up a point and keep their drawing orders.</summary>
    public void remove(string name)
    {
        for (int k = subShips.Count - 1; k >= 0; k--)
        {
            var s = subShips[k];
            if (s == null || s.name != name) continue;
            ItemsAttrs.get(name)?.add(1, false, true);
            subShips.RemoveAt(k);
            DestroyImmediate(s.gameObject);
            subShip = subShips.Count > 0 ? subShips[^1] : null;
            updateShips();
            return;
        }
    }

    /// <summary>Creates and docks a sub-ship without touching any count; a name without a template docks nothing.</summary>
    public void place(string name)
    {
        if (string.IsNullOrEmpty(name) || subShips.Count >= points.Length) return;
        var template = template_(name);
        if (template == null)
        {
            Debug.Log("No sub-ship template: " + name);
            return;
        }
        var copy = Instantiate(template, transform.parent, true);
        copy.SetActive(true);
        var ship = copy.GetComponent<SubShip>() ?? copy.AddComponent<SubShip>();
        subShip = ship;
        ship.set(this, layerName, layerOffset + subShips.Count + 1, name);
        subShips.Add(ship);
        updateShips();
    }

    /// <summary>The sub-ship's template: its item's own, else the one built for it under "Objects/SubShips/".</summary>
    static GameObject? template_(string name)
    {
        var item = ItemsAttrs.get(name);
        if (item == null || item.type != ItemType.SubShip) return null;
        SubShipTemplates.Register();
        return Resources.Load<GameObject>(item.o.Length > 0 ? item.o : SubShipsFolder + name);
    }

    /// <summary>Puts sub-ship k on point k: its place, turn and scale.</summary>
    public void updateShips()
    {
        for (int k = 0; k < subShips.Count && k < points.Length; k++)
        {
            var s = subShips[k].transform;
            var p = points[k];
            s.position = p.position;
            s.eulerZ = p.eulerZ;
            s.localScale = p.localScale;
        }
    }

    public bool hasSubShip(string name)
    {
        foreach (var s in subShips) if (s != null && s.name == name) return true;
        return false;
    }

    public bool anySubShip() => subShips.Count > 0;
    public SubShip? get() => subShip;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Docked ships are the ship's children and go with it; nothing is given back to the bag.
        subShips.Clear();
    }
}

/// <summary>
/// A docked sub-ship: its first picture and the drawing order it got when docked. The full-size
/// picture loads in the background and takes the small one's place once it arrives.
/// </summary>
public sealed class SubShip : Behaviour
{
    [NonSerialized] public SubShipport? port;
    [NonSerialized] public ImageRequest? loading;
    [NonSerialized] public bool isLoaded = true;
    [NonSerialized] public SpriteRenderer? sprite;
    public int startOrder;

    protected override void Awake()
    {
        sprite = GetComponentInChildren<SpriteRenderer>(true);
        if (sprite?.sprite is not { } s) return;
        loading = TileServices.loadPicture(s.placeholderFor ?? ImageDynamicLoad.DynamicRoot + s.name);
        // A stand-in names the picture and draws nothing of its own.
        if (s.placeholderFor != null) sprite.sprite = null;
        isLoaded = false;
    }

    protected override void Update()
    {
        isLoaded = true;
        if (loading == null) return;
        if (!loading.isDone) { isLoaded = false; return; }
        // A picture that is not there keeps the small one rather than showing nothing.
        if (sprite != null && loading.sprite != null) sprite.sprite = loading.sprite;
        loading = null;
    }

    public void set(SubShipport p, string layer, int order, string name)
    {
        port = p;
        if (sprite != null)
        {
            sprite.sortingLayerID = SortingLayer.NameToID(layer);
            sprite.sortingOrder = order;
        }
        startOrder = order;
        gameObject.name = name;
    }

    /// <summary>Called from the sub-ship's animation to draw it in front of or behind its neighbours.</summary>
    public void setOrder(int i)
    {
        if (sprite != null) sprite.sortingOrder = startOrder + i;
    }

    public bool loaded() => isLoaded || !gameObject.activeInHierarchy;
}
