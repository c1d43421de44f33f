/*
 * Tests the content rules for world maps, both by breaking shipped files one text at a time and by
 * adding a tiny generated map. Each test starts its own content host, puts any altered file into
 * Engine.Resources and only then reads the report, so that the change is in it. Two tables feed
 * the two theories, which meet in Expect. The last test changes nothing and checks the shipped
 * maps themselves.
 */
using System.Text;
using System.Text.Json;
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Tests.Core;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.WorldMap;

/// <summary>The world's content rules: each mistake named by file, entry and field, and nothing else reported with it.</summary>
public class WorldContentTests
{
    static IReadOnlyList<ContentError> Errors => GameContent.Set.Report.Errors;

    /// <summary>The mistakes are all in one file and entry, and one of them is the expected one.</summary>
    static void Expect(string file, string entry, string field, string words)
    {
        var errors = Errors;
        // Assert.All passes on an empty list, so the case where no mistake was noticed fails here,
        // on its own line.
        Assert.NotEmpty(errors);
        // One change may break several rules, but within one entry: a second error on WaterWorld
        // passes, a knock-on error on IceWorld fails. The report's paths begin with content/, the
        // tables' do not.
        Assert.All(errors, e => Assert.Equal(("content/" + file, entry), (e.File, e.Entry)));
        Assert.Contains(errors, e => e.Field == field && e.Problem.Contains(words, StringComparison.Ordinal));
    }

    /// <summary>
    /// The entry is a map's or monster's name or, in world.json, a setting's key. The error may sit
    /// on another field than the one changed: with totalAreas lowered to 4, IceWorld's error is on
    /// map, which still has area 5. Without the crown icon the list itself is too short, so the
    /// field is empty instead of a position such as [4].
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // in the shipped file, replace this with that; then the mistakes expected: entry, field, words
        { "data/maps.json", "\"slot\": 1,", "\"slot\": 2,", "WaterWorld", "slot", "takes another map's progress" },
        { "data/maps.json", "\"prev\": \"IceWorld\"", "\"prev\": \"FireWorld\"", "WaterWorld", "prev", "not a map listed before this one" },
        { "data/maps.json", "\"bossName\": \"TitanWhale\"", "\"bossName\": \"ReefCrab\"", "WaterWorld", "bossName", "not marked boss" },
        { "data/maps.json", "\"bossName\": \"TitanWhale\"", "\"bossName\": \"Nessie\"", "WaterWorld", "bossName", "no monster \"Nessie\"" },
        { "data/maps.json", "\"ReefCrab=3;WaveDolphin=1\"", "\"ReefCrab=three;WaveDolphin=1\"", "WaterWorld", "bossMission", "a name, '=' and a whole number" },
        { "data/maps.json", "\"ReefCrab=3;WaveDolphin=1\"", "\"ReefCrab > 1,5\"", "WaterWorld", "bossMission", "a number written with '.'" },
        { "data/maps.json", "\"ReefCrab=3;WaveDolphin=1\"", "\"Kelp=3\"", "WaterWorld", "bossMission", "no monster or item \"Kelp\"" },
        { "data/maps.json", "\"section\": \"IceWorld\", \"totalAreas\": 5", "\"section\": \"IceWorld\", \"totalAreas\": 4", "IceWorld", "map", "area 5 is past the map's last area 4" },
        { "data/maps.json", "\"showName\": \"fire_world\"", "\"showName\": \"fire_wrld\"", "FireWorld", "showName", "no name in content/texts/tables/Maps-en.txt" },
        { "data/maps.json", "\"map\": \"world/fire_world\"", "\"map\": \"world/fire\"", "FireWorld", "map", "no \"world/fire\"" },
        { "data/world.json", "\"home\": \"IceWorld\"", "\"home\": \"WaterWorld\"", "home", "", "nothing locks" },
        { "data/world.json", "\"sprites/icons/crown\"", "\"sprites/icons/crow\"", "cards", "[4]", "no content file" },
        { "data/world.json", ",\n    \"sprites/icons/crown\"", "", "cards", "", "area cards go up to 5" },
        { "data/world.json", "\"container\": \"LootCrate\"", "\"container\": \"Boulder\"", "container", "", "below the markers' 50" },
        { "data/world.json", "\"BaitAlpha\"", "\"Wood\"", "huntCabinList", "[0]", "not a consumable" },
        { "data/monsters/toxic_world.json", "\"name\": \"ToxicViper\",", "\"name\": \"BossViper\", \"showName\": \"ToxicViper\",", "BossViper", "name", "begins like the requirement word \"boss\"" },
        { "data/monsters/toxic_world.json", "\"name\": \"ToxicViper\",", "\"name\": \"Rope\", \"showName\": \"ToxicViper\",", "Rope", "name", "is also an item" },
        { "texts/tables/Maps-de.txt", "ice_world,Frostschelf", "ice_world,Frost,schelf", "data/world.json", "", "content/texts/tables/Maps-de.txt, line" },
    };

    /// <summary>
    /// In the Maps-de.txt row the entry column holds data/world.json. That text goes to Expect as
    /// the file, with an empty entry, though the file changed is the text table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_world_is_named_by_file_entry_and_field(string file, string from, string to, string entry, string field, string words)
    {
        using var host = GameContentTests.Content();
        Engine.Resources.Put(file, GameContentTests.Changed(file, from, Encoding.UTF8.GetBytes(to)));
        // A text table's mistake is reported on the world's settings, which check the tables.
        if (entry.StartsWith("data/", StringComparison.Ordinal)) Expect(entry, "", field, words);
        else Expect(file, entry, field, words);
    }

    // Small map fixtures ---------------------------------------------------------------------------

    static readonly string[] Bands = WorldFixtures.Bands;
    static readonly Spot[] TwoGates = [new("Gate", 1, 2, 1), new("Gate", 3, 2, 2)];
    /// <summary>
    /// As large as Bands, since TinyMap takes the grid size from the grounds and reads the areas at
    /// the same indexes.
    /// </summary>
    static readonly string[] Land = ["GGGG", "GGGG", "GGGG", "GGGG"];
    static string TinyMap(string[] areas, string[] grounds, IEnumerable<Spot> objects, bool areaLayer = true) => WorldFixtures.TinyMap(areas, grounds, objects, areaLayer);

    /// <summary>
    /// Map and row vary separately. The map with a single gate serves two rows: with totalAreas 2
    /// it lacks a door to area 2, with totalAreas 1 its area 2 lies past the end. An empty field
    /// means that no mistake is expected.
    /// </summary>
    public static TheoryData<string, string, string, string> Fixtures => new()
    {
        // the fixture's name (below), its row's values, then the mistake expected: field and words
        { "sound", "\"section\": \"IceWorld\", \"totalAreas\": 2", "", "" },
        { "no gate to area 2", "\"section\": \"IceWorld\", \"totalAreas\": 2", "totalAreas", "area 2 has no door" },
        { "a gate to area 3", "\"section\": \"IceWorld\", \"totalAreas\": 2", "map", "should be an area of the map (1 to 2)" },
        { "an area past the last", "\"section\": \"IceWorld\", \"totalAreas\": 1", "map", "area 2 is past the map's last area 1" },
        { "no area layer", "\"section\": \"IceWorld\", \"totalAreas\": 2", "map", "needs a layer \"areas\"" },
        { "a crate among the rocks", "\"section\": \"IceWorld\", \"totalAreas\": 2", "map", "authored objects rank below the markers' 50" },
        { "too many rocks", "\"section\": \"IceWorld\", \"totalAreas\": 2", "map", "at most 200 leave room for the markers" },
        { "no water", "\"section\": \"IceWorld\", \"totalAreas\": 2", "map", "has no WaterCell in its layer \"grounds\", so IceSeal never appears" },
        { "sound", "\"section\": \"IceWorld\", \"totalAreas\": 5", "totalAreas", "area 3 has no cells" },
        { "sound", "\"section\": \"FireWorld\", \"totalAreas\": 2", "totalAreas", "beating BlazeDrake opens area 3, which this map does not have" },
        { "sound", "\"section\": \"IceWorld\", \"totalAreas\": 2, \"container\": \"Gate\"", "container", "below the markers' 50" },
    };

    /// <summary>
    /// "sound" has no arm of its own and takes the default. So would a misspelt name, and its test
    /// would then miss the expected mistake.
    /// </summary>
    static string Fixture(string name)
    {
        var water = WorldFixtures.Lake;
        return name switch
        {
            "no gate to area 2" => TinyMap(Bands, water, [new("Gate", 1, 2, 1)]),
            "a gate to area 3" => TinyMap(Bands, water, [.. TwoGates, new("Gate", 0, 0, 3)]),
            "an area past the last" => TinyMap(Bands, water, [new("Gate", 1, 2, 1)]),
            "no area layer" => TinyMap(Bands, water, TwoGates, areaLayer: false),
            "a crate among the rocks" => TinyMap(Bands, water, [.. TwoGates, new("LootCrate", 0, 0)]),
            "too many rocks" => TinyMap(Enumerable.Repeat("0000000000000000", 16).ToArray(), Enumerable.Repeat("GGGGGGGGGGGGGGGW", 16).ToArray(),
                [.. Enumerable.Range(0, 201).Select(n => new Spot("Boulder", n / 15, n % 15)), new("Gate", 14, 0, 1), new("Gate", 15, 0, 2)]),
            "no water" => TinyMap(Bands, Land, TwoGates),
            _ => TinyMap(Bands, water, TwoGates),
        };
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_map_that_breaks_a_rule_is_named_with_what_to_mend(string fixture, string row, string field, string words)
    {
        using var host = GameContentTests.Content();
        // AddMap gives the row slot 8, so the shipped maps must leave that slot free, or the sound
        // map would be reported too.
        WorldFixtures.AddMap(Fixture(fixture), row);
        // A mistake in the drawn map is reported on its row in maps.json, not on tiny.json.
        if (field.Length == 0) Assert.True(GameContent.Set.Report.Ok, string.Join("\n", Errors));
        else Expect("data/maps.json", "Tiny", field, words);
    }

    [Fact]
    public void Each_shipped_map_opens_behind_the_boss_before_it_and_every_area_behind_a_door()
    {
        using var host = GameContentTests.Content();
        // The doors in the test's name are covered here: an area without one would leave an error
        // in the report.
        Assert.True(GameContent.Set.Report.Ok, string.Join("\n", Errors));
        var rows = GameContent.WorldMaps.All;
        Assert.True(rows.Count(r => !r.IsPVP) >= 6);
        // Slots must run 0, 1, 2 and on in row order, which rules out gaps and duplicates
        // together.
        Assert.Equal(Enumerable.Range(0, rows.Count), rows.Select(r => r.Slot));
        // Every world but the legendary one has its map; the names with a behaviour of their own are there.
        foreach (var s in GameContent.Catalogue.Value.Sections.Where(s => s.section != MonsterSection.Lendary))
            Assert.Contains(rows, r => r.Section == s.section);
        Assert.Contains(rows, r => r.IsPVP);
        Assert.Equal(ChangeBossMapPreset.STORM_WORLD_2, rows.Single(r => r.Name == "StormWorld_2").ChangeBossSettings.ChangeBossMapPreset);
        // Each map follows the one before and waits on its boss: the chain has no gaps.
        var chain = rows.Where(r => !r.IsPVP).ToList();
        // Starts at 1 because the first map follows none. PVP maps were dropped above, so one may
        // stand between two links of the chain.
        for (int k = 1; k < chain.Count; k++)
        {
            Assert.Equal(chain[k - 1].Name, chain[k].Prev);
            Assert.NotEqual("", chain[k - 1].BossName);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Support.TestHosts.ContentRoot, "maps/world/ice_world.json")));
        Assert.Equal("isometric", doc.RootElement.GetProperty("orientation").GetString());
    }
}
