/*
 * Counts how many very short key presses and clicks reach the game, by injecting them into the X
 * server while the game runs. Run builds a scene with a key counter and a button over the whole
 * canvas, then steps frames on its own thread while Send presses from another. A callback between
 * the two rounds of clicks splits the total. It needs an X display with the XTest extension.
 */
using System.Runtime.InteropServices;
using Quorvale.Engine.Raylib;
using Quorvale.Engine.UI;

namespace Quorvale.Probe;

/// <summary>
/// Quick presses in a real window, sent through the X test extension and counted as the game sees
/// them: ten Escape presses with down and up back to back, ten clicks likewise, and ten clicks held
/// 5 ms (a test tool's quick click; a finger's tap lasts tens of milliseconds).
/// </summary>
static partial class InputProbe
{
    /// <summary>
    /// Adds at most one per frame, so presses must fall in different frames to be counted apart.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int escapes;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.Escape)) escapes++; }
    }

    public static Dictionary<string, double> Run(int width, int height)
    {
        // Set when the scene is built, so it can be read only after Boot.
        Counter counter = null!;
        int clicks = 0;
        var scene = new SceneDefinition("input", () =>
        {
            new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var go = new GameObject("Canvas", typeof(RectTransform));
            go.AddComponent<Canvas>();
            counter = go.AddComponent<Counter>();
            var b = new GameObject("Button", typeof(RectTransform));
            b.transform.SetParent(go.transform, false);
            var rt = (RectTransform)b.transform;
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        using var host = new EngineHost(new RaylibBackend(width, height), new EngineOptions { Scenes = new[] { scene }, LogToFile = false, Seed = 1 });
        host.Boot();
        for (int i = 0; i < 60; i++) host.Step();
        const int presses = 10;
        int clicksAtOnce = 0;
        // The sender notes the click count between its rounds while the frame loop may still raise
        // it, hence the volatile read. Its own result is read only after the thread has ended.
        var sender = new Thread(() => Send(presses, width / 2, height / 2, () => clicksAtOnce = Volatile.Read(ref clicks))) { IsBackground = true };
        sender.Start();
        while (sender.IsAlive) host.Step();
        // Lets presses still on their way be counted; clicks that arrive now fall to the held
        // round.
        for (int i = 0; i < 30; i++) host.Step();
        return new Dictionary<string, double>
        {
            ["sent_each"] = presses, ["escapes_seen"] = counter.escapes,
            ["clicks_at_once_seen"] = clicksAtOnce, ["clicks_held_5ms_seen"] = clicks - clicksAtOnce,
        };
    }

    static void Send(int presses, int x, int y, Action between)
    {
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) throw new InvalidOperationException("no X display");
        try
        {
            // The position is on the screen, not in the window: for 1280 by 720 it is 640, 360,
            // and the window must cover that point.
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XFlush(d);
            Thread.Sleep(200);
            uint esc = XKeysymToKeycode(d, 0xff1b);
            for (int i = 0; i < presses; i++)
            {
                // Down and up leave in one flush, so both can reach the game within a single
                // frame. The pause after them spans about nine frames at 60 Hz.
                XTestFakeKeyEvent(d, esc, 1, 0); XTestFakeKeyEvent(d, esc, 0, 0); XFlush(d);
                Thread.Sleep(150);
            }
            foreach (int hold in new[] { 0, 5 })
            {
                for (int i = 0; i < presses; i++)
                {
                    XTestFakeButtonEvent(d, 1, 1, 0); XFlush(d);
                    // 5 ms is shorter than a 16.7 ms frame, so press and release often still fall
                    // between two frames.
                    if (hold > 0) Thread.Sleep(hold);
                    XTestFakeButtonEvent(d, 1, 0, 0); XFlush(d);
                    Thread.Sleep(150);
                }
                // Runs after the last click's pause, so that click has had time to be counted in
                // the first round.
                if (hold == 0) between();
            }
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Xlib's unsigned long is passed as ulong below, which fits 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr d);
    [LibraryImport("libX11.so.6")] private static partial byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeKeyEvent(IntPtr d, uint keycode, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(IntPtr d, uint button, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);
}
