using System.Globalization;
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Online;

/// <summary>
/// The player's own list of live battles (the newest <see cref="limit"/>, saved under "br…" keys)
/// and the list of battles everyone recorded in the cloud, shown newest first, a row per battle;
/// tapping a row plays its replay.
/// </summary>
[RunState]
public sealed class BattleRecordsManager : SaveLoad
{
    public static BattleRecordsManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public Transform? contentArea;
    public BattleRecordItem? itemBase;
    /// <summary>Shown while the list has no row, and the two list buttons, marked for the list shown.</summary>
    public GameObject? emptyNote;
    public SwapButton? localButton, cloudButton;
    public int limit = 10;
    public List<RecordInfo> records = new();
    [NonSerialized] bool reading;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    static SecurePrefs? Prefs => SecurePrefs.instance;

    public void showLocal()
    {
        Mark(true);
        show(records.ToList());
    }

    public void showMultiplayer() => _ = ShowCloud();

    async Task ShowCloud()
    {
        if (reading || MultiplayerSocial.instance is not { } social) return;
        reading = true;
        List<RecordInfo> list;
        try { list = await social.getBattleRecords(); }
        finally { reading = false; }
        if (this == null) return;
        Mark(false);
        show(list);
    }

    void Mark(bool local)
    {
        if (local) { localButton?.select(); cloudButton?.deselect(); }
        else { cloudButton?.select(); localButton?.deselect(); }
    }

    /// <summary>Sorts the list newest first (records less than a second apart keep no set order) and shows a row for each.</summary>
    public void show(List<RecordInfo> list)
    {
        var now = DateTime.Now;
        list.Sort((a, b) => Age(now, a).CompareTo(Age(now, b)));
        screen?.SetActive(true);
        if (contentArea != null && itemBase != null)
        {
            for (int i = contentArea.childCount - 1; i >= 0; i--) DestroyImmediate(contentArea.GetChild(i).gameObject);
            for (int i = 0; i < list.Count; i++)
            {
                var row = Instantiate(itemBase, contentArea, false);
                row.gameObject.name = "Record " + Inv.Str(i);
                row.build(list[i]);
                row.transform.localScale = Vector3.One;
                row.gameObject.SetActive(true);
            }
        }
        emptyNote?.SetActive(list.Count == 0);
    }

    /// <summary>Whole seconds since the record, truncated.</summary>
    static long Age(DateTime now, RecordInfo r) => (long)(now - r.date).TotalSeconds;

    public void hide() => screen?.SetActive(false);

    /// <summary>Keeps a live battle the player fought; past the limit the oldest goes (the first of equal ages).</summary>
    public void addRecord(BattleReplay replay)
    {
        records.Add(new RecordInfo
        {
            date = DateTime.Now,
            player_A = replay.player.playerName ?? "",
            player_B = replay.monster.playerName ?? "",
            duration = replay.getDuration(),
            data = replay.serialize(),
        });
        if (records.Count <= limit) return;
        var now = DateTime.Now;
        int oldest = 0;
        for (int i = 1; i < records.Count; i++)
            if ((now - records[i].date).TotalSeconds > (now - records[oldest].date).TotalSeconds) oldest = i;
        records.RemoveAt(oldest);
    }

    public override void save()
    {
        var p = Prefs;
        if (!loaded || p == null) return;
        p.set("brn=", records.Count, false);
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var at = "br" + Inv.Str(i);
            p.set(at + ".pa=", r.player_A, false);
            p.set(at + ".pb=", r.player_B, false);
            p.set(at + ".dt=", Inv.Str(r.date.ToBinary()), false);
            p.set(at + ".d=", r.duration, false);
            p.set(at, Convert.ToBase64String(r.data), false);
        }
    }

    public override void load()
    {
        var p = Prefs;
        if (p == null) return;
        records = new List<RecordInfo>();
        // A saved count is outside input (a restored or visited blob): every record takes keys of its own.
        int n = Math.Clamp(p.getInt("brn=", 0, false), 0, 1000);
        for (int i = 0; i < n; i++)
        {
            var at = "br" + Inv.Str(i);
            var b64 = p.getString(at, false);
            var data = new byte[b64.Length / 4 * 3 + 3];
            records.Add(new RecordInfo
            {
                player_A = p.getString(at + ".pa=", false),
                player_B = p.getString(at + ".pb=", false),
                date = Date(p.getString(at + ".dt=", false)),
                duration = p.getFloat(at + ".d=", 0, false),
                data = Convert.TryFromBase64String(b64, data, out int len) ? data[..len] : [],
            });
        }
        loaded = true;
    }

    static DateTime Date(string? text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bin)) return DateTime.Now;
        try { return DateTime.FromBinary(bin); }
        catch (ArgumentException) { return DateTime.Now; }
    }
}

/// <summary>One row of the records list: both fighters (the winner in its colour), how long the battle lasted and when.</summary>
[RunState]
public sealed class BattleRecordItem : Behaviour
{
    /// <summary>Shown for what a record cannot tell.</summary>
    public const string Unknown = "\u2014";
    /// <summary>The most of a fighter's name a row shows (names come from other players' records).</summary>
    public const int NameLength = 24;

    /// <summary>A catalogue monster's name in the "Monsters" text table, looked up by its catalogue name; none when the catalogue lacks it.</summary>
    public static Func<string, string?> monsterShowName = null!;

    static BattleRecordItem() => ResetRunState();
    public static void ResetRunState() => monsterShowName = name => Data.EconomyHooks.monster(name) != null ? name : null;

    public Text? player_A, player_B, durationText, dateText;
    public Color winColor = Color.white, normalColor = Color.white;
    [NonSerialized] public RecordInfo? info;
    [NonSerialized] BattleReplay? replay;

    public void build(RecordInfo info)
    {
        this.info = info;
        replay = BattleReplay.deserialize(info.data);
        if (durationText != null) durationText.text = Duration(info.duration);
        if (dateText != null) dateText.text = BattleEventManager.ShortDateTime(info.date);
        if (player_A == null || player_B == null) return;
        if (replay == null)
        {
            // The bytes are no battle this build can read: nothing to show, nothing to play.
            player_A.text = player_B.text = Unknown;
            return;
        }
        player_A.text = Fighter(replay.player);
        player_B.text = replay.monster.isMonster ? MonsterName(replay.monster.monsterName) : Fighter(replay.monster);
        player_A.color = replay.winner == BattleReplay.Won ? winColor : normalColor;
        player_B.color = replay.winner == BattleReplay.Lost ? winColor : normalColor;
    }

    static string Fighter(BattleEntityInfo f) => Capped(f.playerName ?? "") + " lv" + Inv.Str(f.level);

    static string MonsterName(string? name) =>
        !string.IsNullOrEmpty(name) && monsterShowName(name) is { } key ? Capped(TextLang.get("Monsters", ',', key)) : Unknown;

    public static string Capped(string s) => s.Length > NameLength ? s[..NameLength] : s;

    /// <summary>Whole minutes, a colon, whole seconds of the minute, without padding: 75.4 s is "1:15", 65 s "1:5".</summary>
    public static string Duration(float seconds)
    {
        int s = float.IsFinite(seconds) && seconds > 0 ? (int)Math.Min(seconds, int.MaxValue) : 0;
        return Inv.Str(s / 60) + ":" + Inv.Str(s % 60);
    }

    /// <summary>Plays the battle back; a row without a readable replay does nothing.</summary>
    public void press()
    {
        if (info == null || BattleReplay.deserialize(info.data) is not { } r) return;
        BattleRecordsManager.instance?.hide();
        if (r.needsUpdate())
        {
            MsgManager.showError(TextLang.get("update_app"));
            return;
        }
        LiveBattleHooks.replayHunt(r);
    }
}
