using Quorvale.Core;

namespace Quorvale.Tiles;

/// <summary>
/// Base of placed objects that keep state of their own (craft tables, mines, workers). Each writes
/// its entries under the record prefix its layer's persistence hands it.
/// </summary>
public class TileObjectSaveLoad : Behaviour
{
    /// <summary>Restores the object's own state from the entries under <paramref name="preName"/>.</summary>
    public virtual void load(string preName, DataHash d) { }

    /// <summary>Writes the object's own state as entries under <paramref name="preName"/>.</summary>
    public virtual DataHash? save(string preName) => null;
}

/// <summary>
/// Keeps a layer's placed objects across restarts: what the player placed (objects with
/// <see cref="TileObject.canSave"/>) is written with its cell, rotation and tint and made again on
/// load; objects with state of their own get it back.
/// <para>
/// Records of objects the layer placed itself (its authored placements) also carry the placement
/// they came from (".a="). Such a record goes back to that very object, wherever it now stands: a
/// movable authored piece is moved to its saved cell instead of being copied there, and keeps its
/// own state after a move. Every other record follows the cell rule: a player's piece is made again
/// at its cell, and whatever stands on the cell gets the record's state.
/// </para>
/// <para>
/// Authored pieces the player took away are listed apart (".g"), by placement and id, and taken away
/// again on load before any record comes back, so a piece put on their cells finds them free.
/// </para>
/// </summary>
public sealed class MapPersistence : SaveLoad
{
    public TileMapLayer? map;
    /// <summary>The layer's key prefix; unique among saved layers and free of ",".</summary>
    public string preName = "";

    [NonSerialized] bool waiting;
    /// <summary>The authored placements the player took away, with the id each placed.</summary>
    [NonSerialized] readonly List<(int authored, string id)> gone = new();

    /// <summary>Keeps a room piece's removal, so the layer does not place it again at the next start.</summary>
    public void forget(TileObject o)
    {
        if (o.map == map && o.authoredIndex >= 0 && map != null && o.authoredIndex < map.tilePlace.Length)
            gone.Add((o.authoredIndex, o.id));
    }

    // Saved records are matched to the authored objects, so the layer must have placed them first.
    public override void onStartLoad()
    {
        if (map != null && !map.hasStarted) { waiting = true; return; }
        load();
    }

    protected override void Update()
    {
        if (waiting && map != null && map.hasStarted)
        {
            waiting = false;
            load();
        }
        base.Update();
    }

    // A teardown disables everything first (which saves the whole layer), then destroys the layer's
    // pieces before this component: a save from here would write the layer half gone.
    protected override void OnDestroy() { }

    static bool Saved(TileObject o) => o.canSave || o.GetComponent<TileObjectSaveLoad>() != null;

    public override void save()
    {
        var prefs = SecurePrefs.instance;
        if (!loaded || map == null || prefs == null) return;
        int n = 0;
        foreach (var o in map.objects) if (Saved(o)) n++;
        prefs.set(preName + ".n=", n, false);
        int k = 0;
        foreach (var o in map.objects)
        {
            if (!Saved(o)) continue;
            var p = preName + "," + Inv.Str(k);
            prefs.set(p + ".n=", o.id, false);
            prefs.set(p + ".y=", o.i, false);
            prefs.set(p + ".x=", o.j, false);
            if (o.canSave)
            {
                prefs.set(p + ".rot=", o.rotation, false);
                prefs.set(p + ".r=", o.baseColor.r, false);
                prefs.set(p + ".g=", o.baseColor.g, false);
                prefs.set(p + ".b=", o.baseColor.b, false);
            }
            if (o.authoredIndex >= 0) prefs.set(p + ".a=", o.authoredIndex, false);
            else if (prefs.hasKey(p + ".a=", false)) prefs.deleteKey(p + ".a=", false);
            o.GetComponent<TileObjectSaveLoad>()?.save(p);
            k++;
        }
        prefs.set(preName + ".g.n=", gone.Count, false);
        for (int g = 0; g < gone.Count; g++)
        {
            var p = preName + ".g," + Inv.Str(g);
            prefs.set(p + ".a=", gone[g].authored, false);
            prefs.set(p + ".n=", gone[g].id, false);
        }
    }

    public override void load()
    {
        var prefs = SecurePrefs.instance;
        if (map == null || prefs == null) { loaded = true; return; }
        TakeAwayGone(prefs);
        int n = prefs.getInt(preName + ".n=", 0, false);
        for (int k = 0; k < n; k++)
        {
            var p = preName + "," + Inv.Str(k);
            var id = prefs.getString(p + ".n=", "", false) ?? "";
            int x = prefs.getInt(p + ".x=", 0, false);
            int y = prefs.getInt(p + ".y=", 0, false);
            TileObject? holder = null;
            if (prefs.hasKey(p + ".a=", false)) holder = RestoreAuthored(prefs, p, id, prefs.getInt(p + ".a=", -1, false), y, x);
            else RestorePlaced(prefs, p, id, y, x);
            holder ??= map.getObject(y, x);
            holder?.GetComponent<TileObjectSaveLoad>()?.load(p, new DataHash());
        }
        loaded = true;
    }

    void TakeAwayGone(SecurePrefs prefs)
    {
        gone.Clear();
        int n = prefs.getInt(preName + ".g.n=", 0, false);
        bool any = false;
        for (int g = 0; g < n; g++)
        {
            var p = preName + ".g," + Inv.Str(g);
            int authored = prefs.getInt(p + ".a=", -1, false);
            var id = prefs.getString(p + ".n=", "", false) ?? "";
            // An entry the content no longer matches is dropped: it must never take away another piece.
            var o = map!.objects.Find(q => q.authoredIndex == authored && q.id == id);
            if (o == null) continue;
            gone.Add((authored, id));
            map.removeObject(o);
            Destroy(o.gameObject);
            any = true;
        }
        if (any) Manager.refill(map!);
    }

    void RestorePlaced(SecurePrefs prefs, string p, string id, int y, int x)
    {
        var template = TileServices.template(id)?.GetComponent<TileObject>();
        if (template == null || !template.canSave) return;
        int rot = prefs.getInt(p + ".rot=", 0, false);
        if (!map!.validObject(template, y, x, rot)) return;
        var copy = Instantiate(template);
        copy.setBaseColor(Tint(prefs, p));
        map.placeObject(copy, y, x, rot);
    }

    /// <summary>The authored object the record came from, moved, turned and tinted as saved; none when the content no longer has it.</summary>
    TileObject? RestoreAuthored(SecurePrefs prefs, string p, string id, int authored, int y, int x)
    {
        TileObject? o = null;
        foreach (var q in map!.objects)
            if (q.authoredIndex == authored && q.id == id) { o = q; break; }
        if (o == null || !o.canSave) return o;
        int rot = prefs.getInt(p + ".rot=", 0, false);
        if (o.i != y || o.j != x || o.rotation != rot) map.relocate(o, y, x, rot);
        o.setBaseColor(Tint(prefs, p));
        return o;
    }

    // Alpha is not saved: a piece always comes back opaque.
    static Color Tint(SecurePrefs prefs, string p) =>
        new(prefs.getFloat(p + ".r=", 0f, false), prefs.getFloat(p + ".g=", 0f, false), prefs.getFloat(p + ".b=", 0f, false), 1f);
}
