/*
 * Builds the spell book screen in code, along with layout helpers for dialogs, portraits, columns
 * and costs. BuildSpellBook makes the SpellsScreen controller first, then gives it the screen, the
 * scrolled list, a switched-off row template and the info panel. The row and the panel both get
 * their level, cost and maximum pieces from Requirement, so the two show a spell's next step with
 * the same parts. Button presses go straight to methods of the components built here.
 * SpellAndWeaponButtons is a separate step that adds two buttons to the main menu.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The spell book: a row per spell on the left, the chosen spell's numbers and buttons on the right.</summary>
public static partial class MenusScene
{
    /// <summary>
    /// Valid and Invalid are given to both the rows and the info panel, so that the two agree.
    /// NextColor marks the next-level heading and the values under it.
    /// </summary>
    static readonly Color Valid = new(0.45f, 0.95f, 0.5f), Invalid = new(1f, 0.45f, 0.4f), NextColor = new(0.55f, 1f, 0.6f);

    static GameObject BuildSpellBook(RectTransform root, Sounds sounds, SoundFade music)
    {
        // The controller gets an object of its own, so it stays active while the screen it shows
        // and hides is off. It has to exist before MenuScreen is called, because the closing
        // action is its hide method.
        var screen = new GameObject("SpellBook").AddComponent<SpellsScreen>();
        var (s, body) = MenuScreen(root, "SpellsScreen", "spells_title", "items/scroll", screen.hide, music);
        screen.screen = s.gameObject;
        var list = Panel(body, "Spells", "dark");
        Place(list.rectTransform, 40, 170, 1000, 880);
        var (_, content) = ScrollList(list.rectTransform, new Vector2(10, 10), new Vector2(10, 10), 10, 10);
        screen.view = content;
        // The template hangs from the list's frame and not from the scrolled content, which keeps
        // it from being counted among the rows there.
        screen.rowBase = SpellRow(list.transform);
        // The Sounds object passed in must carry an AudioHolder, because its effects bus is read
        // right here while the screen is being built.
        screen.infoView = SpellPanel(body, sounds.GetComponent<AudioHolder>()!.sfxBus);
        s.gameObject.SetActive(false);
        return s.gameObject;
    }

    /// <summary>The row of one spell: icon, name, level and equipped mark, and what its next level asks.</summary>
    static SpellItem SpellRow(Transform parent)
    {
        var bg = Picture(parent, "SpellRow", "ui/slot", Image.Type.Sliced);
        // The background is the surface that takes the row's taps, so it has to be hit by the
        // pointer.
        bg.raycastTarget = true;
        Place(bg.rectTransform, 0, 0, 960, 120);
        // The scroll list's layout sizes rows by preferred height, so this must match the 120 that
        // the row's contents are placed for.
        bg.gameObject.AddComponent<LayoutElement>().preferredHeight = 120;
        var row = bg.gameObject.AddComponent<SpellItem>();
        row.blackWhite = bg.gameObject.AddComponent<BlackWhiteGroup>();
        // Added before the icon and the texts so that the highlight draws over the background but
        // beneath them.
        var chosen = Picture(bg.transform, "Chosen", "ui/slot_selected", Image.Type.Sliced);
        Fill(chosen.rectTransform);
        chosen.gameObject.SetActive(false);
        row.select = chosen.gameObject;
        row.image = Picture(bg.transform, "Icon", null);
        Place(row.image.rectTransform, 16, 12, 96, 96);
        row.nameText = OneLine(Plain(bg.transform, "", 36, TextAnchor.MiddleLeft, FontStyle.Bold), 36);
        Place(row.nameText.rectTransform, 130, 8, 560, 58);
        row.levelText = Plain(bg.transform, "", 28);
        Place(row.levelText.rectTransform, 130, 66, 220, 46);
        var check = Picture(bg.transform, "Equipped", "icons/check");
        Place(check.rectTransform, 360, 66, 46, 46);
        row.equipedCheck = check.gameObject;
        row.learnedColor = Color.white;
        row.notLearnedColor = new Color(0.72f, 0.74f, 0.82f);
        row.validColor = Valid;
        row.invalidColor = Invalid;

        // Level and cost are stacked at y 8 and 62, while the maximum mark sits across the middle
        // at y 30 because it replaces both. The result is unpacked by position on the next line,
        // so the order there must follow Requirement's return value.
        var need = Requirement(bg.transform, new(710, 8, 230, 50), new(710, 62, 230, 50), new(710, 30, 230, 60), TextAnchor.MiddleRight, 30, 40);
        (row.requireLeveltext, row.requireView, row.requirePointsText, row.moneyView, row.maxLevelText) = need;

        var tap = bg.gameObject.AddComponent<Button>();
        tap.onClick.AddListener(() => Sounds.PlayButton(1));
        // A delegate on the row itself, so each copy of the template calls its own.
        tap.onClick.AddListener(row.showInfo);
        // Switched off because it only serves as a pattern for copies; a copy has to be switched
        // on to be seen.
        bg.gameObject.SetActive(false);
        return row;
    }

    /// <summary>A place on a parent laid out from its top-left corner.</summary>
    readonly record struct Box(float x, float y, float w, float h);

    /// <summary>
    /// What the next level of a spell asks: the level (in <paramref name="level"/>), and in <paramref name="cost"/>
    /// either its spell points or its price; at the last level the maximum mark (in <paramref name="max"/>) instead.
    /// </summary>
    static (Text level, GameObject points, Text pointsText, MoneyView price, GameObject max) Requirement(Transform parent, Box level, Box cost, Box max,
        TextAnchor levelAlign, int size, int maxSize)
    {
        // The spell points and the price are both built in the cost box and overlap, so the
        // component that receives them has to show one at a time. The alignment argument applies
        // to the level alone; costs and the maximum mark are right-aligned.
        var lv = Plain(parent, "", size, levelAlign, FontStyle.Bold);
        Place(lv.rectTransform, level.x, level.y, level.w, level.h);
        var (points, pointsText) = PointsCost(parent, cost.x, cost.y, cost.w, cost.h, size);
        var price = PriceTag(parent, cost.x, cost.y, cost.w, cost.h, size);
        var mark = Label(parent, "max_level", maxSize, TextAnchor.MiddleRight, FontStyle.Bold);
        mark.color = Gold;
        Place(mark.rectTransform, max.x, max.y, max.w, max.h);
        return (lv, points, pointsText, price, mark.gameObject);
    }

    /// <summary>
    /// A dialog over the menus: a dimmed screen (named <paramref name="name"/> + "Screen", closed by the
    /// back key too) holding a box of the given size with an icon, a title and a close button.
    /// </summary>
    static (Image dim, Image box) Dialog(RectTransform root, string name, string titleKey, string icon, float w, float h, Action close)
    {
        var dim = Cover(root, name + "Screen", new Color(0, 0, 0, 0.6f));
        dim.gameObject.AddComponent<BackHide>();
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, -10, w, h);
        var ic = Picture(box.transform, "Icon", icon);
        Place(ic.rectTransform, 36, 24, 96, 96);
        var title = Label(box.transform, titleKey, 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        // The title runs from 150 to w - 150, which keeps it clear of the close button at w - 120.
        // For a width of 900 the title ends at 750 and the button spans 780 to 876, leaving 24 at
        // the edge.
        Place(title.rectTransform, 150, 24, w - 300, 96);
        var shut = Guided(Button(box.transform, name + "Close", null, "red", close, "icons/cross"));
        Place(shut.image!.rectTransform, w - 120, 24, 96, 96);
        return (dim, box);
    }

    /// <summary>A picture in a slot frame at the top-left of a card, and the gold name beside it.</summary>
    static (Image picture, Text name) Portrait(Transform card, float frame, float inset, int nameSize, float nameWidth)
    {
        var f = Picture(card, "Frame", "ui/slot", Image.Type.Sliced);
        Place(f.rectTransform, 30, 30, frame, frame);
        var picture = Picture(f.transform, "Picture", null);
        Fill(picture.rectTransform, inset);
        var name = OneLine(Plain(card, "", nameSize, TextAnchor.MiddleLeft, FontStyle.Bold), nameSize);
        name.color = Gold;
        // Starts 20 units right of the frame, which itself begins at 30: a frame of 200 ends at
        // 230 and the name starts at 250. The box is one and a half times the font size high,
        // leaving room for tall letters.
        Place(name.rectTransform, frame + 50, 36, nameWidth, nameSize * 1.5f);
        return (picture, name);
    }

    /// <summary>A column that stacks its shown children top down at their preferred heights.</summary>
    static RectTransform Column(Transform parent, string name, Box at)
    {
        var rt = Place(Ui(name, parent), at.x, at.y, at.w, at.h);
        var column = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 2;
        // Heights come from the children's preferred height, without sharing out spare space.
        // Layout groups skip switched-off children, so hiding a row closes the gap it would leave.
        column.childControlHeight = true; column.childForceExpandHeight = false;
        column.childControlWidth = true; column.childForceExpandWidth = true;
        return rt;
    }

    /// <summary>A cost in spell points: the points star and the number, right-aligned.</summary>
    static (GameObject view, Text points) PointsCost(Transform parent, float x, float y, float w, float h, int size)
    {
        var view = Place(Ui("SpellPoints", parent), x, y, w, h);
        var star = Picture(view, "Star", "icons/star");
        // The star is a square as tall as the box, against its right edge, and the number gets
        // what is left less a gap of 8. In a 230 by 50 box the star covers 180 to 230 and the
        // number 0 to 172.
        Place(star.rectTransform, w - h, 0, h, h);
        var t = Plain(view, "", size, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(t.rectTransform, 0, 0, w - h - 8, h);
        return (view.gameObject, t);
    }

    /// <summary>A price: the currency's icon and the amount, right-aligned.</summary>
    static MoneyView PriceTag(Transform parent, float x, float y, float w, float h, int size)
    {
        var rt = Place(Ui("Price", parent), x, y, w, h);
        var mv = rt.gameObject.AddComponent<MoneyView>();
        Image Icon(string name, string sprite)
        {
            var i = Picture(rt, name, sprite);
            // The three currency icons share this one square, so only one should be visible at a
            // time; that choice belongs to MoneyView, which holds all three.
            Place(i.rectTransform, w - h, 0, h, h);
            return i;
        }
        mv.normalImage = Icon("Coins", "currency/coins");
        mv.specialImage = Icon("Credits", "currency/credits");
        mv.pvpImage = Icon("PvpCoins", "currency/pvp_coins");
        mv.text = Plain(rt, "", size, TextAnchor.MiddleRight, FontStyle.Bold);
        mv.text.color = Color.white;
        Place(mv.text.rectTransform, 0, 0, w - h - 8, h);
        return mv;
    }

    /// <summary>The chosen spell's panel.</summary>
    static SpellInfoView SpellPanel(Transform body, AudioMixerGroup? bus)
    {
        var panel = Panel(body, "SpellInfo", "dark");
        Place(panel.rectTransform, 1060, 170, 820, 880);
        var v = panel.gameObject.AddComponent<SpellInfoView>();
        // The component sits on the very object it shows and hides. Its methods can still be
        // called while the object is off, which is how the panel can be opened again after being
        // built switched off.
        v.view = panel.gameObject;
        v.validColor = Valid;
        v.invalidColor = Invalid;

        v.nameText = OneLine(Plain(panel.transform, "", 52, TextAnchor.MiddleLeft, FontStyle.Bold), 52);
        v.nameText.color = Gold;
        Place(v.nameText.rectTransform, 30, 20, 460, 72);
        var points = Panel(panel.transform, "Points", "purple");
        Place(points.rectTransform, 500, 24, 290, 66);
        var star = Picture(points.transform, "Star", "icons/star");
        Place(star.rectTransform, 8, 7, 52, 52);
        v.totalPointsText = Plain(points.transform, "", 38, TextAnchor.MiddleLeft, FontStyle.Bold);
        v.totalPointsText.color = Color.white;
        Place(v.totalPointsText.rectTransform, 68, 5, 80, 56);
        var pointsWord = Label(points.transform, "spell_points", 24, TextAnchor.MiddleRight);
        Place(pointsWord.rectTransform, 136, 5, 144, 56);
        v.slotsText = Plain(panel.transform, "", 30, TextAnchor.MiddleRight);
        Place(v.slotsText.rectTransform, 500, 96, 290, 44);
        var ignore = Label(panel.transform, "ignore_def_status", 30, TextAnchor.MiddleLeft, FontStyle.Italic);
        ignore.color = new Color(0.55f, 0.85f, 1f);
        Place(ignore.rectTransform, 30, 96, 460, 44);
        v.ignoreDef = ignore.gameObject;
        v.effectText = Plain(panel.transform, "", 32, TextAnchor.UpperLeft);
        // Long effect descriptions may shrink down to size 20 to fit the box before the text is
        // too long for it.
        v.effectText.resizeTextMinSize = 20;
        Place(v.effectText.rectTransform, 30, 148, 760, 116);

        var now = Label(panel.transform, "spell_now", 26, TextAnchor.LowerLeft, FontStyle.Italic);
        Place(now.rectTransform, 30, 270, 470, 34);
        // Lines up with the second column of numbers: the stats start at x 30 and their next-level
        // text at 490 within the row, which makes 520.
        var next = Label(panel.transform, "spell_next", 26, TextAnchor.LowerLeft, FontStyle.Italic);
        next.color = NextColor;
        Place(next.rectTransform, 520, 270, 270, 34);
        // Room for all six rows at once: 6 × 56 + 5 × 2 = 346 of the 360 available.
        var stats = Column(panel.transform, "Stats", new(30, 310, 760, 360));
        (Text, Text) Stat(string name)
        {
            var row = Ui(name, stats);
            // The column reads this height; the texts inside are placed by hand and would not give
            // the row one.
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 56;
            var cur = Plain(row, "", 34);
            cur.gameObject.name = "Now";
            Place(cur.rectTransform, 0, 0, 480, 56);
            var nx = OneLine(Plain(row, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
            nx.gameObject.name = "Next";
            nx.color = NextColor;
            Place(nx.rectTransform, 490, 0, 270, 56);
            return (cur, nx);
        }
        (v.damageText, v.nextDamageText) = Stat("Damage");
        (v.manaText, v.nextManaText) = Stat("Mana");
        (v.accText, v.nextAccText) = Stat("Accuracy");
        (v.turnsText, v.nextTurnsText) = Stat("Turns");
        (v.cooldownText, v.nextCooldownText) = Stat("Cooldown");
        (v.turnDmgText, v.nextTurnDmgText) = Stat("TurnDamage");

        var needs = Label(panel.transform, "spell_needs", 32, TextAnchor.MiddleLeft);
        Place(needs.rectTransform, 30, 684, 230, 64);
        // Here the cost and the maximum mark share one box beside the level, since the panel has a
        // single line for them where a list row has two.
        var need = Requirement(panel.transform, new(270, 684, 220, 64), new(500, 684, 290, 64), new(500, 684, 290, 64), TextAnchor.MiddleLeft, 36, 46);
        (v.requireLeveltext, v.requireView, v.requirePointsText, v.moneyView, v.maxLevelText) = need;

        GameObject Action(string name, string key, string color, Action act, string icon, float x)
        {
            var b = Guided(Button(panel.transform, name, key, color, act, icon));
            // Two buttons fill the width with equal margins: 30 + 365 + 30 + 365 + 30 = 820.
            // Callers therefore use x 30 or 425.
            Place(b.image!.rectTransform, x, 764, 365, 92);
            return b.gameObject;
        }
        // Learning and upgrading run the same method and share one place; only the caption and
        // icon differ. The panel component holds both objects so that it can show the one that
        // applies.
        v.learnButton = Action("LearnButton", "spell_learn", "green", v.upgrade, "icons/plus", 30);
        v.upgradeButton = Action("UpgradeButton", "spell_upgrade", "green", v.upgrade, "icons/arrow_up", 30);
        // These two also share a place but call different methods, so showing the wrong one would
        // change what a press does, not just its caption.
        v.equipButton = Action("EquipButton", "spell_equip", "blue", v.equip, "icons/check", 425);
        v.unequipButton = Action("UnequipButton", "spell_unequip", "dark", v.unequip, "icons/cross", 425);

        // The sound sources live inside the panel, so they can play only while the panel is
        // switched on.
        var sounds = Place(Ui("Sounds", panel.transform), 0, 0, 1, 1);
        v.upgradeSound = Source(sounds, "UpgradeSound", "sounds/spell_upgrade", 0.8f, bus, false);
        v.equipSound = Source(sounds, "EquipSound", "sounds/spell_equip", 0.7f, bus, false);
        panel.gameObject.SetActive(false);
        return v;
    }

    /// <summary>The main menu's way to the spell book (its notice says when there are points to spend) and to the weapon carried.</summary>
    static void SpellAndWeaponButtons(GameObject mainMenu)
    {
        var s = (RectTransform)mainMenu.transform;
        // Built with an empty action because SpellsButton can only be added once the button's
        // object exists; its press method is attached right after that.
        var book = Guided(Button(s, "SpellsButton", null, "purple", () => { }, "items/scroll"));
        Place(book, Pin.TopRight, 1780, 300, 110, 110);
        var sb = book.gameObject.AddComponent<SpellsButton>();
        book.onClick.AddListener(sb.press);
        var badge = Picture(book.transform, "Notification", "ui/dot");
        badge.color = new Color(0.9f, 0.2f, 0.25f);
        // Overhangs the 110 button's top-right corner by 8 units on both sides: 74 + 44 = 118, and
        // y starts at -8.
        Place(badge.rectTransform, 74, -8, 44, 44);
        var mark = Plain(badge.transform, "!", 32, TextAnchor.MiddleCenter, FontStyle.Bold);
        mark.color = Color.white;
        Fill(mark.rectTransform);
        // Hidden from the start; SpellsButton receives the object and decides when the notice
        // appears.
        badge.gameObject.SetActive(false);
        sb.notification = badge.gameObject;

        var weapon = Guided(Button(s, "WeaponButton", null, "yellow", () => { }));
        Place(weapon, Pin.TopRight, 1780, 430, 110, 110);
        var wb = weapon.gameObject.AddComponent<WeaponButton>();
        // The button is made without an icon, and this empty picture is added in its place so that
        // WeaponButton has an image of its own to fill. The inset of 14 leaves it 110 - 28 = 82
        // units square.
        wb.icon = Picture(weapon.transform, "Icon", null);
        Fill(wb.icon.rectTransform, 14);
        weapon.onClick.AddListener(wb.press);
    }
}
