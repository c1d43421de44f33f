namespace Quorvale.Data;

/// <summary>
/// The battle effect kinds. The numbers are stored in battle records; the names key each kind's
/// battle animation and status icon.
/// </summary>
public enum EffectType
{
    None = 0,
    Super = 1,
    Normal = 2,
    Water = 3,
    Fire = 4,
    Cure = 5,
    Ice = 6,
    Sleep = 7,
    Poison = 8,
    Thunder = 9,
    Drain = 10,
    Defence = 11,
    MagicDefence = 12,
    Agility = 13,
    Silence = 14,
    Metal = 15,
    Purify = 16,
    Negative = 17,
    Dark = 18,
    Light = 19,
    MagicShield = 20,
    Recovery = 21,
    Kamikaze = 22,
}
