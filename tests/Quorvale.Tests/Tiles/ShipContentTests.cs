/*
 * Checks the shipped ship, editor and piece data, and the errors reported when that data is wrong.
 * A mistake test takes the text of a shipped file, swaps one fragment, puts the result back under
 * the same path with Resources.Put and then reads GameContent.Set.Report. The shipped data has to
 * report no errors at all, so that the single error found afterwards comes from the swap.
 */
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;

namespace Quorvale.Tests.Tiles;

/// <summary>The ships' table, the editor's tuning and the rules pieces keep: every mistake named by file, entry and field.</summary>
public class ShipContentTests
{
    static EngineHost Content() => ContentEdits.Host();
    static byte[] Changed(string file, string from, string to) => ContentEdits.Changed(file, from, to);

    [Fact]
    public void The_shipped_ships_grow_and_every_one_is_built_with_its_rooms_storeys_and_port()
    {
        using var host = Content();
        var ships = GameContent.Spaceships.All;
        Assert.True(ships.Count >= 7, ships.Count + " ships");
        var capacity = ships.Select(s => GameContent.Items[s.Name].Spaceship!.Capacity).ToList();
        // Compared with its own sorted copy, so capacities must not fall from one ship to the next
        // in table order; equal neighbours pass.
        Assert.Equal(capacity.Order(), capacity);
        Assert.True(ships.Count(s => s.HasUnderground) >= 2 && ships.Any(s => s.FloorsLayout.Any(n => n >= 3)));
        // A layout has one entry per storey holding its number of rooms, so its length, not its
        // sum, has to match the item's floors.
        Assert.All(ships, s => Assert.Equal(GameContent.Items[s.Name].Spaceship!.Floors, s.FloorsLayout.Count));
        Assert.Empty(GameContent.Set.Report.Errors);
    }

    /// <summary>
    /// The fragments are matched as text, line breaks and indentation included, so reformatting a
    /// shipped file means changing them too. The port prefix may not end in a digit because the
    /// docked ship's number is joined straight to it: "CruiserPort2" with 1 and "CruiserPort" with
    /// 21 would share a key.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // in file, replace this with that; then the one mistake expected: entry, field, words
        { "data/spaceships.json", "\"floorsLayout\": [\n      2\n    ]", "\"floorsLayout\": [\n      3\n    ]", "Spaceship", "floorsLayout", "adds up to 3 rooms, the ship has 2" },
        { "data/spaceships.json", "\"preName\": \"CruiserPort\"", "\"preName\": \"CruiserPort2\"", "Cruiser", "port.preName", "ends in a digit" },
        { "data/spaceships.json", "\"preName\": \"FreighterPort\"", "\"preName\": \"CruiserPort\"", "Freighter", "port.preName", "also the port of \"Cruiser\"" },
        { "data/spaceships.json", "\"map\": \"ships/cruiser/cabin\"", "\"map\": \"ships/spaceship/bridge\"", "Cruiser", "rooms[1].map", "also a room of \"Spaceship\"" },
        { "data/spaceships.json", "\"map\": \"ships/freighter/hold\",\n        \"underground\": true", "\"map\": \"ships/freighter/hold\",\n        \"underground\": false",
            "Freighter", "rooms[0].underground", "are below deck" },
        { "data/editor.json", "\"1.0,0.8,0.6\"", "\"1,0.8,0.6\"", "editor", "palette[1]", "three numbers from 0 to 1" },
        { "data/tileobjects.json", "{\"name\": \"computer\", \"canSelect\": false,", "{\"name\": \"computer\",", "computer", "canSelect", "no item is named \"computer\"" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_named_by_file_entry_and_field(string file, string from, string to, string entry, string field, string words)
    {
        using var host = Content();
        Engine.Resources.Put(file, Changed(file, from, to));
        // Exactly one error is allowed, so a mistake that sets off follow-up errors fails as well.
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/" + file, entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }

    [Fact]
    public void A_room_layer_takes_an_editor_slot_from_0_to_2()
    {
        using var host = Content();
        const string file = "maps/ships/spaceship/bridge.json";
        // 3 is the first value past the top slot.
        Engine.Resources.Put(file, Changed(file, "\"name\": \"editable\",\n     \"type\": \"int\",\n     \"value\": 1", "\"name\": \"editable\",\n     \"type\": \"int\",\n     \"value\": 3"));
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal("content/" + file, e.File);
        Assert.Contains("should be a slot from 0 to 2", e.Problem);
    }
}
