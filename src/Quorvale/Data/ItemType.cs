namespace Quorvale.Data;

/// <summary>The kinds of item. The names go into remote-setting keys and analytics events as they stand.</summary>
public enum ItemType
{
    Bed = 0,
    LivingRoom = 1,
    Kitchen = 2,
    Floor = 3,
    Entmt = 4,
    Consumable = 5,
    Powerup = 6,
    Worker = 7,
    None = 8,
    SubShip = 9,
    Drop = 10,
    Spaceship = 11,
    Weapon = 12,
    Skin = 13,
    Material = 14,
    Others = 15,
}

/// <summary>The currency of a price; <see cref="None"/> is free of charge.</summary>
public enum MoneyType { Coins = 0, Credit = 1, PVPCoins = 2, None = 3 }

/// <summary>The rarities of monsters (a bait attracts one of them).</summary>
public enum MonsterRarity { None = 0, Alpha = 1, Beta = 2, Gamma = 3, Delta = 4, Omega = 5, Lendary = 6 }
