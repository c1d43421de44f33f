using Quorvale.Battle;
using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>The world a monster belongs to; a map carries one. The numbers are stored as they stand.</summary>
public enum MonsterSection
{
    IceWorld = 0, WaterWorld = 1, FireWorld = 2, ToxicWorld = 3, MetalWorld = 4, xxx = 5, Lendary = 6, All = 7, None = 8, PVP = 9,
    StormWorld = 10, StormWorld_2 = 11,
}

/// <summary>The ground a monster's wild marker may stand on.</summary>
public enum MonsterTile { None = 0, Ground = 1, Water = 2 }

/// <summary>One action of a monster's AI; <see cref="effect"/> Normal is a plain hit and None a pause.</summary>
public sealed record MonsterSkill
{
    public string tag { get; init; } = "";
    public EffectType effect { get; init; } = EffectType.Normal;
    /// <summary>The row of the effect's monster levels; below 0 uses <see cref="custom"/>.</summary>
    public int effectLevel { get; init; }
    public EffectAttrs? custom { get; init; }
    /// <summary>Stands for the level in the skill's key when <see cref="effectLevel"/> is below 0.</summary>
    public int anim { get; init; }
    /// <summary>Multiplies a plain hit's damage roll, or a skill's power.</summary>
    public float power { get; init; } = 1f;
    /// <summary>Weight in the draw of skills.</summary>
    public float chance { get; init; } = 1f;
    public float activeHP { get; init; }
    public float disableHP { get; init; }
    /// <summary>Place in a chain of skills; 0: in none.</summary>
    public int order { get; init; }
    public float skillInterval { get; init; }
    public bool endCombo { get; init; }
}

/// <summary>Skills a boss plays in a row during one of its phases.</summary>
public sealed record MonsterCombo
{
    public IReadOnlyList<MonsterSkill> skills { get; init; } = [];
    public float skillInterval { get; init; }
    public float chance { get; init; } = 1f;
    public float interval { get; init; }
    /// <summary>How often one run of its phase may draw it; 0: without limit.</summary>
    public int maxCount { get; init; }
}

/// <summary>A stretch of a boss battle: weighted by the eight weights, lasting a while, playing combos.</summary>
public sealed record MonsterPhase
{
    public string name { get; init; } = "";
    public IReadOnlyList<MonsterCombo> combos { get; init; } = [];
    public float physicalDmgIA { get; init; }
    public float elementalDmgIA { get; init; }
    public float opponentPhysicalDefIA { get; init; }
    public float opponentElementalDefIA { get; init; }
    public float opponentCureIA { get; init; }
    public float opponentControlIA { get; init; }
    public float hpIA { get; init; }
    public float hpInvIA { get; init; }
    public float activeHP { get; init; }
    public float disableHP { get; init; }
    public float duration { get; init; }
    public float durationVar { get; init; }
    public float interval { get; init; }
    public int maxCount { get; init; }
}

/// <summary>One line of a loot table: an item name or any reward key ("Coins", "XP", "credits", ...), a chance and a count range.</summary>
public sealed record Drop
{
    public required string itemName { get; init; }
    public float chance { get; init; } = 1f;
    public int min { get; init; } = 1;
    public int max { get; init; } = 1;
    /// <summary>The map's information screen leaves this drop out.</summary>
    public bool hideInHintScreen { get; init; }
}

/// <summary>
/// One monster as it is authored (a row of content/data/monsters/*.json): looks, rarity, battle
/// stats, AI, where and when it spawns and what it drops. Its name is its identity everywhere (saved
/// keys, rewards, requirements, battles); the collection state lives on <see cref="MonsterValues"/>.
/// </summary>
public sealed record MonsterInfo
{
    public required string Name { get; init; }
    /// <summary>Key of the name in the "Monsters" text table; empty: the monster's name.</summary>
    public string ShowName { get; init; } = "";
    public string Tag { get; init; } = "";
    public required string Sprite { get; init; }
    public required MonsterRarity Rarity { get; init; }
    public int Level { get; init; } = 1;
    public bool Day { get; init; } = true;
    public bool Night { get; init; }
    public bool ImmuneIce { get; init; }
    public bool ImmuneSilence { get; init; }
    public bool ImmuneSleep { get; init; }
    public bool FixedPrice { get; init; }
    public float AwardFactor { get; init; } = 1f;
    public float MinSize { get; init; } = 0.5f;
    public float MaxSize { get; init; } = 1f;
    public Element Element { get; init; }

    public int MaxHP { get; init; } = 100;
    public int MinNumber { get; init; }
    public int MaxNumber { get; init; }
    public float MissChance { get; init; } = 0.1f;
    public float CriticalChance { get; init; } = 0.1f;
    public int Defence { get; init; }
    public int MagicDefence { get; init; }
    public int Agility { get; init; }
    public float Speed { get; init; }
    /// <summary>Shown after the damage label of its status block ("12 - 20").</summary>
    public string AverageDamage { get; init; } = "";
    public float Interval { get; init; }
    public float SkillInterval { get; init; } = 2f;
    public IReadOnlyList<MonsterSkill> Skills { get; init; } = [];
    public IReadOnlyList<MonsterPhase> Phases { get; init; } = [];

    public MonsterSection Section { get; init; }
    public MonsterSection Section2 { get; init; } = MonsterSection.None;
    public MonsterSection Section3 { get; init; } = MonsterSection.None;
    /// <summary>It spawns only on maps of this level.</summary>
    public int DungeonLevel { get; init; }
    public bool Boss { get; init; }
    public bool Area0 { get; init; }
    public bool Area1 { get; init; }
    public bool Area2 { get; init; }
    public bool Area3 { get; init; }
    public bool Area4 { get; init; }
    public bool Area5 { get; init; }
    public MonsterTile Tile { get; init; } = MonsterTile.Ground;
    public IReadOnlyList<Drop> Drops { get; init; } = [];
    public StrokeAnimType StrokeAnim { get; init; }
    /// <summary>The map area beating it unlocks; 0: none.</summary>
    public int UnlockArea { get; init; }
    public MonsterValues.UnlockTxtMsg UnlockTxtMsg { get; init; }
    /// <summary>No flying catch and no new-monster pop-up.</summary>
    public bool DontShowInBestiary { get; init; }
    /// <summary>The map characters a battle with it acts on, by name.</summary>
    public IReadOnlyList<string> NpcsToDisable { get; init; } = [];

    /// <summary>What a monster's rule reads of the other tables.</summary>
    public sealed record Refs(ContentTable items, Func<string, bool> named, Func<EffectType, int> monsterLevels, Func<MonsterSection, bool> listed);

    public static void Check(MonsterInfo m, EntryCheck c, Refs refs)
    {
        if (m.Name.Length == 0) c.Fail(nameof(Name), "must not be empty");
        else if (!m.Name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-'))
            c.Fail(nameof(Name), $"\"{m.Name}\" may hold only letters, digits, '_' and '-' (it is part of saved keys)");
        var show = m.ShowName.Length > 0 ? m.ShowName : m.Name;
        if (!refs.named(show)) c.Fail(nameof(ShowName), $"\"{show}\" has no name in content/texts/tables/Monsters-en.txt");
        c.Asset(nameof(Sprite), m.Sprite);
        if (m.Rarity == MonsterRarity.None) c.Fail(nameof(Rarity), "should be one of Alpha, Beta, Gamma, Delta, Omega or Lendary");
        c.Range(nameof(Level), m.Level, 0);
        c.Range(nameof(AwardFactor), m.AwardFactor, 0);
        c.Range(nameof(MinSize), m.MinSize, 0);
        c.Range(nameof(MaxSize), m.MaxSize, 0);
        if (m.MaxSize > 0 && m.MinSize > m.MaxSize) c.Fail(nameof(MinSize), $"is {Inv.Str(m.MinSize)}, above maxSize {Inv.Str(m.MaxSize)}");
        c.Range(nameof(MaxHP), m.MaxHP, 1);
        c.Range(nameof(MinNumber), m.MinNumber, 0);
        c.Range(nameof(MaxNumber), m.MaxNumber, m.MinNumber);
        c.Range(nameof(MissChance), m.MissChance, 0, 1);
        c.Range(nameof(CriticalChance), m.CriticalChance, 0, 1);
        c.Range(nameof(Defence), m.Defence, 0);
        c.Range(nameof(MagicDefence), m.MagicDefence, 0);
        c.Range(nameof(Agility), m.Agility, 0);
        c.Range(nameof(Interval), m.Interval, 0);
        c.Range(nameof(SkillInterval), m.SkillInterval, 0);
        c.Range(nameof(DungeonLevel), m.DungeonLevel, 0);
        c.Range(nameof(UnlockArea), m.UnlockArea, 0, 5);
        if (!refs.listed(m.Section)) c.Fail(nameof(Section), $"{m.Section} is not one of the sections of content/data/monsters.json, so the collection would not list it");
        if (m.Skills.Count == 0 && m.Phases.Count == 0) c.Fail(nameof(Skills), "a monster needs skills (or phases, for a boss) to act in battle");
        void CheckSkill(MonsterSkill s, EntryCheck sc) => MonsterInfo.CheckSkill(s, sc, refs.monsterLevels);
        c.Each(nameof(Skills), m.Skills, CheckSkill);
        c.Each(nameof(Phases), m.Phases, (p, pc) =>
        {
            pc.Range(nameof(MonsterPhase.duration), p.duration, 0);
            pc.Range(nameof(MonsterPhase.durationVar), p.durationVar, 0, p.duration);
            pc.Range(nameof(MonsterPhase.interval), p.interval, 0);
            pc.Range(nameof(MonsterPhase.maxCount), p.maxCount, 0);
            pc.Each(nameof(MonsterPhase.combos), p.combos, (combo, cc) =>
            {
                cc.Range(nameof(MonsterCombo.chance), combo.chance, 0);
                cc.Range(nameof(MonsterCombo.skillInterval), combo.skillInterval, 0);
                cc.Range(nameof(MonsterCombo.interval), combo.interval, 0);
                cc.Range(nameof(MonsterCombo.maxCount), combo.maxCount, 0);
                if (combo.skills.Count == 0) cc.Fail(nameof(MonsterCombo.skills), "a combo needs at least one skill");
                cc.Each(nameof(MonsterCombo.skills), combo.skills, CheckSkill);
            });
        });
        c.Each(nameof(Drops), m.Drops, (d, dc) =>
        {
            if (d.itemName.Trim().Length == 0) dc.Fail(nameof(Drop.itemName), "must name an item or a reward (Coins, XP, credits, ...)");
            else if (!Data.Drops.isRewardKey(d.itemName)) dc.Ref(nameof(Drop.itemName), d.itemName, refs.items);
            dc.Range(nameof(Drop.chance), d.chance, 0, 1);
            dc.Range(nameof(Drop.min), d.min, 0);
            dc.Range(nameof(Drop.max), d.max, d.min);
        });
    }

    static void CheckSkill(MonsterSkill s, EntryCheck c, Func<EffectType, int> monsterLevels)
    {
        c.Range(nameof(MonsterSkill.chance), s.chance, 0);
        c.Range(nameof(MonsterSkill.power), s.power, 0);
        c.Range(nameof(MonsterSkill.order), s.order, 0);
        c.Range(nameof(MonsterSkill.skillInterval), s.skillInterval, 0);
        if (s.effectLevel < 0)
        {
            if (s.custom == null) c.Fail(nameof(MonsterSkill.custom), "a skill with effectLevel below 0 takes its strength from custom: give it");
        }
        else if (s.effect is not (EffectType.None or EffectType.Normal) && monsterLevels(s.effect) is var n && s.effectLevel >= n)
            c.Fail(nameof(MonsterSkill.effectLevel), $"is {Inv.Str(s.effectLevel)}, but {s.effect} has {Inv.Str(n)} monster levels (0 to {Inv.Str(n - 1)})");
    }
}

/// <summary>One rarity's row: the legendary spawn weight and the card frame.</summary>
public sealed record MonsterRarityAttrs
{
    public required MonsterRarity rarity { get; init; }
    /// <summary>Spawn weight of legendary monsters of this rarity.</summary>
    public float prob { get; init; }
    public required string layoutSprite { get; init; }
}

/// <summary>A world's section of the collection: its map (when the world has one) and its title.</summary>
public sealed record MonsterSectionInfo
{
    public required MonsterSection section { get; init; }
    /// <summary>The map whose name heads the section; empty: the title key.</summary>
    public string mapName { get; init; } = "";
    /// <summary>Text key of the section's title.</summary>
    public required string title { get; init; }
    public string icon { get; init; } = "";
}

/// <summary>The market's tuning (how prices drift and how sales press them down).</summary>
public sealed record MarketInfo
{
    public float SellVarFactor { get; init; } = 0.01f;
    public float AutoVarInterval { get; init; } = 1f;
    public int AutoVarSwaps { get; init; } = 10;
    public float AutoVarFactor { get; init; } = 0.01f;
}

/// <summary>
/// The catalogue's tuning (content/data/monsters.json): award bases, the rarity rows Alpha to
/// Lendary, the sections in the order the collection lists them, the boss frame and the market.
/// </summary>
public sealed record MonstersInfo
{
    public float AwardValue { get; init; } = 100f;
    public float AwardXP { get; init; } = 10f;
    public float LuckyValueFactor { get; init; } = 0.5f;
    public required string BossLayoutSprite { get; init; }
    public required IReadOnlyList<MonsterRarityAttrs> Rarities { get; init; }
    public IReadOnlyList<MonsterSectionInfo> Sections { get; init; } = [];
    public MarketInfo Market { get; init; } = new();

    public static void Check(MonstersInfo m, EntryCheck c, Func<string, bool> hasText, Func<string, bool> hasMap)
    {
        c.Range(nameof(AwardValue), m.AwardValue, 0);
        c.Range(nameof(AwardXP), m.AwardXP, 0);
        c.Range(nameof(LuckyValueFactor), m.LuckyValueFactor, 0);
        c.Asset(nameof(BossLayoutSprite), m.BossLayoutSprite);
        // Row k is the frame of rarity k + 1: every rarity from Alpha to Lendary has one.
        var wanted = Enum.GetValues<MonsterRarity>().Where(r => r != MonsterRarity.None).ToArray();
        if (m.Rarities.Count != wanted.Length)
            c.Fail(nameof(Rarities), $"has {Inv.Str(m.Rarities.Count)} rows, needs {Inv.Str(wanted.Length)}: one per rarity from Alpha to Lendary, in that order");
        c.Each(nameof(Rarities), m.Rarities, (r, rc) =>
        {
            int k = m.Rarities.ToList().IndexOf(r);
            if (k < wanted.Length && r.rarity != wanted[k]) rc.Fail(nameof(MonsterRarityAttrs.rarity), $"is {r.rarity}, row {Inv.Str(k)} should be {wanted[k]}");
            rc.Range(nameof(MonsterRarityAttrs.prob), r.prob, 0);
            rc.Asset(nameof(MonsterRarityAttrs.layoutSprite), r.layoutSprite);
        });
        var seen = new HashSet<MonsterSection>();
        c.Each(nameof(Sections), m.Sections, (s, sc) =>
        {
            if (!seen.Add(s.section)) sc.Fail(nameof(MonsterSectionInfo.section), $"{s.section} is listed twice");
            if (!hasText(s.title)) sc.Fail(nameof(MonsterSectionInfo.title), $"\"{s.title}\" is not a key of content/texts/en.json");
            if (s.mapName.Length > 0 && !hasMap(s.mapName)) sc.Fail(nameof(MonsterSectionInfo.mapName), $"there is no map \"{s.mapName}\" in content/data/game.json");
            sc.Asset(nameof(MonsterSectionInfo.icon), s.icon);
        });
        var market = c.In(nameof(Market));
        market.Range(nameof(MarketInfo.SellVarFactor), m.Market.SellVarFactor, 0);
        market.Range(nameof(MarketInfo.AutoVarInterval), m.Market.AutoVarInterval, 0.01);
        market.Range(nameof(MarketInfo.AutoVarSwaps), m.Market.AutoVarSwaps, 0);
        market.Range(nameof(MarketInfo.AutoVarFactor), m.Market.AutoVarFactor, 0);
    }
}

/// <summary>The monsters' display names: the "Monsters" text table of each language.</summary>
public static class MonsterNames
{
    public const string Group = "Monsters";

    /// <summary>The table of one language as the content holds it (read afresh: content checks must see what is there now).</summary>
    public static Dictionary<string, string> Table(string lang) =>
        Core.TextLang.Parse(Resources.Load<TextAsset>(Core.TextLang.TablesFolder + Group + "-" + lang)?.text ?? "", ',');

    /// <summary>Whether the English table names the key (every other language falls back to it).</summary>
    public static bool Has(string key) => Table(Core.Localization.BaseLanguage).ContainsKey(key);
}
