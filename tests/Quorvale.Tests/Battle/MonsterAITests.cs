/*
 * Runs headless battles against monsters built for each test and checks when the monster acts,
 * what it picks and how hard it hits. Most tests start a hunt, step frames and read the monster's
 * entries from the arena's list of applied actions. The tests of a single blow instead call
 * monsterSubAttack themselves and read the queued action before any frame passes. Where a result
 * hangs on luck, the fight's random stream is swapped for a scripted one, whose cursor tells how
 * many draws were made and so fixes their order. Expected times assume sixty steps to a second
 * unless a test sets its own frame length.
 */
using System.Collections;
using Quorvale.Battle;
using Quorvale.Data;
using Xunit;
using static Quorvale.Tests.Battle.Arena;

namespace Quorvale.Tests.Battle;

/// <summary>The monster AI: its waits, skill mode's weighted picks and chains, phase mode's draws and combos, and the numbers of a plain hit.</summary>
public class MonsterAITests
{
    static BattleEntityInfo Me(int maxHP = 100_000) => new() { maxHP = maxHP, maxMP = 50, mp = 50, playerName = "Ann", damage = 1, power = 1 };

    /// <summary>A skill with its own row: no cooldown unless given, always landing, no damage.</summary>
    static MonsterSkill Own(EffectType e, int anim = 1, float cooldown = 0, float damage = 0, float chance = 1, float power = 1) => new()
    {
        effect = e, effectLevel = -1, anim = anim, chance = chance, power = power,
        custom = new EffectAttrs { accuracy = 1, cooldown = cooldown, damage = damage },
    };

    /// <summary>
    /// Whatever is not isSelf came from the monster, in the order it was applied. The list is built
    /// anew at each call, so counts taken before and after an event can be compared.
    /// </summary>
    static List<BattleAction> MonsterActions(Arena a) => a.applied.Where(x => !x.action.isSelf).Select(x => x.action).ToList();

    [Theory]
    [InlineData(0f, 0)]
    // The start frame counts: 0.1 there, then nine frames to reach 1.
    [InlineData(1f, 9)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_wait_counts_whole_frames_from_the_one_it_starts_in_and_a_wait_of_nothing_ends_at_once(float seconds, int frames)
    {
        using var a = Start(backend: new HeadlessBackend(0.1f));
        var hud = new RecordingHud();
        a.f.hud = hud;
        a.Step();
        var wait = a.f.StartCoroutine(a.f.TimeFillAmount(seconds));
        int n = 0;
        // The cap turns a wait that never ends into a failed count of 100 instead of a hung test.
        while (!wait.isDone && n < 100)
        {
            a.Step();
            n++;
        }
        Assert.Equal(frames, n);
        // The fill is progress over the length of the wait, so a length of zero or NaN must not
        // leak into the bar as NaN.
        Assert.False(float.IsNaN(hud.fill));
    }

    [Fact]
    public void The_first_blow_comes_a_skill_interval_after_the_start_delay()
    {
        using var a = Start([Beast(skillInterval: 1.5f)]);
        var hud = new RecordingHud();
        a.f.hud = hud;
        float t0 = Now;
        MonsterCatchManager.startHunt("Beast", null);
        Assert.True(a.RunUntil(() => MonsterActions(a).Count > 0, 600));
        // 2.5 s is the interval of 1.5 plus a start delay of 1; the last tenth leaves room for
        // whole frames.
        Assert.InRange(Now - t0, 2.5f, 2.6f);
        Assert.True(hud.timerShown);
    }

    [Fact]
    public void Skill_mode_never_picks_a_skill_outside_its_hp_window_or_cooling_down()
    {
        // The captain does not strike here, so the monster stays at full health and Fire's window,
        // from half down to a fifth, does not open.
        var skills = new[]
        {
            Own(EffectType.Fire, anim: 1) with { activeHP = 0.5f, disableHP = 0.2f },
            Own(EffectType.Water, anim: 1, cooldown: 3),
            Own(EffectType.Metal, anim: 1, cooldown: 0.5f),
        };
        // With almost no wait between skills, the cooldowns alone set the pace.
        using var a = Start([Beast(skillInterval: 0.001f, skills: skills)]);
        MonsterCatchManager.startHunt("Beast", null);
        a.Step(60 * 20);
        var mine = a.applied.Where(x => !x.action.isSelf).ToList();
        Assert.DoesNotContain(mine, x => x.action.effect.e == EffectType.Fire);
        var water = a.f.recordReplay.actions.Where(x => x.action.effect.e == EffectType.Water).Select(x => x.time).ToList();
        // Of the 20 s some 19 are left after the start delay, which holds at most seven casts 3 s
        // apart, at 0, 3 and so on to 18.
        Assert.InRange(water.Count, 5, 7);
        Assert.All(water.Zip(water.Skip(1)), p => Assert.True(p.Second - p.First >= 3));
        // Equal weights whatever the shuffle: the quicker skill comes far more often.
        Assert.True(mine.Count(x => x.action.effect.e == EffectType.Metal) > 4 * water.Count);
    }

    [Theory]
    // Weights 1 and 3 over a draw of 0 to 4: below 1 the first, from 1 on the second (strictly less picks).
    [InlineData(0.2f, EffectType.Metal)]
    [InlineData(0.25f, EffectType.Water)]
    [InlineData(0.99f, EffectType.Water)]
    public void Skill_mode_picks_by_weight_in_the_shuffled_order(float draw, EffectType picked)
    {
        using var a = Start([Beast(skills: [Own(EffectType.Metal), Own(EffectType.Water, chance: 3)])]);
        // The shuffle keeps the order (each place swapped with itself), then the draw, then the skill's own rolls.
        var words = new ScriptedRandom(0, 1, ScriptedRandom.Value(draw), ScriptedRandom.Value(0.5f), ScriptedRandom.Value(0.5f));
        // Set before the hunt starts, so a draw made by the start or by the first wait would shift
        // the script and change the pick.
        a.f.random = new RandomStream(words);
        MonsterCatchManager.startHunt("Beast", null);
        Assert.True(a.RunUntil(() => MonsterActions(a).Count > 0, 600));
        a.f.forceExit();
        Assert.Equal(picked, MonsterActions(a).Single().effect.e);
        // All five words are used and no more: two by the shuffle, one by the pick, two by the
        // skill.
        Assert.Equal(5, words.cursor);
    }

    [Fact]
    public void A_chain_started_by_weight_runs_its_orders_without_checks_until_the_skill_that_ends_it()
    {
        // Only the first skill has a chance above zero, so only it can be drawn by weight, and its
        // cooldown of 100 s keeps a second chain from starting within the 3 s watched.
        var skills = new[]
        {
            Own(EffectType.Metal, anim: 1, cooldown: 100) with { order = 3 },
            // A pause moves the chain on without an action.
            new MonsterSkill { effect = EffectType.None, order = 4, chance = 0 },
            // Chain steps check neither the cooldown nor the window.
            Own(EffectType.Metal, anim: 2, chance: 0) with { order = 5, activeHP = 0.1f, disableHP = 0f },
            Own(EffectType.Water, anim: 2, chance: 0) with { order = 6, endCombo = true },
        };
        using var a = Start([Beast(skillInterval: 0.2f, skills: skills)]);
        MonsterCatchManager.startHunt("Beast", null);
        // The chain's place is kept on the monster's definition, not on the fighter, so it is read
        // from there.
        var def = MonsterAttrs.find("Beast")!;
        var cursors = new List<int>();
        for (int i = 0; i < 60 * 3; i++)
        {
            a.Step();
            // Only changes are noted, so the list shows the path of the chain however many frames
            // each step lasts.
            if (cursors.Count == 0 || cursors[^1] != def.skillIdInList) cursors.Add(def.skillIdInList);
        }
        // The cursor names the order due next and is 0 outside a chain. Order 3 is absent because
        // the opener is drawn by weight and moves the cursor straight to 4; the skill with
        // endCombo sets it back to 0.
        Assert.Equal([0, 4, 5, 6, 0], cursors);
        // The pause at order 4 leaves no action, and the second Metal comes at full health
        // although its window opens only at a tenth.
        Assert.Equal([EffectType.Metal, EffectType.Metal, EffectType.Water], MonsterActions(a).Select(x => x.effect.e));
    }

    [Theory]
    // min 10, max 20 raised by the boss's damage 1.5 to 15..30, doubled by the skill's power.
    [InlineData(0f, 0.5f, 0.9f, BattleAction.Hit, 30)]
    // 60, and a critical hit's half again.
    [InlineData(1f, 0.5f, 0.05f, BattleAction.Critical, 90)]
    // A miss when the draw less the captain's agility is under the miss chance: no critical draw then.
    [InlineData(0.5f, 0.05f, -1f, BattleAction.Miss, 44)]
    public void A_plain_hit_rolls_its_damage_then_its_miss_then_its_critical(float u, float r, float crit, int type, int pd)
    {
        using var a = Start([Beast(min: 10, max: 20, miss: 0.1f, critical: 0.1f)]);
        MonsterCatchManager.startHunt("Beast", null);
        // Set once the hunt has begun and before the blow. With a draw of 0.5 the damage is 22.5,
        // cut to 22 before the skill's power doubles it, hence 44 and not 45; the miss still
        // carries that number.
        a.f.monsterDamage = 1.5f;
        var words = new ScriptedRandom(ScriptedRandom.Value(u), ScriptedRandom.Value(r));
        // A negative value marks the case where no third draw may happen, so no word is scripted
        // for it.
        if (crit >= 0) words.Push(ScriptedRandom.Value(crit));
        a.f.random = new RandomStream(words);
        a.f.monsterSubAttack(new MonsterSkill { effect = EffectType.Normal, power = 2 });
        var queued = a.f.actions.Single();
        // No frame has run since the blow, so its action is still queued. A plain hit also enters
        // the cooldowns, under an id of its own.
        Assert.Equal((type, pd, false, MonsterCatchManager.PlainHitId), (queued.type, queued.pd, queued.isSelf, a.monster.cooldown.Keys.Single()));
        Assert.Equal(words.cursor, crit >= 0 ? 3 : 2);
    }

    [Fact]
    public void A_skill_with_its_own_row_is_keyed_by_its_animation_and_a_boss_power_factor_reaches_what_it_does()
    {
        using var a = Start([Beast()]);
        MonsterCatchManager.startHunt("Beast", null);
        a.f.monsterPower = 2;
        a.f.random = new RandomStream(new ScriptedRandom(ScriptedRandom.Value(0.5f), ScriptedRandom.Value(0.5f)));
        a.f.monsterSubAttack(Own(EffectType.Fire, anim: 3, cooldown: 2, damage: 10, power: 1.5f));
        var queued = a.f.actions.Single();
        // The boss's factor of 2 and the skill's power of 1.5 multiply to 3, which turns the row's
        // damage of 10 into 30 and is also carried as the action's power.
        Assert.Equal((EffectType.Fire, 30f, 3), (queued.effect.e, queued.effect.damage, queued.power));
        Assert.Equal("Fire3", a.monster.cooldown.Keys.Single());
        // The cooldown of 2 s starts when the skill is queued, not when it is applied.
        Assert.False(a.monster.canUseSkill("Fire3"));
    }

    [Fact]
    public void A_phase_weighs_the_fighters_totals_and_the_monsters_health_inside_its_window()
    {
        using var a = Start([Beast(phases: [new MonsterPhase()])]);
        // Started from two infos rather than a name, so that defence and health can be round
        // numbers; the name Beast still ties the monster to its definition.
        MonsterCatchManager.startHunt(Me() with { defence = 100 }, a.f.monsterInfo with { monsterName = "Beast", isMonster = true, maxHP = 100 }, null);
        // Damage is weighed per second of battle, so some time must pass before there is anything
        // to divide by.
        a.Step(120);
        a.monster.hpBar.value = 50;
        a.monster.totalPD = 100;
        float elapsed = Now - a.monster.t0;
        // No window is given, which leaves the phase open at any health. At half health the last
        // part is 0.5 × 1 for health left plus 0.5 × 3 for health lost, which makes 2.
        var p = new MonsterPhase { physicalDmgIA = 2, hpIA = 1, hpInvIA = 3, opponentPhysicalDefIA = 10 };
        // 2 × 100 / 100 HP / elapsed, the captain's defence 0.5 × 10, the health half and half.
        Assert.Equal(2 / elapsed + 5 + 2, a.f.getPhaseIA(p), 3);
        // Health of 0.5 lies above the window of 0.4 to 0.1, so the whole weight falls to 0
        // whatever the other parts add.
        Assert.Equal(0, a.f.getPhaseIA(p with { activeHP = 0.4f, disableHP = 0.1f }));
        Assert.Equal(2 / elapsed + 5 + 2, a.f.getPhaseIA(p with { activeHP = 0.6f, disableHP = 0.4f }), 3);
    }

    /// <summary>
    /// With the defaults a phase weighs 1 at full health, and zeros for the count and the window
    /// mean no limit.
    /// </summary>
    static MonsterPhase Phase(float hpIA = 1, int maxCount = 0, float active = 0, float disable = 0, MonsterCombo[]? combos = null) => new()
    {
        hpIA = hpIA, maxCount = maxCount, activeHP = active, disableHP = disable, duration = 0.5f, interval = 0.1f,
        combos = combos ?? [new MonsterCombo { skills = [Own(EffectType.Metal)] }],
    };

    [Fact]
    public void A_phase_is_drawn_no_more_than_its_count_allows_and_never_outside_its_window()
    {
        // The first phase may run once, the second without limit. The third draws weight only from
        // lost health and only below half, and this monster is not hurt.
        MonsterPhase[] phases = [Phase(maxCount: 1), Phase(), Phase(hpIA: 0, active: 0.5f) with { hpInvIA = 5 }];
        using var a = Start([Beast(phases: phases, boss: true)]);
        MonsterCatchManager.startHunt("Beast", null);
        a.Step(60 * 10);
        Assert.Equal(1, a.f.phaseCount[0]);
        Assert.True(a.f.phaseCount[1] > 5);
        Assert.Equal(0, a.f.phaseCount[2]);
    }

    [Fact]
    public void A_combo_is_drawn_no_more_than_its_count_allows_in_one_run_of_its_phase()
    {
        var combos = new[]
        {
            new MonsterCombo { skills = [Own(EffectType.Fire)], maxCount = 1, interval = 0.05f },
            new MonsterCombo { skills = [Own(EffectType.Water)], interval = 0.05f },
        };
        // The phase runs once for 5 s, so the combo's count is tested within a single run, and 8 s
        // are enough to see it through.
        using var a = Start([Beast(phases: [Phase(maxCount: 1, combos: combos) with { duration = 5 }], boss: true)]);
        MonsterCatchManager.startHunt("Beast", null);
        a.Step(60 * 8);
        var kinds = MonsterActions(a).Select(x => x.effect.e).ToList();
        Assert.Equal(1, kinds.Count(k => k == EffectType.Fire));
        // A combo comes about every 0.15 s, its own 0.05 plus the phase's 0.1, so the run has room
        // for some thirty. Water must go on filling it once Fire is used up.
        Assert.True(kinds.Count(k => k == EffectType.Water) > 10);
    }

    [Fact]
    public void Waits_of_nothing_in_a_phase_still_let_frames_pass()
    {
        var combo = new MonsterCombo { skills = [Own(EffectType.Metal), Own(EffectType.Water)] };
        using var a = Start([Beast(phases: [Phase(combos: [combo]) with { interval = 0, duration = 1 }], boss: true)]);
        MonsterCatchManager.startHunt("Beast", null);
        a.Step(60 * 4);
        Assert.True(Now > 4);
        // At most one action a frame gives the ceiling of 240 in 4 s. Were empty waits to end
        // within their frame, the phase could loop without the step ever returning.
        Assert.InRange(MonsterActions(a).Count, 50, 240);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeping_monster_waits_in_skill_mode_and_keeps_to_its_combos_in_phase_mode(bool phases)
    {
        var beast = phases ? Beast(phases: [Phase(combos: [new MonsterCombo { skills = [Own(EffectType.Metal)], interval = 0.5f }]) with { duration = 100 }], boss: true)
            : Beast(skillInterval: 0.5f, skills: [Own(EffectType.Metal)]);
        using var a = Start([beast]);
        MonsterCatchManager.startHunt("Beast", null);
        // The monster has to be in its rhythm before it falls asleep, or the start delay would be
        // mixed into the counts.
        a.RunUntil(() => MonsterActions(a).Count > 0, 600);
        a.monster.addEffect(new EffectSnapshot { e = EffectType.Sleep, duration = 3 });
        int before = MonsterActions(a).Count;
        Assert.True(a.RunUntil(() => !a.monster.isSleep(), 60 * 10));
        float woke = Now;
        if (phases)
        {
            // A combo every 0.6 s, asleep or not.
            Assert.True(MonsterActions(a).Count - before >= 3);
            return;
        }
        Assert.Equal(before, MonsterActions(a).Count);
        Assert.True(a.RunUntil(() => MonsterActions(a).Count > before, 120));
        // The interval starts over on waking: a full 0.5 s passes before the next skill, give or
        // take a few frames.
        Assert.InRange(Now - woke, 0.45f, 0.6f);
    }

    [Fact]
    public void A_whole_battle_against_each_boss_of_the_content_comes_to_an_end()
    {
        var bosses = new List<string>();
        // The content's arena is closed before the fights begin, and each boss then gets a fresh
        // one, so no battle inherits state from the last.
        using (var content = Start()) bosses.AddRange(GameContent.Monsters.All.Where(m => m.Boss).Select(m => m.Name));
        Assert.NotEmpty(bosses);
        foreach (var boss in bosses)
        {
            using var a = Start(auto: true);
            // A captain who lasts long enough for the boss to play through its phases.
            Player.instance!.maxHP = 3000;
            Assert.True(MonsterCatchManager.startHunt(boss, null));
            Assert.True(a.RunUntil(() => !a.f.hunting, 60 * 600), $"{boss}: still fighting after ten minutes");
            // The hunt must have stopped because a side died, not for some other reason.
            Assert.True(a.player.isDead() || a.monster.isDead(), boss);
            Assert.Contains(a.applied, x => !x.action.isSelf);
        }
    }
}
