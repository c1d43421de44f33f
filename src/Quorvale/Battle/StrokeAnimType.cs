namespace Quorvale.Battle;

/// <summary>The hit animation of an action; the name keys the animation, None plays nothing. Stored in battle records.</summary>
public enum StrokeAnimType
{
    Normal = 0,
    Blue = 1,
    Yellow = 2,
    Red = 3,
    Scratch = 4,
    Impact = 5,
    Bite = 6,
    Laser = 7,
    Laser2 = 8,
    Laser3 = 9,
    Laser4 = 10,
    Green = 11,
    None = 12,
    Water_Impact = 13,
    Ice_Impact = 14,
}
