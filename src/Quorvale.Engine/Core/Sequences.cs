namespace Quorvale.Engine;

/// <summary>Something a sequence can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after this frame's drawing (screen captures read the finished frame here).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait polled once per frame while <see cref="keepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => predicate();
}

/// <summary>
/// A running sequence. It steps once when started, then resumes in the frame's sequence pass when
/// what it waits on is over. Yielding another sequence waits for it to end; the parent then goes
/// on in the same frame. Stopping is safe at any time, also from inside the sequence itself.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly IEnumerator routine;
    internal readonly Behaviour? owner;
    internal readonly long startOrder;
    internal object? waitingOn;
    internal int resumeFrame;
    internal double resumeAt;
    internal bool realTimeWait, running;
    internal Coroutine? waiter;
    internal readonly SequenceRunner runner;

    internal Coroutine(SequenceRunner runner, Behaviour? owner, IEnumerator routine, long order)
    {
        this.runner = runner; this.owner = owner; this.routine = routine; startOrder = order;
    }

    public bool isDone { get; internal set; }

    /// <summary>Ends the sequence; the step that is running finishes but no further step runs.</summary>
    public void Stop() => runner.Finish(this);
}

/// <summary>Runs every sequence of the world in start order.</summary>
internal sealed class SequenceRunner
{
    readonly List<Coroutine> active = new();
    readonly List<Coroutine> endOfFrame = new();
    long order;
    bool anyFinished;

    public int Count => active.Count;

    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var c = new Coroutine(this, owner, routine, order++);
        if (owner != null && (owner.destroyed || owner.go == null || !owner.gameObject.activeInHierarchy))
        {
            Debug.LogWarning($"Sequence not started: {owner.name} is inactive");
            c.isDone = true;
            return c;
        }
        active.Add(c);
        Step(c);
        return c;
    }

    public void StopAll(Behaviour owner) => StopWhere(owner, static (c, o) => c.owner == o);

    public void StopAllOf(GameObject go) => StopWhere(go, static (c, g) => c.owner != null && c.owner.go == g);

    /// <summary>Stops the sequences that match; the state goes in apart so the test captures nothing (objects turn off every frame).</summary>
    void StopWhere<T>(T state, Func<Coroutine, T, bool> match)
    {
        // By index: a waiting parent resumes inside Finish and may start sequences of its own.
        for (int i = 0; i < active.Count; i++)
            if (match(active[i], state)) Finish(active[i]);
    }

    internal void Finish(Coroutine c)
    {
        if (c.isDone) return;
        c.isDone = true;
        anyFinished = true;
        // Stopped from inside its own step: the waiter resumes once that step returns.
        if (!c.running) ResumeWaiterOf(c);
    }

    /// <summary>Runs the sequence up to its next wait.</summary>
    void Step(Coroutine c)
    {
        while (!c.isDone)
        {
            bool moved;
            c.running = true;
            try { moved = c.routine.MoveNext(); }
            catch (Exception e)
            {
                c.running = false;
                Debug.LogException(e);
                Finish(c);
                return;
            }
            c.running = false;
            if (c.isDone) { ResumeWaiterOf(c); return; }
            if (!moved) { Finish(c); return; }
            if (!Wait(c, c.routine.Current)) continue;
            return;
        }
    }

    void ResumeWaiterOf(Coroutine c)
    {
        // Stopped while running: a parent waiting on it continues now.
        var parent = c.waiter;
        c.waiter = null;
        if (parent != null && !parent.isDone && parent.waitingOn == c) { parent.waitingOn = null; Step(parent); }
    }

    /// <summary>Sets up the wait; false means no wait is needed and the sequence steps again at once.</summary>
    bool Wait(Coroutine c, object? y)
    {
        var now = Time.frameCount;
        c.waitingOn = null;
        c.realTimeWait = false;
        c.resumeAt = 0;
        switch (y)
        {
            case null:
                c.resumeFrame = now + 1;
                return true;
            case WaitForSeconds w:
                c.resumeFrame = now + 1;
                c.resumeAt = Time.timeAsDouble + w.seconds;
                return true;
            case WaitForSecondsRealtime r:
                c.resumeFrame = now + 1;
                c.realTimeWait = true;
                c.resumeAt = Time.realtimeSinceStartupAsDouble + r.seconds;
                return true;
            case Coroutine child:
                if (child.isDone) return false;
                c.waitingOn = child;
                child.waiter = c;
                c.resumeFrame = int.MaxValue;
                return true;
            case IEnumerator nested:
                var n = Start(c.owner, nested);
                if (n.isDone) return false;
                c.waitingOn = n;
                n.waiter = c;
                c.resumeFrame = int.MaxValue;
                return true;
            case WaitForEndOfFrame:
                c.waitingOn = y;
                endOfFrame.Add(c);
                c.resumeFrame = int.MaxValue;
                return true;
            case AsyncOperation op:
                if (op.isDone) return false;
                c.waitingOn = op;
                c.resumeFrame = now + 1;
                return true;
            case CustomYieldInstruction custom:
                c.waitingOn = custom;
                c.resumeFrame = now + 1;
                return true;
            default:
                // WaitForFixedUpdate and anything unknown: the next frame.
                c.resumeFrame = now + 1;
                return true;
        }
    }

    /// <summary>The frame's sequence pass.</summary>
    public void Run()
    {
        int frame = Time.frameCount;
        for (int i = 0; i < active.Count; i++)
        {
            var c = active[i];
            if (c.isDone || frame < c.resumeFrame) continue;
            if (c.owner != null && (c.owner.destroyed || !c.owner.gameObject.activeInHierarchy)) { Finish(c); continue; }
            if (c.resumeAt > 0)
            {
                var clock = c.realTimeWait ? Time.realtimeSinceStartupAsDouble : Time.timeAsDouble;
                if (clock < c.resumeAt) continue;
            }
            switch (c.waitingOn)
            {
                case CustomYieldInstruction w when w.keepWaiting: continue;
                case AsyncOperation op when !op.isDone: continue;
            }
            c.waitingOn = null;
            Step(c);
        }
        Compact();
    }

    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var list = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var c in list)
        {
            if (c.isDone) continue;
            c.waitingOn = null;
            Step(c);
        }
        Compact();
    }

    void Compact()
    {
        if (!anyFinished) return;
        active.RemoveAll(static c => c.isDone);
        anyFinished = false;
    }

    public void Clear() { active.Clear(); endOfFrame.Clear(); }
}
