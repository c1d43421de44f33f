/*
 * Checks what the player sees and taps during a battle. The first tests work on the bare display
 * classes, DamageNumbers, BarEase, BattleBar and the damage line, and pass in time and values by
 * hand. The later ones boot the game, since the painted controls, the potions and the log live on
 * its battle screen, and read the texts and states back after a tap and a step or two. Labels with
 * seconds are tested by writing "kept" into them and seeing whether the next call replaces it.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Core;
using Xunit;

namespace Quorvale.Tests.Battle;

/// <summary>The battle's displays and action row: floating numbers, bars, the controls' looks and taps, the labels' texts.</summary>
public class BattleHudTests
{
    // Floating numbers ------------------------------------------------------------------------------

    /// <summary>Each step: a hit (or heal, negative) after the given seconds; then what shows: the numbers' texts, newest last.</summary>
    [Theory]
    [InlineData("0:10 0.1:10 0.1:10", "30")]                   // hits inside the window add up
    [InlineData("0:10 1.1:10", "10 10")]                       // a hit after the window is a number of its own
    [InlineData("0:10 0.1:-25", "10 +25")]                     // a heal is always a number of its own
    [InlineData("0:-25 0.1:10", "+25 10")]                     // a hit after a heal never turns the heal into damage
    [InlineData("0:-25 0.1:-5", "+25 +5")]
    [InlineData("0:10 0.5:10 0.5:10 0.4:10", "20 20")]         // the window runs from the number's first hit
    public void Hits_inside_the_window_merge_into_one_number_and_a_change_of_sign_starts_a_new_one(string steps, string shown)
    {
        // A life of 5 s outlasts the longest row, so no number fades before it is read.
        var n = new DamageNumbers { life = 5 };
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            // Time passes before the hit, so the seconds in a step are the gap since the one
            // before. In the last row the hits fall at 0, 0.5, 1.0 and 1.4 s: the second joins the
            // first, the third is past the window and opens a new number, and the fourth joins
            // that one.
            n.step(float.Parse(parts[0], Inv.Culture));
            n.damage(int.Parse(parts[1], Inv.Culture));
        }
        // Sorted by age and turned round, so the oldest number is written first, as in the row's
        // steps.
        var live = n.numbers.Select((x, i) => (x, i)).Where(p => p.x.live).OrderBy(p => p.x.age).ThenBy(p => p.i == n.newest ? 1 : 0).Reverse()
            .Select(p => DamageNumbers.text(p.x.value));
        Assert.Equal(shown, string.Join(" ", live));
    }

    [Fact]
    public void A_hit_while_the_window_is_open_but_its_number_is_gone_shows_a_new_number()
    {
        // The number lives 0.2 s but the window lasts 1 s, so after half a second the window is
        // open with nothing left to add to.
        var n = new DamageNumbers { life = 0.2f, timeToCount = 1 };
        n.damage(10);
        n.step(0.5f);
        Assert.Equal(0, n.count);
        n.damage(7);
        Assert.Equal(1, n.count);
        // A 7 and not 17: the faded number's amount is not carried over.
        Assert.Equal(7, n.numbers[n.newest].value);
        // A new battle opens no window: its first hit shows.
        n.start();
        n.damage(3);
        Assert.Equal(1, n.count);
    }

    // Bars ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(2f, 300, 425f)]
    [InlineData(2f, 10, 25f)]
    [InlineData(2f, 100, 200f)]
    public void A_bar_is_as_wide_as_its_maximum_earns_within_its_bounds(float factor, int max, float width) =>
        Assert.Equal(width, new BarEase { barSizeFactor = factor }.width(max));

    [Fact]
    public void A_bar_holds_its_amount_in_range_and_its_fill_closes_a_third_of_the_gap_each_fixed_step()
    {
        // The bar starts at 0 of 120; an amount outside that range is held at the nearer end and
        // not refused.
        var bar = new BattleBar();
        bar.build(0, 120);
        bar.value = 150;
        Assert.Equal(120, bar.value);
        bar.value = -5;
        Assert.Equal(0, bar.value);

        var ease = new BarEase { fixedStep = 0.02f };
        // From 0 towards 90 the fill gains a third of what is missing: 30, then 20 of the
        // remaining 60, then 13.333 of the remaining 40.
        Assert.Equal(30f, ease.ease(90, 0.02f), 3);
        Assert.Equal(50f, ease.ease(90, 0.02f), 3);
        Assert.Equal(63.333f, ease.ease(90, 0.02f), 3);
        // Less than a step does nothing yet; two steps' time runs two.
        Assert.Equal(63.333f, ease.ease(90, 0.01f), 3);
        // The 0.01 s left from the call before and these 0.03 s make two steps of 0.02 s: 63.333
        // goes to 72.222 and then to 78.148.
        Assert.Equal(78.148f, ease.ease(90, 0.03f), 3);
    }

    // The weapon's damage label ---------------------------------------------------------------------

    public static readonly Color Good = BattleHud.GoodColor, Normal = BattleHud.NormalColor, Bad = BattleHud.BadColor;

    /// <summary>
    /// The columns are the day's range, the night's range, the boost, whether it is night, and the
    /// text and tint expected. The rows fit a comparison of both ends: 10-20 against 12-25 is lower
    /// twice and bad, 10-30 is mixed and normal, 14-30 is higher twice and good. A boost of 3 makes
    /// the first case good without changing its text. With a night range of 0-0 the line shows the
    /// elemental figure at day and night alike.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool, string, string> DamageCases => new()
    {
        { 10, 20, 12, 25, 0, false, "DMG: 10-20", "bad" },
        { 10, 30, 12, 25, 0, false, "DMG: 10-30", "normal" },
        { 14, 30, 12, 25, 0, false, "DMG: 14-30", "good" },
        { 10, 20, 12, 25, 3, false, "DMG: 10-20", "good" },
        { 10, 20, 12, 25, 0, true, "DMG: 12-25", "good" },
        { 10, 20, 0, 0, 0, false, "DMG: 1.5", "elemental" },
        { 10, 20, 0, 0, 0, true, "DMG: 1.5", "elemental" },
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void The_attack_shows_the_range_of_the_time_of_day_tinted_against_the_other(int dMin, int dMax, int nMin, int nMax, int boost, bool night, string text, string tint)
    {
        var (t, c) = BattleHud.DamageLine(dMin, dMax, nMin, nMax, boost, night, 1.5f);
        Assert.Equal(text, t);
        var expected = tint switch { "good" => Good, "bad" => Bad, "normal" => Normal, _ => BattleHud.ElementalColor };
        Assert.Equal(expected, c);
        // The colour is pinned by its numbers here, as the check above compares the constant with
        // itself and would pass for any value.
        Assert.Equal(new Color(0, 199 / 255f, 191 / 255f, 1), BattleHud.ElementalColor);
    }

    // The action row in the game ---------------------------------------------------------------------

    [Fact]
    public void The_controls_paint_each_availability_and_write_their_seconds_only_when_the_whole_second_changes()
    {
        var (host, _) = MenuGame.Start();
        // The host comes out of a pair, which cannot be put under using directly; this second name
        // gets it disposed at the end.
        using var __ = host;
        var c = MonsterCatchManager.f!.hud is BattleHud hud ? hud.attack : throw new InvalidOperationException("no battle screen");
        var img = c.button!.image!;
        // Each row is a code, the seconds left and the bar's fill, then the tint, the veil and the
        // silence sign expected, and the label. Seconds are rounded up, so 2.2 reads 3s while an
        // even 2.0 stays 2s.
        foreach (var (code, t, factor, tinted, veil, silence, seconds) in new[]
        {
            (MonsterCatchManager.Usable, 0f, 0f, false, false, false, "0s"),
            (MonsterCatchManager.Silenced, 2.2f, 0f, false, false, true, "3s"),
            (MonsterCatchManager.CoolingDown, 2.0f, 0.25f, false, true, false, "2s"),
            (MonsterCatchManager.Refused, 0f, 0f, true, false, false, "0s"),
            (MonsterCatchManager.NoMana, 0f, 0f, true, false, false, "0s"),
        })
        {
            BattleHud.Paint(c, code, t, factor);
            Assert.Equal(tinted, img.color != Color.white);
            Assert.Equal((veil, silence), (c.veil!.gameObject.activeSelf, c.silence!.gameObject.activeSelf));
            Assert.Equal(factor, c.cooldownBar!.fillAmount);
            Assert.Equal(seconds, c.seconds!.text);
            // Both labels are written whichever of the two covers is showing.
            Assert.Equal(seconds, c.silenceSeconds!.text);
        }
        // 1.4 s and 1.1 s are both "2s": the label is not written again.
        BattleHud.Paint(c, MonsterCatchManager.CoolingDown, 1.4f, 0.5f);
        // A marker in place of the label's text: it survives the paint at 1.1 s and is replaced at
        // 0.9 s, where the rounded second drops to 1.
        c.seconds!.text = "kept";
        BattleHud.Paint(c, MonsterCatchManager.CoolingDown, 1.1f, 0.6f);
        Assert.Equal("kept", c.seconds.text);
        BattleHud.Paint(c, MonsterCatchManager.CoolingDown, 0.9f, 0.7f);
        Assert.Equal("1s", c.seconds.text);
    }

    [Fact]
    public void Taps_short_of_mana_replay_the_notice_without_asking_the_battle_a_usable_tap_shows_its_cost_and_potions_go_once_a_battle()
    {
        var (host, ui) = MenuGame.Start();
        using var __ = host;
        var f = MonsterCatchManager.f!;
        f.startDelay = 0;
        Assert.True(MonsterCatchManager.startHunt("PondFrog", null));
        host.RunUntil(() => f.isActions, 240);
        var spell = Spells.get("Thunder")!;

        // Short of mana: the notice shows, nothing is cast.
        f.player.mpBar!.value = spell.getMana() - 1;
        int actions = f.recordReplay.actions.Count;
        ui.Tap("Spell1");
        ui.Step(2);
        Assert.Equal(TextLang.get("no_mana"), ui.TextOf("Spell1NoMana"));
        // The recording has not grown, so the tap did not reach the battle as an action.
        Assert.Equal(actions, f.recordReplay.actions.Count);
        Assert.Equal(spell.getMana() - 1, f.player.mpBar.value);

        f.player.mpBar.value = f.player.mpBar.maxValue;
        ui.Tap("Spell1");
        ui.Step();
        Assert.Equal("-" + Inv.Str(spell.getMana()), ui.TextOf("Spell1ManaSpent"));

        // A slot the rank has not opened shows the level that opens it.
        Assert.Equal("Lv. " + Inv.Str(Spells.instance!.slotLevels[1]), ui.TextOf("Spell3/LockLevel"));

        // A potion once a battle: drunk when hurt, then not again until the next battle.
        var potion = f.potions.First(p => p.type == PowerupType.HP);
        // Brings the stock to exactly 3 whatever the game starts with, so one drink leaves 2.
        ItemsAttrs.get(potion.name)!.add(3 - potion.count, false, false);
        f.player.hpBar.value = 10;
        ui.Tap("Potion1");
        ui.Step();
        Assert.Equal(2, potion.count);
        Assert.False(ui.IsInteractable("Potion1"));
        // Hurt again, so that the second tap is refused because the potion was used and not
        // because the HP were full.
        f.player.hpBar.value = 10;
        ui.Tap("Potion1");
        Assert.Equal(2, potion.count);
        f.forceExit();
        Assert.True(MonsterCatchManager.startHunt("PondFrog", null));
        host.RunUntil(() => f.isActions, 240);
        // Two steps let the controls be painted for the new battle before the potion is looked at.
        ui.Step(2);
        Assert.True(ui.IsInteractable("Potion1"));
    }

    [Fact]
    public void The_log_the_stop_notice_and_the_size_read_as_the_battle_tells_them()
    {
        var (host, ui) = MenuGame.Start();
        using var __ = host;
        var f = MonsterCatchManager.f!;
        var hud = (BattleHud)f.hud;
        string L(string k) => TextLang.get(k);
        // A type of 2 is a failure, worded by whether a power is named. A type of 3 gives the
        // fatal line alone, without name, power or amount. A hit for 0 leaves the amount out but
        // keeps the space before it.
        foreach (var (power, type, dealt, line) in new[]
        {
            ("", 0, 12, "Rex " + L("attacked") + " 12"),
            ("", 0, 0, "Rex " + L("attacked") + " "),
            ("", 2, 0, "Rex " + L("attack_fail")),
            ("Fire", 2, 0, "Rex " + L("effect_fail") + " Fire"),
            ("Fire", 3, 40, L("fatal_attack")),
            ("", 3, 40, L("fatal_attack")),
            ("Fire", 0, 5, "Rex " + L("used") + " Fire 5"),
        })
        {
            hud.log("Rex", power, type, dealt);
            Assert.Equal(line, hud.logText!.text);
        }

        Assert.True(MonsterCatchManager.startHunt("PondFrog", null));
        MenuGame.Settle(host);
        hud.stop(true, 1, 2.3f, false);
        Assert.Equal(L("under_frozen") + " 3s", hud.stopText!.text);
        hud.stopText.text = "kept";
        // Both 2.3 and 2.1 round up to 3, so the notice is not written again. The next call
        // changes the kind and the second, and it is.
        hud.stop(true, 1, 2.1f, false);
        Assert.Equal("kept", hud.stopText.text);
        hud.stop(true, 2, 1.5f, true);
        Assert.Equal(L("under_sleep") + " 2s", hud.stopText.text);

        var size = new BattleMonsterSize { size = 3.47f, shown = true, isRecord = true };
        // The size is cut to one decimal and not rounded: 3.47 reads 3.4.
        Assert.Equal(L("size") + ": 3.4m", size.text());
        // Starting a special monster wipes the old size and record, and the text hides the size
        // behind question marks.
        size.start(true, 1, 5, 0);
        Assert.Equal((L("size") + ": ???", 0f, false), (size.text(), size.size, size.isRecord));
        f.forceExit();
    }
}
