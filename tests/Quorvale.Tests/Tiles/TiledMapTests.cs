/*
 * Checks how map files and the template table are read, how mistakes in them are reported, and
 * what is built from them. The error tests start a bare content host, put an altered or made-up
 * file in place with Resources.Put, and then read the report from GameContent.Set. The building
 * tests use the shipped files unchanged, one assembling a single room directly and the other
 * booting the game scene. Lines count from the bottom of the map, whereas the file lists its rows
 * from the top.
 */
using System.Text;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;

namespace Quorvale.Tests.Tiles;

public class TiledMapTests
{
    /// <summary>
    /// A host without scenes, enough to load content. It has to exist before Resources.Put or
    /// GameContent.Set is used, and the caller disposes it.
    /// </summary>
    static EngineHost Content() => new(new HeadlessBackend(), new EngineOptions { ContentRoot = TestHosts.ContentRoot, LogToFile = false });

    const string Bridge = "maps/ships/starter/bridge.json";

    /// <summary>
    /// Replaces the first match and leaves the rest of the file alone, so a pattern must be
    /// specific enough to hit the intended place. If it is missing the test fails here, rather than
    /// going on with an unchanged file. Patterns containing \n need the file to have plain line
    /// feeds.
    /// </summary>
    static byte[] Changed(string file, string from, string to)
    {
        var text = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, file));
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{file} no longer holds {from}");
        return Encoding.UTF8.GetBytes(text[..at] + to + text[(at + from.Length)..]);
    }

    /// <summary>
    /// The flipped tile is 2147483654 = 2^31 + 6: tile 6 with the horizontal flip bit set. It is
    /// the first number in the data, the top left tile in the editor, which is cell (4, 0) in a map
    /// of five lines. In the row with three added fields, encoding and locked are accepted and only
    /// tint is reported.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // in the shipped file, replace this with that; then the one mistake expected: entry, field, words
        { Bridge, "\"orientation\": \"isometric\"", "\"orientation\": \"orthogonal\"", "orientation", "", "the game reads isometric maps" },
        { Bridge, "\"data\": [\n    6,", "\"data\": [\n    2147483654,", "layers", "[1].data[0]", "layer \"Walls\", cell (4, 0) (editor tile 0, 0): the tile is flipped" },
        { Bridge, "\"type\": \"Bed\"", "\"type\": \"Sofa\"", "tilesets", "[1].tiles[0].type", "names the template \"Sofa\"" },
        { Bridge, "\"value\": \"Ground\"", "\"value\": \"Ceiling\"", "layers", "[0].properties", "layer \"Floor\": the property \"spriteLayer\" is \"Ceiling\"" },
        { Bridge, "\"value\": \"Floor0\"", "\"value\": \"Floor9\"", "layers", "[2].properties", "\"Floor9\" is not listed in content/data/game.json" },
        { Bridge, "\"value\": \"Floor\"", "\"value\": \"Roof\"", "layers", "[1].properties", "the ground layer \"Roof\" is not a layer above it" },
        { Bridge, "\"name\": \"rotation\",\n       \"type\": \"int\",\n       \"value\": 1", "\"name\": \"rotation\",\n       \"type\": \"int\",\n       \"value\": 5",
            "layers", "[2]", "\"microscope\" (rotation 5) is not placed: it has 2 rotations" },
        { Bridge, "\"name\": \"Floor\",\n   \"opacity\": 1,", "\"name\": \"Floor\",\n   \"encoding\": \"csv\",\n   \"locked\": true,\n   \"tint\": 1,\n   \"opacity\": 1,",
            "layers", "[0].tint", "is not a field of this entry" },
        { "data/tileobjects.json", "\"name\": \"EmptyTile\", \"height\": 0, \"priority\": 100, \"canSelect\": false, \"canMove\": false, \"canChangeColor\": false, \"canSave\": false, \"groundType\": 0, \"rotations\": [{\"space\": [\"#\"]",
            "\"name\": \"EmptyTile\", \"height\": 0, \"priority\": 100, \"canSelect\": false, \"canMove\": false, \"canChangeColor\": false, \"canSave\": false, \"groundType\": 0, \"rotations\": [{\"space\": [\".\"]",
            "EmptyTile", "rotations[0].space", "must cover the box's first cell" },
        { "data/tileobjects.json", "\"name\": \"Door\", \"height\": 2, \"priority\": 10", "\"name\": \"Door\", \"height\": 2, \"priority\": 12", "Door", "priority", "share one priority" },
        { "data/tileobjects.json", "\"name\": \"FloorGrass\"", "\"name\": \"FloorMoss\"", "FloorMoss", "name", "there is no \"FloorMoss\" in the items table" },
    };

    [Theory, MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_map_or_template_is_named_by_file_layer_cell_and_field(string file, string from, string to, string entry, string field, string words)
    {
        using var host = Content();
        Resources.Put(file, Changed(file, from, to));
        // Single also demands that one mistake does not set off follow-on errors elsewhere.
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/" + file, entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }

    /// <summary>A bare map of 3 lines by 4 columns with one object layer of class-named objects at cells (line, column, rotation).</summary>
    static string Objects(params (string template, int i, int j, int r)[] objects)
    {
        // Positions are in units of the tile height, 64, on both axes, and name the far corner of
        // the cell. Since y runs down from the top of a map of 3 lines, cell (0, 2) gives x = 3 *
        // 64 = 192 and y = 3 * 64 = 192, and cell (2, 0) gives 64 and 64. The 3 must match the
        // height written below.
        var list = objects.Select((o, k) =>
            $"{{\"id\":{k + 1},\"name\":\"\",\"class\":\"{o.template}\",\"x\":{(o.j + 1) * 64},\"y\":{(3 - o.i) * 64},\"width\":0,\"height\":0,\"point\":true," +
            $"\"properties\":[{{\"name\":\"rotation\",\"type\":\"int\",\"value\":{o.r}}}]}}");
        return "{\"type\":\"map\",\"orientation\":\"isometric\",\"width\":4,\"height\":3,\"tilewidth\":128,\"tileheight\":64,\"infinite\":false,\"tilesets\":[]," +
               $"\"layers\":[{{\"id\":1,\"name\":\"Stuff\",\"type\":\"objectgroup\",\"objects\":[{string.Join(",", list)}]}}]}}";
    }

    [Fact]
    public void Objects_in_a_ring_that_no_order_draws_right_are_refused()
    {
        using var host = Content();
        // The sofa's L and the couch's bar interlock: each stands just behind the other.
        Resources.Put("maps/test/ring.json", Objects(("corner_sofa", 0, 2, 0), ("Couch", 1, 3, 1)));
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/maps/test/ring.json", "layers", "[0]"), (e.File, e.Entry, e.Field));
        Assert.Contains("\"corner_sofa\" at (0, 2), \"Couch\" at (1, 3) cannot be drawn in order", e.Problem);

        Resources.Put("maps/test/ring.json", Objects(("corner_sofa", 0, 2, 0), ("Couch", 1, 3, 1), ("Couch", 0, 0, 5), ("Bed", 2, 0, 1)));
        var problems = GameContent.Set.Report.Errors.Select(x => x.Problem).ToList();
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.EndsWith("\"Couch\" (rotation 5) is not placed: it has 2 rotations", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.EndsWith("\"Bed\" (rotation 1) is not placed: its cell (3, 0) is outside the map", StringComparison.Ordinal));
    }

    [Fact]
    public void A_room_is_built_with_its_layers_one_sorting_range_after_another_and_numbers_every_piece()
    {
        using var host = TileFixtures.Host();
        using var log = new SaveHosts.LogCapture();
        int offset = 5;
        var room = TiledMaps.Build("ships/starter/bridge", null, ref offset);
        host.Step();
        var layers = room.layers;
        // The offset is passed by reference and comes back three ranges further on, ready for
        // whatever is built next. The layers below start 999 apart: 5, 1004, 2003.
        Assert.Equal((5, 5, 5 + 3 * TiledMaps.LayerRange), (room.lines, room.cols, offset));
        Assert.Equal([("Floor", 5), ("Walls", 1004), ("Furniture", 2003)], layers.Select(l => (l.name, l.layerOffset)));
        Assert.Equal(["Ground", "Objects", "Objects"], layers.Select(l => l.spriteLayer));
        var furniture = (TileMapLayer)layers[2];
        Assert.Same(layers[0], furniture.groundSpaces.Single());
        Assert.Equal("Floor0", furniture.GetComponent<MapPersistence>()!.preName);
        Assert.Equal((25, 9, 12), (layers[0].objects.Count, layers[1].objects.Count, furniture.objects.Count));
        // Twelve pieces are numbered from the layer's offset, so the orders run from 2003 to 2014.
        // The range is checked on the rotation each piece stands in, the distinct count on
        // rotation 0.
        Assert.All(furniture.objects, o => Assert.InRange(o.rotations[o.rotation].o!.order, 2003, 2003 + 11));
        Assert.Equal(12, furniture.objects.Select(o => o.rotations[0].o!.order).Distinct().Count());
        Assert.False(log.Has("draw order problem"));
        // The microscope stands turned, as its object's property asks.
        Assert.Equal((2, 4, 1), furniture.objects.Where(o => o.id == "microscope").Select(o => (o.i, o.j, o.rotation)).Single());
    }

    [Fact]
    public void The_game_scene_shows_the_current_ships_rooms_clipped_to_their_hull()
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, Scenes = Quorvale.Scenes.GameScenes.All(), Seed = 3, LogToFile = false,
        });
        using var log = new SaveHosts.LogCapture();
        host.Boot(Quorvale.Scenes.GameScene.Name);
        host.Step();
        host.Step();
        var rooms = Spaceships.get()!.GetComponentsInChildren<TileMap>();
        Assert.Equal(["bridge", "quarters"], rooms.Select(r => r.name));
        var pieces = rooms.SelectMany(r => r.layers).Where(l => l.name == "Furniture").SelectMany(l => l.objects).ToList();
        // Makes sure there are enough pieces, of at least three different sizes, for the mask and
        // order checks to mean something; Assert.All would pass on an empty list.
        Assert.True(pieces.Count >= 15 && pieces.Select(o => (o.lines * o.cols, o.height)).Distinct().Count() >= 3);
        Assert.All(pieces, o => Assert.All(o.rotations[o.rotation].o!.getSprites(), r => Assert.Equal(SpriteMaskInteraction.VisibleInsideMask, ((SpriteRenderer)r).maskInteraction)));
        Assert.False(log.Has("draw order problem"));
    }
}
