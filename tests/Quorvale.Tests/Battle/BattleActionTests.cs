/*
 * Drives the captain's side of a battle through the static calls of MonsterCatchManager, in an
 * Arena with no screen. A fight begins with startHunt; startAttack, useSpell and the potions then
 * act on the fighters, and attacks and spells pass through a queue that a frame empties. Tests
 * that depend on chance replace the controller's random stream with scripted draws, pushed in the
 * order in which the attack takes them. Recording views and a recording HUD catch what would be
 * shown. One test hands finished actions straight to _doAction to look only at how they land.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Battle.Arena;
using static Quorvale.Tests.Support.BattleHosts;

namespace Quorvale.Tests.Battle;

/// <summary>The captain's actions: the weapon attack's grade and damage, its effect draws, the lock, spells, potions, and how an action lands.</summary>
public class BattleActionTests
{
    /// <summary>An opponent whose agility reads 0.6 against a captain of speed 0 (150 points on the curve): a draw up to 0.3 misses.</summary>
    static BattleEntityInfo Nimble(int maxHP = 1000) => new() { maxHP = maxHP, maxMP = 100, playerName = "Bea", damage = 1, power = 1, agility = 150 };

    /// <summary>
    /// The captain: full health unless a test lowers it, mana out of 50, and damage as a factor on
    /// the weapon's hit.
    /// </summary>
    static BattleEntityInfo Me(float damage = 1, int maxHP = 100, int mp = 50) => new() { maxHP = maxHP, maxMP = 50, mp = mp, playerName = "Ann", damage = damage, power = 1 };

    /// <summary>
    /// Ranges of 10 to 20 by day and 30 to 40 by night. A default skill is recognised by its null
    /// name and replaced with one that has a cooldown of 1 and no effect.
    /// </summary>
    static ItemInfo Gun(string name = "Gun", WeaponSkill primary = default, string showName = "") =>
        Weapon(name, 10, 20, 30, 40, primary.name == null ? new WeaponSkill { custom = new EffectAttrs { cooldown = 1 } } : primary, startCount: 1, showName: showName);

    /// <summary>
    /// Starts a duel whose random draws are all scripted. Push the draws after this returns and
    /// before attacking; dispose the arena when done.
    /// </summary>
    static (Arena arena, ScriptedRandom words) Fight(ItemInfo weapon, float damage = 1)
    {
        var a = Start(items: [weapon]);
        var words = new ScriptedRandom();
        a.f.random = new RandomStream(words);
        MonsterCatchManager.startHunt(Me(damage), Nimble(), null);
        // Set after the hunt has started, so the day range applies whatever the clock says; a test
        // that wants night sets it afterwards.
        a.f.isNight = false;
        return (a, words);
    }

    [Theory]
    [InlineData(0.3f, false, 1f, 0, BattleAction.Miss, 0)]
    [InlineData(0.5f, false, 1f, 1, BattleAction.Hit, 13)]
    [InlineData(0.6f, false, 1f, 2, BattleAction.Hit, 17)]
    [InlineData(0.8f, false, 1f, 3, BattleAction.Hit, 20)]
    [InlineData(0.99f, false, 1f, 3, BattleAction.Hit, 20)]
    // Only a draw of exactly 1 is the maximum: the top of the range, then half as much again.
    [InlineData(1f, false, 1f, 4, BattleAction.Critical, 30)]
    [InlineData(0.5f, true, 1f, 1, BattleAction.Hit, 33)]
    // The captain's damage 1.5: 13 is 19.5, which rounds to 20; a critical 20 is 30, then 45.
    [InlineData(0.5f, false, 1.5f, 1, BattleAction.Hit, 20)]
    [InlineData(1f, false, 1.5f, 4, BattleAction.Critical, 45)]
    public void The_attack_grades_its_hit_against_the_opponents_agility_and_takes_its_damage_from_the_range_of_the_hour(
        float v, bool night, float damage, int grade, int type, int pd)
    {
        var (a, words) = Fight(Gun(), damage);
        using var _ = a;
        var hud = new RecordingHud();
        a.f.hud = hud;
        a.f.isNight = night;
        // The first draw decides the grade; the two 1s stand ready for any draws that follow.
        // Grade 1 lies a third of the way up the range, 10 + 10 / 3 = 13.33 or 13, grade 2 two
        // thirds, 16.67 or 17, and grade 3 at the top, 20. At night grade 1 gives 33.
        words.Push(ScriptedRandom.Value(v), ScriptedRandom.Value(1), ScriptedRandom.Value(1));
        Assert.True(MonsterCatchManager.startAttack());
        // No frame has run, so the action is still waiting in the queue with its grade and damage
        // already settled.
        var queued = a.f.actions.Single();
        Assert.Equal((type, pd, true, "None0"), (queued.type, queued.pd, queued.isSelf, a.player.cooldown.Keys.Single()));
        Assert.Equal("rate " + grade, hud.lines.Last());
    }

    [Fact]
    public void The_water_cannon_never_misses()
    {
        // The weapon differs from the plain Gun only in its showName, so that is what the rule
        // goes by. A draw of 0.1 would miss with the plain one; here it hits for the top of the
        // range.
        var (a, words) = Fight(Gun(showName: "cannon_water"));
        using var _ = a;
        words.Push(ScriptedRandom.Value(0.1f), ScriptedRandom.Value(1), ScriptedRandom.Value(1));
        MonsterCatchManager.startAttack();
        Assert.Equal((BattleAction.Hit, 20), (a.f.actions.Peek().type, a.f.actions.Peek().pd));
    }

    [Theory]
    // A table-row effect of accuracy 0.6 on a Normal hit (k = 2/3): the first draw against 0.6, then one against 0.4.
    [InlineData(0, 0.7f, 0.3f, true)]
    [InlineData(0, 0.7f, 0.5f, false)]
    [InlineData(0, 0.5f, -1f, true)]
    // A weapon with its own row draws against the row's accuracy the same way.
    [InlineData(-1, 0.7f, 0.3f, true)]
    [InlineData(-1, 0.7f, 0.5f, false)]
    public void A_hit_brings_the_weapons_effect_when_one_of_its_draws_succeeds(int effectLevel, float first, float second, bool lands)
    {
        // At level -1 the skill's own accuracy is 0, so an effect that lands there can only owe it
        // to the accuracy of the custom row.
        var skill = new WeaponSkill
        {
            name = "skill_venom_stab", accuracy = effectLevel < 0 ? 0 : 0.6f, effect = EffectType.Poison, effectLevel = effectLevel,
            custom = new EffectAttrs { cooldown = 1, accuracy = 0.6f, poisonDamage = 2, minTurns = 1, maxTurns = 1, duration = 1 },
        };
        var (a, words) = Fight(Gun(primary: skill));
        using var _ = a;
        // The draw of 0.6 makes the grade that gives k = 2/3, and so a second chance of 0.6 × 2/3
        // = 0.4. After it, 0.7 fails against 0.6, then 0.3 succeeds against 0.4 and 0.5 does not.
        words.Push(ScriptedRandom.Value(0.6f), ScriptedRandom.Value(first));
        // A negative value means that no second draw is expected: the first one succeeded, so the
        // cursor must stop at 2.
        if (second >= 0) words.Push(ScriptedRandom.Value(second));
        MonsterCatchManager.startAttack();
        Assert.Equal(lands ? EffectType.Poison : EffectType.None, a.f.actions.Peek().effect.e);
        // Every draw scripted was made, and no more.
        Assert.Equal(second >= 0 ? 3 : 2, words.cursor);
    }

    [Fact]
    public void With_the_timing_switch_off_the_attack_waits_for_the_bars_tap()
    {
        using var a = Start();
        var hud = new RecordingHud();
        a.f.hud = hud;
        MonsterCatchManager.startHunt(Me(), Nimble(), null);
        // With this off, startAttack still returns true but only shows the bar; the action is
        // queued by endAttack. The draws are not scripted here, so the test counts actions and
        // ignores their outcome.
        a.f.instantAttack = false;
        Assert.True(MonsterCatchManager.startAttack());
        Assert.Empty(a.f.actions);
        Assert.Equal("bar", hud.lines.Last());
        MonsterCatchManager.endAttack();
        Assert.Single(a.f.actions);
        Assert.Contains("no bar", hud.lines);
        // A second tap of the bar does nothing.
        MonsterCatchManager.endAttack();
        Assert.Single(a.f.actions);
    }

    [Fact]
    public void An_attack_or_spell_waits_for_the_one_before_it_to_be_applied_then_only_the_cooldown_holds()
    {
        using var a = Start();
        MonsterCatchManager.startHunt(Me(), Nimble(), null);
        Assert.True(MonsterCatchManager.startAttack());
        // The queued attack holds the lock, and the lock covers spells too, although Thunder
        // itself is not cooling down.
        Assert.False(MonsterCatchManager.startAttack());
        Assert.False(MonsterCatchManager.useSpell("Thunder"));
        // One frame applies the action and frees the lock. From here the attack is held only by
        // its own cooldown, which does not touch Thunder.
        a.Step();
        Assert.False(a.f.lockAction);
        Assert.Equal(MonsterCatchManager.CoolingDown, MonsterCatchManager.canUseAttack(out var t, out var factor));
        Assert.True(t > 0 && factor is > 0 and < 1);
        Assert.False(MonsterCatchManager.startAttack());
        Assert.True(MonsterCatchManager.useSpell("Thunder"));
    }

    [Fact]
    public void A_spell_is_refused_while_silenced_cooling_short_of_mana_or_refused_by_the_fighter_and_keeps_its_own_cooldown()
    {
        using var a = Start();
        Spells.get("Cure")!.level = 0;
        MonsterCatchManager.startHunt(Me(), Nimble(), null);
        int Code(string spell) => MonsterCatchManager.canUseSpell(spell, out _, out _);

        // The captain is at full health here, and the fighter turns Cure down while Thunder is
        // free to use.
        Assert.Equal((MonsterCatchManager.Usable, MonsterCatchManager.Refused), (Code("Thunder"), Code("Cure")));
        Assert.False(MonsterCatchManager.useSpell("Cure"));

        Assert.True(MonsterCatchManager.useSpell("Thunder"));
        // Lets the cast be applied, so that the lock is gone and the refusals below come from the
        // cooldown.
        a.Step();
        // The key the buttons ask about is the one the cast cooled.
        Assert.False(a.player.canUseSkill(MonsterCatchManager.spellId("Thunder")!));
        Assert.Equal(MonsterCatchManager.CoolingDown, Code("Thunder"));
        // A cast straight to the controller, not through a button's check, is held by the cooldown all the same.
        Assert.False(MonsterCatchManager.useSpell("Thunder"));

        // Health goes below full first, so the refusal seen at full health is out of the way and
        // the empty mana is what answers.
        a.player.hpBar.value = 50;
        a.player.mpBar!.value = 0;
        Assert.Equal(MonsterCatchManager.NoMana, Code("Cure"));
        // The capture has to be open around the call, because the message is written when the cast
        // is refused.
        using (var log = new SaveHosts.LogCapture())
        {
            Assert.False(MonsterCatchManager.useSpell("Cure"));
            Assert.True(log.Has(TextLang.get("no_mana")));
        }

        // Mana is still 0, so this also shows that silence is reported ahead of missing mana. The
        // time left is the effect's full 4 seconds, as no frame has passed.
        a.player.addEffect(new EffectSnapshot { e = EffectType.Silence, turns = 1, duration = 4 });
        Assert.Equal(MonsterCatchManager.Silenced, MonsterCatchManager.canUseSpell("Cure", out var left, out _));
        Assert.Equal(4f, left, 3);
        Assert.False(MonsterCatchManager.useSpell("Cure"));
    }

    [Fact]
    public void A_potion_heals_two_fifths_or_fills_the_mana_and_is_refused_and_kept_when_it_would_do_nothing()
    {
        using var a = Start();
        MonsterCatchManager.startHunt(Me(maxHP: 105, mp: 10), Nimble(), null);
        var heal = a.f.potions.Single(p => p.type == PowerupType.HP);
        var mana = a.f.potions.Single(p => p.type == PowerupType.MP);
        // Sets both counters of the item to the same number; the checks below read the potion's
        // count.
        static void Own(string item, int n) { var v = ItemsAttrs.get(item)!; v.globalCount = v.count = n; }
        Own(heal.name, 2);
        Own(mana.name, 1);

        // Health is full, so the potion would do nothing: it is refused and both remain.
        Assert.False(heal.use());
        Assert.Equal(2, heal.count);
        a.player.hpBar.value = 50;
        Assert.True(heal.use());
        // Two fifths of 105 is 42, so 50 becomes 92. One potion is left, yet canUse is false for
        // the rest of this battle.
        Assert.Equal((92, 1, false), (a.player.hp, heal.count, heal.canUse));
        Assert.True(mana.use());
        Assert.Equal((50, 0), (a.player.mpBar!.value, mana.count));
        // A once-a-battle potion is spent until the next battle.
        a.player.hpBar.value = 50;
        Assert.False(heal.use());
        // An item that restores nothing is no potion: refused, not taken.
        Assert.False(MonsterCatchManager.usePowerup("Bandage"));

        // A new hunt makes the remaining potion usable again, so each refusal below has its own
        // cause: a captain at 0, an active peer and a battle that is over.
        MonsterCatchManager.startHunt(Me(maxHP: 105), Nimble(), null);
        a.player.hpBar.value = 0;
        Assert.False(heal.use());
        // Back to a health at which the potion would work, which leaves the peer as the only
        // reason to refuse.
        a.player.hpBar.value = 50;
        MonsterCatchManager.peerActive = () => true;
        Assert.False(heal.use());
        // Cleared before the hunt ends, so the last refusal is due to the ending alone.
        MonsterCatchManager.peerActive = () => false;
        a.f._endHunt(true);
        Assert.False(heal.use());
        // None of the three refusals took the potion or changed the health.
        Assert.Equal((1, 50), (heal.count, a.player.hp));
    }

    [Fact]
    public void An_immune_monster_takes_the_hit_but_not_the_sleep_and_a_missed_cure_heals_nothing()
    {
        using var a = Start([Beast(immuneSleep: true)]);
        MonsterCatchManager.startHunt("Beast", null);
        var (me, it) = (new RecordingView(), new RecordingView());
        (a.player.view, a.monster.view) = (me, it);
        var hud = new RecordingHud();
        a.f.hud = hud;
        // Applied directly, without queue or draws, so the result depends only on the fields given
        // here: the 10 damage lands, 100 to 90, while the sleep is turned away.
        a.f._doAction(new BattleAction { isSelf = true, selfName = "Ann", pd = 10, effectName = "effect_sleep", effect = new EffectSnapshot { e = EffectType.Sleep, turns = 2, duration = 3 } });
        Assert.Equal(90, a.monster.hp);
        Assert.Contains("immune", it.lines);
        Assert.Empty(a.monster.effects);

        // Well below the maximum, so a heal of any size would show.
        a.player.hpBar.value = 40;
        it.Clear();
        a.f._doAction(new BattleAction { isSelf = true, selfName = "Ann", type = BattleAction.Miss, effectName = "effect_cure", effect = new EffectSnapshot { e = EffectType.Cure, power = 30 } });
        Assert.Equal(40, a.player.hp);
        Assert.Empty(a.player.effects);
        // Only the monster's view was cleared, so for the captain's view this covers both actions.
        Assert.DoesNotContain(me.lines.Concat(it.lines), l => l.StartsWith("banner", StringComparison.Ordinal));
        // A miss is still logged under the effect's name, with 0 dealt.
        Assert.Equal($"log Ann|{TextLang.get("effect_cure")}|2|0", hud.lines.Last());
    }
}
