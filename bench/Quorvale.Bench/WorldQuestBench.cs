using BenchmarkDotNet.Attributes;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.World;

namespace Quorvale.Bench;

/// <summary>
/// The wild encounters of the largest world map (the storm world, 26 × 26 cells, every area open) in
/// the game scene: rebuilding its day and night spawn lists, as an area unlock does, and one marker
/// cycle's scan of the cells in view (the draw, the fit and the view test of every cell), which must
/// allocate nothing. Also run by `-- alloc-markers`.
/// </summary>
[MemoryDiagnoser]
public class WorldQuestBench
{
    EngineHost host = null!;
    string dir = "";
    MonsterMap spawns = null!;
    MonsterJumpGenerator markers = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        host = MarkerProbe.Open(dir, out spawns, out markers);
    }

    [Benchmark(Description = "rebuild the spawn lists of the storm world after an area opens")]
    public void RebuildSpawns()
    {
        spawns.nightMonsters = null;
        spawns.updateArrays();
    }

    [Benchmark(Description = "one marker cycle's scan of the storm world in view")]
    public int MarkerScan() => markers.candidates();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The game scene on the storm world with every area open; and the bytes a marker scan allocates.</summary>
static class MarkerProbe
{
    public static EngineHost Open(string dir, out MonsterMap spawns, out MonsterJumpGenerator markers)
    {
        var host = SceneHost.Start("Game", dir, 120);
        TutorialManager.instance!.skip();
        MsgManager.instance!.yes();
        for (int i = 0; i < 120; i++)
        {
            if (MsgManager.instance.actual.Count > 0) MsgManager.instance.ok();
            host.Step();
        }
        Online.PrivacyPolicyScreenManager.instance?.Hide();
        var entry = Maps.get("StormWorld")!;
        entry.intro = true;
        entry.areaUnlocked = WorldMaps.MaxArea;
        MenuManager.instance!.goMapMenu("StormWorld");
        for (int i = 0; i < 180; i++) host.Step();
        spawns = MonsterMap.f ?? throw new InvalidOperationException("the storm world shows no spawn lists");
        markers = Engine.Object.FindObjectOfType<MonsterJumpGenerator>() ?? throw new InvalidOperationException("the storm world has no markers");
        // The generator's own pace would place markers while the bench runs.
        markers.enabled = false;
        for (int i = 0; i < 20; i++) markers.candidates();
        return host;
    }

    public static int Run(int scans = 2000)
    {
        var dir = SceneHost.TempDir();
        using var host = Open(dir, out var spawns, out var markers);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int found = 0;
        for (int k = 0; k < scans; k++) found += markers.candidates();
        long scanBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        spawns.nightMonsters = null;
        spawns.updateArrays();
        long rebuildBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine("| storm world, every area open | bytes |");
        Console.WriteLine("|---|---|");
        Console.WriteLine($"| a marker scan ({Inv.Str(found / Math.Max(1, scans))} cells found), mean | {Inv.Str(scanBytes / scans)} |");
        Console.WriteLine($"| a rebuild of the spawn lists | {Inv.Str(rebuildBytes)} |");
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return scanBytes == 0 ? 0 : 1;
    }
}
