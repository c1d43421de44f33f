/*
 * Checks the animation side of the engine by building a small scene in a harness, stepping it a
 * set number of frames and reading back the state, the sampled values and the recorded event
 * calls. Most tests get their scene from Make, which plays a "Pop" clip beside an "Idle" one, or
 * from Play, which runs one clip over whatever the test adds to a root object. A step is 1/60 s,
 * so the frame counts stand for exact times: 30 steps are 0.5 s. Curves are evaluated without a
 * scene, and tweens run in a harness with an owner of their own.
 */
using Xunit;
using Quorvale.Engine.Tests.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Receives the clips' events: the names "Hit" and "Order" given to the clips must match these
    /// method names, and each call is recorded in order. It also serves as a plain component, as
    /// the owner of a tween and as the target of a track that names its behaviour type.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public readonly List<string> calls = new();
        void Hit() => calls.Add("Hit");
        void Order(int i) => calls.Add("Order" + i);
    }

    /// <summary>An object with an animator playing a 1 s clip "Pop" (scale 0 to 1) with an event "Hit" at 0.5 s.</summary>
    static (Harness h, GameObject go, Animator anim, Listener l) Make(WrapMode wrap, Action<AnimatorController>? more = null)
    {
        // The three are filled in by the scene callback, which has run by the time the harness is
        // constructed, so the tuple returned below holds real objects.
        GameObject go = null!; Animator anim = null!; Listener l = null!;
        var h = new Harness(("s", () =>
        {
            go = new GameObject("Banner");
            var pop = new AnimationClip("Pop", 1f, wrap)
                .Track(AnimProperty.Scale, AnimationCurve.Linear(0, 0, 1, 1))
                .Event(0.5f, "Hit");
            // The event sits at time 0 and carries the argument 3, so entering this state records
            // "Order3".
            var idle = new AnimationClip("Idle", 2f, WrapMode.Loop).Event(0f, "Order", 3);
            // Pop comes first and is therefore the state that plays without any call to Play;
            // swapping the two clips would break the tests that expect it.
            var c = AnimatorController.FromClips("c", pop, idle);
            // Parameters and transitions are added before the controller is given to the animator
            // below.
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
        // 90 frames in all make 1.5 s of a 1 s clip: the normalized time keeps counting past 1,
        // while the sampled scale stays at the last key's value.
        h.Steps(60);
        Assert.Equal(1.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Pop"));
    }

    /// <summary>
    /// At 60 frames a second, 150 frames are 2.5 s and yet a clip played once fires only on its
    /// single pass. The pair 29 and 31 brackets the event at 0.5 s, or frame 30, from both sides.
    /// </summary>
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
        // 45 frames are 0.75 s, past the event at 0.5 s, so the first "Hit" is already recorded
        // before the restart.
        h.Steps(45);
        go.SetActive(false);
        go.SetActive(true);
        // No step is taken after switching on, so the restart has to reset the time and write the
        // scale for time 0 at once.
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0f, go.transform.localScale.X, 3);
        // Half a second from the restart reaches the event again, which gives the second "Hit".
        h.Steps(30);
        Assert.Equal(2, l.calls.Count(c => c == "Hit"));
    }

    [Fact]
    public void Play_picks_a_state_and_time_and_events_pass_their_argument()
    {
        var (h, go, anim, l) = Make(WrapMode.Once);
        using var _h = h;
        h.Steps(10);
        // The third argument is a normalized time, and the pose is applied within the call: the
        // scale is checked before any further step.
        anim.Play("Pop", 0, 0.9f);
        Assert.Equal(0.9f, go.transform.localScale.X, 3);
        // Without a time the playing state carries on.
        anim.Play("Pop");
        Assert.Equal(0.9f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Idle is not the playing state, so it starts from its beginning, and the next step fires
        // the event at time 0.
        anim.Play("Idle");
        h.Steps(1);
        Assert.Equal("Order3", l.calls.Last());
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Triggers_and_bools_drive_transitions()
    {
        // Pop leaves for Idle on the trigger and Idle returns on the bool. Neither waits for its
        // clip to end: the first switch comes after 5 frames of a 60-frame clip.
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
        // The transition consumed the trigger; if it stayed set, it would send the animator out of
        // Pop again after the return below.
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
        // 15 frames are 0.25 s of unscaled time, and speed 2 doubles that to 0.5 of the 1 s clip.
        h.Steps(15);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    /// <summary>
    /// The expected number is the eased fraction, and the curve runs from 10 to 20, so InQuad at
    /// 0.5 gives 0.25 and a value of 12.5. Step holds the first key's value up to the next key,
    /// hence 0 even at 0.99.
    /// </summary>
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
        // 15 frames are 0.25 s, half of the tween; OutQuad has covered 0.75 of the way by then, so
        // v is about 7.5. The game clock is stopped, and only the unscaled flag keeps the tween
        // moving.
        h.Steps(15);
        Assert.InRange(v, 5, 9.99f);
        h.Steps(30);
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
        float w = 0;
        var t = Tween.Value(owner, 0, 1, 1, x => w = x, unscaled: true);
        h.Steps(10);
        // Switching the owner off ends the tween for good: switching it on again does not resume
        // it, and isDone stays false because the end value was not reached.
        owner.gameObject.SetActive(false);
        float frozen = w;
        owner.gameObject.SetActive(true);
        h.Steps(100);
        Assert.Equal(frozen, w);
        Assert.False(t.isDone);
    }

    /// <summary>A component of the game's kind that the engine knows nothing about.</summary>
    public sealed class HpBar : Behaviour { public float fill = 1; }
    /// <summary>
    /// Has no members because only its enabled flag matters to the test that uses it.
    /// </summary>
    public sealed class Blinker : Behaviour { }

    /// <summary>A root object playing one clip; its animator comes before what <paramref name="build"/> adds.</summary>
    static (Harness h, GameObject root) Play(AnimationClip clip, Action<GameObject> build)
    {
        GameObject root = null!;
        var h = new Harness(("s", () =>
        {
            root = new GameObject("Root");
            // The root is off while it is put together, so the animator is switched on only after
            // it has its controller and everything build adds.
            root.SetActive(false);
            root.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("c", clip);
            build(root);
            root.SetActive(true);
        }));
        return (h, root);
    }

    [Fact]
    public void A_property_the_game_registers_is_driven_by_a_clip_that_names_it()
    {
        // Registration must come before the clip is made, since Track throws on a property name it
        // does not know, as the last check shows. That error lists the names that are known.
        AnimatedProperty.Register<HpBar>("test.hpFill", b => b.fill, (b, v) => b.fill = v);
        // "Bar" is the name of the child object the track drives, and an empty path means the
        // animator's own object.
        var clip = new AnimationClip("Drain", 1f).Track("Bar", "test.hpFill", AnimationCurve.Linear(0, 1, 1, 0));
        HpBar bar = null!;
        var (h, _) = Play(clip, root =>
        {
            var child = new GameObject("Bar");
            child.transform.SetParent(root.transform, false);
            bar = child.AddComponent<HpBar>();
        });
        using var _h = h;
        h.Steps(30);
        Assert.Equal(0.5f, bar.fill, 2);
        var unknown = Assert.Throws<ArgumentException>(() => new AnimationClip("x", 1).Track("", "test.nothing", AnimationCurve.Constant(0, 1, 0)));
        Assert.Contains("test.hpFill", unknown.Message);
    }

    [Theory]
    [InlineData(true, 0.25f, 1f)]    // a canvas group takes the fade and the picture keeps its colour
    [InlineData(false, 1f, 0.25f)]   // without one the picture's own alpha fades
    public void Alpha_goes_to_the_first_registered_kind_the_object_has(bool group, float groupAlpha, float imageAlpha)
    {
        Image image = null!; CanvasGroup? cg = null;
        var (h, _) = Play(new AnimationClip("Fade", 1f).Track(AnimProperty.Alpha, AnimationCurve.Constant(0, 1, 0.25f)), root =>
        {
            // The image is added before the group, yet the group takes the fade, so the order of
            // components on the object does not decide.
            image = root.AddComponent<Image>();
            if (group) cg = root.AddComponent<CanvasGroup>();
        });
        using var _h = h;
        h.Steps(2);
        Assert.Equal((groupAlpha, imageAlpha), (cg?.alpha ?? 1f, image.color.a));
    }

    [Fact]
    public void An_enabled_track_switches_the_named_behaviour_and_never_the_animator()
    {
        Blinker blinker = null!; Listener other = null!;
        var clip = new AnimationClip("Off", 1f)
            .Track("", AnimProperty.Enabled, AnimationCurve.Constant(0, 1, 0))
            .Track("", AnimProperty.Enabled, AnimationCurve.Constant(0, 1, 0), nameof(Listener));
        var (h, root) = Play(clip, r => { blinker = r.AddComponent<Blinker>(); other = r.AddComponent<Listener>(); });
        using var _h = h;
        h.Steps(2);
        // The unnamed track takes the first behaviour after the animator; the named one finds its own.
        Assert.Equal((false, false, true), (blinker.enabled, other.enabled, root.GetComponent<Animator>()!.enabled));
    }

    [Fact]
    public void A_target_made_after_the_clip_started_is_found_and_a_replaced_one_followed()
    {
        // Nothing is built under the root, so the clip's first two frames run with no "Bar" to
        // drive and must pass without failing.
        var (h, root) = Play(new AnimationClip("Fill", 1f, WrapMode.Loop).Track("Bar", AnimProperty.FillAmount, AnimationCurve.Constant(0, 1, 0.3f)), _ => { });
        using var _h = h;
        h.Steps(2);
        var bar = new GameObject("Bar");
        bar.transform.SetParent(root.transform, false);
        var first = bar.AddComponent<Image>();
        h.Steps(2);
        Assert.Equal(0.3f, first.fillAmount, 3);
        // The track has already been driving this image, so it has to let go of the destroyed one
        // and look the target up again.
        Engine.Object.DestroyImmediate(first);
        var second = bar.AddComponent<Image>();
        h.Steps(2);
        Assert.Equal(0.3f, second.fillAmount, 3);
    }
}
