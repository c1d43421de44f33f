using Quorvale.Core;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>
/// A price tag, and through its static operations the one gate every purchase, payment and sale
/// passes: PVP-coin prices are charged as credits (a quarter, at least 1), discounts apply with a
/// minimum of 1, the right wallet is charged, and a refusal shows its own message and changes nothing.
/// </summary>
public sealed class MoneyView : Behaviour
{
    public const string NoCoins = "no_money", NoCredits = "no_coins", WalletFull = "wallet_full";

    public Image? normalImage, specialImage, pvpImage;
    public Text? text;
    public GameObject? offView;
    public Text? offText;

    /// <summary>A PVP-coin price becomes a credit price of a quarter (rounded down), at least 1.</summary>
    public static void convert(ref MoneyType type, ref int value)
    {
        if (type != MoneyType.PVPCoins) return;
        type = MoneyType.Credit;
        value = Math.Max(1, value / 4);
    }

    /// <summary>The discounted price: (1 − off) × value to the nearest, halves to even, never below 1.</summary>
    public static int price(int value, float off) => Math.Max(1, (int)MathF.Round((1 - off) * value));

    /// <summary>Pays a price: true when paid (with the purchase sound); otherwise the shortage message and nothing charged.</summary>
    public static bool buy(MoneyType type, int value, float off, Transform? t, string name)
    {
        convert(ref type, ref value);
        int p = price(value, off);
        switch (type)
        {
            case MoneyType.Credit:
                if (PremiumMoney.instance is not { } credits || !credits.canRemove(p)) return Refuse(NoCredits);
                Sounds.PlayBuySellSucess();
                credits.remove(p, name);
                return true;
            case MoneyType.Coins:
                if (Money.instance is not { } coins || !coins.canRemove(p)) return Refuse(NoCoins);
                Sounds.PlayBuySellSucess();
                coins.remove(p, t, name, false);
                return true;
            default:
                Sounds.PlayBuySellSucess();
                return true;
        }
    }

    /// <summary>Whether the price could be paid now.</summary>
    public static bool canBuy(MoneyType type, int value, float off)
    {
        convert(ref type, ref value);
        int p = price(value, off);
        return type switch
        {
            MoneyType.Credit => PremiumMoney.instance is { } credits && credits.canRemove(p),
            MoneyType.Coins => Money.instance is { } coins && coins.canRemove(p),
            _ => true,
        };
    }

    /// <summary>Charges the price with no check, sound or message.</summary>
    public static void process(MoneyType type, int value, float off, Transform? t, string name)
    {
        convert(ref type, ref value);
        int p = price(value, off);
        if (type == MoneyType.Credit) PremiumMoney.instance?.remove(p, name);
        else if (type == MoneyType.Coins) Money.instance?.remove(p, t, name, false);
    }

    /// <summary>Pays the player (no discount, no minimum). A sale that would pass the wallet's cap pays nothing and says the wallet is full.</summary>
    public static bool sell(MoneyType type, int value, Transform? t)
    {
        convert(ref type, ref value);
        switch (type)
        {
            case MoneyType.Credit:
                if (PremiumMoney.instance is not { } credits || !credits.canAdd(value)) return Refuse(WalletFull);
                Sounds.PlayBuySellSucess();
                credits.add(value);
                return true;
            case MoneyType.Coins:
                if (Money.instance is not { } coins || !coins.canAdd(value)) return Refuse(WalletFull);
                Sounds.PlayBuySellSucess();
                coins.add(value, t, false);
                return true;
            default:
                Sounds.PlayBuySellSucess();
                return true;
        }
    }

    static bool Refuse(string key)
    {
        MsgManager.showError(TextLang.get(key));
        return false;
    }

    /// <summary>The sort key of a price: discounted first, then coin, PVP and credit prices (of the converted, undiscounted value).</summary>
    public static long getValueOrder(MoneyType type, int value, float off)
    {
        convert(ref type, ref value);
        if (off > 0) return value - 999999L;
        return type switch
        {
            MoneyType.Coins => value,
            MoneyType.Credit => value + 999999999L,
            MoneyType.PVPCoins => value + 999999L,
            _ => 0,
        };
    }

    /// <summary>Buys with this tag's icon of the currency as where the animation starts.</summary>
    public bool buy(MoneyType type, int value, float off, string name) => buy(type, value, off, Icon(type), name);

    public bool sell(MoneyType type, int value) => sell(type, value, Icon(type));

    Transform? Icon(MoneyType type) => (type switch
    {
        MoneyType.Credit => specialImage,
        MoneyType.PVPCoins => pvpImage,
        _ => normalImage,
    })?.transform;

    /// <summary>Shows a price: the currency's icon, the price (or "FREE") and, when the discount changes it, the "% Off" badge.</summary>
    public void Build(MoneyType type, int value, float off)
    {
        convert(ref type, ref value);
        normalImage?.gameObject.SetActive(type == MoneyType.Coins);
        specialImage?.gameObject.SetActive(type == MoneyType.Credit);
        pvpImage?.gameObject.SetActive(type == MoneyType.PVPCoins);
        int p = price(value, off);
        bool badge = off > 0 && p != value;
        offView?.SetActive(badge);
        if (badge && offText != null) offText.text = Inv.Str((int)MathF.Round(off * 100)) + "% Off";
        if (text != null) text.text = type == MoneyType.None ? "FREE" : Money.getFormated(p);
    }
}
