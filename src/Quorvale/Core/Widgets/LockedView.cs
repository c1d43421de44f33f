using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core.Widgets;

/// <summary>The level lock over a shop entry: grey and covered until the player reaches <see cref="rank"/>.</summary>
public sealed class LockedView : Behaviour
{
    public GameObject? view;
    public GameObject? hide;
    public Text? rankText;
    public bool starMode;
    /// <summary>The player level needed.</summary>
    public int rank;
    public int lastRank = -1, lastRank2 = -1;

    protected override void OnEnable() => lastRank2 = -1;

    protected override void Update()
    {
        int level = Stars.instance?.rank ?? 0;
        if (level == lastRank && rank == lastRank2) return;
        Refresh(level);
    }

    void Refresh(int level)
    {
        // The top level is the table's length - 1: a gate above it could never be reached, so it stands open.
        bool unlocked = level >= rank || rank > (Stars.instance?.ranks.Length ?? 1) - 1;
        var group = GetComponent<BlackWhiteGroup>();
        if (unlocked) group?.reset(); else group?.set();
        view?.SetActive(!unlocked);
        hide?.SetActive(unlocked);
        if (rankText != null)
        {
            if (starMode) rankText.SetText($"{rank}");
            else rankText.SetText($"Lv. {rank}");
        }
        lastRank = level;
        lastRank2 = rank;
    }
}

/// <summary>A count shown the way the coin wallet shows numbers.</summary>
public sealed class StarsView : Behaviour
{
    public Text? numberText;
    int shown = int.MinValue;

    /// <summary>Shows the count; an unchanged count is not formatted again.</summary>
    public void Build(int totalStars)
    {
        if (numberText == null || totalStars == shown) return;
        shown = totalStars;
        // The money form ("12,345") written into the label, not into a new string each time the count moves.
        numberText.SetText($"{totalStars:N0}");
    }
}

/// <summary>Tells the player a feature is not there yet.</summary>
public sealed class ComingSoon : Behaviour
{
    public void Press() => WidgetServices.message("coming_soon");
}

/// <summary>A button usable only when signed in to the game services (or only when not).</summary>
public sealed class AutenticatedButton : Behaviour
{
    public bool activeIfAutenticated = true;

    protected override void Update()
    {
        if (GetComponent<Button>() is { } b) b.interactable = WidgetServices.signedIn() == activeIfAutenticated;
    }
}

/// <summary>Shows "v " and the game's version.</summary>
public sealed class VersionUI : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } t) t.text = "v " + Application.version;
    }
}

/// <summary>Sharing has no platform service behind it on the desktop.</summary>
public sealed class ShareManager : Behaviour
{
    public static bool SystemLoaded() => true;
}

/// <summary>A screenshot size preset (kept for the tool; the capture takes the window as it is).</summary>
[Serializable]
public sealed class ScreenShotOption
{
    public string name = "";
    public int width, height;
}

/// <summary>Writes the finished frame as a PNG into the profile folder; a developer tool.</summary>
public sealed class ScreenShotSystem : Behaviour
{
    public List<ScreenShotOption> options = new();
    /// <summary>The output file; empty writes "screenshot-N.png" in the profile folder.</summary>
    public string f = "";

    public void share()
    {
        if (!Application.isDeveloperMode) return;
        var file = f.Length > 0 ? f : Path.Combine(Application.persistentDataPath, "screenshot-" + Inv.Str(Time.frameCount) + ".png");
        ScreenCapture.CaptureScreenshot(file, ok => Debug.Log(ok ? "Screenshot: " + file : "Screenshot failed: " + file));
    }
}
