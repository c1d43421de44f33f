using Xunit;
using Quorvale.Engine.Tests.Core;

namespace Quorvale.Engine.Tests.Animation;

public class AnimatorTests
{
    public sealed class Listener : Behaviour
    {
        public readonly List<string> calls = new();
        void Hit() => calls.Add("Hit");
        void Order(int i) => calls.Add("Order" + i);
    }

    /// <summary>An object with an animator playing a 1 s clip "Pop" (scale 0 to 1) with an event "Hit" at 0.5 s.</summary>
    static (Harness h, GameObject go, Animator anim, Listener l) Make(WrapMode wrap, Action<AnimatorController>? more = null)
    {
        GameObject go = null!; Animator anim = null!; Listener l = null!;
        var h = new Harness(("s", () =>
        {
            go = new GameObject("Banner");
            var pop = new AnimationClip("Pop", 1f, wrap)
                .Track(AnimProperty.Scale, AnimationCurve.Linear(0, 0, 1, 1))
                .Event(0.5f, "Hit");
            var idle = new AnimationClip("Idle", 2f, WrapMode.Loop).Event(0f, "Order", 3);
            var c = AnimatorController.FromClips("c", pop, idle);
            more?.Invoke(c);
            l = go.AddComponent<Listener>();
            anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = c;
        }));
        return (h, go, anim, l);
    }

    [Fact]
    public void Normalized_time_and_the_sampled_value_follow_a_fixed_step()
    {
        var (h, go, anim, _) = Make(WrapMode.Once);
        using var _h = h;
        // Frame 1 runs the default state for one step of 1/60 s.
        h.Steps(30);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(0.5f, go.transform.localScale.X, 3);
        h.Steps(60);
        Assert.Equal(1.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
    }

    [Theory]
    [InlineData(WrapMode.Once, 150, 1)]
    [InlineData(WrapMode.Loop, 160, 3)]   // passes at 0.5, 1.5 and 2.5 s
    [InlineData(WrapMode.Loop, 29, 0)]
    [InlineData(WrapMode.Loop, 31, 1)]
    public void An_event_fires_exactly_once_per_pass(WrapMode wrap, int frames, int expected)
    {
        var (h, _, _, l) = Make(wrap);
        using var _h = h;
        h.Steps(frames);
        Assert.Equal(expected, l.calls.Count(c => c == "Hit"));
    }

    [Fact]
    public void Switching_the_object_off_and_on_restarts_the_animation()
    {
        var (h, go, anim, l) = Make(WrapMode.Once);
        using var _h = h;
        h.Steps(45);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0f, go.transform.localScale.X, 3);
        h.Steps(30);
        Assert.Equal(2, l.calls.Count(c => c == "Hit"));
    }

    [Fact]
    public void Play_picks_a_state_and_time_and_events_pass_their_argument()
    {
        var (h, go, anim, l) = Make(WrapMode.Once);
        using var _h = h;
        h.Steps(10);
        anim.Play("Pop", 0, 0.9f);
        Assert.Equal(0.9f, go.transform.localScale.X, 3);
        // Without a time the playing state carries on.
        anim.Play("Pop");
        Assert.Equal(0.9f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.Play("Idle");
        h.Steps(1);
        Assert.Equal("Order3", l.calls.Last());
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Triggers_and_bools_drive_transitions()
    {
        var (h, _, anim, _) = Make(WrapMode.Once, c =>
        {
            c.AddParameter("Go", AnimatorControllerParameterType.Trigger).AddParameter("End", AnimatorControllerParameterType.Bool);
            var layer = c.layers[0];
            layer.states["Pop"].AddTransition("Idle").When("Go");
            layer.states["Idle"].AddTransition("Pop").When("End");
        });
        using var _h = h;
        h.Steps(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
        anim.SetTrigger("Go");
        h.Steps(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(anim.GetTrigger("Go"));
        anim.SetBool("End", true);
        h.Steps(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
    }

    [Fact]
    public void Unscaled_animators_run_while_the_game_clock_is_stopped()
    {
        var (h, _, anim, _) = Make(WrapMode.Once);
        using var _h = h;
        Time.timeScale = 0;
        h.Steps(30);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        anim.speed = 2;
        h.Steps(15);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.SmoothStep, 0.5f, 0.5f)]
    [InlineData(Ease.Step, 0.99f, 0f)]
    public void Eased_curves_shape_the_stretch_between_keys(Ease ease, float t, float expected) =>
        Assert.Equal(10 + 10 * expected, AnimationCurve.Eased(ease, 0, 10, 1, 20).Evaluate(t), 3);

    [Fact]
    public void A_tween_ends_on_its_value_calls_back_once_and_dies_with_its_owner()
    {
        Behaviour owner = null!;
        var h = new Harness(("s", () => owner = new GameObject("o").AddComponent<AnimatorTests.Listener>()));
        using var _h = h;
        float v = -1; int done = 0;
        Tween.Value(owner, 0, 10, 0.5f, x => v = x, Ease.OutQuad, unscaled: true, onComplete: () => done++);
        Time.timeScale = 0;
        h.Steps(15);
        Assert.InRange(v, 5, 9.99f);
        h.Steps(30);
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
        float w = 0;
        var t = Tween.Value(owner, 0, 1, 1, x => w = x, unscaled: true);
        h.Steps(10);
        owner.gameObject.SetActive(false);
        float frozen = w;
        owner.gameObject.SetActive(true);
        h.Steps(100);
        Assert.Equal(frozen, w);
        Assert.False(t.isDone);
    }
}
