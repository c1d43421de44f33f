namespace Quorvale.Engine;

/// <summary>Named sorting layers, drawn in the order they are defined ("Default" first unless placed).</summary>
public static class SortingLayer
{
    static readonly List<string> order = new() { "Default" };
    static readonly Dictionary<string, int> ids = new() { ["Default"] = 0 };
    static readonly List<string> idNames = new() { "Default" };

    /// <summary>Sets the draw order of layers, bottom first. Unknown names become new layers.</summary>
    public static void Define(params string[] names)
    {
        order.Clear();
        foreach (var n in names)
        {
            if (!ids.ContainsKey(n)) { ids[n] = idNames.Count; idNames.Add(n); }
            if (!order.Contains(n)) order.Add(n);
        }
        if (!order.Contains("Default")) order.Insert(0, "Default");
    }

    public static int NameToID(string name) => ids.TryGetValue(name, out var id) ? id : 0;
    public static string IDToName(int id) => id >= 0 && id < idNames.Count ? idNames[id] : "Default";
    /// <summary>The layer's place in the draw order (higher draws on top).</summary>
    public static int GetLayerValueFromID(int id) { int i = order.IndexOf(IDToName(id)); return i < 0 ? 0 : i; }
    public static int GetLayerValueFromName(string name) => Math.Max(0, order.IndexOf(name));
    public static IReadOnlyList<string> layers => order;

    internal static void Reset()
    {
        order.Clear(); order.Add("Default");
        ids.Clear(); ids["Default"] = 0;
        idNames.Clear(); idNames.Add("Default");
    }
}

/// <summary>The 32 object layers used by cameras and physics queries.</summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];
    static LayerMask() => Reset();

    internal static void Reset()
    {
        Array.Clear(names);
        names[0] = "Default"; names[1] = "TransparentFX"; names[2] = "Ignore Raycast"; names[4] = "Water"; names[5] = "UI";
    }

    /// <summary>Names a free layer slot (the game's own layers, such as the one taps hit).</summary>
    public static int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 8; i < 32; i++) if (names[i] == null) { names[i] = name; return i; }
        throw new InvalidOperationException("No free layer");
    }

    public static int NameToLayer(string name) => Array.IndexOf(names, name);
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
    public const int Everything = ~0;
}
