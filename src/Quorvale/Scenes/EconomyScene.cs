using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tiles;

namespace Quorvale.Scenes;

/// <summary>
/// The economy's saved components of the scene "Game": the award factors, the item registry with the
/// main craft table, the three wallets, the captain, the level, the skin and the consumables. The
/// top bar and the bag point their labels into them.
/// </summary>
public static class EconomyScene
{
    public sealed record Parts(ItemsAttrs items, Money coins, PremiumMoney credits, PVPMoney pvp, Player player, Stars stars, Skins skins,
        ConsumableManager consumables);

    public static Parts Build(Globals globals)
    {
        var e = GameContent.Economy.Value;
        var go = new GameObject("Economy");
        go.AddComponent<Values>().info = e.Values;

        // The registry's craft table and the scene's first one are the same object: what one queues, the other counts.
        var table = new GameObject("CraftTable").AddComponent<CraftTable>();
        globals.tables.Add(table);
        var items = go.AddComponent<ItemsAttrs>();
        items.craftTable = table;
        go.AddComponent<CraftTableClock>();
        if (globals.GetComponent<Spaceships>() is { } ships) ships.startSpaceship = e.StartSpaceship;

        var coins = go.AddComponent<Money>();
        coins.info = e.Coins;
        var credits = go.AddComponent<PremiumMoney>();
        credits.info = e.Credits;
        var pvp = go.AddComponent<PVPMoney>();
        pvp.info = e.PvpCoins;
        var player = go.AddComponent<Player>();
        player.info = e.Player;
        var stars = go.AddComponent<Stars>();
        stars.info = e.Stars;
        var skins = go.AddComponent<Skins>();
        go.AddComponent<NickNameManager>();
        var consumables = go.AddComponent<ConsumableManager>();
        return new Parts(items, coins, credits, pvp, player, stars, skins, consumables);
    }
}
