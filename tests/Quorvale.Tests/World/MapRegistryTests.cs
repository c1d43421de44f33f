/*
 * Checks which maps are locked and how map progress and beaten bosses are saved. Host builds a
 * world from Chain, a boss list and a remote configuration, and the tests then ask the static Maps
 * and Bosses. Saved keys carry a map's place in the list, so the order of Chain matters: map0 is A
 * and map3 is D. The restart tests run two hosts in turn on one directory, and the first must quit
 * and run a few frames before it is disposed.
 */
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.WorldMap;

/// <summary>The chain of maps: which are locked, and the progress and beaten bosses that survive a restart.</summary>
public class MapRegistryTests
{
    /// <summary>A first map with a boss, one after it without a boss, one after that, and a second map after the first.</summary>
    static List<MapValues> Chain() =>
    [
        new() { name = "A", bossName = "BossA" },
        new() { name = "B", prev = "A" },
        new() { name = "C", prev = "B", bossName = "BossC" },
        new() { name = "D", prev = "A" },
    ];

    static EngineHost Host(string? dir = null, GlobalsInfo? globals = null)
    {
        var host = Store(dir, () =>
        {
            var go = new GameObject("World");
            if (globals != null) go.AddComponent<Globals>().info = globals;
            go.AddComponent<RemoteConfig>();
            go.AddComponent<Maps>().mapsAttrs = Chain();
            // BossA is the only boss listed, although the chain also names BossC, so defeating
            // BossC or Storm covers bosses outside the list.
            go.AddComponent<Bosses>().bosses = ["BossA"];
        });
        host.Step();
        return host;
    }

    /// <summary>
    /// Answers from the given dictionary, with null for a key it lacks, and fetches nothing.
    /// </summary>
    sealed class Remote(Dictionary<string, string> values) : IRemoteConfigSource
    {
        public Task<FetchResult?> FetchAsync(string deviceId) => Task.FromResult<FetchResult?>(null);
        public Task ActivateAsync() => Task.CompletedTask;
        public string? GetActive(string key) => values.GetValueOrDefault(key);
        public bool IsTestDevice { get; set; }
    }

    /// <summary>
    /// A has no map before it and is open. B waits for BossA, and C stays locked behind B, which
    /// names no boss. The developer and tester switches each open B only together with hackState;
    /// either one without it leaves the map locked.
    /// </summary>
    [Theory]
    [InlineData("A", false, false, false, false, false)]
    [InlineData("B", true, false, false, false, false)]
    [InlineData("B", false, false, false, false, true)]
    [InlineData("C", false, false, false, false, true)]
    [InlineData("B", false, false, true, false, true)]
    [InlineData("B", false, true, true, false, false)]
    [InlineData("B", false, true, false, true, false)]
    [InlineData("B", false, false, false, true, true)]
    public void A_map_opens_once_the_boss_before_it_falls_or_for_developers_and_testers(string map, bool beaten, bool hackState, bool unlockMaps, bool tester, bool locked)
    {
        using var host = Host(globals: new GlobalsInfo { HackState = hackState, Hacks = new Hacks { unlockMaps = unlockMaps } });
        if (beaten) Bosses.defeat("BossA");
        if (tester)
        {
            // A tester needs both this flag and the remote key with the test suffix. They are set
            // once the host is running, so the lock has to read them when it is asked.
            RemoteConfig.instance!.isTest = true;
            CloudServices.remoteConfig = new Remote(new() { ["hack" + RemoteConfig.TestSuffix] = "true" });
        }
        Assert.Equal(locked, Maps.isLocked(map));
    }

    [Fact]
    public void The_next_map_is_the_first_listed_after_and_is_locked_by_the_same_rule()
    {
        using var host = Host();
        // B and D both name A as the map before them; B wins because it is listed first.
        Assert.Equal("B", Maps.getNext("A")!.name);
        Assert.Null(Maps.getNext("D"));
        // The rule runs on the map that follows: with none, nothing is locked; with one, its own boss decides.
        Assert.False(Maps.isNextLocked("D"));
        // C follows B and names BossC, who still stands; beating him opens it.
        Assert.True(Maps.isNextLocked("B"));
        Bosses.defeat("BossC");
        Assert.False(Maps.isNextLocked("B"));
        // B follows A but names no boss, so no victory can meet the rule and the answer stays
        // locked.
        Assert.True(Maps.isNextLocked("A"));
        Assert.Equal(("A", null), (Maps.getPrev("B")?.name, Maps.getPrev("A")));
    }

    [Fact]
    public void Progress_is_saved_by_place_a_map_never_played_writes_nothing_and_a_written_key_follows_every_change()
    {
        var dir = TestHosts.TempDir();
        using (var host = Host(dir))
        {
            var a = Maps.get("A")!;
            a.areaUnlocked = 3;
            a.intro = true;
            Maps.get("C")!.mapInvertedArea = 2;
            Maps.instance!.save();
            Assert.Equal((3, 1, 2), (Prefs.getInt("map0.au=", false), Prefs.getInt("map0.i=", false), Prefs.getInt("map2.inv=", false)));
            // Map1 is B, which was not touched: values still at their defaults create no keys.
            Assert.False(Prefs.hasKey("map1.au=", false) || Prefs.hasKey("map1.i=", false) || Prefs.hasKey("map1.inv=", false));
            // Back to the defaults, but the keys now exist and must be overwritten with 0, or the
            // old 3 and 1 would return at the next load.
            a.areaUnlocked = 0;
            a.intro = false;
            Maps.instance.save();
            // The fallback of 9 tells a stored 0 from a missing key, which would read as 9.
            Assert.Equal((0, 0), (Prefs.getInt("map0.au=", 9, false), Prefs.getInt("map0.i=", 9, false)));
            // No save call follows this change; the 4 found after the restart shows that quitting
            // saves progress too.
            a.areaUnlocked = 4;
            Prefs.set("map3.i=", 2, false);
            host.Quit();
            Frames(host, 3);
        }
        using (Host(dir))
        {
            Assert.Equal((4, false, 2), (Maps.get("A")!.areaUnlocked, Maps.get("D")!.intro, Maps.get("C")!.mapInvertedArea));
        }
    }

    [Fact]
    public void Every_boss_beaten_is_kept_across_a_restart_listed_or_not()
    {
        var dir = TestHosts.TempDir();
        using (var host = Host(dir))
        {
            Bosses.defeat("BossA");
            Bosses.defeat("Storm");
            // An empty or null name is accepted without an exception, and the empty one does not
            // count as beaten afterwards.
            Bosses.defeat("");
            Bosses.defeat(null);
            Assert.False(Bosses.isDefeated(""));
            host.Quit();
            Frames(host, 3);
        }
        using (Host(dir))
        {
            Assert.True(Bosses.isDefeated("BossA") && Bosses.isDefeated("Storm") && !Bosses.isDefeated("BossC"));
            Assert.Equal(1, Prefs.getInt("bBossA.d=", false));
            // B opens in the second host, where nothing was beaten, so the lock follows the
            // restored defeat of BossA.
            Assert.False(Maps.isLocked("B"));
        }
    }

    static void Frames(EngineHost host, int n) => WorldFixtures.Frames(host, n);
}
