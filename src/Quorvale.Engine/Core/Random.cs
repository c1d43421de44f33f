namespace Quorvale.Engine;

/// <summary>A source of uniform 32-bit words (replaceable in tests).</summary>
public interface IRandomSource
{
    uint NextUInt();
    void Seed(int seed);
}

/// <summary>Xorshift128 seeded through a 32-bit mixing step.</summary>
public sealed class XorShiftSource : IRandomSource
{
    uint x, y, z, w;
    public XorShiftSource(int seed) => Seed(seed);
    public void Seed(int seed)
    {
        unchecked
        {
            x = (uint)seed;
            y = x * 1812433253u + 1;
            z = y * 1812433253u + 1;
            w = z * 1812433253u + 1;
        }
    }
    public uint NextUInt()
    {
        unchecked
        {
            uint t = x ^ (x << 11);
            x = y; y = z; z = w;
            return w = w ^ (w >> 19) ^ t ^ (t >> 8);
        }
    }
}

/// <summary>One random stream with the engine's ranges.</summary>
public sealed class RandomStream
{
    public IRandomSource Source { get; set; }
    public RandomStream(IRandomSource source) => Source = source;

    public void InitState(int seed) => Source.Seed(seed);

    /// <summary>A real in [0, 1]; both ends can come up.</summary>
    public float value => (Source.NextUInt() & 0x7FFFFFu) / 8388607f;

    /// <summary>A real in [a, b]; both ends can come up.</summary>
    public float Range(float a, float b)
    {
        float t = value;
        return b * t + a * (1f - t);
    }

    /// <summary>A whole number in [a, b): never b (a when a == b).</summary>
    public int Range(int a, int b)
    {
        if (a == b) return a;
        if (a < b) return (int)(a + (long)(Source.NextUInt() % (uint)((long)b - a)));
        return (int)(a - (long)(Source.NextUInt() % (uint)((long)a - b)));
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            float ang = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(ang) * r, MathF.Sin(ang) * r);
        }
    }

    public Vector2 onUnitCircle
    {
        get { float ang = Range(0f, MathF.PI * 2f); return new Vector2(MathF.Cos(ang), MathF.Sin(ang)); }
    }
}

/// <summary>
/// The engine's generator for game rules, plus a separate cosmetic stream for looks only
/// (shake direction, particle spread), so drawing never changes what the game draws next.
/// </summary>
public static class Random
{
    public static RandomStream Main { get; private set; } = new(new XorShiftSource(Environment.TickCount));
    public static RandomStream Cosmetic { get; private set; } = new(new XorShiftSource(Environment.TickCount ^ 0x5bd1e995));

    public static void InitState(int seed) => Main.InitState(seed);
    public static float value => Main.value;
    public static float Range(float a, float b) => Main.Range(a, b);
    public static int Range(int a, int b) => Main.Range(a, b);
    public static Vector2 insideUnitCircle => Main.insideUnitCircle;

    internal static void Reset(int seed)
    {
        Main = new RandomStream(new XorShiftSource(seed));
        Cosmetic = new RandomStream(new XorShiftSource(seed ^ 0x5bd1e995));
    }
}
