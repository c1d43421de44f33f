using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Widgets;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Tiles;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>
/// A shop row of an item that needs materials besides its price (weapons and spaceships). When
/// materials or money are short the player may cover the whole shortfall in credits; the price
/// is then charged without a check and the materials taken, so nothing stands in the way.
/// </summary>
public abstract class RequiresRow : BaseItem, IRequiresRow
{
    public MoneyView? moneyView;
    public GameObject? buyButton;
    public MaterialRequiresView? materialsView;
    /// <summary>What stands over the strip ("needs"), shown only while there are materials to need.</summary>
    public GameObject? materialsHeader;
    public bool lastAvail, lastFree;
    protected bool stale = true;

    public ItemValues? item => ItemsAttrs.get(name);

    /// <summary>What the row's tutorial button is registered under, before the analytics name.</summary>
    protected abstract string ButtonPrefix { get; }
    /// <summary>Multiplies the credits asked to cover a shortfall.</summary>
    protected abstract float CreditFactor { get; }

    bool isFree() => TutorialManager.instance?.hasTrigger(ItemRow.FreeTrigger + name) ?? false;

    public (MoneyType type, int value, float off) price()
    {
        var v = item!;
        return (isFree() ? MoneyType.None : v.moneyType, v.getValue(), v.getOff());
    }

    protected override void OnEnable()
    {
        if (item is not { } v) return;
        BuildRequires();
        if (GetComponent<LockedView>() is { } lv) lv.rank = v.minRank;
        if (buyButton?.GetComponent<Selectable>() is { } b) TutorialManager.setButton(ButtonPrefix + v.getAnalitycsName(), b);
        stale = true;
        Update();
    }

    protected override void Update()
    {
        if (item is not { } v) return;
        bool owned = v.isAvailable(), free = isFree();
        if (!stale && owned == lastAvail && free == lastFree) return;
        stale = false;
        lastAvail = owned;
        lastFree = free;
        var (type, value, off) = price();
        moneyView?.Build(type, value, off);
        Show(owned, MultiplayerSocial.isView());
    }

    /// <summary>Shows what ownership changes (the row's marks and its buy button).</summary>
    protected abstract void Show(bool owned, bool visiting);

    public void BuildRequires()
    {
        if (item is not { } v) return;
        materialsView?.build(v.materialRequires);
        materialsHeader?.SetActive(v.materialRequires.Length > 0);
    }

    /// <summary>The buy button.</summary>
    public void buy()
    {
        if (item is not { } v) return;
        if ((Stars.instance?.rank ?? 0) < v.minRank)
        {
            MsgManager.showError(TextLang.get("need_rank"));
            return;
        }
        var (type, value, off) = price();
        var requires = v.materialRequires;
        bool ready = requires.Length == 0 || (MaterialRequiresView.valid(requires) && MoneyView.canBuy(type, value, off));
        if (ready)
        {
            bool paid = moneyView != null ? moneyView.buy(type, value, off, name) : MoneyView.buy(type, value, off, null, name);
            if (paid) Complete(v);
            return;
        }
        int credits = (int)MathF.Truncate(CreditFactor * v.calcCreditsRemaining());
        MsgManager.show(TextLang.get("no_resources"), MsgMode.Pay, v.getSprite(), paid =>
        {
            if (!paid) return;
            MoneyView.process(type, value, off, null, name);
            Complete(v);
        }, credits);
    }

    void Complete(ItemValues v)
    {
        MaterialRequiresView.process(v.materialRequires);
        Bought(v);
        SecurePrefs.instance?.forceSave();
        stale = true;
    }

    /// <summary>What owning the item does: log it, give it, put it to use.</summary>
    protected abstract void Bought(ItemValues v);
}

/// <summary>A shop row of a weapon: its card, its materials, and a button to its screen. Buying it also carries it.</summary>
public sealed class WeaponItem : RequiresRow
{
    public const string BoughtEvent = "WeaponBuy";

    /// <summary>Shown once the weapon is owned.</summary>
    public GameObject? availableView;
    public WeaponView? weaponView;
    /// <summary>Authored; nothing reads it.</summary>
    public float pricePercentage = 1;

    public Weapon? weapon => item as Weapon;
    protected override string ButtonPrefix => "Weapon";
    protected override float CreditFactor => weapon?.creditPriceRemainFactor ?? 1f;

    protected override void OnEnable()
    {
        if (weapon is { } w) weaponView?.Build(w);
        base.OnEnable();
    }

    protected override void Show(bool owned, bool visiting)
    {
        availableView?.SetActive(owned);
        buyButton?.SetActive(!owned && !visiting);
    }

    protected override void Bought(ItemValues v)
    {
        v.logBuy("Weapon_");
        v.setAvailable(true);
        Weapons.select(name);
        TutorialManager.instance?.set(BoughtEvent + v.getAnalitycsName());
    }

    public void showInfo() => WeaponInfoScreen.instance?.show(weapon);
}

/// <summary>
/// A shop row of a spaceship: its floors, how many of each monster and of each material it holds,
/// and its materials. Buying it makes it the current ship, which changes every material limit, so
/// every requirement strip in the scene is built again.
/// </summary>
public sealed class SpaceshipItem : RequiresRow
{
    public const string BoughtEvent = "SpaceshipBuy";

    public Text? nameText;
    public Image? image;
    public StarsView? starsView;
    /// <summary>Shown while the ship is not owned: the price and the buy button.</summary>
    public GameObject? buyView;
    /// <summary>Shown once it is owned.</summary>
    public GameObject? avalibleView;
    public Text? floorsText, monstersText, materialsText;
    /// <summary>Authored; nothing reads it.</summary>
    public bool firstTimeLoaded;
    string shownLanguage = "";

    public SpaceshipValues? ship => item as SpaceshipValues;
    protected override string ButtonPrefix => "Spaceship";
    protected override float CreditFactor => ship?.creditPriceRemainFactor ?? 1f;

    /// <summary>Ships are listed by how many of each material they hold.</summary>
    public override long getOrder() => ship?.materials ?? 0;

    protected override void Start()
    {
        if (ship is not { } s) return;
        if (image != null) image.sprite = s.getSprite();
        if (floorsText != null) floorsText.text = Inv.Str(s.floors);
        if (monstersText != null) monstersText.text = Inv.Str(s.capacity);
        if (materialsText != null) materialsText.text = Inv.Str(s.materials);
        starsView?.Build(s.getXP());
    }

    protected override void Update()
    {
        // The name is the item table's, so it follows the language.
        if (nameText != null && ship is { } s && shownLanguage != Localization.currentLanguage)
        {
            shownLanguage = Localization.currentLanguage;
            nameText.text = s.getShowName();
        }
        base.Update();
    }

    protected override void Show(bool owned, bool visiting)
    {
        avalibleView?.SetActive(owned);
        buyView?.SetActive(!owned);
        buyButton?.SetActive(!owned && !visiting);
    }

    protected override void Bought(ItemValues v)
    {
        v.logBuy("Spaceship_");
        v.setAvailable(true);
        Spaceships.set(name);
        TutorialManager.instance?.set(BoughtEvent + v.getAnalitycsName());
        foreach (var row in FindObjectsOfType<RequiresRow>(true)) row.BuildRequires();
        ShopHooks.forceReview();
    }
}
