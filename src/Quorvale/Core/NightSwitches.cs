using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>Shows an object (or its own renderer) only at night, or only by day when inverted.</summary>
public sealed class ShowAtNight : Behaviour
{
    public GameObject? o;
    public bool invert;

    protected override void Update()
    {
        bool v = TimeSystem.isNight() ^ invert;
        if (o != null) { if (o.activeSelf != v) o.SetActive(v); }
        else if (GetComponent<Renderer>() is { } r) r.enabled = v;
    }
}

/// <summary>Switches its animation between a day state and a night state, on any layer, keeping the state's time.</summary>
public sealed class PlayAtNight : Behaviour
{
    public string dayState = "", nightState = "";

    protected override void Update()
    {
        if (GetComponent<Animator>() is { } anim)
            anim.Play(TimeSystem.isNight() ? nightState : dayState, -1, float.NegativeInfinity);
    }
}

/// <summary>A flickering light at night: the sprite glows unlit and its light sprite pulses.</summary>
public sealed class CrazyLight : Behaviour
{
    public float speed = 1f, intensity = 1f, offset;
    public SpriteRenderer? light;
    public float startLightAlpha;

    protected override void Start() => startLightAlpha = light?.color.a ?? 0f;

    protected override void Update()
    {
        float shadeless = 0f, alpha = 0f;
        if (TimeSystem.isNight())
        {
            float w = MathF.Sin(offset + Time.time * speed) * intensity;
            shadeless = MathF.Max(0f, w);
            alpha = Mathf.Clamp01(w) * startLightAlpha;
        }
        GetComponent<Renderer>()?.material.SetFloat("_Shadeless", shadeless);
        if (light != null) light.color = light.color.WithAlpha(alpha);
    }
}
