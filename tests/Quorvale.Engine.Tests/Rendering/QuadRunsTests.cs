using Xunit;

namespace Quorvale.Engine.Tests.Rendering;

public class QuadRunsTests
{
    /// <summary>The quads' numbers in the order the runs draw them, and the runs' textures.</summary>
    static (int[] order, uint[] textures) Drawn(QuadRuns runs)
    {
        var order = new List<int>();
        var textures = new List<uint>();
        for (int r = 0; r < runs.RunCount; r++)
        {
            textures.Add(runs.Texture(r));
            for (int i = runs.First(r); i >= 0; i = runs.After(i)) order.Add(i);
        }
        return (order.ToArray(), textures.ToArray());
    }

    // Quads as texture:x0,y0,x1,y1 separated by spaces; then the runs' textures and the drawing order.
    [Theory]
    // Panels apart, each with its label: both panels, then both labels.
    [InlineData("1:0,0,100,50 2:10,10,90,40 1:200,0,300,50 2:210,10,290,40", "1 2", "0 2 1 3")]
    // The second panel covers the first label: it stays after it.
    [InlineData("1:0,0,100,50 2:10,10,90,40 1:50,20,150,70 2:60,30,140,60", "1 2 1 2", "0 1 2 3")]
    // Edges that only touch do not overlap.
    [InlineData("1:0,0,10,10 2:10,0,20,10 1:20,0,30,10", "1 2", "0 2 1")]
    // One texture throughout is one run in the order given.
    [InlineData("3:0,0,10,10 3:5,5,15,15 3:0,0,10,10", "3", "0 1 2")]
    public void Quads_join_an_earlier_run_of_their_texture_only_past_runs_they_do_not_touch(string quads, string textures, string order)
    {
        var runs = new QuadRuns(16);
        foreach (var q in quads.Split(' '))
        {
            var parts = q.Split(':');
            var b = parts[1].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            runs.Add(uint.Parse(parts[0]), b[0], b[1], b[2], b[3]);
        }
        var (o, t) = Drawn(runs);
        Assert.Equal(textures, string.Join(' ', t));
        Assert.Equal(order, string.Join(' ', o));
    }

    [Fact]
    public void Every_two_overlapping_quads_keep_their_order_and_nothing_is_lost()
    {
        var rng = new System.Random(7);
        var runs = new QuadRuns(4096);
        var boxes = new List<(float x0, float y0, float x1, float y1)>();
        for (int i = 0; i < 3000; i++)
        {
            float x = rng.Next(0, 1200), y = rng.Next(0, 700), w = rng.Next(2, 80), h = rng.Next(2, 60);
            boxes.Add((x, y, x + w, y + h));
            runs.Add((uint)rng.Next(1, 4), x, y, x + w, y + h);
        }
        var (order, textures) = Drawn(runs);
        Assert.Equal(Enumerable.Range(0, boxes.Count), order.OrderBy(i => i));
        Assert.True(textures.Length < boxes.Count / 2, $"{textures.Length} runs of {boxes.Count} quads");
        var at = new int[boxes.Count];
        for (int p = 0; p < order.Length; p++) at[order[p]] = p;
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1)
                    Assert.True(at[i] < at[j], $"quad {j} overlaps quad {i} and must be drawn after it");
            }
        runs.Clear();
        Assert.Equal((0, 0), (runs.Count, runs.RunCount));
    }
}
