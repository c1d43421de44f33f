namespace Quorvale.Tiles;

/// <summary>
/// A rectangle of <see cref="lines"/> × <see cref="cols"/> cells on the isometric grid; cell (i, j)
/// is line i, column j, and its point is the corner where i and j are smallest. The layers below it
/// hold what stands on the cells.
/// </summary>
public sealed class TileMap : Behaviour
{
    public int lines, cols;
    /// <summary>Headroom above the grid's top edge, so tall objects at the back stay in the camera's frame.</summary>
    public float height;
    /// <summary>Where cell (0, 0) lies; the map's own object when unset.</summary>
    public Transform? origin;
    public bool mask;

    [NonSerialized] List<MapLayer>? layerList;

    /// <summary>The active layers below the map, found on first use.</summary>
    public IReadOnlyList<MapLayer> layers => layerList ??= GetComponentsInChildren<MapLayer>().ToList();

    Vector2 originPoint
    {
        get
        {
            var p = (origin != null ? origin : transform).position;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 tileToPoint(int i, int j) => originPoint + tileToOffset(i, j);

    /// <summary>Fractional cells too: the middle of cell (i, j) is (i + 0.5, j + 0.5).</summary>
    public Vector2 tileToPoint(float i, float j) => originPoint + TileSize.height * i + TileSize.width * j;

    public Vector2 tileToOffset(int i, int j) => TileSize.height * i + TileSize.width * j;

    /// <summary>The cell that holds p. No bounds are applied: the answer may lie outside the grid.</summary>
    public void pointToTile(Vector2 p, out int i, out int j)
    {
        Solve(p, out float fi, out float fj);
        i = ToCell(MathF.Floor(fi));
        j = ToCell(MathF.Floor(fj));
    }

    /// <summary>The cell corner nearest to p (halves go to the even neighbour); the editor places by this one.</summary>
    public void pointToTileRound(Vector2 p, out int i, out int j)
    {
        Solve(p, out float fi, out float fj);
        i = ToCell(MathF.Round(fi));
        j = ToCell(MathF.Round(fj));
    }

    void Solve(Vector2 p, out float i, out float j)
    {
        var w = TileSize.width;
        var h = TileSize.height;
        var d = p - originPoint;
        float det = w.X * h.Y - w.Y * h.X;
        if (det == 0) { i = j = -1; return; }
        j = (h.Y * d.X - h.X * d.Y) / det;
        i = (w.Y * d.X - w.X * d.Y) / -det;
    }

    // A point far off (or a broken tile shape) lands outside every grid instead of wrapping around.
    static int ToCell(float v) => float.IsFinite(v) && v > int.MinValue && v < int.MaxValue ? (int)v : -1;

    public bool validTile(int i, int j) => i >= 0 && i < lines && j >= 0 && j < cols;

    /// <summary>The box around the grid's four corners, grown upwards by the headroom.</summary>
    public Bounds getBounds()
    {
        var a = tileToPoint(0, 0);
        var b = tileToPoint(lines, 0);
        var c = tileToPoint(0, cols);
        var d = tileToPoint(lines, cols);
        var mn = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var mx = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        var box = Bounds.FromMinMax(new Vector3(mn, 0), new Vector3(mx, 0));
        box.Encapsulate(new Bounds(new Vector3(box.center.X, mx.Y + height, 0), Vector3.Zero));
        return box;
    }

    public bool loaded()
    {
        foreach (var l in layers) if (!l.loaded()) return false;
        return true;
    }

    /// <summary>Whether what stands on the map shows only inside the masks (the ship's hull) or whole.</summary>
    public void setMask(bool on)
    {
        mask = on;
        foreach (var l in layers) l.setMask(on);
    }
}
