/*
 * Runs state machines that choose which clip plays on each layer, and writes the clips' curve
 * values into scene objects. A controller holds the shared definitions, while each animator keeps
 * its own times, parameter values and set triggers. While playback is on, LateUpdate advances each
 * layer, fires the events it passed and tries its transitions, then samples the layers in order,
 * so a later layer writes last where two drive the same property. The per-layer runs must match
 * the controller's layers, so Build comes before code that indexes them. Named events reach
 * components through a cached reflection lookup.
 */
using System.Reflection;
using Quorvale.Engine.UI;

namespace Quorvale.Engine;

/// <summary>
/// Float, Int and Bool values share one table of floats in the animator; Trigger is kept apart as a
/// set of names that a transition uses up.
/// </summary>
public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

public struct AnimatorCondition
{
    /// <summary>
    /// Ignored for a trigger parameter, which only has to be set.
    /// </summary>
    public AnimatorConditionMode mode;
    public string parameter;
    /// <summary>
    /// Read by the four comparing modes; If and IfNot test against zero instead.
    /// </summary>
    public float threshold;
}

/// <summary>A move to another state: after the exit time (normalized) and/or when every condition holds.</summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// Looked up among the states of the same layer. When the name is not found, the layer stays
    /// where it is.
    /// </summary>
    public string destination = "";
    public bool hasExitTime;
    /// <summary>
    /// Counted in passes of the clip and compared with time that does not wrap: 2.5 waits until
    /// halfway through the third pass of a loop, and stays satisfied from then on.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>
    /// All of them must hold. A transition with neither conditions nor an exit time is never taken.
    /// </summary>
    public readonly List<AnimatorCondition> conditions = new();

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalized = 1f) { hasExitTime = true; exitTime = normalized; return this; }
}

public sealed class AnimatorState
{
    public string name = "";
    /// <summary>
    /// May be null: the state then writes no properties, and counts as one finished pass as soon as
    /// any time has gone by.
    /// </summary>
    public AnimationClip? motion;
    /// <summary>
    /// Multiplied by the animator's own speed: 0.5 here and 2 there play at normal rate.
    /// </summary>
    public float speed = 1f;
    /// <summary>
    /// Order is priority: the first one that can be taken wins.
    /// </summary>
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition { destination = destination };
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorControllerLayer
{
    public string name = "";
    public string defaultState = "";
    /// <summary>
    /// Names are compared ordinally, so they are case-sensitive.
    /// </summary>
    public readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    /// <summary>
    /// Tried only when none of the current state's own transitions can be taken.
    /// </summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorState AddState(string name, AnimationClip? clip, bool isDefault = false)
    {
        var s = new AnimatorState { name = name, motion = clip };
        // A repeated name replaces the earlier state together with its transitions.
        states[name] = s;
        // The first state added becomes the default unless a later one asks for it.
        if (isDefault || defaultState.Length == 0) defaultState = name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition { destination = destination };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>States on layers, their clips, the transitions between them and the parameters they test. Shared by animators.</summary>
public sealed class AnimatorController : Object
{
    public readonly List<AnimatorControllerLayer> layers = new();
    /// <summary>
    /// The default value is not used for triggers, which start out unset.
    /// </summary>
    public readonly Dictionary<string, (AnimatorControllerParameterType type, float defaultValue)> parameters = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") => this.name = name;

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer { name = name };
        layers.Add(l);
        return l;
    }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>A controller of one layer whose states each play one clip; the first is the default.</summary>
    public static AnimatorController FromClips(string name, params AnimationClip[] clips)
    {
        var c = new AnimatorController(name);
        var layer = c.AddLayer("Base Layer");
        // States are keyed by clip name, so of two clips with the same name only the later
        // remains.
        foreach (var clip in clips) layer.AddState(clip.name, clip);
        return c;
    }
}

/// <summary>The playing state of one layer, as code reads it.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Time in the state over the clip's length: 1 is one whole pass, 2.5 halfway through the third.</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }
    public bool IsName(string n) => name == n;
    /// <summary>
    /// .NET randomises string hashes per process, so this value must not be saved or compared with
    /// one from another run.
    /// </summary>
    public int shortNameHash => name.GetHashCode();
}

/// <summary>
/// Plays the states of a controller on the object and its children. Each layer runs its state's clip
/// on scaled or unscaled time and fires the clip's events as their times pass (once per pass of a
/// loop). Switching the object off and on starts it over from the default states.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>
    /// When true, switching back on keeps each layer's state and time as well as the pending
    /// triggers.
    /// </summary>
    public bool keepAnimatorStateOnDisable;

    sealed class LayerRun
    {
        public AnimatorState? state;
        /// <summary>
        /// Seconds spent in the state, scaled by the speeds. It does not wrap in a loop; ClipTime
        /// folds it into the clip when sampling.
        /// </summary>
        public float time;
        /// <summary>Clip time up to which events have fired (unwrapped: grows across loop passes).</summary>
        public float eventCursor;
        public bool stopped;
    }

    [NonSerialized] LayerRun[] runs = Array.Empty<LayerRun>();
    /// <summary>
    /// Survives switching off and on, and may be filled before a controller is built; Rebind
    /// empties it.
    /// </summary>
    [NonSerialized] readonly Dictionary<string, float> values = new(StringComparer.Ordinal);
    /// <summary>
    /// A trigger stays here until a transition uses it, ResetTrigger removes it, or the animator is
    /// reset by enabling or Rebind.
    /// </summary>
    [NonSerialized] readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Resolved bindings per track, so paths and properties are not looked up again on each sample.
    /// </summary>
    [NonSerialized] readonly Dictionary<AnimationTrack, AnimationTarget> targets = new();
    /// <summary>
    /// The controller the runs were made for; a different one makes Build start over.
    /// </summary>
    [NonSerialized] AnimatorController? builtFor;
    [NonSerialized] bool playback = true;

    public bool isInitialized => builtFor != null;
    public int layerCount => runtimeAnimatorController?.layers.Count ?? 0;

    void Build()
    {
        var c = runtimeAnimatorController;
        // Makes repeated calls cheap. Swapping the controller or changing its number of layers
        // rebuilds and restarts all layers; a state added to an existing layer needs no rebuild.
        if (builtFor == c && runs.Length == (c?.layers.Count ?? 0)) return;
        builtFor = c;
        runs = new LayerRun[c?.layers.Count ?? 0];
        for (int i = 0; i < runs.Length; i++) runs[i] = new LayerRun();
        targets.Clear();
        // Defaults fill only the gaps, so a value that code set before the controller was built is
        // kept.
        if (c != null)
            foreach (var (name, p) in c.parameters)
                if (!values.ContainsKey(name) && p.type != AnimatorControllerParameterType.Trigger) values[name] = p.defaultValue;
        ResetLayers();
    }

    void ResetLayers()
    {
        var c = runtimeAnimatorController;
        for (int i = 0; i < runs.Length; i++)
        {
            var layer = c!.layers[i];
            // An unknown default name leaves the state null, and the layer idles until Play gives
            // it one.
            layer.states.TryGetValue(layer.defaultState, out var s);
            Enter(i, s, 0);
        }
    }

    /// <summary>
    /// Takes seconds, not normalized time, and is the one place where a layer changes state, so the
    /// event cursor always restarts together with the time.
    /// </summary>
    void Enter(int layer, AnimatorState? s, float time)
    {
        var run = runs[layer];
        run.state = s;
        run.time = time;
        // Events exactly at the start time fire on the first step.
        run.eventCursor = time - 1e-5f;
        run.stopped = false;
    }

    protected internal override void OnEnable()
    {
        Build();
        // Parameter values are left alone here; only pending triggers and the layers' positions
        // are reset.
        if (!keepAnimatorStateOnDisable)
        {
            triggers.Clear();
            ResetLayers();
        }
        playback = true;
        // Writes the starting pose at once rather than waiting for the first LateUpdate.
        Sample();
    }

    // Clips move after the per-frame calls, so what code set this frame is seen, and before drawing.
    protected internal override void LateUpdate()
    {
        // Only the automatic step is held back: calling Update directly still moves a stopped
        // animator.
        if (!playback) return;
        Update(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Moves every layer on by <paramref name="deltaTime"/> seconds (times the speeds), firing events and transitions.</summary>
    public void Update(float deltaTime)
    {
        Build();
        var c = runtimeAnimatorController;
        if (c == null) return;
        for (int i = 0; i < runs.Length; i++)
        {
            var run = runs[i];
            if (run.state == null || run.stopped) continue;
            // A negative product runs the time backwards; no events fire until the time passes the
            // cursor again.
            float dt = deltaTime * speed * run.state.speed;
            run.time += dt;
            // Events come before transitions, so one near the end of a clip still fires in the
            // step that leaves the state.
            FireEvents(run);
            // An event may have switched the object off, in which case the remaining layers and
            // the sampling are dropped.
            if (!isActiveAndEnabled && go != null && !gameObject.activeInHierarchy) return;
            // An event may also have called Play, so the transitions are tested from whatever
            // state the layer holds now.
            if (runs.Length == 0 || run.state == null) continue;
            Transitions(i, c.layers[i]);
        }
        // Sampled once after all layers have moved, so a state left during this step is not
        // written.
        Sample();
    }

    void FireEvents(LayerRun run)
    {
        var clip = run.state?.motion;
        // The cursor keeps up even without events, so events added to the clip later do not fire
        // for time already gone.
        if (clip == null || clip.events.Count == 0) { run.eventCursor = run.time; return; }
        float len = clip.length;
        float from = run.eventCursor, to = run.time;
        if (to <= from) return;
        // Moved before any handler runs: a handler that calls Play resets the cursor through
        // Enter, and writing it afterwards would undo that. It also keeps a nested Update from
        // firing the same stretch twice.
        run.eventCursor = to;
        var events = clip.events;
        // Without looping, event times compare directly with the state's time, which keeps growing
        // past the clip's length.
        if (!clip.isLooping || len <= 0)
        {
            for (int i = 0; i < events.Count; i++)
                if (events[i].time > from && events[i].time <= to) Invoke(events[i]);
            return;
        }
        // Each pass of a loop fires each event once.
        int firstPass = (int)MathF.Floor(from / len), lastPass = (int)MathF.Floor(to / len);
        // With length 2, an event at 0.5 and a step from 1.9 to 4.6, passes 0 to 2 give 0.5, 2.5
        // and 4.5, and the last two fire. A huge step is cut off after 1000 passes; since the
        // cursor has already moved, the events beyond that are skipped.
        for (int pass = firstPass; pass <= lastPass && pass - firstPass < 1000; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = pass * len + events[i].time;
                if (at > from && at <= to) Invoke(events[i]);
            }
    }

    void Invoke(AnimationEvent e)
    {
        // An exception is logged and goes no further, so one failing handler does not stop the
        // other events or layers.
        if (e.callback != null) { try { e.callback(); } catch (Exception ex) { Debug.LogException(ex); } return; }
        if (e.functionName.Length == 0) return;
        bool any = false;
        // The list is borrowed, and the finally block gives it back even if the walk throws.
        var comps = Scratch<Component>.Rent();
        try
        {
            // A receiver may add or remove components: the walk is over a snapshot.
            comps.AddRange(gameObject.components);
            foreach (var comp in comps)
            {
                // An earlier receiver may have destroyed this component since the snapshot.
                // Animators are passed over, so an event named "Play" cannot call the animator
                // itself.
                if (comp.destroyed || comp is Animator) continue;
                // All components with a fitting method are called, not just the first.
                if (EventMethods.Call(comp, e.functionName, e)) any = true;
            }
        }
        finally { Scratch<Component>.Return(comps); }
        if (!any) Debug.LogWarning($"Animation event {e.functionName} on {name} has no receiver");
    }

    void Transitions(int layer, AnimatorControllerLayer def)
    {
        var run = runs[layer];
        // A chain of exit-time transitions can run through several states in one step. The limit
        // of 8 ends cycles that would never stop, such as two states leading to each other with
        // exit time 0.
        for (int guard = 0; guard < 8 && run.state != null; guard++)
        {
            var t = Pick(run, run.state.transitions) ?? Pick(run, def.anyStateTransitions, skipSelf: true);
            // Returns before Consume, so a trigger is not lost on a destination that does not
            // exist.
            if (t == null || !def.states.TryGetValue(t.destination, out var next)) return;
            Consume(t);
            // The new state starts at 0 and time past the exit point is dropped: leaving a 1
            // second clip at 1.05 does not carry over the 0.05.
            Enter(layer, next, 0);
            // Only a transition with an exit time lets the new state be tested in the same step;
            // otherwise it stays for at least this one.
            if (!t.hasExitTime) return;
        }
    }

    AnimatorTransition? Pick(LayerRun run, List<AnimatorTransition> list, bool skipSelf = false)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // Without this, an any-state transition on a bool that remains true would restart its
            // own state on each step. One with a trigger may restart it, because taking it clears
            // the trigger.
            if (skipSelf && run.state != null && t.destination == run.state.name && !AnyTrigger(t.conditions)) continue;
            if (!t.hasExitTime && t.conditions.Count == 0) continue;
            // Exit time and conditions must both be met when a transition has both.
            if (t.hasExitTime && Normalized(run) < t.exitTime) continue;
            if (AllHold(t.conditions)) return t;
        }
        return null;
    }

    bool AnyTrigger(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++) if (IsTrigger(conditions[i].parameter)) return true;
        return false;
    }

    bool AllHold(List<AnimatorCondition> conditions)
    {
        // An empty list holds, which lets a transition with only an exit time through.
        for (int i = 0; i < conditions.Count; i++) if (!Holds(conditions[i])) return false;
        return true;
    }

    /// <summary>
    /// A parameter the controller does not declare is not a trigger, even if SetTrigger was called
    /// with its name.
    /// </summary>
    bool IsTrigger(string p) => runtimeAnimatorController?.parameters.TryGetValue(p, out var d) == true && d.type == AnimatorControllerParameterType.Trigger;

    bool Holds(AnimatorCondition c)
    {
        if (IsTrigger(c.parameter)) return triggers.Contains(c.parameter);
        // A parameter never given a value reads as 0, so IfNot holds for it and If does not.
        float v = values.TryGetValue(c.parameter, out var x) ? x : 0;
        return c.mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.threshold,
            AnimatorConditionMode.Less => v < c.threshold,
            AnimatorConditionMode.Equals => v == c.threshold,
            _ => v != c.threshold,
        };
    }

    void Consume(AnimatorTransition t)
    {
        // Happens only when a transition is taken. Triggers are shared by all layers and layers
        // run in order, so one used by layer 0 is gone when layer 1 looks.
        foreach (var c in t.conditions) if (IsTrigger(c.parameter)) triggers.Remove(c.parameter);
    }

    static float Normalized(LayerRun run)
    {
        float len = run.state?.motion?.length ?? 0;
        // A state without a clip or length cannot be divided into passes: it counts as 0 at its
        // start and 1 as soon as time has moved.
        if (len <= 0) return run.time > 0 ? 1 : 0;
        return run.time / len;
    }

    // Sampling -------------------------------------------------------------------------------------

    void Sample()
    {
        // Nothing is written to an inactive object.
        if (go == null || !gameObject.activeInHierarchy) return;
        for (int i = 0; i < runs.Length; i++)
        {
            var clip = runs[i].state?.motion;
            if (clip == null) continue;
            // The layer's running time is folded into the clip once and shared by all its tracks.
            float t = ClipTime(clip, runs[i].time);
            var tracks = clip.tracks;
            for (int k = 0; k < tracks.Count; k++) Apply(tracks[k], tracks[k].curve.Evaluate(t));
        }
    }

    static float ClipTime(AnimationClip clip, float time)
    {
        float len = clip.length;
        // Avoids folding by a zero length. For length 2 and time 2.5, Loop gives 0.5, PingPong 1.5
        // on its way back, and the others 2.
        if (len <= 0) return 0;
        return clip.wrapMode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, len),
            WrapMode.PingPong => Mathf.PingPong(time, len),
            _ => Mathf.Clamp(time, 0, len),
        };
    }

    void Apply(AnimationTrack track, float v)
    {
        // A binding is reused while its target lives and resolved afresh once it does not.
        if (!targets.TryGetValue(track, out var target) || !target.IsLive)
        {
            var t = track.path.Length == 0 ? transform : transform.Find(track.path);
            target = t == null ? default : track.property.Resolve(t.gameObject, track.componentType, this);
            // A failed lookup is not stored and gives no warning, so it is tried again on the next
            // sample and a child added later is picked up.
            if (!target.IsBound) { targets.Remove(track); return; }
            targets[track] = target;
        }
        target.Set(v);
    }

    // Control from code ------------------------------------------------------------------------------

    /// <summary>
    /// Plays a state. Without a time, a state already playing goes on and another one starts from 0;
    /// with a time (normalized) it starts there. Layer -1 is the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Build();
        var c = runtimeAnimatorController;
        if (c == null) return;
        for (int i = 0; i < c.layers.Count; i++)
        {
            // Any negative layer searches them all and stops at the first that has the state.
            if (layer >= 0 && i != layer) continue;
            if (!c.layers[i].states.TryGetValue(stateName, out var s)) continue;
            var run = runs[i];
            // Negative infinity stands for "no time given", because 0 must be able to mean a
            // restart. A time of 0.5 on a 2 second clip starts at 1 second.
            if (float.IsNegativeInfinity(normalizedTime))
            {
                if (run.state != s || run.stopped) Enter(i, s, 0);
            }
            else Enter(i, s, normalizedTime * (s.motion?.length ?? 0));
            // Playing also undoes StopPlayback, even when the state was already current.
            playback = true;
            // Shows the pose now; the time moves on at the next step.
            Sample();
            return;
        }
        Debug.LogWarning($"Animator on {name}: no state \"{stateName}\"");
    }

    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0)
    {
        var len = Find(stateName)?.motion?.length ?? 0;
        // Always passes a time, so unlike Play it restarts a state already playing, even with the
        // default of 0.
        Play(stateName, layer, len > 0 ? fixedTime / len : 0);
    }

    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateName, layer, normalizedTime);

    AnimatorState? Find(string stateName)
    {
        foreach (var l in runtimeAnimatorController?.layers ?? new()) if (l.states.TryGetValue(stateName, out var s)) return s;
        return null;
    }

    public bool HasState(int layer, string stateName) =>
        runtimeAnimatorController is AnimatorController c && layer >= 0 && layer < c.layers.Count && c.layers[layer].states.ContainsKey(stateName);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        Build();
        // An unknown layer, or one without a state, gives the default struct: null name and zeros.
        if (layer < 0 || layer >= runs.Length || runs[layer].state is not AnimatorState s) return default;
        var run = runs[layer];
        // The normalized time does not wrap, and the speed is the product of the state's and the
        // animator's.
        return new AnimatorStateInfo(s.name, Normalized(run), s.motion?.length ?? 0, s.speed * speed, s.motion?.isLooping ?? false);
    }

    /// <summary>Stops the clips where they are until the next <see cref="Play"/> or <see cref="StartPlayback"/>.</summary>
    public void StopPlayback() => playback = false;
    /// <summary>
    /// Goes on from the time where the clips stopped; nothing is reset or sampled here.
    /// </summary>
    public void StartPlayback() => playback = true;

    /// <summary>Back to the default states and parameter values.</summary>
    public void Rebind()
    {
        // Clearing this forces Build to do its work. The values must be emptied before it, since
        // Build only fills in those that are missing.
        builtFor = null;
        values.Clear();
        triggers.Clear();
        Build();
        Sample();
    }

    public bool HasParameter(string name) => runtimeAnimatorController?.parameters.ContainsKey(name) == true;

    /// <summary>
    /// Accepts any name without checking the controller; setting a trigger twice before it is used
    /// counts once.
    /// </summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool GetTrigger(string name) => triggers.Contains(name);
    /// <summary>
    /// Stored as 1 or 0 in the table the number setters use, so GetFloat reads true as 1.
    /// </summary>
    public void SetBool(string name, bool v) => values[name] = v ? 1 : 0;
    public bool GetBool(string name) => values.TryGetValue(name, out var v) && v != 0;
    /// <summary>
    /// Kept as a float, which is exact for whole numbers up to 16,777,216; Equals conditions rely
    /// on that.
    /// </summary>
    public void SetInteger(string name, int v) => values[name] = v;
    /// <summary>
    /// The cast cuts toward zero: a stored 2.7 reads as 2.
    /// </summary>
    public int GetInteger(string name) => values.TryGetValue(name, out var v) ? (int)v : 0;
    public void SetFloat(string name, float v) => values[name] = v;
    public float GetFloat(string name) => values.TryGetValue(name, out var v) ? v : 0;

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>Finds and calls the method an animation event names, with no argument or the event's one.</summary>
internal static class EventMethods
{
    /// <summary>The candidates per type and name, with the parameter each takes (null: none), read once.</summary>
    static readonly Dictionary<(Type, string), (MethodInfo method, Type? parameter)[]> cache = new();

    /// <summary>
    /// Returns whether a fitting method was found and called, which the animator uses to warn about
    /// events with no receiver.
    /// </summary>
    public static bool Call(Component target, string name, AnimationEvent e)
    {
        var key = (target.GetType(), name);
        // Names without a match are cached too, as an empty array, so components lacking the
        // method cost the reflection search only once per type.
        if (!cache.TryGetValue(key, out var methods)) cache[key] = methods = Find(key.Item1, name);
        object? arg = null;
        bool argRead = false;
        // Calls the first candidate that fits and no further overloads. One without a parameter
        // fits even if the event has an argument; one of another type is passed over; and if the
        // event has no argument, the parameter gets its default, such as 0 for an int.
        foreach (var (m, parameter) in methods)
        {
            object?[]? args;
            if (parameter == null) args = null;
            else
            {
                // Boxed only for a receiver that takes it: a beat with no argument costs nothing.
                if (!argRead) { arg = (object?)e.intParameter ?? (object?)e.floatParameter ?? e.stringParameter; argRead = true; }
                // A method that takes the event itself gets the whole object and can read its time
                // and all its parameters.
                if (parameter == typeof(AnimationEvent)) args = new object?[] { e };
                else if (arg != null && parameter.IsInstanceOfType(arg)) args = new[] { arg };
                else if (arg == null) args = new object?[] { parameter.IsValueType ? Activator.CreateInstance(parameter) : null };
                else continue;
            }
            // Reflection wraps what the method throws, so the inner exception is logged. The call
            // still counts as received.
            try { m.Invoke(target, args); } catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex); }
            return true;
        }
        return false;
    }

    // Apart from Call: the lambda's captured name would be allocated on every event otherwise.
    static (MethodInfo, Type?)[] Find(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .Select(m => (m, m.GetParameters() is { Length: 1 } p ? p[0].ParameterType : null)).ToArray();
}
