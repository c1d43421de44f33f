/*
 * Runs two animations in turn, each on its own clock. Animate places the floating label and starts
 * clock t; Update carries it toward endPos and, once t passes duration, hides it and calls Pulse,
 * which starts hit_t for the second half of Update. Without a source transform, Animate goes
 * straight to Pulse. The pulse starts from the look that OnEnable captured.
 */
using Quorvale.Core.Widgets;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core.Animations;

/// <summary>
/// Shows a change of a counter: a "+N" label floats by it and fades, then the counter's own text
/// pulses in the gain or loss colour. Unscaled time, so it plays during battles too.
/// </summary>
public sealed class ValueChangeAnim : Behaviour
{
    public Transform? endPos;
    public Animator? anim;
    public Text? animText;
    public Text? text;
    public float startDelay = 1, duration = 2, animDuration = 2;
    public bool positiveChar = true;
    public bool moneyFormat;
    public Color positiveColor = new(0, 1, 0, 1), negativeColor = new(1, 0, 0, 1);
    public float animScale = 2;
    public Color startColor;
    public Vector3 startScale;
    public Vector3 startPos;
    public float t, hit_t;
    public float value;
    public bool hit;

    protected override void OnEnable()
    {
        text?.gameObject.SetActive(false);
        if (animText != null)
        {
            // A zero scale means the resting look has not been captured yet. It is taken once, so
            // enabling again after an interrupted pulse restores that look instead of adopting a
            // half-grown one.
            if (startScale == Vector3.Zero)
            {
                startScale = animText.transform.localScale;
                startColor = animText.color;
            }
            animText.color = startColor;
            animText.transform.localScale = startScale;
        }
        hit = false;
    }

    public void Animate(float v, Transform? trans)
    {
        value = v;
        if (trans == null) { Pulse(); return; }
        // A RectTransform's position is used as it is; any other transform is projected to the
        // screen when there is a main camera.
        startPos = trans is RectTransform || Camera.main is not { } cam ? trans.position : cam.WorldToScreenPoint(trans.position);
        if (text != null)
        {
            text.gameObject.SetActive(true);
            text.color = value > 0 ? positiveColor : negativeColor;
            text.transform.position = startPos;
            Span<char> shown = stackalloc char[LabelRoom];
            text.SetText(shown[..Format(shown, value, positiveChar, moneyFormat)]);
        }
        hit = false;
        // Below zero the clamped progress stays 0, so the label waits at its start, fully opaque,
        // for startDelay seconds.
        t = -startDelay;
    }

    /// <summary>"+1,250" in money form (whole, toward zero), else "+5.0" / "-40.0".</summary>
    public static string Label(float value, bool positiveChar, bool moneyFormat)
    {
        Span<char> shown = stackalloc char[LabelRoom];
        return new string(shown[..Format(shown, value, positiveChar, moneyFormat)]);
    }

    /// <summary>Room for the sign and the longest number either form writes.</summary>
    const int LabelRoom = 48;

    /// <summary>Writes the label into <paramref name="into"/> (the money form groups thousands as the wallets do); its length.</summary>
    static int Format(Span<char> into, float value, bool positiveChar, bool moneyFormat)
    {
        int n = 0;
        // The sign is judged before truncation: in money form 0.5 gives "+0" and -0.5 gives "0".
        // Negative numbers get their minus from the formatter.
        if (value > 0 && positiveChar) into[n++] = '+';
        bool ok = moneyFormat
            ? ((long)MathF.Truncate(value)).TryFormat(into[n..], out int written, "N0", Inv.Culture)
            : value.TryFormat(into[n..], out written, "0.0", Inv.Culture);
        return ok ? n + written : n;
    }

    /// <summary>True while the floating label is shown.</summary>
    public bool isEnd() => text != null && text.gameObject.activeSelf;

    void Pulse()
    {
        if (anim != null) anim.Play(value > 0 ? "Good" : value < 0 ? "Bad" : "Idle");
        hit_t = 0;
        hit = true;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (text != null && text.gameObject.activeSelf)
        {
            t += dt;
            float f = Mathf.Clamp01(t / duration);
            if (t > duration)
            {
                text.gameObject.SetActive(false);
                Pulse();
            }
            // The cube makes a slow start: halfway through, the label has covered 0.125 of the
            // path and its alpha is 0.875.
            float g = f * f * f;
            if (endPos != null) text.transform.position = Vector3.Lerp(startPos, endPos.position, g);
            var c = text.color;
            text.color = new Color(c.r, c.g, c.b, 1 - g);
        }
        if (!hit || animText == null) return;
        hit_t += dt;
        float h = Mathf.Clamp01(hit_t / animDuration);
        var pulse = value > 0 ? positiveColor : negativeColor;
        // The first half grows and the second shrinks. With animScale 2, h = 0.25 and h = 0.75
        // both give 1.5 times the resting scale.
        if (h < 0.5f)
        {
            animText.color = Color.Lerp(startColor, pulse, 2 * h);
            animText.transform.localScale = Vector3.Lerp(startScale, startScale * animScale, 2 * h);
        }
        else if (h < 1)
        {
            animText.color = Color.Lerp(pulse, startColor, 2 * (h - 0.5f));
            animText.transform.localScale = Vector3.Lerp(startScale * animScale, startScale, 2 * (h - 0.5f));
        }
        else
        {
            animText.color = startColor;
            hit = false;
        }
    }
}
