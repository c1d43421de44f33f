using Quorvale.Data;

namespace Quorvale.Tests.Data;

/// <summary>An item as rewards and missions see it: counts, a worth, a limit on owned copies.</summary>
public sealed class FakeItem(float worth = 0, float sellWorth = 0, int limit = 99, Sprite? picture = null) : IRewardItem
{
    public int owned;
    public int count { get; set; }
    public bool isAvailable() => owned > 0;
    public float getAward(bool sell) => sell && sellWorth > 0 ? sellWorth : worth;
    public Sprite? getSprite() => picture;
    public void add(int i, bool global, bool addXP)
    {
        if (!global) { count += i; return; }
        int now = Math.Clamp(owned + i, 0, Math.Max(owned, limit));
        count += now - owned;
        owned = now;
    }
}

/// <summary>A catalogue monster as missions see it.</summary>
public sealed class FakeMonster(string name, MonsterRarity rarity = MonsterRarity.Alpha, float startValue = 100, float minSize = 0.5f, float maxSize = 1f) : IMissionMonster
{
    public string name { get; } = name;
    public MonsterRarity rarity { get; } = rarity;
    public int quantity { get; set; }
    public bool know { get; set; }
    public float sizeRecord { get; set; }
    public float startValue { get; } = startValue;
    public float minSize { get; } = minSize;
    public float maxSize { get; } = maxSize;
    public Sprite? getSprite() => null;
    public void sub(int count) => quantity = Math.Max(0, quantity - count);
}

/// <summary>Wallets, level and event points that write down what they were paid.</summary>
public sealed class FakeEconomy
{
    public readonly Dictionary<string, FakeItem> items = new(StringComparer.Ordinal);
    public readonly List<FakeMonster> monsters = new();
    public readonly List<string> paid = new();
    public int coins, credits, pvpCoins, xp, eventPoints;
    public int creditCap = 999;

    public FakeEconomy()
    {
        EconomyHooks.item = n => items.TryGetValue(n, out var i) ? i : null;
        EconomyHooks.monster = n => monsters.FirstOrDefault(m => m.name == n);
        EconomyHooks.monsters = () => monsters;
        EconomyHooks.addMoney = (t, n) =>
        {
            paid.Add(t + " " + Inv.Str(n));
            if (t == RewardType.Coins) coins += n;
            else if (t == RewardType.Credits) credits = Math.Min(creditCap, credits + n);
            else pvpCoins += n;
        };
        EconomyHooks.addXP = (n, reason) => { paid.Add($"XP {Inv.Str(n)} {reason}"); xp += n; };
        EconomyHooks.addEventPoints = n => { paid.Add("EventPoints " + Inv.Str(n)); eventPoints += n; };
    }
}
