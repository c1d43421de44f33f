using Quorvale.Core;

namespace Quorvale.Data;

/// <summary>What a mission asks for.</summary>
public enum RequireType { Monster = 0, MonsterSize = 1, Item = 2, Boss = 3, AllRarity = 4, OneOfEach = 5, Challenge = 6, Available = 7 }

/// <summary>The boss a mission sends the captain after: its monster, the name it goes by, and how much stronger it fights.</summary>
public sealed class MissionBossInfo
{
    /// <summary>The saved mark of a beaten boss is this prefix and the boss's display name (the spelling is stored; keep it).</summary>
    public const string CollectedKey = "SpecialMonsterColected: ";

    public string name = "";
    public string showName = "";
    // A factor the text leaves out leaves the boss as it is: a boss with no HP or no hits cannot be meant.
    public float damageFactor = 1f;
    public float powerFactor = 1f;
    public float HPFactor = 1f;
}

/// <summary>
/// One requirement of a mission, read from one entry of its requirement text ("Slime=3", "Slime > 2.5",
/// "allrarity=beta", "BossSlime=n-King,d-1.5", "Available=Sword", "oneofeach"), and checked, consumed
/// and priced against the player's monsters and items.
/// </summary>
public sealed class MissionRequireAttr
{
    public RequireType type = RequireType.Monster;
    public string name = "";
    public int count;
    public float minSize = -1f;
    public MonsterRarity rarity;
    public MissionBossInfo? boss;

    public MissionRequireAttr() { }

    /// <summary>Reads one entry; <see cref="tryParse"/> tells whether it named anything.</summary>
    public MissionRequireAttr(string str) => tryParse(str, this);

    /// <summary>Reads one entry into <paramref name="r"/>; false (and a log line) when it matches no rule.</summary>
    public static bool tryParse(string? str, MissionRequireAttr r)
    {
        var entry = (str ?? "").Trim();
        if (entry.ToLowerInvariant() == "oneofeach")
        {
            r.type = RequireType.OneOfEach;
            Debug.Log("OneOfEach");
            return true;
        }
        if (entry.Contains('>'))
        {
            var size = entry.Split('>');
            if (size.Length != 2 || !Inv.TryFloat(size[1].Trim(), out var min)) return Skip(entry);
            r.type = RequireType.MonsterSize;
            r.name = size[0].Trim();
            r.minSize = min;
            Debug.Log("Monster Size " + r.name + " > " + Inv.Str(min));
            return true;
        }
        var parts = entry.Split('=');
        if (parts.Length != 2) return Skip(entry);
        string key = parts[0].Trim(), value = parts[1].Trim();
        if (key.ToLowerInvariant().StartsWith("allrarity", StringComparison.Ordinal))
        {
            r.type = RequireType.AllRarity;
            r.rarity = value.ToLowerInvariant() switch
            {
                "alpha" => MonsterRarity.Alpha,
                "beta" => MonsterRarity.Beta,
                "gamma" => MonsterRarity.Gamma,
                "delta" => MonsterRarity.Delta,
                "omega" => MonsterRarity.Omega,
                "lendary" => MonsterRarity.Lendary,
                _ => MonsterRarity.None,
            };
            Debug.Log("AllRarity " + r.rarity);
            return true;
        }
        if (key.StartsWith("Boss", StringComparison.Ordinal))
        {
            // Only the leading word is the marker: a boss whose own name holds "Boss" keeps it.
            var boss = new MissionBossInfo { name = key["Boss".Length..].Trim() };
            foreach (var pair in value.Split(','))
            {
                var kv = pair.Split('-');
                if (kv.Length != 2) continue;
                var v = kv[1].Trim();
                switch (kv[0].Trim().ToLowerInvariant())
                {
                    case "n": boss.showName = v; break;
                    case "d": if (Factor(v, out var d)) boss.damageFactor = d; break;
                    case "p": if (Factor(v, out var p)) boss.powerFactor = p; break;
                    case "hp": if (Factor(v, out var hp)) boss.HPFactor = hp; break;
                }
            }
            r.type = RequireType.Boss;
            r.name = boss.name;
            r.boss = boss;
            Debug.Log("Boss " + boss.showName + " DMG=" + Inv.Str(boss.damageFactor) + " POWER=" + Inv.Str(boss.powerFactor) + " HP=" + Inv.Str(boss.HPFactor));
            return true;
        }
        if (key.StartsWith("Available", StringComparison.Ordinal))
        {
            r.type = RequireType.Available;
            r.name = value;
            Debug.Log("Available " + key);
            return true;
        }
        bool monster = EconomyHooks.monster(key) != null;
        if (!monster && EconomyHooks.item(key) == null) return Skip(entry);
        if (!Inv.TryInt(value, out var n) || n < 0) return Skip(entry);
        r.type = monster ? RequireType.Monster : RequireType.Item;
        r.name = key;
        r.count = n;
        Debug.Log((monster ? "Monster " : "Item ") + Inv.Str(n) + " " + key);
        return true;
    }

    // A factor of 0 or less would make a boss that cannot be hurt or that never hurts.
    static bool Factor(string v, out float f) => Inv.TryFloat(v, out f) && f > 0 && float.IsFinite(f);

    static bool Skip(string entry)
    {
        if (entry.Length > 0) Debug.Log("Requirement not understood, skipped: \"" + entry + "\"");
        return false;
    }

    IMissionMonster? Monster => EconomyHooks.monster(name);
    IRewardItem? Item => EconomyHooks.item(name);

    /// <summary>Whether the player meets the requirement now.</summary>
    public bool valid() => type switch
    {
        RequireType.Monster => Monster is { } m && m.quantity >= count,
        RequireType.MonsterSize => Monster is { } m && m.sizeRecord > minSize,
        RequireType.Item => Item is { } i && i.count >= count,
        RequireType.Boss => SecurePrefs.instance is { } p && p.isNormalMode() && p.hasKey(MissionBossInfo.CollectedKey + boss!.showName, false),
        RequireType.AllRarity => EconomyHooks.monsters().Where(m => m.rarity == rarity).All(m => m.know),
        RequireType.OneOfEach => EconomyHooks.monsters().Where(m => m.rarity != MonsterRarity.Lendary).All(m => m.know && m.quantity != 0),
        RequireType.Available => Item is { } i && i.isAvailable(),
        _ => true,
    };

    /// <summary>Takes what the requirement asks for (monsters and items; the other kinds only check).</summary>
    public void process()
    {
        switch (type)
        {
            case RequireType.Monster: Monster?.sub(count); break;
            case RequireType.Item: Item?.add(-count, true, false); break;
            case RequireType.OneOfEach:
                foreach (var m in EconomyHooks.monsters().Where(m => m.rarity != MonsterRarity.Lendary).ToList()) m.sub(1);
                break;
        }
    }

    /// <summary>How many are still missing (negative: more than enough).</summary>
    public int diff() => type switch
    {
        RequireType.Monster => count - (Monster?.quantity ?? 0),
        RequireType.Item => count - (Item?.count ?? 0),
        _ => 0,
    };

    public int getRemain() => type switch
    {
        RequireType.Monster => Monster?.quantity ?? 0,
        RequireType.Item => Item?.count ?? 0,
        _ => 0,
    };

    public Sprite? getSprite() => type switch
    {
        RequireType.Monster or RequireType.MonsterSize or RequireType.Boss => Monster?.getSprite(),
        RequireType.Item or RequireType.Available => Item?.getSprite(),
        _ => null,
    };

    public string getDesc() => type switch
    {
        RequireType.MonsterSize => TextLang.get("size") + ":\n> " + minSize.ToString("0.0", Inv.Culture) + "m",
        RequireType.Boss => boss?.showName ?? "",
        RequireType.AllRarity => TextLang.get("all_rarity"),
        RequireType.OneOfEach => TextLang.get("one_of_each"),
        _ => "",
    };

    /// <summary>How a view lays the requirement out: 0 a count, 1 a size, 2 a collection, 3 a boss, −1 nothing.</summary>
    public int layoutType() => type switch
    {
        RequireType.Monster or RequireType.Item => 0,
        RequireType.MonsterSize => 1,
        RequireType.AllRarity or RequireType.OneOfEach => 2,
        RequireType.Boss => 3,
        _ => -1,
    };

    /// <summary>The requirement's worth in award units (items at their sale price when <paramref name="sell"/>).</summary>
    public float calcAward(bool sell)
    {
        float toCoin = EconomyHooks.awardTo(RewardType.Coins);
        switch (type)
        {
            case RequireType.Monster:
                return Monster is { } m && toCoin > 0 ? count * m.startValue / toCoin : 0f;
            case RequireType.MonsterSize:
                return Monster is { } s && toCoin > 0 ? sizeWorth(s.startValue, s.minSize, s.maxSize, minSize) / toCoin : 0f;
            case RequireType.Item:
                return Item is { } i ? i.getAward(sell) * count : 0f;
            default:
                return 0f;
        }
    }

    /// <summary>The most a size catch is worth, as a multiple of the monster's start value.</summary>
    public const float MaxSizeFactor = 10f;

    /// <summary>
    /// A catch at the monster's smallest size is worth its start value v, and the worth grows as the size
    /// nears the largest; it is held at <see cref="MaxSizeFactor"/> × v there and beyond, where the
    /// growth would divide by nothing and then turn negative.
    /// </summary>
    public static float sizeWorth(float v, float m, float M, float s)
    {
        if (M <= m) return v;
        float left = 1f - (s - m) / (M - m);
        return left <= 1f / MaxSizeFactor ? v * MaxSizeFactor : v / left;
    }
}

/// <summary>Every requirement of a requirement text, in text order; entries that name nothing are left out.</summary>
public sealed class MultMissionRequireAttr
{
    public readonly MissionRequireAttr[] requires;

    public MultMissionRequireAttr(string? str)
    {
        var list = new List<MissionRequireAttr>();
        if (!string.IsNullOrEmpty(str))
            foreach (var entry in str.Split(';'))
            {
                var r = new MissionRequireAttr();
                if (MissionRequireAttr.tryParse(entry, r)) list.Add(r);
            }
        requires = list.ToArray();
        Debug.Log("Requirements: " + Inv.Str(requires.Length));
    }

    public static MultMissionRequireAttr build(string? str) => new(str);

    public void process()
    {
        foreach (var r in requires) r.process();
    }

    /// <summary>The worth of all requirements, items at their sale price.</summary>
    public float calcAward()
    {
        float sum = 0f;
        foreach (var r in requires) sum += r.calcAward(true);
        return sum;
    }

    public bool valid() => requires.All(r => r.valid());
}
