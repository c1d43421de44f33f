using Quorvale.Data;
using Quorvale.Tests.Core;
using Xunit;

namespace Quorvale.Tests.Data;

/// <summary>The catalogue, calendar and trophy tables: the shipped ones are complete, and a modder's mistake is named by file, entry and field.</summary>
public class CollectionContentTests
{
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // in the shipped file, replace this with that; then the one mistake expected: entry, field, words
        { "data/monsters/ice_world.json", "\"sprite\": \"sprites/creatures/wolf\"", "\"sprite\": \"sprites/creatures/wolff\"", "FrostWolf", "sprite", "no content file" },
        // A monster no quest asks for: a renamed one that quests name would be a mistake of theirs too.
        { "data/monsters/ice_world.json", "\"name\": \"SnowOwl\"", "\"name\": \"Snow/Owl\", \"showName\": \"SnowOwl\"", "Snow/Owl", "name", "may hold only letters" },
        { "data/monsters/ice_world.json", "\"rarity\": \"Alpha\"", "\"rarity\": \"None\"", "FrostWolf", "rarity", "should be one of Alpha" },
        { "data/monsters/ice_world.json", "\"section\": \"IceWorld\"", "\"section\": \"PVP\"", "FrostWolf", "section", "not one of the sections" },
        { "data/monsters/ice_world.json", "{\"itemName\": \"Herb\"", "{\"itemName\": \"Herbs\"", "FrostWolf", "drops[1].itemName", "no \"Herbs\" in the items table" },
        { "data/monsters/ice_world.json", "{\"effect\": \"Ice\", \"effectLevel\": 0", "{\"effect\": \"Ice\", \"effectLevel\": 10", "FrostWolf", "skills[2].effectLevel", "Ice has 10 monster levels" },
        { "data/monsters/ice_world.json", "\"minSize\": 0.8", "\"minSize\": 1.8", "FrostWolf", "minSize", "above maxSize" },
        { "data/monsters/ice_world.json", "\"name\": \"SnowOwl\"", "\"name\": \"FrostWolf\"", "FrostWolf", "name", "used twice" },
        { "data/catalogue.json", "{ \"rarity\": \"Lendary\", \"prob\": 5, \"layoutSprite\": \"sprites/ui/panel_yellow\" }", "{ \"rarity\": \"Omega\", \"layoutSprite\": \"sprites/ui/panel_yellow\" }", "rarities", "[5].rarity", "row 5 should be Lendary" },
        { "data/catalogue.json", "\"title\": \"section_ice_world\"", "\"title\": \"section_ice\"", "sections", "[0].title", "not a key of content/texts/en.json" },
        { "data/trophies.json", "\"itemName\": \"TrophyModelShip\"", "\"itemName\": \"ModelShip\"", "trophies", "[3].itemName", "no \"ModelShip\" in the items table" },
        { "data/daily.json", "\"coins=500\"", "\"coins=*\"", "rewards[0]", "", "a whole count of 1 or more" },
        { "data/daily.json", "\"coins=800\"", "\"Gold=800\"", "rewards[2]", "", "no \"Gold\" in the items table" },
        { "data/items.json", "\"type\": \"Lucky\", \"duration\": 600, \"boost\": 2", "\"type\": \"Lucky\", \"duration\": 600", "LuckyCharm", "consumable.boost", "should be from 1 to 10" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_collections_tables_is_named_by_file_entry_and_field(string file, string from, string to, string entry, string field, string words)
    {
        using var host = GameContentTests.Content();
        Engine.Resources.Put(file, GameContentTests.Changed(file, from, System.Text.Encoding.UTF8.GetBytes(to)));
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/" + file, entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }

    [Fact]
    public void The_catalogue_fills_every_rarity_and_world_and_names_every_monster_in_every_language()
    {
        using var host = GameContentTests.Content();
        var all = GameContent.Monsters.All;
        Assert.True(all.Count >= 60);
        Assert.All(Enum.GetValues<MonsterRarity>().Skip(1), r => Assert.Contains(all, m => m.Rarity == r));
        // Every world of the collection has a boss at the end of its map.
        Assert.All(GameContent.Catalogue.Value.Sections.Where(s => s.section != MonsterSection.Lendary), s => Assert.Contains(all, m => m.Boss && m.Section == s.section));
        Assert.All(all.Where(m => m.Boss), m => Assert.NotEmpty(m.Phases));
        Assert.Contains(all, m => m.Name == "RarorirurBoss");
        Assert.Contains(all, m => m.Tag == "STORMBOSS_1");
        Assert.Contains(all, m => m.Tag == "STORMBOSS_2");
        // Every creature picture is somebody's.
        var pictures = Engine.Resources.List("sprites/creatures").Select(p => "sprites/" + p[(p.IndexOf("creatures/", StringComparison.Ordinal))..]).ToHashSet();
        Assert.Subset(all.Select(m => m.Sprite).ToHashSet(), pictures);
        foreach (var lang in Quorvale.Core.Localization.Languages)
        {
            var names = MonsterNames.Table(lang);
            Assert.All(all, m => Assert.True(names.ContainsKey(m.ShowName.Length > 0 ? m.ShowName : m.Name), $"{m.Name} has no {lang} name"));
        }
        // Stronger monsters are worth more: level 1 to the top on one rising curve.
        var byLevel = all.Where(m => !m.Boss && m.Rarity == MonsterRarity.Alpha).OrderBy(m => m.Level).ToList();
        Assert.True(byLevel.Zip(byLevel.Skip(1)).All(p => p.Second.MaxHP >= p.First.MaxHP && p.Second.AwardFactor >= p.First.AwardFactor));
        // A luck charm multiplies every drop chance: authored small, or every drop would hit.
        Assert.All(GameContent.Items.All.Where(i => i.Consumable?.Type == ConsumableType.Lucky), i => Assert.InRange(i.Consumable!.Boost, 1, 3));
    }

    [Fact]
    public void A_monster_that_is_one_side_of_a_choice_is_legendary_so_the_one_of_each_mission_can_be_met()
    {
        using var host = GameContentTests.Content();
        // Beating it ends other quest givers' chains, so the other side of the choice is never fought: the
        // one-of-each mission asks for every monster but the legendary ones, and could never be met.
        var choices = GameContent.Monsters.All.Where(m => m.NpcsToDisable.Count > 1).ToList();
        Assert.NotEmpty(choices);
        Assert.All(choices, m => Assert.Equal(MonsterRarity.Lendary, m.Rarity));
        Assert.Contains(GameContent.Npcs.All.SelectMany(n => n.Missions), m => m.mission.Equals("oneofeach", StringComparison.OrdinalIgnoreCase));
    }
}
