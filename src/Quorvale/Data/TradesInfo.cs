using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>
/// What the shop's points page sells for credits (content/data/trades.json): packs of spell points,
/// credits traded for coins, and the prices of the three resets.
/// </summary>
public sealed record TradesInfo
{
    public IReadOnlyList<SkillPointsPack> SkillPoints { get; init; } = [];
    public IReadOnlyList<CoinTrade> Trades { get; init; } = [];
    public ResetPrices Resets { get; init; } = new();

    public static void Check(TradesInfo t, EntryCheck c, int coinCap)
    {
        c.Each(nameof(SkillPoints), t.SkillPoints, (p, pc) =>
        {
            pc.Range(nameof(SkillPointsPack.Value), p.Value, 1);
            pc.Range(nameof(SkillPointsPack.Points), p.Points, 1);
        });
        c.Each(nameof(Trades), t.Trades, (p, pc) =>
        {
            pc.Range(nameof(CoinTrade.Credits), p.Credits, 1);
            // A trade for more coins than the wallet holds could never go through.
            pc.Range(nameof(CoinTrade.Coins), p.Coins, 1, coinCap);
        });
        var r = c.In(nameof(Resets));
        r.Range(nameof(ResetPrices.Status), t.Resets.Status, 1);
        r.Range(nameof(ResetPrices.Skill), t.Resets.Skill, 1);
        r.Range(nameof(ResetPrices.Element), t.Resets.Element, 1);
    }
}

/// <summary>Spell points for a price in credits.</summary>
public sealed record SkillPointsPack
{
    public required int Value { get; init; }
    public required int Points { get; init; }
}

/// <summary>Credits for coins.</summary>
public sealed record CoinTrade
{
    public int Credits { get; init; } = 15;
    public int Coins { get; init; } = 10000;
}

/// <summary>The prices of the resets, in credits.</summary>
public sealed record ResetPrices
{
    public int Status { get; init; } = 50;
    public int Skill { get; init; } = 50;
    public int Element { get; init; } = 30;
}
