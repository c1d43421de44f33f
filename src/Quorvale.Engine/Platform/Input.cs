namespace Quorvale.Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Return, KeypadEnter, Space, Backspace, Delete, Tab, Insert,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// What the backend read for one frame. Screen positions are pixels from the bottom-left, y up.
/// Keys and buttons go down and up through a queue of what the platform saw, in order: each frame
/// takes at most one change per key or button, so a press and release that both fall between two
/// frames show as a press this frame and a release the next, never as nothing.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = (int)KeyCode.BackQuote + 1;
    public const int ButtonCount = 3;
    public readonly bool[] held = new bool[KeyCount];
    public readonly bool[] pressed = new bool[KeyCount];
    public readonly bool[] released = new bool[KeyCount];
    /// <summary>Pressed this frame or repeating while held (for text editing).</summary>
    public readonly bool[] repeated = new bool[KeyCount];
    public readonly System.Text.StringBuilder typed = new();
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public readonly bool[] mouseHeld = new bool[ButtonCount];
    public readonly bool[] mousePressed = new bool[ButtonCount];
    public readonly bool[] mouseReleased = new bool[ButtonCount];
    public Vector2 wheel;
    /// <summary>Extra touches beyond the mouse (tests inject pinches here).</summary>
    public readonly List<Touch> extraTouches = new();

    /// <summary>Changes not taken yet, by <see cref="QueueCode(KeyCode)"/>.</summary>
    readonly List<(int code, bool down)> queue = new(16);
    readonly bool[] changed = new bool[KeyCount + ButtonCount];
    const int MaxQueued = 64;

    public void BeginFrame()
    {
        Array.Clear(pressed); Array.Clear(released); Array.Clear(repeated);
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        typed.Clear();
        wheel = Vector2.Zero;
        mouseDelta = Vector2.Zero;
    }

    void Enqueue(int code, bool down)
    {
        if (code < 0 || code >= KeyCount + ButtonCount) return;
        // A stuck platform cannot grow the queue without end; the oldest change gives way.
        if (queue.Count >= MaxQueued) queue.RemoveAt(0);
        queue.Add((code, down));
    }

    /// <summary>
    /// Queues a backend's changes since the last frame (codes as in <see cref="QueueCode"/>), empties
    /// its list and takes this frame's share, with the repeats it saw for keys still held.
    /// </summary>
    public void TakeFrom(List<(int code, bool down)> changes, bool[] repeats)
    {
        foreach (var (code, down) in changes) Enqueue(code, down);
        changes.Clear();
        TakeQueued();
        for (int i = 0; i < KeyCount; i++) repeated[i] |= repeats[i] && held[i];
        Array.Clear(repeats);
    }

    /// <summary>The queue's code for a key, or for a mouse button (after every key).</summary>
    public static int QueueCode(KeyCode k) => (int)k;
    public static int QueueCode(int button) => KeyCount + button;

    /// <summary>Takes this frame's share of the queue: per key or button the first waiting change, in order; the rest waits.</summary>
    void TakeQueued()
    {
        if (queue.Count == 0) return;
        Array.Clear(changed);
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            var (code, down) = queue[i];
            if (changed[code]) { queue[kept++] = queue[i]; continue; }
            ref bool isHeld = ref code < KeyCount ? ref held[code] : ref mouseHeld[code - KeyCount];
            if (isHeld == down) continue;
            changed[code] = true;
            isHeld = down;
            if (code < KeyCount) (down ? pressed : released)[code] = true;
            else (down ? mousePressed : mouseReleased)[code - KeyCount] = true;
        }
        queue.RemoveRange(kept, queue.Count - kept);
        for (int k = 0; k < KeyCount; k++) if (pressed[k]) repeated[k] = true;
    }
}

/// <summary>Keys, mouse (which is also the first touch), wheel and typed text of the current frame.</summary>
public static class Input
{
    internal static InputState state = new();

    public static bool GetKey(KeyCode k) => state.held[(int)k];
    public static bool GetKeyDown(KeyCode k) => state.pressed[(int)k];
    public static bool GetKeyUp(KeyCode k) => state.released[(int)k];
    /// <summary>Down this frame, or repeating while held.</summary>
    public static bool GetKeyRepeat(KeyCode k) => state.repeated[(int)k];
    public static bool anyKeyDown
    {
        get
        {
            foreach (var p in state.pressed) if (p) return true;
            foreach (var p in state.mousePressed) if (p) return true;
            return false;
        }
    }
    public static bool GetMouseButton(int b) => state.mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => state.mousePressed[b];
    public static bool GetMouseButtonUp(int b) => state.mouseReleased[b];
    public static Vector3 mousePosition => new(state.mousePosition.X, state.mousePosition.Y, 0);
    public static Vector2 mouseScrollDelta => state.wheel;
    public static string inputString => state.typed.ToString();
    public static bool mousePresent => true;
    public static bool controlHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl);
    public static bool shiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    /// <summary>The back button: Escape on the desktop.</summary>
    public static bool GetButtonDown(string name) => name switch
    {
        "Cancel" => GetKeyDown(KeyCode.Escape),
        "Submit" => GetKeyDown(KeyCode.Return) || GetKeyDown(KeyCode.KeypadEnter),
        _ => false,
    };

    /// <summary>Raw axes from the arrow keys and WASD: -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axis)
    {
        float v = 0;
        if (axis == "Horizontal")
        {
            if (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A)) v -= 1;
            if (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D)) v += 1;
        }
        else if (axis == "Vertical")
        {
            if (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S)) v -= 1;
            if (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W)) v += 1;
        }
        return v;
    }
    public static float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>The mouse counts as the first touch while its primary button is held (or released this frame).</summary>
    public static int touchCount
    {
        get
        {
            bool mouse = state.mouseHeld[0] || state.mouseReleased[0];
            return (mouse ? 1 : 0) + state.extraTouches.Count;
        }
    }

    public static Touch GetTouch(int index)
    {
        bool mouse = state.mouseHeld[0] || state.mouseReleased[0];
        if (mouse && index == 0)
        {
            var phase = state.mousePressed[0] ? TouchPhase.Began
                : state.mouseReleased[0] ? TouchPhase.Ended
                : state.mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            return new Touch { fingerId = 0, position = state.mousePosition, deltaPosition = state.mouseDelta, phase = phase };
        }
        return state.extraTouches[index - (mouse ? 1 : 0)];
    }

    internal static void Reset() => state = new InputState();
}
