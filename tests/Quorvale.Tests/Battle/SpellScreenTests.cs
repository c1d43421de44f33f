/*
 * Drives the real menus through simulated taps and keys, then checks the spell and captain data
 * together with what the screens show. Each test starts a game through MenuGame, sets the
 * captain's level, points and credits where it needs them, and opens a screen. A few frames are
 * stepped after each change, since the views pick up new data as frames run. Spells, captain and
 * screens are reached through static lookups, so after a restart the same helpers read the new
 * game.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.BattleHosts;

namespace Quorvale.Tests.Battle;

/// <summary>The spell book and the weapon screen in the game, as a captain taps them.</summary>
public class SpellScreenTests
{
    static Spell S(string name) => Spells.get(name)!;
    static SpellInfoView Panel => SpellsScreen.instace!.infoView!;
    /// <summary>
    /// Counts as shown only if every parent is active too; a missing object counts as hidden.
    /// </summary>
    static bool Shows(Component? c) => c != null && c.gameObject.activeInHierarchy;
    static bool Shows(GameObject? o) => o != null && o.activeInHierarchy;

    static void Open(UiDriver ui, EngineHost host)
    {
        ui.Tap("SpellsButton");
        MenuGame.Settle(host);
        Assert.NotNull(ui.Find("SpellsScreen"));
    }

    /// <summary>
    /// The row has to be in view for the tap to land, so spells further down need a scroll first.
    /// The check on the panel catches a tap that hit nothing or another row.
    /// </summary>
    static void Choose(UiDriver ui, string spell)
    {
        ui.Tap("Content/" + spell);
        ui.Step(2);
        Assert.Equal(spell, Panel.spell?.name);
    }

    /// <summary>
    /// The text is read before the message is closed, and closing it frees the screen for the next
    /// tap.
    /// </summary>
    static string Message(UiDriver ui, EngineHost host)
    {
        host.RunUntil(() => ui.Find("MsgScreen") != null, 120);
        var text = MsgManager.instance!.text!.text;
        MenuGame.CloseMessages(host, ui);
        return text;
    }

    [Fact]
    public void A_captain_learns_upgrades_equips_and_unequips_by_tapping_and_finds_the_book_so_after_a_restart()
    {
        // Both starts share this directory, so what the second game shows can only come from what
        // the first one saved.
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        using (host)
        {
            Captain(8, points: 3, credits: 30);   // two slots from level 5
            Open(ui, host);
            Assert.Equal("Thunder", Panel.spell?.name);
            Assert.True(Shows(Panel.unequipButton) && !Shows(Panel.learnButton));

            Choose(ui, "Water");
            ui.Tap("LearnButton");
            Assert.Equal((0, true, 2), (S("Water").level, S("Water").equiped, Player.instance!.spellPoints));  // a free slot: equipped at once
            Assert.True(Panel.upgradeSound!.isPlaying);
            ui.Tap("UpgradeButton");
            // Learning gave level 0 for one point, and the upgrade to level 1 takes another: 3, 2,
            // 1.
            Assert.Equal((1, 1), (S("Water").level, Player.instance.spellPoints));

            Choose(ui, "Cure");
            ui.Tap("LearnButton");
            Assert.Equal((0, false), (S("Cure").level, S("Cure").equiped));   // both slots taken
            ui.Tap("EquipButton");
            // Thunder and Water hold both slots, so Cure is refused until Water is taken off.
            Assert.Equal(TextLang.get("cannot_equip"), Message(ui, host));
            Choose(ui, "Water");
            ui.Tap("UnequipButton");
            Choose(ui, "Cure");
            ui.Tap("EquipButton");
            Assert.Equal((false, true), (S("Water").equiped, S("Cure").equiped));

            // A bought spell further down: its price once, no points.
            ui.Scroll("SpellsScreen/Body/Spells", -6);
            Choose(ui, "Ice");
            Assert.True(Shows(Panel.moneyView) && !Shows(Panel.requireView));
            ui.Tap("LearnButton");
            // Ice costs 20 of the 30 credits, and the points, already at 0 after Cure, are not
            // touched.
            Assert.Equal((0, 0, 10), (S("Ice").level, Player.instance.spellPoints, PremiumMoney.instance!.money));
            Assert.True(!Shows(Panel.moneyView) && Shows(Panel.requireView));   // its next level costs points, and says how many
            ui.Tap("UpgradeButton");
            // The captain has no points either, so this message shows that rank is checked before
            // points.
            Assert.Equal(TextLang.get("need_rank"), Message(ui, host));        // its level 2 asks level 13
            Captain(13);
            ui.Tap("UpgradeButton");
            Assert.Equal(TextLang.get("need_skill_points"), Message(ui, host));
            ui.Tap("SpellsBack");
            MenuGame.Settle(host);
            Assert.NotNull(ui.Find(MenuManager.MainMenuScreenName));
            host.Quit();
        }
        (host, ui) = MenuGame.Start(dir);
        using (host)
        {
            // Level and equipped state are saved separately: Water keeps its level 1 although it
            // is off, and Ice is learned but was never equipped.
            Assert.Equal(new[] { (0, true), (1, false), (0, true), (0, false) },
                new[] { "Thunder", "Water", "Cure", "Ice" }.Select(n => (S(n).level, S(n).equiped)));
            Assert.Equal((0, 10), (Player.instance!.spellPoints, PremiumMoney.instance!.money));
        }
    }

    [Fact]
    public void Rows_and_the_panel_show_what_the_next_level_asks_and_follow_the_captains_stats()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Captain(8, points: 1);
        Open(ui, host);
        var screen = SpellsScreen.instace!;
        SpellItem Row(string name) => screen.rows.Single(r => r.name == name);
        // Selects the row directly instead of tapping it, so it need not be scrolled into view.
        void Look(string spell) { screen.set(Row(spell)); ui.Step(2); }

        // A point spell out of reach by level: greyed, and its level asked in the refusing colour.
        var metal = Row("Metal");
        ui.Step(2);
        Assert.True(metal.blackWhite!.applied);
        Assert.Equal(("Lv. 9", metal.invalidColor), (metal.requireLeveltext!.text, metal.requireLeveltext.color));
        Captain(9, points: 1);
        ui.Step(2);
        Assert.False(metal.blackWhite.applied);
        Assert.Equal(metal.validColor, metal.requireLeveltext.color);

        // A bought spell shows its price until it is learned; its next levels then cost points.
        var sleep = Row("Sleep");
        Assert.True(Shows(sleep.moneyView) && !Shows(sleep.requireView));
        // Learned without paying, to show that the row follows the spell's level and not the
        // purchase.
        S("Sleep").level = 0;
        ui.Step(2);
        Assert.True(!Shows(sleep.moneyView) && Shows(sleep.requireView));
        Assert.Equal(Inv.Str(S("Sleep").getNextPoints()), sleep.requirePointsText!.text);

        // At the last level: the mark, and nothing to buy, pay or look forward to.
        var fire = S("Fire");
        // Levels count from 0, so the last one is the length less one.
        fire.level = fire.levels.Length - 1;
        Look("Fire");
        Assert.True(Shows(Row("Fire").maxLevelText) && !Shows(Row("Fire").moneyView) && !Shows(Row("Fire").requireView));
        Assert.True(Shows(Panel.maxLevelText) && !Shows(Panel.upgradeButton) && !Shows(Panel.requireView));
        Assert.DoesNotContain(new[] { Panel.nextDamageText, Panel.nextManaText, Panel.nextAccText, Panel.nextCooldownText, Panel.nextTurnDmgText }, t => Shows(t));

        // A recovery not yet learned heals nothing yet.
        Look("Recovery");
        Assert.Equal(TextLang.get("cure") + ": 0", Panel.damageText!.text);

        // The numbers that lean on the captain's stats follow them while the panel is open.
        fire.level = 2;
        // Back at a middle level, so that damage and cooldown are shown in full before the stats
        // change under the open panel.
        Look("Fire");
        var damage = Panel.damageText.text;
        var cooldown = Panel.cooldownText!.text;
        Player.instance!.statusValue[(int)PlayerStatus.Inteligence] = 30;
        Player.instance.statusValue[(int)PlayerStatus.Speed] = 50;
        ui.Step(2);
        Assert.NotEqual(damage, Panel.damageText.text);
        Assert.NotEqual(cooldown, Panel.cooldownText.text);
        // Being different is not enough: the text must match the cooldown the spell itself works
        // out from the new speed.
        Assert.Equal(TextLang.get("cooldown") + ": " + SpellInfoView.Seconds(fire.getCooldown()), Panel.cooldownText.text);
    }

    [Fact]
    public void The_notice_shows_when_points_are_gained_stays_when_they_are_spent_and_goes_when_the_book_opens()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        var notice = ui.Get("SpellsButton").GetComponent<SpellsButton>()!.notification!;
        Assert.Equal(Player.instance!.spellPoints > 0, notice.activeSelf);   // points held at the start show it at once
        Open(ui, host);
        Assert.False(notice.activeSelf);
        ui.Key(KeyCode.Escape);
        MenuGame.Settle(host);
        Player.instance.spellPoints += 2;
        ui.Step();
        Assert.True(notice.activeSelf);
        // One of the points just gained is still unspent, and spending the other does not count as
        // having seen the notice.
        Player.instance.spellPoints -= 1;
        ui.Step();
        Assert.True(notice.activeSelf);
        Open(ui, host);
        Assert.False(notice.activeSelf);
    }

    [Fact]
    public void The_weapon_button_opens_the_card_and_the_attack_of_the_weapon_carried()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        ui.Tap("WeaponButton");
        MenuGame.Settle(host);
        var screen = WeaponInfoScreen.instance!;
        // The weapon carried at the start, with nothing selected by the test.
        var pistol = Weapons.get()!;
        Assert.Equal((true, pistol.getShowName()), (screen.screen!.activeSelf, screen.card!.nameText!.text));
        Assert.Contains(TextLang.get("damage_day"), screen.primary!.damageDayText!.text);
        ui.Key(KeyCode.Escape);
        ui.Step(2);
        Assert.False(screen.screen.activeSelf);
        // Chosen while the screen is closed, so the card has to be filled again when it next
        // opens.
        Weapons.select("Trident");
        ui.Step();
        ui.Tap("WeaponButton");
        MenuGame.Settle(host);
        Assert.Equal(ItemsAttrs.get("Trident")!.getShowName(), screen.card.nameText.text);
        Assert.True(screen.card.effect!.gameObject.activeSelf);
    }
}
