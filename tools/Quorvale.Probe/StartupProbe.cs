using Quorvale.Core;
using Quorvale.Engine.Raylib;
using Quorvale.Engine.UI;

namespace Quorvale.Probe;

/// <summary>From process start to the first frame where a tap on the main menu reaches a control.</summary>
static class StartupProbe
{
    /// <summary>Skips the tutorial once the menu is up, so the next start in the same profile is a returning player's.</summary>
    static void SkipTutorial(EngineHost host)
    {
        foreach (var name in new[] { "Skip", "YesButton" })
        {
            for (int i = 0; i < 120 && !host.Finished; i++) host.Step();
            var b = Engine.Object.FindObjectsOfType<Button>().FirstOrDefault(x => x.name == name && x.isActiveAndEnabled);
            if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1") Console.Error.WriteLine($"press {name}: {(b == null ? "not found" : "found")}");
            b?.Press();
        }
        for (int i = 0; i < 60 && !host.Finished; i++) host.Step();
    }

    public static Dictionary<string, double> Run(double mainEntered, int width, int height, string dataDir, bool skipTutorial)
    {
        // As the game's own start does (its data folder is taken first there too).
        Engine.StartProfile.Begin(dataDir);
        var backend = new TimedBackend(new RaylibBackend(width, height));
        using var host = FrameProbe.Host(backend, "Game", dataDir);
        double booted = Clocks.SinceProcessStartMs();
        var r = new Dictionary<string, double> { ["main_entered_ms"] = mainEntered, ["booted_ms"] = booted };
        double? firstFrame = null;
        for (int frame = 1; frame <= 3000 && !host.Finished; frame++)
        {
            double t0 = Clocks.SinceProcessStartMs();
            host.Step();
            firstFrame ??= Clocks.SinceProcessStartMs();
            if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1")
                Console.Error.WriteLine($"frame {frame}: {t0:0} ms, {Clocks.SinceProcessStartMs() - t0:0.0} ms, {SceneManager.GetActiveScene().name}");
            // The menu on screen, though a new player's tutorial may still hold it through its authored pause.
            if (!r.ContainsKey("menu_shown_ms") && SceneManager.GetActiveScene().name == "Game" && MenuManager.instance?.mainMenu is { activeInHierarchy: true })
                r["menu_shown_ms"] = Clocks.SinceProcessStartMs();
            if (!MainMenuTakesATap()) continue;
            r["ready_ms"] = Clocks.SinceProcessStartMs();
            r["first_frame_ms"] = firstFrame.Value;
            r["frames_to_ready"] = frame;
            r["longest_frame_ms"] = backend.Frames.Count > 0 ? backend.Frames.Zip(backend.Frames.Skip(1), (a, b) => b.start - a.start).DefaultIfEmpty(0).Max() : 0;
            if (skipTutorial) SkipTutorial(host);
            return r;
        }
        r["ready_ms"] = double.NaN;
        return r;
    }

    static string CanvasGroupsAllow(Button b)
    {
        for (var t = b.transform; t != null; t = t.parent)
            foreach (var g in t.gameObject.GetComponents<CanvasGroup>())
                if (g.enabled && !g.interactable) return "no: " + t.name;
        return "yes";
    }

    /// <summary>The game scene shows the main menu and some button on screen takes a tap at its centre.</summary>
    static bool MainMenuTakesATap()
    {
        if (SceneManager.GetActiveScene().name != "Game") return false;
        if (MenuManager.instance?.mainMenu is not { activeInHierarchy: true })
        {
            if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1") Console.Error.WriteLine($"  main menu {(MenuManager.instance == null ? "no manager" : MenuManager.instance.mainMenu == null ? "none" : "inactive")}");
            return false;
        }
        foreach (var b in Engine.Object.FindObjectsOfType<Button>())
        {
            if (!b.isActiveAndEnabled || !b.IsInteractable() || b.transform is not RectTransform rt)
            {
                if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1" && b.isActiveAndEnabled) Console.Error.WriteLine($"  {b.name} not interactable: own {b.interactable} groups {CanvasGroupsAllow(b)}");
                continue;
            }
            var hit = EventSystem.RaycastObject(rt.WorldRect().center);
            if (hit != null && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) == b.gameObject) return true;
            if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1") Console.Error.WriteLine($"  {b.name} blocked by {hit?.name ?? "nothing"} ({hit?.transform.parent?.name})");
        }
        return false;
    }
}
