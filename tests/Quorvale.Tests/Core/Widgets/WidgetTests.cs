/*
 * Checks interface widgets by building small trees under a test host and reading back sizes,
 * labels, active flags, materials and sprites. Bars are mostly driven by a direct Build call,
 * while the lock and the lazy picture react during host steps, so their tests change an input,
 * step, and look again. The cooldown and picture tests also work through static fields (Globals
 * and ImageDynamicLoad.DynamicRoot), which they set before use and set again at the end.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Core.Widgets;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using Image = Quorvale.Engine.UI.Image;
using static Quorvale.Tests.Support.WidgetHosts;

namespace Quorvale.Tests.Core.Widgets;

public class BarViewTests
{
    /// <summary>
    /// The factor is clamped to the range 0 to 1 before it scales the full width of 200: 0.5 gives
    /// 100, 1.7 gives 200 and -0.2 gives 0. NaN counts as 0, so it never reaches the layout.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100f)]
    [InlineData(1.7f, 200f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_resized_fill_takes_its_share_of_the_width_and_keeps_its_height(float factor, float width)
    {
        using var host = Empty();
        var bar = Add<BarView>("Bar");
        bar.fill = Rect("Fill", bar.transform, 200, 30);
        bar.noScale = true;
        // The bar was enabled by Add before fill and noScale were set; enabling it again lets it
        // start with both in place.
        bar.enabled = false; bar.enabled = true;
        bar.Build(factor);
        Assert.Equal(new Vector2(width, 30), bar.fill.sizeDelta);
    }

    /// <summary>
    /// When a mask is present, it takes the clamped factor as its X scale. The fill is a child of
    /// the mask, so scaling it as well would apply the factor twice.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_mask_scales_and_the_fill_is_left_alone(float factor, float scale)
    {
        using var host = Empty();
        var bar = Add<BarView>("Bar");
        bar.mask = Rect("Mask", bar.transform);
        bar.fill = Rect("Fill", bar.mask);
        bar.Build(factor);
        Assert.Equal(new Vector3(scale, 1, 1), bar.mask.localScale);
        Assert.Equal(Vector3.One, bar.fill.localScale);
    }

    /// <summary>
    /// The label shows the time left, cut to whole seconds, and the mask shows the share elapsed.
    /// For 53 of 300 that is 247 seconds, or 04:07, and 53 / 300 = 0.1767. At 240.3 there are 59.7
    /// seconds left, shown as 00:59. From 300 on, both stop at their limits and the rewatch flag is
    /// raised.
    /// </summary>
    [Theory]
    [InlineData(53f, "04:07", 0.1767f, false)]
    [InlineData(30f, "04:30", 0.1f, false)]
    [InlineData(240.3f, "00:59", 0.801f, false)]
    [InlineData(300f, "00:00", 1f, true)]
    [InlineData(312f, "00:00", 1f, true)]
    public void The_video_cooldown_counts_down_in_whole_seconds(float elapsed, string label, float fill, bool rewatch)
    {
        using var host = Empty();
        // These are static values, so the flag must start false for the assertion to show that the
        // bar raised it.
        Globals.rewardVideoRewatch = false;
        Globals.rewardVideoCurrentTime = elapsed;
        var bar = Add<BarView>("Bar");
        bar.mask = Rect("Mask", bar.transform);
        bar.textRewardSeconds = Add<Text>("Seconds");
        bar.timeToReset = 300;
        bar.GetRewardVideoTime();
        host.Step();
        Assert.Equal(label, bar.textRewardSeconds.text);
        Assert.Equal(fill, bar.mask.localScale.X, 3);
        Assert.Equal(rewatch, Globals.rewardVideoRewatch);
        Globals.rewardVideoRewatch = false;
        Globals.rewardVideoCurrentTime = 0;
    }
}

public class LockedViewTests
{
    /// <summary>
    /// Builds an entry with the lock (view), the part shown when open (hide) and a picture. The
    /// BlackWhiteGroup sits on the entry itself, so the picture below it turns grey while locked.
    /// </summary>
    static (LockedView lv, Image pic) Lock(int rank)
    {
        var lv = Add<LockedView>("Entry");
        lv.gameObject.AddComponent<BlackWhiteGroup>();
        lv.rank = rank;
        lv.view = Rect("Lock", lv.transform).gameObject;
        lv.hide = Rect("Buy", lv.transform).gameObject;
        lv.rankText = Add<Text>("Level", lv.view.transform);
        var pic = Add<Image>("Picture", lv.transform);
        return (lv, pic);
    }

    /// <summary>A level table of <paramref name="levels"/> levels with the player at <paramref name="rank"/>.</summary>
    static Quorvale.Data.Stars Levels(int levels, int rank)
    {
        var go = new GameObject("Stars");
        // The object stays inactive while the component is added, so Stars wakes only once info
        // holds the level table.
        go.SetActive(false);
        var stars = go.AddComponent<Quorvale.Data.Stars>();
        stars.info = new Quorvale.Data.StarsInfo { Levels = levels };
        go.SetActive(true);
        // Set after waking, so nothing done on waking can replace the rank the test asked for.
        stars.rank = rank;
        return stars;
    }

    [Fact]
    public void The_lock_opens_when_the_player_reaches_the_level_without_being_enabled_again()
    {
        using var host = Empty();
        var stars = Levels(30, 4);
        var (lv, pic) = Lock(5);
        host.Step();
        Assert.True(lv.view!.activeSelf);
        Assert.False(lv.hide!.activeSelf);
        Assert.Equal("Lv. 5", lv.rankText!.text);
        Assert.Equal("UI/Grey", pic.material?.name);

        // Only the player's rank changes here. The lock has to notice it in its own update, as
        // nothing disables or enables the entry.
        stars.rank = 5;
        host.Step();
        Assert.False(lv.view.activeSelf);
        Assert.True(lv.hide.activeSelf);
        Assert.Null(pic.material);
    }

    /// <summary>
    /// The player is at rank 1, below every gate, so only the size of the table decides: gate 29 of
    /// 30 is locked, while 30 and 40 are open because a gate must lie below the level count to
    /// lock. The label still shows the gate's rank, and starMode drops the "Lv. " prefix.
    /// </summary>
    [Theory]
    [InlineData(5, 30, false, "Lv. 5", true)]
    [InlineData(5, 30, true, "5", true)]
    [InlineData(29, 30, false, "Lv. 29", true)]
    [InlineData(30, 30, false, "Lv. 30", false)]
    [InlineData(40, 30, false, "Lv. 40", false)]
    public void A_gate_above_the_top_level_stands_open(int rank, int levels, bool starMode, string label, bool locked)
    {
        using var host = Empty();
        Levels(levels, 1);
        var (lv, _) = Lock(rank);
        lv.starMode = starMode;
        host.Step();
        Assert.Equal((label, locked), (lv.rankText!.text, lv.view!.activeSelf));
    }

    [Fact]
    public void A_refresh_happens_only_when_one_of_the_levels_changes()
    {
        using var host = Empty();
        Levels(30, 1);
        var (lv, _) = Lock(5);
        host.Step();
        // Hiding the lock by hand marks it: a refresh would show it again, so its staying hidden
        // proves that an unchanged frame does no work.
        lv.view!.SetActive(false);
        host.Step();
        Assert.False(lv.view.activeSelf);
        // The gate's own rank counts as a change too, not just the player's.
        lv.rank = 6;
        host.Step();
        Assert.True(lv.view.activeSelf);
    }
}

public class SmallWidgetTests
{
    /// <summary>
    /// The minus sign must not count as a digit: -250 gets no comma and -123456 becomes -123,456,
    /// not -,123,456.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-250L, "-250")]
    [InlineData(-123456L, "-123,456")]
    public void Money_groups_digits_by_three(long v, string shown) => Assert.Equal(shown, Quorvale.Data.Money.getFormated(v));

    [Fact]
    public void A_placeholder_loads_its_picture_only_inside_the_view_with_half_a_picture_of_margin()
    {
        using var host = Empty();
        var scrollGo = Rect("Scroll", null, 400, 400);
        var scroll = scrollGo.gameObject.AddComponent<ScrollRect>();
        var viewport = Rect("Viewport", scrollGo, 400, 400);
        scroll.viewport = viewport;
        var content = Rect("Content", viewport, 400, 2000);
        scroll.content = content;
        var pic = Add<Image>("Picture", content);
        ((RectTransform)pic.transform).sizeDelta = new Vector2(100, 100);
        // The full pictures of this test lie among the creatures.
        ImageDynamicLoad.DynamicRoot = "sprites/creatures/";
        // The sprite's name is the key: the loader appends it to DynamicRoot to get the path of
        // the full picture.
        pic.sprite = Sprite.Create(new Texture2D(1, 1), 100, "dragon");
        var placeholder = pic.sprite;
        // Half the viewport (200) plus half the picture (50) puts the limit at 250 from the
        // centre. At 251 the picture must stay unloaded, and at 249 it must load.
        pic.transform.localPosition = new Vector3(0, 251, 0);
        var lazy = pic.gameObject.AddComponent<ImageDynamicLoad>();
        host.Steps(2);
        Assert.Same(placeholder, pic.sprite);

        pic.transform.localPosition = new Vector3(0, 249, 0);
        host.Steps(2);
        Assert.Equal("sprites/creatures/dragon", lazy.src);
        Assert.Same(Resources.Load<Sprite>("sprites/creatures/dragon"), pic.sprite);
        // The root is static, so it is pointed away from the creatures again for whatever runs
        // next.
        ImageDynamicLoad.DynamicRoot = "sprites/Dynamic/";
    }

    [Fact]
    public void A_missing_picture_keeps_the_loading_sprite()
    {
        using var host = Empty();
        var pic = Add<Image>("Picture");
        // No content has this name, so the load finds nothing and the hourglass must stay in place
        // of both the full picture and this first sprite. There is no ScrollRect above the
        // picture, and the load is tried all the same.
        pic.sprite = Sprite.Create(new Texture2D(1, 1), 100, "nothing-here");
        pic.gameObject.AddComponent<ImageDynamicLoad>();
        host.Steps(2);
        Assert.Equal("hourglass", pic.sprite?.name);
    }
}
