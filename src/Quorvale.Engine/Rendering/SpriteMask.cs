namespace Quorvale.Engine;

/// <summary>
/// A convex outline (in its object's space) that sprite renderers can be clipped to: a renderer marked
/// <see cref="SpriteMaskInteraction.VisibleInsideMask"/> shows only where some live mask covers it, one
/// marked <see cref="SpriteMaskInteraction.VisibleOutsideMask"/> only where none does. Several masks
/// together make a shape no single convex outline can (a ship's hull of rooms). The clipping is done on
/// the quads themselves, so it works with every shader and on the headless backend alike.
/// </summary>
public sealed class SpriteMask : Component
{
    public bool enabled = true;
    /// <summary>The outline's corners in order (either way round); it must be convex.</summary>
    public Vector2[] points = Array.Empty<Vector2>();

    public bool isLive => enabled && go != null && gameObject.activeInHierarchy && points.Length >= 3;

    internal override void OnAttached() => World.Current.Masks.Add(this);
    internal override void OnDetached() => World.Current.Masks.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (SpriteMask)source;
        enabled = s.enabled;
        points = (Vector2[])s.points.Clone();
    }
}

/// <summary>
/// Cuts quads to the live masks of one camera's view. Masks are turned into target pixels once per
/// collect; each cut piece is a convex polygon drawn as quads with their own corner coordinates.
/// Nothing is allocated per frame once the buffers have grown.
/// </summary>
internal sealed class MaskClipper
{
    const int MaxVerts = 24;

    struct V
    {
        public Vector2 p, t;
        public V(Vector2 p, Vector2 t) { this.p = p; this.t = t; }
    }

    // Per mask: its edges as inward half-planes (n · p >= c) and its pixel box.
    Vector3[] edges = new Vector3[64];
    int[] start = new int[8], count = new int[8];
    Vector4[] boxes = new Vector4[8];
    int masks;

    public int Count => masks;

    public void Begin(List<SpriteMask> all, in CameraView view)
    {
        masks = 0;
        int e = 0;
        foreach (var m in all)
        {
            if (!m.isLive) continue;
            if (masks == start.Length)
            {
                Array.Resize(ref start, masks * 2); Array.Resize(ref count, masks * 2); Array.Resize(ref boxes, masks * 2);
            }
            int n = m.points.Length;
            if (e + n > edges.Length) Array.Resize(ref edges, Math.Max(edges.Length * 2, e + n));
            var mtx = m.transform.localToWorldMatrix;
            float area = 0;
            Vector2 mn = new(float.MaxValue), mx = new(float.MinValue);
            for (int k = 0; k < n; k++)
            {
                var a = view.ToPixels(Vector2.Transform(m.points[k], mtx));
                var b = view.ToPixels(Vector2.Transform(m.points[(k + 1) % n], mtx));
                area += a.X * b.Y - b.X * a.Y;
                mn = Vector2.Min(mn, a); mx = Vector2.Max(mx, a);
            }
            float side = area >= 0 ? 1 : -1;
            for (int k = 0; k < n; k++)
            {
                var a = view.ToPixels(Vector2.Transform(m.points[k], mtx));
                var b = view.ToPixels(Vector2.Transform(m.points[(k + 1) % n], mtx));
                var d = b - a;
                // Inside lies to the left of each edge for one winding, to the right for the other.
                var normal = new Vector2(-d.Y, d.X) * side;
                edges[e + k] = new Vector3(normal, Vector2.Dot(normal, a));
            }
            start[masks] = e;
            count[masks] = n;
            boxes[masks] = new Vector4(mn.X, mn.Y, mx.X, mx.Y);
            e += n;
            masks++;
        }
    }

    /// <summary>Adds the parts of <paramref name="q"/> the interaction lets show.</summary>
    public void Add(DrawList list, in Quad q, SpriteMaskInteraction how)
    {
        Span<V> poly = stackalloc V[4];
        poly[0] = new V(q.p0, q.cornerUV ? q.t0 : new Vector2(q.u0, q.v0));
        poly[1] = new V(q.p1, q.cornerUV ? q.t1 : new Vector2(q.u1, q.v0));
        poly[2] = new V(q.p2, q.cornerUV ? q.t2 : new Vector2(q.u1, q.v1));
        poly[3] = new V(q.p3, q.cornerUV ? q.t3 : new Vector2(q.u0, q.v1));
        var box = Box(poly);
        if (how == SpriteMaskInteraction.VisibleOutsideMask)
        {
            bool touched = false;
            for (int m = 0; m < masks && !touched; m++) touched = Overlaps(box, boxes[m]);
            if (!touched) { list.Add(q); return; }
            Subtract(list, q, poly, 0, masks);
            return;
        }
        Span<V> piece = stackalloc V[MaxVerts];
        for (int m = 0; m < masks; m++)
        {
            if (!Overlaps(box, boxes[m])) continue;
            // Whole inside the first mask it meets, and no earlier mask to share with: drawn as it is.
            if (AllInside(poly, m) && !EarlierOverlap(box, m)) { list.Add(q); return; }
            int n = Clip(poly, piece, m);
            // Where earlier masks overlap this one, they have drawn it already.
            if (n >= 3) Subtract(list, q, piece[..n], 0, m);
        }
    }

    bool EarlierOverlap(Vector4 box, int m)
    {
        for (int k = 0; k < m; k++) if (Overlaps(box, boxes[k])) return true;
        return false;
    }

    /// <summary>Draws what of <paramref name="poly"/> lies outside masks <paramref name="from"/> to <paramref name="to"/> − 1.</summary>
    void Subtract(DrawList list, in Quad q, ReadOnlySpan<V> poly, int from, int to)
    {
        if (from == to) { Emit(list, q, poly); return; }
        if (!Overlaps(Box(poly), boxes[from])) { Subtract(list, q, poly, from + 1, to); return; }
        // Inside edges 0..t−1 of the mask and outside edge t: the pieces of poly the mask leaves, none overlapping.
        Span<V> inside = stackalloc V[MaxVerts];
        Span<V> scratch = stackalloc V[MaxVerts];
        Span<V> outside = stackalloc V[MaxVerts];
        poly.CopyTo(inside);
        int n = poly.Length;
        for (int t = 0; t < count[from] && n >= 3; t++)
        {
            var e = edges[start[from] + t];
            int o = HalfPlane(inside[..n], outside, e, keepInside: false);
            if (o >= 3) Subtract(list, q, outside[..o], from + 1, to);
            n = HalfPlane(inside[..n], scratch, e, keepInside: true);
            scratch[..n].CopyTo(inside);
        }
    }

    int Clip(ReadOnlySpan<V> poly, Span<V> into, int m)
    {
        Span<V> scratch = stackalloc V[MaxVerts];
        poly.CopyTo(into);
        int n = poly.Length;
        for (int t = 0; t < count[m] && n >= 3; t++)
        {
            n = HalfPlane(into[..n], scratch, edges[start[m] + t], keepInside: true);
            scratch[..n].CopyTo(into);
        }
        return n;
    }

    bool AllInside(ReadOnlySpan<V> poly, int m)
    {
        for (int t = 0; t < count[m]; t++)
        {
            var e = edges[start[m] + t];
            foreach (var v in poly) if (e.X * v.p.X + e.Y * v.p.Y < e.Z) return false;
        }
        return true;
    }

    /// <summary>One step of polygon clipping against a half-plane, carrying the texture coordinates along.</summary>
    static int HalfPlane(ReadOnlySpan<V> src, Span<V> dst, Vector3 e, bool keepInside)
    {
        int n = 0;
        for (int k = 0; k < src.Length; k++)
        {
            var a = src[k];
            var b = src[(k + 1) % src.Length];
            float da = e.X * a.p.X + e.Y * a.p.Y - e.Z, db = e.X * b.p.X + e.Y * b.p.Y - e.Z;
            if (!keepInside) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (ina && n < dst.Length) dst[n++] = a;
            if (ina != inb && n < dst.Length)
            {
                float s = da / (da - db);
                dst[n++] = new V(Vector2.Lerp(a.p, b.p, s), Vector2.Lerp(a.t, b.t, s));
            }
        }
        return n;
    }

    /// <summary>A convex polygon as a fan of quads (a last triangle as a quad with two equal corners).</summary>
    static void Emit(DrawList list, in Quad q, ReadOnlySpan<V> poly)
    {
        if (poly.Length < 3) return;
        var piece = q;
        piece.cornerUV = true;
        for (int k = 1; k + 1 < poly.Length; k += 2)
        {
            var c = k + 2 < poly.Length ? poly[k + 2] : poly[k + 1];
            piece.p0 = poly[0].p; piece.t0 = poly[0].t;
            piece.p1 = poly[k].p; piece.t1 = poly[k].t;
            piece.p2 = poly[k + 1].p; piece.t2 = poly[k + 1].t;
            piece.p3 = c.p; piece.t3 = c.t;
            list.Add(piece);
        }
    }

    static Vector4 Box(ReadOnlySpan<V> poly)
    {
        Vector2 mn = poly[0].p, mx = poly[0].p;
        foreach (var v in poly) { mn = Vector2.Min(mn, v.p); mx = Vector2.Max(mx, v.p); }
        return new Vector4(mn.X, mn.Y, mx.X, mx.Y);
    }

    static bool Overlaps(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;
}
