/*
 * Tests timed charms end to end: an item's use() asks ConsumableManager whether the charm may run,
 * takes one from the count, and then either moves the map clock or starts a countdown that holds
 * the charm's group. Start builds the economy scene, adds a one-map world for the hour and hands
 * the manager a countdown template and a view. Time runs on two clocks here: TimeSystem.clock
 * decides day and night, while Globals.now drives the countdowns. The charms table, the running
 * groups and both clocks are reached through statics, so each test disposes its host.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Support.EconomyHosts;
using static Quorvale.Tests.Support.ItemFixtures;

namespace Quorvale.Tests.Data;

public class ConsumableTests
{
    /// <summary>
    /// The duration is in seconds (75 shows as 1:15), and the group is the number that
    /// ConsumableManager.inUse takes.
    /// </summary>
    static ItemInfo Charm(string name, ConsumableType type, int group, float duration, int boost = 2) =>
        Item(name, ItemType.Consumable, 100, startCount: 5) with { Consumable = new() { Type = type, Group = group, Duration = duration, Boost = boost } };

    /// <summary>
    /// Each charm has a group of its own, so a refusal between two different charms can't come from
    /// a shared group.
    /// </summary>
    static readonly ItemInfo[] rows =
    [
        Charm("Bait", ConsumableType.Bait, 0, 120, 30), Charm("Luck", ConsumableType.Lucky, 3, 75),
        Charm("Sun", ConsumableType.Day, 1, 0), Charm("Moon", ConsumableType.Night, 2, 600),
    ];

    /// <summary>The economy scene with a map whose hours run at <paramref name="timeScale"/>, the clock at <paramref name="hour"/>, and a countdown template.</summary>
    static (EngineHost host, EconomyParts p) Start(float hour, float timeScale = 1)
    {
        // The class name is needed: a plain Start would find this class's own method before the
        // statically imported one.
        var (host, p, _) = EconomyHosts.Start(rows);
        // The object stays inactive until the map list and home are filled in, so activation finds
        // Home already there.
        var world = new GameObject("World");
        world.SetActive(false);
        world.AddComponent<TimeSystem>();
        var maps = world.AddComponent<Maps>();
        maps.mapsAttrs.Add(new MapValues { name = "Home", timeScale = timeScale });
        maps.home = "Home";
        world.SetActive(true);
        host.Step();
        // The map hour is clock times timeScale, hence the division: hour 10 at scale 2 sets the
        // clock to 5.
        TimeSystem.t!.clock = hour / timeScale;

        var template = new GameObject("Countdown", typeof(RectTransform));
        template.SetActive(false);
        var c = template.AddComponent<ConsumableCounter>();
        c.timeText = WidgetHosts.Add<Text>("Time", template.transform);
        c.image = WidgetHosts.Add<Image>("Icon", template.transform);
        p.consumables.counterBase = c;
        // The view is separate from the template, so a counter found under it is a running one and
        // not the template itself.
        p.consumables.view = WidgetHosts.Rect("Effects");
        return (host, p);
    }

    /// <summary>
    /// Moon is refused at 22 and Sun at 12 because that time of day already holds. With Bait
    /// running, a second Bait is refused (group 0 is taken) but Luck is allowed (group 3 is free).
    /// </summary>
    [Theory]
    [InlineData("Moon", 12f, false, true)]
    [InlineData("Moon", 22f, false, false)]
    [InlineData("Sun", 22f, false, true)]
    [InlineData("Sun", 12f, false, false)]
    [InlineData("Bait", 3f, false, true)]
    [InlineData("Bait", 12f, true, false)]
    [InlineData("Luck", 12f, true, true)]
    public void A_charm_works_at_the_other_time_of_day_and_a_busy_group_refuses(string name, float hour, bool baitRunning, bool allowed)
    {
        var (host, _) = Start(hour);
        using var _h = host;
        if (baitRunning) Assert.True(Get("Bait").use());
        // Read after the optional first Bait, so that the comparison covers only the use under
        // test.
        int before = Get(name).globalCount;
        Assert.Equal(allowed, ConsumableManager.canUse(name));
        Assert.Equal(allowed, Get(name).use());
        Assert.Equal(allowed ? before - 1 : before, Get(name).globalCount);
    }

    [Fact]
    public void A_night_charm_by_day_brings_the_night_holds_its_group_and_a_second_waits_for_day()
    {
        var (host, _) = Start(10f, timeScale: 2);
        using var _h = host;
        Assert.True(Get("Moon").use());
        // The clock goes from 5 to 10, which at scale 2 is map hour 20. Sun later sets it to 3,
        // map hour 6.
        Assert.Equal(10.0, TimeSystem.t!.clock, 3);
        Assert.True(TimeSystem.isNight());
        Assert.Equal("Moon", ConsumableManager.inUse(2)!.name);
        Assert.False(Get("Moon").use());
        Assert.True(Get("Sun").use());
        Assert.Equal(3.0, TimeSystem.t.clock, 3);
        // A day charm acts at once and holds no group.
        Assert.Null(ConsumableManager.inUse(1));
        // It is day again, yet Moon is still refused, because its 600 seconds are running in group
        // 2.
        Assert.False(ConsumableManager.canUse("Moon"));
    }

    [Fact]
    public void The_countdown_shows_minutes_and_seconds_frees_its_group_at_zero_and_follows_the_device_clock()
    {
        var (host, p) = Start(12f);
        using var _h = host;
        var now = new DateTime(2030, 1, 1, 12, 0, 0);
        // The lambda captures the variable, so each later assignment to now moves the device
        // clock.
        Globals.now = () => now;
        Assert.True(Get("Luck").use());
        var counter = p.consumables.view!.GetComponentInChildren<ConsumableCounter>()!;
        Assert.Equal(("1:15", 2), (counter.timeText!.text, ConsumableManager.inUse(3)!.boost));
        now = now.AddSeconds(1.5);
        host.Step();
        // 73.5 seconds remain and the part second is dropped. Another 73.5 then brings the total
        // to exactly 75.
        Assert.Equal("1:13", counter.timeText.text);
        Assert.False(Get("Luck").use());
        now = now.AddSeconds(73.5);
        host.Step();
        host.Step();
        Assert.Null(ConsumableManager.inUse(3));
        // The variable still holds a reference, so this relies on the engine's own == treating a
        // destroyed object as null; Assert.Null wouldn't do.
        Assert.True(counter == null);

        // Moving the device clock ahead ends a running effect early, also while its countdown is out of sight.
        Assert.True(Get("Bait").use());
        p.consumables.view!.gameObject.SetActive(false);
        // An hour is far beyond Bait's 120 seconds, and the view is inactive while it passes.
        now = now.AddHours(1);
        host.Step();
        Assert.Null(ConsumableManager.inUse(0));
        Assert.True(Get("Bait").use());
    }

    [Fact]
    public void Nothing_runs_after_a_restart_or_once_the_scene_is_gone()
    {
        var (host, p) = Start(12f);
        using (host)
        {
            Assert.True(Get("Bait").use());
            Assert.NotNull(ConsumableManager.inUse(0));
            // Destroying the countdown object itself must free the group, or the next Bait would
            // be refused.
            UnityLikeDestroy(p.consumables.view!.GetChild(0).gameObject);
            host.Step();
            Assert.Null(ConsumableManager.inUse(0));
            Assert.True(Get("Bait").use());
        }
        // The first host was disposed with Bait still running, so a group left in static state
        // would show up here.
        var (again, _) = Start(12f);
        using (again) Assert.All(Enumerable.Range(0, ConsumableManager.Groups), g => Assert.Null(ConsumableManager.inUse(g)));
    }

    static void UnityLikeDestroy(GameObject go) => Engine.Object.Destroy(go);
}
