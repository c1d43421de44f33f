namespace Quorvale.ArtGen;

public readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb Hex(string hex)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Rgb(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static readonly Rgb White = new(1, 1, 1);
    public static readonly Rgb Black = new(0, 0, 0);

    public Rgb Mix(Rgb o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
    public Rgb Lighten(float t) => Mix(White, t);
    /// <summary>Darkens toward the palette's ink rather than pure black, which keeps shades from going muddy.</summary>
    public Rgb Darken(float t) => Mix(Palette.Ink, t);
    public Rgb Scale(float k) => new(R * k, G * k, B * k);
}

/// <summary>Float RGBA canvas with premultiplied alpha, composited with "over".</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    readonly float[] px = new float[width * height * 4];

    public delegate float Sdf(float x, float y);
    public delegate Rgb Shader(float x, float y);

    public void Blend(int x, int y, Rgb c, float alpha)
    {
        if (alpha <= 0 || x < 0 || y < 0 || x >= Width || y >= Height) return;
        alpha = MathF.Min(alpha, 1);
        int i = (y * Width + x) * 4;
        float k = 1 - alpha;
        px[i] = c.R * alpha + px[i] * k;
        px[i + 1] = c.G * alpha + px[i + 1] * k;
        px[i + 2] = c.B * alpha + px[i + 2] * k;
        px[i + 3] = alpha + px[i + 3] * k;
    }

    /// <summary>
    /// Fills where the signed distance (pixels, negative inside) is below zero,
    /// with a one-pixel ramp across the edge for anti-aliasing.
    /// </summary>
    public void Fill(Sdf sdf, Shader shader, float opacity = 1)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float cov = Math.Clamp(0.5f - sdf(cx, cy), 0, 1);
                if (cov > 0) Blend(x, y, shader(cx, cy), cov * opacity);
            }
    }

    public void Fill(Sdf sdf, Rgb color, float opacity = 1) => Fill(sdf, (_, _) => color, opacity);

    /// <summary>Per-pixel colour and alpha, for soft shapes like glows and shadows.</summary>
    public void Paint(Func<float, float, (Rgb Color, float Alpha)> f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (c, a) = f(x + 0.5f, y + 0.5f);
                Blend(x, y, c, a);
            }
    }

    public Image ToImage()
    {
        var img = new Image(Width, Height);
        for (int p = 0; p < Width * Height; p++)
        {
            float a = px[p * 4 + 3];
            byte ab = ToByte(a);
            img.Rgba[p * 4 + 3] = ab;
            if (ab == 0) continue; // fully clear pixels stay 0,0,0,0
            for (int c = 0; c < 3; c++)
                img.Rgba[p * 4 + c] = ToByte(px[p * 4 + c] / a);
        }
        return img;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public static class Shapes
{
    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    public static Canvas.Sdf RoundRect(float x0, float y0, float x1, float y1, float r) => (x, y) =>
    {
        float hx = (x1 - x0) / 2, hy = (y1 - y0) / 2;
        float qx = MathF.Abs(x - (x0 + hx)) - (hx - r);
        float qy = MathF.Abs(y - (y0 + hy)) - (hy - r);
        return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Canvas.Sdf Circle(float cx, float cy, float r) => (x, y) => Length(x - cx, y - cy) - r;

    /// <summary>Exact distance to a 2:1 (or any) rhombus centred on (cx, cy).</summary>
    public static Canvas.Sdf Diamond(float cx, float cy, float hw, float hh)
    {
        float k = hw * hh / MathF.Sqrt(hw * hw + hh * hh);
        return (x, y) => (MathF.Abs(x - cx) / hw + MathF.Abs(y - cy) / hh - 1) * k;
    }

    public static Canvas.Sdf Polygon(params (float X, float Y)[] v) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            float ex = v[i].X - v[j].X, ey = v[i].Y - v[j].Y;
            float wx = x - v[j].X, wy = y - v[j].Y;
            float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            d = MathF.Min(d, Length(wx - ex * t, wy - ey * t));
            if ((v[i].Y > y) != (v[j].Y > y) && x < ex * (y - v[j].Y) / ey + v[j].X)
                inside = !inside;
        }
        return inside ? -d : d;
    };

    public static Canvas.Sdf Offset(this Canvas.Sdf s, float dx, float dy) => (x, y) => s(x - dx, y - dy);
    public static Canvas.Sdf Grow(this Canvas.Sdf s, float by) => (x, y) => s(x, y) - by;
}

/// <summary>
/// Hash-based value noise, periodic so a texture drawn in a tile's (u, v)
/// space wraps seamlessly onto its neighbours. Our own hash instead of
/// System.Random keeps the pictures identical across runtime versions.
/// </summary>
public static class Noise
{
    public static uint Hash(int x, int y, uint seed)
    {
        uint h = seed * 0x9E3779B9u ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    public static float Rand(int x, int y, uint seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0x1000000;

    static int Wrap(int v, int period) => ((v % period) + period) % period;

    /// <summary>Smooth value noise in [0, 1) with the lattice repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Rand(Wrap(ix, period), Wrap(iy, period), seed);
        float b = Rand(Wrap(ix + 1, period), Wrap(iy, period), seed);
        float c = Rand(Wrap(ix, period), Wrap(iy + 1, period), seed);
        float d = Rand(Wrap(ix + 1, period), Wrap(iy + 1, period), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum over (u, v) in tile space; each octave doubles the period so it stays seamless.</summary>
    public static float Fbm(float u, float v, int period, int octaves, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            int p = period << o;
            sum += amp * Value(u * p, v * p, p, seed + (uint)o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Periodic cellular noise: distances to the nearest and second-nearest feature point, in cell units.</summary>
    public static (float F1, float F2, int CellX, int CellY) Worley(float x, float y, int period, uint seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float f1 = 9, f2 = 9;
        int bx = 0, by = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int cx = Wrap(ix + dx, period), cy = Wrap(iy + dy, period);
                float px = ix + dx + Rand(cx, cy, seed), py = iy + dy + Rand(cx, cy, seed + 7);
                float d = Shapes.Length(px - x, py - y);
                if (d < f1) { f2 = f1; f1 = d; bx = cx; by = cy; }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, bx, by);
    }
}
