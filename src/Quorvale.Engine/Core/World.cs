/*
 * Owns the live objects and drives them frame by frame. Frame advances the clock, reads input,
 * runs fixed steps, updates, sequences and late updates, then destroys, loads and draws.
 * Behaviours go from Awake to OnEnable, then through startQueue to Start, and only then into the
 * update lists; the flags awoken, enableCalled, startQueued and started on each behaviour keep
 * those steps from repeating. Destroys and scene loads are normally queued and carried out late in
 * the frame, so they do not pull objects away in the middle of an update pass. Exceptions from
 * behaviour callbacks are logged, so one failing behaviour does not stop the rest.
 */
namespace Quorvale.Engine;

/// <summary>
/// Everything live: scenes and their objects, the life-cycle queues, sequences, and the frame.
/// One world runs at a time (<see cref="Current"/>); a new host replaces it.
/// </summary>
internal sealed class World
{
    static World? current;
    /// <summary>
    /// Without a host, the first use makes a headless world with no scenes, so objects can still be
    /// created.
    /// </summary>
    public static World Current => current ??= new World(new HeadlessBackend(), Array.Empty<SceneDefinition>());
    internal static void SetCurrent(World w) => current = w;

    public IBackend Backend { get; }
    public List<SceneDefinition> SceneDefinitions { get; }
    public Scene ActiveScene { get; private set; }
    readonly Scene keptScene = new("DontDestroyOnLoad", -1);

    public readonly List<Renderer> Renderers = new();
    public readonly List<Collider2D> Colliders = new();
    public readonly List<SpriteMask> Masks = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<IScreenLayer> ScreenLayers = new();
    public readonly List<IInputStep> InputSteps = new();
    readonly Snapshot<IInputStep> inputStepWalk = new();
    public readonly SequenceRunner Sequences = new();
    readonly RenderPipeline pipeline = new();

    readonly OrderedBehaviours updates = new(1), lates = new(2), fixeds = new(4);
    /// <summary>
    /// Behaviours enabled for the first time and waiting for Start; they get no update calls until
    /// RunStarts has handled them.
    /// </summary>
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> pendingAwake = new();
    readonly List<Object> destroyQueue = new();
    readonly List<(Object obj, double at)> timedDestroys = new();
    readonly List<Action<Bitmap?>> captureRequests = new();
    /// <summary>
    /// Both are depths rather than flags, so nested begin and end pairs work and only the outermost
    /// end takes effect.
    /// </summary>
    int deferDepth, templateDepth;
    double fixedAccumulator;
    int? pendingLoad;
    AsyncOperation? asyncLoad;
    int asyncRequestFrame;
    bool lastFocus = true;
    public bool DrawWhenHeadless { get; set; }
    public bool QuitDone { get; private set; }
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public World(IBackend backend, IEnumerable<SceneDefinition> scenes)
    {
        Backend = backend;
        SceneDefinitions = scenes.ToList();
        // An empty scene stands in until the first load, so AddRoot has a list to add to from the
        // beginning.
        ActiveScene = new Scene("Empty", -1) { isLoaded = true };
    }

    // Roots ------------------------------------------------------------------------------------

    public void AddRoot(GameObject go)
    {
        // An object with a scene is already listed; adding it again would put it in the roots
        // twice.
        if (go.sceneRef != null) return;
        go.sceneRef = ActiveScene;
        ActiveScene.roots.Add(go);
    }

    public void RemoveRoot(GameObject go)
    {
        var roots = go.sceneRef?.roots;
        if (roots != null)
        {
            // New objects are parented right after they are made, so look from the end.
            int i = roots.LastIndexOf(go);
            if (i >= 0) roots.RemoveAt(i);
        }
        go.sceneRef = null;
    }

    /// <summary>
    /// An object without a scene reports 0.
    /// </summary>
    public int RootIndex(GameObject go) => go.sceneRef?.roots.IndexOf(go) ?? 0;
    public void SetRootIndex(GameObject go, int index)
    {
        var roots = go.sceneRef?.roots;
        if (roots == null) return;
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public void KeepAcrossLoads(GameObject root)
    {
        // Only roots can be kept; a child goes or stays with its root.
        if (root.transform.parent != null || root.sceneRef == keptScene) return;
        RemoveRoot(root);
        root.sceneRef = keptScene;
        keptScene.roots.Add(root);
    }

    public IEnumerable<GameObject> AllRoots()
    {
        // The copies let a caller create or destroy roots during the walk; destroyed ones are
        // tested for just before they would be returned.
        foreach (var r in ActiveScene.roots.ToArray()) if (!r.destroyed) yield return r;
        foreach (var r in keptScene.roots.ToArray()) if (!r.destroyed) yield return r;
    }

    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        // Pushed in reverse so that the stack gives them back in order: parents come before their
        // children, and siblings in list order.
        foreach (var root in AllRoots().Reverse()) stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.gameObject;
            if (go.destroyed) continue;
            // Skipping here also prunes the whole subtree, since nothing below an inactive object
            // is active in the hierarchy.
            if (!includeInactive && !go.activeInHierarchy) continue;
            yield return go;
            // Runs when the caller asks for the next object, so children it has just added to this
            // one are included.
            for (int i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    public IEnumerable<Component> AllComponents(bool includeInactive)
    {
        foreach (var go in AllObjects(includeInactive))
            foreach (var c in go.components.ToArray())
                if (!c.destroyed) yield return c;
    }

    // Templates --------------------------------------------------------------------------------

    public bool BuildingTemplate => templateDepth > 0;

    /// <summary>Builds an object tree that lives outside every scene: never live, only copied.</summary>
    public GameObject BuildTemplate(Func<GameObject> build)
    {
        // Lowered again in the finally block, so a build that throws does not leave
        // BuildingTemplate true.
        templateDepth++;
        try
        {
            var go = build();
            MarkTemplate(go.transform);
            return go;
        }
        finally { templateDepth--; }
    }

    static void MarkTemplate(Transform t)
    {
        t.gameObject.isTemplate = true;
        // Written directly, without RefreshActive, so no enable or disable callbacks run for
        // templates.
        t.gameObject.activeInHierarchyCached = false;
        foreach (var c in t.children) MarkTemplate(c);
    }

    public static bool IsTemplateRoot(GameObject go) => go.isTemplate;

    // Activation and the life cycle ------------------------------------------------------------

    public void BeginDeferAwake() => deferDepth++;

    public void EndDeferAwake()
    {
        // Only the outermost end wakes anything. The depth is zero from here on, so components
        // added by these Awake calls wake at once instead of joining the batch.
        if (--deferDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            // Lower execution order goes first, then lower id: (order 0, id 7), (order 0, id 3)
            // and (order -5, id 9) wake as 9, 3, 7.
            Array.Sort(batch, static (a, b) => a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.id.CompareTo(b.id));
            // Tested just before each call, because an earlier Awake may have destroyed, switched
            // off or already woken this one.
            foreach (var b in batch)
                if (!b.awoken && !b.destroyed && b.go != null && b.go.activeInHierarchy) DoAwake(b);
        }
    }

    public void OnComponentAdded(Component c)
    {
        // On an inactive object nothing happens yet; RefreshActive wakes the behaviour when the
        // object becomes active.
        if (c is not Behaviour b || !c.gameObject.activeInHierarchy) return;
        if (deferDepth > 0) pendingAwake.Add(b);
        else DoAwake(b);
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        // One that has not woken is left out because DoAwake looks at the enabled state itself.
        if (b.destroyed || b.go == null || !b.awoken || !b.go.activeInHierarchy) return;
        if (b.enabled) DoEnable(b); else DoDisable(b);
    }

    /// <summary>Brings an object's subtree in line with its active switches, calling wake, enable and disable.</summary>
    public void RefreshActive(GameObject go)
    {
        // Widgets switch objects on and off every frame: the snapshots are lent lists, not new arrays.
        var changed = Scratch<GameObject>.Rent();
        var comps = Scratch<Component>.Rent();
        try
        {
            // Updates the cached flags of the whole subtree before any callback runs, so callbacks
            // never see it half switched.
            Collect(go, changed);
            foreach (var g in changed)
            {
                if (g.destroyed) continue;
                // Read again here because a callback for an earlier object may have switched this
                // one. The nested refresh has then done the work, and enableCalled makes DoEnable
                // and DoDisable skip the repeat.
                bool now = g.activeInHierarchyCached;
                Snapshot(g, comps);
                foreach (var c in comps) c.OnHierarchyActiveChanged(now);
                // Taken a second time because the calls above may have added or removed
                // components.
                Snapshot(g, comps);
                if (now)
                {
                    foreach (var c in comps)
                    {
                        // The object's flag is tested for each component: if one callback switches
                        // the object off, the remaining ones must not be enabled.
                        if (c is not Behaviour b || b.destroyed || !g.activeInHierarchyCached) continue;
                        if (!b.awoken)
                        {
                            if (deferDepth > 0) pendingAwake.Add(b);
                            else DoAwake(b);
                        }
                        else if (b.enabled) DoEnable(b);
                    }
                }
                else
                {
                    Sequences.StopAllOf(g);
                    foreach (var c in comps)
                        if (c is Behaviour b) DoDisable(b);
                }
            }
        }
        finally
        {
            Scratch<Component>.Return(comps);
            Scratch<GameObject>.Return(changed);
        }
    }

    /// <summary>The object's components as they are now: callbacks may add or remove some while the snapshot is walked.</summary>
    static void Snapshot(GameObject g, List<Component> into)
    {
        into.Clear();
        into.AddRange(g.components);
    }

    static void Collect(GameObject go, List<GameObject> changed)
    {
        bool now = go.ComputeActiveInHierarchy();
        // If this object's state has not changed, no descendant's has through it, so the walk
        // ends. A child that was already switched off is left out when its parent goes off.
        if (now == go.activeInHierarchyCached) return;
        go.activeInHierarchyCached = now;
        changed.Add(go);
        foreach (var child in go.transform.children) Collect(child.gameObject, changed);
    }

    void DoAwake(Behaviour b)
    {
        // Set before the call, so a refresh triggered from inside Awake cannot wake it twice. An
        // Awake that throws still counts as done.
        b.awoken = true;
        try { b.Awake(); } catch (Exception e) { Debug.LogException(e); }
        // Asked after Awake, which may have disabled the behaviour or its object.
        if (b.isActiveAndEnabled) DoEnable(b);
    }

    void DoEnable(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        try { b.OnEnable(); } catch (Exception e) { Debug.LogException(e); }
        // OnEnable may have disabled the behaviour again; DoDisable then cleared the flag, and
        // joining now would leave a disabled behaviour in the lists.
        if (!b.enableCalled) return;
        // The first enable waits for Start; a later one joins the update lists directly.
        // startQueued prevents a second entry when it is toggled before Start.
        if (!b.started) { if (!b.startQueued) { b.startQueued = true; startQueue.Add(b); } }
        else JoinLists(b);
    }

    void DoDisable(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        // Leaves the lists before the callback, so it is out even if OnDisable throws.
        LeaveLists(b);
        try { b.OnDisable(); } catch (Exception e) { Debug.LogException(e); }
    }

    void JoinLists(Behaviour b)
    {
        var info = b.typeInfo;
        if (Lean && info.IsPresentation) return;
        if (info.HasUpdate) updates.Add(b);
        if (info.HasLateUpdate) lates.Add(b);
        if (info.HasFixedUpdate) fixeds.Add(b);
    }

    void LeaveLists(Behaviour b) { updates.Remove(b); lates.Remove(b); fixeds.Remove(b); }

    void RunStarts()
    {
        // Repeats until the queue stays empty, so behaviours created by a Start get their own
        // Start in the same call.
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            Array.Sort(batch, static (a, b) => a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.id.CompareTo(b.id));
            foreach (var b in batch)
            {
                // Cleared even when the entry is skipped below; otherwise a behaviour disabled
                // before its turn could never queue again.
                b.startQueued = false;
                if (b.started || b.destroyed || !b.enableCalled) continue;
                b.started = true;
                try { b.Start(); } catch (Exception e) { Debug.LogException(e); }
                // Start may have disabled or destroyed it, so this is checked before it joins.
                if (b.enableCalled && !b.destroyed) JoinLists(b);
            }
        }
    }

    // Destruction ------------------------------------------------------------------------------

    public void QueueDestroy(Object obj, float delay)
    {
        // A delayed request does not set destroyQueued, so the object can still be destroyed
        // earlier: at time 10 a delay of 2.5 falls due at 12.5, and DestroyNow ignores it if it is
        // gone by then.
        if (delay > 0) { timedDestroys.Add((obj, Time.timeAsDouble + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void DestroyNow(Object obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            // Must come before the Component case, which would match a transform too.
            case Transform t: Debug.LogError($"A transform cannot be destroyed on its own ({t.name}); destroy its object"); break;
            case Component c: DestroyComponent(c); break;
            case Texture tex: obj.destroyed = true; Backend.ReleaseTexture(tex); break;
            default: obj.destroyed = true; break;
        }
    }

    void DestroyObject(GameObject go)
    {
        var all = new List<GameObject>();
        // Parents are listed before their children, so walking the list backwards below tears down
        // children first.
        Gather(go.transform, all);
        // Everything live goes out first (disable), then is torn down children first.
        foreach (var g in all)
        {
            if (!g.activeInHierarchyCached) continue;
            Sequences.StopAllOf(g);
            foreach (var c in g.components.ToArray()) if (c is Behaviour b) DoDisable(b);
        }
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var g = all[i];
            foreach (var c in g.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    LeaveLists(b);
                    // OnDestroy goes only to behaviours that woke, and before destroyed is set, so
                    // the callback still finds its component alive.
                    if (b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
                }
                c.OnDetached();
                c.destroyed = true;
            }
            g.destroyed = true;
            g.activeInHierarchyCached = false;
        }
        // The tree link is cut last, so the callbacks above can still reach the parent.
        var p = go.transform.parentTransform;
        if (p != null) p.children.Remove(go.transform);
        else RemoveRoot(go);
        go.transform.parentTransform = null;
    }

    static void Gather(Transform t, List<GameObject> into)
    {
        into.Add(t.gameObject);
        foreach (var c in t.children) Gather(c, into);
    }

    void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Same order as for a whole object: disable, OnDestroy, detach, and only then the
            // destroyed mark.
            DoDisable(b);
            LeaveLists(b);
            Sequences.StopAll(b);
            if (b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Debug.LogException(e); } }
        }
        c.OnDetached();
        c.destroyed = true;
        c.go?.components.Remove(c);
    }

    void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            var now = Time.timeAsDouble;
            // Goes backwards so that RemoveAt does not shift entries still to be visited. Those
            // due move to destroyQueue and are handled just below.
            for (int i = timedDestroys.Count - 1; i >= 0; i--)
                if (timedDestroys[i].at <= now) { QueueDestroy(timedDestroys[i].obj, 0); timedDestroys.RemoveAt(i); }
        }
        // Repeats because OnDestroy calls may queue further objects, which then go in this same
        // pass.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    // Scenes -----------------------------------------------------------------------------------

    public void RequestLoad(int index)
    {
        CheckIndex(index);
        // Only noted here; AdvanceLoads does the load late in the frame, and the last request
        // before that wins.
        pendingLoad = index;
    }

    public AsyncOperation RequestLoadAsync(int index)
    {
        CheckIndex(index);
        asyncLoad = new AsyncOperation { sceneIndex = index };
        asyncRequestFrame = Time.frameCount;
        return asyncLoad;
    }

    void CheckIndex(int index)
    {
        if (index < 0 || index >= SceneDefinitions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} in the build list ({SceneDefinitions.Count} scenes)");
    }

    /// <summary>Replaces the active scene now: the old one's objects go (not those kept across loads), the new one is built and woken.</summary>
    public void LoadNow(int index)
    {
        var def = SceneDefinitions[index];
        DestroyRoots(ActiveScene);
        ActiveScene.isLoaded = false;
        var scene = new Scene(def.Name, index);
        // Has to be set before Build, because AddRoot puts new objects into ActiveScene.
        ActiveScene = scene;
        Time.levelLoadTime = Time.scaledTime;
        // Holds back each Awake until the whole scene is built, so an Awake can find any object in
        // it. If Build throws, whatever was made until then is still woken.
        BeginDeferAwake();
        try { def.Build(); }
        catch (Exception e) { Debug.LogException(e); }
        finally { EndDeferAwake(); }
        scene.isLoaded = true;
        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>Destroys every root of a scene, also those made by the destroy calls themselves (they would live on unseen).</summary>
    void DestroyRoots(Scene scene)
    {
        for (int pass = 0; scene.roots.Count > 0; pass++)
        {
            // Eight rounds are allowed before giving up, so an OnDestroy that keeps creating roots
            // cannot hang the program.
            if (pass == 8)
            {
                Debug.LogError($"Objects keep being made while {scene.name} is torn down; {scene.roots.Count} are left");
                return;
            }
            foreach (var root in scene.roots.ToArray()) DestroyNow(root);
        }
    }

    /// <summary>
    /// How long a window frame may spend reading ahead for an asynchronous load (the loader keeps
    /// drawing between). Headless runs take one step a frame, so they stay the same frame for frame.
    /// </summary>
    public double ReadAheadBudgetSeconds { get; set; } = 0.010;

    void AdvanceLoads()
    {
        // Reading ahead begins in the frame after the request at the earliest.
        if (asyncLoad != null && Time.frameCount > asyncRequestFrame)
        {
            var op = asyncLoad;
            var def = SceneDefinitions[op.sceneIndex];
            // Shaders are made ready while the loader draws, so the scene's first frame compiles none.
            op.shaders ??= Backend.IsHeadless ? Array.Empty<Shader>() : Shader.all.ToArray();
            int total = def.Preload.Count + def.Prepare.Count + op.shaders.Length;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            long budget = (long)(ReadAheadBudgetSeconds * System.Diagnostics.Stopwatch.Frequency);
            while (op.stepsDone < total)
            {
                // The step is counted before it runs, so one that fails is logged and passed over
                // instead of being tried again.
                ReadAheadStep(def, op, op.stepsDone++);
                // Checked after the step, so every frame makes progress even with a budget of
                // zero; one long step can overrun the budget.
                if (Backend.IsHeadless || System.Diagnostics.Stopwatch.GetTimestamp() - start >= budget) break;
            }
            // Reading ahead fills the range up to 0.9, so 3 of 6 steps give 0.45; the rest is
            // added once the scene is loaded.
            op.progress = total == 0 ? 0.9f : 0.9f * op.stepsDone / total;
            if (op.stepsDone >= total && op.allowSceneActivation && (def.Ready == null || def.Ready()))
            {
                // Both are cleared before LoadNow, so a request made while the new scene wakes is
                // not lost. A plain request made there is carried out by the check below, in this
                // same call.
                asyncLoad = null;
                pendingLoad = null;
                LoadNow(op.sceneIndex);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
            }
        }
        if (pendingLoad is int idx)
        {
            pendingLoad = null;
            LoadNow(idx);
        }
    }

    void ReadAheadStep(SceneDefinition def, AsyncOperation op, int step)
    {
        try
        {
            // Steps run through Preload, then Prepare, then the shaders. With 4 preloads and 2
            // prepares, step 5 is Prepare[1] and step 6 is shader 0.
            if (step < def.Preload.Count) { ReadAhead(def.Preload[step]); return; }
            step -= def.Preload.Count;
            if (step < def.Prepare.Count) { def.Prepare[step](); return; }
            Backend.Graphics.Prepare(op.shaders![step - def.Prepare.Count]);
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Loads a path as what its file is, so the scene's own load of it finds it ready.</summary>
    static void ReadAhead(string path)
    {
        // A path that is not in the manifest is passed over quietly and still counts as a step.
        if (!Resources.HasManifest || !Resources.Manifest.TryGet(path, out var entry)) return;
        switch (entry.Extension)
        {
            // A sprite loads its atlas page (when it has one) rather than its own file.
            case ".png" or ".jpg" when Resources.Manifest.Sprite(path) != null: Resources.Load<Sprite>(path); break;
            case ".png" or ".jpg": Resources.Load<Texture2D>(path); break;
            case ".wav" or ".ogg": Resources.Load<AudioClip>(path); break;
            case ".ttf" or ".otf": Resources.Load<Font>(path); break;
            default: Resources.Load<TextAsset>(path); break;
        }
    }

    // The frame --------------------------------------------------------------------------------

    public void RequestCapture(Action<Bitmap?> onCaptured) => captureRequests.Add(onCaptured);

    /// <summary>
    /// A lean headless run, for battles and simulations: no input, no interface event dispatch or
    /// layout, no drawing, and no per-frame calls to behaviours marked <see cref="PresentationAttribute"/>.
    /// </summary>
    public bool Lean { get; init; }

    void ReadInput()
    {
        Backend.PollInput(Input.state);
        // Kept at 1 or more, so code dividing by the screen size never meets a zero.
        Screen.width = Math.Max(1, Backend.ScreenWidth);
        Screen.height = Math.Max(1, Backend.ScreenHeight);
        CheckFocus();
        // The steps are walked through a lent snapshot, which is given back in the finally block.
        var inputSteps = inputStepWalk.Take(InputSteps);
        try
        {
            foreach (var step in inputSteps)
            {
                try { step.OnInputStep(); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { inputStepWalk.Release(inputSteps); }
    }

    public void Frame(float dt)
    {
        // 1. Clock.
        Time.Advance(dt);

        // 2. Input, then the interface's event dispatch (none in a lean run: nobody is there to tap).
        if (!Lean) ReadInput();

        // 3. Fixed steps on scaled time.
        RunStarts();
        // Time left over is carried to the next frame: with a step of 0.02 and 0.05 gathered, two
        // steps run and 0.01 remains.
        fixedAccumulator += Time.scaledDelta;
        int steps = 0;
        float fd = Time.fixedDeltaTime;
        // The test for a positive step keeps a zero setting from looping without end.
        while (fixedAccumulator >= fd && fd > 0)
        {
            fixedAccumulator -= fd;
            // Past the cap the backlog is dropped, so one slow frame does not make the following
            // ones slower still.
            if (++steps > MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            Time.fixedTimeD += fd;
            Time.inFixedStep = true;
            try { fixeds.Run(2); } finally { Time.inFixedStep = false; }
        }

        // 4. Per-frame calls.
        RunStarts();
        // Starts have just been run again, so objects made in the fixed steps get their first
        // update in this same frame.
        updates.Run(0);

        // 5. Sequences.
        Sequences.Run();

        // 6. Late calls, destroys, loads, drawing.
        lates.Run(1);
        // Comes before loading and drawing, so objects destroyed during the updates are not drawn
        // this frame.
        ProcessDestroys();
        AdvanceLoads();
        // A waiting capture forces a draw even when headless; in a lean run it stays queued.
        if (!Lean && (!Backend.IsHeadless || DrawWhenHeadless || captureRequests.Count > 0)) Draw();
        Sequences.RunEndOfFrame();
        // Handles what the end-of-frame sequences queued, so it does not linger into the next
        // frame.
        ProcessDestroys();

        if (Application.quitRequested || Backend.CloseRequested) Quit();
    }

    void Draw()
    {
        Backend.BeginDraw();
        pipeline.Render(this, Backend.Graphics);
        if (captureRequests.Count > 0)
        {
            // Taken after rendering and before Present. All waiting callbacks get the same bitmap.
            var img = Backend.CaptureScreen();
            var reqs = captureRequests.ToArray();
            // Cleared before the callbacks, so a request made by one of them waits for the next
            // draw.
            captureRequests.Clear();
            foreach (var r in reqs)
            {
                try { r(img); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        Backend.Present();
    }

    internal DrawList CollectDraws(Camera cam) => pipeline.Collect(this, cam);

    void CheckFocus()
    {
        bool focus = Backend.IsFocused;
        // Only a change is passed on. lastFocus starts true, so a window that opens without focus
        // sends a pause on its first input read.
        if (focus == lastFocus) return;
        lastFocus = focus;
        Application.isFocused = focus;
        SendPause(!focus);
    }

    /// <summary>Tells every live behaviour that the application lost or got back the focus.</summary>
    public void SendPause(bool paused)
    {
        Application.RaiseFocus(!paused);
        // The list is completed first because the walk is lazy and the callbacks may change the
        // tree.
        foreach (var c in AllComponents(false).ToArray())
        {
            if (c is not Behaviour b || !b.awoken || b.destroyed) continue;
            try { b.OnApplicationFocus(!paused); b.OnApplicationPause(paused); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The orderly end: quit calls, then every object is torn down (disable, destroy), then the settings store is written.</summary>
    public void Quit()
    {
        if (QuitDone) return;
        // Set first, so a quit asked for again during teardown, or by a later frame, does nothing.
        QuitDone = true;
        foreach (var c in AllComponents(false).ToArray())
        {
            if (c is not Behaviour b || !b.awoken || b.destroyed) continue;
            try { b.OnApplicationQuit(); } catch (Exception e) { Debug.LogException(e); }
        }
        Application.RaiseQuitting();
        DestroyRoots(ActiveScene);
        DestroyRoots(keptScene);
        Sequences.Clear();
        // Saved after the teardown, so settings written in OnDisable or OnDestroy are included.
        PlayerSettings.Save();
        Application.isPlaying = false;
    }
}
