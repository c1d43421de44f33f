using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;
using Random = Quorvale.Engine.Random;

namespace Quorvale.Core.Visual;

/// <summary>
/// What the small behaviours read from parts that arrive later: whether a live PVP battle runs
/// (MultiplayerBattleManager) and the end of the login feedback animation (LoginFeedBackScreen).
/// Until the live lobby lands there is never a live battle.
/// </summary>
[RunState]
public static class VisualServices
{
    public static Func<bool> liveBattleActive = null!;
    public static Action endLoginFeedback = null!;

    static VisualServices() => ResetRunState();
    public static void ResetRunState()
    {
        liveBattleActive = () => false;
        endLoginFeedback = () => { };
    }
}

/// <summary>A component that draws several sorting orders of its own and takes a layer and a first order from <see cref="AutoLayer"/>.</summary>
public interface ISortingLayerUser
{
    void SetSortingLayer(string layer, int offset);
    /// <summary>How many orders it keeps for itself (999 for a map layer, 99 for the sub-ship port, 9 for a trophy place).</summary>
    int reservedOrders { get; }
}

/// <summary>Gives every renderer under it the same sorting layer and increasing orders, depth first.</summary>
public sealed class AutoLayer : Behaviour
{
    public string layerID = "Default";

    public void updateLayers()
    {
        int counter = 0;
        Walk(transform, ref counter);
    }

    void Walk(Transform t, ref int counter)
    {
        foreach (var c in t.gameObject.GetComponents<Component>())
        {
            if (c is Renderer r) { r.sortingLayerName = layerID; r.sortingOrder = counter; counter += 1; }
            else if (c is ISortingLayerUser u) { u.SetSortingLayer(layerID, counter); counter += u.reservedOrders; }
        }
        foreach (var child in t) Walk(child, ref counter);
    }
}

/// <summary>A motion trail: fading snapshots of an object, from a fixed pool of copies.</summary>
public sealed class Blur : Behaviour
{
    public int n = 5;
    public GameObject? o0;
    public float duration = 0.3f;
    public List<CanvasGroup> os = new();

    protected override void Start()
    {
        if (o0 == null) return;
        for (int i = 0; i < n; i++)
        {
            var copy = Instantiate(o0, transform, false);
            foreach (var b in copy.GetComponentsInChildren<Blur>(true)) Destroy(b);
            var g = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
            g.blocksRaycasts = false;
            copy.SetActive(false);
            os.Add(g);
        }
    }

    protected override void Update()
    {
        if (o0 == null || os.Count == 0) return;
        var free = TrailPool.Free(os, g => g.gameObject.activeSelf, g => g.alpha);
        var src = o0.GetComponentsInChildren<Image>(true);
        var dst = free.GetComponentsInChildren<Image>(true);
        for (int i = 0; i < dst.Length && i < src.Length; i++) { dst[i].sprite = src[i].sprite; dst[i].color = src[i].color; }
        free.transform.position = o0.transform.position;
        free.transform.localScale = o0.transform.localScale;
        free.alpha = 1;
        free.gameObject.SetActive(true);
        foreach (var g in os)
        {
            g.alpha -= Time.unscaledDeltaTime / duration;
            if (g.alpha <= 0) g.gameObject.SetActive(false);
        }
    }
}

/// <summary>Picks the copy a trail reuses: the first hidden one, else the faintest (the earliest on ties).</summary>
public static class TrailPool
{
    public static T Free<T>(IReadOnlyList<T> copies, Func<T, bool> shown, Func<T, float> alpha)
    {
        // By index: a foreach over the interface would box the list's enumerator every frame of a trail.
        for (int i = 0; i < copies.Count; i++) if (!shown(copies[i])) return copies[i];
        var best = copies[0];
        for (int i = 1; i < copies.Count; i++) if (alpha(copies[i]) < alpha(best)) best = copies[i];
        return best;
    }
}

/// <summary>A switched-off canvas also stops taking taps and drops behind the others.</summary>
public sealed class CanvasEnableController : Behaviour
{
    public Canvas? thisCanvas;
    public GraphicRaycaster? raycaster;

    protected override void Update()
    {
        if (thisCanvas == null) return;
        bool on = thisCanvas.enabled;
        if (raycaster != null) raycaster.enabled = on;
        thisCanvas.sortingOrder = on ? 0 : -10;
    }
}

/// <summary>Colours every shown picture and label under it.</summary>
public sealed class ColorGroup : Behaviour
{
    public void setColor(Color c)
    {
        foreach (var g in GetComponentsInChildren<Graphic>()) g.color = c;
    }
}

/// <summary>
/// A developer switch: the D key turns the chosen kinds of component under it on and off (or
/// destroys them). Only in developer mode, so typing a "d" in a field never strips a screen.
/// </summary>
public sealed class Disabler : Behaviour
{
    public bool disableAnimators, destroyAnimators, disableImages, destroyImages, disableCanvas, destroyCanvas,
        disableGridLayout, destroyGridLayout, disableVerticalAndHorizontalGroup, destroyVerticalAndHorizontalGroup;
    public bool state;

    protected override void Update()
    {
        if (!Application.isDeveloperMode || !Input.GetKeyDown(KeyCode.D)) return;
        Apply<Animator>(disableAnimators, destroyAnimators);
        Apply<Image>(disableImages, destroyImages);
        Apply<Canvas>(disableCanvas, destroyCanvas);
        Apply<GridLayoutGroup>(disableGridLayout, destroyGridLayout);
        Apply<HorizontalOrVerticalLayoutGroup>(disableVerticalAndHorizontalGroup, destroyVerticalAndHorizontalGroup);
        state = !state;
    }

    void Apply<T>(bool disable, bool destroy) where T : Behaviour
    {
        if (!disable && !destroy) return;
        foreach (var c in GetComponentsInChildren<T>(true))
        {
            if (disable) c.enabled = state;
            else Destroy(c);
        }
    }
}

/// <summary>Keeps an outline of <see cref="selectColor"/> on an image, with one material of its own.</summary>
public sealed class Outliner : Behaviour
{
    public Color selectColor = Color.white;
    public Image? image;
    public Material? m;

    protected override void Update()
    {
        if (image == null) return;
        m ??= Material.Named("UI/Default Outline");
        if (image.material != m) image.material = m;
        m.SetColor("_BorderColor", selectColor);
    }
}

/// <summary>Shows objects made for Android builds; the desktop counts as Android here, so they stay.</summary>
public sealed class PlatformShowHide : Behaviour
{
    public bool android = true, iOS, editor;
    public GameObject[] os = Array.Empty<GameObject>();

    protected override void Start()
    {
        if (os.Length == 0) gameObject.SetActive(android);
        else foreach (var o in os) o?.SetActive(android);
    }
}

/// <summary>Plays a random state of an animator after random pauses of scaled time.</summary>
public sealed class RandomAnim : Behaviour
{
    public Animator? anim;
    public string[] states = Array.Empty<string>();
    public float minDelay = 1, maxDelay = 2;
    float next;

    protected override void Start() => Schedule();
    void Schedule() => next = Time.time + Random.Cosmetic.Range(minDelay, maxDelay);

    protected override void Update()
    {
        if (Time.time >= next) play();
    }

    public void play()
    {
        if (anim != null && states.Length > 0) anim.Play(states[Random.Cosmetic.Range(0, states.Length)]);
        Schedule();
    }
}

/// <summary>Shows its object by chance each time it is enabled.</summary>
public sealed class RandomShow : Behaviour
{
    public GameObject? g;
    public float chance = 0.5f;

    protected override void OnEnable() => g?.SetActive(Random.Cosmetic.value < chance);
}

/// <summary>Bobs and rocks an object about a centre point on scaled time; its place gives it its own phase.</summary>
public sealed class Swing : Behaviour
{
    public float intensity, rotateIntensity, speed, rotateSpeed;
    public GameObject? center;
    public Vector3 pos;
    public float r;
    public Vector3 centerLocal;
    public bool start;

    protected override void Update()
    {
        if (!start)
        {
            pos = transform.localPosition;
            r = transform.localEulerZ;
            centerLocal = center != null ? transform.InverseTransformPoint(center.transform.position) : Vector3.Zero;
            start = true;
            return;
        }
        var p = transform.position;
        float phase = p.X * p.Y, time = Time.time;
        transform.localPosition = pos + Vector3.UnitY * MathF.Sin(phase + time * speed) * intensity;
        transform.localEulerZ = r;
        transform.RotateAround(transform.TransformPoint(centerLocal), MathF.Sin(phase + time * rotateSpeed) * rotateIntensity);
    }

    public void reset()
    {
        if (!start) return;
        transform.localPosition = pos;
        transform.localEulerZ = r;
    }
}

/// <summary>Shows either a view (mode 0) or its up button (mode 1).</summary>
public sealed class UpDown : Behaviour
{
    public GameObject? view, upButton;
    public int downMode;
    public int lastDownMode = -1;

    protected override void OnEnable() => downMode = 0;

    protected override void Update()
    {
        if (downMode == lastDownMode) return;
        view?.SetActive(downMode == 0);
        upButton?.SetActive(downMode == 1);
        lastDownMode = downMode;
    }

    public void down() => downMode = 1;
    public void up() => downMode = 0;
}

/// <summary>Keeps the world rotation it started with, whatever its parents do.</summary>
public sealed class LockRotation : Behaviour
{
    public float r;
    protected override void Start() => r = transform.eulerZ;
    protected override void Update() => transform.eulerZ = r;
}

/// <summary>Shows a view while an event flag is set (or, inverted, while it is not).</summary>
public sealed class ShowHideEvent : Behaviour
{
    public GameObject? view;
    public bool invert;
    public string eventName = "";

    protected override void Update()
    {
        if (view == null) return;
        bool show = (EventManager.instance?.get(eventName) ?? false) ^ invert;
        if (view.activeSelf != show) view.SetActive(show);
    }
}

/// <summary>Swaps the normal objects for the multiplayer ones during a visit (social) or a live PVP battle (battle).</summary>
public sealed class ShowHideMultiplayer : Behaviour
{
    public bool battle, social;
    public GameObject[] normal = Array.Empty<GameObject>(), multiplayer = Array.Empty<GameObject>();

    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    void Apply()
    {
        bool multi = (social && MultiplayerSocial.isView()) || (battle && VisualServices.liveBattleActive());
        foreach (var o in normal) if (o != null && o.activeSelf == multi) o.SetActive(!multi);
        foreach (var o in multiplayer) if (o != null && o.activeSelf != multi) o.SetActive(multi);
    }
}

/// <summary>Receives the login feedback animation's end event.</summary>
public sealed class AnimationState : Behaviour
{
    public void EndLoadFeedBackAnimation() => VisualServices.endLoginFeedback();
}

/// <summary>Hides its children while it is narrower than <see cref="minWidth"/>.</summary>
public sealed class AutoHideChilds : Behaviour
{
    public float minWidth;
    public bool lastHide;

    protected override void Update()
    {
        if (transform is not RectTransform rt) return;
        bool hide = rt.rect.width < minWidth;
        if (hide == lastHide) return;
        foreach (var child in transform) child.gameObject.SetActive(!hide);
        lastHide = hide;
    }
}

/// <summary>Floats up and down along <see cref="dir"/> on scaled time.</summary>
public sealed class Floating : Behaviour
{
    public Vector2 dir = new(0, 1);
    public float size, speed;
    public Vector3 pos;
    public bool start;

    protected override void Update()
    {
        if (!start) { pos = transform.localPosition; start = true; return; }
        var d = dir * ((MathF.Sin(Time.time * speed) + 1) * size);
        transform.localPosition = pos + new Vector3(d.X, d.Y, 0);
    }

    public void reset()
    {
        if (start) transform.localPosition = pos;
    }
}

/// <summary>Hides another object while it is shown, and puts it back as it was afterwards.</summary>
public sealed class HideWhenShow : Behaviour
{
    public GameObject? o;
    public bool lastActive;

    protected override void OnEnable()
    {
        if (o == null) return;
        lastActive = o.activeSelf;
        o.SetActive(false);
    }

    protected override void OnDisable() => o?.SetActive(lastActive);
}

/// <summary>A nudge back and forth that draws the eye to something important.</summary>
public sealed class ImportantAnim : Behaviour
{
    public Vector3 offset;
    public float frequency = 1;
    public bool unscaled;
    public Vector3 start;

    protected override void Start() => start = transform.localPosition;

    protected override void Update()
    {
        float time = unscaled ? Time.unscaledTime : Time.time;
        transform.localPosition = start + offset * MathF.Sin(time * frequency);
    }
}

/// <summary>Authoring markers with no behaviour of their own.</summary>
public sealed class AllBuilder : Behaviour { }
public sealed class Corrections : Behaviour { }
public sealed class InvertSprite : Behaviour { }
public sealed class ObjectGenerator : Behaviour { }
public sealed class UnloadButton : Behaviour { }
