/*
 * Builds the player screen with its two pop-ups, and keeps the captain's card up to date.
 * BuildPlayerScreen makes a dialog, adds a PlayerScreenView to it and hands that view to
 * CaptainCard, which stores its texts, images and buttons in the view's fields. StatsPanel and
 * BattleNumbers fill the other half, whose rows belong to components of their own. LevelPopup and
 * ElementChooser come last under the same root, so they lie above the player dialog. At run time
 * PlayerScreenView compares the captain's values with those last shown and rewrites the parts that
 * differ.
 */
using Quorvale.Core;
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The player screen: the captain's card (skin, name, level with the level pop-up, health, mana,
/// element with its chooser, the coin trade) and the stats with their points, spell points and the
/// paid resets. Built over the menus, with the element chooser and the level pop-up above it.
/// </summary>
public static partial class MenusScene
{
    /// <summary>The four stats the captain invests points in, with their icons.</summary>
    public static readonly (PlayerStatus status, string icon)[] Stats =
    {
        (PlayerStatus.Strength, "icons/sword"), (PlayerStatus.Inteligence, "items/crystal_ball"),
        (PlayerStatus.Speed, "icons/element_wind"), (PlayerStatus.Lucky, "icons/gift"),
    };

    static void BuildPlayerScreen(RectTransform root)
    {
        // Kept on an object of its own, apart from the dialog, so that it stays active while the
        // dialog it shows and hides is inactive.
        var player = new GameObject("PlayerScreen").AddComponent<PlayerScreen>();
        var (dim, box) = Dialog(root, "Player", "player_title", "portraits/astronaut", 1760, 960, () => PlayerScreen.instance?.hide());
        player.screen = dim.gameObject;
        // Sits on the dialog itself, so it is updated while the dialog is open and rests while it
        // is hidden.
        var view = dim.gameObject.AddComponent<PlayerScreenView>();
        var prices = GameContent.Trades.Value;
        CaptainCard(box.transform, view, prices);
        StatsPanel(box.transform, view, prices);
        dim.gameObject.SetActive(false);
        LevelPopup(root);
        ElementChooser(root);
    }

    /// <summary>
    /// Builds the left card and fills in the fields that PlayerScreenView writes to. The texts
    /// start empty because the view supplies their content when the dialog opens.
    /// </summary>
    static void CaptainCard(Transform box, PlayerScreenView view, TradesInfo prices)
    {
        var card = Panel(box, "Captain", "dark");
        Place(card.rectTransform, 30, 140, 600, 790);
        var c = card.transform;
        view.skinImage = Framed(c, 30, 26, 196);
        view.nameText = OneLine(Plain(c, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold), 44);
        view.nameText.gameObject.name = "Name";
        view.nameText.color = Gold;
        Place(view.nameText.rectTransform, 250, 30, 320, 60);
        view.levelText = OneLine(Plain(c, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
        view.levelText.gameObject.name = "Level";
        Place(view.levelText.rectTransform, 250, 96, 320, 50);

        // The XP bar opens the level pop-up.
        var bar = Picture(c, "LevelBar", "ui/bar_frame", Image.Type.Sliced);
        // The bar is a plain picture, so it must be made a raycast target for the Button added
        // further down to receive taps.
        bar.raycastTarget = true;
        Place(bar.rectTransform, 250, 160, 320, 54);
        // The mask is the frame less 4 on each side: 320 by 54 becomes 312 by 46, and the offset
        // of 4 from the left centre keeps it in the middle. The fill has the same size, so BarView
        // can show a part of it behind the mask.
        var mask = Rect(bar.transform, "Mask", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(312, 46));
        mask.gameObject.AddComponent<RectMask2D>();
        var fill = Image(mask, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(312, 46), S("ui/bar_fill_green"));
        fill.type = Image.Type.Sliced;
        view.xpBar = bar.gameObject.AddComponent<BarView>();
        view.xpBar.mask = mask;
        view.xpBar.fill = fill.rectTransform;
        view.xpText = OneLine(Plain(bar.transform, "", 28, TextAnchor.MiddleCenter, FontStyle.Bold), 28);
        view.xpText.color = Color.white;
        view.xpText.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        Fill(view.xpText.rectTransform, 8, 2);
        var tap = bar.gameObject.AddComponent<Button>();
        tap.onClick.AddListener(() => { Sounds.PlayButton(1); ClassViewManager.instance?.show(); });

        // Adds one row of icon, label and value at height y, and returns the value's text for the
        // view to write. The icon is named after the key, which the lookup of the element's icon
        // below relies on.
        Text Line(string icon, string key, float y)
        {
            var i = Picture(c, key + "Icon", icon);
            Place(i.rectTransform, 30, y, 60, 60);
            var l = Label(c, key, 34);
            Place(l.rectTransform, 104, y, 260, 60);
            var t = OneLine(Plain(c, "", 38, TextAnchor.MiddleRight, FontStyle.Bold), 38);
            t.gameObject.name = key + "Value";
            t.color = Color.white;
            Place(t.rectTransform, 360, y, 210, 60);
            return t;
        }
        view.hpText = Line("icons/heart", "player_health", 244);
        view.mpText = Line("items/potion_blue", "mana", 312);
        view.elementText = Line("icons/element_earth", "element", 380);
        // Line returns just the text, so the icon is found by the name it was given: the key
        // "element" plus "Icon". Renaming either part there breaks this lookup.
        view.elementImage = c.Find("elementIcon")!.GetComponent<Image>();

        var choose = Button(c, "ChooseElement", "element_choose", "purple", () => AffinityManager.instance?.get(null), "icons/element_fire", 32);
        Place(choose.image!.rectTransform, 30, 460, 540, 84);
        view.chooseButton = choose.gameObject;
        // Takes exactly the place of the choose button. PlayerScreenView.Update switches the two
        // against each other, the choice for a captain with no element and the paid reset for one
        // who has it.
        var reset = Place(Ui("ResetElement", c), 30, 460, 540, 84);
        var r = reset.gameObject.AddComponent<ResetElementItem>();
        r.value = prices.Resets.Element;
        var word = Label(reset, "reset_element", 32, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(word.rectTransform, 0, 0, 270, 84);
        r.moneyView = PriceButton(reset, "Buy", r.buy, 280, 4, 260, 76);
        view.resetElement = reset.gameObject;

        // Coins for credits, for a captain short of coins.
        if (prices.Trades.Count == 0) return;
        // The card offers the first trade of the list. With an empty list the method has already
        // returned, so this panel has to stay last: anything built after it would be missing as
        // well.
        var trade = prices.Trades[0];
        var panel = Picture(c, "Trade", "ui/slot", Image.Type.Sliced);
        Place(panel.rectTransform, 30, 570, 540, 190);
        var t = panel.gameObject.AddComponent<TradeItem>();
        t.credits = trade.Credits;
        t.coins = trade.Coins;
        var title = Label(panel.transform, "shop_trade", 32, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 20, 10, 500, 50);
        var coins = Picture(panel.transform, "Coins", "currency/coins");
        Place(coins.rectTransform, 20, 70, 100, 100);
        t.coinsText = OneLine(Plain(panel.transform, "", 42, TextAnchor.MiddleLeft, FontStyle.Bold), 42);
        t.coinsText.color = Gold;
        Place(t.coinsText.rectTransform, 128, 90, 170, 60);
        // The button has no label key because its face is the credits icon and the price text
        // placed on it below.
        var b = Button(panel.transform, "Trade", null, "yellow", t.trade);
        Place(b.image!.rectTransform, 300, 80, 220, 86);
        var ic = Picture(b.transform, "Credits", "currency/credits");
        Place(ic.rectTransform, 14, 12, 62, 62);
        t.creditsText = OneLine(Plain(b.transform, "", 40, TextAnchor.MiddleCenter, FontStyle.Bold), 40);
        t.creditsText.color = Color.white;
        Place(t.creditsText.rectTransform, 80, 6, 126, 74);
    }

    /// <summary>
    /// Builds the right panel from the top down: the points badge, a row per stat with the battle
    /// numbers beside them, then the spell points and the two resets. The badge's text goes on to
    /// BattleNumbers, whose StatusInfoView keeps the count.
    /// </summary>
    static void StatsPanel(Transform box, PlayerScreenView view, TradesInfo prices)
    {
        var panel = Panel(box, "Stats", "dark");
        Place(panel.rectTransform, 650, 140, 1080, 790);
        var p = panel.transform;
        var star = Picture(p, "PointsIcon", "icons/star");
        Place(star.rectTransform, 30, 22, 64, 64);
        var points = Label(p, "status_points", 38, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(points.rectTransform, 106, 22, 380, 64);
        var (_, pointsText) = Badge(p, "StatusPoints", 490, 22, 140, 64);

        for (int i = 0; i < Stats.Length; i++)
        {
            var (status, icon) = Stats[i];
            var row = Picture(p, status.ToString(), "ui/slot", Image.Type.Sliced);
            // Rows are 106 high with a gap of 12. The fourth, index 3, starts at 458 and ends at
            // 564, level with the bottom of the battle box; a fifth stat would run into the boxes
            // that start at 590.
            Place(row.rectTransform, 30, 104 + i * 118, 600, 106);
            var item = row.gameObject.AddComponent<StatusItem>();
            item.status = status;
            var ic = Picture(row.transform, "Icon", icon);
            Place(ic.rectTransform, 14, 15, 76, 76);
            item.text = OneLine(Plain(row.transform, "", 36, TextAnchor.MiddleLeft, FontStyle.Bold), 36);
            item.text.gameObject.name = "Value";
            item.text.color = Color.white;
            Place(item.text.rectTransform, 100, 0, 290, 106);
            var info = Button(row.transform, "Info", null, "blue", item.showInfo, "icons/info");
            Place(info.image!.rectTransform, 396, 16, 84, 74);
            var plus = Guided(Button(row.transform, "Add" + status, null, "green", item.add, "icons/plus"));
            Place(plus.image!.rectTransform, 490, 12, 96, 82);
        }
        BattleNumbers(p, pointsText);

        // Spell points, and the two resets that give points back.
        const float y = 590;
        // The three boxes of this row share y and a height of 176. They span 30 to 410, 430 to 730
        // and 750 to 1050, which leaves gaps of 20.
        var spell = Picture(p, "SpellPoints", "ui/slot", Image.Type.Sliced);
        Place(spell.rectTransform, 30, y, 380, 176);
        var sp = spell.gameObject.AddComponent<SkillPointsItem>();
        // The first pack is the one on offer. When the trades list none, one point at a value of
        // 10 stands in, so the item has numbers to work with in either case.
        var pack = prices.SkillPoints.Count > 0 ? prices.SkillPoints[0] : new SkillPointsPack { Value = 10, Points = 1 };
        sp.value = pack.Value;
        sp.points = pack.Points;
        var spStar = Picture(spell.transform, "Star", "icons/star");
        Place(spStar.rectTransform, 16, 14, 52, 52);
        var spWord = OneLine(Label(spell.transform, "spell_points", 30, TextAnchor.MiddleLeft, FontStyle.Bold), 30);
        spWord.color = Gold;
        Place(spWord.rectTransform, 76, 14, 206, 52);
        (sp.quantityView, sp.quantityText) = Badge(spell.transform, "Count", 290, 16, 76, 48);
        sp.pointsText = OneLine(Plain(spell.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold), 40);
        sp.pointsText.color = Color.white;
        Place(sp.pointsText.rectTransform, 16, 86, 100, 76);
        sp.moneyView = PriceButton(spell.transform, "Buy", sp.trade, 120, 86, 244, 76);

        // Builds one reset box. The type argument picks the component and with it what buying
        // does, while value, moneyView and buy come from the shared ResetButton base, so the
        // layout code is the same for both.
        void Reset<T>(string name, string key, int value, float x) where T : ResetButton, new()
        {
            var slot = Picture(p, name, "ui/slot", Image.Type.Sliced);
            Place(slot.rectTransform, x, y, 300, 176);
            var r = slot.gameObject.AddComponent<T>();
            r.value = value;
            var word = OneLine(Label(slot.transform, key, 30, TextAnchor.MiddleCenter, FontStyle.Bold), 30);
            word.color = Gold;
            Place(word.rectTransform, 14, 14, 272, 52);
            r.moneyView = PriceButton(slot.transform, "Buy", r.buy, 30, 86, 240, 76);
        }
        Reset<ResetStatusButton>("ResetStatus", "reset_status", prices.Resets.Status, 430);
        Reset<ResetSkillButton>("ResetSkill", "reset_skill", prices.Resets.Skill, 750);
    }

    /// <summary>What the stats make of the battle's numbers, beside the stats; the points to spend are shown in the panel's head.</summary>
    static void BattleNumbers(Transform panel, Text pointsText)
    {
        var box = Picture(panel, "InBattle", "ui/slot", Image.Type.Sliced);
        Place(box.rectTransform, 650, 104, 400, 460);
        // One component writes both this box and the points badge in the panel's head, which is
        // why the badge's text is passed in.
        var s = box.gameObject.AddComponent<StatusInfoView>();
        s.pointsText = pointsText;
        // Makes line k of the box, 54 below the one before. The last, k = 7, starts at 392 and
        // ends at 442, inside the height of 460; another line would not fit.
        Text Line(int k)
        {
            var t = OneLine(Plain(box.transform, "", 28, TextAnchor.MiddleLeft), 28);
            t.color = Color.white;
            Place(t.rectTransform, 20, 14 + k * 54, 360, 50);
            return t;
        }
        s.damageText = Line(0);
        s.defenceText = Line(1);
        s.powerText = Line(2);
        s.magicDefenceText = Line(3);
        s.agilityText = Line(4);
        s.speedText = Line(5);
        s.atkCooldown = Line(6);
        s.criticalChance = Line(7);
    }

    /// <summary>The level pop-up: the bar of the level, where the captain stands on it, and how far the next level is.</summary>
    static void LevelPopup(RectTransform root)
    {
        var (dim, box) = Dialog(root, "Level", "class_title", "icons/star", 1240, 560, () => ClassViewManager.instance?.hide());
        // On an object of its own: the pop-up starts hidden, and a component under it would never wake.
        var cv = new GameObject("ClassView").AddComponent<ClassViewManager>();
        cv.screen = dim.gameObject;
        // The title's picture is looked up under this transform by the name "Icon", so Dialog has
        // to go on giving it that name.
        var b = box.transform;
        // The level in the title's star.
        cv.rankText = Plain(b.Find("Icon")!, "", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        cv.rankText.color = Color.white;
        cv.rankText.gameObject.AddComponent<Outline>().effectColor = new Color(0.35f, 0.2f, 0, 0.9f);
        Fill(cv.rankText.rectTransform, 6);
        var xp = Place(Ui("Xp", b), 0, 130, 1240, 400);
        // Groups whatever concerns progress within a level, so that it can be switched as one.
        cv.xpView = xp.gameObject;
        const float x = 80, w = 1080;
        var marker = Place(Ui("Marker", xp), x, 40, w, 70);
        // The group sets the child's width from its preferred width and does not stretch it.
        // Changing fillBar.preferredWidth therefore moves the right end of the filled part, and
        // the number anchored to it: 540 of the 1080 puts the number over the middle of the bar.
        var layout = marker.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = true; layout.childForceExpandWidth = false;
        layout.childControlHeight = true; layout.childForceExpandHeight = true;
        var filled = Ui("Filled", marker);
        cv.fillBar = filled.gameObject.AddComponent<LayoutElement>();
        cv.fillBar.preferredWidth = 0;
        cv.fillText = OneLine(Plain(filled, "", 40, TextAnchor.MiddleCenter, FontStyle.Bold), 40);
        cv.fillText.color = Color.white;
        // Centred on the end of the filled part, wherever it is.
        var ft = cv.fillText.rectTransform;
        // Both anchors are on the right edge and the pivot is central, so the 240 wide number
        // reaches 120 to either side of that end. At a width of zero it stands centred on the
        // bar's left end.
        ft.anchorMin = ft.anchorMax = new Vector2(1, 0.5f);
        ft.pivot = new Vector2(0.5f, 0.5f);
        ft.anchoredPosition = Vector2.Zero;
        ft.sizeDelta = new Vector2(240, 70);

        var frame = Picture(xp, "Bar", "ui/bar_frame", Image.Type.Sliced);
        Place(frame.rectTransform, x, 120, w, 64);
        // Inset from the frame as on the card: 4 at the left and right, which gives 1072, and 5
        // above and below.
        var mask = Rect(frame.transform, "Mask", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(w - 8, 54));
        mask.gameObject.AddComponent<RectMask2D>();
        var fill = Image(mask, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(w - 8, 54), S("ui/bar_fill_green"));
        fill.type = Image.Type.Sliced;
        cv.barView = frame.gameObject.AddComponent<BarView>();
        cv.barView.mask = mask;
        cv.barView.fill = fill.rectTransform;
        cv.minText = OneLine(Plain(xp, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
        Place(cv.minText.rectTransform, x, 194, 300, 50);
        cv.maxText = OneLine(Plain(xp, "", 34, TextAnchor.MiddleRight, FontStyle.Bold), 34);
        // Right-aligned in a box that ends where the bar ends, at 1160.
        Place(cv.maxText.rectTransform, x + w - 300, 194, 300, 50);
        var toGo = Label(xp, "class_to_go", 36, TextAnchor.MiddleRight);
        Place(toGo.rectTransform, x, 270, 700, 64);
        cv.emptyText = OneLine(Plain(xp, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold), 44);
        cv.emptyText.color = Gold;
        // Starts at 800, a gap of 20 after the label, whose right-aligned text ends at 780. The
        // two read as one phrase.
        Place(cv.emptyText.rectTransform, x + 720, 270, 360, 64);

        // Lies outside the Xp group but over the same area, 240 to 360 within its 130 to 530. It
        // has a reference of its own so that it can be shown in place of the progress.
        var top = Label(b, "class_top", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        top.color = Gold;
        Place(top.rectTransform, 80, 240, 1080, 120);
        cv.maxRankView = top.gameObject;
        dim.gameObject.SetActive(false);
    }

    /// <summary>The element chooser: a button per element; choosing one closes it.</summary>
    static void ElementChooser(RectTransform root)
    {
        // The live lobby asks for the element through the same chooser.
        var (dim, box) = Dialog(root, "Element", "choose_element", "icons/element_thunder", 1300, 860, () => AffinityManager.instance?.hide());
        // Inactive managers are searched too. If the scene has none, the dialog is built and stays
        // hidden, with no manager attached to it here.
        if (Engine.Object.FindObjectOfType<AffinityManager>(true) is { } am) am.screen = dim.gameObject;
        var text = Label(box.transform, "affinity_text", 32, TextAnchor.MiddleCenter);
        Place(text.rectTransform, 60, 130, 1180, 90);
        // None is left out because it stands for having no element yet. The rest keep the order of
        // the enum's values, which also decides their places in the grid.
        var elements = Enum.GetValues<Element>().Where(e => e != Element.None).ToArray();
        for (int i = 0; i < elements.Length; i++)
        {
            var e = elements[i];
            // The handler is empty because the item that should react does not exist yet. It is
            // added to this button below, and its select method is hooked up at the end of the
            // loop.
            var b = Button(box.transform, "Element " + e, null, "dark", () => { });
            // Three to a row, 400 apart across and 196 down; index 4 stands at x 460 and y 436.
            Place(b.image!.rectTransform, 60 + (i % 3) * 400, 240 + (i / 3) * 196, 380, 176);
            var item = b.gameObject.AddComponent<AffinitySelectItem>();
            item.element = e;
            item.image = Picture(b.transform, "Icon", null);
            Place(item.image.rectTransform, 20, 28, 120, 120);
            var name = Label(b.transform, ElementKey(e), 36, TextAnchor.MiddleLeft, FontStyle.Bold);
            name.color = Color.white;
            Place(name.rectTransform, 150, 20, 216, 136);
            b.onClick.AddListener(item.select);
        }
        dim.gameObject.SetActive(false);
    }

    /// <summary>An element's name key ("element_water").</summary>
    public static string ElementKey(Element e) => "element_" + e.ToString().ToLowerInvariant();
}

/// <summary>What the player screen shows of the captain, each part written again only when it changes.</summary>
public sealed class PlayerScreenView : Behaviour
{
    /// <summary>
    /// Filled in by the builder after the component is added. They are nullable and checked before
    /// use, so an Update that runs before the wiring is complete skips what is missing.
    /// </summary>
    public Image? skinImage, elementImage;
    public Text? nameText, levelText, xpText, hpText, mpText, elementText;
    public BarView? xpBar;
    public GameObject? chooseButton, resetElement;
    /// <summary>
    /// These hold what was last shown, so a text or sprite is set again when the value differs and
    /// not at each frame.
    /// </summary>
    Sprite? shownSkin;
    string shownName = "", shownLanguage = "";
    /// <summary>
    /// Starting at -1 makes a first real value of zero count as a change, so it is written too.
    /// </summary>
    int shownRank = -1, shownStars = -1, shownHp = -1, shownMp = -1;
    Element shownElement = (Element)(-1);

    protected override void OnEnable()
    {
        // Forgetting the language makes Update rewrite the level and element parts at each
        // opening, changed or not. The direct call fills the card at once, without waiting for the
        // next frame.
        shownLanguage = "";
        Update();
    }

    protected override void Update()
    {
        // Both the captain and the stars are needed. Returning before the language is recorded
        // keeps that change pending until they exist.
        if (Player.instance is not { } p || Stars.instance is not { } s) return;
        // Compared before the new language is stored, as the level and the element below both
        // depend on this one answer.
        bool language = shownLanguage != Localization.currentLanguage;
        shownLanguage = Localization.currentLanguage;
        var skin = Skins.getSprite();
        // The new skin is remembered in the same assignment that shows it, so while no image is
        // wired the change stays open and is tried again.
        if (skin != shownSkin && skinImage != null) skinImage.sprite = shownSkin = skin;
        var name = p.getName();
        if (name != shownName && nameText != null) nameText.text = shownName = name;
        // The word for the rank is translated, so a language change rewrites this part even when
        // the numbers are the same. With 30 stars in a rank that needs 50, the bar's text reads
        // "30/50".
        if (language || s.rank != shownRank || s.stars != shownStars)
        {
            shownRank = s.rank;
            shownStars = s.stars;
            if (levelText != null) levelText.text = TextLang.get("rank") + " " + Inv.Str(s.rank);
            if (xpText != null) xpText.text = Inv.Str(s.stars) + "/" + Inv.Str(s.getRank().maxStars);
            xpBar?.Build(s.getPercent());
        }
        // The assignment inside the call stores the value as it is written, so the two cannot
        // drift apart. Mana works the same way.
        if (p.maxHP != shownHp && hpText != null) hpText.text = Inv.Str(shownHp = p.maxHP);
        if (p.maxMP != shownMp && mpText != null) mpText.text = Inv.Str(shownMp = p.maxMP);
        // The element's name is translated, hence the language test. With Element.None the icon is
        // disabled and the choose button shown; with another element the icon and the paid reset
        // appear instead.
        if (language || p.affinity != shownElement)
        {
            shownElement = p.affinity;
            bool none = p.affinity == Element.None;
            if (elementText != null) elementText.text = TextLang.get(MenusScene.ElementKey(p.affinity));
            if (elementImage != null)
            {
                // An element without attributes gives a null sprite here and no exception.
                elementImage.sprite = ElementsAttrs.get(p.affinity)?.getSprite();
                elementImage.enabled = !none;
            }
            chooseButton?.SetActive(none);
            resetElement?.SetActive(!none);
        }
    }
}
