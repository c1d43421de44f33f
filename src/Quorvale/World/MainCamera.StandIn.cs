/*
 * Eases the main camera to a requested point and resets its zoom and place, all through static
 * calls on the instance that last woke. moveToPos stores the goal and callback, FixedUpdate
 * travels there and runs the callback, and lockMove stays set until unlockMove. Before Awake has
 * set the instance, these calls do nothing.
 */
using Quorvale.Core;

namespace Quorvale.World;

/// <summary>The main camera's zoom and scripted moves until the map camera lands: it remembers the size it started with.</summary>
[RunState]
public sealed class MainCamera : Behaviour
{
    public static MainCamera? instance;
    /// <summary>The size and place a map asks the camera to start from, or none.</summary>
    public static Func<(float size, Vector2 position)?> mapPreset = null!;

    /// <summary>
    /// Gives mapPreset a callable default before its first use, so resetSize can invoke it without
    /// a null check.
    /// </summary>
    static MainCamera() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        mapPreset = () => null;
    }

    public float startSize;
    public Bounds limits;
    public bool lockMove, moving;
    [NonSerialized] public Action? action;
    [NonSerialized] public bool heldLock;
    public Vector2 moveTo;

    protected override void Awake()
    {
        instance = this;
        startSize = GetComponent<Camera>()?.orthographicSize ?? 5f;
    }

    protected override void FixedUpdate()
    {
        if (!moving) return;
        var p = transform.position;
        // Covers an eighth of the remaining distance each step: 8 units away moves 1, leaving 7.
        // The goal is only approached, hence the 0.2 arrival radius, reached here after 28 steps.
        var to = new Vector2(p.X, p.Y) + (moveTo - new Vector2(p.X, p.Y)) / 8f;
        transform.position = new Vector3(to, p.Z);
        if (Vector2.Distance(to, moveTo) >= 0.2f) return;
        // State is cleared before the callback runs, so a callback that starts another move does
        // not have it wiped.
        var a = action;
        action = null;
        moving = false;
        if (heldLock) MenuManager.instance?.unlockActions();
        heldLock = false;
        a?.Invoke();
    }

    public static void resetSize()
    {
        if (instance == null || instance.GetComponent<Camera>() is not { } cam) return;
        if (mapPreset() is { } preset)
        {
            cam.orthographicSize = preset.size;
            teleport(new Vector3(preset.position, 0));
            return;
        }
        cam.orthographicSize = instance.startSize;
    }

    public static void teleport(Vector3 pos)
    {
        if (instance is not { } c) return;
        var p = c.transform.position;
        c.transform.position = new Vector3(pos.X, pos.Y, p.Z);
    }

    public static void set(Bounds l, bool teleports)
    {
        if (instance is not { } c) return;
        c.limits = l;
        if (teleports) teleport(l.center);
    }

    public static void moveToPos(Vector2 p, Action? a)
    {
        if (instance is not { } c) return;
        // A move requested during another reuses the menu lock already held, so one arrival
        // balances it; the earlier callback is replaced and never runs.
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

    public static void unlockMove()
    {
        if (instance != null) instance.lockMove = false;
    }

    /// <summary>Whether a world point lies in the view (edges included).</summary>
    public static bool insideCamera(Vector2 v)
    {
        if (instance?.GetComponent<Camera>() is not { } cam) return false;
        var vp = cam.WorldToViewportPoint(new Vector3(v, 0));
        return vp.X >= 0 && vp.X <= 1 && vp.Y >= 0 && vp.Y <= 1;
    }
}
