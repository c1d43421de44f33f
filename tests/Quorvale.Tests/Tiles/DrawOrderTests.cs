using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;
using static Quorvale.Tests.Tiles.TileFixtures;

namespace Quorvale.Tests.Tiles;

public class DrawOrderTests
{
    const int Offset = 1000;

    /// <summary>
    /// Lays out objects drawn as letters on a grid (top row = the back line), each letter's cells its
    /// footprint, places them in <paramref name="order"/> and runs one numbering pass. Lower-case
    /// letters are fillers. Answers each letter's number, or -1 for one the pass left alone.
    /// </summary>
    static Dictionary<char, int> Number(string order, string[] grid, Dictionary<char, int>? heights = null)
    {
        int lines = grid.Length, cols = grid[0].Length;
        var layer = Layer<TileMapLayer>(Map(lines, cols), offset: Offset);
        var placed = new Dictionary<char, TileObject>();
        foreach (var letter in order)
        {
            var cells = new List<(int i, int j)>();
            for (int row = 0; row < lines; row++)
                for (int j = 0; j < cols; j++)
                    if (grid[row][j] == letter) cells.Add((lines - 1 - row, j));
            int i0 = cells.Min(c => c.i), j0 = cells.Min(c => c.j);
            int bl = cells.Max(c => c.i) - i0 + 1, bc = cells.Max(c => c.j) - j0 + 1;
            var box = Enumerable.Range(0, bl).Select(di => new string(Enumerable.Range(0, bc).Select(dj => cells.Contains((i0 + di, j0 + dj)) ? '#' : '.').ToArray())).ToArray();
            var id = char.IsLower(letter) ? TileObject.EmptyTile : letter.ToString();
            placed[letter] = Place(layer, Template(id, height: heights?.GetValueOrDefault(letter, 1) ?? 1, rotations: [box]), i0, j0);
        }
        layer.updateDrawOrder();
        return placed.ToDictionary(p => p.Key, p => p.Value.rotations[0].o!.order is -1 ? -1 : p.Value.rotations[0].o!.order - Offset);
    }

    public static TheoryData<string, string[], string> Layouts => new()
    {
        // order placed, the grid, the numbers in the order's letters
        // B stands behind A (one line further back), so it goes first though A was placed first.
        { "AB", ["B", "A"], "1 0" },
        // Side by side on a line: the one to the left is behind.
        { "AB", ["BA"], "1 0" },
        // Nothing touches: list order.
        { "AB", ["A.B"], "0 1" },
        // A two-cell sofa across the back of a chair goes first; the lamp beside the chair last.
        { "LCS", ["SS.", ".CL"], "2 1 0" },
        // A filler uses up a number without taking one.
        { "aX", ["a.X"], "-1 1" },
        // An origin cell masked out (the L's box corner is empty) is numbered like any other.
        { "KL", ["L..", ".LK"], "1 0" },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Objects_are_numbered_back_to_front(string order, string[] grid, string numbers)
    {
        using var host = Host();
        var n = Number(order, grid);
        Assert.Equal(numbers, string.Join(" ", order.Select(c => n[c])));
    }

    [Theory]
    [InlineData(1, "0 1")]
    [InlineData(2, "1 0")]
    public void A_tall_object_waits_for_what_stands_further_along_its_diagonal(int height, string numbers)
    {
        using var host = Host();
        // Q stands three lines back and two columns left of T: only a height of 2 reaches it.
        var n = Number("TQ", ["Q..", "...", "...", "..T"], new() { ['T'] = height });
        Assert.Equal(numbers, $"{n['T']} {n['Q']}");
    }

    [Fact]
    public void A_ring_of_objects_each_behind_the_other_is_left_alone_with_a_log_line()
    {
        using var host = Host();
        using var log = new SaveHosts.LogCapture();
        // A covers (1, 0) and (0, 3); B covers (0, 1) and (1, 2): each stands just behind the other.
        var n = Number("AB", ["A.B.", ".B.A"]);
        Assert.Equal((-1, -1), (n['A'], n['B']));
        Assert.Equal(1, log.Lines.Count(l => l == "draw order problem"));
    }

    [Fact]
    public void A_pass_numbers_at_most_251_objects()
    {
        using var host = Host();
        using var log = new SaveHosts.LogCapture();
        var layer = Layer<TileMapLayer>(Map(1, 504), offset: Offset);
        var flat = Template("P", height: 0);
        var all = Enumerable.Range(0, 252).Select(k => Place(layer, flat, 0, 2 * k)).ToList();
        layer.updateDrawOrder();
        Assert.Equal(Enumerable.Range(Offset, 251).Append(-1), all.Select(o => o.rotations[0].o!.order));
        Assert.True(log.Has("draw order problem"));
        // 250 objects are numbered within the scans without the last one.
        layer.removeObject(all[^1]);
        layer.removeObject(all[^2]);
        layer.updateDrawOrder();
        Assert.Equal(1, log.Lines.Count(l => l == "draw order problem"));
        Assert.Equal(Offset + 249, all[^3].rotations[0].o!.order);
    }

    [Fact]
    public void Objects_whose_origin_lies_outside_the_grid_or_shares_a_masked_cell_are_all_numbered()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(2, 2), offset: Offset);
        // Both hang their masked-out box corner at (-1, 0); one covers (0, 0), the other (0, 1).
        var left = Place(layer, Template("L", rotations: [["..", "#."]]), -1, 0);
        var right = Place(layer, Template("R", rotations: [["..", ".#"]]), -1, 0);
        layer.updateDrawOrder();
        Assert.Equal([Offset, Offset + 1], new[] { left, right }.Select(o => o.rotations[0].o!.order));
    }

    [Fact]
    public void Renderers_take_orders_three_per_number_and_locked_ones_keep_theirs()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(1, 3), offset: Offset);
        layer.spriteLayer = "Objects";
        SortingLayer.Define("Default", "Objects");
        var four = new TileSpriteInfo[] { new() { Sprite = "a" }, new() { Sprite = "b", LockOrder = true }, new() { Sprite = "c" }, new() { Sprite = "d" }, new() { Sprite = "e" } };
        var filler = Place(layer, Template(TileObject.EmptyTile), 0, 2);
        var big = Place(layer, Template("X", sprites: four), 0, 0);
        var next = Place(layer, Template("Y", sprites: [new() { Sprite = "a" }]), 0, 1);
        foreach (var r in big.rotations[0].o!.getSprites()) r.sortingOrder = -5;
        layer.updateDrawOrder();
        // The filler spends number 0; X takes 1 (orders from 1003), Y number 2 (from 1006).
        var orders = big.rotations[0].o!.getSprites().Select(r => r.sortingOrder).ToList();
        Assert.Equal([1003, -5, 1004, 1005, 1006], orders);
        Assert.Equal(1006, next.rotations[0].o!.getSprites()[0].sortingOrder);
        Assert.Equal(SortingLayer.NameToID("Objects"), big.rotations[0].o!.getSprites()[0].sortingLayerID);
        Assert.Equal(-1, filler.rotations[0].o!.order);
    }

    [Fact]
    public void A_change_on_the_layer_renumbers_on_the_next_frame_and_a_simple_layer_shares_one_number()
    {
        using var host = Host();
        var map = Map(2, 2);
        var layer = Layer<TileMapLayer>(map, offset: Offset);
        var a = Place(layer, Template("A"), 0, 0);
        var b = Place(layer, Template("B"), 0, 1);
        host.Step();
        Assert.Equal((Offset, Offset + 1), (a.rotations[0].o!.order, b.rotations[0].o!.order));
        layer.moveObject(b, 1, 0);
        Assert.True(layer.dirty);
        host.Step();
        Assert.Equal((Offset + 1, Offset, false), (a.rotations[0].o!.order, b.rotations[0].o!.order, layer.dirty));
        var simple = Layer<SimpleMapLayer>(map, "Simple", offset: 5000);
        var s = Place(simple, Template("S"), 1, 0);
        Assert.Equal(5000, s.rotations[0].o!.order);
    }
}
