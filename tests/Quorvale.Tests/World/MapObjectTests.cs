/*
 * Exercises mines and workers, whose refills and hunts are measured against Globals.now instead of
 * the host's frames. Start builds a host with items, wallets, monsters and a reward screen and
 * installs a Clock; Mine and Worker then each build one object and step the host so that it has
 * had its first frame. A test moves time with Pass and steps the host where an object has to react
 * in a frame. The clock, the economy hooks and the monster lookup are static, so a later call to a
 * helper replaces them for objects already made.
 */
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.WorldMap;

/// <summary>The mines, loot containers and workers of the world maps, on a clock the tests move.</summary>
public class MapObjectTests
{
    /// <summary>
    /// Creating one redirects Globals.now to it. The lambda reads the field at each call, so a Pass
    /// is seen at once, and time stands still between passes, which lets the tests compare dates
    /// exactly.
    /// </summary>
    sealed class Clock
    {
        public DateTime now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        public Clock() => Globals.now = () => now;
        public void Pass(double seconds) => now = now.AddSeconds(seconds);
    }

    /// <summary>The shipped items and wallets, the monster catalogue, the reward pop-up's queue and a clock.</summary>
    static (EngineHost host, EconomyParts p, Clock clock, RewardScreen rewards) Start(string? dir = null)
    {
        var (host, p, _) = EconomyHosts.Start(null, dir);
        var clock = new Clock();
        EconomyHooks.item = n => ItemsAttrs.get(n) is { } v ? new OwnedItem(v) : null;
        // Coins are the only reward paid into a wallet here; other reward types are ignored.
        EconomyHooks.addMoney = (t, n) => { if (t == RewardType.Coins) Money.instance!.add(n, null, false); };
        var rewards = new GameObject("Rewards").AddComponent<RewardScreen>();
        var collection = new GameObject("Collection");
        // Kept inactive until set has handed over the catalogue, because the component's start-up
        // code runs when its object becomes active and must find the monsters there.
        collection.SetActive(false);
        collection.AddComponent<MonsterAttrs>().set(GameContent.Catalogue.Value, GameContent.Monsters.All);
        collection.SetActive(true);
        host.Step();
        return (host, p, clock, rewards);
    }

    /// <summary>
    /// With a chance of 1 the payout is certain: each emptied mine gives two Stone and, with no
    /// amounts set, one Crystal.
    /// </summary>
    static readonly Drop[] Ore = [new Drop { itemName = "Stone", chance = 1, min = 2, max = 2 }, new Drop { itemName = "Crystal", chance = 1 }];

    /// <summary>
    /// Both pictures are attached before the step, since the first frame already fills the mine and
    /// switches between them. Without a loot argument the mine holds Ore.
    /// </summary>
    static MineObject Mine(EngineHost host, IReadOnlyList<Drop>? loot = null)
    {
        var go = new GameObject("Mine");
        go.AddComponent<TileObject>();
        var m = go.AddComponent<MineObject>();
        m.loot = loot ?? Ore;
        m.normal = new GameObject("Normal");
        m.normal.transform.SetParent(go.transform, false);
        m.empty = new GameObject("Empty");
        m.empty.transform.SetParent(go.transform, false);
        host.Step();
        return m;
    }

    [Fact]
    public void A_mine_takes_three_taps_pays_at_once_refills_after_its_delay_and_a_pickaxe_empties_it_in_one()
    {
        var (host, _, clock, _) = Start();
        using var _h = host;
        var tutorial = TutorialManager.instance!;
        var m = Mine(host);
        // Never loaded, it holds the earliest date: the first frame fills it.
        Assert.Equal((3, true, false), (m.capacity, m.normal!.activeSelf, m.empty!.activeSelf));
        // Counts are compared with these starting values, so the test does not depend on what the
        // wallets hold at the start.
        int stone = EconomyHosts.Get("Stone").count, crystal = EconomyHosts.Get("Crystal").count;

        m.OnClick();
        m.OnClick();
        // Two taps take the capacity from 3 to 1 and pay nothing; the whole loot comes with the
        // tap that reaches 0, which also sets the refill time.
        Assert.Equal((1, stone), (m.capacity, EconomyHosts.Get("Stone").count));
        m.OnClick();
        Assert.Equal((0, clock.now.AddSeconds(100)), (m.capacity, m.resetTime));
        Assert.Equal((stone + 2, crystal + 1), (EconomyHosts.Get("Stone").count, EconomyHosts.Get("Crystal").count));
        Assert.True(tutorial.finishedHash.ContainsKey(MineObject.CollectResource));
        host.Step();
        Assert.Equal((false, true), (m.normal.activeSelf, m.empty.activeSelf));

        // Taps before the refill change nothing; after it the mine is full again.
        clock.Pass(99);
        m.OnClick();
        host.Step();
        Assert.Equal((0, stone + 2), (m.capacity, EconomyHosts.Get("Stone").count));
        // 99 + 2 = 101 seconds, just past the delay of 100. The step gives the mine a frame in
        // which to refill.
        clock.Pass(2);
        host.Step();
        Assert.Equal((3, true), (m.capacity, m.normal.activeSelf));

        EconomyHosts.Get("Pickaxe").add(1, true, false);
        m.OnClick();
        Assert.Equal((0, stone + 4), (m.capacity, EconomyHosts.Get("Stone").count));
    }

    [Fact]
    public void A_mine_and_a_worker_keep_their_state_across_a_restart()
    {
        var dir = TestHosts.TempDir();
        DateTime refill, began;
        {
            // The braces end the scope of _h, so the first host is disposed before the second one
            // opens on the same directory.
            var (host, _, clock, _) = Start(dir);
            using var _h = host;
            var m = Mine(host);
            for (int k = 0; k < 3; k++) m.OnClick();
            refill = m.resetTime;
            m.save("wm_test,0");
            var w = Worker(host, "IceSeal");
            // Moves the clock back to 11:58:30 before the hunt restarts. The second host's clock
            // begins at noon again, so a start time that was really loaded differs from one set
            // afresh.
            clock.Pass(-90);
            w.reset();
            began = w.t;
            w.save("wm_test,1");
            // The date is stored as text with a leading minus sign, the form DateTime.ToBinary
            // gives for dates of local kind, which Clock's are.
            Assert.True(SaveHosts.Prefs.getString("wm_test,0.t=", false)!.StartsWith('-'));
            SecurePrefs.saveNow();
            SaveHosts.OnDisk();
        }
        {
            var (host, _, clock, _) = Start(dir);
            using var _h = host;
            var m = Mine(host);
            m.load("wm_test,0", new DataHash());
            Assert.Equal((0, refill), (m.capacity, m.resetTime));
            // Built with nothing to hunt, so the name IceSeal can only come from the saved state.
            var w = Worker(host, "");
            w.load("wm_test,1", new DataHash());
            Assert.Equal(("IceSeal", began), (w.monster, w.t));
            // Keys never written: an empty mine that refills a delay after loading.
            var fresh = Mine(host);
            fresh.load("wm_test,7", new DataHash());
            Assert.Equal((0, clock.now.AddSeconds(100)), (fresh.capacity, fresh.resetTime));
        }
    }

    // Workers ------------------------------------------------------------------------------------

    static WorkerObject Worker(EngineHost host, string monster, bool coins = false, float speed = 2, int capacity = 3)
    {
        // Gives the same answer for every cell and for every worker, older ones included, until
        // the next call of this helper. An empty name means there is nothing to hunt.
        WorkerObject.monstersAt = (_, _) => monster.Length > 0 ? [monster] : [];
        var go = new GameObject("Worker");
        go.AddComponent<TileObject>();
        var w = go.AddComponent<WorkerObject>();
        (w.lines, w.cols, w.i, w.j) = (3, 3, 1, 1);
        (w.huntSpeed, w.capacity, w.convertToMoney, w.rarity) = (speed, capacity, coins, MonsterAttrs.get(monster)?.rarity ?? MonsterRarity.Alpha);
        host.Step();
        return w;
    }

    [Fact]
    public void A_worker_fills_in_base_value_over_speed_minutes_and_pays_specimens_or_their_worth_in_coins()
    {
        var (host, p, clock, _) = Start();
        using var _h = host;
        var seal = MonsterAttrs.get("IceSeal")!;
        var w = Worker(host, "IceSeal");
        // Nine entries: the one monster is found in each cell of the 3 by 3 area.
        Assert.Equal(("IceSeal", 9), (w.monster, w.monsters.Count));
        double minutes = seal.startValue / 2.0;
        // Half the hunt, as 60 seconds a minute would be all of it. A base value of 10 at speed 2
        // takes 5 minutes, or 300 seconds, and this passes 150.
        clock.Pass(minutes * 30);
        Assert.Equal(0.5f, w.getBarFill(), 3);
        // Unloading a hunt that is not complete pays nothing and does not restart it: the second
        // half alone completes it below.
        w.unload();
        Assert.Equal(0, seal.quantity);
        clock.Pass(minutes * 30);
        Assert.True(w.complete());
        w.unload();
        // A full load is the worker's capacity of 3 specimens, and taking it starts the bar again
        // from 0.
        Assert.Equal((3, 0f), (seal.quantity, w.getBarFill()));

        // Sold at 30 a specimen, three of them at a factor of 2: 180 coins.
        seal.value = 30;
        var paid = Worker(host, "IceSeal", coins: true);
        clock.Pass(minutes * 60);
        int before = p.coins.money;
        paid.unload();
        Assert.Equal(before + (int)MathF.Floor(2f * (seal.getValue() * 3)), p.coins.money);
        Assert.Equal(180, (int)MathF.Floor(2f * (30 * 3)));
    }

    [Fact]
    public void A_catch_the_wallet_or_the_ship_cannot_take_waits_and_says_why()
    {
        var (host, p, clock, _) = Start();
        using var _h = host;
        using var said = new Said();
        var seal = MonsterAttrs.get("IceSeal")!;
        seal.value = 30;
        var w = Worker(host, "IceSeal", coins: true);
        // Twice the time needed at speed 2, so the hunt is surely over; the bar still reads 1 and
        // not 2.
        clock.Pass(seal.startValue * 60);
        p.coins.add(p.coins.max - p.coins.money, null, false);
        w.unload();
        // The catch is neither lost nor sold in part: the bar stays full and the wallet stays at
        // its maximum.
        Assert.Equal((1f, p.coins.max), (w.getBarFill(), p.coins.money));
        Assert.True(said.Has(TextLang.get(MoneyView.WalletFull)));

        var s = Worker(host, "IceSeal");
        clock.Pass(seal.startValue * 60);
        // Leaves room for one specimen when three are waiting. None is taken, so unloading is all
        // or nothing.
        seal.quantity = MonsterValues.capacity() - 1;
        s.unload();
        Assert.Equal((1f, MonsterValues.capacity() - 1), (s.getBarFill(), seal.quantity));
        Assert.True(said.Has(string.Format(TextLang.get(WorkerObject.NoRoom), seal.getShowName())));
    }

    [Fact]
    public void A_worker_moved_a_cell_starts_a_new_hunt_and_one_with_nothing_to_hunt_stays_empty()
    {
        var (host, _, clock, _) = Start();
        using var _h = host;
        var w = Worker(host, "IceSeal");
        clock.Pass(120);
        float fill = w.getBarFill();
        Assert.True(fill > 0);
        // Moves the tile object beneath the worker, not the worker's own indices. The worker
        // notices in the next frame and takes the clock's present time as its new start.
        w.o!.j += 1;
        host.Step();
        Assert.Equal((0f, "IceSeal", clock.now), (w.getBarFill(), w.monster, w.t));

        var none = Worker(host, "");
        clock.Pass(3600);
        Assert.Equal((false, 0f), (none.hasMonsters(), none.getBarFill()));
        // A monster of another rarity than the worker's is not hunted.
        var other = Worker(host, "IceSeal");
        // The worker is already hunting IceSeal; reset makes it choose again under the new rarity,
        // and the only monster on offer no longer matches.
        other.rarity = MonsterRarity.Omega;
        other.reset();
        Assert.False(other.hasMonsters());
    }
}
