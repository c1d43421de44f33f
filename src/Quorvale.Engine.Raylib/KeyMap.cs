/*
 * Translates key codes both ways between the engine and raylib through two arrays built once, on
 * first use. Build fills the forward table and Back inverts it, so a new key needs an entry only
 * in Build. Unmapped slots stay zero, which reads as Null for raylib and None for the engine.
 */
using Quorvale.Engine;
using K = Raylib_cs.KeyboardKey;

namespace Quorvale.Engine.Raylib;

internal static class KeyMap
{
    /// <summary>
    /// Must stay above back: static fields initialise in textual order, and Back reads this table.
    /// </summary>
    static readonly K[] map = Build();
    static readonly KeyCode[] back = Back();

    public static K ToRaylib(KeyCode k) => (int)k < map.Length ? map[(int)k] : K.Null;
    /// <summary>The engine's key for a raylib key code; None for keys the game does not know.</summary>
    public static KeyCode FromRaylib(int k) => k > 0 && k < back.Length ? back[k] : KeyCode.None;

    static KeyCode[] Back()
    {
        // One more than the largest raylib code mapped, so that code is itself a valid index: 346
        // would need 347 entries.
        var b = new KeyCode[(int)map.Max() + 1];
        // If two engine keys shared a raylib key, the higher KeyCode would win here.
        for (int i = 1; i < map.Length; i++) if (map[i] != K.Null) b[(int)map[i]] = (KeyCode)i;
        return b;
    }

    static K[] Build()
    {
        var m = new K[InputState.KeyCount];
        // These loops rely on both enums numbering each run consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) m[(int)KeyCode.A + i] = (K)((int)K.A + i);
        for (int i = 0; i < 10; i++) m[(int)KeyCode.Alpha0 + i] = (K)((int)K.Zero + i);
        for (int i = 0; i < 12; i++) m[(int)KeyCode.F1 + i] = (K)((int)K.F1 + i);
        m[(int)KeyCode.Escape] = K.Escape; m[(int)KeyCode.Return] = K.Enter; m[(int)KeyCode.KeypadEnter] = K.KpEnter;
        m[(int)KeyCode.Space] = K.Space; m[(int)KeyCode.Backspace] = K.Backspace; m[(int)KeyCode.Delete] = K.Delete;
        m[(int)KeyCode.Tab] = K.Tab; m[(int)KeyCode.Insert] = K.Insert;
        m[(int)KeyCode.LeftArrow] = K.Left; m[(int)KeyCode.RightArrow] = K.Right; m[(int)KeyCode.UpArrow] = K.Up; m[(int)KeyCode.DownArrow] = K.Down;
        m[(int)KeyCode.Home] = K.Home; m[(int)KeyCode.End] = K.End; m[(int)KeyCode.PageUp] = K.PageUp; m[(int)KeyCode.PageDown] = K.PageDown;
        m[(int)KeyCode.LeftShift] = K.LeftShift; m[(int)KeyCode.RightShift] = K.RightShift;
        m[(int)KeyCode.LeftControl] = K.LeftControl; m[(int)KeyCode.RightControl] = K.RightControl;
        m[(int)KeyCode.LeftAlt] = K.LeftAlt; m[(int)KeyCode.RightAlt] = K.RightAlt;
        m[(int)KeyCode.Minus] = K.Minus; m[(int)KeyCode.Equals] = K.Equal; m[(int)KeyCode.Comma] = K.Comma; m[(int)KeyCode.Period] = K.Period;
        m[(int)KeyCode.Slash] = K.Slash; m[(int)KeyCode.Semicolon] = K.Semicolon; m[(int)KeyCode.Quote] = K.Apostrophe;
        m[(int)KeyCode.LeftBracket] = K.LeftBracket; m[(int)KeyCode.RightBracket] = K.RightBracket; m[(int)KeyCode.Backslash] = K.Backslash;
        m[(int)KeyCode.BackQuote] = K.Grave;
        return m;
    }
}
