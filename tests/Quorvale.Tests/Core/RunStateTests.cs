using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorvale.Core;
using Xunit;

namespace Quorvale.Tests.Core;

/// <summary>
/// Every static a run can change must come back clean for the next run: a static of the game that no
/// <see cref="RunStateAttribute"/> reset puts back would leak one test's (or one host's) state into the next.
/// </summary>
public class RunStateTests
{
    static readonly Assembly game = typeof(SecurePrefs).Assembly;
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Fields a run can change: assignable statics, and read-only collections and arrays of scene
    /// objects (their contents change). Read-only arrays of anything else are tables.
    /// </summary>
    static IEnumerable<FieldInfo> MutableStatics() =>
        game.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.StartsWith('<') && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType)));

    static bool IsCollection(Type t) =>
        (t.IsGenericType && t.Namespace == "System.Collections.Generic" && t.GetProperty("Count") != null)
        || (t.IsArray && typeof(Engine.Object).IsAssignableFrom(t.GetElementType()));

    /// <summary>Entries of a collection; the filled slots of an array.</summary>
    static int Count(object collection) => collection is Array a
        ? a.Cast<object?>().Count(o => o != null)
        : (int)collection.GetType().GetProperty("Count")!.GetValue(collection)!;

    [Fact]
    public void Every_mutable_static_of_the_game_is_put_back_by_the_one_reset()
    {
        var fields = MutableStatics().ToList();
        Assert.NotEmpty(fields);
        RunState.ResetAll();
        var baseline = fields.ToDictionary(f => f, f => Snapshot(f.GetValue(null)));
        var dirty = new Dictionary<FieldInfo, object?>();
        var unmade = new List<string>();
        foreach (var f in fields)
        {
            if (IsCollection(f.FieldType) && f.GetValue(null) is { } c) { Fill(c); continue; }
            if (!TryDirty(f.FieldType, f.GetValue(null), out var d)) { unmade.Add(Name(f)); continue; }
            f.SetValue(null, d);
            dirty[f] = d;
        }
        Assert.True(unmade.Count == 0, "The test cannot make a changed value for: " + string.Join(", ", unmade));

        RunState.ResetAll();

        var leaks = fields.Where(f =>
        {
            var now = f.GetValue(null);
            if (IsCollection(f.FieldType) && now != null && baseline[f] is int count) return Count(now) != count;
            if (dirty.TryGetValue(f, out var d) && ReferenceEquals(now, d)) return true;
            var was = baseline[f];
            return was is null ? now is not null : now is null || (was is not Ref && !Equals(was, now));
        }).Select(Name).ToList();
        Assert.True(leaks.Count == 0,
            "Not put back between runs (mark the class [RunState] and reset the field in its ResetRunState()): " + string.Join(", ", leaks));
    }

    /// <summary>Values compare by value; references only by being there (a reset may build a fresh stand-in).</summary>
    sealed class Ref { }

    static object? Snapshot(object? v) => v switch
    {
        null => null,
        _ when IsCollection(v.GetType()) => Count(v),
        string or ValueType => v,
        _ => new Ref(),
    };

    static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    static bool TryDirty(Type t, object? now, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = (string?)now + "~changed"; return true; }
        if (t == typeof(bool)) { value = !(bool)now!; return true; }
        if (t.IsEnum)
        {
            var all = Enum.GetValues(t);
            if (all.Length < 2) return false;
            value = Equals(all.GetValue(0), now) ? all.GetValue(1) : all.GetValue(0);
            return true;
        }
        if (t.IsPrimitive) { value = Convert.ChangeType(Convert.ToDouble(now) + 1, t); return true; }
        if (Nullable.GetUnderlyingType(t) is { } inner) return TryDirty(inner, now ?? Activator.CreateInstance(inner), out value);
        if (t == typeof(DateTime)) { value = ((DateTime)now!).AddDays(1); return true; }
        if (t == typeof(Vector2)) { value = (Vector2)now! + Vector2.One; return true; }
        if (t.IsValueType) return false;
        // A reference that is there: taking it away is enough of a change.
        if (now != null) return true;
        value = Make(t);
        return value != null;
    }

    /// <summary>A stand-in object of <paramref name="t"/> that no reset could have made.</summary>
    static object? Make(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), ps).Compile();
        }
        var concrete = !t.IsAbstract && !t.IsInterface ? t
            : game.GetTypes().Concat(t.Assembly.GetTypes())
                .FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && t.IsAssignableFrom(c) && !c.ContainsGenericParameters);
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 0);
        if (concrete == null) return null;
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    static void Fill(object collection)
    {
        if (collection is Array a) { a.SetValue(Make(a.GetType().GetElementType()!), 0); return; }
        var t = collection.GetType();
        var args = t.GetGenericArguments();
        var add = t.GetMethods().FirstOrDefault(m => m.Name is "Add" or "Enqueue" or "Push" && m.GetParameters().Length == args.Length)
            ?? throw new InvalidOperationException("No way to add to " + t);
        add.Invoke(collection, args.Select(Sample).ToArray());
    }

    static object? Sample(Type t) =>
        t == typeof(string) ? "~changed" : t.IsValueType ? Activator.CreateInstance(t) : Make(t);
}
