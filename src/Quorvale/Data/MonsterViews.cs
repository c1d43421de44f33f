using System.Globalization;
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Visual;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.World;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>The number forms the monster and status views write.</summary>
[RunState]
public static class MonsterTexts
{
    public static void ResetRunState()
    {
        cultureFor = null;
        shown = null;
    }

    /// <summary>
    /// A size in metres: its whole part, ".", its first decimal digit (both cut, never rounded) and
    /// "m". Cut from the decimal form of the number, not from a float product: 1.6 reads "1.6m"
    /// (1.6 × 10 in single precision is 15.999…, which would read "1.5m").
    /// </summary>
    public static string size(float s)
    {
        if (!float.IsFinite(s)) return "0.0m";
        decimal d = Math.Truncate((decimal)s * 10) / 10;
        return d.ToString("0.0", CultureInfo.InvariantCulture) + "m";
    }

    /// <summary>Defence points as the percentage the one defence curve makes of them.</summary>
    public static string defence(float points) => Inv.Str((int)MathF.Round(EffectTypesAttrs.defenceCurve(points) * 100)) + "%";

    /// <summary>A fraction shown as a whole percentage: 1.25 reads "125%".</summary>
    public static string percent(float f) => Inv.Str((int)MathF.Round(f * 100)) + "%";

    /// <summary>The culture of the game's language, for numbers shown with grouping and decimals.</summary>
    public static CultureInfo culture()
    {
        var lang = Localization.currentLanguage;
        if (cultureFor == lang && shown != null) return shown;
        try { shown = CultureInfo.GetCultureInfo(lang); }
        catch (CultureNotFoundException) { shown = CultureInfo.InvariantCulture; }
        cultureFor = lang;
        return shown;
    }

    static string? cultureFor;
    static CultureInfo? shown;
}

/// <summary>A monster's card: picture, name (or "???" until caught), day and night marks, frame, best size, element and level.</summary>
public sealed class MonsterView : Behaviour
{
    public Text? nameText;
    public Image? spriteImage;
    public Image? backImage;
    public Text? sizeText;
    public Image? layout;
    public GameObject? dayImage, nightImage, dayNightImage;
    public Text? levelText;
    public Image? elementImage;

    /// <summary>The card of a catalogue monster as the collection knows it.</summary>
    public void Build(string name)
    {
        if (MonsterAttrs.get(name) is not { } m) return;
        Common(m);
        if (nameText != null) nameText.text = m.know ? m.getShowName() : "???";
        if (layout != null) layout.sprite = MonsterAttrs.layout(m);
        if (sizeText != null)
        {
            bool shown = m.know && m.maxSize > 0 && !m.boss;
            sizeText.gameObject.SetActive(shown);
            if (shown) sizeText.text = TextLang.get("best_size") + ": " + MonsterTexts.size(m.sizeRecord);
        }
    }

    /// <summary>The battle card: the name given (a boss's title) or the monster's own, the frame always, and this specimen's size.</summary>
    public void BuildBattle(string name, string specialName, float size)
    {
        if (MonsterAttrs.get(name) is not { } m) return;
        Common(m);
        if (nameText != null) nameText.text = specialName.Length > 0 ? specialName : m.getShowName();
        if (layout != null) layout.sprite = MonsterAttrs.layout(m);
        if (sizeText != null)
        {
            sizeText.gameObject.SetActive(true);
            sizeText.text = TextLang.get("size") + ": " + MonsterTexts.size(size);
        }
    }

    void Common(MonsterValues m)
    {
        if (spriteImage != null) spriteImage.sprite = m.sprite;
        bool both = dayNightImage != null && m.day && m.night;
        dayImage?.SetActive(!both && m.day && !m.boss);
        nightImage?.SetActive(!both && m.night && !m.boss);
        dayNightImage?.SetActive(both && !m.boss);
        if (elementImage != null)
        {
            var s = ElementsAttrs.get(m.element)?.getSprite();
            elementImage.sprite = s;
            elementImage.gameObject.SetActive(s != null);
        }
        if (levelText != null) levelText.text = Inv.Str(m.level);
    }
}

/// <summary>A price factor: the factor with one decimal and an arrow, up and coloured so while the price is at or above its pivot.</summary>
public sealed class OscillationView : Behaviour
{
    public Text? text;
    public Image? up, down;
    public Color upColor = new(0.45f, 0.95f, 0.45f), downColor = new(1f, 0.45f, 0.4f);

    /// <summary>Shows <paramref name="factor"/>; the arrow points up when it is at least <paramref name="pivot"/> (0 for a change, 1 for a factor).</summary>
    public void set(float factor, float pivot = 0)
    {
        if (text != null) text.text = factor.ToString("N1", MonsterTexts.culture());
        bool rising = factor >= pivot;
        up?.gameObject.SetActive(rising);
        down?.gameObject.SetActive(!rising);
        var c = rising ? upColor : downColor;
        if (up != null) up.color = c;
        if (down != null) down.color = c;
        if (text != null) text.color = c;
    }

    public void setInfoState(bool state)
    {
        up?.gameObject.SetActive(state);
        down?.gameObject.SetActive(state);
        text?.gameObject.SetActive(state);
    }
}

/// <summary>
/// A monster's row in the collection and the market: its card, the count held, the unit price or the
/// price of the whole stack with the sell-all button, the price factor, the dungeon level of a boss;
/// greyed until the monster is caught. It rebuilds only when what it shows changed.
/// </summary>
public sealed class MonsterItem : BaseItem
{
    public MonsterView? monsterView;
    public Text? quantityText;
    public GameObject? quantityView;
    public MoneyView? moneyView;
    public GameObject? unknowValue;
    public GameObject? sellButton;
    public MoneyView? sellMoneyView;
    public Text? bossText;
    public OscillationView? oscillationView, oscillationView2;
    public BlackWhiteGroup? blackWhite;

    public int lastQuantity = -1, lastValue = -1;
    public bool lastKnow;
    public float lastSize = -1;
    float lastFactor = -1;
    string lastLanguage = "";
    public MonsterValues? monsterValues;

    protected override void OnEnable()
    {
        monsterValues = MonsterAttrs.get(name);
        lastQuantity = lastValue = -1;
        lastSize = -1;
        lastKnow = !(monsterValues?.know ?? false);
        Step();
    }

    protected override void Update() => Step();

    void Step()
    {
        if (monsterValues is not { } m) return;
        int value = m.getValue();
        if (m.quantity == lastQuantity && m.know == lastKnow && value == lastValue && m.sizeRecord == lastSize
            && m.oscillation == lastFactor && lastLanguage == Localization.currentLanguage) return;
        lastQuantity = m.quantity; lastKnow = m.know; lastValue = value; lastSize = m.sizeRecord; lastFactor = m.oscillation;
        lastLanguage = Localization.currentLanguage;
        refresh(m, value);
    }

    void refresh(MonsterValues m, int value)
    {
        monsterView?.Build(m.name);
        if (quantityText != null) quantityText.text = Inv.Str(m.quantity);
        quantityView?.SetActive(m.quantity >= 1 && !m.boss);
        bool sellable = m.quantity >= 1 && !MultiplayerSocial.isView();
        unknowValue?.SetActive(!m.know);
        moneyView?.gameObject.SetActive(m.know && !m.boss && !sellable);
        bossText?.gameObject.SetActive(m.boss);
        sellButton?.SetActive(sellable && m.know && !m.boss);
        foreach (var o in new[] { oscillationView, oscillationView2 })
        {
            if (o == null) continue;
            if (m.fixedPrice) { o.set(0); o.setInfoState(false); }
            else
            {
                o.setInfoState(true);
                // The factor itself is always positive: a price below its start value is falling.
                o.set(m.oscillation, 1);
            }
        }
        if (blackWhite != null) { if (m.know) blackWhite.reset(); else blackWhite.set(); }
        moneyView?.Build(MoneyType.Coins, value, 0);
        sellMoneyView?.Build(MoneyType.Coins, Stack(value, m.quantity), 0);
        if (bossText != null) bossText.text = TextLang.get("dungeon_level") + ": " + (m.know ? Inv.Str(m.dungeonLevel + 1) : "???");
    }

    static int Stack(int value, int count) => (int)Math.Min((long)value * count, int.MaxValue);

    public bool isKnow() => monsterValues?.know ?? false;

    /// <summary>Bosses after every other monster; then by dungeon level, then by rarity.</summary>
    public override long getOrder() => order(monsterValues ?? MonsterAttrs.find(name));

    public static long order(MonsterValues? m) => m == null ? 0 : (m.boss ? 999 : 0) + m.dungeonLevel * 10L + (int)m.rarity;

    public void showInfo()
    {
        if (isKnow()) MonsterInfoScreen.show(name);
    }

    /// <summary>Sells every specimen through the price gate; a sale the coin wallet refuses keeps them.</summary>
    public void remove()
    {
        if (monsterValues is not { quantity: > 0 } m || MultiplayerSocial.isView()) return;
        int total = Stack(m.getValue(), m.quantity);
        bool sold = sellMoneyView != null ? sellMoneyView.sell(MoneyType.Coins, total) : MoneyView.sell(MoneyType.Coins, total, transform);
        if (sold) m.sub(m.quantity);
    }
}

/// <summary>A monster's encyclopaedia page: its card, its stat block, the effects it uses and the items it drops.</summary>
[RunState]
public sealed class MonsterInfoScreen : Behaviour
{
    public static MonsterInfoScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public MonsterStatusView? statusView;
    public MonsterView? monsterView;
    public Transform? skillsView;
    public MonsterSkillItem? skillItem;
    public Transform? dropsView;
    public MapMaterialInfoItem? dropItem;
    public string shown = "";

    protected override void Awake() => instance = this;

    public static void show(string name) => instance?.Show(name);

    void Show(string name)
    {
        if (MonsterAttrs.get(name) is not { } m) return;
        shown = name;
        screen?.SetActive(true);
        monsterView?.Build(name);
        statusView?.build(name);
        if (skillsView != null && skillItem != null)
        {
            Clear(skillsView);
            foreach (var e in effects(m))
            {
                var icon = Instantiate(skillItem, skillsView, false);
                icon.build(e);
                icon.gameObject.SetActive(true);
            }
        }
        if (dropsView != null && dropItem != null)
        {
            Clear(dropsView);
            foreach (var d in dropNames(m))
            {
                var icon = Instantiate(dropItem, dropsView, false);
                icon.build(d);
                icon.gameObject.SetActive(true);
            }
        }
    }

    static void Clear(Transform parent)
    {
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var c = parent.GetChild(i).gameObject;
            if (!c.activeSelf) continue; // the templates stay
            c.SetActive(false);
            Destroy(c);
        }
    }

    /// <summary>The effects of its skills, each once, in the order they first come; plain hits and pauses have no icon.</summary>
    public static List<EffectType> effects(MonsterValues m)
    {
        var list = new List<EffectType>();
        void Add(MonsterSkill s)
        {
            if (s.effect is not (EffectType.None or EffectType.Normal) && !list.Contains(s.effect)) list.Add(s.effect);
        }
        foreach (var s in m.skills) Add(s);
        foreach (var p in m.phases)
            foreach (var c in p.combos)
                foreach (var s in c.skills) Add(s);
        return list;
    }

    /// <summary>The items it drops, each once, in the order they first come; currencies and experience have no icon.</summary>
    public static List<string> dropNames(MonsterValues m)
    {
        var list = new List<string>();
        foreach (var d in m.drops.drops)
        {
            var n = d.itemName.Trim();
            if (!Drops.isRewardKey(n) && !list.Contains(n)) list.Add(n);
        }
        return list;
    }

    public void hide() => screen?.SetActive(false);
}

/// <summary>A monster's stat block: HP, damage, defences and agility as percentages, its weakness and its strength.</summary>
public sealed class MonsterStatusView : Behaviour
{
    public Text? HPtext, damageText, defenceText, magicDefenceText, agilityText, speedText, strongText, magicDefence2Text;

    /// <summary>The order in which a weakness or a strength is looked for.</summary>
    public static readonly Element[] Order =
        { Element.Dark, Element.Fire, Element.Ice, Element.Light, Element.Metal, Element.Neutral, Element.Poison, Element.Thunder, Element.Water };

    public void build(string name)
    {
        if (MonsterAttrs.get(name) is not { } m) return;
        var c = MonsterTexts.culture();
        if (HPtext != null) HPtext.text = "HP: " + Inv.Str(m.maxHP);
        if (damageText != null) damageText.text = TextLang.get("status_damage") + ": " + m.averageDamage;
        if (defenceText != null) defenceText.text = TextLang.get("status_defence") + ": " + MonsterTexts.defence(m.defence);
        if (magicDefenceText != null) magicDefenceText.text = TextLang.get("fraqueza") + ": " + TextLang.get(getWeakness(m)).ToUpper(c);
        if (strongText != null) strongText.text = TextLang.get("forte") + ": " + TextLang.get(getStrongest(m)).ToUpper(c);
        if (agilityText != null) agilityText.text = TextLang.get("status_agility") + ": " + MonsterTexts.defence(m.agility);
        if (speedText != null) speedText.text = TextLang.get("status_speed") + ": " + MonsterTexts.percent(m.speed);
        if (magicDefence2Text != null) magicDefence2Text.text = TextLang.get("status_magic_defence") + ": " + MonsterTexts.defence(m.magicDefence);
    }

    /// <summary>The text key of the first element (in <see cref="Order"/>) that beats the monster's; "info_none" when none does.</summary>
    public static string getWeakness(MonsterValues m) => Find(e => EffectTypesAttrs.effectWeakA(m.element, e));

    /// <summary>The text key of the first element the monster's beats; "info_none" when it beats none.</summary>
    public static string getStrongest(MonsterValues m) => Find(e => EffectTypesAttrs.effectStrongerA(m.element, e));

    static string Find(Func<Element, bool> test)
    {
        foreach (var e in Order) if (test(e)) return Key(e);
        return Key(Element.None);
    }

    static string Key(Element e) => "info_" + e.ToString().ToLowerInvariant();
}

/// <summary>The icon of one effect a monster uses.</summary>
public sealed class MonsterSkillItem : Behaviour
{
    public Image? image;

    public void build(EffectType effect)
    {
        if (image != null) image.sprite = EffectTypesAttrs.get(effect)?.getSprite();
    }
}

/// <summary>The header of a world's section of the collection: its map's name, else its own title.</summary>
public sealed class MonstersSection : Behaviour
{
    public string mapName = "";
    public string titleKey = "";
    public Text? nameText;

    protected override void Start()
    {
        if (nameText == null) return;
        if (mapName.Length > 0 && Maps.instance != null) nameText.text = Maps.get(mapName)?.showName ?? "";
        else if (titleKey.Length > 0) nameText.text = TextLang.get(titleKey);
    }
}

/// <summary>The captain's status panel: the points left and what the stats make of the battle numbers. Rebuilt only when one of them changed.</summary>
public sealed class StatusInfoView : Behaviour
{
    public Text? pointsText, damageText, defenceText, powerText, magicDefenceText, agilityText, speedText, atkCooldown, criticalChance;
    public float lastDamage = -1, lastPower = -1, lastSpeed = -1;
    public int lastDefence = -1, lastMagicDefence = -1, lastAgility = -1, lastStatusPoints = -1;
    string lastLanguage = "";

    protected override void OnEnable() => lastStatusPoints = -1;

    protected override void Update()
    {
        if (Player.instance is not { } p) return;
        float damage = p.getDamage(), power = p.getMagicPower(), speed = p.getSpeed();
        int defence = p.getDefence(), magicDefence = p.getMagicDefence(), agility = p.getAgility();
        if (p.statusPoints == lastStatusPoints && damage == lastDamage && defence == lastDefence && power == lastPower
            && magicDefence == lastMagicDefence && agility == lastAgility && speed == lastSpeed && lastLanguage == Localization.currentLanguage) return;
        lastStatusPoints = p.statusPoints; lastDamage = damage; lastDefence = defence; lastPower = power;
        lastMagicDefence = magicDefence; lastAgility = agility; lastSpeed = speed; lastLanguage = Localization.currentLanguage;
        if (pointsText != null) pointsText.text = Inv.Str(p.statusPoints);
        if (damageText != null) damageText.text = TextLang.get("status_damage") + ": " + MonsterTexts.percent(damage);
        if (defenceText != null) defenceText.text = TextLang.get("status_defence") + ": " + MonsterTexts.defence(defence);
        if (powerText != null) powerText.text = TextLang.get("status_power") + ": " + MonsterTexts.percent(power);
        if (magicDefenceText != null) magicDefenceText.text = TextLang.get("status_magic_defence") + ": " + MonsterTexts.defence(magicDefence);
        if (agilityText != null) agilityText.text = TextLang.get("status_agility") + ": " + MonsterTexts.defence(agility);
        if (speedText != null) speedText.text = TextLang.get("status_regen") + ": " + regen(p.getRegenBonusTime()) + "s";
        if (atkCooldown != null) atkCooldown.text = TextLang.get("status_atkcooldown") + ": -" + Inv.Str(p.getCooldown() * 0.04f) + "s";
        if (criticalChance != null) criticalChance.text = TextLang.get("status_criticalchance") + ": " + Inv.Str(p.getTotalCriticalChance()) + "%";
    }

    /// <summary>The seconds between two mana points: 1 less the bonus, as decimal text cut to four characters.</summary>
    public static string regen(float bonus)
    {
        var s = Inv.Str(1 - bonus);
        return s.Length > 4 ? s[..4] : s;
    }
}
