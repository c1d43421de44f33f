using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tiles;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>
/// Which wild monsters may appear on each cell of the map on screen, by day and by night: the
/// catalogue's monsters of the map's world and dungeon level (bosses never), of the cell's area (a
/// legendary one in any area), while that area is open. Cells of one area share one list, so a
/// rebuild after an area opens costs a walk over the areas, not one list per cell. The lists are read
/// only; they are rebuilt when the map shows, when its progress changes and after the storm world's
/// swap.
/// </summary>
[RunState]
public sealed class MonsterMap : Behaviour
{
    /// <summary>The spawn lists of the map on screen (kept after it goes, until another shows).</summary>
    public static MonsterMap? f;

    /// <summary>Monsters moved to other areas while a map's side is the one given (the storm world's second side).</summary>
    public static IReadOnlyList<(string map, int side, string monster, int area)> semiAreas = [];

    static readonly string[] Empty = Array.Empty<string>();

    public static void ResetRunState()
    {
        f = null;
        semiAreas = [];
    }

    public int dungeonLevel;
    [NonSerialized] public IReadOnlyList<string>[,]? nightMonsters, dayMonsters;
    [NonSerialized] public int lastArea = -1;
    /// <summary>How many times the lists were built (tests count rebuilds).</summary>
    [NonSerialized] public int builds;
    [NonSerialized] Map? map;

    Map? Map => map != null ? map : map = GetComponent<Map>();

    protected override void OnEnable()
    {
        f = this;
        nightMonsters = null;
    }

    protected override void Update()
    {
        int area = Maps.get()?.areaUnlocked ?? 0;
        if (area == lastArea) return;
        lastArea = area;
        nightMonsters = null;
        updateArrays();
    }

    /// <summary>The monsters that may appear on a cell now (none outside the grid or without a map on screen).</summary>
    public static IReadOnlyList<string> getMonsters(int i, int j)
    {
        if (f is not { } mm) return Empty;
        mm.updateArrays();
        var grid = TimeSystem.isNight() ? mm.nightMonsters : mm.dayMonsters;
        if (grid == null || i < 0 || j < 0 || i >= grid.GetLength(0) || j >= grid.GetLength(1)) return Empty;
        return grid[i, j];
    }

    /// <summary>
    /// Draws one monster for a cell by weight: 100 each, a legendary one its rarity row's chance, plus
    /// the active bait's boost for its rarity. Before the tutorial ends only Alpha monsters count. A
    /// cell offering only legendary monsters gives none ("").
    /// </summary>
    public static string selectMonster(int i, int j)
    {
        if (f == null) return "";
        var bait = ConsumableManager.inUse(0);
        return selectMonster(getMonsters(i, j), !TutorialManager.isFinish(), bait?.rarity ?? MonsterRarity.None, bait?.boost ?? 0);
    }

    /// <summary>The draw of <see cref="selectMonster(int, int)"/> over a list, given the tutorial's state and the bait in use.</summary>
    public static string selectMonster(IReadOnlyList<string> list, bool tutorial, MonsterRarity baitRarity, int boost)
    {
        if (list.Count == 0) return "";
        int total = 0;
        bool ordinary = false;
        for (int k = 0; k < list.Count; k++)
        {
            if (Weight(list[k], tutorial, baitRarity, boost, out bool lend) is not int w) continue;
            total += w;
            if (!lend && w > 0) ordinary = true;
        }
        if (!ordinary || total <= 0) return "";
        int r = Random.Range(0, total);
        for (int k = 0; k < list.Count; k++)
        {
            if (Weight(list[k], tutorial, baitRarity, boost, out _) is not int w) continue;
            if (r < w) return list[k];
            r -= w;
        }
        return list[^1];
    }

    /// <summary>A name's weight in the draw; none when it is skipped (a rarity above Alpha before the tutorial ends).</summary>
    static int? Weight(string name, bool tutorial, MonsterRarity baitRarity, int boost, out bool lend)
    {
        var m = MonsterAttrs.find(name);
        lend = m?.isLend() == true;
        var rarity = m?.rarity ?? MonsterRarity.None;
        if (tutorial && rarity > MonsterRarity.Alpha) return null;
        int w = MonsterAttrs.getProb(name);
        if (baitRarity != MonsterRarity.None && rarity == baitRarity) w += boost;
        return w;
    }

    /// <summary>Builds the lists when they are stale.</summary>
    public void updateArrays()
    {
        if (nightMonsters != null) return;
        var m = Map;
        var (lines, cols) = Size(m);
        (dayMonsters, nightMonsters) = build(lines, cols, m == null ? null : m.getArea, m == null ? null : m.areaUnlocked, m?.section ?? MonsterSection.None, dungeonLevel);
        builds++;
    }

    /// <summary>
    /// The day and night lists of a grid: a cell of a closed area (or of no map) offers nothing; the
    /// cells of one open area share the lists of that area.
    /// </summary>
    public static (IReadOnlyList<string>[,] day, IReadOnlyList<string>[,] night) build(int lines, int cols, Func<int, int, int>? area, Func<int, int, bool>? open, MonsterSection section, int dungeonLevel)
    {
        var night = new IReadOnlyList<string>[lines, cols];
        var day = new IReadOnlyList<string>[lines, cols];
        var byArea = new Dictionary<int, (List<string> day, List<string> night)>();
        for (int i = 0; i < lines; i++)
            for (int j = 0; j < cols; j++)
            {
                if (area == null || open == null || !open(i, j))
                {
                    day[i, j] = night[i, j] = Empty;
                    continue;
                }
                int a = area(i, j);
                if (!byArea.TryGetValue(a, out var lists)) byArea[a] = lists = Lists(a, section, dungeonLevel);
                day[i, j] = lists.day;
                night[i, j] = lists.night;
            }
        return (day, night);
    }

    static (List<string> day, List<string> night) Lists(int area, MonsterSection section, int dungeonLevel)
    {
        var day = new List<string>();
        var night = new List<string>();
        int bit = 1 << (area & 31);
        foreach (var v in MonsterAttrs.All)
        {
            if (!v.inSection(section) || v.dungeonLevel != dungeonLevel || v.boss) continue;
            if ((v.area & bit) == 0 && !v.isLend()) continue;
            if (v.day) day.Add(v.name);
            if (v.night) night.Add(v.name);
        }
        return (day, night);
    }

    /// <summary>The grid is the area layer's; a map without one counts the cells of its objects layer.</summary>
    static (int lines, int cols) Size(Map? m)
    {
        if (m == null) return (0, 0);
        var tm = m.areas != null ? m.areas.tileMap : m.objects != null ? m.objects.tileMap : m.GetComponent<TileMap>();
        return tm == null ? (0, 0) : (Math.Max(0, tm.lines), Math.Max(0, tm.cols));
    }

    /// <summary>
    /// The storm world's second side sends some of its monsters to other areas (on the shared
    /// catalogue, for the rest of the run), then the lists are built again.
    /// </summary>
    public void UpdateMonsterSemiArea()
    {
        if (Maps.get() is { } v)
            foreach (var (mapName, side, monster, area) in semiAreas)
                if (mapName == v.name && side == v.mapInvertedArea && MonsterAttrs.find(monster) is { } mv) mv.area = area;
        nightMonsters = null;
        updateArrays();
    }

    public static void ForceUpdateArrays() => f?.UpdateMonsterSemiArea();
}

/// <summary>
/// The timed placement of wild markers on a map: every few seconds of game time (paused by battles)
/// one cell the player can see is drawn among those a marker fits on, ordinary or legendary markers and
/// water markers in turn.
/// </summary>
public class MonsterJumpGenerator : Behaviour
{
    public TileMapLayer? objects;
    public float minDelay = 3, maxDelay = 8;
    public TileObject? groundMonsterTile, waterMonsterTile, lendMonsterTile;

    [NonSerialized] public float time, delay;
    /// <summary>The kind of cell the next cycle serves: false ordinary and legendary markers (red on the arena), true water (gold).</summary>
    [NonSerialized] public bool mode;
    [NonSerialized] public readonly List<(int i, int j)> validPos = new();
    /// <summary>Markers placed so far (tests watch the cycles by it).</summary>
    [NonSerialized] public int placed;

    protected override void Start() => delay = Random.Range(0f, maxDelay);

    /// <summary>What a cell would get now: the marker template and the name it stands for, or none.</summary>
    public virtual TileObject? getActual(int i, int j, out bool special, out string name)
    {
        special = false;
        name = MonsterMap.selectMonster(i, j);
        if (MonsterAttrs.find(name) is not { } m) return null;
        if (m.isLend()) return lendMonsterTile;
        var ground = Maps.getMap()?.getGround(i, j) ?? MonsterTile.None;
        if (ground == MonsterTile.Ground && m.tile == MonsterTile.Ground) return groundMonsterTile;
        if (ground == MonsterTile.Water && m.tile == MonsterTile.Water)
        {
            special = true;
            return waterMonsterTile;
        }
        return null;
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        if (time <= delay) return;
        cycle();
    }

    /// <summary>One placement cycle: at most one marker, then the other kind of cell and a new pause.</summary>
    public void cycle()
    {
        if (candidates() > 0)
        {
            var (ci, cj) = validPos[Random.Range(0, validPos.Count)];
            if (getActual(ci, cj, out _, out string name) is { } template && objects!.validObject(template, ci, cj, 0))
                place(template, ci, cj, name);
        }
        time = 0;
        mode = !mode;
        delay = Random.Range(minDelay, maxDelay);
    }

    /// <summary>Gathers the cells a marker of this cycle's kind could take now: drawn for, free for it, in view. Allocates nothing.</summary>
    public int candidates()
    {
        validPos.Clear();
        if (objects == null) return 0;
        var tm = objects.tileMap;
        for (int i = 0; i < tm.lines; i++)
            for (int j = 0; j < tm.cols; j++)
            {
                var t = getActual(i, j, out bool special, out _);
                if (t == null || special != mode || !objects.validObject(t, i, j, 0)) continue;
                if (!MainCamera.insideCamera(tm.tileToPoint(i, j))) continue;
                validPos.Add((i, j));
            }
        return validPos.Count;
    }

    /// <summary>A copy of the template on the layer, standing for <paramref name="name"/>.</summary>
    protected TileObject place(TileObject template, int i, int j, string name)
    {
        var copy = Instantiate(template);
        objects!.placeObject(copy, i, j, 0);
        if (copy.GetComponent<MonsterJump>() is { } jump) jump.monsterName = name;
        placed++;
        return copy;
    }
}

/// <summary>
/// One wild or PVP marker: it lives for one play of its appearance and goes; a tap starts the battle
/// it stands for (a wild monster's, or a live one on the arena) and takes it away.
/// </summary>
public sealed class MonsterJump : Behaviour
{
    public const string Pvp = "PVP", PvpEvent = "PVP-Event", DisableHunt = "DisableHunt";

    public string monsterName = "";
    /// <summary>The child whose appearance animation is the marker's life.</summary>
    public GameObject? sprite;
    [NonSerialized] Animator? anim;

    protected override void Update()
    {
        if (Lifetime.over(sprite, ref anim)) Remove();
    }

    public void OnClick()
    {
        if (TutorialManager.instance?.hasTrigger(DisableHunt) == true) return;
        switch (monsterName)
        {
            case PvpEvent: MultiplayerLive.start(true); break;
            case Pvp: MultiplayerLive.start(false); break;
            default: WorldHooks.startHunt(monsterName, null); break;
        }
        Remove();
    }

    void Remove()
    {
        var o = GetComponent<TileObject>();
        if (o != null && o.map != null) o.map.removeObject(o);
        Destroy(gameObject);
    }
}

/// <summary>How long a marker lives: one play of its appearance (the first layer's state reaching its end).</summary>
public static class Lifetime
{
    public static bool over(GameObject? sprite, ref Animator? anim)
    {
        if (anim == null && sprite != null) anim = sprite.GetComponent<Animator>();
        return anim != null && anim.isInitialized && anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f;
    }
}

/// <summary>The live battles a PVP marker starts.</summary>
public static class MultiplayerLive
{
    public static void start(bool eventMode) => Online.MultiplayerBattleManager.instance?.StartBattle(eventMode, 0);
}
