using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Data;
using Quorvale.Engine.UI;

namespace Quorvale.Online;

/// <summary>
/// The pack offer pop-up: the offer's rewards as tiles, its countdown and its price. It opens for
/// an offer that has not started or still has time left, and showing it starts that offer and ends
/// every other one that had begun.
/// </summary>
[RunState]
public sealed class StarterPackScreen : Behaviour
{
    public static StarterPackScreen? instance;

    /// <summary>Opens the offer when the store allows it (level 2, the maps' first visits); otherwise nothing. Tests may listen in here.</summary>
    public static Action<string> show = null!;

    static StarterPackScreen() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        show = pack => instance?.open(pack);
    }

    public GameObject? screen;
    public Transform? view;
    public StarterPackItem? itemBase;
    public Text? remainingText, priceText, nameText;
    public string id = "";
    public int lastSeconds = int.MinValue;

    protected override void Awake() => instance = this;

    public void open(string packName)
    {
        if (ShopController.instance is not { } shop) return;
        id = packName;
        var bundle = shop.getBundle(packName);
        if (!bundle.canShow()) return;
        bundle.show(shop.bundles);
        screen?.SetActive(true);
        if (view != null)
            for (int i = view.childCount - 1; i >= 0; i--)
            {
                var child = view.GetChild(i).gameObject;
                if (itemBase != null && child == itemBase.gameObject) continue;
                // Out of the row at once; gone at the end of the frame.
                child.SetActive(false);
                Destroy(child);
            }
        if (bundle.title.Length > 0 && nameText != null) nameText.text = bundle.title;
        if (itemBase != null && view != null)
            foreach (var text in bundle.items)
            {
                var tile = Instantiate(itemBase, view);
                tile.rewardView?.build(ShopController.Parse(text));
                tile.gameObject.SetActive(true);
            }
        if (priceText != null) priceText.text = shop.getPrice(packName);
        lastSeconds = int.MinValue;
        Countdown.Refresh(shop.getBundle(id), remainingText, ref lastSeconds);
    }

    protected override void Update()
    {
        if (screen is { activeSelf: true } && ShopController.instance is { } shop)
            Countdown.Refresh(shop.getBundle(id), remainingText, ref lastSeconds);
    }

    /// <summary>The buy button (it buys the offer on screen).</summary>
    public void buy(string packName)
    {
        hide();
        ShopController.instance?.BuyProductID(id);
    }

    public void hide()
    {
        ScreenPriority.unlockScreen(this);
        screen?.SetActive(false);
    }
}

/// <summary>One reward tile of the pack pop-up.</summary>
public sealed class StarterPackItem : Behaviour
{
    public Reward? rewardView;

    public void build(RewardAttr rw) => rewardView?.build(rw);
}

/// <summary>The countdown of an offer: "Ends in: 2:5h", rewritten only when its seconds change.</summary>
public static class Countdown
{
    public static void Refresh(ShopBundle bundle, Text? label, ref int lastSeconds)
    {
        var left = bundle.getRemainingTime();
        if (left.Seconds == lastSeconds) return;
        lastSeconds = left.Seconds;
        if (label != null) label.text = TextLang.get("remaining") + ": " + Globals.formatTime(left);
    }
}
