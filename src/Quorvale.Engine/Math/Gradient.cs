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
        if (t <= colorKeys[0].time) return colorKeys[0].color;
        for (int i = 1; i < colorKeys.Length; i++)
        {
            if (t <= colorKeys[i].time)
            {
                var k0 = colorKeys[i - 1]; var k1 = colorKeys[i];
                float span = k1.time - k0.time;
                return Color.Lerp(k0.color, k1.color, span > 0 ? (t - k0.time) / span : 1f);
            }
        }
        return colorKeys[^1].color;
    }

    float EvalAlpha(float t)
    {
        if (alphaKeys.Length == 0) return 1f;
        if (t <= alphaKeys[0].time) return alphaKeys[0].alpha;
        for (int i = 1; i < alphaKeys.Length; i++)
        {
            if (t <= alphaKeys[i].time)
            {
                var k0 = alphaKeys[i - 1]; var k1 = alphaKeys[i];
                float span = k1.time - k0.time;
                return Mathf.Lerp(k0.alpha, k1.alpha, span > 0 ? (t - k0.time) / span : 1f);
            }
        }
        return alphaKeys[^1].alpha;
    }
}
