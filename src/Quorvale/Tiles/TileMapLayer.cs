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
    /// Numbers the objects back to front (see <see cref="DrawOrder"/>) and hands each its sorting. Done
    /// marks are kept per object, so objects whose origin cell is masked out, or off the grid, are
    /// numbered like any other.
    /// </summary>
    public void updateDrawOrder()
    {
        var grid = new Grid(this, ++pass, SortingLayer.NameToID(spriteLayer));
        if (DrawOrder.Number<TileObject, Grid>(ref grid, MaxScans)) Debug.Log("draw order problem");
    }

    readonly struct Grid(TileMapLayer layer, int stamp, int baseLayer) : IDrawOrderGrid<TileObject>
    {
        public int Count => layer.objects.Count;
        public TileObject this[int k] => layer.objects[k];
        public TileObject? At(int i, int j) => layer.getObject(i, j);
        public bool IsFiller(TileObject o) => o.id == TileObject.EmptyTile;
        public int I(TileObject o) => o.i;
        public int J(TileObject o) => o.j;
        public int Lines(TileObject o) => o.lines;
        public int Cols(TileObject o) => o.cols;
        public int Height(TileObject o) => o.height;
        public bool Covers(TileObject o, int di, int dj) => o.getSpace(di, dj);
        public bool IsDone(TileObject o) => o.drawStamp == stamp;
        public void MarkDone(TileObject o) => o.drawStamp = stamp;
        public void Give(TileObject o, int number) => o.setDrawOrder(baseLayer, layer.layerOffset, number);
    }
}
