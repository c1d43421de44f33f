/*
 * Plays the ships through the whole game scene: MenuGame.Start builds it, Give fills the bag, Open
 * enters the base editor, and taps or direct calls then switch ships, rooms and docked pieces.
 * Spaceships.get() returns the ship being flown, so it is fetched again after a switch. Changes of
 * screen are let through with MenuGame.Settle before their result is checked, smaller changes with
 * a single step. What must outlast a session is checked in the SecurePrefs keys or by a second
 * start over the same directory.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Tiles.EditorPlay;

namespace Quorvale.Tests.Tiles;

/// <summary>The ships in the game scene: owning and switching them, their views, the floor picker, the sub-ship port, what a restart keeps.</summary>
public class SpaceshipTests
{
    /// <summary>
    /// For a ship, having one in the bag is what makes it owned and puts it in the editor's list.
    /// </summary>
    static void Give(string item, int n = 1) => ItemsAttrs.get(item)!.add(n, true, false);

    /// <summary>
    /// Reads the picker in child order, one string for each active row with its button texts
    /// joined, so a storey of two rooms gives "1A | 1B".
    /// </summary>
    static string[] PickerLabels() =>
        Engine.Object.FindObjectOfType<FloorButtons>()!.transform.Cast<Transform>().Where(t => t.gameObject.activeSelf)
            .Select(row => string.Join(" | ", row.Cast<Transform>().Select(b => b.GetComponentInChildren<Text>()!.text))).ToArray();

    [Fact]
    public void A_new_captain_flies_the_starting_ship_which_the_next_save_keeps()
    {
        var dir = TestHosts.TempDir();
        var (host, _) = MenuGame.Start(dir);
        using (host)
        {
            Assert.Equal("Spaceship", Spaceships.instance!.actualSpaceship);
            Assert.True(ItemsAttrs.owns("Spaceship"));
            // The same object, not an equal one: a change to the bag's entry is seen through the
            // ship as well.
            Assert.Same(ItemsAttrs.get("Spaceship"), Spaceships.getAttrs());
            SecurePrefs.instance!.forceSave();
            Assert.Equal("Spaceship", SecurePrefs.instance.getString(Spaceships.Key, "", false));
        }
    }

    [Fact]
    public void A_second_ship_is_listed_picked_and_shown_in_the_editor_and_the_floor_picker_follows_its_storeys()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Give("Freighter");
        Open(host, ui);
        ui.Tap("ShipsTab");
        host.Step();
        Assert.True(ui.Find("ShipsStrip/Viewport/Content/Freighter") != null && ui.Find("ShipsStrip/Viewport/Content/Cruiser") == null);
        // The current ship's row is marked, and tapping it changes nothing.
        Assert.True(ui.Find("ShipsStrip/Viewport/Content/Spaceship/Current") != null);
        // Kept to compare by reference, since rebuilding the same ship would also leave the name
        // unchanged.
        var before = Spaceships.get();
        ui.Tap("ShipsStrip/Viewport/Content/Spaceship");
        Assert.Same(before, Spaceships.get());

        ui.Tap("ShipsStrip/Viewport/Content/Freighter");
        host.Step();
        var ship = Spaceships.get()!;
        Assert.Equal("Freighter", ship.name);
        // In the editor the ship stands still, one room at a time, its decorations hidden.
        Assert.False(ship.GetComponent<Floating>()!.enabled);
        Assert.Equal(1, ship.floors.Count(f => f.gameObject.activeSelf));
        // The true includes inactive objects; without it the hidden decorations would be left out
        // and the check would pass on an empty list.
        Assert.All(ship.GetComponentsInChildren<HideInEdit>(true), d => Assert.False(d.gameObject.activeSelf));
        // Below deck at the bottom numbered 0, the highest storey first.
        Assert.Equal(["2nd deck", "1A | 1B", "Lower deck"], PickerLabels());
        Assert.True(ui.Find("ShipsStrip/Viewport/Content/Freighter/Current") != null);

        // On the main screen it floats with every room above deck, its decorations on, the camera on it.
        MenuManager.instance!.goMainMenu();
        MenuGame.Settle(host);
        Assert.True(ship.GetComponent<Floating>()!.enabled);
        // Room 0 is the one below deck, so it alone stays hidden.
        Assert.Equal([false, true, true, true], ship.floors.Select(f => f.gameObject.activeSelf));
        Assert.All(ship.GetComponentsInChildren<HideInEdit>(true), d => Assert.True(d.gameObject.activeSelf));
        var box = ship.getBounds();
        var limits = MainCamera.instance!.limits;
        // The margin is added once to the whole width and height, not once for each side.
        Assert.Equal((box.size.X + Spaceship.MainViewMargin, box.size.Y + Spaceship.MainViewMargin), (limits.size.X, limits.size.Y));
        Assert.Equal(box.center.X, Camera.main!.transform.position.X, 2);
    }

    [Fact]
    public void A_storey_of_three_rooms_reads_A_B_C_and_the_numbers_run_on_across_storeys()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Give("Saucer");
        Spaceships.set("Saucer");
        Open(host, ui);
        Assert.Equal(["2nd deck", "1A | 1B | 1C", "Lower deck"], PickerLabels());
        // The button's number is the room's index in the ship, its label restarts by storey: the
        // lower deck is 0, then 1A, 1B and 1C are 1, 2 and 3.
        ui.Tap("Floor 3/Face");
        Assert.Equal(3, Array.FindIndex(Spaceships.get()!.floors, f => f.gameObject.activeSelf));
        Assert.Equal("1C", ui.TextOf("Floor 3/Face"));
    }

    [Fact]
    public void The_ships_worth_counts_every_room_whatever_screen_is_open()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Open(host, ui);
        var ship = Spaceships.get()!;
        // What the ship came with is part of its worth too: its table, and the chair and plant of its quarters.
        float before = ship.calcAward();
        // The ship's own award is in the sum beside those of its three pieces.
        Assert.Equal(new[] { "Spaceship", "MesaCraft", "Chair", "PottedPlant" }.Sum(n => ItemsAttrs.get(n)!.getAward(false)), before, 3);
        DropFromBag(host, "Chair", Cell(Slot(1), 1, 3));
        // The bed goes into another room than the chair, so one of the two is in a hidden room
        // when the worth is read, and has to count all the same.
        ui.Tap("Floor 1/Face");
        DropFromBag(host, "Bed", Cell(Slot(1), 0, 3));
        float worth = before + ItemsAttrs.get("Chair")!.getAward(false) + ItemsAttrs.get("Bed")!.getAward(false);
        Assert.Equal(worth, ship.calcAward(), 3);
        MenuManager.instance!.goMainMenu();
        MenuGame.Settle(host);
        Assert.Equal(worth, ship.calcAward(), 3);
        MenuManager.instance.goWorldMenu();
        MenuGame.Settle(host);
        Assert.False(ship.gameObject.activeSelf);
        // The ship is inactive on this screen, yet the value given for it must still cover each
        // room.
        Assert.Equal(worth, (float)MultiplayerSocial.shipValue()!.Value, 3);
    }

    [Fact]
    public void A_port_docks_up_to_its_points_taking_from_the_bag_and_undocks_the_last_of_a_name_giving_it_back()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        // Two drones, docked with the shuttle between them, make it visible which one an undock by
        // name takes.
        Give("Drone", 2);
        Give("Shuttle", 1);
        Give("Skiff", 1);
        Give("Freighter");
        Spaceships.set("Freighter");
        Open(host, ui);
        var port = Spaceships.get()!.subShipport!;
        Assert.Equal(3, port.points.Length);
        ui.Tap("SubShipsButton");
        host.Step();
        string Row(string name) => "SubShips/List/Viewport/Content/" + name;
        ui.Tap(Row("Drone") + "/Dock");
        ui.Tap(Row("Shuttle") + "/Dock");
        // Docking takes the piece out of the bag: two drones become 1, the only shuttle becomes 0.
        Assert.Equal((1, 0), (ItemsAttrs.get("Drone")!.count, ItemsAttrs.get("Shuttle")!.count));
        // A row whose last piece is docked stays, with only its undock button.
        Assert.True(ui.Find(Row("Shuttle") + "/Undock") != null && ui.Find(Row("Shuttle") + "/Dock") == null);
        ui.Tap(Row("Drone") + "/Dock");
        Assert.Equal(["Drone", "Shuttle", "Drone"], port.subShips.Select(s => s.name));
        int first = port.subShips[0].startOrder, second = port.subShips[1].startOrder;
        // The drawing order follows the place in the list, starting one above the port's offset.
        Assert.Equal((port.layerOffset + 1, port.layerOffset + 2), (first, second));

        // Full: another dock says so and changes nothing.
        ui.Tap(Row("Skiff") + "/Dock");
        host.RunUntil(() => ui.Find("MsgScreen") != null, 120);
        Assert.Contains(TextLang.get(SubShipSelectItem.PortFull), ui.TextOf("MsgScreen/Box"));
        MenuGame.CloseMessages(host, ui);
        // The refused skiff is still in the bag, so the room at the port is checked before
        // anything is taken.
        Assert.Equal((3, 1), (port.subShips.Count, ItemsAttrs.get("Skiff")!.count));

        // Undocking a drone takes the last docked one; the others move up a point and keep their orders.
        ui.Tap(Row("Drone") + "/Undock");
        // Both drones were docked, leaving 0 in the bag; one undocked gives 1.
        Assert.Equal(1, ItemsAttrs.get("Drone")!.count);
        Assert.Equal(["Drone", "Shuttle"], port.subShips.Select(s => s.name));
        Assert.Equal((first, second), (port.subShips[0].startOrder, port.subShips[1].startOrder));
        // Takes the remaining drone from the first point, so this time the shuttle really has to
        // move up.
        port.remove("Drone");
        Assert.Equal(new Vector2(port.points[0].position.X, port.points[0].position.Y), new Vector2(port.subShips[0].transform.position.X, port.subShips[0].transform.position.Y));
        // The shuttle now stands on point 0 but keeps the order it got on point 1: position
        // follows the list, order does not.
        Assert.Equal(second, port.subShips[0].startOrder);

        // Saved as the count and an entry per docked ship, the prefix and the number joined.
        port.add("Skiff");
        port.save();
        var prefs = SecurePrefs.instance!;
        Assert.Equal((2, "Shuttle", "Skiff"), (prefs.getInt("sspFreighterPort.n=", 0, false),
            prefs.getString("sspFreighterPort0.i=", "", false), prefs.getString("sspFreighterPort1.i=", "", false)));
    }

    [Fact]
    public void On_a_visit_the_editor_shows_the_ship_list_alone_and_the_port_stays_shut()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Give("Drone");
        // Set before the editor opens, because the visit decides which tabs and strips it shows.
        MultiplayerSocial.viewUser = new Online.PlayerInfo { name = "Kay" };
        Open(host, ui);
        Assert.Null(ui.Find("BagTab"));
        Assert.Null(ui.Find("ShipsTab"));
        Assert.NotNull(ui.Find("ShipsStrip"));
        Assert.Null(ui.Find("BagStrip"));
        // A drone is in the bag, so it is the visit and not an empty list that keeps the port's
        // button away.
        Assert.Null(ui.Find("SubShipsButton"));
        Assert.Null(ui.Find("SubShips"));
        // The visited user is static and would otherwise carry over into the tests that follow.
        MultiplayerSocial.viewUser = null;
    }

    [Fact]
    public void What_the_player_placed_moved_painted_and_docked_and_the_ship_flown_all_come_back_after_a_restart()
    {
        var dir = TestHosts.TempDir();
        // Declared outside the two blocks because the second session is compared with values from
        // the first. Each block disposes its host at its closing brace, so the first session has
        // ended before the second opens the same directory.
        Color paint;
        int chairs, floors, drones;
        {
            var (host, ui) = MenuGame.Start(dir);
            using var _ = host;
            Give("Drone");
            Give("Cruiser");
            Open(host, ui);
            DropFromBag(host, "Chair", Cell(Slot(1), 1, 3));
            // Turning and painting act on the selected piece, and a drop selects what it placed,
            // so both must come before the metal floor is dropped.
            Manager.m!.rotateSelect();
            ColorCodes.TryText("0.9,0.4,0.4", out paint);
            Manager.m.colorSelect("0.9,0.4,0.4");
            // Floors lie in slot 0 and furniture in slot 1, so this covers a second layer of the
            // same room.
            DropFromBag(host, "FloorMetal", Cell(Slot(0), 2, 2));
            Assert.Equal("FloorMetal", Slot(0).getObject(2, 2)!.id);
            ui.Tap("SubShipsButton");
            host.Step();
            ui.Tap("SubShips/List/Viewport/Content/Drone/Dock");
            (chairs, floors, drones) = (ItemsAttrs.get("Chair")!.count, ItemsAttrs.get("FloorMetal")!.count, ItemsAttrs.get("Drone")!.count);
            // Flying another ship saves the old one's rooms and port as it goes.
            Spaceships.set("Cruiser");
            host.Step();
        }
        {
            var (host, ui) = MenuGame.Start(dir);
            using var _ = host;
            Assert.Equal("Cruiser", Spaceships.instance!.actualSpaceship);
            // The restart flies the Cruiser, so the first ship's rooms and port can be checked
            // only after switching back to it.
            Spaceships.set("Spaceship");
            Open(host, ui);
            var chair = Slot(1).getObject(1, 3);
            Assert.True(chair is { id: "Chair", rotation: 1 }, chair?.id);
            Assert.Equal(paint, chair!.baseColor);
            Assert.Equal("FloorMetal", Slot(0).getObject(2, 2)?.id);
            Assert.Equal(["Drone"], Spaceships.get()!.subShipport!.subShips.Select(s => s.name));
            // The bag must match exactly: restoring a placed or docked piece neither takes another
            // from it nor gives one back.
            Assert.Equal((chairs, floors, drones), (ItemsAttrs.get("Chair")!.count, ItemsAttrs.get("FloorMetal")!.count, ItemsAttrs.get("Drone")!.count));
        }
    }
}
