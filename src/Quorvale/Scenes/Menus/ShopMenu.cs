using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Visual;
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Tiles;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The shop: a page per kind of goods, each a grid of cards built the first time the page shows
/// (so the shop opens quickly and every row reads the player's counts as they are then).
/// </summary>
public static partial class MenusScene
{
    /// <summary>The shop's pages, in the order links number them ("2,8,0" is the credits page).</summary>
    public static readonly (string key, string icon)[] ShopPages =
    {
        ("shop_items", "items/backpack"), ("shop_weapons", "icons/sword"), ("shop_skins", "portraits/astronaut"),
        ("shop_spaceships", "ships/rocket"), ("shop_consumables", "items/potion_red"), ("shop_materials", "items/package"),
        ("shop_offers", "icons/gift"), ("shop_points", "icons/star"), ("shop_credits", "currency/credits"),
    };

    public const int ItemsPage = 0, WeaponsPage = 1, SkinsPage = 2, SpaceshipsPage = 3, ConsumablesPage = 4, MaterialsPage = 5, PointsPage = 7;

    /// <summary>The item kinds each page of items lists.</summary>
    public static readonly ItemType[] ItemPageKinds =
        { ItemType.Bed, ItemType.LivingRoom, ItemType.Kitchen, ItemType.Floor, ItemType.Entmt, ItemType.Worker, ItemType.SubShip, ItemType.Others };
    public static readonly ItemType[] ConsumablePageKinds = { ItemType.Consumable, ItemType.Powerup };

    static readonly Color Owned = new(0.45f, 0.95f, 0.5f), Offer = new(0.9f, 0.22f, 0.28f);
    const float Top = 116, Side = 24, ItemHeight = 300, MaterialHeight = 380;

    static GameObject ShopMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, MenuManager.ShopScreenName, "menu_shop", "icons/cart", mm.goMainMenu, music);
        OwnCanvas(s.gameObject);
        s.gameObject.AddComponent<GenerateShownPages>();
        var (swap, pages) = Tabs(body, "ShopTab", ShopPages, 199, i => ShopPages[i].key + "_note", ShopPage);
        mm.shopSwap = swap;
        mm.allShops = pages;
        s.gameObject.SetActive(false);
        return s.gameObject;
    }

    static void ShopPage(RectTransform content, int page)
    {
        switch (page)
        {
            case ItemsPage: Generated(content, Names(ItemPageKinds), ItemCard(content.parent!, false), 344, ItemHeight, 5).built = OneTimeMarks; break;
            case WeaponsPage: Generated(content, Names(ItemType.Weapon), WeaponCard(content.parent!), 436, 440, 4); break;
            case SkinsPage: Generated(content, Names(ItemType.Skin), SkinCard(content.parent!), 344, 380, 5); break;
            case SpaceshipsPage: Generated(content, Names(ItemType.Spaceship), SpaceshipCard(content.parent!), 436, 560, 4); break;
            case ConsumablesPage: Generated(content, Names(ConsumablePageKinds), ItemCard(content.parent!, false), 344, ItemHeight, 5).built = OneTimeMarks; break;
            case MaterialsPage:
                SellModeSwitch(content);
                Generated(content, Names(ItemType.Material), ItemCard(content.parent!, true), 344, MaterialHeight, 5, 1780 - 360);
                break;
            case PointsPage: PointsCards(content); break;
            // The offers and the credits: the store's products.
            default: StorePage(content, page); break;
        }
    }

    /// <summary>The shop's goods of some kinds, in the item table's order (what the shop never sells is left out).</summary>
    public static string[] Names(params ItemType[] kinds) =>
        GameContent.Items.All.Where(i => Array.IndexOf(kinds, i.Type) >= 0 && !i.HideInShop).Select(i => i.Name).ToArray();

    /// <summary>A page's cards in a grid under its note; the content grows to hold them.</summary>
    static GridLayoutGroup Grid(RectTransform content, float w, float h, int columns, float noteWidth = 1780)
    {
        if (content.Find("Note") is RectTransform note)
        {
            Place(note, 30, 16, noteWidth, 84);
            note.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        }
        // As wide as the page: the grid's columns are worked out for that width.
        content.sizeDelta = new Vector2(0, content.sizeDelta.Y);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(w, h);
        float gap = MathF.Floor((1840 - 2 * Side - columns * w) / Math.Max(1, columns - 1));
        grid.spacing = new Vector2(gap, 22);
        grid.padding = new RectOffset((int)Side, (int)Side, (int)Top, 30);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = columns;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return grid;
    }

    /// <summary>Cards built from a template, one per name, sorted by the rows' order the first time the page shows.</summary>
    static GenerateOnShow Generated(RectTransform content, string[] names, BaseItem template, float w, float h, int columns, float noteWidth = 1780)
    {
        Grid(content, w, h, columns, noteWidth);
        var gen = content.gameObject.AddComponent<ItemGenerator>();
        gen.itemBase = template;
        gen.group = content;
        gen.names = names;
        var g = content.gameObject.AddComponent<GenerateOnShow>();
        g.generator = gen;
        return g;
    }

    /// <summary>Only goods one can hold a single one of keep the "owned" mark: the others stay on sale after a purchase.</summary>
    static void OneTimeMarks(ItemGenerator g)
    {
        foreach (var row in g.items.OfType<ItemRow>())
        {
            if (row.item is not { maxCount: not 1 } || row.availableView == null) continue;
            Engine.Object.Destroy(row.availableView);
            row.availableView = null;
            row.refresh();
        }
    }

    // The parts every card is made of -------------------------------------------------------------

    /// <summary>A card's background and a gold one-line title along its top.</summary>
    static (Image card, Text title) Card(Transform parent, string name, float w, float h)
    {
        var card = Picture(parent, name, "ui/slot", Image.Type.Sliced);
        card.rectTransform.sizeDelta = new Vector2(w, h);
        var title = OneLine(Plain(card.transform, "", 32, TextAnchor.MiddleCenter, FontStyle.Bold), 32);
        title.gameObject.name = "Name";
        title.color = Gold;
        Place(title.rectTransform, 14, 10, w - 28, 48);
        return (card, title);
    }

    /// <summary>A picture in a frame, placed from the card's top-left.</summary>
    static Image Framed(Transform card, float x, float y, float size)
    {
        var frame = Picture(card, "Frame", "ui/slot", Image.Type.Sliced);
        frame.color = new Color(0.75f, 0.82f, 1f, 0.55f);
        Place(frame.rectTransform, x, y, size, size);
        var p = Picture(frame.transform, "Picture", null);
        Fill(p.rectTransform, size * 0.12f);
        return p;
    }

    /// <summary>A small badge with a number (counts), placed from the card's top-left.</summary>
    static (GameObject badge, Text text) Badge(Transform card, string name, float x, float y, float w, float h, string color = "purple")
    {
        var b = Picture(card, name, "ui/panel_" + color, Image.Type.Sliced);
        Place(b.rectTransform, x, y, w, h);
        var t = OneLine(Plain(b.transform, "", (int)(h * 0.62f), TextAnchor.MiddleCenter, FontStyle.Bold), (int)(h * 0.62f));
        t.color = Color.white;
        Fill(t.rectTransform, 6, 2);
        return (b.gameObject, t);
    }

    /// <summary>
    /// A button that shows a price: the currency's icon and the amount ("FREE" for nothing), with the
    /// discount's badge on the card's top-left corner while a discount lowers the price.
    /// </summary>
    static MoneyView PriceButton(Transform card, string name, Action act, float x, float y, float w, float h, string color = "green", bool guided = false)
    {
        var b = Button(card, name, null, color, act);
        // A tutorial step can name a row's: the row adds its own name to the button's ("ItemChair").
        if (guided) Guided(b);
        Place(b.image!.rectTransform, x, y, w, h);
        var mv = b.gameObject.AddComponent<MoneyView>();
        float ic = h - 18;
        Image Icon(string n, string sprite)
        {
            var i = Picture(b.transform, n, sprite);
            Place(i.rectTransform, 16, 9, ic, ic);
            i.gameObject.SetActive(false);
            return i;
        }
        mv.normalImage = Icon("Coins", "currency/coins");
        mv.specialImage = Icon("Credits", "currency/credits");
        mv.pvpImage = Icon("PvpCoins", "currency/pvp_coins");
        int size = (int)(h * 0.56f);
        mv.text = OneLine(Plain(b.transform, "", size, TextAnchor.MiddleCenter, FontStyle.Bold), size);
        mv.text.gameObject.name = "Price";
        mv.text.color = Color.white;
        mv.text.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        Place(mv.text.rectTransform, 22 + ic, 4, w - ic - 38, h - 8);
        var off = Picture(card, "Off", "ui/rounded_white", Image.Type.Sliced);
        off.color = Offer;
        // On the picture's top-left corner, clear of the name.
        Place(off.rectTransform, 6, 56, 120, 42);
        off.gameObject.AddComponent<IgnoreBlackWhite>();
        mv.offText = OneLine(Plain(off.transform, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold), 26);
        mv.offText.color = Color.white;
        mv.offText.gameObject.AddComponent<IgnoreBlackWhite>();
        Fill(mv.offText.rectTransform, 6, 2);
        off.gameObject.SetActive(false);
        mv.offView = off.gameObject;
        return mv;
    }

    /// <summary>A green check and a word where the buy button was (owned, worn).</summary>
    static GameObject Mark(Transform card, string name, string key, float x, float y, float w, float h)
    {
        var m = Place(Ui(name, card), x, y, w, h);
        var check = Picture(m, "Check", "icons/check");
        Place(check.rectTransform, 0, 4, h - 8, h - 8);
        var t = Label(m, key, (int)(h * 0.52f), TextAnchor.MiddleLeft, FontStyle.Bold);
        t.color = Owned;
        Place(t.rectTransform, h + 4, 0, w - h - 4, h);
        m.gameObject.SetActive(false);
        return m.gameObject;
    }

    /// <summary>The level lock: the card goes grey (the lock itself stays in colour) until the player reaches the level.</summary>
    static void LevelLock(GameObject card, float x, float y, float w)
    {
        card.AddComponent<BlackWhiteGroup>();
        var lv = card.AddComponent<LockedView>();
        var badge = Picture(card.transform, "Locked", "ui/rounded_white", Image.Type.Sliced);
        badge.color = new Color(0.05f, 0.06f, 0.1f, 0.85f);
        badge.gameObject.AddComponent<IgnoreBlackWhite>();
        Place(badge.rectTransform, x, y, w, 54);
        var icon = Picture(badge.transform, "Lock", "icons/lock");
        icon.gameObject.AddComponent<IgnoreBlackWhite>();
        Place(icon.rectTransform, 6, 5, 44, 44);
        lv.rankText = OneLine(Plain(badge.transform, "", 30, TextAnchor.MiddleLeft, FontStyle.Bold), 30);
        lv.rankText.color = Gold;
        lv.rankText.gameObject.AddComponent<IgnoreBlackWhite>();
        Place(lv.rankText.rectTransform, 54, 3, w - 60, 48);
        badge.gameObject.SetActive(false);
        lv.view = badge.gameObject;
    }

    /// <summary>The XP a first one gives: a star and the number.</summary>
    static StarsView Xp(Transform card, float x, float y, float w)
    {
        var rt = Place(Ui("Xp", card), x, y, w, 40);
        var star = Picture(rt, "Star", "icons/star");
        Place(star.rectTransform, 0, 2, 36, 36);
        var sv = rt.gameObject.AddComponent<StarsView>();
        sv.numberText = OneLine(Plain(rt, "", 28, TextAnchor.MiddleLeft, FontStyle.Bold), 28);
        Place(sv.numberText.rectTransform, 42, 0, w - 90, 40);
        var xp = Label(rt, "shop_xp", 22, TextAnchor.MiddleRight, FontStyle.Italic);
        Place(xp.rectTransform, w - 44, 4, 44, 36);
        return sv;
    }

    /// <summary>What a purchase needs besides its price: a "needs" line over the materials' strip (the crafting screens' own).</summary>
    static MaterialRequiresView Requirements(RequiresRow row, Transform card, float x, float y, float w, float size)
    {
        var needs = Label(card, "shop_needs", 24, TextAnchor.MiddleLeft, FontStyle.Italic);
        Place(needs.rectTransform, x, y, w, 34);
        row.materialsHeader = needs.gameObject;
        return MaterialStrip(card, x, y + 36, w, size);
    }

    // The cards --------------------------------------------------------------------------------------

    /// <summary>
    /// An item's card: name, picture with the count, the XP it gives, its description and the price
    /// on the buy button. One-time goods show "owned" instead once bought; materials can also be sold.
    /// </summary>
    static ItemRow ItemCard(Transform parent, bool sells)
    {
        const float w = 344;
        var (card, title) = Card(parent, sells ? "MaterialRow" : "ItemRow", w, sells ? MaterialHeight : ItemHeight);
        var row = card.gameObject.AddComponent<ItemRow>();
        row.resize = false;
        row.nameText = title;
        row.image = Framed(card.transform, 14, 64, 140);
        (row.quantityView, row.quantityText) = Badge(card.transform, "Count", 110, 58, 56, 42);
        row.starsView = Xp(card.transform, 170, 68, 162);
        row.descText = Plain(card.transform, "", 24, TextAnchor.UpperLeft);
        row.descText.resizeTextMinSize = 16;
        Place(row.descText.rectTransform, 170, 114, 162, 96);
        row.moneyView = PriceButton(card.transform, ItemRow.ButtonPrefix, row.add, 14, 218, w - 28, 66, guided: true);
        row.buyButton = row.moneyView.gameObject;
        // Goods one can hold only one of are bought once; the rest stay on sale.
        if (!sells) row.availableView = Mark(card.transform, "Owned", "shop_owned", 40, 222, w - 80, 58);
        row.subButton = FollowButtons(card.transform, row, 14, 218, w - 28, 66);
        if (sells) MaterialSale(card.gameObject, w);
        // Over the foot of the picture, clear of the name.
        LevelLock(card.gameObject, 14, 150, 140);
        card.gameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// A button per follow offer, in one place (a row shows at most the one of its own offer while it
    /// is not taken). The offers and their captions come with the follow rewards.
    /// </summary>
    static GameObject?[] FollowButtons(Transform card, ItemRow row, float x, float y, float w, float h)
    {
        var offers = FollowOffers();
        var buttons = new GameObject?[offers.Count];
        for (int k = 0; k < offers.Count; k++)
        {
            var b = Button(card, "Follow " + Inv.Str(k), offers[k].label, "purple", row.subscribe, offers[k].icon, 28);
            Place(b.image!.rectTransform, x, y, w, h);
            b.gameObject.SetActive(false);
            buttons[k] = b.gameObject;
        }
        return buttons;
    }

    /// <summary>The follow offers' captions and icons, in their order (the follow rewards' own).</summary>
    static IReadOnlyList<(string label, string icon)> FollowOffers() =>
        GameContent.Prompts.Value.Subscribe.Entries.Select(e => (e.Label, e.Icon["sprites/".Length..])).ToList();

    /// <summary>The sale of a material: its own canvas, off while there is none to sell or it is worth nothing back.</summary>
    static void MaterialSale(GameObject card, float w)
    {
        var area = Place(Ui("Sale", card.transform), 14, 292, w - 28, 78);
        var (cvs, _) = OwnCanvas(area.gameObject);
        var sale = card.AddComponent<MaterialItem>();
        sale.thisCanvas = cvs;
        var b = Button(area, "Sell", null, "yellow", sale.sell);
        Place(b.image!.rectTransform, 0, 6, w - 28, 66);
        var mv = b.gameObject.AddComponent<MoneyView>();
        mv.normalImage = Picture(b.transform, "Coins", "currency/coins");
        Place(mv.normalImage.rectTransform, 16, 9, 48, 48);
        var word = Label(b.transform, "shop_sell", 30, TextAnchor.MiddleLeft, FontStyle.Bold);
        word.color = Color.white;
        Place(word.rectTransform, 72, 4, 130, 58);
        mv.text = OneLine(Plain(b.transform, "", 36, TextAnchor.MiddleRight, FontStyle.Bold), 36);
        mv.text.gameObject.name = "Price";
        mv.text.color = Color.white;
        mv.text.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        Place(mv.text.rectTransform, 200, 4, w - 28 - 216, 58);
        sale.moneyView = mv;
    }

    /// <summary>The materials page's switch between selling one at a time and the whole stack.</summary>
    static void SellModeSwitch(RectTransform content)
    {
        var toggle = content.gameObject.AddComponent<SellModeToggle>();
        var b = Button(content, "SellMode", null, "yellow", toggle.setMode);
        b.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        Place(b.image!.rectTransform, 1840 - Side - 330, 22, 330, 74);
        var ic = Picture(b.transform, "Coins", "currency/coins");
        Place(ic.rectTransform, 16, 12, 50, 50);
        Text Face(string key)
        {
            var t = Label(b.transform, key, 30, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.color = Color.white;
            Place(t.rectTransform, 72, 4, 244, 66);
            return t;
        }
        toggle.oneView = Face("sell_one").gameObject;
        toggle.allView = Face("sell_all").gameObject;
        toggle.allView.SetActive(false);
    }

    /// <summary>A weapon's card: its picture, name and damage by day and night, its materials, and the way to its screen.</summary>
    static WeaponItem WeaponCard(Transform parent)
    {
        const float w = 436;
        var (card, title) = Card(parent, "WeaponRow", w, 440);
        var row = card.gameObject.AddComponent<WeaponItem>();
        var v = card.gameObject.AddComponent<WeaponView>();
        v.goodColor = new Color(0.45f, 0.95f, 0.5f);
        v.badColor = new Color(1f, 0.5f, 0.45f);
        v.nameText = title;
        v.image = Framed(card.transform, 14, 64, 150);
        Text Range(string icon, float y)
        {
            var i = Picture(card.transform, icon, "icons/" + icon);
            Place(i.rectTransform, 180, y, 44, 44);
            var t = OneLine(Plain(card.transform, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
            t.gameObject.name = icon + "Range";
            Place(t.rectTransform, 232, y - 4, 190, 52);
            return t;
        }
        v.dayText = Range("sun", 74);
        v.nightText = Range("moon", 128);
        v.effect = Picture(card.transform, "Effect", null);
        Place(v.effect.rectTransform, 180, 178, 40, 40);
        row.weaponView = v;
        var info = Button(card.transform, "Info", "shop_weapon_info", "blue", row.showInfo, "icons/info", 26);
        Place(info.image!.rectTransform, 236, 170, 186, 54);
        row.materialsView = Requirements(row, card.transform, 16, 226, 404, 84);
        row.moneyView = PriceButton(card.transform, "Weapon", row.buy, 14, 360, w - 28, 66, guided: true);
        row.buyButton = row.moneyView.gameObject;
        row.availableView = Mark(card.transform, "Owned", "shop_owned", 60, 364, w - 120, 58);
        LevelLock(card.gameObject, 14, 160, 150);
        card.gameObject.SetActive(false);
        return row;
    }

    /// <summary>A skin's card: the captain in it, and the buy, wear or "worn" state.</summary>
    static SkinItem SkinCard(Transform parent)
    {
        const float w = 344;
        var (card, title) = Card(parent, "SkinRow", w, 380);
        var row = card.gameObject.AddComponent<SkinItem>();
        row.nameText = title;
        row.image = Framed(card.transform, 72, 62, 200);
        row.moneyView = PriceButton(card.transform, "Skin", row.buy, 14, 290, w - 28, 70, guided: true);
        row.buyButton = row.moneyView.gameObject;
        var wear = Button(card.transform, "Wear", "shop_wear", "blue", row.select, "icons/check", 30);
        Place(wear.image!.rectTransform, 14, 290, w - 28, 70);
        wear.gameObject.SetActive(false);
        row.selectButton = wear.gameObject;
        row.availableView = Mark(card.transform, "InUse", "shop_in_use", 50, 296, w - 100, 58);
        card.gameObject.SetActive(false);
        return row;
    }

    /// <summary>A spaceship's card: its picture and name, what it holds, the XP it gives, its materials and its price.</summary>
    static SpaceshipItem SpaceshipCard(Transform parent)
    {
        const float w = 436;
        var (card, title) = Card(parent, "SpaceshipRow", w, 560);
        var row = card.gameObject.AddComponent<SpaceshipItem>();
        row.nameText = title;
        row.image = Framed(card.transform, 14, 64, 170);
        Text Stat(string icon, string key, float y)
        {
            var i = Picture(card.transform, key, icon);
            Place(i.rectTransform, 198, y, 40, 40);
            var l = Label(card.transform, key, 24);
            Place(l.rectTransform, 244, y, 120, 40);
            var t = OneLine(Plain(card.transform, "", 32, TextAnchor.MiddleRight, FontStyle.Bold), 32);
            t.gameObject.name = key + "Value";
            Place(t.rectTransform, 364, y - 2, 58, 44);
            return t;
        }
        row.floorsText = Stat("icons/home", "ship_floors", 70);
        row.monstersText = Stat("creatures/dragon", "ship_monsters", 118);
        row.materialsText = Stat("items/package", "ship_materials", 166);
        row.starsView = Xp(card.transform, 198, 214, 224);
        row.materialsView = Requirements(row, card.transform, 16, 256, 404, 84);
        var buyView = Place(Ui("BuyView", card.transform), 0, 390, w, 160);
        row.buyView = buyView.gameObject;
        row.moneyView = PriceButton(buyView, "Spaceship", row.buy, 14, 62, w - 28, 70, guided: true);
        row.buyButton = row.moneyView.gameObject;
        var pitch = Label(buyView, "ship_upgrade_hint", 24, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(pitch.rectTransform, 16, 6, 404, 50);
        row.avalibleView = Mark(card.transform, "Owned", "shop_owned", 60, 458, w - 120, 58);
        LevelLock(card.gameObject, 24, 180, 150);
        card.gameObject.SetActive(false);
        return row;
    }

    // The points page --------------------------------------------------------------------------------

    /// <summary>Spell points for credits, credits traded for coins, and the three resets.</summary>
    static void PointsCards(RectTransform content)
    {
        Grid(content, 344, 400, 5);
        var p = GameContent.Trades.Value;
        foreach (var pack in p.SkillPoints) SkillPointsCard(content, pack);
        foreach (var trade in p.Trades) TradeCard(content, trade);
        ResetCards(content, p.Resets);
    }

    static void SkillPointsCard(Transform parent, SkillPointsPack pack)
    {
        var (card, title) = Card(parent, "SkillPoints " + Inv.Str(pack.Points), 344, 400);
        title.text = TextLang.get("spell_points");
        title.gameObject.AddComponent<TextLangUI>().keyName = "spell_points";
        var sp = card.gameObject.AddComponent<SkillPointsItem>();
        sp.value = pack.Value;
        sp.points = pack.Points;
        var star = Picture(card.transform, "Star", "icons/star");
        Place(star.rectTransform, 40, 72, 130, 130);
        sp.pointsText = OneLine(Plain(card.transform, "", 72, TextAnchor.MiddleLeft, FontStyle.Bold), 72);
        sp.pointsText.color = Color.white;
        Place(sp.pointsText.rectTransform, 186, 90, 140, 96);
        var have = Place(Ui("Have", card.transform), 14, 214, 316, 48);
        var l = Label(have, "shop_you_have", 26, TextAnchor.MiddleRight);
        Place(l.rectTransform, 0, 0, 220, 48);
        (_, sp.quantityText) = Badge(have, "Count", 230, 4, 80, 40);
        sp.quantityView = have.gameObject;
        sp.moneyView = PriceButton(card.transform, "Buy", sp.trade, 14, 300, 316, 76);
    }

    static void TradeCard(Transform parent, CoinTrade trade)
    {
        var (card, title) = Card(parent, "Trade " + Inv.Str(trade.Coins), 344, 400);
        title.text = TextLang.get("shop_trade");
        title.gameObject.AddComponent<TextLangUI>().keyName = "shop_trade";
        var t = card.gameObject.AddComponent<TradeItem>();
        t.credits = trade.Credits;
        t.coins = trade.Coins;
        var coins = Picture(card.transform, "Coins", trade.Coins >= 100000 ? "currency/money_bag" : "currency/coins");
        Place(coins.rectTransform, 107, 66, 130, 130);
        t.coinsText = OneLine(Plain(card.transform, "", 48, TextAnchor.MiddleCenter, FontStyle.Bold), 48);
        t.coinsText.color = Gold;
        Place(t.coinsText.rectTransform, 14, 200, 316, 64);
        var b = Button(card.transform, "Trade", null, "yellow", t.trade);
        Place(b.image!.rectTransform, 14, 300, 316, 76);
        var ic = Picture(b.transform, "Credits", "currency/credits");
        Place(ic.rectTransform, 16, 9, 58, 58);
        t.creditsText = OneLine(Plain(b.transform, "", 42, TextAnchor.MiddleCenter, FontStyle.Bold), 42);
        t.creditsText.color = Color.white;
        Place(t.creditsText.rectTransform, 80, 4, 220, 68);
    }

    static void ResetCards(Transform parent, ResetPrices prices)
    {
        void Reset<T>(string name, string icon, string key, int value) where T : ResetButton, new()
        {
            var (card, title) = Card(parent, name, 344, 400);
            title.text = TextLang.get(key);
            title.gameObject.AddComponent<TextLangUI>().keyName = key;
            var r = card.gameObject.AddComponent<T>();
            r.value = value;
            var pic = Picture(card.transform, "Icon", icon);
            Place(pic.rectTransform, 112, 64, 120, 120);
            var text = Label(card.transform, key + "_text", 26, TextAnchor.UpperCenter);
            Place(text.rectTransform, 18, 192, 308, 100);
            r.moneyView = PriceButton(card.transform, "Buy", r.buy, 14, 300, 316, 76);
        }
        Reset<ResetStatusButton>("ResetStatus", "icons/heart", "reset_status", prices.Status);
        Reset<ResetSkillButton>("ResetSkill", "items/scroll", "reset_skill", prices.Skill);
        Reset<ResetElementItem>("ResetElement", "icons/element_fire", "reset_element", prices.Element);
    }
}

/// <summary>Builds its list the first time it shows, when the rows can read the player's data to sort by.</summary>
public sealed class GenerateOnShow : Behaviour
{
    public ItemGenerator? generator;
    /// <summary>What the page does with its rows once they are built.</summary>
    public Action<ItemGenerator>? built;
    public bool generated;

    // As the page first comes up, before the page change scrolls it: the rows must be laid out by then.
    protected override void Awake() => Generate();

    public void Generate()
    {
        if (generated || generator == null) return;
        generated = true;
        generator.ForceGeneration();
        built?.Invoke(generator);
        Engine.UI.Canvas.ForceUpdateCanvases();
    }
}

/// <summary>
/// Builds the lists of the pages that show as soon as their screen does. Those pages wake after
/// the tabs have scrolled them, so a link to a place lower down would find nothing yet to scroll.
/// </summary>
public sealed class GenerateShownPages : Behaviour
{
    protected override void Awake()
    {
        foreach (var page in GetComponentsInChildren<GenerateOnShow>(false)) page.Generate();
    }
}
