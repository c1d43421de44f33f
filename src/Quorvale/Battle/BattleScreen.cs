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
        view.mp = Bar(box, "MP", "ui/bar_fill_blue", 0, 128, card.w, 36);
        view.mpText = Plain(view.mp.transform.parent!, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold);
        view.mpText.color = Color.white;
        Fill(view.mpText.rectTransform);
        view.sizeText = Plain(box, "", 32);
        Place(view.sizeText.rectTransform, 0, 174, card.w, 44);
        view.icons = Ui("Icons", box);
        Place(view.icons, 0, 226, card.w, 70);

        var number = Plain(root, "", 64, TextAnchor.MiddleCenter, FontStyle.Bold);
        number.gameObject.name = name + "Number";
        number.gameObject.AddComponent<Outline>();
        Place(number.rectTransform, picturePin, picture.x, picture.y + 10, picture.w, 90);
        view.numberFlash = number.gameObject.AddComponent<BattleFlash>();
        var banner = Plain(root, "", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        banner.gameObject.name = name + "Banner";
        banner.gameObject.AddComponent<Outline>();
        Place(banner.rectTransform, picturePin, picture.x - 40, picture.y + picture.h - 90, picture.w + 80, 70);
        view.bannerFlash = banner.gameObject.AddComponent<BattleFlash>();
        return view;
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
        Place(attack.image!.rectTransform, Pin.Bottom, 400, 880, 320, 180);
        hud.attack = Control(attack, "icons/sword");
        hud.attack.line1 = Line(attack.transform, 8, 34);
        hud.attack.line2 = Line(attack.transform, 52, 30);

        for (int i = 0; i < SpellButtons; i++)
        {
            int k = i;
            var b = Button(row, "Spell" + Inv.Str(i + 1), null, "purple", () => hud.TapSpell(k));
            Place(b.image!.rectTransform, Pin.Bottom, 740 + i * 230, 880, 210, 180);
            var c = Control(b, null);
            c.line1 = Line(b.transform, 8, 30);
            c.line2 = Line(b.transform, 48, 28);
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
            var c = Control(b, null);
            c.line2 = Line(b.transform, 8, 36);
            hud.potionButtons[i] = c;
        }
    }

    /// <summary>A control of the action row: its icon at the top, the cooldown veil with its seconds over it.</summary>
    static BattleHud.Control Control(Button b, string? icon)
    {
        var c = new BattleHud.Control { button = b };
        c.icon = Picture(b.transform, "Icon", icon);
        Place(c.icon.rectTransform, 10, 10, (b.image!.rectTransform.sizeDelta.X - 20), 90);
        var veil = Picture(b.transform, "Cooldown", "ui/white");
        veil.preserveAspect = false;
        veil.color = new Color(0, 0, 0, 0.55f);
        veil.type = Image.Type.Filled;
        veil.fillMethod = Image.FillMethod.Vertical;
        Fill(veil.rectTransform);
        c.veil = veil;
        c.seconds = Plain(veil.transform, "", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        c.seconds.color = Color.white;
        Fill(c.seconds.rectTransform);
        veil.gameObject.SetActive(false);
        return c;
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
        hud.endIcon = Picture(panel.transform, "Icon", "icons/trophy");
        Place(hud.endIcon.rectTransform, 40, 80, 200, 200);
        hud.endText = Plain(panel.transform, "", 64, TextAnchor.MiddleCenter, FontStyle.Bold);
        hud.endText.gameObject.name = "EndText";
        hud.endText.color = Gold;
        hud.endText.resizeTextMinSize = 32;
        Place(hud.endText.rectTransform, 260, 40, 700, 280);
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
        public Image? icon, veil;
        public Text? line1, line2, seconds;
        public int lastSeconds = -1;
        /// <summary>What a spell button casts; empty for a slot with no spell.</summary>
        public string spell = "";
    }

    public MonsterCatchManager? f;
    public FighterView? playerView, monsterView;
    public GameObject? actionRow, potionRow, timer, replayMark, timingBar, endPanel;
    public Image? timerFill, endIcon;
    public Text? logText, rateText, stopText, endText;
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
        // The equipped spells in the book's order, one a slot.
        int i = 0;
        if (Spells.instance is { } book)
            foreach (var s in book.spells)
            {
                if (i >= spells.Length || i >= Spells.getSlots()) break;
                if (!s.equiped || s.getLevel() == null) continue;
                Fill(spells[i++], s);
            }
        for (; i < spells.Length; i++)
        {
            spells[i].spell = "";
            spells[i].button?.gameObject.SetActive(false);
        }
        var potions = f?.potions;
        for (int k = 0; k < potionButtons.Length; k++)
        {
            var c = potionButtons[k];
            bool shown = potions != null && k < potions.Count;
            c.button?.gameObject.SetActive(shown);
            if (!shown) continue;
            var item = ItemsAttrs.get(potions![k].name);
            if (c.icon != null) c.icon.sprite = item?.getSprite();
        }
    }

    static void Fill(Control c, Spell s)
    {
        c.spell = s.name;
        c.lastSeconds = -1;
        c.button?.gameObject.SetActive(true);
        if (c.icon != null) c.icon.sprite = s.getSprite();
        if (c.line1 != null) c.line1.text = TextLang.get(EffectTypesAttrs.get(s.effect)?.showName ?? s.name);
        if (c.line2 != null) c.line2.text = "MP: " + Inv.Str(s.getMana());
    }

    public void attackButton(Weapon? weapon, WeaponSkill skill, int boost)
    {
        attack.lastSeconds = -1;
        if (attack.icon != null) attack.icon.sprite = weapon?.getSprite() ?? S("icons/sword");
        if (attack.line1 != null) attack.line1.text = skill.name is { Length: > 0 } n ? TextLang.get(n) : "";
        if (attack.line2 == null || weapon == null) return;
        weapon.getDamageWithStrenght(skill, out int dMin, out int dMax, out int nMin, out int nMax);
        bool night = TimeSystem.isNight();
        int min = (night ? nMin : dMin) + boost, max = (night ? nMax : dMax) + boost;
        attack.line2.text = max < 1 ? "DMG: " + Inv.Str(skill.custom.damage) : "DMG: " + Inv.Str(min) + "-" + Inv.Str(max);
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
        endText.color = panel == MonsterCatchManager.PanelLose ? new Color(1f, 0.45f, 0.4f) : UiBuild.Gold;
        if (endIcon != null) endIcon.sprite = S(panel == MonsterCatchManager.PanelLose ? "icons/cross" : "icons/trophy");
    }

    // Taps ----------------------------------------------------------------------------------------

    public void TapAttack()
    {
        if (MonsterCatchManager.canUseAttack(out _, out _) == MonsterCatchManager.Usable) MonsterCatchManager.startAttack();
    }

    public void TapSpell(int i)
    {
        var name = spells[i].spell;
        int code = name.Length == 0 ? MonsterCatchManager.Refused : MonsterCatchManager.canUseSpell(name, out _, out _);
        // A spell short of mana says so (the controller's message); anything else refused does nothing.
        if (code is MonsterCatchManager.Usable or MonsterCatchManager.NoMana) MonsterCatchManager.useSpell(name);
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
            if (c.button != null) c.button.interactable = p.canUse;
        }
    }

    static void Paint(Control c, int code, float t, float factor)
    {
        if (c.button?.image is { } img) img.color = code >= MonsterCatchManager.Refused ? Disabled : Enabled;
        bool veiled = code is MonsterCatchManager.CoolingDown or MonsterCatchManager.Silenced;
        if (c.veil == null) return;
        if (c.veil.gameObject.activeSelf != veiled) c.veil.gameObject.SetActive(veiled);
        if (!veiled) return;
        c.veil.fillAmount = code == MonsterCatchManager.Silenced ? 1 : 1 - factor;
        int s = (int)MathF.Ceiling(t);
        if (s == c.lastSeconds || c.seconds == null) return;
        c.lastSeconds = s;
        c.seconds.text = Inv.Str(s) + "s";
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
