using System.Text.Json.Serialization;
using Quorvale.Engine;
using Quorvale.Online;

namespace Quorvale.Core;

/// <summary>The developer cheat switches; they only act with <see cref="Globals.hackState"/>.</summary>
public sealed record Hacks
{
    public bool levelHack { get; init; }
    public bool materialBuyHack { get; init; }
    public bool containerSpawnForever { get; init; }
    public bool unlockMaps { get; init; }
    public bool addSkillPoint { get; init; }
    public bool forceMissionPass { get; init; }
    public bool moneyHack { get; init; }
    /// <summary>A tap on a card of the monster catalogue catches one specimen, as a won battle would.</summary>
    public bool catchHack { get; init; }

    [JsonIgnore]
    public bool[] All => new[] { levelHack, materialBuyHack, containerSpawnForever, unlockMaps, addSkillPoint, forceMissionPass, moneyHack, catchHack };
}

/// <summary>
/// The scene's switchboard: developer switches, shared sprites and craft tables, and the
/// rewarded-video and interstitial counters that sit unscrambled beside the store.
/// Wakes after the store and the language controller, and before the tutorial, which reads <see cref="tutorialOff"/>.
/// </summary>
[ExecutionOrder(-900)]
[RunState]
public sealed class Globals : SaveLoad
{
    public const string RewardViewsKey = "rewardViews", LastTimeKey = "lastTime",
        RewardVideoTimeKey = "rewardVideoCurrentTime", InterstitialCountKey = "interestialShowCount";

    /// <summary>The item that buying the removal of adverts grants.</summary>
    public const string RemoveAdsItem = "RemoveAds";

    public static Globals? instance;
    public static Globals? get() => instance;

    /// <summary>The authored switches and pictures (the "globals" section of content/data/game.json), given before the object wakes.</summary>
    public GlobalsInfo info = new();
    public bool debug => info.Debug;
    public bool resetGame => info.ResetGame;
    public bool tutorialOff => info.TutorialOff;
    public bool marketplaceStatic => info.MarketplaceStatic;
    public bool hackState => info.HackState;
    public string forceLang => info.ForceLang;
    public int forceTime => info.ForceTime;
    public Vector2 cursorOffset => info.CursorOffset;

    /// <summary>The authored switches, cleared when the object wakes unless <see cref="hackState"/> is set.</summary>
    public Hacks hacks = new();
    public bool startInterestial = true;
    public Texture2D? cursorTex;
    public Sprite? validSpr, invalidSpr;
    /// <summary>The scene's craft tables; entry 0 is the main table (the item registry's).</summary>
    public List<Tiles.CraftTable> tables = new();

    public static bool inHuntMenuByMap;
    public static string inHuntMapName = "";
    /// <summary>A language the command line asks for (looking at screens in another language); wins over <see cref="forceLang"/>.</summary>
    public static string launchLanguage = "";
    public static int rewardViews;
    public static float rewardVideoCurrentTime;
    public static bool rewardVideoRewatch;
    public static int interestialShowCount;

    /// <summary>The local clock (tests move it to act out a closed game).</summary>
    public static Func<DateTime> now = null!;

    static Globals() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        inHuntMenuByMap = false;
        inHuntMapName = "";
        launchLanguage = "";
        rewardViews = 0;
        rewardVideoCurrentTime = 0;
        rewardVideoRewatch = false;
        interestialShowCount = 0;
        now = () => DateTime.Now;
    }

    protected override void Awake()
    {
        hacks = hackState ? info.Hacks : new Hacks();
        startInterestial = info.StartInterestial;
        cursorTex = Resources.Load<Texture2D>(info.CursorTex);
        validSpr = Resources.Load<Sprite>(info.ValidSpr);
        invalidSpr = Resources.Load<Sprite>(info.InvalidSpr);
        instance = this;
        if (resetGame) SecurePrefs.instance?.deleteAll();
        rewardViews = PlayerSettings.GetInt(RewardViewsKey, 0);
        if (rewardViews > 2)
            rewardVideoCurrentTime = PlayerSettings.GetFloat(RewardVideoTimeKey, 0f) + SecondsSinceLastTime();
        interestialShowCount = PlayerSettings.GetInt(InterstitialCountKey, 0);
    }

    static float SecondsSinceLastTime()
    {
        if (!Inv.TryLong(PlayerSettings.GetString(LastTimeKey, ""), out long bin)) return 0f;
        try { return (float)(now() - DateTime.FromBinary(bin)).TotalSeconds; }
        catch (ArgumentException) { return 0f; }
    }

    protected override void Start()
    {
        Cursor.SetCursor(cursorTex, cursorOffset);
        var lang = launchLanguage.Length > 0 ? launchLanguage : forceLang;
        if (lang.Length > 0) Services.changeLanguage(lang);
    }

    protected override void Update()
    {
        base.Update();
        if (rewardViews > 2) rewardVideoCurrentTime += Time.deltaTime;
        if (startInterestial && Services.tutorialFinished())
        {
            startInterestial = false;
            AdsManager.Show(AdType.Interstitial);
        }
    }

    /// <summary>Forced lighting wins over the clock and the sun, which publish theirs in the frame step.</summary>
    protected override void LateUpdate()
    {
        if (forceTime == 1)
        {
            Shader.SetGlobalColor("_LightColor", Color.white);
            Shader.SetGlobalFloat("_Night", 0f);
        }
        else if (forceTime == 2)
        {
            Shader.SetGlobalColor("_LightColor", new Color(0.25f, 0.25f, 0.25f, 1f));
            Shader.SetGlobalFloat("_Night", 1f);
        }
    }

    // Globals keeps no scrambled state of its own; it only triggers the others.
    public override void save() { }
    public override void load() { }

    protected override void OnApplicationPause(bool paused) => saveAll();

    protected override void OnApplicationQuit()
    {
        saveAll();
        PlayerSettings.SetInt(RewardViewsKey, rewardViews);
        if (rewardViews > 2)
        {
            PlayerSettings.SetString(LastTimeKey, Inv.Str(now().ToBinary()));
            PlayerSettings.SetFloat(RewardVideoTimeKey, rewardVideoCurrentTime);
        }
    }

    /// <summary>Counts a shown interstitial and, at the 5th and every 20th, offers to remove adverts.</summary>
    public static void CheckInterestialSeeCount()
    {
        if (Data.ItemsAttrs.get(RemoveAdsItem) is { count: not 0 }) return;
        interestialShowCount++;
        PlayerSettings.SetInt(InterstitialCountKey, interestialShowCount);
        Debug.LogError("interestialShowCount: " + Inv.Str(interestialShowCount));
        if (interestialShowCount == 5 || interestialShowCount % 20 == 0)
        {
            interestialShowCount++;
            PlayerSettings.SetInt(InterstitialCountKey, interestialShowCount);
            Services.ask("ask_buy_remove_ads", yes => { if (yes) Services.goDirect("2,8,0", 8); });
        }
    }

    /// <summary>A short span for offer timers: "3d", "2:5h", "4h", "12min" or "40s" (whole units, rounded down).</summary>
    public static string formatTime(TimeSpan ts)
    {
        if (ts.TotalDays > 1) return Inv.Str((int)Math.Floor(ts.TotalDays)) + "d";
        if (ts.TotalHours > 1)
            return Inv.Str((int)Math.Floor(ts.TotalHours)) + (ts.Minutes > 0 ? ":" + Inv.Str(ts.Minutes) + "h" : "h");
        if (ts.TotalMinutes > 1) return Inv.Str((int)Math.Floor(ts.TotalMinutes)) + "min";
        return Inv.Str((int)Math.Floor(ts.TotalSeconds)) + "s";
    }
}
