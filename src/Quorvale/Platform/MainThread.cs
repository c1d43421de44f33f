namespace Quorvale.Platform;

/// <summary>
/// The queue through which every answer of an outside service reaches the game: work posted from
/// any thread runs on the main thread when the frame drains the queue (in its input step), and
/// awaits started on the main thread resume there too, so game code never sees another thread.
/// </summary>
[RunState]
public sealed class MainThread : SynchronizationContext, IInputStep
{
    static MainThread? current;
    /// <summary>The queue of this run; made on first use.</summary>
    public static MainThread Queue => current ??= new MainThread();

    readonly Queue<(SendOrPostCallback work, object? state)> queue = new();
    readonly List<(SendOrPostCallback work, object? state)> batch = new();

    /// <summary>Hooks the queue into the running world's frame and makes it the main thread's context.</summary>
    public void Attach()
    {
        EngineHooks.AddInputStep(this);
        if (SynchronizationContext.Current != this) { before = SynchronizationContext.Current; SetSynchronizationContext(this); }
    }

    SynchronizationContext? before;

    public static void Post(Action work) => Queue.Post(static s => ((Action)s!)(), work);

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (queue) queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("the main thread only takes posted work");

    public override SynchronizationContext CreateCopy() => this;

    public int Pending { get { lock (queue) return queue.Count; } }

    /// <summary>
    /// Lockstep with a cloud server, for tests: waits until every answer in flight has been posted.
    /// With it, each drain settles and runs the queue until nothing more comes, so a frame sees the
    /// server's answers as it would the embedded cloud's.
    /// </summary>
    public Action? Settle;

    /// <summary>Runs what was queued before this call; work it posts waits for the next drain. A failing item is logged, the rest still run.</summary>
    public void Drain()
    {
        if (Settle is not { } settle) { DrainOnce(); return; }
        for (int i = 0; i < 100; i++)
        {
            settle();
            if (!DrainOnce()) return;
        }
    }

    bool DrainOnce()
    {
        lock (queue)
        {
            // Most frames bring nothing; those allocate nothing.
            if (queue.Count == 0) return false;
            while (queue.TryDequeue(out var item)) batch.Add(item);
        }
        foreach (var (work, state) in batch)
        {
            try { work(state); }
            catch (Exception e) { Debug.LogException(e); }
        }
        batch.Clear();
        return true;
    }

    void IInputStep.OnInputStep() => Drain();

    /// <summary>Forgets the queue of the run that ended (what it still held is dropped with it).</summary>
    public static void ResetRunState()
    {
        // A new host brings a new world, whose frame no longer knows the old queue.
        if (current is not null && SynchronizationContext.Current == current) SetSynchronizationContext(current.before);
        current = null;
    }
}
