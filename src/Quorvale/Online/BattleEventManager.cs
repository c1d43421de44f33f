using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Online;

/// <summary>One rung of an event's ladder: the points that reach it and the reward it pays, with the reward text it was read from.</summary>
public sealed record BattleEventReward(int points, RewardAttr reward, string text);

/// <summary>A battle event as the cloud published it, or as the player joined it.</summary>
public sealed class BattleEventInfo
{
    /// <summary>Event battles allowed a day.</summary>
    public int dayBattles = BattleEventManager.DefaultDayBattles;
    public string name = "";
    /// <summary>When the event ends, on this device's clock.</summary>
    public DateTime expireDate;
    public Color color = Color.white;
    public List<BattleEventReward> rewards = new();
}

/// <summary>
/// The time-limited PVP event the cloud publishes: its screen with the title, the end and the
/// ladder of rewards by event points; joining it; a daily allowance of event battles, counted in
/// 24-hour days back from the end; event points that pay each rung once, in ladder order; and the
/// event's end by itself. Saved under "be…" keys; a rung keeps its whole reward text, so a reward of
/// any kind pays the same after a restart.
/// </summary>
[RunState]
public sealed class BattleEventManager : SaveLoad
{
    public const int DefaultDayBattles = 10, MaxRows = 999;
    public const string Location = "BattleEvent/.json";

    public static BattleEventManager? instance;
    /// <summary>The device's clock (tests give their own).</summary>
    public static Func<DateTime> now = null!;

    static BattleEventManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        now = () => DateTime.Now;
    }

    public GameObject? screen;
    public Image? titleImage;
    public Text? titleText, pointsText, battlesText, expireText;
    public BattleEventRewardItem? baseItem;
    public Transform? rewardsView;
    public GameObject? enterButton, battleButton, exitButton;

    public int points;
    /// <summary>Event battles used in the current event day.</summary>
    public int usedToday;
    /// <summary>The whole number of days left at the last daily reset.</summary>
    public int lastBattleDay;
    /// <summary>The joined event, or none.</summary>
    public BattleEventInfo? actual;
    /// <summary>The event last read from the cloud.</summary>
    public BattleEventInfo? cloud;
    [NonSerialized] Action<bool>? enterAction;
    [NonSerialized] bool reading;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    static SecurePrefs? Prefs => SecurePrefs.instance;
    static bool Debugging => Globals.instance?.debug ?? false;

    // Opening the screen -------------------------------------------------------------------------

    public void show() => show(null);

    /// <summary>Opens the screen on the joined event, else on the cloud's; <paramref name="callback"/> is answered by the buttons.</summary>
    public void show(Action<bool>? callback)
    {
        enterAction = callback;
        if (actual != null)
        {
            _show(actual);
            enterButton?.SetActive(false);
            battleButton?.SetActive(true);
            exitButton?.SetActive(Debugging);
            return;
        }
        _ = ShowCloud();
    }

    async Task ShowCloud()
    {
        if (reading) return;
        reading = true;
        try { cloud = await getCloudEvent(); }
        finally { reading = false; }
        if (this == null) return;
        if (cloud == null)
        {
            MsgManager.showError(TextLang.get("no_battle_event"));
            Answer(false);
            return;
        }
        _show(cloud);
        enterButton?.SetActive(true);
        battleButton?.SetActive(false);
        exitButton?.SetActive(false);
    }

    /// <summary>Joined: answers true at once. Otherwise the screen opens on the cloud's event and its buttons answer.</summary>
    public void getEvent(Action<bool> callback)
    {
        if (actual != null) callback(true);
        else show(callback);
    }

    public void _show(BattleEventInfo info)
    {
        screen?.SetActive(true);
        int k = getActualReward(info);
        if (titleImage != null) titleImage.color = info.color;
        if (titleText != null) titleText.text = info.name;
        if (pointsText != null) pointsText.text = Inv.Str(points);
        if (battlesText != null) battlesText.text = Inv.Str(battlesLeft());
        if (expireText != null) expireText.text = TextLang.get("util") + " " + ShortDateTime(info.expireDate);
        if (rewardsView == null || baseItem == null) return;
        for (int n = 0; rewardsView.childCount > 0 && n < MaxRows; n++) DestroyImmediate(rewardsView.GetChild(0).gameObject);
        for (int i = 0; i < info.rewards.Count; i++)
        {
            var row = Instantiate(baseItem, rewardsView, false);
            row.gameObject.name = "Reward " + Inv.Str(i);
            row.build(info.rewards[i], i < k, i == k);
            row.gameObject.SetActive(true);
        }
    }

    /// <summary>The short date and short time of the game's language.</summary>
    public static string ShortDateTime(DateTime d)
    {
        var culture = CultureInfo.GetCultureInfo(Localization.currentLanguage);
        return d.ToString("d", culture) + " " + d.ToString("t", culture);
    }

    // The buttons --------------------------------------------------------------------------------

    public void enterEvent()
    {
        hide();
        if (cloud == null) return;
        points = 0;
        usedToday = 0;
        actual = cloud;
        lastBattleDay = (int)Math.Floor(getDays());
        Answer(true);
    }

    public void battle()
    {
        hide();
        MultiplayerBattleManager.instance?.StartBattle(true, 0);
    }

    public void cancel()
    {
        hide();
        Answer(false);
    }

    public void exitEvent()
    {
        hide();
        points = 0;
        actual = null;
        Answer(true);
    }

    public void hide() => screen?.SetActive(false);

    void Answer(bool ok)
    {
        var a = enterAction;
        enterAction = null;
        a?.Invoke(ok);
    }

    // The event's state --------------------------------------------------------------------------

    public bool hasBattles() => actual != null && actual.dayBattles - usedToday > 0;

    public int battlesLeft() => actual == null ? 0 : actual.dayBattles - usedToday;

    /// <summary>Counts one event battle of today.</summary>
    public void startBattleEvent()
    {
        usedToday++;
        Debug.Log("day battles: " + Inv.Str(usedToday));
    }

    /// <summary>The first rung the current points do not reach (the rung count when they reach them all).</summary>
    public int getActualReward(BattleEventInfo? info)
    {
        if (info == null) return 0;
        for (int i = 0; i < info.rewards.Count; i++)
            if (info.rewards[i].points > points) return i;
        return info.rewards.Count;
    }

    /// <summary>Adds event points and pays, in ladder order, every rung they reach now; without a joined event nothing happens.</summary>
    public void addPoints(int p)
    {
        if (actual == null)
        {
            Debug.Log("No battle event joined: " + Inv.Str(p) + " event points");
            return;
        }
        int k = getActualReward(actual);
        points += p;
        for (int i = k; i < actual.rewards.Count && points >= actual.rewards[i].points; i++)
            RewardScreen.show(actual.rewards[i].reward, true);
    }

    /// <summary>Days left of the joined event, fractional; 0 when none is joined.</summary>
    public double getDays() => actual == null ? 0 : (actual.expireDate - now()).TotalDays;

    public static DateTime addDays(long days) => now().AddDays(days);

    // Reading the cloud's event ------------------------------------------------------------------

    /// <summary>The cloud's event, or none when the read fails, the place is empty or the event is off.</summary>
    public static async Task<BattleEventInfo?> getCloudEvent() => parse(await MultiplayerSocial.getData(Location), Debugging);

    /// <summary>Builds an event from its record; a rung that cannot be read is left out with a log line.</summary>
    public static BattleEventInfo? parse(JsonNode? node, bool debug)
    {
        if (node is not JsonObject o) return null;
        if (!(Bool(o["enable"]) ?? false) && !debug) return null;
        var info = new BattleEventInfo
        {
            expireDate = addDays(Long(o["days"]) ?? 0),
            dayBattles = Long(o["day_battles"]) is long d ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : DefaultDayBattles,
            name = Str(o["name"]) ?? "",
            color = HtmlColor.Parse(Str(o["color"])),
        };
        long count = Math.Min(Long(o["rewards"]) ?? 0, MaxRows);
        for (int i = 0; i < count; i++)
        {
            try { info.rewards.Add(Row(o["reward_" + Inv.Str(i)])); }
            catch (FormatException e) { Debug.Log("reward_" + Inv.Str(i) + ": " + e.Message); }
        }
        return info;
    }

    static BattleEventReward Row(JsonNode? node)
    {
        if (node is not JsonObject row) throw new FormatException("the row is missing or not an object");
        var threshold = Long(row["points"]) ?? throw new FormatException("\"points\" is not a whole number");
        var text = (Str(row["type"]) ?? throw new FormatException("\"type\" is not a text")) + "=" + (Str(row["item"]) ?? throw new FormatException("\"item\" is not a text"));
        var reward = RewardAttr.build(text);
        if (reward.type == RewardType.None) throw new FormatException($"\"{text}\" is not a reward");
        return new BattleEventReward((int)Math.Clamp(threshold, int.MinValue, int.MaxValue), reward, text);
    }

    /// <summary>The rules a published event keeps, so a mistake in one is named by field instead of a rung quietly missing.</summary>
    public static void CheckRecord(IReadOnlyDictionary<string, JsonElement> e, Engine.Content.EntryCheck c, Engine.Content.Table<ItemInfo> items)
    {
        JsonElement Field(string name, JsonValueKind want, bool required)
        {
            if (!e.TryGetValue(name, out var v)) { if (required) c.Fail(name, "must be given"); return default; }
            bool fits = want == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == want;
            if (!fits) c.Fail(name, $"expected {(want == JsonValueKind.True ? "true or false" : want == JsonValueKind.Number ? "a whole number" : "a text")}, found {Engine.Content.JsonShape.Found(v)}");
            return fits ? v : default;
        }
        bool Whole(JsonElement v, out long n) { n = 0; return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out n); }
        Field("enable", JsonValueKind.True, true);
        if (Whole(Field("days", JsonValueKind.Number, true), out var days)) c.Range("days", days, 0, 365);
        if (e.TryGetValue("day_battles", out var db) && db.ValueKind != JsonValueKind.Null && Whole(Field("day_battles", JsonValueKind.Number, false), out var allowance))
            c.Range("day_battles", allowance, 0, 1000);
        if (Field("name", JsonValueKind.String, true) is { ValueKind: JsonValueKind.String } name && name.GetString()!.Length == 0) c.Fail("name", "an event needs a title");
        if (Field("color", JsonValueKind.String, true) is { ValueKind: JsonValueKind.String } color && !HtmlColor.TryParse(color.GetString(), out _))
            c.Fail("color", $"\"{color.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        long rows = 0;
        if (Whole(Field("rewards", JsonValueKind.Number, true), out rows)) c.Range("rewards", rows, 0, MaxRows);
        long before = long.MinValue;
        foreach (var (key, v) in e)
        {
            if (key is "enable" or "days" or "day_battles" or "name" or "color" or "rewards") continue;
            if (!key.StartsWith("reward_", StringComparison.Ordinal) || !int.TryParse(key["reward_".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var i) || i >= rows)
                c.Fail(key, "is not a field of a battle event (enable, days, day_battles, name, color, rewards, reward_0 to reward_" + Inv.Str(Math.Max(0, rows - 1)) + ")");
        }
        for (int i = 0; i < rows && i < MaxRows; i++)
        {
            var at = "reward_" + Inv.Str(i);
            if (!e.TryGetValue(at, out var row) || row.ValueKind != JsonValueKind.Object) { c.Fail(at, "must be an object with points, type and item"); continue; }
            if (!row.TryGetProperty("points", out var p) || !p.TryGetInt64(out var points)) c.Fail(at + ".points", "expected a whole number");
            else if (points < before) c.Fail(at + ".points", "the ladder's thresholds go up, rung after rung");
            else before = points;
            if (!row.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || !row.TryGetProperty("item", out var it) || it.ValueKind != JsonValueKind.String)
            { c.Fail(at, "needs \"type\" and \"item\" as texts"); continue; }
            var text = t.GetString() + "=" + it.GetString();
            var reward = RewardAttr.build(text);
            if (reward.type == RewardType.None) c.Fail(at, $"\"{text}\" is not a reward");
            else if (reward.type == RewardType.Item) c.Ref(at + ".type", reward.itemName, items);
        }
    }

    static bool? Bool(JsonNode? n) => n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;
    /// <summary>A whole number however the value holds it (7, 7.0); none for anything else.</summary>
    static long? Long(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && x == Math.Floor(x) && Math.Abs(x) < 9e15 ? (long)x : null;
    static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    // Each frame ---------------------------------------------------------------------------------

    public override void tickAutosave()
    {
        base.tickAutosave();
        // A visited player's event is only shown, never run.
        if (actual == null || MultiplayerSocial.isView()) return;
        double d = getDays();
        if (d < 0)
        {
            MsgManager.show(TextLang.get("battle_event_end"), MsgMode.Msg);
            points = 0;
            usedToday = 0;
            actual = null;
        }
        else if (d < lastBattleDay)
        {
            usedToday = 0;
            lastBattleDay = (int)Math.Floor(d);
            Debug.Log("reset day battles: " + Inv.Str(d));
        }
    }

    // Saving ---------------------------------------------------------------------------------------

    public override void save()
    {
        var p = Prefs;
        if (!loaded || p == null) return;
        p.set("bep=", points, false);
        p.set("be=", actual != null ? 1 : 0, false);
        if (actual == null) return;
        p.set("ben=", actual.name, false);
        p.set("becr=", actual.color.r, false);
        p.set("becg=", actual.color.g, false);
        p.set("becb=", actual.color.b, false);
        p.set("bedb=", actual.dayBattles, false);
        p.set("bern=", actual.rewards.Count, false);
        for (int i = 0; i < actual.rewards.Count; i++)
        {
            var r = actual.rewards[i];
            var at = "ber" + Inv.Str(i);
            p.set(at + ".p=", r.points, false);
            p.set(at + ".c=", r.reward.count, false);
            p.set(at + ".n=", r.reward.itemName, false);
            // The whole text: name and count alone cannot say credits from coins.
            p.set(at + ".t=", r.text, false);
        }
        p.set("bee=", Inv.Str(actual.expireDate.ToBinary()), false);
        p.set("beb=", usedToday, false);
        p.set("bel=", lastBattleDay, false);
    }

    public override void load()
    {
        var p = Prefs;
        if (p == null) return;
        points = p.getInt("bep=", 0, false);
        actual = null;
        if (p.getInt("be=", 0, false) == 1)
        {
            var e = new BattleEventInfo
            {
                name = p.getString("ben=", false),
                color = new Color(p.getFloat("becr=", 0, false), p.getFloat("becg=", 0, false), p.getFloat("becb=", 0, false), 1),
                dayBattles = p.getInt("bedb=", DefaultDayBattles, false),
            };
            int rows = Math.Clamp(p.getInt("bern=", 0, false), 0, MaxRows);
            for (int i = 0; i < rows; i++)
            {
                var at = "ber" + Inv.Str(i);
                // Rungs saved before the whole text was kept rebuild their reward from the item's name and count.
                var text = p.hasKey(at + ".t=", false) ? p.getString(at + ".t=", false)
                    : p.getString(at + ".n=", false) + "=" + Inv.Str(p.getInt(at + ".c=", 1, false));
                e.rewards.Add(new BattleEventReward(p.getInt(at + ".p=", 0, false), RewardAttr.build(text), text));
            }
            e.expireDate = long.TryParse(p.getString("bee=", false), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bin) ? FromBinary(bin) : now();
            usedToday = p.getInt("beb=", 0, false);
            lastBattleDay = p.getInt("bel=", 0, false);
            actual = e;
        }
        loaded = true;
    }

    static DateTime FromBinary(long bin)
    {
        try { return DateTime.FromBinary(bin); }
        catch (ArgumentException) { return now(); }
    }
}

/// <summary>One rung of the event's ladder: its threshold, whether it is won or next, and its reward.</summary>
public sealed class BattleEventRewardItem : Behaviour
{
    public Text? pointsText, pointsStrText, text;
    public Reward? reward;
    public Color normalColor = Color.white, nextColor = Color.white;
    public BlackWhiteGroup? blackWhite;

    public void build(BattleEventReward er, bool isObtained, bool isNext)
    {
        if (isObtained) blackWhite?.set(); else blackWhite?.reset();
        var c = isNext ? nextColor : normalColor;
        foreach (var t in new[] { pointsStrText, pointsText, text }) if (t != null) t.color = c;
        if (pointsText != null) pointsText.text = Inv.Str(er.points);
        if (text != null)
        {
            text.gameObject.SetActive(isObtained || isNext);
            text.text = TextLang.get(isObtained ? "obtained" : "next");
        }
        reward?.build(er.reward);
    }
}

/// <summary>Colours written as on the web: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA".</summary>
public static class HtmlColor
{
    /// <summary>The colour a text that is none of those gives.</summary>
    public static readonly Color Failure = Color.white;

    public static bool TryParse(string? s, out Color c)
    {
        c = Failure;
        if (s is null || s.Length < 4 || s[0] != '#') return false;
        var hex = s.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryParse("#" + new string(wide), out c);
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Parse(string? s) => TryParse(s, out var c) ? c : Failure;
}
