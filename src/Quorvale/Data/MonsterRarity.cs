namespace Quorvale.Data;

/// <summary>How rare a monster is. The numbers are stored and compared.</summary>
public enum MonsterRarity
{
    None = 0,
    Alpha = 1,
    Beta = 2,
    Gamma = 3,
    Delta = 4,
    Omega = 5,
    Lendary = 6,
}
