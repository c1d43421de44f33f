/*
 * Plays whole battles in the booted game scene and checks what they leave behind: specimens,
 * stars, opened areas, stored keys, analytics events and pop-ups. A test usually goes through
 * Begin, then WinByTaps or Lose, then Settled, which waits for the battle screen to close, and
 * then MenuGame.Settle, which gives the pop-ups time to appear. That order matters, since rewards
 * are read after the outcome has been shown. The area hooks share the fields area and opened, so
 * what one win opens is seen by the next.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Platform;
using Quorvale.Tests.Core;
using Quorvale.Tests.OnlineServices;
using Xunit;

namespace Quorvale.Tests.Battle;

/// <summary>The end of a battle in the game scene, played with taps: what a win and a loss pay, the prompts, the way out and the map area.</summary>
public sealed class BattleEndTests : IDisposable
{
    readonly EngineHost host;
    readonly UiDriver ui;
    readonly AnalyticsRecorder analytics = new();
    readonly List<(int area, bool miniBoss)> opened = new();
    /// <summary>
    /// Plays the saved map progress: the unlock hook writes it and the areaUnlocked hook reads it,
    /// so a later battle sees the areas opened before.
    /// </summary>
    int area;

    /// <summary>
    /// The test framework builds a new instance for each test case, so each one starts with a
    /// freshly booted game and an area of 0.
    /// </summary>
    public BattleEndTests()
    {
        (host, ui) = MenuGame.Start(beforeBoot: () => CloudServices.analytics = analytics);
        BattleWorld.areaUnlocked = () => area;
        BattleWorld.unlockArea = (a, mini) => { opened.Add((a, mini)); area = a; };
        // Without the start delay Begin has less to wait for before the controls open.
        f.startDelay = 0;
    }

    /// <summary>
    /// Shuts down the host that the constructor started, so the next case can boot its own.
    /// </summary>
    public void Dispose() => host.Dispose();

    MonsterCatchManager f => MonsterCatchManager.f!;
    static MonsterValues M(string name) => MonsterAttrs.get(name)!;
    /// <summary>Every star gained since the first rank.</summary>
    static int Xp => Stars.instance!.ranks.Take(Stars.instance.rank).Sum(r => r.maxStars) - Stars.instance.ranks[0].maxStars + Stars.instance.stars;

    /// <summary>
    /// Starts the battle as the map would and runs up to 240 frames until actions are accepted,
    /// because a tap before that would be lost.
    /// </summary>
    void Begin(string monster, Action<bool>? told = null)
    {
        Assert.True(MonsterCatchManager.startHunt(monster, told));
        host.RunUntil(() => f.isActions, 240);
    }

    /// <summary>The monster down to its last point, the attack tapped until it lands.</summary>
    void WinByTaps()
    {
        f.monster.hpBar.value = 1;
        // One hit is enough at 1 HP, but it may miss, so the attack is tried again for up to 600
        // steps.
        for (int i = 0; i < 600 && !f.end; i++)
        {
            // The button is tapped only while the attack is usable; the step below runs on either
            // way, so that a cooldown can pass.
            if (MonsterCatchManager.canUseAttack(out _, out _) == MonsterCatchManager.Usable) ui.Tap("AttackButton");
            ui.Step();
        }
        Assert.True(f.end && f.isWin);
    }

    /// <summary>
    /// Ends the battle as a loss with the given share of the monster's HP left, cut to a whole
    /// number. That share is what the consolation stars are counted from.
    /// </summary>
    void Lose(float monsterHpLeft)
    {
        f.monster.hpBar.value = (int)(f.monster.maxHP * monsterHpLeft);
        f.player.hpBar.value = 0;
        ui.Step();
        Assert.True(f.end && !f.isWin);
    }

    void Settled()
    {
        // The wait can run out after 600 frames, so the check below tells a closed screen from a
        // battle that is stuck.
        host.RunUntil(() => !f.screen!.activeSelf, 600);
        Assert.False(f.screen!.activeSelf);
    }

    [Fact]
    public void A_won_battle_pays_its_drops_specimen_and_stars_then_the_new_monster_pop_up_and_opens_its_area_once()
    {
        // At rank 1 with no stars Xp is zero: the first rank's maximum is added and taken off
        // again. What the battle pays can then be read from Xp directly.
        Stars.instance!.rank = 1;
        Stars.instance.stars = 0;
        var v = M("WoollyMammoth");
        // The new monster's card depends on this, so a monster already known at the start would
        // make the rest of the test pointless.
        Assert.False(v.know);
        var panels = new List<string>();
        bool? told = null;
        Begin(v.name, won => { told = won; panels.Add("callback " + f.screen!.activeSelf); });
        // Read while the battle is on, to be compared with the size record once the specimen has
        // been added.
        float size = f.monster.battleMonsterSize!.size;
        WinByTaps();
        // A second end is ignored: the win stands.
        f._endHunt(false);
        Settled();

        Assert.True(told);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((1, size), (v.quantity, v.sizeRecord));
        Assert.Equal(v.stars, Xp);
        // Counted rather than just looked for, because the second call to end the battle must not
        // log another win or a loss.
        Assert.Equal(1, analytics.events.Count(e => e == "Battle_Monster_Win(WoollyMammoth)"));
        Assert.Equal([(2, false)], opened);

        // The drops' pop-ups come first, each taken; the new monster's card after them.
        int rewards = 0;
        while (ui.Find("TakeReward") != null && rewards < 10)
        {
            // As long as a reward is waiting, the monster's card must stay away.
            Assert.Null(ui.Find("MonsterFoundOk"));
            ui.Tap("TakeReward");
            MenuGame.Settle(host);
            rewards++;
        }
        Assert.True(ui.Find("MonsterFoundOk") != null, "the new monster's pop-up follows the rewards");
        Assert.Equal(v.getShowName(), MonsterFoundManager.instance!.monsterView!.nameText!.text);
        ui.Tap("MonsterFoundOk");

        // Won again, once later areas are open: nothing closes and nothing shows; no pop-up for a known monster.
        area = 4;
        Begin(v.name);
        WinByTaps();
        Settled();
        MenuGame.Settle(host);
        // The list still holds only the first win's entry: area 2 lies below the open area 4, so
        // the unlock is not called again and the progress is not set back.
        Assert.Equal([(2, false)], opened);
        Assert.Equal(4, area);
        Assert.Equal(2, v.quantity);
        // The rewards are cleared first, since a card still waiting behind them would not be found
        // and the check would pass for the wrong reason.
        while (ui.Find("TakeReward") != null) { ui.Tap("TakeReward"); MenuGame.Settle(host); }
        Assert.Null(ui.Find("MonsterFoundOk"));
    }

    /// <summary>
    /// The rows fit 0.3 × (1 − hpLeft) × stars: half the HP left and 100 stars give 15, a monster
    /// beaten down to nothing gives 9 of 30, and an unhurt one gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100, 15)]
    [InlineData(0.5f, 30, 4)]   // 4.5 goes to the even neighbour
    [InlineData(0f, 30, 9)]
    [InlineData(1f, 100, 0)]
    public void The_consolation_stars_of_a_loss(float hpLeft, int stars, int expected) =>
        Assert.Equal(expected, MonsterCatchManager.lossStars(hpLeft, stars));

    [Fact]
    public void A_lost_battle_pays_the_consolation_stars_and_the_fifth_loss_with_one_weapon_points_to_the_shop_once()
    {
        var v = M("PondFrog");
        // The prompt is for a player with one weapon, so this has to hold before the losses are
        // counted.
        Assert.Equal(1, ItemsAttrs.countAvailables(ItemType.Weapon));
        for (int i = 1; i <= 6; i++)
        {
            // Reset in each round, so that Xp shows this loss alone and not the sum of those
            // before.
            Stars.instance!.rank = 1;
            Stars.instance.stars = 0;
            bool? told = null;
            Begin(v.name, won => told = won);
            Lose(0.5f);
            Settled();
            MenuGame.Settle(host);
            Assert.Equal(false, told);
            Assert.Equal(MonsterCatchManager.lossStars(0.5f, v.stars), Xp);
            Assert.Equal(0, v.quantity);
            bool asked = ui.Find("MsgScreen") != null && MsgManager.instance!.text!.text.Contains(TextLang.get("need_weapon"), StringComparison.Ordinal);
            // Six rounds are played for a prompt due in the fifth: the sixth shows that it does
            // not come back.
            Assert.True(asked == (i == 5), $"loss {i}: need-weapon prompt {(asked ? "shown" : "not shown")}");
            if (asked) ui.Tap("NoButton");
            MenuGame.Settle(host);
        }
        // The stored 1 marks the prompt as shown.
        Assert.Equal(1, SecurePrefs.instance!.getInt(MonsterCatchManager.NeedWeaponKey, true));
        Assert.Equal(6, analytics.events.Count(e => e == "Battle_Monster_Lose(PondFrog)"));
        Assert.Empty(opened);
    }

    [Fact]
    public void The_new_battle_question_shows_for_a_stored_1_after_five_battles_and_its_answer_is_logged()
    {
        // A stored 1 means that the question is still to be asked; the answer Yes turns it into 2
        // at the end.
        SecurePrefs.instance!.set(MonsterCatchManager.NewBattleAskKey, 1, true);
        for (int i = 1; i <= 5; i++)
        {
            Begin("PondFrog");
            WinByTaps();
            Settled();
            MenuGame.Settle(host);
            while (ui.Find("TakeReward") != null) { ui.Tap("TakeReward"); MenuGame.Settle(host); }
            if (ui.Find("MonsterFoundOk") != null) ui.Tap("MonsterFoundOk");
            MenuGame.Settle(host);
            // A rank gained says so first.
            bool asked = false;
            // Other messages may stand before the question. They are closed with OK, five at most,
            // and the loop stops with the question still open, so that Yes can be tapped after the
            // fifth battle.
            for (int k = 0; k < 5 && ui.Find("MsgScreen") != null && !asked; k++)
            {
                asked = MsgManager.instance!.text!.text == TextLang.get("new_battle_ask");
                if (!asked) { ui.Tap("OkButton"); MenuGame.Settle(host); }
            }
            Assert.True(asked == (i == 5), $"battle {i}: {(asked ? "asked" : "not asked")}");
        }
        ui.Tap("YesButton");
        Assert.Equal(2, SecurePrefs.instance.getInt(MonsterCatchManager.NewBattleAskKey, true));
        Assert.Contains(analytics.events, e => e.StartsWith("NewBattleVote", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_before_anyone_falls_pays_nothing_tells_the_loss_and_moves_no_counter()
    {
        int stars = Xp;
        bool? told = null;
        Begin("PondFrog", won => told = won);
        // With the monster on its last point even a battle as good as won pays nothing when it is
        // left.
        f.monster.hpBar.value = 1;
        ui.Tap("ExitButton");
        ui.Step();
        Assert.Equal(false, told);
        Assert.Equal((stars, 0, 0, 0), (Xp, M("PondFrog").quantity, f.loses, f.battles));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.screen!.activeSelf);
        Assert.DoesNotContain(analytics.events, e => e.StartsWith("Battle_Monster", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_finish_after_a_win_pays_the_win_and_a_second_finish_pays_nothing_more()
    {
        Begin("PondFrog");
        WinByTaps();
        // The exit is tapped while the outcome shows: the controller keeps the outcome and settles it once.
        f.forceExit();
        f.finish(true);
        f.finish(true);
        Assert.False(f.screen!.activeSelf);
        Assert.Equal(1, M("PondFrog").quantity);
        Assert.Equal(1, analytics.events.Count(e => e == "Battle_Monster_Win(PondFrog)"));
        // Five more seconds give a settlement still under way the chance to pay a second time.
        ui.Step(300);
        Assert.Equal(1, M("PondFrog").quantity);
    }

    [Fact]
    public void A_callback_cannot_start_another_battle_while_the_battle_settles()
    {
        // Starts as true, so the test also fails if the callback is never called.
        bool started = true;
        Begin("PondFrog", _ => started = MonsterCatchManager.startHunt("PondFrog", null));
        WinByTaps();
        Settled();
        Assert.False(started);
        Assert.False(f.screen!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // From the next frame on a battle starts as usual.
        Assert.True(MonsterCatchManager.startHunt("PondFrog", null));
        Assert.True(f.screen.activeSelf);
    }

    [Fact]
    public void A_map_boss_win_marks_the_boss_adds_its_specimen_without_a_size_and_never_shows_a_record()
    {
        // Factors of 1 leave the monster's strength alone; what counts here is that it is a boss
        // with a name of its own.
        var boss = new MissionBossInfo { name = "FrostWolf", showName = "Ice Queen", HPFactor = 1, powerFactor = 1, damageFactor = 1 };
        MonsterCatchManager.getBoss = n => n == "FrostWolf" ? boss : null;
        var v = M("FrostWolf");
        int stars = Xp;
        Begin(v.name);
        Assert.True(f.monster.battleMonsterSize!.special);
        Assert.Equal(0f, f.monster.battleMonsterSize.size);
        Assert.Equal(MonsterCatchManager.PanelWin, Panel(() => WinByTaps()));
        Settled();
        // The mark is stored under the boss's shown name, not the monster's, and the analytics
        // event uses that name too.
        Assert.Equal(1, SecurePrefs.instance!.getInt(MonsterCatchManager.SpecialCollectedKey + "Ice Queen", false));
        Assert.Equal((1, 0f), (v.quantity, v.sizeRecord));
        // The win adds a specimen but no stars, so Xp is what it was before the battle.
        Assert.Equal(stars, Xp);
        Assert.Contains("Battle_Monster_Win(Ice Queen)", analytics.events);
    }

    /// <summary>
    /// Asks for the closing panel right after the last hit, while the controller still holds the
    /// battle's monster and result.
    /// </summary>
    int Panel(Action play)
    {
        play();
        return f.endPanel(MonsterAttrs.find(f.monsterName));
    }

    [Fact]
    public void A_storm_boss_win_adds_the_storm_catch_and_its_pop_up_follows_that_monster()
    {
        Stars.instance!.rank = 1;
        Stars.instance.stars = 0;
        var ogre = M("StormOgre");
        var extra = M(MonsterCatchManager.StormBossCatch);
        // One storm catch is owned beforehand, which makes it a known monster; the win brings it
        // to 2.
        extra.add(1, 0);
        Begin(ogre.name);
        WinByTaps();
        Settled();
        MenuGame.Settle(host);
        Assert.Equal((1, 2), (ogre.quantity, extra.quantity));
        // Only the ogre's own stars are paid; the extra catch adds none.
        Assert.Equal(ogre.stars, Xp);
        // The ogre is new but the storm catch was known: no pop-up.
        while (ui.Find("TakeReward") != null) { ui.Tap("TakeReward"); MenuGame.Settle(host); }
        Assert.Null(ui.Find("MonsterFoundOk"));
        Assert.Equal([(2, true)], opened);
    }

    [Fact]
    public void The_web_store_prompt_during_the_tutorial_shows_nothing_but_is_spent()
    {
        Quorvale.Core.Tutorial.TutorialManager.instance!.finished = false;
        MonsterCatchManager.forceShop();
        MenuGame.Settle(host);
        Assert.Null(ui.Find("MsgScreen"));
        // The key is set although no message was shown, so the prompt is not kept for after the
        // tutorial.
        Assert.Equal(1, SecurePrefs.instance!.getInt(MonsterCatchManager.VisitShopKey, true));
    }
}
