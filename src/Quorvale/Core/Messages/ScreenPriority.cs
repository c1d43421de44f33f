using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>One modal screen's turn: who will release it, how to show it, and its priority.</summary>
public sealed class ScreenPriorityInfo
{
    public int priority;
    public Action action = () => { };
    public object o = null!;
}

/// <summary>
/// Lets one modal screen show at a time (message box, reward, new monster, trophy). A request shows
/// at once only when everything on screen has a lower priority; otherwise it waits its turn, and
/// each release shows the first waiting entry of at least the released one's priority.
/// </summary>
[RunState]
public sealed class ScreenPriority : Behaviour
{
    public static ScreenPriority? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>The entries on screen.</summary>
    public readonly List<ScreenPriorityInfo> actual = new();
    /// <summary>The waiting entries, in arrival order.</summary>
    public readonly List<ScreenPriorityInfo> list = new();

    protected override void Awake() => instance = this;

    public int maxPriority() => actual.Count == 0 ? 0 : actual.Max(p => p.priority);

    public void show(ScreenPriorityInfo p)
    {
        actual.Add(p);
        p.action();
    }

    /// <summary>Asks for the slot; without a queue in the scene the screen simply shows.</summary>
    public static void lockScreen(object o, Action action, int priority)
    {
        var p = new ScreenPriorityInfo { o = o, action = action, priority = priority };
        if (instance == null) { action(); return; }
        if (instance.maxPriority() < priority) instance.show(p);
        else instance.list.Add(p);
    }

    /// <summary>Releases the first entry on screen owned by <paramref name="o"/>; the next one in line may show at once.</summary>
    public static void unlockScreen(object o)
    {
        if (instance == null) return;
        var released = instance.actual.FirstOrDefault(p => ReferenceEquals(p.o, o));
        if (released == null) return;
        var next = instance.list.FirstOrDefault(p => p.priority >= released.priority);
        if (next != null)
        {
            instance.list.Remove(next);
            instance.show(next);
        }
        instance.actual.Remove(released);
    }
}
