/*
 * Evaluates a colour ramp whose colour and alpha live in two separate key arrays, which may differ
 * in length and times. Evaluate clamps the time, then EvalColor and EvalAlpha each ask Segment for
 * the key to start from and blend towards the next. Segment scans forward and relies on ascending
 * times; the constructor taking keys sorts them, but code assigning the arrays must keep that
 * order itself.
 */
namespace Quorvale.Engine;

internal interface ITimedKey { float Time { get; } }
public struct GradientColorKey : ITimedKey { public Color color; public float time; public GradientColorKey(Color c, float t) { color = c; time = t; } readonly float ITimedKey.Time => time; }
public struct GradientAlphaKey : ITimedKey { public float alpha; public float time; public GradientAlphaKey(float a, float t) { alpha = a; time = t; } readonly float ITimedKey.Time => time; }

/// <summary>A colour ramp over t in [0, 1] with linear blending between keys.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = { new(Color.white, 0), new(Color.white, 1) };
    public GradientAlphaKey[] alphaKeys = { new(1, 0), new(1, 1) };

    public Gradient() { }
    public Gradient(params (float time, Color color)[] keys)
    {
        colorKeys = keys.Select(k => new GradientColorKey(k.color, k.time)).OrderBy(k => k.time).ToArray();
        alphaKeys = keys.Select(k => new GradientAlphaKey(k.color.a, k.time)).OrderBy(k => k.time).ToArray();
    }

    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        var c = EvalColor(t);
        // Replaces the alpha that came with the colour keys; only alphaKeys decide transparency.
        c.a = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var keys = colorKeys;
        // Must precede Segment, which reads keys[0] unconditionally.
        if (keys.Length == 0) return Color.white;
        int i = Segment(keys, t, out float f);
        // A zero fraction also covers the last key, where reading i + 1 would run off the array.
        return f <= 0 ? keys[i].color : Color.Lerp(keys[i].color, keys[i + 1].color, f);
    }

    float EvalAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        int i = Segment(keys, t, out float f);
        return f <= 0 ? keys[i].alpha : Mathf.Lerp(keys[i].alpha, keys[i + 1].alpha, f);
    }

    /// <summary>The key a time falls after and how far it is towards the next one (0 when on or outside the ends).</summary>
    static int Segment<TKey>(TKey[] keys, float t, out float fraction) where TKey : struct, ITimedKey
    {
        fraction = 0;
        if (t <= keys[0].Time) return 0;
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = keys[i].Time;
            // With keys at 0, 0.5, 0.5 and 1, time 0.5 stops at the first of the pair and 0.6
            // blends from the second, which makes a hard step.
            if (t > t1) continue;
            float t0 = keys[i - 1].Time, span = t1 - t0;
            if (span <= 0) return i;
            // For keys at 0.2 and 0.6, time 0.3 gives 0.25 and the index of the key at 0.2.
            fraction = (t - t0) / span;
            return i - 1;
        }
        return keys.Length - 1;
    }
}
