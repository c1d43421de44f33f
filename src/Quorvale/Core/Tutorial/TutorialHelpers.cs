using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core.Tutorial;

/// <summary>Side of the target on which the tutorial's arrow stands.</summary>
public enum ArrowDir { Center = 0, Left = 1, Right = 2, Up = 3, Down = 4 }

/// <summary>
/// Controls taken out of use and owed back. A hold is kept apart from a control's own switch
/// (<see cref="Selectable.Hold"/>), so what the game switches off or on meanwhile is what the
/// control shows once it is given back.
/// </summary>
public sealed class HeldControls
{
    public readonly List<Selectable> list = new();

    public void Take(Selectable s)
    {
        if (s == null || list.Contains(s)) return;
        s.Hold();
        list.Add(s);
    }

    public void GiveBack()
    {
        foreach (var s in list)
            if (s != null) s.Release();
        list.Clear();
    }

    public int Count => list.Count;
}

/// <summary>The arrow that points at a step's target from one of its sides.</summary>
public sealed class Arrow : Behaviour
{
    public GameObject? target;
    /// <summary>-1 points at the target itself, otherwise at its child of that index.</summary>
    public int child = -1;
    public float xOffset, yOffset;
    public Vector3[] corners = new Vector3[4];

    public void set(GameObject? t, ArrowDir dir)
    {
        target = t;
        (float x, float y, float rot)? place = dir switch
        {
            ArrowDir.Center => (0, 0, 0),
            ArrowDir.Left => (-1, 0, 0),
            ArrowDir.Right => (1, 0, 180),
            ArrowDir.Up => (0, -1, 270),
            ArrowDir.Down => (0, 1, 90),
            _ => null,
        };
        if (place is not { } p) return;
        xOffset = p.x; yOffset = p.y;
        transform.localEulerZ = p.rot;
        Place();
    }

    protected override void OnEnable() => Place();
    protected override void LateUpdate() => Place();

    void Place()
    {
        if (target != null)
        {
            var t = target.transform;
            if (child >= 0 && child < t.childCount) t = t.GetChild(child);
            if (t is RectTransform rt) rt.GetWorldCorners(corners);
            else for (int i = 0; i < 4; i++) corners[i] = t.position;
        }
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        var centre = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, transform.position.Z);
        // Offsets count down the screen: Up (-1) stands on the top edge.
        transform.position = centre + new Vector3((x1 - x0) / 2 * xOffset, -(y1 - y0) / 2 * yOffset, 0);
    }
}

/// <summary>Registers its control with the tutorial under its object's name and reports its taps as name + "Click" (a switch's flips too).</summary>
public sealed class TutorialButton : Behaviour
{
    bool hooked;

    protected override void OnEnable()
    {
        var control = GetComponent<Selectable>();
        if (control != null) TutorialManager.setButton(name, control);
        if (hooked) return;
        hooked = true;
        if (control is Button b) b.onClick.AddListener(onTap);
        else if (control is Toggle t) t.onValueChanged.AddListener(_ => onTap());
    }

    public void onTap() => TutorialManager.instance?.set(name + "Click");
}

/// <summary>Marks a branch whose controls the tutorial never takes (message boxes, pop-ups).</summary>
public sealed class TutorialIgnore : Behaviour { }

/// <summary>While enabled, holds every button that lies inside its rectangle.</summary>
public sealed class BlockArea : Behaviour
{
    public List<Selectable> buttons => held.list;
    readonly HeldControls held = new();

    protected override void OnEnable()
    {
        held.list.Clear();
        if (transform is not RectTransform rt) return;
        var box = rt.WorldRect();
        foreach (var b in FindObjectsOfType<Button>(true))
        {
            var p = b.transform.position;
            if (box.Contains(new Vector2(p.X, p.Y))) held.Take(b);
        }
    }

    protected override void OnDisable() => held.GiveBack();
}
