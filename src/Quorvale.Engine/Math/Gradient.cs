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
        if (colorKeys.Length == 0) return Color.white;
        var (i, f) = Segment(colorKeys.Length, k => colorKeys[k].time, t);
        return f <= 0 ? colorKeys[i].color : Color.Lerp(colorKeys[i].color, colorKeys[i + 1].color, f);
    }

    float EvalAlpha(float t)
    {
        if (alphaKeys.Length == 0) return 1f;
        var (i, f) = Segment(alphaKeys.Length, k => alphaKeys[k].time, t);
        return f <= 0 ? alphaKeys[i].alpha : Mathf.Lerp(alphaKeys[i].alpha, alphaKeys[i + 1].alpha, f);
    }

    /// <summary>The key a time falls after and how far it is towards the next one (0 when on or outside the ends).</summary>
    static (int index, float fraction) Segment(int count, Func<int, float> timeOf, float t)
    {
        if (t <= timeOf(0)) return (0, 0);
        for (int i = 1; i < count; i++)
        {
            float t1 = timeOf(i);
            if (t > t1) continue;
            float t0 = timeOf(i - 1), span = t1 - t0;
            return span > 0 ? (i - 1, (t - t0) / span) : (i, 0);
        }
        return (count - 1, 0);
    }
}
