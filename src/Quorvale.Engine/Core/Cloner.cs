using System.Collections.Concurrent;
using System.Reflection;
using Quorvale.Engine.UI;

namespace Quorvale.Engine;

/// <summary>Maps originals to their copies during one Instantiate.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<Object, Object> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>The copies of the lambdas' captured variables, so listeners that shared them still share them.</summary>
    internal readonly Dictionary<object, object> closures = new(ReferenceEqualityComparer.Instance);
    /// <summary>The copy of an object in the copied tree, or the object itself when it lies outside.</summary>
    public T Remap<T>(T obj) where T : Object => obj is not null && map.TryGetValue(obj, out var c) ? (T)c : obj!;
    public bool Contains(Object o) => map.ContainsKey(o);
}

/// <summary>
/// Deep copies of object trees, the one copier of the engine. A copy gets a fresh component made by
/// its constructor, then the fields of the original under one of two rules:
/// - the game's components: their public and [SerializeField] fields (private state is not carried
///   over, so a copy starts fresh; a field of a type the copier does not know, or an array or list
///   of one, stays as built);
/// - the engine's own components, through <see cref="CopySettings"/> from their CopyFrom: every field
///   but [NonSerialized] ones, since their private fields hold their settings.
/// Either way a value copies the same: references into the copied tree point at the copies (also
/// inside arrays, lists, [Serializable] records, delegates and event listeners) and references outside
/// stay as they are.
/// </summary>
internal static class Cloner
{
    enum FieldKind { Plain, ObjectRef, Array, List, Record, Delegate, Event, Share, Skip }
    sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    static readonly ConcurrentDictionary<Type, FieldPlan[]> serializedPlans = new(), settingsPlans = new();
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, float? rotationZ) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("Cannot copy a destroyed object");
        var world = World.Current;
        GameObject source = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"{typeof(T).Name} cannot be copied");
        var map = new CloneMap();
        world.BeginDeferAwake();
        GameObject copy;
        try
        {
            copy = CopyTree(source, map);
            copy.name = source.name + "(Clone)";
            foreach (var (orig, c) in map.map)
                if (orig is Component oc) CopyFields(oc, (Component)c, map);
            var t = copy.transform;
            if (parent != null)
            {
                if (worldPositionStays && !source.isTemplate)
                {
                    var wp = source.transform.position; var wr = source.transform.eulerZ;
                    t.SetParent(parent, false);
                    t.position = wp; t.eulerZ = wr;
                }
                else t.SetParent(parent, false);
            }
            else if (source.transform.parent != null && !source.isTemplate)
            {
                // A copy of a nested object stands where the original stands in the world.
                t.position = source.transform.position;
                t.eulerZ = source.transform.eulerZ;
            }
            if (position.HasValue) t.position = position.Value;
            if (rotationZ.HasValue) t.eulerZ = rotationZ.Value;
        }
        finally
        {
            world.EndDeferAwake();
        }
        if (original is GameObject) return (T)(Object)copy;
        return (T)map.map[original];
    }

    static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var copy = new GameObject(src.name, src.transform is RectTransform);
        copy.tag = src.tag; copy.layer = src.layer;
        copy.SetActiveSelfRaw(src.activeSelf);
        map.map[src] = copy;
        map.map[src.transform] = copy.transform;
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            Component cc;
            try { cc = (Component)Activator.CreateInstance(sc.GetType(), true)!; }
            catch (MissingMethodException) { throw new InvalidOperationException($"{sc.GetType().Name} needs a parameterless constructor to be copied"); }
            copy.AddComponentInstance(cc);
            map.map[sc] = cc;
        }
        foreach (var child in src.transform.children)
        {
            var cc = CopyTree(child.gameObject, map);
            cc.transform.SetParent(copy.transform, false);
        }
        World.Current.RefreshActive(copy);
        return copy;
    }

    static void CopyFields(Component src, Component dst, CloneMap map)
    {
        dst.CopyFrom(src, map);
        Apply(SerializedPlan(src.GetType()), src, dst, map);
        if (dst is Behaviour b && src is Behaviour sb && b.enabled != sb.enabled) b.enabled = sb.enabled;
    }

    /// <summary>Copies every field of an engine component but its [NonSerialized] run-time state.</summary>
    public static void CopySettings(Component source, Component target, CloneMap map) => Apply(SettingsPlan(source.GetType()), source, target, map);

    static void Apply(FieldPlan[] plans, object src, object dst, CloneMap map)
    {
        foreach (var plan in plans)
            if (plan.Kind != FieldKind.Skip)
                plan.Field.SetValue(dst, CopyValue(plan.Field.GetValue(src), plan.Kind, plan.Field.FieldType, map, plan.Field.GetValue(dst)));
    }

    /// <summary>The copy of one value; <paramref name="existing"/> is what the fresh copy already holds there.</summary>
    static object? CopyValue(object? v, FieldKind kind, Type type, CloneMap map, object? existing = null)
    {
        if (v == null) return null;
        switch (kind)
        {
            case FieldKind.Plain: case FieldKind.Share: return v;
            case FieldKind.ObjectRef: return map.Remap((Object)v);
            case FieldKind.Delegate: return RemapDelegate((Delegate)v, map);
            case FieldKind.Array:
            {
                var arr = (Array)v;
                var et = type.GetElementType()!;
                var ek = KindOf(et);
                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), ek, et, map), i);
                return copy;
            }
            case FieldKind.List:
            {
                var list = (IList)v;
                var et = type.GetGenericArguments()[0];
                var ek = KindOf(et);
                var copy = (IList)Activator.CreateInstance(type)!;
                foreach (var item in list) copy.Add(CopyValue(item, ek, et, map));
                return copy;
            }
            case FieldKind.Record:
            {
                var actual = v.GetType();
                var copy = Activator.CreateInstance(actual, true) ?? throw new InvalidOperationException($"Cannot copy {actual}");
                Apply(SerializedPlan(actual), v, copy, map);
                return copy;
            }
            case FieldKind.Event:
            {
                // The copy keeps the event its constructor made (it may have wired itself to it) and gets the listeners.
                var copy = (IListenerList)(existing ?? Activator.CreateInstance(v.GetType())!);
                copy.Listeners.Clear();
                foreach (Delegate l in ((IListenerList)v).Listeners) copy.Listeners.Add(RemapDelegate(l, map));
                return copy;
            }
            default: return null;
        }
    }

    static Delegate? RemapDelegate(Delegate d, CloneMap map)
    {
        Delegate? result = null;
        foreach (var part in d.GetInvocationList())
        {
            var target = part.Target;
            Delegate piece = part;
            object? copy = null;
            if (target is Object o) { if (map.map.TryGetValue(o, out var c)) copy = c; }
            else if (target != null && IsClosure(target.GetType()) && RefersInto(target, map, null)) copy = CopyClosure(target, map, part.Method);
            if (copy != null) piece = Delegate.CreateDelegate(part.GetType(), copy, part.Method);
            result = Delegate.Combine(result, piece);
        }
        return result;
    }

    /// <summary>The class the compiler makes for a lambda's captured variables (and for its enclosing scopes).</summary>
    static bool IsClosure(Type t) => t.IsClass && t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    /// <summary>
    /// A copy of a lambda's captured variables in which everything of the copied tree is the copy's:
    /// a row's button whose listener captured the row acts for its own row. Captured variables that
    /// reach nothing in the tree stay shared with the original, as C# shares them; a capture the
    /// copier cannot point at the copies (a dictionary of the tree's objects) is refused by name
    /// rather than left acting for the template.
    /// </summary>
    static object CopyClosure(object closure, CloneMap map, System.Reflection.MethodInfo listener)
    {
        if (map.closures.TryGetValue(closure, out var done)) return done;
        var type = closure.GetType();
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        map.closures[closure] = copy;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(closure);
            if (v != null && RefersInto(v, map, null)) v = Retarget(v, map, listener, f.Name);
            f.SetValue(copy, v);
        }
        return copy;
    }

    static object? Retarget(object v, CloneMap map, System.Reflection.MethodInfo listener, string field)
    {
        if (v is Object o) return map.Remap(o);
        if (v is Delegate d) return RemapDelegate(d, map);
        var type = v.GetType();
        if (IsClosure(type)) return CopyClosure(v, map, listener);
        var kind = KindOf(type);
        var element = kind == FieldKind.Array ? type.GetElementType()! : kind == FieldKind.List ? type.GetGenericArguments()[0] : null;
        if (kind == FieldKind.Record || (element != null && KindOf(element) != FieldKind.Skip)) return CopyValue(v, kind, type, map);
        var owner = listener.DeclaringType is { } t && IsClosure(t) ? t.DeclaringType : listener.DeclaringType;
        throw new InvalidOperationException(
            $"A listener made in {owner?.Name ?? "?"} captures \"{field}\", a {type.Name} holding objects of the copied tree, which a copy "
            + "cannot point at its own objects: capture the objects themselves, an array or a list");
    }

    /// <summary>Whether a captured value reaches an object of the copied tree (through closures, delegates, collections and records).</summary>
    static bool RefersInto(object? v, CloneMap map, HashSet<object>? seen)
    {
        switch (v)
        {
            case null: case string: return false;
            case Object o: return map.map.ContainsKey(o);
            case Delegate d:
                foreach (var part in d.GetInvocationList())
                    if (RefersInto(part.Target, map, seen)) return true;
                return false;
        }
        var type = v.GetType();
        if (type.IsValueType) return false;
        seen ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (!seen.Add(v)) return false;
        if (v is IDictionary dict)
        {
            foreach (DictionaryEntry e in dict)
                if (RefersInto(e.Key, map, seen) || RefersInto(e.Value, map, seen)) return true;
            return false;
        }
        if (v is IEnumerable items)
        {
            foreach (var item in items)
                if (RefersInto(item, map, seen)) return true;
            return false;
        }
        if (IsClosure(type) || KindOf(type) == FieldKind.Record)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (RefersInto(f.GetValue(v), map, seen)) return true;
        return false;
    }

    static FieldPlan[] SerializedPlan(Type t) => serializedPlans.GetOrAdd(t, static type =>
    {
        var list = new List<FieldPlan>();
        for (var cur = type; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
        {
            if (cur.Assembly == typeof(Cloner).Assembly && typeof(Component).IsAssignableFrom(cur)) continue; // engine types copy themselves
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                bool serialized = f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (!serialized || f.Name.Contains('<')) continue;
                list.Add(new FieldPlan(f, KindOf(f.FieldType)));
            }
        }
        return list.ToArray();
    });

    static FieldPlan[] SettingsPlan(Type t) => settingsPlans.GetOrAdd(t, static type =>
    {
        var list = new List<FieldPlan>();
        for (var cur = type; cur != null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                // An event's backing field: its subscribers belong to the original.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.Name.Contains('<')) continue;
                var kind = KindOf(f.FieldType);
                list.Add(new FieldPlan(f, kind == FieldKind.Skip ? FieldKind.Share : kind));
            }
        return list.ToArray();
    });

    static FieldKind KindOf(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsValueType) return FieldKind.Plain;
        if (typeof(Object).IsAssignableFrom(t)) return FieldKind.ObjectRef;
        if (typeof(Delegate).IsAssignableFrom(t)) return FieldKind.Delegate;
        if (typeof(IListenerList).IsAssignableFrom(t)) return FieldKind.Event;
        // A collection of a type the copier does not know is such a field too: it stays as built
        // rather than coming out as a collection of nulls.
        if (t.IsArray) return KindOf(t.GetElementType()!) == FieldKind.Skip ? FieldKind.Skip : FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return KindOf(t.GetGenericArguments()[0]) == FieldKind.Skip ? FieldKind.Skip : FieldKind.List;
        // The runtime's own collections are marked serializable too, but their contents sit in private fields.
        if (t.GetCustomAttribute<SerializableAttribute>(false) != null && t.Assembly != typeof(object).Assembly) return FieldKind.Record;
        return FieldKind.Skip;
    }
}
