using Quorvale.Battle;
using Quorvale.Core;

namespace Quorvale.Data;

/// <summary>
/// A catalogue monster: its authored definition, the values derived from it when the catalogue
/// wakes (stars, start price, area mask), and the player's collection state of it (specimens held,
/// known, best size, market price factor), saved under "m" + its name.
/// </summary>
[RunState]
public sealed class MonsterValues : IMissionMonster
{
    /// <summary>Kind of area unlock a beaten monster brings: the message and what follows it.</summary>
    public enum UnlockTxtMsg { NORMAL_MSG = 0, TERMINAL_MSG = 1, STORM_WORLD_MINIBOSS = 2, STORM_WORLD_PILAR = 3, STORM_WORLD_STRENGHT_BOSS = 4 }

    /// <summary>Every specimen ever added to the collection (removals never lower it).</summary>
    public static int collected;
    public static void ResetRunState() => collected = 0;

    public readonly MonsterInfo info;
    public readonly Drops drops;
    readonly string quantityKey, knowKey, sizeKey, oscillationKey;

    /// <summary>XP paid for a catch.</summary>
    public int stars;
    public int startValue;
    /// <summary>The market price, written by the market; 0 until it first prices the monster.</summary>
    public int value;
    public int quantity;
    public float sizeRecord;
    public bool know;
    /// <summary>Bit k set when the monster spawns in map area k.</summary>
    public int area;
    /// <summary>The AI's chain cursor, reset when a battle builds the monster's fighter.</summary>
    public int skillIdInList;
    float _oscillation = 1f;
    Sprite? _sprite;

    public MonsterValues(MonsterInfo info)
    {
        this.info = info;
        drops = new Drops(info.Drops);
        quantityKey = "m" + info.Name + ".q=";
        knowKey = "m" + info.Name + ".k=";
        sizeKey = "m" + info.Name + ".s=";
        oscillationKey = "m" + info.Name + ".o=";
    }

    /// <summary>Sets the derived values from the catalogue's award bases (round halves to even).</summary>
    public void derive(float awardXP, float awardValue)
    {
        stars = (int)MathF.Round(awardXP * awardFactor);
        startValue = (int)MathF.Round(awardValue * awardFactor);
        area = (info.Area0 ? 1 : 0) | (info.Area1 ? 1 : 0) << 1 | (info.Area2 ? 1 : 0) << 2 | (info.Area3 ? 1 : 0) << 3
            | (info.Area4 ? 1 : 0) << 4 | (info.Area5 ? 1 : 0) << 5;
    }

    public string name => info.Name;
    public string showName => info.ShowName.Length > 0 ? info.ShowName : info.Name;
    public string tag => info.Tag;
    public MonsterRarity rarity => info.Rarity;
    public int level => info.Level;
    public bool day => info.Day;
    public bool night => info.Night;
    public bool ImmuneIce => info.ImmuneIce;
    public bool ImmuneSilence => info.ImmuneSilence;
    public bool ImmuneSleep => info.ImmuneSleep;
    public bool fixedPrice => info.FixedPrice;
    public float awardFactor => info.AwardFactor;
    public float minSize => info.MinSize;
    public float maxSize => info.MaxSize;
    public Element element => info.Element;
    public int maxHP => info.MaxHP;
    public int minNumber => info.MinNumber;
    public int maxNumber => info.MaxNumber;
    public float missChance => info.MissChance;
    public float criticalChance => info.CriticalChance;
    public int defence => info.Defence;
    public int magicDefence => info.MagicDefence;
    public int agility => info.Agility;
    public float speed => info.Speed;
    public string averageDamage => info.AverageDamage;
    public float interval => info.Interval;
    public float skillInterval => info.SkillInterval;
    public IReadOnlyList<MonsterSkill> skills => info.Skills;
    public IReadOnlyList<MonsterPhase> phases => info.Phases;
    public MonsterSection section => info.Section;
    public MonsterSection section2 => info.Section2;
    public MonsterSection section3 => info.Section3;
    public int dungeonLevel => info.DungeonLevel;
    public bool boss => info.Boss;
    public MonsterTile tile => info.Tile;
    public StrokeAnimType strokeAnim => info.StrokeAnim;
    public int unlockArea => info.UnlockArea;
    public UnlockTxtMsg unlockTxtMsg => info.UnlockTxtMsg;
    public bool dontShowInBestiary => info.DontShowInBestiary;
    public IReadOnlyList<string> npcsToDisable => info.NpcsToDisable;

    /// <summary>The market's price factor; setting it stores the value only.</summary>
    public float oscillation { get => _oscillation; set => _oscillation = value; }

    public Sprite? sprite => _sprite ??= Resources.Load<Sprite>(info.Sprite);
    public Sprite? getSprite() => sprite;

    /// <summary>The name in the current language.</summary>
    public string getShowName() => TextLang.get("Monsters", ',', showName);

    public bool isLend() => rarity == MonsterRarity.Lendary;

    /// <summary>Whether it spawns in the world of <paramref name="s"/>.</summary>
    public bool inSection(MonsterSection s) => section == s || section2 == s || section3 == s;

    // The collection ------------------------------------------------------------------------------

    /// <summary>The most specimens of one monster the current spaceship holds.</summary>
    public static int capacity() => MonsterAttrs.capacity();

    public bool isMax() => quantity >= capacity();

    /// <summary>
    /// Catches <paramref name="n"/> specimens of size <paramref name="s"/>: known from now on, as many
    /// as the spaceship holds (a collection already above the capacity, after a move to a smaller
    /// ship, keeps what it has: a catch never takes specimens away), the best size kept, a notice and
    /// a monster flying to the monsters button.
    /// </summary>
    public bool add(int n, float s)
    {
        know = true;
        int now = (int)Math.Max(quantity, Math.Min((long)quantity + Math.Max(0, n), capacity()));
        collected += now - quantity;
        quantity = now;
        sizeRecord = MathF.Max(s, sizeRecord);
        if (NoticeList.instance != null) NoticeList.noticeMonster(name);
        if (!dontShowInBestiary) Money.instance?.playMonsters(1, Camera.main?.transform, sprite);
        return true;
    }

    /// <summary>Removes specimens (a sale, a mission's payment); <see cref="collected"/> keeps its count.</summary>
    public void sub(int n) => quantity = Math.Max(0, quantity - n);

    /// <summary>The sale price of one specimen, raised by the captain's luck.</summary>
    public int getValue()
    {
        float lucky = Player.instance?.getLucky() ?? 1f;
        return (int)MathF.Round((1 + (lucky - 1) * MonsterAttrs.luckyFactor()) * value);
    }

    // Saved state ---------------------------------------------------------------------------------

    public void save(SecurePrefs p)
    {
        if (quantity > 0 || p.hasKey(quantityKey, false)) p.set(quantityKey, quantity, false);
        if (know || p.hasKey(knowKey, false)) p.set(knowKey, know ? 1 : 0, false);
        if (sizeRecord > 0 || p.hasKey(sizeKey, false)) p.set(sizeKey, sizeRecord, false);
        p.set(oscillationKey, oscillation, false);
    }

    /// <summary>Reads the collection state; a count below 0 or a size that is not a number reads as nothing held.</summary>
    public void load(SecurePrefs? p)
    {
        quantity = Math.Max(0, p?.getInt(quantityKey, 0, false) ?? 0);
        know = (p?.getInt(knowKey, 0, false) ?? 0) == 1;
        float s = p?.getFloat(sizeKey, 0f, false) ?? 0f;
        sizeRecord = float.IsFinite(s) && s > 0 ? s : 0;
        float o = fixedPrice ? 1f : p?.getFloat(oscillationKey, 1f, false) ?? 1f;
        // A factor that is not a number would poison every price of its rarity; the market clamps the rest.
        oscillation = float.IsFinite(o) ? o : 1f;
    }

    public override string ToString() => name;

    float IMissionMonster.startValue => startValue;
    int IMissionMonster.quantity => quantity;
    bool IMissionMonster.know => know;
    float IMissionMonster.sizeRecord => sizeRecord;
}
