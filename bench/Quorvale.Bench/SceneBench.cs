using BenchmarkDotNet.Attributes;
using Quorvale.Scenes;

namespace Quorvale.Bench;

/// <summary>A scene of the game on the headless backend, drawn into the headless draw lists, past its start.</summary>
static class SceneHost
{
    public static readonly string[] Names = { "Game", "demo", "sprites", "gallery", "widgets" };

    public static EngineHost Start(string scene, string dataDir, int warmup, bool lean = false)
    {
        var scenes = GameScenes.All();
        int index = scene == "Game" ? 0 : scenes.ToList().FindIndex(s => s.Name == scene);
        if (index < 0) throw new ArgumentException("no scene " + scene);
        var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = BenchContent.Root, DataDir = dataDir, Scenes = scenes, Seed = 1, LogToFile = false,
            DeveloperMode = scene != "Game", Lean = lean,
        });
        host.Boot(index);
        host.DrawWhenHeadless = !lean;
        for (int i = 0; i < warmup; i++) host.Step();
        if (scene == "Game" && SceneManager.GetActiveScene().name != "Game") throw new InvalidOperationException("the game scene did not load");
        return host;
    }

    public static string TempDir() => Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N")[..8]);
}

/// <summary>
/// Bytes allocated per frame in the steady state of every scene (after a warm-up that lets
/// caches, atlases and pools fill): run with `-- alloc`. The goal is 0 in every scene. Frames
/// where something happens (a label shows a new number, a burst of particles is made) are counted
/// apart from the mean, so a frame that allocates when nothing changed stands out.
/// </summary>
static class AllocationProbe
{
    /// <summary>A headless frame as tests run it (not drawn), or in the lean loop battles and simulations use (no interface, input, drawing or looks).</summary>
    static double FrameMicroseconds(string scene, int warmup, int frames, bool lean)
    {
        var dir = SceneHost.TempDir();
        try
        {
            using var host = SceneHost.Start(scene, dir, warmup, lean);
            host.DrawWhenHeadless = false;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Step();
            return sw.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    public static int Run(int warmup = 900, int frames = 1800)
    {
        Console.WriteLine("| scene | bytes per frame, mean | frames that allocate | most in one frame | headless frame drawn, µs | headless frame, µs (× real time) | lean frame, µs (× real time) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var scene in SceneHost.Names)
        {
            var dir = SceneHost.TempDir();
            using (var host = SceneHost.Start(scene, dir, warmup))
            {
                long total = 0, most = 0;
                int allocating = 0;
                var sw = new System.Diagnostics.Stopwatch();
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    sw.Start();
                    host.Step();
                    sw.Stop();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    total += bytes;
                    most = Math.Max(most, bytes);
                    if (bytes > 0) allocating++;
                }
                double plain = FrameMicroseconds(scene, warmup, frames, false), lean = FrameMicroseconds(scene, warmup, frames, true);
                Console.Write($"| {scene} | {total / (double)frames:0.#} | {100.0 * allocating / frames:0.#} % | {most} | {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.#} |");
                Console.WriteLine($" {plain:0.#} ({1e6 / 60 / plain:0}×) | {lean:0.#} ({1e6 / 60 / lean:0}×) |");
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }
}

/// <summary>One headless frame of each scene, drawn into the headless draw lists: time and bytes allocated.</summary>
[MemoryDiagnoser]
public class SceneFrameBench
{
    EngineHost host = null!;
    string dir = "";

    [Params("Game", "demo", "sprites", "gallery", "widgets")]
    public string Scene { get; set; } = "Game";

    /// <summary>The lean loop battles and simulations use: no interface, input, drawing or looks.</summary>
    [Params(false, true)]
    public bool Lean { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        host = SceneHost.Start(Scene, dir, 900, Lean);
    }

    [Benchmark(Description = "headless frame of the scene")]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
