using Quorvale.Core;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Tests.Core;
using Quorvale.Tiles;
using Xunit;

namespace Quorvale.Tests.Tiles;

/// <summary>The spaceship editor of the real game scene, played with the headless pointer as a player plays it.</summary>
public static class EditorPlay
{
    public static HeadlessBackend Backend(EngineHost host) => (HeadlessBackend)host.Backend;

    /// <summary>Opens the editor from the main screen.</summary>
    public static void Open(EngineHost host, UiDriver ui)
    {
        ui.Tap("SpaceshipButton");
        MenuGame.Settle(host);
        Assert.NotNull(Manager.m);
    }

    public static MapLayer Slot(int i) => EditableLayers.layer(i) ?? throw new InvalidOperationException("no layer in slot " + i);

    /// <summary>The screen point over the corner of cell (i, j), where the editor's rounding puts a piece's origin.</summary>
    public static Vector2 Cell(MapLayer layer, int i, int j)
    {
        var p = layer.tileMap.tileToPoint(i, j);
        var s = Camera.main!.WorldToScreenPoint(new Vector3(p, 0));
        return new Vector2(s.X, s.Y);
    }

    public static DragDropObject Row(string item) =>
        Engine.Object.FindObjectsOfType<DragDropObject>().SingleOrDefault(r => r.name == item && r.gameObject.activeInHierarchy)
        ?? throw new InvalidOperationException("no bag row " + item);

    /// <summary>
    /// Drags the item's icon out of the bag and lets go with the piece's point of origin over
    /// <paramref name="target"/> (screen pixels), in a few pointer moves. Answers where the pointer is
    /// (still held when <paramref name="release"/> is false).
    /// </summary>
    public static Vector2 DropFromBag(EngineHost host, string item, Vector2 target, bool release = true)
    {
        var backend = Backend(host);
        var row = Row(item);
        // The bag slides back after a drop: the icon is where it rests before the next drag.
        for (int k = 0; k < 40; k++) host.Step();
        Canvas.ForceUpdateCanvases();
        var icon = row.baseImage!.rectTransform.WorldRect();
        var start = icon.center;
        var offset = new Vector2(row.originOffset.X * icon.width, row.originOffset.Y * icon.height);
        backend.MoveMouse(start);
        host.Step();
        backend.MouseDown();
        host.Step();
        var begin = start + new Vector2(0, 24);
        backend.MoveMouse(begin);
        host.Step();
        var end = target + (begin - start) - offset;
        for (int k = 1; k <= 4; k++)
        {
            backend.MoveMouse(Vector2.Lerp(begin, end, k / 4f));
            host.Step();
        }
        if (!release) return end;
        backend.MouseUp();
        host.Step();
        return end;
    }

    /// <summary>A screen point on a drawn pixel of the piece, where a tap reaches it (its collider, not one in front of it).</summary>
    public static Vector2 On(TileObject o)
    {
        var w = MapTaps.tapPoint(o) ?? throw new InvalidOperationException(o.id + " has no point a tap reaches");
        var s = Camera.main!.WorldToScreenPoint(new Vector3(w, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses on a point, moves by <paramref name="delta"/> screen pixels and lets go.</summary>
    public static void Drag(EngineHost host, Vector2 from, Vector2 delta, int moves = 6)
    {
        var backend = Backend(host);
        backend.MoveMouse(from);
        host.Step();
        backend.MouseDown();
        host.Step();
        for (int k = 1; k <= moves; k++)
        {
            backend.MoveMouse(from + delta * k / moves);
            host.Step();
        }
        backend.MouseUp();
        host.Step();
    }
}
