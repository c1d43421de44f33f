using Quorvale.Core;
using Quorvale.Tiles;

namespace Quorvale.Data;

/// <summary>
/// The registry of every item: lookup by name (the counts load on an item's first lookup, and again
/// whenever the store has switched between the player's own data and a visited player's) and by
/// kind. Saving writes every item looked up so far and the main craft table.
/// </summary>
[RunState]
public sealed class ItemsAttrs : SaveLoad
{
    public const string CraftTableKey = "CraftTable";

    public static ItemsAttrs? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>Every item in authored order; filled from the item table when left empty.</summary>
    public ItemValues[] itemsAttrs = Array.Empty<ItemValues>();
    /// <summary>The main craft table: the same object as the first of <see cref="Globals.tables"/>.</summary>
    public CraftTable? craftTable;
    Dictionary<string, ItemValues>? itemsHash;
    Dictionary<ItemType, List<ItemValues>>? typeHash;

    /// <summary>The live items of the shipped item table.</summary>
    public static ItemValues[] FromContent() => GameContent.Items.All.Select(ItemValues.Create).ToArray();

    protected override void Awake()
    {
        instance = this;
        if (itemsAttrs.Length == 0) itemsAttrs = FromContent();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>An item by name, its counts read from the store in use; none (and a log line) for a name the table lacks.</summary>
    public static ItemValues? get(string? name)
    {
        if (string.IsNullOrEmpty(name) || instance is not { } r) return null;
        if (r.Index().TryGetValue(name, out var v))
        {
            r.loadItem(v);
            return v;
        }
        Debug.Log("Item no exists: " + name);
        return null;
    }

    Dictionary<string, ItemValues> Index()
    {
        if (itemsHash != null) return itemsHash;
        itemsHash = new Dictionary<string, ItemValues>(itemsAttrs.Length, StringComparer.Ordinal);
        foreach (var v in itemsAttrs) itemsHash.TryAdd(v.name, v);
        return itemsHash;
    }

    /// <summary>The items of one kind in authored order; each is loaded once, when the kind index is built.</summary>
    public static IReadOnlyList<ItemValues> getItems(ItemType type)
    {
        if (instance is not { } r) return Array.Empty<ItemValues>();
        if (r.typeHash == null)
        {
            r.typeHash = new Dictionary<ItemType, List<ItemValues>>();
            foreach (var v in r.itemsAttrs)
            {
                if (!r.typeHash.TryGetValue(v.type, out var list)) r.typeHash[v.type] = list = new List<ItemValues>();
                list.Add(v);
                r.loadItem(v);
            }
        }
        return r.typeHash.TryGetValue(type, out var l) ? l : Array.Empty<ItemValues>();
    }

    /// <summary>Reads the item's counts when the store's mode changed since it last read them.</summary>
    public void loadItem(ItemValues item)
    {
        int mode = SecurePrefs.instance?.mode ?? 0;
        if (item.dataMode == mode) return;
        item.load();
        item.dataMode = mode;
    }

    public static int countAvailables(ItemType type)
    {
        int n = 0;
        foreach (var v in getItems(type)) if (v.globalCount > 0) n++;
        return n;
    }

    public static ItemValues? firstAvail(ItemType type)
    {
        foreach (var v in getItems(type)) if (v.globalCount > 0) return v;
        return null;
    }

    /// <summary>Whether any of the named items lies in the inventory.</summary>
    public static bool anyItem(IEnumerable<string> names)
    {
        foreach (var n in names)
            if (get(n) is { count: > 0 }) return true;
        return false;
    }

    /// <summary>Whether the player owns the named item (false for an unknown name or with no registry).</summary>
    public static bool owns(string name) => instance != null && get(name) is { } v && v.isAvailable();

    /// <summary>
    /// Writes every item (the name index is built first, so an item nobody looked up yet rewrites its
    /// stored counts unchanged) and then the craft table. Nothing before the registry has loaded.
    /// </summary>
    public override void save()
    {
        if (!loaded) return;
        foreach (var v in Index().Values)
        {
            loadItem(v);
            v.save();
        }
        craftTable?.save(CraftTableKey);
    }

    /// <summary>Loads the craft table only: item counts load on their first lookup.</summary>
    public override void load()
    {
        loaded = true;
        craftTable?.load(CraftTableKey, new DataHash());
    }
}
