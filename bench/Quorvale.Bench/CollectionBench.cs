using BenchmarkDotNet.Attributes;
using Quorvale.Data;

namespace Quorvale.Bench;

/// <summary>
/// The market's work over a catalogue of 1,000 monsters (a drift pass, and a check with a recompute
/// of every price), and 100,000 loot rolls (a weighted pick and independent rolls of a six-line
/// table), which must allocate nothing per roll.
/// </summary>
[MemoryDiagnoser]
public class CollectionBench
{
    EngineHost host = null!;
    StockManager market = null!;
    Drops table = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rarities = Enum.GetValues<MonsterRarity>().Skip(1).ToArray();
        var monsters = Enumerable.Range(0, 1000).Select(i => new MonsterInfo
        {
            Name = "M" + Inv.Str(i), Sprite = "", Rarity = rarities[i % rarities.Length], AwardFactor = 1 + i % 7, FixedPrice = i % 50 == 0,
            Skills = [new MonsterSkill()],
        }).ToArray();
        var tuning = new MonstersInfo
        {
            BossLayoutSprite = "",
            Rarities = rarities.Select(r => new MonsterRarityAttrs { rarity = r, layoutSprite = "" }).ToArray(),
        };
        host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            Seed = 1, LogToFile = false,
            Scenes = new[] { new SceneDefinition("Collection", () =>
            {
                var go = new GameObject("Collection");
                go.AddComponent<MonsterAttrs>().set(tuning, monsters);
                market = go.AddComponent<StockManager>();
                market.enabled = false;
            }) },
        });
        host.Boot();
        foreach (var m in MonsterAttrs.All) { m.know = true; m.quantity = 5; }
        market.check();
        table = new Drops([
            new Drop { itemName = "Coins", chance = 0.5f, min = 10, max = 40 }, new Drop { itemName = "Herb", chance = 0.35f, max = 2 },
            new Drop { itemName = "Stone", chance = 0.15f }, new Drop { itemName = "credits", chance = 0.05f },
            new Drop { itemName = "MonsterEgg", chance = 0.04f }, new Drop { itemName = "XP", chance = 0.2f, min = 5, max = 9 },
        ]);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One drift pass: ten shifts between monsters of one rarity.</summary>
    [Benchmark] public void MarketDrift() => market.updateValues();

    /// <summary>A check after sales of every tenth monster: the pressure and the recompute of all 1,000 prices.</summary>
    [Benchmark]
    public void MarketCheckWithSales()
    {
        var all = MonsterAttrs.All;
        for (int i = 0; i < all.Length; i += 10) all[i].quantity = all[i].quantity == 5 ? 4 : 5;
        market.check();
    }

    /// <summary>100,000 weighted picks.</summary>
    [Benchmark(OperationsPerInvoke = 100_000)]
    public int WeightedPicks()
    {
        int n = 0;
        for (int i = 0; i < 100_000; i++) n += table.getDrop();
        return n;
    }

    /// <summary>100,000 independent rolls of the table with their counts, the quiet way (at most three hits kept).</summary>
    [Benchmark(OperationsPerInvoke = 100_000)]
    public int IndependentRolls()
    {
        int n = 0;
        for (int i = 0; i < 100_000; i++)
        {
            int hits = table.roll(Drops.MaxQuietHits);
            for (int k = 0; k < hits; k++) n += Drops.count(table.drops[table.hitIndex(k)]);
        }
        return n;
    }
}
