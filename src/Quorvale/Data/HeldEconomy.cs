namespace Quorvale.Data;

/// <summary>An item held in memory, as rewards and missions see one (development scenes and tests).</summary>
public sealed class HeldItem(float worth = 0, float sellWorth = 0, int limit = 99, Sprite? picture = null) : IRewardItem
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

/// <summary>A catalogue monster held in memory, as missions see one (development scenes and tests).</summary>
public sealed class HeldMonster(string name, MonsterRarity rarity = MonsterRarity.Alpha, float startValue = 100, float minSize = 0.5f, float maxSize = 1f) : IMissionMonster
{
    public string name { get; } = name;
    public MonsterRarity rarity { get; } = rarity;
    public int quantity { get; set; }
    public bool know { get; set; }
    public float sizeRecord { get; set; }
    public float startValue { get; } = startValue;
    public float minSize { get; } = minSize;
    public float maxSize { get; } = maxSize;
    public Sprite? picture;
    public Sprite? getSprite() => picture;
    public void sub(int count) => quantity = Math.Max(0, quantity - count);
}
