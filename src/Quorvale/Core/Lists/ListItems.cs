namespace Quorvale.Core.Lists;

/// <summary>The currency of a price, as the wallets name them.</summary>
public enum PriceCurrency { Coins, Credit, PVPCoins, None }

/// <summary>What a list needs to know about one entry of the item table.</summary>
public sealed class ListItemInfo
{
    public bool consumable;
    public PriceCurrency moneyType = PriceCurrency.Coins;
    public int value;
    public float off;
    public int orderOffset;
}

/// <summary>
/// The list builders' view of the item table and the price order of the transaction gate.
/// The item table fills <see cref="get"/> when it lands; until then no name has a definition,
/// rows sort by their order offset of 0 and bag lists stay empty.
/// </summary>
[RunState]
public static class ListItems
{
    public static Func<string, ListItemInfo?> get = null!;

    static ListItems() => ResetRunState();
    public static void ResetRunState() => get = _ => null;

    /// <summary>
    /// The sort key of a price: discounted items first, then coin prices, PVP prices, credit prices.
    /// PVP prices are charged as credits (a quarter, at least 1) before the key is taken.
    /// </summary>
    public static long getValueOrder(PriceCurrency type, int value, float off)
    {
        if (type == PriceCurrency.PVPCoins) { type = PriceCurrency.Credit; value = Math.Max(1, value / 4); }
        if (off > 0) return value - 999999L;
        return type switch
        {
            PriceCurrency.Coins => value,
            PriceCurrency.Credit => value + 999999999L,
            PriceCurrency.PVPCoins => value + 999999L,
            _ => 0,
        };
    }

    /// <summary>The default row order of an entry: its price order plus its order offset.</summary>
    public static long orderOf(string name) =>
        get(name) is { } v ? getValueOrder(v.moneyType, v.value, v.off) + v.orderOffset : 0;
}
