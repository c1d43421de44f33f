/*
 * Checks the item rules (limits, counts, XP, crafting, level gates, prices, worth and lookups) on
 * a small economy built from a list of item rows. Every test starts its own host through
 * EconomyHosts.Start and disposes it at the end; Get then finds an item by name in that host, so
 * the host has to be running first. The parts returned beside it give direct access to the craft
 * table, the level and the coins, which the tests set by hand to reach a case. In the calls to
 * add, the second argument decides whether globalCount moves along with count, and the third
 * whether the gain pays XP.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.EconomyHosts;
using static Quorvale.Tests.Support.ItemFixtures;

namespace Quorvale.Tests.Data;

public class ItemTests
{
    /// <summary>
    /// Shared by the Pot and Bait rows, so both are consumables of group 0, the group asked about
    /// when a test checks whether one is in use.
    /// </summary>
    static readonly ConsumableInfo bait = new() { Group = 0, Type = ConsumableType.Bait, Rarity = MonsterRarity.Alpha, Duration = 60, Boost = 30 };

    /// <summary>Rows for the limit, gate and crafting tests; the ship caps each material at 20.</summary>
    static ItemInfo[] Rows() =>
    [
        Item("Spaceship", ItemType.Spaceship, money: MoneyType.None) with { Spaceship = new SpaceshipInfo { Materials = 20, Capacity = 3 } },
        Item("Chair", value: 100, maxCount: 0),
        Item("Ore", ItemType.Material, 100),
        Item("Pot", ItemType.Consumable, 100) with { Consumable = bait },
        Item("Bait", ItemType.Consumable, 100) with { Consumable = bait, CraftRecipe = [new CraftLine { Material = "Ore", Count = 2 }] },
        Item("Gate", value: 10000), Item("Pvp", value: 100, money: MoneyType.PVPCoins), Item("Cred", value: 500, money: MoneyType.Credit),
        Item("Authored", value: 10000) with { MinRank = 9 },
        Item("Banded", value: 100) with { RankLimit = [new() { Rank = 5, Limit = 2 }, new() { Rank = 10, Limit = 4 }, new() { Rank = 20, Limit = 0 }] },
    ];

    /// <summary>
    /// A maximum of 0 in a row does not mean "none allowed": Chair has maxCount 0 and gets a limit
    /// of 99. Ore is a material, so its limit is the 20 that the Spaceship row sets for materials.
    /// </summary>
    [Fact]
    public void Limits_read_the_cap_the_ship_and_what_the_main_craft_table_holds()
    {
        var (host, p, _) = EconomyHosts.Start(Rows());
        using var _h = host;
        var chair = Get("Chair");
        var ore = Get("Ore");
        Assert.Equal((99, 20), (chair.getLimit(), ore.getLimit()));

        chair.add(98, true, false);
        Assert.True(chair.canAdd(1));
        // Copies on the craft table take up room before they are finished. With 98 owned and one
        // queued, one more would make 100, over the limit of 99.
        p.table.queue.Add("Chair");
        Assert.False(chair.canAdd(1));
        p.table.queue.Clear();
        ore.add(19, true, false);
        // The item being crafted right now counts as well as the queued ones: 19 owned, 1 in the
        // making and 1 more would be 21 against a limit of 20.
        p.table.crafting = "Ore";
        Assert.False(ore.canAdd(1));

        // At the limit nothing grows; a count above it may stay but not grow, and can still fall.
        chair.add(5, true, false);
        Assert.Equal((99, 99), (chair.globalCount, chair.count));
        // Written straight into the fields, because add would stop at 99 and could not produce a
        // count above the limit.
        chair.globalCount = chair.count = 120;
        chair.add(1, true, false);
        Assert.Equal(120, chair.globalCount);
        chair.add(-1, true, false);
        Assert.Equal((119, 119), (chair.globalCount, chair.count));
        Assert.True(chair.isMax());
    }

    /// <summary>
    /// XP is paid per call and not per copy: three chairs bring 250, not 750. The removal pays
    /// nothing, and neither does the last call, which raises count without globalCount. That leaves
    /// 3 - 2 = 1 in globalCount and 3 - 2 + 1 = 2 in count.
    /// </summary>
    [Fact]
    public void A_gain_of_several_copies_pays_the_items_XP_once_and_a_removal_none()
    {
        var (host, p, _) = EconomyHosts.Start(Rows());
        using var _h = host;
        var chair = Get("Chair");
        Assert.Equal(250, chair.getXP());
        chair.add(3, true, true);
        Assert.Equal((3, 250), (chair.globalCount, TotalXP(p.stars)));
        chair.add(-2, true, true);
        chair.add(1, false, true);
        Assert.Equal((1, 2, 250), (chair.globalCount, chair.count, TotalXP(p.stars)));
    }

    /// <summary>
    /// Queued copies count toward the limit but must not count as stock, or a player could use up
    /// something not yet made. Ore has three queued and one owned, so taking one is allowed and
    /// taking two is refused.
    /// </summary>
    [Fact]
    public void Only_owned_copies_can_be_spent_not_those_waiting_in_the_craft_queue()
    {
        var (host, p, _) = EconomyHosts.Start(Rows());
        using var _h = host;
        var pot = Get("Pot");
        var ore = Get("Ore");
        p.table.queue.AddRange(["Pot", "Ore", "Ore", "Ore"]);
        Assert.False(pot.canAdd(-1));
        Assert.False(pot.use());
        // A refused use must leave no trace: group 0 still has no active consumable.
        Assert.Null(ConsumableManager.inUse(0));
        ore.add(1, true, false);
        Assert.True(ore.canAdd(-1));
        Assert.False(ore.canAdd(-2));
    }

    /// <summary>
    /// One Bait costs 2 Ore. With exactly 2 owned, the first consumeMaterials empties the stock and
    /// the second has to fail without taking anything, since otherwise returnMaterials would not
    /// bring the count back to 2.
    /// </summary>
    [Fact]
    public void Queueing_and_cancelling_a_craft_gives_the_materials_back_without_XP()
    {
        var (host, p, _) = EconomyHosts.Start(Rows());
        using var _h = host;
        var ore = Get("Ore");
        var craft = Get("Bait");
        ore.add(2, true, false);
        int xp = TotalXP(p.stars);
        // Repeated so that a small gain of ore or XP in one round trip would add up and show in
        // the totals checked after the loop.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(craft.consumeMaterials());
            Assert.Equal(0, ore.globalCount);
            Assert.False(craft.consumeMaterials());
            craft.returnMaterials();
        }
        Assert.Equal((2, 2, xp), (ore.globalCount, ore.count, TotalXP(p.stars)));
        // Finishing the craft is what hands over the item and pays its XP; queueing and cancelling
        // paid none.
        craft.endCraft();
        Assert.Equal((1, xp + craft.getXP()), (craft.globalCount, TotalXP(p.stars)));
    }

    /// <summary>
    /// The gate is derived from price and currency unless the row sets its own: Authored costs as
    /// much as Gate but keeps its MinRank of 9. For Banded, the player's level picks the band and
    /// the owned count is held against that band's limit. At level 7 the band is rank 5 with limit
    /// 2, so owning 1 gives 5, while owning 2 moves on to the next band's 10. The result is -3
    /// below the first band and also in the last one, whose limit is 0.
    /// </summary>
    [Theory]
    [InlineData("Gate", 1, 0, 14)]
    [InlineData("Pvp", 1, 0, 6)]
    [InlineData("Cred", 1, 0, 0)]
    [InlineData("Authored", 1, 0, 9)]
    [InlineData("Banded", 7, 1, 5)]
    [InlineData("Banded", 7, 2, 10)]
    [InlineData("Banded", 12, 3, 10)]
    [InlineData("Banded", 12, 4, 20)]
    [InlineData("Banded", 25, 9, -3)]
    [InlineData("Banded", 3, 0, -3)]
    public void The_level_gate_comes_from_the_price_or_the_owned_count_band(string name, int level, int owned, int gate)
    {
        var (host, p, _) = EconomyHosts.Start(Rows());
        using var _h = host;
        p.stars.rank = level;
        var item = Get(name);
        item.globalCount = owned;
        Assert.Equal(gate, item.getMinRank());
    }

    [Fact]
    public void Prices_and_discounts_follow_the_remote_settings_and_the_tutorial()
    {
        var rows = new[]
        {
            Item("Lamp", value: 300, off: 0.1f), Item("Gem", value: 10, money: MoneyType.Credit, off: 0.2f),
            Item("Coat", ItemType.Skin, 20, MoneyType.Credit, 0.25f),
            Item("Cruiser", ItemType.Spaceship, 5000, off: 0.3f) with { Spaceship = new() },
        };
        // Starts with the tutorial unfinished, which holds back the discounts of ordinary items
        // and ships until the manager added further down reports it finished.
        var (host, _, remote) = EconomyHosts.Start(rows, tutorialDone: false);
        using var _h = host;
        remote.values["item_Lamp_value"] = "450";
        remote.values["category_Others_factor"] = "1.55";
        remote.values["category_Others_off"] = "0.05";
        remote.values["skin_Coat_off"] = "0.5";
        remote.values["spaceship_Cruiser_value"] = "7000";
        var (lamp, gem, coat, ship) = (Get("Lamp"), Get("Gem"), Get("Coat"), Get("Cruiser"));
        // Lamp has a remote price of its own, so the category factor leaves its 450 alone. Gem has
        // none and gets 10 × 1.55 = 15.5, cut to 15. Coat stays at 20, as the Others factor does
        // not reach a skin.
        Assert.Equal((450, 15, 20, 7000), (lamp.getValue(), gem.getValue(), coat.getValue(), ship.getValue()));
        // Before the tutorial ends only a skin is discounted, and nothing is kept for later.
        Assert.Equal((0f, 0f, 0.5f, 0f), (lamp.getOff(), gem.getOff(), coat.getOff(), ship.getOff()));

        var tutorial = new GameObject("Tutorial").AddComponent<Quorvale.Core.Tutorial.TutorialManager>();
        host.Step();
        Assert.True(Quorvale.Core.Tutorial.TutorialManager.isFinish());
        remote.values["item_Lamp_off"] = "0.4";
        // An item's own remote discount replaces both the row's 0.1 and the category's 0.05. Gem
        // has no such setting, so its row and category add up: 0.2 + 0.05 = 0.25.
        Assert.Equal(0.4f, lamp.getOff());
        Assert.Equal(0.25f, gem.getOff(), 5);
        Assert.Equal(0.3f, ship.getOff());
        // Item prices are kept once read; a ship's and a skin's follow every change.
        remote.values["item_Lamp_value"] = "900";
        remote.values["spaceship_Cruiser_value"] = "8000";
        Assert.Equal((450, 8000), (lamp.getValue(), ship.getValue()));
    }

    [Fact]
    public void Worth_shortfall_and_credits_to_cover_a_purchase_with_materials()
    {
        var rows = new[]
        {
            Item("Iron", ItemType.Material, 200) with { SellValue = 40 },
            Item("Axe", ItemType.Weapon, 3000) with { MaterialRequires = [new() { Material = "Iron", Count = 5 }] },
        };
        var (host, p, _) = EconomyHosts.Start(rows);
        using var _h = host;
        var (iron, axe) = (Get("Iron"), Get("Axe"));
        // The flag chooses between the buying price of 200 and the SellValue of 40.
        Assert.Equal((200f, 40f), (iron.getAward(false), iron.getAward(true)));
        iron.add(2, true, false);
        p.coins.money = 1000;
        // Counts missing coins and leaves materials out: 3000 - 1000 = 2000. The irons enter only
        // in the credit figure below.
        Assert.Equal(2000f, axe.getAwardRemaining());
        // 3 irons short (600 units) and 2000 coins short, at 0.001 credits a unit: 2.6 credits, rounded up.
        Assert.Equal(3, axe.calcCreditsRemaining());
    }

    [Fact]
    public void Counts_go_through_the_store_in_both_modes_and_a_start_count_that_drops_to_zero_stays_at_zero()
    {
        var rows = new[] { Item("Lamp", startCount: 2), Item("Chair"), Item("Rug") };
        // Both hosts use this directory, so the second one loads what the first one saved.
        var dir = TestHosts.TempDir();
        var (host, _, _) = EconomyHosts.Start(rows, dir);
        using (host)
        {
            var prefs = SecurePrefs.instance!;
            var lamp = Get("Lamp");
            Assert.Equal((2, 2), (lamp.globalCount, lamp.count));
            lamp.add(-2, true, false);
            Get("Chair").add(3, true, false);
            prefs.forceSave();
            // The default of 9 tells a stored 0 from a missing key. Lamp's zero has to be written,
            // because without it the next start would hand out the start count of 2 again.
            Assert.Equal(0, prefs.getInt("iLamp.c=", 9, false));
            Assert.Equal(3, prefs.getInt("iChair.gc=", 9, false));
            // An item whose count never changed leaves no keys behind.
            Assert.False(prefs.hasKey("iRug.c=", false) || prefs.hasKey("iRug.gc=", false));

            // A visit reads the visited player's counts (a negative one as 0); back home, the player's own.
            var visited = new DataHash();
            visited.set("iChair.gc=", 7);
            visited.set("iChair.c=", -4);
            prefs.editAuxData(visited);
            var chair = Get("Chair");
            Assert.Equal((7, 0), (chair.globalCount, chair.count));
            prefs.editNormalData();
            Assert.Equal((3, 3), (Get("Chair").globalCount, Get("Chair").count));
        }
        var (again, _, _) = EconomyHosts.Start(rows, dir);
        using (again) Assert.Equal((0, 0, 3), (Get("Lamp").globalCount, Get("Lamp").count, Get("Chair").globalCount));
    }

    [Fact]
    public void Lookups_kinds_and_counts_answer_from_the_registry()
    {
        var (host, _, _) = EconomyHosts.Start(Rows());
        using var _h = host;
        using var log = new SaveHosts.LogCapture();
        Assert.Null(ItemsAttrs.get("Nothing"));
        Assert.Null(ItemsAttrs.get(""));
        Assert.True(log.Has("Item no exists: Nothing"));
        // The result follows the order of the rows, with Pot before Bait.
        Assert.Equal(["Pot", "Bait"], ItemsAttrs.getItems(ItemType.Consumable).Select(i => i.name));
        Assert.Empty(ItemsAttrs.getItems(ItemType.Worker));
        Get("Bait").add(1, true, false);
        Assert.Equal(1, ItemsAttrs.countAvailables(ItemType.Consumable));
        // Pot comes first in the rows but is not owned, so the search passes over it.
        Assert.Equal("Bait", ItemsAttrs.firstAvail(ItemType.Consumable)!.name);
        Assert.True(ItemsAttrs.anyItem(["Pot", "Bait"]));
        Assert.IsType<SpaceshipValues>(Get("Spaceship"));
        // The spaceship lookup must hand out the registry's own object, so that both routes see
        // the same state.
        Assert.Same(Get("Spaceship"), Quorvale.Tiles.Spaceships.getAttrs());
    }
}
