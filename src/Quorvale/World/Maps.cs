using Quorvale.Engine;

namespace Quorvale.World;

/// <summary>A world map's authored definition: its name, its hour-of-day scale and the name shown.</summary>
public sealed class MapValues
{
    public string name = "";
    public string showName = "";
    public float timeScale = 1f;
    public int areaUnlocked;
    /// <summary>The size the map's boss is drawn at; 0 keeps the template's.</summary>
    public float bossCustomSize;
    /// <summary>Always daylight: placed objects take the plain sprite look, not the lit one.</summary>
    public bool foreverBright;
}

/// <summary>A loaded world map.</summary>
public sealed class Map : Behaviour
{
    /// <summary>The map's configured name (not its object's name).</summary>
    public new string name = "";
    public MapValues? values;

    /// <summary>The last area opened on this map (0: none yet).</summary>
    public int areaUnlocked => values?.areaUnlocked ?? heldArea;
    int heldArea;

    /// <summary>Records the area as the map's unlocked one and plays its unlock. The area presentation comes with the world maps.</summary>
    public void unlockArea(int i)
    {
        saveUnlockArea(i);
        Debug.Log("Area unlocked: " + name + " " + Inv.Str(i));
    }

    /// <summary>Records the area as the map's unlocked one, playing nothing.</summary>
    public void saveUnlockArea(int i)
    {
        if (values != null) values.areaUnlocked = i;
        else heldArea = i;
    }
}

/// <summary>The registry of world maps and the one currently loaded.</summary>
[RunState]
public sealed class Maps : Behaviour
{
    public static Maps? instance;
    public static void ResetRunState() => instance = null;
    public Map? map;
    /// <summary>The area cards: card n (an area number) is entry n − 1.</summary>
    public List<Sprite> cards = new();
    public List<MapValues> definitions = new();
    /// <summary>The map shown when the game scene opens (empty: none).</summary>
    public string startMap = "";
    Dictionary<string, MapValues>? byName;

    protected override void Awake()
    {
        instance = this;
        if (startMap.Length > 0) showMap(startMap);
    }

    /// <summary>The loaded map's definition, or none.</summary>
    public static MapValues? get() => instance?.map is { } m ? m.values ?? get(m.name) : null;

    /// <summary>A named map's definition; a name outside the list is the caller's fault.</summary>
    public static MapValues? get(string name)
    {
        if (instance == null) return null;
        instance.byName ??= instance.definitions.ToDictionary(d => d.name, StringComparer.Ordinal);
        return instance.byName.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException($"No map named \"{name}\"");
    }

    /// <summary>Makes the named map the loaded one. Map templates come later; until then a bare map object stands in.</summary>
    public void showMap(string name)
    {
        if (map != null) Destroy(map.gameObject);
        var go = Resources.Load<GameObject>("Objects/Maps/" + name) is { } t ? Instantiate(t) : new GameObject("Map " + name);
        map = go.GetComponent<Map>() ?? go.AddComponent<Map>();
        map.name = name;
        map.values = get(name);
    }
}
