namespace Quorvale.Engine.UI;

/// <summary>
/// Sends pointer events to the interface in the frame's input step. The target is the top raycast
/// target under the pointer (higher canvases first, then later siblings); each event goes to the
/// nearest object up from it that handles that event. A click needs the press and the release on
/// the same control; once the pointer moves past the drag threshold the press becomes a drag of
/// the nearest drag handler (a scroll view) and no click follows.
/// </summary>
public sealed class EventSystem : IInputStep
{
    static EventSystem? instance;
    static World? owner;

    /// <summary>The running world's event system (made with the first canvas).</summary>
    public static EventSystem current
    {
        get
        {
            if (instance == null || owner != World.Current) ResetFor(World.Current);
            return instance!;
        }
    }

    /// <summary>Pointer movement in screen pixels before a press turns into a drag.</summary>
    public int pixelDragThreshold = 10;
    public bool enabled = true;

    readonly PointerEventData pointer = new();
    // Made once: the events of a hover or a drag then cost no allocation.
    readonly Action<IScrollHandler> onScroll;
    readonly Action<IPointerExitHandler> onExit;
    readonly Action<IPointerEnterHandler> onEnter;
    readonly Action<IPointerDownHandler> onDown;
    readonly Action<IPointerUpHandler> onUp;
    readonly Action<IPointerClickHandler> onClick;
    readonly Action<IInitializePotentialDragHandler> onInitDrag;
    readonly Action<IBeginDragHandler> onBeginDrag;
    readonly Action<IDragHandler> onDrag;
    readonly Action<IEndDragHandler> onEndDrag;
    readonly Action<IDropHandler> onDrop;
    static readonly Action<ISelectHandler> onSelect = static h => h.OnSelect();
    static readonly Action<IDeselectHandler> onDeselect = static h => h.OnDeselect();

    EventSystem()
    {
        onScroll = h => h.OnScroll(pointer); onExit = h => h.OnPointerExit(pointer); onEnter = h => h.OnPointerEnter(pointer);
        onDown = h => h.OnPointerDown(pointer); onUp = h => h.OnPointerUp(pointer); onClick = h => h.OnPointerClick(pointer);
        onInitDrag = h => h.OnInitializePotentialDrag(pointer); onBeginDrag = h => h.OnBeginDrag(pointer);
        onDrag = h => h.OnDrag(pointer); onEndDrag = h => h.OnEndDrag(pointer); onDrop = h => h.OnDrop(pointer);
    }
    readonly List<GameObject> hovered = new();
    readonly List<GameObject> hoverScratch = new();
    GameObject? selected;
    int lastProcessedFrame = -1;

    public GameObject? currentSelectedGameObject => selected != null && selected ? selected : null;
    public PointerEventData pointerData => pointer;

    internal static void ResetFor(World w)
    {
        owner = w;
        instance = new EventSystem();
    }

    internal static void EnsureRegistered() => EngineHooks.AddInputStep(current);

    /// <summary>Whether the pointer is over an interface raycast target.</summary>
    public bool IsPointerOverGameObject() => CanvasSystem.Raycast(ScreenPointer()) != null;

    static Vector2 ScreenPointer() { var m = Input.mousePosition; return new Vector2(m.X, m.Y); }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var old = selected;
        selected = go;
        if (old != null && old) ExecuteEvents.Execute<IDeselectHandler>(old, onDeselect);
        if (go != null && go) ExecuteEvents.Execute<ISelectHandler>(go, onSelect);
    }

    /// <summary>The top raycast target's object under a screen point (pixels from the bottom-left).</summary>
    public static GameObject? RaycastObject(Vector2 screen) => CanvasSystem.Raycast(screen)?.gameObject;

    void IInputStep.OnInputStep()
    {
        if (!enabled || lastProcessedFrame == Time.frameCount) return;
        lastProcessedFrame = Time.frameCount;
        CanvasSystem.UpdateAll(true);
        var pos = ScreenPointer();
        pointer.delta = pos - pointer.position;
        pointer.position = pos;
        var hit = CanvasSystem.Raycast(pos)?.gameObject;
        pointer.pointerCurrentRaycast = hit;

        UpdateHover(hit);

        if (Input.GetMouseButtonDown(0)) Press(hit);
        if (pointer.pointerPress != null || pointer.pointerDrag != null) Move();
        if (Input.GetMouseButtonUp(0)) Release(hit);

        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && hit != null)
        {
            pointer.scrollDelta = wheel;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, onScroll);
        }
        else pointer.scrollDelta = Vector2.Zero;
    }

    void UpdateHover(GameObject? hit)
    {
        hoverScratch.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) hoverScratch.Add(t.gameObject);
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var g = hovered[i];
            if (hoverScratch.Contains(g)) continue;
            hovered.RemoveAt(i);
            if (g) ExecuteEvents.Execute<IPointerExitHandler>(g, onExit);
        }
        // Enter from the outermost down, as the pointer crosses into nested rectangles.
        for (int i = hoverScratch.Count - 1; i >= 0; i--)
        {
            var g = hoverScratch[i];
            if (hovered.Contains(g)) continue;
            hovered.Add(g);
            ExecuteEvents.Execute<IPointerEnterHandler>(g, onEnter);
        }
        pointer.pointerEnter = hit;
    }

    void Press(GameObject? hit)
    {
        pointer.pressPosition = pointer.position;
        pointer.eligibleForClick = true;
        pointer.dragging = false;
        pointer.used = false;
        // Each press starts with the threshold; a handler that drags at once (a scroll bar) turns it off for its own press.
        pointer.useDragThreshold = true;
        pointer.button = PointerButton.Left;
        pointer.rawPointerPress = hit;
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, onDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        pointer.pointerPress = press;
        // Selecting follows the press: a field takes the focus, anything else drops it.
        var selectable = press != null ? press.GetComponent<Selectable>() : null;
        SetSelectedGameObject(selectable != null && selectable.IsInteractable() ? press : null);
        pointer.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (pointer.pointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(pointer.pointerDrag, onInitDrag);
    }

    void Move()
    {
        var drag = pointer.pointerDrag;
        if (drag == null || !drag) { pointer.pointerDrag = null; return; }
        if (!pointer.dragging)
        {
            if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) return;
            bool past = !pointer.useDragThreshold || (pointer.position - pointer.pressPosition).Length() >= pixelDragThreshold;
            if (!past) return;
            ExecuteEvents.Execute<IBeginDragHandler>(drag, onBeginDrag);
            pointer.dragging = true;
            // A press on something else (a button in a list) gives way to the drag: it gets its release, never a click.
            if (pointer.pointerPress != drag && pointer.pointerPress != null)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(pointer.pointerPress, onUp);
                pointer.eligibleForClick = false;
                pointer.pointerPress = null;
                pointer.rawPointerPress = null;
            }
        }
        if (pointer.dragging && pointer.delta != Vector2.Zero) ExecuteEvents.Execute<IDragHandler>(drag, onDrag);
    }

    void Release(GameObject? hit)
    {
        var press = pointer.pointerPress;
        if (press != null && press) ExecuteEvents.Execute<IPointerUpHandler>(press, onUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (press != null && press && pointer.eligibleForClick && clickHandler == press)
        {
            pointer.clickCount = Time.unscaledTime - pointer.clickTime < 0.3f ? pointer.clickCount + 1 : 1;
            pointer.clickTime = Time.unscaledTime;
            ExecuteEvents.Execute<IPointerClickHandler>(press, onClick);
        }
        else if (hit != null && pointer.dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(hit, onDrop);
        if (pointer.dragging && pointer.pointerDrag != null && pointer.pointerDrag)
            ExecuteEvents.Execute<IEndDragHandler>(pointer.pointerDrag, onEndDrag);
        pointer.dragging = false;
        pointer.pointerPress = null;
        pointer.rawPointerPress = null;
        pointer.pointerDrag = null;
        pointer.eligibleForClick = false;
    }
}
