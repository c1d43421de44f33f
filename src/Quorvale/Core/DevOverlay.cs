/*
 * Polls the toggle key each frame and, while shown, rebuilds the label's text from the time system
 * and the store, where a missing instance reads as zero or "none yet".
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>A development read-out toggled with F3: the clock, the night factor, the play time and the last save pass.</summary>
public sealed class DevOverlay : Behaviour
{
    public Text? label;
    public bool visible;
    public KeyCode toggleKey = KeyCode.F3;
    public GameObject? view;

    protected override void Update()
    {
        if (Input.GetKeyDown(toggleKey))
        {
            visible = !visible;
            view?.SetActive(visible);
        }
        if (visible && label != null) label.text = Describe();
    }

    public static string Describe()
    {
        var ts = TimeSystem.t;
        var prefs = SecurePrefs.instance;
        float hour = TimeSystem.getTime();
        // Both casts drop the fraction, so an hour of 13.75 reads as 13:45.
        int hh = (int)hour, mm = (int)((hour - hh) * 60f);
        // A negative lastPassTime counts as no pass; otherwise its age is taken on the unscaled
        // clock.
        string pass = prefs == null || prefs.lastPassTime < 0 ? "none yet"
            : Inv.Format("{0:0.0} s ago", Time.unscaledTime - prefs.lastPassTime);
        return Inv.Format("Clock {0:0.00} h, day {1}, {2:00}:{3:00}{4}\nNight {5:0.000}\nPlay time {6}\nLast save pass {7}",
            ts?.clock ?? 0, TimeSystem.getDay(), hh, mm, TimeSystem.isNight() ? " (night)" : "",
            ts?.night ?? 0, FormatPlayTime(prefs?.totalTime ?? 0), pass);
    }

    static string FormatPlayTime(float seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        // TotalHours keeps counting past a day: 90061 seconds gives 25:01:01, where Hours would
        // give 1.
        return Inv.Format("{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds);
    }
}
