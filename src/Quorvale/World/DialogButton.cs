using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>
/// A quest giver's marker on its map: the figure while the giver is present, the indicator while it
/// has something to offer and may be tapped (its collider follows the indicator), and the finished
/// look once its chain is done. A tap starts the battle a storm mission calls, or opens the dialog
/// on the mission or on the shop.
/// </summary>
public sealed class DialogButton : Behaviour, IIntroMarker
{
    public GameObject? view, dialogNew, unfinishedObj, finishedObj;
    public Transform? center;
    public string id = "";

    [NonSerialized] TileObject? tile;
    [NonSerialized] bool shownState, clickState, stateKnown;
    /// <summary>The tap collider the state was last applied to (the tile object builds it once its pictures are in).</summary>
    [NonSerialized] GameObject? collider;

    public NPC? getNPC() => NPCS.get(id);

    public Vector2 centerPoint()
    {
        var p = (center != null ? center : transform).position;
        return new Vector2(p.X, p.Y);
    }

    protected override void Start() => (GetComponentInParent<Map>(true) ?? Maps.getMap())?.addNPC(this);

    protected override void OnEnable()
    {
        stateKnown = false;
        refresh();
    }

    protected override void Update() => refresh();

    /// <summary>Whether a tap may reach the marker now.</summary>
    public bool clickable()
    {
        if (getNPC() is not { } npc) return false;
        bool offers = npc.active && (npc.anyMission() || npc.hasShop()) && TutorialManager.isFinish() && areaOpen();
        // On the storm world a mission the battle must end shows the giver, yet it cannot be talked to.
        if (offers && Maps.getMap() is { section: MonsterSection.StormWorld } && npc.getMission() is { } m && m.otherMissionSettings.forceEndMission) return false;
        return offers;
    }

    TileObject? Tile() => tile != null ? tile : tile = GetComponentInParent<TileObject>(true);

    bool areaOpen()
    {
        var map = Maps.getMap();
        return map == null || Tile() is not { } t || map.areaUnlocked(t.i, t.j);
    }

    /// <summary>The figure, the indicator and the collider as the giver's state has them; only what changed is touched.</summary>
    public void refresh()
    {
        var npc = getNPC();
        bool shown = npc?.active == true, click = clickable();
        if (!stateKnown || shown != shownState)
        {
            view?.SetActive(shown);
            shownState = shown;
        }
        var coll = Tile() is { } t && (uint)t.rotation < (uint)t.rotations.Length ? t.rotations[t.rotation].o?.clickColl : null;
        if (!stateKnown || click != clickState || coll != collider)
        {
            dialogNew?.SetActive(click);
            if (coll != null)
                foreach (var c in coll.GetComponents<Collider2D>()) c.enabled = click;
            collider = coll;
            clickState = click;
        }
        stateKnown = true;
        if (npc != null && npc.isFinished() && finishedObj != null && !finishedObj.activeSelf)
        {
            finishedObj.SetActive(true);
            unfinishedObj?.SetActive(false);
        }
    }

    public void OnClick()
    {
        if (getNPC() is not { } npc || !clickable()) return;
        var m = npc.getMission();
        if (m != null && m.battleSettings is { callBattle: true, enemyName.Length: > 0 } b)
        {
            Map.tmpNpc = b.npcsToDisable.ToArray();
            WorldHooks.startHunt(b.enemyName, null);
        }
        else if (m != null) MissionScreen.show(this, false, false, null);
        else if (npc.hasShop()) MissionScreen.show(this, false, true, null);
    }

    public bool hasIntro() => getNPC() is { introText.Length: > 0 };

    /// <summary>Tells the giver's introduction; <paramref name="done"/> runs once the panel closes.</summary>
    public void showIntro(Action done)
    {
        if (MissionScreen.m == null || getNPC() == null) { done(); return; }
        MissionScreen.show(this, true, false, done);
    }
}
