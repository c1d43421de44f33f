/*
 * Follows a placed object through its life on a layer: how its pictures are loaded, tinted and
 * tapped, how its widgets come and go, and what happens when it is replaced or destroyed. Tests
 * set fields on the template before placing it, so that the copy starts with them. Much of the
 * work happens in the host's frames, which is why a Step stands between a change and its check.
 * Where a test replaces a hook on TileServices, it does so after the host has started and before
 * the objects concerned are made.
 */
using Quorvale.Core.Widgets;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.Tiles.TileFixtures;

namespace Quorvale.Tests.Tiles;

public class TileObjectTests
{
    static readonly TileSpriteInfo Dot = new() { Sprite = "sprites/ui/dot" };

    /// <summary>
    /// Lists the renderers of one rotation, in the order of the template's sprites, which the tests
    /// rely on when they index the result. The cast throws if a rotation holds another kind of
    /// renderer.
    /// </summary>
    static List<SpriteRenderer> Pictures(TileObject o, int r = 0) => o.rotations[r].o!.getSprites().Cast<SpriteRenderer>().ToList();

    [Fact]
    public void A_tap_hits_only_drawn_pixels_and_a_mirrored_picture_is_read_mirrored()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(2, 2));
        var o = Place(layer, Template("P", sprites: [Dot]), 0, 0);
        var sr = Pictures(o)[0];
        // The left half of a 10-pixel square is drawn, the right half barely (alpha at most 0.1).
        var bitmap = new Bitmap(10, 10);
        for (int x = 0; x < 10; x++) for (int y = 0; y < 10; y++) bitmap.SetPixelTopDown(x, y, new Color(1, 1, 1, x < 5 ? 0.6f : 25 / 255f));
        // At 10 pixels per unit the picture is one unit wide, so 0.25 either side of the centre is
        // the middle of a half, and 0.6 above it is past the edge.
        sr.sprite = Sprite.Create(new Texture2D(bitmap), 10f);
        var c = sr.bounds.center;
        Assert.True(o.pointInside(new Vector2(c.X - 0.25f, c.Y)));
        Assert.False(o.pointInside(new Vector2(c.X + 0.25f, c.Y)));
        Assert.False(o.pointInside(new Vector2(c.X - 0.25f, c.Y + 0.6f)));
        sr.transform.localScale = new Vector3(-1, 1, 1);
        Assert.False(o.pointInside(new Vector2(c.X - 0.25f, c.Y)));
        Assert.True(o.pointInside(new Vector2(c.X + 0.25f, c.Y)));
        Assert.Same(o, layer.getObject(new Vector2(c.X + 0.25f, c.Y)));
    }

    [Fact]
    public void Tints_go_to_the_coloured_pictures_and_locked_ones_keep_their_material()
    {
        using var host = Host();
        var layer = Layer<TileMapLayer>(Map(2, 2));
        var template = Template("C", sprites: [Dot with { Colored = true }, Dot, Dot with { LockMaterial = true }]);
        var material = Material.Named("Sprites/Outline");
        template.material = material;
        var o = Place(layer, template, 0, 0);
        var (tinted, plain, locked) = (Pictures(o)[0], Pictures(o)[1], Pictures(o)[2]);
        o.setBaseColor(Color.red);
        o.setColor(new Color(0, 0, 1, 0.5f));
        o.setBorder(1.5f);
        // The tint goes to the renderer's colour and only where the sprite is Colored, while
        // border and overlay are material properties, which the uncoloured picture takes as well.
        Assert.Equal((Color.red, Color.white), (tinted.color, plain.color));
        Assert.Equal((1.5f, new Color(0, 0, 1, 0.5f)), (plain.material.GetFloat("_BorderSize"), plain.material.GetColor("_OverColor")));
        Assert.Equal((0f, Color.clear), (locked.material.GetFloat("_BorderSize"), locked.material.GetColor("_OverColor")));
        Assert.Equal(material.shader, plain.sharedMaterial!.shader);
        Assert.NotEqual(material.shader, locked.sharedMaterial?.shader);

        // An object that may not be recoloured keeps its tint, not its overlay.
        o.canChangeColor = false;
        o.setBaseColor(Color.green);
        o.setColor(Color.black);
        Assert.Equal((Color.red, Color.black), (tinted.color, tinted.material.GetColor("_OverColor")));
    }

    [Fact]
    public void On_an_always_bright_map_every_picture_takes_the_plain_material()
    {
        using var host = Host(more: () =>
        {
            var maps = new GameObject("Maps").AddComponent<Maps>();
            maps.mapsAttrs.Add(new MapValues { name = "Sun", foreverBright = true, bossCustomSize = 2 });
            maps.showMap("Sun");
        });
        var layer = Layer<SimpleMapLayer>(Map(2, 2));
        var template = Template("L", sprites: [Dot, Dot with { LockMaterial = true }]);
        template.material = Material.Named("Sprites/Default");
        template.gameObject.name = "Boss";
        var o = Place(layer, template, 1, 1);
        // The bright map wins over both the template's own material and LockMaterial, which
        // elsewhere keeps a picture's material.
        Assert.All(Pictures(o), r => Assert.Equal(TileServices.normalMaterial()!.shader, r.sharedMaterial!.shader));
        // The map's boss is drawn at the size its map asks for.
        Assert.Equal(new Vector3(2, 2, 2), o.transform.GetChild(0).localScale);
    }

    [Fact]
    public void A_rotation_is_loaded_when_its_pictures_arrive_and_then_gets_its_tap_collider()
    {
        var pending = new List<ImageRequest>();
        using var host = Host();
        // Requests stay open until the test completes them by hand, so the state before the
        // picture arrives can be checked without timing.
        TileServices.loadPicture = path => { var r = new ImageRequest { src = path }; pending.Add(r); return r; };
        var layer = Layer<TileMapLayer>(Map(2, 3));
        var lazy = new TileRotationInfo { Space = ["#"], Sprites = [Dot] };
        var twoWays = new TileObjectInfo { Name = "T", Rotations = [lazy, lazy] };
        var template = Resources.BuildTemplate(() => TileObjects.Build(twoWays, new TilesInfo(), null)).GetComponent<TileObject>()!;
        var o = Engine.Object.Instantiate(template);
        layer.placeObject(o, 0, 0, 0);
        host.Step();
        var shown = o.rotations[0].o!;
        // The rotation on show waits for its picture, while the other one, which is not shown,
        // already counts as loaded. One waiting rotation is enough to make the whole object not
        // loaded.
        Assert.Equal((false, true, false), (shown.loaded(), o.rotations[1].o!.loaded(), o.loaded()));
        Assert.Equal("sprites/ui/dot", pending[0].src);
        pending[0].isDone = true;
        pending[0].sprite = Resources.Load<Sprite>("sprites/ui/dot");
        host.Step();
        // Once its picture is in, the rotation switches its own component off.
        Assert.True(shown.loaded() && !shown.enabled);
        Assert.Same(pending[0].sprite, Pictures(o)[0].sprite);
        var coll = shown.clickColl!;
        // The collider's depth follows the drawing order, 0.01 per step towards negative z: order
        // 3 would give -0.03.
        Assert.Equal((LayerMask.NameToLayer(TileObjectRotation.ClickLayer), -shown.order * 0.01f), (coll.layer, coll.transform.position.Z));
        var hit = Physics2D.OverlapPoint(new Vector2(Pictures(o)[0].bounds.center.X, Pictures(o)[0].bounds.center.Y), LayerMask.GetMask(TileObjectRotation.ClickLayer));
        Assert.Same(o, hit!.GetComponentInParent<TileObject>());

        // A rotation that keeps its own sorting, or has its own collider, gets none made.
        var own = Place(layer, Template("O", sprites: [Dot]), 0, 2);
        // Added before the next step, because the check for an existing collider happens in the
        // frames that follow.
        own.rotations[0].o!.gameObject.AddComponent<BoxCollider2D>();
        var ignored = Place(layer, Template("I", sprites: [Dot]), 0, 1);
        ignored.rotations[0].o!.gameObject.tag = TileObjectRotation.IgnoreMapProcess;
        host.Step();
        // Finishes whatever was requested, so a missing collider cannot be put down to a picture
        // still on its way.
        foreach (var r in pending) { r.isDone = true; r.sprite = Resources.Load<Sprite>("sprites/ui/dot"); }
        host.Step();
        Assert.Null(own.rotations[0].o!.clickColl);
        Assert.Null(ignored.rotations[0].o!.clickColl);
    }

    [Fact]
    public void Widgets_float_over_their_anchor_and_the_selected_only_ones_go_with_the_selection()
    {
        using var host = Host(more: () =>
        {
            var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
        });
        var editor = new GameObject("Editor").AddComponent<Manager>();
        var slots = new[] { Widget(onlySelected: false), Widget(onlySelected: true) };
        // Three arrays run in parallel by index: the widget templates here, and the template's
        // UIactive and UIPoints below. Slot 0 is shown without a selection, slot 1 needs one.
        editor.UIObjects = slots;
        var layer = Layer<TileMapLayer>(Map(2, 2));
        var template = Template("W", sprites: [Dot]);
        template.UIactive = [true, true];
        var pin = new GameObject("Pin");
        pin.transform.position = new Vector3(1, 1, 0);
        // Slot 0 has no point, so its widget hangs at the right edge of the picture, halfway up;
        // slot 1 follows the pin.
        template.UIPoints = [null, pin.transform];
        var o = Place(layer, template, 0, 0);
        host.Step();
        Assert.NotNull(o.UIObjects![0]);
        Assert.Null(o.UIObjects[1]);
        editor.select = o;
        o.showUI(editor);
        host.Step();
        var cam = Camera.main!;
        var bounds = o.rotations[0].o!.spriteBounds();
        Assert.Equal(cam.WorldToScreenPoint(bounds.center + new Vector3(bounds.extents.X, 0, 0)), o.UIObjects[0]!.transform.position);
        Assert.Equal(cam.WorldToScreenPoint(pin.transform.position), o.UIObjects[1]!.transform.position);
        // Held separately because destroyUI clears the array, after which the widget could not be
        // reached to see that it is destroyed.
        var kept = o.UIObjects[0]!;
        o.hideUI(editor);
        host.Step();
        Assert.True(kept != null && o.UIObjects[1] == null);
        o.destroyUI();
        host.Step();
        Assert.True(kept == null && o.UIObjects == null);
    }

    /// <summary>
    /// Builds a widget as a template, not as a live scene object; the objects under test get their
    /// own copies.
    /// </summary>
    static TileObjectUI Widget(bool onlySelected)
    {
        var go = Resources.BuildTemplate(() => new GameObject("Widget", typeof(TileObjectUI)));
        var w = go.GetComponent<TileObjectUI>()!;
        w.onlySelected = onlySelected;
        return w;
    }

    [Fact]
    public void A_copy_that_never_reached_a_layer_starts_cleanly_and_a_disabled_object_still_stands()
    {
        using var host = Host();
        using var log = new SaveHosts.LogCapture();
        var layer = Layer<TileMapLayer>(Map(1, 1));
        var lost = Engine.Object.Instantiate(Template("L"));
        var off = Template("D");
        off.disable = true;
        var d = Place(layer, off, 0, 0);
        host.Step();
        host.Step();
        // An exception thrown during a frame is looked for in the log, so the capture has to be
        // open before the steps run.
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.True(lost != null && lost.map == null);
        Assert.Equal((false, (MapLayer?)layer), (d.gameObject.activeSelf, d.map));
    }

    [Fact]
    public void A_players_piece_replaced_by_a_lower_numbered_one_goes_back_to_the_bag_and_an_authored_one_does_not()
    {
        using var host = Host();
        var back = new List<string>();
        TileServices.giveBack = back.Add;
        var layer = Layer<TileMapLayer>(Map(1, 3));
        // The shelf comes in through tilePlace during the step and so counts as authored, while
        // the pieces put down afterwards with Place count as the player's.
        layer.tilePlace = [new TilePlace { i = 0, j = 2, tile = Template("shelf", priority: 7) }];
        host.Step();
        Place(layer, Template("chair", priority: 7), 0, 0);
        Place(layer, Template("mark", priority: 7, canSave: false), 0, 1);
        // The rug's 5 beats all three 7s, so chair, mark and shelf are replaced together. Just the
        // chair is given back: mark has canSave off and the shelf is authored.
        Place(layer, Template("rug", priority: 5, rotations: [["###"]]), 0, 0);
        Assert.Equal(["chair"], back);
        // Destroyed from outside, an object leaves its layer's table and list too.
        var rug = layer.getObject(0, 1)!;
        Engine.Object.Destroy(rug.gameObject);
        host.Step();
        Assert.Equal(("...", 0), (Cells(layer), layer.objects.Count));
    }
}
