using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Online;

/// <summary>The nickname screen of a new account: the name is checked here, then the store decides whether it is free.</summary>
public sealed class PlayerCreateScreen : Behaviour
{
    public InputField? nickInput;
    [NonSerialized] bool busy;

    /// <summary>The first failed check's text key, or null when the name may be asked for.</summary>
    public static string? Check(string name) =>
        name.Length <= 3 ? "short_name"
        : name.Length >= 12 ? "long_name"
        : !CloudStore.IsNickname(name) ? "invalid_name"
        : null;

    public void confirm() => _ = Confirm();

    async Task Confirm()
    {
        if (busy || MultiplayerSocial.instance is not { } social) return;
        var name = nickInput?.text ?? "";
        if (Check(name) is { } problem) { Error(problem); return; }
        busy = true;
        try
        {
            if (await MultiplayerSocial.hasNickName(name)) { Error("exists_name"); return; }
            if (await social.createPlayer(name) && this != null) gameObject.SetActive(false);
        }
        finally { busy = false; }
    }

    static void Error(string key) => MsgManager.show(TextLang.get(key), MsgMode.Error, null, null, 0, true);

    public void cancel()
    {
        MultiplayerSocial.instance?.cancelCreate();
        gameObject.SetActive(false);
    }
}

/// <summary>The transfer code: shows this account's, and redeems one from another device.</summary>
public sealed class CloudView : Behaviour
{
    public Text? text;
    [NonSerialized] bool redeeming;

    protected override void OnEnable()
    {
        Show(MultiplayerSocial.instance?.getCode() ?? "");
        _ = Refresh();
    }

    async Task Refresh()
    {
        if (MultiplayerSocial.instance is not { } social) return;
        var code = await social.requestCode();
        if (this != null && isActiveAndEnabled) Show(code);
    }

    void Show(string code)
    {
        if (text != null) text.text = TextLang.get("code") + ": " + code;
    }

    public void reddem() =>
        WriteTextScreen.instance?.show(TextLang.get("write_your_code"), code => _ = Redeem(code));

    async Task Redeem(string? code)
    {
        if (redeeming) return;
        redeeming = true;
        try
        {
            var outcome = MultiplayerSocial.instance is { } social ? await social.reddemCode(code) : MultiplayerSocial.RedeemOutcome.Invalid;
            if (outcome != MultiplayerSocial.RedeemOutcome.Taken)
                MsgManager.show(TextLang.get(outcome == MultiplayerSocial.RedeemOutcome.Wait ? "code_wait" : "invalid_code"), MsgMode.Msg);
        }
        finally { redeeming = false; }
    }
}

/// <summary>The overlay the game-services cloud save shows while it saves or loads, and how that ended.</summary>
[RunState]
public sealed class LoginFeedBackScreen : Behaviour
{
    public enum SaveState { NONE = 0, SAVING = 1, LOADING = 2, SAVE_COMPLETE = 3, LOAD_COMPLETE = 4, SAVE_FAILED = 5, LOAD_FAILED = 6 }

    public static LoginFeedBackScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen, savingScreen, loadingScreen, savingComplete, loadingComplete, savingFailed, loadingFailed;

    protected override void Awake() => instance = this;

    GameObject?[] Panels => [savingScreen, loadingScreen, savingComplete, loadingComplete, savingFailed, loadingFailed];

    /// <summary>Shows the overlay with exactly the panel of <paramref name="state"/> (none for NONE).</summary>
    public void FeedbackAnimation(SaveState state)
    {
        screen?.SetActive(true);
        var panels = Panels;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive((int)state == i + 1);
    }

    /// <summary>The end of the overlay's animation: everything hides.</summary>
    public void EndAnimation()
    {
        screen?.SetActive(false);
        foreach (var p in Panels) p?.SetActive(false);
    }
}

/// <summary>
/// The player search: by name, or the newest captains with a spaceship. The last search text is the
/// player's own (kept with forceMain, so a visit does not change it).
/// </summary>
public sealed class PlayersFindScreen : Behaviour
{
    public const string InputKey = "PlayersInput";

    public InputField? inputText;
    public FindPlayerItem? itemBase;
    public Transform? contentArea;
    /// <summary>Shown while the list is empty.</summary>
    public GameObject? emptyNote;
    public List<PlayerInfo> players = new();
    public int sortMode;

    protected override void Start()
    {
        inputText?.SetTextWithoutNotify(SecurePrefs.instance?.getString(InputKey, true) ?? "");
        sortMode = 1;
        find();
    }

    public void setSortMode(int m)
    {
        sortMode = m;
        find();
    }

    public void find() => _ = Find();

    async Task Find()
    {
        var text = inputText?.text ?? "";
        SecurePrefs.instance?.set(InputKey, text, true);
        await MultiplayerSocial.SearchPlayer(text, players, Rebuild, sortMode);
    }

    void Rebuild()
    {
        if (this == null || contentArea == null || itemBase == null) return;
        for (int i = contentArea.childCount - 1; i >= 0; i--) DestroyImmediate(contentArea.GetChild(i).gameObject);
        for (int i = 0; i < players.Count; i++)
        {
            var row = Instantiate(itemBase);
            row.gameObject.name = itemBase.gameObject.name + " " + Inv.Str(i);
            row.transform.SetParent(contentArea, false);
            row.build(players[i], i);
            row.transform.localScale = Vector3.One;
            row.gameObject.SetActive(true);
        }
        emptyNote?.SetActive(players.Count == 0);
    }
}

/// <summary>One search result: the captain's name on alternating colours, and the way to their base.</summary>
public sealed class FindPlayerItem : Behaviour
{
    public Text? nameText, valueText;
    public Image? background;
    public Color coupleColor = Color.white, oddColor = Color.white;
    [NonSerialized] public PlayerInfo? info;

    public void build(PlayerInfo info, int i)
    {
        this.info = info;
        if (nameText != null) nameText.text = info.name;
        if (valueText != null) valueText.text = info.relevance > 0 ? Inv.Str(info.relevance) : "";
        if (background != null) background.color = i % 2 == 1 ? oddColor : coupleColor;
    }

    public void view()
    {
        if (info != null) MultiplayerSocial.instance?.startViewUser(info);
    }
}

/// <summary>
/// The strip over every screen during a visit: whose base this is, and the way home. It stands at
/// the foot of the screen, and above the dock while the main menu shows, so no tile hides under it.
/// </summary>
public sealed class VisitBanner : Behaviour
{
    public GameObject? view;
    public Text? text;
    /// <summary>How far the strip's foot stands from the bottom of the screen: on the main menu (over its dock), and elsewhere.</summary>
    public float mainMenuBottom, bottom;
    [NonSerialized] int placed = -1;

    protected override void Start()
    {
        bool visiting = MultiplayerSocial.isView();
        view?.SetActive(visiting);
        if (visiting && text != null) text.text = TextLang.get("visit_banner").Replace("{0}", MultiplayerSocial.getNickName());
    }

    protected override void Update()
    {
        if (view == null || !view.activeSelf || view.transform is not RectTransform rt) return;
        int onMain = MenuManager.instance?.mainMenu is { } m && m.activeInHierarchy ? 1 : 0;
        if (onMain == placed) return;
        placed = onMain;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0);
        rt.anchoredPosition = new Vector2(0, onMain == 1 ? mainMenuBottom : bottom);
    }

    public void goHome() => MultiplayerSocial.instance?.stopViewUser();
}
