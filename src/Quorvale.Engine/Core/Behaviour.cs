using System.Reflection;

namespace Quorvale.Engine;

/// <summary>
/// A scripted component with the engine's life cycle: Awake once when its object first becomes
/// active, OnEnable/OnDisable as it becomes live or not, Start before its first per-frame call,
/// Update/LateUpdate/FixedUpdate while live, OnDestroy when it goes (only if it had woken), and
/// the application calls.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken, started, enableCalled, startQueued;
    internal byte listedMask, storedMask;
    internal readonly int executionOrder;
    internal readonly BehaviourTypeInfo typeInfo;
    bool isEnabled = true;

    protected Behaviour()
    {
        typeInfo = BehaviourTypeInfo.Get(GetType());
        executionOrder = typeInfo.ExecutionOrder;
    }

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => isEnabled && !destroyed && go != null && go.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Sequences -------------------------------------------------------------------------------

    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Sequences.Start(this, routine);
    public void StopCoroutine(Coroutine? c) => c?.Stop();
    public void StopAllCoroutines() => World.Current.Sequences.StopAll(this);

    public void Invoke(string method, float delay) => StartCoroutine(InvokeLater(method, delay));
    IEnumerator InvokeLater(string method, float delay)
    {
        yield return new WaitForSeconds(delay);
        MessageCache.Invoke(this, method);
    }
}

/// <summary>Which life-cycle calls a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    static readonly Dictionary<Type, BehaviourTypeInfo> cache = new();
    static readonly object gate = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate, IsPresentation;
    public int ExecutionOrder;

    public static BehaviourTypeInfo Get(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourTypeInfo
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
                ExecutionOrder = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
                IsPresentation = t.IsDefined(typeof(PresentationAttribute), true),
            };
            cache[t] = info;
            return info;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
