namespace Quorvale.Tiles;

/// <summary>What the back-to-front numbering reads of a layer: its objects in list order and its cell table.</summary>
public interface IDrawOrderGrid<T> where T : class
{
    int Count { get; }
    T this[int k] { get; }
    /// <summary>The object covering (i, j); none for an empty cell or one outside the grid.</summary>
    T? At(int i, int j);
    bool IsFiller(T o);
    int I(T o);
    int J(T o);
    int Lines(T o);
    int Cols(T o);
    int Height(T o);
    bool Covers(T o, int di, int dj);
    bool IsDone(T o);
    void MarkDone(T o);
    void Give(T o, int number);
}

/// <summary>
/// The numbering a layer's objects are drawn in, back to front: an object goes only after every object
/// not yet done that touches it from the next line or the previous column (and, for a tall one,
/// further along that diagonal up to its height). Among those free to go, the first in the list goes
/// first. Fillers use up a number without taking one. Each scan of the list numbers one object; after
/// <c>maxScans</c> scans beyond the first the pass stops, leaving the rest as they were.
/// </summary>
public static class DrawOrder
{
    /// <summary>Runs one pass; true when its last allowed scan ran (the layer holds a ring, or too many objects).</summary>
    public static bool Number<T, G>(ref G g, int maxScans) where T : class where G : struct, IDrawOrderGrid<T>
    {
        int count = g.Count;
        int next = 0, scans = 0;
        bool lastScanRan;
        while (true)
        {
            lastScanRan = scans == maxScans;
            for (int n = 0; n < g.Count; n++)
            {
                var o = g[n];
                if (g.IsDone(o)) continue;
                if (g.IsFiller(o))
                {
                    g.MarkDone(o);
                    next++;
                    continue;
                }
                if (Blocked<T, G>(ref g, o)) continue;
                g.MarkDone(o);
                g.Give(o, next);
                next++;
                break;
            }
            if (next >= count || scans == maxScans) break;
            scans++;
        }
        return lastScanRan;
    }

    static bool Blocked<T, G>(ref G g, T o) where T : class where G : struct, IDrawOrderGrid<T>
    {
        int lines = g.Lines(o), cols = g.Cols(o), height = g.Height(o), i = g.I(o), j = g.J(o);
        for (int di = 0; di < lines; di++)
            for (int dj = 0; dj < cols; dj++)
            {
                if (!g.Covers(o, di, dj)) continue;
                int k = i + di, l = j + dj;
                for (int n = 0; n <= height; n++)
                    if (Behind<T, G>(ref g, o, k + 1 + n, l - n) || Behind<T, G>(ref g, o, k + 1 + n, l - 1 - n) || Behind<T, G>(ref g, o, k + n, l - 1 - n))
                        return true;
            }
        return false;
    }

    static bool Behind<T, G>(ref G g, T o, int i, int j) where T : class where G : struct, IDrawOrderGrid<T>
    {
        var q = g.At(i, j);
        return q != null && !ReferenceEquals(q, o) && !g.IsDone(q);
    }
}
