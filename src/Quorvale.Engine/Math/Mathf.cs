/*
 * Provides stateless number helpers, several built on one another: Clamp01 limits the blends, and
 * Repeat underlies PingPong and DeltaAngle. PerlinNoise hashes the four corners of a grid cell,
 * turns each hash into a slope with Grad and blends the results using Fade. It has no seed, so the
 * same point gives the same value on each call.
 */
namespace Quorvale.Engine;

/// <summary>Single-precision helpers. Rounding is to the nearest integer with halves to even.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    /// <summary>
    /// The smallest positive float, far too small to serve as a general comparison tolerance;
    /// Approximately is meant for that.
    /// </summary>
    public const float Epsilon = float.Epsilon;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Descending ranges work: from 10 to 0, the
    /// value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The curve 3t² - 2t³ is flat at both ends; 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    /// <summary>
    /// Floor makes negatives wrap upwards, so -30 with length 360 gives 330. The clamp absorbs
    /// rounding error; length must be above zero.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length)
    {
        // Wraps over a there-and-back trip: with length 3, time 4 is one past the turn and returns
        // 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
    /// <summary>
    /// Landing on the target once it is within maxDelta prevents overshoot. A negative maxDelta
    /// moves away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// The tolerance grows with the inputs, about 0.001 near 1000, with a tiny floor so that values
    /// at zero can still match.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign returns 0 for it.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Abs(float f) => MathF.Abs(f);
    public static int Abs(int v) => Math.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Round(float f) => MathF.Round(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20. An exact half turn
        // stays +180.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Smooth 2D gradient noise with values in [0, 1].</summary>
    public static float PerlinNoise(float x, float y)
    {
        // Floor, not a plain cast, keeps negative points in the right cell. At whole-number
        // coordinates every contributing offset is zero, so the result there is 0.5.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        float u = Fade(xf), v = Fade(yf);
        int aa = Hash(xi, yi), ab = Hash(xi, yi + 1), ba = Hash(xi + 1, yi), bb = Hash(xi + 1, yi + 1);
        float x1 = LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = LerpUnclamped(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = LerpUnclamped(x1, x2, v); // about -0.707..0.707
        return Clamp01(n * 0.7071f + 0.5f);
    }
    /// <summary>
    /// Its first and second derivatives vanish at 0 and 1, so neighbouring cells join without a
    /// visible crease.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static int Hash(int x, int y)
    {
        unchecked
        {
            // Negative coordinates and overflowing products wrap on purpose; unchecked keeps that
            // working in a checked build.
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps three bits, 0 to 7, one for each direction in Grad.
            return (int)((h ^ (h >> 16)) & 7);
        }
    }
    static float Grad(int h, float x, float y) => h switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
}
