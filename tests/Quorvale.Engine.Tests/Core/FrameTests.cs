/*
 * Pins what happens within and between frames: input before updates, sequence timing, listener
 * failures, scaled time, allocation and lean runs. Tests create Probe objects inside a scene
 * builder, hang lambdas on them, advance the host a known number of steps and compare logs or
 * counters with Time.frameCount. Builders run during boot, so the captured variables are filled
 * before the first step. The larger behaviours further down act as load for the allocation test
 * and as witnesses for the lean one.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class FrameTests
{
    /// <summary>Runs a routine and an update hook given by the test.</summary>
    public sealed class Probe : Behaviour
    {
        public Action? onInputStepSeen, onUpdate, onFixed;
        protected internal override void Update() => onUpdate?.Invoke();
        protected internal override void FixedUpdate() => onFixed?.Invoke();
    }

    sealed class InputMark : IInputStep
    {
        /// <summary>
        /// A value of -1 means the step never ran, which the lean test relies on.
        /// </summary>
        public int frame = -1;
        public void OnInputStep() => frame = Time.frameCount;
    }

    static Probe NewProbe() => new GameObject("probe").AddComponent<Probe>();

    [Fact]
    public void The_input_step_runs_before_the_same_frames_updates()
    {
        Probe? p = null;
        using var h = new Harness(("s", () => p = NewProbe()));
        var mark = new InputMark();
        EngineHooks.AddInputStep(mark);
        // Starting at -2 keeps an update that never ran apart from one that ran before the input
        // step, which would give 0.
        int seen = -2;
        p!.onUpdate = () => seen = mark.frame == Time.frameCount ? 1 : 0;
        h.Steps(1);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void A_sequence_started_in_update_steps_at_once_and_a_finished_child_resumes_its_parent_that_frame()
    {
        Probe? p = null;
        var log = new List<string>();
        using var h = new Harness(("s", () => p = NewProbe()));
        IEnumerator Child() { log.Add($"child {Time.frameCount}"); yield return null; log.Add($"child end {Time.frameCount}"); }
        IEnumerator Parent()
        {
            log.Add($"parent {Time.frameCount}");
            yield return p!.StartCoroutine(Child());
            log.Add($"parent after {Time.frameCount}");
        }
        // The hook clears itself after one call, otherwise every later frame would start another
        // parent.
        p!.onUpdate = () => { p.StartCoroutine(Parent()); p.onUpdate = null; };
        h.Steps(3);
        // In frame 1 the parent runs up to its yield, and starting the child runs that at once
        // too. In frame 2 the child ends and the parent goes on in that same frame, not in frame
        // 3.
        Assert.Equal(new[] { "parent 1", "child 1", "child end 2", "parent after 2" }, log);
    }

    [Fact]
    public void Stop_is_safe_on_finished_and_running_sequences_and_sequences_die_with_their_object()
    {
        Probe? p = null;
        using var h = new Harness(("s", () => p = NewProbe()));
        h.Steps(1);
        int ticks = 0;
        Coroutine? self = null;
        IEnumerator StopsItself() { ticks++; self!.Stop(); ticks++; yield return null; ticks += 100; }
        // A sequence takes its first step inside StartCoroutine, before self is assigned. Wrap
        // therefore yields once first, so that StopsItself begins a frame later, when self is set.
        // Wrap drives the inner enumerator by hand, which keeps it all in one sequence.
        self = p!.StartCoroutine(Wrap(() => StopsItself()));
        static IEnumerator Wrap(Func<IEnumerator> f) { yield return null; var e = f(); while (e.MoveNext()) yield return e.Current; }
        h.Steps(3);
        Assert.Equal(2, ticks); // the running step finishes, nothing after it
        self!.Stop();           // stopping a finished one does nothing

        int loops = 0;
        IEnumerator Forever() { while (true) { loops++; yield return null; } }
        p.StartCoroutine(Forever());
        h.Steps(2);
        p.gameObject.SetActive(false);
        // Deactivating the object ended the loop, so the count must stay here even after the
        // object is active again.
        int at = loops;
        p.gameObject.SetActive(true);
        h.Steps(3);
        Assert.Equal(at, loops);
    }

    [Fact]
    public void A_parent_woken_by_its_child_dying_with_another_object_may_start_sequences_at_once()
    {
        Probe? a = null, b = null;
        // Two objects are needed: the parent sequence belongs to a and the child it waits for
        // belongs to b, so the child can die while the parent's owner lives on.
        using var h = new Harness(("s", () => { a = NewProbe(); b = NewProbe(); }));
        h.Steps(1);
        var log = new List<string>();
        IEnumerator Forever() { while (true) yield return null; }
        IEnumerator Tail() { log.Add("tail"); yield return null; log.Add("tail end"); }
        IEnumerator Parent()
        {
            yield return b!.StartCoroutine(Forever());
            log.Add("parent resumed");
            // Yielding a bare enumerator runs it as a nested sequence, so the resumed parent
            // starts new work while the engine is still dealing with the ended child.
            yield return Tail();
        }
        a!.StartCoroutine(Parent());
        h.Steps(1);
        // The child never finishes by itself. Its death with b has to count as completion, or the
        // parent would wait for ever.
        b!.gameObject.SetActive(false);
        h.Steps(2);
        Assert.Equal(new[] { "parent resumed", "tail", "tail end" }, log);
    }

    [Theory]
    [InlineData("scene loaded", 3)]
    [InlineData("load completed", 3)]
    [InlineData("focus", 3)]
    [InlineData("quitting", 1)]
    public void A_throwing_listener_is_logged_and_neither_stops_the_others_nor_escapes_the_frame(string which, int frames)
    {
        using var h = new Harness(("a", () => NewProbe()), ("b", () => NewProbe()));
        var errors = new List<string>();
        Debug.logMessageReceived += (t, m) => { if (t == LogType.Exception) errors.Add(m); };
        int heard = 0;
        // The throwing listener is added first, so a count of one shows that the second was still
        // called after the exception. The add callback lets one helper serve events of different
        // types.
        void Subscribe<T>(Action<Action<T>> add) { add(_ => throw new InvalidOperationException("listener")); add(_ => heard++); }
        switch (which)
        {
            case "scene loaded": Subscribe<Scene>(a => SceneManager.sceneLoaded += a); SceneManager.LoadScene(1); break;
            // The operation must exist before anyone can subscribe to it, which works because the
            // load completes in a later step and not inside the call.
            case "load completed": var op = SceneManager.LoadSceneAsync(1); Subscribe<AsyncOperation>(a => op.completed += a); break;
            case "focus": Subscribe<bool>(a => Application.focusChanged += a); h.Backend.IsFocused = false; break;
            // The quitting event passes no argument, so each listener is wrapped and given a dummy
            // 0.
            default: Subscribe<int>(a => Application.quitting += () => a(0)); Application.Quit(); break;
        }
        h.Steps(3);
        Assert.Equal(1, heard);
        Assert.Single(errors);
        // Quitting ends the run in the first step, and the other two steps no longer advance the
        // frame count. The other events leave all three frames running.
        Assert.Equal(frames, Time.frameCount);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_real_second_waits_ignore_the_scale()
    {
        Probe? p = null;
        using var h = new Harness(("s", () => p = NewProbe()));
        int fixedSteps = 0;
        p!.onFixed = () => fixedSteps++;
        h.Steps(60);
        // Sixty frames give about fifty fixed steps, so the two run at different rates. One step
        // either way allows for rounding in the accumulated time.
        Assert.InRange(fixedSteps, 49, 51);
        fixedSteps = 0;
        // At scale 0 scaled time stands still: no fixed steps run and WaitForSeconds makes no
        // progress, while the realtime wait still ends within the next sixty steps.
        Time.timeScale = 0;
        bool realDone = false, scaledDone = false;
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
        IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaledDone = true; }
        p.StartCoroutine(Real());
        p.StartCoroutine(Scaled());
        h.Steps(60);
        Assert.Equal(0, fixedSteps);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Time.timeScale = 1;
        // None of the scaled wait elapsed while time stood still, so these forty steps have to
        // cover the full half second.
        h.Steps(40);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Wait_until_and_wait_while_poll_each_frame()
    {
        Probe? p = null;
        using var h = new Harness(("s", () => p = NewProbe()));
        bool flag = false; int doneAt = -1, whileAt = -1;
        IEnumerator U() { yield return new WaitUntil(() => flag); doneAt = Time.frameCount; }
        IEnumerator W() { yield return new WaitWhile(() => !flag); whileAt = Time.frameCount; }
        p!.StartCoroutine(U()); p.StartCoroutine(W());
        h.Steps(3);
        // The flag changes between frames 3 and 4, so both waits see it at their next poll and
        // resume in frame 4. WaitWhile gets the negated condition and must agree with WaitUntil.
        flag = true;
        h.Steps(1);
        Assert.Equal(4, doneAt);
        Assert.Equal(4, whileAt);
    }

    /// <summary>Fades a picture by a gradient and keeps a sequence waiting, as the game's screens do every frame.</summary>
    public sealed class Busy : Behaviour
    {
        public Engine.UI.Image? image;
        /// <summary>
        /// Built once per component, because creating it in Update would allocate in each frame.
        /// </summary>
        readonly Gradient gradient = new((0, Color.red), (0.5f, Color.green), (1, Color.blue));
        protected internal override void Start() => StartCoroutine(Wait());
        /// <summary>
        /// One wait object is yielded over and over, so the loop itself allocates nothing after its
        /// first step.
        /// </summary>
        static IEnumerator Wait() { var w = new WaitForSeconds(0.2f); while (true) yield return w; }
        /// <summary>
        /// Repeat wraps the time into the gradient's range: 2.25 seconds becomes 0.25, halfway from
        /// red to green.
        /// </summary>
        protected internal override void Update() { if (image != null) image.color = gradient.Evaluate(Mathf.Repeat(Time.time, 1)); }
    }

    /// <summary>What widgets do every frame: labels show a new number, an object blinks, a clip's event calls a method by name.</summary>
    public sealed class Ticker : Behaviour
    {
        /// <summary>
        /// These stay null on the tickers in the cells, which are there only to receive the clip
        /// event.
        /// </summary>
        public Engine.UI.Text? plain, rich;
        public GameObject? blink;
        public int beats;
        protected internal override void Update()
        {
            int n = Time.frameCount;
            // The number differs in each frame, so the label cannot skip the work as unchanged.
            // The zero-byte check also means that SetText must take the interpolation without
            // creating a string.
            plain?.SetText($"Wave {n} of {n * 0.5f:0.0}");
            rich?.SetText($"<b>{n * 1000L:N0}</b> <color=#FFD700>coins</color>");
            blink?.SetActive(!blink.activeSelf);
        }
        /// <summary>
        /// Nothing calls this directly. The clip event finds it by the name "Beat", so renaming it
        /// means changing the event too.
        /// </summary>
        void Beat() => beats++;
    }

    [Fact]
    public void A_steady_frame_of_canvases_layout_animation_and_drawing_allocates_nothing()
    {
        using var h = new Harness(("s", () =>
        {
            new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            new GameObject("sprite").AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(new Bitmap(8, 8)), 8f);
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Engine.UI.Canvas>();
            canvas.AddComponent<Engine.UI.CanvasScaler>();
            var row = new GameObject("Row", typeof(RectTransform));
            row.transform.SetParent(canvas.transform, false);
            row.AddComponent<Engine.UI.HorizontalLayoutGroup>();
            for (int i = 0; i < 3; i++)
            {
                var cell = new GameObject("Cell " + i, typeof(RectTransform));
                cell.transform.SetParent(row.transform, false);
                var image = cell.AddComponent<Engine.UI.Image>();
                image.type = Engine.UI.Image.Type.Filled;
                cell.AddComponent<Engine.UI.Button>();
                cell.AddComponent<Busy>().image = image;
                var spin = new AnimationClip("Spin", 1f, WrapMode.Loop)
                    .Track(AnimProperty.Rotation, AnimationCurve.Linear(0, 0, 1, 360))
                    .Track(AnimProperty.FillAmount, AnimationCurve.Linear(0, 0, 1, 1));
                // One event carries a delegate and the other a method name, so both ways of
                // dispatching are measured.
                spin.Event(0.5f, () => { });
                spin.Event(0.25f, "Beat");
                cell.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("c", spin);
                cell.AddComponent<Ticker>();
            }
            var labels = new GameObject("Labels", typeof(RectTransform));
            labels.transform.SetParent(canvas.transform, false);
            var ticker = labels.AddComponent<Ticker>();
            ticker.plain = Label("Plain", labels.transform);
            ticker.rich = Label("Rich", labels.transform);
            // The blinking object is a child of the ticker's own. If the ticker switched itself
            // off, its Update would stop and never switch it on again.
            ticker.blink = Label("Blink", labels.transform).gameObject;
        }));
        h.Host.DrawWhenHeadless = true;
        // Over the spinning cells, so hover comes and goes.
        h.Backend.MoveMouse(new Vector2(640, 360));
        // These frames warm things up, so that one-time costs such as filling caches and growing
        // buffers fall before the baseline is read.
        h.Steps(120);
        // The counter covers only the current thread, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var shown = GameObject.Find("Rich")!.GetComponent<Engine.UI.Text>()!;
        Assert.Equal(Engine.RichText.Strip(shown.text), shown.layout.VisibleText);
        // Confirms that the events by name really fired, so the zero above was not reached by
        // skipping them.
        Assert.True(Engine.Object.FindObjectsOfType<Ticker>().Sum(t => t.beats) > 0);
    }

    static Engine.UI.Text Label(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(400, 60);
        return go.AddComponent<Engine.UI.Text>();
    }

    public sealed class Counter : Behaviour
    {
        public int updates, steps;
        protected internal override void Start() => StartCoroutine(Tick());
        /// <summary>
        /// The first step runs from Start in frame 1, so after five frames steps equals updates.
        /// </summary>
        IEnumerator Tick() { while (true) { steps++; yield return null; } }
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// The attribute marks behaviour that a lean run leaves out, so this counter stays at 0 there
    /// while Counter goes on as usual.
    /// </summary>
    [Presentation] public sealed class Looks : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lean_run_plays_the_game_without_input_interface_drawing_or_looks(bool lean)
    {
        Counter logic = null!; Looks looks = null!; Engine.UI.Image cell = null!;
        int clicks = 0;
        var scene = new SceneDefinition("s", () =>
        {
            var go = new GameObject("Battle");
            logic = go.AddComponent<Counter>();
            looks = go.AddComponent<Looks>();
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Engine.UI.Canvas>();
            canvas.AddComponent<Engine.UI.HorizontalLayoutGroup>();
            cell = new GameObject("Cell", typeof(RectTransform)).AddComponent<Engine.UI.Image>();
            cell.transform.SetParent(canvas.transform, false);
            cell.gameObject.AddComponent<Engine.UI.Button>().onClick.AddListener(() => clicks++);
        });
        var backend = new HeadlessBackend();
        // The host is built directly because Harness does not pass the Lean option on.
        using var host = new EngineHost(backend, new EngineOptions { Scenes = new[] { scene }, Seed = 1, LogToFile = false, Lean = lean });
        host.Boot();
        host.DrawWhenHeadless = true;
        var mark = new InputMark();
        EngineHooks.AddInputStep(mark);
        backend.MoveMouse(new Vector2(640, 360));
        for (int i = 0; i < 3; i++) host.Step();
        // Press and release fall in separate frames so that the button sees both. With the three
        // frames before them this makes the five expected below.
        backend.MouseDown(); host.Step();
        backend.MouseUp(); host.Step();
        // A width above 100 serves as the sign that the layout group has stretched the cell.
        var laidOut = cell.rectTransform.rect.width > 100;
        Assert.Equal((5, 5), (logic.updates, logic.steps));
        // In order: presentation updates, last input frame, layout done, clicks and drawing. The
        // lean run leaves each at its starting value, while the game logic checked above is the
        // same in both.
        Assert.Equal(lean ? (0, -1, false, 0, false) : (5, 5, true, 1, true),
            (looks.updates, mark.frame, laidOut, clicks, backend.DrawCount > 0));
    }
}
