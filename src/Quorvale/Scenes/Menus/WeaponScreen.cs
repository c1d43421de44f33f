/*
 * Builds the weapon dialog, hidden at first, and hands its widgets to the components that will
 * fill them. BuildWeaponScreen makes the controller first, because the dialog's close action is
 * bound to it, then sets two cards side by side in the dialog's box. WeaponCard and
 * WeaponSkillCard each put a view component on their own panel and store in it the texts, pictures
 * and bars they create. No weapon is read here: the number texts start empty and the bars at zero
 * width until something writes to them through those views.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The weapon screen: the weapon's card on the left, its attack in numbers on the right.</summary>
public static partial class MenusScene
{
    static void BuildWeaponScreen(RectTransform root)
    {
        // The controller sits on an object of its own, outside the dialog, so hiding the dimmed
        // layer does not switch the controller off with it. It must exist before Dialog is called,
        // which takes its hide method as the close action.
        var screen = new GameObject("WeaponInfo").AddComponent<WeaponInfoScreen>();
        var (dim, box) = Dialog(root, "WeaponInfo", "weapon_title", "icons/sword", 1600, 900, screen.hide);
        screen.screen = dim.gameObject;
        screen.card = WeaponCard(box.transform, 30, 140);
        // Each card is 760 wide: the first spans 30 to 790 and this one 810 to 1570, which leaves
        // a margin of 30 in the 1600 box.
        screen.primary = WeaponSkillCard(box.transform, 810, 140);
        dim.gameObject.SetActive(false);
    }

    /// <summary>The weapon's card: picture, name, both ranges, the damage-per-second and spread bars, the effect and the ignore-defence mark.</summary>
    static WeaponView WeaponCard(Transform parent, float x, float y)
    {
        var panel = Panel(parent, "WeaponCard", "dark");
        Place(panel.rectTransform, x, y, 760, 730);
        var v = panel.gameObject.AddComponent<WeaponView>();
        v.goodColor = new Color(0.45f, 0.95f, 0.5f);
        v.normalColor = Color.white;
        v.badColor = new Color(1f, 0.5f, 0.45f);
        (v.image, v.nameText) = Portrait(panel.transform, 220, 24, 48, 460);
        v.effect = Picture(panel.transform, "Effect", null);
        Place(v.effect.rectTransform, 274, 130, 80, 80);
        v.pdef = Picture(panel.transform, "IgnoreDefence", "icons/shield");
        Place(v.pdef.rectTransform, 370, 130, 80, 80);
        var crossed = Picture(v.pdef.transform, "Crossed", "icons/cross");
        Fill(crossed.rectTransform, 20);

        // Only the value text is returned, since the icon and the caption stay the same for every
        // weapon. Rows are 64 tall and start at 282 and 360, so 14 units separate them.
        Text RangeRow(string icon, string key, float top)
        {
            var i = Picture(panel.transform, key + "Icon", icon);
            Place(i.rectTransform, 30, top, 64, 64);
            var l = Label(panel.transform, key, 36);
            Place(l.rectTransform, 110, top, 260, 64);
            var t = OneLine(Plain(panel.transform, "", 44, TextAnchor.MiddleRight, FontStyle.Bold), 44);
            Place(t.rectTransform, 380, top, 350, 64);
            return t;
        }
        v.dayText = RangeRow("icons/sun", "weapon_day", 282);
        v.nightText = RangeRow("icons/moon", "weapon_night", 360);

        (GameObject frame, RectTransform fill) Bar(string name, string icon, string fill, float top)
        {
            var i = Picture(panel.transform, name + "Icon", icon);
            Place(i.rectTransform, 30, top, 40, 40);
            var f = Picture(panel.transform, name, "ui/bar_frame", Image.Type.Sliced);
            Place(f.rectTransform, 86, top + 2, 640, 36);
            var bar = Picture(f.transform, "Fill", fill, Image.Type.Sliced);
            bar.preserveAspect = false;
            var rt = bar.rectTransform;
            // Both x anchors are at the left edge, so sizeDelta.x is the bar's width in plain
            // units, and the left pivot makes it grow to the right. The y anchors stretch with the
            // frame: a sizeDelta.y of -6 in a frame 36 high gives a fill 30 high.
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = new Vector2(2, 0);
            rt.sizeDelta = new Vector2(0, -6);
            return (f.gameObject, rt);
        }
        var dps = Label(panel.transform, "weapon_dps", 30, TextAnchor.MiddleLeft, FontStyle.Italic);
        Place(dps.rectTransform, 30, 448, 700, 42);
        var (dayFrame, dayFill) = Bar("DayDps", "icons/sun", "ui/bar_fill_yellow", 494);
        var (nightFrame, nightFill) = Bar("NightDps", "icons/moon", "ui/bar_fill_purple", 538);
        var spread = Label(panel.transform, "weapon_spread", 30, TextAnchor.MiddleLeft, FontStyle.Italic);
        Place(spread.rectTransform, 30, 590, 700, 42);
        var (_, daySpread) = Bar("DaySpread", "icons/sun", "ui/bar_fill_yellow", 636);
        var (_, nightSpread) = Bar("NightSpread", "icons/moon", "ui/bar_fill_purple", 680);
        // One frame's rectangle can serve as the measure for all four bars, because Bar gives each
        // frame the same 640 by 36 size. Changing the size for one bar would break that.
        v.barBGBase = (RectTransform)dayFrame.transform;
        v.dayBar = dayFrame;
        v.nightBar = nightFrame;
        v.dayBarBase = dayFill;
        v.nightBarBase = nightFill;
        v.minMaxDayBar = daySpread;
        v.minMaxNightBar = nightSpread;
        return v;
    }

    /// <summary>The attack's card: a line per number, in the colours of the day, the night and the effect.</summary>
    static WeaponSkillView WeaponSkillCard(Transform parent, float x, float y)
    {
        var panel = Panel(parent, "WeaponSkill", "dark");
        Place(panel.rectTransform, x, y, 760, 730);
        var v = panel.gameObject.AddComponent<WeaponSkillView>();
        (v.effectImage, v.nameText) = Portrait(panel.transform, 120, 14, 44, 560);
        // The column is 540 high and holds eleven rows of 46, which take 506. A twelfth would need
        // 552 and no longer fit.
        var lines = Column(panel.transform, "Lines", new(30, 168, 700, 540));
        // Each label in a row of its own: the column sizes rows, and a label is laid out only when its text changes.
        Text Line(string name)
        {
            var row = Ui(name, lines);
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 46;
            var t = OneLine(Plain(row, "", 32), 32);
            t.color = Color.white;
            Fill(t.rectTransform);
            return t;
        }
        // Rows appear in the order they are created, so moving one of these calls moves its line
        // on the card.
        v.damageDayText = Line("DamageDay");
        v.damageNightText = Line("DamageNight");
        v.accuracyText = Line("Accuracy");
        v.manaText = Line("Mana");
        v.effectText = Line("Element");
        v.effectChanceText = Line("EffectChance");
        v.elementalDamageText = Line("ElementalDamage");
        v.elementalTurnDamageText = Line("ElementalTurnDamage");
        v.turnsText = Line("Turns");
        v.cooldownText = Line("Cooldown");
        v.ignoredefText = Line("IgnoreDefence");
        return v;
    }
}
