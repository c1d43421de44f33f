/*
 * Checks scrolling and automatic layout by building small UI trees in a headless UiHarness and
 * comparing the resulting rectangles with figures worked out by hand. A test creates its objects
 * in the callback given to the harness, and references captured there are filled by the time the
 * constructor returns. Layout is then brought up to date with Canvas.ForceUpdateCanvases or by
 * stepping frames, and only after that are WorldRect and rect read. World y grows upwards, so
 * positions counted down from a top edge are found by subtraction. The harness owns the engine
 * host, so each test disposes it when it ends.
 */
using Xunit;
using Quorvale.Engine.UI;
using static Quorvale.Engine.Tests.UI.UiHarness;

namespace Quorvale.Engine.Tests.UI;

using Image = Quorvale.Engine.UI.Image;

public class ScrollViewTests
{
    /// <summary>
    /// Hands back the harness along with the two parts under test; the caller must dispose it. The
    /// view is 300 high, so a content of 1200 has 900 pixels to scroll.
    /// </summary>
    static (UiHarness ui, ScrollRect scroll, RectTransform content) View(float contentHeight)
    {
        // Assigned inside the build callback, which runs before the UiHarness constructor returns,
        // so neither is null for the caller.
        ScrollRect scroll = null!; RectTransform content = null!;
        var ui = new UiHarness(h => (scroll, content) = ScrollView(h.Root, contentHeight));
        return (ui, scroll, content);
    }

    /// <summary>The content's bottom edge measured from the view's bottom edge (screen pixels).</summary>
    static float BottomGap(RectTransform content) => content.WorldRect().yMin - 100;

    [Theory]
    [InlineData(0f, 0f)]       // bottom of the content at the bottom of the view
    [InlineData(0.5f, -450f)]  // halfway: 900 hidden, 450 below
    [InlineData(1f, -900f)]    // top: the whole hidden part below
    public void Normalized_position_places_the_content(float normalized, float expectedBottomGap)
    {
        var (ui, scroll, content) = View(1200);
        using var _ = ui;
        scroll.verticalNormalizedPosition = normalized;
        Assert.Equal(expectedBottomGap, BottomGap(content), 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 3);
        // Idle frames must leave the position alone: a value that held only until the next update
        // would pass the first check and fail the one after.
        ui.Steps(3);
        Assert.Equal(expectedBottomGap, BottomGap(content), 2);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top_whatever_is_asked()
    {
        // 120 is less than the 300 of the view, so nothing is hidden and there is no range to
        // scroll. The view spans y 100 to 400, which makes 400 the only valid top edge.
        var (ui, scroll, content) = View(120);
        using var _ = ui;
        scroll.verticalNormalizedPosition = 0;
        ui.Steps(2);
        Assert.Equal(400f, content.WorldRect().yMax, 2);
        // A drag may pull the content away for a moment; the 20 frames after it give it time to
        // come back before the edge is read.
        ui.Driver.Drag("View", new Vector2(0, 200), frames: 5);
        ui.Steps(20);
        Assert.Equal(400f, content.WorldRect().yMax, 2);
    }

    [Fact]
    public void The_wheel_moves_the_content_and_stops_at_the_ends()
    {
        var (ui, scroll, content) = View(1200);
        using var _ = ui;
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        ui.Driver.Scroll("View", -2);
        // The content hangs from the view's top edge, so anchoredPosition.Y is the distance
        // scrolled down: 0 at the top and 900 at the bottom. A negative wheel step raises it by
        // scrollSensitivity.
        Assert.Equal(2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 2);
        // Far more than the range, provided the sensitivity is at least 9. The overshoot must be
        // dropped, not stored: the three steps back below count from exactly 900.
        ui.Driver.Scroll("View", -100);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        ui.Driver.Scroll("View", 3);
        Assert.Equal(900 - 3 * scroll.scrollSensitivity, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Inertia_carries_a_flick_on_and_then_stops()
    {
        // 5000 leaves 4700 to scroll, so a flick of 150 glides to rest by itself without running
        // into the end of the content.
        var (ui, scroll, content) = View(5000);
        using var _ = ui;
        ui.Driver.Drag("View", new Vector2(0, 150), frames: 3);
        // Read straight after the drag, before another frame runs, so movement beyond it comes
        // from the remaining velocity and not from the pointer.
        float atRelease = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 0);
        ui.Steps(10);
        Assert.True(content.anchoredPosition.Y > atRelease + 20, $"glided from {atRelease} to {content.anchoredPosition.Y}");
        ui.Steps(600);
        // Exactly zero, not merely small: a leftover velocity would keep moving the content, which
        // the comparison without tolerance below would also catch.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        float rest = content.anchoredPosition.Y;
        ui.Steps(5);
        Assert.Equal(rest, content.anchoredPosition.Y);
    }
}

public class LayoutGroupTests
{
    /// <summary>
    /// Tops follow from the padding, the heights before and the spacing: in the first row 10, 10 +
    /// 40 + 5 = 55 and 55 + 60 + 5 = 120. Its width is 0 because the children offer no preferred
    /// width and nothing expands them. Centred, three heights of 50 and two gaps of 10 make 170, so
    /// the first top is (400 - 170) / 2 = 115. At the bottom right it is 400 - 20 - 150 = 230, and
    /// x is 300 - 20 - 100 = 180.
    /// </summary>
    public static TheoryData<string, int, float, TextAnchor, bool, bool, float[]> Vertical => new()
    {
        // Three children of preferred height 40, 60 and 80 (sizeDelta 100×50 when not controlled) in a 300×400 group.
        // Expected: top edge (down from the group's top) and height of each child, then x and width of the first.
        { "controlled, packed at the top", 10, 5, TextAnchor.UpperLeft, true, false, new float[] { 10, 40, 55, 60, 120, 80, 10, 0 } },
        // 400 of room over 180 preferred: each child gets its preferred height plus a third of the rest.
        { "controlled and expanded share the room", 0, 0, TextAnchor.UpperLeft, true, true, new float[] { 0, 40 + 220 / 3f, 40 + 220 / 3f, 60 + 220 / 3f, 100 + 440 / 3f, 80 + 220 / 3f, 0, 300 } },
        { "not controlled, centred", 0, 10, TextAnchor.MiddleCenter, false, false, new float[] { 115, 50, 175, 50, 235, 50, 100, 100 } },
        { "not controlled, at the bottom right", 20, 0, TextAnchor.LowerRight, false, false, new float[] { 230, 50, 280, 50, 330, 50, 180, 100 } },
    };

    [Theory]
    [MemberData(nameof(Vertical))]
    public void A_vertical_group_places_its_children(string name, int pad, float spacing, TextAnchor align, bool control, bool expand, float[] expected)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        var kids = new RectTransform[3];
        using var ui = new UiHarness(h =>
        {
            var g = Rect(h.Root, "Group", 0, 0, 300, 400);
            var v = g.gameObject.AddComponent<VerticalLayoutGroup>();
            v.padding = new RectOffset(pad, pad, pad, pad);
            v.spacing = spacing; v.childAlignment = align;
            v.childControlWidth = v.childControlHeight = control;
            v.childForceExpandWidth = v.childForceExpandHeight = expand;
            // These differ from the sizeDelta height of 50, so a measured height shows whether the
            // group used the preferred value or left the child's own size alone.
            float[] pref = { 40, 60, 80 };
            for (int i = 0; i < 3; i++)
            {
                kids[i] = Rect(g, "Child" + i, 0, 0, 100, 50);
                kids[i].gameObject.AddComponent<LayoutElement>().preferredHeight = pref[i];
            }
        });
        Canvas.ForceUpdateCanvases();
        // The group stands at y 0 and is 400 high, so this turns an upward world coordinate into a
        // distance down from the group's top.
        float Top(RectTransform k) => 400 - k.WorldRect().yMax;
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[2 * i], Top(kids[i]), 2);
            Assert.Equal(expected[2 * i + 1], kids[i].rect.height, 2);
        }
        // The last two expected values describe the first child alone; x and width of the other
        // two are not checked.
        Assert.Equal(expected[6], kids[0].WorldRect().xMin, 2);
        Assert.Equal(expected[7], kids[0].rect.width, 2);
    }

    [Fact]
    public void A_horizontal_group_with_flexible_children_splits_the_space_after_preferred_sizes()
    {
        var kids = new RectTransform[2];
        using var ui = new UiHarness(h =>
        {
            var g = Rect(h.Root, "Row", 0, 0, 500, 100);
            var row = g.gameObject.AddComponent<HorizontalLayoutGroup>();
            // childControlWidth is not set here, so the test leans on the group's default:
            // children 10 wide can reach the widths below only if the group controls them.
            row.spacing = 20; row.padding = new RectOffset(10, 10, 0, 0); row.childForceExpandWidth = false;
            for (int i = 0; i < 2; i++)
            {
                kids[i] = Rect(g, "K" + i, 0, 0, 10, 10);
                var le = kids[i].gameObject.AddComponent<LayoutElement>();
                // Weights 1 and 2, so the second child receives twice the first one's share of the
                // spare room.
                le.preferredWidth = 100; le.flexibleWidth = i + 1;
            }
        });
        Canvas.ForceUpdateCanvases();
        // 500 - 20 padding - 20 spacing - 200 preferred = 260 spread 1:2.
        Assert.Equal(100 + 260 / 3f, kids[0].rect.width, 2);
        Assert.Equal(100 + 520 / 3f, kids[1].rect.width, 2);
        // The outer edges tie the sums together: 10 + 186.67 + 20 + 273.33 = 490, which is the
        // row's 500 less the right padding.
        Assert.Equal(10f, kids[0].WorldRect().xMin, 2);
        Assert.Equal(490f, kids[1].WorldRect().xMax, 2);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left()
    {
        var kids = new List<RectTransform>();
        using var ui = new UiHarness(h =>
        {
            var g = Rect(h.Root, "Grid", 0, 0, 350, 400);
            var grid = g.gameObject.AddComponent<GridLayoutGroup>();
            // Three cells with two gaps take 320 of the 350, while a fourth would need 430. The
            // second row's top is 400 - 50 - 5 = 345, so its cells start at y 295.
            grid.cellSize = new Vector2(100, 50); grid.spacing = new Vector2(10, 5);
            // The children are 1×1, so a measured size of 100×50 can only have come from cellSize.
            for (int i = 0; i < 5; i++) kids.Add(Rect(g, "C" + i, 0, 0, 1, 1));
        });
        Canvas.ForceUpdateCanvases();
        // Three columns fit in 350; the fourth child starts the second row.
        Assert.Equal(new Vector2(0, 350), new Vector2(kids[0].WorldRect().xMin, kids[0].WorldRect().yMin));
        Assert.Equal(220f, kids[2].WorldRect().xMin, 2);
        Assert.Equal(0f, kids[3].WorldRect().xMin, 2);
        Assert.Equal(295f, kids[3].WorldRect().yMin, 2);
        Assert.Equal(new Vector2(100, 50), kids[4].rect.size);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Axis.Horizontal)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Axis.Horizontal)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Axis.Vertical)]
    public void An_empty_grid_lays_out_and_takes_its_first_child_later(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Axis axis)
    {
        // An exception that is merely logged would not fail the test by itself, so the messages
        // are collected and must be empty at the end.
        var errors = new List<string>();
        RectTransform? g = null;
        using var ui = new UiHarness(h =>
        {
            g = Rect(h.Root, "Grid", 0, 0, 350, 400);
            var grid = g.gameObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(100, 50); grid.constraint = constraint; grid.startAxis = axis;
        });
        Debug.logMessageReceived += (t, m) => { if (t == LogType.Exception) errors.Add(m); };
        // One ordinary frame and one forced pass run over the grid while it has no children; the
        // child must come after both for the empty case to be exercised.
        ui.Steps(1);
        Canvas.ForceUpdateCanvases();
        var kid = Rect(g!, "C0", 0, 0, 1, 1);
        Canvas.ForceUpdateCanvases();
        Assert.Empty(errors);
        // The first cell sits in the top left corner under each constraint and axis: x 0 and y 400
        // - 50 = 350.
        Assert.Equal(new Vector2(0, 350), new Vector2(kid.WorldRect().xMin, kid.WorldRect().yMin));
    }

    [Fact]
    public void A_fitted_content_grows_with_its_rows_and_skips_inactive_and_ignored_ones()
    {
        RectTransform content = null!;
        using var ui = new UiHarness(h =>
        {
            content = Rect(h.Root, "Content", 0, 0, 300, 10);
            // Replaces the lower-left placement from Rect, so the content hangs from its top edge
            // and extra height extends downwards.
            content.anchorMin = content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 1);
            var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
            v.spacing = 10; v.padding = new RectOffset(0, 0, 5, 5);
            v.childControlHeight = true; v.childForceExpandHeight = false;
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        });
        // Adds a row to the live content after the harness has started, so each call must lead to
        // a new fit. The preferred height of 50 counts, not the row's own 10.
        RectTransform Row(string n)
        {
            var r = Rect(content, n, 0, 0, 10, 10);
            r.gameObject.AddComponent<LayoutElement>().preferredHeight = 50;
            return r;
        }
        Row("r0");
        Canvas.ForceUpdateCanvases();
        // One row and no gap: 5 + 50 + 5.
        Assert.Equal(60f, content.rect.height, 2);
        Row("r1"); Row("r2");
        Canvas.ForceUpdateCanvases();
        Assert.Equal(5 + 50 * 3 + 10 * 2 + 5, content.rect.height, 2);
        // Both rows would add 60 each if counted, their gaps included, so an unchanged 180 shows
        // that neither their heights nor their spacing enter the sum.
        var hidden = Row("hidden");
        hidden.gameObject.SetActive(false);
        var ignored = Row("ignored");
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(180f, content.rect.height, 2);
        hidden.gameObject.SetActive(true);
        // An ordinary frame, not a forced update: activating the row must be enough to bring about
        // the new layout. Four rows and three gaps give 5 + 200 + 30 + 5 = 240.
        ui.Steps(1);
        Assert.Equal(240f, content.rect.height, 2);
    }

    [Fact]
    public void A_label_offers_its_text_size_to_the_layout()
    {
        RectTransform row = null!;
        Text label = null!;
        using var ui = new UiHarness(h =>
        {
            row = Rect(h.Root, "Row", 0, 0, 10, 10);
            var hl = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            hl.childForceExpandWidth = false;
            row.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            label = Rect(row, "Label", 0, 0, 10, 10).gameObject.AddComponent<Text>();
            label.text = "Coins"; label.fontSize = 40;
        });
        Canvas.ForceUpdateCanvases();
        float w = row.rect.width;
        // The bounds are loose because the width depends on the font; they still exclude the row's
        // starting width of 10.
        Assert.True(w > 60 && w < 160, $"width {w}");
        label.text = "Coins and credits";
        Canvas.ForceUpdateCanvases();
        // 17 characters against 5 is 3.4 times as many; asking for 2.5 leaves room for letters of
        // different widths.
        Assert.True(row.rect.width > w * 2.5f);
    }
}
