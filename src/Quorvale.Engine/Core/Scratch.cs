namespace Quorvale.Engine;

/// <summary>
/// Lists lent for one pass and given back, for snapshots taken while objects switch on and off,
/// so steady frames make no garbage. A pass that starts another (an enable that switches an
/// object) rents a list of its own.
/// </summary>
internal static class Scratch<T>
{
    static readonly Stack<List<T>> free = new();
    public static List<T> Rent() => free.Count > 0 ? free.Pop() : new List<T>();
    public static void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
