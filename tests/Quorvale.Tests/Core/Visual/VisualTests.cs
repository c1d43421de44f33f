/*
 * Steps visual components frame by frame under a test host and checks what they leave on
 * transforms, materials, sorting orders and active flags. Each test opens its host in a using
 * declaration, builds a small object tree, sets the component's fields, then advances time with
 * Step or calls the component directly. Some steps go through static state that outlives an
 * object, namely Time.timeScale, Application.isDeveloperMode and UiSounds.PlayButton, so a test
 * that needs a value there sets it itself.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Core.Visual;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using Image = Quorvale.Engine.UI.Image;
using static Quorvale.Tests.Support.WidgetHosts;

namespace Quorvale.Tests.Core.Visual;

/// <summary>A component that draws nine orders of its own, as a trophy place does.</summary>
public sealed class NineOrders : Behaviour, ISortingLayerUser
{
    public string layer = "";
    /// <summary>
    /// Starts at -1, a value no assigned order has here, so a missing SetSortingLayer call shows up
    /// in the assertion.
    /// </summary>
    public int offset = -1;
    public void SetSortingLayer(string l, int o) { layer = l; offset = o; }
    public int reservedOrders => 9;
}

public class VisualTests
{
    [Fact]
    public void A_shake_stays_within_its_angle_and_ends_exactly_at_rest()
    {
        // With steps of 0.01, the shake of 0.5 below spans 50 steps: 49 are sampled while it runs,
        // and the 50th must already be at rest.
        using var host = Empty(0.01f);
        var go = Rect("Fighter").gameObject;
        go.transform.eulerZ = 10;
        var shake = go.AddComponent<Shake>();
        host.Step();
        // Game time stands still from here, so the shake can only finish if it runs on unscaled
        // time.
        Time.timeScale = 0;
        shake.shake(1, 10, 0.5f);
        // The call alone must not turn the object; the first rotation comes with a step.
        Assert.Equal(10, go.transform.eulerZ, 4);
        float most = 0;
        for (int i = 0; i < 49; i++) { host.Step(); most = MathF.Max(most, MathF.Abs(go.transform.eulerZ - 10)); }
        // The swing is measured from the resting angle of 10. The lower bound proves that it moved
        // visibly, the upper one that it kept within its limit.
        Assert.InRange(most, 5, 22.5f);
        for (int i = 0; i < 5; i++) { host.Step(); Assert.Equal(10f, go.transform.eulerZ, 4); }
        Time.timeScale = 1;
    }

    [Fact]
    public void Greying_twice_then_restoring_once_gives_every_material_back_except_the_exempt()
    {
        using var host = Empty();
        var group = Add<BlackWhiteGroup>("Row");
        // A material of its own lets the test tell a true restore from a plain reset to null,
        // which is what the other graphics go back to.
        var own = Material.Named("UI/Default Outline");
        var a = Add<Image>("A", group.transform);
        a.material = own;
        var hidden = Add<Image>("Hidden", group.transform);
        // Inactive children must be greyed and restored too, or they would show the wrong colours
        // when activated later.
        hidden.gameObject.SetActive(false);
        var keep = Add<Image>("Keep", group.transform);
        keep.gameObject.AddComponent<IgnoreBlackWhite>();
        var label = Add<Text>("Label", group.transform);
        group.set();
        // The second call finds the graphics already grey. If it recorded that grey as the
        // material to restore, the single reset below would bring back UI/Grey instead of own.
        group.set();
        Assert.Equal(("UI/Grey", "UI/Grey", null, "UI/Grey"), (a.material?.name, hidden.material?.name, keep.material?.name, label.material?.name));
        group.reset();
        Assert.Equal((own, null, null, null), (a.material, hidden.material, keep.material, label.material));
        group.set();
        // Disabling the group has to restore the materials just as reset does.
        group.enabled = false;
        Assert.Same(own, a.material);
    }

    [Fact]
    public void Sorting_orders_leave_room_for_components_that_draw_several()
    {
        using var host = Empty();
        SortingLayer.Define("Default", "Objects");
        var root = new GameObject("Base");
        var auto = root.AddComponent<AutoLayer>();
        auto.layerID = "Objects";
        var first = new GameObject("First").AddComponent<SpriteRenderer>();
        first.transform.SetParent(root.transform, false);
        var place = new GameObject("Trophies").AddComponent<NineOrders>();
        place.transform.SetParent(root.transform, false);
        var inner = new GameObject("Inner").AddComponent<SpriteRenderer>();
        inner.transform.SetParent(place.transform, false);
        var last = new GameObject("Last").AddComponent<SpriteRenderer>();
        last.transform.SetParent(root.transform, false);
        auto.updateLayers();
        // Orders are dealt depth first: First gets 0, Trophies starts at 1 and reserves nine
        // orders (1 to 9), its child Inner gets 10, and Last gets 11. Without the reservation
        // Inner would land on 2, among the orders Trophies draws with.
        Assert.Equal((0, 1, 10, 11), (first.sortingOrder, place.offset, inner.sortingOrder, last.sortingOrder));
        Assert.Equal(("Objects", "Objects"), (first.sortingLayerName, place.layer));
    }

    /// <summary>
    /// The view is shown exactly when flag and invert differ, and the four rows cover the whole
    /// truth table.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void An_event_flag_shows_or_hides_a_view(bool flag, bool invert, bool shown)
    {
        using var host = Empty();
        var events = new GameObject("Events").AddComponent<EventManager>();
        if (flag) events.set("Halloween");
        var s = Add<ShowHideEvent>("Switch");
        s.view = Rect("View").gameObject;
        // Starting from the opposite state means the test passes only if the component really
        // switches the view.
        s.view.SetActive(!shown);
        s.invert = invert;
        s.eventName = "Halloween";
        host.Step();
        Assert.Equal(shown, s.view.activeSelf);
    }

    [Fact]
    public void The_d_key_strips_components_only_in_developer_mode()
    {
        // The test keeps its own reference to the backend so that it can feed key presses to the
        // host.
        var backend = new HeadlessBackend();
        using var host = TestHosts.Start(new SceneDefinition("t", () => { }), backend: backend);
        var d = Add<Disabler>("Screen");
        d.disableImages = true;
        var img = Add<Image>("Pic", d.transform);
        Application.isDeveloperMode = false;
        backend.TapKey(KeyCode.D);
        host.Step(); host.Step();
        // The same key press must do nothing outside developer mode; the second half repeats it
        // with only the flag changed.
        Assert.True(img.enabled);
        Application.isDeveloperMode = true;
        backend.TapKey(KeyCode.D);
        host.Step(); host.Step();
        // The flag is static, so it is put back before the last assertion, which may throw.
        Application.isDeveloperMode = false;
        Assert.False(img.enabled);
    }

    [Fact]
    public void Children_keep_their_states_until_the_width_first_drops_below_the_minimum()
    {
        using var host = Empty();
        var bar = Add<AutoHideChilds>("Bar");
        bar.minWidth = 50;
        var a = Rect("A", bar.transform);
        var b = Rect("B", bar.transform);
        b.gameObject.SetActive(false);
        host.Step();
        // B was hidden by hand and stays so: until the bar has been too narrow once, it leaves its
        // children alone.
        Assert.Equal((true, false), (a.gameObject.activeSelf, b.gameObject.activeSelf));
        ((RectTransform)bar.transform).sizeDelta = new Vector2(40, 10);
        host.Step();
        Assert.Equal((false, false), (a.gameObject.activeSelf, b.gameObject.activeSelf));
        ((RectTransform)bar.transform).sizeDelta = new Vector2(60, 10);
        host.Step();
        // Growing from 40 back to 60 shows both children. The earlier state of B is not
        // remembered, so it appears although it was hidden at the start.
        Assert.Equal((true, true), (a.gameObject.activeSelf, b.gameObject.activeSelf));
    }

    [Fact]
    public void A_press_pulse_peaks_returns_and_restarts_from_rest()
    {
        // A step is half of the duration of 0.1 set below. The duration covers one leg of the
        // pulse, so the peak comes after two steps and rest after four.
        using var host = Empty(0.05f);
        var b = Add<ButtonAnim>("Button");
        int sounds = -1;
        UiSounds.PlayButton = k => sounds = k;
        b.sound = 2;
        b.toSize = 1.2f;
        b.duration = 0.1f;
        host.Step();
        b.Press();
        // The sound field counts from one while the player callback counts from zero, so 2 arrives
        // as 1.
        Assert.Equal(1, sounds);
        host.Step(); host.Step();
        Assert.Equal(1.2f, b.transform.localScale.X, 4);
        host.Step();
        // This press lands halfway through the way back. The scale must jump to 1 at once, or the
        // new pulse would start from an enlarged button.
        b.Press();
        Assert.Equal(1f, b.transform.localScale.X, 4);
        host.Steps(4);
        Assert.Equal(1f, b.transform.localScale.X, 4);
        // The scale is back at 1 after the fourth step, but anim is only checked after one more.
        host.Step();
        Assert.False(b.anim);
        // Once idle, the component must stop writing the scale, so a size set from elsewhere
        // survives the next step.
        b.transform.localScale = new Vector3(3, 3, 1);
        host.Step();
        Assert.Equal(3f, b.transform.localScale.X);
    }

    [Fact]
    public void A_pulse_of_no_length_only_clicks()
    {
        using var host = Empty();
        var b = Add<ButtonAnim>("Button");
        int sounds = 0;
        UiSounds.PlayButton = _ => sounds++;
        b.sound = 1;
        // A zero duration leaves no time to divide by: the sound still plays once, anim stays
        // false and the scale remains a finite 1.
        b.duration = 0;
        b.Press();
        host.Step();
        Assert.Equal((1, false, 1f), (sounds, b.anim, b.transform.localScale.X));
    }
}
