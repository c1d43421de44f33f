using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>
/// The economy's tuning (content/data/economy.json): the award factors, the three wallets, the
/// captain's stats and the level table. A field the file leaves out keeps the default given here.
/// </summary>
public sealed record EconomyInfo
{
    public ValuesInfo Values { get; init; } = new();
    public WalletInfo Coins { get; init; } = new() { Max = 99_999_999, Start = 2000 };
    public WalletInfo Credits { get; init; } = new() { Max = 99_999, Start = 2 };
    public WalletInfo PvpCoins { get; init; } = new() { Max = 9_999, Start = 0 };
    public required PlayerInfo Player { get; init; }
    public StarsInfo Stars { get; init; } = new();
    /// <summary>The ship the player flies until the spaceships can be chosen.</summary>
    public string StartSpaceship { get; init; } = "Spaceship";

    public static void Check(EconomyInfo e, EntryCheck c, ContentTable items)
    {
        var v = c.In(nameof(Values));
        v.Range(nameof(ValuesInfo.AwardToCoin), e.Values.AwardToCoin, 1e-6);
        v.Range(nameof(ValuesInfo.AwardToCredit), e.Values.AwardToCredit, 1e-6);
        v.Range(nameof(ValuesInfo.AwardToPvPCoin), e.Values.AwardToPvPCoin, 1e-6);
        v.Range(nameof(ValuesInfo.AwardToEventPt), e.Values.AwardToEventPt, 0);
        v.Range(nameof(ValuesInfo.AwardToXP), e.Values.AwardToXP, 0);
        foreach (var (field, w) in new[] { (nameof(Coins), e.Coins), (nameof(Credits), e.Credits), (nameof(PvpCoins), e.PvpCoins) })
        {
            var wc = c.In(field);
            wc.Range(nameof(WalletInfo.Max), w.Max, 1);
            wc.Range(nameof(WalletInfo.Start), w.Start, 0, w.Max);
            wc.Range(nameof(WalletInfo.MoneyPerCoin), w.MoneyPerCoin, 1e-6);
        }
        var p = c.In(nameof(Player));
        p.Range(nameof(PlayerInfo.StartHP), e.Player.StartHP, 1);
        p.Range(nameof(PlayerInfo.StartMP), e.Player.StartMP, 0);
        p.Range(nameof(PlayerInfo.MaxStatusValue), e.Player.MaxStatusValue, 1);
        p.Range(nameof(PlayerInfo.ScaleLevelHP), e.Player.ScaleLevelHP, 1);
        p.Range(nameof(PlayerInfo.ScaleLevelSkillPoints), e.Player.ScaleLevelSkillPoints, 1);
        p.Range(nameof(PlayerInfo.ScaleLevelStatusPoints), e.Player.ScaleLevelStatusPoints, 1);
        var s = c.In(nameof(Stars));
        // A new player starts at level 1, so the table needs levels 0 and 1 at least.
        s.Range(nameof(StarsInfo.Levels), e.Stars.Levels, 2, 1000);
        s.Range(nameof(StarsInfo.Factor), e.Stars.Factor, 1);
        c.Ref(nameof(StartSpaceship), e.StartSpaceship, items);
    }
}

/// <summary>How many of each currency, event point and XP one award unit is worth.</summary>
public sealed record ValuesInfo
{
    public float AwardToCoin { get; init; } = 1f;
    public float AwardToCredit { get; init; } = 0.001f;
    public float AwardToPvPCoin { get; init; } = 0.1f;
    public float AwardToEventPt { get; init; } = 0.01f;
    public float AwardToXP { get; init; } = 10f;
}

public sealed record WalletInfo
{
    /// <summary>The cap: a gain stops there, a sale past it is refused.</summary>
    public int Max { get; init; }
    /// <summary>What a new player starts with.</summary>
    public int Start { get; init; }
    /// <summary>Coins only: the conversion factor of the coin helpers.</summary>
    public float MoneyPerCoin { get; init; } = 1f;
    public string Sprite { get; init; } = "";
}

/// <summary>The captain's tuning; hit points and mana at the start have no default and must be authored.</summary>
public sealed record PlayerInfo
{
    public int MpRegen { get; init; } = 2;
    public required int StartHP { get; init; }
    public required int StartMP { get; init; }
    public int ConstLevelHP { get; init; } = 1;
    public int ScaleLevelHP { get; init; } = 10;
    public int ScaleLevelSkillPoints { get; init; } = 10;
    public int ScaleLevelStatusPoints { get; init; } = 10;
    public float HpPointsFactor { get; init; } = 1f;
    public float HpPointsScaleFactor { get; init; } = 2f;
    public float DamagePointsFactor { get; init; } = 0.1f;
    public float DefencePointsFactor { get; init; } = 0.1f;
    public float MagicPowerPointsFactor { get; init; } = 0.1f;
    public float MagicDefencePointsFactor { get; init; } = 0.1f;
    public float AgilityPointsFactor { get; init; } = 0.1f;
    public float SpeedPointsFactor { get; init; } = 0.1f;
    public float CriticalMultiplyBase { get; init; } = 1.5f;
    public float CriticalChanceBase { get; init; } = 50f;
    public float CriticalChanceFactor { get; init; } = 0.1f;
    public float LuckyPointsFactor { get; init; } = 0.1f;
    public float CooldownPointsFactor { get; init; } = 0.1f;
    public float MpCooldownFactor { get; init; } = 0.01f;
    public int MaxStatusValue { get; init; } = 60;
    public float UnderEffectiveFactor { get; init; } = 0.7f;
    public float SuperEffectiveFactor { get; init; } = 1.5f;
}

/// <summary>The level table: how many levels (the top one is levels − 1) and the factor of the XP each needs.</summary>
public sealed record StarsInfo
{
    public int Levels { get; init; } = 60;
    public int Factor { get; init; } = 10;
}
