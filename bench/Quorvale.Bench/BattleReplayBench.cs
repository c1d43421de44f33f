/*
 * Setup builds one 500-action replay and encodes it once as bytes and once as Base64 text; the
 * four benchmarks then work from those fields alone. Encoding starts from the replay and decoding
 * from a stored form, so no benchmark needs another to have run first.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Battle;
using Quorvale.Data;

namespace Quorvale.Bench;

/// <summary>A long battle of 500 actions: writing the record, reading it back, and the Base64 text the online records keep.</summary>
[MemoryDiagnoser]
public class BattleReplayBench
{
    BattleReplay replay = null!;
    byte[] bytes = Array.Empty<byte>();
    string text = "";

    [GlobalSetup]
    public void Setup()
    {
        var fighter = new BattleEntityInfo
        {
            e = Element.Water, maxHP = 640, maxMP = 120, mp = 120, mpRegen = 2, playerName = "Captain Ann", playerSkin = "pilot_gold",
            rnd = 0.37f, level = 18, damage = 1.4f, defence = 35, power = 1.2f, magicDefence = 20, agility = 12, speed = 9,
        };
        // The copy keeps the first fighter's level and stats, so the sides differ only in element,
        // names, skin and the monster flag.
        var monster = fighter with { e = Element.Dark, isMonster = true, monsterName = "Gloomwing", playerName = "", playerSkin = "" };
        replay = new BattleReplay();
        replay.StartRecord(fighter, monster, 0);
        for (int i = 0; i < 500; i++)
        {
            // Different moduli vary the fields against each other: action 22 is the captain's,
            // critical, with mp 1, pd 32 and effect type 22.
            var a = new BattleAction
            {
                isSelf = i % 2 == 0, mp = i % 7, selfName = i % 2 == 0 ? "Captain Ann" : "Gloomwing", pd = 10 + i % 30,
                type = i % 11 == 0 ? BattleAction.Critical : BattleAction.Hit, strokeAnim = (StrokeAnimType)(i % 15), power = 12,
                effectName = "spell_" + (EffectType)(i % 23),
                effect = new EffectSnapshot { e = (EffectType)(i % 23), damage = 4.5f, poisonDamage = 1.5f, power = 0.3f, turns = 3, duration = 1, cooldown = 2.5f, isWeapon = i % 3 == 0 },
            };
            replay.addAction(a, i * 0.8f);
            replay.recordOutcome(20 + i % 13, a.type == BattleAction.Critical);
        }
        replay.winner = BattleReplay.Won;
        // Both forms are taken after the winner is set, so decoding reads a finished record.
        bytes = replay.serialize();
        text = replay.toBase64();
    }

    [Benchmark] public byte[] Serialize() => replay.serialize();
    [Benchmark] public BattleReplay? Deserialize() => BattleReplay.deserialize(bytes);
    [Benchmark] public string ToBase64() => replay.toBase64();
    [Benchmark] public BattleReplay? FromBase64() => BattleReplay.fromBase64(text);
}
