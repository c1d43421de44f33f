/*
 * Checks that MapPersistence writes a layer's pieces to the key-value store and rebuilds them at
 * the next start. Most tests go two rounds over one temp directory: Start builds a room, the test
 * changes it, disposing the host writes it out, and a second Start reads it back. The records are
 * flat keys under the prefix "P": a count at "P.n=", then for record k the id at "P,k.n=", i at
 * "P,k.y=" and j at "P,k.x=", with turn, tint and a component's own state beside them. Some tests
 * write or read these keys directly, so the key format itself is pinned here.
 */
using Quorvale.Core;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;
using static Quorvale.Tests.Tiles.TileFixtures;

namespace Quorvale.Tests.Tiles;

/// <summary>A counter of its own, the way craft tables and mines keep their state.</summary>
public sealed class Counter : TileObjectSaveLoad
{
    public int c;
    public override void load(string preName, DataHash d) => c = SecurePrefs.instance!.getInt(preName + ".c=", 0, false);
    /// <summary>
    /// Writes straight under the prefix of its piece's record, so record 2 of room "P" keeps its
    /// count at "P,2.c="; null is returned because nothing is left to hand back as a hash.
    /// </summary>
    public override DataHash? save(string preName) { SecurePrefs.instance!.set(preName + ".c=", c, false); return null; }
}

public class MapPersistenceTests
{
    /// <summary>
    /// Holds what one start produced. A restart makes new pieces, so the tests replace the Room
    /// together with the host.
    /// </summary>
    sealed class Room
    {
        public TileMapLayer layer = null!;
        public MapPersistence saved = null!;
        public readonly Dictionary<string, TileObject> templates = new();
        /// <summary>
        /// Gives the template to place copies of; pieces standing in the room are found with Of.
        /// </summary>
        public TileObject this[string id] => templates[id];
        public IEnumerable<TileObject> Of(string id) => layer.objects.Where(o => o.id == id);
    }

    /// <summary>
    /// A store and a 3 × 4 room saved under "P", with its templates (a player's piece "A", a station "S" keeping
    /// a count, a decoration "D", a movable authored crate "K" keeping a count) and the authored placements given.
    /// </summary>
    static (EngineHost host, Room room) Start(string dir, params (string id, int i, int j)[] authored)
    {
        var host = Store(dir, () => Shape(W, H));
        var room = new Room();
        // Two rotations, so that a turn of 1 can be saved and read back.
        room.templates["A"] = Template("A", rotations: [["#"], ["#"]]);
        // The station may not be saved as a piece, yet its Counter still earns it a record; "D",
        // with neither, gets none.
        room.templates["S"] = Template("S", canSave: false);
        room.templates["S"].gameObject.AddComponent<Counter>();
        room.templates["D"] = Template("D", canSave: false);
        room.templates["K"] = Template("K");
        room.templates["K"].gameObject.AddComponent<Counter>();
        // An id without a template gives null, which is how a record of an item that no longer
        // exists looks to the loader.
        TileServices.template = id => room.templates.TryGetValue(id, out var t) ? t.gameObject : null;
        var map = Map(3, 4);
        room.layer = Layer<TileMapLayer>(map, "Room");
        room.layer.tilePlace = authored.Select(a => new TilePlace { i = a.i, j = a.j, tile = room.templates[a.id] }).ToArray();
        room.saved = room.layer.gameObject.AddComponent<MapPersistence>();
        // The map and the prefix must be set before the step below, because the first load runs in
        // it.
        room.saved.map = room.layer;
        room.saved.preName = "P";
        host.Step();
        return (host, room);
    }

    [Fact]
    public void Placed_pieces_come_back_turned_and_tinted_and_an_authored_station_gets_its_count_back()
    {
        var dir = TestHosts.TempDir();
        var (host, room) = Start(dir, ("S", 2, 0), ("D", 2, 3));
        Assert.True(room.saved.loaded);
        room.Of("S").Single().GetComponent<Counter>()!.c = 7;
        var a = Place(room.layer, room["A"], 0, 0, 1);
        a.setBaseColor(new Color(0.25f, 0.5f, 0.75f, 0.4f));
        Place(room.layer, room["A"], 0, 2);
        Place(room.layer, room["A"], 1, 3);
        // Nothing calls save here: disposing the host writes the room, and the second start
        // depends on that.
        host.Dispose();

        (host, room) = Start(dir, ("S", 2, 0), ("D", 2, 3));
        using (host)
        {
            // The station first (placed first), then the three pieces; the decoration is not saved.
            Assert.Equal(4, Prefs.getInt("P.n=", false));
            Assert.Equal(["S", "A", "A", "A"], Enumerable.Range(0, 4).Select(k => Prefs.getString($"P,{k}.n=", false)));
            Assert.Equal((7, 1), (room.Of("S").Single().GetComponent<Counter>()!.c, room.Of("D").Count()));
            var back = room.Of("A").OrderBy(o => o.j).ToList();
            Assert.Equal([(0, 0, 1), (0, 2, 0), (1, 3, 0)], back.Select(o => (o.i, o.j, o.rotation)));
            // The alpha goes in as 0.4 and comes back as 1: only red, green and blue survive.
            Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), back[0].baseColor);
            // Station, decoration and three placed pieces make 5; a doubled authored piece would
            // make it 6 or more.
            Assert.Equal(5, room.layer.objects.Count);
        }
    }

    [Fact]
    public void A_shorter_list_overwrites_the_count_and_the_records_past_it_are_ignored()
    {
        var dir = TestHosts.TempDir();
        var (host, room) = Start(dir);
        var pieces = new[] { (0, 0), (0, 1), (0, 2), (0, 3), (1, 0) }.Select(c => Place(room.layer, room["A"], c.Item1, c.Item2)).ToList();
        room.saved.save();
        Assert.Equal(5, Prefs.getInt("P.n=", false));
        // Indexes 1 and 3 are the pieces at (0, 1) and (0, 3), so three of the five remain.
        room.layer.removeObject(pieces[1]);
        room.layer.removeObject(pieces[3]);
        host.Dispose();

        (host, room) = Start(dir);
        using (host)
        {
            // The three survivors are rewritten as records 0 to 2. Records 3 and 4 still lie in
            // the store from the save of five, and only the count of 3 keeps them from being
            // loaded.
            Assert.Equal((3, true, true), (Prefs.getInt("P.n=", false), Prefs.hasKey("P,3.n=", false), Prefs.hasKey("P,4.x=", false)));
            Assert.Equal([(0, 0), (0, 2), (1, 0)], room.Of("A").Select(o => (o.i, o.j)));
        }
    }

    [Fact]
    public void Nothing_is_written_before_the_first_load()
    {
        var host = Store(TestHosts.TempDir(), () => Shape(W, H));
        using (host)
        {
            var layer = Layer<TileMapLayer>(Map(2, 2));
            var saved = layer.gameObject.AddComponent<MapPersistence>();
            saved.map = layer;
            saved.preName = "P";
            // No step has run since the component was added, so nothing is loaded yet. A save at
            // this point would put the empty layer's count over whatever the store held.
            saved.save();
            Assert.False(Prefs.hasKey("P.n=", false));
        }
    }

    [Fact]
    public void Records_that_no_longer_fit_are_dropped_and_an_unknown_ids_state_still_reaches_its_cell()
    {
        var dir = TestHosts.TempDir();
        using (var first = Store(dir))
        {
            // Writes the least a record needs, i under "y" and j under "x". Turn and tint are left
            // out, so the loader also has to cope with their keys missing.
            void Record(int k, string id, int i, int j)
            {
                Prefs.set($"P,{k}.n=", id, false);
                Prefs.set($"P,{k}.y=", i, false);
                Prefs.set($"P,{k}.x=", j, false);
            }
            Prefs.set("P.n=", 4, false);
            Record(0, "A", 2, 3);     // taken by the decoration (equal priorities block)
            Record(1, "A", 7, 1);     // off the grid
            Record(2, "gone", 2, 0);  // an item the game no longer has, at the station's cell
            Prefs.set("P,2.c=", 5, false);
            // A good record after three bad ones shows that a dropped record does not end the
            // load.
            Record(3, "A", 0, 1);
        }
        var (host, room) = Start(dir, ("S", 2, 0), ("D", 2, 3));
        using (host)
        {
            Assert.Equal([(0, 1)], room.Of("A").Select(o => (o.i, o.j)));
            Assert.Equal(5, room.Of("S").Single().GetComponent<Counter>()!.c);
        }
    }

    [Fact]
    public void A_moved_authored_piece_comes_back_where_it_was_moved_with_its_state_and_is_not_doubled()
    {
        var dir = TestHosts.TempDir();
        var (host, room) = Start(dir, ("K", 0, 0));
        var crate = room.Of("K").Single();
        room.layer.moveObject(crate, 1, 2);
        crate.setBaseColor(Color.red);
        crate.GetComponent<Counter>()!.c = 3;
        host.Dispose();

        (host, room) = Start(dir, ("K", 0, 0));
        using (host)
        {
            // Single also proves that the authored placement at (0, 0) did not add a second crate.
            crate = room.Of("K").Single();
            Assert.Equal((1, 2, 3, Color.red), (crate.i, crate.j, crate.GetComponent<Counter>()!.c, crate.baseColor));
            Assert.Null(room.layer.getObject(0, 0));
        }
    }

    [Fact]
    public void A_room_piece_taken_away_stays_away_its_cell_keeps_what_was_put_there_and_a_changed_room_loses_nothing()
    {
        var dir = TestHosts.TempDir();
        var (host, room) = Start(dir, ("K", 0, 0), ("K", 1, 1));
        var crate = room.layer.getObject(0, 0)!;
        // The authored list asks for this crate again at each start, so the removal has to be
        // recorded, here while the piece is still on the layer.
        room.saved.forget(crate);
        room.layer.removeObject(crate);
        Engine.Object.Destroy(crate.gameObject);
        // Fills the freed cell, so a crate that came back would compete with this piece for (0,
        // 0).
        Place(room.layer, room["A"], 0, 0);
        host.Dispose();

        // Twice over: the second start wrote the removal again.
        for (int start = 0; start < 2; start++)
        {
            (host, room) = Start(dir, ("K", 0, 0), ("K", 1, 1));
            using (host)
                Assert.Equal([("K", 1, 1), ("A", 0, 0)], room.layer.objects.Select(o => (o.id, o.i, o.j)));
        }

        // The room's first placement now puts a decoration: the old removal names another piece and takes nothing.
        (host, room) = Start(dir, ("D", 0, 0), ("K", 1, 1));
        // The saved "A" is missing too: its cell (0, 0) now belongs to the decoration, so its
        // record no longer fits.
        using (host)
            Assert.Equal([("D", 0, 0), ("K", 1, 1)], room.layer.objects.Select(o => (o.id, o.i, o.j)));
    }

    [Fact]
    public void While_visiting_a_base_its_pieces_are_read_from_and_written_to_the_visited_store_only()
    {
        var dir = TestHosts.TempDir();
        var (host, room) = Start(dir);
        Place(room.layer, room["A"], 2, 2);
        host.Dispose();

        var visited = Blob(("P.n=", 1), ("P,0.n=", "A"), ("P,0.y=", 1), ("P,0.x=", 1), ("P,0.rot=", 1), ("P,0.r=", 1f), ("P,0.g=", 1f), ("P,0.b=", 1f));
        using (var store = Store(dir))
        {
            Assert.True(Prefs.preload(visited, false));
            Assert.False(Prefs.isNormalMode());
            // Built by hand and not with Start, because the visited data must be preloaded before
            // the step in which the persistence loads.
            var layer = Layer<TileMapLayer>(Map(3, 4));
            var templates = new Dictionary<string, TileObject> { ["A"] = Template("A", rotations: [["#"], ["#"]]) };
            TileServices.template = id => templates.TryGetValue(id, out var t) ? t.gameObject : null;
            var saved = layer.gameObject.AddComponent<MapPersistence>();
            saved.map = layer;
            saved.preName = "P";
            store.Step();
            Assert.Equal([(1, 1, 1)], layer.objects.Select(o => (o.i, o.j, o.rotation)));
            Place(layer, templates["A"], 0, 3);
            saved.save();
            // With false the visited store is read, with true the player's own: 2 is the visited
            // piece plus the one just placed, 1 is the piece saved in the first round.
            Assert.Equal((2, 1), (Prefs.getInt("P.n=", false), Prefs.getInt("P.n=", true)));
            // The player's own piece still stands at i = 2; the visited record 0 has i = 1.
            Assert.Equal(2, Prefs.getInt("P,0.y=", true));
        }
    }
}
