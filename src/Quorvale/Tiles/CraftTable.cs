using Quorvale.Core;

namespace Quorvale.Tiles;

/// <summary>
/// A craft table's queue and the item it is crafting, saved under a prefix. Crafting itself (timers,
/// speed-ups, the screens) comes with the craft tables; until then the table stands idle, so item
/// limits can already count what it holds.
/// </summary>
public sealed class CraftTable : Behaviour
{
    /// <summary>The item being crafted now; empty when idle.</summary>
    public string crafting = "";
    public DateTime startTime;
    /// <summary>Item names waiting their turn.</summary>
    public List<string> queue = new();

    public int getQueueCount(string item)
    {
        int n = 0;
        foreach (var q in queue) if (q == item) n++;
        return n;
    }

    public DataHash save(string preName)
    {
        if (SecurePrefs.instance is { } p)
        {
            p.set(preName + ".c", crafting, false);
            p.set(preName + ".t", Inv.Str(startTime.ToBinary()), false);
            p.set(preName + ".qc", queue.Count, false);
            for (int i = 0; i < queue.Count; i++) p.set(preName + ".q" + Inv.Str(i), queue[i], false);
        }
        return new DataHash();
    }

    public void load(string preName, DataHash blob)
    {
        queue.Clear();
        startTime = Globals.now();
        crafting = "";
        if (SecurePrefs.instance is not { } p) return;
        crafting = p.getString(preName + ".c", "", false) ?? "";
        if (Inv.TryLong(p.getString(preName + ".t", "", false) ?? "", out long t))
        {
            try { startTime = DateTime.FromBinary(t); } catch (ArgumentException) { }
        }
        // A damaged length must not make the load read (and allocate) without end.
        int n = Math.Clamp(p.getInt(preName + ".qc", 0, false), 0, 1000);
        for (int i = 0; i < n; i++) queue.Add(p.getString(preName + ".q" + Inv.Str(i), "", false) ?? "");
    }
}
