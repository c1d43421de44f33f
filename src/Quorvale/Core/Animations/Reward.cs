using Quorvale.Core.Widgets;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale;

/// <summary>How a reward is granted.</summary>
public enum RewardType { None = 0, Coins = 1, Credits = 2, PvPCoins = 3, EventPoints = 4, XP = 5, Item = 6, Card = 7, Event = 8 }

/// <summary>
/// One reward: a kind, a count and, for items and event flags, a name. The reward queue extends
/// it with parsing and granting; the row only needs these fields and the picture.
/// </summary>
public sealed class RewardAttr
{
    public RewardType type;
    public int count;
    public string itemName = "";

    public RewardAttr() { }
    public RewardAttr(RewardType type, int count, string itemName = "") { this.type = type; this.count = count; this.itemName = itemName; }

    /// <summary>The reward's picture: its currency's icon, the XP icon, or the item's. Area cards have theirs with the world maps.</summary>
    public Sprite? getSprite() => type switch
    {
        RewardType.Coins => Data.Money.instance?.getSprite(),
        RewardType.Credits => Data.PremiumMoney.instance?.getSprite(),
        RewardType.PvPCoins => Data.PVPMoney.instance?.getSprite(),
        RewardType.XP => Data.Stars.instance?.sprite,
        RewardType.Item => Data.ItemsAttrs.get(itemName)?.getSprite(),
        _ => null,
    };
}

/// <summary>The row that shows one reward: an amount with its currency icon, XP, or an item picture with its quantity.</summary>
public sealed class Reward : Behaviour
{
    public Text? valueText;
    public GameObject? moneyImage, coinImage, starImage, pvpCoinImage, eventPtText, quantityView;
    public Image? itemImage;
    public Text? quantityText;
    public bool isHide;

    public void build(RewardAttr r)
    {
        isHide = r.type == RewardType.Event;
        gameObject.SetActive(!isHide);
        if (isHide) return;
        bool picture = r.type is RewardType.Item or RewardType.Card;
        if (valueText != null)
        {
            valueText.gameObject.SetActive(!picture);
            valueText.text = r.type == RewardType.XP ? Inv.Str(r.count) + " xp" : Data.Money.getFormated(r.count);
        }
        moneyImage?.SetActive(r.type == RewardType.Coins);
        coinImage?.SetActive(r.type == RewardType.Credits);
        pvpCoinImage?.SetActive(r.type == RewardType.PvPCoins);
        eventPtText?.SetActive(r.type == RewardType.EventPoints);
        starImage?.SetActive(r.type == RewardType.XP);
        itemImage?.gameObject.SetActive(picture);
        quantityView?.SetActive(r.type == RewardType.Item && r.count > 0);
        if (!picture) return;
        if (itemImage != null) itemImage.sprite = r.getSprite();
        if (quantityText != null) quantityText.text = Inv.Str(r.count);
    }
}
