using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Battle;

/// <summary>Labels that stand in rows of a column.</summary>
static class Labels
{
    /// <summary>
    /// Shows a label with its text, or hides it. A label that takes its row shows and hides the row
    /// with it (a row with a <see cref="LayoutElement"/>), so a column closes up over a hidden row.
    /// </summary>
    public static void Show(Text? t, string text, bool on, bool takesRow)
    {
        if (t == null) return;
        if (on) t.text = text;
        if (t.gameObject.activeSelf != on) t.gameObject.SetActive(on);
        if (takesRow && t.transform.parent is { } row && row.GetComponent<LayoutElement>() is { } le)
        {
            le.ignoreLayout = !on;
            if (row.gameObject.activeSelf != on) row.gameObject.SetActive(on);
        }
    }
}

/// <summary>The menu button of the spell book; its notice shows when the captain gains spell points and goes when the book is opened.</summary>
public sealed class SpellsButton : Behaviour
{
    public GameObject? notification;
    /// <summary>The spell points last seen. Starting at 0, a captain who holds points sees the notice at once.</summary>
    public int lastPoints;

    protected override void Update()
    {
        int p = Player.instance?.spellPoints ?? 0;
        if (p == lastPoints) return;
        if (p > lastPoints) notification?.SetActive(true);
        lastPoints = p;
    }

    public void press()
    {
        notification?.SetActive(false);
        SpellsScreen.instace?.show();
    }
}

/// <summary>The spell book outside battle: a row per spell and the chosen spell's panel.</summary>
[RunState]
public sealed class SpellsScreen : Behaviour
{
    public static SpellsScreen? instace;
    public static void ResetRunState() => instace = null;

    public GameObject? screen;
    public SpellInfoView? infoView;
    /// <summary>The parent of the rows.</summary>
    public Transform? view;
    /// <summary>The row every spell's row is copied from.</summary>
    public SpellItem? rowBase;
    public SpellItem? actual;
    public readonly List<SpellItem> rows = new();

    protected override void Awake() => instace = this;

    protected override void OnDestroy()
    {
        if (instace == this) instace = null;
    }

    /// <summary>Opens the book through the screen change; the back button (and the back key) leads to the main menu.</summary>
    public void show()
    {
        if (rows.Count == 0) Build();
        set(null);
        if (screen != null && !screen.activeSelf)
        {
            Transition.Play(screen, false);
            if (MenuManager.instance is { } mm) mm.back = "goMainMenu";
        }
        if (view != null)
            foreach (var child in view)
                if (child.gameObject.activeSelf && child.GetComponent<SpellItem>() is { } first)
                {
                    first.showInfo();
                    break;
                }
    }

    public void hide()
    {
        actual = null;
        if (screen == null || !screen.activeSelf) return;
        if (MenuManager.instance is { } mm) mm.goMainMenu();
        else screen.SetActive(false);
    }

    public void set(SpellItem? i)
    {
        actual = i;
        infoView?.build(i);
    }

    /// <summary>A row per spell of the book, in the order of the level each asks first.</summary>
    void Build()
    {
        if (rowBase == null || view == null || Spells.instance is not { } book) return;
        var built = new List<BaseItem>();
        foreach (var s in book.spells)
        {
            var row = (SpellItem)ListRows.Build(rowBase, view, false, s.name);
            row.gameObject.SetActive(true);
            built.Add(row);
        }
        ListRows.Sort(built);
        for (int i = 0; i < built.Count; i++)
        {
            built[i].transform.SetSiblingIndex(i);
            rows.Add((SpellItem)built[i]);
        }
    }
}

/// <summary>What a spell's row or panel last showed; it rebuilds its labels only when one of these changes.</summary>
readonly record struct SpellShown(int level, bool equiped, int points, int rank, float magicPower, float cooldown, float luck, int equipedCount, int slots, string language)
{
    public static SpellShown Of(Spell s)
    {
        var p = Player.instance;
        return new SpellShown(s.level, s.equiped, p?.spellPoints ?? 0, Stars.instance?.rank ?? 0, p?.getMagicPower() ?? 1f,
            p?.getCooldown() ?? 0f, p?.getMaxAccuracyPercentage() ?? 0f, Spells.totalEquiped(), Spells.getSlots(), Localization.currentLanguage);
    }

    /// <summary>Never equal to what a spell shows: the next look rebuilds.</summary>
    public static readonly SpellShown Stale = new(-2, false, -1, -1, float.NaN, float.NaN, float.NaN, -1, -1, "");
}

/// <summary>What a row and the panel show alike: the spell's name, its requirements and its price.</summary>
static class SpellLabels
{
    public static string Name(Spell s) => EffectTypesAttrs.get(s.effect) is { showName.Length: > 0 } e ? TextLang.get(e.showName) : s.name;

    /// <summary>
    /// The requirement of the next level: the level asked, and the spell points it costs or, for a
    /// bought spell not yet learned, its price (learning it is the only purchase; later levels cost
    /// points, so the points are shown then). At the last level only the maximum mark.
    /// </summary>
    public static void Requirements(Spell s, Text? levelText, Text? pointsText, GameObject? requireView, MoneyView? moneyView, GameObject? maxLevel,
        Color valid, Color invalid)
    {
        int rank = Stars.instance?.rank ?? 0, points = Player.instance?.spellPoints ?? 0;
        bool max = s.isMaxLevel(), bought = s.level == -1 && s.moneyType != MoneyType.None;
        if (levelText != null)
        {
            levelText.text = "Lv. " + Inv.Str(s.getNextMinRank());
            levelText.color = rank >= s.getNextMinRank() ? valid : invalid;
            levelText.gameObject.SetActive(!max);
        }
        if (pointsText != null)
        {
            pointsText.text = Inv.Str(s.getNextPoints());
            pointsText.color = points >= s.getNextPoints() ? valid : invalid;
        }
        if (moneyView != null)
        {
            if (s.moneyType != MoneyType.None) moneyView.Build(s.moneyType, s.value, 0);
            moneyView.gameObject.SetActive(!max && bought);
        }
        requireView?.SetActive(!max && !bought);
        maxLevel?.SetActive(max);
    }
}

/// <summary>A row of the spell book: the spell's icon, name, level, equipped mark and what its next level asks.</summary>
public sealed class SpellItem : BaseItem
{
    public Image? image;
    /// <summary>The highlight of the selected row.</summary>
    public GameObject? select;
    public Text? nameText, levelText;
    public GameObject? equipedCheck;
    public Color learnedColor = Color.white, notLearnedColor = new(0.7f, 0.7f, 0.75f), validColor = Color.green, invalidColor = Color.red;
    public Text? requireLeveltext, requirePointsText;
    public GameObject? requireView;
    public MoneyView? moneyView;
    public GameObject? maxLevelText;
    public BlackWhiteGroup? blackWhite;
    SpellShown shown = SpellShown.Stale;

    public Spell? spell => Spells.get(name);

    /// <summary>Spells sort by the level their first level asks.</summary>
    public override long getOrder() => spell is { levels.Length: > 0 } s ? s.levels[0].minRank * 1000L : 0;

    protected override void OnEnable()
    {
        if (image != null && spell is { } s) image.sprite = s.getSprite();
        shown = SpellShown.Stale;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void showInfo() => SpellsScreen.instace?.set(this);

    public void Refresh()
    {
        bool selected = SpellsScreen.instace is { } screen && screen.actual == this;
        if (select != null && select.activeSelf != selected) select.SetActive(selected);
        if (spell is not { } s) return;
        var now = SpellShown.Of(s);
        if (now == shown) return;
        shown = now;

        var title = SpellLabels.Name(s);
        if (nameText != null)
        {
            nameText.text = s.level == -1 ? title + " (" + TextLang.get("not_learned") + ")" : title;
            nameText.color = s.level == -1 ? notLearnedColor : learnedColor;
        }
        // Out of reach: not learned, and the level or (for spells paid with points) the points are missing.
        bool unreachable = s.level == -1 && (now.rank < s.getNextMinRank() || (s.moneyType == MoneyType.None && now.points < s.getNextPoints()));
        if (blackWhite != null)
        {
            if (unreachable) blackWhite.set();
            else blackWhite.reset();
        }
        if (levelText != null)
        {
            levelText.text = TextLang.get("rank") + " " + Inv.Str(s.level + 1);
            levelText.gameObject.SetActive(s.level >= 0);
        }
        equipedCheck?.SetActive(s.equiped);
        SpellLabels.Requirements(s, requireLeveltext, requirePointsText, requireView, moneyView, maxLevelText, validColor, invalidColor);
    }
}

/// <summary>
/// The chosen spell's panel: its numbers now and at the next level, what the next level asks, and
/// the buttons that learn, upgrade, equip and unequip it. The numbers follow the captain's stats.
/// </summary>
public sealed class SpellInfoView : Behaviour
{
    public GameObject? view;
    public Text? nameText, totalPointsText, slotsText, effectText;
    public GameObject? ignoreDef;
    public Text? damageText, manaText, accText, turnsText, cooldownText, turnDmgText;
    public Text? nextDamageText, nextManaText, nextAccText, nextTurnsText, nextCooldownText, nextTurnDmgText;
    public Text? requireLeveltext, requirePointsText;
    public GameObject? requireView;
    public MoneyView? moneyView;
    public GameObject? maxLevelText;
    public Color validColor = Color.green, invalidColor = Color.red;
    public GameObject? equipButton, unequipButton, upgradeButton, learnButton;
    public AudioSource? equipSound, upgradeSound;
    public SpellItem? spell;
    SpellShown shown = SpellShown.Stale;

    public void build(SpellItem? s)
    {
        view?.SetActive(s != null);
        if (s == null) return;
        spell = s;
        shown = SpellShown.Stale;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (spell?.spell is not { } s) return;
        var now = SpellShown.Of(s);
        if (now == shown) return;
        shown = now;
        bool max = s.isMaxLevel(), learned = s.level >= 0;

        if (nameText != null) nameText.text = SpellLabels.Name(s);
        if (totalPointsText != null) totalPointsText.text = Inv.Str(now.points);
        if (slotsText != null) slotsText.text = TextLang.get("spell_slots") + ": " + Inv.Str(now.equipedCount) + "/" + Inv.Str(now.slots);

        Damage(s, max);
        Set(manaText, TextLang.get("mana") + ": " + Inv.Str(s.getMana()), true);
        Set(nextManaText, "> " + Inv.Str(s.getNextMana()), !max && s.getNextMana() != s.getMana());
        Set(accText, TextLang.get("accuracy") + ": " + Percent(s.getAccuracy()), true);
        Set(nextAccText, "> " + Percent(s.getNextAccuracy()), !max && s.getNextAccuracy() != s.getAccuracy());
        bool lasts = EffectTypesAttrs.isDuration(s.effect) || EffectTypesAttrs.isTurns(s.effect) || EffectTypesAttrs.isRepeat(s.effect);
        Set(turnsText, TextLang.get(EffectTypesAttrs.turnsName(s.effect)) + ": " + s.getTurnsText(), lasts);
        Set(nextTurnsText, "> " + s.getNextTurnsText(), lasts && !max && s.isUpgradeTurns());
        Set(cooldownText, TextLang.get("cooldown") + ": " + Seconds(s.getCooldown()), true);
        Set(nextCooldownText, "> " + Seconds(s.getNextCooldown()), !max && s.getNextCooldown() != s.getCooldown());
        TurnDamage(s, max, learned);

        SpellLabels.Requirements(s, requireLeveltext, requirePointsText, requireView, moneyView, maxLevelText, validColor, invalidColor);
        if (effectText != null) effectText.text = s.desc.Length > 0 ? TextLang.get(s.desc) : "";
        learnButton?.SetActive(!learned);
        upgradeButton?.SetActive(learned && !max);
        equipButton?.SetActive(learned && !s.equiped);
        unequipButton?.SetActive(learned && s.equiped);
        ignoreDef?.SetActive(s.ignoreDef);
    }

    /// <summary>The power row: what the effect's power means, in the form the effect shows it.</summary>
    void Damage(Spell s, bool max)
    {
        string now, next;
        bool showNext;
        switch (s.effect)
        {
            case EffectType.Water or EffectType.Fire or EffectType.Poison or EffectType.Thunder or EffectType.Metal or EffectType.Dark or EffectType.Light:
                now = TextLang.get(s.getPowerName()) + ": " + s.getPowerStringPlus();
                next = "> " + s.getNextPowerStringPlus();
                showNext = s.getNextPowerStringPlus() != s.getPowerStringPlus();
                break;
            case EffectType.MagicShield:
                now = NoMinus(TextLang.get("cure") + ": " + s.getPowerString());
                next = NoMinus("> " + s.getNextPowerString());
                showNext = s.getNextPowerString() != s.getPowerString();
                break;
            case EffectType.Recovery:
                now = NoMinus(s.level < 0 ? TextLang.get("cure") + ": 0" : TextLang.get("cure") + ": " + s.getRecoveryStringPlus() + " + " + s.getPowerString() + "%");
                next = NoMinus("> " + s.getNextRecoveryStringPlus() + " + " + s.getNextRecoveryPowerString() + "%");
                showNext = true;
                break;
            default:
                now = TextLang.get(s.getPowerName()) + ": " + s.getPowerString();
                next = "> " + s.getNextPowerString();
                showNext = s.getNextPowerString() != s.getPowerString();
                break;
        }
        Set(damageText, now, s.getPowerString().Length > 0 || s.getNextPowerString().Length > 0);
        Set(nextDamageText, next, damageText != null && damageText.gameObject.activeSelf && !max && showNext);
    }

    /// <summary>The effect's extra row (Dark's magic-defence cut, Light's heal, Fire's burn); none for the others.</summary>
    void TurnDamage(Spell s, bool max, bool learned)
    {
        string? now = null, next = null;
        switch (s.effect)
        {
            case EffectType.Dark:
                now = TextLang.get("status_magic_defence_reduction") + ": " + (learned ? "-" + s.getMagicDefenceReductionPercentage() + "%" : "");
                next = "> -" + s.getNextMagicDefenceReductionPercentage() + "%";
                break;
            case EffectType.Light:
                now = TextLang.get("status_light_heal") + ": " + (learned ? s.getMagicDefenceReductionPercentage() + "%" : "");
                next = "> " + s.getNextMagicDefenceReductionPercentage() + "%";
                break;
            case EffectType.Fire:
                now = TextLang.get("trn_damage") + ": " + (learned ? s.getPoison() : "");
                next = "> " + s.getNextPoison();
                break;
        }
        Set(turnDmgText, now ?? "", now != null);
        Set(nextTurnDmgText, next ?? "", next != null && !max);
    }

    static string NoMinus(string s) => s.Replace("-", "", StringComparison.Ordinal);
    static string Percent(float f) => Inv.Str((int)MathF.Round(f * 100f)) + "%";

    /// <summary>A cooldown as the captain has it (less the cooldown stat), to one decimal in the same form in every language.</summary>
    public static string Seconds(float cooldown) => Inv.Format("{0:N1}", Spell.reducedCooldown(cooldown)) + "s";

    /// <summary>Shows or hides a label; a current-level label takes its row with it, so a hidden row takes no room.</summary>
    void Set(Text? t, string text, bool on) => Labels.Show(t, text, on, t != null && IsCurrent(t));

    bool IsCurrent(Text t) => t == damageText || t == manaText || t == accText || t == turnsText || t == cooldownText || t == turnDmgText;

    // Buttons --------------------------------------------------------------------------------------

    /// <summary>Learns the spell or raises its level; a spell just learned is equipped at once when a slot is free.</summary>
    public void upgrade()
    {
        if (spell?.spell is not { } s || !s.upgrade()) return;
        Play(upgradeSound);
        if (s.level == 0 && s.canEquip()) s.equip();
    }

    public void equip()
    {
        if (spell?.spell is { } s && s.equip()) Play(equipSound);
    }

    public void unequip()
    {
        if (spell?.spell is not { equiped: true } s) return;
        Play(equipSound);
        s.unequip();
    }

    static void Play(AudioSource? a)
    {
        if (a == null) return;
        a.Stop();
        a.Play();
    }
}
