namespace Quorvale.Data;

/// <summary>A fighter's or an effect kind's element. The numbers are stored in battle records.</summary>
public enum Element
{
    None = 0,
    Neutral = 1,
    Metal = 2,
    Fire = 3,
    Water = 4,
    Ice = 5,
    Dark = 6,
    Poison = 7,
    Thunder = 8,
    Light = 9,
}
