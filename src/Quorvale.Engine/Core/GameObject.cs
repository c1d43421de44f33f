/*
 * Keeps a node's components in one list, with its transform in slot 0, and answers lookups by
 * scanning that list and walking the transform tree. Construction registers the node with the
 * current World as a root, or marks it as a template while one is being built, so a World must be
 * current first. Whether a node is live is cached: SetActive flips the node's own switch and asks
 * the World to refresh, and the component searches read the cached result. Messages go out by name
 * through MessageCache, whatever the active state.
 */
namespace Quorvale.Engine;

/// <summary>A node of the world: a name, a transform, components, and an active switch.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// Slot 0 belongs to the transform: the constructor adds it first and UseRectTransform
    /// overwrites that slot. The list can still hold destroyed components, so lookups test
    /// destroyed on each entry.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Transform tr = null!;
    internal Scene? sceneRef;
    internal bool isTemplate;
    bool activeSelfFlag = true;
    /// <summary>
    /// Children compute their own state from this cached value, so a parent must be brought up to
    /// date before its children.
    /// </summary>
    internal bool activeInHierarchyCached;

    public string tag = "Untagged";
    public int layer;

    public GameObject(string name = "GameObject") : this(name, false) { }

    /// <summary>
    /// Types are attached in the order given, so a component can find those listed before it but
    /// not those after.
    /// </summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, false)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, bool rectTransform)
    {
        this.name = name;
        var world = World.Current;
        tr = rectTransform ? new RectTransform() : new Transform();
        tr.go = this;
        components.Add(tr);
        // A template never joins the World's roots and starts out not live, even though its own
        // switch is on.
        if (world.BuildingTemplate) { isTemplate = true; activeInHierarchyCached = false; }
        else { world.AddRoot(this); activeInHierarchyCached = true; }
    }

    public Transform transform => tr;
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;
    /// <summary>
    /// Falls back from the node's own scene to its root's, then to the active scene, so a child
    /// need not carry a reference.
    /// </summary>
    public Scene scene => sceneRef ?? transform.root.gameObject.sceneRef ?? World.Current.ActiveScene;
    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        // Setting the same value again, or touching a destroyed object, causes no refresh.
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        World.Current.RefreshActive(this);
    }

    /// <summary>Whether this object is live given its own switch and its parents' (templates never are).</summary>
    internal bool ComputeActiveInHierarchy()
    {
        // An own switch that is off settles it. Otherwise a root is live unless it is a template,
        // and a child copies its parent's cached state: switched on under a parent that is not
        // live, it gives false.
        if (!activeSelfFlag) return false;
        var p = tr.parentTransform;
        if (p == null) return !isTemplate && !World.IsTemplateRoot(this);
        return p.gameObject.activeInHierarchyCached;
    }

    /// <summary>
    /// Leaves activeInHierarchyCached as it was, so the caller must see that it is recomputed.
    /// </summary>
    internal void SetActiveSelfRaw(bool v) => activeSelfFlag = v;

    // Components ------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"{t} is not a component");
        // A rect transform replaces the plain one instead of being appended, and the caller gets
        // the new transform back.
        if (t == typeof(RectTransform) && tr is not RectTransform) { UseRectTransform(); return tr; }
        return AddComponentInstance((Component)Activator.CreateInstance(t)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        // Refused before anything is changed, so the list stays intact.
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform");
        // The owner is set and the component listed before OnAttached, so the hook can use
        // gameObject and find its siblings; the World hears of it last.
        c.go = this;
        components.Add(c);
        c.OnAttached();
        World.Current.OnComponentAdded(c);
        return c;
    }

    /// <summary>Swaps the plain transform for a rect transform (UI objects), keeping the place in the tree.</summary>
    internal RectTransform UseRectTransform()
    {
        if (tr is RectTransform rt) return rt;
        rt = new RectTransform();
        rt.go = this;
        // Must run while tr still points at the old transform, whose place is being taken over. A
        // Transform reference fetched before the swap is no longer this object's transform.
        rt.AdoptFrom(tr);
        components[0] = rt;
        tr = rt;
        return rt;
    }

    /// <summary>
    /// Returns the earliest attached match, or null. T may be an interface, since entries are
    /// matched by type test.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a match on the first child's grandchild is returned before one on the
        // second child itself. Unless inactive objects are included, one that is not live cuts off
        // its whole branch.
        foreach (var child in tr.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) rather than making an array: for code that asks again and again.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, which lets the recursion share one list. A node's components come
    /// before its children's.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in tr.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = tr; t != null; t = t.parentTransform)
        {
            // Skips this node but keeps climbing, because a live parent can sit above a
            // switched-off child: from a disabled button, the search still reaches its active
            // panel.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        // Results run from this object outwards, nearest parent first.
        var list = new List<T>();
        for (var t = tr; t != null; t = t.parentTransform)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            list.AddRange(t.gameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    // Messages --------------------------------------------------------------------------------

    /// <summary>Calls the parameterless method of that name on every component of this object that has one.</summary>
    public void SendMessage(string method, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        // Destruction is checked at each component's turn, so one destroyed by an earlier receiver
        // gets no call.
        bool any = false;
        // Copy: a receiver may add or remove components.
        foreach (var c in components.ToArray())
            if (!c.destroyed && MessageCache.Invoke(c, method)) any = true;
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {method} has no receiver on {name}");
    }

    /// <summary>SendMessage on this object, then on each parent up to the root.</summary>
    public void SendMessageUpwards(string method, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        // The next parent is read after the send, so a receiver that reparents the object changes
        // the rest of the climb.
        for (var t = tr; t != null; t = t.parentTransform)
            t.gameObject.SendMessage(method, SendMessageOptions.DontRequireReceiver);
    }

    public void BroadcastMessage(string method, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
    {
        SendMessage(method, SendMessageOptions.DontRequireReceiver);
        // The children are copied after this object's own receivers ran, so the copy reflects
        // their changes, while later moves among the children can't upset the loop.
        foreach (var child in tr.children.ToArray()) child.gameObject.BroadcastMessage(method, options);
    }

    // Finding ---------------------------------------------------------------------------------

    /// <summary>The first active object of that name, or a path "root/child/grandchild".</summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits off only the root's name: "Canvas/Panel/Title" gives "Canvas" and
            // "Panel/Title", and the rest is resolved by the root's transform. Roots sharing a
            // name are tried in turn until one holds a live match.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in World.Current.AllRoots())
                if (root.name == parts[0] && root.activeInHierarchy)
                {
                    var t = root.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in World.Current.AllObjects(false))
            if (go.name == nameOrPath) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.Current.AllObjects(false))
            if (go.tag == tag) return go;
        return null;
    }

    /// <summary>
    /// Gives an empty array when nothing matches, where FindWithTag gives null.
    /// </summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        World.Current.AllObjects(false).Where(g => g.tag == tag).ToArray();

    /// <summary>Finds an object by name among every object, inactive ones included.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in World.Current.AllObjects(true))
            if (go.name == name) return go;
        return null;
    }
}
