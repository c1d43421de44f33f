/*
 * Tests the prompts that come up by themselves: follow buttons and promoted apps, which must not
 * show together, and the privacy notice. Prompts and Privacy each build a small host with just the
 * components under test, on a profile folder that a later host can reopen to see what was
 * remembered. Run steps such a host and turns the buttons' visibility into a list of finished
 * appearances, and the rotation tests check names, start times and lengths against it.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

public class PromptsTests
{
    /// <summary>The two prompt rotations on a one-second clock: follow entries (item names given) and two promoted apps.</summary>
    static EngineHost Prompts(string?[] follow, string? dir = null, Action? more = null) => SaveHosts.Store(dir, () =>
    {
        more?.Invoke();
        var main = new GameObject("Main");
        var sm = main.AddComponent<SubscribeManager>();
        // The interval counts minutes and the show time seconds: with 2 and 10 the first follow
        // button is expected just after 120 seconds and stays for ten.
        sm.interval = 2; sm.showDuration = 10;
        // A null entry becomes an empty item name, the case in which a button must not show.
        sm.itemName = follow.Select(f => f ?? "").ToArray();
        sm.link = follow.Select((_, i) => i == 1 ? "ftp://files.example/" : "https://follow.example/" + Inv.Str(i)).ToArray();
        sm.key = follow.Select((_, i) => "Follow" + Inv.Str(i)).ToArray();
        // The buttons start inactive, so a visible one was brought up by its manager. Their names
        // must match the list in Run, which looks them up by name.
        sm.button = follow.Select((_, i) => (GameObject?)Hidden("Follow" + Inv.Str(i))).ToArray();
        var cm = main.AddComponent<CrossAppManager>();
        cm.interval = 1; cm.showDuration = 10;
        cm.app = ["miner", "garden"];
        cm.storePage = "https://apps.example/details?id="; cm.packagePrefix = "com.maker.";
        cm.button = [Hidden("Cross0"), Hidden("Cross1")];
    }, new HeadlessBackend(1f));

    static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>Every button that was up, in order: its name and the frames it stayed.</summary>
    static List<(string name, float from, int frames)> Run(EngineHost host, int seconds)
    {
        var shown = new List<(string, float, int)>();
        var names = new[] { "Follow0", "Follow1", "Follow2", "Cross0", "Cross1" };
        // Holds the buttons now visible, each with the time it was first seen and the frames
        // counted so far. One seen at 121, 122 and 123 seconds stands at (121, 3).
        var up = new Dictionary<string, (float from, int frames)>();
        for (int i = 0; i < seconds; i++)
        {
            host.Step();
            var active = names.Where(n => GameObject.Find(n) != null).ToList();
            // This is checked on each frame, so every test that calls Run also proves that the two
            // kinds keep apart.
            Assert.False(active.Any(a => a.StartsWith("Cross")) && active.Any(a => a.StartsWith("Follow")), $"a promoted app beside a follow button at {Time.unscaledTime}");
            foreach (var n in active) up[n] = up.TryGetValue(n, out var u) ? (u.from, u.frames + 1) : (Time.unscaledTime, 1);
            // An appearance is recorded when its button goes away, so one still up after the last
            // frame is missing from the result. The names are copied to a list first because up is
            // changed inside the loop.
            foreach (var n in up.Keys.Except(active).ToList()) { shown.Add((n, up[n].from, up[n].frames)); up.Remove(n); }
        }
        return shown;
    }

    [Fact]
    public void Follow_buttons_wait_their_interval_the_promoted_apps_take_turns_and_never_show_beside_them()
    {
        using var host = Prompts(["Elixir", "Potion"]);
        // A follow turn takes about 120 seconds of waiting and 11 frames on screen, so three of
        // them end near 393 and fit into 420.
        var shown = Run(host, 420);
        // A follow button stays its show time (a promoted app gives way to one that comes up), and
        // comes no earlier than its interval after the start or the last hide. The rotation starts
        // after the first entry.
        Assert.All(shown, s => Assert.True(s.frames == 11 || s.name.StartsWith("Cross"), s.ToString()));
        // Ten seconds on a one-second clock cover 11 frames, counting both ends. A promoted app
        // can be cut short, so for it only the range holds.
        Assert.All(shown, s => Assert.InRange(s.frames, 1, 11));
        var follow = shown.Where(s => s.name.StartsWith("Follow")).ToList();
        var cross = shown.Where(s => s.name.StartsWith("Cross")).ToList();
        Assert.True(follow[0].from > 120 && follow[0].from <= 121, follow[0].from.ToString());
        Assert.True(cross[0].from > 60 && cross[0].from <= 61, cross[0].from.ToString());
        Assert.Equal(["Follow1", "Follow0", "Follow1"], follow.Take(3).Select(s => s.name));
        Assert.Equal(["Cross0", "Cross1", "Cross0", "Cross1"], cross.Take(4).Select(s => s.name));
    }

    [Fact]
    public void Pressing_a_promoted_app_ends_the_promotion_for_good_and_opens_its_store_page_on_yes()
    {
        var dir = TestHosts.TempDir();
        using (var host = Prompts([], dir))
        {
            // 62 seconds lie past the one-minute interval but inside the ten-second show time, so
            // the first app is still up to be pressed.
            Run(host, 62);
            Assert.NotNull(GameObject.Find("Cross0"));
            CrossAppManager.f!.press();
            Assert.Null(GameObject.Find("Cross0"));
            Assert.Empty(Run(host, 300));
            Assert.Equal(1, SecurePrefs.instance!.getInt(CrossAppManager.Key, 0, true));
        }
        // A second host on the same folder shows that the end of the promotion was saved and
        // outlives the session.
        using (var host = Prompts([], dir))
            Assert.Empty(Run(host, 300));
    }

    [Fact]
    public void Claimed_entries_never_come_back_and_the_last_claim_leaves_the_rotation_where_it_was()
    {
        var dir = TestHosts.TempDir();
        // This first session only stores the claims, under the key names Prompts will give entries
        // 0 and 2. The next session then starts with entry 1 as the one left to claim.
        using (var host = SaveHosts.Store(dir))
        {
            host.Step();
            SecurePrefs.instance!.set("Follow0", 1, true);
            SecurePrefs.instance.set("Follow2", 1, true);
        }
        using (var host = Prompts(["Elixir", "Potion", "Bomb"], dir))
        {
            var eco = new FakeEconomy();
            eco.items["Potion"] = new HeldItem(worth: 100);
            host.Step();
            var sm = SubscribeManager.instance!;
            Assert.Equal([true, false, true], sm.s);
            // Entries 0 and 2 are claimed, so the rotation stands on 1 from the start.
            Assert.Equal(1, sm.actual);
            Assert.Equal(1, SubscribeManager.subscribeID("Potion"));
            sm.k = 1;
            sm.Yes();
            // With all three entries claimed there is none to move on to, so the position stays at
            // 1.
            Assert.Equal(1, sm.actual);
            Assert.True(SubscribeManager.isSubscribe(1));
            Assert.Equal(1, eco.items["Potion"].owned);
            // The entry's link is no web address: it is not opened, the reward still comes.
            Assert.DoesNotContain(Application.OpenedUrls, u => u.StartsWith("ftp", StringComparison.Ordinal));
            // 400 seconds hold more than three follow intervals, so a rotation that still ran
            // would have shown a button.
            Assert.DoesNotContain(Run(host, 400), r => r.name.StartsWith("Follow"));
        }
    }

    [Fact]
    public void An_entry_without_an_item_never_shows_its_button()
    {
        // Entry 0 has no item and entry 1 has one. 600 seconds give room for four turns, and
        // Distinct folds the repeats of Follow1 into one name.
        using var host = Prompts([null, "Potion"]);
        var shown = Run(host, 600).Where(s => s.name.StartsWith("Follow")).Select(s => s.name).Distinct();
        Assert.Equal(["Follow1"], shown);
    }

    /// <summary>
    /// Takes the tutorial state as a function, so a test can change its answer while the host runs.
    /// The visited player is set before the notice's component exists, so the session counts as a
    /// visit from its first frame.
    /// </summary>
    static EngineHost Privacy(string dir, Func<bool> tutorialDone, bool visiting = false) => SaveHosts.Store(dir, () =>
    {
        Services.tutorialFinished = tutorialDone;
        if (visiting) MultiplayerSocial.viewUser = new Online.PlayerInfo { name = "Kay" };
        var p = new GameObject("Privacy").AddComponent<PrivacyPolicyScreenManager>();
        p.screen = new GameObject("Notice");
        p.screen.SetActive(false);
    });

    static bool NoticeShown => PrivacyPolicyScreenManager.instance!.screen!.activeSelf;

    [Fact]
    public void The_privacy_notice_shows_once_right_after_the_tutorial_or_at_the_next_start_of_who_finished_it_before()
    {
        var dir = TestHosts.TempDir();
        bool done = false;
        using (var host = Privacy(dir, () => done))
        {
            for (int i = 0; i < 5; i++) host.Step();
            Assert.False(NoticeShown);
            done = true;
            host.Step();
            Assert.True(NoticeShown);
            // The mark is already stored while the notice is still open, so showing it is what
            // counts, not closing it.
            Assert.Equal(1, SecurePrefs.instance!.getInt(PrivacyPolicyScreenManager.Key, 0, false));
            PrivacyPolicyScreenManager.instance!.Hide();
            for (int i = 0; i < 5; i++) host.Step();
            Assert.False(NoticeShown);
        }
        // A player who finished the tutorial before the notice existed.
        var earlier = TestHosts.TempDir();
        using (var host = SaveHosts.Store(earlier))
        {
            host.Step();
            SecurePrefs.instance!.set("Tutorial", 1, false);
        }
        // The tutorial is over here, but during a visit the notice stays away. The next session
        // does show it, so the visit has not used up its one showing.
        using (var host = Privacy(earlier, () => true, visiting: true))
        {
            for (int i = 0; i < 5; i++) host.Step();
            Assert.False(NoticeShown);
        }
        using (var host = Privacy(earlier, () => true))
        {
            host.Step();
            Assert.True(NoticeShown);
        }
        // The session before ended without a call to Hide, and the notice still does not return.
        using (var host = Privacy(earlier, () => true))
        {
            host.Step();
            Assert.False(NoticeShown);
        }
    }
}
