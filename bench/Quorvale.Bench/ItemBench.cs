using BenchmarkDotNet.Attributes;
using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.Bench;

/// <summary>
/// A registry of 1,000 items read again after the store switches between the player's own data and a
/// visited player's (every lookup then reloads its counts), and 10,000 price checks at the gate with
/// discounts, which must allocate nothing per check.
/// </summary>
[MemoryDiagnoser]
public class ItemBench
{
    const int Items = 1000, Checks = 10_000;
    EngineHost host = null!;
    string[] names = [];
    readonly (MoneyType type, int value, float off)[] prices = new (MoneyType, int, float)[Checks];
    bool visiting;

    [GlobalSetup]
    public void Setup()
    {
        names = Enumerable.Range(0, Items).Select(i => "Item" + Inv.Str(i)).ToArray();
        var rows = names.Select((n, i) => new ItemInfo
        {
            Name = n, Type = (ItemType)(i % 16), Value = 50 + i * 37, MoneyType = (MoneyType)(i % 3), StartCount = i % 3, Sprite = "",
        }).ToArray();
        host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            Seed = 1, LogToFile = false,
            Scenes = [new SceneDefinition("Items", () =>
            {
                new GameObject("SecurePrefs").AddComponent<SecurePrefs>().autoSaveDelay = 1e9f;
                var go = new GameObject("Economy");
                go.AddComponent<ItemsAttrs>().itemsAttrs = rows.Select(ItemValues.Create).ToArray();
                go.AddComponent<Money>().info = new WalletInfo { Max = 99_999_999, Start = 50_000 };
                go.AddComponent<PremiumMoney>().info = new WalletInfo { Max = 99_999, Start = 40 };
            })],
        });
        host.Boot();
        host.Step();
        var p = SecurePrefs.instance!;
        for (int i = 0; i < Items; i += 2) p.set("i" + names[i] + ".gc=", i % 7, false);
        var visited = new DataHash();
        for (int i = 0; i < Items; i += 3) visited.set("i" + names[i] + ".gc=", i % 5);
        p.editAuxData(visited);
        p.editNormalData();
        var rnd = new System.Random(3);
        for (int i = 0; i < Checks; i++) prices[i] = ((MoneyType)(i % 4), rnd.Next(1, 80_000), (i % 5) * 0.15f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One switch of the store's mode, then every item looked up (and so read again) by name.</summary>
    [Benchmark]
    public int LookupsAfterAModeFlip()
    {
        var p = SecurePrefs.instance!;
        visiting = !visiting;
        if (visiting) p.editAuxData(p.auxData); else p.editNormalData();
        int owned = 0;
        foreach (var n in names) owned += ItemsAttrs.get(n)!.globalCount;
        return owned;
    }

    /// <summary>One gate check (of 10,000 per call) with its conversion and discount.</summary>
    [Benchmark(OperationsPerInvoke = Checks)]
    public int CanBuyWithDiscounts()
    {
        int ok = 0;
        foreach (var (type, value, off) in prices)
            if (MoneyView.canBuy(type, value, off)) ok++;
        return ok;
    }
}
