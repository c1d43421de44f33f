/*
 * Checks how pointer and key input reaches controls: which overlapping target gets a click, when a
 * press becomes a drag, and how hover and interactable states follow. Buttons built by the harness
 * helper add their name to a clicks list, so the list shows both who was clicked and in what
 * order. Most input goes through ui.Driver; tests that depend on frame boundaries queue events on
 * ui.Backend and advance with ui.Steps. Selectable.allSelectables is state shared between
 * controls, and one test reads and changes them through it.
 */
using Xunit;
using Quorvale.Engine.UI;
using static Quorvale.Engine.Tests.UI.UiHarness;

namespace Quorvale.Engine.Tests.UI;

using Image = Quorvale.Engine.UI.Image;

public class EventDispatchTests
{
    /// <summary>
    /// In Overlap the later sibling B lies on top and wins. GroupLetsThrough makes B transparent to
    /// the pointer, so A gets the click. In NotInteractable and Blocker the top object still
    /// absorbs the tap, so nobody does. CanvasOrder puts A's canvas above B's, and
    /// DisabledRaycaster takes that upper canvas out of hit testing, which uncovers B.
    /// </summary>
    public enum Setup { Overlap, GroupLetsThrough, NotInteractable, Blocker, MovedOffBeforeRelease, CanvasOrder, DisabledRaycaster }

    [Theory]
    // Two buttons, A then B, on the same spot unless the setup moves them; tap at their centre.
    [InlineData(Setup.Overlap, "B")]
    [InlineData(Setup.GroupLetsThrough, "A")]
    [InlineData(Setup.NotInteractable, "")]
    [InlineData(Setup.Blocker, "")]
    [InlineData(Setup.MovedOffBeforeRelease, "")]
    [InlineData(Setup.CanvasOrder, "A")]
    [InlineData(Setup.DisabledRaycaster, "B")]
    public void The_top_target_under_the_pointer_takes_the_click(Setup setup, string expected)
    {
        var clicks = new List<string>();
        Button a = null!, b = null!;
        using var ui = new UiHarness(h =>
        {
            a = Button(h.Root, "A", 100, 100, 200, 100, clicks);
            var parent = h.Root;
            if (setup == Setup.GroupLetsThrough)
            {
                var group = Rect(h.Root, "Group", 0, 0, 1280, 720);
                // Acts on what is below the group, so B is passed over although it is drawn on
                // top.
                group.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                parent = group;
            }
            if (setup is Setup.CanvasOrder or Setup.DisabledRaycaster)
            {
                // A second, lower canvas drawn first holds B; the first canvas goes on top.
                var go = new GameObject("Lower", typeof(RectTransform));
                var c = go.AddComponent<Canvas>();
                c.sortingOrder = -1;
                // Stops the canvas scaling with the window. At two thirds, the factor for 1280 by
                // 720 against a 1920 by 1080 reference, B would reach only to y 133 and miss the
                // tap at y 150.
                go.AddComponent<CanvasScaler>().uiScaleMode = ScaleMode.ConstantPixelSize;
                parent = (RectTransform)go.transform;
                h.Canvas.sortingOrder = 5;
                if (setup == Setup.DisabledRaycaster) h.Canvas.gameObject.AddComponent<GraphicRaycaster>().enabled = false;
            }
            b = Button(parent, "B", 100, 100, 200, 100, clicks);
            if (setup == Setup.NotInteractable) b.interactable = false;
            // Fully transparent, yet it still stops the pointer: hit testing goes by rectangle,
            // not by visible colour.
            if (setup == Setup.Blocker) Box(h.Root, "Blocker", 0, 0, 1280, 720).color = Color.clear;
            // With B moved to x 600 to 800, the press lands on A and the release on B, so neither
            // button sees both halves of a click.
            if (setup == Setup.MovedOffBeforeRelease) ((RectTransform)b.transform).anchoredPosition = new Vector2(600, 100);
        });
        if (setup == Setup.MovedOffBeforeRelease)
        {
            // One step after each change gives the move, the press, the slide and the release a
            // frame of their own.
            ui.Backend.MoveMouse(new Vector2(200, 150)); ui.Steps(1);
            ui.Backend.MouseDown(); ui.Steps(1);
            ui.Backend.MoveMouse(new Vector2(700, 150)); ui.Steps(1);
            ui.Backend.MouseUp(); ui.Steps(1);
        }
        else ui.Driver.Tap(new Vector2(200, 150));

        Assert.Equal(expected, string.Join(",", clicks));
        if (setup == Setup.NotInteractable)
        {
            // The disabled state must show on the image as well as in the selection state, though
            // no click was delivered.
            Assert.Equal(b.colors.disabledColor, b.image!.tint);
            Assert.Equal(Selectable.SelectionState.Disabled, b.currentSelectionState);
        }
    }

    [Fact]
    public void Presses_shorter_than_a_frame_are_seen_once_each_and_in_order()
    {
        var clicks = new List<string>();
        var seen = new List<string>();
        using var ui = new UiHarness(h => Button(h.Root, "A", 100, 100, 200, 100, clicks));
        // Runs one frame and then records what game code would read in it; a frame can be both
        // "down" and " held".
        void Frame()
        {
            ui.Steps(1);
            seen.Add($"{(Input.GetKeyDown(KeyCode.Escape) ? "down" : "")}{(Input.GetKey(KeyCode.Escape) ? " held" : "")}{(Input.GetKeyUp(KeyCode.Escape) ? "up" : "")}");
        }
        // Both changes land between two frames, as a quick key press does in a window.
        ui.Backend.KeyDown(KeyCode.Escape); ui.Backend.KeyUp(KeyCode.Escape);
        Frame(); Frame(); Frame();
        // The release is held back a frame: the first shows the press, the second the release, the
        // third nothing. Handling both in one frame would hide the press from code that polls.
        Assert.Equal(new[] { "down held", "up", "" }, seen);

        // Two quick clicks in one frame: each press and each release gets a frame of its own.
        ui.Backend.MoveMouse(new Vector2(200, 150)); ui.Steps(1);
        // Four changes queued with no step between them must spread over four frames, in order.
        // The mouse is read as touch 0, and the fifth frame shows no touch.
        ui.Backend.MouseDown(); ui.Backend.MouseUp(); ui.Backend.MouseDown(); ui.Backend.MouseUp();
        var phases = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            ui.Steps(1);
            phases.Add(Input.touchCount > 0 ? Input.GetTouch(0).phase.ToString() : "-");
        }
        Assert.Equal(new[] { "Began", "Ended", "Began", "Ended", "-" }, phases);
        Assert.Equal(new[] { "A", "A" }, clicks);
    }

    [Fact]
    public void A_drag_over_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        var clicks = new List<string>();
        ScrollRect scroll = null!;
        RectTransform content = null!;
        using var ui = new UiHarness(h =>
        {
            (scroll, content) = ScrollView(h.Root, 1200);
            scroll.gameObject.AddComponent<RectMask2D>();
            var row = (RectTransform)Button(content, "Row Button", 50, -250, 300, 100, clicks).transform;
            // Anchored to the content's top-left corner, so y -250 is measured down from the top
            // and the row moves with the content.
            row.anchorMin = row.anchorMax = new Vector2(0, 1);
        });
        // Shows that the button can be reached and clicked where it is, so the empty list after
        // the drag means the click was cancelled, not that the pointer missed.
        ui.Driver.Tap("Row Button");
        Assert.Equal(new[] { "Row Button" }, clicks);
        clicks.Clear();

        float before = content.anchoredPosition.Y;
        ui.Driver.Drag("Row Button", new Vector2(0, 120), frames: 6);
        Assert.Empty(clicks);
        // The pointer travels 120 over six frames. Asking for more than 100 leaves some room for
        // the distance used up before the drag begins.
        Assert.True(content.anchoredPosition.Y > before + 100, $"content moved from {before} to {content.anchoredPosition.Y}");
        Assert.False(scroll.isDragging);
    }

    [Fact]
    public void After_a_scroll_bar_press_a_shaky_tap_on_a_row_still_clicks()
    {
        var clicks = new List<string>();
        using var ui = new UiHarness(h =>
        {
            var (scroll, content) = ScrollView(h.Root, 1200);
            var row = (RectTransform)Button(content, "Row Button", 50, -250, 300, 100, clicks).transform;
            row.anchorMin = row.anchorMax = new Vector2(0, 1);
            // Stands at x 510 to 530 as a separate object linked to the scroll view, so pressing
            // it does not touch the row.
            scroll.verticalScrollbar = Box(h.Root, "Bar", 510, 100, 20, 300).gameObject.AddComponent<Scrollbar>();
        });
        ui.Driver.Tap("Bar");
        // The bar drags from the first pixel; a row in the list must not inherit that.
        ui.Driver.Drag("Row Button", new Vector2(0, 3), frames: 3);
        // Moving 3 pixels stays a tap, whereas the 120 pixel drag in the previous test scrolls and
        // cancels the click.
        Assert.Equal(new[] { "Row Button" }, clicks);
    }

    [Fact]
    public void Pointer_enter_and_exit_highlight_a_button_and_the_tutorial_registry_lists_live_controls()
    {
        var clicks = new List<string>();
        Button a = null!, b = null!;
        using var ui = new UiHarness(h =>
        {
            a = Button(h.Root, "A", 100, 100, 200, 100, clicks);
            b = Button(h.Root, "B", 400, 100, 200, 100, clicks);
        });
        // The move alone, with no press, has to highlight A on the next frame; the buttons leave a
        // gap from x 300 to 400, so only one is under the pointer at a time.
        ui.Backend.MoveMouse(new Vector2(200, 150)); ui.Steps(1);
        Assert.Equal(Selectable.SelectionState.Highlighted, a.currentSelectionState);
        ui.Backend.MoveMouse(new Vector2(500, 150)); ui.Steps(1);
        Assert.Equal(Selectable.SelectionState.Normal, a.currentSelectionState);
        Assert.Equal(Selectable.SelectionState.Highlighted, b.currentSelectionState);

        Assert.Contains(a, Selectable.allSelectables);
        b.gameObject.SetActive(false);
        // No step runs after SetActive, so the registry must drop the control at once.
        Assert.DoesNotContain(b, Selectable.allSelectables);
        // Gating from the registry: a control switched off by the tutorial takes no tap.
        foreach (var s in Selectable.allSelectables) s.interactable = false;
        ui.Driver.Tap(new Vector2(200, 150));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_button_pressed_from_code_checks_interactable_like_a_tap()
    {
        var clicks = new List<string>();
        Button a = null!;
        using var ui = new UiHarness(h =>
        {
            var group = Rect(h.Root, "Group", 0, 0, 1280, 720);
            var cg = group.gameObject.AddComponent<CanvasGroup>();
            a = Button(group, "A", 100, 100, 200, 100, clicks);
        });
        // The only call that should click: the group still allows interaction here.
        a.Press();
        // Only the group is switched off, not the button's own flag, so both Press and a tap must
        // take the parent group into account.
        a.GetComponentInParent<CanvasGroup>()!.interactable = false;
        a.Press();
        ui.Driver.Tap("A");
        Assert.Equal(new[] { "A" }, clicks);
        // Reports the combined result of the button and its group.
        Assert.False(a.IsInteractable());
    }
}
