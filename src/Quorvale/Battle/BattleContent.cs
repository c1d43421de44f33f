using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;

namespace Quorvale.Battle;

/// <summary>One level of a spell: the level needed, the spell points it costs, its effect row and mana.</summary>
public sealed record SpellLevel
{
    /// <summary>The captain's level needed to reach this level.</summary>
    public int minRank { get; init; }
    /// <summary>Spell points this level costs (a bought spell's first level costs its price instead).</summary>
    public int points { get; init; }
    /// <summary>The row of the effect's player levels cast at this level.</summary>
    public int effectLevel { get; init; }
    /// <summary>MP one cast costs.</summary>
    public int mana { get; init; }
}

/// <summary>
/// One row of content/data/spells.json: a spell of the book as it is authored. The name is the
/// spell's identity (saved keys); the screens name a spell by its effect, so each effect has one spell.
/// </summary>
public sealed record SpellInfo
{
    public required string name { get; init; }
    /// <summary>Identity of the spell for the spell reset ("thunder" is the free one).</summary>
    public string showName { get; init; } = "";
    /// <summary>Name in analytics events; empty: the spell's name.</summary>
    public string analyticsName { get; init; } = "";
    /// <summary>Text key of the description.</summary>
    public string desc { get; init; } = "";
    /// <summary>An icon of its own; empty: the effect's.</summary>
    public string sprite { get; init; } = "";
    /// <summary>The spell takes part in the spell reset, which refunds its points.</summary>
    public bool canReset { get; init; } = true;
    /// <summary>Currency of the first level; None: it costs spell points like the others.</summary>
    public MoneyType moneyType { get; init; } = MoneyType.None;
    /// <summary>Price of the first level in <see cref="moneyType"/>.</summary>
    public int value { get; init; }
    public required EffectType effect { get; init; }
    public required IReadOnlyList<SpellLevel> levels { get; init; }
    /// <summary>Power multiplier of the effect, passed to the battle and the power texts.</summary>
    public int power { get; init; } = 1;
    /// <summary>Shown as ignoring defence on the spell's panel.</summary>
    public bool ignoreDef { get; init; }
}

/// <summary>What a potion restores.</summary>
public enum PowerupType { None = 0, HP = 1, MP = 2 }

/// <summary>A potion the battle lets the captain drink: the item, what it restores, and whether once per battle.</summary>
public sealed record PowerupValues
{
    /// <summary>The potion's item (of type Powerup).</summary>
    public required string item { get; init; }
    public required PowerupType type { get; init; }
    /// <summary>Drunk at most once per battle.</summary>
    public bool oneUse { get; init; } = true;
}

/// <summary>The battle's tuning (content/data/battle.json).</summary>
public sealed record BattleInfo
{
    /// <summary>The level that opens each spell slot after the first, in order.</summary>
    public IReadOnlyList<int> slotLevels { get; init; } = [];
    /// <summary>The weapon every new captain owns and carries.</summary>
    public string startWeapon { get; init; } = Weapons.FirstWeapon;
    /// <summary>Seconds between the set-up and the start of play.</summary>
    public float startDelay { get; init; } = 1f;
    /// <summary>Seconds a replay whose actions have all been played runs on before it closes.</summary>
    public float replayTimeout { get; init; } = 5f;
    /// <summary>Seconds between two mana points on both sides, before the captain's speed shortens it.</summary>
    public float manaRegenTime { get; init; } = 2f;
    /// <summary>Seconds between the last blow and the outcome panel.</summary>
    public float endIntervalDuration { get; init; }
    /// <summary>The game's page in the app store (the rating prompt) and the maker's web store; secure addresses only.</summary>
    public string storePageUrl { get; init; } = "";
    public string webStoreUrl { get; init; } = "";
    /// <summary>The potions the battle's buttons offer, in the order they show.</summary>
    public IReadOnlyList<PowerupValues> potions { get; init; } = [];
}

/// <summary>What the spell book, the battle tuning and the weapon rows must hold for the battle and its screens.</summary>
public static class BattleRules
{
    /// <summary>Kinds that are plain attacks, never spells.</summary>
    static bool IsAttack(EffectType e) => e is EffectType.None or EffectType.Super or EffectType.Normal;

    static bool IsKey(string key) => key.Length > 0 && key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');

    static bool HasText(string key) =>
        !GameContent.Texts.TryGet(Localization.BaseLanguage, out var en) || en.ContainsKey(key);

    static int EffectRows(EffectType e) => GameContent.Effects.All.FirstOrDefault(r => r.effect == e)?.levels.Count ?? 0;

    public static void CheckSpell(SpellInfo s, EntryCheck c)
    {
        if (!IsKey(s.name)) c.Fail(nameof(SpellInfo.name), $"\"{s.name}\" may hold only letters, digits, '_' and '-' (it is part of saved keys)");
        if (IsAttack(s.effect)) c.Fail(nameof(SpellInfo.effect), $"{s.effect} is a plain attack, not a spell");
        else
        {
            // The screens name a spell by its effect and the battle keys its cooldown by effect and level.
            var first = GameContent.Spells.All.First(o => o.effect == s.effect);
            if (!ReferenceEquals(first, s)) c.Fail(nameof(SpellInfo.effect), $"{s.effect} already has the spell \"{first.name}\"");
        }
        if (s.desc.Length > 0 && !HasText(s.desc)) c.Fail(nameof(SpellInfo.desc), $"there is no text \"{s.desc}\" in content/texts/{Localization.BaseLanguage}.json");
        c.Asset(nameof(SpellInfo.sprite), s.sprite);
        c.Range(nameof(SpellInfo.value), s.value, s.moneyType == MoneyType.None ? 0 : 1);
        c.Range(nameof(SpellInfo.power), s.power, 0);
        if (s.levels.Count == 0) c.Fail(nameof(SpellInfo.levels), "needs at least one level");
        int rows = EffectRows(s.effect);
        c.Each(nameof(SpellInfo.levels), s.levels, (l, lc) =>
        {
            int i = IndexOf(s.levels, l);
            lc.Range(nameof(SpellLevel.minRank), l.minRank, i > 0 ? s.levels[i - 1].minRank : 0);
            lc.Range(nameof(SpellLevel.points), l.points, 0);
            lc.Range(nameof(SpellLevel.mana), l.mana, 0);
            // The spell buttons key a cooldown by the level and the battle by the effect level: they must agree.
            if (l.effectLevel != i) lc.Fail(nameof(SpellLevel.effectLevel), $"is {l.effectLevel}, should be {i}, the level's own place");
            else if (i >= rows) lc.Fail(nameof(SpellLevel.effectLevel), $"{s.effect} has {rows} player levels in content/data/effects.json, so no level {i}");
        });
        // The spell reset refunds the points of every learned level: points on a bought first level were never spent.
        if (s.moneyType != MoneyType.None && s.levels.Count > 0 && s.levels[0].points != 0)
            c.Fail("levels[0].points", $"is {s.levels[0].points}, should be 0: the first level is bought, and the spell reset would refund points never spent");
        if (s.name == Spells.StartSpell)
        {
            if (s.showName != Spells.StartShowName)
                c.Fail(nameof(SpellInfo.showName), $"should be \"{Spells.StartShowName}\": the spell reset keeps the free spell by it");
            if (s.moneyType != MoneyType.None) c.Fail(nameof(SpellInfo.moneyType), "should be None: every new captain is given this spell");
            if (s.levels.Count > 0 && s.levels[0].points != 1)
                c.Fail("levels[0].points", $"is {s.levels[0].points}, should be 1: the spell reset keeps the free level and refunds the rest less one point");
        }
        else if (s.showName == Spells.StartShowName)
            c.Fail(nameof(SpellInfo.showName), $"\"{Spells.StartShowName}\" is the free spell's; the spell reset would give this one back too");
    }

    static int IndexOf(IReadOnlyList<SpellLevel> levels, SpellLevel l)
    {
        for (int i = 0; i < levels.Count; i++)
            if (ReferenceEquals(levels[i], l)) return i;
        return -1;
    }

    public static void CheckBattle(BattleInfo b, EntryCheck c)
    {
        c.Each(nameof(BattleInfo.slotLevels), b.slotLevels, (r, rc) => rc.Range("", r, 1));
        for (int i = 1; i < b.slotLevels.Count; i++)
            if (b.slotLevels[i] <= b.slotLevels[i - 1])
                c.In(nameof(BattleInfo.slotLevels), i).Fail("", $"is {b.slotLevels[i]}, should be above the slot before it ({b.slotLevels[i - 1]})");
        // A spell file that could not be read at all is reported on its own.
        if (GameContent.Spells.All.Count > 0 && !GameContent.Spells.TryGet(Spells.StartSpell, out _))
            c.Fail("", $"content/data/spells.json needs the spell \"{Spells.StartSpell}\": every new captain is given it");
        c.Range(nameof(BattleInfo.startDelay), b.startDelay, 0, 10);
        c.Range(nameof(BattleInfo.replayTimeout), b.replayTimeout, 0, 60);
        c.Range(nameof(BattleInfo.manaRegenTime), b.manaRegenTime, 0, 60);
        c.Range(nameof(BattleInfo.endIntervalDuration), b.endIntervalDuration, 0, 10);
        foreach (var (field, url) in new[] { (nameof(BattleInfo.storePageUrl), b.storePageUrl), (nameof(BattleInfo.webStoreUrl), b.webStoreUrl) })
            if (url.Length > 0 && !(Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps))
                c.Fail(field, $"\"{url}\" should be an https:// address");
        var seenPotions = new HashSet<string>(StringComparer.Ordinal);
        c.Each(nameof(BattleInfo.potions), b.potions, (p, pc) =>
        {
            pc.Ref(nameof(PowerupValues.item), p.item, GameContent.Items);
            if (GameContent.Items.TryGet(p.item, out var it) && it.Type != ItemType.Powerup)
                pc.Fail(nameof(PowerupValues.item), $"\"{p.item}\" is of type {it.Type}, should be a Powerup");
            if (!seenPotions.Add(p.item)) pc.Fail(nameof(PowerupValues.item), $"\"{p.item}\" is listed twice");
            // A potion that restores nothing would be taken from the bag for nothing.
            if (p.type == PowerupType.None) pc.Fail(nameof(PowerupValues.type), "should be HP or MP");
        });
        c.Ref(nameof(BattleInfo.startWeapon), b.startWeapon, GameContent.Items);
        if (GameContent.Items.TryGet(b.startWeapon, out var w))
        {
            if (w.Type != ItemType.Weapon) c.Fail(nameof(BattleInfo.startWeapon), $"\"{b.startWeapon}\" is of type {w.Type}, should be a Weapon");
            else if (w.StartCount < 1) c.Fail(nameof(BattleInfo.startWeapon), $"\"{b.startWeapon}\" should have a startCount of 1: a new captain owns the weapon carried");
        }
    }

    /// <summary>The battle fields of a weapon row (the item table's other rules are the items').</summary>
    public static void CheckWeapon(ItemInfo i, EntryCheck c)
    {
        if (i.Type != ItemType.Weapon) return;
        if (i.Weapon is not { } w)
        {
            c.Fail(nameof(ItemInfo.Weapon), "must be given for items of type Weapon (its damage and attack)");
            return;
        }
        var wc = c.In(nameof(ItemInfo.Weapon));
        wc.Range(nameof(WeaponInfo.DayMin), w.DayMin, 0);
        wc.Range(nameof(WeaponInfo.DayMax), w.DayMax, w.DayMin);
        wc.Range(nameof(WeaponInfo.NightMin), w.NightMin, 0);
        wc.Range(nameof(WeaponInfo.NightMax), w.NightMax, w.NightMin);
        wc.Range(nameof(WeaponInfo.Rank), w.Rank, 0);
        wc.Range(nameof(WeaponInfo.CreditPriceRemainFactor), w.CreditPriceRemainFactor, 0);
        var s = w.Primary;
        var sc = wc.In(nameof(WeaponInfo.Primary));
        if (s.name.Length > 0 && !HasText(s.name)) sc.Fail(nameof(WeaponSkill.name), $"there is no text \"{s.name}\" in content/texts/{Localization.BaseLanguage}.json");
        sc.Range(nameof(WeaponSkill.accuracy), s.accuracy, 0, 1);
        sc.Range(nameof(WeaponSkill.mana), s.mana, 0);
        sc.Range(nameof(WeaponSkill.power), s.power, 0);
        sc.Range(nameof(WeaponSkill.effectLevel), s.effectLevel, -1, Math.Max(-1, EffectRows(s.effect) - 1));
        var cc = sc.In(nameof(WeaponSkill.custom));
        var a = s.custom;
        cc.Range(nameof(a.accuracy), a.accuracy, 0, 1);
        cc.Range(nameof(a.damage), a.damage, 0);
        cc.Range(nameof(a.poisonDamage), a.poisonDamage, 0);
        cc.Range(nameof(a.minTurns), a.minTurns, 0);
        cc.Range(nameof(a.maxTurns), a.maxTurns, a.minTurns);
        cc.Range(nameof(a.duration), a.duration, 0);
        // The attack's own cooldown is the custom row's: without one the captain could attack every frame.
        if (s.effectLevel < 0 && !(a.cooldown > 0)) cc.Fail(nameof(a.cooldown), $"is {Inv.Str(a.cooldown)}, should be above 0: it is the time between two attacks");
    }
}
