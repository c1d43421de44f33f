namespace Quorvale.Engine;

/// <summary>
/// A number a clip can drive, known by name. Each component type that has it registers a getter
/// and a setter once; on an object the first registered type present wins, so "alpha" is a canvas
/// group's alpha where there is one, else the colour alpha of the graphic or sprite. The game adds
/// its own (an HP bar's fill, a tile's tint) with <see cref="Register{T}"/>, no engine change needed.
/// </summary>
public sealed class AnimatedProperty
{
    static readonly Dictionary<string, AnimatedProperty> byName = new(StringComparer.Ordinal);
    readonly List<Binding> bindings = new(2);

    public string name { get; }
    AnimatedProperty(string name) => this.name = name;

    /// <summary>
    /// Lets clips drive <paramref name="name"/> on components of type <typeparamref name="T"/> (or the
    /// object itself when T is <see cref="GameObject"/>). Registering a type again replaces its pair.
    /// </summary>
    public static AnimatedProperty Register<T>(string name, Func<T, float> get, Action<T, float> set) where T : class
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An animated property needs a name", nameof(name));
        if (typeof(T) != typeof(GameObject) && !typeof(Component).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} is neither a component nor a game object", nameof(T));
        AnimProperty.Ensure();
        if (!byName.TryGetValue(name, out var p)) byName[name] = p = new AnimatedProperty(name);
        var binding = new Binding<T>(get, set);
        int at = p.bindings.FindIndex(b => b.type == typeof(T));
        if (at >= 0) p.bindings[at] = binding; else p.bindings.Add(binding);
        return p;
    }

    public static AnimatedProperty? Find(string name)
    {
        AnimProperty.Ensure();
        return byName.TryGetValue(name, out var p) ? p : null;
    }

    /// <summary>The property of that name; an unknown name says which ones there are.</summary>
    public static AnimatedProperty Get(string name) => Find(name)
        ?? throw new ArgumentException($"No animated property \"{name}\"; known: {string.Join(", ", names)}");

    public static IEnumerable<string> names
    {
        get { AnimProperty.Ensure(); return byName.Keys.OrderBy(k => k, StringComparer.Ordinal); }
    }

    /// <summary>Component types that carry this property, in the order they are tried.</summary>
    public IEnumerable<Type> componentTypes => bindings.Select(b => b.type);

    /// <summary>
    /// What the property drives on an object: the first binding whose type is there (the object itself,
    /// or a live component of it other than <paramref name="skip"/>, named <paramref name="componentType"/> when given).
    /// </summary>
    internal AnimationTarget Resolve(GameObject go, string? componentType, Component? skip)
    {
        foreach (var b in bindings)
        {
            if (b.type == typeof(GameObject))
            {
                if (componentType == null) return new AnimationTarget(go, b);
                continue;
            }
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed || ReferenceEquals(c, skip) || !b.type.IsInstanceOfType(c)) continue;
                if (componentType != null && c.GetType().Name != componentType) continue;
                return new AnimationTarget(c, b);
            }
        }
        return default;
    }

    public override string ToString() => name;

    internal abstract class Binding
    {
        public abstract Type type { get; }
        public abstract float Get(object target);
        public abstract void Set(object target, float value);
    }

    sealed class Binding<T>(Func<T, float> get, Action<T, float> set) : Binding where T : class
    {
        public override Type type => typeof(T);
        public override float Get(object target) => get((T)target);
        // Setters run only on a change, so an idle clip neither dirties layout nor re-sends state.
        public override void Set(object target, float value)
        {
            var t = (T)target;
            if (get(t) != value) set(t, value);
        }
    }
}

/// <summary>A property bound to one object or component, found once and kept while it lives.</summary>
internal readonly struct AnimationTarget
{
    readonly object? target;
    readonly AnimatedProperty.Binding? binding;

    public AnimationTarget(object target, AnimatedProperty.Binding binding) { this.target = target; this.binding = binding; }

    public bool IsBound => binding != null;

    /// <summary>False once the object or component is gone (or an object's transform was swapped for a rect transform).</summary>
    public bool IsLive => target switch
    {
        null => false,
        Transform t => !t.destroyed && t.go != null && ReferenceEquals(t.go.tr, t),
        Object o => !o.destroyed,
        _ => true,
    };

    public float Get() => binding!.Get(target!);
    public void Set(float value) => binding!.Set(target!, value);
}
