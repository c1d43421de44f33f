using Quorvale.Core;
using Quorvale.Engine;

namespace Quorvale.World;

/// <summary>
/// The camera of the maps and the ship floors. Drags and the arrow keys set a pan speed it eases to on
/// the physics step (so it glides on after the finger lifts), the wheel and a pinch zoom it within a
/// range around its base size, and its view is kept inside the limits it is given (a view larger than
/// them is centred and shrunk). Scripted moves pull it to a point and hold it there until released.
/// </summary>
[RunState]
public sealed class MainCamera : Behaviour
{
    public static MainCamera? instance;

    /// <summary>The size and place a map asks the camera to start from, or none (the world maps wire their presets here).</summary>
    public static Func<(float size, Vector2 position)?> mapPreset = null!;

    static float touchDistance, startTouchSize;
    static bool dualTouch;

    static MainCamera() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        mapPreset = () => null;
        touchDistance = startTouchSize = 0;
        dualTouch = false;
    }

    /// <summary>Limits whose size is below this (squared) leave the camera free.</summary>
    public const float FreeLimits = 0.1f;

    public float sensitivity = 0.34f, dragSmooth = 3, moveSmooth = 0.6f;
    public Renderer? visibleArea;
    public float moveTime;
    public float minZoom = 0.75f, maxZoom = 1.75f;
    public Bounds limits;
    [NonSerialized] public Vector2 speed;
    public float startSize;
    /// <summary>The base size the zoom range applies to; 0 until the first reset or set.</summary>
    public float size;
    public Vector2 moveTo;
    public bool lockMove, moving;
    [NonSerialized] public Camera? cam;
    [NonSerialized] public Vector2 move;
    [NonSerialized] public Action? action;
    /// <summary>Whether the scripted move under way took the menu lock, so its arrival gives back only what it took.</summary>
    [NonSerialized] public bool heldLock;

    protected override void Awake()
    {
        instance = this;
        cam = GetComponent<Camera>();
        startSize = cam?.orthographicSize ?? 5f;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static MainCamera? get() => instance;

    float ortho
    {
        get => cam?.orthographicSize ?? 0;
        set { if (cam != null) cam.orthographicSize = value; }
    }

    protected override void Update()
    {
        if (cam == null) return;
        var p = transform.position;
        var step = speed * (ortho / 3f) * Time.deltaTime;
        transform.position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        if (Input.touchCount != 2) dualTouch = false;
        var keys = new Vector2(-Input.GetAxisRaw("Horizontal"), -Input.GetAxisRaw("Vertical"));
        if (keys != Vector2.Zero) drag(keys * 10f);
        if (!lockMove) limitCheck();
    }

    protected override void FixedUpdate()
    {
        if (!lockMove && !moving)
        {
            speed += (-move * sensitivity - speed) / MathF.Max(1, dragSmooth);
            move = Vector2.Zero;
            moveTime = 0;
            return;
        }
        moveTime += Time.deltaTime;
        var p = transform.position;
        speed = (moveTo - new Vector2(p.X, p.Y)) / MathF.Max(0.05f, moveSmooth);
        if (moving && Vector2.Distance(new Vector2(p.X, p.Y), moveTo) < 0.2f)
        {
            var a = action;
            action = null;
            moving = false;
            if (heldLock) MenuManager.instance?.unlockActions();
            heldLock = false;
            a?.Invoke();
        }
    }

    // Gestures --------------------------------------------------------------------------------

    /// <summary>
    /// A drag's movement in reference pixels (y up): the camera pans against it. With two fingers down
    /// the movement is a pinch instead: the first such frame remembers the spread, later ones zoom by it.
    /// </summary>
    public static void drag(Vector2 v)
    {
        if (instance is not { } c) return;
        if (Input.touchCount == 2)
        {
            float d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (dualTouch)
            {
                if (touchDistance > 0 && d > 0) c.setZoom(startTouchSize / (d / touchDistance));
            }
            else
            {
                touchDistance = d;
                startTouchSize = c.ortho;
                dualTouch = true;
            }
            return;
        }
        dualTouch = false;
        c.move = v;
    }

    /// <summary>The wheel: one notch up zooms in by a quarter of a world unit.</summary>
    public static void scroll(Vector2 v)
    {
        if (instance is not { } c) return;
        c.ortho = c.clampZoom(c.ortho - 0.25f * v.Y);
        c.limitCheck();
    }

    public void setZoom(float s)
    {
        ortho = clampZoom(s);
        limitCheck();
    }

    float clampZoom(float s)
    {
        float lo = size * minZoom, hi = size * maxZoom;
        return hi >= lo ? Math.Clamp(s, lo, hi) : s;
    }

    // Size and place ---------------------------------------------------------------------------

    public static void setSize(float s)
    {
        if (instance is not { } c) return;
        c.size = s;
        c.ortho = s;
        c.limitCheck();
    }

    public static float getSize() => instance?.ortho ?? 0;

    /// <summary>The map's preset when it has one, else the size the camera woke with.</summary>
    public static void resetSize()
    {
        if (instance is not { } c) return;
        if (mapPreset() is { } preset)
        {
            setSize(preset.size);
            teleport(new Vector3(preset.position, 0));
            return;
        }
        c.size = c.startSize;
        c.ortho = c.startSize;
        c.limitCheck();
    }

    /// <summary>Moves the camera to a point (keeping its depth).</summary>
    public static void teleport(Vector3 pos)
    {
        if (instance is not { } c) return;
        var p = c.transform.position;
        c.transform.position = new Vector3(pos.X, pos.Y, p.Z);
    }

    /// <summary>New limits; <paramref name="teleports"/> puts the camera at their centre (a new floor in the editor).</summary>
    public static void set(Bounds l, bool teleports)
    {
        if (instance is not { } c) return;
        Debug.Log(Inv.Format("Camera limits ({0:0.##}, {1:0.##}) size ({2:0.##}, {3:0.##})", l.center.X, l.center.Y, l.size.X, l.size.Y));
        c.limits = l;
        if (mapPreset() is { } preset)
        {
            setSize(preset.size);
            teleport(new Vector3(preset.position, 0));
        }
        else if (teleports) teleport(l.center);
        c.speed = Vector2.Zero;
        c.limitCheck();
    }

    /// <summary>
    /// Glides the camera to <paramref name="p"/> and holds it there (the limits off) until
    /// <see cref="unlockMove"/>; <paramref name="a"/> runs once on arrival. Menu actions stay locked
    /// while it travels: the move that takes the lock is the one whose arrival gives it back.
    /// </summary>
    public static void moveToPos(Vector2 p, Action? a)
    {
        if (instance is not { } c) return;
        if (!c.lockMove && !c.heldLock)
        {
            MenuManager.instance?.lockActions();
            c.heldLock = true;
        }
        c.lockMove = true;
        c.moving = true;
        c.action = a;
        c.moveTo = p;
    }

    /// <summary>Frees the camera. A glide still under way ends where it is and gives back the menus' lock it took: its goal may lie past the limits it is held to from now on.</summary>
    public static void unlockMove()
    {
        if (instance is not { } c) return;
        c.lockMove = false;
        if (!c.heldLock) return;
        c.heldLock = false;
        c.moving = false;
        c.action = null;
        MenuManager.instance?.unlockActions();
    }

    /// <summary>Ends a glide where it stands, its arrival never run (what asked for it is gone), and frees the camera.</summary>
    public static void stopMove()
    {
        if (instance is not { } c) return;
        c.action = null;
        c.moving = false;
        c.lockMove = false;
        if (c.heldLock) MenuManager.instance?.unlockActions();
        c.heldLock = false;
    }

    /// <summary>Whether a world point lies in the view (edges included).</summary>
    public static bool insideCamera(Vector2 v)
    {
        if (instance?.cam is not { } cam) return false;
        var vp = cam.WorldToViewportPoint(new Vector3(v, 0));
        return vp.X >= 0 && vp.X <= 1 && vp.Y >= 0 && vp.Y <= 1;
    }

    public static Bounds getVisibleArea() => instance?.visibleArea?.bounds ?? default;

    // Limits -----------------------------------------------------------------------------------

    /// <summary>Keeps the view inside the limits: pushed back in where it fits, centred and shrunk where it does not.</summary>
    public void limitCheck()
    {
        if (cam == null || limits.size.LengthSquared() < FreeLimits) return;
        var a = cam.ViewportToWorldPoint(new Vector3(0, 0, 0));
        var b = cam.ViewportToWorldPoint(new Vector3(1, 0, 0));
        var t = cam.ViewportToWorldPoint(new Vector3(0, 1, 0));
        float w = MathF.Abs(a.X - b.X), h = MathF.Abs(a.Y - t.Y);
        var p = transform.position;
        float f = 1;
        float x = Fit(p.X, w, limits.min.X, limits.max.X, ref f);
        float y = Fit(p.Y, h, limits.min.Y, limits.max.Y, ref f);
        transform.position = new Vector3(x, y, p.Z);
        if (f < 1) ortho *= f;
    }

    /// <summary>One axis: a view that fits is pushed back between the edges; a wider one is centred and lowers the shrink factor.</summary>
    static float Fit(float at, float view, float min, float max, ref float f)
    {
        float room = max - min;
        if (view > room)
        {
            f = MathF.Min(f, room / view);
            return (min + max) / 2;
        }
        float half = view / 2;
        if (at - half < min) at = min + half;
        if (at + half > max) at = max - half;
        return at;
    }
}
