/*
 * Times the interface side of the engine: frames of a long scroll list, standing and scrolling,
 * and text layout alone with no host running. The list is built as a scene in code, with a small
 * helper that places each row's pieces, and the host is stepped until the first layout is done.
 * Both benchmarks find their fonts through the content folder, which is searched for upwards from
 * the program's own folder.
 */
using BenchmarkDotNet.Attributes;
using Quorvale.Engine.UI;

namespace Quorvale.Bench;

using Image = Quorvale.Engine.UI.Image;

/// <summary>The content folder of the repository (the bench runs from its build folder).</summary>
static class BenchContent
{
    public static string Root
    {
        get
        {
            // Asking for content/fonts rather than content alone passes by a folder that merely
            // shares the name; the nearest match going up wins.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "fonts"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>A scroll view of 200 rows (an image, two labels and a button each): layout and drawing of one headless frame.</summary>
[MemoryDiagnoser]
public class UiScrollListBench
{
    EngineHost host = null!;
    /// <summary>
    /// Set inside the scene's builder, so it is null until the builder has run.
    /// </summary>
    ScrollRect scroll = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new SceneDefinition("bench", () =>
        {
            new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            var cgo = new GameObject("Canvas", typeof(RectTransform));
            cgo.AddComponent<Canvas>();
            cgo.AddComponent<CanvasScaler>();
            var view = new GameObject("List", typeof(RectTransform));
            view.transform.SetParent(cgo.transform, false);
            var vrt = (RectTransform)view.transform;
            vrt.sizeDelta = new Vector2(800, 900);
            view.AddComponent<Image>();
            view.AddComponent<RectMask2D>();
            scroll = view.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            var content = new GameObject("Content", typeof(RectTransform));
            content.transform.SetParent(view.transform, false);
            var crt = (RectTransform)content.transform;
            // Anchored across the view's top edge with the pivot at the top, so the content grows
            // downwards as rows add height.
            crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
            // With stretched anchors a zero width delta means exactly the view's width; the height
            // is left to the fitter below.
            crt.sizeDelta = Vector2.Zero;
            var v = content.AddComponent<VerticalLayoutGroup>();
            v.spacing = 4; v.childControlHeight = true; v.childForceExpandHeight = false;
            // The fitter takes its height from the layout group: 200 rows of 80 and 199 gaps of 4
            // give 16,796, far more than the view's 900, so there is something to scroll.
            content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            scroll.content = crt;
            // One sprite is shared by all the rows, so the list needs a single texture for its
            // pictures.
            var sprite = Sprite.Create(new Texture2D(new Image8(32, 32).Make()), 32);
            for (int i = 0; i < 200; i++)
            {
                var row = new GameObject("Row " + i, typeof(RectTransform));
                row.transform.SetParent(content.transform, false);
                row.AddComponent<LayoutElement>().preferredHeight = 80;
                Child<Image>(row, 10, 10, 60, 60).sprite = sprite;
                var name = Child<Text>(row, 80, 10, 300, 60); name.text = "Monster number " + i; name.fontSize = 30;
                var lvl = Child<Text>(row, 400, 10, 150, 60); lvl.text = "<color=#7CFC00>Lv " + (i % 50) + "</color>"; lvl.fontSize = 26;
                var b = Child<Image>(row, 600, 10, 160, 60);
                b.gameObject.AddComponent<Button>();
                // The caption is a child of the button's image and has the same 160 by 60 size, so
                // its centred text sits in the middle of the button.
                var cap = Child<Text>(b.gameObject, 0, 0, 160, 60); cap.text = "Buy"; cap.alignment = TextAnchor.MiddleCenter;
            }
        });
        host = new EngineHost(new HeadlessBackend(1f / 60f), new EngineOptions
        {
            ContentRoot = BenchContent.Root, Scenes = new[] { scene }, Seed = 1, LogToFile = false,
        });
        host.Boot();
        // Without this a headless step would leave out the drawing that the benchmarks are meant
        // to include.
        host.DrawWhenHeadless = true;
        for (int i = 0; i < 10; i++) host.Step();
    }

    /// <summary>
    /// Places a piece by its top-left corner, with y counted downwards from the parent's top edge.
    /// </summary>
    static T Child<T>(GameObject parent, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        // Anchors and pivot all sit at the parent's top left, so the offset needs its y negated:
        // (80, 10) becomes (80, -10).
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }

    [Benchmark(Description = "200-row scroll view: layout and draw, headless frame")]
    public void Frame() => host.Step();

    [Benchmark(Description = "200-row scroll view: frame while scrolling")]
    public void FrameScrolling()
    {
        // Runs from 0 to 0.99 in steps of 0.01 and then jumps back to 0, so the position differs
        // from one call to the next.
        scroll.verticalNormalizedPosition = (frame++ % 100) / 100f;
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Laying out 1,000 labels of the game's kind (short, some wrapped, some with colour tags).</summary>
[MemoryDiagnoser]
public class UiTextLayoutBench
{
    readonly string[] texts = new string[1000];
    /// <summary>
    /// One result object per text, made in Setup and handed in again on each run, so the benchmark
    /// does not count creating them.
    /// </summary>
    readonly TextLayout[] layouts = new TextLayout[1000];
    TextSettings settings;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(BenchContent.Root, "fonts");
        var font = Font.FromFiles(Path.Combine(dir, "NotoSans-Regular.ttf"), Path.Combine(dir, "NotoSans-Bold.ttf"));
        settings = TextSettings.Default;
        settings.font = font; settings.fontSize = 32; settings.extents = new Vector2(420, 200);
        for (int i = 0; i < texts.Length; i++)
        {
            // Four kinds in turn, 250 of each: a short label, one with a colour tag, one with
            // accented letters and one long enough to wrap in the 420 wide box.
            texts[i] = (i % 4) switch
            {
                0 => "Coins " + i,
                1 => "<color=green>+" + i + "</color> credits earned in battle",
                2 => "Ação, niño, Größe, façade, città " + i,
                _ => "A longer line that wraps over two or three lines of the label number " + i,
            };
            layouts[i] = new TextLayout();
        }
    }

    [Benchmark(Description = "text layout of 1,000 labels")]
    public int Layout()
    {
        int glyphs = 0;
        // The glyph sum is returned so that the work has a result and cannot be optimised away.
        for (int i = 0; i < texts.Length; i++) glyphs += TextGenerator.Layout(texts[i], settings, layouts[i]).Glyphs.Count;
        return glyphs;
    }
}

/// <summary>A flat grey picture for the row images.</summary>
readonly struct Image8
{
    readonly int w, h;
    public Image8(int w, int h) { this.w = w; this.h = h; }
    /// <summary>
    /// Each call makes and fills a new bitmap, which then belongs to the caller.
    /// </summary>
    public Engine.Bitmap Make() { var i = new Engine.Bitmap(w, h); i.Fill(Color.grey); return i; }
}
