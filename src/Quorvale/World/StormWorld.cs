using Quorvale.Data;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>
/// The storm world's layout after its quest's choice of side: six named doors get other areas, the
/// door index keeps only them, and the area blocks of areas 1 and 3 trade places on side 2 (each
/// block at most once per map instance), after which the spawn lists are read again. The side is kept
/// in the map's registry entry (saved with the map's progress) and replayed on the map's first frame.
/// </summary>
[RunState]
public static class StormWorld
{
    public const string MapName = "StormWorld";

    /// <summary>The door objects' names as placed, and their areas for side 1 and side 2.</summary>
    public static readonly (string door, int left, int right)[] Doors =
    {
        ("LaserStorm1(Clone)", 1, 3),
        ("LaserStorm2(Clone)", 2, 4),
        ("LaserStorm3(Clone)", 3, 1),
        ("LaserStorm4(Clone)", 4, 2),
        ("LaserStorm5(Clone)", 4, 4),
        ("Teleport(Clone)", 5, 5),
    };

    static readonly int[] OldAreas = { 1, 3 };
    static readonly int[] LeftAreas = { 1, 3 }, RightAreas = { 3, 1 };

    /// <summary>Reads the spawn lists again after the areas moved (the encounters wire it).</summary>
    public static Action refreshSpawns = null!;

    static StormWorld() => ResetRunState();
    public static void ResetRunState() => refreshSpawns = () => { };

    /// <summary>The swap on the current map for side <paramref name="dir"/>; anything but a storm-world change to side 1 or 2 does nothing.</summary>
    public static void changeDoorArea(CheckDoorChange kind, int dir)
    {
        if (kind != CheckDoorChange.STORM_WORLD || dir is not (1 or 2) || Maps.getMap() is not { } map) return;
        var names = new string[Doors.Length];
        var areas = new int[Doors.Length];
        for (int k = 0; k < Doors.Length; k++)
        {
            var (name, left, right) = Doors[k];
            names[k] = name;
            areas[k] = dir == 1 ? left : right;
            // A door missing from the map is passed over; the other rows still apply.
            if (GameObject.Find(name)?.GetComponent<MapDoor>() is not { } door) continue;
            door.area = areas[k];
            if (!door.alreadyPrepare) door.prepare();
        }
        editDoor(map, names, areas);
        ChangeArea(map, OldAreas, dir == 1 ? LeftAreas : RightAreas);
    }

    /// <summary>Rebuilds the door index from the named doors only, each under its new area.</summary>
    public static void editDoor(Map map, string[] nameOfDoors, int[] idToChange)
    {
        var index = new Dictionary<int, List<MapDoor>>();
        for (int key = 0; key < 10; key++)
        {
            if (!map.doors.TryGetValue(key, out var list)) continue;
            foreach (var d in list)
            {
                if (d == null) continue;
                int j = Array.IndexOf(nameOfDoors, d.gameObject.name);
                if (j < 0) continue;
                if (!index.TryGetValue(idToChange[j], out var to)) index[idToChange[j]] = to = new List<MapDoor>();
                to.Add(d);
            }
        }
        map.doors = index;
    }

    /// <summary>Renumbers the area blocks (each once per map instance), then reads the area grid and the spawn lists again.</summary>
    public static void ChangeArea(Map map, int[] olderIds, int[] newIds)
    {
        if (map.areas != null)
            foreach (var o in map.areas.objects)
            {
                if (o == null || o.GetComponent<MapAreaBlock>() is not { } b) continue;
                for (int i = 0; i < olderIds.Length; i++)
                    if (!b.changeBlockFix && b.area == olderIds[i])
                    {
                        b.changeBlockFix = true;
                        b.area = newIds[i];
                    }
            }
        map.setMapAreaChanged();
        refreshSpawns();
    }
}

/// <summary>The storm's flashes: every little while each effect that is off may light and play from the start.</summary>
public sealed class StormAnimationController : Behaviour
{
    public const string PlayState = "Play";

    public Animator[] animators = Array.Empty<Animator>();
    public float minTimeToTryActiveEffect = 0.1f, maxTimeToTryActiveEffect = 0.2f;
    public float chanceToActive = 0.2f;
    public float curTime;
    public float time;

    protected override void Start() => curTime = Random.Range(minTimeToTryActiveEffect, maxTimeToTryActiveEffect);

    protected override void Update()
    {
        time += Time.deltaTime;
        if (curTime >= time) return;
        time = 0;
        curTime = Random.Range(minTimeToTryActiveEffect, maxTimeToTryActiveEffect);
        foreach (var a in animators)
        {
            if (a == null) continue;
            // Drawn for every effect, lit or not, so how many are lit never changes the next draws.
            bool light = Random.value < chanceToActive;
            if (!light || a.gameObject.activeSelf) continue;
            a.gameObject.SetActive(true);
            a.Play(PlayState, 0, 0);
        }
    }
}
