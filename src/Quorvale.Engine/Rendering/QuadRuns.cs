namespace Quorvale.Engine;

/// <summary>
/// The order a backend draws a stretch of quads in (quads that share a program and its values, so
/// only their textures differ): runs of one texture, each one draw call. A quad joins the latest run
/// of its texture when it overlaps none of the runs after that one, so every two quads that overlap
/// are still drawn in the order they came and the picture is the same; a label's glyphs and the
/// panels around it then cost a draw call or two instead of one each.
/// </summary>
public sealed class QuadRuns
{
    struct Run
    {
        public uint texture;
        /// <summary>The box around every quad of the run: a quad outside it touches none of them.</summary>
        public float minX, minY, maxX, maxY;
        public int first, last, count;

        public readonly bool Overlaps(float x0, float y0, float x1, float y1) => x0 < maxX && minX < x1 && y0 < maxY && minY < y1;
    }

    /// <summary>How many runs back a quad looks for one of its texture (the search stays short).</summary>
    const int LookBack = 12;

    readonly int[] next;
    readonly Run[] runs;

    public QuadRuns(int capacity)
    {
        next = new int[capacity];
        runs = new Run[capacity];
    }

    /// <summary>Quads added since the last <see cref="Clear"/>; they are numbered in that order from 0.</summary>
    public int Count { get; private set; }
    public int RunCount { get; private set; }
    public int Capacity => next.Length;

    public void Clear() => Count = RunCount = 0;

    /// <summary>Adds a quad by its texture and the box around its corners; gives its number.</summary>
    public int Add(uint texture, float x0, float y0, float x1, float y1)
    {
        int index = Count++;
        next[index] = -1;
        for (int r = RunCount - 1; r >= 0 && r >= RunCount - LookBack; r--)
        {
            ref var run = ref runs[r];
            if (run.texture == texture)
            {
                next[run.last] = index;
                run.last = index;
                run.count++;
                run.minX = MathF.Min(run.minX, x0); run.minY = MathF.Min(run.minY, y0);
                run.maxX = MathF.Max(run.maxX, x1); run.maxY = MathF.Max(run.maxY, y1);
                return index;
            }
            // A run drawn later that this quad touches keeps it after that run.
            if (run.Overlaps(x0, y0, x1, y1)) break;
        }
        runs[RunCount++] = new Run { texture = texture, minX = x0, minY = y0, maxX = x1, maxY = y1, first = index, last = index, count = 1 };
        return index;
    }

    public uint Texture(int run) => runs[run].texture;
    public int QuadsOf(int run) => runs[run].count;
    /// <summary>The run's first quad; <see cref="After"/> gives the next, -1 after its last.</summary>
    public int First(int run) => runs[run].first;
    public int After(int quad) => next[quad];
}
