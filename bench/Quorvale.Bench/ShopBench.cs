using BenchmarkDotNet.Attributes;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.UI;
using Quorvale.Scenes;

namespace Quorvale.Bench;

/// <summary>
/// The shop's busiest page (the items, a card per good with its picture, price, XP, count and level
/// lock) in the game scene, drawn into the headless draw lists: building and laying out every row
/// as the page first opens, a steady frame of the open page, and a frame of it scrolling. The goal
/// is nothing allocated per frame while it shows or scrolls. Also run by `-- alloc-shop`.
/// </summary>
[MemoryDiagnoser]
public class ShopPageBench
{
    EngineHost host = null!;
    string dir = "";
    GenerateOnShow page = null!;
    ScrollRect scroll = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        dir = SceneHost.TempDir();
        host = ShopProbe.Open(dir, MenusScene.ItemsPage, out page, out scroll);
    }

    [Benchmark(Description = "build and lay out every row of the items page")]
    public void BuildPage()
    {
        ShopProbe.Rebuild(page);
        host.Step();
    }

    [Benchmark(Description = "a frame of the open items page")]
    public void SteadyFrame() => host.Step();

    [Benchmark(Description = "a frame of the items page scrolling")]
    public void ScrollFrame()
    {
        ShopProbe.Scroll(scroll, frame++);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The game scene past the tutorial with the shop open on a page; and the bytes a frame of it allocates.</summary>
static class ShopProbe
{
    public static EngineHost Open(string dir, int shopPage, out GenerateOnShow page, out ScrollRect scroll)
    {
        var host = SceneHost.Start("Game", dir, 120);
        TutorialManager.instance!.skip();
        MsgManager.instance!.yes();
        for (int i = 0; i < 120; i++)
        {
            if (MsgManager.instance.actual.Count > 0) MsgManager.instance.ok();
            host.Step();
        }
        var mm = MenuManager.instance!;
        mm.goShopMenu(shopPage);
        mm.shopSwap!.set(shopPage);
        for (int i = 0; i < 120; i++) host.Step();
        Online.PrivacyPolicyScreenManager.instance?.Hide();
        page = mm.shopSwap.menus[shopPage].GetComponentInChildren<GenerateOnShow>()!;
        scroll = mm.shopSwap.menus[shopPage].GetComponentInChildren<ScrollRect>()!;
        // Caches, atlases and glyphs fill over a first pass from top to bottom and back.
        for (int i = 0; i < 600; i++) { Scroll(scroll, i); host.Step(); }
        return host;
    }

    /// <summary>Down and up again over two seconds of frames.</summary>
    public static void Scroll(ScrollRect s, int frame)
    {
        int t = frame % 240;
        s.verticalNormalizedPosition = 1 - (t < 120 ? t : 240 - t) / 120f;
    }

    /// <summary>Takes the page's rows away, as before it first opened, and builds them again.</summary>
    public static void Rebuild(GenerateOnShow page)
    {
        var gen = page.generator!;
        foreach (var row in gen.items) Engine.Object.DestroyImmediate(row.gameObject);
        gen.items.Clear();
        page.generated = false;
        page.Generate();
    }

    /// <summary>Bytes allocated a frame while the page stands still and while it scrolls.</summary>
    public static int Run(int frames = 1200)
    {
        Console.WriteLine("| shop's items page | bytes per frame, mean | frames that allocate | most in one frame | headless frame drawn, µs |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (bool scrolling in new[] { false, true })
        {
            var dir = SceneHost.TempDir();
            using (var host = Open(dir, MenusScene.ItemsPage, out _, out var scroll))
            {
                long total = 0, most = 0;
                int allocating = 0;
                var sw = new System.Diagnostics.Stopwatch();
                for (int i = 0; i < frames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    sw.Start();
                    if (scrolling) Scroll(scroll, i);
                    host.Step();
                    sw.Stop();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    total += bytes;
                    most = Math.Max(most, bytes);
                    if (bytes > 0) allocating++;
                }
                Console.WriteLine($"| {(scrolling ? "scrolling" : "standing")} | {total / (double)frames:0.#} | {100.0 * allocating / frames:0.#} % | {most} | {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.#} |");
            }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }
}
