using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// The one key/value store for game state. Each value goes into the device settings store under a
/// scrambled key with scrambled text, and is mirrored with its kind in a <see cref="DataHash"/> that
/// is written to "data.dat" and exported as the cloud blob. In view mode (visiting another player)
/// calls without forceMain act on the visited entries in memory only.
/// </summary>
[ExecutionOrder(-1000)]
[RunState]
public sealed class SecurePrefs : Behaviour
{
    public const string FileName = "data.dat";
    public const string TotalTimeKey = "TotalTime";
    public const int firstChar = 32, chars = 94;

    public static SecurePrefs? instance;

    public float autoSaveDelay = 60f;
    public DataHash? data;
    public DataHash auxData = new();
    public int mode;
    public float lastSave;
    public bool disableSave;

    static byte[]? pack, unpack;

    /// <summary>How "data.dat" reaches the disk: a new file renamed over the old one (tests act out a crash here).</summary>
    public static IAtomicWriter fileWriter = null!;

    static SecurePrefs() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        pack = unpack = null;
        fileWriter = new AtomicFileWriter();
    }

    // Play time lives here at full precision; the stored text is only refreshed by save passes.
    double? playTime;
    bool playTimeInView;

    /// <summary>Unscaled time of the last save pass that ran (the development overlay shows it).</summary>
    public float lastPassTime { get; private set; } = -1;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Update()
    {
        if (instance != this) return;
        if (Time.unscaledTime - lastSave > autoSaveDelay && data != null)
        {
            lastSave = Time.unscaledTime;
            saveData();
        }
        if (!disableSave) playTime = PlayTime + Time.unscaledDeltaTime;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        saveData();
        instance = null;
    }

    // Modes -------------------------------------------------------------------------------------

    public bool isNormalMode() => mode == 0;
    bool OnDevice(bool forceMain) => mode == 0 || forceMain;

    public void editAuxData(DataHash? map = null)
    {
        if (mode == 1) return;
        FlushPlayTime();
        auxData = map ?? new DataHash();
        mode = 1;
    }

    public void editNormalData()
    {
        FlushPlayTime();
        mode = 0;
    }

    public void concatAuxData(DataHash map) => auxData.concat(map);

    // Writes ------------------------------------------------------------------------------------

    public void set(string name, int n, bool forceMain) => Set(name, n, Inv.Str(n), forceMain);
    public void set(string name, float n, bool forceMain) => Set(name, n, Inv.G7(n), forceMain);
    public void set(string name, string? s, bool forceMain) => Set(name, s, s ?? "", forceMain);
    public void set(string name, byte[]? s, bool forceMain) => Set(name, s, s == null ? "" : Convert.ToBase64String(s), forceMain);

    void Set(string name, object? value, string text, bool forceMain)
    {
        if (disableSave) return;
        if (!OnDevice(forceMain)) { auxData.set(name, value); return; }
        PlayerSettings.SetString(packString(name + "C"), packString(text));
        loadData();
        data!.set(name, value);
    }

    public void deleteKey(string name, bool forceMain)
    {
        if (disableSave || !OnDevice(forceMain)) return;
        PlayerSettings.DeleteKey(packString(name + "C"));
        loadData();
        data!.remove(name);
    }

    /// <summary>Erases the player's whole state. Meant for start-up only: mid-game the save pass would refill the mirror.</summary>
    public void deleteAll()
    {
        if (disableSave) return;
        if (mode == 1) { auxData.clear(); return; }
        playTime = null;
        loadData();
        data!.clear();
        saveData();
        PlayerSettings.DeleteAll();
        playTime = null;
    }

    // Reads -------------------------------------------------------------------------------------

    public int getInt(string name, bool forceMain) => getInt(name, 0, forceMain);
    public float getFloat(string name, bool forceMain) => getFloat(name, 0f, forceMain);
    public string getString(string name, bool forceMain) => getString(name, "", forceMain) ?? "";
    public byte[]? getBytes(string name, bool forceMain) => getBytes(name, null, forceMain);

    public int getInt(string name, int n, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) is string s ? int.Parse(s, System.Globalization.NumberStyles.Integer, Inv.Culture) : n) : Visited(name, n);

    public float getFloat(string name, float n, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) is string s ? float.Parse(s, System.Globalization.NumberStyles.Float, Inv.Culture) : n) : Visited(name, n);

    public string? getString(string name, string? s, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) ?? s ?? "") : Visited(name, s);

    public byte[]? getBytes(string name, byte[]? s, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) is string t ? Convert.FromBase64String(t) : s) : Visited(name, s);

    public bool hasKey(string name, bool forceMain) =>
        OnDevice(forceMain) ? PlayerSettings.HasKey(packString(name + "C")) : auxData.has(name);

    string? Device(string name)
    {
        var key = packString(name + "C");
        return PlayerSettings.HasKey(key) ? unpackString(PlayerSettings.GetString(key)) : null;
    }

    /// <summary>A visited blob is someone else's data: a value of the wrong kind reads as the default.</summary>
    T? Visited<T>(string name, T? d)
    {
        var v = auxData.TryGet(name, d, out bool wrong);
        if (wrong) Debug.LogWarning($"Visited data: \"{name}\" is not a {typeof(T).Name}; using the default");
        return v;
    }

    // Play time ---------------------------------------------------------------------------------

    /// <summary>Seconds played, kept as "TotalTime" (in view mode, the visited player's).</summary>
    public float totalTime
    {
        get => (float)PlayTime;
        set { if (!disableSave) { playTime = value; FlushPlayTime(); } }
    }

    double PlayTime
    {
        get
        {
            bool view = mode == 1;
            if (playTime == null || playTimeInView != view)
            {
                playTime = getFloat(TotalTimeKey, 0f, false);
                playTimeInView = view;
            }
            return playTime.Value;
        }
    }

    /// <summary>Writes the running play time to the store it belongs to.</summary>
    void FlushPlayTime()
    {
        if (playTime is not double v || disableSave) return;
        bool view = mode == 1;
        if (view != playTimeInView) { playTime = null; return; }
        set(TotalTimeKey, (float)v, false);
    }

    // The save file -----------------------------------------------------------------------------

    static string FilePath => Path.Combine(Application.persistentDataPath, FileName);
    static bool HasFolder => !string.IsNullOrEmpty(Application.persistentDataPath);

    /// <summary>Fills the mirror from "data.dat" the first time it is needed.</summary>
    public void loadData()
    {
        if (data != null) return;
        data = new DataHash();
        if (!HasFolder) return;
        Debug.Log("Read: " + Application.persistentDataPath + "/" + FileName);
        byte[] bytes;
        try { bytes = File.Exists(FilePath) ? File.ReadAllBytes(FilePath) : Array.Empty<byte>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Could not read {FilePath}: {e.Message}");
            return;
        }
        var r = DataHash.Read(bytes);
        data = r.Map;
        if (r.Status == BlobStatus.Damaged)
        {
            // Keep what was readable, and the damaged file beside it for a look.
            Debug.LogError($"The save file is damaged ({r.Problem}); kept {data.Count} entries, the file is copied to {FileName}.bad");
            try { File.Copy(FilePath, FilePath + ".bad", true); } catch (IOException) { }
        }
    }

    /// <summary>A save pass: every saved component saves, then "data.dat" and the settings store are written.</summary>
    public void saveData()
    {
        if (disableSave) return;
        lastPassTime = Time.unscaledTime;
        FlushPlayTime();
        SaveLoad.saveAll();
        if (data == null) return;
        if (HasFolder)
        {
            try
            {
                var bytes = data.ToBytes();
                Debug.Log("Write: " + Application.persistentDataPath + "/" + FileName);
                // A whole new file renamed over the old one: a crash mid-write leaves the old file intact.
                fileWriter.Write(FilePath, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Could not write {FilePath}: {e.Message}; the next pass tries again");
            }
        }
        // The device entries go to disk in the same pass as the mirror, one file after the other: a
        // crash between the two writes leaves the settings one pass behind "data.dat".
        if (PlayerSettings.Store.Dirty) PlayerSettings.Save();
    }

    public void forceSave()
    {
        lastSave = Time.unscaledTime;
        saveData();
    }

    // Export and import -------------------------------------------------------------------------

    /// <summary>The player's own state as a blob (also in view mode).</summary>
    public byte[] save()
    {
        loadData();
        return data!.ToBytes();
    }

    /// <summary>
    /// Imports a blob as the player's own state (<paramref name="main"/> true) or as a visited
    /// player's. An own-state blob that ends before its last entry is refused, leaving everything as
    /// it was; the result is false then.
    /// </summary>
    public bool preload(byte[]? blob, bool main)
    {
        lastSave = Time.unscaledTime;
        saveData();
        if (main)
        {
            editNormalData();
            if (blob == null) return true;
            var r = DataHash.Read(blob);
            if (r.Status != BlobStatus.Complete)
            {
                Debug.LogError($"Import refused: the blob is {(r.Status == BlobStatus.Damaged ? "damaged" : "incomplete")} ({r.Problem}); nothing was changed");
                return false;
            }
            data = r.Map;
            playTime = null;
            PlayerSettings.DeleteAll();
            foreach (var (name, value) in data.data)
            {
                string? text = value switch
                {
                    int i => Inv.Str(i),
                    float f => Inv.G7(f),
                    long l => Inv.Str(l),
                    string s => s,
                    byte[] b => Convert.ToBase64String(b),
                    _ => null,
                };
                if (text != null) PlayerSettings.SetString(packString(name + "C"), packString(text));
            }
            return true;
        }
        if (mode == 0) editAuxData();
        else FlushPlayTime();
        playTime = null;
        auxData = new DataHash();
        if (blob != null)
        {
            var r = DataHash.Read(blob);
            if (r.Status != BlobStatus.Complete) Debug.LogWarning($"Visited data is {r.Status.ToString().ToLowerInvariant()} ({r.Problem}); showing the {r.Map.Count} entries read");
            auxData = r.Map;
        }
        return true;
    }

    /// <summary>Reloads the game scene with writes blocked until the frame after, then calls back.</summary>
    public void posload(Action? callback) => StartCoroutine(Reload(callback));

    System.Collections.IEnumerator Reload(Action? callback)
    {
        disableSave = true;
        var old = SceneManager.GetActiveScene();
        SceneManager.LoadScene(1);
        // The new scene wakes at the end of a frame and starts, loads and runs its first autosave
        // check in the next one, before sequences resume: all of that stays blocked.
        do yield return null;
        while (SceneManager.GetActiveScene() == old);
        disableSave = false;
        callback?.Invoke();
    }

    public void printData() => DataHash.print(mode == 0 ? (data ?? new DataHash()) : auxData);

    // Scrambling --------------------------------------------------------------------------------

    /// <summary>The fixed substitution seed: changing it would make every saved game unreadable.</summary>
    const int PackSeed = 0x51A7E5;

    /// <summary>
    /// Builds the substitution with the engine's generator algorithm on a stream of its own, so the
    /// table is the same everywhere and the game's generator (seeded per run) is left untouched.
    /// </summary>
    public static void updatePack()
    {
        var p = new byte[chars];
        for (int i = 0; i < chars; i++) p[i] = (byte)i;
        var rng = new RandomStream(new XorShiftSource(PackSeed));
        for (int i = 0; i < chars; i++)
        {
            int r = rng.Range(0, chars);
            (p[i], p[r]) = (p[r], p[i]);
        }
        var u = new byte[chars];
        for (int i = 0; i < chars; i++) u[p[i]] = (byte)i;
        pack = p;
        unpack = u;
    }

    public static string packString(string? str) => Substitute(str, true);
    public static string unpackString(string? str) => Substitute(str, false);

    static string Substitute(string? str, bool forward)
    {
        if (string.IsNullOrEmpty(str)) return "";
        if (pack == null) updatePack();
        var table = forward ? pack! : unpack!;
        return string.Create(str.Length, (str, table), static (span, st) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = st.str[i];
                span[i] = c >= firstChar && c < firstChar + chars ? (char)(firstChar + st.table[c - firstChar]) : c;
            }
        });
    }
}
