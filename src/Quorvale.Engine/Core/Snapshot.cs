namespace Quorvale.Engine;

/// <summary>
/// A copy of a list to walk while the walk may change the list (a step that removes itself, a
/// canvas switched off while it lays out). The copy is kept and refilled, so a frame's walks
/// allocate nothing; a walk begun inside another walk of the same snapshot gets a copy of its own.
/// </summary>
internal sealed class Snapshot<T>
{
    readonly List<T> copy = new();
    bool inUse;

    public List<T> Take(List<T> source)
    {
        if (inUse) return new List<T>(source);
        inUse = true;
        copy.AddRange(source);
        return copy;
    }

    /// <summary>Ends a walk; the copy lets go of what it held.</summary>
    public void Release(List<T> taken)
    {
        if (!ReferenceEquals(taken, copy)) return;
        copy.Clear();
        inUse = false;
    }
}
