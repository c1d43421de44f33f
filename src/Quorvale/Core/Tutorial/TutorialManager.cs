using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Tiles;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core.Tutorial;

/// <summary>Where a step's text panel stands (anchors, anchored position and size).</summary>
public sealed class StepRect
{
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), position, size = new(800, 240);
}

/// <summary>One step of the tutorial.</summary>
public sealed class Step
{
    public string name = "";
    /// <summary>Text key of the panel.</summary>
    public string showText = "";
    /// <summary>The event that ends the step; empty: only the next button does.</summary>
    public string wait = "";
    public GameObject? arrowTarget;
    /// <summary>The arrow's target by object name, found when the step begins (screens may be built later).</summary>
    public string arrowTargetName = "";
    public ArrowDir arrowDir;
    /// <summary>The one control left usable; "All" leaves everything alone and shows nothing.</summary>
    public string button = "";
    public string trigger = "";
    public StepRect? rect;
}

/// <summary>What skipping hands over: the starting ship, weapon and craft table.</summary>
public interface ITutorialItems
{
    bool owns(string item);
    /// <summary>Makes an owned item of it (with the experience a first one gives).</summary>
    void makeAvailable(string item);
    /// <summary>Adds one to the item's count (with experience).</summary>
    void addOne(string item);
    void setCurrentWeapon(string item);
}

/// <summary>
/// The step tutorial. Each step shows a panel and an arrow, leaves one named control usable and
/// ends on the next button or on an event the game reports with <see cref="set"/>. Until it is
/// finished once, every start is a new game: the wake erases the player's saved state.
/// </summary>
[ExecutionOrder(-800)]
[RunState]
public sealed class TutorialManager : SaveLoad
{
    public const string Key = "Tutorial", All = "All";
    public const string SkipSpaceship = "Spaceship", SkipWeapon = "LaserPistol", SkipCraft = "MesaCraft";

    public static TutorialManager? instance;
    public static ITutorialItems items = null!;
    /// <summary>Controls that registered before the tutorial woke.</summary>
    static readonly Dictionary<string, Selectable> early = new(StringComparer.Ordinal);

    public List<Step> steps = new();
    public RectTransform? screen;
    public Text? text;
    public GameObject? blockImage, nextButton, background;
    public Arrow? arrow;
    /// <summary>A yes/no box of the tutorial's own, used when the scene has no message box.</summary>
    public TutorialAsk? askBox;
    /// <summary>Texts of the tutorial's keys that the game's tables do not have yet.</summary>
    public Dictionary<string, string> fallbackTexts = new(StringComparer.Ordinal);
    public float delay = 0.5f, arrowDelay = 0.3f;

    public bool finished;
    public int actual;
    public readonly Dictionary<string, Selectable> buttonHash = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> finishedHash = new(StringComparer.Ordinal);
    public readonly HeldControls buttons = new();
    public Coroutine? c;

    static SecurePrefs? Prefs => SecurePrefs.instance;

    /// <summary>Visiting another player: the tutorial neither erases, nor runs, nor holds the back key.</summary>
    public static bool viewing => MultiplayerSocial.isView() || (Prefs != null && !Prefs.isNormalMode());

    public static bool isFinish() => instance != null && (instance.finished || viewing);

    public static bool isFinishForStart() => Prefs != null && Prefs.getInt(Key, 0, false) == 1;

    protected override void Awake()
    {
        instance = this;
        foreach (var (n, b) in early) buttonHash[n] = b;
        early.Clear();
        var prefs = Prefs;
        if (prefs == null) return;
        if (Globals.instance is { tutorialOff: true }) prefs.set(Key, 1, false);
        if (!viewing && prefs.getInt(Key, 0, false) != 1)
        {
            // A new game: the device entries, the mirror and "data.dat" all go (the old file is
            // kept as "data.dat.bak"), or the next start would bring the old run back from the file.
            prefs.deleteAll();
        }
    }

    protected override void Start()
    {
        base.Start();
        if (!finished && !viewing) RunStep();
    }

    protected override void Update()
    {
        base.Update();
        if (viewing || finished) return;
        if (actual < steps.Count && steps[actual] is { } s && s.wait.Length > 0 && finishedHash.TryGetValue(s.wait, out var done) && done)
            nextStep();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    public override void load()
    {
        int v = Prefs?.getInt(Key, 0, false) ?? 0;
        finished = v == 1;
        if (!finished) Analytics.LogTutorialBegin();
        loaded = true;
    }

    public override void save()
    {
        if (!loaded || Prefs == null) return;
        Prefs.set(Key, finished ? 1 : 0, false);
    }

    // Asked by the rest of the game ---------------------------------------------------------------

    public void set(string waitID) => finishedHash[waitID] = true;

    public bool hasTrigger(string trigger) =>
        trigger.Length > 0 && !finished && !viewing && actual >= 0 && actual < steps.Count && string.Equals(steps[actual].trigger, trigger, StringComparison.Ordinal);

    /// <summary>Registers (or replaces) a control under a name; before the tutorial wakes the name waits for it.</summary>
    public static void setButton(string name, Selectable b)
    {
        if (instance != null) instance.buttonHash[name] = b;
        else early[name] = b;
    }

    static TutorialManager() => ResetRunState();
    /// <summary>Forgets controls that registered with no tutorial to receive them, and the items a skip grants through.</summary>
    public static void ResetRunState()
    {
        early.Clear();
        instance = null;
        items = new Data.TutorialItems();
    }

    public Step? current => actual >= 0 && actual < steps.Count ? steps[actual] : null;

    Selectable? Registered(string name) => buttonHash.TryGetValue(name, out var b) && b != null ? b : null;

    // Steps ---------------------------------------------------------------------------------------

    public void nextStep()
    {
        actual++;
        c?.Stop();
        RunStep();
    }

    /// <summary>
    /// Starts the current step's sequence. It runs to its first pause at once, so a step that ends
    /// there (a free step, the finish) has already let go of <see cref="c"/>: keep only one that waits.
    /// </summary>
    void RunStep()
    {
        var s = StartCoroutine(StepSequence());
        c = s.isDone ? null : s;
    }

    IEnumerator StepSequence()
    {
        buttons.GiveBack();
        if (actual >= steps.Count)
        {
            Finish();
            c = null;
            yield break;
        }
        var step = steps[actual];
        hide();
        if (step.button == All) { c = null; yield break; }

        blockImage?.SetActive(true);
        foreach (var s in AllControls()) if (!IsOwn(s)) buttons.Take(s);
        yield return UnscaledWait.WaitForRealSeconds(delay);
        show();
        yield return UnscaledWait.WaitForRealSeconds(arrowDelay);
        if (step.arrowTarget == null && step.arrowTargetName.Length > 0) step.arrowTarget = GameObject.FindIncludingInactive(step.arrowTargetName);
        var target = Registered(step.button);
        // Which control the step leaves usable, and whether it is there to be freed.
        Debug.Log(step.button.Length == 0
            ? $"Tutorial step {actual} ({step.name}): no control to free"
            : $"Tutorial step {actual} ({step.name}): {step.button}, {(target != null ? "True" : "False")}");
        if (arrow != null)
        {
            if (step.arrowTarget != null) { arrow.gameObject.SetActive(true); arrow.set(step.arrowTarget, step.arrowDir); }
            else if (target != null) { arrow.gameObject.SetActive(true); arrow.set(target.gameObject, step.arrowDir); }
        }
        blockImage?.SetActive(false);
        buttons.GiveBack();
        foreach (var s in AllControls())
            if (!IsOwn(s) && s != target) buttons.Take(s);
        c = null;
    }

    /// <summary>Every control of the scene, hidden screens included (they may open during the step).</summary>
    static Selectable[] AllControls() => FindObjectsOfType<Selectable>(true);

    /// <summary>The tutorial's own controls and the branches it leaves alone.</summary>
    bool IsOwn(Selectable s) => s.transform.IsChildOf(transform) || s.GetComponentInParent<TutorialIgnore>(true) != null;

    void Finish()
    {
        Analytics.LogTutorialComplete();
        finished = true;
        hide();
        // To disk at once: a crash before the next pass would replay the tutorial, and its start
        // erases the whole game.
        if (Prefs != null) SecurePrefs.saveNow(); else save();
    }

    public void show()
    {
        var step = current;
        if (step == null) return;
        if (screen != null)
        {
            screen.gameObject.SetActive(step.rect != null);
            if (step.rect is { } r)
            {
                screen.anchorMin = r.anchorMin; screen.anchorMax = r.anchorMax;
                screen.anchoredPosition = r.position; screen.sizeDelta = r.size;
            }
            else { screen.anchoredPosition = new Vector2(9999, 9999); screen.sizeDelta = Vector2.Zero; }
        }
        if (text != null) text.text = Localize(step.showText);
        if (step.wait.Length == 0)
        {
            if (step.rect != null) PlaceNext(step.rect);
            nextButton?.SetActive(true);
            background?.SetActive(true);
        }
    }

    /// <summary>Puts the next button in the panel's bottom-right corner, opposite the skip button, wherever the step placed the panel.</summary>
    void PlaceNext(StepRect r)
    {
        if (screen == null || nextButton == null || nextButton.transform is not RectTransform n || r.anchorMin != r.anchorMax) return;
        n.anchorMin = r.anchorMin; n.anchorMax = r.anchorMax;
        n.pivot = new Vector2(1, 0);
        var panelPivot = screen.pivot;
        n.anchoredPosition = r.position + new Vector2(r.size.X * (1 - panelPivot.X) - NextInset.X, -r.size.Y * panelPivot.Y + NextInset.Y);
    }

    static readonly Vector2 NextInset = new(24, 20);

    public void hide()
    {
        screen?.gameObject.SetActive(false);
        nextButton?.SetActive(false);
        background?.SetActive(false);
        arrow?.gameObject.SetActive(false);
        finishedHash.Clear();
    }

    string Localize(string key)
    {
        // The game's tables answer an unknown key with the key or with nothing.
        var t = Services.text(key);
        return (t.Length == 0 || t == key) && fallbackTexts.TryGetValue(key, out var f) ? f : t;
    }

    // Skip ----------------------------------------------------------------------------------------

    public void skip()
    {
        if (finished) return;
        const string key = "ask_skip_tutorial";
        if (askBox != null && MsgManager.instance == null) askBox.Show(Localize(key), OnSkipAnswer);
        else Services.ask(key, OnSkipAnswer);
    }

    void OnSkipAnswer(bool yes)
    {
        if (!yes || finished) return;
        // A step still waiting out its pauses would show the panel and take the controls again.
        c?.Stop();
        c = null;
        if (!items.owns(SkipSpaceship))
        {
            items.makeAvailable(SkipSpaceship);
            Spaceships.set(SkipSpaceship);
        }
        if (!items.owns(SkipWeapon))
        {
            items.makeAvailable(SkipWeapon);
            items.setCurrentWeapon(SkipWeapon);
        }
        if (!items.owns(SkipCraft)) items.addOne(SkipCraft);
        buttons.GiveBack();
        blockImage?.SetActive(false);
        actual = steps.Count;
        Finish();
    }
}

/// <summary>A small yes/no box the tutorial asks its skip question with while the game has no message box of its own.</summary>
public sealed class TutorialAsk : Behaviour
{
    public Text? label;
    public Button? yes, no;
    Action<bool>? answer;

    protected override void Awake()
    {
        yes?.onClick.AddListener(() => Answer(true));
        no?.onClick.AddListener(() => Answer(false));
    }

    public void Show(string question, Action<bool> onAnswer)
    {
        answer = onAnswer;
        if (label != null) label.text = question;
        gameObject.SetActive(true);
    }

    void Answer(bool v)
    {
        gameObject.SetActive(false);
        var a = answer;
        answer = null;
        a?.Invoke(v);
    }
}
