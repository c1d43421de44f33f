using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.World;

/// <summary>
/// One row of a quest giver's shop: the item, how many the player holds, and its price in coins (the
/// giver's own, or the item's when the giver names none); a tap on buy pays and adds one.
/// </summary>
public sealed class QuestShopItem : BaseItem
{
    public Image? icon;
    public Text? nameText, countText;
    public MoneyView? price;
    /// <summary>The giver's price in coins; 0: the item's own price.</summary>
    public int value;
    int shownCount = -1;

    public (MoneyType type, int value) cost() =>
        value > 0 ? (MoneyType.Coins, value) : ItemsAttrs.get(name) is { } v ? (v.moneyType, v.getValue()) : (MoneyType.Coins, 0);

    public void show()
    {
        if (ItemsAttrs.get(name) is not { } item) return;
        if (icon != null) icon.sprite = item.getSprite();
        if (nameText != null) nameText.text = item.getShowName();
        var (type, v) = cost();
        if (price != null)
        {
            if (price.text != null) price.text.text = Money.getFormated(v);
            price.normalImage?.gameObject.SetActive(type == MoneyType.Coins);
            price.specialImage?.gameObject.SetActive(type != MoneyType.Coins);
        }
        shownCount = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (ItemsAttrs.get(name) is not { } item || item.count == shownCount) return;
        shownCount = item.count;
        if (countText != null) countText.text = "x" + Inv.Str(item.count);
    }

    public void buy()
    {
        if (ItemsAttrs.get(name) is not { } item) return;
        var (type, v) = cost();
        if (MoneyView.buy(type, v, 0, transform, item.name)) item.add(1, true, false);
    }
}
