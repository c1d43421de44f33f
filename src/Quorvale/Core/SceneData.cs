using Quorvale.Engine.Content;

namespace Quorvale.Core;

/// <summary>
/// The authored values of the game scene (content/data/game.json): the store's save period, the
/// switchboard's switches, the clock's speed, the light over the day, the HUD clock.
/// A section or field the file leaves out keeps the default given here.
/// </summary>
public sealed record SceneData
{
    public SecurePrefsInfo SecurePrefs { get; init; } = new();
    public DataProcessInfo DataProcess { get; init; } = new();
    public GlobalsInfo Globals { get; init; } = new();
    public TimeSystemInfo TimeSystem { get; init; } = new();
    public SunInfo Sun { get; init; } = new();
    public DayNightHudInfo DayNightHud { get; init; } = new();

    public static void Check(SceneData d, EntryCheck c)
    {
        c.In(nameof(SecurePrefs)).Range(nameof(SecurePrefsInfo.AutoSaveDelay), d.SecurePrefs.AutoSaveDelay, 1);
        c.In(nameof(TimeSystem)).Range(nameof(TimeSystemInfo.Speed), d.TimeSystem.Speed, 0);
        GlobalsInfo.Check(d.Globals, c.In(nameof(Globals)));
        ColorKey.Check(d.Sun.Colors, c.In(nameof(Sun)), nameof(SunInfo.Colors));
        var hud = c.In(nameof(DayNightHud));
        hud.Range(nameof(DayNightHudInfo.TimeOffset), d.DayNightHud.TimeOffset, 0, 1);
        hud.Range(nameof(DayNightHudInfo.RollerWidth), d.DayNightHud.RollerWidth, 0);
        ColorKey.Check(d.DayNightHud.Colors, hud, nameof(DayNightHudInfo.Colors));
    }
}

public sealed record SecurePrefsInfo
{
    /// <summary>Seconds between the store's own save passes.</summary>
    public float AutoSaveDelay { get; init; } = 30f;
}

public sealed record DataProcessInfo
{
    public IReadOnlyList<string> FloorsPreNames { get; init; } = [];
    public IReadOnlyList<string> MapsPreNames { get; init; } = [];
}

/// <summary>The switchboard's authored switches and pictures (pictures by resource path).</summary>
public sealed record GlobalsInfo
{
    public bool Debug { get; init; }
    /// <summary>Erase all saved state when the switchboard wakes.</summary>
    public bool ResetGame { get; init; }
    /// <summary>A language applied at start; empty applies none.</summary>
    public string ForceLang { get; init; } = "";
    public bool TutorialOff { get; init; }
    public bool MarketplaceStatic { get; init; }
    public bool HackState { get; init; }
    public Hacks Hacks { get; init; } = new();
    /// <summary>0 follows the clock; 1 fixed daylight; 2 fixed night.</summary>
    public int ForceTime { get; init; }
    public bool StartInterestial { get; init; } = true;
    public string CursorTex { get; init; } = "sprites/ui/cursor";
    public Vector2 CursorOffset { get; init; }
    public string ValidSpr { get; init; } = "sprites/icons/check";
    public string InvalidSpr { get; init; } = "sprites/icons/cross";

    public static void Check(GlobalsInfo g, EntryCheck c)
    {
        c.Range(nameof(ForceTime), g.ForceTime, 0, 2);
        if (g.ForceLang.Length > 0 && !Localization.isKnown(g.ForceLang))
            c.Fail(nameof(ForceLang), $"\"{g.ForceLang}\" is not one of the languages {string.Join(", ", Localization.Languages)} (or empty)");
        c.Asset(nameof(CursorTex), g.CursorTex);
        c.Asset(nameof(ValidSpr), g.ValidSpr);
        c.Asset(nameof(InvalidSpr), g.InvalidSpr);
    }
}

public sealed record TimeSystemInfo
{
    /// <summary>Game hours per second of unscaled time.</summary>
    public float Speed { get; init; } = 1f / 60f;
}

public sealed record SunInfo
{
    public Color WaterColor { get; init; } = new(0.16f, 0.36f, 0.55f);
    public IReadOnlyList<ColorKey> Colors { get; init; } = [];
}

public sealed record DayNightHudInfo
{
    public float TimeOffset { get; init; } = 0.5f;
    public float RollerWidth { get; init; } = 200f;
    public IReadOnlyList<ColorKey> Colors { get; init; } = [];
}

/// <summary>One colour of a colour ramp over the day (time 0 to 1).</summary>
public sealed record ColorKey
{
    public required float Time { get; init; }
    public required Color Color { get; init; }

    /// <summary>The ramp; none keeps plain white.</summary>
    public static Gradient ToGradient(IReadOnlyList<ColorKey> keys) =>
        keys.Count > 0 ? new Gradient(keys.Select(k => (k.Time, k.Color)).ToArray()) : new Gradient();

    public static void Check(IReadOnlyList<ColorKey> keys, EntryCheck c, string field) =>
        c.Each(field, keys, (k, kc) => kc.Range(nameof(Time), k.Time, 0, 1));
}
