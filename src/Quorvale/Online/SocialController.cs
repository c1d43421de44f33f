using System.Collections;
using Quorvale.Core;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// The game-services platform as the game uses it: sign-in on demand (a press of a game-services
/// button, or the live lobby), the two leaderboards (the richest captains by coins, the most
/// monsters collected) and the five achievements (one per trophy) kept up to date, the platform's
/// own leaderboard and achievement screens, and the whole saved game written to or restored from the
/// platform's slot "Data".
/// <para>
/// A report the platform refuses is sent again after a pause that doubles with each failure, so a
/// platform that is down is not asked sixty times a second. Saving to the slot takes the blob at the
/// moment the player is asked; with it goes the device's key to its game account, which the platform
/// keeps apart from the blob, so a restore on another device can bring the account along, and a
/// restore of a slot saved without one plays on as a new account instead of one another device owns.
/// </para>
/// </summary>
[RunState]
public sealed class SocialController : Behaviour
{
    public const int Leaderboards = 2, Achievements = 5;
    /// <summary>The leaderboards: the coins of the richest captains, the monsters collected.</summary>
    public const int CoinsBoard = 0, MonstersBoard = 1;
    public const string SlotName = "Data", LogoutKey = "SocialLogout";

    public static SocialController? instance;
    public static void ResetRunState() => instance = null;

    public string[] leaderboardIdAndroid = ["quorvale.richest", "quorvale.collectors"];
    public string[] leaderboardAnalytics = ["Richest_players", "Monsters_defeated"];
    public List<PlatformAchievement>? loadedAchievements;
    public string[] achievementsAndroid = ["quorvale.trophy.millionaire", "quorvale.trophy.explorer", "quorvale.trophy.collector", "quorvale.trophy.admiral", "quorvale.trophy.champion"];
    public bool loading, authenticated;
    public bool[] needReportScore = [], needReportAchievement = [];
    public int[] scores = new int[Leaderboards];
    public bool[] achievements = new bool[Achievements];
    /// <summary>The slot's metadata as last opened.</summary>
    public SavedGameMetadata? game;
    /// <summary>Seconds before the first resend of a failed report, and the longest pause between resends.</summary>
    public float retryFirst = 2, retryMost = 120;

    /// <summary>When each mark may be sent next, and the pause a further failure waits.</summary>
    [NonSerialized] float[] scoreAt = [], scoreDelay = [], achievementAt = [], achievementDelay = [];

    static IGameServices platform => CloudServices.gameServices;
    static SecurePrefs? Prefs => SecurePrefs.instance;

    protected override void Awake()
    {
        instance ??= this;
        needReportScore = new bool[scores.Length];
        needReportAchievement = new bool[achievements.Length];
        scoreAt = new float[scores.Length];
        achievementAt = new float[achievements.Length];
        scoreDelay = Enumerable.Repeat(retryFirst, scores.Length).ToArray();
        achievementDelay = Enumerable.Repeat(retryFirst, achievements.Length).ToArray();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The callers' calls: the wallet, the monster catalogue and the trophies. -------------------

    /// <summary>Offers a score for leaderboard <paramref name="id"/> (0 coins, 1 monsters collected); only a new best is reported.</summary>
    public static void PostScore(int id, int score) => instance?.postScore(id, score);

    /// <summary>Marks achievement <paramref name="id"/> (a trophy) unlocked; it is reported once a run.</summary>
    public static void UnlockAchievement(int id) => instance?.unlockAchievement(id);

    /// <summary>Whether the platform holds achievement <paramref name="i"/> completed (won on another device, for one); false before a sign-in.</summary>
    public static bool getAchievement(int i) => instance?.achievementDone(i) ?? false;

    void postScore(int id, int score)
    {
        if (MultiplayerSocial.isView() || (uint)id >= (uint)scores.Length || scores[id] >= score) return;
        scores[id] = score;
        needReportScore[id] = true;
        // A new best is a new report: it goes out at the next flush, whatever pause a failure set.
        scoreAt[id] = 0;
    }

    void unlockAchievement(int id)
    {
        if (MultiplayerSocial.isView() || (uint)id >= (uint)achievements.Length || achievements[id]) return;
        achievements[id] = true;
        needReportAchievement[id] = true;
    }

    bool achievementDone(int i)
    {
        if (loadedAchievements == null || (uint)i >= (uint)achievementsAndroid.Length) return false;
        foreach (var a in loadedAchievements)
            if (a.id == achievementsAndroid[i]) return a.completed;
        return false;
    }

    // Sign-in ----------------------------------------------------------------------------------

    /// <summary>Signs in (once: a request while one runs waits for it) and answers whether the player is signed in.</summary>
    public void LoadSocial(Action<bool>? action) => StartCoroutine(_loadSocial(action));

    IEnumerator _loadSocial(Action<bool>? action)
    {
        while (loading) yield return null;
        if (!platform.IsSignedIn)
        {
            loading = true;
            Debug.Log("Starting Social");
            StartGameServices();
            _ = Authenticate(action);
            yield break;
        }
        action?.Invoke(true);
    }

    /// <summary>The local platform needs no configuration: its client is the store, and saved games are always on.</summary>
    static void StartGameServices() { }

    async Task Authenticate(Action<bool>? action)
    {
        bool ok;
        try { ok = await platform.AuthenticateAsync(); }
        catch (Exception e) { Debug.LogWarning("Social: " + e.Message); ok = false; }
        if (this == null) return;
        if (ok)
        {
            Debug.Log("Social Authenticated!");
            _ = LoadAchievements();
            Prefs?.set(LogoutKey, 0, false);
            authenticated = true;
        }
        else Debug.Log("Failed to Authenticate Social!");
        try { action?.Invoke(ok); }
        finally { loading = false; }
    }

    async Task LoadAchievements()
    {
        var list = await platform.LoadAchievementsAsync();
        if (this == null || list == null) return;
        ProcessLoadedAchievements(list);
    }

    public void ProcessLoadedAchievements(IReadOnlyList<PlatformAchievement> list)
    {
        loadedAchievements = list.ToList();
        Debug.Log(list.Count == 0 ? "Error: no achievements found" : "Got " + Inv.Str(list.Count) + " achievements");
    }

    /// <summary>The platform player's id, or none without a local player.</summary>
    public string? getUID() => platform.UserId;

    /// <summary>The platform's name, for the messages that name it.</summary>
    public static string PlatformName => platform.PlatformName;

    public static bool signedIn => platform.IsSignedIn;

    // Each frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        if (MultiplayerSocial.isView()) return;
        if (authenticated && !platform.IsSignedIn)
        {
            Debug.Log("Social user Logout");
            Prefs?.set(LogoutKey, 1, false);
            authenticated = false;
        }
        if (platform.IsSignedIn)
        {
            reportScores();
            reportAchievements();
        }
    }

    public void reportScores()
    {
        for (int i = 0; i < needReportScore.Length; i++)
            if (needReportScore[i] && Time.unscaledTime >= scoreAt[i])
            {
                needReportScore[i] = false;
                ReportScore(i);
            }
    }

    public void reportAchievements()
    {
        for (int i = 0; i < needReportAchievement.Length; i++)
            if (needReportAchievement[i] && Time.unscaledTime >= achievementAt[i])
            {
                needReportAchievement[i] = false;
                reportAchievement(i);
            }
    }

    public void ReportScore(int id)
    {
        Analytics.LogAchievement(leaderboardAnalytics[id]);
        _ = Report(platform.ReportScoreAsync(leaderboardIdAndroid[id], scores[id]), "Score", ok =>
        {
            // A success leaves a mark a better score set meanwhile: that score still has to go out.
            if (!ok) Retry(needReportScore, scoreAt, scoreDelay, id);
            else scoreDelay[id] = retryFirst;
        });
    }

    public void reportAchievement(int id) =>
        _ = Report(platform.ReportProgressAsync(achievementsAndroid[id], 100), "Achievment", ok =>
        {
            if (!ok) Retry(needReportAchievement, achievementAt, achievementDelay, id);
            else achievementDelay[id] = retryFirst;
        });

    void Retry(bool[] marks, float[] at, float[] delay, int id)
    {
        marks[id] = true;
        at[id] = Time.unscaledTime + delay[id];
        delay[id] = Math.Min(delay[id] * 2, retryMost);
    }

    async Task Report(Task<bool> sent, string what, Action<bool> answered)
    {
        bool ok;
        try { ok = await sent; }
        catch (Exception e) { Debug.LogWarning("Social: " + e.Message); ok = false; }
        if (this == null) return;
        Debug.Log(ok ? what + " reported successfully." : "Failed to report " + what + "!");
        answered(ok);
    }

    // The platform's screens -------------------------------------------------------------------

    public void ShowLeaderboard() => ShowPlatformScreen("SHOW LEADERBOARD : ", GameHubScreen.Page.Leaderboards);
    public void ShowLeaderboard2() => ShowLeaderboard();
    public void ShowAchievements() => ShowPlatformScreen("SHOW Achievements : ", GameHubScreen.Page.Achievements);
    public void ShowAchievements2() => ShowAchievements();

    void ShowPlatformScreen(string log, GameHubScreen.Page page)
    {
        if (platform.IsSignedIn)
        {
            Debug.Log(log + "True");
            GameHubScreen.instance?.show(page);
        }
        else LoadSocial(ok => { if (ok) GameHubScreen.instance?.show(page); });
    }

    public void LoginWithGameService()
    {
        if (!platform.IsSignedIn) LoadSocial(_ => { });
    }

    /// <summary>The game-services menu screen.</summary>
    public GameObject? menu;

    /// <summary>Opens the game-services menu from the options.</summary>
    public void openMenu()
    {
        if (menu == null || menu.activeSelf) return;
        Transition.Play(menu, false);
        if (MenuManager.instance is { } mm) mm.back = "goOptionsMenu";
    }

    /// <summary>Quits the application.</summary>
    public void Ok() => Application.Quit();

    // The saved-game slot ----------------------------------------------------------------------

    public void saveToCloud() => saveToCloud(null);
    public void loadFromCloud() => loadFromCloud(null);

    /// <summary>Opens the slot "Data" and hands its metadata to <paramref name="action"/>, or none when it cannot be opened.</summary>
    public void OpenCloud(Action<SavedGameMetadata?> action) => _ = Open(action);

    async Task Open(Action<SavedGameMetadata?> action)
    {
        (SavedGameStatus status, SavedGameMetadata? meta) r;
        try { r = await platform.OpenSlotAsync(SlotName); }
        catch (Exception e) { Debug.LogWarning("Social: " + e.Message); r = (SavedGameStatus.InternalError, null); }
        if (this == null) return;
        if (r.status == SavedGameStatus.Success && r.meta != null)
        {
            game = r.meta;
            action(r.meta);
        }
        else action(null);
    }

    /// <summary>Signed in (or signed in now) the work runs; a failed sign-in answers the caller at once.</summary>
    void SignedIn(Action work, Action? action)
    {
        if (platform.IsSignedIn) work();
        else LoadSocial(ok => { if (ok) work(); else action?.Invoke(); });
    }

    static string LocalTime() => Inv.Str((long)(Prefs?.totalTime ?? 0));

    public void saveToCloud(Action? action) => SignedIn(() => _saveToCloud(action), action);

    void _saveToCloud(Action? action) => OpenCloud(meta =>
    {
        if (meta == null) { action?.Invoke(); return; }
        Debug.Log("Saving to cloud, Local Time: " + LocalTime() + ", Cloud Time: " + Inv.Str((long)meta.totalTimePlayed.TotalSeconds));
        var update = new SavedGameMetadata(SlotName, TimeSpan.FromSeconds(Prefs?.totalTime ?? 0), "Saved game at " + DateTime.Now);
        // What is written is the game as it stands when the player is asked, however long the answer takes.
        var blob = Prefs?.save() ?? [];
        var claim = OwnAccount();
        MsgManager.show(TextLang.get("ask_save_cloud"), MsgMode.Ask, null, yes =>
        {
            if (!yes || this == null) return;
            LoginFeedBackScreen.instance?.FeedbackAnimation(LoginFeedBackScreen.SaveState.SAVING);
            _ = Commit(update, blob, claim, action);
        });
    });

    /// <summary>This device's key to its own game account, when it holds one.</summary>
    static AccountKey? OwnAccount()
    {
        var uid = Prefs?.getString(MultiplayerSocial.UidKey, true) ?? "";
        return uid.Length > 0 ? AccountKeys.Load(uid) : null;
    }

    async Task Commit(SavedGameMetadata update, byte[] blob, AccountKey? claim, Action? action)
    {
        SavedGameStatus status;
        try { status = await platform.CommitSlotAsync(update, blob, claim); }
        catch (Exception e) { Debug.LogWarning("Social: " + e.Message); status = SavedGameStatus.InternalError; }
        if (this == null) return;
        if (status == SavedGameStatus.Success)
        {
            LoginFeedBackScreen.instance?.FeedbackAnimation(LoginFeedBackScreen.SaveState.SAVE_COMPLETE);
            Debug.Log("Save to cloud sucess " + Inv.Str(blob.Length / 1000) + "kb");
        }
        else
        {
            LoginFeedBackScreen.instance?.FeedbackAnimation(LoginFeedBackScreen.SaveState.SAVE_FAILED);
            Debug.Log("OnSavedGameWritten Failed: " + status);
        }
        action?.Invoke();
    }

    public void loadFromCloud(Action? action) => SignedIn(() => _loadFromCloud(action), action);

    void _loadFromCloud(Action? action) => OpenCloud(meta =>
    {
        if (meta == null) { action?.Invoke(); return; }
        if (!(meta.totalTimePlayed.TotalSeconds > 0))
        {
            Debug.Log("No data in cloud");
            action?.Invoke();
            return;
        }
        MsgManager.show(TextLang.get("ask_load_cloud"), MsgMode.Ask, null, yes =>
        {
            if (!yes || this == null) return;
            LoginFeedBackScreen.instance?.FeedbackAnimation(LoginFeedBackScreen.SaveState.LOADING);
            Debug.Log("Cloud data unsyncronized, Local Time: " + LocalTime() + ", Cloud Time: " + Inv.Str((long)meta.totalTimePlayed.TotalSeconds));
            _ = readFromCloud(meta, action);
        });
    });

    async Task readFromCloud(SavedGameMetadata meta, Action? action)
    {
        (SavedGameStatus status, SavedGameData? data) r;
        try { r = await platform.ReadSlotAsync(meta, CloudServices.platform.DeviceId); }
        catch (Exception e) { Debug.LogWarning("Social: " + e.Message); r = (SavedGameStatus.InternalError, null); }
        if (this == null) return;
        var p = Prefs;
        if (r.status != SavedGameStatus.Success || r.data == null || p == null)
        {
            Debug.Log("OnSavedGameDataRead Failed: " + r.status);
            LoginFeedBackScreen.instance?.FeedbackAnimation(LoginFeedBackScreen.SaveState.LOAD_FAILED);
            action?.Invoke();
            return;
        }
        Debug.Log("Load from cloud sucess " + Inv.Str(r.data.data.Length / 1000) + "kb");
        if (!p.preload(r.data.data, true))
        {
            LoginFeedBackScreen.instance?.FeedbackAnimation(LoginFeedBackScreen.SaveState.LOAD_FAILED);
            action?.Invoke();
            return;
        }
        // The blob names the account of the device that saved it. Only the slot's claim makes it this
        // device's; without one the game plays on as a new account, never as one another device owns.
        if (r.data.claim is { } claim)
        {
            if (!AccountKeys.Save(claim)) Debug.LogError("The restored account's owner key is kept for this run only: copy the account to a safe place with a transfer code");
            p.set(MultiplayerSocial.UidKey, claim.Uid, true);
        }
        else p.set(MultiplayerSocial.UidKey, "", true);
        p.posload(action);
    }
}

/// <summary>Switches the social menu between its row of buttons and one of its sub-menus.</summary>
public sealed class SocialButtonsManager : Behaviour
{
    public GameObject? buttons;
    public GameObject[] menus = [];

    protected override void OnEnable()
    {
        foreach (var m in menus) m.SetActive(false);
        buttons?.SetActive(true);
    }

    protected override void Update()
    {
        if (buttons == null || buttons.activeSelf) return;
        foreach (var m in menus) if (m.activeSelf) return;
        buttons.SetActive(true);
    }

    public void show(int i)
    {
        if ((uint)i >= (uint)menus.Length) return;
        menus[i].SetActive(true);
        buttons?.SetActive(false);
    }

    public void hide(int i)
    {
        if ((uint)i >= (uint)menus.Length) return;
        menus[i].SetActive(false);
        buttons?.SetActive(true);
    }
}
