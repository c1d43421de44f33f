using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Engine.UI;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// The prompts of the main screen (content/data/prompts.json): the two promoted apps, the privacy
/// notice, and the outside pages a player may follow for an item each.
/// </summary>
public sealed record PromptsInfo
{
    public CrossAppInfo CrossApp { get; init; } = new();
    public SubscribeInfo Subscribe { get; init; } = new();
    /// <summary>The text key of the privacy notice.</summary>
    public string PrivacyText { get; init; } = "privacy_text";

    public static void Check(PromptsInfo p, EntryCheck c, ContentTable items, Func<string, bool> hasText)
    {
        var x = c.In(nameof(CrossApp));
        if (p.CrossApp.Apps.Count != 2) x.Fail(nameof(CrossAppInfo.Apps), $"lists {p.CrossApp.Apps.Count} apps; the two buttons take turns with two");
        for (int i = 0; i < p.CrossApp.Apps.Count; i++)
        {
            var app = p.CrossApp.Apps[i];
            if (app.Length == 0 || !app.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_'))
                x.Fail($"{nameof(CrossAppInfo.Apps)}[{i}]", $"\"{app}\" is not an app identifier (letters, digits, '.' and '_')");
            if (!hasText("cross_app_" + app)) x.Fail($"{nameof(CrossAppInfo.Apps)}[{i}]", $"needs the text \"cross_app_{app}\" in content/texts/en.json");
            if (!WebLink.IsWeb(p.CrossApp.StorePage + p.CrossApp.PackagePrefix + app))
                x.Fail(nameof(CrossAppInfo.StorePage), $"with the app \"{app}\" it is no http or https address");
        }
        x.Range(nameof(CrossAppInfo.Interval), p.CrossApp.Interval, 0);
        x.Range(nameof(CrossAppInfo.ShowDuration), p.CrossApp.ShowDuration, 1);

        var s = c.In(nameof(Subscribe));
        var keys = new HashSet<string>(StringComparer.Ordinal);
        s.Each(nameof(SubscribeInfo.Entries), p.Subscribe.Entries, (e, ec) =>
        {
            if (e.Key.Length == 0) ec.Fail(nameof(FollowEntry.Key), "must not be empty");
            else if (!keys.Add(e.Key)) ec.Fail(nameof(FollowEntry.Key), $"the key \"{e.Key}\" is used twice (each entry is claimed under its own)");
            else if (!hasText(e.Key.ToLowerInvariant() + "_text")) ec.Fail(nameof(FollowEntry.Key), $"needs the text \"{e.Key.ToLowerInvariant()}_text\" in content/texts/en.json");
            ec.Ref(nameof(FollowEntry.ItemName), e.ItemName, items);
            if (!WebLink.IsWeb(e.Link)) ec.Fail(nameof(FollowEntry.Link), $"\"{e.Link}\" is no http or https address");
            ec.Asset(nameof(FollowEntry.Icon), e.Icon);
            if (!hasText(e.Label)) ec.Fail(nameof(FollowEntry.Label), $"\"{e.Label}\" is not a key of content/texts/en.json");
        });
        s.Range(nameof(SubscribeInfo.Interval), p.Subscribe.Interval, 0);
        s.Range(nameof(SubscribeInfo.ShowDuration), p.Subscribe.ShowDuration, 1);
        if (!hasText(p.PrivacyText)) c.Fail(nameof(PrivacyText), $"\"{p.PrivacyText}\" is not a key of content/texts/en.json");
    }
}

public sealed record CrossAppInfo
{
    /// <summary>The promoted apps' identifiers, in the order of the buttons.</summary>
    public IReadOnlyList<string> Apps { get; init; } = [];
    /// <summary>The app store's page address; the app's package name follows it.</summary>
    public string StorePage { get; init; } = "";
    public string PackagePrefix { get; init; } = "";
    /// <summary>Minutes between the buttons.</summary>
    public float Interval { get; init; } = 5f;
    /// <summary>Seconds a button stays.</summary>
    public float ShowDuration { get; init; } = 20f;
}

public sealed record SubscribeInfo
{
    public IReadOnlyList<FollowEntry> Entries { get; init; } = [];
    public float Interval { get; init; } = 3f;
    public float ShowDuration { get; init; } = 20f;
}

/// <summary>An outside page to follow: its address, the item it gives once, and the key it is claimed under.</summary>
public sealed record FollowEntry
{
    public required string Key { get; init; }
    /// <summary>The item granted; empty keeps the entry's button hidden.</summary>
    public string ItemName { get; init; } = "";
    public required string Link { get; init; }
    public required string Icon { get; init; }
    /// <summary>The text key of the button's caption.</summary>
    public required string Label { get; init; }
}

/// <summary>Addresses from content are opened only when they are web addresses.</summary>
public static class WebLink
{
    public static bool IsWeb(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    /// <summary>Opens an http or https address with the system; anything else is refused and logged.</summary>
    public static bool Open(string url)
    {
        if (IsWeb(url)) return CloudServices.platform.OpenUrl(url);
        Debug.LogWarning("Not a web address, not opened: " + url);
        return false;
    }
}

/// <summary>A plain link button: a press opens its address.</summary>
public sealed class CrossAppButton : Behaviour
{
    public string app = "";

    public void press() => WebLink.Open(app);
}

/// <summary>
/// Two buttons that take turns advertising the maker's other apps, one every few minutes for a
/// few seconds, never beside a follow button, until the player presses one.
/// </summary>
[RunState]
public sealed class CrossAppManager : Behaviour
{
    public const string Key = "CrossApp";
    public static CrossAppManager? f;
    public static void ResetRunState() => f = null;

    public GameObject?[] button = new GameObject?[2];
    public string[] app = new string[2];
    public float interval, showDuration;
    public string storePage = "", packagePrefix = "";

    public bool s;
    public float t, t2;
    public int mode;

    protected override void Awake() => f = this;

    protected override void Start()
    {
        s = SecurePrefs.instance?.getInt(Key, 0, true) == 0;
        foreach (var b in button) b?.SetActive(false);
    }

    GameObject? Current => button[mode];

    protected override void Update()
    {
        float now = Time.unscaledTime;
        var b = Current;
        if (b == null) return;
        if (s && Services.tutorialFinished() && !SubscribeManager.isShow())
        {
            if (!b.activeSelf && now - t > interval * 60f)
            {
                b.SetActive(true);
                t2 = now;
            }
        }
        else if (b.activeSelf)
        {
            b.SetActive(false);
            mode = 1 - mode;
        }
        b = Current;
        if (b != null && b.activeSelf && now - t2 > showDuration)
        {
            t = now;
            b.SetActive(false);
            mode = 1 - mode;
        }
    }

    public void press()
    {
        t = Time.unscaledTime;
        Current?.SetActive(false);
        s = false;
        SecurePrefs.instance?.set(Key, 1, true);
        var appId = app[mode];
        MsgManager.show(TextLang.get("cross_app_" + appId), MsgMode.Ask, null, yes =>
        {
            if (yes) WebLink.Open(storePage + packagePrefix + appId);
        });
    }
}

/// <summary>The privacy notice: once per installation, right after the tutorial (or at the next start of a player who finished it before). Never during a visit.</summary>
[RunState]
public sealed class PrivacyPolicyScreenManager : Behaviour
{
    public const string Key = "PrivacyView";
    public static PrivacyPolicyScreenManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public ScrollRect? scroll;
    public bool waitToFinish;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (TutorialManagerFinishedBefore() && !MultiplayerSocial.isView() && SecurePrefs.instance?.getInt(Key, 0, false) == 0) Show();
    }

    static bool TutorialManagerFinishedBefore() => Core.Tutorial.TutorialManager.isFinishForStart();

    protected override void Update()
    {
        if (MultiplayerSocial.isView()) return;
        if (!Services.tutorialFinished()) { waitToFinish = true; return; }
        if (!waitToFinish) return;
        waitToFinish = false;
        Show();
    }

    public void Show()
    {
        screen?.SetActive(true);
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
        if (SecurePrefs.instance is { } p && p.getInt(Key, 0, false) == 0) p.set(Key, 1, false);
    }

    public void Hide() => screen?.SetActive(false);
}

/// <summary>
/// The follow rewards: outside pages a player may follow, each once, for one item. Their buttons
/// take turns on the main screen every few minutes; the shop's item rows offer the same for items
/// obtained this way. Hidden during the tutorial and during a visit.
/// </summary>
[RunState]
public sealed class SubscribeManager : Behaviour
{
    public static SubscribeManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject?[] button = [];
    public string[] itemName = [], link = [], key = [];
    public float interval, showDuration;

    public bool[] s = [];
    public int actual, k;
    public float t, t2;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        s = new bool[link.Length];
        for (int i = 0; i < link.Length; i++) s[i] = SecurePrefs.instance?.getInt(key[i], 0, true) == 1;
        next();
    }

    /// <summary>The next unclaimed entry after the current one, else the first unclaimed before it, else the current stays.</summary>
    public void next()
    {
        for (int i = actual + 1; i < s.Length; i++)
            if (!s[i]) { actual = i; return; }
        for (int i = 0; i < actual && i < s.Length; i++)
            if (!s[i]) { actual = i; return; }
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        for (int i = 0; i < button.Length; i++)
        {
            var b = button[i];
            if (b == null) continue;
            if ((i < s.Length && s[i]) || !Services.tutorialFinished() || MultiplayerSocial.isView() || i != actual)
            {
                if (b.activeSelf) b.SetActive(false);
                continue;
            }
            if (!b.activeSelf && now - t > interval * 60f && i < itemName.Length && itemName[i].Length > 0)
            {
                b.SetActive(true);
                t2 = now;
            }
            if (b.activeSelf && now - t2 > showDuration)
            {
                t = now;
                b.SetActive(false);
                next();
            }
        }
    }

    public static bool isShow()
    {
        if (instance == null) return false;
        foreach (var b in instance.button)
            if (b != null && b.activeSelf) return true;
        return false;
    }

    public static int subscribeID(string name)
    {
        if (instance == null) return -1;
        return Array.IndexOf(instance.itemName, name);
    }

    public static bool isSubscribe(int i) => instance != null && i >= 0 && i < instance.s.Length && instance.s[i];

    /// <summary>Asks the player to follow entry <paramref name="i"/> (the rotating buttons and the shop's item rows).</summary>
    public static void subscribe(int i)
    {
        var m = instance;
        if (m == null || i < 0 || i >= m.key.Length) return;
        m.k = i;
        MsgManager.show(TextLang.get(m.key[i].ToLowerInvariant() + "_text"), MsgMode.Ask, null, yes => { if (yes) m.Yes(); else m.No(); });
    }

    public void Yes()
    {
        WebLink.Open(link[k]);
        RewardScreen.show(RewardAttr.build(itemName[k] + "=1"), true);
        SecurePrefs.instance?.set(key[k], 1, true);
        s[k] = true;
        next();
    }

    public void No() { }
}
