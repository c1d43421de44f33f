using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.World;

/// <summary>
/// The map's boss: its figure stands once the boss's area is open and until it is beaten. A tap glides
/// the camera to it and opens the boss panel; paying what the boss asks (or a rewarded video) starts
/// the fight. A win records the defeat, which opens the next map, announces it and saves at once.
/// </summary>
public sealed class Boss : Behaviour, IMapBoss
{
    public const string DefeatedKey = "boss_defeated", DefeatedEndKey = "boss_defeated_end";
    /// <summary>Every boss named with this stands for one boss in the record of defeats.</summary>
    public const string StormBoss = "RarorirurBoss";

    /// <summary>The figure; it carries the collider taps reach, so a hidden boss cannot be tapped.</summary>
    public GameObject? boss;
    public Transform? center;

    /// <summary>Battles fought from this boss that have ended (tests and the save count on one save each).</summary>
    [NonSerialized] public int battlesEnded;

    Vector2 IMapBoss.center => centerPoint();

    public Vector2 centerPoint()
    {
        var p = (center != null ? center : transform).position;
        return new Vector2(p.X, p.Y);
    }

    protected override void Start()
    {
        var map = GetComponentInParent<Map>(true) ?? Maps.getMap();
        map?.setBoss(this);
        BossChoice.apply();
        var v = Maps.get();
        boss?.SetActive(v != null && v.areaUnlocked >= v.bossArea && !Bosses.isDefeated(v.bossName));
    }

    /// <summary>Brings the figure out (the unlock of the boss's area).</summary>
    public void show() => boss?.SetActive(true);

    public bool isShown() => boss != null && boss.activeSelf;

    public void OnClick()
    {
        BossChoice.apply();
        BossScreen.show(this, battle);
    }

    /// <summary>The developers' shortcut to the fight.</summary>
    public void forceBattle() => battle();

    /// <summary>Fights the map's boss; the outcome is saved at once, won or lost.</summary>
    public void battle()
    {
        if (Maps.get() is not { } v) return;
        bool started = WorldHooks.startHunt(v.bossName, win =>
        {
            if (win) Won(v);
            battlesEnded++;
            SecurePrefs.instance?.forceSave();
        });
        if (!started) Debug.Log("The boss battle against " + v.bossName + " did not start");
    }

    void Won(MapValues v)
    {
        var b = MonsterAttrs.get(v.bossName);
        boss?.SetActive(false);
        // A hidden boss cannot be tapped: its collider is made again without the figure.
        GetComponentInChildren<Tiles.TileObjectRotation>()?.rebuildColl();
        if (v.bossName.Contains(StormBoss, StringComparison.Ordinal)) v.bossName = StormBoss;
        Bosses.defeat(v.bossName);
        if (Maps.getMap() is { } map) map.values.bossName = v.bossName;
        var text = defeatText(b, v);
        if (text.Length == 0) return;
        MsgManager.show(text, MsgMode.Msg);
        WorldHooks.forceReview();
    }

    /// <summary>What a beaten boss announces: its name and the map it opens, the end of the storm, or nothing for a guardian.</summary>
    public static string defeatText(MonsterValues? b, MapValues v)
    {
        if (b == null) return "";
        string name = b.getShowName();
        switch (b.unlockTxtMsg)
        {
            case MonsterValues.UnlockTxtMsg.NORMAL_MSG:
                var next = Maps.getNext(v.name);
                return Inv.Format(TextLang.get(DefeatedKey), name, next?.displayName() ?? "");
            case MonsterValues.UnlockTxtMsg.STORM_WORLD_STRENGHT_BOSS:
                return Inv.Format(TextLang.get(DefeatedEndKey), name, "");
            default:
                return "";
        }
    }
}

/// <summary>
/// The boss of a map whose boss follows the storm quest: the left pillar's boss when the first pillar
/// giver's chain was ended, the right one's when the second's was (the right wins when both were).
/// The choice is read again from the givers' saved chains whenever it matters, so a restart keeps it.
/// </summary>
public static class BossChoice
{
    /// <summary>The boss a map stands with, given the pillar givers' chains; the authored boss while neither fell.</summary>
    public static string chosen(MapValues v, string authored)
    {
        var preset = v.changeBossSettings;
        if (preset.changeBossMapPreset != ChangeBossMapPreset.STORM_WORLD_2) return authored;
        var n = authored;
        var ids = preset.stormWorldMapPreset.npcsToCheckDestroy;
        for (int k = 0; k < ids.Length && k < 2; k++)
            if (NPCS.get(ids[k]) is { } npc && npc.isDestroyed())
                n = k == 0 ? preset.stormWorldMapPreset.bossToSpawnIfDestroyLeftPillar : preset.stormWorldMapPreset.bossToSpawnIfDestroyRightPillar;
        return n;
    }

    /// <summary>Sets the boss of every map with a boss preset from the givers' chains (the registry's entry and the open map's copy).</summary>
    public static void apply()
    {
        if (Maps.instance is not { } maps) return;
        foreach (var v in maps.mapsAttrs)
        {
            if (v.changeBossSettings.changeBossMapPreset == ChangeBossMapPreset.NONE) continue;
            var authored = GameContent.WorldMaps.TryGet(v.name, out var row) ? row.BossName : v.bossName;
            var n = chosen(v, authored);
            if (n.Contains(Boss.StormBoss, StringComparison.Ordinal) && Bosses.isDefeated(Boss.StormBoss)) n = Boss.StormBoss;
            v.bossName = n;
            if (Maps.getMap() is { } map && map.values.name == v.name) map.values.bossName = n;
        }
    }
}

/// <summary>The host of the boss panel: the camera glides to the boss, the panel opens, the camera stays until it closes.</summary>
[RunState]
public sealed class BossScreen : Behaviour
{
    public static BossScreen? m;
    public static void ResetRunState() => m = null;

    public DialogBoss? dialog;
    public GameObject? screen;
    public bool active;

    protected override void Awake() => m = this;

    protected override void OnDestroy()
    {
        if (m == this) m = null;
    }


    public static void show(Boss b, Action action)
    {
        if (m == null) return;
        var host = m;
        CameraGlide.to(b.centerPoint(), () => host.open(action));
    }

    public void open(Action action)
    {
        if (screen == null || dialog == null) return;
        screen.SetActive(true);
        active = true;
        dialog.gameObject.SetActive(true);
        dialog.build(action);
        dialog.show();
    }

    public static void hide() => m?.screen?.SetActive(false);

    protected override void Update()
    {
        if (!active || screen == null || screen.activeSelf) return;
        active = false;
        MainCamera.unlockMove();
    }
}

/// <summary>
/// The boss panel: the boss's portrait and name, what it asks before it fights (the map's boss
/// mission) with the player's progress, and the ways to the fight: paying what it asks, or a rewarded
/// video while one is ready.
/// </summary>
public sealed class DialogBoss : Behaviour
{
    public const string VideoWaitKey = "video_wait";

    public Image? image;
    public Text? nameText;
    public Transform? taskRequiresView;
    public GameObject? missionNormalView, missionEndView, videoButton, completeButtonTest;
    public MissionRequire? missionBase;

    [NonSerialized] public MissionAttrs? m;
    [NonSerialized] public Action? action;
    bool videoShown;

    protected override void OnEnable() => MapScreen.hideButtons();
    protected override void OnDisable() => MapScreen.showButtons();

    /// <summary>A fresh mission asking what the map's boss asks; it has no name, story or rewards.</summary>
    public static MissionAttrs bossMission() => new() { mission = Maps.get()?.bossMission ?? "" };

    public void build(Action fight)
    {
        var v = Maps.get();
        var b = MonsterAttrs.get(v?.bossName);
        if (image != null) image.sprite = b?.sprite;
        if (nameText != null) nameText.text = b?.getShowName() ?? "";
        m = bossMission();
        // Rows of an earlier boss never stay: a boss that asks nothing shows none.
        DialogNPC.Clear(taskRequiresView, missionBase);
        if (missionBase != null && taskRequiresView != null)
            foreach (var r in m.missionAttrs.requires)
            {
                var row = Instantiate(missionBase, taskRequiresView, false);
                row.transform.localScale = Vector3.One;
                row.gameObject.SetActive(true);
                row.set(r);
            }
        completeButtonTest?.SetActive(DialogNPC.testerSwitch());
        action = fight;
    }

    public void show()
    {
        bool done = m?.valid() ?? true;
        missionNormalView?.SetActive(!done);
        missionEndView?.SetActive(done);
        RefreshVideo(true);
    }

    protected override void Update() => RefreshVideo(false);

    void RefreshVideo(bool force)
    {
        bool loaded = AdsManager.adLoaded(AdType.Rewarded);
        if (!force && loaded == videoShown) return;
        videoShown = loaded;
        videoButton?.SetActive(loaded);
    }

    /// <summary>Pays what the boss asks and fights.</summary>
    public void complete()
    {
        bossMission().process();
        var fight = action;
        BossScreen.hide();
        fight?.Invoke();
    }

    /// <summary>The tester's button: fights without paying.</summary>
    public void completeTest()
    {
        var fight = action;
        BossScreen.hide();
        fight?.Invoke();
    }

    /// <summary>A rewarded video in place of the payment; one that ends without its reward closes the panel and starts nothing.</summary>
    public void video()
    {
        if (!AdsManager.adLoaded(AdType.Rewarded))
        {
            MsgManager.showError(TextLang.get(VideoWaitKey));
            return;
        }
        AdsManager.Show(AdType.Rewarded, rewarded =>
        {
            if (rewarded) adsComplete();
            else BossScreen.hide();
        });
    }

    public void adsComplete()
    {
        Analytics.LogEvent("Ads", "Boss", 1);
        var fight = action;
        BossScreen.hide();
        fight?.Invoke();
    }

    public void end() => BossScreen.hide();
    public void hide() => BossScreen.hide();
}
