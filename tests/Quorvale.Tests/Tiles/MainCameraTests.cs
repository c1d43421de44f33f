using Quorvale.Core;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.Tiles;

/// <summary>The map camera: its limits, its zoom by wheel and pinch, and its scripted moves with the menu lock.</summary>
public class MainCameraTests
{
    /// <summary>A 2:1 window, so a camera of size s sees 4s by 2s world units.</summary>
    static (EngineHost host, HeadlessBackend backend) Host()
    {
        var backend = new HeadlessBackend { ScreenWidth = 1600, ScreenHeight = 800 };
        var host = TestHosts.Start(new SceneDefinition("Camera", () =>
        {
            var cam = UiBuild.MainCamera(Color.black, 4);
            cam.gameObject.AddComponent<MainCamera>();
        }), backend: backend);
        return (host, backend);
    }

    static MainCamera C => MainCamera.instance!;
    static Vector2 At => new(C.transform.position.X, C.transform.position.Y);

    public static TheoryData<float, float, float, float, float, float, float> Limits => new()
    {
        // limits w × h centred at 0; camera size and x; then camera x, y and size after the check
        { 10, 6, 1, 5, 3, 0, 1 },      // a 4 × 2 view at x = 5 is pushed back inside
        { 10, 6, 1, -5, -3, 0, 1 },
        { 10, 6, 3, 0, 0, 0, 2.5f },   // a 12 × 6 view is centred and shrunk to the width: 3 × 10 / 12
        { 10, 4, 3, 2, 0, 0, 2 },      // … or to the height where that is smaller: 3 × 4 / 6
        { 0, 0, 1, 50, 50, 0, 1 },     // no limits: the camera is free
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_view_is_kept_inside_the_limits_and_shrunk_when_they_are_smaller(float w, float h, float size, float x, float expectX, float expectY, float expectSize)
    {
        var (host, _) = Host();
        using var _h = host;
        MainCamera.setSize(size);
        MainCamera.teleport(new Vector3(x, 0, 0));
        C.limits = new Bounds(Vector3.Zero, new Vector3(w, h, 0));
        C.limitCheck();
        Assert.Equal((expectX, expectY, expectSize), (MathF.Round(At.X, 3), MathF.Round(At.Y, 3), MathF.Round(MainCamera.getSize(), 3)));
    }

    [Fact]
    public void The_wheel_and_a_pinch_zoom_within_the_range_of_the_base_size()
    {
        var (host, backend) = Host();
        using var _h = host;
        MainCamera.setSize(4);
        MainCamera.scroll(new Vector2(0, 1));
        Assert.Equal(3.75f, MainCamera.getSize());
        for (int i = 0; i < 10; i++) MainCamera.scroll(new Vector2(0, 1));
        Assert.Equal(3f, MainCamera.getSize());
        for (int i = 0; i < 30; i++) MainCamera.scroll(new Vector2(0, -1));
        Assert.Equal(7f, MainCamera.getSize());

        // Two fingers: the first frame only remembers; spread to twice the distance the size halves, within the range.
        MainCamera.setSize(4);
        C.setZoom(6);
        backend.MouseDown();
        backend.SetTouches([new Touch { fingerId = 1, position = new Vector2(200, 0) }]);
        backend.MoveMouse(new Vector2(100, 0));
        host.Step();
        MainCamera.drag(new Vector2(5, 0));
        Assert.Equal(6f, MainCamera.getSize());
        backend.SetTouches([new Touch { fingerId = 1, position = new Vector2(300, 0) }]);
        host.Step();
        MainCamera.drag(new Vector2(5, 0));
        Assert.Equal(3f, MainCamera.getSize());
        Assert.Equal(Vector2.Zero, C.move);
        backend.SetTouches([new Touch { fingerId = 1, position = new Vector2(900, 0) }]);
        host.Step();
        MainCamera.drag(new Vector2(5, 0));
        Assert.Equal(3f, MainCamera.getSize());
    }

    [Fact]
    public void A_drag_pans_against_the_finger_and_glides_on_after_it_lifts_and_nothing_moves_while_time_stands_still()
    {
        var (host, _) = Host();
        using var _h = host;
        C.limits = default;
        for (int i = 0; i < 10; i++) { MainCamera.drag(new Vector2(30, 0)); host.Step(); }
        float x = At.X;
        Assert.True(x < -0.5f, "moved to " + x);
        for (int i = 0; i < 10; i++) host.Step();
        Assert.True(At.X < x, "glides on");
        Time.timeScale = 0;
        float stopped = At.X;
        for (int i = 0; i < 10; i++) { MainCamera.drag(new Vector2(30, 0)); host.Step(); }
        Assert.Equal(stopped, At.X);
        Time.timeScale = 1;
    }

    [Fact]
    public void A_scripted_move_holds_the_menus_until_it_arrives_once_and_the_camera_until_released_and_the_lock_stays_balanced()
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var mm = MenuManager.instance!;
        MainCamera.set(default, false);
        int calls = 0;
        MainCamera.moveToPos(new Vector2(3, 2), () => calls++);
        Assert.Equal(1, mm.lockCount);
        host.RunUntil(() => calls > 0, 600);
        Assert.Equal((1, 0), (calls, mm.lockCount));
        for (int i = 0; i < 60; i++) host.Step();
        Assert.Equal(1, calls);
        Assert.True(Vector2.Distance(At, new Vector2(3, 2)) < 0.2f);

        // Held there, another move takes no lock and so gives none back: a lock someone else holds stays.
        mm.lockActions();
        MainCamera.moveToPos(new Vector2(-2, 0), null);
        Assert.Equal(1, mm.lockCount);
        host.RunUntil(() => !C.moving, 600);
        Assert.Equal(1, mm.lockCount);
        mm.unlockActions();
        Assert.False(mm.lockScreen!.activeSelf);
        MainCamera.unlockMove();
        MainCamera.drag(new Vector2(60, 0));
        for (int i = 0; i < 10; i++) host.Step();
        Assert.True(At.X < -2.3f);
    }

    [Fact]
    public void A_reset_takes_the_maps_preset_when_it_has_one_else_the_size_the_camera_woke_with()
    {
        var (host, _) = Host();
        using var _h = host;
        MainCamera.setSize(6);
        MainCamera.resetSize();
        Assert.Equal((4f, 4f), (MainCamera.getSize(), C.size));
        MainCamera.mapPreset = () => (2.5f, new Vector2(7, 1));
        MainCamera.resetSize();
        Assert.Equal((2.5f, new Vector2(7, 1)), (MainCamera.getSize(), At));
    }
}
