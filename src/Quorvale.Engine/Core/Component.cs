namespace Quorvale.Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : Object
{
    internal GameObject? go;
    public GameObject gameObject => go ?? throw new InvalidOperationException("Component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => go?.name ?? base.name; set { if (go != null) go.name = value; else base.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component!);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public void SendMessage(string method, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.SendMessage(method, o);
    public void SendMessageUpwards(string method, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.SendMessageUpwards(method, o);
    public void BroadcastMessage(string method, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => gameObject.BroadcastMessage(method, o);

    /// <summary>Called on a fresh copy made by Instantiate, after public and [SerializeField] fields were copied,
    /// so engine components can carry over their private state.</summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) { }

    /// <summary>Engine hook when attached (before any wake).</summary>
    internal virtual void OnAttached() { }
    /// <summary>Engine hook when the object enters or leaves the active hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }
    /// <summary>Engine hook when finally destroyed.</summary>
    internal virtual void OnDetached() { }
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>Sets where a behaviour stands in wake, start and per-frame order; lower runs first (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public int Order { get; }
    public ExecutionOrderAttribute(int order) => Order = order;
}

/// <summary>
/// Marks a behaviour that only shows things (fades, tints, sounds, pointer feedback): a lean headless
/// run (battles and simulations, <see cref="EngineOptions.Lean"/>) never gives it per-frame calls.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PresentationAttribute : Attribute { }

/// <summary>Forbids a second component of the same kind on an object (a checked intent, not a constraint).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }
