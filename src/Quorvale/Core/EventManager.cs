/*
 * Keeps the flags in a dictionary and stores their names under numbered keys beside a count, which
 * load reads back through set.
 */
using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>Named flags that rewards set once and that stay set ("en=" count, "e0".."eN" names).</summary>
[RunState]
public sealed class EventManager : SaveLoad
{
    public static EventManager? instance;
    public static void ResetRunState() => instance = null;
    public readonly Dictionary<string, bool> events = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    public void set(string name) => events[name] = true;
    public bool get(string name) => events.TryGetValue(name, out var v) && v;

    public override void save()
    {
        // Before load has run, the dictionary may lack stored names, and saving would overwrite
        // the stored count.
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set("en=", events.Count, false);
        int i = 0;
        // Names alone suffice, since set only stores true: two flags write "en=" 2, "e0" and "e1".
        foreach (var name in events.Keys) p.set("e" + Inv.Str(i++), name, false);
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p)
        {
            int count = p.getInt("en=", 0, false);
            for (int i = 0; i < count; i++) set(p.getString("e" + Inv.Str(i), "", false) ?? "");
        }
        loaded = true;
    }
}
