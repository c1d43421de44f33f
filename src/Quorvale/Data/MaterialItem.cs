using Quorvale.Core.Lists;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>A screen that sells materials either one at a time (mode 0) or the whole stack (mode 1).</summary>
public interface ISellMode
{
    int mode { get; }
}

/// <summary>The one-or-all switch of a page that sells materials.</summary>
public sealed class SellModeToggle : Behaviour, ISellMode
{
    public int mode { get; set; }
    /// <summary>The two faces of the switch: "one" shows in mode 0, "all" in mode 1.</summary>
    public GameObject? oneView, allView;

    protected override void OnEnable() => setMode(0);

    public void setMode(int m)
    {
        mode = m;
        oneView?.SetActive(m == 0);
        allView?.SetActive(m == 1);
    }

    /// <summary>The switch's button.</summary>
    public void setMode() => setMode((mode + 1) % 2);
}

/// <summary>
/// Sells a material back for coins, one or the whole stack as the screen it sits on says. A
/// material worth nothing back is not sold: the row hides its sale as it does with none left, and
/// during a visit.
/// </summary>
public sealed class MaterialItem : BaseItem
{
    public Image? image;
    public Text? quantityText;
    public MoneyView? moneyView;
    /// <summary>The row's own canvas: off while there is nothing to sell.</summary>
    public Canvas? thisCanvas;
    /// <summary>Leaves the layout while there is nothing to sell (none: the row keeps its place).</summary>
    public LayoutElement? layoutElement;
    public int lastQuantity = -1;
    public int lastMode;
    public bool canvasUpdater;
    ISellMode? screen;

    public ItemValues? item => ItemsAttrs.get(name);
    int Mode => screen?.mode ?? 0;

    public override bool visible() => item is { count: > 0 };

    protected override void OnEnable()
    {
        screen = GetComponentInParent<ISellMode>(true);
        if (item is { } v && image != null) image.sprite = v.getSprite();
        lastQuantity = -1;
        Update();
        ActiveCondition();
    }

    protected override void Update()
    {
        if (item is not { } v) return;
        int mode = Mode;
        if (v.count != lastQuantity || mode != lastMode)
        {
            if (quantityText != null) quantityText.text = Inv.Str(v.count);
            moneyView?.Build(MoneyType.Coins, (mode == 1 ? v.count : 1) * v.sellValue, 0);
            lastQuantity = v.count;
            lastMode = mode;
            ActiveCondition();
        }
        if (thisCanvas != null && thisCanvas.enabled != canvasUpdater)
        {
            canvasUpdater = thisCanvas.enabled;
            ActiveCondition();
        }
    }

    public void ActiveCondition()
    {
        // Nothing of a visited captain's is sold.
        bool on = item is { } v && v.count > 0 && v.sellValue > 0 && !MultiplayerSocial.isView();
        if (thisCanvas != null && thisCanvas.enabled != on) thisCanvas.enabled = on;
        canvasUpdater = on;
        if (layoutElement != null) layoutElement.ignoreLayout = !on;
    }

    /// <summary>The sell button: the coins through the gate first; the materials go only once the wallet took them.</summary>
    public void sell()
    {
        if (item is not { } v) return;
        int n = Mode == 1 ? v.count : 1;
        if (n <= 0 || v.count < n) return;
        // Worth nothing back: a sale would take the goods for no coins.
        if (v.sellValue <= 0) return;
        bool paid = moneyView != null ? moneyView.sell(MoneyType.Coins, n * v.sellValue) : MoneyView.sell(MoneyType.Coins, n * v.sellValue, null);
        if (paid) v.add(-n, true, false);
        ActiveCondition();
    }
}
