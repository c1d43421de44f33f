using System.Collections;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine;
using static Quorvale.Data.EffectTypesAttrs;

namespace Quorvale.Battle;

/// <summary>
/// The monster AI: a sequence of the controller that waits through the timer between decisions and
/// queues its actions with the same builders as the captain's. A boss with phases draws a phase by
/// its weights and plays weighted combos for the phase's time; every other monster picks one skill
/// by weight a cycle, or follows a chain of ordered skills to its end.
/// </summary>
public sealed partial class MonsterCatchManager
{
    /// <summary>How often each phase was drawn in this battle, and the weights of the current draw.</summary>
    internal int[] phaseCount = [];
    float[] probPhase = [];
    /// <summary>How often each combo of the running phase was drawn in this run of it.</summary>
    internal int[] comboCount = [];
    readonly List<MonsterSkill> shuffled = new();
    /// <summary>Cooldown keys of the monsters' skills, made once per skill.</summary>
    static readonly Dictionary<MonsterSkill, string> skillKeys = new(ReferenceEqualityComparer.Instance);

    /// <summary>The key a skill is cooled and tested under: its effect and level, or its animation number for a skill with its own row.</summary>
    public static string SkillKey(MonsterSkill s)
    {
        if (!skillKeys.TryGetValue(s, out var key)) skillKeys[s] = key = SkillId(s.effect, s.effectLevel >= 0 ? s.effectLevel : s.anim);
        return key;
    }

    public int getMonsterMinNumber() => (int)(monsterDamage * (MonsterAttrs.find(monsterName)?.minNumber ?? 0));
    public int getMonsterMaxNumber() => (int)(monsterDamage * (MonsterAttrs.find(monsterName)?.maxNumber ?? 0));

    bool usable(MonsterSkill s) => monster.canUseEffect(s.effect) && monster.canUseSkill(SkillKey(s));

    /// <summary>An HP window admits <paramref name="h"/> when it is off (active at or below disable) or holds it.</summary>
    static bool Admits(float activeHP, float disableHP, float h) => activeHP <= disableHP || (disableHP <= h && h <= activeHP);

    IEnumerator monsterAttack()
    {
        var def = MonsterAttrs.find(monsterName);
        while (TutorialManager.instance?.hasTrigger("BattleMonsterWait") == true) yield return null;
        // Another player's fighter has no definition: it acts only through its own device.
        if (def == null) yield break;
        hud.monsterTimer(true);
        if (Wait(def.skillInterval) is { } first) yield return first;
        phaseCount = new int[def.phases.Count];
        probPhase = new float[def.phases.Count];
        // The cycles run inline, and a wait starts only when there is one: a cycle that finds nothing
        // to do costs its frame and allocates nothing.
        while (!end)
        {
            if (def.phases.Count > 0)
            {
                if (DrawPhase(def) is var drawn and >= 0) yield return PhaseRun(def.phases[drawn], drawn);
            }
            else
            {
                Shuffle(def);
                if (monster.isSleep())
                {
                    while (monster.isSleep()) yield return null;
                    if (Wait(def.skillInterval) is { } woke) yield return woke;
                }
                if (SkillStep(def) is { } wait) yield return wait;
            }
            yield return null;
        }
    }

    /// <summary>A wait of <paramref name="x"/> seconds, or none (the timer emptied) when there is nothing to wait.</summary>
    IEnumerator? Wait(float x)
    {
        if (x > 0) return TimeFillAmount(x);
        hud.monsterTimerFill(0);
        return null;
    }

    /// <summary>The weight of a phase in the draw: 0 outside its HP window, else the fighters' per-second totals and the HP fraction by its eight weights.</summary>
    public float getPhaseIA(MonsterPhase p)
    {
        float h = monster.hpBar.factor();
        if (!Admits(p.activeHP, p.disableHP, h)) return 0;
        return monster.getPDPS() * p.physicalDmgIA + monster.getMDPS() * p.elementalDmgIA + monster.getCotrolPS() * p.opponentControlIA
            + player.getCurePS() * p.opponentCureIA + player.getDefence() * p.opponentPhysicalDefIA + player.getMagicDefence() * p.opponentElementalDefIA
            + p.hpInvIA * (1 - h) + p.hpIA * h;
    }

    /// <summary>The phase cycle's draw: the phase drawn (and counted), or -1 when none is.</summary>
    int DrawPhase(MonsterValues def)
    {
        var phases = def.phases;
        float total = 0;
        for (int i = 0; i < phases.Count; i++)
        {
            var p = phases[i];
            // A weight that is no number counts as none, so the draw stays a number.
            float w = p.maxCount == 0 || phaseCount[i] < p.maxCount ? getPhaseIA(p) : 0;
            probPhase[i] = float.IsFinite(w) && w > 0 ? w : 0;
            total += probPhase[i];
        }
        float k = rng.Range(0, total);
        for (int i = 0; i < phases.Count; i++)
        {
            if (k < probPhase[i])
            {
                phaseCount[i]++;
                return i;
            }
            k -= probPhase[i];
        }
        return -1;
    }

    /// <summary>A drawn phase for its time: combo turns while it lasts.</summary>
    IEnumerator PhaseRun(MonsterPhase phase, int index)
    {
        float t1 = now + rng.Range(phase.duration - phase.durationVar, phase.duration + phase.durationVar);
        if (comboCount.Length < phase.combos.Count) comboCount = new int[phase.combos.Count];
        Array.Clear(comboCount);
        while (!end && now <= t1)
        {
            int turnFrame = Time.frameCount;
            yield return ComboTurn(phase, t1);
            // Waits of nothing would let the turns run on without a frame passing, and the clock would never reach the phase's end.
            if (Time.frameCount == turnFrame) yield return null;
        }
    }

    IEnumerator ComboTurn(MonsterPhase phase, float t1)
    {
        var combos = phase.combos;
        float total = 0;
        for (int j = 0; j < combos.Count; j++) total += ComboWeight(combos[j], j);
        float k = rng.Range(0, total);
        int picked = -1;
        for (int j = 0; j < combos.Count; j++)
        {
            float w = ComboWeight(combos[j], j);
            if (k <= w) { picked = j; break; }
            k -= w;
        }
        if (picked >= 0)
        {
            var combo = combos[picked];
            comboCount[picked]++;
            for (int i = 0; i < combo.skills.Count; i++)
            {
                var skill = combo.skills[i];
                // A boss keeps to its combo: a skill it cannot use now comes a frame late, all the same.
                if (!usable(skill)) yield return null;
                if (skill.effect != EffectType.None) monsterSubAttack(skill);
                if (i < combo.skills.Count - 1 && Wait(combo.skillInterval) is { } between) yield return between;
            }
            if (now <= t1 && Wait(combo.interval) is { } after) yield return after;
        }
        if (Wait(phase.interval) is { } turn) yield return turn;
    }

    float ComboWeight(MonsterCombo c, int j)
    {
        if (c.maxCount != 0 && comboCount[j] >= c.maxCount) return 0;
        foreach (var s in c.skills)
            if (!usable(s)) return 0;
        return c.chance;
    }

    void Shuffle(MonsterValues def)
    {
        shuffled.Clear();
        shuffled.AddRange(def.skills);
        for (int i = 0; i < shuffled.Count; i++)
        {
            int j = rng.Range(0, shuffled.Count);
            (shuffled[i], shuffled[j]) = (shuffled[j], shuffled[i]);
        }
    }

    /// <summary>The skill cycle's step after the shuffle and the sleep: a chain step or a weighted pick; the wait that follows, if any.</summary>
    IEnumerator? SkillStep(MonsterValues def)
    {
        if (def.skillIdInList >= 1)
        {
            MonsterSkill? next = null;
            foreach (var s in def.skills)
                if (s.order == def.skillIdInList) { next = s; break; }
            if (next == null) return null;
            if (next.effect != EffectType.None) monsterSubAttack(next);
            def.skillIdInList = next.endCombo ? 0 : def.skillIdInList + 1;
            return Wait(next.skillInterval > 0 ? next.skillInterval : def.skillInterval);
        }
        float h = monster.hpBar.factor(), total = 0;
        foreach (var s in shuffled)
            if (Eligible(s, h)) total += s.chance;
        float k = rng.Range(0, total);
        MonsterSkill? picked = null;
        foreach (var s in shuffled)
        {
            if (!Eligible(s, h)) continue;
            if (k < s.chance) { picked = s; break; }
            k -= s.chance;
        }
        if (picked == null) return null;
        if (picked.effect != EffectType.None)
        {
            monsterSubAttack(picked);
            def.skillIdInList = picked.order != 0 ? picked.order + 1 : 0;
        }
        return Wait(picked.skillInterval > 0 ? picked.skillInterval : def.skillInterval);
    }

    bool Eligible(MonsterSkill s, float h) => usable(s) && Admits(s.activeHP, s.disableHP, h);

    /// <summary>Performs one skill: the damage roll, the miss and critical rolls of a plain hit or the accuracy roll of a skill, then its action.</summary>
    public void monsterSubAttack(MonsterSkill skill)
    {
        if (end || MonsterAttrs.find(monsterName) is not { } def) return;
        Debug.Log(skill.effect.ToString() + "," + Inv.Str((int)now) + "s , " + Inv.Str(skill.order));
        int d = (int)MathF.Round(Mathf.Lerp(getMonsterMinNumber(), getMonsterMaxNumber(), rng.value));
        var attrs = skill.effectLevel >= 0 ? get(skill.effect, skill.effectLevel, true) : skill.custom ?? EffectAttrs.Zero;
        float r = rng.value;
        var name = def.getShowName();
        if (skill.effect == EffectType.Normal)
        {
            int type = r - player.getAgility() < def.missChance ? BattleAction.Miss
                : rng.value < def.criticalChance ? BattleAction.Critical : BattleAction.Hit;
            int pd = (int)MathF.Round(skill.power * d);
            action(monster, player, name, pd, type, def.strokeAnim, 0, EffectType.None, 0, "", 0, PlainHitId);
        }
        else
        {
            int type = r > attrs.accuracy ? BattleAction.Miss : BattleAction.Hit;
            int power = (int)MathF.Round(monsterPower * skill.power);
            // A boss's power factor reaches what the skill does, not only the number it carries.
            var snapshot = getSnapshot(skill.effect, attrs, monsterPower * skill.power, skill.effectLevel >= 0 ? skill.effectLevel : skill.anim);
            action(monster, player, name, 0, type, StrokeAnimType.None, power, snapshot, get(skill.effect)?.showName ?? "", 0, SkillKey(skill));
        }
    }

    /// <summary>
    /// Waits about <paramref name="x"/> unscaled seconds counted in whole frames, filling the monster's
    /// timer: the start frame counts, and the wait ends in the frame the fill reaches 1. A wait of
    /// nothing (or of no number) ends at once.
    /// </summary>
    public IEnumerator TimeFillAmount(float x)
    {
        hud.monsterTimerFill(0);
        if (!(x > 0)) yield break;
        float counter = 0;
        while (true)
        {
            counter += Time.unscaledDeltaTime / x;
            float fill = Math.Clamp(counter, 0f, 1f);
            hud.monsterTimerFill(fill);
            if (fill >= 1) yield break;
            yield return null;
        }
    }
}
