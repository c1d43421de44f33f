using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.World;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>One reward pop-up: its title, who waits for it to close, the reward, and whether closing grants it.</summary>
public struct RewardShowInfo
{
    public string str;
    public Action? action;
    public RewardAttr reward;
    public bool process;
    /// <summary>The map a card's area was recorded on when it showed; the unlock at close goes there.</summary>
    public Map? map;
    /// <summary>Kept in the saved queue until granted.</summary>
    internal Pending? pending;
}

/// <summary>A reward already paid for (its mission consumed, its calendar day taken) and not granted yet.</summary>
internal sealed class Pending
{
    public required string str;
    public required RewardAttr reward;
    public string mapName = "";
}

/// <summary>
/// The reward pop-up. Rewards wait their turn in the modal queue, show one at a time and are granted
/// when the player closes them; the reward then flies to its counter. A reward to be granted is
/// saved from the moment it is queued until the moment it is granted, so a quit, a kill or a reload
/// in between shows it again at the next start and grants it once.
/// </summary>
[RunState]
public sealed class RewardScreen : SaveLoad
{
    public const int Priority = 2;
    /// <summary>The saved queue: "rw=" entries, each "rwt", "rwc", "rwn", "rwm", "rws" + its index.</summary>
    public const string CountKey = "rw=";

    public static RewardScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public Text? text;
    public Image? background;
    public Reward? reward;
    /// <summary>Flies the closed reward to its counter (currencies and experience; items fly to the craft button).</summary>
    public DropsAnim? drops;
    /// <summary>The pop-ups on screen, oldest first.</summary>
    public readonly Queue<RewardShowInfo> actual = new();
    readonly List<Pending> saved = new();
    bool saveSoon;

    protected override void Awake() => instance = this;

    // Showing ------------------------------------------------------------------------------------

    public static void show(RewardAttr rw, bool process) => show(rw, TextLang.get("earned"), null, process);
    public static void show(RewardAttr rw, Action? action) => show(rw, TextLang.get("earned"), action, false);
    public static void show(RewardAttr rw, Action? action, bool process) => show(rw, TextLang.get("earned"), action, process);

    /// <summary>
    /// Queues a reward pop-up. An event reward never shows: it is set at once (when granting) and the
    /// action runs. A reward to be granted is saved at the end of this frame, with whatever the caller
    /// consumed to earn it.
    /// </summary>
    public static void show(RewardAttr rw, string str, Action? action, bool process)
    {
        if (rw.isHide())
        {
            if (process) rw.process();
            action?.Invoke();
            return;
        }
        var info = new RewardShowInfo { str = str, action = action, reward = rw, process = process };
        if (process && instance != null)
        {
            info.pending = new Pending { str = str, reward = rw };
            instance.saved.Add(info.pending);
            instance.saveSoon = true;
        }
        Queue(info);
    }

    static void Queue(RewardShowInfo info)
    {
        if (instance == null)
        {
            // No pop-up in this scene: the reward is granted as if shown and closed.
            if (info.process) info.reward.process();
            info.action?.Invoke();
            return;
        }
        var s = instance;
        ScreenPriority.lockScreen(s, () => s.show(info), Priority);
    }

    /// <summary>Displays one pop-up; a card's area is recorded on the map shown now.</summary>
    public void show(RewardShowInfo info)
    {
        if (info.reward.type == RewardType.Card)
        {
            info.map = Maps.instance?.map;
            if (info.pending != null && info.map != null && info.pending.mapName.Length == 0)
            {
                info.pending.mapName = info.map.name;
                saveSoon = true;
            }
            info.reward.saveUnlockArea(info.map);
        }
        actual.Enqueue(info);
        screen?.SetActive(true);
        if (text != null) text.text = info.str;
        reward?.build(info.reward);
    }

    /// <summary>Closes the pop-up on screen and grants its reward; the next one waiting may show at once.</summary>
    public void hide()
    {
        if (actual.Count == 0) return;
        screen?.SetActive(false);
        ScreenPriority.unlockScreen(this);
        var info = actual.Dequeue();
        if (info.process)
        {
            Fly(info.reward);
            info.reward.process(info.map);
            if (info.pending != null && saved.Remove(info.pending)) saveSoon = true;
        }
        info.action?.Invoke();
    }

    void Fly(RewardAttr r)
    {
        var from = reward != null ? (reward.itemImage != null && reward.itemImage.gameObject.activeSelf ? reward.itemImage.transform : reward.transform) : null;
        if (drops == null || from == null || r.count <= 0) return;
        if (r.type is RewardType.Item) drops.playForLoot(1, from, false, r.getSprite(), false);
        else if (EconomyHooks.counter(r.type) is { } to)
        {
            drops.target = to;
            if (drops.dropBase?.image is { } pic) pic.sprite = r.getSprite();
            drops.play(r.count, from, false);
        }
    }

    protected override void LateUpdate()
    {
        if (!saveSoon || !loaded) return;
        saveSoon = false;
        if (SecurePrefs.instance is { } p) p.forceSave();
    }

    // The saved queue ------------------------------------------------------------------------------

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        // The queue belongs to the device's own captain, also while another player's base is visited.
        int old = p.getInt(CountKey, 0, true);
        p.set(CountKey, saved.Count, true);
        for (int i = 0; i < saved.Count; i++)
        {
            var e = saved[i];
            var n = Inv.Str(i);
            p.set("rwt" + n, (int)e.reward.type, true);
            p.set("rwc" + n, e.reward.count, true);
            p.set("rwn" + n, e.reward.itemName, true);
            p.set("rwm" + n, e.mapName, true);
            p.set("rws" + n, e.str, true);
        }
        for (int i = saved.Count; i < old; i++)
            foreach (var k in Keys) p.deleteKey(k + Inv.Str(i), true);
    }

    static readonly string[] Keys = { "rwt", "rwc", "rwn", "rwm", "rws" };

    /// <summary>Reads the rewards left waiting at the last quit and shows them again, oldest first, before any new one.</summary>
    public override void load()
    {
        loaded = true;
        if (SecurePrefs.instance is not { } p) return;
        int count = Math.Clamp(p.getInt(CountKey, 0, true), 0, 10_000);
        var back = new List<Pending>();
        for (int i = 0; i < count; i++)
        {
            var n = Inv.Str(i);
            int type = p.getInt("rwt" + n, 0, true);
            if (type is <= (int)RewardType.None or > (int)RewardType.Event) continue;
            var rw = new RewardAttr((RewardType)type, Math.Max(0, p.getInt("rwc" + n, 0, true)), p.getString("rwn" + n, "", true) ?? "");
            back.Add(new Pending { reward = rw, str = p.getString("rws" + n, "", true) ?? "", mapName = p.getString("rwm" + n, "", true) ?? "" });
        }
        if (back.Count == 0) return;
        Debug.Log("Rewards waiting from the last game: " + Inv.Str(back.Count));
        saved.InsertRange(0, back);
        // A visit shows someone else's base; the captain's own rewards wait for home.
        if (MultiplayerSocial.isView()) return;
        foreach (var e in back)
        {
            if (e.reward.isHide()) { e.reward.process(); saved.Remove(e); saveSoon = true; continue; }
            Queue(new RewardShowInfo { str = e.str.Length > 0 ? e.str : TextLang.get("earned"), reward = e.reward, process = true, pending = e });
        }
    }

    /// <summary>How many rewards wait to be granted (shown or in line).</summary>
    public int waiting => saved.Count;

    /// <summary>How much of one kind (of one item, for items) waits to be granted.</summary>
    public long waitingOf(RewardType type, string itemName = "")
    {
        long n = 0;
        foreach (var e in saved)
            if (e.reward.type == type && (type != RewardType.Item || e.reward.itemName == itemName)) n += e.reward.count;
        return n;
    }
}
