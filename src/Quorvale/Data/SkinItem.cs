using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>A shop row of a skin: buy it, then wear it. A skin purchase is put on disk at once.</summary>
public sealed class SkinItem : BaseItem
{
    public Image? image;
    public Text? nameText;
    /// <summary>The in-use mark: shown while the skin is owned and worn.</summary>
    public GameObject? availableView;
    public GameObject? selectButton;
    public MoneyView? moneyView;
    public GameObject? buyButton;
    public bool lastAvail, lastSlected;
    bool stale = true;
    string shownLanguage = "";

    public Skin? skin => ItemsAttrs.get(name) as Skin;

    protected override void OnEnable()
    {
        if (skin is not { } s) return;
        if (image != null) image.sprite = s.getSprite();
        moneyView?.Build(s.moneyType, s.getValue(), s.getOff());
        stale = true;
        Refresh(s);
    }

    protected override void Update()
    {
        if (skin is { } s) Refresh(s);
    }

    void Refresh(Skin s)
    {
        if (shownLanguage != Localization.currentLanguage)
        {
            shownLanguage = Localization.currentLanguage;
            if (nameText != null) nameText.text = s.getShowName();
        }
        bool owned = s.isAvailable(), selected = Skins.isSelected(name);
        if (!stale && owned == lastAvail && selected == lastSlected) return;
        stale = false;
        lastAvail = owned;
        lastSlected = selected;
        availableView?.SetActive(selected && owned);
        selectButton?.SetActive(owned && !selected);
        buyButton?.SetActive(!owned && !MultiplayerSocial.isView());
    }

    /// <summary>
    /// Buys and wears the skin. The store is written whatever the answer: a skin paid with credits
    /// must never be lost to a crash, and one the player could not pay changes nothing on disk.
    /// </summary>
    public void buy()
    {
        if (skin is not { } s) return;
        bool paid = moneyView != null ? moneyView.buy(s.moneyType, s.getValue(), s.getOff(), name) : MoneyView.buy(s.moneyType, s.getValue(), s.getOff(), null, name);
        if (paid)
        {
            s.logBuy("Skin_");
            s.setAvailable(true);
            select();
        }
        SecurePrefs.instance?.forceSave();
    }

    public void select() => Skins.select(name);
}
