using System.Collections;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Online;
using static Quorvale.Data.EffectTypesAttrs;

namespace Quorvale.Battle;

/// <summary>
/// The captain's actions (the weapon attack, the spells, the potions) and the resolution of every
/// queued action, the captain's and the monster's alike.
/// </summary>
public sealed partial class MonsterCatchManager
{
    /// <summary>Availability of an action.</summary>
    public const int Usable = 0, Silenced = 1, CoolingDown = 2, Refused = 3, NoMana = 4;
    /// <summary>Hit grades of the weapon attack.</summary>
    public const int GradeMiss = 0, GradeLow = 1, GradeNormal = 2, GradeHigh = 3, GradeMax = 4;
    /// <summary>Skill ids of the weapon attack and of a monster's plain hit.</summary>
    public const string AttackId = "None0", PlainHitId = "Normal0";

    static readonly string[] gradeNames = { "Miss", "Low", "Normal", "High", "Critical" };

    /// <summary>The potions of the battle's buttons.</summary>
    public readonly List<BattlePotion> potions = new();

    /// <summary>Read at each battle's start: false makes the attack wait for the timing bar's tap.</summary>
    public bool instantAttack = true;
    /// <summary>The timing bar is up, waiting for its tap.</summary>
    public bool timedAttack;

    static readonly string[] falseWords = ["0", "false", "f", "no", "n", "off"];

    /// <summary>
    /// The remote switch "instant_attack" set to a false word: the attack waits for the timing bar's
    /// tap. A switch with no value (remote settings not fetched, or offline) keeps the attack instant,
    /// as every player knows it.
    /// </summary>
    static bool TimedAttackAsked() => RemoteConfig.getString("instant_attack", "") is { Length: > 0 } v && falseWords.Contains(v.Trim(), StringComparer.OrdinalIgnoreCase);

    string captainName => Player.instance?.getName() ?? playerInfo.playerName ?? "";

    // The weapon attack ------------------------------------------------------------------------------

    public static int canUseAttack(out float t, out float factor)
    {
        t = 0;
        factor = 0;
        return f?._canUseAttack(out t, out factor) ?? Refused;
    }

    int _canUseAttack(out float t, out float factor)
    {
        t = 0;
        factor = 0;
        if (!player.canUseSkill(AttackId))
        {
            t = player.skillCooldown(AttackId);
            factor = player.skillCooldownFactor(AttackId);
            return CoolingDown;
        }
        if (!player.canUseEffect(EffectType.None)) return Refused;
        if (!player.canUseMP(Weapons.get()?.primary.mana ?? 0)) return NoMana;
        return Usable;
    }

    public static bool startAttack() => f != null && f._startAttack();

    /// <summary>Starts a weapon attack; its action is queued before this returns. Sleep and mana are the button's to check.</summary>
    public bool _startAttack()
    {
        if (!hunting || end || lockAction || !player.canUseSkill(AttackId) || Weapons.get() == null) return false;
        lockAction = true;
        if (!instantAttack)
        {
            timedAttack = true;
            hud.attackBar(true, monster.getAgility());
            return true;
        }
        Keep(StartCoroutine(subAttack()));
        return true;
    }

    /// <summary>The timing bar's tap: resolves the attack it holds; nothing when no bar is up.</summary>
    public static void endAttack()
    {
        if (f is not { timedAttack: true } c) return;
        c.timedAttack = false;
        c.hud.attackBar(false, 0);
        if (c.end) return;
        c.Keep(c.StartCoroutine(c.subAttack()));
    }

    public int getWeaponMinNumber() => Weapons.get() is { } w ? isNight ? w.nightMin : w.dayMin : 0;
    public int getWeaponMaxNumber() => Weapons.get() is { } w ? isNight ? w.nightMax : w.dayMax : 0;

    /// <summary>The hit grade of a draw <paramref name="v"/> against the opponent's agility: 0 a miss, 1 to 3 by how far past it, 4 only for a draw of exactly 1.</summary>
    public static int HitGrade(float v, float agility)
    {
        float c = agility * 0.5f;
        if (v <= c) return GradeMiss;
        return Math.Clamp((int)MathF.Floor(1 + (v - c) / (1 - c) * 3), GradeLow, GradeMax);
    }

    IEnumerator subAttack()
    {
        if (Weapons.get() is not { } w) yield break;
        var s = w.primary;
        float acc = s.accuracy, cacc = s.custom.accuracy;
        bool custom = s.effectLevel == -1, isWeaponItem = w.type == ItemType.Weapon;
        int q = HitGrade(rng.value, monster.getAgility());
        // This weapon never misses.
        if (w.showName == "cannon_water" && q < GradeMax) q = GradeHigh;
        Analytics.LogEvent("Hit", gradeNames[q], 1);
        int n, type;
        bool effect;
        if (q == GradeMiss)
        {
            n = 0;
            type = BattleAction.Miss;
            effect = false;
        }
        else if (q < GradeMax)
        {
            float k = q / 3f;
            n = (int)MathF.Round(Mathf.Lerp(getWeaponMinNumber() + powerBoost, getWeaponMaxNumber() + powerBoost, k));
            type = BattleAction.Hit;
            // Each draw is made only when the ones before it failed and its own terms hold.
            effect = (isWeaponItem && !custom && rng.value < acc)
                || (!custom && rng.value < acc * k)
                || (isWeaponItem && custom && rng.value < cacc)
                || (custom && rng.value < cacc * k);
        }
        else
        {
            n = getWeaponMaxNumber() + powerBoost;
            type = BattleAction.Critical;
            effect = (!custom && rng.value < acc) || (custom && rng.value < cacc);
        }
        hud.rate(q);
        action(false, n, type, effect);
        while (player.isAnim() || monster.isAnim()) yield return null;
        yield return null;
        TutorialManager.instance?.set("BattleEndAttackClick");
    }

    /// <summary>The captain's weapon action: the weapon's effect when it landed, its own row when it has one.</summary>
    public void action(bool primary, int d, int dt, bool effect)
    {
        if (Weapons.get() is not { } w) return;
        var s = w.primary;
        var e = effect ? s.effect : EffectType.None;
        var attrs = s.effectLevel < 0 ? s.custom : get(e, s.effectLevel, false);
        var snapshot = getSnapshot(e, attrs, s.power, s.effectLevel >= 0 ? s.effectLevel : s.anim);
        action(player, monster, captainName, d, dt, w.strokeAnim, s.power, snapshot, s.name, s.mana, AttackId);
    }

    // Spells -----------------------------------------------------------------------------------------

    /// <summary>The cooldown key of a spell as it is cast now: its effect and the effect level of its learned level (none when not learned).</summary>
    public static string? spellId(string name) =>
        Spells.get(name) is { } s && s.getLevel() is { } l ? SkillId(s.effect, l.effectLevel) : null;

    public static int canUseSpell(string name, out float t, out float factor)
    {
        t = 0;
        factor = 0;
        return spellId(name) is { } id ? canUseSpell(name, id, out t, out factor) : Refused;
    }

    public static int canUseSpell(string name, string id, out float t, out float factor)
    {
        t = 0;
        factor = 0;
        if (f == null || Spells.get(name) is not { } spell) return Refused;
        var p = f.player;
        if (p.isSilence())
        {
            t = p.getEffectDuration(EffectType.Silence);
            return Silenced;
        }
        if (!p.canUseSkill(id))
        {
            t = p.skillCooldown(id);
            factor = p.skillCooldownFactor(id);
            return CoolingDown;
        }
        if (!p.canUseEffect(spell.effect)) return Refused;
        if (!p.canUseMP(spell.getMana())) return NoMana;
        return Usable;
    }

    public static bool useSpell(string name) => f != null && f._useSpell(name);

    public bool _useSpell(string name)
    {
        if (Spells.get(name) is not { } spell || spell.getLevel() is not { } lvl) return false;
        if (!hunting || end || !player.canUseEffect(spell.effect) || lockAction) return false;
        // The cooldown is the spell's own to keep, under the key its action cools.
        if (!player.canUseSkill(SkillId(spell.effect, lvl.effectLevel))) return false;
        int mana = spell.getMana();
        if (mana > 0 && !player.canUseMP(mana))
        {
            MsgManager.show(TextLang.get("no_mana"), MsgMode.Msg);
            return false;
        }
        Analytics.LogEvent("Use_Skill", spell.analyticsName.Length > 0 ? spell.analyticsName : name, 1);
        lockAction = true;
        actionMagic(player, monster, captainName, spell.power, spell.getAccuracy(), spell.effect, lvl.effectLevel, mana);
        return true;
    }

    /// <summary>Rolls a spell's hit (never critical) and builds its action, cooled under the effect and level.</summary>
    public void actionMagic(BattleEntity self, BattleEntity opponent, string selfName, int power, float accuracy, EffectType effect, int effectLevel, int mana)
    {
        bool miss = rng.value > accuracy;
        var effectName = get(effect)?.showName ?? "";
        action(self, opponent, selfName, 0, miss ? BattleAction.Miss : BattleAction.Hit, StrokeAnimType.None, power, effect, effectLevel, effectName, mana,
            SkillId(effect, effectLevel));
    }

    // Building actions -------------------------------------------------------------------------------

    /// <summary>Builds the snapshot of an effect level (the caster's power applied where the kind takes it), then the action.</summary>
    public void action(BattleEntity self, BattleEntity opponent, string selfName, int pd, int type, StrokeAnimType strokeAnim, int power,
        EffectType effect, int effectLevel, string effectName, int mana, string id)
    {
        float p = dontUseMagicPower(effect) ? power : self.info.power * power;
        var snapshot = getSnapshot(effect, effectLevel, p, self.info.isMonster, effectLevel);
        action(self, opponent, selfName, pd, type, strokeAnim, power, snapshot, effectName, mana, id);
    }

    /// <summary>
    /// Scales an action by its maker's multipliers and the target's element, queues it, sends it to a
    /// live peer and starts the maker's cooldown of <paramref name="id"/> (from now, before it is applied).
    /// </summary>
    public void action(BattleEntity self, BattleEntity opponent, string selfName, int pd, int type, StrokeAnimType strokeAnim, int power,
        EffectSnapshot snapshot, string effectName, int mana, string id)
    {
        bool isPlayer = ReferenceEquals(self, player);
        int scaledPD = (int)MathF.Round(self.info.damage * pd);
        if (type == BattleAction.Critical) scaledPD = (int)MathF.Round(scaledPD * 1.5f);
        int scaledPower = (int)MathF.Round(self.info.power * power);
        var landed = snapshot;
        if (isOponentEffect(landed.e))
        {
            // The captain's factors weigh both sides' actions.
            float factor = opponent.superEffective(landed.e) ? superEffectiveFactor
                : opponent.underEffective(landed.e) ? underEffectiveFactor : 1f;
            if (factor != 1f)
            {
                landed.damage *= factor;
                landed.poisonDamage *= factor;
                landed.power *= factor;
            }
        }
        var a = new BattleAction
        {
            pass = false,
            isSelf = isPlayer,
            mp = mana,
            selfName = selfName,
            pd = scaledPD,
            type = type,
            strokeAnim = strokeAnim,
            power = scaledPower,
            effectName = effectName,
            effect = landed,
        };
        // A live battle's actions come back from the lobby in the one order both sides apply them.
        if (peerActive()) sendActionData(a with { isSelf = !isPlayer });
        else actions.Enqueue(a);
        self.useSkill(id, snapshot, !isPlayer);
    }

    static readonly Data.PlayerInfo tuning = new() { StartHP = 0, StartMP = 0 };
    static float superEffectiveFactor => Player.instance?.superEffectiveFactor ?? tuning.SuperEffectiveFactor;
    static float underEffectiveFactor => Player.instance?.underEffectiveFactor ?? tuning.UnderEffectiveFactor;

    // Applying an action -----------------------------------------------------------------------------

    /// <summary>
    /// Applies one queued action and records it with what it did. In a replay of a record that kept
    /// its outcomes, each hit takes exactly what it took when it was played, so the viewer's own
    /// critical chance and draws cannot change how the battle ends.
    /// </summary>
    public void _doAction(BattleAction a)
    {
        recordReplay.addAction(a, now);
        lockAction = false;
        var actor = a.isSelf ? player : monster;
        var target = a.isSelf ? monster : player;
        var e = a.effect.e;
        bool onOpponent = isOponentEffect(e);
        int t2 = !onOpponent ? 0 : target.superEffective(e) ? 1 : target.underEffective(e) ? 2 : 0;
        actor.useMP(a.mp);
        if (a.type == BattleAction.Critical) hud.critical();
        // A recording speaks for what each hit did; so does the side that resolved a live battle's action first.
        var recorded = replay != null || peerActive() ? a.outcome : null;
        int dealt = 0;
        bool critical = false;
        switch (a.type)
        {
            case BattleAction.Fatal:
                target.fatal();
                break;
            case BattleAction.Miss:
                if (onOpponent) target.miss();
                break;
            default:
                if (e is not (EffectType.None or EffectType.Normal)) actor.cast();
                if (onOpponent)
                {
                    bool immune = ReferenceEquals(actor, player) && MonsterAttrs.find(monster.info.monsterName) is { } m && e switch
                    {
                        EffectType.Ice => m.ImmuneIce,
                        EffectType.Silence => m.ImmuneSilence,
                        EffectType.Sleep => m.ImmuneSleep,
                        _ => false,
                    };
                    dealt = target.opponentEffect(a.pd, a.type, t2, a.effect, a.strokeAnim, a.isSelf, recorded);
                    critical = target.lastCritical;
                    if (!immune) target.addEffect(a.effect);
                }
                if (isSelfEffect(e))
                {
                    actor.selfEffect(dealt, a.effect);
                    actor.addEffect(a.effect);
                }
                break;
        }
        recordReplay.recordOutcome(dealt, critical);
        hud.log(a.selfName ?? "", e != EffectType.None && a.effectName is { Length: > 0 } key ? TextLang.get(key) : "", a.type, dealt);
        applied?.Invoke(a, dealt);
    }

    /// <summary>Queues an action a live peer sent, as it came (the peer already swapped its sides).</summary>
    public static void doAction(BattleAction action) => f?.actions.Enqueue(action);

    // Potions ----------------------------------------------------------------------------------------

    /// <summary>
    /// Drinks the potion item <paramref name="name"/>: a health potion heals 40 % of the maximum, a
    /// mana potion fills the bar. Refused (and the potion kept) after the end, in a live battle, for a
    /// fallen captain, when its bar is full, and for an item that restores nothing.
    /// </summary>
    public static bool usePowerup(string name) => f != null && f._usePowerup(name);

    bool _usePowerup(string name)
    {
        if (!hunting || end || peerActive() || player.isDead()) return false;
        var kind = PowerupType.None;
        foreach (var p in potions)
            if (p.name == name) kind = p.type;
        switch (kind)
        {
            case PowerupType.MP:
                if (player.fullMP() || player.mpBar == null) return false;
                player.restoreMP(player.mpBar.maxValue);
                break;
            case PowerupType.HP:
                if (player.fullHP()) return false;
                player.cure((int)MathF.Round(player.hpBar.maxValue * 0.4f));
                break;
            default:
                return false;
        }
        hud.potion();
        return true;
    }

    // Skill ids --------------------------------------------------------------------------------------

    static readonly Dictionary<(EffectType, int), string> skillIds = new();

    /// <summary>The cooldown key of an effect at a level ("Fire2"), made once per pair.</summary>
    public static string SkillId(EffectType e, int level)
    {
        if (!skillIds.TryGetValue((e, level), out var id)) skillIds[(e, level)] = id = e.ToString() + Inv.Str(level);
        return id;
    }
}

/// <summary>
/// One potion button's state for a battle: drinking takes one from the bag only once the battle
/// has accepted it, and a once-a-battle potion is spent for the rest of the battle.
/// </summary>
public sealed class BattlePotion
{
    public readonly PowerupValues values;
    /// <summary>Drunk in this battle (once-a-battle potions only).</summary>
    public bool used;

    public BattlePotion(PowerupValues values) => this.values = values;

    public string name => values.item;
    public PowerupType type => values.type;
    public int count => ItemsAttrs.get(name)?.count ?? 0;
    public bool canUse => count > 0 && !used;

    public bool use()
    {
        if (ItemsAttrs.get(name) is not { } item || used || !item.canAdd(-1) || !MonsterCatchManager.usePowerup(name)) return false;
        item.add(-1, true, true);
        used = values.oneUse;
        return true;
    }
}
