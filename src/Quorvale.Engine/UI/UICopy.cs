/*
 * Copies a component's fields onto another component by reflection. Fields walks the list that
 * Plan builds for the source's type, refills events in place and passes other values to Value,
 * which recurses into arrays and lists and sends delegates to Remap. The target must have the
 * source's fields, so it is of the same type or derived from it. The cached plans are the only
 * shared state, held in a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Engine.UI;

/// <summary>
/// Carries the settings of the interface, animation and audio components over to a copy made by
/// Instantiate. Every instance field is copied except those marked [NonSerialized] (run-time
/// state); references into the copied tree point at the copies, listener lists are copied with
/// their targets remapped, lists and arrays are copied element by element.
/// </summary>
internal static class UICopy
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> plans = new();

    public static void Fields(Component source, Component target, CloneMap map)
    {
        foreach (var f in Plan(source.GetType()))
        {
            var v = f.GetValue(source);
            if (v is UIEvent ev)
            {
                // The target keeps its own event object if it has one; clearing it first stops
                // listeners added during its construction from doubling up.
                var dst = (UIEvent?)f.GetValue(target) ?? new UIEvent();
                dst.Listeners.Clear();
                foreach (var l in ev.Listeners) dst.Listeners.Add(Remap(l, map));
                f.SetValue(target, dst);
                continue;
            }
            if (v != null && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(UIEvent<>))
            {
                var dst = f.GetValue(target) ?? Activator.CreateInstance(v.GetType())!;
                var srcList = (IList)v.GetType().GetProperty("Listeners", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(v)!;
                var dstList = (IList)dst.GetType().GetProperty("Listeners", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(dst)!;
                dstList.Clear();
                foreach (Delegate l in srcList) dstList.Add(Remap(l, map));
                f.SetValue(target, dst);
                continue;
            }
            f.SetValue(target, Value(v, map));
        }
    }

    static object? Value(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case Object o: return map.Remap(o);
            case Delegate d: return Remap(d, map);
            case string: return v;
            case Array arr:
            {
                // Clone keeps the element type and length; the single index below needs a
                // one-dimensional array.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Value(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(Value(item, map));
                return copy;
            }
            // Structs are copied by value, but references inside them are not remapped; an
            // instance of another class ends up shared by source and target.
            default: return v;
        }
    }

    static T Remap<T>(T d, CloneMap map) where T : Delegate
    {
        Delegate? result = null;
        // Each part has its own target, so a delegate joining a method on a copied component and a
        // static one gets the first rebound and the second kept.
        foreach (var part in d.GetInvocationList())
        {
            Delegate piece = part;
            if (part.Target is Object o && map.Contains(o))
                piece = Delegate.CreateDelegate(part.GetType(), map.Remap(o), part.Method);
            result = Delegate.Combine(result, piece);
        }
        return (T)result!;
    }

    static FieldInfo[] Plan(Type t) => plans.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // DeclaredOnly at each level picks up private base fields, which GetFields on the derived
        // type omits, without listing any field twice.
        for (var cur = type; cur != null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                // Auto-property backing fields have '<' in their names, so delegates held by such
                // properties are not copied.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && f.Name.Contains('<')) continue;
                list.Add(f);
            }
        return list.ToArray();
    });
}
