/*
 * Runs the engine without a window for UI tests: it boots a one-canvas scene, fills it through the
 * caller's callback and offers a driver for input and frames. The static helpers create objects
 * under a given parent and can be called in the callback or later, on the running scene. Disposing
 * the harness disposes the host. QuadRecorder stands apart from this: it is a graphics target that
 * keeps what is drawn instead of drawing it.
 */
using Xunit;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

using Image = Quorvale.Engine.UI.Image;

/// <summary>A headless 1280×720 screen with one canvas whose units are screen pixels.</summary>
public sealed class UiHarness : IDisposable
{
    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; }
    public UiDriver Driver { get; }
    public RectTransform Root { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    public UiHarness(Action<UiHarness> build)
    {
        Backend = new HeadlessBackend();
        // The callback runs only after Canvas and Root are set, so it may use both. Driver is
        // still null at that point, because it is created last.
        var scene = new SceneDefinition("ui", () =>
        {
            var go = new GameObject("Canvas", typeof(RectTransform));
            Canvas = go.AddComponent<Canvas>();
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = ScaleMode.ConstantPixelSize;
            Root = (RectTransform)go.transform;
            build(this);
        });
        Host = new EngineHost(Backend, new EngineOptions
        {
            Scenes = new[] { scene }, Seed = 1, LogToFile = false,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        });
        // Boot and one frame come before the constructor returns, so tests begin with a scene that
        // exists and has been updated once.
        Host.Boot();
        Host.Step();
        Driver = new UiDriver(Host);
    }

    public void Steps(int n) => Driver.Step(n);

    /// <summary>An object placed by its lower-left corner in screen pixels.</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // With anchors and pivot all at the lower-left corner, anchoredPosition is the offset from
        // the parent's corner and sizeDelta is the size itself.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Box(Transform parent, string name, float x, float y, float w, float h) =>
        Rect(parent, name, x, y, w, h).gameObject.AddComponent<Image>();

    /// <summary>A vertical 400×300 scroll view at (100, 100) with a top-anchored content of the given height.</summary>
    public static (ScrollRect scroll, RectTransform content) ScrollView(Transform parent, float contentHeight)
    {
        var view = Box(parent, "View", 100, 100, 400, 300);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Rect(view.transform, "Content", 0, 0, 0, contentHeight);
        // New anchors change what position and size mean, so both are set again below. Stretched
        // across the width, a sizeDelta of 0 makes the content as wide as the view; with the pivot
        // at the top, position 0 puts the two top edges together.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(0, contentHeight);
        scroll.content = content;
        return (scroll, content);
    }

    public static Button Button(Transform parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var img = Box(parent, name, x, y, w, h);
        var b = img.gameObject.AddComponent<Button>();
        // Buttons may share one list, which then holds the order of the clicks; give them
        // different names to tell them apart.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the quads a canvas draws, for area and order checks.</summary>
internal sealed class QuadRecorder : IGraphics
{
    /// <summary>
    /// Kept in drawing order. Scissor changes go to a separate list, so which quads fell under
    /// which scissor cannot be told afterwards.
    /// </summary>
    public readonly List<Quad> Quads = new();
    public readonly List<RectInt?> Scissors = new();
    public void BeginTarget(RenderTexture? target) { }
    public void Clear(Color c) { }
    public void Draw(in Quad q) => Quads.Add(q);
    public void SetScissor(RectInt? rect) => Scissors.Add(rect);
    public void EndTarget() { }

    /// <summary>The screen area the quads cover (their two triangles p0-p1-p2 and p0-p2-p3, as the backend draws them).</summary>
    public float Area() => Quads.Sum(q => Tri(q.p0, q.p1, q.p2) + Tri(q.p0, q.p2, q.p3));
    /// <summary>
    /// Half the absolute cross product, so the winding does not matter and a flat triangle gives 0.
    /// A 10×4 quad is two triangles of 20, hence 40. Overlapping quads are summed in full, each by
    /// itself.
    /// </summary>
    static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
}
