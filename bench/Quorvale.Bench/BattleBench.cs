using BenchmarkDotNet.Attributes;
using Quorvale.Battle;
using Quorvale.Data;
using Quorvale.Scenes;

namespace Quorvale.Bench;

/// <summary>
/// The development scene "battle" in the lean loop (no interface, input or drawing): the captain
/// playing by itself (3,000 hit points, the plasma saw, Thunder when the attack cools) against a
/// mid-level monster, frame after frame at 60 a second until one of them falls.
/// </summary>
static class BattleHost
{
    /// <summary>Level 25 of the fire world: about twenty simulated seconds a battle, won by the captain.</summary>
    public const string Monster = "BlazeDrake";

    public static EngineHost Start(string dataDir)
    {
        var scenes = GameScenes.All();
        var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = BenchContent.Root, DataDir = dataDir, Scenes = scenes, Seed = 1, LogToFile = false, DeveloperMode = true, Lean = true,
        });
        host.Boot(BattleScene.Name);
        host.Step();
        // The bench starts its own battles.
        if (Engine.Object.FindObjectOfType<BattleSceneDriver>() is { } driver) driver.enabled = false;
        for (int i = 0; i < 10; i++) host.Step();
        var f = MonsterCatchManager.f!;
        f.applied = null;
        if (f.hunting) f.forceExit();
        host.Step();
        Weapons.select("PlasmaSaw");
        return host;
    }

    /// <summary>One whole battle; the simulated seconds it lasted.</summary>
    public static float Fight(EngineHost host, Action? eachFrame = null)
    {
        var f = MonsterCatchManager.f!;
        // Set before each battle: the captain's level, read again whenever it changes, puts the hit points back to its own.
        Player.instance!.maxHP = 3000;
        float start = Time.unscaledTime;
        if (!MonsterCatchManager.startHunt(Monster, null)) throw new InvalidOperationException("no battle against " + Monster);
        while (f.hunting)
        {
            host.Step();
            eachFrame?.Invoke();
        }
        return Time.unscaledTime - start;
    }
}

[MemoryDiagnoser]
public class BattleSimulationBench
{
    EngineHost host = null!;
    string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        host = BattleHost.Start(dir);
    }

    float simulated;
    int fought;

    [GlobalCleanup]
    public void Cleanup()
    {
        // The report gives real time per battle; this is what one battle is worth in simulated time.
        Console.WriteLine($"// {fought} battles, {simulated / Math.Max(1, fought):0.0} simulated seconds each");
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Returns the simulated seconds, so the report's time reads against them.</summary>
    [Benchmark]
    public float WholeBattle()
    {
        float s = BattleHost.Fight(host);
        simulated += s;
        fought++;
        return s;
    }
}

/// <summary>
/// Simulated battle seconds per real second over many whole battles in the lean loop, and what the
/// battle allocates: run with `-- battle`. Frames where something happens (an action queued or
/// applied, an effect coming or going, a potion, the end) are counted apart from the others, which
/// should allocate nothing. BATTLE_PROBE_TRACE=1 lists the other frames that did, without
/// allocating to do so.
/// </summary>
static class BattleProbe
{
    static int PotionsLeft(MonsterCatchManager f)
    {
        int n = 0;
        foreach (var p in f.potions) n += p.count;
        return n;
    }

    public static int Run(int battles = 40)
    {
        var dir = SceneHost.TempDir();
        try
        {
            using var host = BattleHost.Start(dir);
            for (int i = 0; i < 3; i++) BattleHost.Fight(host);
            var f = MonsterCatchManager.f!;
            long quietFrames = 0, quietAllocating = 0, quietBytes = 0, actionFrames = 0, actionBytes = 0, frames = 0;
            int won = 0;
            float simulated = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            int applied = f.recordReplay.actions.Count, effectsBefore = 0, potionsBefore = PotionsLeft(f);
            var trace = new (long frame, long bytes, bool started, int mp, bool locked, int php, int mhp, int effects, int icons)[Environment.GetEnvironmentVariable("BATTLE_PROBE_TRACE") == "1" ? 400 : 0];
            int traced = 0;
            long battleStart = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int b = 0; b < battles; b++)
            {
                applied = 0;
                battleStart = frames;
                simulated += BattleHost.Fight(host, () =>
                {
                    long now = GC.GetAllocatedBytesForCurrentThread(), bytes = now - before;
                    before = now;
                    frames++;
                    int n = f.recordReplay.actions.Count, effects = f.player.effects.Count + f.monster.effects.Count, potions = PotionsLeft(f);
                    // An action applied or queued, an effect come or gone, a potion drunk, the end: the frames where something happens.
                    if (n != applied || f.actions.Count > 0 || effects != effectsBefore || potions != potionsBefore || !f.hunting || f.end)
                    {
                        applied = n;
                        effectsBefore = effects;
                        potionsBefore = potions;
                        actionFrames++;
                        actionBytes += bytes;
                        return;
                    }
                    quietFrames++;
                    quietBytes += bytes;
                    if (bytes > 0) quietAllocating++;
                    if (bytes > 0 && traced < trace.Length) trace[traced++] = (frames - battleStart, bytes, f.started, f.player.mpBar!.value, f.lockAction, f.player.hp, f.monster.hp, f.player.effects.Count * 10 + f.monster.effects.Count, f.player.icons.Count * 10 + f.monster.icons.Count);
                });
                if (f.isWin) won++;
            }
            double real = sw.Elapsed.TotalSeconds;
            for (int i = 0; i < traced; i++) Console.WriteLine($"  quiet frame {trace[i].frame} of its battle: {trace[i].bytes} bytes, started {trace[i].started}, mp {trace[i].mp}, locked {trace[i].locked}, hp {trace[i].php}/{trace[i].mhp}, effects {trace[i].effects}, icons {trace[i].icons}");
            Console.WriteLine($"{battles} battles against {BattleHost.Monster} ({won} won), {simulated:0} simulated seconds in {real:0.00} s: {simulated / real:0}x real time, {frames * 1e6 / (sw.Elapsed.TotalMilliseconds * 1000):0} frames a second");
            Console.WriteLine($"frames without an action or an end: {quietFrames}, of which {quietAllocating} allocated ({(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames):0.0} bytes a frame on average)");
            Console.WriteLine($"frames where something happens (an action queued or applied, an effect, a potion, the end): {actionFrames}, {(actionFrames == 0 ? 0 : actionBytes / actionFrames):0} bytes each on average");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
