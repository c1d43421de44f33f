namespace Quorvale.Engine.UI;

/// <summary>The listeners of an event, as a copy of its component rewires them.</summary>
internal interface IListenerList
{
    IList Listeners { get; }
}

/// <summary>A list of callbacks a control raises (a button's click, a field's end of edit).</summary>
public class UIEvent : IListenerList
{
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        // Copy: a listener may add or remove listeners.
        foreach (var a in listeners.ToArray())
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
    IList IListenerList.Listeners => listeners;
}

public class UIEvent<T> : IListenerList
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray())
        {
            try { a(value); } catch (Exception e) { Debug.LogException(e); }
        }
    }
    IList IListenerList.Listeners => listeners;
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What an interface event carries: where the pointer is and what it pressed and drags.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels from the bottom-left, y up.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public bool used;
    /// <summary>The object the pointer is over (the top raycast target).</summary>
    public GameObject? pointerCurrentRaycast;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public bool useDragThreshold = true;
    public void Use() => used = true;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Finds and calls the handlers of an event on an object or its nearest parent that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or the nearest parent with a live handler of that kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.activeInHierarchy) return false;
        foreach (var c in go.components)
            if (c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    // Handlers may add or remove components, and send events of their own: each call walks a copy
    // of its own, taken from a pool so that a drag or a hover allocates nothing.
    static readonly Stack<List<Component>> copies = new();

    /// <summary>Calls every live handler of that kind on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        if (go == null || !go.activeInHierarchy) return false;
        bool any = false;
        var list = copies.Count > 0 ? copies.Pop() : new List<Component>(8);
        list.AddRange(go.components);
        try
        {
            foreach (var c in list)
            {
                if (c is not T h || c.destroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
                any = true;
                try { call(h); } catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            list.Clear();
            copies.Push(list);
        }
        return any;
    }

    /// <summary>Sends the event to the nearest handler up the tree; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        Execute(target, call);
        return target;
    }
}

/// <summary>Per-event-kind callbacks set from code, for objects that only need a quick hook (a view's drag).</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public Action<PointerEventData>? onPointerEnter, onPointerExit, onPointerDown, onPointerUp, onPointerClick,
        onBeginDrag, onDrag, onEndDrag, onScroll;
    public void OnPointerEnter(PointerEventData e) => onPointerEnter?.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExit?.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onPointerClick?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(e);
    public void OnScroll(PointerEventData e) => onScroll?.Invoke(e);

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
