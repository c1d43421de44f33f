namespace Quorvale.Engine;

/// <summary>A running tween: stop it, or ask whether it has finished.</summary>
public sealed class Tween
{
    internal Coroutine? routine;
    internal bool killed;
    public bool isDone { get; internal set; }
    /// <summary>Runs once when the tween reaches its end (not when it is stopped).</summary>
    public Action? onComplete;

    public void Kill() { killed = true; isDone = true; routine?.Stop(); }

    /// <summary>
    /// Moves a value from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
    /// seconds, calling <paramref name="set"/> each frame (and with the exact end value last). It runs as a
    /// sequence of <paramref name="owner"/>, so it stops when the owner is switched off or destroyed.
    /// </summary>
    public static Tween Value(Behaviour owner, float from, float to, float duration, Action<float> set,
        Ease ease = Ease.Linear, bool unscaled = false, Action? onComplete = null, float delay = 0)
    {
        var tw = new Tween { onComplete = onComplete };
        tw.routine = owner.StartCoroutine(Run(tw, from, to, duration, set, ease, unscaled, delay));
        return tw;
    }

    public static Tween Vector(Behaviour owner, Vector2 from, Vector2 to, float duration, Action<Vector2> set,
        Ease ease = Ease.Linear, bool unscaled = false, Action? onComplete = null, float delay = 0) =>
        Value(owner, 0, 1, duration, k => set(from + (to - from) * k), ease, unscaled, onComplete, delay);

    public static Tween Color(Behaviour owner, Color from, Color to, float duration, Action<Color> set,
        Ease ease = Ease.Linear, bool unscaled = false, Action? onComplete = null, float delay = 0) =>
        Value(owner, 0, 1, duration, k => set(from + (to + from * -1f) * k), ease, unscaled, onComplete, delay);

    static IEnumerator Run(Tween tw, float from, float to, float duration, Action<float> set, Ease ease, bool unscaled, float delay)
    {
        float waited = 0;
        while (waited < delay)
        {
            yield return null;
            waited += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        }
        float t = 0;
        if (duration <= 0) { set(to); Finish(tw); yield break; }
        set(from);
        while (true)
        {
            yield return null;
            if (tw.killed) yield break;
            t += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            if (t >= duration) break;
            set(from + (to - from) * Easing.Evaluate(ease, t / duration));
        }
        set(to);
        Finish(tw);
    }

    static void Finish(Tween tw)
    {
        tw.isDone = true;
        try { tw.onComplete?.Invoke(); } catch (Exception e) { Debug.LogException(e); }
    }
}
