/*
 * Checks when components save themselves and what a reload lets through, by running a headless
 * host frame by frame. A test opens a host with Store or Start, adds or finds components, steps
 * frames and then reads Prefs, the event flags or a component's own save counter. These are
 * reached through statics, so a test that needs two runs closes the first host before it opens the
 * second on the same folder.
 */
using Quorvale.Core;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class SaveLoadTests
{
    static Coins AddCoins(string name = "Coins") => new GameObject(name).AddComponent<Coins>();

    [Fact]
    public void A_component_disabled_before_its_load_writes_nothing()
    {
        using var host = Store();
        var c = AddCoins();
        c.value = 50;
        // Disabled before the first step, the component is destroyed without having loaded; had it
        // saved on its way out, 50 would be stored under "Coins".
        c.enabled = false;
        Engine.Object.Destroy(c.gameObject);
        host.Step();
        Assert.False(Prefs.hasKey("Coins", false));
    }

    [Fact]
    public void Autosave_fires_just_after_sixty_seconds_of_real_time_even_with_time_stopped()
    {
        var backend = new HeadlessBackend(0.5f);
        using var host = Store(backend: backend);
        var c = AddCoins();
        Time.timeScale = 0;
        // 120 frames of 0.5 s give exactly 60 s, which is not yet enough; the next frame of 0.01 s
        // goes past it and saves once. The last 100 frames add only 1 s, so the counter stays at
        // 1.
        for (int i = 0; i < 120; i++) host.Step();
        Assert.Equal((60f, 0), (Time.unscaledTime, c.saves));
        backend.FixedDelta = 0.01f;
        host.Step();
        Assert.Equal(1, c.saves);
        for (int i = 0; i < 100; i++) host.Step();
        Assert.Equal(1, c.saves);
    }

    [Fact]
    public void SaveAll_goes_on_past_a_component_that_throws()
    {
        using var host = Store();
        var a = AddCoins("A");
        var broken = AddCoins("B");
        var c = AddCoins("C");
        host.Step();
        broken.throwOnSave = true;
        a.value = 1; c.value = 3;
        SaveLoad.saveAll();
        Assert.Equal((1, 3, false), (Prefs.getInt("A", false), Prefs.getInt("C", false), Prefs.hasKey("B", false)));
    }

    [Fact]
    public void Event_flags_come_back_in_a_fresh_instance()
    {
        var dir = TestHosts.TempDir();
        using (var host = Store(dir, () => new GameObject("Events").AddComponent<EventManager>()))
        {
            host.Step();
            EventManager.instance!.set("a");
            EventManager.instance.set("b");
            EventManager.instance.set("a");
        }
        using (var host = Store(dir, () => new GameObject("Events").AddComponent<EventManager>()))
        {
            host.Step();
            var e = EventManager.instance!;
            // "a" was set twice, yet the stored count is 2: a repeated flag adds nothing.
            Assert.Equal((true, true, false, 2), (e.get("a"), e.get("b"), e.get("z"), Prefs.getInt("en=", false)));
        }
    }

    [Fact]
    public void An_import_and_reload_keeps_the_old_scene_out_of_the_new_state()
    {
        var game = Scene("Game", () => AddCoins());
        using var host = Start(null, null, Scene("Boot"), game);
        host.Step();
        var old = Engine.Object.FindObjectOfType<Coins>()!;
        old.value = 100;
        PlayerSettings.SetInt("rewardViews", 3);
        int called = 0;
        Assert.True(Prefs.preload(Blob(("Coins", 5), ("TotalTime", 50f)), true));
        Prefs.posload(() => called++);

        host.Step();
        // The old scene is gone and its destroy-time save was blocked.
        Assert.True(old == null);
        // The imported 5 holds against the old component's 100, and the callback waits while
        // writes are still blocked.
        Assert.Equal((5, true, 0), (Prefs.getInt("Coins", false), Prefs.disableSave, called));
        host.Step();
        // The new scene loaded and ran its first frame while blocked: play time did not move.
        var fresh = Engine.Object.FindObjectOfType<Coins>()!;
        Assert.Equal((5, 1, false, 50f), (fresh.value, called, Prefs.disableSave, Prefs.totalTime));
        Assert.False(PlayerSettings.HasKey("rewardViews"));

        fresh.value = 6;
        fresh.save();
        host.Step();
        // With writes open again 6 replaces 5, and a further frame does not run the callback a
        // second time.
        Assert.Equal((6, 1), (Prefs.getInt("Coins", false), called));
        Assert.True(Prefs.totalTime > 50f);
    }
}
