/*
 * Checks UI controls by building a small scene in a UiHarness, driving it with simulated input or
 * asking its canvas to draw, and comparing the outcome with hand-worked numbers. The callback
 * passed to the harness builds the scene and fills captured variables, which are ready once the
 * constructor returns. Input goes through ui.Driver or, where single frames matter, through
 * ui.Backend followed by ui.Steps. Drawing tests share Draw, which records the canvas as quads.
 * Boxes are placed with y counted up from the bottom of a 720-high screen, while recorded quads
 * count y downwards.
 */
using Xunit;
using Quorvale.Engine.UI;
using static Quorvale.Engine.Tests.UI.UiHarness;

namespace Quorvale.Engine.Tests.UI;

using Image = Quorvale.Engine.UI.Image;

/// <summary>
/// The content-type rows show filtering as text is typed. IntegerNumber turns "x1-2.5a" into "125",
/// dropping the minus because a digit precedes it. DecimalNumber keeps the leading minus and the
/// first point, so "-3.5.1" gives "-3.51". Name drops the leading space, collapses the doubled one,
/// rejects "!" and capitalises each word, accented letters included.
/// </summary>
public class InputFieldTests
{
    // Keys: plain characters are typed; {B} backspace, {D} delete, {L}/{R} arrows, {H} home, {E} end, {ENTER}, {ESC}.
    [Theory]
    [InlineData("hello", 0, InputField.ContentType.Standard, "hello", "")]
    [InlineData("hello{B}{B}p", 0, InputField.ContentType.Standard, "help", "")]
    [InlineData("abcdef", 4, InputField.ContentType.Standard, "abcd", "")]
    [InlineData("abc{H}x{E}y", 0, InputField.ContentType.Standard, "xabcy", "")]
    [InlineData("abc{L}{L}{D}", 0, InputField.ContentType.Standard, "ac", "")]
    [InlineData("abc{ENTER}", 0, InputField.ContentType.Standard, "abc", "abc")]
    [InlineData("x1-2.5a", 0, InputField.ContentType.IntegerNumber, "125", "")]
    [InlineData("-3.5.1", 0, InputField.ContentType.DecimalNumber, "-3.51", "")]
    [InlineData(" jo  ana_7!", 0, InputField.ContentType.Name, "Jo Ana_7", "")]
    [InlineData("ação{ENTER}", 0, InputField.ContentType.Name, "Ação", "Ação")]
    [InlineData("new{ESC}", 0, InputField.ContentType.Standard, "", "")]
    public void Key_sequences_edit_the_field(string keys, int limit, InputField.ContentType type, string expected, string endEdit)
    {
        var ended = new List<string>();
        InputField field = null!;
        using var ui = new UiHarness(h =>
        {
            var bg = Box(h.Root, "Field", 100, 100, 400, 60);
            field = bg.gameObject.AddComponent<InputField>();
            var t = Rect(bg.transform, "Text", 0, 0, 400, 60).gameObject.AddComponent<Text>();
            field.textComponent = t;
            // A limit of 0 means unlimited, which is why most rows pass it; with 4, "abcdef" stops
            // at "abcd". Both settings must be in place before the typing starts, since they act
            // on incoming characters.
            field.characterLimit = limit; field.contentType = type;
            field.onEndEdit.AddListener(ended.Add);
        });
        // The tap gives the field focus; without it the keys below would have no field to go to.
        ui.Driver.Tap("Field");
        Assert.True(field.isFocused);
        foreach (var token in Tokens(keys))
        {
            switch (token)
            {
                case "{B}": ui.Driver.Key(KeyCode.Backspace); break;
                case "{D}": ui.Driver.Key(KeyCode.Delete); break;
                case "{L}": ui.Driver.Key(KeyCode.LeftArrow); break;
                case "{R}": ui.Driver.Key(KeyCode.RightArrow); break;
                case "{H}": ui.Driver.Key(KeyCode.Home); break;
                case "{E}": ui.Driver.Key(KeyCode.End); break;
                case "{ENTER}": ui.Driver.Key(KeyCode.Return); break;
                case "{ESC}": ui.Driver.Key(KeyCode.Escape); break;
                // Plain runs are typed as text. A braced token with no case above would also land
                // here and be typed literally, so a new key name needs its own case.
                default: ui.Driver.Type(token); break;
            }
        }
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, ui.Driver.TextOf("Field"));
        // Empty end-edit values are left out, so the {ESC} row, whose text ends up empty, passes
        // whether or not the event is raised. For {ENTER} the joined string also proves a single
        // event: two would read "abc|abc".
        Assert.Equal(endEdit, string.Join("|", ended.Where(e => e.Length > 0)));
        // Focus is checked only when the last token is one that closes the edit; after other
        // sequences the field is still being edited.
        if (keys.EndsWith("{ENTER}") || keys.EndsWith("{ESC}")) Assert.False(field.isFocused);
    }

    /// <summary>
    /// Splits a key script into braced tokens and the plain runs between them: "hello{B}{B}p" gives
    /// "hello", "{B}", "{B}", "p". An empty script yields nothing. Each '{' needs a matching '}'
    /// after it, because the slice and the next position are both taken from where that brace is
    /// found.
    /// </summary>
    static IEnumerable<string> Tokens(string keys)
    {
        int i = 0;
        while (i < keys.Length)
        {
            // The slice ends at j + 1 to keep the closing brace, so the token matches the case
            // labels above.
            if (keys[i] == '{') { int j = keys.IndexOf('}', i); yield return keys[i..(j + 1)]; i = j + 1; }
            else { int j = keys.IndexOf('{', i); if (j < 0) j = keys.Length; yield return keys[i..j]; i = j; }
        }
    }

    [Fact]
    public void A_tap_elsewhere_ends_the_edit_once_and_a_held_key_repeats()
    {
        var ended = new List<string>();
        InputField field = null!;
        using var ui = new UiHarness(h =>
        {
            var bg = Box(h.Root, "Field", 100, 100, 400, 60);
            field = bg.gameObject.AddComponent<InputField>();
            field.textComponent = Rect(bg.transform, "Text", 0, 0, 400, 60).gameObject.AddComponent<Text>();
            field.onEndEdit.AddListener(ended.Add);
            // Spans x 600 to 700, clear of the field's 100 to 500, so tapping it can only take
            // focus away.
            Box(h.Root, "Elsewhere", 600, 100, 100, 100);
        });
        ui.Driver.TypeInto("Field", "abcdef");
        // Held backspace: down, then two repeat frames.
        ui.Backend.KeyDown(KeyCode.Backspace); ui.Steps(1);
        // Sends the repeat directly to the backend, with no new key press. The press and two
        // repeats remove three characters, "abcdef" to "abc", and the release must remove none.
        ui.Backend.RepeatKey(KeyCode.Backspace); ui.Steps(1);
        ui.Backend.RepeatKey(KeyCode.Backspace); ui.Steps(1);
        ui.Backend.KeyUp(KeyCode.Backspace); ui.Steps(1);
        Assert.Equal("abc", field.text);
        ui.Driver.Tap("Elsewhere");
        // The field has already lost focus here, so this second tap must not raise onEndEdit
        // again; the list below would otherwise hold "abc" twice.
        ui.Driver.Tap("Elsewhere");
        Assert.Equal(new[] { "abc" }, ended);
        Assert.False(field.isFocused);
    }
}

public class ToggleTests
{
    [Fact]
    public void A_group_keeps_one_toggle_on_and_taps_move_it()
    {
        var toggles = new Toggle[3];
        var changes = new List<string>();
        using var ui = new UiHarness(h =>
        {
            var group = Rect(h.Root, "Group", 0, 0, 10, 10).gameObject.AddComponent<ToggleGroup>();
            for (int i = 0; i < 3; i++)
            {
                var img = Box(h.Root, "T" + i, 100 + 150 * i, 100, 100, 100);
                var check = Box(img.transform, "Check", 0, 0, 100, 100);
                toggles[i] = img.gameObject.AddComponent<Toggle>();
                toggles[i].graphic = check;
                toggles[i].group = group;
                // Set after the group is joined but before the listener is attached, so switching
                // T1 on during setup never reaches the changes list.
                toggles[i].isOn = i == 1;
                // A for loop has one variable shared by its lambdas; without this copy each
                // listener would report "T3" after the loop ended.
                int k = i;
                toggles[i].onValueChanged.AddListener(on => changes.Add($"T{k}={on}"));
            }
        });
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // The check graphic shows the state through its tint alpha: 1 for on, 0 for off.
        Assert.Equal(new[] { 0f, 1f, 0f }, toggles.Select(t => t.graphic!.tint.a));
        ui.Driver.Tap("T2");
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // Order matters: the toggle losing its place reports before the newly chosen one.
        Assert.Equal(new[] { "T1=False", "T2=True" }, changes);
        // Tapping the toggle that is already on must not clear it, or the group would be left with
        // none on.
        ui.Driver.Tap("T2");
        Assert.True(toggles[2].isOn);
        Assert.Equal(1f, toggles[2].graphic!.tint.a);
    }
}

public class GraphicTests
{
    /// <summary>
    /// Uses a fresh recorder for each call, so counts and areas come from one drawing pass. The
    /// pass is asked for directly through the layer interface and reflects the canvas as it stands
    /// at that moment.
    /// </summary>
    static QuadRecorder Draw(Canvas canvas)
    {
        var rec = new QuadRecorder();
        ((IScreenLayer)canvas).DrawScreen(rec);
        return rec;
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, 2, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.625f)]
    [InlineData(Image.FillMethod.Radial360, 1, 1f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 3, 0.5f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.7f)]
    public void Fills_cover_their_share_of_the_rectangle(Image.FillMethod method, int origin, float amount)
    {
        Image img = null!;
        using var ui = new UiHarness(h =>
        {
            img = Box(h.Root, "Dial", 100, 100, 200, 200);
            img.sprite = Sprite.Create(new Texture2D(new Engine.Bitmap(8, 8)));
            img.type = Image.Type.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        });
        var rec = Draw(ui.Canvas);
        // Symmetric sweeps of a square from an axis cover exactly their share.
        Assert.Equal(200 * 200 * amount, rec.Area(), 0);
        // Pieces cut from the image may sample only inside the sprite's texture; the 0.001 margin
        // allows for float rounding.
        foreach (var q in rec.Quads)
        {
            Assert.InRange(q.u0, -0.001f, 1.001f); Assert.InRange(q.u1, -0.001f, 1.001f);
            Assert.InRange(q.v0, -0.001f, 1.001f); Assert.InRange(q.v1, -0.001f, 1.001f);
        }
    }

    [Fact]
    public void Radial_texture_coordinates_follow_the_picture()
    {
        Image img = null!;
        using var ui = new UiHarness(h =>
        {
            img = Box(h.Root, "Dial", 0, 0, 100, 100);
            img.sprite = Sprite.Create(new Texture2D(new Engine.Bitmap(8, 8)));
            img.type = Image.Type.Filled; img.fillMethod = Image.FillMethod.Radial360; img.fillOrigin = 2; img.fillAmount = 0.1f;
        });
        // Every corner of every piece (screen y down) maps to the texture point under it.
        foreach (var q in Draw(ui.Canvas).Quads)
        {
            // The box fills the bottom-left 100 by 100 of the screen, so its top edge is at 720 -
            // 100 = 620 with y down. A corner at (50, 670) must therefore carry u 0.5 and v 0.5.
            void Check(Vector2 p, float u, float v) { Assert.Equal(p.X / 100f, u, 3); Assert.Equal((p.Y - 620) / 100f, v, 3); }
            // A quad is checked as two triangles, p0-p1-p2 here and p0-p3-p2 next. A triangular
            // piece is a quad with p1 or p3 collapsed onto p0; that half has no area and its
            // collapsed corner would carry a mismatched coordinate, so it is skipped.
            if (q.p1 != q.p0) { Check(q.p0, q.u0, q.v0); Check(q.p1, q.u1, q.v0); Check(q.p2, q.u1, q.v1); }
            if (q.p3 != q.p0) { Check(q.p0, q.u0, q.v0); Check(q.p3, q.u0, q.v1); Check(q.p2, q.u1, q.v1); }
        }
    }

    [Fact]
    public void Fill_amount_is_clamped()
    {
        using var ui = new UiHarness(h => { });
        // This image has no canvas and no frame runs between set and get, so the limits must come
        // from the property itself: 1.7 reads back as 1 and -2 as 0.
        var img = new GameObject("i").AddComponent<Image>();
        img.fillAmount = 1.7f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -2;
        Assert.Equal(0f, img.fillAmount);
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        using var ui = new UiHarness(h =>
        {
            var img = Box(h.Root, "Panel", 0, 0, 300, 100);
            // The Vector4 holds the sprite's borders: 20 pixels at the left and right, 10 at the
            // bottom and top. In a 300 by 100 box that leaves a 260 by 80 middle to stretch, while
            // corners stay 20 by 10.
            img.sprite = Sprite.Create(new Texture2D(new Engine.Bitmap(64, 64)), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64, new Vector4(20, 10, 20, 10));
            img.type = Image.Type.Sliced;
        });
        var rec = Draw(ui.Canvas);
        // Three columns by three rows. Together with the total area of 30000 this catches a
        // dropped piece or one of the wrong size.
        Assert.Equal(9, rec.Quads.Count);
        Assert.Equal(300 * 100, rec.Area(), 0);
        var corner = rec.Quads[0]; // bottom-left piece
        Assert.Equal(20, corner.p1.X - corner.p0.X, 3);
        Assert.Equal(10, corner.p3.Y - corner.p0.Y, 3);
        // The corner samples 20 of the 64 texture pixels across, 0.3125, so its picture is not
        // stretched.
        Assert.Equal(20 / 64f, corner.u1 - corner.u0, 4);
    }

    [Fact]
    public void Masks_clip_drawing_and_taps_to_the_overlap_of_nested_rectangles()
    {
        var clicks = new List<string>();
        using var ui = new UiHarness(h =>
        {
            var outer = Box(h.Root, "Outer", 100, 100, 300, 300);
            outer.gameObject.AddComponent<RectMask2D>();
            // Placed relative to Outer, so it spans x 300 to 600 on screen and shares only x 300
            // to 400 with Outer's 100 to 400.
            var inner = Rect(outer.transform, "Inner", 200, 0, 300, 300);
            inner.gameObject.AddComponent<RectMask2D>();
            // Starts 200 left of Inner and spans x 100 to 700, so the button lies under all three
            // taps and only the masks decide which one counts.
            Button(inner, "Wide", -200, 0, 600, 300, clicks);
        });
        var rec = Draw(ui.Canvas);
        // Null entries stand for drawing without a clip; the last real one belongs to the button
        // inside both masks.
        var last = rec.Scissors.Last(s => s != null)!.Value;
        // The overlap's top edge is at y 400 counted up, which is 320 in the y-down scissor
        // rectangle.
        Assert.Equal(new RectInt(300, 720 - 400, 100, 300), last);
        ui.Driver.Tap(new Vector2(150, 200));   // inside the outer mask only
        ui.Driver.Tap(new Vector2(450, 200));   // inside the inner mask only
        Assert.Empty(clicks);
        ui.Driver.Tap(new Vector2(350, 200));
        Assert.Equal(new[] { "Wide" }, clicks);
    }

    [Fact]
    public void A_canvas_group_fades_what_is_under_it()
    {
        using var ui = new UiHarness(h =>
        {
            var g = Rect(h.Root, "G", 0, 0, 100, 100);
            g.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            Box(g, "A", 0, 0, 10, 10).color = new Color(1, 1, 1, 0.8f);
        });
        // Alphas multiply: 0.5 * 0.8 = 0.4. Single also requires that the group itself draws
        // nothing.
        Assert.Equal(0.4f, Draw(ui.Canvas).Quads.Single().color.a, 4);
    }

    /// <summary>
    /// The rows compare the window with a 1920 by 1080 reference. Match 0 follows the width ratio
    /// and match 1 the height ratio; Expand takes the smaller and Shrink the larger. For 1152 by
    /// 720 the ratios are 0.6 and 0.667, so Expand gives 0.6.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1f)]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f / 3f)]
    [InlineData(1280, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f / 3f)]
    [InlineData(1280, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1440, 1080, ScreenMatchMode.Expand, 0f, 0.75f)]
    [InlineData(2520, 1080, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(1152, 720, ScreenMatchMode.Expand, 0f, 0.6f)]
    [InlineData(1440, 1080, ScreenMatchMode.Shrink, 0f, 1f)]
    public void The_scaler_follows_the_window(int w, int h, ScreenMatchMode mode, float match, float scale)
    {
        Canvas canvas = null!;
        // The host is built by hand here because the window size has to differ from row to row and
        // be set before boot.
        var backend = new HeadlessBackend { ScreenWidth = w, ScreenHeight = h };
        var host = new EngineHost(backend, new EngineOptions
        {
            LogToFile = false, Scenes = new[] { new SceneDefinition("s", () =>
            {
                var go = new GameObject("C", typeof(RectTransform));
                canvas = go.AddComponent<Canvas>();
                var scaler = go.AddComponent<CanvasScaler>();
                scaler.screenMatchMode = mode;
                scaler.matchWidthOrHeight = match;
            }) },
        });
        using var _ = host;
        host.Boot(); host.Step();
        Assert.Equal(scale, canvas.transform.localScale.X, 3);
        // The canvas is sized in its own units, so scale times width fills the window: 1440 / 0.75
        // = 1920.
        Assert.Equal(w / scale, canvas.rectTransform.rect.width, 1);
        // Doubling both sides doubles both ratios, so the scale doubles in any mode, and one step
        // must be enough to pick up the resize.
        backend.ScreenWidth = w * 2; backend.ScreenHeight = h * 2;
        host.Step();
        Assert.Equal(scale * 2, canvas.transform.localScale.X, 3);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_its_row()
    {
        using var ui = new UiHarness(h => { });
        var template = new GameObject("Row", typeof(RectTransform));
        template.transform.SetParent(ui.Root, false);
        var row = template.AddComponent<RowProbe>();
        var img = Box(template.transform, "Buy", 0, 0, 100, 50);
        var b = img.gameObject.AddComponent<Button>();
        // The listener is bound to the template's own RowProbe. Instantiate must point the copy's
        // listener at the copied probe, otherwise the click would be counted on the template.
        b.onClick.AddListener(row.Clicked);
        // A colour other than the default, so the check below shows the block was carried over.
        b.colors = new ColorBlock { normalColor = Color.red, colorMultiplier = 1 };
        var copy = Object.Instantiate(template, ui.Root);
        ((RectTransform)copy.transform).anchoredPosition = new Vector2(500, 300);
        ui.Steps(1);
        var copiedButton = copy.GetComponentInChildren<Button>()!;
        Assert.Equal(Color.red, copiedButton.colors.normalColor);
        // Taps by object, since both buttons are named "Buy"; the copy was moved to (500, 300) to
        // keep the template out from under the pointer.
        ui.Driver.Tap(copiedButton.gameObject);
        Assert.Equal(0, row.clicks);
        Assert.Equal(1, copy.GetComponent<RowProbe>()!.clicks);
    }

    /// <summary>
    /// Counts clicks per instance. It has to be a component on the copied row, so that the copy
    /// gets a probe of its own.
    /// </summary>
    public sealed class RowProbe : Behaviour
    {
        public int clicks;
        public void Clicked() => clicks++;
    }
}
