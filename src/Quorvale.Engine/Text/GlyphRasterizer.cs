namespace Quorvale.Engine;

/// <summary>A glyph drawn to coverage: alpha bytes, rows from the top, and where it sits from the pen.</summary>
public sealed class GlyphBitmap
{
    public int Width, Height;
    /// <summary>Left edge from the pen position, in pixels.</summary>
    public int OffsetX;
    /// <summary>Top edge above the baseline, in pixels (positive is up).</summary>
    public int OffsetTop;
    public byte[] Alpha = Array.Empty<byte>();
}

/// <summary>
/// Turns outlines into anti-aliased coverage. Each line segment adds its exact signed area to an
/// accumulation buffer; a running sum along the rows then gives the covered fraction of every pixel
/// (non-zero winding), so edges are smooth without supersampling.
/// </summary>
public static class GlyphRasterizer
{
    [ThreadStatic] static float[]? scratch;

    public static GlyphBitmap Rasterize(TrueTypeFace face, int glyph, float pixelSize)
    {
        float scale = pixelSize / face.UnitsPerEm;
        var (xMin, yMin, xMax, yMax) = face.Bounds(glyph);
        var bmp = new GlyphBitmap();
        if (xMax <= xMin || yMax <= yMin) return bmp;
        int x0 = (int)MathF.Floor(xMin * scale) - 1, x1 = (int)MathF.Ceiling(xMax * scale) + 1;
        int yTop = (int)MathF.Ceiling(yMax * scale) + 1, yBottom = (int)MathF.Floor(yMin * scale) - 1;
        int w = x1 - x0, h = yTop - yBottom;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return bmp;
        // A damaged outline reads as none: nothing to draw, nothing to place in the atlas.
        var outline = face.Outline(glyph);
        if (outline.Count == 0) return bmp;
        bmp.Width = w; bmp.Height = h; bmp.OffsetX = x0; bmp.OffsetTop = yTop;
        int n = w * h + w + 4;
        var acc = scratch != null && scratch.Length >= n ? scratch : (scratch = new float[Math.Max(n, 4096)]);
        Array.Clear(acc, 0, n);
        foreach (var contour in outline)
            DrawContour(contour, p => new Vector2(p.X * scale - x0, yTop - p.Y * scale), acc, w, h);
        var alpha = new byte[w * h];
        float sum = 0;
        for (int i = 0; i < w * h; i++)
        {
            sum += acc[i];
            float a = MathF.Min(MathF.Abs(sum), 1f);
            alpha[i] = (byte)(a * 255f + 0.5f);
        }
        bmp.Alpha = alpha;
        return bmp;
    }

    static void DrawContour(List<OutlinePoint> pts, Func<Vector2, Vector2> map, float[] acc, int w, int h)
    {
        int n = pts.Count;
        // Start from an on-curve point; if there is none, the midpoint of the first two controls is one.
        int start = pts.FindIndex(p => p.OnCurve);
        Vector2 first;
        if (start < 0) { first = (P(pts[0]) + P(pts[1])) * 0.5f; start = 0; }
        else first = P(pts[start]);
        var cur = first;
        Vector2? control = null;
        for (int k = 1; k <= n; k++)
        {
            var pt = pts[(start + k) % n];
            var p = P(pt);
            if (pt.OnCurve)
            {
                if (control is Vector2 c) Quad(map(cur), map(c), map(p), acc, w, h);
                else Line(map(cur), map(p), acc, w, h);
                cur = p; control = null;
            }
            else
            {
                if (control is Vector2 c)
                {
                    var mid = (c + p) * 0.5f;
                    Quad(map(cur), map(c), map(mid), acc, w, h);
                    cur = mid;
                }
                control = p;
            }
        }
        if (control is Vector2 last) Quad(map(cur), map(last), map(first), acc, w, h);
        else if (cur != first) Line(map(cur), map(first), acc, w, h);
    }

    static Vector2 P(OutlinePoint p) => new(p.X, p.Y);

    static void Quad(Vector2 p0, Vector2 p1, Vector2 p2, float[] acc, int w, int h)
    {
        var dev = p0 - 2 * p1 + p2;
        float devsq = dev.LengthSquared();
        if (devsq < 0.333f) { Line(p0, p2, acc, w, h); return; }
        int segments = 1 + (int)MathF.Floor(MathF.Sqrt(MathF.Sqrt(3f * devsq)));
        var prev = p0;
        for (int i = 1; i <= segments; i++)
        {
            float t = (float)i / segments, u = 1 - t;
            var p = u * u * p0 + 2 * u * t * p1 + t * t * p2;
            Line(prev, p, acc, w, h);
            prev = p;
        }
    }

    /// <summary>Adds the signed area a segment sweeps to the left of it, pixel by pixel.</summary>
    static void Line(Vector2 a, Vector2 b, float[] acc, int w, int h)
    {
        if (MathF.Abs(a.Y - b.Y) <= float.Epsilon) return;
        float dir;
        if (a.Y < b.Y) dir = 1f; else { dir = -1f; (a, b) = (b, a); }
        float dxdy = (b.X - a.X) / (b.Y - a.Y);
        float x = a.X;
        int y0 = (int)MathF.Max(0, a.Y);
        if (a.Y < 0) x -= a.Y * dxdy;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(b.Y));
        for (int y = y0; y < yEnd; y++)
        {
            int row = y * w;
            float dy = MathF.Min(y + 1, b.Y) - MathF.Max(y, a.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float lo = MathF.Min(x, xnext), hi = MathF.Max(x, xnext);
            float loFloor = MathF.Floor(lo);
            int loi = (int)loFloor;
            float hiCeil = MathF.Ceiling(hi);
            int hii = (int)hiCeil;
            if (loi < 0 || hii >= w + 1) { x = xnext; if (loi < 0) { acc[row] += d; } continue; }
            if (hii <= loi + 1)
            {
                float xmf = 0.5f * (x + xnext) - loFloor;
                acc[row + loi] += d - d * xmf;
                acc[row + loi + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (hi - lo);
                float lof = lo - loFloor;
                float a0 = 0.5f * s * (1 - lof) * (1 - lof);
                float hif = hi - hiCeil + 1;
                float am = 0.5f * s * hif * hif;
                acc[row + loi] += d * a0;
                if (hii == loi + 2) acc[row + loi + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - lof);
                    acc[row + loi + 1] += d * (a1 - a0);
                    for (int xi = loi + 2; xi < hii - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (hii - loi - 3) * s;
                    acc[row + hii - 1] += d * (1 - a2 - am);
                }
                acc[row + hii] += d * am;
            }
            x = xnext;
        }
    }
}
