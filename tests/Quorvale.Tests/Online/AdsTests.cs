/*
 * Tests how advert requests are answered, using a fake provider that records each load and show
 * call. Ads builds a host with that provider in the static AdsManager.service and runs one frame;
 * a test then calls AdsManager.Show, raises provider events and steps the host until the
 * callback's list changes. Raise uses another thread, yet answers to its events are expected only
 * during a later host.Step, so the number of steps is part of what is asserted. The last test
 * drives TreeVideoManager, which counts rewarded videos on top of the same path.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

public class AdsTests
{
    /// <summary>An advert provider whose events come from a worker thread, each finished before the test goes on.</summary>
    sealed class ThreadedAds : NoAdsService
    {
        /// <summary>
        /// Holds show and load calls in the order they were made; load entries also carry the time,
        /// which the retry test compares.
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>Raised inside the show call itself, on the calling thread.</summary>
        public AdEvent? duringShow;

        public void Raise(params AdEvent[] events)
        {
            // A real second thread raises the events in argument order. Join returns only when the
            // last has been raised, so the next host.Step finds them all and frame counts stay
            // exact.
            var t = new Thread(() => { foreach (var e in events) raise(e, ""); });
            t.Start();
            t.Join();
        }

        public override void LoadInterstitial() => calls.Add("load " + Inv.Str(Time.unscaledTime));
        public override bool IsInterstitialReady() => true;
        public override bool IsRewardedVideoAvailable() => true;
        public override void ShowInterstitial() => calls.Add("interstitial");
        public override void ShowRewardedVideo()
        {
            calls.Add("rewarded");
            // Runs before the show call returns, so the manager hears the outcome while it is
            // still inside its own request.
            if (duringShow is { } e) raise(e, "");
        }
    }

    static (EngineHost host, ThreadedAds ads) Ads(Action? more = null, HeadlessBackend? backend = null)
    {
        var ads = new ThreadedAds();
        var host = SaveHosts.Store(null, () =>
        {
            // The provider is set before the manager is added, so whatever the manager does on
            // waking already goes to the fake.
            AdsManager.service = ads;
            new GameObject("Ads").AddComponent<AdsManager>();
            more?.Invoke();
        }, backend);
        // The retry test relies on this frame: it expects exactly one load to be recorded by the
        // time Ads returns.
        host.Step();
        return (host, ads);
    }

    [Fact]
    public void A_video_closed_without_its_reward_answers_false_once_on_the_third_frame_after_the_close_is_handled()
    {
        var (host, ads) = Ads();
        using var _ = host;
        var heard = new List<bool>();
        AdsManager.Show(AdType.Rewarded, heard.Add);
        ads.Raise(AdEvent.RewardedClosed);
        // The first step handles the close and the next two only wait, leaving room for a late
        // reward. The fourth step, third after the handling, brings the false.
        host.Step();
        host.Step();
        host.Step();
        Assert.Empty(heard);
        host.Step();
        Assert.Equal([false], heard);
        // Ten further frames would show a repeated answer as a second entry in the list.
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal([false], heard);
    }

    [Theory]
    [InlineData(AdEvent.RewardedRewarded, AdEvent.RewardedClosed)]
    [InlineData(AdEvent.RewardedClosed, AdEvent.RewardedRewarded)]
    public void A_reward_handled_with_the_close_answers_true_once_and_never_false(AdEvent first, AdEvent second)
    {
        var (host, ads) = Ads();
        using var _ = host;
        var heard = new List<bool>();
        AdsManager.Show(AdType.Rewarded, heard.Add);
        // Both events are raised before a step, so they are handled together, and the reward must
        // win whichever came first.
        ads.Raise(first, second);
        // Eight steps go past the four that a lone close needs, so a false still pending from the
        // close would appear after the true.
        for (int i = 0; i < 8; i++) host.Step();
        Assert.Equal([true], heard);
    }

    [Fact]
    public void A_second_request_before_an_outcome_takes_the_answer_and_the_first_never_hears()
    {
        var (host, ads) = Ads();
        using var _ = host;
        var first = new List<bool>();
        var second = new List<bool>();
        AdsManager.Show(AdType.Rewarded, first.Add);
        // This replaces the waiting callback but not the show call: the provider still receives
        // two, as the final check counts.
        AdsManager.Show(AdType.Rewarded, second.Add);
        ads.Raise(AdEvent.RewardedRewarded, AdEvent.RewardedClosed);
        for (int i = 0; i < 8; i++) host.Step();
        Assert.Empty(first);
        Assert.Equal([true], second);
        Assert.Equal(["rewarded", "rewarded"], ads.calls.Where(c => c == "rewarded"));
    }

    [Fact]
    public void A_new_request_right_after_an_unrewarded_close_is_not_answered_by_that_close()
    {
        var (host, ads) = Ads();
        using var _ = host;
        var first = new List<bool>();
        var second = new List<bool>();
        AdsManager.Show(AdType.Rewarded, first.Add);
        ads.Raise(AdEvent.RewardedClosed);
        // The close is now handled and its wait for a late reward has begun; the second request
        // falls inside that wait.
        host.Step();
        AdsManager.Show(AdType.Rewarded, second.Add);
        // Six steps outlast the wait, so a false left over from the close would have reached one
        // of the lists by now.
        for (int i = 0; i < 6; i++) host.Step();
        Assert.Empty(first);
        Assert.Empty(second);
        ads.Raise(AdEvent.RewardedRewarded);
        host.Step();
        Assert.Equal([true], second);
    }

    [Fact]
    public void A_video_that_cannot_show_answers_false_and_its_requester_may_ask_again_at_once()
    {
        var (host, ads) = Ads();
        using var _ = host;
        // The value stays set, so the nested request fails as well. The answers are therefore two
        // falses, and the requester's count check stops it from asking a third time.
        ads.duringShow = AdEvent.RewardedShowFailed;
        var heard = new List<bool>();
        using var log = new SaveHosts.LogCapture();
        // The requester asks for the next one from inside its answer, as the free-credit offers do.
        AdsManager.Show(AdType.Rewarded, ok => { heard.Add(ok); if (heard.Count == 1) AdsManager.Show(AdType.Rewarded, heard.Add); });
        // The failure was raised within the show call, yet the answer waits for the next frame.
        // The nested request likewise gets its own answer one frame after that.
        Assert.Empty(heard);
        host.Step();
        Assert.Equal([false], heard);
        host.Step();
        Assert.Equal([false, false], heard);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Interstitials_wait_for_the_tutorial_and_never_show_to_a_player_who_removed_adverts()
    {
        bool done = false;
        ItemsAttrs? items = null;
        var (host, ads) = Ads(() => items = ItemFixtures.Registry(ItemFixtures.Item(Globals.RemoveAdsItem, maxCount: 1)));
        using var _ = host;
        // The delegate reads the local variable on each call, so setting done later ends the
        // tutorial without installing a new delegate.
        Services.tutorialFinished = () => done;
        var heard = new List<bool>();
        AdsManager.Show(AdType.Interstitial, heard.Add);
        // The refusal comes within the Show call itself, with no step in between.
        Assert.Equal([false], heard);
        Assert.DoesNotContain("interstitial", ads.calls);
        // A rewarded video is not held back by the tutorial.
        AdsManager.Show(AdType.Rewarded);
        Assert.Contains("rewarded", ads.calls);

        done = true;
        // With the tutorial done, owning the remove-adverts item is what holds the interstitial
        // back.
        items!.itemsAttrs[0].add(1, true, false);
        AdsManager.Show(AdType.Interstitial, heard.Add);
        for (int i = 0; i < 5; i++) host.Step();
        // Still the one false from the tutorial refusal: a player who owns the item gets no advert
        // and no answer either, even after five frames.
        Assert.Equal([false], heard);
        Assert.DoesNotContain("interstitial", ads.calls);
        Assert.False(AdsManager.adLoaded(AdType.Banner));
    }

    [Fact]
    public void An_interstitial_that_failed_to_load_is_asked_for_again_in_the_first_frame_ten_seconds_on()
    {
        var (host, ads) = Ads(backend: new HeadlessBackend(0.3f));
        using var _ = host;
        Assert.Single(ads.calls, c => c.StartsWith("load", StringComparison.Ordinal));
        ads.Raise(AdEvent.InterstitialLoadFailed);
        host.Step();
        // The delay is counted from the frame that handles the failure, not from the moment it was
        // raised.
        float failedAt = Time.unscaledTime;
        // While the time is at or before the limit there must still be one load. The step that
        // first passes the limit ends the loop, and the newest load entry must carry that very
        // frame's time.
        while (Time.unscaledTime <= failedAt + AdsManager.RETRY_DELAY)
        {
            Assert.Single(ads.calls, c => c.StartsWith("load", StringComparison.Ordinal));
            host.Step();
        }
        Assert.Equal("load " + Inv.Str(Time.unscaledTime), ads.calls.Last());
        // One more frame shows that the retry is made once and not repeated each frame while the
        // new load is pending.
        host.Step();
        Assert.Equal(2, ads.calls.Count(c => c.StartsWith("load", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_fifth_interstitial_shown_offers_to_remove_adverts()
    {
        var (host, ads) = Ads();
        using var _ = host;
        var asked = new List<string>();
        Services.ask = (key, _) => asked.Add(key);
        for (int i = 0; i < 5; i++)
        {
            // Checked before each event, so the list is proved empty after zero to four openings
            // and only the fifth can fill it.
            Assert.Empty(asked);
            ads.Raise(AdEvent.InterstitialOpened);
            host.Step();
        }
        Assert.Equal(["ask_buy_remove_ads"], asked);
    }

    [Fact]
    public void Without_a_manager_no_advert_is_loaded_and_a_request_answers_false()
    {
        using var host = SaveHosts.Store();
        // Null means not called, which keeps a missing answer apart from false. No frame is
        // stepped, so the answer must come within Show.
        bool? heard = null;
        AdsManager.Show(AdType.Rewarded, ok => heard = ok);
        Assert.Equal(false, heard);
        Assert.False(AdsManager.adLoaded(AdType.Rewarded));
    }

    [Fact]
    public void The_video_offer_counts_only_rewarded_videos_keeps_the_count_and_stays_closed_during_a_visit()
    {
        TreeVideoManager? tv = null;
        var (host, ads) = Ads(() =>
        {
            tv = new GameObject("Offer").AddComponent<TreeVideoManager>();
            tv.screen = new GameObject("Panel");
        });
        using var _ = host;
        var eco = new FakeEconomy();
        // Plays one offer. Watch must close the panel at once, and five steps cover the four
        // frames that an unrewarded close needs for its answer.
        void Video(params AdEvent[] events)
        {
            tv!.Watch();
            Assert.False(tv.screen!.activeSelf);
            ads.Raise(events);
            for (int i = 0; i < 5; i++) host.Step();
        }
        Video(AdEvent.RewardedClosed);
        Assert.Equal(0, Globals.rewardViews);
        Assert.False(tv!.screen!.activeSelf);
        Video(AdEvent.RewardedRewarded, AdEvent.RewardedClosed);
        Assert.True(tv.screen.activeSelf);
        // The count is held in memory and in the settings, and both must agree after a reward.
        Assert.Equal((1, 1), (Globals.rewardViews, PlayerSettings.GetInt(Globals.RewardViewsKey, 0)));
        // These are the second and third rewards. By the end of them the credits have been paid
        // once and the count has gone back to -1, not 0.
        Video(AdEvent.RewardedRewarded);
        Video(AdEvent.RewardedRewarded);
        Assert.Equal(["Credits 50"], eco.paid);
        // The series starts again at once.
        Assert.Equal(-1, Globals.rewardViews);
        Assert.False(tv.screen.activeSelf);

        tv.Show();
        // The visit begins after Show was called, so the panel has to be closed by the following
        // frame.
        MultiplayerSocial.viewUser = new Online.PlayerInfo { name = "Kay" };
        host.Step();
        Assert.False(tv.screen.activeSelf);
    }
}
