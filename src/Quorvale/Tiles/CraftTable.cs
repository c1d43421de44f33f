using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;

namespace Quorvale.Tiles;

/// <summary>
/// A craft table: one running craft that ends at a time on the device's local clock (so it keeps
/// running while the game is closed), the item names queued behind it, and the finished items
/// waiting to be paid out. Every craft runs faster by the number of craft-table items
/// ("MesaCraft") the player owns, fixed when the craft starts.
/// <para>
/// The scene's main table is the one the crafting screens and the item limits use: the first of
/// <see cref="Globals.tables"/> and the item registry's <see cref="ItemsAttrs.craftTable"/>. The
/// table the ship's map places in its rooms takes that place when it starts (the scene builds a
/// plain table first, so the registry always has one), and from then on its state is kept under
/// "CraftTable" only; any other table keeps its own under the record prefix of its layer.
/// </para>
/// </summary>
public sealed class CraftTable : TileObjectSaveLoad
{
    /// <summary>The prefix the main table's state is saved under (the item registry saves it).</summary>
    public const string MainPrefix = ItemsAttrs.CraftTableKey;
    /// <summary>The item whose owned count is the speed factor.</summary>
    public const string SpeedItem = "MesaCraft";
    public const string DoneEvent = "CraftingDone", FastTrigger = "FastCrafting";
    /// <summary>How long a craft takes while the tutorial asks for fast crafting.</summary>
    public const int TutorialSeconds = 3;
    /// <summary>The most queue or finished entries a load reads: a damaged count must not read (and allocate) without end.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>The item being crafted; empty while idle.</summary>
    public string crafting = "";
    /// <summary>When the running craft ends (local clock). Keeps its value after a craft ends.</summary>
    public DateTime t;
    /// <summary>The speed factor fixed when the running craft started.</summary>
    public int globalCount = 1;
    /// <summary>Item names waiting, oldest first; a name may repeat.</summary>
    public List<string> queue = new();
    /// <summary>Finished items not paid out yet, in finishing order.</summary>
    public List<string> rewards = new();

    /// <summary>The prefix this table's state was last loaded from or saved under.</summary>
    [NonSerialized] string? prefix;
    [NonSerialized] string cachedName = "";
    [NonSerialized] ItemValues? cachedItem;

    static DateTime Now => Globals.now();

    public CraftTable() => t = Globals.now();

    /// <summary>The speed item is found by its shown name, so it must keep its own name there.</summary>
    public static void CheckItem(ItemInfo i, Engine.Content.EntryCheck c)
    {
        if (i.Name == SpeedItem && i.ShowName.Length > 0 && i.ShowName != SpeedItem)
            c.Fail(nameof(ItemInfo.ShowName), $"is \"{i.ShowName}\", but the craft tables' speed is counted by the item whose shown name is \"{SpeedItem}\": leave it empty");
    }

    // The main table -------------------------------------------------------------------------------

    /// <summary>Whether this is the table the screens and the item limits use.</summary>
    public bool isMain => Globals.instance is { } g && g.tables.Count > 0 && ReferenceEquals(g.tables[0], this);

    /// <summary>Stands on a map (not the plain table the scene starts with).</summary>
    public bool isPlaced => GetComponent<TileObject>() is { map: not null };

    /// <summary>The scene's craft tables while the player has a spaceship; none without one.</summary>
    public static IReadOnlyList<CraftTable>? sceneTables() =>
        Spaceships.getAttrs() == null ? null : Globals.instance?.tables;

    /// <summary>The table the crafting screens work on: the first of the scene's.</summary>
    public static CraftTable? main() => Globals.instance is { tables.Count: > 0 } g && g.tables[0] != null ? g.tables[0] : null;

    protected override void Start()
    {
        // Only now is it known whether the map placed this table itself (an authored placement).
        if (GetComponent<TileObject>() is { authoredIndex: >= 0 }) claimMain();
    }

    /// <summary>
    /// Becomes the scene's main table unless one already stands on a map: takes over the state of
    /// the plain table it replaces (loaded or not, running or not) and removes it.
    /// </summary>
    public void claimMain()
    {
        if (Globals.instance is not { } g || isMain) return;
        var old = g.tables.Count > 0 ? g.tables[0] : null;
        if (old != null && old.isPlaced) return;
        if (old != null)
        {
            takeOver(old);
            Destroy(old.gameObject);
        }
        else if (ItemsAttrs.instance is { loaded: true }) load(MainPrefix, new DataHash());
        if (g.tables.Count == 0) g.tables.Add(this);
        else g.tables[0] = this;
        if (ItemsAttrs.instance is { } items) items.craftTable = this;
    }

    void takeOver(CraftTable other)
    {
        crafting = other.crafting;
        t = other.t;
        globalCount = other.globalCount;
        queue.Clear();
        queue.AddRange(other.queue);
        rewards.Clear();
        rewards.AddRange(other.rewards);
        prefix = other.prefix;
    }

    // The main table's state lives under one prefix; a layer's record prefix would write it twice
    // and load it back over newer state.
    bool Mine(string p) => !isMain || p == MainPrefix;

    // Asking ----------------------------------------------------------------------------------------

    public bool isCrafting() => crafting.Length > 0;
    public bool isCrafting(string item) => crafting.Length > 0 && crafting == item;
    public bool isDone() => crafting.Length > 0 && Now >= t;
    public bool isDone(string item) => isCrafting(item) && Now >= t;
    public bool hasRewards() => rewards.Count > 0;

    public int getQueueCount(string item)
    {
        int n = 0;
        for (int i = 0; i < queue.Count; i++) if (queue[i] == item) n++;
        return n;
    }

    /// <summary>Time left on the running craft; negative once it is due.</summary>
    public TimeSpan getRemainingTime() => t - Now;

    /// <summary>The item being crafted, looked up once per name (no repeated lookups or log lines per frame).</summary>
    ItemValues? craftingItem()
    {
        if (!ReferenceEquals(cachedName, crafting))
        {
            cachedName = crafting;
            cachedItem = crafting.Length > 0 ? ItemsAttrs.get(crafting) : null;
        }
        return cachedItem;
    }

    /// <summary>
    /// How far the running craft is, 0 to 1, over the item's duration at the saved speed factor. A
    /// duration the factor brings to 0 reads as done once due (never a division by zero).
    /// </summary>
    public float getProgress()
    {
        if (crafting.Length == 0 || craftingItem() is not { } item) return 0;
        float remaining = (float)(t - Now).TotalSeconds;
        float duration = item.craftDuration / Math.Max(1, globalCount);
        if (duration <= 0) return remaining <= 0 ? 1 : 0;
        return Math.Clamp(1 - remaining / duration, 0, 1);
    }

    // The craft cycle ---------------------------------------------------------------------------------

    /// <summary>Takes the recipe's materials and queues the item; false (nothing changed) when they are short or the item is at its limit.</summary>
    public bool addToQueue(string item)
    {
        if (ItemsAttrs.get(item) is not { } def || !def.consumeMaterials()) return false;
        queue.Add(item);
        if (queue.Count == 1 && crafting.Length == 0) processQueue(Now);
        return true;
    }

    /// <summary>Drops the latest queued entry of the item; true only when one was there, so the caller refunds once per entry removed.</summary>
    public bool removeFromQueue(string item)
    {
        int k = queue.LastIndexOf(item);
        if (k < 0) return false;
        queue.RemoveAt(k);
        return true;
    }

    /// <summary>Starts the next queued item at <paramref name="startTime"/>, or goes idle.</summary>
    public void processQueue(DateTime startTime)
    {
        crafting = "";
        if (queue.Count == 0) return;
        var next = queue[0];
        queue.RemoveAt(0);
        startCraft(next, startTime);
    }

    public void startCraft(string item, DateTime startTime)
    {
        crafting = item;
        if (ItemsAttrs.instance is { } registry)
            foreach (var v in registry.itemsAttrs)
            {
                if (v.showName != SpeedItem) continue;
                registry.loadItem(v);
                if (v.isAvailable()) globalCount = v.globalCount;
            }
        int duration = craftingItem()?.craftDuration ?? 0;
        Debug.LogError("GLOBAL TIME REDUCTION: " + Inv.Str(globalCount) + "x");
        Debug.LogError("ORIGINAL DURATION: " + Inv.Str(duration) + " | CURRENT DURATION: " + Inv.Str(duration / globalCount));
        int seconds = TutorialManager.instance?.hasTrigger(FastTrigger) == true ? TutorialSeconds : duration / globalCount;
        t = startTime.AddSeconds(seconds);
    }

    /// <summary>
    /// The running craft is finished: its item waits to be paid out, and the next queued one starts
    /// where this one ended, so after an absence the queue catches up one craft per frame.
    /// </summary>
    public void endCraft()
    {
        TutorialManager.instance?.set(DoneEvent);
        rewards.Add(crafting);
        processQueue(t);
    }

    /// <summary>Ends the running craft now: it completes on the next frame.</summary>
    public void now() => t = Now;

    /// <summary>Brings the end of the running craft forward by <paramref name="by"/>, but not before now.</summary>
    public void shorten(TimeSpan by)
    {
        var sooner = t - by;
        var n = Now;
        t = sooner > n ? sooner : n;
    }

    protected override void Update()
    {
        if (isDone()) endCraft();
    }

    /// <summary>A tap on the table in the ship's rooms opens the crafting screen (in the editor a tap selects instead).</summary>
    public void OnClick()
    {
        if (!SpaceshipScreenManager.isEdit) CraftScreen.open();
    }

    /// <summary>
    /// Pays out every finished item, one reward pop-up per item with the number finished. The
    /// pop-up keeps each reward until it is granted, and the table forgets them in the same frame,
    /// so a quit between the two neither loses nor repeats an item.
    /// </summary>
    public void processRewards()
    {
        if (rewards.Count == 0) return;
        while (rewards.Count > 0)
        {
            var n = rewards[0];
            int c = getCount(rewards, n);
            RewardScreen.show(RewardAttr.build(n + "=" + Inv.Str(c)), true);
            rewards.RemoveAll(r => r == n);
        }
        if (prefix != null) save(prefix);
    }

    static int getCount(List<string> list, string name)
    {
        int c = 0;
        for (int i = 0; i < list.Count; i++) if (list[i] == name) c++;
        return c;
    }

    // Saved state ---------------------------------------------------------------------------------

    /// <summary>
    /// Reads the state under <paramref name="p"/>: idle, ending now and with nothing queued when the
    /// keys are missing. Besides the running craft and the queue, the speed factor (".f") and the
    /// finished items not yet paid out (".rc", ".r" + k) are kept, so a restart shows the right
    /// progress and loses no finished item.
    /// </summary>
    public override void load(string p, DataHash d)
    {
        if (!Mine(p)) return;
        prefix = p;
        var prefs = SecurePrefs.instance;
        crafting = prefs?.getString(p + ".c", "", false) ?? "";
        t = Now;
        if (prefs != null && Inv.TryLong(prefs.getString(p + ".t", "", false) ?? "", out long bin))
        {
            try { t = DateTime.FromBinary(bin); } catch (ArgumentException) { }
        }
        globalCount = Math.Max(1, prefs?.getInt(p + ".f", 1, false) ?? 1);
        ReadList(prefs, p + ".qc", p + ".q", queue);
        // Items finished in this run and not paid out yet are newer than any saved list: they stay.
        if (rewards.Count == 0) ReadList(prefs, p + ".rc", p + ".r", rewards);
    }

    static void ReadList(SecurePrefs? prefs, string countKey, string entryKey, List<string> into)
    {
        into.Clear();
        if (prefs == null) return;
        int n = Math.Clamp(prefs.getInt(countKey, 0, false), 0, MaxEntries);
        for (int k = 0; k < n; k++) into.Add(prefs.getString(entryKey + Inv.Str(k), "", false) ?? "");
    }

    public override DataHash save(string p)
    {
        if (!Mine(p) || SecurePrefs.instance is not { } prefs) return new DataHash();
        prefix = p;
        prefs.set(p + ".c", crafting, false);
        prefs.set(p + ".t", Inv.Str(t.ToBinary()), false);
        prefs.set(p + ".qc", queue.Count, false);
        for (int k = 0; k < queue.Count; k++) prefs.set(p + ".q" + Inv.Str(k), queue[k], false);
        prefs.set(p + ".f", globalCount, false);
        prefs.set(p + ".rc", rewards.Count, false);
        for (int k = 0; k < rewards.Count; k++) prefs.set(p + ".r" + Inv.Str(k), rewards[k], false);
        return new DataHash();
    }

    // A main table removed mid-game (its room gone) writes where the next one will read.
    protected override void OnDestroy()
    {
        if (isMain && prefix == MainPrefix) save(MainPrefix);
    }
}

/// <summary>
/// Ends due crafts of the scene's craft tables whose objects are out of sight (the menus hide the
/// ship's rooms), one craft per table and frame as the tables do themselves, so a craft finishes on
/// time while the player watches it on the crafting screen.
/// </summary>
public sealed class CraftTableClock : Behaviour
{
    protected override void Update()
    {
        if (Globals.instance is not { } g) return;
        var tables = g.tables;
        for (int i = 0; i < tables.Count; i++)
            if (tables[i] is { } t && t != null && !t.isActiveAndEnabled && t.isDone()) t.endCraft();
    }
}
