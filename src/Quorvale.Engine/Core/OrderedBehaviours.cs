namespace Quorvale.Engine;

/// <summary>
/// Behaviours that take one kind of per-frame call, kept in execution order then creation order.
/// Joins and leaves during a pass take effect at the next pass, so a pass never skips or repeats.
/// </summary>
internal sealed class OrderedBehaviours
{
    readonly List<Behaviour> items = new();
    readonly List<Behaviour> pending = new();
    readonly byte bit;
    bool hasRemovals;
    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every sort.
    static readonly Comparison<Behaviour> byOrder = static (a, b) =>
        a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.id.CompareTo(b.id);

    /// <summary>Made once: a lambda here would be a new delegate on every pass that drops someone.</summary>
    readonly Predicate<Behaviour> drop;

    public OrderedBehaviours(byte bit)
    {
        this.bit = bit;
        drop = Drop;
    }
    public int Count => items.Count;

    public void Add(Behaviour b)
    {
        b.listedMask |= bit;
        if ((b.storedMask & bit) != 0) return;
        b.storedMask |= bit;
        pending.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if ((b.listedMask & bit) == 0) return;
        b.listedMask &= (byte)~bit;
        hasRemovals = true;
    }

    void Settle()
    {
        if (hasRemovals)
        {
            items.RemoveAll(drop);
            hasRemovals = false;
        }
        if (pending.Count > 0)
        {
            foreach (var b in pending)
            {
                if ((b.listedMask & bit) != 0) items.Add(b);
                else b.storedMask &= (byte)~bit;
            }
            pending.Clear();
            items.Sort(byOrder);
        }
    }

    bool Drop(Behaviour x)
    {
        if ((x.listedMask & bit) != 0) return false;
        x.storedMask &= (byte)~bit;
        return true;
    }

    public void Run(int kind)
    {
        Settle();
        var list = items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if ((b.listedMask & bit) == 0) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void Clear()
    {
        foreach (var b in items) { b.listedMask &= (byte)~bit; b.storedMask &= (byte)~bit; }
        foreach (var b in pending) { b.listedMask &= (byte)~bit; b.storedMask &= (byte)~bit; }
        items.Clear(); pending.Clear();
    }
}
