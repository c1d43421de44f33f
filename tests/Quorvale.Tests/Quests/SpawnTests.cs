using Quorvale.Data;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.Quests;

/// <summary>Which wild monsters a map's cells offer, and the weighted draw among them.</summary>
public class SpawnTests
{
    static MonsterInfo Wild(string name, MonsterRarity rarity = MonsterRarity.Alpha, bool a0 = false, bool a1 = false, bool a2 = false, bool day = true, bool night = true) =>
        CollectionFixtures.Monster(name, rarity) with { Section = MonsterSection.IceWorld, Area0 = a0, Area1 = a1, Area2 = a2, Day = day, Night = night };

    /// <summary>A catalogue whose legendary rarity weighs <paramref name="lend"/>.</summary>
    static EngineHost Catalogue(int lend, params MonsterInfo[] monsters) => SaveHosts.Store(null, () =>
    {
        var tuning = CollectionFixtures.Tuning with
        {
            Rarities = CollectionFixtures.Tuning.Rarities.Select(r => r.rarity == MonsterRarity.Lendary ? new MonsterRarityAttrs { rarity = r.rarity, prob = lend, layoutSprite = r.layoutSprite } : r).ToArray(),
        };
        new GameObject("Catalogue").AddComponent<MonsterAttrs>().set(tuning, monsters);
    });

    static string Names(IReadOnlyList<string> list) => string.Join(",", list);

    [Fact]
    public void Each_open_cell_lists_the_monsters_of_its_world_level_area_and_hour()
    {
        using var host = Catalogue(5,
            Wild("Wolf", a0: true),
            // Of another world, listed here through its third section, by day only.
            Wild("Seal", MonsterRarity.Beta, a0: true, a1: true, night: false) with { Section = MonsterSection.WaterWorld, Section3 = MonsterSection.IceWorld },
            Wild("Deep", a0: true) with { DungeonLevel = 1 },
            Wild("Titan", a0: true) with { Boss = true },
            Wild("Owl", a1: true, day: false),
            // A legendary monster appears in every open area, its own area bits or not.
            Wild("Star", MonsterRarity.Lendary),
            Wild("Fox", a0: true) with { Section = MonsterSection.FireWorld });
        host.Step();
        int[,] areas = { { 0, 0, 1 }, { 0, 1, 2 }, { 2, 2, 2 } };
        (IReadOnlyList<string>[,] day, IReadOnlyList<string>[,] night) Build(int open) =>
            MonsterMap.build(3, 3, (i, j) => areas[i, j], (i, j) => areas[i, j] <= open, MonsterSection.IceWorld, 0);

        var (day, night) = Build(1);
        Assert.Equal(("Wolf,Seal,Star", "Wolf,Star"), (Names(day[0, 0]), Names(night[0, 0])));
        Assert.Equal(("Seal,Star", "Owl,Star"), (Names(day[1, 1]), Names(night[0, 2])));
        Assert.Equal(("", ""), (Names(day[2, 2]), Names(night[1, 2])));
        // Cells of one area share one list: an unlock rebuilds a list an area, not a list a cell.
        Assert.Same(day[0, 0], day[1, 0]);

        (day, _) = Build(2);
        Assert.Equal("Star", Names(day[2, 2]));
        Assert.Equal(("", ""), (Names(MonsterMap.build(2, 2, null, null, MonsterSection.IceWorld, 0).day[1, 1]), Names(MonsterMap.build(1, 1, (_, _) => 0, (_, _) => true, MonsterSection.IceWorld, 2).day[0, 0])));
    }

    /// <summary>Ordinary monsters weigh 100, a legendary one its rarity's chance, a bait adds its boost to its rarity; the draw is a whole number below the total.</summary>
    [Theory]
    [InlineData("A,B", true, MonsterRarity.None, 0, 99, "A")]
    [InlineData("A,B", true, MonsterRarity.None, 0, 100, "A")]
    [InlineData("A,B", false, MonsterRarity.Beta, 50, 120, "B")]
    [InlineData("A,B", false, MonsterRarity.Beta, 50, 99, "A")]
    [InlineData("A,B", false, MonsterRarity.Beta, 50, 249, "B")]
    [InlineData("L", false, MonsterRarity.None, 0, 0, "")]
    [InlineData("A,L", false, MonsterRarity.None, 0, 99, "A")]
    [InlineData("A,L", false, MonsterRarity.None, 0, 100, "L")]
    [InlineData("A,L", false, MonsterRarity.Lendary, 30, 149, "L")]
    [InlineData("B,L", true, MonsterRarity.None, 0, 0, "")]
    [InlineData("", false, MonsterRarity.None, 0, 0, "")]
    public void The_draw_weighs_rarities_the_bait_and_the_tutorial(string list, bool tutorial, MonsterRarity bait, int boost, int roll, string expected)
    {
        using var host = Catalogue(20, Wild("A"), Wild("B", MonsterRarity.Beta), Wild("L", MonsterRarity.Lendary));
        host.Step();
        var draws = new ScriptedRandom().Int(roll).Install();
        var names = list.Length == 0 ? [] : list.Split(',');
        Assert.Equal(expected, MonsterMap.selectMonster(names, tutorial, bait, boost));
        // A cell with nothing to draw draws nothing.
        Assert.Equal(expected.Length == 0 ? 0 : 1, draws.Drawn);
    }
}
