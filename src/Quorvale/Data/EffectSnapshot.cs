namespace Quorvale.Data;

/// <summary>
/// The resolved effect of one battle action: what a kind at one level does once the caster's power
/// is applied. Carried by actions and recordings and held by every effect still running on a fighter.
/// </summary>
public record struct EffectSnapshot
{
    public EffectType e;
    public float damage;
    /// <summary>What a Kamikaze does to its own caster.</summary>
    public float selfDamage;
    /// <summary>The amount applied at each turn (Fire, Poison, Thunder) and the base of Recovery's heal.</summary>
    public float poisonDamage;
    public float power;
    public int turns;
    /// <summary>Seconds of one turn of a lasting effect.</summary>
    public float duration;
    public float cooldown;
    /// <summary>Always false as built; carried only.</summary>
    public bool isMonster;
    /// <summary>Animation level of the effect animation.</summary>
    public int anim;
    public bool ignorePDef;
    public bool ignoreMDef;
    /// <summary>Carried only; no battle rule reads it.</summary>
    public float criticalChance;
    /// <summary>A weapon hit may be critical whatever its kind.</summary>
    public bool isWeapon;
}
