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

/// <summary>What the backend read for one frame. Screen positions are pixels from the bottom-left, y up.</summary>
public sealed class InputState
{
    public const int KeyCount = (int)KeyCode.BackQuote + 1;
    public readonly bool[] held = new bool[KeyCount];
    public readonly bool[] pressed = new bool[KeyCount];
    public readonly bool[] released = new bool[KeyCount];
    /// <summary>Pressed this frame or repeating while held (for text editing).</summary>
    public readonly bool[] repeated = new bool[KeyCount];
    public readonly System.Text.StringBuilder typed = new();
    public Vector2 mousePosition;
    public Vector2 mouseDelta;
    public readonly bool[] mouseHeld = new bool[3];
    public readonly bool[] mousePressed = new bool[3];
    public readonly bool[] mouseReleased = new bool[3];
    public Vector2 wheel;
    /// <summary>Extra touches beyond the mouse (tests inject pinches here).</summary>
    public readonly List<Touch> extraTouches = new();

    public void BeginFrame()
    {
        Array.Clear(pressed); Array.Clear(released); Array.Clear(repeated);
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        typed.Clear();
        wheel = Vector2.Zero;
        mouseDelta = Vector2.Zero;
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
