using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Tiles;

namespace Quorvale.Data;

/// <summary>
/// The monster catalogue: every monster the game knows in authored order (the order of every walk
/// over it), the rarity rows, the award bases, and the collection state of each monster, saved as
/// one component. Looked up by name from everywhere; a name from outside (a recorded battle, a
/// visited player) is only ever looked up here, never turned into a path.
/// </summary>
[RunState]
public sealed class MonsterAttrs : SaveLoad
{
    public const string CollectedKey = "mc=";
    /// <summary>The collected-monsters leaderboard.</summary>
    public const int Leaderboard = 1;

    public static MonsterAttrs? instance;
    public static void ResetRunState() => instance = null;

    public float awardValue = 100f;
    public float awardXP = 10f;
    public float luckyValueFactor = 0.5f;
    public Sprite? bossLayoutSprite;
    /// <summary>The catalogue in authored order; filled from the content when left empty.</summary>
    public MonsterValues[] monstersAttrs = Array.Empty<MonsterValues>();
    public MonsterRarityAttrs[] monsterRarityAttrs = Array.Empty<MonsterRarityAttrs>();
    /// <summary>Sprite materials: the shadeless one, and the plain one that always-bright maps give every placed object.</summary>
    public Material? spriteShaderlessMaterial, spriteNormalMaterial;
    /// <summary>The ship whose capacity counts while the player has no current one.</summary>
    public string startSpaceship = "";
    Dictionary<string, MonsterValues>? monstersHash;
    readonly Dictionary<MonsterRarity, Sprite?> frames = new();

    /// <summary>Takes the catalogue's tuning and its monsters from the content.</summary>
    public void set(MonstersInfo info, IEnumerable<MonsterInfo> monsters)
    {
        awardValue = info.AwardValue;
        awardXP = info.AwardXP;
        luckyValueFactor = info.LuckyValueFactor;
        bossLayoutSprite = Resources.Load<Sprite>(info.BossLayoutSprite);
        monsterRarityAttrs = info.Rarities.ToArray();
        monstersAttrs = monsters.Select(m => new MonsterValues(m)).ToArray();
    }

    protected override void Awake()
    {
        instance = this;
        foreach (var m in monstersAttrs)
        {
            if ((int)m.rarity - 1 is var row && (row < 0 || row >= monsterRarityAttrs.Length))
                Debug.LogError($"Monster {m.name}: no rarity row for {m.rarity}");
            m.derive(awardXP, awardValue);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        base.Update();
        SocialController.PostScore(Leaderboard, MonsterValues.collected);
    }

    // Lookups ------------------------------------------------------------------------------------

    /// <summary>A monster by name, its state loaded first; none for an empty name, and none with a log line for a name the catalogue lacks.</summary>
    public static MonsterValues? get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (find(name) is { } v) return v;
        Debug.Log("Monster no Exists: " + name);
        return null;
    }

    /// <summary>The lookup without the log line: whether a name is a monster at all (requirement texts ask).</summary>
    public static MonsterValues? find(string? name)
    {
        if (string.IsNullOrEmpty(name) || instance is not { } a) return null;
        if (!a.loaded) a.load();
        // The index belongs to this catalogue: a reload (a visit) brings new records, and a name must
        // never reach the old ones.
        a.monstersHash ??= Index(a.monstersAttrs);
        return a.monstersHash.TryGetValue(name, out var v) ? v : null;
    }

    static Dictionary<string, MonsterValues> Index(MonsterValues[] all)
    {
        var h = new Dictionary<string, MonsterValues>(all.Length, StringComparer.Ordinal);
        foreach (var m in all) h.TryAdd(m.name, m);
        return h;
    }

    /// <summary>The row of a rarity (Alpha is row 0); none for None or a rarity without a row.</summary>
    public static MonsterRarityAttrs? getRarity(MonsterRarity rarity)
    {
        int k = (int)rarity - 1;
        return instance is { } a && k >= 0 && k < a.monsterRarityAttrs.Length ? a.monsterRarityAttrs[k] : null;
    }

    public static MonsterRarityAttrs? getRarity(string name) => get(name) is { } m ? getRarity(m.rarity) : null;

    /// <summary>The card frame of a monster: the boss frame, else its rarity's.</summary>
    public static Sprite? layout(MonsterValues m)
    {
        if (instance is not { } a) return null;
        if (m.boss) return a.bossLayoutSprite;
        if (!a.frames.TryGetValue(m.rarity, out var s)) a.frames[m.rarity] = s = getRarity(m.rarity) is { } r ? Resources.Load<Sprite>(r.layoutSprite) : null;
        return s;
    }

    /// <summary>The spawn weight: a legendary monster's rarity row's, every other 100.</summary>
    public static int getProb(string name) =>
        get(name) is { } m && m.isLend() ? (int)(getRarity(m.rarity)?.prob ?? 0) : 100;

    public static int countKnows()
    {
        int n = 0;
        foreach (var m in All) if (m.know) n++;
        return n;
    }

    public static bool allKnows() => instance != null && countKnows() == instance.monstersAttrs.Length;

    /// <summary>Every monster of the rarity was caught once (true when there is none).</summary>
    public static bool allRarity(MonsterRarity rarity)
    {
        foreach (var m in All) if (m.rarity == rarity && !m.know) return false;
        return true;
    }

    /// <summary>Every monster that is not legendary is known and held.</summary>
    public static bool oneOfEach()
    {
        foreach (var m in All) if (!m.isLend() && (!m.know || m.quantity == 0)) return false;
        return true;
    }

    public static void removeOneOfEach()
    {
        foreach (var m in All) if (!m.isLend()) m.sub(1);
    }

    public static MonsterValues[] All => instance?.monstersAttrs ?? Array.Empty<MonsterValues>();

    /// <summary>
    /// The most specimens of one monster the current spaceship holds. Without a current ship (or one
    /// without a ship row) the starting ship's capacity counts, and without that one specimen, so a
    /// catch always has a defined limit.
    /// </summary>
    public static int capacity()
    {
        if (Spaceships.getAttrs() is { } ship) return ship.capacity;
        if (instance != null && ItemsAttrs.get(instance.startSpaceship) is SpaceshipValues start) return start.capacity;
        return 1;
    }

    public static float luckyFactor() => instance?.luckyValueFactor ?? 0.5f;

    // Saved state ----------------------------------------------------------------------------------

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        foreach (var m in monstersAttrs) m.save(p);
        p.set(CollectedKey, MonsterValues.collected, false);
    }

    public override void load()
    {
        var p = SecurePrefs.instance;
        foreach (var m in monstersAttrs) m.load(p);
        MonsterValues.collected = Math.Max(0, p?.getInt(CollectedKey, 0, false) ?? 0);
        loaded = true;
    }
}
