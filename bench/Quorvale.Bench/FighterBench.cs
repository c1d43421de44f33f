using BenchmarkDotNet.Attributes;
using Quorvale.Battle;
using Quorvale.Data;

namespace Quorvale.Bench;

/// <summary>
/// The fighter model on the battle's hot paths: one hit through ten running effects (defences,
/// weaknesses, a shield check), the one-second tick of ten effects that each deal their turn, one
/// frame of the effect clocks, and the set-up of a fighter for a new battle. None of the first three
/// may allocate.
/// </summary>
[MemoryDiagnoser]
public class FighterBench
{
    BattleEntity player = null!, monster = null!;
    EffectSnapshot hit;

    static readonly EffectType[] kinds =
    [
        EffectType.Defence, EffectType.MagicDefence, EffectType.Agility, EffectType.Dark, EffectType.Poison,
        EffectType.Fire, EffectType.Poison, EffectType.Silence, EffectType.Fire, EffectType.Dark,
    ];

    static readonly BattleEntityInfo captain = new() { maxHP = 100_000, maxMP = 120, mp = 120, playerName = "Captain Ann", damage = 1.4f, defence = 35, power = 1.2f, magicDefence = 20, agility = 12, speed = 9 };
    static readonly BattleEntityInfo beast = new() { maxHP = 100_000, maxMP = 999999, mp = 999999, isMonster = true, monsterName = "Gloomwing", defence = 30, magicDefence = 10, agility = 8, speed = 4 };

    [GlobalSetup]
    public void Setup()
    {
        player = new BattleEntity();
        monster = new BattleEntity(hasSize: true);
        player.build(captain, monster, true);
        monster.build(beast, player, false);
        foreach (var k in kinds)
            monster.addEffect(new EffectSnapshot { e = k, power = 0.2f, poisonDamage = 3.5f, turns = int.MaxValue, duration = 1 });
        monster.frame(0.016f);
        monster.isSelf = true;
        hit = new EffectSnapshot { e = EffectType.Water, damage = 12, isWeapon = true };
    }

    [Benchmark]
    public int Damage()
    {
        monster.hpBar.value = monster.maxHP;
        return monster.damage(40, 12, false, false, hit, true, true);
    }

    [Benchmark]
    public int Tick()
    {
        monster.hpBar.value = monster.maxHP;
        foreach (var e in monster.effects) e.t = 1;
        monster.turn();
        return monster.hp;
    }

    [Benchmark]
    public void Frame() => monster.frame(0.016f);

    [Benchmark]
    public void Build() => player.build(captain, monster, true);
}
