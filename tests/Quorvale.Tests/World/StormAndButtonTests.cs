/*
 * Opens shipped maps and checks what a storm side, a tap or a timer changes in them.
 * StormWorld.changeDoorArea gives doors new areas, rebuilds the map's door index and, for side 2,
 * exchanges the cells of areas 1 and 3; the tests note cells and index before the call and compare
 * afterwards. The tap tests pick objects already placed on a map, set progress through the map's
 * entry and call OnClick directly. Where a drop or the container timer is involved, an economy
 * host is used instead and the needed screens and managers are added by hand.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.WorldMap.WorldFixtures;

namespace Quorvale.Tests.WorldMap;

/// <summary>The storm world's swap on the shipped storm map, and the small tap targets of the shipped maps.</summary>
public class StormAndButtonTests
{
    static MapDoor Door(Map m, string name) => m.GetComponentsInChildren<MapDoor>(true).Single(d => d.gameObject.name == name + "(Clone)");

    /// <summary>
    /// Names are sorted because the order inside an area's list is not part of the check, and an
    /// area without doors gives an empty array instead of throwing.
    /// </summary>
    static string[] Index(Map m, int area) => m.doors.TryGetValue(area, out var l) ? l.Select(d => d.gameObject.name.Replace("(Clone)", "")).Order().ToArray() : [];

    /// <summary>A cell of each of areas 1 and 3 as authored.</summary>
    static ((int, int) one, (int, int) three) Cells(Map m)
    {
        // Must run before a side is applied. Once areas 1 and 3 are exchanged, the same search
        // would return the two cells the other way round.
        var tm = m.GetComponent<TileMap>()!;
        (int, int)? one = null, three = null;
        for (int i = 0; i < tm.lines; i++)
            for (int j = 0; j < tm.cols; j++)
            {
                // Keeps the first match in line order; if either area had no cell, reading Value
                // below would throw.
                if (m.getArea(i, j) == 1) one ??= (i, j);
                if (m.getArea(i, j) == 3) three ??= (i, j);
            }
        return (one!.Value, three!.Value);
    }

    static int Area(Map m, (int i, int j) c) => m.getArea(c.i, c.j);

    /// <summary>
    /// The areas follow the order of StormWorld.Doors. Side 2 sends LaserStorm1 to 3, LaserStorm2
    /// to 4, LaserStorm3 to 1 and LaserStorm4 to 2, while LaserStorm5 stays in 4 and Teleport in 5,
    /// as on side 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 4, 5 }, new[] { "LaserStorm4", "LaserStorm5" }, false)]
    [InlineData(2, new[] { 3, 4, 1, 2, 4, 5 }, new[] { "LaserStorm2", "LaserStorm5" }, true)]
    public void A_side_moves_the_six_doors_keeps_only_them_and_swaps_areas_1_and_3_on_the_right(int side, int[] areas, string[] fourth, bool swapped)
    {
        using var host = WorldScene();
        var m = Open(host, StormWorld.MapName);
        var (one, three) = Cells(m);
        int refreshed = 0;
        // Replaces the hook with a counter, since monsters placed by area must be refreshed once
        // per change, after either side.
        StormWorld.refreshSpawns = () => refreshed++;
        StormWorld.changeDoorArea(CheckDoorChange.STORM_WORLD, side);
        Assert.Equal(1, refreshed);
        Assert.Equal(areas, StormWorld.Doors.Select(d => Door(m, d.door.Replace("(Clone)", "")).area));
        Assert.Equal(fourth, Index(m, 4));
        Assert.Equal(["Teleport"], Index(m, 5));
        // The index holds the six moved doors and nothing else, so other doors the map had indexed
        // no longer open with an area.
        Assert.Equal(6, m.doors.Values.Sum(l => l.Count));
        Assert.Equal(swapped ? (3, 1) : (1, 3), (Area(m, one), Area(m, three)));
        // The second side on the same map moves the doors again, never the blocks marked by the first.
        StormWorld.changeDoorArea(CheckDoorChange.STORM_WORLD, 3 - side);
        Assert.Equal(swapped ? (3, 1) : (1, 3), (Area(m, one), Area(m, three)));
        // With side 1 first, the call for side 2 puts LaserStorm1 in area 3 while the cells stay
        // unswapped. With side 2 first, the door returns to area 1 and the cells stay swapped.
        Assert.Equal(side == 1 ? 3 : 1, Door(m, "LaserStorm1").area);
    }

    [Theory]
    [InlineData(CheckDoorChange.STORM_WORLD, 0)]
    [InlineData(CheckDoorChange.STORM_WORLD, 3)]
    [InlineData(CheckDoorChange.NULL, 2)]
    public void Any_other_side_or_change_leaves_the_map_as_authored(CheckDoorChange kind, int side)
    {
        // Sides 0 and 3 lie just outside the two valid ones, and the last case has a valid side
        // with the wrong kind of change, so both arguments are tested apart.
        using var host = WorldScene();
        var m = Open(host, StormWorld.MapName);
        var (one, _) = Cells(m);
        var before = Enumerable.Range(0, 6).Select(a => string.Join(",", Index(m, a))).ToArray();
        StormWorld.changeDoorArea(kind, side);
        Assert.Equal(before, Enumerable.Range(0, 6).Select(a => string.Join(",", Index(m, a))));
        Assert.Equal(1, Area(m, one));
    }

    [Fact]
    public void A_missing_door_is_passed_over_and_the_other_rows_still_apply()
    {
        using var host = WorldScene();
        var m = Open(host, StormWorld.MapName);
        // Destroyed at once, not at the end of the frame, so the door is already gone when the
        // side is applied.
        Engine.Object.DestroyImmediate(Door(m, "LaserStorm3").gameObject);
        StormWorld.changeDoorArea(CheckDoorChange.STORM_WORLD, 2);
        Assert.Equal((3, 2), (Door(m, "LaserStorm1").area, Door(m, "LaserStorm4").area));
        // LaserStorm3 is the one door that side 2 puts in area 1, so without it the area has none.
        Assert.Empty(Index(m, 1));
    }

    [Fact]
    public void The_chosen_side_survives_a_restart_and_is_replayed_on_the_maps_first_frame()
    {
        // Both hosts are given this folder, which is how the second one finds what the first
        // saved.
        var dir = TestHosts.TempDir();
        (int, int) one;
        using (var host = WorldScene(dir))
        {
            var m = Open(host, StormWorld.MapName);
            one = Cells(m).one;
            // The side is stored in the map's entry without being applied, so a swap seen after
            // the restart can come only from the replay. The save has to be written before the
            // first host is disposed.
            Maps.get(StormWorld.MapName)!.mapInvertedArea = 2;
            SecurePrefs.saveNow();
            SaveHosts.OnDisk();
        }
        using (var host = WorldScene(dir))
        {
            // The replay goes through this hook, so it must be set before the map is opened.
            Maps.changeDoorArea = StormWorld.changeDoorArea;
            Assert.Equal(2, Maps.get(StormWorld.MapName)!.mapInvertedArea);
            var m = Open(host, StormWorld.MapName);
            Frames(host, 2);
            var door = Door(m, "LaserStorm2");
            Assert.Equal((4, true), (door.area, door.alreadyPrepare));
            Assert.Equal(["LaserStorm2", "LaserStorm5"], Index(m, 4));
            // This cell was in area 1 before the restart, so the replay exchanged the cells as
            // well as moving the doors.
            Assert.Equal(3, Area(m, one));
        }
    }

    [Fact]
    public void Storm_flashes_light_now_and_then_and_go_out_by_themselves()
    {
        using var host = WorldScene();
        var m = Open(host, StormWorld.MapName);
        var storm = m.GetComponentInChildren<StormAnimationController>(true)!;
        Assert.True(storm.animators.Length > 0 && storm.animators.All(a => !a.gameObject.activeSelf));
        storm.chanceToActive = 1;
        Frames(host, 20);
        Assert.All(storm.animators, a => Assert.True(a.gameObject.activeSelf));
        // With no chance of a new flash, the ones that are lit must end on their own for the last
        // check to hold.
        storm.chanceToActive = 0;
        Frames(host, 120);
        Assert.All(storm.animators, a => Assert.False(a.gameObject.activeSelf));
    }

    // The small tap targets ----------------------------------------------------------------------

    static T Placed<T>(Map m) where T : Component => m.objects!.objects.Select(o => o.GetComponent<T>()).OfType<T>().First();

    [Fact]
    public void A_teleport_waits_for_its_area_and_never_goes_around_a_locked_map()
    {
        using var host = WorldScene();
        using var said = new Said();
        var m = Open(host, "IceWorld");
        var tp = Placed<TeleportButton>(m);
        Assert.Equal(("WaterWorld", 5), (tp.mapName, tp.area));
        // One below the button's area, so the tap is stopped by the area before the other map's
        // lock is considered.
        Maps.get("IceWorld")!.areaUnlocked = 4;
        tp.OnClick();
        Assert.Same(m, Maps.getMap());
        // The area now allows the tap, but WaterWorld is still locked behind IceWorld, so the
        // player stays and is told which map comes first. Beating that map's boss lifts the lock.
        Maps.get("IceWorld")!.areaUnlocked = 5;
        tp.OnClick();
        Assert.Same(m, Maps.getMap());
        Assert.True(said.Has(MapLock.lockedText(Maps.get("IceWorld")!)));
        Bosses.defeat(Maps.get("IceWorld")!.bossName);
        tp.OnClick();
        Assert.Equal("WaterWorld", Maps.instance!.map!.values.name);
    }

    [Fact]
    public void Every_map_has_mines_a_board_and_a_container_with_loot_and_two_have_a_wheel_of_sixteen()
    {
        using var host = WorldScene();
        // The info screen asks this hook what a placed object drops; objects without a mine give
        // null.
        MapInfoScreen.mineDrops = go => go.GetComponent<MineObject>()?.shownDrops();
        int wheels = 0;
        foreach (var row in GameContent.WorldMaps.All)
        {
            var m = Open(host, row.Name);
            var placed = m.objects!.objects;
            int mines = placed.Count(o => o.GetComponent<MineObject>() is { loot.Count: > 0 });
            Assert.True(mines >= 3, row.Name + " " + mines + " of " + placed.Count);
            Assert.True(placed.Any(o => o.GetComponent<InfoBoard>() != null), row.Name + " board");
            Assert.True(m.container!.GetComponent<Container>() is { loot.Count: > 0 }, row.Name + " container");
            if (placed.FirstOrDefault(o => o.GetComponent<RouletteButton>() != null)?.GetComponent<RouletteButton>() is { } w)
            {
                // Sectors left as None are not counted, so a wheel with a gap falls short of the
                // required number.
                Assert.Equal((RouletteScreen.Sectors, true), (w.rewards.Count(r => r.type != RewardType.None), w.value > 0));
                wheels++;
            }
            Assert.NotEmpty(MapInfoScreen.mineMaterials(m));
        }
        Assert.True(wheels >= 2);
    }

    [Fact]
    public void A_mine_in_an_open_area_bobs_at_a_tap_and_one_in_a_locked_area_says_so_and_keeps_its_ore()
    {
        using var host = WorldScene();
        using var said = new Said();
        var m = Open(host, "IceWorld");
        Frames(host, 2);
        // Whether a mine can be used depends on the cell it stands on, so the two samples are
        // chosen by the area of their own line and column.
        var mines = m.objects!.objects.Where(o => o.GetComponent<MineObject>() != null).ToList();
        var open = mines.First(o => m.areaUnlocked(o.i, o.j)).GetComponent<MineObject>()!;
        var locked = mines.First(o => !m.areaUnlocked(o.i, o.j)).GetComponent<MineObject>()!;
        Assert.Equal((3, 3), (open.capacity, locked.capacity));
        locked.OnClick();
        Assert.Equal(3, locked.capacity);
        Assert.True(said.Has(TextLang.get(Container.AreaLocked)));
        open.OnClick();
        // The capacity and the animator's state are both read after a step, because the animator
        // changes state when it is updated.
        host.Step();
        Assert.Equal(2, open.capacity);
        Assert.True(open.GetComponentInChildren<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(MineObject.MineState));
    }

    [Fact]
    public void A_container_in_an_open_area_gives_one_drop_and_goes_one_in_a_locked_area_stays()
    {
        var (host, _, _) = EconomyHosts.Start();
        using var _h = host;
        // Drops name their items, and this hook turns a name into an owned item; a name with no
        // attributes gives null.
        EconomyHooks.item = n => ItemsAttrs.get(n) is { } v ? new OwnedItem(v) : null;
        var rewards = new GameObject("Rewards").AddComponent<RewardScreen>();
        var go = new GameObject("Globals");
        go.AddComponent<Maps>().setFromContent();
        host.Step();
        var m = Open(host, "IceWorld");
        var tm = m.GetComponent<TileMap>()!;
        (int i, int j) Cell(int area)
        {
            // Returns the first cell of the area where the map's own container fits, so the object
            // is never forced onto a taken cell. Finding none throws, which keeps a full area from
            // looking like a failed tap.
            for (int i = 0; i < tm.lines; i++)
                for (int j = 0; j < tm.cols; j++)
                    if (m.getArea(i, j) == area && m.objects!.validObject(m.container, i, j, 0)) return (i, j);
            throw new InvalidOperationException("no free cell in area " + area);
        }
        TileObject Put((int i, int j) c)
        {
            // The map's container is a template, so a copy is placed and the template survives the
            // tap that destroys the copy.
            var box = Engine.Object.Instantiate(m.container!);
            m.objects!.placeObject(box, c.i, c.j, 0);
            return box;
        }
        var locked = Put(Cell(2));
        locked.GetComponent<Container>()!.OnClick();
        host.Step();
        Assert.True(locked != null && rewards.actual.Count == 0);
        var open = Put(Cell(0));
        open.GetComponent<Container>()!.OnClick();
        host.Step();
        // The variable still holds a reference; a destroyed engine object compares equal to null.
        Assert.True(open == null);
        Assert.Single(rewards.actual);
        Assert.DoesNotContain(open, m.objects!.objects);
    }

    [Fact]
    public void The_container_timer_gives_one_chance_after_its_delay_and_only_after_the_tutorial()
    {
        var (host, _, _) = EconomyHosts.Start(tutorialDone: false);
        using var _h = host;
        var c = new GameObject("Containers").AddComponent<ContainerManager>();
        c.spawnDelay = 1;
        host.Step();
        // The same 200 steps that later bring a chance back bring none here, so it is the tutorial
        // and not the delay that holds it.
        for (int n = 0; n < 200; n++) host.Step();
        Assert.False(ContainerManager.getSpawn());
        new GameObject("Tutorial").AddComponent<Quorvale.Core.Tutorial.TutorialManager>();
        host.Step();
        Assert.True(c.canSpawn);
        Time.timeScale = 0;
        // Asking takes the chance: the first call gets it and the second finds it gone until the
        // delay has run again.
        Assert.True(ContainerManager.getSpawn());
        Assert.False(ContainerManager.getSpawn());
        // The chance comes back on unscaled time, while a battle stops the clock.
        for (int n = 0; n < 200; n++) host.Step();
        Assert.True(ContainerManager.getSpawn());
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1;
    }
}
