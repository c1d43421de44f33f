/*
 * Checks the editor's refusals and refunds by playing the real game scene: a test starts the game,
 * opens the editor, moves pieces with the pointer or through the manager, then compares the layer
 * in a slot with the item counts in the bag. Slot 0 holds the floor and slot 1 the pieces standing
 * on it. The editor must be open before a slot or the manager is used. The registry test builds
 * its own small scene instead, and the colour test needs no host.
 */
using System.Globalization;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Tiles.EditorPlay;

namespace Quorvale.Tests.Tiles;

/// <summary>What the editor refuses to take away, the layer registry, and the colour codes of the palette.</summary>
public class EditorRulesTests
{
    static void Give(string item, int n = 1) => ItemsAttrs.get(item)!.add(n, true, false);

    /// <summary>
    /// Needs the editor open and a MesaCraft in the bag. The piece is read back from the layer, so
    /// a refused drop fails here with its cell and not later in the test.
    /// </summary>
    static CraftTable Table(EngineHost host, int i, int j)
    {
        DropFromBag(host, "MesaCraft", Cell(Slot(1), i, j));
        var o = Slot(1).getObject(i, j);
        Assert.True(o is { id: "MesaCraft" }, $"no table at ({i}, {j})");
        return o!.GetComponent<CraftTable>()!;
    }

    [Fact]
    public void Taking_up_craft_tables_keeps_the_main_one_and_any_at_work_and_puts_the_idle_ones_back_in_the_bag()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Give("MesaCraft", 3);
        Open(host, ui);
        // Counted before both drops: two tables leave the bag and only the idle one returns, which
        // is the inBag - 1 expected below.
        int inBag = ItemsAttrs.get("MesaCraft")!.count;
        var idle = Table(host, 2, 2);
        var busy = Table(host, 0, 2);
        // Put straight into the queue, because addToQueue would refuse it without the materials.
        busy.queue.Add("Bandage");
        MySpaceshipManager.instance!.refreshTables();
        host.Step();
        Assert.NotNull(ui.Find("TablesButton"));
        var m = Manager.m!;

        // One at work cannot go, by itself or with the others, and says why.
        m.setSelect(busy.GetComponent<TileObject>());
        m.removeSelect();
        host.RunUntil(() => ui.Find("MsgScreen") != null, 120);
        Assert.Equal(TextLang.get(Manager.TableBusy), ui.TextOf("MsgScreen/Box/Label"));
        MenuGame.CloseMessages(host, ui);
        // This button takes up all the tables at once: the idle one goes, while the busy one stays
        // and brings the message up again.
        ui.Tap("TablesButton");
        host.RunUntil(() => ui.Find("MsgScreen") != null, 120);
        MenuGame.CloseMessages(host, ui);
        host.Step();
        // Both locals still hold references; the engine's own == is what reads a destroyed object
        // as null.
        Assert.True(idle == null && busy != null);
        Assert.Equal(inBag - 1, ItemsAttrs.get("MesaCraft")!.count);

        // The table every crafting screen works at is neither selected by a tap nor taken up, even idle.
        busy.queue.Clear();
        // First place in this list makes it the main table. Its queue was emptied just before, so
        // being at work can no longer be the reason it stays.
        Globals.instance!.tables.Insert(0, busy);
        try
        {
            m.setSelect(null);
            ui.Tap(On(busy.GetComponent<TileObject>()!));
            Assert.Null(m.select);
            m.removeAllCraftTables();
            host.Step();
            Assert.True(busy != null);
            Assert.Null(ui.Find("TablesButton"));
        }
        finally { Globals.instance.tables.RemoveAt(0); }
    }

    [Fact]
    public void A_piece_that_is_no_item_stays_and_shows_no_remove_button()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Open(host, ui);
        var m = Manager.m!;
        var computer = Slot(1).objects.First(o => o.id == "computer");

        // Were it selectable, taking it up would have nothing to give back.
        computer.canSelect = true;
        m.setSelect(computer);
        host.Step();
        Assert.Null(ui.Find("EditWidget(Clone)/RemoveButton"));
        // With no button to tap, the removal is called directly; the piece must survive it and
        // stay selected.
        m.removeSelect();
        host.Step();
        Assert.Same(computer, m.select);
    }

    /// <summary>Shows room k of the ship in the editor.</summary>
    static void ShowRoom(EngineHost host, int k)
    {
        MySpaceshipManager.instance!.setFloor(k);
        MenuGame.Settle(host);
    }

    /// <summary>Shows the first room that holds a piece that matches; answers its number.</summary>
    static int ShowRoomWith(EngineHost host, Func<TileObject, bool> match)
    {
        // Leaves the matching room on screen, so the caller can read Slot(1) straight away.
        int rooms = Engine.Object.FindObjectOfType<FloorButtons>()!.buttons.Count;
        for (int k = 0; k < rooms; k++)
        {
            ShowRoom(host, k);
            if (Slot(1).objects.Any(match)) return k;
        }
        // Assert.Fail throws; the return after it only satisfies the compiler.
        Assert.Fail("no room holds such a piece");
        return -1;
    }

    [Fact]
    public void A_piece_the_room_came_with_goes_to_the_bag_once_and_is_not_there_at_the_next_start()
    {
        // Both starts share this directory, so the second loads what the first one saved.
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        // Declared outside the using block because the checks after the restart still need them
        // once the first host is disposed.
        TileObject piece;
        int free, room;
        using (host)
        {
            Open(host, ui);
            room = ShowRoomWith(host, o => o.authoredIndex >= 0 && Manager.canRemove(o));
            piece = Slot(1).objects.First(o => o.authoredIndex >= 0 && Manager.canRemove(o));
            free = ItemsAttrs.get(piece.id)!.count;
            ui.Tap(On(piece));
            Assert.Same(piece, Manager.m!.select);
            ui.Tap("EditWidget(Clone)/RemoveButton");
            host.Step();
            Assert.Equal(free + 1, ItemsAttrs.get(piece.id)!.count);
        }

        (host, ui) = MenuGame.Start(dir);
        using (host)
        {
            Open(host, ui);
            // Slot(1) holds only the room on show, so the same room has to be brought up again
            // before looking for the piece.
            ShowRoom(host, room);
            Assert.Equal(free + 1, ItemsAttrs.get(piece.id)!.count);
            // Index and id are matched together, so another piece of the same kind may still stand
            // in the room.
            Assert.DoesNotContain(Slot(1).objects, o => o.authoredIndex == piece.authoredIndex && o.id == piece.id);
        }
    }

    [Fact]
    public void A_floor_taken_up_lays_the_hull_deck_back_under_it()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Open(host, ui);
        int floors = ItemsAttrs.get("FloorMetal")!.count;
        DropFromBag(host, "FloorMetal", Cell(Slot(0), 2, 3));
        Assert.Equal(("FloorMetal", floors - 1), (Slot(0).getObject(2, 3)?.id, ItemsAttrs.get("FloorMetal")!.count));
        // Nothing is selected by hand here: the drop leaves the new floor selected, and that is
        // what gets removed.
        Manager.m!.removeSelect();
        Assert.Equal(("HullDeck", floors), (Slot(0).getObject(2, 3)?.id, ItemsAttrs.get("FloorMetal")!.count));
    }

    [Fact]
    public void The_registry_swaps_layers_by_slot_and_a_change_drops_the_selection_and_fits_the_camera_once()
    {
        using var host = TileFixtures.Host(more: () =>
        {
            new GameObject("Editable").AddComponent<EditableLayers>();
            var cam = Quorvale.Core.UiBuild.MainCamera(Color.black, 4);
            cam.gameObject.AddComponent<MainCamera>();
            new GameObject("Editor").AddComponent<Manager>();
        });
        var a = TileFixtures.Map(3, 4);
        var b = TileFixtures.Map(5, 5, new Vector2(20, 0));
        EditableLayer Slot1(TileMap map)
        {
            var go = TileFixtures.Layer<TileMapLayer>(map).gameObject;
            // Switched off before the component is added, so that its slot number is set by the
            // time it is enabled.
            go.SetActive(false);
            var l = go.AddComponent<EditableLayer>();
            l.i = 1;
            return l;
        }
        var la = Slot1(a);
        var lb = Slot1(b);
        using var log = new Support.SaveHosts.LogCapture();
        la.gameObject.SetActive(true);
        // Both layers claim slot 1, so the one enabled last takes it over from la, whose piece is
        // then selected.
        lb.gameObject.SetActive(true);
        var piece = TileFixtures.Place(la.layer!, TileFixtures.Template("Box"), 0, 0);
        Manager.m!.setSelect(piece);
        host.Step();
        // The second frame shows that the camera is not fitted again while nothing changes.
        host.Step();
        Assert.Same(lb, EditableLayers.get()[1]);
        Assert.Same(b, EditableLayers.getMap());
        Assert.Null(Manager.m.select);
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("Camera limits", StringComparison.Ordinal)));
        // Switching either layer off empties the slot, whichever of them holds it.
        la.enabled = false;
        Assert.Null(EditableLayers.get()[1]);
        Assert.Null(EditableLayers.getMap());
    }

    /// <summary>
    /// In "1.0,0.5,0.0" the numbers start at characters 0, 4 and 8, and the single characters
    /// between them may be x, y or a comma. "0.2,0.4" ends before place 8 and is refused.
    /// </summary>
    public static TheoryData<string, bool, float, float, float> Texts => new()
    {
        { "0.2x0.4y0.6", true, 0.2f, 0.4f, 0.6f },
        { "1.0,0.5,0.0", true, 1f, 0.5f, 0f },
        { "0,2x0,4y0,6", false, 0, 0, 0 },
        { "0.2,0.4", false, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Colour_texts_read_three_numbers_at_places_0_4_and_8_with_a_point_in_any_language(string text, bool ok, float r, float g, float b)
    {
        var was = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so parsing by the current culture would misread
        // "0.2" and might accept "0,2".
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(ok, ColorCodes.TryText(text, out var c));
            if (ok) Assert.Equal(new Color(r, g, b, 1), c);
        }
        finally { CultureInfo.CurrentCulture = was; }
        // The bytes run red, green, blue: FF is 255 and gives 1, 80 is 128 and gives 128/255, 00
        // gives 0. Alpha comes out as 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), ColorCodes.FromInt(0xFF8000));
    }
}
