using BenchmarkDotNet.Attributes;
using Quorvale.Battle;
using Quorvale.Data;
using Quorvale.Scenes;

namespace Quorvale.Bench;

/// <summary>
/// One frame of the battle screen in steady state, drawn on the headless backend: both fighters
/// taking hits every few frames (numbers floating and merging, strokes playing), an effect shown on
/// each, the bars easing and the action row painting itself. The monster never falls and neither
/// side acts on its own, so every frame is alike.
/// </summary>
[MemoryDiagnoser]
public class BattleScreenFrameBench
{
    EngineHost host = null!;
    string dir = "";
    MonsterCatchManager f = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = BenchContent.Root, DataDir = dir, Scenes = GameScenes.All(), Seed = 1, LogToFile = false, DeveloperMode = true,
        });
        host.Boot(BattleScene.Name);
        host.Step();
        if (Engine.Object.FindObjectOfType<BattleSceneDriver>() is { } driver) driver.enabled = false;
        if (Engine.Object.FindObjectOfType<BattleAutoPlayer>() is { } auto) auto.enabled = false;
        host.Step();
        f = MonsterCatchManager.f!;
        f.applied = null;
        if (f.hunting) f.forceExit();
        host.Step();
        Player.instance!.maxHP = 1_000_000;
        if (!MonsterCatchManager.startHunt("RarorirurBoss", null)) throw new InvalidOperationException("no battle");
        // Past the start, the monster's AI stopped: the bench drives every hit itself.
        for (int i = 0; i < 120; i++) host.Step();
        f.StopAllCoroutines();
        for (int i = 0; i < 600; i++) Frame();
    }

    void Frame()
    {
        frame++;
        var (m, p) = (f.monster.view, f.player.view);
        if (frame % 6 == 0) { f.monster.hpBar.value -= 7; m.number(7); m.stroke(StrokeAnimType.Laser); }
        if (frame % 9 == 0) { p.number(4); p.stroke(StrokeAnimType.Bite); }
        if (frame % 40 == 0) p.cure(3);
        if (frame % 60 == 0) { m.playEffect(EffectType.Fire, 1); p.playEffect(EffectType.Cure, 0); }
        if (f.monster.hpBar.value < 1000) f.monster.hpBar.value = f.monster.hpBar.maxValue;
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void BattleScreenFrame() => Frame();
}
