using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;
using Quorvale.World;

namespace Quorvale.Core;

/// <summary>
/// The game clock in game hours, run on unscaled time (it goes on during battles) and saved as
/// "time". Each map sees its own hour: (map time scale × clock) mod 24. Night is after 19 h and
/// before 5 h. The clock is kept in double precision: a float stops advancing after a few thousand
/// game hours, long before a player stops playing.
/// </summary>
[RunState]
public sealed class TimeSystem : SaveLoad
{
    public const string TimeKey = "time";
    public static TimeSystem? t;
    public static void ResetRunState() => t = null;

    /// <summary>Game hours per second of unscaled time.</summary>
    public float speed = 1f / 60f;
    public double clock = 6;
    public float night;

    /// <summary>The clock as it is stored.</summary>
    public float time { get => (float)clock; set => clock = value; }

    protected override void Awake()
    {
        t = this;
        clock = 6;
    }

    public override void tickAutosave()
    {
        base.tickAutosave();
        clock += (double)speed * Time.unscaledDeltaTime;
        Shader.SetGlobalFloat("_Night", night);
    }

    protected override void FixedUpdate()
    {
        float target = isNight() ? 1f : 0f;
        night += (target - night) / 10f;
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(TimeKey, time, false);
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p) clock = p.getFloat(TimeKey, time, false);
        loaded = true;
    }

    static double Clock => t?.clock ?? 0;
    static float HourOf(MapValues? map) => map == null ? 0f : (float)Mod24(map.timeScale * Clock);
    static double Mod24(double h) { h %= 24.0; return h < 0 ? h + 24.0 : h; }

    // Away from the maps the menus keep the home map's hour, so the day goes on turning on the dock.
    public static float getTime() => HourOf(Maps.clockMap());
    public static float getTime(string name) => HourOf(Maps.get(name));
    public static int getDay() => Maps.clockMap() is { } m ? (int)Math.Floor(m.timeScale * Clock / 24.0) : 0;
    public static float getTimeFactor() => getTime() / 24f;
    public static float getTimeFactor(string name) => getTime(name) / 24f;
    public static bool isNight() => IsNightHour(getTime());
    public static bool isNight(string name) => IsNightHour(getTime(name));
    static bool IsNightHour(float h) => h > 19f || h < 5f;
    public static float getGlobalTime() => (float)Clock;

    /// <summary>The clock hour for a day fraction: 1..12 with am before noon (the first hour after midnight is 1).</summary>
    public static int getHour(float dayFraction, out bool am)
    {
        am = dayFraction < 0.5f;
        return (int)((am ? dayFraction : dayFraction - 0.5f) * 24f) + 1;
    }

    public static void setToDay() => JumpTo(6);
    public static void setToNight() => JumpTo(20);

    /// <summary>Puts the current map at that hour of day 0. A map whose hours never move (scale 0) is left alone.</summary>
    static void JumpTo(double hour)
    {
        if (t == null || Maps.clockMap() is not { } m || m.timeScale == 0 || !float.IsFinite(m.timeScale)) return;
        t.clock = hour / m.timeScale;
    }
}

/// <summary>The day-and-night look: sprites lit by the sun's colour, lights that glow only after dark.</summary>
public static class DayNightShaders
{
    public const string Night = "_Night", LightColor = "_LightColor", Shadeless = "_Shadeless";

    /// <summary>The lit and night-glow shaders and the globals they read; safe to call at every start.</summary>
    public static void Register()
    {
        Shader.DeclareGlobal(LightColor, Color.white);
        Shader.DeclareGlobal(Night, 0f);
        Shader.Register("Sprites/Lit", new ShaderStage.MultiplyByGlobalColor(LightColor, Shadeless));
        Shader.Register("Sprites/NightGlow", new ShaderStage.AlphaByGlobalFloat(Night));
    }
}

/// <summary>The scene light over the day, published to every lit sprite and tinting the sea behind the map.</summary>
[RunState, Presentation]
public sealed class Sun : Behaviour
{
    public static Sun? s;
    public static void ResetRunState() => s = null;
    public Gradient colors = new();
    public Color waterColor = Color.white;
    /// <summary>0 follows the hour, 1 fixed white light (menus that show the ship).</summary>
    public int mode;

    protected override void Awake() => s = this;

    public static void setMode(int i) { if (s != null) s.mode = i; }

    protected override void Update()
    {
        var c = mode == 0 ? colors.Evaluate(TimeSystem.getTime() / 24f) : Color.white;
        Shader.SetGlobalColor("_LightColor", c);
        if (Camera.main is { } cam) cam.backgroundColor = new Color(waterColor.r * c.r, waterColor.g * c.g, waterColor.b * c.b, 1f);
    }
}

/// <summary>The heads-up clock: a tinted face, a strip that rolls with the day, and the hour as "7am".</summary>
[Presentation]
public sealed class DayNightHud : Behaviour
{
    public float timeOffset;
    public Transform? roller;
    public float rollerWidth = 200f;
    public Image? image;
    public Gradient colors = new();
    public Text? text;
    public int lastHour = -1;

    protected override void Update()
    {
        float f = TimeSystem.getTimeFactor();
        if (image != null) image.color = colors.Evaluate(f);
        if (roller != null)
        {
            var p = roller.localPosition;
            roller.localPosition = new Vector3((f - timeOffset) * rollerWidth, p.Y, p.Z);
        }
        int h = TimeSystem.getHour(f, out bool am);
        if (h == lastHour) return;
        if (text != null) text.text = Inv.Str(h) + (am ? "am" : "pm");
        lastHour = h;
    }
}
