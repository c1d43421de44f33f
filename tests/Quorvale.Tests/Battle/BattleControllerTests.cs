/*
 * Drives the battle controller one frame at a time, without the game scene, and reads its state
 * after each step. Start sets up an arena with the given monsters; a test then opens a battle by
 * monster name, with two ready fighters or from a recording, feeds it through doAction and calls
 * Step. The static hooks of MonsterCatchManager, such as peerActive, sendActionData and getBoss,
 * stand for the lobby and the map and are set before the battle that needs them. Most checks
 * compare whole groups of values at once, so a failure shows them side by side.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Battle.Arena;

namespace Quorvale.Tests.Battle;

/// <summary>The battle controller: setting a battle up, the frame (one action a frame, mana, the death test), replays and the way out.</summary>
public class BattleControllerTests
{
    /// <summary>Another player's fighter: no catalogue entry, so no AI acts for it.</summary>
    static BattleEntityInfo Rival(int maxHP = 100, int maxMP = 100, int mp = 0) => new() { maxHP = maxHP, maxMP = maxMP, mp = mp, playerName = "Bea", damage = 1, power = 1 };

    /// <summary>
    /// The captain's side, with the same numbers as Rival under another name. Mana starts at zero
    /// unless given, which lets the mana test read the regained points straight off the bar.
    /// </summary>
    static BattleEntityInfo Me(int maxHP = 100, int maxMP = 100, int mp = 0) => new() { maxHP = maxHP, maxMP = maxMP, mp = mp, playerName = "Ann", damage = 1, power = 1 };

    /// <summary>
    /// A plain hit for pd points: with these fighters a pd of 5 takes 100 HP to 95. With mine false
    /// it strikes the captain. The name serves as a label by which a test can tell the order of the
    /// hits.
    /// </summary>
    static BattleAction Blow(string who, int pd, bool mine = true) => new() { isSelf = mine, selfName = who, pd = pd, effect = new EffectSnapshot { e = EffectType.None } };

    [Fact]
    public void A_monster_battle_sets_both_sides_up_stops_the_clock_and_a_boss_mission_scales_the_monster()
    {
        // The odd 101 HP makes the boss factor of 1.5 land on a half further down, which puts the
        // rounding to the test.
        var beast = Beast(maxHP: 101, element: Element.Fire, agility: 10) with { Defence = 7, MagicDefence = 4, Speed = 2 };
        using var a = Start([beast]);
        bool hidden = false;
        MonsterCatchManager.mapButtons = shown => hidden = !shown;
        // Set to Water so that the None expected below shows that the captain's affinity is not
        // carried into the fighter's element.
        Player.instance!.affinity = Element.Water;

        Assert.True(MonsterCatchManager.startHunt("Beast", null));
        var (me, it) = (a.f.playerInfo, a.f.monsterInfo);
        Assert.Equal((Element.None, false), (me.e, me.isMonster));
        Assert.Equal((Element.Fire, 101, 999999, 999999, 0, true, "Beast"), (it.e, it.maxHP, it.maxMP, it.mp, it.mpRegen, it.isMonster, it.monsterName));
        // Defence, magic defence and speed come through as given, but an agility of 10 arrives as
        // 8, so that one is not a plain copy.
        Assert.Equal((0, 1f, 7f, 1f, 4f, 8f, 2f), (it.level, it.damage, it.defence, it.power, it.magicDefence, it.agility, it.speed));
        Assert.Equal((101, 1f, 1f), (a.monster.maxHP, a.f.monsterPower, a.f.monsterDamage));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(a.f.screen!.activeSelf && a.f.hunting && hidden);

        // A forced exit gives the clock and the map back in the next frame.
        a.f.forceExit();
        a.Step();
        Assert.Equal((1f, false, false), (Time.timeScale, a.f.hunting, hidden));

        // The hook answers for this one name. The HP factor goes into the maximum of both the info
        // and the live fighter, while the power and damage factors land in the controller's own
        // fields, which stood at 1 in the battle before.
        MonsterCatchManager.getBoss = n => n == "Beast" ? new MissionBossInfo { name = n, showName = "Ember King", HPFactor = 1.5f, powerFactor = 2, damageFactor = 1.25f } : null;
        Assert.True(MonsterCatchManager.startHunt("Beast", null));
        // 151.5 rounds to the even neighbour.
        Assert.Equal((152, 152, "Ember King", 2f, 1.25f), (a.f.monsterInfo.maxHP, a.monster.maxHP, a.f.monsterInfo.specialName, a.f.monsterPower, a.f.monsterDamage));
    }

    [Fact]
    public void A_battle_that_cannot_be_fought_is_refused_with_a_message_and_nothing_is_set_up()
    {
        using var a = Start([Beast()]);
        using var log = new SaveHosts.LogCapture();
        Assert.False(MonsterCatchManager.startHunt("Nobody", null));
        // Beast can be fought as such, so this second refusal comes from the weapon alone, and it
        // is the weapon's message that the log is searched for.
        Weapons.instance!.actual = "";
        Assert.False(MonsterCatchManager.startHunt("Beast", null));
        Assert.True(log.Has(TextLang.get("battle_no_weapon")));
        Assert.Equal((1f, false, false), (Time.timeScale, a.f.hunting, a.f.screen!.activeSelf));
    }

    [Fact]
    public void One_queued_action_is_applied_a_frame_in_arrival_order_and_recorded_one_frame_apart()
    {
        using var a = Start();
        MonsterCatchManager.startHunt(Me(), Rival(), null);
        a.Step();
        MonsterCatchManager.doAction(Blow("one", 5, mine: false));
        // Both hits are in the queue before a frame runs, so the next frame has to leave one of
        // them waiting.
        MonsterCatchManager.doAction(Blow("two", 7, mine: false));
        a.Step();
        Assert.Equal(["one"], a.applied.Select(x => x.action.selfName));
        Assert.Equal(95, a.player.hp);
        a.Step();
        Assert.Equal(["one", "two"], a.applied.Select(x => x.action.selfName));
        var times = a.f.recordReplay.actions.Select(x => x.time).ToArray();
        // A step is a sixtieth of a second. The times are taken when a hit is applied, not when it
        // is queued, or these two would be equal.
        Assert.Equal(1 / 60f, times[1] - times[0], 4);
        // Blow carries no outcome, so the 5 and the 7 were filled in when the hits were applied.
        Assert.Equal([5, 7], a.f.recordReplay.actions.Select(x => x.action.outcome!.Value.dealt));
    }

    [Fact]
    public void A_fallen_fighter_ends_the_battle_in_that_frame_before_mana_or_the_queue_move()
    {
        using var a = Start();
        bool? told = null;
        MonsterCatchManager.startHunt(Me(), Rival(), won => told = won);
        a.Started();
        // A mana timer this far past its interval would pay a point in this very frame, so an
        // unchanged bar shows that the death test came first.
        a.f.manaAdd = 100;
        MonsterCatchManager.doAction(Blow("late", 5));
        a.monster.hpBar.value = 0;
        int mana = a.player.mpBar!.value;
        a.Step();
        Assert.True(a.f.end && a.f.isWin);
        // The late hit is still in the queue, the mana has not moved and no more actions are
        // taken.
        Assert.Equal((1, mana, false), (a.f.actions.Count, a.player.mpBar.value, a.f.isActions));
        Assert.True(a.RunUntil(() => !a.f.hunting, 600));
        Assert.True(told);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    // Speed 50 takes 0.01 × 50 = 0.5 s off the 2 s interval: a point every 1.5 s, two in the 3 s and a frame.
    [InlineData(50, 2)]
    // A bonus of 2 s or more gives a point every frame.
    [InlineData(200, 181)]
    public void Both_sides_regain_a_mana_point_on_the_timer_the_captains_speed_shortens(int speed, int points)
    {
        using var a = Start();
        BattleHosts.Captain(1, speed: speed);
        // A maximum of 500 leaves room for 181 points; at the usual 100 the bar would stop the
        // second case early.
        MonsterCatchManager.startHunt(Me(maxMP: 500), Rival(maxMP: 500), null);
        // The count has to start from an empty timer, as part of an interval left over from the
        // set-up could bring a point forward.
        a.f.manaAdd = 0;
        a.Step(181);
        Assert.Equal((points, points), (a.player.mpBar!.value, a.monster.mpBar!.value));
    }

    [Fact]
    public void A_forced_exit_leaves_without_a_result_but_never_throws_away_a_battle_already_won()
    {
        using var a = Start();
        var told = new List<bool>();
        MonsterCatchManager.startHunt(Me(), Rival(), told.Add);
        a.Started();
        a.f.forceExit();
        // With nobody fallen, the exit tells the loss and closes the screen at once, with no frame
        // in between.
        Assert.Equal([false], told);
        Assert.False(a.f.screen!.activeSelf);

        MonsterCatchManager.startHunt(Me(), Rival(), told.Add);
        a.Started();
        a.monster.hpBar.value = 0;
        a.Step();
        Assert.True(a.f.end && a.f.isWin);
        // The exit control is still on the screen while the outcome shows.
        a.f.forceExit();
        Assert.True(a.f.isWin && a.f.screen.activeSelf);
        a.RunUntil(() => !a.f.screen.activeSelf, 600);
        // One answer for each battle: the exit pressed during the outcome added no loss, and the
        // win was told when the screen closed.
        Assert.Equal([false, true], told);
    }

    [Fact]
    public void In_a_live_battle_the_captains_actions_go_through_the_lobby_and_an_action_that_comes_with_its_outcome_takes_exactly_that()
    {
        using var a = Start();
        var sent = new List<BattleAction>();
        // An active peer makes this a live battle; from here on the captain's own actions go to
        // sendActionData instead of the queue.
        MonsterCatchManager.peerActive = () => true;
        MonsterCatchManager.sendActionData = sent.Add;
        MonsterCatchManager.startHunt(Me(), Rival(), null);
        Assert.True(MonsterCatchManager.startAttack());
        // Sent as the peer sees it, and not applied here until the lobby gives it back in its order.
        Assert.Empty(a.f.actions);
        Assert.False(sent.Single().isSelf);
        // The test plays the lobby: it turns the side back to the captain's and hands the action
        // in like an incoming one.
        MonsterCatchManager.doAction(sent[0] with { isSelf = true });
        a.Step();
        Assert.Single(a.applied);
        // The hit asks for 50 but its outcome says 3, and 97 HP are left: the outcome wins over a
        // fresh calculation.
        MonsterCatchManager.doAction(Blow("Bea", 50, mine: false) with { outcome = new BattleOutcome { dealt = 3 } });
        a.Step();
        Assert.Equal(97, a.player.hp);
        // Potions belong to battles against monsters.
        Assert.False(MonsterCatchManager.usePowerup("HealthPotion"));
    }

    /// <summary>
    /// Builds a replay of Me against Rival from pairs of seconds and action. The version is a
    /// parameter so that a test can ask for one above the game's own.
    /// </summary>
    static BattleReplay Recording(int version, params (float time, BattleAction action)[] actions) => new()
    {
        v = version,
        player = Me(),
        monster = Rival(),
        actions = actions.Select(x => new BattleReplayAction { time = x.time, action = x.action }).ToList(),
    };

    [Fact]
    public void A_replay_from_a_newer_game_is_refused_and_older_ones_play_without_controls()
    {
        using var a = Start();
        var hud = new RecordingHud();
        a.f.hud = hud;
        using (var log = new SaveHosts.LogCapture())
        {
            Assert.False(MonsterCatchManager.replayHunt(Recording(BattleReplay.version + 1)));
            Assert.True(log.Has(TextLang.get("update_app")));
        }
        Assert.Equal((1f, false), (Time.timeScale, a.f.screen!.activeSelf));
        foreach (var v in new[] { 1, 2, BattleReplay.version })
        {
            Assert.True(MonsterCatchManager.replayHunt(Recording(v, (0.5f, Blow("Ann", 5)))));
            Assert.True(hud.Has("start LaserPistol replay"));
            // Ten seconds are enough for the hit at 0.5 s and the wait that follows a replay's
            // last action.
            a.RunUntil(() => !a.f.screen.activeSelf, 60 * 10);
            Assert.DoesNotContain(hud.lines, l => l.StartsWith("actions", StringComparison.Ordinal));
            // The recorded lines are emptied so that the next version cannot pass on the start
            // line of this one.
            hud.lines.Clear();
        }
    }

    [Fact]
    public void A_replay_left_with_both_alive_closes_once_five_seconds_have_passed_after_its_last_action()
    {
        using var a = Start();
        // A mana figure unlike the replay's own, which starts at 0: if the replay wrote its mana
        // back to the player, the 3 expected at the end would be gone.
        Player.instance!.mp = 3;
        // A replay that timed out before must not shorten the next one's wait.
        a.f.replayTimeoutT = 4.9f;
        MonsterCatchManager.replayHunt(Recording(BattleReplay.version, (0.5f, Blow("Ann", 5) with { outcome = new BattleOutcome { dealt = 5 } })));
        a.RunUntil(() => a.applied.Count == 1, 120);
        // Five seconds at 60 frames a second are 300 frames; adding up fractions may take one more
        // to get past the limit, hence the range of 300 to 301.
        int frames = 0;
        while (a.f.screen!.activeSelf && frames < 1000)
        {
            a.Step();
            frames++;
        }
        // The frames after the last action count their time: the one whose sum passes 5 s closes it.
        Assert.InRange(frames, 300, 301);
        Assert.Equal(3, Player.instance.mp);
        Assert.Equal(95, a.monster.hp);
    }
}
