using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Visual;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>One day of the login calendar.</summary>
public struct DailyReward
{
    public RewardAttr reward;
}

/// <summary>
/// The login calendar: on a new calendar day the calendar opens on the next day to claim; claiming
/// queues that day's reward (granted when its pop-up closes) and moves on, starting over after the
/// last day with the reward list read again. Idle during a visit and until the tutorial is done.
/// </summary>
[RunState]
public sealed class DailyRewardManager : SaveLoad
{
    public const string DayKey = "rd=", DateKey = "rdd=", CountKey = "drn=";
    /// <summary>The most days a saved calendar may claim to hold (a damaged count must not make the load run on).</summary>
    public const int MaxDays = 1000;

    public static DailyRewardManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public DailyRewardItem? baseItem;
    public Transform? view;
    public ScrollRect? scroll;
    /// <summary>The cycle's rewards, one reward text per day, separated by ';'.</summary>
    public string rewards = "";
    public readonly List<DailyReward> days = new();
    /// <summary>The next day to claim.</summary>
    public int day;
    /// <summary>When the last reward was claimed (local time).</summary>
    public DateTime date;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        base.Update();
        if (MultiplayerSocial.isView() || !TutorialManager.isFinish() || !loaded) return;
        if (isNewDay(Globals.now(), date) && !(screen?.activeSelf ?? false)) show();
    }

    /// <summary>
    /// Whether a claim at <paramref name="last"/> leaves a reward open at <paramref name="now"/>: the
    /// whole calendar date differs, so a return on the same day of a later month counts too.
    /// </summary>
    public static bool isNewDay(DateTime now, DateTime last) => now.Date != last.Date;

    public void show()
    {
        screen?.SetActive(true);
        if (days.Count == 0) Parse();
        if (day >= days.Count) day = 0;
        if (view != null && baseItem != null)
        {
            for (int i = view.childCount - 1, n = 0; i >= 0 && n < 999; i--, n++)
            {
                var c = view.GetChild(i).gameObject;
                if (c == baseItem.gameObject) continue;
                c.SetActive(false);
                Destroy(c);
            }
            for (int i = 0; i < days.Count; i++)
            {
                var cell = Instantiate(baseItem, view, false);
                cell.gameObject.SetActive(true);
                cell.build(i, days[i].reward, i < day);
                cell.today?.SetActive(i == day);
            }
        }
        Canvas.ForceUpdateCanvases();
        if (scroll != null && days.Count > 0)
        {
            scroll.horizontalNormalizedPosition = days.Count > 1 ? (float)day / (days.Count - 1) : 0;
            scroll.verticalNormalizedPosition = 0;
        }
    }

    void Parse()
    {
        days.Clear();
        if (rewards.Length == 0) return;
        foreach (var text in rewards.Split(';')) days.Add(new DailyReward { reward = RewardAttr.build(text) });
    }

    /// <summary>
    /// Claims the day shown: its reward is queued (granted when its pop-up closes), and only then does
    /// the calendar move on; a reward that cannot be queued leaves the day to be claimed again.
    /// </summary>
    public void take()
    {
        screen?.SetActive(false);
        if (days.Count > 0)
        {
            if (day >= days.Count) day = 0;
            try { RewardScreen.show(days[day].reward, true); }
            catch (Exception e)
            {
                Debug.LogError("Daily reward of day " + Inv.Str(day + 1) + " not queued: " + e.Message);
                return;
            }
            if (day < days.Count - 1) day++;
            else
            {
                // An edited reward list takes effect from the next cycle.
                days.Clear();
                day = 0;
            }
        }
        date = Globals.now();
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(DayKey, day, false);
        p.set(DateKey, Inv.Str(date.ToBinary()), false);
        p.set(CountKey, days.Count, false);
        for (int i = 0; i < days.Count; i++)
        {
            var n = Inv.Str(i);
            var r = days[i].reward;
            p.set("dr" + n + ".t=", (int)r.type, false);
            p.set("dr" + n + ".n=", r.itemName, false);
            p.set("dr" + n + ".c=", r.count, false);
        }
    }

    public override void load()
    {
        loaded = true;
        var p = SecurePrefs.instance;
        day = Math.Max(0, p?.getInt(DayKey, 0, false) ?? 0);
        date = Globals.now();
        if (Inv.TryLong(p?.getString(DateKey, "", false) ?? "", out long bin))
        {
            try { date = DateTime.FromBinary(bin); }
            catch (ArgumentException) { Debug.LogWarning("Daily reward: the saved date does not read; today counts as claimed"); }
        }
        days.Clear();
        int count = Math.Clamp(p?.getInt(CountKey, 0, false) ?? 0, 0, MaxDays);
        for (int i = 0; i < count; i++)
        {
            var n = Inv.Str(i);
            int type = p!.getInt("dr" + n + ".t=", 0, false);
            if (type < 0 || type > (int)RewardType.Event) type = 0;
            var r = new RewardAttr((RewardType)type, Math.Max(0, p.getInt("dr" + n + ".c=", 0, false)), p.getString("dr" + n + ".n=", "", false) ?? "");
            days.Add(new DailyReward { reward = r });
        }
    }
}

/// <summary>One cell of the calendar: "Day N", the reward, greyed once claimed.</summary>
public sealed class DailyRewardItem : Behaviour
{
    public Text? dayText;
    public BlackWhiteGroup? blackWhite;
    public Reward? reward;
    /// <summary>Marks the day the next claim takes.</summary>
    public GameObject? today;

    public void build(int i, RewardAttr r, bool isNext)
    {
        if (dayText != null) dayText.text = TextLang.get("day") + " " + Inv.Str(i + 1);
        reward?.build(r);
        if (blackWhite == null) return;
        if (isNext) blackWhite.set(); else blackWhite.reset();
    }
}
