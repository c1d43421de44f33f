using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>
/// A weapon's attack skill, copied by value into the battle's controls. With <see cref="effectLevel"/>
/// -1 the skill's own <see cref="custom"/> row stands in for the effect table's, and its accuracy is
/// the chance that a hit brings the effect.
/// </summary>
public readonly record struct WeaponSkill
{
    public WeaponSkill() { }

    /// <summary>Text key of the attack's name.</summary>
    public string name { get; init; } = "";
    /// <summary>Chance (0 to 1) that a hit applies the effect when the skill uses the effect table.</summary>
    public float accuracy { get; init; }
    public EffectType effect { get; init; }
    /// <summary>Row of the effect table; -1: <see cref="custom"/>.</summary>
    public int effectLevel { get; init; } = -1;
    public EffectAttrs custom { get; init; } = EffectAttrs.Zero;
    /// <summary>Level of the effect animation when the skill uses its own row.</summary>
    public int anim { get; init; }
    public int power { get; init; } = 1;
    /// <summary>MP one attack costs.</summary>
    public int mana { get; init; }
}
