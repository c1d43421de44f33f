namespace Quorvale.Engine;

/// <summary>
/// A step a shader takes after texture × tint and the "_OverColor" blend that every shader has.
/// Shaders are lists of stages, so a backend builds one program per list and a quad pays only for
/// the stages its material's shader names.
/// </summary>
public abstract record ShaderStage
{
    ShaderStage() { }

    /// <summary>An outline of the material's "_BorderColor", "_BorderSize" pixels wide, around the picture's alpha.</summary>
    public sealed record Outline : ShaderStage;

    /// <summary>Shown in greys.</summary>
    public sealed record Greyscale : ShaderStage;

    /// <summary>Colour times the global colour <paramref name="Global"/>; the material number <paramref name="LiftedBy"/>, when named, takes it back (1 ignores the global).</summary>
    public sealed record MultiplyByGlobalColor(string Global, string? LiftedBy = null) : ShaderStage;

    /// <summary>Alpha times the global number <paramref name="Global"/>, clamped to 0..1.</summary>
    public sealed record AlphaByGlobalFloat(string Global) : ShaderStage;
}

/// <summary>
/// A named shader: its stages, and the global values (named uniforms) every shader reads. The engine
/// registers the plain, outline and greyscale shaders the interface uses; the game registers its own
/// (its lighting) and declares the globals they read.
/// </summary>
public sealed class Shader : Object
{
    static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> variantIds = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> propertyIds = new(StringComparer.Ordinal);
    // Globals by property id; declared defaults come back at every new host.
    static float[] globalFloats = new float[16], floatDefaults = new float[16];
    static Color[] globalColors = new Color[16], colorDefaults = new Color[16];
    static readonly HashSet<int> declared = new();

    public IReadOnlyList<ShaderStage> stages { get; }
    /// <summary>Shaders with the same stages share one program: equal keys, equal programs.</summary>
    public string variantKey { get; }
    /// <summary>A small number per distinct stage list (backends index their programs by it).</summary>
    public int variantId { get; }

    Shader(string name, ShaderStage[] stages)
    {
        this.name = name;
        this.stages = stages;
        variantKey = stages.Length == 0 ? "plain" : string.Join("+", stages.Select(s => s.ToString()));
        if (!variantIds.TryGetValue(variantKey, out var id)) variantIds[variantKey] = id = variantIds.Count;
        variantId = id;
    }

    static Shader()
    {
        foreach (var plain in new[] { "Sprites/Default", "Sprites/Unlit", "Sprites/Shadeless", "UI/Default" }) Register(plain);
        Register("UI/Grey", new ShaderStage.Greyscale());
        Register("UI/Greyscale", new ShaderStage.Greyscale());
        Register("UI/Default Outline", new ShaderStage.Outline());
        Register("Sprites/Outline", new ShaderStage.Outline());
    }

    /// <summary>
    /// Adds a shader (or gives back the one of that name when its stages are the same, so games can
    /// register at every start). The same name with other stages replaces it for materials made later.
    /// </summary>
    public static Shader Register(string name, params ShaderStage[] stages)
    {
        if (byName.TryGetValue(name, out var old) && old.stages.SequenceEqual(stages)) return old;
        foreach (var s in stages)
            switch (s)
            {
                case ShaderStage.MultiplyByGlobalColor m: PropertyToID(m.Global); if (m.LiftedBy != null) PropertyToID(m.LiftedBy); break;
                case ShaderStage.AlphaByGlobalFloat a: PropertyToID(a.Global); break;
            }
        var shader = new Shader(name, stages.ToArray());
        byName[name] = shader;
        return shader;
    }

    public static Shader? Find(string name) => byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>Every shader by name, for loaders that prepare them all ahead of the first frame.</summary>
    public static IEnumerable<Shader> all => byName.Values;

    /// <summary>A number for a property name, the same for materials and globals; lookups by it do not hash strings.</summary>
    public static int PropertyToID(string name)
    {
        if (propertyIds.TryGetValue(name, out var id)) return id;
        id = propertyIds.Count;
        propertyIds[name] = id;
        if (id >= globalFloats.Length)
        {
            int n = globalFloats.Length * 2;
            Array.Resize(ref globalFloats, n); Array.Resize(ref floatDefaults, n);
            Array.Resize(ref globalColors, n); Array.Resize(ref colorDefaults, n);
        }
        return id;
    }

    /// <summary>Names a global number and the value it starts with in every run (declaring it again keeps today's value).</summary>
    public static void DeclareGlobal(string name, float defaultValue)
    {
        int id = PropertyToID(name);
        floatDefaults[id] = defaultValue;
        if (declared.Add(id)) globalFloats[id] = defaultValue;
    }

    /// <summary>Names a global colour and the value it starts with in every run (declaring it again keeps today's value).</summary>
    public static void DeclareGlobal(string name, Color defaultValue)
    {
        int id = PropertyToID(name);
        colorDefaults[id] = defaultValue;
        if (declared.Add(~id)) globalColors[id] = defaultValue;
    }

    public static void SetGlobalFloat(string name, float v) => globalFloats[PropertyToID(name)] = v;
    public static float GetGlobalFloat(string name) => globalFloats[PropertyToID(name)];
    public static void SetGlobalColor(string name, Color c) => globalColors[PropertyToID(name)] = c;
    public static Color GetGlobalColor(string name) => globalColors[PropertyToID(name)];
    internal static float GlobalFloat(int id) => globalFloats[id];
    internal static Color GlobalColor(int id) => globalColors[id];

    internal static void ResetGlobals()
    {
        Array.Copy(floatDefaults, globalFloats, globalFloats.Length);
        Array.Copy(colorDefaults, globalColors, globalColors.Length);
    }

    public override string ToString() => $"{name} ({variantKey})";
}

/// <summary>A shader with its parameter values. The drawing code reads the well-known ones directly.</summary>
public sealed class Material : Object
{
    public Shader shader;
    public Color overColor = Color.clear;      // "_OverColor": blended over the picture by its alpha
    public Color borderColor = Color.white;    // "_BorderColor"
    public float borderSize;                   // "_BorderSize" in pixels
    public Color color = Color.white;          // "_Color": a tint on top of the renderer's colour
    readonly Dictionary<int, float> floats = new();
    readonly Dictionary<int, Color> colors = new();

    public Material(Shader shader) { this.shader = shader; name = shader.name; }
    public Material(Material source)
    {
        shader = source.shader; name = source.name;
        overColor = source.overColor; borderColor = source.borderColor; borderSize = source.borderSize; color = source.color;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public static Material Named(string shaderName) =>
        new(Shader.Find(shaderName) ?? throw new ArgumentException($"No shader named \"{shaderName}\""));

    public void SetFloat(string prop, float v)
    {
        if (prop == "_BorderSize") borderSize = v;
        else floats[Shader.PropertyToID(prop)] = v;
    }

    public float GetFloat(string prop) => prop == "_BorderSize" ? borderSize : GetFloat(Shader.PropertyToID(prop));
    internal float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : 0f;

    public void SetColor(string prop, Color c)
    {
        switch (prop)
        {
            case "_OverColor": overColor = c; break;
            case "_BorderColor": borderColor = c; break;
            case "_Color": color = c; break;
            default: colors[Shader.PropertyToID(prop)] = c; break;
        }
    }

    public Color GetColor(string prop) => prop switch
    {
        "_OverColor" => overColor,
        "_BorderColor" => borderColor,
        "_Color" => color,
        _ => colors.TryGetValue(Shader.PropertyToID(prop), out var c) ? c : Color.clear,
    };

    public bool HasProperty(string prop) => prop is "_OverColor" or "_BorderColor" or "_BorderSize" or "_Color"
        || floats.ContainsKey(Shader.PropertyToID(prop)) || colors.ContainsKey(Shader.PropertyToID(prop));

    public static Material DefaultSprite { get; } = Named("Sprites/Default");
    public static Material DefaultUI { get; } = Named("UI/Default");
}
