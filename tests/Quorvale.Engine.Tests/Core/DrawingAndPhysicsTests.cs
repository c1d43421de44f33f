/*
 * Checks draw order, coordinate conversion, point queries, shader variants and URL filtering
 * against a headless engine. Tests that need live objects open a Harness first, build renderers
 * through Put, then query the host or the engine's static classes before the harness is disposed.
 * The expected pixel values assume a 1280×720 target, so they change with the backend's default
 * size.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class DrawingAndPhysicsTests
{
    /// <summary>
    /// Ten pixels at ten pixels per unit give a sprite one world unit wide. Each call makes a new
    /// texture, which lets the draw test tell sprites apart by texture reference.
    /// </summary>
    static Sprite Square() => Sprite.Create(new Texture2D(new Bitmap(10, 10)), 10f);

    static SpriteRenderer Put(string name, Vector2 at, string layer, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.transform.position = new Vector3(at, 0);
        r.sprite = Square();
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void Sprites_draw_by_sorting_layer_then_order_and_off_screen_ones_are_skipped()
    {
        using var h = new Harness(("s", () => { }));
        SortingLayer.Define("Ground", "Objects");
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var top = Put("top", Vector2.Zero, "Objects", -5);
        var low = Put("low", Vector2.Zero, "Ground", 100);
        var mid = Put("mid", Vector2.Zero, "Objects", -10);
        // Half the view is about 8.9 units wide, so a sprite at x = 500 lies outside it and must
        // be left out of the count below.
        Put("far", new Vector2(500, 0), "Objects", 0);
        var draws = h.Host.CollectDraws(cam);
        Assert.Equal(3, draws.Count);
        // The layer outranks the order within it: "Ground" at 100 is drawn before "Objects" at
        // -10, which is drawn before "Objects" at -5.
        Assert.Same(low.sprite!.texture, draws[0].texture);
        Assert.Same(mid.sprite!.texture, draws[1].texture);
        Assert.Same(top.sprite!.texture, draws[2].texture);
        // A unit square at the camera's centre lands in the middle of the 1280×720 target (y down).
        var q = draws[0];
        // Half a unit is 36 pixels because the default view is 10 units high: 720 / 10 = 72 pixels
        // per unit.
        Assert.Equal(640f - 36f, q.p0.X, 2);
        Assert.Equal(360f - 36f, q.p0.Y, 2);
    }

    [Fact]
    public void World_and_screen_points_convert_both_ways()
    {
        using var h = new Harness(("s", () => { }));
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(3, -2, -10);
        cam.orthographicSize = 4;
        var s = cam.WorldToScreenPoint(new Vector3(3, 2, 0));
        // The view's top edge is at -2 + 4 = 2, which maps to 720, so y counts up here, unlike in
        // the draw list.
        Assert.Equal(new Vector2(640, 720), new Vector2(s.X, s.Y));
        var w = cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        // Screen origin is the bottom left corner: half the width is 4 * 1280 / 720, about 7.11,
        // so x is about -4.11, and y is -2 - 4 = -6.
        Assert.Equal(3 - 4 * 1280f / 720f, w.X, 3);
        Assert.Equal(-6f, w.Y, 3);
    }

    [Fact]
    public void Point_queries_find_live_shapes_front_most_first()
    {
        using var h = new Harness(("s", () => { }));
        var back = Put("back", Vector2.Zero, "Default", 0);
        back.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var front = Put("front", new Vector2(0.5f, 0), "Default", 5);
        front.gameObject.AddComponent<CircleCollider2D>().radius = 0.5f;
        var poly = new GameObject("tri").AddComponent<PolygonCollider2D>();
        poly.points = new[] { new Vector2(10, 0), new Vector2(12, 0), new Vector2(11, 2) };

        // Both shapes cover this point, the box reaching x = 1 and the circle spanning 0 to 1, so
        // the higher sorting order decides.
        Assert.Equal("front", Physics2D.OverlapPoint(new Vector2(0.6f, 0))!.name);
        Assert.Equal("back", Physics2D.OverlapPoint(new Vector2(-0.9f, 0.9f))!.name);
        Assert.Equal("tri", Physics2D.OverlapPoint(new Vector2(11, 1))!.name);
        // The point is inside the triangle's bounding box but outside its edges: at y = 1.9 the
        // triangle only spans x from 10.95 to 11.05.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.1f, 1.9f)));
        front.GetComponent<Collider2D>()!.enabled = false;
        Assert.Equal("back", Physics2D.OverlapPoint(new Vector2(0.6f, 0))!.name);
        back.gameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.6f, 0)));
    }

    [Fact]
    public void Shaders_with_the_same_stages_share_a_program_and_game_globals_start_each_run_at_their_default()
    {
        Assert.Equal(Shader.Find("Sprites/Default")!.variantId, Shader.Find("UI/Default")!.variantId);
        Assert.NotEqual(Shader.Find("UI/Default")!.variantId, Shader.Find("UI/Default Outline")!.variantId);

        var lit = Shader.Register("Test/Lit", new ShaderStage.MultiplyByGlobalColor("_TestLight", "_TestShadeless"));
        // The same name with equal stages returns the existing shader, although the stage objects
        // are new. Another name gives equal stages the same variantId.
        Assert.Same(lit, Shader.Register("Test/Lit", new ShaderStage.MultiplyByGlobalColor("_TestLight", "_TestShadeless")));
        Assert.Equal(lit.variantId, Shader.Register("Test/Lit too", new ShaderStage.MultiplyByGlobalColor("_TestLight", "_TestShadeless")).variantId);

        Shader.DeclareGlobal("_TestLight", Color.white);
        using (new Harness(("a", () => { })))
        {
            Shader.SetGlobalColor("_TestLight", Color.red);
            // Declaring a global again during a run must not reset the value that the run has set.
            Shader.DeclareGlobal("_TestLight", Color.white);
            Assert.Equal(Color.red, Shader.GetGlobalColor("_TestLight"));
        }
        // A new host puts the global back to its declared white, so the red from the previous run
        // does not leak in.
        using (new Harness(("b", () => { })))
            Assert.Equal(Color.white, Shader.GetGlobalColor("_TestLight"));
        Assert.Equal(Color.clear, Shader.GetGlobalColor("_NeverDeclared"));
    }

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_open(string url, bool opens)
    {
        using var h = new Harness(("s", () => { }));
        Assert.Equal(opens, Application.OpenURL(url));
        // The count must start from zero for each harness, or the second accepted address would
        // see 2.
        Assert.Equal(opens ? 1 : 0, Application.OpenedUrls.Count);
    }
}
