using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class MaskTests
{
    // A camera of size 5 over the 1280×720 target: 72 pixels a world unit, the origin at (640, 360).
    const float Ppu = 72f;

    static (EngineHost host, Camera cam, SpriteRenderer sprite) Scene(Harness h, SpriteMaskInteraction how)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var sr = new GameObject("picture").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D(new Bitmap(10, 10)), 10f);
        sr.maskInteraction = how;
        return (h.Host, cam, sr);
    }

    static SpriteMask Mask(params Vector2[] points)
    {
        var m = new GameObject("mask").AddComponent<SpriteMask>();
        m.points = points;
        return m;
    }

    /// <summary>The drawn area in world units, after checking every corner's texture coordinates against where it lies.</summary>
    static float Area(DrawList draws)
    {
        float area = 0;
        for (int k = 0; k < draws.Count; k++)
        {
            var q = draws[k];
            Span<Vector2> p = [q.p0, q.p1, q.p2, q.p3];
            Span<Vector2> t = q.cornerUV ? [q.t0, q.t1, q.t2, q.t3] : [new(q.u0, q.v0), new(q.u1, q.v0), new(q.u1, q.v1), new(q.u0, q.v1)];
            float a = 0;
            for (int c = 0; c < 4; c++)
            {
                // The unit square spans pixels 604..676 both ways; its texture runs u left to right, v top to bottom.
                Assert.Equal((p[c].X - 604f) / Ppu, t[c].X, 3);
                Assert.Equal((p[c].Y - 324f) / Ppu, t[c].Y, 3);
                var n = p[(c + 1) % 4];
                a += p[c].X * n.Y - n.X * p[c].Y;
            }
            area += MathF.Abs(a) * 0.5f / (Ppu * Ppu);
        }
        return area;
    }

    public static TheoryData<SpriteMaskInteraction, float> LeftHalf => new()
    {
        { SpriteMaskInteraction.None, 1f },
        { SpriteMaskInteraction.VisibleInsideMask, 0.5f },
        { SpriteMaskInteraction.VisibleOutsideMask, 0.5f },
    };

    [Theory, MemberData(nameof(LeftHalf))]
    public void A_picture_shows_inside_or_outside_a_mask_cut_along_its_edge(SpriteMaskInteraction how, float area)
    {
        using var h = new Harness(("s", () => { }));
        var (host, cam, _) = Scene(h, how);
        // The left half of the unit square, wound clockwise.
        Mask(new(-1, -1), new(-1, 1), new(0, 1), new(0, -1));
        Assert.Equal(area, Area(host.CollectDraws(cam)), 3);
    }

    [Fact]
    public void Overlapping_masks_show_their_union_once_and_a_diamond_cuts_the_corners_off()
    {
        using var h = new Harness(("s", () => { }));
        var (host, cam, sr) = Scene(h, SpriteMaskInteraction.VisibleInsideMask);
        Mask(new(-1, -1), new(0.25f, -1), new(0.25f, 1), new(-1, 1));
        Mask(new(-0.25f, -1), new(1, -1), new(1, 0), new(-0.25f, 0));
        // The two cover 0.75 and 0.375 of the square, 0.25 of it twice: 0.875, drawn once.
        Assert.Equal(0.875f, Area(host.CollectDraws(cam)), 3);

        sr.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        Assert.Equal(0.125f, Area(host.CollectDraws(cam)), 3);

        foreach (var m in Engine.Object.FindObjectsOfType<SpriteMask>()) Engine.Object.DestroyImmediate(m.gameObject);
        Mask(new(0, -0.5f), new(0.5f, 0), new(0, 0.5f), new(-0.5f, 0));
        sr.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        Assert.Equal(0.5f, Area(host.CollectDraws(cam)), 3);
        sr.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        Assert.Equal(0.5f, Area(host.CollectDraws(cam)), 3);
    }

    [Fact]
    public void Without_a_live_mask_an_inside_picture_is_hidden_and_an_outside_one_whole()
    {
        using var h = new Harness(("s", () => { }));
        var (host, cam, sr) = Scene(h, SpriteMaskInteraction.VisibleInsideMask);
        var m = Mask(new(5, 5), new(6, 5), new(6, 6));
        Assert.Equal(0, host.CollectDraws(cam).Count);
        m.gameObject.SetActive(false);
        sr.maskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        var draws = host.CollectDraws(cam);
        Assert.Equal((1, false), (draws.Count, draws[0].cornerUV));
    }

    [Fact]
    public void Taps_find_the_nearest_collider_first_and_a_picture_collider_only_where_it_is_drawn()
    {
        using var h = new Harness(("s", () => { }));
        var bitmap = new Bitmap(10, 10);
        // Only the top half is drawn (rows from the top): faintly, its lowest row fainter still, under the 0.1 cut.
        for (int x = 0; x < 10; x++) for (int y = 0; y < 5; y++) bitmap.SetPixelTopDown(x, y, new Color(1, 1, 1, y == 4 ? 25 / 255f : 0.12f));
        var sr = new GameObject("picture").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D(bitmap), 10f);
        var click = new GameObject("click");
        click.transform.SetParent(sr.transform, false);
        click.AddComponent<SpriteCollider2D>().source = sr;
        var behind = new GameObject("box").AddComponent<BoxCollider2D>();
        behind.transform.position = new Vector3(0, 0, 1);
        Assert.Equal("click", Physics2D.OverlapPoint(new Vector2(0, 0.3f))!.name);
        // Alpha under 0.1 is no hit, and the lower half is empty: the tap goes through to the box behind.
        Assert.Equal("box", Physics2D.OverlapPoint(new Vector2(0, 0.05f))!.name);
        Assert.Equal("box", Physics2D.OverlapPoint(new Vector2(0, -0.3f))!.name);
        sr.flipY = true;
        Assert.Equal("click", Physics2D.OverlapPoint(new Vector2(0, -0.3f))!.name);
        click.transform.position = new Vector3(0, 0, 2);
        Assert.Equal("box", Physics2D.OverlapPoint(new Vector2(0, -0.3f))!.name);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void A_mirrored_picture_keeps_its_corners_clockwise_and_its_picture_mirrored(float sx, float sy)
    {
        using var h = new Harness(("s", () => { }));
        var (host, cam, sr) = Scene(h, SpriteMaskInteraction.None);
        sr.transform.localScale = new Vector3(sx, sy, 1);
        var q = host.CollectDraws(cam)[0];
        // Clockwise on screen (y down) whatever the scale, so a backend culling back faces still draws it.
        float turn = (q.p1.X - q.p0.X) * (q.p2.Y - q.p0.Y) - (q.p1.Y - q.p0.Y) * (q.p2.X - q.p0.X);
        Assert.True(turn > 0);
        // Along the top edge the texture runs left to right on screen exactly when x is not mirrored.
        Assert.Equal(sx > 0, (q.p0.X < q.p1.X) == (q.u0 < q.u1));
    }
}
