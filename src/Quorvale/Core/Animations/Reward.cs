/*
 * Turns one reward into a visible row by switching ready-made child objects on or off and writing
 * their texts. A row can be refilled, since a build that shows it sets the switches for the other
 * reward types as well as its own.
 */
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale;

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
        // An event reward hides the whole row and leaves its children untouched; a later reward of
        // another type switches the row on again.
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
        // A card shows no quantity, and an item with a count of 0 shows only its picture.
        quantityView?.SetActive(r.type == RewardType.Item && r.count > 0);
        if (!picture) return;
        if (itemImage != null) itemImage.sprite = r.getSprite();
        if (quantityText != null) quantityText.text = Inv.Str(r.count);
    }
}
