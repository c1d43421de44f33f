/*
 * Builds the store, advert and prompt screens from code: each builder creates UI objects at fixed
 * coordinates, attaches the component that will run them and hands it references to the parts it
 * has to change. StoreScreens makes the modal layers and the main menu's prompts, while StorePage
 * fills a shop page on request, chosen by its number. Products, credits and durations come from
 * GameContent; texts that vary at run time start empty and are left to the components. The modal
 * builders share ModalBox and switch their screen off as the last step, after the references are
 * wired.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Platform;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The store's and the adverts' screens: the pack pop-up, the shop's offer and currency pages, the
/// three-video offer, the local test store's purchase dialog, the local advert, and the main
/// screen's prompts (the promoted apps, the follow buttons, the privacy notice).
/// </summary>
public static partial class MenusScene
{
    /// <summary>The shop pages this file fills (by their place in <see cref="ShopPages"/>).</summary>
    public const int OffersPage = 6, CreditsPage = 8;

    /// <summary>
    /// Builds the layers in one pass. The modal layers stand on their own, but the prompts hang
    /// from the main menu and the shop manager from the shop menu, so those two steps are skipped
    /// when the menu manager has no such menu.
    /// </summary>
    static void StoreScreens(MenuManager mm)
    {
        var store = GameContent.Store.Value;
        StarterPackPopup();
        VideoOffer(store.Ads.Credits);
        PrivacyNotice(GameContent.Prompts.Value);
        LocalStoreDialogLayer();
        AdvertLayer(store.Ads);
        if (mm.mainMenu != null) Prompts((RectTransform)mm.mainMenu.transform, GameContent.Prompts.Value);
        mm.shopMenu?.AddComponent<ShopMenuManager>();
    }

    /// <summary>Fills a shop page that sells the store's products; false for the pages other rows fill.</summary>
    static bool StorePage(RectTransform content, int page)
    {
        // The constants are positions in ShopPages, so reordering that list without changing them
        // would put these rows on a different page.
        if (page == OffersPage) { OfferRows(content); return true; }
        if (page == CreditsPage) { CurrencyRows(content); return true; }
        return false;
    }

    /// <summary>A modal layer with a centred panel of <paramref name="w"/> × <paramref name="h"/>: the dimmed screen and the box.</summary>
    /// <remarks>The box stands <paramref name="top"/> below the top of the reference screen, its controls clear of the menus' dock.</remarks>
    static (GameObject layer, Image dim, RectTransform box) ModalBox(string canvas, int order, string screen, float w, float h, string color, float top)
    {
        // Both the layer and its dimmed screen are returned because they have different jobs: the
        // callers put their component on the layer and switch only the screen on and off, so
        // hiding a screen does not deactivate the object that runs it.
        var (c, dim) = ModalLayer(canvas, order, screen);
        // Centre measures from the middle with y upwards, so the distance from the top is
        // converted first. For a reference height of 1080, a top of 130 and a height of 700 this
        // gives 540 - 130 - 350 = 60, which puts the box's upper edge at 410, 130 below the
        // screen's 540.
        var box = Centre(Ui("Box", dim.transform), 0, Reference.Y / 2 - top - h / 2, w, h);
        // The background is the box's first child, so everything the builders add afterwards comes
        // later in sibling order and is drawn over it.
        Fill(Panel(box, "Background", color).rectTransform);
        return (c.gameObject, dim, box);
    }

    // The pack pop-up --------------------------------------------------------------------------------

    static void StarterPackPopup()
    {
        var (layer, dim, box) = ModalBox("StarterPack", 46, "StarterPackScreen", 1400, 700, "purple", 130);
        // The component sits on the layer and holds the dimmed screen as its switch; the text,
        // row, template and price references below must be filled before the pack is first shown.
        var sp = layer.AddComponent<StarterPackScreen>();
        sp.screen = dim.gameObject;
        var glow = Picture(box, "Glow", "ui/glow");
        glow.color = new Color(1, 0.85f, 0.4f, 0.35f);
        Place(glow.rectTransform, 300, 100, 800, 520);

        sp.nameText = Plain(box, "", 76, TextAnchor.MiddleCenter, FontStyle.Bold);
        sp.nameText.gameObject.name = "PackName";
        sp.nameText.color = Gold;
        sp.nameText.gameObject.AddComponent<Outline>().effectColor = new Color(0.2f, 0.05f, 0.35f);
        Place(sp.nameText.rectTransform, 120, 20, 1160, 100);
        var sub = Label(box, "pack_offer", 38, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(sub.rectTransform, 120, 115, 1160, 60);

        var row = Place(Ui("Rewards", box), 60, 190, 1280, 310);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The layout only positions the tiles. With size control and expansion off, each tile
        // keeps its own 300 by 300, so four tiles take 4 * 300 + 3 * 20 = 1260 of the row's 1280
        // and a fifth would run past its sides.
        layout.spacing = 20;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.childControlWidth = false; layout.childForceExpandWidth = false;
        layout.childControlHeight = false; layout.childForceExpandHeight = false;
        sp.view = row;

        // The tile template stays outside the row, hidden.
        var template = Picture(box, "RewardTile", "ui/slot", Image.Type.Sliced);
        // The size is set by hand because the row's layout does not control it.
        template.rectTransform.sizeDelta = new Vector2(300, 300);
        var item = template.gameObject.AddComponent<StarterPackItem>();
        item.rewardView = RewardView(template.transform, 0.5f);
        // The reward is 150 high in a 300 high tile, so an offset of 75 centres it.
        Place((RectTransform)item.rewardView.transform, 0, 75, 300, 150);
        // A copy of an inactive object starts inactive too, so code that clones this template has
        // to activate the copy.
        template.gameObject.SetActive(false);
        sp.itemBase = item;

        var clock = Picture(box, "Hourglass", "icons/hourglass");
        Place(clock.rectTransform, 90, 540, 70, 70);
        sp.remainingText = Plain(box, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        sp.remainingText.gameObject.name = "Remaining";
        Place(sp.remainingText.rectTransform, 180, 540, 560, 70);

        // The lambda reads the id when the button is pressed, so it buys the pack the screen holds
        // at that moment. The label starts as an empty fixed text because the price is written
        // into it later.
        var buy = Button(box, "BuyPack", Words.Fixed(""), "green", () => sp.buy(sp.id), "icons/cart", 48);
        Place(buy.image!.rectTransform, 800, 520, 480, 120);
        // The price is the button's own label, found as the first Text below the button.
        sp.priceText = buy.GetComponentInChildren<Text>();
        var close = Button(box, "ClosePack", null, "dark", sp.hide, "icons/cross");
        Place(close.image!.rectTransform, 1290, 20, 90, 90);
        close.gameObject.AddComponent<BackButton>();
        // Hiding comes last. GetComponentInChildren without its includeInactive argument passes
        // over inactive objects, so switching the screen off before the price lookup would leave
        // priceText null.
        sp.screen.SetActive(false);
    }

    // The shop's pages -------------------------------------------------------------------------------

    /// <summary>The offers page: a card per pack offer (shown while it runs) and the three-video offer.</summary>
    static void OfferRows(RectTransform content)
    {
        // Cards lie side by side with the video offer first. An inactive card takes no room in the
        // layout, so the running offers close up to the left. The width of 1780 holds four cards,
        // 4 * 420 + 3 * 26 = 1758.
        var row = Place(Ui("Offers", content), 30, 200, 1780, 540);
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 26;
        layout.childControlWidth = false; layout.childForceExpandWidth = false;
        layout.childControlHeight = false; layout.childForceExpandHeight = false;

        var video = Panel(row, "VideoOffer", "green");
        // Width and height control are off in the row, so each card states its own size, here and
        // in the loop below.
        video.rectTransform.sizeDelta = new Vector2(420, 540);
        var vt = Label(video.transform, "video_offer_title", 40, TextAnchor.MiddleCenter, FontStyle.Bold);
        vt.color = Gold;
        Place(vt.rectTransform, 20, 20, 380, 80);
        var vi = Picture(video.transform, "Icon", "icons/video");
        Place(vi.rectTransform, 40, 130, 150, 150);
        // The amount is the same Ads.Credits that StoreScreens passes to the video dialog, so the
        // card and the dialog promise the same reward.
        Amount(video.transform, GameContent.Store.Value.Ads.Credits, 200, 150, 190);
        var vx = Label(video.transform, "video_offer_text", 28, TextAnchor.MiddleCenter);
        Place(vx.rectTransform, 24, 310, 372, 100);
        // The manager is looked up on each tap rather than captured now, so this page can be built
        // before or after the dialog; a tap does nothing while there is no instance.
        var open = Button(video.transform, "VideoOfferButton", "video_offer_open", "yellow", () => TreeVideoManager.instance?.Show(), "icons/play");
        Place(open.image!.rectTransform, 40, 420, 340, 100);

        foreach (var b in GameContent.Store.Value.Bundles)
        {
            var card = Panel(row, "Offer " + b.Id, "purple");
            card.rectTransform.sizeDelta = new Vector2(420, 540);
            var entry = card.gameObject.AddComponent<StarterPackItemView>();
            // The pack id is what ties the card to its bundle; the remaining time and the price
            // are left empty for the card's component to write.
            entry.packName = b.Id;
            var title = Plain(card.transform, b.Title, 44, TextAnchor.MiddleCenter, FontStyle.Bold);
            title.color = Gold;
            Place(title.rectTransform, 20, 20, 380, 80);
            // At most four rewards fit on the card. A bundle of six shows its first four and a
            // bundle of two gets an array of two, so the array has no empty places.
            entry.rewardViews = new Reward[Math.Min(4, b.Items.Count)];
            for (int i = 0; i < entry.rewardViews.Length; i++)
            {
                var slot = Picture(card.transform, "Reward", "ui/slot", Image.Type.Sliced);
                // Two columns, filled row by row: i = 3 gives x = 30 + 185 = 215 and y = 110 + 130
                // = 240. The second row ends at 360, just above the countdown at 370, so a third
                // row would cover it.
                Place(slot.rectTransform, 30 + (i % 2) * 185, 110 + (i / 2) * 130, 175, 120);
                var view = RewardView(slot.transform, 0.3f, 175);
                Place((RectTransform)view.transform, 0, 15, 175, 90);
                entry.rewardViews[i] = view;
            }
            var clock = Picture(card.transform, "Hourglass", "icons/hourglass");
            Place(clock.rectTransform, 30, 372, 44, 44);
            entry.remainingText = Plain(card.transform, "", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
            entry.remainingText.gameObject.name = "Remaining";
            Place(entry.remainingText.rectTransform, 84, 370, 316, 48);
            // Each pass declares its own entry, so the button is bound to the press method of its
            // own card.
            var buy = Button(card.transform, "Buy " + b.Id, Words.Fixed(""), "green", entry.press, "icons/cart", 40);
            Place(buy.image!.rectTransform, 40, 430, 340, 90);
            entry.priceText = buy.GetComponentInChildren<Text>();
            // Left active: the card registers as its page first opens, and the registry hides it at once while its offer is not running.
        }
        // The height is the row's top of 200, its 540 and a margin of 40. A zero width adds
        // nothing to what the anchors give.
        content.sizeDelta = new Vector2(0, 780);
    }

    /// <summary>The credits page: a tile per currency product, credits first, and the restore button.</summary>
    static void CurrencyRows(RectTransform content)
    {
        // Tiles follow the order of the data, so credits come first only as long as MoneyItems
        // lists them first.
        var items = GameContent.Store.Value.MoneyItems;
        const int perRow = 4;
        for (int k = 0; k < items.Count; k++)
        {
            var m = items[k];
            // Yellow marks a product that gives coins alone; one that gives credits, with or
            // without coins, is blue.
            var tile = Panel(content, "Money " + m.ProductId, m.Coins > 0 && m.Credits == 0 ? "yellow" : "blue");
            // Four tiles to a row, 446 apart across and 300 down: k = 5 falls in column 1 of row
            // 1, at x = 476 and y = 500.
            Place(tile.rectTransform, 30 + (k % perRow) * 446, 200 + (k / perRow) * 300, 426, 280);
            var mi = tile.gameObject.AddComponent<MoneyItem>();
            // The product's data is copied to the component, which also receives the empty name,
            // quantity and price texts and the image to fill from it.
            mi.showName = m.ShowName; mi.credits = m.Credits; mi.coins = m.Coins; mi.sprite = Resources.Load<Sprite>(m.Sprite);
            mi.nameText = Plain(tile.transform, "", 34, TextAnchor.MiddleCenter, FontStyle.Bold);
            mi.nameText.color = Gold;
            Place(mi.nameText.rectTransform, 16, 12, 394, 54);
            var frame = Place(Ui("Picture", tile.transform), 20, 70, 130, 110);
            mi.image = Picture(frame, "Image", null);
            // Drawn at the picture's own size, kept inside its place.
            frame.gameObject.AddComponent<RectMask2D>();
            // Anchors and pivot all sit at the middle, so a picture of whatever size stays centred
            // in the 130 by 110 frame and the mask trims it evenly on opposite sides.
            mi.image.rectTransform.anchorMin = mi.image.rectTransform.anchorMax = mi.image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            mi.image.transform.localScale = new Vector3(0.8f, 0.8f, 1);
            mi.quantityText = Plain(tile.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
            mi.quantityText.color = Color.white;
            Place(mi.quantityText.rectTransform, 160, 80, 250, 90);
            var buy = Button(tile.transform, "BuyMoney " + m.ProductId, Words.Fixed(""), "green", mi.buy, "icons/cart", 36);
            Place(buy.image!.rectTransform, 40, 190, 346, 76);
            mi.valueText = buy.GetComponentInChildren<Text>();
        }
        // Integer division rounded up: 4 items make 1 row, 5 make 2, and an empty list makes 0,
        // which moves the restore button up to where the first row would be.
        int rows = (items.Count + perRow - 1) / perRow;
        var holder = Place(Ui("Restore", content), 30, 200 + rows * 300, 1780, 110);
        holder.gameObject.AddComponent<RestorePurchases>();
        var restore = Button(holder, "RestoreButton", "shop_restore", "dark", () => holder.GetComponent<RestorePurchases>()!.Press(), "icons/arrow_down");
        Place(restore.image!.rectTransform, 1340, 10, 440, 90);
        // The component needs the button and the button's action needs the component, so the
        // component is added first, the action finds it when pressed, and the button is handed
        // over here.
        holder.GetComponent<RestorePurchases>()!.button = restore.gameObject;
        // The last 140 are the restore row's 110 and a margin of 30, so two rows of products give
        // a height of 940. Changing the tile pitch of 300 means changing it here and in the row's
        // position too.
        content.sizeDelta = new Vector2(0, 200 + rows * 300 + 140);
    }

    /// <summary>"+50" beside the credits icon, placed from the top-left, <paramref name="w"/> wide.</summary>
    static void Amount(Transform parent, int credits, float x, float y, float w)
    {
        // The holder is a fixed 110 high and the number takes what the icon leaves: a width of 190
        // leaves 114 for the text, so w has to be well above 76.
        var holder = Place(Ui("Amount", parent), x, y, w, 110);
        var ic = Picture(holder, "Credits", "currency/credits");
        Place(ic.rectTransform, 0, 20, 70, 70);
        var n = Plain(holder, "+" + Inv.Str(credits), 48, TextAnchor.MiddleLeft, FontStyle.Bold);
        n.color = Color.white;
        Place(n.rectTransform, 76, 0, w - 76, 110);
    }

    // The three-video offer -----------------------------------------------------------------------

    static void VideoOffer(int credits)
    {
        var (layer, dim, box) = ModalBox("VideoOffer", 47, "VideoOfferScreen", 1100, 680, "green", 130);
        // The manager on the layer owns the offer itself, while the marks and the watch button's
        // state belong to VideoMarks below.
        var tv = layer.AddComponent<TreeVideoManager>();
        tv.screen = dim.gameObject;
        tv.credits = credits;
        var title = Label(box, "video_offer_title", 56, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 60, 30, 980, 90);
        var text = Label(box, "video_offer_text", 34, TextAnchor.MiddleCenter);
        Place(text.rectTransform, 80, 130, 940, 110);
        // VideoMarks sits on the box, inside the screen, so unlike the manager it is active only
        // while the offer is open.
        var marks = box.gameObject.AddComponent<VideoMarks>();
        // The length must match the loop below, and place k is the k-th slot from the left.
        marks.done = new GameObject[3];
        for (int k = 0; k < 3; k++)
        {
            var slot = Picture(box, "Video " + Inv.Str(k + 1), "ui/slot", Image.Type.Sliced);
            // The slots start at 235, 455 and 675, so the last ends at 865, clear of the amount at
            // 900.
            Place(slot.rectTransform, 235 + k * 220, 260, 190, 190);
            var ic = Picture(slot.transform, "Icon", "icons/video");
            Fill(ic.rectTransform, 36);
            ic.color = new Color(1, 1, 1, 0.35f);
            var check = Picture(slot.transform, "Done", "icons/check");
            Fill(check.rectTransform, 40);
            // Ticks are left switched on here; VideoMarks receives the objects themselves so that
            // it can turn each one on or off.
            marks.done[k] = check.gameObject;
        }
        Amount(box, credits, 900, 290, 180);
        var watch = Button(box, "WatchVideo", "watch_video", "purple", tv.Watch, "icons/video", 40);
        Place(watch.image!.rectTransform, 200, 510, 400, 120);
        marks.watch = watch;
        var close = Button(box, "CloseVideoOffer", "close", "dark", tv.Hide, null, 40);
        Place(close.image!.rectTransform, 640, 510, 260, 120);
        close.gameObject.AddComponent<BackButton>();
        tv.screen.SetActive(false);
    }

    // The privacy notice ---------------------------------------------------------------------------

    static void PrivacyNotice(PromptsInfo prompts)
    {
        var (layer, dim, box) = ModalBox("Privacy", 48, "PrivacyScreen", 1300, 700, "blue", 100);
        // The notice text is fixed at build time from the prompts' data, so the manager only needs
        // the screen and the scroll view.
        var pm = layer.AddComponent<PrivacyPolicyScreenManager>();
        pm.screen = dim.gameObject;
        var ic = Picture(box, "Icon", "icons/shield");
        Place(ic.rectTransform, 40, 26, 90, 90);
        var title = Label(box, "privacy_title", 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 150, 26, 1000, 90);
        var view = Panel(box, "Notice", "dark");
        Place(view.rectTransform, 40, 130, 1220, 390);
        var (scroll, content) = ScrollList(view.rectTransform, new Vector2(30, 20), new Vector2(30, 20), 0, 0);
        var text = Label(content, prompts.PrivacyText, 34, TextAnchor.UpperLeft);
        // Best fit would shrink a long notice to its rectangle. With it off the text stays at size
        // 34, and the fitter below sets the height to what the text needs, which gives the list
        // something to scroll.
        text.resizeTextForBestFit = false;
        text.gameObject.AddComponent<LayoutElement>();
        text.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        pm.scroll = scroll;
        var ok = Button(box, "PrivacyOk", "ok", "green", pm.Hide, null, 44);
        Place(ok.image!.rectTransform, 480, 545, 340, 110);
        // OK is the only way out among the box's buttons, so it also carries the back component.
        ok.gameObject.AddComponent<BackButton>();
        pm.screen.SetActive(false);
    }

    // The local store and the local advert ------------------------------------------------------------

    static void LocalStoreDialogLayer()
    {
        var (layer, dim, box) = ModalBox("LocalStore", 75, "LocalStoreScreen", 1200, 640, "grey", 150);
        // The dialog shows one purchase at a time: product and price start empty, and the three
        // buttons report the player's answer through Buy, Cancel and Fail.
        var d = layer.AddComponent<LocalStoreDialog>();
        d.screen = dim.gameObject;
        var band = Picture(box, "Band", "ui/rounded_white", Image.Type.Sliced);
        band.color = new Color(0.95f, 0.75f, 0.2f, 0.95f);
        Place(band.rectTransform, 30, 30, 1140, 100);
        var ic = Picture(band.transform, "Icon", "icons/warning");
        Place(ic.rectTransform, 20, 12, 76, 76);
        var title = Label(band.transform, "local_store_title", 50, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = new Color(0.15f, 0.1f, 0.05f);
        Place(title.rectTransform, 120, 6, 1000, 88);
        var note = Label(box, "local_store_note", 34, TextAnchor.MiddleCenter);
        note.color = Color.white;
        Place(note.rectTransform, 60, 150, 1080, 130);
        d.productText = Plain(box, "", 52, TextAnchor.MiddleLeft, FontStyle.Bold);
        d.productText.gameObject.name = "Product";
        d.productText.color = Gold;
        Place(d.productText.rectTransform, 80, 300, 760, 110);
        d.priceText = Plain(box, "", 56, TextAnchor.MiddleRight, FontStyle.Bold);
        d.priceText.gameObject.name = "Price";
        d.priceText.color = Color.white;
        Place(d.priceText.rectTransform, 840, 300, 280, 110);
        // Adds one answer button at the shared height and size. Positions 60, 435 and 810 with a
        // width of 330 leave gaps of 45 and equal margins of 60 in the 1200 wide box.
        void Answer(string name, string key, string color, Action act, float x, bool back = false)
        {
            var b = Button(box, name, key, color, act, null, 44);
            Place(b.image!.rectTransform, x, 440, 330, 130);
            if (back) b.gameObject.AddComponent<BackButton>();
        }
        Answer("LocalBuy", "local_store_buy", "green", d.Buy, 60);
        // Only Cancel carries the back component, so going back is tied to declining and not to a
        // purchase or a failure.
        Answer("LocalCancel", "local_store_cancel", "dark", d.Cancel, 435, true);
        Answer("LocalFail", "local_store_fail", "red", d.Fail, 810);
        d.screen.SetActive(false);
    }

    static void AdvertLayer(AdsInfo ads)
    {
        var (layer, dim, box) = ModalBox("Advert", 80, "AdvertScreen", 1500, 740, "dark", 90);
        // Replaces the usual dimming with a nearly opaque one, so that the game hardly shows
        // behind the advert.
        dim.color = new Color(0.02f, 0.02f, 0.06f, 0.96f);
        var ov = layer.AddComponent<AdOverlay>();
        ov.screen = dim.gameObject;
        // The two kinds of advert have separate lengths, both taken from the adverts' data.
        ov.interstitialSeconds = ads.InterstitialSeconds;
        ov.rewardedSeconds = ads.RewardedSeconds;
        var badge = Picture(box, "Badge", "ui/rounded_white", Image.Type.Sliced);
        badge.color = new Color(0.95f, 0.75f, 0.2f);
        Place(badge.rectTransform, 30, 30, 260, 70);
        var label = Label(badge.transform, "ad_label", 36, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.color = new Color(0.15f, 0.1f, 0.05f);
        Fill(label.rectTransform, 10, 4);
        var stage = Place(Ui("Stage", box), 300, 40, 900, 370);
        var glow = Picture(stage, "Glow", "ui/glow");
        glow.color = new Color(0.4f, 0.6f, 1f, 0.5f);
        Centre(glow.rectTransform, 0, 0, 520, 380);
        var ship = Picture(stage, "Ship", "ships/ufo");
        Centre(ship.rectTransform, 0, 0, 280, 280);
        // Only the ship is handed over as the picture; the glow behind it is not referenced and
        // keeps its place.
        ov.picture = ship.rectTransform;
        var headline = Label(box, "ad_headline", 52, TextAnchor.MiddleCenter, FontStyle.Bold);
        headline.color = Gold;
        Place(headline.rectTransform, 60, 410, 1380, 90);
        var note = Label(box, "ad_test_note", 30, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(note.rectTransform, 60, 500, 1380, 50);
        ov.countdownText = Plain(box, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        ov.countdownText.gameObject.name = "AdCountdown";
        ov.countdownText.color = Color.white;
        Place(ov.countdownText.rectTransform, 60, 590, 800, 110);
        var close = Button(box, "AdClose", "close", "dark", ov.Close, "icons/cross", 40);
        Place(close.image!.rectTransform, 1080, 590, 380, 110);
        ov.closeButton = close.gameObject;
        var skip = Button(box, "AdSkip", "ad_skip", "dark", ov.Close, null, 40);
        // Skip has the same rectangle as Close, and Earn covers both, from 1000 to 1460. The
        // overlay therefore gets each button as an object to switch, and no more than one should
        // be active at a time. Skip and Close both call Close; only Earn calls Earn.
        Place(skip.image!.rectTransform, 1080, 590, 380, 110);
        ov.skipButton = skip.gameObject;
        var earn = Button(box, "AdEarn", "ad_earn", "green", ov.Earn, "currency/credits", 40);
        Place(earn.image!.rectTransform, 1000, 590, 460, 110);
        ov.earnButton = earn.gameObject;
        ov.screen.SetActive(false);
    }

    // The main screen's prompts -------------------------------------------------------------------

    static void Prompts(RectTransform main, PromptsInfo prompts)
    {
        // The follow buttons go first in each frame: a promoted app then sees a follow button that just came up.
        var sm = main.gameObject.AddComponent<SubscribeManager>();
        var s = prompts.Subscribe;
        sm.interval = s.Interval; sm.showDuration = s.ShowDuration;
        // The four arrays are parallel: place i in names, links, keys and buttons is the same
        // entry, so they must keep the same order and length.
        sm.itemName = s.Entries.Select(e => e.ItemName).ToArray();
        sm.link = s.Entries.Select(e => e.Link).ToArray();
        sm.key = s.Entries.Select(e => e.Key).ToArray();
        sm.button = new GameObject?[s.Entries.Count];
        for (int i = 0; i < s.Entries.Count; i++)
        {
            // A for loop has one variable shared by all its passes. Without this copy each button
            // would subscribe with the final value of i, which is the count and lies outside the
            // arrays.
            int index = i;
            var e = s.Entries[i];
            // Icon paths in the data begin with "sprites/", while Button takes them without it.
            // The cut goes by length alone, so an entry must have that prefix: "sprites/icons/a"
            // becomes "icons/a".
            var b = Button(main, "Follow " + e.Key, e.Label, "green", () => SubscribeManager.subscribe(index), e.Icon["sprites/".Length..], 30);
            // Follow buttons and promoted apps share this one place, so they start hidden and the
            // managers decide which is up.
            Place(b.image!.rectTransform, Pin.TopLeft, 24, 300, 330, 90);
            b.gameObject.SetActive(false);
            sm.button[i] = b.gameObject;
        }

        var x = prompts.CrossApp;
        var cm = main.gameObject.AddComponent<CrossAppManager>();
        cm.interval = x.Interval; cm.showDuration = x.ShowDuration;
        cm.storePage = x.StorePage; cm.packagePrefix = x.PackagePrefix;
        // As with the follow buttons, app and button are matched by index.
        cm.app = x.Apps.ToArray();
        cm.button = new GameObject?[x.Apps.Count];
        // Names go by position in the app list, so reordering that list changes which app gets
        // which name.
        string[] names = { "Star Miner", "Orbit Garden" };
        string[] icons = { "items/crystal_ball", "items/potion_green" };
        for (int i = 0; i < x.Apps.Count; i++)
        {
            // An app beyond the named ones shows its raw id, and the icons repeat: the third app,
            // i = 2, takes icon 0 again. All these buttons share one handler that is given no
            // index.
            var b = Button(main, "CrossApp " + x.Apps[i], Words.Fixed(i < names.Length ? names[i] : x.Apps[i]), "blue", cm.press, icons[i % icons.Length], 30);
            Place(b.image!.rectTransform, Pin.TopLeft, 24, 300, 330, 90);
            // A sticker on the button's corner.
            var sticker = Picture(b.transform, "New", "ui/rounded_white", Image.Type.Sliced);
            sticker.color = Gold;
            // The sticker starts 16 above the button and ends at 350, 20 past its right edge of
            // 330.
            Place(sticker.rectTransform, 200, -16, 150, 36);
            var tag = Label(sticker.transform, "cross_app_new", 22, TextAnchor.MiddleCenter, FontStyle.Bold);
            tag.color = new Color(0.2f, 0.1f, 0.05f);
            Fill(tag.rectTransform, 6, 2);
            b.gameObject.SetActive(false);
            cm.button[i] = b.gameObject;
        }
    }
}
