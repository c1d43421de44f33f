using Quorvale.Core;
using Quorvale.Engine.Raylib;
using Quorvale.Engine.UI;

namespace Quorvale.Probe;

/// <summary>From process start to the first frame where a tap on the main menu reaches a control.</summary>
static class StartupProbe
{
    public static Dictionary<string, double> Run(double mainEntered, int width, int height, string dataDir)
    {
        var backend = new TimedBackend(new RaylibBackend(width, height));
        using var host = FrameProbe.Host(backend, "Game", dataDir);
        double booted = Clocks.SinceProcessStartMs();
        var r = new Dictionary<string, double> { ["main_entered_ms"] = mainEntered, ["booted_ms"] = booted };
        double? firstFrame = null;
        for (int frame = 1; frame <= 3000 && !host.Finished; frame++)
        {
            host.Step();
            firstFrame ??= Clocks.SinceProcessStartMs();
            if (!MainMenuTakesATap()) continue;
            r["ready_ms"] = Clocks.SinceProcessStartMs();
            r["first_frame_ms"] = firstFrame.Value;
            r["frames_to_ready"] = frame;
            r["longest_frame_ms"] = backend.Frames.Count > 0 ? backend.Frames.Zip(backend.Frames.Skip(1), (a, b) => b.start - a.start).DefaultIfEmpty(0).Max() : 0;
            return r;
        }
        r["ready_ms"] = double.NaN;
        return r;
    }

    /// <summary>The game scene shows the main menu and some button on screen takes a tap at its centre.</summary>
    static bool MainMenuTakesATap()
    {
        if (SceneManager.GetActiveScene().name != "Game") return false;
        if (MenuManager.instance?.mainMenu is not { activeInHierarchy: true }) return false;
        foreach (var b in Engine.Object.FindObjectsOfType<Button>())
        {
            if (!b.isActiveAndEnabled || !b.IsInteractable() || b.transform is not RectTransform rt) continue;
            var hit = EventSystem.RaycastObject(rt.WorldRect().center);
            if (hit != null && ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) == b.gameObject) return true;
        }
        return false;
    }
}
