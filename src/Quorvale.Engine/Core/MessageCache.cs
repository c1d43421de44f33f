/*
 * Resolves a method name against a component's runtime type by reflection, remembers the outcome
 * per type and name, and invokes the method, running a returned enumerator as a coroutine when the
 * target is a Behaviour.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Engine;

/// <summary>Finds parameterless methods by name once per type, for messages sent by name.</summary>
internal static class MessageCache
{
    /// <summary>
    /// A null value records a miss, so failed searches are not repeated either.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static bool Invoke(Component target, string method)
    {
        var m = cache.GetOrAdd((target.GetType(), method), static key => Find(key.Item1, key.Item2));
        if (m == null) return false;
        // An exception inside the method arrives wrapped in TargetInvocationException and ends the
        // send.
        var result = m.Invoke(target, null);
        if (result is IEnumerator routine && target is Behaviour owner) owner.StartCoroutine(routine);
        return true;
    }

    static MethodInfo? Find(Type t, string name)
    {
        // Climbing with DeclaredOnly also finds private methods of base classes, which a lookup on
        // the derived type would omit. The most derived match wins, and the climb stops before
        // Component.
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }
}
