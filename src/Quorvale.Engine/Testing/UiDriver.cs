using Quorvale.Engine.UI;

namespace Quorvale.Engine.Testing;

/// <summary>
/// Plays the interface as a player would, on the headless backend: finds controls by name or path,
/// taps and drags them with the pointer, types, and reads what labels show.
/// </summary>
public sealed class UiDriver
{
    readonly EngineHost host;
    readonly HeadlessBackend backend;

    public UiDriver(EngineHost host)
    {
        this.host = host;
        backend = host.Backend as HeadlessBackend ?? throw new ArgumentException("The interface driver needs the headless backend");
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) host.Step(); }

    /// <summary>An active object by name or by path ("Menu/Shop/Buy"; a path may start at any object, not only a root).</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return GameObject.Find(nameOrPath);
        var parts = nameOrPath.Trim('/').Split('/', 2);
        foreach (var go in World.Current.AllObjects(false))
        {
            if (go.name != parts[0]) continue;
            var t = go.transform.Find(parts[1]);
            if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    public GameObject Get(string nameOrPath) => Find(nameOrPath) ?? throw new InvalidOperationException($"No active object \"{nameOrPath}\"");

    /// <summary>The centre of an object's rectangle on the screen, in pixels from the bottom-left.</summary>
    public Vector2 ScreenPoint(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        if (go.transform is not RectTransform rt) throw new InvalidOperationException($"{go.name} is not an interface object");
        var r = rt.WorldRect();
        return r.center;
    }

    /// <summary>The object a tap at the control's centre would reach (null when nothing takes the pointer there).</summary>
    public GameObject? HitAt(Vector2 screen) => EventSystem.RaycastObject(screen);

    /// <summary>Presses and releases the pointer on a control, a frame each.</summary>
    public void Tap(string nameOrPath) => Tap(ScreenPoint(Get(nameOrPath)));

    public void Tap(GameObject go) => Tap(ScreenPoint(go));

    public void Tap(Vector2 screen)
    {
        backend.MoveMouse(screen);
        Step();
        backend.MouseDown();
        Step();
        backend.MouseUp();
        Step();
    }

    /// <summary>Presses on a control, moves the pointer by <paramref name="delta"/> (pixels, y up) over some frames, and lets go.</summary>
    public void Drag(string nameOrPath, Vector2 delta, int frames = 10) => Drag(ScreenPoint(Get(nameOrPath)), delta, frames);

    public void Drag(Vector2 from, Vector2 delta, int frames = 10)
    {
        backend.MoveMouse(from);
        Step();
        backend.MouseDown();
        Step();
        for (int i = 1; i <= frames; i++)
        {
            backend.MoveMouse(from + delta * i / frames);
            Step();
        }
        backend.MouseUp();
        Step();
    }

    public void Scroll(string nameOrPath, float notches)
    {
        backend.MoveMouse(ScreenPoint(Get(nameOrPath)));
        Step();
        backend.Scroll(new Vector2(0, notches));
        Step();
    }

    /// <summary>Types text into whatever has the focus (one frame).</summary>
    public void Type(string text)
    {
        backend.Type(text);
        Step();
    }

    /// <summary>Taps a field and types into it.</summary>
    public void TypeInto(string field, string text)
    {
        Tap(field);
        Type(text);
    }

    public void Key(KeyCode key)
    {
        backend.TapKey(key);
        Step(2);
    }

    /// <summary>What the label on the object (or the first label under it) shows, tags removed.</summary>
    public string TextOf(string nameOrPath)
    {
        var go = Get(nameOrPath);
        var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
        if (t == null) throw new InvalidOperationException($"No label on or under \"{nameOrPath}\"");
        return RichText.Strip(t.text);
    }

    public bool IsInteractable(string nameOrPath) => Get(nameOrPath).GetComponent<Selectable>() is Selectable s && s.IsInteractable();
}
