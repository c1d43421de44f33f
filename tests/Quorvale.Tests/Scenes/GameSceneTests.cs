/*
 * Boots the game on a headless backend and checks what runs from frame to frame: the loader, the
 * clock and its HUD, the light of day and night, the development overlay and the save. Every test
 * but the last steps a host of its own made by Game, then reads scene objects and static services
 * such as TimeSystem, so a change is read only after a Step. The last test starts the desktop
 * program twice as a child process on one data directory and compares the two saves.
 */
using System.Diagnostics;
using Quorvale.Core;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Quorvale.Engine.UI;
using Xunit;

namespace Quorvale.Tests.Scenes;

public class GameSceneTests
{
    /// <summary>
    /// Scene 0 starts at the loader and scene 1 directly in the game; the fixed seed keeps runs
    /// alike. A test that needs the frame length or the keys makes the backend itself and passes it
    /// in. The caller disposes the host.
    /// </summary>
    static EngineHost Game(string? dataDir, HeadlessBackend? backend = null, int scene = 1)
    {
        var host = new EngineHost(backend ?? new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, DataDir = dataDir, Seed = 3, Scenes = GameScenes.All(), LogToFile = false,
        });
        host.Boot(scene);
        return host;
    }

    /// <summary>
    /// Looks the HUD up afresh on each call and throws once there is none, so it can't be called
    /// after the main screen has been left.
    /// </summary>
    static string HudText() => Engine.Object.FindObjectOfType<DayNightHud>()!.text!.text;

    [Fact]
    public void The_loader_counts_up_then_the_game_opens_with_its_saved_parts_loaded()
    {
        using var host = Game(TestHosts.TempDir(), scene: 0);
        var seen = new List<string>();
        host.RunUntil(() =>
        {
            // The pattern skips frames on which the loader or its label is missing. Each distinct
            // text is kept once, and the match below allows two digits at most, so "Loading 100%"
            // would fail it.
            if (Engine.Object.FindObjectOfType<LoadingScene>() is { loadText: { } t } && t.text.Length > 0 && !seen.Contains(t.text)) seen.Add(t.text);
            return SceneManager.GetActiveScene().name == GameScene.Name;
        }, 200);
        Assert.True(seen.Count >= 3, string.Join(", ", seen));
        Assert.All(seen, s => Assert.Matches(@"^Loading \d{1,2}%$", s));
        host.Step();
        host.Step();
        Assert.True(TimeSystem.t!.loaded && EventManager.instance!.loaded);
        // A new game's clock starts at 6, and the HUD writes that hour as 7am.
        Assert.Equal("7am", HudText());
    }

    [Fact]
    public void Reading_the_clock_allocates_nothing_since_every_frame_reads_it()
    {
        using var host = Game(null, new HeadlessBackend(0.5f));
        host.Step();
        // One unmeasured call of each, so that first-call costs such as static set-up stay out of
        // the count.
        TimeSystem.getTime(); TimeSystem.getDay();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { TimeSystem.getTime(); TimeSystem.getDay(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Over_a_game_day_the_clock_turns_and_night_falls_and_lifts_and_away_from_the_main_screen_the_sea_darkens_with_it()
    {
        var backend = new HeadlessBackend(0.5f);
        using var host = Game(null, backend);
        // Each bound starts at the wrong end: the first sample moves it, and a range that was
        // never sampled fails its assertion instead of passing.
        float minNight = 1, maxNight = 0, darkest = 1, brightest = 0;
        var hours = new HashSet<string>();
        var lights = new HashSet<Color>();
        host.Step();
        // Hours over hours per second give seconds, and seconds over the frame length give frames.
        // At 1/60 hour a second, the rate the second-process test expects, 24 hours take 1440 s,
        // about 2880 frames of 0.5 s.
        int frames = (int)(24 / TimeSystem.t!.speed / backend.FixedDelta);
        // The main screen shows the ship in a fixed white light while its clock turns through the day.
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            hours.Add(HudText());
            lights.Add(Shader.GetGlobalColor(DayNightShaders.LightColor));
            float hour = TimeSystem.getTime();
            // Sampled well inside the night and the day, so that dusk and dawn don't blur the two
            // extremes.
            if (hour is > 1 and < 4) maxNight = MathF.Max(maxNight, Shader.GetGlobalFloat(DayNightShaders.Night));
            if (hour is > 10 and < 17) minNight = MathF.Min(minNight, Shader.GetGlobalFloat(DayNightShaders.Night));
        }
        Assert.True(maxNight > 0.95f && minNight < 0.05f, $"night {minNight}..{maxNight}");
        // One full turn from a morning start passes midnight once, so the day goes from 0 to 1.
        Assert.Equal(1, TimeSystem.getDay());
        Assert.Equal(24, hours.Count);
        Assert.Equal(new[] { Color.white }, lights);

        // Away from it the light follows the hour, and the clock, which belongs to the main screen, goes.
        MenuManager.instance!.goWorldMenu();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            darkest = MathF.Min(darkest, Camera.main!.backgroundColor.b);
            brightest = MathF.Max(brightest, Camera.main.backgroundColor.b);
        }
        Assert.True(darkest < brightest * 0.7f, $"sea {darkest}..{brightest}");
        Assert.Null(Engine.Object.FindObjectOfType<DayNightHud>());
    }

    [Fact]
    public void The_clock_shows_the_sun_by_day_and_only_the_moon_at_night()
    {
        using var host = Game(null);
        var face = Engine.Object.FindObjectOfType<DayNightHud>()!.image!.transform;
        bool Shown(string name) => face.Find(name)!.gameObject.activeSelf;
        TimeSystem.setToNight();
        host.Step();
        Assert.Equal((false, true), (Shown("Sun"), Shown("Moon")));
        TimeSystem.setToDay();
        host.Step();
        Assert.Equal((true, false), (Shown("Sun"), Shown("Moon")));
    }

    [Fact]
    public void F3_shows_the_development_overlay_with_the_clock_and_the_play_time()
    {
        var backend = new HeadlessBackend();
        using var host = Game(null, backend);
        var overlay = Engine.Object.FindObjectOfType<DevOverlay>()!;
        host.Step();
        Assert.False(overlay.view!.activeSelf);
        backend.TapKey(KeyCode.F3);
        // Sixty frames are about one second of play, or 1/60 hour: 6.02 h and 06:01. The pattern
        // leaves the last digits open.
        for (int i = 0; i < 60; i++) host.Step();
        Assert.True(overlay.view.activeSelf);
        Assert.Matches(@"Clock 6\.\d\d h, day 0, 06:0\d", overlay.label!.text);
        Assert.Contains("Play time 0:00:01", overlay.label.text);
        // No window, no graphics card: the memory line reads what the backend counts.
        Assert.Equal("0 MB", overlay.view.GetComponent<DebugGame>()!.memText!.text);
        backend.TapKey(KeyCode.F3);
        host.Step();
        Assert.False(overlay.view.activeSelf);
    }

    [Fact]
    public void The_game_comes_back_where_it_was_in_a_second_process()
    {
        var dir = TestHosts.TempDir();
        var exe = Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");
        (float clock, float played) Run(int frames)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--headless", "--frames", Inv.Str(frames), "--data-dir", dir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Reading one after the other could block the child on a full pipe.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, err.Result);
            var saved = DataHash.Read(File.ReadAllBytes(Path.Combine(dir, SecurePrefs.FileName)));
            Assert.Equal(BlobStatus.Complete, saved.Status);
            return (saved.Map.getFloat("time", 0), saved.Map.getFloat("TotalTime", 0));
        }
        // A profile past the tutorial: until it is finished every start is a new game.
        var seed = new SettingsStore(Path.Combine(dir, "settings.json"));
        // Key and value are both packed, and the file is saved before the first run because the
        // child reads it from disk.
        seed.SetString(SecurePrefs.packString("TutorialC"), SecurePrefs.packString("1"));
        seed.Save();
        var first = Run(120);
        var second = Run(60);
        // The second run goes on from the first one's play time and clock (the loader's frames are not play).
        float more = second.played - first.played;
        // At 60 frames a second, 120 frames give at most 2 s and 60 more at most 1 s; the lower
        // bounds leave room for the loader's frames.
        Assert.True(first.played is > 1f and <= 2f && more is > 0.5f and <= 1f, $"played {first.played}, then {second.played}");
        // With 1.8 s played the clock stands at 6 + 0.03 = 6.03. A second run that began again at
        // 6 would miss the next line's value by over 0.016, more than three decimals forgive.
        Assert.Equal(6f + first.played / 60f, first.clock, 3);
        Assert.Equal(first.clock + more / 60f, second.clock, 3);
    }
}
