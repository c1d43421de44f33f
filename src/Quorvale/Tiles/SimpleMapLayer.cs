namespace Quorvale.Tiles;

/// <summary>
/// A layer of one object per cell with no footprints: world maps keep their area, ground and event
/// markers on it. Its objects all share the layer's first draw order.
/// </summary>
public sealed class SimpleMapLayer : MapLayer
{
    public bool canPlace(int i, int j) => inGrid(i, j) && getObject(i, j) == null;

    public override bool validObject(TileObject? o, int i, int j, int rotation) => canPlace(i, j);
    public override bool validObject(TileObject? o) => o != null && canPlace(o.i, o.j);
    public override bool objectInside(TileObject? o, int i, int j, int rotation) => inGrid(i, j);
    public override bool objectInside(TileObject? o) => o != null && inGrid(o.i, o.j);

    public override void removeObject(TileObject? o)
    {
        if (o == null || o.map != this) return;
        o.map = null;
        if (inGrid(o.i, o.j) && ReferenceEquals(map[o.i, o.j], o)) map[o.i, o.j] = null;
        objects.Remove(o);
    }

    public override void placeObject(TileObject? o, int i, int j, int r)
    {
        if (o == null || !canPlace(i, j)) return;
        objects.Add(o);
        o.map = this;
        o.transform.SetParent(transform, true);
        o.setDrawOrder(SortingLayer.NameToID(spriteLayer), layerOffset, 0);
        o.gameObject.SetActive(true);
        o.updateMaterial();
        o.checkBossSize();
        setObject(o, i, j, r);
    }

    public override void moveObject(TileObject? o, int i, int j)
    {
        if (o == null || o.map != this || !canPlace(i, j)) return;
        if (inGrid(o.i, o.j) && ReferenceEquals(map[o.i, o.j], o)) map[o.i, o.j] = null;
        setObject(o, i, j, o.rotation);
    }

    public override void rotateObject(TileObject? o)
    {
        if (o == null || o.map != this) return;
        o.rotate();
    }

    /// <summary>Puts o at (i, j) with no half-box offset; another object in that cell leaves the layer (its scene object stays).</summary>
    public void setObject(TileObject o, int i, int j, int r)
    {
        PutAt(o, i, j, r, false);
        if (getObject(i, j) is { } other && !ReferenceEquals(other, o)) removeObject(other);
        map[i, j] = o;
    }
}
