using Quorvale.Core;
using Random = Quorvale.Engine.Random;

namespace Quorvale.Data;

/// <summary>
/// A loot table (a beaten monster's, a mine's, a loot container's): one weighted pick, or
/// independent rolls, both raised by the captain's luck and the luck charm in use. Rolling allocates
/// nothing; paying goes through the reward text, the reward pop-up and the notices.
/// </summary>
public sealed class Drops
{
    /// <summary>The consumable group of the luck charm.</summary>
    public const int LuckGroup = 3;
    /// <summary>Hits kept when independent rolls pay at once without pop-ups.</summary>
    public const int MaxQuietHits = 3;

    public readonly IReadOnlyList<Drop> drops;
    readonly int[] hits;

    public Drops(IReadOnlyList<Drop> drops)
    {
        this.drops = drops;
        hits = new int[drops.Count];
    }

    /// <summary>The luck charm's boost while one runs, else 1.</summary>
    public static float boost() => ConsumableManager.inUse(LuckGroup)?.boost ?? 1;

    public static float lucky() => Player.instance?.getLucky() ?? 1f;

    /// <summary>
    /// One weighted pick: every weight is its chance plus (boost × lucky − 1), so luck flattens the
    /// odds. −1 for an empty table (or a draw at the very top end).
    /// </summary>
    public int getDrop()
    {
        float shift = boost() * lucky() - 1;
        float sum = 0;
        for (int i = 0; i < drops.Count; i++) sum += drops[i].chance + shift;
        float r = Random.Range(0f, sum);
        for (int i = 0; i < drops.Count; i++)
        {
            float w = drops[i].chance + shift;
            if (r < w) return i;
            r -= w;
        }
        return -1;
    }

    /// <summary>
    /// Independent rolls: each drop hits when a uniform value ≤ boost × (chance × lucky). The hits'
    /// indices, in table order, are left in <see cref="hitIndex"/>; with <paramref name="cap"/> above 0,
    /// random hits are dropped until at most that many remain. Returns how many hit.
    /// </summary>
    public int roll(int cap = 0)
    {
        float b = boost(), l = lucky();
        int n = 0;
        for (int i = 0; i < drops.Count; i++)
            if (Random.value <= b * (drops[i].chance * l)) hits[n++] = i;
        while (cap > 0 && n > cap)
        {
            int k = Random.Range(0, n);
            Array.Copy(hits, k + 1, hits, k, n - k - 1);
            n--;
        }
        return n;
    }

    /// <summary>The drop index of the k-th hit of the last <see cref="roll"/>.</summary>
    public int hitIndex(int k) => hits[k];

    /// <summary>
    /// Pays the table: one weighted pick (<paramref name="one"/>) or independent rolls, each in its
    /// own reward pop-up (<paramref name="showReward"/>; every hit shows) or granted at once (at
    /// most three). With <paramref name="showLootOverScreen"/> each item paid flies from
    /// <paramref name="t"/> to the crafting button.
    /// </summary>
    public void process(bool one, bool showReward, bool showLootOverScreen, Transform? t)
    {
        if (one)
        {
            int i = getDrop();
            if (i < 0) return;
            Pay(drops[i], showReward, showLootOverScreen, t);
            return;
        }
        int n = roll(showReward ? 0 : MaxQuietHits);
        for (int k = 0; k < n; k++) Pay(drops[hits[k]], showReward, showLootOverScreen, t);
    }

    static void Pay(Drop d, bool showReward, bool fly, Transform? t)
    {
        process(d, showReward);
        if (fly) Fly(d, t);
    }

    /// <summary>
    /// The flying loot of one paid drop: only for items of the item table that can take one more.
    /// Currencies, experience, cards and events have no item record and fly nowhere.
    /// </summary>
    public static void Fly(Drop d, Transform? t)
    {
        if (flies(d)) Money.instance?.playDrops(1, t, ItemsAttrs.get(d.itemName.Trim())!.getSprite());
    }

    /// <summary>Whether a paid drop flies: an item the item table has, that can take one more.</summary>
    public static bool flies(Drop d) => !isRewardKey(d.itemName) && ItemsAttrs.get(d.itemName.Trim()) is { } item && item.canAdd(1);

    /// <summary>Reward keys that are not items, as the reward text reads them (any case).</summary>
    public static bool isRewardKey(string name)
    {
        var k = name.AsSpan().Trim();
        foreach (var key in RewardKeys)
            if (k.Equals(key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] RewardKeys = { "coins", "credits", "pvp_coins", "event_points", "xp", "card", "event" };

    /// <summary>A count from min to max, both ends possible.</summary>
    public static int count(Drop d) => Random.Range(d.min, d.max + 1);

    /// <summary>Pays one drop once: a pop-up granting on close and then noting the item, or granted and noted at once.</summary>
    public static void process(Drop d, bool showReward)
    {
        int n = count(d);
        var reward = new RewardAttr(d.itemName + " = " + Inv.Str(n), 0);
        var name = d.itemName;
        if (showReward) RewardScreen.show(reward, () => Notice(name), true);
        else
        {
            reward.process();
            Notice(name);
        }
    }

    // Currencies and experience have their own counters; only items get a notice.
    static void Notice(string name)
    {
        if (!isRewardKey(name)) NoticeList.noticeItem(name.Trim());
    }
}
