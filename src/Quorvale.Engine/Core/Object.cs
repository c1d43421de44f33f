namespace Quorvale.Engine;

/// <summary>Marks a private field that a copy made by Instantiate carries over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// Base of everything that lives in the engine's world. A destroyed object compares equal to null,
/// so code that holds a reference past a destroy can test it the usual way.
/// </summary>
public abstract class Object
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal bool destroyed;
    internal bool destroyQueued;
    string objName = "";

    public virtual string name { get => objName; set => objName = value ?? ""; }
    public int GetInstanceID() => id;

    public static bool operator ==(Object? a, Object? b)
    {
        bool an = a is null || a.destroyed, bn = b is null || b.destroyed;
        if (an || bn) return an == bn;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public static implicit operator bool(Object? o) => o is not null && !o.destroyed;
    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => id;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.QueueDestroy(obj, delay);
    }

    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        World.Current.KeepAcrossLoads(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : Object => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, float rotationZ, Transform? parent = null) where T : Object =>
        Cloner.Instantiate(original, parent, true, position, rotationZ);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in World.Current.AllComponents(includeInactive))
            if (c is T t) return t;
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in World.Current.AllComponents(includeInactive))
            if (c is T t) list.Add(t);
        return list.ToArray();
    }
}
