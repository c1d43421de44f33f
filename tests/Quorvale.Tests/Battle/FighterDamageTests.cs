/*
 * Checks how a fighter takes damage, heals, cools its skills and is set up, using a Duel of two
 * fighters with a scripted clock, random source and recording views. Each test pushes the rolls it
 * needs to d.words, acts on d.monster or d.player, then compares hit points, effects and the lines
 * the view wrote. The position of d.words.cursor is part of several results, because it shows how
 * many rolls a step consumed. Catalogue rows and rolls used during set-up must be in place before
 * Build.
 */
using Quorvale.Battle;
using Quorvale.Data;
using Xunit;
using static Quorvale.Tests.Battle.Duel;

namespace Quorvale.Tests.Battle;

public class FighterDamageTests
{
    static readonly EffectSnapshot None = default;

    /// <summary>
    /// Defence points p leave 100 / (100 + p) of a part: 50 points turn 30 into 20, and −50 turn 10
    /// into 20. At −100 the divisor would be zero; the expected 100 from a hit of 1 shows the
    /// factor held at 100. Ice and Dark act before that: 20 × 1.5 = 30, halved by 100 points to 15.
    /// </summary>
    public static TheoryData<string, BattleEntityInfo, EffectSnapshot?, float, float, bool, bool, int> Intake => new()
    {
        { "50 defence points take a third off", Beast() with { defence = 50 }, null, 30, 0, false, false, 20 },
        { "ignoring defence", Beast() with { defence = 50 }, null, 30, 0, true, false, 30 },
        { "50 magic defence points", Beast() with { magicDefence = 50 }, null, 0, 30, false, false, 20 },
        { "ignoring magic defence", Beast() with { magicDefence = 50 }, null, 0, 30, false, true, 30 },
        { "defence leaves the magic part alone", Beast() with { defence = 100 }, null, 0, 30, false, false, 30 },
        { "Ice 0.5 raises a physical part before defence", Beast() with { defence = 100 }, Snap(EffectType.Ice, power: 0.5f), 20, 0, false, false, 15 },
        { "Dark 0.5 raises the magic part", Beast(), Snap(EffectType.Dark, power: 0.5f), 0, 10, false, false, 15 },
        { "Defence on the target adds its points", Beast() with { defence = 50 }, Snap(EffectType.Defence, power: 50), 40, 0, false, false, 20 },
        { "halves round to even: 12.5", Beast(), null, 12.5f, 0, false, false, 12 },
        { "halves round to even: 13.5", Beast(), null, 6.75f, 6.75f, false, false, 14 },
        { "negative defence points add damage", Beast() with { defence = -50 }, null, 10, 0, false, false, 20 },
        { "the curve's pole is held off", Beast() with { defence = -100 }, null, 1, 0, false, false, 100 },
    };

    [Theory]
    [MemberData(nameof(Intake))]
    public void The_intake_applies_weakness_then_defence_and_rounds_halves_to_even(string what, BattleEntityInfo target, EffectSnapshot? on, float pd, float md, bool ignoreP, bool ignoreM, int taken)
    {
        using var d = new Duel().Build(b: target with { maxHP = 1000 });
        if (on is { } e) d.monster.addEffect(e);
        // A roll of 99 lies above the critical chance, so the expected numbers carry no critical
        // factor.
        d.words.Push(99);
        Assert.True(taken == d.monster.damage(pd, md, ignoreP, ignoreM, None, true, false), what);
        Assert.Equal(1000 - taken, d.monster.hp);
        Assert.Contains("number " + Inv.Str(taken), d.monsterView.lines);
    }

    [Fact]
    public void A_physical_part_thaws_and_wakes_and_a_magic_one_does_not()
    {
        using var d = new Duel().Build();
        d.monster.addEffect(Snap(EffectType.Ice, power: 0.5f));
        d.monster.addEffect(Snap(EffectType.Sleep));
        d.monster.addEffect(Snap(EffectType.Poison));
        d.words.Push(99, 99);
        // The magic hit comes first and must leave both Ice and Sleep in place. The physical hit
        // then ends both, but still gets Ice's raise: 10 × 1.5 = 15. Poison is not tied to being
        // hit and stays.
        d.monster.damage(0, 10, false, false, None, true, false);
        Assert.True(d.monster.isSleep());
        d.monster.damage(10, 0, false, false, None, true, false);
        Assert.Equal(new[] { EffectType.Poison }, d.monster.effects.Select(e => e.kind));
        Assert.Equal(100 - 15 - 10, d.monster.hp);
    }

    [Fact]
    public void A_hit_that_rounds_to_nothing_shows_nothing_and_draws_nothing_but_still_thaws()
    {
        using var d = new Duel().Build();
        d.monster.addEffect(Snap(EffectType.Ice));
        d.monsterView.Clear();
        // The two parts add up to 0.5, which rounds to the even 0. The roll is then skipped, so
        // the cursor stays at 0, yet the physical part has already ended the Ice, which isSleep
        // counts as well.
        Assert.Equal(0, d.monster.damage(0.25f, 0.25f, false, false, None, true, false));
        Assert.Equal((100, 0), (d.monster.hp, d.words.cursor));
        Assert.False(d.monster.isSleep());
        Assert.DoesNotContain(d.monsterView.lines, l => l.StartsWith("number") || l is "Hit" or "Cure" || l.StartsWith("shake"));
    }

    [Theory]
    [InlineData(1, 12, 0, -12)]
    [InlineData(2, 12, 0, -12)]
    [InlineData(3, 0, 12, -12)]
    [InlineData(2, 0, 12, -12)]
    public void Under_a_magic_shield_a_hit_heals_once_however_many_shields(int shields, float pd, float md, int taken)
    {
        using var d = new Duel().Build();
        for (int i = 0; i < shields; i++) d.player.addEffect(Snap(EffectType.MagicShield));
        // From 95 a heal of 12 stops at the maximum of 100, but the returned and displayed amount
        // is the full −12. The sign turns once for the shields as a group; turning it per shield
        // would make two shields hurt.
        d.player.hpBar.value = 95;
        d.words.Push(99);
        Assert.Equal(taken, d.player.damage(pd, md, false, false, None, true, false));
        Assert.Equal(100, d.player.hp);
        Assert.Equal(new[] { "shake 0.2 0", "Cure", "number -12" }, d.playerView.lines.Where(l => !l.StartsWith("icon")));
    }

    [Fact]
    public void Effects_add_their_points_and_weaknesses_and_a_shield_counts_as_defence_and_both_weaknesses()
    {
        using var d = new Duel().Build(Captain() with { defence = 20, magicDefence = 60, agility = 30 }, Beast() with { speed = 10 });
        d.player.addEffect(Snap(EffectType.MagicShield, power: 80));
        d.player.addEffect(Snap(EffectType.MagicDefence, power: 40));
        d.player.addEffect(Snap(EffectType.Agility, power: 80));
        d.player.addEffect(Snap(EffectType.Dark, power: 0.25f));
        // 20 + 80 and 60 + 40 points are halves; agility is its own less the opponent's speed: 30 − 10 + 80.
        Assert.Equal((0.5f, 0.5f, 0.5f), (d.player.getDefence(), d.player.getMagicDefence(), d.player.getAgility()));
        // The shield's 80 goes into both sums, and Dark adds its 0.25 to the magic one only.
        Assert.Equal((80f, 80.25f), (d.player.getPhysicalWeakness(), d.player.getMagicWeakness()));
    }

    /// <summary>
    /// A roll at or below the chance is critical, so 50 against 50 counts, 51 does not, and even
    /// chance 0 succeeds on a roll of 0. Beyond that the hit must come from the player's side and
    /// be a plain, Normal, Super or weapon one in these rows.
    /// </summary>
    public static TheoryData<string, bool, EffectType, bool, float, uint, bool, int> Criticals => new()
    {
        { "player, plain hit, chance 0, roll 0", true, EffectType.None, false, 0, 0, true, 22 },
        { "player, plain hit, chance 0, roll 1", true, EffectType.None, false, 0, 1, false, 15 },
        { "player, Normal, chance 50, roll 50", true, EffectType.Normal, false, 50, 50, true, 22 },
        { "player, Super, chance 50, roll 51", true, EffectType.Super, false, 50, 51, false, 15 },
        { "monster side never, whatever the roll", false, EffectType.None, false, 100, 0, false, 15 },
        { "monster side weapon row neither", false, EffectType.Water, true, 100, 0, false, 15 },
        { "player Water spell is never critical", true, EffectType.Water, false, 100, 0, false, 15 },
        { "player Water weapon row may be", true, EffectType.Water, true, 100, 0, true, 22 },
    };

    [Theory]
    [MemberData(nameof(Criticals))]
    public void Only_the_players_side_rolls_criticals(string what, bool self, EffectType kind, bool isWeapon, float chance, uint roll, bool critical, int taken)
    {
        using var d = new Duel(new TestCaptain(crit: chance)).Build();
        d.words.Push(roll);
        d.monster.isSelf = self;
        var dealt = d.monster.damage(15, 0, true, true, new EffectSnapshot { e = kind, isWeapon = isWeapon }, true, isWeapon);
        // 1.5 × 15 = 22.5 rounds to the even 22.
        Assert.True((taken, critical, 1) == (dealt, d.monster.isCritical, d.words.cursor), what);
    }

    [Fact]
    public void An_action_shows_its_banner_the_critical_one_when_the_player_rolled_it_and_clears_the_flag()
    {
        using var d = new Duel(new TestCaptain(crit: 100)).Build();
        d.words.Push(0, 0);
        // 10 × 1.5 gives 15. The action was of type Hit, yet banner type 1 is shown because the
        // roll made it critical. lastCritical keeps that result readable, while isCritical is
        // cleared so that it cannot leak into the next hit.
        Assert.Equal(15, d.monster.opponentEffect(10, BattleAction.Hit, 1, None, StrokeAnimType.Bite, true));
        Assert.Equal(new[] { "banner 1 1", "stroke Bite" }, d.monsterView.lines.Where(l => l.StartsWith("banner") || l.StartsWith("stroke")));
        Assert.True(d.monster.lastCritical);
        Assert.False(d.monster.isCritical);
        // The monster's own critical type comes from its action, not from this roll.
        d.monsterView.Clear();
        // Type Critical shows the critical banner, but the damage stays at 10 and lastCritical is
        // false: on this side the type affects only what is shown.
        Assert.Equal(10, d.player.opponentEffect(10, BattleAction.Critical, 2, None, StrokeAnimType.None, false));
        Assert.Equal(new[] { "banner 1 2" }, d.playerView.lines.Where(l => l.StartsWith("banner") || l.StartsWith("stroke")));
        Assert.False(d.player.lastCritical);
    }

    /// <summary>
    /// Metal and Light add the effect's damage to the physical part, 10 + 5. Kamikaze drops the
    /// fighter's own 10 and hits with the effect's 5 alone. Fire keeps them apart, 10 physical and
    /// 5 magic.
    /// </summary>
    [Theory]
    [InlineData(EffectType.Metal, 10, 5, 15, 0)]
    [InlineData(EffectType.Light, 10, 5, 15, 0)]
    [InlineData(EffectType.Kamikaze, 10, 5, 5, 0)]
    [InlineData(EffectType.Fire, 10, 5, 10, 5)]
    public void An_action_splits_its_damage_into_physical_and_magic_by_kind(EffectType kind, float pd, float damage, float physical, float magic)
    {
        using var d = new Duel().Build();
        d.words.Push(99);
        d.monster.opponentEffect(pd, BattleAction.Hit, 0, new EffectSnapshot { e = kind, damage = damage }, StrokeAnimType.None, false);
        Assert.Equal((physical, magic), (d.monster.totalPD, d.monster.totalMD));
    }

    [Fact]
    public void An_immune_monster_takes_the_damage_and_shows_only_the_immune_banner()
    {
        using var d = new Duel();
        d.catalogue["Beast"] = new MonsterValues(TestMonster.Row() with { ImmuneSleep = true });
        // The row goes into the catalogue before Build, which looks it up, and these two rolls
        // feed the size drawn for the monster. The 99 pushed after Build belongs to the hit.
        d.words.Push(0, 0);
        d.Build();
        d.words.Push(99);
        Assert.Equal(4, d.monster.opponentEffect(0, BattleAction.Hit, 0, new EffectSnapshot { e = EffectType.Sleep, damage = 4 }, StrokeAnimType.None, true));
        Assert.Equal(new[] { "immune" }, d.monsterView.lines.Where(l => l.StartsWith("banner") || l == "immune"));
        // Another player's fighter has no catalogue row and is immune to nothing.
        d.player.opponentEffect(0, BattleAction.Hit, 0, new EffectSnapshot { e = EffectType.Sleep }, StrokeAnimType.None, false);
        Assert.Equal(new[] { "banner 0 0" }, d.playerView.lines.Where(l => l.StartsWith("banner") || l == "immune"));
    }

    [Fact]
    public void A_recorded_outcome_is_applied_as_it_stands_without_a_draw()
    {
        using var d = new Duel(new TestCaptain(crit: 0)).Build();
        // With an outcome given, the stored 33 replaces the 10 of the action and no roll is used.
        // That is how a replay repeats a battle exactly, even if the critical chance differs on
        // the machine that plays it.
        Assert.Equal(33, d.monster.opponentEffect(10, BattleAction.Hit, 0, None, StrokeAnimType.None, true, new BattleOutcome { dealt = 33, critical = true }));
        Assert.Equal((67, 0, true), (d.monster.hp, d.words.cursor, d.monster.lastCritical));
        Assert.Contains("banner 1 0", d.monsterView.lines);
    }

    [Fact]
    public void Negative_strips_the_targets_buffs_before_the_hit()
    {
        using var d = new Duel().Build();
        d.monster.addEffect(Snap(EffectType.Defence, power: 1000));
        d.monster.addEffect(Snap(EffectType.Poison));
        d.words.Push(99);
        // Had the Defence effect still been there, its 1000 points would have cut 10 to about 1;
        // the full 10 shows that buffs go first. Poison is a debuff and is kept.
        Assert.Equal(10, d.monster.opponentEffect(10, BattleAction.Hit, 0, Snap(EffectType.Negative), StrokeAnimType.None, false));
        Assert.Equal(new[] { EffectType.Poison }, d.monster.effects.Select(e => e.kind));
    }

    /// <summary>
    /// Shares are rounded to even: 0.5 × 25 = 12.5 heals 12, from 50 to 62. A negative dealt means
    /// the hit healed its target; Drain then does nothing, but Light costs the caster the whole 12,
    /// not a fifth of it, and that burn also ends the Ice. Kamikaze has to end the shield before
    /// its 20 lands, or the shield would turn the loss into a heal.
    /// </summary>
    public static TheoryData<string, EffectType[], EffectSnapshot, float, int, EffectType[]> SelfEffects => new()
    {
        { "a shield cast ends Recovery", [EffectType.Recovery, EffectType.Poison], Snap(EffectType.MagicShield), 0, 50, [EffectType.Poison] },
        { "a Recovery cast ends the shield", [EffectType.MagicShield, EffectType.Defence], Snap(EffectType.Recovery), 0, 50, [EffectType.Defence] },
        { "Purify ends the debuffs, keeps the buffs", [EffectType.Poison, EffectType.Defence, EffectType.Ice, EffectType.Silence], Snap(EffectType.Purify), 0, 50, [EffectType.Defence] },
        { "Drain heals its share of what the target took", [], Snap(EffectType.Drain, power: 0.5f), 25, 62, [] },
        { "Drain on a shielded target drains nothing", [], Snap(EffectType.Drain, power: 0.5f), -25, 50, [] },
        { "Light heals like Drain", [], Snap(EffectType.Light, power: 0.2f), 30, 56, [] },
        { "Light that healed the target burns the caster", [EffectType.Ice], Snap(EffectType.Light, power: 0.2f), -12, 38, [] },
        { "Kamikaze hurts its caster and ends the shield", [EffectType.MagicShield], new EffectSnapshot { e = EffectType.Kamikaze, selfDamage = 20, power = 1 }, 60, 30, [] },
        { "Cure heals its power rounded", [], Snap(EffectType.Cure, power: 12.5f), 0, 62, [] },
        { "other kinds do nothing", [EffectType.Poison], Snap(EffectType.Fire, damage: 9), 40, 50, [EffectType.Poison] },
    };

    [Theory]
    [MemberData(nameof(SelfEffects))]
    public void The_casters_follow_up(string what, EffectType[] before, EffectSnapshot cast, float dealt, int hp, EffectType[] after)
    {
        // The caster is on the player's side, with every critical roll won: its own follow-up is never critical.
        using var d = new Duel(new TestCaptain(crit: 100)).Build();
        d.player.hpBar.value = 50;
        d.player.isSelf = true;
        foreach (var e in before) d.player.addEffect(Snap(e));
        // A roll of 0 against a chance of 100 would win. A critical here would show as a loss of
        // 30 instead of 20 for Kamikaze, or 18 instead of 12 for Light.
        d.words.Push(0);
        d.player.selfEffect(dealt, cast);
        Assert.True((hp, string.Join(",", after)) == (d.player.hp, string.Join(",", d.player.effects.Select(e => e.kind))), what);
        // A drain that comes to a negative amount must not be displayed as a heal, which would
        // read as a plus followed by a minus.
        Assert.DoesNotContain(d.playerView.lines, l => l.StartsWith("+-"));
    }

    [Fact]
    public void Cooldowns_run_on_the_clock_strictly_past_their_end_with_the_players_bonus()
    {
        using var d = new Duel(new TestCaptain(cooldownBonus: 2.5f)).Build();
        var skill = new EffectSnapshot { cooldown = 5 };
        Assert.Equal((true, 0f, 0f), (d.monster.canUseSkill("Fire2"), d.monster.skillCooldown("Fire2"), d.monster.skillCooldownFactor("Fire2")));
        d.now = 10;
        // The last argument decides about the captain's bonus: with true the 5 seconds stand, with
        // false they become 4.9. Started at 10, the skills end at 15 and 14.9, so at exactly 15
        // only the second is free.
        d.monster.useSkill("Fire2", skill, true);
        d.player.useSkill("Fire2", skill, false);
        Assert.Equal(5f, d.monster.cooldown["Fire2"]);
        Assert.Equal(4.9f, d.player.cooldown["Fire2"], 5);
        d.now = 12.5f;
        // The factor is the share already elapsed, 2.5 of 5 seconds. It reads 0 for a skill that
        // was never used, so canUseSkill, not the factor, tells whether a skill is free.
        Assert.Equal((false, 2.5f, 0.5f), (d.monster.canUseSkill("Fire2"), d.monster.skillCooldown("Fire2"), d.monster.skillCooldownFactor("Fire2")));
        d.now = 15;
        Assert.False(d.monster.canUseSkill("Fire2"));
        Assert.True(d.player.canUseSkill("Fire2"));
        d.now = 15.01f;
        Assert.True(d.monster.canUseSkill("Fire2"));
        // Another skill id cools on its own.
        Assert.True(d.monster.canUseSkill("Fire3"));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(-1, 0f)]
    [InlineData(0, 0.5f)]
    public void A_cooldown_of_zero_or_less_reads_as_ended_never_as_NaN(float cd, float later)
    {
        // Elapsed time over a cooldown of 0 would be 0 / 0 at the moment of use, so the factor has
        // to answer 1 without dividing. canUseSkill still compares strictly: a cooldown of exactly
        // 0 frees the skill only once the clock has moved.
        using var d = new Duel().Build();
        d.now = 3;
        d.monster.useSkill("None0", new EffectSnapshot { cooldown = cd }, true);
        d.now += later;
        Assert.Equal(1f, d.monster.skillCooldownFactor("None0"));
        Assert.Equal(later > 0 || cd < 0, d.monster.canUseSkill("None0"));
    }

    /// <summary>
    /// Ice and Sleep block everything tried here, even Purify that would lift them. Silence lets
    /// only plain hits and Normal through. Past those, Cure needs missing hit points, Purify a
    /// debuff on the fighter itself, and Negative a buff on the opponent.
    /// </summary>
    public static TheoryData<string, EffectType[], EffectType[], bool, EffectType, bool> Uses => new()
    {
        { "Cure at full HP", [], [], true, EffectType.Cure, false },
        { "Cure when hurt", [], [], false, EffectType.Cure, true },
        { "Purify without a debuff", [EffectType.Defence], [], false, EffectType.Purify, false },
        { "Purify with one", [EffectType.Poison], [], false, EffectType.Purify, true },
        { "Negative while the opponent has no buff", [], [EffectType.Poison], false, EffectType.Negative, false },
        { "Negative against a buff", [], [EffectType.Agility], false, EffectType.Negative, true },
        { "silenced: a plain hit", [EffectType.Silence], [], false, EffectType.None, true },
        { "silenced: Normal", [EffectType.Silence], [], false, EffectType.Normal, true },
        { "silenced: Fire", [EffectType.Silence], [], false, EffectType.Fire, false },
        { "silenced: Cure", [EffectType.Silence], [], false, EffectType.Cure, false },
        { "frozen: a plain hit", [EffectType.Ice], [], false, EffectType.None, false },
        { "asleep: Normal", [EffectType.Sleep], [], false, EffectType.Normal, false },
        { "frozen: Fire", [EffectType.Ice], [], false, EffectType.Fire, false },
        { "frozen: Purify with its debuff", [EffectType.Ice], [], false, EffectType.Purify, false },
        { "free: Fire", [EffectType.Defence], [], false, EffectType.Fire, true },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void What_a_fighter_may_use(string what, EffectType[] on, EffectType[] onOpponent, bool fullHP, EffectType kind, bool may)
    {
        using var d = new Duel().Build();
        foreach (var e in on) d.player.addEffect(Snap(e));
        foreach (var e in onOpponent) d.monster.addEffect(Snap(e));
        if (!fullHP) d.player.hpBar.value = 40;
        Assert.True(may == d.player.canUseEffect(kind), what);
    }

    [Fact]
    public void The_per_second_totals_read_zero_at_the_start_and_per_hit_point_per_second_after()
    {
        using var d = new Duel().Build(b: Beast(200));
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { d.monster.getPDPS(), d.monster.getMDPS(), d.monster.getCotrolPS(), d.monster.getCurePS() });
        d.words.Push(99, 99);
        d.monster.damage(40, 20, false, false, None, true, false);
        d.monster.cure(30);
        d.monster.totalControl = 3;
        // The clock has not moved yet, so the totals are there but the rates stay 0 instead of
        // dividing by zero seconds.
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, new[] { d.monster.getPDPS(), d.monster.getMDPS(), d.monster.getCotrolPS(), d.monster.getCurePS() });
        d.now = 2;
        // Damage and healing are divided by maximum hit points and seconds: 40 / 200 / 2 = 0.1, 20
        // / 200 / 2 = 0.05 and 30 / 200 / 2 = 0.075. Control is divided by the seconds alone: 3 /
        // 2 = 1.5.
        Assert.Equal(new[] { 0.1f, 0.05f, 1.5f, 0.075f }, new[] { d.monster.getPDPS(), d.monster.getMDPS(), d.monster.getCotrolPS(), d.monster.getCurePS() });
        // A fighter of no hit points weighs nothing rather than dividing by zero.
        using var empty = new Duel().Build(b: Beast(0));
        empty.now = 1;
        empty.monster.totalPD = 5;
        Assert.Equal(0f, empty.monster.getPDPS());
    }

    [Fact]
    public void Bars_hold_their_amount_in_range_and_an_empty_range_reads_zero()
    {
        var bar = new BattleBar();
        bar.build(0, 120);
        bar.value = 150;
        Assert.Equal((120, 1f), (bar.value, bar.factor()));
        bar.value = -5;
        Assert.Equal((0, 0f), (bar.value, bar.factor()));
        bar.value = 30;
        Assert.Equal(0.25f, bar.factor());
        // The old amount of 30 does not fit the new range, and the bar must come out at 10. With
        // equal ends there is no width to divide by, so the factor is 0 even though the bar stands
        // at its maximum.
        bar.build(0, 10);
        Assert.Equal(10, bar.value);
        bar.build(10, 10);
        Assert.Equal((10, 0f), (bar.value, bar.factor()));
    }

    [Fact]
    public void Set_up_starts_afresh_and_rolls_the_size_of_a_catalogue_monster()
    {
        using var d = new Duel();
        var beast = d.catalogue["Beast"] = new MonsterValues(TestMonster.Row() with { MaxSize = 5, UnlockArea = 3, UnlockTxtMsg = MonsterValues.UnlockTxtMsg.STORM_WORLD_MINIBOSS })
        {
            sizeRecord = 2, skillIdInList = 4,
        };
        d.catalogue["Boss"] = new MonsterValues(TestMonster.Row("Boss") with { Boss = true, MaxSize = 5 });
        // Two draws, multiplied: 1 + 4 × 1 × 0.25 = 2, above the record of 2 by the generator's grain.
        d.words.Push(ScriptedRandom.Value(1), ScriptedRandom.Value(0.25f));
        d.now = 7;
        d.Build(Captain() with { mp = 20 }, Beast(80));
        Assert.Equal(2f, d.monster.battleMonsterSize!.size, 4);
        // Set-up copies the unlock area and message from the catalogue row and also writes to the
        // row itself, resetting its skillIdInList from 4 to 0.
        Assert.Equal((3, MonsterValues.UnlockTxtMsg.STORM_WORLD_MINIBOSS, 0), (d.monster.unlockArea, d.monster.unlockTxtMsg, beast.skillIdInList));
        // Hit points start full, while mana starts at the record's own 20 of 50.
        Assert.Equal((80, 80, 20, 50), (d.monster.hp, d.monster.maxHP, d.player.mpBar!.value, d.player.mpBar.maxValue));
        Assert.Equal((7f, 7f), (d.monster.t0, d.monster.t));

        // A battle leaves effects, icons, cooldowns and totals; the next set-up drops them all.
        d.monster.addEffect(Snap(EffectType.Poison));
        d.monster.useSkill("Normal0", new EffectSnapshot { cooldown = 9 }, true);
        d.words.Push(99);
        d.monster.damage(10, 0, false, false, None, true, false);
        // A boss tells no size and draws nothing: the last battle's size is not carried into its catch.
        d.monsterView.Clear();
        // Calling build again on the same fighter must clear what the last battle left. The view
        // has to be told as well: the Poison icon is removed before the new card appears, or it
        // would stay on screen.
        d.monster.build(Beast(name: "Boss"), d.player, false);
        Assert.Equal((0f, true, 0, 0, 0f, true), (d.monster.battleMonsterSize.size, d.monster.battleMonsterSize.shown, d.monster.effects.Count, d.monster.icons.Count, d.monster.totalPD, d.monster.canUseSkill("Normal0")));
        Assert.Equal(new[] { "start no mp", "icon- Poison", "card Boss 0" }, d.monsterView.lines);
        // A named monster counts as special too; a player's fighter has no catalogue row at all.
        d.monster.build(Beast() with { specialName = "King" }, d.player, false);
        Assert.Equal((0f, true), (d.monster.battleMonsterSize.size, d.monster.battleMonsterSize.special));
        d.monster.build(Captain(), d.player, false);
        Assert.Equal((0f, false, 0), (d.monster.battleMonsterSize.size, d.monster.battleMonsterSize.shown, d.monster.unlockArea));
        // Three rolls in all: two for the first size and one for the hit. The boss, the named
        // monster and the player's fighter drew none.
        Assert.Equal(3, d.words.cursor);
    }

    /// <summary>
    /// The text is cut, not rounded: 3.47 shows 3.4 and 0.99 shows 0.9. 2.3f is stored slightly
    /// below 2.3, so cutting its exact value would show 2.2; the row guards against that.
    /// </summary>
    [Theory]
    [InlineData(3.47f, "3.4m")]
    [InlineData(2.3f, "2.3m")]
    [InlineData(0.99f, "0.9m")]
    [InlineData(12f, "12.0m")]
    public void The_size_shows_its_first_decimal_cut(float size, string text) => Assert.Equal(text, BattleMonsterSize.Metres(size));

    [Theory]
    [InlineData(3, 2, true, true)]
    [InlineData(0, 2, false, false)]
    public void A_roll_above_the_record_is_a_record_and_no_size_range_hides_the_label(float max, float record, bool shown, bool isRecord)
    {
        var size = new BattleMonsterSize();
        // Both size arguments are the same number, so draws of 0 still give exactly max. 3 beats
        // the record of 2; with 0 there is no size to tell, and the label stays hidden.
        size.start(false, max, max, record, new RandomStream(new ScriptedRandom(0, 0)));
        Assert.Equal((max, shown, isRecord), (size.size, size.shown, size.isRecord));
    }
}
