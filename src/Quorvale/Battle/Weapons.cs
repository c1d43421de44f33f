using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;

namespace Quorvale.Battle;

/// <summary>
/// A weapon item: its damage by day and by night, its tier, its hit animation and its attack skill.
/// Its price and discount come from its own remote settings.
/// </summary>
public sealed class Weapon : ItemValues
{
    static readonly WeaponInfo none = new();

    internal Weapon(ItemInfo info) : base(info) { }

    WeaponInfo w => info.Weapon ?? none;
    public int dayMin => w.DayMin;
    public int dayMax => w.DayMax;
    public int nightMin => w.NightMin;
    public int nightMax => w.NightMax;
    public int rank => w.Rank;
    public StrokeAnimType strokeAnim => w.StrokeAnim;
    public WeaponSkill primary => w.Primary;
    public float creditPriceRemainFactor => w.CreditPriceRemainFactor;
    public bool available => w.Available;

    /// <summary>The four bounds as authored (the skill is not used).</summary>
    public void getDamage(WeaponSkill skill, out int dayMin, out int dayMax, out int nightMin, out int nightMax)
    {
        dayMin = this.dayMin; dayMax = this.dayMax; nightMin = this.nightMin; nightMax = this.nightMax;
    }

    /// <summary>The four bounds times the captain's damage multiplier, each to the nearest whole number (halves to even).</summary>
    public void getDamageWithStrenght(WeaponSkill skill, out int dayMin, out int dayMax, out int nightMin, out int nightMax)
    {
        float m = Player.instance?.getDamage() ?? 1f;
        dayMin = Strength(m, this.dayMin); dayMax = Strength(m, this.dayMax);
        nightMin = Strength(m, this.nightMin); nightMax = Strength(m, this.nightMax);
    }

    static int Strength(float m, int bound) => (int)MathF.Round(m * bound);

    public override int getValue() => RemoteConfig.getInt("weapon_" + getAnalitycsName() + "_value", value);
    public override float getOff() => RemoteConfig.getFloat("weapon_" + getAnalitycsName() + "_off", off);
}

/// <summary>
/// The weapon the captain carries, by item name, saved in the store in use (a visited captain's
/// during a visit). A captain who has never chosen one carries the first weapon, which every new
/// captain owns, so a battle always has a weapon.
/// </summary>
[RunState]
public sealed class Weapons : SaveLoad
{
    public const string Key = "aw=", FirstWeapon = "LaserPistol";

    public static Weapons? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>Item name of the weapon carried.</summary>
    public string actual = "";
    /// <summary>What a captain carries before choosing (the battle tuning's).</summary>
    public string startWeapon = FirstWeapon;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>The weapon carried; none when its name is no weapon item.</summary>
    public static Weapon? get() => instance == null ? null : ItemsAttrs.get(instance.actual) as Weapon;

    /// <summary>Carries a weapon (saved with the next save).</summary>
    public static void select(string name)
    {
        if (instance != null) instance.actual = name;
    }

    /// <summary>The top of the carried weapon's range at this hour: its night bound at night, else its day bound.</summary>
    public static int getMax() => get() is not { } w ? 0 : TimeSystem.isNight() ? w.nightMax : w.dayMax;

    /// <summary>The highest tier among the weapons the captain owns; 0 with none.</summary>
    public static int maxRank()
    {
        int r = 0;
        foreach (var v in ItemsAttrs.getItems(ItemType.Weapon))
            if (v is Weapon w && w.isAvailable()) r = Math.Max(r, w.rank);
        return r;
    }

    /// <summary>Whether the captain owns a weapon of tier <paramref name="r"/>.</summary>
    public static bool hasRank(int r)
    {
        foreach (var v in ItemsAttrs.getItems(ItemType.Weapon))
            if (v is Weapon w && w.isAvailable() && w.rank == r) return true;
        return false;
    }

    public override void load()
    {
        actual = SecurePrefs.instance?.getString(Key, "", false) ?? "";
        if (ItemsAttrs.get(actual) is not Weapon)
        {
            if (actual.Length > 0) Debug.LogWarning($"The weapon carried, \"{actual}\", is no weapon of the game: carrying {startWeapon}");
            actual = startWeapon;
        }
        loaded = true;
    }

    public override void save()
    {
        if (loaded) SecurePrefs.instance?.set(Key, actual, false);
    }
}
