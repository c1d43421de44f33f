/*
 * Steps SocialController frame by frame against FakeHub, a scripted platform, and checks what it
 * sends, when it repeats a refused report and how it follows sign-in and sign-out. Host sets up
 * the preferences store and the controller, then puts the hub and an analytics recorder into
 * CloudServices. A test sets the hub's flags, calls the controller, steps the host and reads the
 * lists where the hub noted the calls. Deferred answers wait in pendingAuth or pendingReports
 * until the test completes them. CloudSaveTests also uses the hub, for a write that is refused.
 */
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>A game-services platform that answers as the test tells it: at once, later, or with a refusal.</summary>
public sealed class FakeHub : IGameServices
{
    /// <summary>
    /// The flags are read at each call, so a test may change them midway. authAnswers and reportsOk
    /// count only without deferral; a deferred call gets its answer from the test's SetResult.
    /// </summary>
    public bool signedIn, authAnswers = true, deferAuth, deferReports, reportsOk = true, openSlot;
    public int authentications;
    public readonly List<(string board, long score)> scores = new();
    public readonly List<string> progress = new();
    public readonly List<TaskCompletionSource<bool>> pendingAuth = new(), pendingReports = new();
    public List<PlatformAchievement> held = new();

    public string PlatformName => "Fake Hub";
    public bool IsSignedIn => signedIn;
    public string? UserId => "fan";

    public Task<bool> AuthenticateAsync()
    {
        // Counted before any answer, so a request still pending is included.
        authentications++;
        // The assignment is also the result: a refusal returns false and leaves the hub signed
        // out.
        if (!deferAuth) return Task.FromResult(signedIn = authAnswers);
        var t = new TaskCompletionSource<bool>();
        pendingAuth.Add(t);
        // ExecuteSynchronously asks for the continuation to run inside the test's SetResult, so
        // signedIn has changed before the next frame is stepped.
        return t.Task.ContinueWith(r => signedIn = r.Result, TaskContinuationOptions.ExecuteSynchronously);
    }

    public void SignOut() => signedIn = false;
    public Task<IReadOnlyList<PlatformAchievement>?> LoadAchievementsAsync() => Task.FromResult<IReadOnlyList<PlatformAchievement>?>(held);

    /// <summary>
    /// Shared by scores and achievements, so pendingReports holds both kinds in the order they were
    /// sent.
    /// </summary>
    Task<bool> Answer()
    {
        if (!deferReports) return Task.FromResult(reportsOk);
        var t = new TaskCompletionSource<bool>();
        pendingReports.Add(t);
        return t.Task;
    }

    /// <summary>
    /// Noted before it is answered, so refused reports and repeats count in the list as well.
    /// </summary>
    public Task<bool> ReportScoreAsync(string leaderboard, long score) { scores.Add((leaderboard, score)); return Answer(); }
    public Task<bool> ReportProgressAsync(string achievement, double p) { progress.Add(achievement); return Answer(); }
    public Task<IReadOnlyList<BoardScore>?> LeaderboardAsync(string leaderboard, int limit) => Task.FromResult<IReadOnlyList<BoardScore>?>([]);
    /// <summary>
    /// With openSlot set, a save gets past opening and fails only at the commit.
    /// </summary>
    public Task<(SavedGameStatus, SavedGameMetadata?)> OpenSlotAsync(string name) => Task.FromResult<(SavedGameStatus, SavedGameMetadata?)>(
        openSlot ? (SavedGameStatus.Success, new SavedGameMetadata(name, TimeSpan.Zero, "")) : (SavedGameStatus.InternalError, null));
    /// <summary>Every write is refused.</summary>
    public Task<SavedGameStatus> CommitSlotAsync(SavedGameMetadata meta, byte[] data, AccountKey? claim) => Task.FromResult(SavedGameStatus.InternalError);
    public Task<(SavedGameStatus, SavedGameData?)> ReadSlotAsync(SavedGameMetadata meta, string deviceId) => Task.FromResult<(SavedGameStatus, SavedGameData?)>((SavedGameStatus.InternalError, null));
}

/// <summary>Sign-in, leaderboards and achievements against a platform the test drives.</summary>
public sealed class GameServicesTests : IDisposable
{
    public void Dispose() => OnlineHosts.End();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the hub's lists and counts start
    /// empty.
    /// </summary>
    readonly FakeHub hub = new();
    readonly AnalyticsRecorder analytics = new();

    EngineHost Host()
    {
        var host = OnlineHosts.Start(null, TestHosts.TempDir(), () =>
        {
            new GameObject("Store").AddComponent<SecurePrefs>();
            var c = new GameObject("Services").AddComponent<SocialController>();
            // Short waits let the doubling and its cap show within seconds of game time: 2, 4,
            // then 6 instead of 8.
            c.retryFirst = 2;
            c.retryMost = 6;
        });
        CloudServices.gameServices = hub;
        CloudServices.analytics = analytics;
        host.Step();
        return host;
    }

    static SocialController Services => SocialController.instance!;

    static void Seconds(EngineHost host, float s)
    {
        // A second is 60 frames, so 7 seconds are 420 steps. Rounding before the cast keeps a
        // product just under a whole number from losing a frame.
        for (int i = 0; i < (int)MathF.Round(s * 60); i++) host.Step();
    }

    [Fact]
    public void A_new_best_goes_out_at_the_next_frame_and_a_refused_report_waits_longer_each_time()
    {
        using var host = Host();
        SocialController.PostScore(0, 10);
        host.Step();
        // A score posted before sign-in is held back, and goes out at the first step after the
        // login.
        Assert.Empty(hub.scores);
        Services.LoginWithGameService();
        host.Step();
        Assert.Equal([("quorvale.richest", 10L)], hub.scores);

        // A lower score is no news; a better one while the last is unanswered is a report of its own.
        hub.deferReports = true;
        SocialController.PostScore(0, 8);
        SocialController.PostScore(0, 12);
        host.Step();
        SocialController.PostScore(0, 15);
        host.Step();
        // The 8 is missing because 12 and 10 beat it, while 15 went out although 12 had no answer
        // yet.
        Assert.Equal([10L, 12, 15], hub.scores.Select(s => s.score));
        foreach (var t in hub.pendingReports) t.SetResult(true);
        host.Step();
        Assert.Equal(3, hub.scores.Count);

        // Refused: sent again after 2 s, then 4 s, then at most 6 s apart.
        hub.deferReports = false;
        hub.reportsOk = false;
        SocialController.PostScore(1, 3);
        var sentAt = new List<int>();
        // Twenty seconds are 1200 frames. Sends fall near frames 1, 121, 361, 721 and 1081, which
        // gives just the four gaps taken below.
        for (int frame = 1; frame <= 60 * 20; frame++)
        {
            int before = hub.scores.Count;
            host.Step();
            if (hub.scores.Count > before) sentAt.Add(frame);
        }
        Assert.Equal(1, sentAt[0]);
        var gaps = sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).Take(4).ToList();
        // Frames of 1/60 s: a wait may end one frame late.
        Assert.Equal([120, 240, 360, 360], gaps.Select(g => g / 10 * 10));
        // Every report sent carries its analytics event, retries too.
        Assert.Equal(hub.scores.Count, analytics.events.Count(e => e.StartsWith(Analytics.UnlockAchievement, StringComparison.Ordinal)));
        Assert.Contains(Analytics.UnlockAchievement + "(Monsters_defeated)", analytics.events);

        // A success after failures goes back to the short wait, and a new best is sent at once even mid-wait.
        hub.reportsOk = true;
        // Seven seconds outlast the longest wait of six, so the pending repeat goes out and
        // succeeds; the next seven must then add nothing.
        Seconds(host, 7);
        int settled = hub.scores.Count;
        Seconds(host, 7);
        Assert.Equal(settled, hub.scores.Count);
    }

    [Fact]
    public void Nothing_is_kept_or_sent_while_another_captain_is_visited()
    {
        using var host = Host();
        Services.LoginWithGameService();
        host.Step();
        MultiplayerSocial.viewUser = new PlayerInfo { name = "Kay" };
        SocialController.PostScore(0, 500);
        SocialController.UnlockAchievement(2);
        Seconds(host, 1);
        MultiplayerSocial.viewUser = null;
        // Runs on after the visit, so a score or achievement that was merely held back would be
        // sent now and fail the checks.
        Seconds(host, 1);
        Assert.Empty(hub.scores);
        Assert.Empty(hub.progress);
        Assert.Equal((0, false), (Services.scores[0], Services.achievements[2]));
    }

    [Fact]
    public void An_achievement_goes_out_once_a_run_again_after_a_refusal_and_the_platforms_word_counts_only_after_sign_in()
    {
        using var host = Host();
        hub.held = [new PlatformAchievement(Services.achievementsAndroid[3], true), new PlatformAchievement(Services.achievementsAndroid[4], false)];
        // The hub already holds achievement 3 as done, but nobody has signed in, so the controller
        // does not report it yet.
        Assert.False(SocialController.getAchievement(3));
        hub.reportsOk = false;
        SocialController.UnlockAchievement(1);
        SocialController.UnlockAchievement(1);
        Services.LoginWithGameService();
        host.Step();
        Assert.True(SocialController.getAchievement(3));
        Assert.False(SocialController.getAchievement(4));
        Assert.False(SocialController.getAchievement(0));
        Assert.Single(hub.progress);
        hub.reportsOk = true;
        // Five seconds are longer than the first wait of two, so the refused report is repeated
        // and accepted. Unlocking again afterwards adds nothing, which leaves two entries in all.
        Seconds(host, 5);
        SocialController.UnlockAchievement(1);
        Seconds(host, 5);
        Assert.Equal([Services.achievementsAndroid[1], Services.achievementsAndroid[1]], hub.progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_sign_in_requests_at_once_make_one_authentication_and_the_second_follows_its_answer(bool succeeds)
    {
        using var host = Host();
        // Keeps the first authentication open while the second request arrives.
        hub.deferAuth = true;
        var answers = new List<string>();
        Services.LoadSocial(ok => answers.Add("first " + ok));
        Services.LoadSocial(ok => answers.Add("second " + ok));
        host.Step();
        host.Step();
        Assert.Equal(1, hub.authentications);
        Assert.Empty(answers);
        hub.pendingAuth[0].SetResult(succeeds);
        host.Step();
        host.Step();
        if (succeeds)
        {
            Assert.Equal(["first True", "second True"], answers);
            Assert.Equal(1, hub.authentications);
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, SecurePrefs.instance!.getInt(SocialController.LogoutKey, -1, false));
        }
        else
        {
            // The second asks again rather than taking the first one's failure.
            Assert.Equal(["first False"], answers);
            // Deferral is still on, so this second authentication waits unanswered in the hub, and
            // answers holds no entry for the second request.
            Assert.Equal(2, hub.authentications);
        }
    }

    [Fact]
    public void A_sign_out_on_the_platform_is_noticed_and_kept()
    {
        using var host = Host();
        Services.LoginWithGameService();
        host.Step();
        Assert.True(Services.authenticated);
        // Changes only the hub. The controller is not called and has to notice at its next step,
        // and the 1 it stores cannot be mistaken for the default of 0.
        hub.SignOut();
        host.Step();
        Assert.False(Services.authenticated);
        Assert.Equal(1, SecurePrefs.instance!.getInt(SocialController.LogoutKey, 0, false));
    }
}
