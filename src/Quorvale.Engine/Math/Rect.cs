/*
 * Defines two boxes with different storage and edge rules. Rect keeps a corner and a size, derives
 * its other edges on demand and leaves its upper edges out of Contains. Bounds keeps a centre and
 * half size, and counts its edges as inside. Neither corrects negative sizes, so callers must pass
 * ordered corners.
 */
namespace Quorvale.Engine;

/// <summary>An axis-aligned rectangle, y up: (x, y) is the lower-left corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>
    /// Leaving out the upper edges means a point on the border shared by two adjoining rectangles
    /// belongs to just one, and an empty rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// Strict comparisons: rectangles that merely touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Without overlap the size becomes zero, not negative: spans 0..2 and 5..8 give x 5 and
        // width 0.
        return MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"Rect({x}, {y}, {width}, {height})");
}

/// <summary>An axis-aligned world box.</summary>
public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    /// <summary>
    /// Depth is ignored, so a point at any Z can be inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    /// <summary>
    /// Changes this value in place, so calling it on a copy leaves the source as it was. A default
    /// Bounds is a point at the origin and would pull the origin in; start from the first real box.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        // Both corners are computed before either field is written, because min and max depend on
        // center and extents together.
        var mn = Vector3.Min(min, b.min); var mx = Vector3.Max(max, b.max);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }
    /// <summary>
    /// Passes the full size, which the constructor halves.
    /// </summary>
    public static Bounds FromMinMax(Vector3 mn, Vector3 mx) => new((mn + mx) * 0.5f, mx - mn);
}
