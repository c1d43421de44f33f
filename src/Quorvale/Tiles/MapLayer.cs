namespace Quorvale.Tiles;

/// <summary>An object a layer places when it starts: a template, its origin cell and its rotation.</summary>
[Serializable]
public sealed class TilePlace
{
    public int i, j, r;
    public TileObject? tile;
}

/// <summary>
/// One rotation of a tile object: the child that draws it and its footprint over the object's box
/// (box cell (di, dj) has index di × cols + dj; true means covered).
/// </summary>
[Serializable]
public sealed class ObjectRotation
{
    public TileObjectRotation? o;
    public bool[] space = Array.Empty<bool>();
}

/// <summary>
/// A layer of a tile map: a cell table naming what covers each cell, the objects in placement
/// order, and the rules for where an object may stand. Everything that places, moves, turns or
/// removes objects goes through the eight operations, so the table, the list and each object's
/// <see cref="TileObject.map"/> always change together.
/// </summary>
[ExecutionOrder(-10)]
public abstract class MapLayer : Behaviour
{
    /// <summary>The engine sorting layer the layer's renderers draw on.</summary>
    public string spriteLayer = "Default";
    /// <summary>The first sorting order of the layer's objects.</summary>
    public int layerOffset;
    /// <summary>Copied into every free cell when the layer starts; may be unset.</summary>
    public TileObject? fill;
    public TilePlace[] tilePlace = Array.Empty<TilePlace>();

    [NonSerialized] public TileObject?[,] map = new TileObject?[0, 0];
    [NonSerialized] public List<TileObject> objects = new();
    [NonSerialized] TileMap? _tileMap;
    /// <summary>Set once the authored objects stand: saved state may be matched against them from then on.</summary>
    [NonSerialized] public bool hasStarted;

    public TileMap tileMap => _tileMap ??= GetComponentInParent<TileMap>(true)
        ?? throw new InvalidOperationException($"The layer {name} stands under no tile map");

    public abstract bool validObject(TileObject? o, int i, int j, int rotation);
    public abstract bool validObject(TileObject? o);
    public abstract bool objectInside(TileObject? o, int i, int j, int rotation);
    public abstract bool objectInside(TileObject? o);
    public abstract void removeObject(TileObject? o);
    public abstract void placeObject(TileObject? o, int i, int j, int r);
    public abstract void moveObject(TileObject? o, int i, int j);
    public abstract void rotateObject(TileObject? o);

    protected override void Awake() => map = new TileObject?[Math.Max(0, tileMap.lines), Math.Max(0, tileMap.cols)];

    protected override void Start()
    {
        for (int k = 0; k < tilePlace.Length; k++)
        {
            var p = tilePlace[k];
            if (p?.tile != null && validObject(p.tile, p.i, p.j, p.r)) PlaceCopy(p.tile, p.i, p.j, p.r, k);
        }
        if (fill != null)
        {
            int lines = map.GetLength(0), cols = map.GetLength(1);
            for (int i = 0; i < lines; i++)
                for (int j = cols - 1; j >= 0; j--)
                    if (validObject(fill, i, j, 0)) PlaceCopy(fill, i, j, 0, tilePlace.Length + i * cols + j);
        }
        hasStarted = true;
    }

    void PlaceCopy(TileObject template, int i, int j, int r, int authoredIndex)
    {
        var copy = Instantiate(template);
        copy.authoredIndex = authoredIndex;
        placeObject(copy, i, j, r);
    }

    public bool inGrid(int i, int j) => i >= 0 && j >= 0 && i < map.GetLength(0) && j < map.GetLength(1);

    /// <summary>The object covering (i, j); nothing outside the grid.</summary>
    public TileObject? getObject(int i, int j)
    {
        if (!inGrid(i, j)) return null;
        var o = map[i, j];
        return o != null ? o : null;
    }

    /// <summary>The first object (lines from the front, columns from the right) whose picture holds p.</summary>
    public TileObject? getObject(Vector2 p)
    {
        int lines = map.GetLength(0), cols = map.GetLength(1);
        for (int i = 0; i < lines; i++)
            for (int j = cols - 1; j >= 0; j--)
                if (getObject(i, j) is { } o && o.pointInside(p)) return o;
        return null;
    }

    public List<TileObject> getObjects() => objects;

    public bool loaded()
    {
        int lines = map.GetLength(0), cols = map.GetLength(1);
        for (int i = 0; i < lines; i++)
            for (int j = cols - 1; j >= 0; j--)
                if (getObject(i, j) is { } o && !o.loaded()) return false;
        return true;
    }

    public void setMask(bool mask)
    {
        foreach (var o in objects) o.setMask(mask);
    }

    /// <summary>Parents a newly placed object under the layer, keeping where it stands, and wakes it.</summary>
    protected void Adopt(TileObject o)
    {
        o.map = this;
        o.transform.SetParent(transform, true);
        o.gameObject.SetActive(true);
        o.updateMaterial();
        o.checkBossSize();
    }

    /// <summary>The origin cell's point with the object's anchor on it.</summary>
    protected void PutAt(TileObject o, int i, int j, int r, bool centered)
    {
        o.rotation = r;
        o.i = i;
        o.j = j;
        var p = o.tileToWorld(i, j);
        if (centered) p += new Vector3(TileSize.width * (o.cols * 0.5f) + TileSize.height * (o.lines * 0.5f), 0);
        o.transform.position = p;
        o.updateSprite();
    }
}
