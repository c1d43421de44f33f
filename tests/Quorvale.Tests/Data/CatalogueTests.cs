/*
 * Runs the monster catalogue on small hand-made tables instead of the shipped content. Start
 * brings up a host with the given monsters and an optional setup step that adds a player or a
 * ship, and M fetches a monster by name. The collection lives in static members and in Prefs, so a
 * restart is played by opening two hosts one after the other on the same directory. Keys join the
 * letter m, the monster's name and a suffix such as .q= for the quantity.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;
using static Quorvale.Tests.Data.CollectionFixtures;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Data;

/// <summary>The catalogue: derived values, lookups, the collection's capacity and catch rule, and its saved state.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Stars are ten times the award factor and the start price a hundred times, so 2.5 gives 25
    /// and 250.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, 100)]
    [InlineData(2.5f, 25, 250)]
    [InlineData(0.25f, 2, 25)]   // 2.5 stars round to the even 2
    [InlineData(0.35f, 4, 35)]   // 3.5 rounds to 4
    public void Stars_and_start_price_come_from_the_award_factor_rounded_half_to_even(float award, int stars, int startValue)
    {
        using var host = Start(null, [Monster("A", award: award)]);
        Assert.Equal(stars, M("A").stars);
        Assert.Equal(startValue, M("A").startValue);
    }

    [Fact]
    public void The_area_mask_has_bit_k_for_area_k()
    {
        using var host = Start(null, [Monster("A") with { Area0 = true, Area2 = true, Area5 = true }, Monster("B")]);
        // Areas 0, 2 and 5 set bits 0, 2 and 5: 1 + 4 + 32 = 37, or 0b100101. A monster without
        // areas has an empty mask.
        Assert.Equal(0b100101, M("A").area);
        Assert.Equal(0, M("B").area);
    }

    [Fact]
    public void The_sale_price_is_raised_by_half_the_captains_luck()
    {
        using var host = Start(null, [Monster("A")], () => new GameObject("Player").AddComponent<Player>());
        var p = Player.instance!;
        p.info = p.info with { LuckyPointsFactor = 0.1f };
        p.statusValue[(int)PlayerStatus.Lucky] = 4;
        M("A").value = 200;
        // Luck is 0.1 * 4 = 0.4 and half of it counts, so the price is 200 * (1 + 0.2) = 240.
        Assert.Equal(240, M("A").getValue());
    }

    [Fact]
    public void A_lookup_of_nothing_says_nothing_and_every_unknown_name_says_so_without_reaching_for_a_file()
    {
        using var host = Start(null, [Monster("A")]);
        // Opened after the start, so lines logged while loading are not counted.
        using var log = new LogCapture();
        Assert.Null(MonsterAttrs.get(""));
        Assert.Null(MonsterAttrs.get(null));
        Assert.Empty(log.Lines);
        Assert.Null(MonsterAttrs.get("Nope"));
        Assert.Null(MonsterAttrs.get("Nope"));
        // A name from another player's battle record is only ever looked up in the catalogue.
        Assert.Null(MonsterAttrs.get("../../data/items"));
        // Three unknown lookups give three lines: the repeated name is reported again, not just
        // the first time.
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("Monster no Exists: ", StringComparison.Ordinal)));
        Assert.Same(M("A"), MonsterAttrs.get("A"));
    }

    /// <summary>
    /// The ship holds <paramref name="capacity"/> of each monster. A catch adds up to it and never takes
    /// specimens away, even from a collection above it (after a move to a smaller ship).
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1, 1, 1)]
    [InlineData(3, 5, 4, 5, 2)]
    [InlineData(5, 5, 1, 5, 0)]
    [InlineData(8, 5, 1, 8, 0)]
    [InlineData(2, 5, int.MaxValue, 5, 3)]
    public void A_catch_fills_up_to_the_capacity_and_never_removes_held_specimens(int held, int capacity, int n, int after, int collectedGain)
    {
        using var host = Start(null, [Monster("A")], () => Ship(capacity));
        var m = M("A");
        // Set directly rather than through add, because add could not produce a count above the
        // capacity.
        m.quantity = held;
        // Starting from 40 shows that a catch adds to the running total by what was really stored,
        // not by n.
        MonsterValues.collected = 40;
        m.sizeRecord = 1f;
        // The result is true even when nothing fits, as with 5 held of 5, so it does not tell
        // whether a specimen was stored.
        Assert.True(m.add(n, 1.2f));
        // Holding 3 of 5 and catching 4 stores 2. With int.MaxValue caught, held plus n would
        // overflow an int, yet the result must still be 5; with 8 held of 5 nothing is added or
        // taken away.
        Assert.Equal(after, m.quantity);
        Assert.Equal(40 + collectedGain, MonsterValues.collected);
        Assert.True(m.know);
        Assert.Equal(1.2f, m.sizeRecord);
        // A smaller specimen must leave the size record alone.
        m.add(1, 0.7f);
        Assert.Equal(1.2f, m.sizeRecord);
    }

    [Fact]
    public void Removals_stop_at_nothing_and_leave_the_collected_count()
    {
        using var host = Start(null, [Monster("A")], () => Ship(10));
        var m = M("A");
        m.add(3, 1);
        // Taking 5 from 3 stops at 0, while collected stays at 3 because it counts catches, not
        // current stock.
        m.sub(5);
        Assert.Equal(0, m.quantity);
        Assert.Equal(3, MonsterValues.collected);
    }

    [Fact]
    public void Without_a_current_spaceship_the_starting_ships_capacity_counts_and_without_any_ship_one()
    {
        using var host = Start(null, [Monster("A")], () =>
            ItemFixtures.Registry(new ItemInfo { Name = "Start", Type = ItemType.Spaceship, Sprite = "sprites/ships/rocket", Spaceship = new SpaceshipInfo { Capacity = 4 } }));
        // No Spaceships component exists here, so the capacity has to come from this item's entry
        // in the registry: 4, which also cuts the catch of 9 below.
        MonsterAttrs.instance!.startSpaceship = "Start";
        Assert.Null(Spaceships.instance);
        Assert.Equal(4, MonsterValues.capacity());
        M("A").add(9, 1);
        Assert.Equal(4, M("A").quantity);
        MonsterAttrs.instance!.startSpaceship = "";
        Assert.Equal(1, MonsterValues.capacity());
    }

    [Fact]
    public void Knowing_every_monster_one_of_each_and_all_of_a_rarity_skip_what_they_should()
    {
        using var host = Start(null, [Monster("A"), Monster("B", MonsterRarity.Beta), Monster("L", MonsterRarity.Lendary)], () => Ship(9));
        // No monster in this table is Gamma, so the check holds for an empty set.
        Assert.True(MonsterAttrs.allRarity(MonsterRarity.Gamma));
        M("A").add(1, 1);
        M("B").add(1, 1);
        // L is Lendary and not yet caught, but one of each leaves that rarity out; allKnows does
        // not.
        Assert.True(MonsterAttrs.oneOfEach());
        Assert.False(MonsterAttrs.allKnows());
        // Giving the only B away breaks one of each, which asks for specimens held now, but not
        // the rarity check, which asks only whether the monster is known.
        M("B").sub(1);
        Assert.False(MonsterAttrs.oneOfEach());
        Assert.True(MonsterAttrs.allRarity(MonsterRarity.Beta));
        M("L").add(1, 1);
        Assert.Equal(3, MonsterAttrs.countKnows());
        Assert.True(MonsterAttrs.allKnows());
        Assert.Equal(5, MonsterAttrs.getProb("L"));
        Assert.Equal(100, MonsterAttrs.getProb("A"));
    }

    [Fact]
    public void The_collection_survives_a_restart_and_writes_only_what_was_ever_held()
    {
        var dir = TestHosts.TempDir();
        MonsterInfo[] catalogue = [Monster("Caught"), Monster("Never"), Monster("Fixed", fixedPrice: true)];
        using (var host = Start(dir, catalogue, () => Ship(9)))
        {
            M("Caught").add(2, 1.5f);
            M("Caught").oscillation = 1.25f;
            // Plants a stray oscillation for a monster with a fixed price, to see whether the next
            // run ignores it.
            Prefs.set("mFixed.o=", 1.5f, false);
            host.Quit();
        }
        using (var host = Start(dir, catalogue))
        {
            var c = M("Caught");
            Assert.Equal((2, true, 1.5f, 1.25f), (c.quantity, c.know, c.sizeRecord, c.oscillation));
            Assert.Equal(2, MonsterValues.collected);
            // A monster never held leaves no quantity, known or size keys behind; its oscillation
            // is saved regardless.
            foreach (var k in new[] { "mNever.q=", "mNever.k=", "mNever.s=" }) Assert.False(Prefs.hasKey(k, false), k);
            Assert.True(Prefs.hasKey("mNever.o=", false));
            Assert.Equal(1f, M("Fixed").oscillation);
            // Loading gave the fixed-price monster 1 in place of the stored 1.5, and this save
            // must write that 1 over the stray value.
            MonsterAttrs.instance!.save();
            Assert.Equal(1f, Prefs.getFloat("mFixed.o=", 0, false));
        }
    }

    [Fact]
    public void Nothing_is_written_before_the_catalogue_has_read_its_state()
    {
        using var host = Start(null, [Monster("A")]);
        var a = MonsterAttrs.instance!;
        // Stands for a save that comes before loading is done. Writing then would replace the
        // player's stored collection with empty defaults.
        a.loaded = false;
        // Clears the keys left by the start, so any key found afterwards was written by the save
        // under test.
        Prefs.deleteAll();
        a.save();
        Assert.False(Prefs.hasKey(MonsterAttrs.CollectedKey, false));
        Assert.False(Prefs.hasKey("mA.o=", false));
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(3, 3)]
    public void A_damaged_saved_count_reads_as_nothing_held(int stored, int read)
    {
        var dir = TestHosts.TempDir();
        // The bad values go straight into Prefs in a run of their own, so the second host meets
        // them as an ordinary stored state. A negative count becomes 0 and a NaN oscillation
        // becomes 1, while a valid 3 is kept.
        using (var host = Store(dir)) { Prefs.set("mA.q=", stored, false); Prefs.set("mA.o=", float.NaN, false); host.Quit(); }
        using (var host = Start(dir, [Monster("A")]))
        {
            Assert.Equal(read, M("A").quantity);
            Assert.Equal(1f, M("A").oscillation);
        }
    }

    /// <summary>A current spaceship holding <paramref name="capacity"/> of each monster.</summary>
    static void Ship(int capacity)
    {
        ItemFixtures.Registry(new ItemInfo { Name = "Ship", Type = ItemType.Spaceship, Sprite = "sprites/ships/rocket", Spaceship = new SpaceshipInfo { Capacity = capacity } });
        var s = new GameObject("Spaceships").AddComponent<Spaceships>();
        // The current ship is held by name, so the registry above must contain an item called Ship
        // for its capacity to be found.
        s.actualSpaceship = "Ship";
    }
}
