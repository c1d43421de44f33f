using Quorvale.Data;
using Quorvale.Engine;
using static Quorvale.Data.EffectTypesAttrs;

namespace Quorvale.Battle;

/// <summary>
/// One side of a battle: hit points and mana in their bars, the element, the stats record, the
/// effects running on it, the cooldowns of the skills it used and the totals the monster AI weighs.
/// It turns a resolved action into hit points (weaknesses, defences, critical hits, the magic shield
/// that turns hits into heals) and runs the caster's follow-up. Everything is on unscaled time: the
/// battle stops the game's clock. It draws nothing itself; it tells <see cref="view"/> what to show.
/// </summary>
[RunState]
public sealed partial class BattleEntity
{
    /// <summary>A monster's catalogue row by name; none for a name the catalogue lacks (another player's fighter).</summary>
    public static Func<string, MonsterValues?> catalogue = null!;

    static BattleEntity() => ResetRunState();
    public static void ResetRunState() => catalogue = _ => null;

    public const string HitState = "Hit", CureState = "Cure", MissState = "Miss", CastState = "Cast";

    /// <summary>Point totals at or below −100 lie on the pole of the defence curve; they count as this many.</summary>
    public const float LowestPoints = -99f;

    public readonly BattleBar hpBar = new();
    /// <summary>None for a fighter without mana: it ignores mana changes.</summary>
    public readonly BattleBar? mpBar;
    /// <summary>The monster side's size roll; none on the player's side.</summary>
    public readonly BattleMonsterSize? battleMonsterSize;

    public IFighterView view = NullFighterView.instance;
    public IBattleCaptain captain = LiveCaptain.instance;
    /// <summary>Unscaled seconds now.</summary>
    public Func<float> clock = static () => Time.unscaledTime;
    /// <summary>The stream the critical roll and the size roll draw from; the engine's generator when none.</summary>
    public RandomStream? random;

    /// <summary>Map area beating this fighter unlocks (0: none), and the message that goes with it.</summary>
    public int unlockArea;
    public MonsterValues.UnlockTxtMsg unlockTxtMsg;
    public BattleEntityInfo info;
    public BattleEntity? opponent;
    /// <summary>Active effects in the order added.</summary>
    public readonly List<EntityEffect> effects = new();
    /// <summary>One status icon per kind of lasting effect present, in the order they appeared.</summary>
    public readonly List<EffectIcon> icons = new();
    public Element element;
    /// <summary>Damage taken since set-up after weaknesses and defences (before a shield turns it into healing); a Recovery turn adds its negative amount to the magic part.</summary>
    public float totalPD, totalMD;
    public float totalCure;
    /// <summary>Turns of Ice, Sleep and Silence suffered since set-up.</summary>
    public float totalControl;
    /// <summary>Unscaled time of set-up, and the base of the one-second effect tick.</summary>
    public float t0, t;
    /// <summary>Per skill id: the cooldown its last use set, and when it was used.</summary>
    public readonly Dictionary<string, float> cooldown = new(StringComparer.Ordinal), cooldownStart = new(StringComparer.Ordinal);
    /// <summary>The last hit taken was critical; cleared by the next action aimed at this fighter.</summary>
    public bool isCritical;
    /// <summary>The last action aimed at this fighter came from the player's side.</summary>
    public bool isSelf;
    /// <summary>Whether the hit of the last action aimed at this fighter was critical (kept for the battle record).</summary>
    public bool lastCritical;

    RandomStream rng => random ?? Engine.Random.Main;
    float now => clock();

    public BattleEntity(bool hasMP = true, bool hasSize = false)
    {
        if (hasMP) mpBar = new BattleBar();
        if (hasSize) battleMonsterSize = new BattleMonsterSize();
    }

    public int hp => hpBar.value;
    public int maxHP => hpBar.maxValue;

    // Set-up -------------------------------------------------------------------------------------

    /// <summary>Prepares the fighter for a new battle: bars full, no effects, icons, totals or cooldowns, the clocks at now, the size rolled.</summary>
    public void build(BattleEntityInfo info, BattleEntity opponent, bool showMP)
    {
        this.info = info;
        this.opponent = opponent;
        var monster = info.monsterName is { Length: > 0 } name ? catalogue(name) : null;
        if (monster != null)
        {
            monster.skillIdInList = 0;
            unlockArea = monster.unlockArea;
            unlockTxtMsg = monster.unlockTxtMsg;
        }
        else
        {
            unlockArea = 0;
            unlockTxtMsg = MonsterValues.UnlockTxtMsg.NORMAL_MSG;
        }
        hpBar.build(0, info.maxHP);
        hpBar.value = info.maxHP;
        if (mpBar != null)
        {
            mpBar.build(0, info.maxMP);
            mpBar.value = info.mp;
        }
        view.start(showMP && mpBar != null);
        element = info.e;
        effects.Clear();
        while (icons.Count > 0)
        {
            var icon = icons[0];
            icons.RemoveAt(0);
            view.iconRemoved(icon);
        }
        totalPD = totalMD = totalCure = totalControl = 0;
        isCritical = lastCritical = isSelf = false;
        t0 = now;
        if (battleMonsterSize != null)
        {
            if (monster != null)
                battleMonsterSize.start(!string.IsNullOrEmpty(info.specialName) || monster.boss, monster.minSize, monster.maxSize, monster.sizeRecord, rng);
            else battleMonsterSize.clear();
        }
        view.card(info, battleMonsterSize?.size ?? 0);
        cooldown.Clear();
        cooldownStart.Clear();
        t = now;
    }

    // State --------------------------------------------------------------------------------------

    public bool isDead() => hpBar.value == 0;
    public bool fullHP() => hpBar.value == hpBar.maxValue;
    public bool fullMP() => mpBar != null && mpBar.value == mpBar.maxValue;
    public void useMP(int d) { if (mpBar != null) mpBar.value -= d; }
    public void restoreMP(int d) { if (mpBar != null) mpBar.value += d; }
    public bool canUseMP(int m) => mpBar != null && mpBar.value >= m;

    /// <summary>Heals <paramref name="d"/> hit points (up to the maximum) and shows "+d".</summary>
    public void cure(int d)
    {
        if (d == 0) return;
        hpBar.value += d;
        view.cure(d);
        totalCure += d;
    }

    public void miss()
    {
        view.play(MissState);
        view.banner(BattleAction.Miss, 0);
    }

    public void fatal()
    {
        view.shake(ShakeSign(), 20, 1);
        view.play(HitState);
        hpBar.value = 0;
    }

    public void cast() => view.play(CastState);

    /// <summary>Which way a shake starts: looks only, so it comes from the cosmetic stream and never moves the game's draws.</summary>
    static float ShakeSign() => Engine.Random.Cosmetic.Range(0, 2) == 0 ? -1f : 1f;

    // Defences -----------------------------------------------------------------------------------

    /// <summary>The one defence curve over a point total, held off its pole.</summary>
    static float Curve(float points) => defenceCurve(MathF.Max(points, LowestPoints));

    public float getDefence()
    {
        float x = info.defence;
        foreach (var e in effects) x += EffectTypesAttrs.getDefence(e.snapshot);
        return Curve(x);
    }

    public float getMagicDefence()
    {
        float x = info.magicDefence;
        foreach (var e in effects) x += EffectTypesAttrs.getMagicDefence(e.snapshot);
        return Curve(x);
    }

    /// <summary>Agility against the opponent's speed; the hit rolls of both sides read it.</summary>
    public float getAgility()
    {
        float x = info.agility - (opponent?.info.speed ?? 0);
        foreach (var e in effects) x += EffectTypesAttrs.getAgility(e.snapshot);
        return Curve(x);
    }

    public float getPhysicalWeakness()
    {
        float w = 0;
        foreach (var e in effects) w += EffectTypesAttrs.getPhysicalWeakness(e.snapshot);
        return w;
    }

    public float getMagicWeakness()
    {
        float w = 0;
        foreach (var e in effects) w += EffectTypesAttrs.getMagicWeakness(e.snapshot);
        return w;
    }

    public float calcPhysicalDamage(float pd, bool ignoreDef)
    {
        pd *= 1 + getPhysicalWeakness();
        return ignoreDef ? pd : pd * (1 - getDefence());
    }

    public float calcMagicDamage(float md, bool ignoreDef)
    {
        md *= 1 + getMagicWeakness();
        return ignoreDef ? md : md * (1 - getMagicDefence());
    }

    public bool superEffective(EffectType e) => effectStronger(e, element);
    public bool underEffective(EffectType e) => effectWeak(e, element);

    // Damage and healing -------------------------------------------------------------------------

    /// <summary>
    /// Applies an action to this fighter as its target: <paramref name="t"/> is its type (0 hit,
    /// 1 critical, 2 miss, 3 fatal), <paramref name="t2"/> its effectiveness, <paramref name="self"/>
    /// true for the player's side. <paramref name="recorded"/> is the outcome a battle record kept:
    /// given, the hit takes exactly that and nothing is drawn. Returns the hit points taken (negative
    /// for a heal).
    /// </summary>
    public int opponentEffect(float pd, int t, int t2, EffectSnapshot effect, StrokeAnimType anim, bool self, BattleOutcome? recorded = null)
    {
        var monster = info.monsterName is { Length: > 0 } name ? catalogue(name) : null;
        if (effect.e == EffectType.Negative) removeBuffs();
        float physical, magic;
        if (effect.e == EffectType.Kamikaze) { physical = effect.damage; magic = 0; }
        else if (isPhysicalDamage(effect.e)) { physical = pd + effect.damage; magic = 0; }
        else { physical = pd; magic = effect.damage; }
        isSelf = self;
        int dealt = damage(physical, magic, effect.ignorePDef, effect.ignoreMDef, effect, true, effect.isWeapon, recorded);
        bool immune = monster != null && effect.e switch
        {
            EffectType.Ice => monster.ImmuneIce,
            EffectType.Silence => monster.ImmuneSilence,
            EffectType.Sleep => monster.ImmuneSleep,
            _ => false,
        };
        if (immune) view.immune();
        if (isCritical && self)
        {
            Debug.Log("ACTION SELF: True");
            view.banner(BattleAction.Critical, t2);
        }
        else if (!immune) view.banner(t, t2);
        lastCritical = isCritical;
        isCritical = false;
        if (anim != StrokeAnimType.None) view.stroke(anim);
        return dealt;
    }

    /// <summary>
    /// The damage intake of actions, self-damage and effects over time: weaknesses and defences,
    /// a physical hit that thaws and wakes, the critical roll of the player's side, the magic shield
    /// that turns the hit into a heal. Returns the hit points taken (negative for a heal).
    /// </summary>
    public int damage(float pd, float md, bool ignorePdef, bool ignoreMdef, EffectSnapshot effect, bool canShake, bool isWeapon) =>
        damage(pd, md, ignorePdef, ignoreMdef, effect, canShake, isWeapon, null);

    int damage(float pd, float md, bool ignorePdef, bool ignoreMdef, in EffectSnapshot effect, bool canShake, bool isWeapon, BattleOutcome? recorded)
    {
        if (effect.e != EffectType.Recovery)
        {
            pd = calcPhysicalDamage(pd, ignorePdef);
            md = calcMagicDamage(md, ignoreMdef);
        }
        if (pd > 0) removeStops();
        totalPD += pd;
        totalMD += md;
        int a = (int)MathF.Round(pd + md);
        int result;
        if (recorded is { } r)
        {
            // The record holds what the hit took on the device that played it, critical roll and shield included.
            if (r.dealt == 0) return 0;
            result = r.dealt;
            isCritical = r.critical;
        }
        else
        {
            if (a == 0) return 0;
            int b = rng.Range(0, 100);
            if (isSelf && (!dontCritical(effect.e) || isWeapon) && captain.getTotalCriticalChance() >= b)
            {
                result = (int)MathF.Round(captain.criticalMultiplyBase * a);
                isCritical = true;
            }
            else result = a;
            // However many shields there are, the hit turns into a heal once.
            if (hasShield())
            {
                if (result >= 0) result = -result;
                if (md > 0) md = -md;
            }
        }

        hpBar.value -= result;
        float strength = Mathf.Clamp(2f * result / Math.Max(1, hpBar.maxValue), 0.2f, 1f);
        bool hit = effect.e is not (EffectType.Recovery or EffectType.MagicShield) && result >= 0 && a >= 0 && md >= 0;
        if (canShake)
        {
            if (hit) view.shake(strength * ShakeSign(), 20, 1);
            else view.shake(strength, 0, 1);
        }
        view.play(hit ? HitState : CureState);
        view.number(result);
        return result;
    }

    bool hasShield()
    {
        foreach (var e in effects) if (e.snapshot.e == EffectType.MagicShield) return true;
        return false;
    }

    /// <summary>
    /// The caster's follow-up to its own action, <paramref name="dmg"/> being what the target took
    /// (0 for kinds that land on the caster only).
    /// </summary>
    public void selfEffect(float dmg, EffectSnapshot effect)
    {
        var e = effect.e;
        if (e == EffectType.MagicShield) removeEffects(EffectType.Recovery);
        else if (e is EffectType.Recovery or EffectType.Kamikaze) removeEffects(EffectType.MagicShield);
        if (isPurify(e)) removeDebuffs();
        if (isDrain(e))
        {
            if (e == EffectType.Kamikaze) damage(effect.selfDamage, 0, effect.ignorePDef, effect.ignoreMDef, effect, true, false);
            else if (e == EffectType.Light && dmg < 0) damage(MathF.Abs(dmg), 0, effect.ignorePDef, effect.ignoreMDef, effect, true, false);
            // A drain on a shielded target healed it: there is nothing to drain, and the caster loses nothing.
            else if (dmg > 0) cure((int)MathF.Round(getCure(effect) * dmg));
        }
        if (e == EffectType.Cure) cure((int)MathF.Round(effect.power));
    }

    // Skills -------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the cooldown of a skill id. <paramref name="isSelf"/> is false when the player's side
    /// used it, which takes the captain's cooldown bonus off (possibly down to 0 or below).
    /// </summary>
    public void useSkill(string name, EffectSnapshot snapshot, bool isSelf)
    {
        cooldown[name] = isSelf ? snapshot.cooldown : snapshot.cooldown - 0.04f * captain.getCooldown();
        cooldownStart[name] = now;
    }

    public bool canUseSkill(string name) =>
        !cooldownStart.TryGetValue(name, out var start) || now > start + cooldown[name];

    /// <summary>Seconds left (negative once over); 0 for an id never used.</summary>
    public float skillCooldown(string name) =>
        cooldownStart.TryGetValue(name, out var start) ? start + cooldown[name] - now : 0;

    /// <summary>How far the cooldown has run, 1 when it ends; 0 for an id never used, 1 for a cooldown of 0 or less.</summary>
    public float skillCooldownFactor(string name)
    {
        if (!cooldownStart.TryGetValue(name, out var start)) return 0;
        float cd = cooldown[name];
        return cd > 0 ? (now - start) / cd : 1;
    }

    /// <summary>Whether this fighter may use a skill of the kind now.</summary>
    public bool canUseEffect(EffectType e)
    {
        if (e is EffectType.None or EffectType.Normal) return !isSleep();
        if (e == EffectType.Cure && fullHP()) return false;
        if (e == EffectType.Purify && !isDebuff()) return false;
        if (e == EffectType.Negative && opponent?.isBuff() != true) return false;
        return !isSilence() && !isSleep();
    }

    // Totals for the monster AI ------------------------------------------------------------------

    /// <summary>Seconds since set-up; 0 at the set-up instant, where every per-second total reads 0.</summary>
    float elapsed => now - t0;

    float PerSecond(float total, bool perHP)
    {
        float s = elapsed;
        if (s <= 0) return 0;
        if (!perHP) return total / s;
        return info.maxHP > 0 ? total / info.maxHP / s : 0;
    }

    public float getPDPS() => PerSecond(totalPD, true);
    public float getMDPS() => PerSecond(totalMD, true);
    public float getCotrolPS() => PerSecond(totalControl, false);
    public float getCurePS() => PerSecond(totalCure, true);
}
