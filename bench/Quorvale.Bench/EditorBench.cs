using BenchmarkDotNet.Attributes;
using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.Scenes;
using Quorvale.Tiles;

namespace Quorvale.Bench;

/// <summary>
/// A drag across a furnished room of the spaceship editor, in the game scene: each operation is one
/// pointer move, a cell on and back, while a placed chair is moved (the whole frame, drawn, and the
/// editor's handling of the move alone), and while a lifted bag icon is held over the floor (its
/// outline asks the room whether the piece fits under the pointer). The aim is no allocation.
/// </summary>
[MemoryDiagnoser]
public class EditorDragBench
{
    EngineHost host = null!;
    HeadlessBackend backend = null!;
    string dir = "";
    Vector2 a, b;
    bool there;
    readonly PointerEventData e = new();
    DragDropObject row = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        Directory.CreateDirectory(dir);
        var seed = new SettingsStore(Path.Combine(dir, "settings.json"));
        seed.SetString(SecurePrefs.packString("TutorialC"), SecurePrefs.packString("1"));
        seed.SetString(SecurePrefs.packString("PrivacyViewC"), SecurePrefs.packString("1"));
        seed.Save();
        backend = new HeadlessBackend();
        host = new EngineHost(backend, new EngineOptions { ContentRoot = BenchContent.Root, DataDir = dir, Scenes = GameScenes.All(), Seed = 1, LogToFile = false });
        host.Boot(GameScene.Name);
        host.DrawWhenHeadless = true;
        Run(300);
        MenuManager.instance!.goMyBoatMenu();
        Run(120);

        // Furnish the bridge: floors laid over the hull deck, and a piece in most free corners.
        var m = Manager.m ?? throw new InvalidOperationException("the editor did not open");
        foreach (var (item, n) in new[] { ("FloorStone", 20), ("PottedPlant", 4), ("Radio", 2), ("OilLamp", 2), ("Chair", 2) })
            Data.ItemsAttrs.get(item)!.add(n, true, false);
        int placed = 0;
        foreach (var (item, i, j) in new[] { ("PottedPlant", 0, 1), ("PottedPlant", 0, 5), ("Radio", 2, 5), ("OilLamp", 3, 2), ("PottedPlant", 3, 3), ("Radio", 0, 2), ("OilLamp", 2, 1), ("Chair", 1, 3) })
            if (Place(m, item, i, j)) placed++;
        for (int i = 0; i < 4; i++)
            for (int j = 1; j < 6; j++)
                if (Place(m, "FloorStone", i, j)) placed++;
        if (placed < 20) throw new InvalidOperationException("the room took only " + placed + " pieces");
        Run(30);

        // Press on the chair and start moving it.
        var layer = EditableLayers.layer(1)!;
        var chair = layer.getObject(1, 3)!;
        var p = ScreenOf(layer, chair);
        backend.MoveMouse(p);
        host.Step();
        backend.MouseDown();
        host.Step();
        backend.MoveMouse(p + new Vector2(0, 14));
        host.Step();
        if (m.drag != chair) throw new InvalidOperationException("the chair is not being moved");
        var step = Screen(layer, 1, 4) - Screen(layer, 1, 3);
        a = p + new Vector2(0, 14);
        b = a + step;
        e.button = PointerButton.Left;
        e.pressPosition = p;
        row = Engine.Object.FindObjectsOfType<DragDropObject>().First(r => r.name == "PottedPlant");
        Canvas.ForceUpdateCanvases();
        var icon = row.baseImage!.rectTransform.WorldRect().center;
        row.OnBeginDrag(new PointerEventData { position = icon, pressPosition = icon, button = PointerButton.Left });
        if (row.controlImage == null) throw new InvalidOperationException("the bag icon was not lifted");
        Run(10);
    }

    static bool Place(Manager m, string item, int i, int j)
    {
        var t = TileServices.template(item)!.GetComponent<TileObject>()!;
        var layer = EditableLayers.layer(t.layer)!;
        var s = Camera.main!.WorldToScreenPoint(new Vector3(layer.tileMap.tileToPoint(i, j), 0));
        if (!m.place(t, s, t.layer)) return false;
        Data.ItemsAttrs.get(item)!.add(-1, false, true);
        return true;
    }

    static Vector2 Screen(MapLayer layer, int i, int j)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(layer.tileMap.tileToPoint(i, j), 0));
        return new Vector2(s.X, s.Y);
    }

    static Vector2 ScreenOf(MapLayer layer, TileObject o)
    {
        var w = MapTaps.tapPoint(o) ?? throw new InvalidOperationException("no point on " + o.id);
        var s = Camera.main!.WorldToScreenPoint(new Vector3(w, 0));
        return new Vector2(s.X, s.Y);
    }

    void Run(int frames)
    {
        for (int k = 0; k < frames; k++) host.Step();
    }

    Vector2 Next()
    {
        there = !there;
        return there ? b : a;
    }

    [Benchmark(Description = "a chair moved a cell, the whole frame (drawn)")]
    public void MoveFrame()
    {
        backend.MoveMouse(Next());
        host.Step();
    }

    [Benchmark(Description = "a chair moved a cell, the editor's handling alone")]
    public void MoveHandling()
    {
        e.position = Next();
        Manager.m!.OnDrag(e);
    }

    [Benchmark(Description = "a bag icon held over the floor, its outline asked again")]
    public void BagOverFloor()
    {
        e.position = Next();
        row.OnDrag(e);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
