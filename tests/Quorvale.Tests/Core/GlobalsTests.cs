/*
 * Checks the Globals component and its static counters, along with the real-time wait and the
 * loading overlay. Most tests open a Store host, add Globals through AddGlobals and then step the
 * host frame by frame. Where settings or a clock must be in place first, they are set in the
 * callback given to Store, ahead of AddGlobals. Tests about closing and reopening the game run two
 * hosts one after the other over the same folder, so that the second reads what the first saved.
 */
using Quorvale.Core;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class GlobalsTests
{
    static Globals AddGlobals(Action<Globals>? setup = null)
    {
        var go = new GameObject("Globals");
        // The object is inactive while the component is added, so setup can fill in fields such as
        // info before activation wakes the component.
        go.SetActive(false);
        var g = go.AddComponent<Globals>();
        setup?.Invoke(g);
        go.SetActive(true);
        return g;
    }

    /// <summary>
    /// The offer comes when the raised count reaches 5 or a multiple of 20, and making it moves the
    /// counter once more: 4 becomes 5, the offer is made, and 6 is left. Without an offer 10 simply
    /// becomes 11.
    /// </summary>
    [Theory]
    [InlineData(4, true, 6)]
    [InlineData(19, true, 21)]
    [InlineData(39, true, 41)]
    [InlineData(10, false, 11)]
    [InlineData(0, false, 1)]
    public void Interstitials_are_counted_and_the_ad_removal_offer_comes_at_5_and_every_20(int before, bool prompt, int after)
    {
        using var host = Store();
        var asked = new List<string>();
        var went = new List<(string, int)>();
        // Answers yes at once, so the jump to the shop page happens within the same call and can
        // be checked straight after it.
        Services.ask = (key, answer) => { asked.Add(key); answer(true); };
        Services.goDirect = (where, page) => went.Add((where, page));
        Globals.interestialShowCount = before;
        Globals.CheckInterestialSeeCount();
        Assert.Equal((after, after), (Globals.interestialShowCount, PlayerSettings.GetInt("interestialShowCount")));
        Assert.Equal(prompt ? new[] { "ask_buy_remove_ads" } : Array.Empty<string>(), asked);
        Assert.Equal(prompt ? new[] { ("2,8,0", 8) } : Array.Empty<(string, int)>(), went);
    }

    [Fact]
    public void With_adverts_removed_nothing_is_counted_or_offered()
    {
        using var host = Store();
        bool asked = false;
        ItemFixtures.Registry(ItemFixtures.Item(Globals.RemoveAdsItem, Quorvale.Data.ItemType.None, startCount: 1));
        Services.ask = (_, _) => asked = true;
        // At 4 the next count would bring the offer, so an unchanged 4 shows that the check leaves
        // before counting.
        Globals.interestialShowCount = 4;
        Globals.CheckInterestialSeeCount();
        Assert.Equal((4, false, false), (Globals.interestialShowCount, asked, PlayerSettings.HasKey("interestialShowCount")));
    }

    /// <summary>
    /// A unit is used only when the time is more than one of it, so exactly 60 s stays "60s" and
    /// 3600 s stays "60min", while 90 s is 1.5 minutes and gives "1min". Hours add their minutes
    /// without padding, as in "2:5h", and drop them when zero, as in "4h". Days drop the rest.
    /// </summary>
    [Theory]
    [InlineData(90, "1min")]
    [InlineData(59, "59s")]
    [InlineData(25 * 3600, "1d")]
    [InlineData(2 * 3600 + 5 * 60, "2:5h")]
    [InlineData(3600 + 30 * 60, "1:30h")]
    [InlineData(4 * 3600, "4h")]
    [InlineData(24 * 3600, "24h")]
    [InlineData(3600, "60min")]
    [InlineData(60, "60s")]
    [InlineData(3 * 86400 + 100, "3d")]
    public void FormatTime_gives_the_largest_whole_unit_above_one(int seconds, string text) =>
        Assert.Equal(text, Globals.formatTime(TimeSpan.FromSeconds(seconds)));

    static readonly DateTime Closed = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rewarded_video_cool_down_runs_on_while_the_game_is_closed_only_past_two_views(int views)
    {
        // Both hosts share this folder, which is how the second finds the settings of the first.
        var dir = TestHosts.TempDir();
        float ran;
        using (var host = Store(dir, () => AddGlobals()))
        {
            Globals.now = () => Closed;
            Globals.rewardViews = views;
            Globals.rewardVideoCurrentTime = 10f;
            host.Step();
            // What the single step added to the 10 s. With three views the reopened game must show
            // 10 + ran + 30 = 40 + ran; with two views nothing runs and it shows 0.
            ran = Globals.rewardVideoCurrentTime - 10f;
        }
        bool runs = views > 2;
        Assert.Equal((runs, runs), (ran > 0, File.ReadAllText(Path.Combine(dir, "settings.json")).Contains("\"lastTime\"")));

        // A new process: the statics start at zero, and 30 s passed with the game closed.
        using (var host = Store(dir, () => { Globals.now = () => Closed.AddSeconds(30); AddGlobals(); }))
            Assert.Equal((views, runs ? 40f + ran : 0f), (Globals.rewardViews, Globals.rewardVideoCurrentTime));
    }

    [Fact]
    public void A_missing_last_time_adds_nothing_and_a_damaged_counter_reads_as_zero()
    {
        using var host = Store(null, () =>
        {
            // Three views put the cool-down in its running state, yet no last time is stored, so
            // the closed period must add nothing to the 10 s.
            PlayerSettings.SetInt("rewardViews", 3);
            PlayerSettings.SetFloat("rewardVideoCurrentTime", 10f);
            PlayerSettings.SetString("interestialShowCount", "garbage");
            AddGlobals();
        });
        Assert.Equal((10f, 0), (Globals.rewardVideoCurrentTime, Globals.interestialShowCount));
        // From here the cool-down runs normally and gains exactly one frame's time.
        host.Step();
        Assert.Equal(10f + Time.deltaTime, Globals.rewardVideoCurrentTime);
    }

    [Fact]
    public void Reset_game_starts_from_an_empty_store()
    {
        var dir = TestHosts.TempDir();
        using (var host = Store(dir)) Prefs.set("Coins", 7, false);
        using (var host = Store(dir, () => AddGlobals(g => g.info = new GlobalsInfo { ResetGame = true })))
        {
            Assert.False(Prefs.hasKey("Coins", false));
            // Loads the store again, so that the key must also be gone from the data and not just
            // from the lookup.
            Prefs.loadData();
            Assert.False(Prefs.data!.has("Coins"));
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Cheat_switches_act_only_with_the_cheat_state_on(bool hackState, bool expected)
    {
        using var host = Store(null, () => AddGlobals(g =>
        {
            g.info = new GlobalsInfo
            {
                HackState = hackState,
                Hacks = new Hacks { levelHack = true, materialBuyHack = true, containerSpawnForever = true, unlockMaps = true, addSkillPoint = true, forceMissionPass = true, moneyHack = true, catchHack = true },
            };
        }));
        // Every switch was set to true above, so a false here comes from the cheat state and not
        // from the switch.
        Assert.All(Globals.instance!.hacks.All, h => Assert.Equal(expected, h));
    }

    [Theory]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, 1f, 0.25f)]
    public void Forced_lighting_wins_over_the_clock(int forceTime, float night, float light)
    {
        using var host = Store(null, () =>
        {
            // A night value of 0.5 lies between the two forced results, 0 and 1, so neither can
            // come from the clock by chance.
            new GameObject("Clock").AddComponent<TimeSystem>().night = 0.5f;
            AddGlobals(g => g.info = new GlobalsInfo { ForceTime = forceTime });
        });
        host.Step();
        Assert.Equal((night, light), (Shader.GetGlobalFloat(DayNightShaders.Night), Shader.GetGlobalColor(DayNightShaders.LightColor).r));
    }

    [Fact]
    public void The_first_interstitial_is_asked_for_once_the_tutorial_is_done()
    {
        bool done = false;
        var shown = new List<Online.AdType>();
        using var host = Store(null, () =>
        {
            new GameObject("Ads").AddComponent<Online.AdsManager>();
            AddGlobals();
        });
        Services.tutorialFinished = () => done;
        Online.AdsManager.service = new RecordingAds(shown);
        host.Step();
        Assert.Empty(shown);
        done = true;
        // Three steps, yet one request is expected: asking again on later frames would lengthen
        // the list.
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Equal(new[] { Online.AdType.Interstitial }, shown);
    }

    /// <summary>
    /// Records both kinds of advert, so a request of the wrong kind shows up in the list too.
    /// </summary>
    sealed class RecordingAds(List<Online.AdType> shown) : Platform.NoAdsService
    {
        public override void ShowInterstitial() => shown.Add(Online.AdType.Interstitial);
        public override void ShowRewardedVideo() => shown.Add(Online.AdType.Rewarded);
    }

    [Fact]
    public void The_real_time_wait_ignores_a_stopped_clock()
    {
        // At 0.25 s a step, 2 s take eight steps: after seven, 1.75 s have passed and the wait
        // must still be open. The time scale of 0 proves that it counts real time.
        var backend = new HeadlessBackend(0.25f);
        using var host = Store(backend: backend);
        var runner = new GameObject("Runner").AddComponent<Coins>();
        Time.timeScale = 0;
        var wait = runner.StartCoroutine(UnscaledWait.WaitForRealSeconds(2));
        double start = Time.realtimeSinceStartupAsDouble;
        for (int i = 0; i < 7; i++) host.Step();
        Assert.False(wait.isDone);
        host.Step();
        Assert.True(wait.isDone);
        Assert.Equal(2.0, Time.realtimeSinceStartupAsDouble - start, 3);
    }

    [Fact]
    public void The_loading_overlay_hides_itself_when_its_time_is_up()
    {
        var backend = new HeadlessBackend(0.1f);
        using var host = Store(backend: backend);
        var lm = new GameObject("Loading").AddComponent<LoadingManager>();
        lm.view = new GameObject("View");
        lm.show(15);
        // At 0.1 s a step this is 14.9 s of the 15. Two more steps reach 15.1 s, which leaves room
        // for rounding in the summed frame times.
        for (int i = 0; i < 149; i++) host.Step();
        Assert.True(lm.view.activeSelf);
        for (int i = 0; i < 2; i++) host.Step();
        Assert.False(lm.view.activeSelf);
    }
}
