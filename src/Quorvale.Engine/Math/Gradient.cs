namespace Quorvale.Engine;

public struct GradientColorKey { public Color color; public float time; public GradientColorKey(Color c, float t) { color = c; time = t; } }
public struct GradientAlphaKey { public float alpha; public float time; public GradientAlphaKey(float a, float t) { alpha = a; time = t; } }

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
        c.a = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float f = Fraction(keys[i - 1].time, keys[i].time, t);
            return f <= 0 ? keys[i].color : Color.Lerp(keys[i - 1].color, keys[i].color, f);
        }
        return keys[^1].color;
    }

    float EvalAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0) return 1f;
        if (t <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float f = Fraction(keys[i - 1].time, keys[i].time, t);
            return f <= 0 ? keys[i].alpha : Mathf.Lerp(keys[i - 1].alpha, keys[i].alpha, f);
        }
        return keys[^1].alpha;
    }

    /// <summary>How far <paramref name="t"/> is from key time t0 to t1 (0 for keys on the same time: the later one holds).</summary>
    static float Fraction(float t0, float t1, float t)
    {
        float span = t1 - t0;
        return span > 0 ? (t - t0) / span : 0;
    }
}
