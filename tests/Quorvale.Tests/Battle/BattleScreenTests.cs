/*
 * Plays a battle through the real menus and checks that its labels fit in each language under
 * test. The first test goes from a monster's page to the fight and out again by taps, and reads
 * what happened from the battle's recording, MonsterCatchManager.f.recordReplay. The second sets
 * up the longest names it can find, forces the log, stop, banner and end panel texts onto the
 * screen one after another, and gathers every cut label before it asserts. Both need
 * MenuGame.Start first, since it creates the singletons they use, and dispose its host at the end.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Core;
using Quorvale.Tests.Scenes;
using Xunit;

namespace Quorvale.Tests.Battle;

/// <summary>The battle on the game's screen: reached from a monster's page, played with taps, left with the exit; its texts in every language.</summary>
public class BattleScreenTests
{
    static void DeveloperSwitch() => Globals.instance!.info = Globals.instance.info with { HackState = true };

    [Fact]
    public void A_monster_page_starts_a_battle_behind_the_developer_switch_which_plays_with_taps_and_leaves_with_the_exit()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        ui.Tap("MonstersButton");
        MenuGame.Settle(host);
        MonsterInfoScreen.show("PondFrog");
        MenuGame.Settle(host);
        // With the switch off the page has no fight button. The page is then hidden and shown
        // anew, so that it is built with the switch on.
        Assert.Null(ui.Find("MonsterInfoFight"));
        MonsterInfoScreen.instance!.hide();
        DeveloperSwitch();
        MonsterInfoScreen.show("PondFrog");
        MenuGame.Settle(host);
        ui.Tap("MonsterInfoFight");
        var f = MonsterCatchManager.f!;
        Assert.True(f.isPlaying);
        // The battle holds Time.timeScale at 0 while it is open, and leaving must set it back to
        // 1, or the game behind would stay frozen.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(MonsterAttrs.find("PondFrog")!.getShowName(), ((FighterView)f.monster.view).nameText!.text);

        host.RunUntil(() => f.isActions, 120);
        Assert.True(f.isActions);
        ui.Tap("AttackButton");
        ui.Step();
        Assert.Contains(f.recordReplay.actions, x => x.action.isSelf && x.action.strokeAnim != StrokeAnimType.None);
        ui.Step(90);
        // Mana is read after the 90 steps and just before the tap, so the one step that follows
        // should change it by the spell's cost alone.
        int mana = f.player.mpBar!.value;
        ui.Tap("Spell1");
        ui.Step();
        Assert.Equal(mana - Spells.get("Thunder")!.getMana(), f.player.mpBar.value);
        // A potion at full health is refused and kept.
        var potion = f.potions[0];
        int count = potion.count;
        ui.Tap("Potion1");
        Assert.Equal(count, potion.count);
        // Nothing is tapped here: the monster has to act by itself within the limit.
        host.RunUntil(() => f.recordReplay.actions.Any(x => !x.action.isSelf), 60 * 6);
        Assert.Contains(f.recordReplay.actions, x => !x.action.isSelf);

        ui.Tap("ExitButton");
        ui.Step();
        Assert.False(f.screen!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(MenuManager.instance!.monstersMenu!.activeSelf);
    }

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void The_battle_screen_shows_its_whole_text(string language)
    {
        var (host, _) = MenuGame.Start();
        using var __ = host;
        // The language has to change before the sorting below, because text lengths are compared
        // in the current language.
        Assert.True(Localization.changeLanguage(language));
        var f = MonsterCatchManager.f!;
        f.startDelay = 0;
        // Every slot open, each with the spells of the longest names.
        Stars.instance!.rank = 40;
        foreach (var s in Spells.instance!.spells.OrderByDescending(s => TextLang.get(EffectTypesAttrs.get(s.effect)?.showName ?? "").Length).Take(BattleScreen.SpellButtons))
        {
            s.level = s.levels.Length - 1;
            s.equiped = true;
        }
        var longest = MonsterAttrs.All.OrderByDescending(m => m.getShowName().Length).First();
        Assert.True(MonsterCatchManager.startHunt(longest.name, null));
        // Cut labels are collected over the whole run, so one failure lists them all with the
        // state each appeared in.
        var cut = new List<string>();
        void Measure(string what)
        {
            MenuGame.Settle(host);
            cut.AddRange(TextFit.Cut().Select(c => $"{what}: {c}"));
        }
        Measure("battle");
        var effect = GameContent.Effects.All.Select(e => TextLang.get(e.showName)).OrderByDescending(t => t.Length).First();
        var hud = f.hud;
        var name = longest.getShowName();
        foreach (var (type, power) in new[] { (0, effect), (0, ""), (2, effect), (2, ""), (3, "") })
        {
            hud.log(name, power, type, 9999);
            Measure($"log {type} {power}");
        }
        // Stop, banner and immune texts are measured straight after the call, without the settling
        // that Measure does first.
        foreach (var kind in new[] { 1, 2 })
        {
            hud.stop(true, kind, 99, kind == 2);
            cut.AddRange(TextFit.Cut().Select(c => $"stop {kind}: {c}"));
        }
        foreach (var (type, eff) in new[] { (1, 0), (2, 0), (3, 0), (0, 1), (0, 2) })
        {
            f.monster.view.banner(type, eff);
            cut.AddRange(TextFit.Cut().Select(c => $"banner {type} {eff}: {c}"));
        }
        f.monster.view.immune();
        cut.AddRange(TextFit.Cut().Select(c => $"immune: {c}"));
        // The win panel appears twice, with the plain caption and with the longest monster name in
        // front of its text.
        foreach (var (panel, caption) in new[] { (MonsterCatchManager.PanelWin, TextLang.get("won")), (MonsterCatchManager.PanelLose, ""),
            (MonsterCatchManager.PanelRecord, ""), (MonsterCatchManager.PanelWin, name + " " + TextLang.get("win")) })
        {
            hud.end(panel, caption);
            Measure($"panel {panel} {caption}");
        }
        Assert.True(cut.Count == 0, $"{cut.Count} labels cut in {language}:\n" + string.Join("\n", cut));
    }
}
