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
    /// <summary>How "data.dat" is read (tests act out a failing disk here).</summary>
    public static Func<string, byte[]> fileReader = null!;

    static SecurePrefs() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        pack = unpack = null;
        fileWriter = new AtomicFileWriter();
        fileReader = PlayerFile.ReadCapped;
    }

    /// <summary>The number of the last save pass; both files carry it, so the start can tell which one is newer.</summary>
    public long pass { get; private set; }

    // "data.dat" exists but could not be read: until it can, it is never written (the mirror then
    // holds only this run's changes, and writing it would replace the whole game with them).
    bool fileUnreadable;
    readonly HashSet<string> warnedNumbers = new(StringComparer.Ordinal);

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
        // Before anyone reads: the two files are reconciled now, and a damaged settings file is
        // rebuilt from the save file before the tutorial can take an empty store for a new game.
        if (HasFolder) loadData();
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
        // The end of the application: every file handed to the writer reaches the disk first.
        PlayerSettings.Store.Writes.Flush();
        instance = null;
    }

    /// <summary>Pausing (a phone sent to the background, the window losing the focus) may be the last chance: to disk now.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (instance == this && paused) forceSave();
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

    /// <summary>
    /// Erases the player's whole state, all but the device's own preferences (language, music,
    /// effects). The old save file is kept beside it as "data.dat.bak" first. Meant for start-up
    /// only: mid-game the save pass would refill the mirror.
    /// </summary>
    public void deleteAll()
    {
        if (disableSave) return;
        if (mode == 1) { auxData.clear(); return; }
        loadData();
        BackUpSaveFile();
        var prefs = KeepPreferences();
        playTime = null;
        data!.clear();
        PlayerSettings.DeleteAll();
        prefs.Restore(this);
        saveData();
        playTime = null;
    }

    // Reads -------------------------------------------------------------------------------------

    public int getInt(string name, bool forceMain) => getInt(name, 0, forceMain);
    public float getFloat(string name, bool forceMain) => getFloat(name, 0f, forceMain);
    public string getString(string name, bool forceMain) => getString(name, "", forceMain) ?? "";
    public byte[]? getBytes(string name, bool forceMain) => getBytes(name, null, forceMain);

    public int getInt(string name, int n, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) is string s ? Parsed(name, s, n, Inv.TryInt(s, out var v), v) : n) : Visited(name, n);

    public float getFloat(string name, float n, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) is string s ? Parsed(name, s, n, Inv.TryFloat(s, out var v), v) : n) : Visited(name, n);

    public string? getString(string name, string? s, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) ?? s ?? "") : Visited(name, s);

    public byte[]? getBytes(string name, byte[]? s, bool forceMain) =>
        OnDevice(forceMain) ? (Device(name) is string t ? Parsed(name, t, s, TryBase64(t, out var b), b) : s) : Visited(name, s);

    static bool TryBase64(string t, out byte[]? bytes)
    {
        try { bytes = Convert.FromBase64String(t); return true; }
        catch (FormatException) { bytes = null; return false; }
    }

    /// <summary>A stored text that is not of the asked kind reads as the default, with one warning per name and run.</summary>
    T Parsed<T>(string name, string text, T d, bool ok, T v)
    {
        if (ok) return v;
        if (warnedNumbers.Add(name)) Debug.LogWarning($"The stored \"{name}\" is not a {typeof(T).Name} (\"{text}\"); it reads as {(d is null ? "nothing" : Convert.ToString(d, Inv.Culture))}");
        return d;
    }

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

    /// <summary>Fills the mirror from "data.dat" the first time it is needed, reconciling it with the settings.</summary>
    public void loadData()
    {
        if (data != null) return;
        data = new DataHash();
        if (!HasFolder) return;
        Debug.Log("Read: " + Application.persistentDataPath + "/" + FileName);
        Reconcile();
    }

    enum FileRead { Missing, Read, Unreadable }

    FileRead ReadSaveFile(out SaveFile.Contents c, bool quiet = false)
    {
        c = default;
        var path = FilePath;
        var kind = PlayerFile.Probe(path, out _, out var what);
        if (kind == PlayerFile.Kind.Missing) return FileRead.Missing;
        byte[] bytes;
        if (kind == PlayerFile.Kind.Other)
        {
            var bad = PlayerFile.SetAside(path);
            Debug.LogError($"The save file {path} is {what}; it is not read" + (bad != null ? $" and is kept as {bad}" : ""));
            return FileRead.Missing;
        }
        try { bytes = fileReader(path); }
        catch (InvalidDataException e)
        {
            var bad = PlayerFile.SetAside(path);
            Debug.LogError($"The save file {path} is {e.Message}; it is not read" + (bad != null ? $" and is kept as {bad}" : ""));
            return FileRead.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) Debug.LogError($"Could not read the save file {path}: {e.Message}; the game goes on from the settings and leaves the file alone until it can be read");
            return FileRead.Unreadable;
        }
        c = SaveFile.Decode(bytes);
        if (!c.Whole)
        {
            // Keep what was readable, and the file as it was beside it for a look.
            string why = c.Blob.Status == BlobStatus.Complete ? "damaged (its checksum does not match)"
                : c.Blob.Status == BlobStatus.Truncated ? $"cut short ({c.Blob.Problem})" : $"damaged ({c.Blob.Problem})";
            bool kept;
            try { File.Copy(path, path + ".bad", true); kept = true; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept = false; }
            Debug.LogError($"The save file is {why}; kept {c.Blob.Map.Count} entries" + (kept ? $", the file is copied to {FileName}.bad" : ""));
        }
        return FileRead.Read;
    }

    /// <summary>
    /// The start: the settings and "data.dat" should hold the same state, written by the same pass.
    /// After a crash between the two writes, or with one file damaged or gone, the newer whole one
    /// wins and the other is rebuilt from it; only a profile with neither is a new game.
    /// </summary>
    void Reconcile()
    {
        var store = PlayerSettings.Store;
        bool settingsRead = store.FileState == SettingsFileState.Read;
        long s = settingsRead ? store.Pass : 0;
        var read = ReadSaveFile(out var c);
        if (read == FileRead.Unreadable)
        {
            fileUnreadable = true;
            pass = s;
            return;
        }
        var file = read == FileRead.Read ? c.Blob.Map : new DataHash();
        long d = read == FileRead.Read ? c.Pass : 0;
        pass = Math.Max(s, d);
        bool agree = DeviceAgrees(file);
        if (agree) { data = file; return; }
        bool fileWins = file.Count > 0 && (!settingsRead || d > s || (d == s && (c.Whole || !DeviceHasGameEntries())));
        if (fileWins)
        {
            string why = !settingsRead ? (store.FileState == SettingsFileState.Missing ? "missing" : "damaged")
                : d > s ? "a save behind" : "out of step with the save file";
            ReplaceDeviceEntries(file, keepPlain: true);
            data = file;
            Debug.LogWarning($"The settings were {why}: their game entries were rebuilt from {FileName} ({file.Count} entries, pass {d})");
        }
        else
        {
            data = file;
            MatchDevice(data);
            string why = read == FileRead.Missing ? "missing" : d < s ? "a save behind the settings" : "out of step with the settings";
            Debug.LogWarning($"{FileName} was {why}; it is rebuilt from them at the next save ({data.Count} entries)");
        }
    }

    // Device entries of game state are scrambled "name" + "C"; every other entry is a plain one
    // (counters, the language) that only the settings file holds.
    static readonly char scrambledMark = packString("C")[0];
    static bool IsGameKey(string key) => key.Length > 0 && key[^1] == scrambledMark;

    static string? DeviceText(object? value) => value switch
    {
        int i => Inv.Str(i),
        float f => Inv.G7(f),
        long l => Inv.Str(l),
        string s => s,
        byte[] b => Convert.ToBase64String(b),
        _ => null,
    };

    /// <summary>Whether the device holds exactly the mirror's game entries, each with the text the mirror's value is written as.</summary>
    static bool DeviceAgrees(DataHash map)
    {
        int n = 0;
        foreach (var (name, value) in map.data)
        {
            if (DeviceText(value) is not string text) continue;
            n++;
            var key = packString(name + "C");
            if (!PlayerSettings.HasKey(key) || PlayerSettings.GetString(key) != packString(text)) return false;
        }
        int game = 0;
        foreach (var k in PlayerSettings.Store.Keys) if (IsGameKey(k)) game++;
        return game == n;
    }

    /// <summary>Whether the mirror (what "data.dat" gets) and the device entries hold the same state.</summary>
    public bool agreesWithDevice() => data != null && !fileUnreadable && DeviceAgrees(data);

    static bool DeviceHasGameEntries() => PlayerSettings.Store.Keys.Any(IsGameKey);

    /// <summary>Writes one device entry per mirror entry (a value of no kind has none); with keepPlain, entries of other kinds than game state stay.</summary>
    static void ReplaceDeviceEntries(DataHash map, bool keepPlain)
    {
        var store = PlayerSettings.Store;
        if (keepPlain) foreach (var k in store.Keys.Where(IsGameKey).ToList()) store.DeleteKey(k);
        else store.DeleteAll();
        foreach (var (name, value) in map.data)
            if (DeviceText(value) is string text) store.SetString(packString(name + "C"), packString(text));
    }

    /// <summary>
    /// Makes the mirror say what the device says: the device is where every read comes from. A value
    /// keeps the mirror's kind (and its full precision when the text still matches).
    /// </summary>
    static void MatchDevice(DataHash map)
    {
        var onDevice = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in PlayerSettings.Store.Keys.Where(IsGameKey).ToList())
        {
            var name = unpackString(key)[..^1];
            var text = unpackString(PlayerSettings.GetString(key));
            onDevice.Add(name);
            map.data.TryGetValue(name, out var old);
            if (old != null && DeviceText(old) == text) continue;
            // Only a value that writes back as the same text: anything else stays a text.
            object? typed = old switch
            {
                int => Inv.TryInt(text, out var i) ? i : null,
                float => Inv.TryFloat(text, out var f) ? f : null,
                long => Inv.TryLong(text, out var l) ? l : null,
                byte[] => TryBase64(text, out var b) ? b : null,
                string => text,
                // A name the mirror lacks: a whole number, a float or a text, whichever its text reads as.
                _ when Inv.TryInt(text, out var i) => i,
                _ when text.AsSpan().IndexOfAny(".EN") >= 0 && Inv.TryFloat(text, out var f) => f,
                _ => null,
            };
            map.set(name, typed != null && DeviceText(typed) == text ? typed : text);
        }
        foreach (var name in map.data.Where(e => e.Value != null && !onDevice.Contains(e.Key)).Select(e => e.Key).ToList())
            map.remove(name);
    }

    /// <summary>Once the save file can be read again: its entries, with this run's changes on top, matched to the device.</summary>
    void RetryUnreadableFile()
    {
        var read = ReadSaveFile(out var c, quiet: true);
        if (read == FileRead.Unreadable) return;
        var merged = read == FileRead.Read ? c.Blob.Map : new DataHash();
        foreach (var (k, v) in data!.data) merged.set(k, v);
        MatchDevice(merged);
        data = merged;
        fileUnreadable = false;
        Debug.Log($"The save file {FilePath} can be read again; it is written from now on");
    }

    /// <summary>"data.dat.bak": the last save file before an erase (an empty one is not worth keeping).</summary>
    void BackUpSaveFile()
    {
        if (!HasFolder || fileUnreadable) return;
        var path = FilePath;
        try
        {
            if (PlayerFile.Probe(path, out _, out _) != PlayerFile.Kind.Regular) return;
            var c = SaveFile.Decode(fileReader(path));
            if (c.Blob.Map.Count == 0) return;
            File.Copy(path, path + ".bak", true);
            Debug.Log($"The save file before the erase is kept as {FileName}.bak");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"Could not keep {FileName}.bak: {e.Message}");
        }
    }

    /// <summary>The device's own preferences, which are not game state: an erase or an import leaves them as the player set them.</summary>
    public static readonly string[] devicePreferences = { Sounds.MusicKey, Sounds.SfxKey };
    public static readonly string[] plainPreferences = { Localization.StoredKey };

    readonly record struct KeptPreferences((string name, string text)[] Game, (string key, string value)[] Plain)
    {
        public void Restore(SecurePrefs p)
        {
            foreach (var (name, text) in Game)
                if (Inv.TryInt(text, out var i)) p.set(name, i, false); else p.set(name, text, false);
            foreach (var (key, value) in Plain) PlayerSettings.SetString(key, value);
        }
    }

    KeptPreferences KeepPreferences() => new(
        devicePreferences.Where(n => hasKey(n, true)).Select(n => (n, getString(n, true))).ToArray(),
        plainPreferences.Where(PlayerSettings.HasKey).Select(k => (k, PlayerSettings.GetString(k))).ToArray());

    /// <summary>A save pass: every saved component saves, then "data.dat" and the settings go to the background writer, in that order.</summary>
    public void saveData()
    {
        if (disableSave) return;
        lastPassTime = Time.unscaledTime;
        FlushPlayTime();
        SaveLoad.saveAll();
        var store = PlayerSettings.Store;
        if (!HasFolder || data == null)
        {
            if (store.Dirty) PlayerSettings.Save();
            return;
        }
        // After the settings were written on their own (a pass of their own), this pass is newer still.
        pass = Math.Max(pass, store.Pass) + 1;
        if (fileUnreadable) RetryUnreadableFile();
        if (!fileUnreadable)
        {
            var bytes = SaveFile.Encode(data, pass);
            Debug.Log("Write: " + Application.persistentDataPath + "/" + FileName);
            // A whole new file renamed over the old one: a crash mid-write leaves the old file intact.
            store.Writes.Submit(FilePath, bytes, fileWriter);
        }
        // The settings follow the save file with the same pass number: a crash between the two
        // leaves the save file a pass ahead, and the next start takes it.
        store.Pass = pass;
        store.SaveInBackground();
    }

    public void forceSave()
    {
        lastSave = Time.unscaledTime;
        saveData();
    }

    /// <summary>
    /// The one way to put the game on disk mid-game (a language pick, the tutorial's end): a save
    /// pass that writes both files, waiting until they are there.
    /// </summary>
    public static void saveNow()
    {
        if (instance == null) { PlayerSettings.Save(); return; }
        instance.forceSave();
        PlayerSettings.Store.Writes.Flush();
    }

    // Export and import -------------------------------------------------------------------------

    /// <summary>The player's own state as a blob (also in view mode).</summary>
    public byte[] save()
    {
        loadData();
        if (!fileUnreadable) return data!.ToBytes();
        // The mirror holds only this run's changes: the device has the whole state.
        Debug.LogWarning($"Export while {FileName} cannot be read: the blob is built from the settings");
        var whole = new DataHash();
        foreach (var (k, v) in data!.data) whole.set(k, v);
        MatchDevice(whole);
        return whole.ToBytes();
    }

    /// <summary>
    /// Imports a blob as the player's own state (<paramref name="main"/> true) or as a visited
    /// player's. An own-state blob that ends before its last entry is refused, leaving everything as
    /// it was; the result is false then. The device's own preferences stay as they are.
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
            var prefs = KeepPreferences();
            data = r.Map;
            // The whole state is in the mirror now: the save file may be written over.
            fileUnreadable = false;
            playTime = null;
            ReplaceDeviceEntries(data, keepPlain: false);
            prefs.Restore(this);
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
