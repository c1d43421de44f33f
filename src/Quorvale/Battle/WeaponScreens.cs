using System.Globalization;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Battle;

/// <summary>
/// A weapon's card: picture, name, damage by day and by night (coloured by which of the two is
/// stronger), bars of the middle damage per second and of the damage range, the attack's effect
/// and the ignore-defence mark. Every part may be left out; only the parts given are filled.
/// </summary>
public sealed class WeaponView : Behaviour
{
    /// <summary>What a full bar stands for.</summary>
    public const float BarScale = 400f;
    /// <summary>The weapon whose damage per second counts two and a half times (its freeze pays it back).</summary>
    public const string IceDoto = "ice_doto";
    public static readonly Color ElementalColor = Color.FromBytes(0x00, 0xC7, 0xBF, 0xFF);

    public Image? image;
    public Text? nameText, dayText, nightText;
    public Image? effect, pdef;
    public Color goodColor = Color.green, normalColor = Color.white, badColor = Color.red, elementalColor = ElementalColor;
    public RectTransform? barBGBase, dayBarBase, nightBarBase, minMaxDayBar, minMaxNightBar;
    /// <summary>Only tested for presence: without it no bar is drawn.</summary>
    public GameObject? dayBar, nightBar;
    public int middleDayDps, middleNightDps;

    /// <summary>What the attack's effect adds to a hit: its damage and all its turns of damage; an Ice attack adds its weakening on top.</summary>
    public static int GetAllExtraDamages(Weapon w)
    {
        var s = w.primary;
        var c = s.custom;
        float x = c.damage + c.poisonDamage * c.maxTurns;
        if (s.effect == EffectType.Ice) x += x * (c.power + 1f);
        return (int)MathF.Round(x);
    }

    /// <summary>
    /// The middle damage per second of a range: the range's middle plus the effect's extra damage,
    /// over the attack's cooldown, less the time an Ice attack's freeze takes. Single precision,
    /// halves to even. An attack without a cooldown could strike every frame: it counts as a full bar.
    /// </summary>
    public static int MiddleDps(Weapon w, int min, int max)
    {
        var s = w.primary;
        float cooldown = s.custom.cooldown;
        if (!(cooldown > 0)) return int.MaxValue;
        float k = w.showName == IceDoto ? 2.5f : 1f;
        float t = s.effect == EffectType.Ice ? s.custom.duration : 0f;
        float dps = ((min + max) / 2f + GetAllExtraDamages(w)) * k / cooldown - t;
        return (int)Math.Clamp(MathF.Round(dps), int.MinValue, int.MaxValue);
    }

    /// <summary>A bar's share of the whole width, held within 0 and 1.</summary>
    public static float Share(float value) => Math.Clamp(value / BarScale, 0f, 1f);

    public void Build(Weapon w)
    {
        if (image != null) image.sprite = w.getSprite();
        elementalColor = ElementalColor;
        var c = w.primary.custom;
        if (dayBar != null)
        {
            middleDayDps = MiddleDps(w, w.dayMin, w.dayMax);
            middleNightDps = MiddleDps(w, w.nightMin, w.nightMax);
            float width = barBGBase != null ? barBGBase.rect.width : 0f;
            Width(dayBarBase, width * Share(middleDayDps));
            Width(nightBarBase, width * Share(middleNightDps));
            Width(minMaxDayBar, width * Share(w.dayMax - w.dayMin));
            Width(minMaxNightBar, width * Share(w.nightMax - w.nightMin));
        }
        if (nameText != null) nameText.text = w.getShowName();
        float m = Player.instance?.getDamage() ?? 1f;
        Range(dayText, w.dayMin, w.dayMax, w.nightMin, w.nightMax, m, c.damage);
        Range(nightText, w.nightMin, w.nightMax, w.dayMin, w.dayMax, m, c.damage);
        if (effect != null)
        {
            var sprite = w.primary.effect == EffectType.None ? null : EffectTypesAttrs.get(w.primary.effect)?.getSprite();
            effect.sprite = sprite;
            effect.gameObject.SetActive(sprite != null);
        }
        pdef?.gameObject.SetActive(w.primary.effectLevel == -1 && c.ignorePDef);
    }

    /// <summary>
    /// One range (to whole numbers toward zero, as the card has always shown them), in the good colour
    /// when both its bounds beat the other range's, the bad one when both fall short. A weapon without
    /// a range deals its attack's own damage: that shows instead, in the elemental colour.
    /// </summary>
    void Range(Text? t, int min, int max, int otherMin, int otherMax, float m, float elemental)
    {
        if (t == null) return;
        if (max <= 0)
        {
            t.text = Inv.Str((int)MathF.Truncate(elemental));
            t.color = elementalColor;
            return;
        }
        t.text = Inv.Str((int)MathF.Truncate(m * min)) + "-" + Inv.Str((int)MathF.Truncate(m * max));
        t.color = max < otherMax && min < otherMin ? badColor : max > otherMax && min > otherMin ? goodColor : normalColor;
    }

    static void Width(RectTransform? rt, float w)
    {
        if (rt != null) rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
    }
}

/// <summary>A weapon's attack in numbers: damage by day and night, accuracy, mana, effect, cooldown and what it ignores.</summary>
public sealed class WeaponSkillView : Behaviour
{
    public Text? nameText, damageText, damageDayText, damageNightText, manaText, accuracyText, turnsText;
    public Image? effectImage;
    public Text? effectText, effectChanceText, elementalDamageText, elementalTurnDamageText, cooldownText, ignoredefText;

    public const string Close = "</color>";

    /// <summary>The colour tags the card's numbers are written in, by index.</summary>
    public readonly string[] colors =
    {
        "<color=green>", "<color=blue>", "<color=#C91919FF>", "<color=white>", "<color=teal>", "<color=#7E19A9FF>",
        "<color=orange>", "<color=#767676FF>", "<color=#609BAEFF>", "<color=#438949>", "<color=#894943>",
    };

    /// <summary>The colour of an effect's numbers.</summary>
    public static int getEffectState(EffectType e) => e switch
    {
        EffectType.Water => 4,
        EffectType.Fire => 2,
        EffectType.Poison => 0,
        EffectType.Thunder => 6,
        EffectType.Metal => 7,
        EffectType.Dark => 5,
        EffectType.Ice => 8,
        _ => 0,
    };

    /// <summary>The colour of a range: the weaker of day and night (by the minimum) in 10, else 9.</summary>
    public static int getState(int dayMin, int nightMin, bool isDay) => isDay ? (dayMin < nightMin ? 10 : 9) : (nightMin < dayMin ? 10 : 9);

    /// <summary>Which defences the attack ignores, as a text key; none: empty.</summary>
    public static string IgnoreKey(EffectAttrs c) => (c.ignorePDef, c.ignoreMDef) switch
    {
        (true, true) => "ignore_mdef_pdef_status",
        (true, false) => "ignore_def_status",
        (false, true) => "ignore_mdef_status",
        _ => "",
    };

    /// <summary>The cooldown the captain has in brackets: less the cooldown stat (0.04 s a point), never below 0, kept to five characters.</summary>
    public static string ReducedCooldown(float cooldown)
    {
        var r = Inv.Str(Spell.reducedCooldown(cooldown));
        return r.Length >= 6 ? r[..5] : r;
    }

    static CultureInfo Culture => CultureInfo.GetCultureInfo(Localization.currentLanguage);

    public void build(Weapon w, WeaponSkill s)
    {
        w.getDamageWithStrenght(s, out int dmin, out int dmax, out int nmin, out int nmax);
        var c = s.custom;
        int state = getEffectState(s.effect);
        bool hasEffect = s.effect != EffectType.None;
        if (nameText != null) nameText.text = w.getShowName().ToUpper(Culture);
        var day = colors[getState(dmin, nmin, true)];
        var night = colors[getState(dmin, nmin, false)];
        Set(damageDayText, TextLang.get("damage_day") + ": " + day + Inv.Str(dmin) + Close + " - " + day + Inv.Str(dmax) + Close, true);
        Set(damageNightText, TextLang.get("damage_night") + ": " + night + Inv.Str(nmin) + Close + " - " + night + Inv.Str(nmax) + Close, true);
        Set(accuracyText, TextLang.get("accuracy") + ": " + Inv.Str((int)MathF.Round(s.accuracy * 100f)) + "%", true);
        Set(manaText, TextLang.get("mana") + ": " + Inv.Str(s.mana), s.mana >= 1);
        if (effectImage != null)
        {
            var sprite = w.getSprite();
            effectImage.sprite = sprite;
            effectImage.gameObject.SetActive(sprite != null);
        }
        Set(effectChanceText, TextLang.get("effect_chance") + ": " + colors[state] + Inv.Str((int)MathF.Round(c.accuracy * 100f)) + "%" + Close, hasEffect);
        Set(cooldownText, TextLang.get("cooldown") + ": " + Inv.Str(c.cooldown) + "s" + colors[0] + " (" + ReducedCooldown(c.cooldown) + "s)" + Close, true);
        var ignore = IgnoreKey(c);
        Set(ignoredefText, ignore.Length == 0 ? "" : colors[1] + TextLang.get(ignore) + Close, ignore.Length > 0);
        Set(turnsText, TextLang.get("effect_turns_info") + ": Min " + colors[state] + Inv.Str(c.minTurns) + Close + " - Max " + colors[state] + Inv.Str(c.maxTurns) + Close,
            c.minTurns >= 1 && hasEffect);
        Set(effectText, TextLang.get("element") + ": " + colors[state] + TextLang.get("info_" + s.effect.ToString().ToLowerInvariant()).ToUpper(Culture) + Close, hasEffect);
        Set(elementalDamageText, TextLang.get("elemental_damage") + ": " + colors[state] + Inv.Str(c.damage) + Close,
            s.effect is EffectType.Water or EffectType.Fire or EffectType.Metal);
        Set(elementalTurnDamageText, TextLang.get(s.effect == EffectType.Thunder ? "elemental_turn_damage_2" : "elemental_turn_damage") + ": " + colors[state] + Inv.Str(c.poisonDamage) + Close,
            s.effect is EffectType.Fire or EffectType.Poison or EffectType.Thunder);
    }

    static void Set(Text? t, string text, bool on) => Labels.Show(t, text, on, true);
}

/// <summary>The screen of one weapon: its card and its attack in numbers.</summary>
[RunState]
public sealed class WeaponInfoScreen : Behaviour
{
    public static WeaponInfoScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public WeaponView? card;
    public WeaponSkillView? primary;
    /// <summary>The weapon shown.</summary>
    public Weapon? weapon;
    string shownLanguage = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void show(Weapon? w)
    {
        if (w == null) return;
        weapon = w;
        screen?.SetActive(true);
        Build();
    }

    public void hide() => screen?.SetActive(false);

    /// <summary>The weapon the captain carries.</summary>
    public void showCarried() => show(Weapons.get());

    void Build()
    {
        if (weapon == null) return;
        shownLanguage = Localization.currentLanguage;
        Canvas.ForceUpdateCanvases();
        card?.Build(weapon);
        primary?.build(weapon, weapon.primary);
    }

    protected override void Update()
    {
        if (screen != null && screen.activeSelf && shownLanguage != Localization.currentLanguage) Build();
    }
}

/// <summary>The menu button of the weapon carried: it shows the weapon's picture and opens its screen.</summary>
public sealed class WeaponButton : Behaviour
{
    public Image? icon;
    string shown = "";

    protected override void Update()
    {
        var w = Weapons.get();
        var name = w?.name ?? "";
        if (name == shown) return;
        shown = name;
        if (icon != null) { icon.sprite = w?.getSprite(); icon.enabled = w != null; }
    }

    public void press() => WeaponInfoScreen.instance?.showCarried();
}
