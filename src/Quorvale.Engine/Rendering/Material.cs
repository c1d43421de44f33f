namespace Quorvale.Engine;

/// <summary>What the backend's sprite shader does with a material.</summary>
public enum ShaderKind
{
    /// <summary>Texture times tint, not touched by the day/night light.</summary>
    Unlit,
    /// <summary>Texture times tint times the global "_LightColor", unless "_Shadeless" lifts it.</summary>
    Lit,
    /// <summary>Shown in greys.</summary>
    Greyscale,
    /// <summary>Drawn with an outline of "_BorderColor", "_BorderSize" pixels wide.</summary>
    Outline,
    /// <summary>Alpha follows the global "_Night" (lights and windows that glow after dark).</summary>
    NightGlow,
}

/// <summary>A named shader. The backend has one program that covers every kind.</summary>
public sealed class Shader : Object
{
    static readonly Dictionary<string, Shader> byName = new();
    static float night;
    static Color lightColor = Color.white;
    static readonly Dictionary<string, float> globalFloats = new();
    static readonly Dictionary<string, Color> globalColors = new();

    public ShaderKind kind { get; }
    Shader(string name, ShaderKind kind) { this.name = name; this.kind = kind; }

    static Shader()
    {
        Register("Sprites/Default", ShaderKind.Unlit);
        Register("Sprites/Unlit", ShaderKind.Unlit);
        Register("Sprites/Shadeless", ShaderKind.Unlit);
        Register("Sprites/Lit", ShaderKind.Lit);
        Register("Sprites/Outline", ShaderKind.Outline);
        Register("Sprites/NightGlow", ShaderKind.NightGlow);
        Register("UI/Default", ShaderKind.Unlit);
        Register("UI/Grey", ShaderKind.Greyscale);
        Register("UI/Greyscale", ShaderKind.Greyscale);
        Register("UI/Default Outline", ShaderKind.Outline);
    }

    static void Register(string name, ShaderKind kind) => byName[name] = new Shader(name, kind);

    public static Shader? Find(string name) => byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>The global night amount, 0 by day and 1 at night.</summary>
    public static float Night => night;
    public static Color LightColor => lightColor;

    public static void SetGlobalFloat(string prop, float v)
    {
        if (prop == "_Night") night = v;
        globalFloats[prop] = v;
    }
    public static float GetGlobalFloat(string prop) => globalFloats.TryGetValue(prop, out var v) ? v : 0f;
    public static void SetGlobalColor(string prop, Color c)
    {
        if (prop == "_LightColor") lightColor = c;
        globalColors[prop] = c;
    }
    public static Color GetGlobalColor(string prop) => globalColors.TryGetValue(prop, out var c) ? c : (prop == "_LightColor" ? Color.white : Color.clear);

    internal static void ResetGlobals()
    {
        night = 0; lightColor = Color.white; globalFloats.Clear(); globalColors.Clear();
    }
}

/// <summary>A shader with its parameter values. The drawing code reads the well-known ones directly.</summary>
public sealed class Material : Object
{
    public Shader shader;
    public Color overColor = Color.clear;      // "_OverColor": blended over the picture by its alpha
    public Color borderColor = Color.white;    // "_BorderColor"
    public float borderSize;                   // "_BorderSize" in pixels
    public float shadeless;                    // "_Shadeless": 1 ignores the light colour
    public Color color = Color.white;          // "_Color": a tint on top of the renderer's colour
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();

    public Material(Shader shader) { this.shader = shader; name = shader.name; }
    public Material(Material source)
    {
        shader = source.shader; name = source.name;
        overColor = source.overColor; borderColor = source.borderColor; borderSize = source.borderSize;
        shadeless = source.shadeless; color = source.color;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public static Material Named(string shaderName) =>
        new(Shader.Find(shaderName) ?? throw new ArgumentException($"No shader named \"{shaderName}\""));

    public void SetFloat(string prop, float v)
    {
        switch (prop)
        {
            case "_BorderSize": borderSize = v; break;
            case "_Shadeless": shadeless = v; break;
            default: floats[prop] = v; break;
        }
    }

    public float GetFloat(string prop) => prop switch
    {
        "_BorderSize" => borderSize,
        "_Shadeless" => shadeless,
        _ => floats.TryGetValue(prop, out var v) ? v : 0f,
    };

    public void SetColor(string prop, Color c)
    {
        switch (prop)
        {
            case "_OverColor": overColor = c; break;
            case "_BorderColor": borderColor = c; break;
            case "_Color": color = c; break;
            default: colors[prop] = c; break;
        }
    }

    public Color GetColor(string prop) => prop switch
    {
        "_OverColor" => overColor,
        "_BorderColor" => borderColor,
        "_Color" => color,
        _ => colors.TryGetValue(prop, out var c) ? c : Color.clear,
    };

    public bool HasProperty(string prop) => prop is "_OverColor" or "_BorderColor" or "_BorderSize" or "_Shadeless" or "_Color"
        || floats.ContainsKey(prop) || colors.ContainsKey(prop);

    public static Material DefaultSprite { get; } = Named("Sprites/Default");
    public static Material DefaultLit { get; } = Named("Sprites/Lit");
    public static Material DefaultUI { get; } = Named("UI/Default");
}
