using Quorvale.Battle;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Tiles;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>
/// The arena map's generator: red markers start live battles, gold ones (on the arena's battle-event
/// part) start event battles, and each lost battle another captain announces leaves a skull for a
/// while, which replays that battle when tapped.
/// </summary>
[RunState]
public sealed class PVPArena : MonsterJumpGenerator
{
    public static PVPArena? instance;
    public static void ResetRunState() => instance = null;

    public TileObject? pvpRed, pvpGold, skull;
    /// <summary>The cells of the battle-event part of the arena; none: the arena has no such part.</summary>
    public CellArea? battleEventArea;
    public int maxSkulls = 24;
    [NonSerialized] public readonly List<PVPSkull> skulls = new();
    [NonSerialized] readonly List<(int i, int j)> skullCells = new();

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        instance = this;
        skulls.Clear();
        MultiplayerSocial.lastBattle = playerDeath;
    }

    protected override void OnDisable()
    {
        if (instance != this) return;
        instance = null;
        MultiplayerSocial.lastBattle = null;
    }

    public bool isEventCell(int i, int j) => battleEventArea is { } r && r.contains(i, j);

    public override TileObject? getActual(int i, int j, out bool special, out string name)
    {
        special = isEventCell(i, j);
        name = special ? MonsterJump.PvpEvent : MonsterJump.Pvp;
        return special ? pvpGold : pvpRed;
    }

    /// <summary>Leaves a skull for a lost battle on a visible free cell of its part of the arena; dropped when the arena is full.</summary>
    public void playerDeath(bool isEvent, string name, BattleReplay? replay)
    {
        if (skulls.Count >= maxSkulls || skull == null || objects == null) return;
        skullCells.Clear();
        var tm = objects.tileMap;
        for (int i = 0; i < tm.lines; i++)
            for (int j = 0; j < tm.cols; j++)
                if (isEventCell(i, j) == isEvent && objects.validObject(skull, i, j, 0) && MainCamera.insideCamera(tm.tileToPoint(i, j)))
                    skullCells.Add((i, j));
        if (skullCells.Count == 0) return;
        var (ci, cj) = skullCells[Random.Range(0, skullCells.Count)];
        var copy = Instantiate(skull);
        if (copy.GetComponent<PVPSkull>() is { } s)
        {
            s.playerName = PVPSkull.plain(name);
            s.replay = replay;
        }
        objects.placeObject(copy, ci, cj, 0);
    }

    public void addSkull(PVPSkull s)
    {
        if (!skulls.Contains(s)) skulls.Add(s);
    }

    public void removeSkull(PVPSkull s) => skulls.Remove(s);

    /// <summary>The developers' announcement: an event or ordinary battle lost by a made-up captain.</summary>
    public void test()
    {
        bool isEvent = Random.value > 0.5f;
        playerDeath(isEvent, (isEvent ? "Event" : "Normal") + Inv.Str(Random.Range(1, 10)), null);
    }
}

/// <summary>A block of cells, lines and columns from the first to the last, both included.</summary>
public readonly record struct CellArea(int line0, int col0, int line1, int col1)
{
    public bool contains(int i, int j) => i >= line0 && i <= line1 && j >= col0 && j <= col1;
}

/// <summary>A captain's lost battle on the arena: it shows the captain's name and replays the battle when tapped, then goes.</summary>
public sealed class PVPSkull : Behaviour
{
    public string playerName = "";
    public BattleReplay? replay;
    public GameObject? sprite;
    [NonSerialized] Animator? anim;

    /// <summary>A name from another player's announcement, as the label may show it: its first characters, no control characters.</summary>
    public static string plain(string? name)
    {
        var s = new string((name ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return BattleRecordItem.Capped(s);
    }

    protected override void Start() => PVPArena.instance?.addSkull(this);

    protected override void OnDestroy() => PVPArena.instance?.removeSkull(this);

    protected override void Update()
    {
        if (!Lifetime.over(sprite, ref anim)) return;
        var o = GetComponent<TileObject>();
        if (o != null && o.map != null) o.map.removeObject(o);
        Destroy(gameObject);
    }

    public void OnClick()
    {
        if (replay != null) LiveBattleHooks.replayHunt(replay);
    }
}

/// <summary>The label over a skull: the captain's name, as plain text.</summary>
public sealed class PVPSkullUI : TileObjectUI
{
    public Text? text;
    [NonSerialized] PVPSkull? s;
    [NonSerialized] string shown = "";

    public override void refresh()
    {
        if (s == null && o != null) s = o.GetComponent<PVPSkull>();
        if (s == null || text == null || shown == s.playerName) return;
        // Names come from other players: no tags of theirs may colour or size the label.
        text.supportRichText = false;
        text.text = shown = s.playerName;
    }
}

/// <summary>The arena's king: the map's introduction looks at it, and a tap opens the battle events.</summary>
public sealed class PVPKing : Behaviour
{
    public void OnClick() => BattleEventManager.instance?.show();
}
