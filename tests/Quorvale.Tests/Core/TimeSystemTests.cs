/*
 * Checks the game clock and what depends on it: the hour, day and night of each map, the HUD
 * clock, saving, the sun's tint and objects that switch at night. Clock builds a world whose clock
 * stands still, and each test then shows a map, writes the clock value directly and steps the host
 * to let dependents react. One clock is shared by all maps; a map's timeScale turns it into that
 * map's own hour. Two small comparers allow for rounding where floats are compared inside tuples.
 */
using Quorvale.Core;
using Quorvale.World;
using Quorvale.Engine.UI;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class TimeSystemTests
{
    /// <summary>A store, four maps (none loaded) and a stopped clock.</summary>
    static EngineHost Clock(HeadlessBackend? backend = null, Action? more = null) => Store(null, () =>
    {
        var go = new GameObject("World");
        go.AddComponent<Maps>().mapsAttrs = new()
        {
            new MapValues { name = "One", timeScale = 1 }, new MapValues { name = "Half", timeScale = 0.5f },
            new MapValues { name = "Two", timeScale = 2 }, new MapValues { name = "Frozen", timeScale = 0 },
        };
        // Speed 0 keeps the clock at the value a test writes, so expected hours are exact. Objects
        // added by more are built in the same setup, before any step.
        go.AddComponent<TimeSystem>().speed = 0;
        more?.Invoke();
    }, backend);

    /// <summary>
    /// Read anew on each use, so it follows the TimeSystem of the current host instead of holding
    /// on to one.
    /// </summary>
    static TimeSystem T => TimeSystem.t!;
    static void Show(string? map) { if (map != null) Maps.instance!.showMap(map); }

    /// <summary>
    /// The local time is clock times timeScale, split into days of 24 hours: 100 on "Two" is 200,
    /// which is day 8, hour 8. Night is before 5 or after 19, with both bounds still day. With no
    /// map shown, hour and day are 0, which counts as night.
    /// </summary>
    [Theory]
    [InlineData("One", 30, 6, 1, false)]
    [InlineData("Half", 30, 15, 0, false)]
    [InlineData("One", 19, 19, 0, false)]
    [InlineData("One", 19.01, 19.01, 0, true)]
    [InlineData("One", 5, 5, 0, false)]
    [InlineData("One", 4.99, 4.99, 0, true)]
    [InlineData("Two", 100, 8, 8, false)]
    [InlineData(null, 30, 0, 0, true)]
    public void Each_map_sees_its_own_hour_day_and_night(string? map, double clock, float hour, int day, bool night)
    {
        using var host = Clock();
        Show(map);
        T.clock = clock;
        Assert.Equal((hour, day, night), (TimeSystem.getTime(), TimeSystem.getDay(), TimeSystem.isNight()), new HourDayNight());
    }

    sealed class HourDayNight : IEqualityComparer<(float, int, bool)>
    {
        public bool Equals((float, int, bool) a, (float, int, bool) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && a.Item2 == b.Item2 && a.Item3 == b.Item3;
        /// <summary>
        /// A constant hash keeps the contract that equal values share a hash, which one computed
        /// from the floats would break for values that are only nearly equal.
        /// </summary>
        public int GetHashCode((float, int, bool) v) => 0;
    }

    [Fact]
    public void Jumping_to_night_or_day_sets_the_hour_of_the_current_map_and_leaves_odd_maps_alone()
    {
        using var host = Clock();
        T.clock = 3;
        // No map is shown yet, so there is no scale to convert an hour with and the clock stays at
        // 3.
        TimeSystem.setToDay();
        Assert.Equal(3, T.clock);
        Show("Two");
        TimeSystem.setToNight();
        // Night means hour 20 on the shown map: on "Two" that is clock 10, so "One" sees only hour
        // 10. Day means hour 6, hence clock 3 below.
        Assert.Equal((10.0, 20f, 10f), (T.clock, TimeSystem.getTime(), TimeSystem.getTime("One")));
        TimeSystem.setToDay();
        Assert.Equal(3.0, T.clock);
        // With a scale of 0 no clock value could give hour 20, so the clock is left alone.
        Show("Frozen");
        TimeSystem.setToNight();
        Assert.Equal(3.0, T.clock);
    }

    /// <summary>
    /// The hour under way is counted, not the hours passed: 0.2708 of a day is about 6.5 hours and
    /// gives 7. Just after midnight or noon is therefore 1, and the last hour of each half is 12.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 1, true)]
    [InlineData(0.49f, 12, true)]
    [InlineData(0.5f, 1, false)]
    [InlineData(0.99f, 12, false)]
    [InlineData(0.2708f, 7, true)]
    public void GetHour_counts_one_to_twelve_from_midnight_and_noon(float fraction, int hour, bool am)
    {
        // Tuple parts are evaluated left to right, so the call has filled isAm before it is read.
        Assert.Equal((hour, am), (TimeSystem.getHour(fraction, out bool isAm), isAm));
    }

    [Fact]
    public void The_hud_clock_tints_rolls_and_writes_its_label_only_when_the_hour_changes()
    {
        DayNightHud? hud = null;
        using var host = Clock(more: () =>
        {
            var canvas = UiBuild.Canvas("Hud", 0);
            hud = canvas.gameObject.AddComponent<DayNightHud>();
            hud.text = UiBuild.Text(canvas.transform, "Hour", Vector2.One, Vector2.Zero, new Vector2(100, 40), 20, TextAnchor.MiddleRight);
            hud.image = UiBuild.Image(canvas.transform, "Face", Vector2.One, Vector2.Zero, new Vector2(40, 40), null);
            hud.roller = UiBuild.Rect(canvas.transform, "Roller", Vector2.One, Vector2.Zero, new Vector2(10, 10));
            hud.colors = new Gradient((0f, Color.black), (1f, Color.white));
            hud.timeOffset = 0.5f;
        });
        Show("One");
        T.clock = 6.5;
        T.speed = 0.01f;
        host.Step();
        Assert.Equal("7am", hud!.text!.text);
        // A text set by hand reveals any rewrite. The clock does move during the 20 frames, but by
        // only 0.01/60 hours each, so it stays within the same hour.
        hud.text.text = "mine";
        for (int i = 0; i < 20; i++) host.Step();
        Assert.Equal("mine", hud.text.text);
        T.clock = 13.2;
        T.speed = 0;
        host.Step();
        Assert.Equal("2pm", hud.text.text);
        // 13.2 of 24 hours is 0.55, which a black-to-white gradient turns directly into red. The
        // timeOffset of 0.5 does not shift the tint.
        Assert.Equal(0.55f, hud.image!.color.r, 3);
        Assert.Equal(10f, hud.roller!.localPosition.X, 2);
    }

    [Fact]
    public void The_night_factor_closes_a_tenth_of_the_gap_per_fixed_step_and_waits_while_time_stands()
    {
        var backend = new HeadlessBackend(0.02f);
        using var host = Clock(backend);
        Show("One");
        T.clock = 20;
        host.Step();
        // Each step closes a tenth of the remaining gap to 1: first 0.1, then 0.1 + 0.9 * 0.1 =
        // 0.19. The 0.02 s frame gives one fixed step per host step.
        Assert.Equal(0.1f, T.night, 5);
        host.Step();
        Assert.Equal(0.19f, T.night, 5);
        Time.timeScale = 0;
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal((0.19f, 0.19f), (T.night, Shader.GetGlobalFloat(DayNightShaders.Night)), new Near());
    }

    sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f;
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void The_clock_is_saved_only_after_it_loaded_and_starts_at_six()
    {
        using var host = Clock();
        // Saving before the first step must write nothing, or a clock that has not loaded yet
        // would replace the stored one.
        T.save();
        Assert.False(Prefs.hasKey("time", false));
        host.Step();
        Assert.Equal(6.0, T.clock);
        // 30.25 has an exact float form, so the stored value can be compared without a tolerance.
        T.clock = 30.25;
        T.save();
        Assert.Equal(30.25f, Prefs.getFloat("time", false));
    }

    [Fact]
    public void After_ten_thousand_hours_the_clock_still_moves_by_speed_times_the_frame()
    {
        using var host = Clock();
        host.Step();
        T.speed = 1f / 60f;
        T.clock = 10_000;
        host.Step();
        // One frame adds about 0.00028 hours. Near 10,000 neighbouring floats are about 0.00098
        // apart, so a float clock would round the step away and stand still; the clock has to be a
        // double.
        Assert.Equal(10_000 + (double)(1f / 60f) * (1f / 60f), T.clock, 9);
        // 3600 more frames after the first make 3601, each worth 1/3600 hour. Four decimals leave
        // room for the rounding that adds up.
        for (int i = 0; i < 60 * 60; i++) host.Step();
        Assert.Equal(10_000 + 3601.0 / 3600.0, T.clock, 4);
    }

    [Fact]
    public void The_sun_tints_the_light_by_the_hour_unless_held_at_white()
    {
        using var host = Clock(more: () =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var sun = cam.AddComponent<Sun>();
            // Both ends of the gradient are the same colour, so the expected tint does not depend
            // on the exact hour.
            sun.colors = new Gradient((0f, new Color(0, 0, 0.5f)), (1f, new Color(0, 0, 0.5f)));
            sun.waterColor = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        });
        Show("One");
        T.clock = 22;
        host.Step();
        Assert.Equal(new Color(0, 0, 0.5f), Shader.GetGlobalColor(DayNightShaders.LightColor));
        // The background is the water colour times the light, 0.6 * 0.5 = 0.3 in blue, and its
        // alpha is forced to 1 whatever waterColor holds.
        Assert.Equal(new Color(0, 0, 0.3f, 1f), Camera.main!.backgroundColor);
        Sun.setMode(1);
        host.Step();
        Assert.Equal((Color.white, new Color(0.2f, 0.4f, 0.6f, 1f)), (Shader.GetGlobalColor(DayNightShaders.LightColor), Camera.main.backgroundColor));
    }

    [Fact]
    public void Night_switches_follow_the_hour()
    {
        GameObject? shown = null;
        SpriteRenderer? glow = null, lamp = null;
        using var host = Clock(more: () =>
        {
            shown = new GameObject("Moon");
            // The switch sits on an object of its own, so it keeps running while the moon is
            // inactive and can turn it back on. The Sunshade instead has its own renderer switched
            // and stays active.
            new GameObject("Switch").AddComponent<ShowAtNight>().o = shown;
            var byDay = new GameObject("Sunshade");
            glow = byDay.AddComponent<SpriteRenderer>();
            byDay.AddComponent<ShowAtNight>().invert = true;
            var lampGo = new GameObject("Lamp");
            lamp = lampGo.AddComponent<SpriteRenderer>();
            lamp.color = new Color(1, 1, 1, 0.5f);
            var crazy = lampGo.AddComponent<CrazyLight>();
            crazy.light = lamp;
            // With speed 0 the flicker stays at this offset, so the night alpha is steady and
            // equals the lamp's own 0.5.
            crazy.offset = MathF.PI / 2;
            crazy.speed = 0;
        });
        Show("One");
        T.clock = 12;
        host.Step();
        Assert.Equal((false, true, 0f), (shown!.activeSelf, glow!.enabled, lamp!.color.a));
        T.clock = 23;
        host.Step();
        Assert.Equal((true, false, 0.5f, 1f), (shown.activeSelf, glow.enabled, lamp.color.a, lamp.material.GetFloat("_Shadeless")));
    }
}
