using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Online;

/// <summary>
/// A shop entry selling one pack offer: shown while the offer runs (started, time left), with its
/// countdown and price. The registry <see cref="StarterPackItems"/> keeps every entry current, also
/// the hidden ones, so an entry appears the moment its offer starts.
/// </summary>
public sealed class StarterPackItemView : Behaviour
{
    public Text? priceText, remainingText;
    /// <summary>Shows the offer's first rewards, one each.</summary>
    public Reward[] rewardViews = [];
    public string packName = "";
    public int lastSeconds = int.MinValue;
    int priceVersion = -1;

    protected override void Start() => StarterPackItems.instance?.items.Add(this);

    protected override void OnEnable()
    {
        lastSeconds = int.MinValue;
        RefreshPrice();
        if (ShopController.instance is not { } shop) return;
        var items = shop.getBundle(packName).items;
        for (int k = 0; k < rewardViews.Length && k < items.Length; k++) rewardViews[k]?.build(ShopController.Parse(items[k]));
    }

    void RefreshPrice()
    {
        if (ShopController.instance is not { } shop) return;
        priceVersion = shop.priceVersion;
        if (priceText != null) priceText.text = shop.getPrice(packName);
    }

    /// <summary>Called each frame by the registry.</summary>
    public void update()
    {
        if (ShopController.instance is not { } shop) return;
        var bundle = shop.getBundle(packName);
        bool show = bundle.hasExpireDate() && bundle.getRemainingTime().TotalSeconds >= 0;
        if (gameObject.activeSelf != show) gameObject.SetActive(show);
        if (!show) return;
        if (priceVersion != shop.priceVersion) RefreshPrice();
        Countdown.Refresh(bundle, remainingText, ref lastSeconds);
    }

    public void press() => ShopController.instance?.BuyProductID(packName);
}

/// <summary>The registry of the pack entries in the shop lists.</summary>
[RunState]
public sealed class StarterPackItems : Behaviour
{
    public static StarterPackItems? instance;
    public static void ResetRunState() => instance = null;

    public readonly List<StarterPackItemView> items = new();

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i] == null) { items.RemoveAt(i); continue; }
            items[i].update();
        }
    }
}

/// <summary>A shop entry selling one currency product: its name, picture, amount and price.</summary>
public sealed class MoneyItem : Behaviour
{
    public string showName = "";
    public int credits, coins;
    public Sprite? sprite;
    public Text? nameText, valueText, quantityText;
    public Image? image;
    int priceVersion = -1;

    /// <summary>Made of what it sells: "250_credits", "20000_coins", "15000_credits1000000_coins"; empty when it sells nothing.</summary>
    public string productId => new MoneyItemInfo { ShowName = showName, Credits = credits, Coins = coins, Sprite = "" }.ProductId;

    protected override void OnEnable()
    {
        if (nameText != null) nameText.text = TextLang.get(showName);
        RefreshPrice();
        if (image != null)
        {
            image.sprite = sprite;
            image.SetNativeSize();
        }
        if (quantityText != null && Money.instance != null) quantityText.text = Money.getFormated(credits > 0 ? credits : coins);
    }

    void RefreshPrice()
    {
        if (ShopController.instance is not { } shop) return;
        priceVersion = shop.priceVersion;
        if (valueText != null) valueText.text = shop.getPrice(productId);
    }

    // The store answers after the shop may have opened: the price follows its answer.
    protected override void Update()
    {
        if (ShopController.instance is { } shop && shop.priceVersion != priceVersion) RefreshPrice();
    }

    public void buy()
    {
        bool room = (PremiumMoney.instance is not { } c || c.canAdd(credits)) && (Money.instance is not { } m || m.canAdd(coins));
        if (!room)
        {
            Sounds.PlayBuySellFailed();
            return;
        }
        ShopController.instance?.BuyProductID(productId);
    }
}

/// <summary>The restore button: it shows where the store can report earlier purchases again.</summary>
public sealed class RestorePurchases : Behaviour
{
    public GameObject? button;

    protected override void OnEnable() => button?.SetActive(ShopController.canRestore());

    protected override void Update()
    {
        bool can = ShopController.canRestore();
        if (button != null && button.activeSelf != can) button.SetActive(can);
    }

    public void Press()
    {
        if (ShopController.instance?.RestorePurchases() != true)
            MsgManager.show(TextLang.get("restore_purchase_failed"), MsgMode.Error);
    }
}

/// <summary>
/// The shop's buy hint: on 2 openings of the shop in 10, a player of level 2 or more is asked once
/// whether to look at the credit packs. Never during a visit.
/// </summary>
public sealed class ShopMenuManager : Behaviour
{
    public const string HintKey = "ShopMenuHint";

    protected override void OnEnable()
    {
        if (MultiplayerSocial.isView()) return;
        if (Engine.Random.Range(0, 10) < 8) return;
        if (Stars.instance is not { } stars || stars.rank < 2) return;
        if (SecurePrefs.instance is not { } prefs || prefs.getInt(HintKey, 0, true) != 0) return;
        prefs.set(HintKey, 1, true);
        MsgManager.show(TextLang.get("shop_buy_hint"), MsgMode.Ask, null, yes => { if (yes) MenuManager.instance?.goDirect("2,8,0", 8); });
    }
}
