namespace Quorvale.Data;

/// <summary>
/// One authored strength row of an effect kind at one level. Which fields a kind reads is the
/// kind's business (<see cref="EffectTypesAttrs"/>); the rest stay 0.
/// </summary>
public sealed record EffectAttrs
{
    /// <summary>An all-zero row: what a kind without a table row answers.</summary>
    public static readonly EffectAttrs Zero = new();

    /// <summary>The kind's main strength: heal factor, defence or agility points, weakness fraction.</summary>
    public float power { get; init; }
    /// <summary>Direct damage of the damage kinds.</summary>
    public float damage { get; init; }
    /// <summary>What a Kamikaze does to its own caster.</summary>
    public float selfDamage { get; init; }
    /// <summary>Applied at each turn of Fire, Poison and Thunder; the base of Recovery's heal.</summary>
    public float poisonDamage { get; init; }
    /// <summary>Hit-chance range of a spell at this level.</summary>
    public float accuracy { get; init; }
    public float maxAccuracy { get; init; }
    /// <summary>Bounds of the turns rolled for a snapshot, both ends possible.</summary>
    public int minTurns { get; init; }
    public int maxTurns { get; init; }
    /// <summary>Seconds before the same skill may be used again.</summary>
    public float cooldown { get; init; }
    /// <summary>Seconds of one turn of a lasting effect.</summary>
    public float duration { get; init; }
    public bool ignorePDef { get; init; }
    public bool ignoreMDef { get; init; }
    /// <summary>Carried into the snapshot; no battle rule reads it.</summary>
    public float criticalChance { get; init; }
    /// <summary>The row belongs to a weapon attack, which may be critical whatever its kind.</summary>
    public bool isWeapon { get; init; }
}

/// <summary>One row of the effect table (content/data/effects.json): a kind, its element, its pictures and its levels for both sides.</summary>
public sealed record Effect
{
    /// <summary>The row's name in the file (not read by the rules).</summary>
    public required string name { get; init; }
    /// <summary>The kind this row describes; the table's key.</summary>
    public required EffectType effect { get; init; }
    public Element element { get; init; }
    /// <summary>Text key of the kind's display name; battle actions carry it as their effect name.</summary>
    public string showName { get; init; } = "";
    /// <summary>Icon on spell, weapon and monster screens (a sprite path).</summary>
    public string sprite { get; init; } = "";
    /// <summary>Icon on a fighter while the effect lasts (a sprite path).</summary>
    public string battleIcon { get; init; } = "";
    /// <summary>Strength rows of the player's side, by level from 0.</summary>
    public IReadOnlyList<EffectAttrs> levels { get; init; } = [];
    /// <summary>Strength rows of the monster's side, by level from 0.</summary>
    public IReadOnlyList<EffectAttrs> monsterLevels { get; init; } = [];
    /// <summary>Authored, not read: the repeating kind is fixed by <see cref="EffectTypesAttrs.isRepeat"/>.</summary>
    public bool repeat { get; init; }
    /// <summary>Authored, not read.</summary>
    public int cooldown { get; init; }

    public Sprite? getSprite() => sprite.Length > 0 ? Resources.Load<Sprite>(sprite) : null;
    public Sprite? getBattleIcon() => battleIcon.Length > 0 ? Resources.Load<Sprite>(battleIcon) : null;
}
