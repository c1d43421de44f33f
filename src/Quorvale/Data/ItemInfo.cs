using Quorvale.Battle;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>
/// One row of content/data/items.json: an item as it is authored. The name is the item's identity
/// everywhere (saved keys, reward texts, recipes, missions); the kind sections carry what only
/// spaceships, skins, weapons and consumables have. The player's counts live on <see cref="ItemValues"/>.
/// </summary>
public sealed record ItemInfo
{
    public required string Name { get; init; }
    /// <summary>The template placed on a map for this item (furniture, sub-ships); its picture is the icon when there is no sprite.</summary>
    public string O { get; init; } = "";
    public required ItemType Type { get; init; }
    public string Sprite { get; init; } = "";
    public MoneyType MoneyType { get; init; } = MoneyType.Coins;
    public int Value { get; init; }
    /// <summary>Coins paid back per copy sold; 0: not sold back.</summary>
    public int SellValue { get; init; }
    /// <summary>The authored discount as a fraction (0.25 is 25 % off).</summary>
    public float Off { get; init; }
    /// <summary>Key of the name in the "Items" text table; empty: the item's name.</summary>
    public string ShowName { get; init; } = "";
    /// <summary>Name in analytics and remote-setting keys; empty: the item's name.</summary>
    public string AnalyticsName { get; init; } = "";
    /// <summary>Text key of the description.</summary>
    public string Desc { get; init; } = "";
    /// <summary>The level needed to buy; 0 derives it from the price.</summary>
    public int MinRank { get; init; }
    /// <summary>Owned-count bands by level: below a band's limit its level is enough, from the limit on the next band's level is needed.</summary>
    public IReadOnlyList<RankLimit> RankLimit { get; init; } = [];
    public bool HasXP { get; init; } = true;
    public int OrderOffset { get; init; }
    public int StartCount { get; init; }
    /// <summary>The most copies one can own; 0 means 99.</summary>
    public int MaxCount { get; init; } = 99;
    public IReadOnlyList<CraftLine> CraftRecipe { get; init; } = [];
    public int CraftDuration { get; init; } = 10;
    /// <summary>Materials needed besides the price (spaceships, weapons).</summary>
    public IReadOnlyList<CraftLine> MaterialRequires { get; init; } = [];
    public bool HideInShop { get; init; }

    public SpaceshipInfo? Spaceship { get; init; }
    public SkinInfo? Skin { get; init; }
    public WeaponInfo? Weapon { get; init; }
    public ConsumableInfo? Consumable { get; init; }

    /// <summary>Skins every player is given at the first start, so they must be worth no experience.</summary>
    public static readonly string[] GivenSkins = { "Man", "Woman" };

    /// <summary>What skipping the tutorial hands over, so it must be worth no experience either.</summary>
    public static readonly string[] SkipGrants = { TutorialManager.SkipSpaceship, TutorialManager.SkipWeapon, TutorialManager.SkipCraft };

    public static void Check(ItemInfo i, EntryCheck c, ContentTable items)
    {
        if (i.Name.Length == 0) c.Fail(nameof(Name), "must not be empty");
        else if (!i.Name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
            c.Fail(nameof(Name), $"\"{i.Name}\" may hold only letters, digits, '_' and '-' (it is part of saved keys)");
        c.Range(nameof(Value), i.Value, 0);
        c.Range(nameof(SellValue), i.SellValue, 0);
        c.Range(nameof(Off), i.Off, 0, 0.99);
        c.Range(nameof(MaxCount), i.MaxCount, 0);
        c.Range(nameof(StartCount), i.StartCount, 0, i.MaxCount == 0 ? 99 : i.MaxCount);
        c.Range(nameof(CraftDuration), i.CraftDuration, 0);
        c.Asset(nameof(Sprite), i.Sprite);
        c.Asset(nameof(O), i.O);
        if (i.Sprite.Length == 0 && i.O.Length == 0) c.Fail(nameof(Sprite), "an item needs a sprite (or a template whose picture stands for it)");

        for (int k = 0; k < i.RankLimit.Count; k++)
        {
            var band = c.In(nameof(RankLimit), k);
            band.Range(nameof(Data.RankLimit.Limit), i.RankLimit[k].Limit, 0);
            if (k > 0 && i.RankLimit[k].Rank <= i.RankLimit[k - 1].Rank)
                band.Fail(nameof(Data.RankLimit.Rank), $"is {i.RankLimit[k].Rank}, should be above the band before it ({i.RankLimit[k - 1].Rank})");
        }
        CheckLines(i, i.CraftRecipe, nameof(CraftRecipe), c, items);
        CheckLines(i, i.MaterialRequires, nameof(MaterialRequires), c, items);

        c.Part(nameof(Spaceship), i.Spaceship, i.Type == ItemType.Spaceship, "items of type Spaceship");
        c.Part(nameof(Skin), i.Skin, i.Type == ItemType.Skin, "items of type Skin");
        c.Part(nameof(Consumable), i.Consumable, i.Type == ItemType.Consumable, "items of type Consumable");
        if (i.Type != ItemType.Weapon && i.Weapon != null) c.Fail(nameof(Weapon), "is only for items of type Weapon");
        if (i.Spaceship is { } s)
        {
            var sc = c.In(nameof(Spaceship));
            sc.Range(nameof(SpaceshipInfo.Floors), s.Floors, 1);
            sc.Range(nameof(SpaceshipInfo.Capacity), s.Capacity, 1);
            sc.Range(nameof(SpaceshipInfo.Materials), s.Materials, 1);
            sc.Range(nameof(SpaceshipInfo.CreditPriceRemainFactor), s.CreditPriceRemainFactor, 0);
        }
        if (i.Skin is { } sk) c.In(nameof(Skin)).Asset(nameof(SkinInfo.LayoutSprite), sk.LayoutSprite);
        if (i.Consumable is { } co)
        {
            var cc = c.In(nameof(Consumable));
            cc.Range(nameof(ConsumableInfo.Group), co.Group, 0, ConsumableManager.Groups - 1);
            cc.Range(nameof(ConsumableInfo.Boost), co.Boost, 0);
            // A luck charm multiplies every drop chance by its boost: a large one would make every drop hit.
            if (co.Type == ConsumableType.Lucky) cc.Range(nameof(ConsumableInfo.Boost), co.Boost, 1, 10);
            if (co.Type == ConsumableType.None) cc.Fail(nameof(ConsumableInfo.Type), "should be Bait, Day, Night or Lucky");
        }
        if (Array.IndexOf(SkipGrants, i.Name) >= 0 && i.HasXP && i.MoneyType != MoneyType.None && i.Value > 0)
            c.Fail(nameof(HasXP), $"\"{i.Name}\" is handed over when a player skips the tutorial: make it free (moneyType None) or set hasXP to false, or skipping lifts a new player many levels at once");
        if (Array.IndexOf(GivenSkins, i.Name) >= 0)
        {
            if (i.Type != ItemType.Skin) c.Fail(nameof(Type), $"\"{i.Name}\" is given to every player as a skin, so it should be of type Skin");
            if (i.HasXP && i.MoneyType != MoneyType.None && i.Value > 0)
                c.Fail(nameof(HasXP), $"\"{i.Name}\" is given to every player at the first start: make it free (moneyType None) or set hasXP to false, or a new player levels up at once");
        }
    }

    static void CheckLines(ItemInfo i, IReadOnlyList<CraftLine> lines, string field, EntryCheck c, ContentTable items)
    {
        for (int k = 0; k < lines.Count; k++)
        {
            var lc = c.In(field, k);
            lc.Ref(nameof(CraftLine.Material), lines[k].Material, items);
            lc.Range(nameof(CraftLine.Count), lines[k].Count, 1);
            if (lines[k].Material == i.Name) lc.Fail(nameof(CraftLine.Material), "an item cannot need itself");
        }
    }
}

/// <summary>An owned-count band: from level <see cref="Rank"/> up to the next band, <see cref="Limit"/> copies.</summary>
public sealed record RankLimit
{
    public required int Rank { get; init; }
    public required int Limit { get; init; }
}

/// <summary>One line of a recipe or of a list of required materials, as authored.</summary>
public sealed record CraftLine
{
    public required string Material { get; init; }
    public int Count { get; init; } = 1;
}

public sealed record SpaceshipInfo
{
    public int Floors { get; init; } = 1;
    /// <summary>How many specimens of each monster the ship holds.</summary>
    public int Capacity { get; init; } = 1;
    /// <summary>The most pieces of each material while this is the current ship.</summary>
    public int Materials { get; init; } = 20;
    public Vector2 OriginOffset { get; init; }
    /// <summary>Multiplies the credits asked to cover a shortfall of money or materials.</summary>
    public float CreditPriceRemainFactor { get; init; } = 1f;
}

public sealed record SkinInfo
{
    /// <summary>The frame of the player's card in battle.</summary>
    public string LayoutSprite { get; init; } = "";
}

/// <summary>A weapon's own fields: its damage by day and by night, its tier, its hit animation and its attack.</summary>
public sealed record WeaponInfo
{
    public int DayMin { get; init; }
    public int DayMax { get; init; }
    public int NightMin { get; init; }
    public int NightMax { get; init; }
    /// <summary>The weapon's tier.</summary>
    public int Rank { get; init; } = 1;
    public StrokeAnimType StrokeAnim { get; init; } = StrokeAnimType.Normal;
    public WeaponSkill Primary { get; init; } = new();
    public float CreditPriceRemainFactor { get; init; } = 1f;
    /// <summary>Authored; no rule reads it.</summary>
    public bool Available { get; init; } = true;
}

public sealed record ConsumableInfo
{
    /// <summary>The slot the effect occupies while it runs (baits 0, luck charms 3).</summary>
    public int Group { get; init; }
    public ConsumableType Type { get; init; }
    /// <summary>The rarity a bait attracts.</summary>
    public MonsterRarity Rarity { get; init; }
    /// <summary>Seconds the effect lasts; 0 or less acts at once.</summary>
    public float Duration { get; init; }
    /// <summary>The strength: a bait adds it to its rarity's weight, a luck charm multiplies drop chances by it.</summary>
    public int Boost { get; init; } = 100;
}
