using System.Reflection;

namespace Quorvale.Engine;

/// <summary>
/// Marks a class whose static fields belong to one run of the game (singletons, hooks, flags,
/// caches). The class declares <c>public static void ResetRunState()</c>, which puts every one of
/// them back to its starting value; <see cref="RunState.ResetAll"/> finds it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class RunStateAttribute : Attribute
{
    public const string MethodName = "ResetRunState";
}

/// <summary>
/// The one reset point for static state that lives for a run. A host calls it when it is created,
/// so every test and every start begins clean; nothing keeps a list of what to reset by hand.
/// </summary>
public static class RunState
{
    static readonly Assembly engine = typeof(RunState).Assembly;
    static readonly Dictionary<Assembly, Action[]> scanned = new();

    /// <summary>Runs every <see cref="RunStateAttribute"/> reset of the loaded assemblies that build on the engine.</summary>
    public static void ResetAll()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            if (!scanned.TryGetValue(assembly, out var resets)) scanned[assembly] = resets = Collect(assembly);
            foreach (var reset in resets) reset();
        }
    }

    /// <summary>The types of <paramref name="assembly"/> that register run state, in name order.</summary>
    public static IReadOnlyList<Type> Owners(Assembly assembly) =>
        Types(assembly).Where(t => t.IsDefined(typeof(RunStateAttribute), false)).OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();

    static Action[] Collect(Assembly assembly)
    {
        if (assembly.IsDynamic || (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)))
            return Array.Empty<Action>();
        return Owners(assembly).Select(t =>
        {
            var m = t.GetMethod(RunStateAttribute.MethodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.FullName} is marked [RunState] but has no static {RunStateAttribute.MethodName}()");
            return m.CreateDelegate<Action>();
        }).ToArray();
    }

    static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
