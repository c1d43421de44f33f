using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tiles;

namespace Quorvale.Tests.Support;

/// <summary>The economy's parts of a test scene.</summary>
public sealed record EconomyParts(ItemsAttrs items, Money coins, PremiumMoney credits, PVPMoney pvp, Stars stars, Player player, Skins skins,
    CraftTable table, Spaceships ships, ConsumableManager consumables);

/// <summary>Remote settings a test sets by key.</summary>
public sealed class FakeRemote : IRemoteConfigSource
{
    public readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    public Task<FetchResult?> FetchAsync(string deviceId) => Task.FromResult<FetchResult?>(null);
    public Task ActivateAsync() => Task.CompletedTask;
    public string? GetActive(string key) => values.GetValueOrDefault(key);
    public bool IsTestDevice { get; set; }
}

/// <summary>
/// A scene with the store, the award factors, the item registry (the rows given, else the shipped
/// table), the three wallets, a level table of 60 levels, the captain, the skins, the consumables, a
/// main craft table, the ship and remote settings a test can set; with a finished tutorial when asked.
/// </summary>
public static class EconomyHosts
{
    public static (EngineHost host, EconomyParts parts, FakeRemote remote) Start(ItemInfo[]? items = null, string? dataDir = null,
        bool tutorialDone = true, HeadlessBackend? backend = null)
    {
        EconomyParts? parts = null;
        var remote = new FakeRemote();
        var scene = new SceneDefinition("Economy", () =>
        {
            new GameObject("SecurePrefs").AddComponent<SecurePrefs>().autoSaveDelay = 10_000f;
            var globals = new GameObject("Globals").AddComponent<Globals>();
            globals.gameObject.AddComponent<RemoteConfig>();
            if (tutorialDone) new GameObject("Tutorial").AddComponent<TutorialManager>();
            var ships = globals.gameObject.AddComponent<Spaceships>();
            ships.startSpaceship = "Spaceship";
            var table = new GameObject("CraftTable").AddComponent<CraftTable>();
            globals.tables.Add(table);
            var go = new GameObject("Economy");
            go.AddComponent<Values>();
            var registry = go.AddComponent<ItemsAttrs>();
            if (items != null) registry.itemsAttrs = items.Select(ItemValues.Create).ToArray();
            registry.craftTable = table;
            var coins = go.AddComponent<Money>();
            coins.info = new WalletInfo { Max = 99_999_999, Start = 2000 };
            var credits = go.AddComponent<PremiumMoney>();
            credits.info = new WalletInfo { Max = 99_999, Start = 2 };
            var pvp = go.AddComponent<PVPMoney>();
            pvp.info = new WalletInfo { Max = 9_999, Start = 0 };
            var stars = go.AddComponent<Stars>();
            stars.info = new StarsInfo { Levels = 60, Factor = 10 };
            var player = go.AddComponent<Player>();
            player.info = new Quorvale.Data.PlayerInfo { StartHP = 100, StartMP = 30 };
            var skins = go.AddComponent<Skins>();
            var consumables = go.AddComponent<ConsumableManager>();
            parts = new EconomyParts(registry, coins, credits, pvp, stars, player, skins, table, ships, consumables);
        });
        var host = SaveHosts.Start(dataDir, backend, scene);
        CloudServices.remoteConfig = remote;
        host.Step();
        return (host, parts!, remote);
    }

    /// <summary>The item of that name, as the registry gives it.</summary>
    public static ItemValues Get(string name) => ItemsAttrs.get(name) ?? throw new InvalidOperationException("no item " + name);

    /// <summary>All the XP gathered since level 1 with 0 XP.</summary>
    public static int TotalXP(Stars s)
    {
        int t = s.stars;
        for (int i = 1; i < s.rank; i++) t += s.ranks[i].maxStars;
        return t;
    }
}
