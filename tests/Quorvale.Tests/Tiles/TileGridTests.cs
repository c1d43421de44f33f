using Quorvale.Tiles;
using Xunit;
using static Quorvale.Tests.Tiles.TileFixtures;

namespace Quorvale.Tests.Tiles;

public class TileGridTests
{
    /// <summary>
    /// The cell is the floor of both coordinates and the nearest corner is their rounding: 2.9
    /// lines and 3.9 columns give cell (2, 3) and corner (3, 4). Below zero the floor still goes
    /// down, so -0.25 lies in line -1 but rounds to 0.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, int, int, int, int> Points => new()
    {
        // column step (x, y), line step (x, y), point as lines and columns from the origin; cell, nearest corner
        { 0.5f, -0.25f, 0.5f, 0.25f, 2.9f, 3.9f, 2, 3, 3, 4 },
        { 1f, 0f, 0f, 1f, 2.9f, 3.9f, 2, 3, 3, 4 },
        // Skewed axes, and points on the far side of the origin.
        { 0.7f, -0.2f, 0.3f, 0.45f, 1.25f, 0.75f, 1, 0, 1, 1 },
        { 0.7f, -0.2f, 0.3f, 0.45f, -0.25f, -1.6f, -1, -2, 0, -2 },
        // Halves go to the even neighbour.
        { 0.5f, -0.25f, 0.5f, 0.25f, 2.5f, 1.5f, 2, 1, 2, 2 },
        { 0.5f, -0.25f, 0.5f, 0.25f, 3.5f, 0.5f, 3, 0, 4, 0 },
    };

    [Theory, MemberData(nameof(Points))]
    public void Points_give_their_cell_and_nearest_corner(float wx, float wy, float hx, float hy, float lines, float cols, int i, int j, int ri, int rj)
    {
        using var host = Host(new Vector2(wx, wy), new Vector2(hx, hy));
        var map = Map(4, 5, new Vector2(-2, 1.5f));
        var p = map.tileToPoint(0, 0) + TileSize.height * lines + TileSize.width * cols;
        map.pointToTile(p, out int ci, out int cj);
        map.pointToTileRound(p, out int ni, out int nj);
        Assert.Equal((i, j, ri, rj), (ci, cj, ni, nj));
        // Every cell corner comes back to its own cell, and the middle of a cell lies in it.
        for (int a = -1; a <= 4; a++)
            for (int b = -1; b <= 5; b++)
            {
                // The loops reach one cell past the 4 by 5 grid, so neither conversion may clamp
                // to it. Corners are read with rounding because a tiny float error could drop the
                // floor into the neighbouring cell.
                map.pointToTileRound(map.tileToPoint(a, b), out ni, out nj);
                map.pointToTile(map.tileToPoint(a + 0.5f, b + 0.5f), out ci, out cj);
                Assert.Equal((a, b, a, b), (ni, nj, ci, cj));
            }
    }

    [Fact]
    public void Bounds_hold_the_four_corners_and_the_headroom()
    {
        using var host = Host();
        var map = Map(2, 4, new Vector2(1, 1));
        map.height = 1.5f;
        var b = map.getBounds();
        // Corners: (1, 1), (2, 1.5), (3, 0), (4, 0.5); the headroom lifts the top from 1.5 to 3.
        Assert.Equal((1f, 0f, 4f, 3f), (b.min.X, b.min.Y, b.max.X, b.max.Y));
        Assert.True(map.validTile(1, 3));
        Assert.False(map.validTile(2, 0) || map.validTile(0, -1));
        Assert.Equal(new Vector2(-2, 4), TileSize.getIsoPos(TileSize.getPos(new Vector2(-2, 4))));
    }

    /// <summary>
    /// The digit is both the id and the priority of a one-cell object. In "75" the 7 alone could
    /// give way, but the 5 ties with the newcomer, so the whole piece is refused and the 7 stays
    /// too.
    /// </summary>
    public static TheoryData<string, int, bool, string> Replacements => new()
    {
        // what stands in the two cells, the priority of a two-cell piece placed over them, placed?, the cells after
        { "77", 5, true, "NN" },
        { "7.", 5, true, "NN" },
        { "75", 5, false, "75" },
        { "73", 5, false, "73" },
        { "..", 5, true, "NN" },
    };

    [Theory, MemberData(nameof(Replacements))]
    public void A_lower_priority_number_replaces_higher_ones_and_nothing_else(string before, int priority, bool placed, string after)
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(1, 2));
        for (int j = 0; j < 2; j++)
            if (before[j] != '.') Place(layer, Template(before[j].ToString(), priority: before[j] - '0'), 0, j);
        // Copied before the placement, since the layer's own list drops whatever gets replaced.
        var old = layer.objects.ToList();
        Assert.Equal(placed, TryPlace(layer, Template("N", priority: priority, rotations: [["##"]]), 0, 0));
        Assert.Equal(after, Cells(layer));
        host.Step();
        // Whatever was replaced is gone from the scene, not only from the layer.
        Assert.All(old, o => Assert.Equal(after.Contains(o.id[0]), o != null));
        Assert.Equal(after.Replace(".", "").Distinct().Count(), layer.objects.Count);
    }

    public static TheoryData<string, int, int, bool> Grounds => new()
    {
        // floor cells (line 0), ground type of a two-cell piece, origin column, placed?
        { "#.", 0, 0, true },   // does without ground layer 0
        { "#.", 1, 0, false },  // needs the floor under both cells
        { "##", 1, 0, true },
        { "##", -1, 0, true },
        { "##", 1, 1, false },  // hangs over the grid's edge
    };

    [Theory, MemberData(nameof(Grounds))]
    public void Ground_layers_carry_what_stands_on_them(string floor, int groundType, int j, bool placed)
    {
        using var host = Host();
        var map = Map(1, 2);
        var ground = Layer<TileMapLayer>(map, "Floor");
        var top = Layer<TileMapLayer>(map, "Top");
        top.groundSpaces = [ground];
        for (int c = 0; c < 2; c++) if (floor[c] == '#') Place(ground, Template("F"), 0, c);
        var piece = Template("P", groundType: groundType, rotations: [["##"]]);
        // This only asks and places nothing. In the last row the piece would cover columns 1 and 2
        // of a map that has columns 0 and 1.
        Assert.Equal(placed, top.validObject(piece, 0, j, 0));
    }

    [Fact]
    public void A_masked_out_box_cell_may_hang_outside_the_grid_but_a_covered_one_may_not()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(2, 2));
        var hook = Template("H", rotations: [[".#", ".#"]]);
        Assert.True(layer.objectInside(hook, 0, -1, 0) && layer.validObject(hook, 0, -1, 0));
        var corner = Template("C", rotations: [[".#", "#."]]);
        Assert.True(layer.validObject(corner, -1, 0, 0) == false);
        var l = Template("L", rotations: [["#.", ".."], [".#", ".."]]);
        Assert.True(layer.validObject(l, 1, 1, 0));
        Assert.True(layer.validObject(l, 1, 0, 1));
        Assert.False(layer.validObject(l, 1, 1, 1));
        var hanging = Template("M", rotations: [["..", "#."]]);
        Place(layer, hanging, -1, 1);
        Assert.Equal("../.M", Cells(layer));
    }

    [Fact]
    public void A_layer_places_its_authored_objects_first_then_fills_the_free_cells_back_to_front_and_right_to_left()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(2, 3));
        layer.tilePlace = [new TilePlace { i = 1, j = 1, tile = Template("A") }, new TilePlace { i = 5, j = 0, tile = Template("Z") }];
        layer.fill = Template("f", priority: 9);
        host.Step();
        Assert.Equal(["A", "f", "f", "f", "f", "f"], layer.objects.Select(o => o.id));
        Assert.Equal([(1, 1), (0, 2), (0, 1), (0, 0), (1, 2), (1, 0)], layer.objects.Select(o => (o.i, o.j)));
        // A filled cell's index is the number of authored entries plus line * 3 + column, not its
        // turn in the filling: (0, 2) gets 2 + 0 + 2 = 4. The entry outside the map still uses up
        // index 1, and 6 is missing because A holds (1, 1).
        Assert.Equal([0, 4, 3, 2, 7, 5], layer.objects.Select(o => o.authoredIndex));
        Assert.True(layer.hasStarted);
    }

    [Fact]
    public void Moves_and_turns_keep_an_object_where_and_how_it_fits()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(2, 3));
        var bed = Place(layer, Template("B", rotations: [["##", ".."], ["#.", "#."]]), 0, 0);
        Place(layer, Template("X"), 1, 0);
        Assert.False(layer.validObject(bed));
        // Rotation 1 would cover (0, 0) and (1, 0), where X stands with the same priority, so the
        // turn changes nothing.
        layer.rotateObject(bed);
        Assert.Equal((0, "X../BB."), (bed.rotation, Cells(layer)));
        layer.moveObject(bed, 1, 1);
        Assert.Equal("XBB/...", Cells(layer));
        layer.moveObject(bed, 1, 2);
        Assert.Equal(("XBB/...", 1, 1), (Cells(layer), bed.i, bed.j));
        layer.moveObject(bed, 0, 1);
        // The turn needs (0, 1) and (1, 1); the first is the bed's own cell and does not block it.
        layer.rotateObject(bed);
        Assert.Equal((1, "XB./.B."), (bed.rotation, Cells(layer)));
        var one = Place(layer, Template("O", rotations: [["#"]]), 0, 2);
        layer.rotateObject(one);
        Assert.Equal(0, one.rotation);
        layer.removeObject(bed);
        Assert.Equal("X../..O", Cells(layer));
        Assert.True(bed.map == null && bed != null);
    }

    [Fact]
    public void A_simple_layer_holds_one_object_a_cell()
    {
        using var host = Host();
        var layer = Layer<SimpleMapLayer>(Map(2, 2));
        var a = Place(layer, Template("A", rotations: [["##"]]), 0, 0);
        Assert.False(layer.validObject(a));
        Assert.False(TryPlace(layer, Template("B"), 0, 0));
        // The footprint is two cells wide, yet on this layer the object takes just its origin
        // cell, so it fits in the last column.
        layer.moveObject(a, 1, 1);
        Assert.Equal((".A/..", 1), (Cells(layer), layer.objects.Count));
        Assert.Same(layer, a.map);
        layer.moveObject(a, 5, 5);
        Assert.Equal((1, 1), (a.i, a.j));
        var b = Place(layer, Template("B"), 0, 1);
        layer.removeObject(b);
        Assert.Equal((".A/..", 1), (Cells(layer), layer.objects.Count));
    }
}
