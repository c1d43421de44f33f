namespace Quorvale.Tiles;

/// <summary>
/// The shape of one tile, shared by every map: <see cref="width"/> steps to the next column (j + 1),
/// <see cref="height"/> to the next line (i + 1). Measured once from three markers when it wakes, so
/// it runs before anything that places or converts cells.
/// </summary>
[RunState, ExecutionOrder(-500)]
public sealed class TileSize : Behaviour
{
    public Transform? p0, pw, ph;

    public static Vector2 width, height;

    public static void ResetRunState() { width = default; height = default; }

    protected override void Awake()
    {
        if (p0 == null || pw == null || ph == null) return;
        var o = p0.position;
        width = new Vector2(pw.position.X - o.X, pw.position.Y - o.Y);
        height = new Vector2(ph.position.X - o.X, ph.position.Y - o.Y);
    }

    /// <summary>The offset of v.x columns and v.y lines (note the order: column first).</summary>
    public static Vector2 getPos(Vector2 v) => width * v.X + height * v.Y;

    /// <summary>The inverse of <see cref="getPos"/>: columns in x, lines in y.</summary>
    public static Vector2 getIsoPos(Vector2 p)
    {
        var oh = ortho(height);
        var ow = ortho(width);
        float dw = Vector2.Dot(width, oh), dh = Vector2.Dot(height, ow);
        if (dw == 0 || dh == 0) return Vector2.Zero;
        return new Vector2(Vector2.Dot(p, oh) / dw, Vector2.Dot(p, ow) / dh);
    }

    public static Vector2 ortho(Vector2 v) => new(v.Y, -v.X);
}
