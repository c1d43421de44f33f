namespace Quorvale.Tiles;

/// <summary>
/// A layer of objects with footprints: each stands on the cells its rotation covers, may need
/// ground under them, and replaces objects of a higher priority number. After any change it numbers
/// its objects back to front on its next frame so nothing is drawn over what stands in front of it.
/// </summary>
[RunState]
public sealed class TileMapLayer : MapLayer
{
    /// <summary>The most scans one numbering pass runs after the first; each numbers at most one object.</summary>
    public const int MaxScans = 250;

    /// <summary>Ground layers whose objects carry this layer's; entries may be unset.</summary>
    public MapLayer?[] groundSpaces = Array.Empty<MapLayer?>();
    [NonSerialized] public bool dirty;

    // Numbering passes stamp the objects they have done, so nothing is allocated per pass. One count
    // for every layer, so an object that changes layers never carries a stamp that looks current.
    static int pass;
    public static void ResetRunState() => pass = 0;

    protected override void Awake()
    {
        base.Awake();
        dirty = true;
    }

    protected override void LateUpdate()
    {
        if (!dirty) return;
        updateDrawOrder();
        dirty = false;
    }

    public void updateMap() => dirty = true;

    public override bool validObject(TileObject? o) => o != null && validObject(o, o.i, o.j, o.rotation);

    public override bool validObject(TileObject? o, int i, int j, int rotation)
    {
        if (o == null) return false;
        for (int di = 0; di < o.lines; di++)
            for (int dj = 0; dj < o.cols; dj++)
            {
                if (!o.getSpace(di, dj, rotation)) continue;
                int k = i + di, l = j + dj;
                if (!inGrid(k, l)) return false;
                for (int g = 0; g < groundSpaces.Length; g++)
                {
                    var ground = groundSpaces[g];
                    if (g != o.groundType && ground != null && ground.getObject(k, l) == null) return false;
                }
                var q = getObject(k, l);
                if (q != null && o.priority >= q.priority) return false;
            }
        return true;
    }

    public override bool objectInside(TileObject? o) => o != null && objectInside(o, o.i, o.j, o.rotation);

    public override bool objectInside(TileObject? o, int i, int j, int rotation)
    {
        if (o == null) return false;
        for (int di = 0; di < o.lines; di++)
            for (int dj = 0; dj < o.cols; dj++)
                if (o.getSpace(di, dj, rotation) && !inGrid(i + di, j + dj)) return false;
        return true;
    }

    public override void removeObject(TileObject? o)
    {
        if (o == null || o.map != this) return;
        remove(o);
        o.map = null;
        dirty = true;
    }

    public override void placeObject(TileObject? o, int i, int j, int r)
    {
        if (o == null || !validObject(o, i, j, r)) return;
        Adopt(o);
        setObject(o, i, j, r);
        add(o);
    }

    public override void moveObject(TileObject? o, int i, int j)
    {
        if (o == null || o.map != this) return;
        remove(o);
        if (validObject(o, i, j, o.rotation)) setObject(o, i, j, o.rotation);
        add(o);
        dirty = true;
    }

    public override void rotateObject(TileObject? o)
    {
        if (o == null || o.map != this) return;
        remove(o);
        for (int n = o.rotations.Length; n > 0; n--)
        {
            o.rotate();
            if (validObject(o)) break;
        }
        add(o);
        dirty = true;
    }

    /// <summary>Puts a placed object at a cell and rotation in one step (saved state coming back); an invalid target keeps it where it is.</summary>
    public void relocate(TileObject o, int i, int j, int r)
    {
        if (o.map != this) return;
        remove(o);
        if (validObject(o, i, j, r)) setObject(o, i, j, r);
        add(o);
        dirty = true;
    }

    public void setObject(TileObject o, int i, int j, int r)
    {
        PutAt(o, i, j, r, o.centerOrigin);
        dirty = true;
    }

    /// <summary>
    /// Registers o over its footprint. What stood there goes: only a lower-ranked object can be under a
    /// valid placement, and a player's own piece goes back to the bag rather than being lost.
    /// </summary>
    public void add(TileObject o)
    {
        objects.Add(o);
        for (int di = 0; di < o.lines; di++)
            for (int dj = 0; dj < o.cols; dj++)
            {
                if (!o.getSpace(di, dj)) continue;
                int k = o.i + di, l = o.j + dj;
                if (!inGrid(k, l)) continue;
                var q = getObject(k, l);
                if (q != null && q != o)
                {
                    remove(q);
                    q.map = null;
                    if (q.isPlayerPiece) TileServices.giveBack(q.id);
                    Destroy(q.gameObject);
                }
                map[k, l] = o;
            }
    }

    public void remove(TileObject o)
    {
        objects.Remove(o);
        for (int di = 0; di < o.lines; di++)
            for (int dj = 0; dj < o.cols; dj++)
            {
                if (!o.getSpace(di, dj)) continue;
                int k = o.i + di, l = o.j + dj;
                if (inGrid(k, l) && ReferenceEquals(map[k, l], o)) map[k, l] = null;
            }
    }

    /// <summary>
    /// Numbers the objects back to front: an object goes only after every object not yet done that
    /// touches it from the next line or the previous column (and, for a tall one, further along that
    /// diagonal). Among those free to go, the first in the list goes first. Fillers use up a number
    /// without taking one. Done marks are kept per object, so objects whose origin cell is masked
    /// out, or off the grid, are numbered like any other.
    /// </summary>
    public void updateDrawOrder()
    {
        int stamp = ++pass;
        int baseLayer = SortingLayer.NameToID(spriteLayer);
        int count = objects.Count;
        int next = 0, scans = 0;
        bool lastScanRan = false;
        while (true)
        {
            lastScanRan = scans == MaxScans;
            for (int n = 0; n < objects.Count; n++)
            {
                var o = objects[n];
                if (o.drawStamp == stamp) continue;
                if (o.id == TileObject.EmptyTile)
                {
                    o.drawStamp = stamp;
                    next++;
                    continue;
                }
                if (Blocked(o, stamp)) continue;
                o.drawStamp = stamp;
                o.setDrawOrder(baseLayer, layerOffset, next);
                next++;
                break;
            }
            if (next >= count || scans == MaxScans) break;
            scans++;
        }
        if (lastScanRan) Debug.Log("draw order problem");
    }

    bool Blocked(TileObject o, int stamp)
    {
        for (int di = 0; di < o.lines; di++)
            for (int dj = 0; dj < o.cols; dj++)
            {
                if (!o.getSpace(di, dj)) continue;
                int k = o.i + di, l = o.j + dj;
                for (int n = 0; n <= o.height; n++)
                    if (Behind(o, k + 1 + n, l - n, stamp) || Behind(o, k + 1 + n, l - 1 - n, stamp) || Behind(o, k + n, l - 1 - n, stamp))
                        return true;
            }
        return false;
    }

    bool Behind(TileObject o, int i, int j, int stamp)
    {
        var q = getObject(i, j);
        return q != null && !ReferenceEquals(q, o) && q.drawStamp != stamp;
    }
}
