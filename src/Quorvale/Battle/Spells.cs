using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>
/// The spell book: every spell of the game with the level the captain has learned it to and whether
/// it is equipped, saved in the store in use (a visited captain's during a visit). The captain's
/// level opens more equip slots. Every new captain is given "Thunder", learned and equipped.
/// </summary>
[RunState]
public sealed class Spells : SaveLoad
{
    /// <summary>The free spell by its name, and by the name the spell reset knows it by.</summary>
    public const string StartSpell = "Thunder", StartShowName = Player.Thunder;

    public static Spells? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>Every spell in authored order; filled from the spell table when left empty.</summary>
    public Spell[] spells = Array.Empty<Spell>();
    /// <summary>The level that opens each slot after the first.</summary>
    public int[] slotLevels = Array.Empty<int>();
    /// <summary>Name of the selected spell.</summary>
    public string actual = "";
    readonly Dictionary<string, Spell> spellsHash = new(StringComparer.Ordinal);

    public static Spell[] FromContent() => GameContent.Spells.All.Select(i => new Spell(i)).ToArray();

    protected override void Awake()
    {
        instance = this;
        if (spells.Length == 0) spells = FromContent();
        spellsHash.Clear();
        foreach (var s in spells) spellsHash[s.name] = s;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>The spell of that name; none for a name the book lacks.</summary>
    public static Spell? get(string name) => instance != null && instance.spellsHash.TryGetValue(name, out var s) ? s : null;

    public static void select(string name)
    {
        if (instance != null) instance.actual = name;
    }

    /// <summary>The selected spell.</summary>
    public static Spell? get() => instance == null ? null : get(instance.actual);

    public static int totalEquiped()
    {
        int n = 0;
        if (instance != null)
            foreach (var s in instance.spells)
                if (s.equiped) n++;
        return n;
    }

    /// <summary>One slot, and one more for each slot level the captain has reached.</summary>
    public static int getSlots()
    {
        int slots = 1, rank = Stars.instance?.rank ?? 0;
        if (instance != null)
            for (int i = 0; i < instance.slotLevels.Length; i++)
                if (rank >= instance.slotLevels[i]) slots = i + 2;
        return slots;
    }

    static string LevelKey(Spell s) => "sp" + s.name + ".l=";
    static string EquipKey(Spell s) => "sp" + s.name + ".e=";

    public override void load()
    {
        var p = SecurePrefs.instance;
        foreach (var s in spells)
        {
            s.level = Math.Clamp(p?.getInt(LevelKey(s), -1, false) ?? -1, -1, s.levels.Length - 1);
            s.equiped = (p?.getInt(EquipKey(s), 0, false) ?? 0) == 1;
        }
        if (get(StartSpell) is { level: -1 } free)
        {
            free.level = 0;
            free.equiped = true;
        }
        loaded = true;
    }

    /// <summary>Writes what differs from a new book, and every key written before (so an unequipped spell keeps its 0).</summary>
    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        foreach (var s in spells)
        {
            var l = LevelKey(s);
            if (s.level >= 0 || p.hasKey(l, false)) p.set(l, s.level, false);
            var e = EquipKey(s);
            if (s.equiped || p.hasKey(e, false)) p.set(e, s.equiped ? 1 : 0, false);
        }
    }
}
