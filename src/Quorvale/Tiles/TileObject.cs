using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>
/// Anything that stands on a tile layer: floor tiles, furniture, craft tables, markers, bosses. It
/// carries its footprint per rotation, its placement rank and its colours; each rotation is drawn by
/// a child holding a <see cref="TileObjectRotation"/>.
/// </summary>
public sealed class TileObject : Behaviour
{
    /// <summary>The id of invisible filler tiles, which the draw order passes over.</summary>
    public const string EmptyTile = "EmptyTile";

    /// <summary>The item name for placeable items (what persistence writes), or <see cref="EmptyTile"/>.</summary>
    public string id = "";
    /// <summary>The anchor in the object's own space; placement puts it on the cell's point.</summary>
    public Vector3 originPos;
    public bool[] UIactive = Array.Empty<bool>();
    public Transform?[] UIPoints = Array.Empty<Transform?>();
    public ObjectRotation[] rotations = { new(), new(), new(), new() };
    /// <summary>The footprint box, the same for every rotation.</summary>
    public int lines = 1, cols = 1;
    /// <summary>How many cells it rises over those behind it, for the draw order.</summary>
    public int height = 1;
    /// <summary>Placement rank: a lower number replaces a higher one.</summary>
    public int priority;
    public bool canSelect = true, canMove = true, canChangeColor = true, canSave = true;
    public bool centerOrigin;
    /// <summary>The index of the ground layer this object can stand without.</summary>
    public int groundType;
    /// <summary>The editable slot a drag from the bag places it on.</summary>
    public int layer;
    public Material? material;
    public bool disable;

    [NonSerialized] public MapLayer? map;
    public int rotation, i, j;
    [NonSerialized] public TileObjectUI?[]? UIObjects;
    public Color baseColor = Color.white;
    public Color color = Color.clear;
    public float border;
    [NonSerialized] public Manager? manager;
    public bool isUI;

    /// <summary>Which of its layer's authored placements put it there; -1 for pieces that came from the player or a save.</summary>
    [NonSerialized] public int authoredIndex = -1;
    /// <summary>The last numbering pass that has numbered (or passed over) it.</summary>
    [NonSerialized] internal int drawStamp;

    /// <summary>A piece the player owns: it goes back to the bag whenever the map takes it away.</summary>
    public bool isPlayerPiece => canSave && authoredIndex < 0 && id != EmptyTile;

    // Footprint -----------------------------------------------------------------------------

    public bool getSpace(int di, int dj) => getSpace(di, dj, rotation);

    public bool getSpace(int di, int dj, int r)
    {
        if ((uint)r >= (uint)rotations.Length || rotations[r] is not { } rot) return false;
        int k = di * cols + dj;
        return k >= 0 && k < rot.space.Length && rot.space[k];
    }

    /// <summary>Where the object's root goes for origin cell (i, j) on its layer's map.</summary>
    public Vector3 tileToWorld(int i, int j)
    {
        var p = (map ?? throw new InvalidOperationException($"{name} stands on no layer")).tileMap.tileToPoint(i, j);
        return new Vector3(p, 0) - originPos;
    }

    /// <summary>Where the anchor is now, in the world.</summary>
    public Vector3 getOriginPos() => transform.TransformPoint(originPos);

    // Rotations -----------------------------------------------------------------------------

    /// <summary>Only the current rotation's child shows (the others are hidden; the shown one is not switched off and on).</summary>
    public void updateSprite()
    {
        for (int k = 0; k < rotations.Length; k++)
            if (k != rotation) rotations[k]?.o?.hide();
        current?.show();
    }

    TileObjectRotation? current => (uint)rotation < (uint)rotations.Length ? rotations[rotation]?.o : null;

    public void rotate()
    {
        if (rotations.Length > 0) rotation = (rotation + 1) % rotations.Length;
        updateSprite();
    }

    public bool canRotate() => rotations.Length > 1;

    public void hide()
    {
        foreach (var r in rotations) r?.o?.hide();
    }

    public void show() => current?.show();

    public void checkSize(float size)
    {
        if (transform.childCount > 0) transform.GetChild(0).localScale = new Vector3(size, size, size);
    }

    /// <summary>The map's boss is drawn at the size its map asks for.</summary>
    public void checkBossSize()
    {
        if (gameObject.name == "Boss(Clone)" && Maps.get() is { bossCustomSize: not 0 } m) checkSize(m.bossCustomSize);
    }

    // Look ----------------------------------------------------------------------------------

    IEnumerable<TileObjectRotation> all()
    {
        foreach (var r in rotations) if (r?.o != null) yield return r.o;
    }

    public void updateMaterial()
    {
        foreach (var r in all()) r.setMaterial(material);
    }

    public void setMask(bool mask)
    {
        foreach (var r in all()) r.setMask(mask);
    }

    public void setAlpha(float a)
    {
        foreach (var r in all()) r.setAlpha(a);
    }

    public void setColor(Color c) { color = c; updateColor(); }
    public void setBaseColor(Color c) { baseColor = c; updateColor(); }
    public void setBorder(float b) { border = b; updateColor(); }
    public Color getBaseColor() => baseColor;

    public void updateColor()
    {
        foreach (var r in all())
        {
            if (canChangeColor) r.setColor(baseColor);
            r.setOverColor(color);
            r.setBorder(border);
        }
    }

    /// <summary>Hands the object its draw-order number on every rotation, shown or hidden.</summary>
    public void setDrawOrder(int baseLayer, int layerOffset, int number)
    {
        // Runs for every object of a layer after each change: a plain loop, nothing allocated.
        for (int k = 0; k < rotations.Length; k++) rotations[k]?.o?.setLayer(baseLayer, layerOffset, number);
    }

    public bool pointInside(Vector2 p) => current?.pointInside(p) ?? false;

    public bool loaded()
    {
        foreach (var r in all()) if (!r.loaded()) return false;
        return true;
    }

    // Widgets -------------------------------------------------------------------------------

    public void showUI(Manager m)
    {
        m.createUIObject(this);
        updateUI();
    }

    public void hideUI(Manager m)
    {
        if (UIObjects == null) return;
        for (int k = 0; k < UIObjects.Length; k++)
            if (UIObjects[k] is { } w && w.onlySelected)
            {
                Destroy(w.gameObject);
                UIObjects[k] = null;
            }
    }

    /// <summary>Keeps each widget over its anchor point, or over the middle of the drawn object's right side.</summary>
    public void updateUI()
    {
        if (UIObjects == null || Camera.main is not { } cam) return;
        for (int k = 0; k < UIObjects.Length; k++)
        {
            if (UIObjects[k] is not { alignObject: true } w) continue;
            Vector3 anchor;
            if (k < UIPoints.Length && UIPoints[k] != null) anchor = UIPoints[k]!.position;
            else
            {
                var b = current?.spriteBounds() ?? new Bounds(transform.position, Vector3.Zero);
                anchor = b.center + new Vector3(b.extents.X, 0, 0);
            }
            w.transform.position = cam.WorldToScreenPoint(anchor);
        }
    }

    public void destroyUI()
    {
        if (UIObjects == null) return;
        foreach (var w in UIObjects) if (w != null) Destroy(w.gameObject);
        UIObjects = null;
    }

    void widgetPass()
    {
        if (Manager.m != null && Manager.m != manager && UIObjects == null)
        {
            manager = Manager.m;
            manager.createUIObject(this);
        }
        updateUI();
    }

    // Life ----------------------------------------------------------------------------------

    protected override void Start()
    {
        // A copy that never made it onto a layer has no map to read; it still starts cleanly.
        if (map != null) setMask(map.tileMap.mask);
        isUI = UIactive.Length > 0;
        widgetPass();
        if (disable) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (isUI) widgetPass();
    }

    protected override void OnEnable() => showWidgets(true);
    protected override void OnDisable() => showWidgets(false);

    void showWidgets(bool on)
    {
        if (UIObjects == null) return;
        foreach (var w in UIObjects) if (w != null) w.gameObject.SetActive(on);
    }

    protected override void OnDestroy()
    {
        destroyUI();
        // An object destroyed by other means than its layer's must not linger in the cell table or the saved list.
        if (map != null) map.removeObject(this);
    }
}
