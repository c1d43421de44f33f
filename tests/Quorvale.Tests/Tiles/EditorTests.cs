using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Tiles.EditorPlay;

namespace Quorvale.Tests.Tiles;

/// <summary>The base editor in the game scene, played with the pointer: the bag, taps, moves, the piece's buttons, the refusals.</summary>
public class EditorTests
{
    static (EngineHost host, UiDriver ui) Editor(string? dir = null)
    {
        var (host, ui) = MenuGame.Start(dir);
        Open(host, ui);
        return (host, ui);
    }

    static TileObject? At(MapLayer layer, int i, int j) => layer.getObject(i, j);
    static int Free(string item) => ItemsAttrs.get(item)!.count;

    static TileObject PlaceChair(EngineHost host, int i = 1, int j = 3)
    {
        DropFromBag(host, "Chair", Cell(Slot(1), i, j));
        var chair = At(Slot(1), i, j);
        Assert.True(chair is { id: "Chair" }, $"no chair at ({i}, {j})");
        host.Step();
        return chair!;
    }

    [Fact]
    public void A_piece_dropped_where_it_fits_is_placed_and_selected_and_one_leaves_the_bag_elsewhere_the_copy_glides_back()
    {
        var (host, ui) = Editor();
        using var _ = host;
        int chairs = Free("Chair");
        var chair = PlaceChair(host);
        Assert.Equal(chairs - 1, Free("Chair"));
        Assert.Same(chair, Manager.m!.select);
        var row = Row("Chair");
        Assert.True(row.baseImage!.gameObject.activeSelf && row.controlImage == null);
        Assert.Equal("x" + Inv.Str(chairs - 1), row.countText!.text);

        // Held over the grid the copy is outlined: red on a wall, green on free floor; off the grid not at all.
        var held = DropFromBag(host, "Chair", Cell(Slot(1), 4, 2), release: false);
        for (int k = 0; k < 30; k++) host.Step();
        Assert.True(row.material != null && row.borderSize == DragDropObject.Outline && row.material.borderColor == Manager.m.values!.itemDragInvalidColor,
            $"{row.borderSize} {row.material?.borderColor} {row.controlImage?.rectTransform.position} {held}");
        Assert.InRange(row.bz, 1.2f, 1.5f);
        Backend(host).MoveMouse(held + Cell(Slot(1), 2, 4) - Cell(Slot(1), 4, 2));
        host.Step();
        Assert.Equal(Manager.m.values!.itemDragValidColor, row.material!.borderColor);
        Backend(host).MoveMouse(new Vector2(8, 700));
        host.Step();
        Assert.Equal(0, row.borderSize);

        // Let go off the grid: nothing changes, and the copy glides home, a third of the way a step.
        var placed = Slot(1).objects.Count;
        Backend(host).MouseUp();
        host.Step();
        Assert.True(row.returning && row.controlImage != null);
        var home = row.toPos;
        float before = Vector3.Distance(row.controlImage!.rectTransform.position, home);
        Backend(host).FixedDelta = 0.02f;
        host.Step();
        float after = Vector3.Distance(row.controlImage.rectTransform.position, home);
        Assert.Equal(before * 2 / 3, after, before * 0.02f);
        for (int k = 0; k < 40 && row.controlImage != null; k++) host.Step();
        Assert.Null(row.controlImage);
        Assert.True(row.baseImage.gameObject.activeSelf);
        Assert.Equal((chairs - 1, placed), (Free("Chair"), Slot(1).objects.Count));
    }

    [Fact]
    public void A_placed_piece_is_selected_moved_turned_painted_and_put_back_in_the_bag()
    {
        var (host, ui) = Editor();
        using var _ = host;
        int chairs = Free("Chair");
        var chair = PlaceChair(host);
        var m = Manager.m!;

        // A tap on bare floor drops the selection; a tap on the piece selects it and shows its buttons.
        ui.Tap(Cell(Slot(1), 2, 2) + new Vector2(0, 2));
        Assert.Null(m.select);
        Assert.Null(ui.Find("EditWidget(Clone)"));
        ui.Tap(On(chair));
        Assert.Same(chair, m.select);
        Assert.Equal(Manager.SelectedBorder, chair.border);
        Assert.NotNull(ui.Find("EditWidget(Clone)/RotateButton"));

        // A move goes cell by cell, the others faded meanwhile; at the sewing kit (1, 1) it stops on the last cell it fitted.
        var step = Cell(Slot(1), 1, 2) - Cell(Slot(1), 1, 3);
        var backend = Backend(host);
        backend.MoveMouse(On(chair));
        host.Step();
        backend.MouseDown();
        host.Step();
        backend.MoveMouse(On(chair) + step);
        host.Step();
        var others = Slot(1).objects.Where(o => o != chair).ToList();
        Assert.All(others, o => Assert.Equal(0.5f, Alpha(o)));
        var from = On(chair) - step;
        for (int k = 2; k <= 4; k++)
        {
            backend.MoveMouse(from + step * k);
            host.Step();
        }
        backend.MouseUp();
        host.Step();
        Assert.Equal((1, 2), (chair.i, chair.j));
        Assert.All(others, o => Assert.Equal(1f, Alpha(o)));
        Assert.Same(chair, m.select);

        ui.Tap("EditWidget(Clone)/RotateButton");
        Assert.Equal(1, chair.rotation);
        // The turned piece's other picture arrives on the next frame, and the buttons follow it there.
        host.Step();
        ui.Tap("EditWidget(Clone)/ColorButton");
        ui.Tap("EditWidget(Clone)/Colors/Swatch 3");
        ColorCodes.TryText(GameContent.Editor.Value.Editor.Palette[3], out var paint);
        Assert.Equal(paint, chair.baseColor);
        Assert.Null(ui.Find("EditWidget(Clone)/Colors"));

        ui.Tap("EditWidget(Clone)/RemoveButton");
        host.Step();
        Assert.Equal(chairs, Free("Chair"));
        Assert.Null(At(Slot(1), 1, 2));
        Assert.Null(m.select);
        Assert.Equal("x" + Inv.Str(chairs), Row("Chair").countText!.text);
    }

    /// <summary>Ends a tutorial hold; the privacy notice that follows the end of a tutorial is closed again.</summary>
    static void Release(EngineHost host, TutorialManager tm)
    {
        tm.finished = true;
        host.Step();
        Online.PrivacyPolicyScreenManager.instance?.Hide();
    }

    /// <summary>The alpha of the piece's picture (its shadow keeps a softer one of its own).</summary>
    static float Alpha(TileObject o) => o.rotations[o.rotation].o!.getSprites().OfType<SpriteRenderer>().First(r => r.name != "Shadow").color.a;

    [Fact]
    public void Taps_and_moves_are_refused_with_two_fingers_while_the_tutorial_holds_the_map_and_on_a_visit_while_the_wheel_still_zooms()
    {
        var (host, ui) = Editor();
        using var _ = host;
        var chair = PlaceChair(host);
        var m = Manager.m!;
        m.setSelect(null);
        var backend = Backend(host);

        backend.SetTouches([new Touch { fingerId = 1, position = new Vector2(5, 5) }]);
        ui.Tap(On(chair));
        Assert.Null(m.select);
        backend.SetTouches([]);
        ui.Tap(On(chair));
        Assert.Same(chair, m.select);

        // A step that holds the map: no taps, no moves, the camera stays.
        var tm = TutorialManager.instance!;
        tm.finished = false;
        tm.actual = tm.steps.FindIndex(s => s.trigger == MapTaps.DisableObjectEdit);
        m.setSelect(null);
        ui.Tap(On(chair));
        Assert.Null(m.select);
        var cam = Camera.main!.transform.position;
        Drag(host, On(chair), Cell(Slot(1), 2, 2) - Cell(Slot(1), 1, 3));
        for (int k = 0; k < 20; k++) host.Step();
        Assert.Equal((1, 3, cam), (chair.i, chair.j, Camera.main.transform.position));
        Assert.False(m.isDrag);

        // A hold that begins in the middle of a move does not leave the map stuck when the move ends.
        Release(host, tm);
        backend.MoveMouse(On(chair));
        host.Step();
        backend.MouseDown();
        host.Step();
        backend.MoveMouse(On(chair) + new Vector2(0, 30));
        host.Step();
        Assert.True(m.isDrag && m.drag == chair);
        tm.finished = false;
        backend.MouseUp();
        host.Step();
        Assert.False(m.isDrag);
        Assert.All(Slot(1).objects, o => Assert.Equal(1f, Alpha(o)));
        Release(host, tm);
        m.setSelect(null);
        ui.Tap(On(chair));
        Assert.Same(chair, m.select);

        // Visiting: a tap selects nothing, a drag on the piece moves the camera instead, the wheel zooms.
        MultiplayerSocial.viewUser = new Online.PlayerInfo { name = "Kay" };
        m.setSelect(null);
        ui.Tap(On(chair));
        Assert.Null(m.select);
        var cell = (chair.i, chair.j);
        float size = MainCamera.getSize();
        backend.MoveMouse(new Vector2(640, 400));
        host.Step();
        backend.Scroll(new Vector2(0, 2));
        host.Step();
        Assert.Equal(size - 0.5f, MainCamera.getSize(), 3);
        cam = Camera.main.transform.position;
        Drag(host, On(chair), new Vector2(-200, 0));
        for (int k = 0; k < 30; k++) host.Step();
        Assert.Equal(cell, (chair.i, chair.j));
        Assert.True(Camera.main.transform.position.X > cam.X + 0.2f, $"{cam} then {Camera.main.transform.position}");
        MultiplayerSocial.viewUser = null;
    }

    [Fact]
    public void Another_floor_shows_alone_with_the_camera_fitted_to_it_and_no_selection()
    {
        var (host, ui) = Editor();
        using var _ = host;
        PlaceChair(host);
        var ship = Spaceships.get()!;
        ui.Tap("Floor 1/Face");
        host.Step();
        Assert.Equal([false, true], ship.floors.Select(f => f.gameObject.activeSelf));
        Assert.Null(Manager.m!.select);
        var room = ship.floors[1].GetComponent<TileMap>()!.getBounds();
        var look = GameContent.Editor.Value.Editor;
        var limits = MainCamera.instance!.limits;
        Assert.Equal(room.center.X + look.Offset.X, limits.center.X, 3);
        Assert.Equal(room.size.X + look.Border, limits.size.X, 3);
        Assert.Equal(limits.center.X, Camera.main!.transform.position.X, 3);
        Assert.Same(ship.floors[1].GetComponentInChildren<EditableLayer>()!.layer!.tileMap, EditableLayers.getMap());
    }
}
