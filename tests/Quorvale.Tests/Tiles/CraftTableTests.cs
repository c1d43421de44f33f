using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;
using static Quorvale.Tests.Support.EconomyHosts;
using static Quorvale.Tests.Support.ItemFixtures;

namespace Quorvale.Tests.Tiles;

/// <summary>The craft table on a clock the test moves: queue, crafts, catch-up, the speed factor, the saved state.</summary>
public class CraftTableTests
{
    /// <summary>A ship, the speed item, two materials and three recipes (60 s, 100 s and 10 min).</summary>
    public static ItemInfo[] Rows() =>
    [
        Item("Spaceship", ItemType.Spaceship, money: MoneyType.None) with { Spaceship = new SpaceshipInfo { Materials = 50, Capacity = 3 } },
        Item(CraftTable.SpeedItem, maxCount: 0),
        Item("Herb", ItemType.Material, 50),
        Item("Ore", ItemType.Material, 100),
        Item("Bait", value: 100) with { CraftDuration = 60, CraftRecipe = [new CraftLine { Material = "Herb", Count = 1 }] },
        Item("Slow", value: 1000) with { CraftDuration = 100, CraftRecipe = [new CraftLine { Material = "Ore", Count = 2 }] },
        Item("Long", value: 1000) with { CraftDuration = 600, CraftRecipe = [new CraftLine { Material = "Herb", Count = 1 }] },
    ];

    /// <summary>The local clock the game reads, moved by the test; it starts at a set time, or where the real one is.</summary>
    public sealed class Clock
    {
        public DateTime now;
        public Clock(DateTime? start = null)
        {
            now = start ?? new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Local);
            Globals.now = () => now;
        }
        public void Pass(double seconds) => now = now.AddSeconds(seconds);
    }

    static (EngineHost host, EconomyParts p, Clock clock, RewardScreen rewards) Start(string? dir = null)
    {
        var (host, p, _) = EconomyHosts.Start(Rows(), dir);
        var clock = new Clock();
        EconomyHooks.item = n => ItemsAttrs.get(n) is { } v ? new OwnedItem(v) : null;
        var rewards = new GameObject("Rewards").AddComponent<RewardScreen>();
        host.Step();
        return (host, p, clock, rewards);
    }

    static string[] Shown(RewardScreen r) => r.actual.Select(i => i.reward.itemName + "=" + Inv.Str(i.reward.count)).ToArray();

    [Fact]
    public void Queued_crafts_run_one_after_another_and_an_absence_is_caught_up_one_craft_per_frame()
    {
        var (host, p, clock, rewards) = Start();
        using var _h = host;
        var t = p.table;
        Get("Herb").add(5, true, false);

        // The first entry starts at once; a refused one (materials short) changes nothing.
        Assert.True(t.addToQueue("Bait"));
        Assert.Equal(("Bait", clock.now.AddSeconds(60), 4), (t.crafting, t.t, Get("Herb").count));
        Assert.False(t.addToQueue("Slow"));
        Assert.True(t.addToQueue("Bait") && t.addToQueue("Bait"));
        Assert.Equal(("Bait,Bait", 2), (string.Join(",", t.queue), Get("Herb").count));
        host.Step();
        Assert.Equal(0f, t.getProgress(), 3);
        clock.Pass(30);
        Assert.Equal(0.5f, t.getProgress(), 3);

        // Closed for ten minutes: each frame finishes one, the next starting at the previous end.
        var start = clock.now.AddSeconds(-30);
        clock.Pass(600);
        for (int k = 1; k <= 3; k++)
        {
            host.Step();
            Assert.Equal(k, t.rewards.Count);
            Assert.Equal(start.AddSeconds(60 * Math.Min(k + 1, 3)), t.t);
        }
        Assert.Equal(("", false, true), (t.crafting, t.isDone(), t.getRemainingTime() < TimeSpan.Zero));
        Assert.Empty(rewards.actual);

        // One pop-up per item, with how many finished; the item is granted as it closes.
        t.processRewards();
        Assert.Equal(new[] { "Bait=3" }, Shown(rewards));
        Assert.False(t.hasRewards());
        rewards.hide();
        Assert.Equal(3, Get("Bait").count);

        // Adding while another craft runs only queues it.
        Get("Ore").add(2, true, false);
        Assert.True(t.addToQueue("Bait") && t.addToQueue("Slow"));
        Assert.Equal(("Bait", "Slow"), (t.crafting, string.Join(",", t.queue)));
    }

    /// <summary>Owned speed items, the recipe's duration, the tutorial's fast crafting → the seconds a craft takes.</summary>
    [Theory]
    [InlineData(1, "Slow", false, 100)]
    [InlineData(3, "Slow", false, 33)]
    [InlineData(0, "Slow", false, 100)]
    [InlineData(150, "Slow", false, 0)]
    [InlineData(3, "Long", true, 3)]
    [InlineData(1, "Bait", true, 3)]
    public void A_craft_takes_its_duration_over_the_owned_craft_tables_or_three_seconds_in_the_tutorial(int owned, string item, bool fast, int seconds)
    {
        var (host, p, clock, _) = Start();
        using var _h = host;
        if (fast) FastCraftingStep();
        Get(CraftTable.SpeedItem).globalCount = owned;
        p.table.startCraft(item, clock.now);
        Assert.Equal(clock.now.AddSeconds(seconds), p.table.t);
        Assert.Equal(Math.Max(1, owned), p.table.globalCount);
        // The bar never divides by a zero duration: a craft due at once reads as done.
        float progress = p.table.getProgress();
        Assert.True(progress is >= 0 and <= 1, progress.ToString());
        if (seconds == 0)
        {
            Assert.Equal(1f, progress);
            host.Step();
            Assert.Equal(new[] { item }, p.table.rewards);
        }
    }

    /// <summary>A tutorial whose current step asks for fast crafting.</summary>
    static void FastCraftingStep()
    {
        var tm = TutorialManager.instance ?? new GameObject("Tutorial").AddComponent<TutorialManager>();
        tm.finished = false;
        tm.steps = [new Step { name = "Craft", trigger = CraftTable.FastTrigger, wait = CraftTable.DoneEvent, button = TutorialManager.All }];
        tm.actual = 0;
        Assert.True(tm.hasTrigger(CraftTable.FastTrigger));
    }

    [Fact]
    public void The_craft_the_queue_the_factor_and_finished_items_survive_a_restart_and_the_time_away()
    {
        var dir = TestHosts.TempDir();
        var (host, p, clock, _) = Start(dir);
        var t0 = clock.now;
        using (host)
        {
            // Two craft tables owned: the bait takes 30 s, the long craft 300 s.
            Get("Herb").add(5, true, false);
            Get(CraftTable.SpeedItem).add(2, true, false);
            Assert.True(p.table.addToQueue("Bait") && p.table.addToQueue("Long"));
            clock.Pass(31);
            host.Step();
            Assert.True(p.table.addToQueue("Bait"));
            Assert.Equal(("Long", t0.AddSeconds(330), "Bait"), (p.table.crafting, p.table.t, string.Join(",", p.table.rewards)));
            p.items.save();
            var binary = SaveHosts.Prefs.getString(CraftTable.MainPrefix + ".t", "", false)!;
            Assert.StartsWith("-", binary);
            Assert.Equal(t0.AddSeconds(330), DateTime.FromBinary(long.Parse(binary, Inv.Culture)));
        }

        // Back later the same run of crafts: the bar reads the factor the craft started with, and the
        // bait finished before the quit (never paid out) is still there.
        var (again, p2, clock2, _) = Start(dir);
        using (again)
        {
            clock2.now = t0.AddSeconds(180);
            Assert.Equal(("Long", t0.AddSeconds(330), 2, "Bait"), (p2.table.crafting, p2.table.t, p2.table.globalCount, string.Join(",", p2.table.queue)));
            Assert.Equal(0.5f, p2.table.getProgress(), 3);
            Assert.Equal(new[] { "Bait" }, p2.table.rewards);
        }

        // Away for an hour: what was left has finished meanwhile, one craft a frame.
        var (third, p3, clock3, rewards3) = Start(dir);
        using (third)
        {
            clock3.now = t0.AddHours(1);
            third.Step();
            third.Step();
            Assert.Equal(("", "Bait,Long,Bait"), (p3.table.crafting, string.Join(",", p3.table.rewards)));
            p3.table.processRewards();
            Assert.Equal(new[] { "Bait=2", "Long=1" }, Shown(rewards3));
        }
    }

    [Fact]
    public void Missing_keys_load_as_an_idle_table_ending_now_and_the_main_table_reads_only_its_own_prefix()
    {
        var (host, p, clock, _) = Start();
        using var _h = host;
        var prefs = SaveHosts.Prefs;
        prefs.set("Floor0,3.c", "Slow", false);
        p.table.crafting = "Bait";
        p.table.queue.Add("Bait");
        p.table.load("Floor0,3", new DataHash());
        Assert.Equal("Bait", p.table.crafting);
        p.table.save("Floor0,3");
        Assert.Equal("Slow", prefs.getString("Floor0,3.c", "", false));

        p.table.load(CraftTable.MainPrefix, new DataHash());
        Assert.Equal(("", clock.now, 0, 1, false), (p.table.crafting, p.table.t, p.table.queue.Count, p.table.globalCount, p.table.hasRewards()));
        // A damaged count reads no further than the bound, never without end.
        prefs.set(CraftTable.MainPrefix + ".qc", int.MaxValue, false);
        p.table.load(CraftTable.MainPrefix, new DataHash());
        Assert.Equal(CraftTable.MaxEntries, p.table.queue.Count);
    }

    [Fact]
    public void The_material_strip_shows_each_need_and_a_purchase_takes_only_materials_held()
    {
        var (host, p, _, _) = Start();
        using var _h = host;
        var needs = new[] { new CraftRequire("Herb", 1), new CraftRequire("Ore", 3) };
        Get("Herb").add(1, true, false);
        var strip = Quorvale.Scenes.MenusScene.MaterialStrip(new GameObject("Row", typeof(RectTransform)).transform, 0, 0, 400, 80);
        strip.build(needs);
        host.Step();
        var icons = strip.view!.GetComponentsInChildren<MaterialRequireItem>();
        Assert.Equal(new[] { "Herb", "Ore" }, icons.Select(i => i.name));
        // One herb is enough and shows no count; three ore are short.
        Assert.Equal((false, true, false), (icons[0].quantityView!.activeSelf, icons[0].validImage!.gameObject.activeSelf, icons[0].quantityImage!.gameObject.activeSelf));
        Assert.Equal((true, false, true, "3"), (icons[1].quantityView!.activeSelf, icons[1].validImage!.gameObject.activeSelf, icons[1].quantityImage!.gameObject.activeSelf, icons[1].quantityText!.text));

        // Ore waiting in the craft queue is not ore held: the purchase does not pass on it.
        Get("Ore").add(1, true, false);
        p.table.queue.AddRange(["Ore", "Ore"]);
        Assert.False(MaterialRequiresView.valid(needs));
        Get("Ore").add(2, true, false);
        Assert.True(MaterialRequiresView.valid(needs));
        MaterialRequiresView.process(needs);
        Assert.Equal((0, 0), (Get("Herb").count, Get("Ore").count));
    }
}
