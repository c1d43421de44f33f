/*
 * Pins the order of life-cycle calls and the behaviour of scene loads. Scenes are filled with
 * Recorder objects through Make, the host is stepped, and the shared Harness.Log is compared with
 * the expected calls. Several tests clear the log after the setup frames, so that only calls from
 * the action under test remain. Loads are requested through SceneManager and take effect in later
 * steps, which is why each request is followed by stepping.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class LifeCycleTests
{
    /// <summary>
    /// The negative order puts this ahead of plain Recorder objects in each phase, even when it is
    /// created after them.
    /// </summary>
    [ExecutionOrder(-100)] public sealed class Early : Recorder { }

    static GameObject Make(string name, bool active = true)
    {
        var go = new GameObject(name);
        // The active state is set before the Recorder is added, since adding it to an active
        // object could wake it at once.
        go.SetActive(active);
        go.AddComponent<Recorder>();
        return go;
    }

    [Fact]
    public void A_loaded_scene_wakes_everything_before_any_start_and_starts_before_any_update()
    {
        using var h = new Harness(("s", () =>
        {
            Make("a"); Make("b");
            new GameObject("first").AddComponent<Early>();
        }));
        // "first" is created last yet leads through its execution order. Awake and OnEnable run as
        // a pair for each object, and no Start appears because no frame has run yet.
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Harness.Log);
        Harness.Log.Clear();
        h.Steps(1);
        Assert.Equal(new[] { "first.Start", "a.Start", "b.Start", "first.Update", "a.Update", "b.Update" }, Harness.Log);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_enable_disable_pair_up()
    {
        GameObject? late = null;
        using var h = new Harness(("s", () => late = Make("late", active: false)));
        Assert.Empty(Harness.Log);
        h.Steps(1);
        late!.SetActive(true);
        late.SetActive(false);
        late.SetActive(true);
        h.Steps(1);
        // Awake comes once, at the first activation, and OnEnable at each one. Start waits for the
        // next frame and is not repeated for the second activation.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.OnDisable", "late.OnEnable", "late.Start", "late.Update" }, Harness.Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        GameObject? go = null;
        bool seenAfterDestroy = false;
        using var h = new Harness(("s", () =>
        {
            go = Make("victim");
            new GameObject("killer").AddComponent<Killer>().act = () =>
            {
                Engine.Object.Destroy(go);
                // The engine's own null comparison is used here. It still reports a live object
                // straight after Destroy, and turns true for null once the frame has ended,
                // although the variable keeps its reference.
                seenAfterDestroy = go != null;
            };
        }));
        h.Steps(1);
        Assert.True(seenAfterDestroy);
        Assert.True(go == null);
        Assert.Equal("victim.OnDestroy", Harness.Log[^1]);
        Assert.Contains("victim.OnDisable", Harness.Log);
        h.Steps(1);
        // Looks only at entries from OnDestroy onwards, as the victim may well have updated
        // earlier in the frame in which it was destroyed.
        Assert.DoesNotContain("victim.Update", Harness.Log.Skip(Harness.Log.IndexOf("victim.OnDestroy")));
    }

    public sealed class Killer : Behaviour
    {
        public Action? act;
        /// <summary>
        /// The action is dropped after its first call, so the kill happens in one frame only.
        /// </summary>
        protected internal override void Update() { act?.Invoke(); act = null; }
    }

    [Fact]
    public void Objects_kept_across_a_load_get_no_second_wake_and_the_rest_go()
    {
        using var h = new Harness(
            ("one", () => { Engine.Object.DontDestroyOnLoad(Make("kept")); Make("old"); }),
            ("two", () => Make("new")));
        h.Steps(1);
        // Drops the kept object's first Awake, so that any found below would be a second one.
        Harness.Log.Clear();
        SceneManager.LoadScene("two");
        h.Steps(1);
        Assert.Contains("old.OnDestroy", Harness.Log);
        Assert.Contains("new.Awake", Harness.Log);
        Assert.DoesNotContain("kept.Awake", Harness.Log);
        Assert.DoesNotContain("kept.OnDestroy", Harness.Log);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("kept"));
    }

    /// <summary>Leaves a farewell object behind when it goes (an effect or a lazily made manager).</summary>
    public sealed class LeavesBehind : Behaviour
    {
        /// <summary>
        /// Creates an object in the middle of the teardown, when the old scene's objects are
        /// already being destroyed.
        /// </summary>
        protected internal override void OnDestroy() => Make("left behind");
    }

    [Fact]
    public void Objects_made_while_a_scene_is_torn_down_go_with_it()
    {
        using var h = new Harness(("one", () => { Make("old").AddComponent<LeavesBehind>(); }), ("two", () => Make("new")));
        h.Steps(1);
        SceneManager.LoadScene("two");
        h.Steps(1);
        Harness.Log.Clear();
        h.Steps(2);
        // An object that survived the teardown would add "left behind" entries here. The new
        // scene's Start also shows up only in the frame after the load.
        Assert.Equal(new[] { "new.Start", "new.Update", "new.Update" }, Harness.Log);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_waits_while_activation_is_held()
    {
        using var h = new Harness(("one", () => Make("a")), ("two", () => Make("b")));
        h.Steps(1);
        var op = SceneManager.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        h.Steps(5);
        // While activation is held, progress stops at 0.9 however many frames pass, and the old
        // scene stays active.
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Equal("one", SceneManager.GetActiveScene().name);
        op.allowSceneActivation = true;
        h.Steps(1);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_asynchronous_load_runs_the_scenes_preparations_before_it_builds_and_counts_them_in_its_progress()
    {
        var log = new List<string>();
        var scenes = new[]
        {
            new SceneDefinition("one", () => Make("a")),
            new SceneDefinition("two", () => log.Add("build"), prepare: new Action[] { () => log.Add("tables"), () => throw new IOException("unreadable") }),
        };
        // Built without Harness, whose scenes carry only a name and a builder and so have no place
        // for preparations.
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { Scenes = scenes, Seed = 1, LogToFile = false });
        host.Boot();
        host.Step();
        var op = SceneManager.LoadSceneAsync(1);
        var progress = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(); progress.Add(op.progress); }
        // A failing step is logged and the load goes on; headless runs take one step a frame.
        Assert.Equal(new[] { "tables", "build" }, log);
        // The two preparations share the first 0.9, so one of them gives 0.45. The second frame
        // runs the failing one, then builds the scene and reaches 1.
        Assert.Equal(new[] { 0.45f, 1f, 1f, 1f }, progress);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_asynchronous_load_holds_at_nine_tenths_until_the_work_it_waits_for_is_done()
    {
        bool ready = false;
        var scenes = new[] { new SceneDefinition("one", () => Make("a")), new SceneDefinition("two", () => Make("b"), ready: () => ready) };
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { Scenes = scenes, Seed = 1, LogToFile = false });
        host.Boot();
        host.Step();
        var op = SceneManager.LoadSceneAsync(1);
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal((0.9f, false, "one"), (op.progress, op.isDone, SceneManager.GetActiveScene().name));
        // The condition is polled, so the next step alone is enough to build and activate the
        // scene.
        ready = true;
        host.Step();
        Assert.Equal((1f, true, "two"), (op.progress, op.isDone, SceneManager.GetActiveScene().name));
    }

    [Fact]
    public void Pause_and_quit_reach_every_live_behaviour_and_quit_tears_down_in_order()
    {
        using var h = new Harness(("s", () => Make("a")));
        h.Steps(1);
        Harness.Log.Clear();
        h.Backend.IsFocused = false;
        // The backend flag only takes effect when a step notices the change, so each change needs
        // its own frame.
        h.Steps(1);
        h.Backend.IsFocused = true;
        h.Steps(1);
        Application.Quit();
        h.Steps(1);
        // Updates are filtered out because they run between the calls of interest and their number
        // does not matter here.
        var calls = Harness.Log.Where(l => !l.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "a.Pause", "a.Resume", "a.Quit", "a.OnDisable", "a.OnDestroy" }, calls);
        Assert.True(h.Host.Finished);
        // Once the host has finished, Step returns false, which tells a driving loop to stop.
        Assert.False(h.Host.Step());
    }
}
