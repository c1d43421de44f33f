using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;

namespace Quorvale.Battle;

/// <summary>
/// A spell of the book: the authored spell and what the captain has made of it, the learned level
/// (-1 not learned) and whether it is equipped. Its numbers are those of the effect row its level
/// casts (<see cref="SpellLevel.effectLevel"/>), so the screens show what the battle does.
/// </summary>
public sealed class Spell
{
    public readonly SpellInfo info;
    public readonly SpellLevel[] levels;
    /// <summary>Index of the learned level; -1 not learned.</summary>
    public int level = -1;
    public bool equiped;

    public Spell(SpellInfo info)
    {
        this.info = info;
        levels = info.levels.ToArray();
    }

    public string name => info.name;
    public string showName => info.showName;
    public string analyticsName => info.analyticsName.Length > 0 ? info.analyticsName : info.name;
    public string desc => info.desc;
    public bool canReset => info.canReset;
    public MoneyType moneyType => info.moneyType;
    public int value => info.value;
    public EffectType effect => info.effect;
    public int power => info.power;
    public bool ignoreDef => info.ignoreDef;

    public override string ToString() => name;

    /// <summary>The spell's icon: its own, else its effect's.</summary>
    public Sprite? getSprite() => info.sprite.Length > 0 ? Resources.Load<Sprite>(info.sprite) : EffectTypesAttrs.get(effect)?.getSprite();

    // Levels ---------------------------------------------------------------------------------------

    /// <summary>The level above the learned one; at the last level, the last level again.</summary>
    public int nextIndex => Math.Min(levels.Length - 1, level + 1);

    public SpellLevel? getLevel() => level >= 0 && level < levels.Length ? levels[level] : null;
    SpellLevel? next => levels.Length > 0 ? levels[nextIndex] : null;

    /// <summary>The effect row a level casts (player side).</summary>
    EffectAttrs Attrs(SpellLevel? l) => l == null ? EffectAttrs.Zero : EffectTypesAttrs.get(effect, l.effectLevel, false);

    /// <summary>The effect level the learned level casts; -1 when not learned, which the power texts read as nothing.</summary>
    int effectLevel => getLevel()?.effectLevel ?? -1;
    int nextEffectLevel => next?.effectLevel ?? -1;

    public bool isMaxLevel() => level >= levels.Length - 1;
    public int getNextMinRank() => next?.minRank ?? 0;
    public int getNextPoints() => next?.points ?? 0;

    // Stats ----------------------------------------------------------------------------------------

    public int getMana() => getLevel()?.mana ?? 0;
    public int getNextMana() => next?.mana ?? 0;

    public float getAccuracy() => level < 0 ? 0f : Accuracy(Attrs(getLevel()));
    public float getNextAccuracy() => Accuracy(Attrs(next));

    /// <summary>The row's accuracy, raised toward its best by the captain's luck.</summary>
    static float Accuracy(EffectAttrs a)
    {
        if (!(a.maxAccuracy > 0)) return a.accuracy;
        float t = Math.Clamp(Player.instance?.getMaxAccuracyPercentage() ?? 0f, 0f, 1f);
        return a.accuracy + (a.maxAccuracy - a.accuracy) * t;
    }

    public int getMinTurns() => level < 0 ? 0 : Attrs(getLevel()).minTurns;
    public int getMaxTurns() => level < 0 ? 0 : Attrs(getLevel()).maxTurns;
    public float getCooldown() => level < 0 ? 0f : Attrs(getLevel()).cooldown;
    public int getNextMinTurns() => Attrs(next).minTurns;
    public int getNextMaxTurns() => Attrs(next).maxTurns;
    public float getNextCooldown() => Attrs(next).cooldown;

    /// <summary>The current level's row, or the first level's while the spell is not learned.</summary>
    EffectAttrs ShownAttrs() => Attrs(levels.Length == 0 ? null : levels[Math.Max(0, Math.Min(level, levels.Length - 1))]);

    public string getTurnsText() => TurnsText(ShownAttrs());
    public string getNextTurnsText() => TurnsText(Attrs(next));

    /// <summary>A lasting effect without turns shows its seconds (to the nearest, halves to even), else its turns "2-4".</summary>
    static string TurnsText(EffectAttrs a) =>
        a.minTurns <= 0 && a.maxTurns <= 0 ? Inv.Str((int)MathF.Round(a.duration)) + "s" : Inv.Str(a.minTurns) + "-" + Inv.Str(a.maxTurns);

    /// <summary>Whether the next level lasts longer than the current one.</summary>
    public bool isUpgradeTurns()
    {
        var c = ShownAttrs();
        var n = Attrs(next);
        if (c.minTurns <= 0 && c.maxTurns <= 0) return c.duration < n.duration;
        return n.minTurns > c.minTurns || n.maxTurns > c.maxTurns;
    }

    /// <summary>The cooldown the captain sees: the spell's less the captain's cooldown stat (0.04 s a point, as in battle), never below 0.</summary>
    public static float reducedCooldown(float cooldown) => MathF.Max(0f, cooldown - 0.04f * (Player.instance?.getCooldown() ?? 0f));

    // Power texts ------------------------------------------------------------------------------------

    public string getPowerName() => EffectTypesAttrs.powerName(effect);
    public string getPowerString() => EffectTypesAttrs.powerToString(effect, effectLevel, power);
    public string getPowerStringPlus() => EffectTypesAttrs.powerToStringPlus(effect, effectLevel, power);
    public string getRecoveryStringPlus() => level < 0 ? "0" : EffectTypesAttrs.recoveryToStringPlus(effect, effectLevel, power);
    public string getPoison() => level < 0 ? "0" : EffectTypesAttrs.getPoisonToStringPlus(effect, effectLevel, power);
    /// <summary>The row's power as a whole percentage (0.1 reads 10): Dark's magic-defence cut, Light's heal.</summary>
    public string getMagicDefenceReductionPercentage() => level < 0 ? "0" : Percent(Attrs(getLevel()));

    public string getNextPowerString() => EffectTypesAttrs.powerToString(effect, nextEffectLevel, power);
    public string getNextRecoveryPowerString() => EffectTypesAttrs.powerRecoveryToString(effect, nextEffectLevel, power);
    public string getNextPowerStringPlus() => EffectTypesAttrs.powerToStringPlus(effect, nextEffectLevel, power);
    public string getNextRecoveryStringPlus() => EffectTypesAttrs.recoveryToStringPlus(effect, nextEffectLevel, power);
    public string getNextPoison() => EffectTypesAttrs.getPoisonToStringPlus(effect, nextEffectLevel, power);
    public string getNextMagicDefenceReductionPercentage() => Percent(Attrs(next));

    static string Percent(EffectAttrs a) => Inv.Str((int)MathF.Round(a.power * 100f));

    // Learning, upgrading, equipping -------------------------------------------------------------------

    static int Rank => Stars.instance?.rank ?? 0;
    static int Points => Player.instance?.spellPoints ?? 0;

    public bool canUpgrade() => !isMaxLevel() && Points >= getNextPoints() && Rank >= getNextMinRank();

    /// <summary>
    /// Learns the spell or raises its level. A bought spell's first level is paid in its currency
    /// through the price gate (which says why it refuses); every other level costs spell points.
    /// A refusal shows why and changes nothing.
    /// </summary>
    public bool upgrade()
    {
        if (isMaxLevel()) return false;
        if (Rank < getNextMinRank())
        {
            MsgManager.showError(TextLang.get("need_rank"));
            return false;
        }
        if (level == -1 && moneyType != MoneyType.None)
        {
            if (!MoneyView.buy(moneyType, value, 0, null, "Spell")) return false;
            level = 0;
            return true;
        }
        if (Player.instance is { } p && p.spellPoints >= getNextPoints())
        {
            p.spellPoints -= getNextPoints();
            level++;
            return true;
        }
        MsgManager.showError(TextLang.get("need_skill_points"));
        return false;
    }

    /// <summary>Learned, and a slot is free (an equipped spell takes a slot too).</summary>
    public bool canEquip() => level >= 0 && Spells.totalEquiped() < Spells.getSlots();

    public bool equip()
    {
        if (canEquip())
        {
            equiped = true;
            return true;
        }
        MsgManager.showError(TextLang.get("cannot_equip"));
        return false;
    }

    public void unequip() => equiped = false;
}
