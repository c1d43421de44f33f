using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// The cloud account: it connects when the game scene starts, signs the device in, reads or makes
/// the account's record (asking for a nickname the first time), uploads the whole save every minute,
/// keeps the account on one device and moves it to another with a transfer code. It also answers
/// whether another player's base is being visited; that flag is set only as a scene wakes, so it
/// stays the same for the scene's whole life.
/// <para>
/// The account's record and save are written with the owner token the store issued when the
/// account was made; the token lives in the profile folder (<see cref="AccountKeys"/>), never in the
/// save, which other players download when they visit.
/// </para>
/// </summary>
[RunState]
public sealed partial class MultiplayerSocial : Behaviour
{
    public const string UidKey = "uid";
    public const float LoadingTimeout = 15f;

    public static MultiplayerSocial? instance;
    /// <summary>The visited player during a visit; none otherwise.</summary>
    public static PlayerInfo? viewUser;
    /// <summary>The player's own account once signed in; none before.</summary>
    public static PlayerInfo? user;
    /// <summary>The current spaceship's value (<c>Spaceship.calcAward</c>), or null without a ship; the record's relevance.</summary>
    public static Func<double?> shipValue = null!;

    static MultiplayerSocial() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        viewUser = user = null;
        shipValue = () => null;
        lastBattle = null;
    }

    /// <summary>The nickname screen (its <see cref="PlayerCreateScreen"/>).</summary>
    public GameObject? nickScreen;
    public float autoSaveDelay = 60f;
    /// <summary>This game's battle-record version.</summary>
    public int version = 1;
    public SocialConfig config;
    public bool loaded, loading, auth, showLoading, cloudConnected;
    public float lastSave = float.PositiveInfinity;
    public int maxVersion;
    public bool enableWorldReplay;
    /// <summary>The account key: the key of the player's record under "Users".</summary>
    public string uid = "";
    /// <summary>A visit is being started or ended.</summary>
    public bool loadingUser;

    /// <summary>Who waits for the login under way: each is answered once, with its outcome.</summary>
    [NonSerialized] readonly List<Action<bool>> loginWaiters = new();
    [NonSerialized] AccountKey? key;
    /// <summary>
    /// No upload may run: another device has taken the account (until this device is wiped), or a
    /// taken account's save has not been loaded here yet. Either upload would overwrite the account's
    /// save with state that is not its own.
    /// </summary>
    [NonSerialized] public bool uploadsHeld;
    [NonSerialized] bool conflictShown, creating;
    [NonSerialized] IDisposable? deviceSubscription;
    [NonSerialized] readonly List<IDisposable> subscriptions = new();

    static SecurePrefs? Prefs => SecurePrefs.instance;

    protected override void Awake()
    {
        instance = this;
        // A scene starts signed out; only a scene reloaded for a visit finds the view keys.
        user = null;
        viewUser = null;
        var p = Prefs;
        if (p != null && p.getInt("vu", 0, false) != 0)
        {
            viewUser = new PlayerInfo { name = p.getString("vu.n=", false), uid = p.getString("vu.i=", false), data_src = p.getString("vu.d=", false) };
            Debug.Log("View User " + viewUser.name);
        }
    }

    protected override void Start() => _ = CloudReady();

    protected override void OnDestroy()
    {
        deviceSubscription?.Dispose();
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
        if (instance == this) instance = null;
    }

    /// <summary>Whether another player's base is being visited.</summary>
    public static bool isView() => viewUser != null;

    /// <summary>The visited player's name during a visit, else the own name, else "".</summary>
    public static string getNickName() => viewUser?.name ?? user?.name ?? "";

    public string getUID() => uid;

    /// <summary>Whether this game may join live battles: its version is at least the server's lowest.</summary>
    public bool isMaxVersion() => version >= maxVersion;

    // Start-up ----------------------------------------------------------------------------------

    async Task CloudReady()
    {
        CloudStatus status;
        try { status = await CloudServices.backend.CheckDependenciesAsync(); }
        catch (Exception e) { Debug.LogWarning("Cloud readiness: " + e.Message); return; }
        if (this == null) return;
        if (status != CloudStatus.Available) { Debug.Log("The cloud is not available in this run"); return; }
        cloudConnected = true;
        RemoteConfig.instance?.FetchDataAsync();
        Listen("Config", OnConfig);
        Listen("MaxBattleVersion", OnMaxBattleVersion);
        Listen("LastBattle", OnLastBattle);
        Listen("BattleRecord/Enable", OnRecordsEnabled);
        if (isView()) return;
        setUID(Prefs?.getString(UidKey, true) ?? "");
        if (uid.Length > 0) login(null, false);
    }

    void Listen(string path, Action<DbSnapshot?, string?> handler)
    {
        try { subscriptions.Add(CloudServices.db.Subscribe(path, handler)); }
        catch (Exception e) { Debug.LogWarning($"Could not listen to {path}: {e.Message}"); }
    }

    /// <summary>Adopts an account key: kept under "uid", and its record's device watched (only one at a time).</summary>
    public void setUID(string uid)
    {
        this.uid = uid;
        Prefs?.set(UidKey, uid, true);
        deviceSubscription?.Dispose();
        deviceSubscription = null;
        key = AccountKeys.Load(uid);
        if (CloudPaths.UserRecord(uid) is { } record)
            deviceSubscription = CloudServices.db.Subscribe(record + "/device", OnDevice);
    }

    // Login -------------------------------------------------------------------------------------

    /// <summary>
    /// Brings the device to the signed-in state and answers <paramref name="action"/> once. A caller
    /// who asks while an attempt runs waits for it and hears its outcome too: no caller is told
    /// false for an attempt that then succeeds.
    /// </summary>
    public void login(Action<bool>? action, bool showLoading)
    {
        if (action != null) loginWaiters.Add(action);
        if (loading) return;
        this.showLoading = showLoading;
        if (auth) { Answer(true); return; }
        loading = true;
        if (showLoading) LoadingManager.instance?.show(LoadingTimeout);
        _ = SignIn();
    }

    /// <summary>The players button: sign in with the overlay, then open the players menu.</summary>
    public void loginAndShowScreen() => login(ok => { if (ok) MenuManager.instance?.goPlayersMenu(); }, true);

    void Answer(bool ok)
    {
        if (loginWaiters.Count == 0) return;
        var waiting = loginWaiters.ToArray();
        loginWaiters.Clear();
        foreach (var a in waiting) a(ok);
    }

    async Task SignIn()
    {
        CloudStatus status;
        try { status = await CloudServices.backend.CheckDependenciesAsync(); }
        catch (Exception e) { Debug.LogWarning("Cloud readiness: " + e.Message); status = CloudStatus.NotAvailable; }
        if (this == null) return;
        if (status != CloudStatus.Available) { FailLogin(); return; }
        if (!CloudServices.auth.HasUser)
        {
            bool signed;
            try { signed = await CloudServices.auth.SignInAnonymouslyAsync(); }
            catch (Exception e) { Debug.LogWarning("Sign-in: " + e.Message); signed = false; }
            if (this == null) return;
            if (!signed) { FailLogin(); return; }
        }
        await ReadRecord();
    }

    /// <summary>Reads the account's record; without an account (or without this device's key to it) asks for a nickname.</summary>
    async Task ReadRecord()
    {
        var record = CloudPaths.UserRecord(uid);
        if (record != null && key == null)
        {
            // The key went with a restore from elsewhere or a lost file: the account is not this device's to write.
            Debug.LogWarning($"This device holds no owner key for the account {uid}; it signs up anew");
            setUID("");
            record = null;
        }
        if (record == null) { OpenNicknameCreation(); return; }
        var owner = await CloudServices.accounts.CheckOwnerAsync(uid, key!.Token);
        var snap = owner is null ? null : await CloudServices.db.GetOnceAsync(record);
        if (this == null) return;
        if (showLoading) LoadingManager.instance?.hide();
        if (owner is null || snap is null) { FailLogin(); return; }
        if (owner == OwnerState.TransferredAway)
        {
            // The device binding shows why and wipes this device; no sign-in meanwhile.
            loading = false;
            Answer(false);
            return;
        }
        if (owner == OwnerState.Unknown || snap.ChildrenCount == 0 || !snap.Child("name").Exists)
        {
            Debug.LogWarning($"The account {uid} is not in the cloud; this device signs up anew");
            setUID("");
            OpenNicknameCreation();
            return;
        }
        loading = false;
        BuildUser(snap);
    }

    void BuildUser(DbSnapshot snap)
    {
        var date = snap.Child("date").Int64;
        user = new PlayerInfo
        {
            uid = snap.Key,
            name = snap.Child("name").Text ?? "",
            lowName = snap.Child("low_name").Text ?? "",
            data_src = snap.Child("data_src").Text ?? "",
            // The owner token proved it: the account is this device's.
            device = CloudServices.platform.DeviceId,
            relevance = shipValue() is double v && double.IsFinite(v) ? (long)Math.Clamp(Math.Truncate(v), long.MinValue, long.MaxValue) : 0,
            date = date ?? Today(),
        };
        loaded = auth = true;
        // The first upload runs on the next frame and writes these values back.
        lastSave = Time.unscaledTime - autoSaveDelay;
        if (key!.Restoring)
        {
            uploadsHeld = true;
            setUser(user);
        }
        Answer(true);
    }

    /// <summary>Whole days from 0001-01-01 to now, local time.</summary>
    public static long Today() => DateTime.Now.Ticks / TimeSpan.TicksPerDay;

    void FailLogin()
    {
        if (showLoading) LoadingManager.instance?.hide();
        Answer(false);
        MsgManager.show(TextLang.get("login_failed"), MsgMode.Error, null, null, 0, true);
        loading = false;
    }

    // Nickname ----------------------------------------------------------------------------------

    void OpenNicknameCreation()
    {
        if (showLoading) LoadingManager.instance?.hide();
        MsgManager.show(TextLang.get("social_desc"), MsgMode.Msg, null, _ =>
        {
            if (this != null && nickScreen != null) nickScreen.SetActive(true);
        });
    }

    /// <summary>
    /// Makes the account under a checked nickname. The store decides whether the name is free and
    /// issues the keys; true when the account exists and the login goes on.
    /// </summary>
    public async Task<bool> createPlayer(string name)
    {
        if (creating) return false;
        creating = true;
        (AccountGrant? grant, bool taken) made;
        try { made = await CloudServices.accounts.CreateAccountAsync(name, CloudServices.platform.DeviceId); }
        finally { creating = false; }
        if (this == null) return false;
        if (made.grant is not { } g)
        {
            if (made.taken) MsgManager.show(TextLang.get("exists_name"), MsgMode.Error, null, null, 0, true);
            else FailLogin();
            return false;
        }
        if (!AccountKeys.Save(new AccountKey(g.Uid, g.Token)))
            Debug.LogError("The new account's owner key is kept for this run only: copy the account to a safe place with a transfer code");
        setUID(g.Uid);
        key = new AccountKey(g.Uid, g.Token);
        await ReadRecord();
        return true;
    }

    /// <summary>The nickname screen was cancelled.</summary>
    public void cancelCreate()
    {
        Answer(false);
        loading = false;
    }

    // Upload ------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (isView()) return;
        if (Time.unscaledTime - lastSave > autoSaveDelay)
        {
            save();
            lastSave = Time.unscaledTime;
        }
    }

    /// <summary>One upload of the record and the save, when signed in at home in normal mode and nothing holds uploads; true when one started.</summary>
    public bool save()
    {
        var p = Prefs;
        if (!loaded || !auth || isView() || p == null || !p.isNormalMode() || uploadsHeld || user == null || key == null) return false;
        var path = CloudPaths.UserSave(user.data_src);
        if (path == null) { Debug.LogWarning("Error at save: the account has no save folder"); return false; }
        _ = Upload(path, p.save(), Credential.Owner(key.Token));
        return true;
    }

    async Task Upload(string path, byte[] blob, Credential owner)
    {
        bool record = await saveUser(user!, owner);
        bool file = await CloudServices.files.PutAsync(path, blob, owner);
        if (record && file) Debug.Log("Finished uploading user data");
        else Debug.LogWarning("Error at save: " + (file ? "the record" : "the save") + " was not written");
    }

    // One device per account --------------------------------------------------------------------

    void OnDevice(DbSnapshot? snap, string? error)
    {
        if (error != null || snap == null || !snap.Exists) return;
        var device = snap.Text;
        if (string.IsNullOrEmpty(device) || device == CloudServices.platform.DeviceId || conflictShown) return;
        _ = CheckTakenAway(uid);
    }

    /// <summary>Another device is named: only the store can say whether the owner's code moved the account there.</summary>
    async Task CheckTakenAway(string forUid)
    {
        if (key == null) return;
        var state = await CloudServices.accounts.CheckOwnerAsync(forUid, key.Token);
        if (this == null || forUid != uid || conflictShown) return;
        if (state != OwnerState.TransferredAway)
        {
            if (state == OwnerState.Owner) Debug.Log("The account's device changed, but this device still owns it");
            return;
        }
        conflictShown = true;
        uploadsHeld = true;
        MsgManager.show(TextLang.get("device_login_invalid"), MsgMode.Msg, null, _ => WipeForTransfer());
    }

    /// <summary>The account lives on another device now: this one starts over as a new player.</summary>
    void WipeForTransfer()
    {
        var p = Prefs;
        if (p == null) return;
        AccountKeys.Delete();
        p.preload(Array.Empty<byte>(), true);
        p.posload(null);
    }

    // Transfer ----------------------------------------------------------------------------------

    /// <summary>The transfer code shown on this device, or "" (none issued yet, or not signed in).</summary>
    public string getCode() => user != null && key?.Code is { } c && key.CodeExpires > DateTimeOffset.UtcNow ? c : "";

    /// <summary>The account's transfer code, issued by the store when this device has none still valid; "" when there is no account.</summary>
    public async Task<string> requestCode()
    {
        if (getCode() is { Length: > 0 } shown) return shown;
        if (user == null || key == null) return "";
        var issued = await CloudServices.accounts.IssueTransferCodeAsync(uid, key.Token);
        if (issued == null || this == null || key == null) return "";
        key = key with { Code = issued.Code, CodeExpires = issued.Expires };
        AccountKeys.Save(key);
        return issued.Code;
    }

    /// <summary>What a redemption came to, for the screen to tell the player.</summary>
    public enum RedeemOutcome { Taken, Invalid, Wait }

    /// <summary>
    /// Takes over the account of a transfer code: the store checks the code and hands this device a
    /// new owner token, then the account's save is downloaded and becomes the player's own state.
    /// </summary>
    public async Task<RedeemOutcome> reddemCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code) || CloudStore.NormalizeCode(code) == null) return RedeemOutcome.Invalid;
        var r = await CloudServices.accounts.RedeemTransferCodeAsync(code, CloudServices.platform.DeviceId);
        if (this == null || r == null) return RedeemOutcome.Invalid;
        if (r.Status == RedeemStatus.RateLimited) return RedeemOutcome.Wait;
        if (r.Status != RedeemStatus.Redeemed || r.Grant is not { } g) return RedeemOutcome.Invalid;
        // From here this device owns the account, but its save is not here yet: no upload until it is.
        uploadsHeld = true;
        var taken = new AccountKey(g.Uid, g.Token, Restoring: true);
        AccountKeys.Save(taken);
        setUID(g.Uid);
        key = taken;
        user = new PlayerInfo { uid = g.Uid, name = g.Name, lowName = g.Name.ToLowerInvariant(), data_src = g.DataSrc, device = CloudServices.platform.DeviceId };
        setUser(user);
        return RedeemOutcome.Taken;
    }

    /// <summary>Downloads the account's save and makes it the player's own state, then reloads the game.</summary>
    public void setUser(PlayerInfo info) => _ = SetUser(info);

    async Task SetUser(PlayerInfo info)
    {
        var path = CloudPaths.UserSave(info.data_src);
        var bytes = path == null ? null : await CloudServices.files.GetAsync(path, CloudPaths.MaxSaveBytes);
        if (this == null) return;
        var p = Prefs;
        if (bytes is not { Length: > 0 } || p == null)
        {
            // The key stays marked, so the next start tries again; until then nothing is uploaded.
            Debug.LogWarning("Error at setUser: " + (path == null ? "the account has no save folder" : "its save could not be downloaded"));
            MsgManager.show(TextLang.get("restore_failed"), MsgMode.Error, null, null, 0, true);
            return;
        }
        if (!p.preload(bytes, true))
        {
            Debug.LogWarning("Error at setUser: the account's save is damaged");
            MsgManager.show(TextLang.get("restore_failed"), MsgMode.Error, null, null, 0, true);
            return;
        }
        p.set(UidKey, info.uid, true);
        if (key is { } k && k.Uid == info.uid) AccountKeys.Save(key = k with { Restoring = false });
        p.posload(null);
    }
}
