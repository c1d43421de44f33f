using BenchmarkDotNet.Attributes;
using Quorvale.World;

namespace Quorvale.Bench;

/// <summary>
/// The world map's two costs in the game scene, on its busiest map (the storm world's depths: the
/// most objects, doors and markers): opening it as the world menu does after leaving the one before
/// (the template built again after the unload, its layers, objects, doors, the area and ground grids
/// the monsters spawn by, and the frame its pieces start in), and a frame of the map screen while the
/// camera pans (a drag each frame, back and forth), beside the same screen standing still. The aim
/// for both frames is no allocation.
/// </summary>
[MemoryDiagnoser]
public class WorldMapBench
{
    const string Busiest = "StormWorld_2";
    EngineHost host = null!;
    string dir = "";
    bool back;

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        // The tour scene skips the tutorial, opens every map and goes to this map's screen.
        host = SceneHost.Start("stormmap", dir, 600);
        if (Maps.instance?.map is not { name: Busiest }) throw new InvalidOperationException("the map screen did not open on " + Busiest);
        for (int i = 0; i < 240; i++) Pan();
    }

    void Pan()
    {
        back = !back;
        MainCamera.drag(new Vector2(back ? 6 : -6, back ? 3 : -3));
        host.Step();
    }

    [Benchmark(Description = "open the busiest map after leaving one: template, layers, objects, doors, area and ground grids, its first frame")]
    public int Open()
    {
        var maps = Maps.instance!;
        maps.exitMap();
        maps.showMap(Busiest);
        maps.showMap();
        var m = maps.map!;
        int cells = m.getArea(0, 0) + (int)m.getGround(0, 0);
        host.Step();
        return cells;
    }

    [Benchmark(Description = "a frame of the map screen, standing (drawn)")]
    public void Standing() => host.Step();

    [Benchmark(Description = "a frame of the map screen, the camera panning (drawn)")]
    public void Panning() => Pan();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
