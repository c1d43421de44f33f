/*
 * Describes animations as data and turns a time into a value. A clip lists tracks and events; a
 * track ties a property at a path to a curve, and a curve finds the two keys around a time and
 * blends their values through the easing shape of the earlier key. No time advances here and no
 * scene object is touched: the animator reads the lists and evaluates the curves. The adding
 * methods keep keys and events sorted by time, but the lists are public, so code that edits them
 * directly must keep that order itself.
 */
namespace Quorvale.Engine;

/// <summary>Easing shapes for curves and tweens: t in 0..1 to progress (may overshoot for back and elastic).</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutElastic, OutBounce, SmoothStep, Step,
}

public static class Easing
{
    /// <summary>
    /// The input is clamped first, so progress outside 0..1 comes from the shape of the back and
    /// elastic curves, not from a late or early time.
    /// </summary>
    public static float Evaluate(Ease e, float t)
    {
        t = Mathf.Clamp01(t);
        // c3 is c1 + 1 so that InBack ends on 1: at t = 1 it gives c3 - c1 = 1. Changing c1 alone
        // keeps the ends right and alters only how far the curve overshoots.
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        switch (e)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2 : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.OutElastic:
                // The ends are pinned because the formula does not land on 1: at t = 1 it gives
                // about 1.0005, which would leave a small error in the final value.
                return t == 0 ? 0 : t == 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
            {
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                // Each bounce is a parabola around its own lowest point, so t becomes the distance
                // from it. This arc is centred on 1.5 / 2.75 with a floor of 0.75; at its edges
                // the distance is 0.5 / 2.75, which adds 0.25 and meets its neighbours at 1.
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1; return n1 * t * t + 0.984375f;
            }
            case Ease.SmoothStep: return t * t * (3 - 2 * t);
            // Holds 0 for the whole stretch and jumps at its very end, which is how a key keeps
            // its value until the next one.
            case Ease.Step: return t < 1 ? 0 : 1;
            default: return t;
        }
    }
}

/// <summary>A key of a curve: its value at a time, and how the stretch to the next key is shaped.</summary>
public struct Keyframe
{
    public float time, value;
    public Ease ease;
    public Keyframe(float time, float value, Ease ease = Ease.Linear) { this.time = time; this.value = value; this.ease = ease; }
}

/// <summary>A value over time through keys; before the first and after the last key it holds.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Evaluate searches this list by halving, so it must stay in ascending time. AddKey sorts
    /// again after each key; direct changes do not.
    /// </summary>
    public readonly List<Keyframe> keys = new();

    public AnimationCurve(params Keyframe[] keyframes) { keys.AddRange(keyframes); Sort(); }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    /// <summary>
    /// Only the first key carries the easing, since a key shapes the stretch after it and the last
    /// key has none.
    /// </summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0, Ease.InOutSine), new Keyframe(t1, v1));
    public static AnimationCurve Eased(Ease ease, float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0, ease), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));
    /// <summary>Steps: each value holds until the next key's time.</summary>
    public static AnimationCurve Steps(params (float time, float value)[] points) =>
        new(points.Select(p => new Keyframe(p.time, p.value, Ease.Step)).ToArray());

    public int length => keys.Count;
    /// <summary>
    /// The time of the last key, not the distance between first and last: keys at 1 and 3 give 3.
    /// </summary>
    public float duration => keys.Count == 0 ? 0 : keys[^1].time;

    public AnimationCurve AddKey(float time, float value, Ease ease = Ease.Linear) { keys.Add(new Keyframe(time, value, ease)); Sort(); return this; }
    /// <summary>
    /// List.Sort is not stable, so keys with equal times may end up in either order.
    /// </summary>
    void Sort() => keys.Sort(static (a, b) => a.time.CompareTo(b.time));

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0;
        // These two returns hold the end values and also settle a curve of one key. Past them the
        // time lies strictly between the first and last key, so the search has two keys to start
        // from.
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int lo = 0, hi = n - 1;
        // Keeps keys[lo].time <= time < keys[hi].time until the two are neighbours. With keys at
        // 0, 1, 2, 3 and time 1.5, lo moves to 1, then hi to 2.
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (keys[mid].time <= time) lo = mid; else hi = mid; }
        var a = keys[lo]; var b = keys[hi];
        float span = b.time - a.time;
        // A stretch without length yields the later key's value instead of dividing by zero.
        float t = span <= 0 ? 1 : (time - a.time) / span;
        // The earlier key's easing shapes the blend: from 10 to 20 with InQuad, halfway gives 10 +
        // 10 * 0.25 = 12.5.
        return a.value + (b.value - a.value) * Easing.Evaluate(a.ease, t);
    }

    /// <summary>
    /// Keys are structs, so the copied list can be edited without changing this curve.
    /// </summary>
    public AnimationCurve Clone() => new(keys.ToArray());
}

/// <summary>One curve driving a property of the object at a path below the animator ("" is the animator's own).</summary>
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property = AnimProperty.PositionX;
    public AnimationCurve curve = new();
    /// <summary>Limits the track to the component of this type name (which behaviour "enabled" switches).</summary>
    public string? componentType;
}

/// <summary>A call an animation makes at a time of its clip: a method by name on the animator's object, or a callback.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string? stringParameter;
    public float? floatParameter;
    public int? intParameter;
    /// <summary>
    /// When set, the animator calls this and ignores functionName and the parameters.
    /// </summary>
    public Action? callback;
}

/// <summary>
/// Once and ClampForever play alike in the animator: both hold the clip's last moment once the time
/// passes its length.
/// </summary>
public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>Keyframe tracks and timed events, authored in code.</summary>
public sealed class AnimationClip : Object
{
    /// <summary>
    /// Seconds in one pass. Track raises it to fit a longer curve; adding an event leaves it alone.
    /// </summary>
    public float length;
    public WrapMode wrapMode = WrapMode.Once;
    public readonly List<AnimationTrack> tracks = new();
    public readonly List<AnimationEvent> events = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name; this.length = length; this.wrapMode = wrapMode;
    }

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public AnimationClip Track(string path, AnimatedProperty property, AnimationCurve curve, string? componentType = null)
    {
        tracks.Add(new AnimationTrack { path = path, property = property, curve = curve, componentType = componentType });
        // Only ever lengthens: a 1 second clip given a 2 second curve becomes 2 seconds, while a
        // shorter curve changes nothing. Keys added to the curve afterwards are not taken into
        // account.
        if (curve.duration > length) length = curve.duration;
        return this;
    }

    public AnimationClip Track(AnimatedProperty property, AnimationCurve curve) => Track("", property, curve);

    /// <summary>A track naming its property, as content does ("scale", "alpha", a property the game registered).</summary>
    public AnimationClip Track(string path, string property, AnimationCurve curve, string? componentType = null) =>
        Track(path, AnimatedProperty.Get(property), curve, componentType);

    public AnimationClip Event(float time, string functionName, object? parameter = null)
    {
        var e = new AnimationEvent { time = time, functionName = functionName };
        // The runtime type picks the field, and other types match none: a double such as 0.5
        // leaves the event without an argument, so a float needs its f suffix.
        switch (parameter)
        {
            case int i: e.intParameter = i; break;
            case float f: e.floatParameter = f; break;
            case string s: e.stringParameter = s; break;
        }
        events.Add(e);
        // Sorted so that events passed in one step fire in time order; those with equal times may
        // fire in either order.
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public AnimationClip Event(float time, Action callback)
    {
        events.Add(new AnimationEvent { time = time, callback = callback, functionName = "" });
        events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return this;
    }

    /// <summary>
    /// Stores the given object itself, so changing its time later does not move it in the list.
    /// </summary>
    public void AddEvent(AnimationEvent e) { events.Add(e); events.Sort(static (a, b) => a.time.CompareTo(b.time)); }
}
