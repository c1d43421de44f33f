/*
 * Plays out how timed effects sit on a fighter: their icons, the ticks on which they act, what
 * they cost or heal, and when they go. A test builds a Duel, adds effects made by Snap, and moves
 * the clock with RunTo or Step. It then compares the fighter's state with the lines its
 * RecordingView wrote down. Rolls come from d.words and must be pushed before the frame or hit
 * that draws them, since a draw past the script throws. Disposing the Duel calls
 * BattleEntity.ResetRunState, so static battle state does not leak from one test into the next.
 */
using Quorvale.Battle;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Battle.Duel;

namespace Quorvale.Tests.Battle;

public class FighterEffectTests
{
    /// <summary>
    /// Lists the icons in the fighter's order, each as its name plus ":" and its label when it has
    /// one, so three Poisons and a Fire read "Poison:x3 Fire".
    /// </summary>
    static string Icons(BattleEntity f) => string.Join(" ", f.icons.Select(i => i.name + (i.label.Length > 0 ? ":" + i.label : "")));

    [Fact]
    public void One_icon_per_kind_counts_its_effects_and_goes_with_the_last()
    {
        using var d = new Duel().Build();
        var m = d.monster;
        var first = m.addEffect(Snap(EffectType.Poison));
        Assert.Equal(("Poison", true), (Icons(m), first!.icon != null));
        var second = m.addEffect(Snap(EffectType.Poison));
        m.addEffect(Snap(EffectType.Fire));
        var third = m.addEffect(Snap(EffectType.Poison));
        // The first Poison alone holds the icon; later ones of its kind raise the count in the
        // label and keep a null icon of their own.
        Assert.Equal(("Poison:x3 Fire", true, true), (Icons(m), second!.icon == null, third!.icon == null));
        // Thunder strikes without an icon; a None snapshot adds nothing at all.
        Assert.NotNull(m.addEffect(Snap(EffectType.Thunder)));
        Assert.Null(m.addEffect(default));
        // Five effects are three Poisons, the Fire and the Thunder; the None snapshot is not among
        // them.
        Assert.Equal((5, "Poison:x3 Fire"), (m.effects.Count, Icons(m)));

        // The effect that holds the icon goes first here, and the icon must outlive it because two
        // other Poisons still count on it.
        m.removeEffect(first);
        Assert.Equal("Poison:x2 Fire", Icons(m));
        m.removeEffect(third);
        Assert.Equal("Poison Fire", Icons(m));
        Assert.DoesNotContain("end Poison", d.monsterView.lines);
        m.removeEffect(second);
        Assert.Equal("Fire", Icons(m));
        // The order is part of the check: " up" marks a count that grew, a single remaining effect
        // clears the label instead of showing "x1", and the icon is taken away before the effect's
        // end is shown. Thunder leaves no line, having only been added.
        Assert.Equal(new[]
        {
            "icon+ Poison", "icon Poison \"x2\" up", "icon+ Fire", "icon Poison \"x3\" up",
            "icon Poison \"x2\"", "icon Poison \"\"", "icon- Poison", "end Poison",
        }, d.monsterView.lines);
        Assert.Equal(new[] { "Fire" }, d.monsterView.shown.Select(i => i.name));
    }

    [Fact]
    public void An_icon_removed_and_wanted_again_in_the_same_frame_is_made_anew()
    {
        using var d = new Duel().Build();
        var ice = d.monster.addEffect(Snap(EffectType.Ice))!;
        d.monster.removeEffect(ice);
        var again = d.monster.addEffect(Snap(EffectType.Ice))!;
        Assert.NotNull(again.icon);
        Assert.NotSame(ice.icon, again.icon);
        Assert.Equal("Ice", Icons(d.monster));
        // The view must have been told of both the removal and the new icon, or it would still
        // show the old object or two of them.
        Assert.Same(again.icon, Assert.Single(d.monsterView.shown));
    }

    /// <summary>
    /// An empty label is ambiguous, as an icon for one effect carries no number: the flag decides
    /// whether it reads as 0 or as 1. With a number in the label the flag changes nothing.
    /// </summary>
    [Theory]
    [InlineData("x3", true, 3)]
    [InlineData("x3", false, 3)]
    [InlineData("x12", true, 12)]
    [InlineData("", true, 0)]
    [InlineData("", false, 1)]
    public void The_count_in_an_icon_label(string label, bool negativeIsZero, int count) =>
        Assert.Equal(count, BattleEntity.GetEffectCountInString(label, negativeIsZero));

    /// <summary>The times (whole frames at 60 a second) at which the monster took hit points, and when the effect went.</summary>
    static (List<string> hits, float? gone) Watch(Duel d, EntityEffect e, float until)
    {
        var hits = new List<string>();
        float? gone = null;
        int hp = d.monster.hp;
        // The callback runs after both fighters have had their frame, so a change in health is
        // stamped with the frame that caused it. A heal would show as a negative amount.
        d.RunTo(until, now =>
        {
            if (d.monster.hp != hp) hits.Add($"{Inv.Str(hp - d.monster.hp)}@{Inv.Str(MathF.Round(now, 2))}");
            hp = d.monster.hp;
            if (gone == null && !d.monster.effects.Contains(e)) gone = MathF.Round(now, 2);
        });
        return (hits, gone);
    }

    /// <summary>
    /// Turns are taken on whole seconds counted from Build, and only once a full duration has
    /// gathered. Added at 0.5 s with a duration of 1, the tick at 1 s finds just 0.5 s gathered, so
    /// the hits land at 2 and 3. The effect then stays for one more duration after its last hit and
    /// goes at 4. With no turns it hits nothing and still lasts until 1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, 1f, "5@1 5@2", 3f)]
    [InlineData(0.5f, 2, 1f, "5@2 5@3", 4f)]
    [InlineData(0f, 0, 1f, "", 1f)]
    [InlineData(0f, 1, 2f, "5@2", 4f)]
    [InlineData(0.25f, 3, 0.5f, "5@1 5@2 5@3", 4f)]
    public void Lasting_effects_take_a_turn_at_most_once_a_second_on_the_grid_of_the_set_up(float addedAt, int turns, float duration, string hits, float gone)
    {
        using var d = new Duel().Build();
        // Each hit draws a word, and a 99 keeps it from being critical, so the amounts stay at 5.
        // Ten words are more than any row uses.
        d.words.Push(Enumerable.Repeat(99u, 10).ToArray());
        d.RunTo(addedAt);
        var fire = d.monster.addEffect(Snap(EffectType.Fire, turns, duration, perTurn: 5))!;
        var (seen, at) = Watch(d, fire, 6);
        Assert.Equal((hits, gone), (string.Join(" ", seen), at));
        Assert.Contains("play Fire 0", d.monsterView.lines);
    }

    [Fact]
    public void A_long_frame_makes_up_the_missed_ticks_one_a_frame()
    {
        using var d = new Duel().Build();
        d.words.Push(99, 99, 99);
        d.monster.addEffect(Snap(EffectType.Poison, turns: 5, perTurn: 4));
        d.Step(Frame);
        // The clock now stands just past 3 s with the ticks of 1, 2 and 3 s due, but a single
        // frame takes only one: 100 - 4 = 96.
        d.Step(3);
        Assert.Equal(96, d.monster.hp);
        d.Step(Frame);
        d.Step(Frame);
        Assert.Equal(88, d.monster.hp);
        // Nothing is left to make up, so health stays at 88 and the three scripted words match the
        // three ticks taken.
        d.Step(Frame);
        Assert.Equal((88, 3), (d.monster.hp, d.words.cursor));
    }

    [Fact]
    public void Thunder_strikes_each_time_its_duration_passes_whatever_the_tick_then_goes()
    {
        using var d = new Duel().Build();
        d.words.Push(99, 99, 99);
        var thunder = d.monster.addEffect(Snap(EffectType.Thunder, turns: 3, duration: 0.5f, perTurn: 7.5f))!;
        var (hits, gone) = Watch(d, thunder, 3);
        // Once more than 0.5 s has gathered since it was added or last struck (30 frames of 1/60 s add up
        // to a hair over it), the one-second tick playing no part; 7.5 rounds to the even 8.
        Assert.Equal(("8@0.52 8@1.02 8@1.52", 2.02f), (string.Join(" ", hits), gone));
        // The fourth passing of the duration, at 2.02 s, only removes the effect: it plays nothing
        // and deals nothing.
        Assert.Equal(3, d.monsterView.lines.Count(l => l == "play Thunder 0"));
        Assert.Empty(d.monster.icons);
    }

    [Fact]
    public void A_turn_of_Ice_Sleep_or_Silence_counts_as_control()
    {
        using var d = new Duel().Build();
        d.monster.addEffect(Snap(EffectType.Silence, turns: 2));
        d.monster.addEffect(Snap(EffectType.Sleep, turns: 1));
        d.monster.addEffect(Snap(EffectType.Defence, turns: 2));
        d.RunTo(3.5f);
        // Two turns of Silence and one of Sleep make 3; the two turns of Defence add nothing. None
        // of these kinds deals damage or draws a number.
        Assert.Equal((3f, 100, 0), (d.monster.totalControl, d.monster.hp, d.words.cursor));
    }

    [Fact]
    public void Durations_count_down_the_current_turn_and_every_effect_keeps_the_fighter_animating()
    {
        using var d = new Duel().Build();
        Assert.False(d.player.isAnim());
        d.player.addEffect(Snap(EffectType.Ice, turns: 2, duration: 1.5f));
        d.player.addEffect(Snap(EffectType.Sleep, turns: 1, duration: 1f));
        Assert.True(d.player.isAnim());
        d.RunTo(0.5f);
        // Ice has 1.5 - 0.5 = 1 s left and Sleep 1 - 0.5 = 0.5 s. The sleep duration is 1 s,
        // because Ice holds the fighter too and the longer of the two counts.
        Assert.Equal((1f, 0.5f, 1f), (d.player.getEffectDuration(EffectType.Ice), d.player.getEffectDuration(EffectType.Sleep), d.player.getSleepDuration()), new Tolerance());
        // Past the end of its first turn Ice has no time left, until the tick at 2 s starts its second.
        d.RunTo(1.95f);
        Assert.Equal(0f, d.player.getEffectDuration(EffectType.Ice));
        d.RunTo(2.05f);
        // The second turn is counted from the end of the first at 1.5 s, not from the tick at 2 s
        // that starts it, so it runs to 3 s and 3 - 2.05 = 0.95 is left.
        Assert.Equal(0.95f, d.player.getEffectDuration(EffectType.Ice), 3);
        Assert.Equal(0f, d.player.getEffectDuration(EffectType.Silence));
        d.RunTo(5);
        Assert.Equal((false, false, 0f), (d.player.isAnim(), d.player.isSleep(), d.player.getSleepDuration()));
    }

    sealed class Tolerance : IEqualityComparer<(float, float, float)>
    {
        /// <summary>
        /// The margin is a little wider than one frame (1/60 s, about 0.017), so a reading one
        /// frame off still passes.
        /// </summary>
        static bool Near(float a, float b) => MathF.Abs(a - b) < 0.02f;
        public bool Equals((float, float, float) a, (float, float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);
        /// <summary>
        /// Values that differ slightly can be equal here, and equal values must share a hash, so
        /// one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void Buffs_and_debuffs_go_in_list_order_and_the_end_of_battle_clears_everything()
    {
        using var d = new Duel().Build();
        foreach (var e in new[] { EffectType.Defence, EffectType.Poison, EffectType.Agility, EffectType.Dark, EffectType.Thunder, EffectType.Water })
            d.player.addEffect(Snap(e));
        // Defence and Agility are the buffs and Poison and Dark the debuffs; Thunder and Water are
        // neither, so only clearEffects takes them away.
        Assert.True(d.player.isBuff() && d.player.isDebuff());
        d.player.removeBuffs();
        Assert.Equal(new[] { EffectType.Poison, EffectType.Dark, EffectType.Thunder, EffectType.Water }, d.player.effects.Select(e => e.kind));
        d.player.removeDebuffs();
        Assert.Equal(new[] { EffectType.Thunder, EffectType.Water }, d.player.effects.Select(e => e.kind));
        d.player.clearEffects();
        Assert.Equal((0, 0), (d.player.effects.Count, d.player.icons.Count));
        // One end per effect added, whichever of the three calls removed it, and Thunder gets one
        // although it never had an icon.
        Assert.Equal(6, d.playerView.lines.Count(l => l.StartsWith("end ")));
    }

    /// <summary>The effect table with a player Recovery row of level-0 power 10 (a tenth of the maximum hit points).</summary>
    static EngineHost RecoveryTable() => TestHosts.Start(new SceneDefinition("Rules", () =>
        new GameObject("Rules").AddComponent<EffectTypesAttrs>().effects =
        [
            new Effect { name = "Recovery", effect = EffectType.Recovery, levels = [new EffectAttrs { power = 10 }, new EffectAttrs { power = 50 }] },
        ]));

    /// <summary>
    /// The player heals a tenth of its maximum less the per-turn amount, fraction dropped: 150
    /// gives 15 - 0.9 = 14.1, so 14. The monster ignores its maximum and heals by the size of the
    /// per-turn amount whatever its sign, 7.8 becoming 7.
    /// </summary>
    [Theory]
    [InlineData(false, 200, 0f, 20)]
    [InlineData(false, 200, 5f, 15)]
    [InlineData(false, 200, -5f, 25)]
    [InlineData(false, 150, 0.9f, 14)]
    [InlineData(true, 200, 7.8f, 7)]
    [InlineData(true, 200, -7.8f, 7)]
    public void Recovery_heals_by_the_side_it_is_on(bool monster, int maxHP, float perTurn, int heal)
    {
        using var host = RecoveryTable();
        using var d = new Duel().Build(Captain(maxHP), Beast(maxHP));
        var f = monster ? d.monster : d.player;
        // Starting at 10 leaves room below the maximum, so the whole heal shows in the health.
        f.hpBar.value = 10;
        // Low words would make an ordinary hit critical, so an unmultiplied heal shows that the
        // roll has no say in it.
        d.words.Push(0, 0);
        var e = f.addEffect(Snap(EffectType.Recovery, turns: 2, perTurn: perTurn))!;
        Assert.Equal(-heal, f.getPoisonDamage(e));
        d.RunTo(1);
        // The heal is magic damage turned negative: never reduced by defence, never critical, counted in the magic total.
        Assert.Equal((10 + heal, (float)-heal), (f.hp, f.totalMD));
        Assert.Contains("number " + Inv.Str(-heal), (monster ? d.monsterView : d.playerView).lines);
    }

    [Fact]
    public void Two_fighters_trade_hits_and_effects_on_a_fixed_clock_and_a_scripted_draw()
    {
        using var d = new Duel(new TestCaptain(crit: 50)).Build(Captain(100), Beast(120) with { defence = 25 });
        // The player's weapon hit with Poison: 20 less a fifth is 16, critical on a roll of 10: 24.
        d.words.Push(10);
        var poison = Snap(EffectType.Poison, turns: 2, perTurn: 4) with { isWeapon = true };
        Assert.Equal(24, d.monster.opponentEffect(20, BattleAction.Hit, 0, poison, StrokeAnimType.Normal, true));
        d.monster.addEffect(poison);
        // The monster's hit with Ice: never critical from its side, and it stops the player.
        d.words.Push(0);
        var ice = Snap(EffectType.Ice, turns: 1, power: 0.5f);
        Assert.Equal(10, d.player.opponentEffect(10, BattleAction.Hit, 0, ice, StrokeAnimType.Scratch, false));
        d.player.addEffect(ice);
        Assert.False(d.player.canUseEffect(EffectType.None));

        d.words.Push(99);
        // The poison ticks at 1 s for 4, which the monster's defence does not reduce: 120 - 24 - 4
        // = 92. Ice has used its only turn by then but stays until 2 s, so the player is still
        // held.
        d.RunTo(1.5f);
        Assert.Equal((92, 1f, true), (d.monster.hp, d.player.totalControl, d.player.isSleep()));
        // A physical hit on the frozen player: half again for the Ice, which it then breaks.
        d.words.Push(0);
        Assert.Equal(15, d.player.opponentEffect(10, BattleAction.Hit, 0, default, StrokeAnimType.Normal, false));
        Assert.True(d.player.canUseEffect(EffectType.None));

        d.words.Push(99);
        d.RunTo(3);
        // The player ends at 100 - 10 - 15 = 75 and the monster at 92 - 4 = 88 after the second
        // poison tick. The five words went to the three hits and the two ticks, so the Ice drew
        // none.
        Assert.Equal((75, 88, 5), (d.player.hp, d.monster.hp, d.words.cursor));
        Assert.Equal((0, 0, "end Poison"), (d.monster.effects.Count, d.monster.icons.Count, d.monsterView.lines[^1]));
        Assert.Equal(new[] { "icon+ Ice", "play Ice 0", "icon- Ice", "end Ice" }, d.playerView.lines.Where(l => l.Contains("Ice")));
    }

    [Fact]
    public void The_shipped_Recovery_heals_the_captain_at_every_level()
    {
        using var host = TestHosts.Start(new SceneDefinition("Rules", () =>
            new GameObject("Rules").AddComponent<EffectTypesAttrs>().effects = GameContent.Effects.All.ToArray()));
        using var d = new Duel().Build(Captain(101));
        int levels = EffectTypesAttrs.get(EffectType.Recovery)!.levels.Count;
        // 6 % of 101 is 6.06: a per-turn amount of 6 would leave almost nothing to heal.
        var heals = Enumerable.Range(0, levels).Select(l => -d.player.getPoisonDamage(new EntityEffect
        {
            snapshot = EffectTypesAttrs.getSnapshot(EffectType.Recovery, l, 1, false, l),
        })).ToList();
        Assert.Equal(6, heals[0]);
        // Each level must heal strictly more than the one before, even after rounding to whole
        // points; the list is printed when one does not.
        Assert.True(heals.Zip(heals.Skip(1)).All(p => p.Second > p.First), string.Join(", ", heals));
    }
}
