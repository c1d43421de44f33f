using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Battle;

/// <summary>
/// The battle screen: the monster above on the right and the captain below on the left, each with
/// a card (name, bars, status icons) and their numbers and banners; the log line and the hit-grade
/// banner; the monster's timer; the action row (the weapon attack, the equipped spells, the
/// potions); the exit; the replay mark and the outcome panel. Built over the menus and under the
/// message box, so a refusal's message shows over it.
/// </summary>
public static class BattleScreen
{
    public const int Order = 35;
    /// <summary>Spell buttons: one per slot the captain can open.</summary>
    public const int SpellButtons = 5;

    /// <summary>Builds the screen (hidden) and hands it to the controller.</summary>
    public static BattleHud Build(MonsterCatchManager f)
    {
        var canvas = Canvas("BattleScreen", Order);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        // Everything stands on the backdrop, which takes the pointer over the whole window: the menus under it are out of reach.
        var backdrop = Cover(canvas.rectTransform, "Backdrop", new Color(0.05f, 0.06f, 0.12f));
        var root = backdrop.rectTransform;
        Sky(root, seed: 23, stars: 90);

        var hud = canvas.gameObject.AddComponent<BattleHud>();
        hud.f = f;
        f.screen = canvas.gameObject;
        f.hud = hud;

        var monster = Fighter(root, "Monster", f.monster, picture: (1260, 150, 480, 480), card: (560, 170, 660), Pin.TopRight, Pin.Top);
        var player = Fighter(root, "Player", f.player, picture: (60, 520, 300, 300), card: (400, 560, 700), Pin.BottomLeft, Pin.BottomLeft);
        hud.monsterView = monster;
        hud.playerView = player;

        // The monster's timer under its card.
        var timer = Ui("MonsterTimer", root);
        Place(timer, Pin.Top, 560, 520, 660, 40);
        Place(Picture(timer, "Clock", "icons/hourglass").rectTransform, 0, 0, 40, 40);
        hud.timer = timer.gameObject;
        hud.timerFill = Bar(timer, "Fill", "ui/bar_fill_yellow", 56, 8, 604, 24);

        var exit = Button(root, "ExitButton", "battle_exit", "red", () => f.forceExit(), "icons/arrow_left", 36);
        Place(exit.image!.rectTransform, Pin.TopLeft, 30, 30, 300, 100);

        hud.replayMark = Caption(root, "battle_replay", 44, TextAnchor.MiddleCenter, FontStyle.Bold).gameObject;
        hud.replayMark.GetComponent<Text>()!.color = Gold;
        Place(hud.replayMark.GetComponent<RectTransform>()!, Pin.Top, 760, 110, 400, 60);

        hud.logText = Plain(root, "", 38, TextAnchor.MiddleCenter);
        hud.logText.gameObject.name = "Log";
        Place(hud.logText.rectTransform, Pin.Top, 400, 40, 1120, 70);

        hud.rateText = Plain(root, "", 56, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.rateText.gameObject.name = "Rate";
        Place(hud.rateText.rectTransform, Pin.TopRight, 1260, 640, 480, 80);
        hud.rateFlash = hud.rateText.gameObject.AddComponent<BattleFlash>();

        hud.stopText = Plain(root, "", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.stopText.gameObject.name = "StopText";
        hud.stopText.color = new Color(0.6f, 0.85f, 1f);
        Place(hud.stopText.rectTransform, Pin.Bottom, 660, 800, 600, 70);

        BuildActionRow(root, hud);
        BuildTimingBar(root, hud);
        BuildEndPanel(root, hud);

        canvas.gameObject.SetActive(false);
        return hud;
    }

    /// <summary>A fighter's picture and card: name, hit points and mana, the size (monsters), the status icons, the number and the banner over the picture.</summary>
    static FighterView Fighter(RectTransform root, string name, BattleEntity entity, (float x, float y, float w, float h) picture, (float x, float y, float w) card,
        Pin picturePin, Pin cardPin)
    {
        var pic = Picture(root, name + "Picture", null);
        Place(pic.rectTransform, picturePin, picture.x, picture.y, picture.w, picture.h);
        var view = pic.gameObject.AddComponent<FighterView>();
        view.entity = entity;
        entity.view = view;
        view.picture = pic;
        var fighter = pic.gameObject.AddComponent<BattleFighter>();
        fighter.entity = entity;

        var box = Ui(name + "Card", root);
        Place(box, cardPin, card.x, card.y, card.w, 330);
        view.nameText = Plain(box, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold);
        view.nameText.color = Color.white;
        Place(view.nameText.rectTransform, 0, 0, card.w, 60);
        view.hp = Bar(box, "HP", "ui/bar_fill_red", 0, 70, card.w, 48);
        view.hpText = Plain(view.hp.transform.parent!, "", 32, TextAnchor.MiddleCenter, FontStyle.Bold);
        view.hpText.color = Color.white;
        Fill(view.hpText.rectTransform);
        view.hpEase.maxWidth = view.mpEase.maxWidth = card.w;
        view.hpEase.minWidth = view.mpEase.minWidth = card.w * 0.4f;
        view.hpEase.barSizeFactor = view.mpEase.barSizeFactor = BarSizeFactor;
        view.mp = Bar(box, "MP", "ui/bar_fill_blue", 0, 128, card.w, 36);
        view.mpText = Plain(view.mp.transform.parent!, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold);
        view.mpText.color = Color.white;
        Fill(view.mpText.rectTransform);
        view.sizeText = Plain(box, "", 32);
        Place(view.sizeText.rectTransform, 0, 174, card.w, 44);
        view.icons = Ui("Icons", box);
        Place(view.icons, 0, 226, card.w, 70);

        // What plays over the fighter: the stroke's ring and flash, the running effect, the floating numbers.
        view.strokeFlash = Over(root, name + "StrokeFlash", "ui/glow", picturePin, picture, 1.3f);
        view.strokeRing = Over(root, name + "StrokeRing", "ui/ring", picturePin, picture, 1f);
        view.effectPicture = Over(root, name + "Effect", null, picturePin, (picture.x + picture.w * 0.3f, picture.y + picture.h * 0.3f, picture.w * 0.4f, picture.h * 0.4f), 1f);
        for (int i = 0; i < view.numberLabels.Length; i++)
        {
            var number = Plain(root, "", 72, TextAnchor.MiddleCenter, FontStyle.Bold);
            number.gameObject.name = name + "Number" + Inv.Str(i + 1);
            number.horizontalOverflow = HorizontalWrapMode.Overflow;
            view.numberOutlines[i] = number.gameObject.AddComponent<Outline>();
            view.numberOutlines[i]!.effectDistance = new Vector2(3, 3);
            Place(number.rectTransform, picturePin, picture.x, picture.y + picture.h * 0.2f, picture.w, 100);
            Centre(number.rectTransform);
            view.PlaceNumbers(number.rectTransform.anchoredPosition);
            number.gameObject.SetActive(false);
            view.numberLabels[i] = number;
        }
        var banner = Plain(root, "", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        banner.gameObject.name = name + "Banner";
        banner.gameObject.AddComponent<Outline>();
        Place(banner.rectTransform, picturePin, picture.x - 40, picture.y + picture.h - 90, picture.w + 80, 70);
        view.bannerFlash = banner.gameObject.AddComponent<BattleFlash>();
        return view;
    }

    /// <summary>Width of a bar per point of its maximum, within the card's bounds.</summary>
    public const float BarSizeFactor = 4f;

    /// <summary>A picture over a fighter (hidden), scaled about its centre.</summary>
    static Image Over(RectTransform root, string name, string? sprite, Pin pin, (float x, float y, float w, float h) at, float k)
    {
        var img = Picture(root, name, sprite);
        img.preserveAspect = true;
        float w = at.w * k, h = at.h * k;
        Place(img.rectTransform, pin, at.x - (w - at.w) / 2, at.y - (h - at.h) / 2, w, h);
        Centre(img.rectTransform);
        img.raycastTarget = false;
        img.gameObject.SetActive(false);
        return img;
    }

    /// <summary>Moves a placed rectangle's pivot to its centre, keeping where it stands.</summary>
    static void Centre(RectTransform rt)
    {
        var size = rt.sizeDelta;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition += new Vector2(size.X / 2, -size.Y / 2);
    }

    /// <summary>A bar's frame and its fill (filled from the left), placed from the top-left of its parent.</summary>
    static Image Bar(RectTransform parent, string name, string fill, float x, float y, float w, float h)
    {
        var frame = Picture(parent, name, "ui/bar_fill_dark", Image.Type.Sliced);
        Place(frame.rectTransform, x, y, w, h);
        var img = Picture(frame.transform, "Fill", fill);
        img.preserveAspect = false;
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 1;
        Fill(img.rectTransform, 3);
        return img;
    }

    static void BuildActionRow(RectTransform root, BattleHud hud)
    {
        var row = Ui("AttackButtons", root);
        Fill(row);
        hud.actionRow = row.gameObject;

        var attack = Button(row, "AttackButton", null, "red", () => hud.TapAttack());
        Place(attack.image!.rectTransform, Pin.Bottom, 400, 860, 320, 200);
        // The tutorial's first battle points at the attack and hears its taps; it is known before the row first shows.
        attack.gameObject.AddComponent<Core.Tutorial.TutorialButton>();
        Core.Tutorial.TutorialManager.setButton(attack.gameObject.name, attack);
        hud.attack = Control(attack, "icons/sword", 90);
        hud.attack.line1 = Line(attack.transform, 74, 30);
        hud.attack.line2 = Line(attack.transform, 40, 28);
        hud.attack.line3 = Line(attack.transform, 8, 26);
        // The weapon's effect, at the icon's corner.
        hud.attack.badge = Picture(attack.transform, "Effect", null);
        Place(hud.attack.badge.rectTransform, 250, 10, 60, 60);

        for (int i = 0; i < SpellButtons; i++)
        {
            int k = i;
            var b = Button(row, "Spell" + Inv.Str(i + 1), null, "purple", () => hud.TapSpell(k));
            Place(b.image!.rectTransform, Pin.Bottom, 740 + i * 230, 860, 210, 200);
            var c = Control(b, null, 90);
            c.line1 = Line(b.transform, 72, 24);
            c.line2 = Line(b.transform, 40, 24);
            c.line3 = Line(b.transform, 8, 24);
            // A slot the captain's rank has not opened: a lock and the level that opens it.
            var lockIcon = Picture(b.transform, "Lock", "icons/lock");
            Place(lockIcon.rectTransform, 55, 20, 100, 100);
            c.lockView = lockIcon.gameObject;
            c.lockText = Line(lockIcon.transform.parent!, 20, 30);
            c.lockText.gameObject.name = "LockLevel";
            lockIcon.gameObject.SetActive(false);
            hud.spells[i] = c;
        }

        var potions = Ui("Powerups", row);
        Fill(potions);
        hud.potionRow = potions.gameObject;
        for (int i = 0; i < hud.potionButtons.Length; i++)
        {
            int k = i;
            var b = Button(potions, "Potion" + Inv.Str(i + 1), null, "green", () => hud.TapPotion(k));
            Place(b.image!.rectTransform, Pin.BottomLeft, 60 + i * 160, 880, 150, 180);
            var c = Control(b, null, 110);
            c.line2 = Line(b.transform, 8, 36);
            hud.potionButtons[i] = c;
        }
    }

    /// <summary>A control of the action row: its icon at the top, the cooldown veil with its seconds and bar, the silence veil, and its notices.</summary>
    static BattleHud.Control Control(Button b, string? icon, float iconHeight)
    {
        var c = new BattleHud.Control { button = b };
        float w = b.image!.rectTransform.sizeDelta.X;
        c.icon = Picture(b.transform, "Icon", icon);
        Place(c.icon.rectTransform, 10, 8, w - 20, iconHeight);
        c.veil = Veil(b, "Cooldown", new Color(0, 0, 0, 0.6f));
        c.seconds = Seconds(c.veil, iconHeight);
        var barFrame = Picture(c.veil.transform, "CooldownBar", "ui/bar_fill_dark", Image.Type.Sliced);
        // Under the icon, clear of the labels.
        Place(barFrame.rectTransform, 12, iconHeight - 4, w - 24, 16);
        c.cooldownBar = Picture(barFrame.transform, "Fill", "ui/bar_fill_yellow");
        c.cooldownBar.preserveAspect = false;
        c.cooldownBar.type = Image.Type.Filled;
        c.cooldownBar.fillMethod = Image.FillMethod.Horizontal;
        Fill(c.cooldownBar.rectTransform, 2);
        c.silence = Veil(b, "Silence", new Color(0.35f, 0.1f, 0.45f, 0.7f));
        c.silenceSeconds = Seconds(c.silence, iconHeight);
        c.veil.gameObject.SetActive(false);
        c.silence.gameObject.SetActive(false);
        c.noMana = Notice(b, "NoMana", w);
        c.manaSpent = Notice(b, "ManaSpent", w);
        return c;
    }

    static Image Veil(Button b, string name, Color color)
    {
        var veil = Picture(b.transform, name, "ui/white");
        veil.preserveAspect = false;
        veil.color = color;
        veil.raycastTarget = false;
        Fill(veil.rectTransform);
        return veil;
    }

    /// <summary>The seconds left, over the control's icon.</summary>
    static Text Seconds(Image veil, float iconHeight)
    {
        var t = Plain(veil.transform, "", 56, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.color = Color.white;
        t.gameObject.AddComponent<Outline>();
        var rt = t.rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.offsetMin = new Vector2(0, -8 - iconHeight);
        rt.offsetMax = new Vector2(0, -8);
        return t;
    }

    /// <summary>A notice that rises over a control for a moment (no mana, the mana a tap spent).</summary>
    static BattleFlash Notice(Button b, string name, float w)
    {
        var t = Plain(b.transform.parent!, "", 34, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.gameObject.name = b.gameObject.name + name;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        t.gameObject.AddComponent<Outline>();
        var at = b.image!.rectTransform;
        t.rectTransform.anchorMin = at.anchorMin;
        t.rectTransform.anchorMax = at.anchorMax;
        t.rectTransform.pivot = at.pivot;
        t.rectTransform.anchoredPosition = at.anchoredPosition + new Vector2(0, 60);
        t.rectTransform.sizeDelta = new Vector2(w, 50);
        var flash = t.gameObject.AddComponent<BattleFlash>();
        t.gameObject.SetActive(false);
        return flash;
    }

    /// <summary>A one-line label across a control, <paramref name="fromBottom"/> up from its bottom edge.</summary>
    static Text Line(Transform parent, float fromBottom, int size)
    {
        var t = Plain(parent, "", size, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.color = Color.white;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        var rt = t.rectTransform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 0);
        rt.offsetMin = new Vector2(8, fromBottom);
        rt.offsetMax = new Vector2(-8, fromBottom + size + 8);
        return t;
    }

    static void BuildTimingBar(RectTransform root, BattleHud hud)
    {
        var strike = Button(root, "StrikeButton", "battle_strike", "yellow", MonsterCatchManager.endAttack, "icons/sword", 44);
        Place(strike.image!.rectTransform, Pin.Centre, 710, 420, 500, 140);
        hud.timingBar = strike.gameObject;
        strike.gameObject.SetActive(false);
    }

    static void BuildEndPanel(RectTransform root, BattleHud hud)
    {
        var panel = Panel(root, "EndPanel", "dark");
        Place(panel.rectTransform, Pin.Centre, 460, 300, 1000, 360);
        hud.endPanel = panel.gameObject;
        var glow = Picture(panel.transform, "Glow", "ui/glow");
        Place(glow.rectTransform, -10, 30, 300, 300);
        glow.raycastTarget = false;
        hud.endGlow = glow;
        hud.endIcon = Picture(panel.transform, "Icon", "icons/trophy");
        Place(hud.endIcon.rectTransform, 40, 80, 200, 200);
        hud.endText = Plain(panel.transform, "", 64, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.endText.gameObject.name = "EndText";
        hud.endText.color = Gold;
        hud.endText.resizeTextMinSize = 32;
        Place(hud.endText.rectTransform, 260, 30, 700, 170);
        // What the battle was and what it pays.
        hud.endDetail = Plain(panel.transform, "", 38, TextAnchor.MiddleCenter);
        hud.endDetail.gameObject.name = "EndDetail";
        hud.endDetail.color = Soft;
        Place(hud.endDetail.rectTransform, 260, 200, 700, 60);
        var stars = Ui("EndStars", panel.transform);
        Place(stars, 430, 270, 360, 64);
        Place(Picture(stars, "Star", "icons/star").rectTransform, 0, 2, 60, 60);
        hud.endStars = Plain(stars, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold);
        hud.endStars.color = Gold;
        Place(hud.endStars.rectTransform, 74, 0, 286, 64);
        hud.endStarsRow = stars.gameObject;
        panel.gameObject.SetActive(false);
    }
}

/// <summary>
/// The battle screen's side of the battle: it shows what the controller tells it and paints the
/// action row every frame from the controller's answers (usable, cooling with its seconds,
/// silenced, refused, short of mana); a tap asks the controller.
/// </summary>
[Presentation]
public sealed class BattleHud : Behaviour, IBattleHud
{
    /// <summary>One control of the action row.</summary>
    public sealed class Control
    {
        public Button? button;
        public Image? icon, veil, silence, cooldownBar, badge;
        public Text? line1, line2, line3, seconds, silenceSeconds, lockText;
        public GameObject? lockView;
        public BattleFlash? noMana, manaSpent;
        public int lastSeconds = -1;
        /// <summary>What a spell button casts; empty for a slot with no spell.</summary>
        public string spell = "";
        /// <summary>The spell and level the labels were written for.</summary>
        public string lastName = "";
        public int lastLevel = -1;
        /// <summary>What the last tap spent.</summary>
        public int mana;
    }

    public MonsterCatchManager? f;
    public FighterView? playerView, monsterView;
    public GameObject? actionRow, potionRow, timer, replayMark, timingBar, endPanel;
    public Image? timerFill, endIcon;
    public Text? logText, rateText, stopText, endText, endDetail, endStars;
    public Image? endGlow;
    public GameObject? endStarsRow;
    public BattleFlash? rateFlash;
    public AudioSource? potionSound;
    public Control attack = new();
    public readonly Control[] spells = new Control[BattleScreen.SpellButtons];
    public readonly Control[] potionButtons = new Control[2];
    int lastStop = -1, lastStopKind = -1;

    static readonly string[] grades = { "Miss", "Lower DMG", "Normal DMG", "High DMG", "Max DMG!" };
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1);
    static readonly Color Enabled = Color.white, Disabled = new(0.45f, 0.45f, 0.5f, 1);

    // What the controller shows -----------------------------------------------------------------

    public void start(Weapon? weapon, bool replay)
    {
        actionRow?.SetActive(false);
        timer?.SetActive(false);
        timingBar?.SetActive(false);
        endPanel?.SetActive(false);
        replayMark?.SetActive(replay);
        if (logText != null) logText.text = "";
        rateFlash?.hide();
        stopText?.gameObject.SetActive(false);
        lastStop = lastStopKind = -1;
        // The equipped spells in the book's order, one a slot; the slots the rank has not opened locked, with the level that opens them.
        int i = 0, open = Spells.getSlots();
        if (Spells.instance is { } book)
            foreach (var s in book.spells)
            {
                if (i >= spells.Length || i >= open) break;
                if (!s.equiped || s.getLevel() == null) continue;
                Fill(spells[i++], s);
            }
        var levels = Spells.instance?.slotLevels ?? Array.Empty<int>();
        for (; i < spells.Length; i++)
        {
            var c = spells[i];
            c.spell = "";
            c.lastName = "";
            // Slot i + 1 opens at slotLevels[i − 1].
            bool locked = i >= open && i - 1 < levels.Length;
            c.button?.gameObject.SetActive(locked);
            if (!locked) continue;
            Locked(c, true);
            if (c.lockText != null) c.lockText.text = "Lv. " + Inv.Str(levels[i - 1]);
            if (c.button?.image is { } img) img.color = Disabled;
        }
        var potions = f?.potions;
        for (int k = 0; k < potionButtons.Length; k++)
        {
            var c = potionButtons[k];
            bool shown = potions != null && k < potions.Count;
            c.button?.gameObject.SetActive(shown);
            c.lastSeconds = -1;
            if (!shown) continue;
            var item = ItemsAttrs.get(potions![k].name);
            if (c.icon != null) c.icon.sprite = item?.getSprite();
        }
        foreach (var c in Controls()) { c.noMana?.hide(); c.manaSpent?.hide(); }
    }

    IEnumerable<Control> Controls()
    {
        yield return attack;
        foreach (var c in spells) yield return c;
    }

    static void Locked(Control c, bool locked)
    {
        c.lockView?.SetActive(locked);
        c.lockText?.gameObject.SetActive(locked);
        c.icon?.gameObject.SetActive(!locked);
        c.line1?.gameObject.SetActive(!locked && c.line1.text.Length > 0);
        c.line2?.gameObject.SetActive(!locked);
        c.line3?.gameObject.SetActive(!locked && c.line3.text.Length > 0);
        if (locked)
        {
            c.veil?.gameObject.SetActive(false);
            c.silence?.gameObject.SetActive(false);
        }
    }

    /// <summary>A spell's button: its effect's picture, its power, its mana and its turns; written again only when the spell or its level changed.</summary>
    static void Fill(Control c, Spell s)
    {
        c.spell = s.name;
        c.button?.gameObject.SetActive(true);
        if (c.lastName == s.name && c.lastLevel == s.level)
        {
            Locked(c, false);
            return;
        }
        c.lastName = s.name;
        c.lastLevel = s.level;
        c.lastSeconds = -1;
        if (c.icon != null) c.icon.sprite = s.getSprite();
        if (c.line1 != null) c.line1.text = PowerLine(s);
        if (c.line2 != null) c.line2.text = TextLang.get("mana_short") + ": " + Inv.Str(s.getMana());
        if (c.line3 != null) c.line3.text = TurnsLine(s);
        Locked(c, false);
    }

    /// <summary>"Damage: 12" and the like, or empty for an effect without a power; never a minus sign.</summary>
    public static string PowerLine(Spell s)
    {
        var power = s.getPowerName();
        if (power.Length == 0) return "";
        bool plain = s.effect is EffectType.Cure or EffectType.Ice or EffectType.Sleep or EffectType.Defence or EffectType.MagicDefence
            or EffectType.Agility or EffectType.Silence;
        return (TextLang.get(power + "_short") + ": " + (plain ? s.getPowerString() : s.getPowerStringPlus())).Replace("-", "");
    }

    /// <summary>"Turns: 3" and the like, for an effect that lasts, counts turns or repeats; else empty.</summary>
    public static string TurnsLine(Spell s)
    {
        var e = s.effect;
        if (!(EffectTypesAttrs.isDuration(e) || EffectTypesAttrs.isTurns(e) || EffectTypesAttrs.isRepeat(e))) return "";
        return TextLang.get(EffectTypesAttrs.turnsName(e) + "_short") + ": " + s.getTurnsText();
    }

    public void attackButton(Weapon? weapon, WeaponSkill skill, int boost)
    {
        attack.lastSeconds = -1;
        attack.mana = skill.mana;
        if (attack.icon != null) attack.icon.sprite = weapon?.getSprite() ?? S("icons/sword");
        if (attack.line1 != null) attack.line1.text = skill.name is { Length: > 0 } n ? TextLang.get(n) : "";
        if (attack.line3 != null) attack.line3.text = "ACC: " + Inv.Str((int)MathF.Round(skill.accuracy * 100)) + "%  MP: " + Inv.Str(skill.mana);
        if (attack.badge != null)
        {
            var sprite = skill.effect != EffectType.None ? EffectTypesAttrs.get(skill.effect)?.getSprite() : null;
            attack.badge.sprite = sprite;
            attack.badge.gameObject.SetActive(sprite != null);
        }
        if (attack.line2 == null || weapon == null) return;
        weapon.getDamageWithStrenght(skill, out int dMin, out int dMax, out int nMin, out int nMax);
        var (text, tint) = DamageLine(dMin + boost, dMax + boost, nMin + boost, nMax + boost, boost, TimeSystem.isNight(), weapon.primary.custom.damage);
        attack.line2.text = text;
        attack.line2.color = tint;
    }

    public static readonly Color GoodColor = new(0.45f, 1f, 0.45f), NormalColor = Color.white, BadColor = new(1f, 0.55f, 0.5f),
        ElementalColor = Online.HtmlColor.Parse("#00C7BFFF");

    /// <summary>
    /// The attack's damage label: the range of this time of day, tinted by how it compares with the
    /// other (better in both ends, or raised: good; worse in both ends: bad); a weapon without a
    /// range shows its damage factor in teal.
    /// </summary>
    public static (string text, Color tint) DamageLine(int dayMin, int dayMax, int nightMin, int nightMax, int boost, bool night, float customDamage)
    {
        if (nightMax < 1 || dayMax < 1) return ("DMG: " + Inv.G7(customDamage), ElementalColor);
        var (min, max, otherMin, otherMax) = night ? (nightMin, nightMax, dayMin, dayMax) : (dayMin, dayMax, nightMin, nightMax);
        var tint = boost == 0 && max < otherMax && min < otherMin ? BadColor
            : boost > 0 || (max > otherMax && min > otherMin) ? GoodColor
            : NormalColor;
        return ("DMG: " + Inv.Str(min) + "-" + Inv.Str(max), tint);
    }

    public void actions(bool shown, bool potions)
    {
        actionRow?.SetActive(shown);
        potionRow?.SetActive(potions);
    }

    public void rate(int grade)
    {
        if (rateText == null || grade < 0 || grade >= grades.Length) return;
        rateFlash?.show(grades[grade], grade == 0 ? Red : Green);
    }

    public void critical() => monsterView?.banner(BattleAction.Critical, 0);

    public void log(string entityName, string powerName, int type, int dealt)
    {
        if (logText == null) return;
        string dmg = dealt >= 1 ? Inv.Str(dealt) : "";
        logText.text = type switch
        {
            BattleAction.Fatal => TextLang.get("fatal_attack"),
            BattleAction.Miss when powerName.Length == 0 => entityName + " " + TextLang.get("attack_fail"),
            BattleAction.Miss => entityName + " " + TextLang.get("effect_fail") + " " + powerName,
            _ when powerName.Length == 0 => entityName + " " + TextLang.get("attacked") + " " + dmg,
            _ => entityName + " " + TextLang.get("used") + " " + powerName + " " + dmg,
        };
    }

    public void stop(bool shown, int kind, float seconds, bool asleep)
    {
        if (stopText == null) return;
        if (stopText.gameObject.activeSelf != shown) stopText.gameObject.SetActive(shown);
        if (!shown) return;
        int c = (int)MathF.Ceiling(seconds);
        if (c == lastStop && kind == lastStopKind) return;
        lastStop = c;
        lastStopKind = kind;
        stopText.text = TextLang.get(kind == 1 ? "under_frozen" : "under_sleep") + " " + Inv.Str(c) + "s";
    }

    public void monsterTimer(bool shown) => timer?.SetActive(shown);

    public void monsterTimerFill(float fill)
    {
        if (timerFill != null) timerFill.fillAmount = fill;
    }

    public void attackBar(bool shown, float speed) => timingBar?.SetActive(shown);

    public void potion() => potionSound?.Play();

    public void end(int panel, string caption)
    {
        if (endPanel == null || endText == null) return;
        actionRow?.SetActive(false);
        timer?.SetActive(false);
        endPanel.SetActive(panel != MonsterCatchManager.PanelNone);
        endText.text = panel switch
        {
            MonsterCatchManager.PanelLose => TextLang.get("battle_lost"),
            MonsterCatchManager.PanelRecord => TextLang.get("battle_record"),
            _ => caption,
        };
        bool lost = panel == MonsterCatchManager.PanelLose;
        endText.color = lost ? new Color(1f, 0.45f, 0.4f) : UiBuild.Gold;
        if (endIcon != null) endIcon.sprite = S(lost ? "icons/cross" : "icons/trophy");
        if (endGlow != null) endGlow.color = lost ? new Color(1f, 0.3f, 0.3f, 0.35f) : new Color(1f, 0.85f, 0.3f, 0.6f);
        // The monster caught (with its size) or faced, and the stars it pays.
        var def = f != null && f.replay == null ? MonsterAttrs.find(f.monsterName) : null;
        if (endDetail != null)
        {
            var size = f?.monster.battleMonsterSize;
            endDetail.text = def == null ? "" : !lost && size is { shown: true, special: false } ? def.getShowName() + "   " + size.text() : def.getShowName();
        }
        int stars = f?.starsEarned(def) ?? 0;
        endStarsRow?.SetActive(stars > 0);
        if (endStars != null && stars > 0) endStars.text = "+" + Inv.Str(stars);
    }

    // Taps ----------------------------------------------------------------------------------------

    public void TapAttack()
    {
        int code = MonsterCatchManager.canUseAttack(out _, out _);
        if (code == MonsterCatchManager.NoMana) { NoMana(attack); return; }
        if (code != MonsterCatchManager.Usable || !MonsterCatchManager.startAttack()) return;
        Spent(attack, attack.mana);
    }

    public void TapSpell(int i)
    {
        var c = spells[i];
        if (c.spell.Length == 0 || MonsterCatchManager.spellId(c.spell) is not { } id) return;
        int code = MonsterCatchManager.canUseSpell(c.spell, id, out _, out _);
        if (code == MonsterCatchManager.NoMana) { NoMana(c); return; }
        if (code != MonsterCatchManager.Usable || !MonsterCatchManager.useSpell(c.spell)) return;
        Spent(c, Spells.get(c.spell)?.getMana() ?? 0);
    }

    static readonly Color ManaColor = new(0.55f, 0.75f, 1f), NoManaColor = new(1f, 0.5f, 0.45f);

    /// <summary>The no-mana notice played again over the control; the controller is not asked.</summary>
    static void NoMana(Control c) => c.noMana?.show(TextLang.get("no_mana"), NoManaColor);

    static void Spent(Control c, int mana)
    {
        if (mana > 0) c.manaSpent?.show("-" + Inv.Str(mana), ManaColor);
    }

    public void TapPotion(int i)
    {
        if (f != null && i < f.potions.Count) f.potions[i].use();
    }

    // Painting the row ------------------------------------------------------------------------------

    protected override void Update()
    {
        if (actionRow == null || !actionRow.activeSelf) return;
        int code = MonsterCatchManager.canUseAttack(out float t, out float factor);
        Paint(attack, code, t, factor);
        foreach (var c in spells)
        {
            if (c.spell.Length == 0) continue;
            code = MonsterCatchManager.spellId(c.spell) is { } id ? MonsterCatchManager.canUseSpell(c.spell, id, out t, out factor) : MonsterCatchManager.Refused;
            Paint(c, code, t, factor);
        }
        if (f == null || potionRow == null || !potionRow.activeSelf) return;
        for (int i = 0; i < potionButtons.Length && i < f.potions.Count; i++)
        {
            var c = potionButtons[i];
            var p = f.potions[i];
            int n = p.count;
            if (c.lastSeconds != n && c.line2 != null)
            {
                c.lastSeconds = n;
                c.line2.text = Inv.Str(n);
            }
            bool usable = p.canUse;
            if (c.button != null && c.button.interactable != usable) c.button.interactable = usable;
        }
    }

    /// <summary>
    /// A control from its availability: refused or short of mana greyed; cooling with its veil, its
    /// seconds and its bar; silenced with the silence veil and its seconds. The seconds are written
    /// only when the whole number changes.
    /// </summary>
    public static void Paint(Control c, int code, float t, float factor)
    {
        if (c.button?.image is { } img) img.color = code >= MonsterCatchManager.Refused ? Disabled : Enabled;
        bool cooling = code == MonsterCatchManager.CoolingDown, silenced = code == MonsterCatchManager.Silenced;
        if (c.veil != null && c.veil.gameObject.activeSelf != cooling) c.veil.gameObject.SetActive(cooling);
        if (c.silence != null && c.silence.gameObject.activeSelf != silenced) c.silence.gameObject.SetActive(silenced);
        if (c.cooldownBar != null) c.cooldownBar.fillAmount = Math.Clamp(factor, 0f, 1f);
        int s = (int)MathF.Ceiling(t);
        if (s == c.lastSeconds) return;
        c.lastSeconds = s;
        var text = Inv.Str(s) + "s";
        if (c.seconds != null) c.seconds.text = text;
        if (c.silenceSeconds != null) c.silenceSeconds.text = text;
    }
}

/// <summary>A label that shows for a moment, rising and fading on unscaled time (the battle stops the clock).</summary>
[Presentation]
public sealed class BattleFlash : Behaviour
{
    public float duration = 1.1f, rise = 60;
    Text? text;
    float left;
    Vector2 home;
    bool placed;

    public void show(string s, Color c)
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        var rt = (RectTransform)transform;
        if (!placed) { home = rt.anchoredPosition; placed = true; }
        rt.anchoredPosition = home;
        text.text = s;
        text.color = c;
        left = duration;
        gameObject.SetActive(true);
    }

    public void hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        if (text == null) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0)
        {
            gameObject.SetActive(false);
            return;
        }
        float k = 1 - left / duration;
        ((RectTransform)transform).anchoredPosition = home + new Vector2(0, rise * k);
        var c = text.color;
        text.color = new Color(c.r, c.g, c.b, Math.Min(1f, left / (duration * 0.4f)));
    }
}
