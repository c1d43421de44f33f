using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;

namespace Quorvale.World;

/// <summary>
/// The chain of world maps: which maps are locked, the one map the player is on (made from its
/// template "Objects/Maps/" + name), and each map's progress: its highest open area, whether its
/// introduction has played and the storm world's chosen side, saved under the map's place k in the
/// list as "map" + k + ".au=", ".i=" and ".inv=". A map opens once the boss of the map before it
/// is beaten (<see cref="Bosses"/>).
/// </summary>
[RunState]
public sealed class Maps : SaveLoad
{
    public const string TemplateFolder = "Objects/Maps/";

    public static Maps? instance;

    /// <summary>Plays the storm world's door and area swap for a side (the storm world's quest brings it).</summary>
    public static Action<CheckDoorChange, int> changeDoorArea = null!;

    static Maps() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        changeDoorArea = (kind, dir) => Debug.Log("Door change " + kind + " " + Inv.Str(dir));
    }

    /// <summary>The registry in chain order; an entry's place is where its progress is saved.</summary>
    public List<MapValues> mapsAttrs = new();
    /// <summary>The area cards: card n (an area number) is entry n − 1.</summary>
    public List<Sprite> cards = new();
    /// <summary>The map whose hour the game keeps while no map is open.</summary>
    public string home = "";
    /// <summary>The map the player is on; a destroyed one counts as none.</summary>
    public Map? map;

    Dictionary<string, MapValues>? hash;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>The registry as the content authors it.</summary>
    public void setFromContent()
    {
        mapsAttrs = GameContent.WorldMaps.All.Select(MapValues.From).ToList();
        var world = GameContent.World.Value;
        home = world.Home;
        cards = world.Cards.Select(p => Resources.Load<Sprite>(p)).OfType<Sprite>().ToList();
        hash = null;
    }

    // Lookups ----------------------------------------------------------------------------------

    /// <summary>The registry entry of the map the player is on, or none.</summary>
    public static MapValues? get() => instance != null && instance.map != null ? get(instance.map.values.name) : null;

    /// <summary>A listed map's entry; a name the registry lacks is the caller's mistake and answers none.</summary>
    public static MapValues? get(string name)
    {
        if (find(name) is { } v) return v;
        if (instance != null) Debug.LogWarning($"No map named \"{name}\"");
        return null;
    }

    /// <summary>A listed map's entry, or none without a word (a lookup the clock makes every frame allocates nothing).</summary>
    static MapValues? find(string? name)
    {
        if (instance == null) return null;
        instance.hash ??= instance.mapsAttrs.GroupBy(m => m.name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return instance.hash.TryGetValue(name ?? "", out var v) ? v : null;
    }

    /// <summary>The map whose hour the game shows: the open one, else the home map.</summary>
    public static MapValues? clockMap() => get() ?? (instance is { home.Length: > 0 } m ? find(m.home) : null);

    /// <summary>The fixed size and place of the open map's camera, when its row gives one.</summary>
    public static (float size, Vector2 position)? cameraPreset()
    {
        if (getMap() is not { values: { customCameraSettings: true, cameraSettings: { cameraPos: { } at } cs } }) return null;
        var p = at.position;
        return (cs.ortographicSize, new Vector2(p.X, p.Y));
    }

    public static Map? getMap() => instance != null && instance.map != null ? instance.map : null;
    public static string getMapName() => getMap()?.name ?? "";

    public static MapValues? getPrev(string name) => get(name) is { prev.Length: > 0 } m ? get(m.prev) : null;

    /// <summary>The first listed map that follows the named one.</summary>
    public static MapValues? getNext(string name) => instance?.mapsAttrs.FirstOrDefault(m => m.prev == name);

    public static bool isLocked(string name) => Locked(getPrev(name));
    public static bool isNextLocked(string name) => Locked(getNext(name));

    /// <summary>
    /// A map opens when the boss of the map <paramref name="p"/> before it is beaten, or for developers
    /// and testers; a map with nothing before it is never locked, one after a map without a boss always is.
    /// </summary>
    static bool Locked(MapValues? p)
    {
        if (p != null && p.bossName.Length > 0 && Bosses.isDefeated(p.bossName)) return false;
        if (Globals.instance is { hackState: true, hacks.unlockMaps: true }) return false;
        if (RemoteConfig.instance is { isTest: true } && RemoteConfig.getBool("hack", false)) return false;
        return p != null;
    }

    // The map instance -------------------------------------------------------------------------

    /// <summary>
    /// Makes the named map the one the player is on, hidden until <see cref="showMap()"/>: built from
    /// its template, or a bare map for a name without one. A map still standing is removed first, so
    /// only one ever exists.
    /// </summary>
    public void showMap(string name)
    {
        if (map != null) Destroy(map.gameObject);
        var row = get(name);
        var template = WorldMaps.template(name);
        GameObject go;
        if (template != null) go = Instantiate(template);
        else
        {
            Debug.LogWarning($"No map template {TemplateFolder}{name}: an empty map stands in");
            go = new GameObject(name);
            go.SetActive(false);
            var bare = go.AddComponent<Map>();
            bare.name = name;
            bare.values = row?.copy() ?? new MapValues { name = name };
        }
        go.SetActive(false);
        map = go.GetComponent<Map>();
        CheckMapBugFix();
    }

    /// <summary>Shows the map made by <see cref="showMap(string)"/>, with its music.</summary>
    public void showMap()
    {
        if (map == null) return;
        map.gameObject.SetActive(true);
        if (map.music != null)
        {
            // Templates outlive the scene's mixers: the music goes through this scene's music switch.
            if (map.music.GetComponent<AudioSource>() is { } source)
                source.outputAudioMixerGroup = Sounds.instance?.musicMixer?.FindMatchingGroups(Sounds.MusicKey).FirstOrDefault();
            ScreenState.setMusic(map.music, 1);
        }
        CheckMapBugFix();
    }

    /// <summary>Removes the map the player was on.</summary>
    public void exitMap()
    {
        if (map == null) return;
        bool music = map.music != null;
        Destroy(map.gameObject);
        Resources.UnloadUnusedAssets();
        if (music) ScreenState.resetMusic(1);
    }

    /// <summary>A map whose boss is beaten has every area open, even when progress was lost on the way.</summary>
    public void CheckMapBugFix()
    {
        if (map == null || get() is not { } entry) return;
        if (Bosses.isDefeated(map.values.bossName) && entry.areaUnlocked < map.totalAreas) map.unlockAllAreas();
    }

    /// <summary>The storm world's door and area swap for the chosen side.</summary>
    public void CheckChangeDoorArea(CheckDoorChange checkDoorChange, int dir) => changeDoorArea(checkDoorChange, dir);

    /// <summary>Developers open every area of a map whose boss is beaten with R.</summary>
    public override void tickAutosave()
    {
        base.tickAutosave();
        if (map == null || !Input.GetKeyDown(KeyCode.R) || Globals.instance is not { hackState: true }) return;
        if (Bosses.isDefeated(map.values.bossName) && !map.isUnlockedAllAreas()) map.unlockAllAreas();
    }

    // Saved progress ---------------------------------------------------------------------------

    static string Key(int k, string what) => "map" + Inv.Str(k) + what;

    /// <summary>Writes each map's progress; a map never played writes nothing, a key once written is kept up to date.</summary>
    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        for (int k = 0; k < mapsAttrs.Count; k++)
        {
            var m = mapsAttrs[k];
            Write(p, Key(k, ".au="), m.areaUnlocked, m.areaUnlocked > 0);
            Write(p, Key(k, ".i="), m.intro ? 1 : 0, m.intro);
            // The storm world's layout follows the side chosen, so the progress earned under it stays meaningful.
            Write(p, Key(k, ".inv="), m.mapInvertedArea, m.mapInvertedArea > 0);
        }
    }

    static void Write(SecurePrefs p, string key, int value, bool set)
    {
        if (set || p.hasKey(key, false)) p.set(key, value, false);
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p)
            for (int k = 0; k < mapsAttrs.Count; k++)
            {
                var m = mapsAttrs[k];
                m.areaUnlocked = Math.Max(0, p.getInt(Key(k, ".au="), 0, false));
                m.intro = p.getInt(Key(k, ".i="), 0, false) == 1;
                int inv = p.getInt(Key(k, ".inv="), 0, false);
                m.mapInvertedArea = inv is 1 or 2 ? inv : 0;
            }
        loaded = true;
    }
}

/// <summary>
/// The map bosses beaten so far, each saved as "b" + name + ".d=". Every beaten name is kept, listed
/// or not: the names are also saved together under <see cref="ListKey"/>, so a boss the content
/// forgot to list still opens its next map after a restart.
/// </summary>
[RunState]
public sealed class Bosses : SaveLoad
{
    public const string ListKey = "bd=";
    public const char Separator = ';';

    public static Bosses? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>Boss names always looked for when loading (the maps' own bosses are looked for too).</summary>
    public string[] bosses = Array.Empty<string>();
    public HashSet<string> defeated = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    public static bool isDefeated(string? name) => instance != null && !string.IsNullOrEmpty(name) && instance.defeated.Contains(name);

    /// <summary>Records a boss as beaten; an empty name is ignored.</summary>
    public static void defeat(string? name)
    {
        if (instance == null || string.IsNullOrEmpty(name)) return;
        instance.defeated.Add(name);
    }

    static string Key(string name) => "b" + name + ".d=";

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        foreach (var name in defeated) p.set(Key(name), 1, false);
        if (defeated.Count > 0 || p.hasKey(ListKey, false))
            p.set(ListKey, string.Join(Separator, defeated.OrderBy(n => n, StringComparer.Ordinal)), false);
    }

    public override void load()
    {
        defeated = new HashSet<string>(StringComparer.Ordinal);
        if (SecurePrefs.instance is { } p)
        {
            var names = new HashSet<string>(bosses, StringComparer.Ordinal);
            if (Maps.instance != null)
                foreach (var m in Maps.instance.mapsAttrs)
                {
                    names.Add(m.bossName);
                    var storm = m.changeBossSettings.stormWorldMapPreset;
                    names.Add(storm.bossToSpawnIfDestroyLeftPillar);
                    names.Add(storm.bossToSpawnIfDestroyRightPillar);
                }
            foreach (var n in p.getString(ListKey, false).Split(Separator)) names.Add(n);
            foreach (var n in names)
                if (n.Length > 0 && p.hasKey(Key(n), false)) defeated.Add(n);
        }
        loaded = true;
    }
}
