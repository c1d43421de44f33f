using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Widgets;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>
/// A shop row of an ordinary item (furniture, potions, materials, workers, ...). Its price comes
/// from the item, or from <see cref="overrideValue"/> in coins; while the tutorial holds the
/// trigger "Free" + the item's name the item costs nothing. The row refreshes only when what it
/// shows has changed: the counts, the follow lock, the free trigger, the level or the language.
/// </summary>
public sealed class ItemRow : BaseItem
{
    public const string FreeTrigger = "Free", BoughtEvent = "ItemBuy", ButtonPrefix = "Item";

    public Text? nameText, descText;
    public Image? image;
    public Text? quantityText;
    /// <summary>Shown while the count is above 0.</summary>
    public GameObject? quantityView;
    public MoneyView? moneyView;
    public StarsView? starsView;
    public GameObject? buyButton;
    /// <summary>One button per follow offer; the one of this item's offer shows while the offer is not taken.</summary>
    public GameObject?[] subButton = [];
    /// <summary>Shown once the item is owned. Rows without one sell repeatable goods and keep their buy button.</summary>
    public GameObject? availableView;
    /// <summary>Sizes the picture to its sprite.</summary>
    public bool resize = true;
    /// <summary>A positive value is the price in coins, whatever the item's own price.</summary>
    public int overrideValue;
    public int lastQuantity = -1;
    public bool lastSubscribe, lastFree;
    public int subscribeID = -1;
    public string freeName = "";
    int lastOwned = -1, lastRank = -1;
    string shownLanguage = "";

    public ItemValues? item => ItemsAttrs.get(name);

    string FreeName => freeName.Length > 0 ? freeName : freeName = FreeTrigger + name;

    public bool isFree() => TutorialManager.instance?.hasTrigger(FreeName) ?? false;

    /// <summary>Locked behind a follow offer the player has not taken.</summary>
    public bool isLocked() => subscribeID != -1 && !ShopHooks.isSubscribe(subscribeID);

    /// <summary>The price a purchase pays and the tag shows.</summary>
    public (MoneyType type, int value, float off) price()
    {
        bool free = isFree();
        if (overrideValue > 0) return (free ? MoneyType.None : MoneyType.Coins, overrideValue, 0);
        var v = item!;
        return (free ? MoneyType.None : v.moneyType, v.getValue(), v.getOff());
    }

    protected override void Start()
    {
        if (item is not { } v) return;
        if (v.hideInShop)
        {
            Destroy(gameObject);
            return;
        }
        ShowTexts(v);
    }

    void ShowTexts(ItemValues v)
    {
        shownLanguage = Localization.currentLanguage;
        if (image != null)
        {
            image.sprite = v.getSprite();
            if (resize) image.SetNativeSize();
        }
        if (nameText != null) nameText.text = v.getShowName();
        if (descText != null) descText.text = v.desc.Length > 0 ? TextLang.get(v.desc) : "";
        starsView?.Build(v.getXP());
    }

    protected override void OnEnable()
    {
        if (item is not { } v) return;
        if (buyButton?.GetComponent<Selectable>() is { } b) TutorialManager.setButton(ButtonPrefix + v.getAnalitycsName(), b);
        subscribeID = ShopHooks.subscribeID(name);
        lastQuantity = -1;
        refresh();
    }

    protected override void Update()
    {
        if (item is not { } v) return;
        if (shownLanguage.Length > 0 && shownLanguage != Localization.currentLanguage) ShowTexts(v);
        int rank = Stars.instance?.rank ?? 0;
        if (v.count != lastQuantity || v.globalCount != lastOwned || isLocked() != lastSubscribe || isFree() != lastFree || rank != lastRank) refresh();
    }

    public void refresh()
    {
        if (item is not { } v) return;
        bool locked = isLocked(), visiting = MultiplayerSocial.isView(), owned = v.isAvailable();
        lastQuantity = v.count;
        lastOwned = v.globalCount;
        lastSubscribe = locked;
        lastFree = isFree();
        lastRank = Stars.instance?.rank ?? 0;
        availableView?.SetActive(owned);
        if (quantityText != null) quantityText.text = Inv.Str(v.count);
        quantityView?.SetActive(v.count > 0);
        var (type, value, off) = price();
        moneyView?.Build(type, value, off);
        buyButton?.SetActive(!locked && !visiting && (!owned || availableView == null));
        for (int k = 0; k < subButton.Length; k++) subButton[k]?.SetActive(locked && !visiting && k == subscribeID);
        if (GetComponent<LockedView>() is { } lv) lv.rank = locked ? 0 : v.getMinRank();
    }

    /// <summary>The buy button: one more copy through the gate, when the level allows and one more fits.</summary>
    public void add()
    {
        if (item is not { } v) return;
        if (Globals.instance is { hackState: true } g && g.hacks.materialBuyHack)
        {
            v.add(200, true, true);
            return;
        }
        if (Stars.instance is { } stars && stars.rank < v.getMinRank())
        {
            MsgManager.showError(TextLang.get(stars.rank == stars.top ? "item_limit" : "need_rank"));
            return;
        }
        if (v.canAdd(1))
        {
            var (type, value, off) = price();
            bool paid = moneyView != null ? moneyView.buy(type, value, off, name) : MoneyView.buy(type, value, off, null, name);
            if (!paid) return;
            v.add(1, true, true);
            v.logBuy("");
            TutorialManager.instance?.set(BoughtEvent + v.getAnalitycsName());
            return;
        }
        if (v.rankLimit.Count > 0)
        {
            MsgManager.showError(TextLang.get(v.type == ItemType.Worker ? "item_limit" : "item_limit_reached"));
            return;
        }
        Sounds.PlayBuySellFailed();
        Debug.LogError("AAAAAA");
        // The log line alone left the player tapping a button that did nothing.
        MsgManager.showError(TextLang.get("item_limit_reached"));
    }

    /// <summary>Takes one back: false when none is owned.</summary>
    public bool remove()
    {
        if (item is not { } v || !v.canAdd(-1)) return false;
        v.add(-1, true, true);
        return true;
    }

    /// <summary>The follow-offer button.</summary>
    public void subscribe() => ShopHooks.subscribe(subscribeID);
}
