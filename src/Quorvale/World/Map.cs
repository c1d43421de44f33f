using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Tiles;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>The map's boss as the map's sequences see it (the boss itself comes with the boss fights).</summary>
public interface IMapBoss
{
    /// <summary>The point the camera looks at to show it.</summary>
    Vector2 center { get; }
    /// <summary>Brings the boss out on the map.</summary>
    void show();
}

/// <summary>A character marker whose introduction the map plays once (the characters come with the quests).</summary>
public interface IIntroMarker
{
    /// <summary>Whether its character has an introduction to tell.</summary>
    bool hasIntro();
    /// <summary>Tells it; <paramref name="done"/> runs once the player has read it.</summary>
    void showIntro(Action done);
}

/// <summary>
/// The world map the player is on: its cells divided into numbered areas (an area's cells open once
/// the map's progress reaches its number) and ground kinds, the doors between areas, and the two timed
/// sequences that steer the camera and the messages: an area's unlock (glide to its doors, open them,
/// say so, maybe reveal the boss) and the map's introduction, played once. Progress lives in the
/// registry's entry (<see cref="Maps"/>), never here. Sequences run one at a time, in the order they
/// were asked for, and give back every lock they hold when the map goes.
/// </summary>
[RunState]
public sealed class Map : Behaviour
{
    public const float Beat = 1f;

    // The one-shot settings a finished mission or a battle leaves for the next area unlock.
    /// <summary>Say "area_pass_to_unlocked" instead of "area_unlocked".</summary>
    public static bool dontShowAreaUnlocked;
    /// <summary>Say "miniboss_to_unlocked".</summary>
    public static bool miniBossAreaUnlocked;
    /// <summary>Seconds between the doors opening and the message.</summary>
    public static int delayTime;
    /// <summary>The door the next unlock looks at instead of the new area's.</summary>
    public static MapDoor? cameraMoveFocus;
    /// <summary>The quest characters (by id) whose missions a running battle completes.</summary>
    public static string[]? tmpNpc;

    /// <summary>Whether a loot container is due on this visit of a map (the loot containers bring the timer).</summary>
    public static Func<bool> containerDue = null!;

    static Map() => ResetRunState();
    public static void ResetRunState()
    {
        dontShowAreaUnlocked = false;
        miniBossAreaUnlocked = false;
        delayTime = 2;
        cameraMoveFocus = null;
        tmpNpc = null;
        containerDue = () => false;
    }

    /// <summary>
    /// A battle's area unlock on the current map: what the finished mission left for it (no message,
    /// its delay, the door to look at by name) becomes this unlock's, and the battle's settings start over.
    /// </summary>
    public static void unlockFromBattle(int area, bool miniBoss)
    {
        if (Maps.instance?.map is not { } m) return;
        miniBossAreaUnlocked = miniBoss;
        if (Battle.BattleWorld.dontShowAreaUnlocked) dontShowAreaUnlocked = true;
        if (Battle.BattleWorld.delayTime > 0) delayTime = (int)MathF.Ceiling(Battle.BattleWorld.delayTime);
        if (Battle.BattleWorld.cameraMoveFocus is { } focus)
            cameraMoveFocus = m.GetComponentsInChildren<MapDoor>(true).FirstOrDefault(d => d.gameObject.name == focus || d.gameObject.name == focus + "(Clone)");
        Battle.BattleWorld.dontShowAreaUnlocked = false;
        Battle.BattleWorld.delayTime = 0;
        Battle.BattleWorld.cameraMoveFocus = null;
        m.unlockArea(area);
    }

    public MonsterSection section = MonsterSection.None;
    /// <summary>The map's registry name (not its object's name).</summary>
    public new string name = "";
    public SimpleMapLayer? areas, grounds;
    public MapLayer? objects;
    /// <summary>This map's loot container; none: the common one.</summary>
    public TileObject? container;
    public SoundFade? music;
    public bool isPVP;
    /// <summary>The number of the map's last area.</summary>
    public int totalAreas;
    /// <summary>The map's own copy of its definition; its name finds the registry's.</summary>
    public MapValues values = new();

    [NonSerialized] public Dictionary<int, List<MapDoor>> doors = new();
    [NonSerialized] public IMapBoss? boss;
    [NonSerialized] public Transform? king;
    [NonSerialized] public List<IIntroMarker> npcs = new();
    [NonSerialized] int[,]? areaMap;
    [NonSerialized] MonsterTile[,]? groundMap;
    [NonSerialized] public bool start;

    /// <summary>The highest area whose doors stand open on this map object; -1 until its doors were set up.</summary>
    [NonSerialized] public int shownArea = -1;
    /// <summary>The highest area an unlock sequence has been asked for (shown or waiting).</summary>
    [NonSerialized] int askedArea = -1;
    [NonSerialized] readonly Queue<Func<IEnumerator>> sequences = new();
    [NonSerialized] Coroutine? running;
    [NonSerialized] int heldLocks;
    [NonSerialized] bool holdsCamera;
    /// <summary>How many sequences have ended since the map was made (tests wait on it).</summary>
    [NonSerialized] public int sequencesDone;

    /// <summary>The registry's entry for this map.</summary>
    public MapValues? entry => Maps.get(values.name);

    // Registration -------------------------------------------------------------------------------

    public void addDoor(MapDoor d)
    {
        if (!doors.TryGetValue(d.area, out var list)) doors[d.area] = list = new List<MapDoor>();
        if (!list.Contains(d)) list.Add(d);
    }

    public void setBoss(IMapBoss b) => boss = b;
    public void setKing(Transform k) => king = k;
    public void addNPC(IIntroMarker b) { if (!npcs.Contains(b)) npcs.Add(b); }
    public List<IIntroMarker> getNPCS() => npcs;

    // Areas and grounds --------------------------------------------------------------------------

    public int getArea(int i, int j)
    {
        areaMap ??= BuildAreas();
        return InGrid(areaMap, i, j) ? areaMap[i, j] : 0;
    }

    public MonsterTile getGround(int i, int j)
    {
        groundMap ??= BuildGrounds();
        return InGrid(groundMap, i, j) ? groundMap[i, j] : MonsterTile.None;
    }

    /// <summary>Whether cell (i, j) lies in an open area.</summary>
    public bool areaUnlocked(int i, int j) => (entry?.areaUnlocked ?? 0) >= getArea(i, j);

    static bool InGrid<T>(T[,] g, int i, int j) => i >= 0 && j >= 0 && i < g.GetLength(0) && j < g.GetLength(1);

    (int lines, int cols) Size(MapLayer? layer)
    {
        var m = layer != null ? layer.tileMap : objects != null ? objects.tileMap : GetComponent<TileMap>();
        return m == null ? (0, 0) : (Math.Max(0, m.lines), Math.Max(0, m.cols));
    }

    int[,] BuildAreas() => Grid<MapAreaBlock, int>(areas, b => b.area);

    MonsterTile[,] BuildGrounds()
    {
        var g = Grid<MapGroundBlock, MonsterTile>(grounds, b => b.tile);
        // The grid is all the game reads of these markers from now on.
        if (grounds != null) Destroy(grounds.gameObject);
        grounds = null;
        return g;
    }

    /// <summary>A grid the size of a marker layer holding each block's value at its cell (default elsewhere); without the layer, the map's size, all default.</summary>
    T[,] Grid<TBlock, T>(MapLayer? layer, Func<TBlock, T> value) where TBlock : class
    {
        var (lines, cols) = Size(layer);
        var g = new T[lines, cols];
        if (layer == null) return g;
        foreach (var o in layer.objects)
            if (o != null && o.GetComponent<TBlock>() is { } b && InGrid(g, o.i, o.j)) g[o.i, o.j] = value(b);
        return g;
    }

    /// <summary>The area cells of a layer change (the storm world's swap): the grid is read again on the next question.</summary>
    public void setMapAreaChanged() => areaMap = null;

    // Progress -----------------------------------------------------------------------------------

    /// <summary>
    /// Opens areas up to <paramref name="i"/> and plays the unlock. Progress never goes back: a lower
    /// number (a monster beaten again, a card for an area already open) leaves it as it is and plays
    /// nothing, unless that area was recorded without its doors opening yet (a card shown earlier).
    /// </summary>
    public void unlockArea(int i)
    {
        if (entry is not { } e) return;
        e.areaUnlocked = Math.Max(e.areaUnlocked, i);
        Present(Math.Min(i, e.areaUnlocked), false);
    }

    /// <summary>Records areas up to <paramref name="i"/> as open without playing anything (never lowering).</summary>
    public void saveUnlockArea(int i)
    {
        if (entry is { } e) e.areaUnlocked = Math.Max(e.areaUnlocked, i);
    }

    public bool isUnlockedAllAreas() => (entry?.areaUnlocked ?? 0) >= totalAreas;

    /// <summary>Opens every area; the boss is not revealed by this unlock.</summary>
    public void unlockAllAreas()
    {
        if (entry is not { } e) return;
        e.areaUnlocked = Math.Max(e.areaUnlocked, totalAreas);
        Present(totalAreas, true);
    }

    /// <summary>
    /// Queues the unlock of the doors up to <paramref name="area"/>. A map not showing yet has nothing to
    /// play: its doors set themselves up from the progress when they start.
    /// </summary>
    void Present(int area, bool dontCallBoss)
    {
        if (shownArea < 0 || !gameObject.activeInHierarchy || area <= Math.Max(shownArea, askedArea)) return;
        askedArea = area;
        // The settings left for this unlock are taken now: a later mission may change them before it plays.
        var ask = new UnlockAsk(area, dontCallBoss, Math.Max(0, delayTime), cameraMoveFocus, miniBossAreaUnlocked, dontShowAreaUnlocked);
        Enqueue(() => _unlockArea(ask));
    }

    /// <summary>What one unlock plays, as it was when asked for.</summary>
    public readonly record struct UnlockAsk(int area, bool dontCallBoss, int delay, MapDoor? focus, bool miniBoss, bool pass);

    // Life ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (entry is not { } e) return;
        if (!start)
        {
            // Doors register when they start, which is after the layer that placed them: wait for them.
            if (objects != null && !objects.hasStarted) return;
            start = true;
            if (shownArea < 0) shownArea = e.areaUnlocked;
            askedArea = Math.Max(askedArea, shownArea);
            PlaceContainer();
            if (e.mapInvertedArea > 0)
            {
                Debug.Log("MAP INVERTED AREA: " + Inv.Str(e.mapInvertedArea));
                if (e.name == "StormWorld") Maps.instance?.CheckChangeDoorArea(CheckDoorChange.STORM_WORLD, e.mapInvertedArea);
            }
        }
        if (!e.intro && TutorialManager.isFinish())
        {
            e.intro = true;
            Enqueue(intro);
        }
    }

    /// <summary>The area the doors show: the progress when the first of them is set up.</summary>
    public int doorsArea()
    {
        if (shownArea < 0) shownArea = entry?.areaUnlocked ?? 0;
        return shownArea;
    }

    /// <summary>A due loot container stands on a random free cell (none during a visit: the chance is spent all the same).</summary>
    void PlaceContainer()
    {
        if (!containerDue() || MultiplayerSocial.isView() || objects == null) return;
        var template = container != null ? container : WorldMaps.containerBase();
        if (template == null) return;
        var tm = objects.tileMap;
        for (int n = 0; n < 99; n++)
        {
            int i = Random.Range(0, tm.lines), j = Random.Range(0, tm.cols);
            // The template tried is the one placed: another footprint would be refused after the test.
            if (!objects.validObject(template, i, j, 0)) continue;
            objects.placeObject(Instantiate(template), i, j, 0);
            return;
        }
    }

    protected override void OnDisable()
    {
        // The sequences end with the map: whatever they hold goes back, or the input stays blocked.
        sequences.Clear();
        running?.Stop();
        running = null;
        while (heldLocks > 0) Unlock();
        // A glide cut short never arrives: it would keep the menus locked.
        if (holdsCamera) { holdsCamera = false; MainCamera.stopMove(); }
    }

    // Sequences ----------------------------------------------------------------------------------

    void Enqueue(Func<IEnumerator> sequence)
    {
        sequences.Enqueue(sequence);
        if (running == null || running.isDone) running = StartCoroutine(RunQueue());
    }

    IEnumerator RunQueue()
    {
        while (sequences.TryDequeue(out var next))
        {
            yield return StartCoroutine(next());
            // A sequence that stopped half-way gives back what it took before the next one starts.
            while (heldLocks > 0) Unlock();
            if (holdsCamera) ReleaseCamera();
            sequencesDone++;
        }
        running = null;
    }

    void Lock()
    {
        heldLocks++;
        MenuManager.instance?.lockActions();
    }

    void Unlock()
    {
        if (heldLocks == 0) return;
        heldLocks--;
        MenuManager.instance?.unlockActions();
    }

    IEnumerator Glide(Vector2 to)
    {
        bool arrived = MainCamera.instance == null;
        holdsCamera = true;
        if (!arrived) MainCamera.moveToPos(to, () => arrived = true);
        yield return new WaitUntil(() => arrived);
    }

    void ReleaseCamera()
    {
        holdsCamera = false;
        MainCamera.unlockMove();
    }

    /// <summary>A message box, waited on until the player closes it.</summary>
    static IEnumerator Say(string key, bool wait = true)
    {
        bool closed = MsgManager.instance == null;
        MsgManager.show(TextLang.get(key), MsgMode.Msg, null, _ => closed = true);
        if (wait) yield return new WaitUntil(() => closed);
    }

    /// <summary>The doors opened by an unlock up to <paramref name="area"/>: every area past the ones standing open.</summary>
    List<MapDoor> DoorsUpTo(int area)
    {
        var list = new List<MapDoor>();
        for (int a = shownArea + 1; a <= area; a++)
            if (doors.TryGetValue(a, out var d)) list.AddRange(d.Where(x => x != null));
        return list;
    }

    /// <summary>Where the camera looks for an unlock: the focus door when a mission named one, else the middle of the new area's doors.</summary>
    Vector2? Target(UnlockAsk ask, List<MapDoor> opening)
    {
        if (ask.focus != null)
        {
            var named = GameObject.Find(ask.focus.gameObject.name.EndsWith("(Clone)", StringComparison.Ordinal) ? ask.focus.gameObject.name : ask.focus.gameObject.name + "(Clone)");
            var door = named != null ? named.GetComponent<MapDoor>() : ask.focus;
            if (door != null) return door.centerPoint();
        }
        var top = doors.TryGetValue(ask.area, out var d) ? d.Where(x => x != null).ToList() : opening;
        if (top.Count == 0) top = opening;
        if (top.Count == 0) return null;
        var sum = Vector2.Zero;
        foreach (var door in top) sum += door.centerPoint();
        return sum / top.Count;
    }

    /// <summary>The unlock sequence: the camera to the doors, the doors open, the message, and maybe the boss.</summary>
    public IEnumerator _unlockArea(UnlockAsk ask)
    {
        Lock();
        int bossArea = entry?.bossArea ?? 0;
        var opening = DoorsUpTo(ask.area);
        if (Target(ask, opening) is { } target)
        {
            yield return Glide(target);
            yield return new WaitForSeconds(Beat);
        }
        foreach (var d in opening) d.open();
        shownArea = Math.Max(shownArea, ask.area);
        yield return new WaitWhile(() => opening.Any(d => d != null && d.isAnim()));
        yield return new WaitForSeconds(ask.delay);
        Unlock();
        yield return Say(ask.miniBoss ? "miniboss_to_unlocked" : ask.pass ? "area_pass_to_unlocked" : "area_unlocked");
        Lock();
        ReleaseCamera();
        if (!ask.dontCallBoss && !Bosses.isDefeated(values.bossName) && boss != null && ask.area == bossArea)
        {
            yield return new WaitForSeconds(Beat);
            yield return Glide(boss.center);
            yield return new WaitForSeconds(Beat);
            boss.show();
            yield return new WaitForSeconds(Beat);
            Unlock();
            yield return Say("boss_available");
            Lock();
            ReleaseCamera();
        }
        Unlock();
        delayTime = 2;
        cameraMoveFocus = null;
    }

    /// <summary>The map's introduction: the arena's king, then each character with something to say, then the map's offer.</summary>
    public IEnumerator intro()
    {
        if (king != null)
        {
            Lock();
            yield return new WaitForSeconds(Beat);
            var p = king.position;
            Debug.Log("INTRO");
            yield return Glide(new Vector2(p.X, p.Y));
            yield return new WaitForSeconds(Beat);
            Unlock();
            yield return Say("pvp_npc_dialog_0", false);
            yield return Say("pvp_npc_dialog_1");
            ReleaseCamera();
        }
        foreach (var npc in npcs.ToArray())
        {
            if (!npc.hasIntro()) continue;
            Lock();
            yield return new WaitForSeconds(Beat);
            Unlock();
            bool told = false;
            npc.showIntro(() => told = true);
            yield return new WaitUntil(() => told);
        }
        switch (entry?.name)
        {
            case "FireWorld": StarterPackScreen.show("captain_pack"); break;
            case "MetalWorld": StarterPackScreen.show("ultimate_pack"); break;
        }
    }
}

/// <summary>The area number of one cell of a map's area layer.</summary>
public sealed class MapAreaBlock : Behaviour
{
    public int area;
    /// <summary>The storm world's swap has changed this block.</summary>
    public bool changeBlockFix;
}

/// <summary>The ground kind of one cell of a map's ground layer: where wild monsters of land or water may appear.</summary>
public sealed class MapGroundBlock : Behaviour
{
    public MonsterTile tile;
}
