using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.Tests.Support;

/// <summary>Small spell books and armouries for tests: rows made in code, in a scene with the store, the captain and the wallets.</summary>
public static class BattleHosts
{
    public static SpellLevel Level(int minRank, int points, int mana = 0, int effectLevel = -1) =>
        new() { minRank = minRank, points = points, mana = mana, effectLevel = effectLevel };

    /// <summary>A spell; levels whose effect level is left out cast the row of their own place.</summary>
    public static SpellInfo Spell(string name, EffectType effect, MoneyType money, int value, params SpellLevel[] levels) => new()
    {
        name = name, showName = name == Spells.StartSpell ? Spells.StartShowName : name.ToLowerInvariant(), effect = effect, moneyType = money, value = value,
        levels = levels.Select((l, i) => l.effectLevel < 0 ? l with { effectLevel = i } : l).ToArray(),
    };

    public static SpellInfo Thunder() => Spell(Spells.StartSpell, EffectType.Thunder, MoneyType.None, 0, Level(1, 1, 4), Level(3, 1, 5), Level(6, 2, 6));

    public static ItemInfo Weapon(string name, int dayMin, int dayMax, int nightMin, int nightMax, WeaponSkill primary = default, int rank = 1,
        int startCount = 0, string showName = "") => new()
        {
            Name = name, Type = ItemType.Weapon, Sprite = "sprites/weapons/blaster", StartCount = startCount, MaxCount = 1, ShowName = showName,
            Weapon = new WeaponInfo
            {
                DayMin = dayMin, DayMax = dayMax, NightMin = nightMin, NightMax = nightMax, Rank = rank,
                Primary = primary == default ? new WeaponSkill { custom = new EffectAttrs { cooldown = 1 } } : primary,
            },
        };

    /// <summary>
    /// A scene with the store, the captain, the level, the wallets, an effect table (the shipped one
    /// unless rows are given), the spell book holding <paramref name="spells"/> and, when items are
    /// given, an item registry of them and the weapon carried.
    /// </summary>
    public static EngineHost Book(SpellInfo[] spells, int[]? slotLevels = null, ItemInfo[]? items = null, IReadOnlyList<Effect>? effects = null,
        string? dataDir = null, Action? more = null, HeadlessBackend? backend = null) =>
        SaveHosts.Store(dataDir, () =>
        {
            var e = GameContent.Economy.Value;
            var go = new GameObject("Book");
            go.SetActive(false);
            go.AddComponent<EffectTypesAttrs>().effects = effects ?? GameContent.Effects.All;
            go.AddComponent<Player>().info = e.Player;
            go.AddComponent<Stars>().info = e.Stars;
            go.AddComponent<Money>().info = e.Coins;
            go.AddComponent<PremiumMoney>().info = e.Credits;
            var book = go.AddComponent<Spells>();
            book.spells = spells.Select(s => new Spell(s)).ToArray();
            book.slotLevels = slotLevels ?? Array.Empty<int>();
            if (items != null)
            {
                go.AddComponent<ItemsAttrs>().itemsAttrs = items.Select(ItemValues.Create).ToArray();
                go.AddComponent<Weapons>().startWeapon = items[0].Name;
            }
            more?.Invoke();
            go.SetActive(true);
            EffectTypesAttrs.magicPower = () => Player.instance?.getMagicPower() ?? 1f;
        }, backend);

    /// <summary>The captain at a level, with what else is given; what is left out stays as it is.</summary>
    public static void Captain(int rank, int? points = null, int? credits = null, int? luck = null, int? speed = null, int? strength = null)
    {
        Stars.instance!.rank = rank;
        var p = Player.instance!;
        p.lastRank = rank;
        if (points is { } sp) p.spellPoints = sp;
        if (luck is { } l) p.statusValue[(int)PlayerStatus.Lucky] = l;
        if (speed is { } s) p.statusValue[(int)PlayerStatus.Speed] = s;
        if (strength is { } st) p.statusValue[(int)PlayerStatus.Strength] = st;
        if (credits is { } c) PremiumMoney.instance!.money = c;
    }
}
