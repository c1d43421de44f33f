using BenchmarkDotNet.Attributes;
using Quorvale.Data;

namespace Quorvale.Bench;

/// <summary>
/// Reading 10,000 reward texts and 10,000 requirement texts (missions, loot and event tiers are read
/// as they are met), and the effect snapshot every hit of a battle builds, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EconomyBench
{
    string[] rewards = [], requires = [];
    readonly EffectAttrs row = new() { power = 0.3f, damage = 24, poisonDamage = 6, minTurns = 2, maxTurns = 4, duration = 1, cooldown = 4 };

    [GlobalSetup]
    public void Setup()
    {
        var potion = new HeldItem(worth: 300, sellWorth: 150);
        var slime = new HeldMonster("Slime") { quantity = 5, sizeRecord = 0.7f };
        EconomyHooks.item = n => n == "Potion" ? potion : null;
        EconomyHooks.monster = n => n == "Slime" ? slime : null;
        EconomyHooks.monsters = () => [slime];
        string[] r = ["coins=*;xp=*", "credits=2;Potion=*", " CoINs = 500 ;pvp_coins=40", "event=Gate;card=2", "coins=abc;Potion=1;Stone=3"];
        string[] q = ["Slime=3", "Slime > 0.75;Potion=2", "BossSlime=n-King,d-1.5,p-1.2,hp-3", "allrarity=beta;oneofeach", "Available=Potion;Nobody=2"];
        rewards = Enumerable.Range(0, 10_000).Select(i => r[i % r.Length]).ToArray();
        requires = Enumerable.Range(0, 10_000).Select(i => q[i % q.Length]).ToArray();
    }

    [Benchmark]
    public int RewardTexts()
    {
        int n = 0;
        foreach (var t in rewards) n += new MultRewardAttr(t, 600).rewards.Length;
        return n;
    }

    [Benchmark]
    public int RequirementTexts()
    {
        int n = 0;
        foreach (var t in requires) n += new MultMissionRequireAttr(t).requires.Length;
        return n;
    }

    /// <summary>One hit: the snapshot and the getters the fighter reads from it.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public float SnapshotPerHit()
    {
        float sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            var s = EffectTypesAttrs.getSnapshot((EffectType)(i % 23), row, 1.25f, 1);
            sum += EffectTypesAttrs.getDamage(s) + EffectTypesAttrs.getPoisonDamage(s) + EffectTypesAttrs.getDefence(s) + s.turns;
        }
        return sum;
    }
}
