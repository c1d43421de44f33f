using Quorvale.Data;

namespace Quorvale.Tests.Support;

/// <summary>Small item tables for tests: rows made in code and a registry that holds only them.</summary>
public static class ItemFixtures
{
    public static ItemInfo Item(string name, ItemType type = ItemType.Others, int value = 0, MoneyType money = MoneyType.Coins, float off = 0,
        int orderOffset = 0, int startCount = 0, int maxCount = 99, string sprite = "") => new()
        {
            Name = name, Type = type, Value = value, MoneyType = money, Off = off, OrderOffset = orderOffset, StartCount = startCount, MaxCount = maxCount,
            Sprite = sprite,
        };

    /// <summary>A registry over the given rows (awake and registered; it loads with the scene's next start).</summary>
    public static ItemsAttrs Registry(params ItemInfo[] items)
    {
        var go = new GameObject("ItemsAttrs");
        go.SetActive(false);
        var r = go.AddComponent<ItemsAttrs>();
        r.itemsAttrs = items.Select(ItemValues.Create).ToArray();
        go.SetActive(true);
        return r;
    }
}
