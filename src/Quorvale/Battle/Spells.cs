using Quorvale.Engine;

namespace Quorvale.Battle;

/// <summary>One level of a spell: the level needed, the spell points it costs, its effect row and mana.</summary>
public sealed class SpellLevel
{
    public int minRank, points, effectLevel, mana;
}

/// <summary>A spell of the book: its learned level (-1 not learned), its levels and whether it is equipped.</summary>
public sealed class Spell
{
    public string name = "";
    public string showName = "";
    /// <summary>The spell takes part in the spell reset, which refunds its points.</summary>
    public bool canReset = true;
    public SpellLevel[] levels = Array.Empty<SpellLevel>();
    public int level = -1;
    public bool equiped;

    public void equip() => equiped = true;
    public void unequip() => equiped = false;
}

/// <summary>
/// The spell book as far as the captain's resets need it. The authored spells, their saved levels
/// and the spell screens come with the battle's spells and weapons.
/// </summary>
[RunState]
public sealed class Spells : Behaviour
{
    public static Spells? instance;
    public static void ResetRunState() => instance = null;

    public List<Spell> spells = new();

    protected override void Awake() => instance = this;
}
