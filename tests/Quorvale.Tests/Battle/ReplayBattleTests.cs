using Quorvale.Battle;
using Quorvale.Data;
using Xunit;
using static Quorvale.Tests.Battle.Arena;

namespace Quorvale.Tests.Battle;

/// <summary>A recorded battle played back on another device ends as it ended where it was fought.</summary>
public class ReplayBattleTests
{
    static List<(int player, int monster)> HealthAtEachAction(Arena a) => a.applied.Select(x => (x.playerHP, x.monsterHP)).ToList();

    /// <summary>Fights a monster whose poison runs between the blows, the captain casting and attacking; the record's bytes and what happened.</summary>
    static (byte[] bytes, List<(int, int)> health, bool won) Fight()
    {
        using var a = Start(auto: true);
        Player.instance!.maxHP = 1500;
        a.player.captain = new TestCaptain(crit: 50);
        Assert.True(MonsterCatchManager.startHunt("SpikePuffer", null));
        Assert.True(a.RunUntil(() => a.f.end, 60 * 600));
        var record = a.f.recordReplay;
        record.winner = a.f.isWin ? BattleReplay.Won : BattleReplay.Lost;
        return (record.serialize(), HealthAtEachAction(a), a.f.isWin);
    }

    /// <summary>Plays the record on a device of other luck: another critical chance, other draws.</summary>
    static (List<(int, int)> health, bool won) Watch(BattleReplay replay)
    {
        using var a = Start();
        a.player.captain = new TestCaptain(crit: 100, multiply: 3);
        a.f.random = new RandomStream(new XorShiftSource(991));
        Engine.Random.Main.InitState(991);
        Assert.True(MonsterCatchManager.replayHunt(replay));
        Assert.True(a.RunUntil(() => a.f.end, 60 * 600));
        return (HealthAtEachAction(a), a.f.isWin);
    }

    [Fact]
    public void A_replay_ends_as_the_battle_did_whatever_the_viewers_critical_chance_and_the_older_form_did_not()
    {
        var (bytes, health, won) = Fight();
        Assert.True(health.Count > 20);
        Assert.Contains(BattleReplay.deserialize(bytes)!.actions, x => x.action.effect.e == EffectType.Poison);

        var (seen, seenWon) = Watch(BattleReplay.deserialize(bytes)!);
        Assert.Equal(health, seen);
        Assert.Equal(won, seenWon);

        // A record without the outcomes resolves every hit again with the viewer's own luck.
        var older = BattleReplay.deserialize(bytes)!;
        foreach (var x in older.actions) x.action.outcome = null;
        var (guessed, _) = Watch(older);
        Assert.NotEqual(health, guessed);
    }

    [Fact]
    public void An_action_applied_in_the_frame_of_a_poison_tick_is_replayed_on_the_same_side_of_it()
    {
        static BattleEntityInfo Side(string name) => new() { maxHP = 1000, maxMP = 10, playerName = name, damage = 1, power = 1 };
        var poison = new BattleAction { isSelf = true, selfName = "Ann", effect = new EffectSnapshot { e = EffectType.Poison, poisonDamage = 7, turns = 5, duration = 1 } };
        var blow = new BattleAction { isSelf = false, selfName = "Bea", pd = 1, effect = new EffectSnapshot { e = EffectType.None } };
        byte[] bytes;
        List<(int, int)> health;
        using (var a = Start())
        {
            MonsterCatchManager.startHunt(Side("Ann"), Side("Bea"), null);
            MonsterCatchManager.doAction(poison);
            // A blow every frame: each of the poison's ticks falls in a frame that also applies a blow.
            for (int i = 0; i < 60 * 4; i++)
            {
                MonsterCatchManager.doAction(blow);
                a.Step();
            }
            health = HealthAtEachAction(a);
            Assert.Equal(1000 - 3 * 7, health[^1].Item2);
            bytes = a.f.recordReplay.serialize();
        }
        using var b = Start();
        b.Step(17);
        MonsterCatchManager.replayHunt(BattleReplay.deserialize(bytes)!);
        b.RunUntil(() => b.applied.Count == health.Count, 60 * 10);
        Assert.Equal(health, HealthAtEachAction(b));
    }
}
