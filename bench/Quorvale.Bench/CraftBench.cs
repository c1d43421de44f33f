using BenchmarkDotNet.Attributes;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tiles;
using Quorvale.Scenes;

namespace Quorvale.Bench;

/// <summary>
/// A craft table back from a long absence with 1,000 crafts waiting, each already due: it catches up
/// one craft a frame. Measured: one such frame of the engine against a frame with the table idle, and
/// the catch-up step alone. Each call puts the finished craft back in the queue, so 1,000 always wait.
/// </summary>
[MemoryDiagnoser]
public class CraftBench
{
    const int Waiting = 1000;
    EngineHost host = null!;
    CraftTable table = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rows = new[]
        {
            new ItemInfo { Name = CraftTable.SpeedItem, Type = ItemType.Others, Sprite = "" },
            new ItemInfo { Name = "Ore", Type = ItemType.Material, Sprite = "" },
            new ItemInfo { Name = "Bolt", Type = ItemType.Material, Sprite = "", CraftDuration = 1, CraftRecipe = [new CraftLine { Material = "Ore" }] },
        };
        host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            Seed = 1, LogToFile = false,
            Scenes = [new SceneDefinition("Craft", () =>
            {
                new GameObject("SecurePrefs").AddComponent<SecurePrefs>().autoSaveDelay = 1e9f;
                var globals = new GameObject("Globals").AddComponent<Globals>();
                table = new GameObject("Table").AddComponent<CraftTable>();
                globals.tables.Add(table);
                var items = new GameObject("Economy").AddComponent<ItemsAttrs>();
                items.itemsAttrs = rows.Select(ItemValues.Create).ToArray();
                items.craftTable = table;
            })],
        });
        host.Boot();
        host.Step();
        // Back after years away: every craft of the queue ended long ago.
        var start = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
        Globals.now = () => start.AddYears(100);
        table.startCraft("Bolt", start);
        for (int i = 0; i < Waiting; i++) table.queue.Add("Bolt");
        host.Step();
        Refill();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    void Refill()
    {
        while (table.queue.Count < Waiting) table.queue.Add("Bolt");
        table.rewards.Clear();
    }

    /// <summary>An engine frame in which the table finishes one of its 1,000 waiting crafts.</summary>
    [Benchmark]
    public int CatchUpFrame()
    {
        host.Step();
        int done = table.rewards.Count;
        table.queue.Add("Bolt");
        table.rewards.RemoveAt(table.rewards.Count - 1);
        return done;
    }

    /// <summary>The same scene's frame with nothing due (the baseline the catch-up adds to).</summary>
    [Benchmark(Baseline = true)]
    public int IdleFrame()
    {
        var crafting = table.crafting;
        table.crafting = "";
        host.Step();
        table.crafting = crafting;
        return table.rewards.Count;
    }

    /// <summary>The catch-up step alone: the craft ends, the next starts where it ended.</summary>
    [Benchmark]
    public int EndCraft()
    {
        table.endCraft();
        table.queue.Add("Bolt");
        table.rewards.RemoveAt(table.rewards.Count - 1);
        return table.queue.Count;
    }
}

/// <summary>
/// The game's frame with the crafting screen open over the spaceship menu (42 recipe rows, one craft
/// running with two more queued, the clock standing still) against the same menu without it: what
/// the rows' per-frame refresh costs, which must allocate nothing while nothing changes.
/// </summary>
[MemoryDiagnoser]
public class CraftScreenBench
{
    EngineHost host = null!;
    string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        host = SceneHost.Start("Game", dir, 120);
        var tm = Core.Tutorial.TutorialManager.instance!;
        tm.finished = true;
        tm.hide();
        tm.buttons.GiveBack();
        var now = DateTime.Now;
        Globals.now = () => now;
        MenuManager.instance!.goMyBoatMenu();
        for (int i = 0; i < 60; i++) host.Step();
        ItemsAttrs.get("Herb")!.add(10, true, false);
        var table = CraftTable.main()!;
        for (int i = 0; i < 3; i++) table.addToQueue("Bandage");
        for (int i = 0; i < 300; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public bool MenuFrame()
    {
        CraftScreen.instance!.hide();
        return host.Step();
    }

    [Benchmark]
    public bool CraftScreenFrame()
    {
        if (!CraftScreen.instance!.isShown)
        {
            CraftScreen.instance.show();
            for (int i = 0; i < 30; i++) host.Step();
        }
        return host.Step();
    }
}
