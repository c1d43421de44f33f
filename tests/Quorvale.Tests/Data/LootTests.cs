/*
 * Checks how a loot table turns random draws into rewards. Scene starts a host with a player and a
 * FakeEconomy that records currency payments in paid and item gains in the count of its held item.
 * ScriptedRandom then replaces the draws with a fixed sequence, so it has to be installed right
 * before the call under test and list its values in the order the code draws them. Luck comes from
 * the player's points and, for independent rolls, also from an active consumable.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Data.CollectionFixtures;

namespace Quorvale.Tests.Data;

/// <summary>Loot tables: the weighted pick, the independent rolls with and without pop-ups, luck, counts, and paying currencies.</summary>
public class LootTests
{
    /// <summary>
    /// The defaults describe a certain drop of exactly one, so a test names only what it varies.
    /// </summary>
    static Drop D(string name, float chance = 1f, int min = 1, int max = 1) => new() { itemName = name, chance = chance, min = min, max = max };

    /// <summary>
    /// Luck is 1 plus a quarter per point, so 0 points give 1 and 4 points give 2. The optional
    /// action runs while the scene is being built, for tests that need further objects or state in
    /// place from the start.
    /// </summary>
    static (EngineHost host, FakeEconomy eco) Scene(int lucky = 0, Action? more = null)
    {
        var host = TestHosts.Start(new SceneDefinition("Loot", () =>
        {
            var p = new GameObject("Player").AddComponent<Player>();
            p.info = p.info with { LuckyPointsFactor = 0.25f };
            p.statusValue[(int)PlayerStatus.Lucky] = lucky;
            more?.Invoke();
        }));
        var eco = new FakeEconomy();
        eco.items["Ore"] = new HeldItem(worth: 10, limit: 99);
        return (host, eco);
    }

    /// <summary>Chances 0.2, 0.5 and 0.3; the draw lands at <paramref name="at"/> of the total weight.</summary>
    [Theory]
    [InlineData(0, 0.1f, 0)]
    [InlineData(0, 0.25f, 1)]
    [InlineData(0, 0.69f, 1)]
    [InlineData(0, 0.75f, 2)]
    [InlineData(4, 0.25f, 0)]   // luck 2: every weight grows by 1 (1.2, 1.5, 1.3), flattening the odds
    [InlineData(4, 0.35f, 1)]
    [InlineData(4, 0.7f, 2)]
    public void The_weighted_pick_walks_the_weights_and_luck_flattens_them(int luckPoints, float at, int picked)
    {
        // Without luck the weights add up to 1, so a draw of 0.25 passes the first 0.2 and stops
        // in the second. With luck 2 they add up to 4: the same draw lands at 1.0, still inside
        // the first 1.2, and 0.7 lands at 2.8, past 1.2 + 1.5 = 2.7 and so in the third.
        var (host, _) = Scene(luckPoints);
        using var _h = host;
        var drops = new Drops([D("Ore", 0.2f), D("Ore", 0.5f), D("Ore", 0.3f)]);
        new ScriptedRandom(at, 0.5f).Install();
        Assert.Equal(picked, drops.getDrop());
        // An empty table has nothing to pick and answers -1, which callers must check before using
        // the result as an index.
        Assert.Equal(-1, new Drops([]).getDrop());
    }

    [Fact]
    public void Independent_rolls_pay_every_hit_in_pop_ups_but_at_most_three_at_once()
    {
        var (host, eco) = Scene();
        using var _h = host;
        var five = new Drops([D("coins", 0.5f), D("Ore", 0.5f), D("credits", 0.5f), D("Ore", 0.5f), D("XP", 0.5f)]);
        // The pop-up route puts its rewards on this screen, so it has to exist before process
        // runs. No currency has been paid when process returns.
        var screen = new GameObject("Rewards").AddComponent<RewardScreen>();
        // Each roll hits (0.1 ≤ 0.5); with pop-ups each hit draws its count and shows.
        new ScriptedRandom(0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0, 0, 0, 0, 0).Install();
        five.process(false, true, true, null);
        Assert.Equal(5, screen.actual.Count);
        Assert.Empty(eco.paid);
        // Without pop-ups two random hits are dropped (here the first, then the third of those left) and three are paid.
        eco.paid.Clear();
        // Clears the first half's traces, so that the sums below belong to the run without
        // pop-ups.
        eco.items["Ore"].owned = eco.items["Ore"].count = 0;
        // Five rolls come first, then the two picks of what to drop, then one count for each
        // survivor. Dropping index 0 removes coins; index 2 of the remaining Ore, credits, Ore, XP
        // removes the second Ore.
        new ScriptedRandom(0.1f, 0.1f, 0.1f, 0.1f, 0.1f).Int(0).Int(2).Value(0).Value(0).Value(0).Install();
        five.process(false, false, true, null);
        Assert.Equal(new[] { "Credits 1", "XP 1 Mission" }, eco.paid);
        Assert.Equal(1, eco.items["Ore"].owned);
    }

    /// <summary>
    /// The threshold is boost × chance × luck: 1 × 0.3 × 2 and 2 × 0.3 × 1 both give 0.6, so a draw
    /// of 0.599 hits and 0.61 misses.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.5f, 0.499f, true)]
    [InlineData(0, 1f, 0.5f, 0.51f, false)]
    [InlineData(4, 1f, 0.3f, 0.599f, true)]    // luck 2 doubles the chance
    [InlineData(0, 2f, 0.3f, 0.599f, true)]    // a charm of boost 2 doubles it too
    [InlineData(0, 2f, 0.3f, 0.61f, false)]
    public void A_roll_hits_when_the_draw_is_within_boost_times_chance_times_luck(int luckPoints, float boost, float chance, float draw, bool hit)
    {
        var (host, _) = Scene(luckPoints, () =>
        {
            // The charm is placed in the group that the roll reads its boost from. A boost of 1 is
            // tested with the group left empty, which must act as a factor of 1.
            if (boost > 1)
                ConsumableManager.useGroup[Drops.LuckGroup] = new ConsumableValues("Charm", new ConsumableInfo { Group = Drops.LuckGroup, Type = ConsumableType.Lucky, Boost = (int)boost });
        });
        using var _h = host;
        var d = new Drops([D("Ore", chance)]);
        new ScriptedRandom(draw).Install();
        Assert.Equal(hit ? 1 : 0, d.roll());
    }

    /// <summary>
    /// The upper bound is included. The draws are not scripted here, so 300 of them are taken to
    /// make it very unlikely that one of the three values fails to appear.
    /// </summary>
    [Fact]
    public void A_count_from_two_to_four_gives_each_of_two_three_and_four_and_nothing_else()
    {
        var (host, _) = Scene();
        using var _h = host;
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(Drops.count(D("Ore", 1, 2, 4)));
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
    }

    /// <summary>Loot that pays currency has no item record: it is paid and flies nowhere, with no fault.</summary>
    [Theory]
    [InlineData("credits", false)]
    [InlineData("Coins", false)]
    [InlineData("coins", false)]
    [InlineData(" pvp_coins ", false)]
    [InlineData("card", false)]
    [InlineData("event", false)]
    [InlineData("Potion", true)]
    [InlineData("Nothing", false)]
    public void Only_items_of_the_item_table_fly_to_the_crafting_button(string name, bool flies)
    {
        // Potion is the one registered item. "Nothing" is neither a currency nor an item and must
        // answer false as well, just like the currency names in odd case or with spaces around
        // them.
        var (host, _) = Scene(0, () => ItemFixtures.Registry(ItemFixtures.Item("Potion", sprite: "sprites/items/potion_red")));
        using var _h = host;
        Assert.Equal(flies, Drops.flies(D(name)));
    }

    [Fact]
    public void A_mine_paying_currencies_pays_them_and_notices_only_items()
    {
        var (host, eco) = Scene();
        using var _h = host;
        // A chance of 1 always hits and equal bounds fix the count, so no scripted draws are
        // needed. Three hits also stay within the cap of three, so none is dropped.
        var table = new Drops([D("credits", 1, 3, 3), D("pvp_coins", 1, 2, 2), D("Ore", 1, 2, 2)]);
        table.process(false, false, true, null);
        Assert.Equal(new[] { "Credits 3", "PvPCoins 2" }, eco.paid);
        Assert.Equal(2, eco.items["Ore"].owned);
    }
}
