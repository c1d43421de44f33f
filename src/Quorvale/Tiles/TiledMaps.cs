/*
 * Turns a saved editor map into a MapPlan, then either tries that plan against the placing rules
 * or builds game objects from it. Read is the shared step: given an EntryCheck it reports what it
 * cannot use, without one it drops the same entries silently, so checking and building see the
 * same placements. Check replays each layer in a Sim and keeps the finished ones by name, because
 * later layers look for their ground in them. Build makes the whole tree while it is inactive,
 * links ground layers in a second pass and only then switches it on. Layer order matters
 * throughout: it decides which ground exists and which sorting orders a layer gets.
 */
using System.Text.Json;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;

namespace Quorvale.Tiles;

/// <summary>
/// Maps drawn in the map editor (content/maps, its JSON format, isometric orientation): checked when
/// the content loads, with each mistake naming the file, the layer, the cell and the field, and built
/// into a <see cref="TileMap"/> with one layer per editor layer.
/// <para>
/// The editor's tile (x, y) is the game's cell (line = map height − 1 − y, column = x), so the map looks
/// in the editor as it does in the game, back corner at the top. Tile layers place the template their
/// tile names (its class, or type) at each cell; object layers place the template an object names (its
/// class or type, else its tile's) on the tile whose bottom corner is the object's position (where the
/// editor anchors tile objects), turned by the object's "rotation" property.
/// </para>
/// </summary>
public static class TiledMaps
{
    public const string Folder = "maps";
    /// <summary>Layer properties.</summary>
    public const string Kind = "kind", SpriteLayer = "spriteLayer", Fill = "fill", GroundSpaces = "groundSpaces", PreName = "preName";
    /// <summary>Layer property: the base editor's slot (0 to 2) the layer takes while its room is shown; items place on the slot their template names.</summary>
    public const string Editable = "editable";
    /// <summary>Map properties: where cell (0, 0) lies in the world, and the headroom above the grid.</summary>
    public const string OriginX = "originX", OriginY = "originY", Headroom = "headroom";
    /// <summary>Object property.</summary>
    public const string Rotation = "rotation";
    /// <summary>Sorting orders each layer owns, as the game's layers are laid out.</summary>
    public const int LayerRange = 999;
    /// <summary>The most objects, fillers included, whose orders stay inside a layer's range (3n + 2 &lt; 999).</summary>
    public const int MaxNumbers = (LayerRange - 1) / TileObjectRotation.maxSprites;

    /// <summary>
    /// The top four bits of a 32-bit tile id, where the editor keeps flips and turns. Id 0x80000005
    /// has a flag set, and masking with the complement leaves tile 5.
    /// </summary>
    const long FlipFlags = 0xF0000000L;

    /// <summary>One object a layer places when it starts.</summary>
    public sealed record Placement(string Template, int I, int J, int R, string Where);

    /// <summary>One editor layer as the game reads it.</summary>
    public sealed class LayerPlan
    {
        /// <summary>
        /// Other layers name their ground by this, so Check wants it unique within the map; with
        /// duplicates the later layer takes the name.
        /// </summary>
        public string Name = "";
        /// <summary>Its place in the map file's layer list.</summary>
        public int Index;
        /// <summary>
        /// A simple layer holds one object per cell and knows no footprints, priorities, ground or
        /// numbering, so most rules in Check and Sim branch on this.
        /// </summary>
        public bool Simple;
        public string SpriteLayer = "Objects";
        /// <summary>
        /// Template tried on every cell once the placements are in; empty for none.
        /// </summary>
        public string Fill = "";
        /// <summary>
        /// Names of the layers that must lie beneath. The position counts as well as the name,
        /// since a template's GroundType is compared with the index; an empty name holds its
        /// position and demands nothing.
        /// </summary>
        public List<string> Ground = new();
        /// <summary>
        /// Empty means the layer gets no MapPersistence and is not saved through one.
        /// </summary>
        public string PreName = "";
        /// <summary>The editor slot it takes, or -1.</summary>
        public int Editable = -1;
        /// <summary>
        /// In file order, which is also the order of placing: a later object may displace an
        /// earlier one.
        /// </summary>
        public List<Placement> Places = new();
    }

    /// <summary>A map as the game reads it.</summary>
    public sealed class MapPlan
    {
        /// <summary>
        /// Lines come from the map's height and Cols from its width, so cells are addressed line
        /// first.
        /// </summary>
        public int Lines, Cols;
        public Vector2 Origin;
        public float Headroom;
        public List<LayerPlan> Layers = new();
    }

    /// <summary>
    /// Gives null for an unknown name, which callers use both to report it and to skip what depends
    /// on it.
    /// </summary>
    static TileObjectInfo? Template(string name) => GameContent.TileObjects.TryGet(name, out var t) ? t : null;

    // Reading -------------------------------------------------------------------------------

    /// <summary>Reads a map; each problem goes to <paramref name="c"/> when given.</summary>
    public static MapPlan Read(TiledMap m, EntryCheck? c = null)
    {
        var plan = new MapPlan { Lines = m.Height, Cols = m.Width };
        plan.Origin = new Vector2(Num(m.Properties, OriginX, c), Num(m.Properties, OriginY, c));
        plan.Headroom = Num(m.Properties, Headroom, c);
        // Gathered before the layers, because tile cells and tile objects both look their template
        // up by id.
        var tiles = TileNames(m, c);
        for (int li = 0; li < m.Layers.Count; li++)
        {
            var l = m.Layers[li];
            var lc = c?.In(nameof(TiledMap.Layers), li);
            var where = $"layer \"{l.Name}\"";
            // Groups and image layers are skipped whole. Layers nested in a group are not visited,
            // hence the "top level" in the message.
            if (l.Type is not ("tilelayer" or "objectgroup"))
            {
                lc?.Fail(nameof(TiledLayer.Type), $"{where} is a {l.Type} layer; the game reads tile layers and object layers, at the top level");
                continue;
            }
            // Index keeps the position in the file, since skipped layers make positions in the
            // plan differ from it and messages must point at the file.
            var lp = new LayerPlan { Name = l.Name, Index = li };
            var kind = Text(l.Properties, Kind, "tiles", lc);
            // An unknown kind is reported and then treated as "tiles", because only the exact word
            // "simple" sets Simple.
            if (kind is not ("tiles" or "simple")) lc?.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{Kind}\" is \"{kind}\", should be \"tiles\" or \"simple\"");
            lp.Simple = kind == "simple";
            lp.SpriteLayer = Text(l.Properties, SpriteLayer, "Objects", lc);
            lp.Fill = Text(l.Properties, Fill, "", lc);
            lp.PreName = Text(l.Properties, PreName, "", lc);
            // Presence is tested first because Num gives 0 for a missing property, and 0 is a real
            // slot. A fraction is cut off, so 1.9 reads as slot 1.
            lp.Editable = Prop(l.Properties, Editable) != null ? (int)Num(l.Properties, Editable, lc) : -1;
            var ground = Text(l.Properties, GroundSpaces, "", lc);
            // Split keeps empty entries on purpose: "floor,,walls" gives three names, and "walls"
            // stays at index 2.
            if (ground.Length > 0) lp.Ground = ground.Split(',').Select(s => s.Trim()).ToList();
            if (l.Type == "tilelayer") ReadCells(m, l, lp, tiles, lc, where);
            else ReadObjects(m, l, lp, tiles, lc, where);
            plan.Layers.Add(lp);
        }
        return plan;
    }

    /// <summary>The template each tile id names.</summary>
    static Dictionary<long, string> TileNames(TiledMap m, EntryCheck? c)
    {
        var names = new Dictionary<long, string>();
        for (int t = 0; t < m.Tilesets.Count; t++)
        {
            var ts = m.Tilesets[t];
            var tc = c?.In(nameof(TiledMap.Tilesets), t);
            // Without its tiles embedded the tileset adds no names, so cells using its ids are
            // reported as having no template too.
            if (ts.Source != null)
            {
                tc?.Fail(nameof(TiledTileset.Source), $"the tileset \"{ts.Source}\" is kept in its own file; embed it in the map (Map > Embed Tileset) so the game reads it");
                continue;
            }
            for (int k = 0; k < ts.Tiles.Count; k++)
            {
                var tile = ts.Tiles[k];
                // The class wins over the type. Blank text counts as absent and surrounding spaces
                // are trimmed.
                var name = NonEmpty(tile.Class) ?? NonEmpty(tile.Type) ?? "";
                if (name.Length == 0) continue;
                if (Template(name) == null)
                    tc?.In(nameof(TiledTileset.Tiles), k).Fail(NonEmpty(tile.Class) != null ? nameof(TiledTile.Class) : nameof(TiledTile.Type),
                        $"tile {Inv.Str(tile.Id)} of \"{ts.Name}\" names the template \"{name}\", which content/data/tileobjects.json does not have");
                // A map-wide id is the tileset's first id plus the tile's own: first id 101 and
                // tile 4 give 105. An unknown template is stored all the same, so its mistake is
                // reported once here and not again for each cell that uses it.
                names[ts.Firstgid + tile.Id] = name;
            }
        }
        return names;
    }

    static void ReadCells(TiledMap m, TiledLayer l, LayerPlan lp, Dictionary<long, string> tiles, EntryCheck? lc, string where)
    {
        // Data that is not a list leaves the layer without placements; only the text form, a
        // compressed or base64 save, is reported here.
        if (l.Data is not { } data || data.ValueKind != JsonValueKind.Array)
        {
            if (l.Data is { ValueKind: JsonValueKind.String })
                lc?.Fail(nameof(TiledLayer.Data), $"{where} is saved compressed or in base64; save it with the CSV layer format");
            return;
        }
        if (l.Width != m.Width || l.Height != m.Height)
            lc?.Fail(nameof(TiledLayer.Width), $"{where} is {Inv.Str(l.Width)} × {Inv.Str(l.Height)}, the map {Inv.Str(m.Width)} × {Inv.Str(m.Height)}");
        int n = 0;
        foreach (var cell in data.EnumerateArray())
        {
            // Counted before any skip below, so the position stays in step with the list and the
            // total at the end includes empty and rejected cells.
            int index = n++;
            if (!cell.TryGetInt64(out var gid) || gid < 0 || gid > uint.MaxValue)
            {
                lc?.In(nameof(TiledLayer.Data), index).Fail("", $"{where}: a tile id should be a whole number, found {JsonShape.Found(cell)}");
                continue;
            }
            // Id 0 is an empty cell.
            if (gid == 0) continue;
            int x = index % Math.Max(1, m.Width), y = index / Math.Max(1, m.Width);
            int i = m.Height - 1 - y, j = x;
            var at = $"{where}, {Cell(i, j, x, y)}";
            if ((gid & FlipFlags) != 0)
            {
                lc?.In(nameof(TiledLayer.Data), index).Fail("", $"{at}: the tile is flipped or turned; the game turns objects by their rotations, so place it unflipped");
                continue;
            }
            if (!tiles.TryGetValue(gid, out var name))
            {
                lc?.In(nameof(TiledLayer.Data), index).Fail("", $"{at}: tile id {Inv.Str(gid)} has no template (give the tile a class naming one)");
                continue;
            }
            // A tile layer has nowhere to state a rotation, so its objects take rotation 0. The
            // location text travels along for messages written later by Check.
            lp.Places.Add(new Placement(name, i, j, 0, at));
        }
        if (n != m.Width * m.Height)
            lc?.Fail(nameof(TiledLayer.Data), $"{where} holds {Inv.Str(n)} cells, the map has {Inv.Str(m.Width * m.Height)}");
    }

    static void ReadObjects(TiledMap m, TiledLayer l, LayerPlan lp, Dictionary<long, string> tiles, EntryCheck? lc, string where)
    {
        for (int k = 0; k < l.Objects.Count; k++)
        {
            var o = l.Objects[k];
            var oc = lc?.In(nameof(TiledLayer.Objects), k);
            var what = $"{where}, object {Inv.Str(o.Id)}{(o.Name.Length > 0 ? $" \"{o.Name}\"" : "")}";
            // Flip bits are masked off for the lookup, so a flipped tile object still finds its
            // template and gets the more exact message about flipping below.
            var name = NonEmpty(o.Class) ?? NonEmpty(o.Type) ?? (tiles.TryGetValue(o.Gid & ~FlipFlags, out var t) ? t : "");
            if (name.Length == 0) { oc?.Fail(nameof(TiledObject.Class), $"{what} names no template (give it a class, or make it a tile object)"); continue; }
            if (Template(name) == null)
            {
                oc?.Fail(NonEmpty(o.Class) != null ? nameof(TiledObject.Class) : NonEmpty(o.Type) != null ? nameof(TiledObject.Type) : nameof(TiledObject.Gid),
                    $"{what}: there is no template \"{name}\" in content/data/tileobjects.json");
                continue;
            }
            // A turned or flipped object is reported but still placed, so the remaining checks
            // cover it as well.
            if (o.Rotation != 0) oc?.Fail(nameof(TiledObject.Rotation), $"{what} is turned in the editor; the game turns objects with the \"{Rotation}\" property");
            if ((o.Gid & FlipFlags) != 0) oc?.Fail(nameof(TiledObject.Gid), $"{what} is flipped; the game turns objects with the \"{Rotation}\" property");
            // The editor keeps object positions in tile heights on both axes of isometric maps.
            double th = Math.Max(1, m.Tileheight);
            // Tile n ends at n + 1 tile heights, so rounding up and taking one off gives the tile
            // whose bottom corner this is. With a height of 32, position (96, 64) gives 3 - 1 = 2
            // and 2 - 1 = 1. The small tolerance keeps 96.00001 in tile 2 instead of spilling into
            // tile 3.
            int x = (int)Math.Ceiling(o.X / th - 1e-6) - 1, y = (int)Math.Ceiling(o.Y / th - 1e-6) - 1;
            int i = m.Height - 1 - y, j = x;
            // Missing means rotation 0. Whether the template has this rotation is left to
            // Sim.Refusal.
            int r = (int)Num(o.Properties, Rotation, oc);
            lp.Places.Add(new Placement(name, i, j, r, $"{what}, {Cell(i, j, x, y)}"));
        }
    }

    static string Cell(int i, int j, int x, int y) => $"cell ({Inv.Str(i)}, {Inv.Str(j)}) (editor tile {Inv.Str(x)}, {Inv.Str(y)})";

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    /// <summary>
    /// The first property with exactly this name wins, case included. One without a value gives
    /// null, the same as a missing one.
    /// </summary>
    static JsonElement? Prop(IReadOnlyList<TiledProperty> props, string name)
    {
        foreach (var p in props) if (p.Name == name) return p.Value;
        return null;
    }

    /// <summary>
    /// A missing property takes the fallback quietly; one of another kind is reported and then
    /// takes it too.
    /// </summary>
    static string Text(IReadOnlyList<TiledProperty> props, string name, string fallback, EntryCheck? c)
    {
        if (Prop(props, name) is not { } v) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
        c?.Fail(nameof(TiledLayer.Properties), $"the property \"{name}\" should be a text, found {JsonShape.Found(v)}");
        return fallback;
    }

    /// <summary>
    /// A missing property is quietly 0, while a value of another kind is reported and becomes 0.
    /// The finite test matters because a number such as 1e99 can parse as infinity.
    /// </summary>
    static float Num(IReadOnlyList<TiledProperty> props, string name, EntryCheck? c)
    {
        if (Prop(props, name) is not { } v) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        c?.Fail(nameof(TiledMap.Properties), $"the property \"{name}\" should be a number, found {JsonShape.Found(v)}");
        return 0;
    }

    // Checking ------------------------------------------------------------------------------

    /// <summary>Every rule a map must keep, placements tried in the order the layers will place them.</summary>
    public static void Check(TiledMap m, EntryCheck c)
    {
        var tiles = GameContent.Tiles.All.FirstOrDefault() ?? new TilesInfo();
        if (m.Orientation != "isometric") c.Fail(nameof(TiledMap.Orientation), $"is \"{m.Orientation}\", the game reads isometric maps");
        if (m.Infinite) c.Fail(nameof(TiledMap.Infinite), "the game reads fixed-size maps");
        c.Range(nameof(TiledMap.Width), m.Width, 1, 256);
        c.Range(nameof(TiledMap.Height), m.Height, 1, 256);
        // The step to the next column covers half a tile across and half a tile down, hence the
        // doubling. For example, a step of (0.5, 0.25) at 64 pixels per unit means tiles of 64 ×
        // 32. Signs are dropped because the step may point either way.
        int tw = (int)MathF.Round(2 * MathF.Abs(tiles.width.X) * tiles.PixelsPerUnit), th = (int)MathF.Round(2 * MathF.Abs(tiles.width.Y) * tiles.PixelsPerUnit);
        if (m.Tilewidth != tw || m.Tileheight != th)
            c.Fail(nameof(TiledMap.Tilewidth), $"the tiles are {Inv.Str(m.Tilewidth)} × {Inv.Str(m.Tileheight)} pixels, the game's are {Inv.Str(tw)} × {Inv.Str(th)} (content/data/tiles.json)");
        var plan = Read(m, c);
        if (plan.Headroom < 0) c.Fail(nameof(TiledMap.Properties), $"the property \"{Headroom}\" must not be negative");
        // Stops before the cell arrays are made, as they need a real size.
        if (m.Width < 1 || m.Height < 1) return;
        // Finished layers by name. Each is added only at the end of its turn, so a layer can find
        // neither itself nor a later one as ground.
        var grids = new Dictionary<string, Sim>(StringComparer.Ordinal);
        for (int k = 0; k < plan.Layers.Count; k++)
        {
            var lp = plan.Layers[k];
            var lc = c.In(nameof(TiledMap.Layers), lp.Index);
            var where = $"layer \"{lp.Name}\"";
            if (grids.ContainsKey(lp.Name)) lc.Fail(nameof(TiledLayer.Name), $"{where}: another layer of the map has this name");
            if (!tiles.SortingLayers.Contains(lp.SpriteLayer))
                lc.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{SpriteLayer}\" is \"{lp.SpriteLayer}\"; the sorting layers are {string.Join(", ", tiles.SortingLayers)}");
            if (lp.Fill.Length > 0 && Template(lp.Fill) == null)
                lc.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{Fill}\" names \"{lp.Fill}\", which content/data/tileobjects.json does not have");
            // Gets one entry per name, null for empty or unknown ones, so an index here means the
            // same as in the plan's Ground, which Sim relies on.
            var ground = new List<Sim?>();
            foreach (var g in lp.Ground)
            {
                if (g.Length == 0) { ground.Add(null); continue; }
                if (!grids.TryGetValue(g, out var gs))
                    lc.Fail(nameof(TiledLayer.Properties), $"{where}: the ground layer \"{g}\" is not a layer above it in the list (layers place their objects in list order, so ground must come first)");
                ground.Add(gs);
            }
            CheckPreName(lp, lc, where);
            if (lp.Editable >= 0 && lp.Simple) lc.Fail(nameof(TiledLayer.Properties), $"{where}: only tile layers (kind \"tiles\") can be edited");
            // -1 means no slot, so it passes here whether it was written or defaulted.
            if (lp.Editable != -1 && lp.Editable is < 0 or > 2) lc.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{Editable}\" is {Inv.Str(lp.Editable)}, should be a slot from 0 to 2");
            var sim = new Sim(lp, m.Height, m.Width, ground);
            // A refused object is left out, so later ones are tried against what would really
            // stand there. Placements with an unknown template are passed over, having been
            // reported while reading.
            foreach (var p in lp.Places)
                if (Template(p.Template) is { } t && sim.Refusal(t, p.I, p.J, p.R) is { } why)
                    lc.Fail("", $"{p.Where}: \"{p.Template}\" (rotation {Inv.Str(p.R)}) is not placed: {why}");
                else if (Template(p.Template) is { } ok) sim.Place(ok, p.I, p.J, p.R);
            // Fillers come after every placement, line by line and from the last column to the
            // first. A refusal is normal here, as it mostly means the cell is taken, so nothing is
            // reported.
            if (lp.Fill.Length > 0 && Template(lp.Fill) is { } fill)
                for (int i = 0; i < m.Height; i++)
                    for (int j = m.Width - 1; j >= 0; j--)
                        if (sim.Refusal(fill, i, j, 0) == null) sim.Place(fill, i, j, 0);
            if (!lp.Simple)
            {
                // The limit works out at 998 / 3 = 332 objects, and empty fillers count towards
                // it.
                if (sim.Count > MaxNumbers)
                    lc.Fail("", $"{where} starts with {Inv.Str(sim.Count)} objects, fillers included; a layer's {Inv.Str(LayerRange)} sorting orders number at most {Inv.Str(MaxNumbers)}");
                // Runs the real numbering over the simulated layer; whatever it leaves unmarked,
                // empty tiles aside, could not be put in order.
                var ring = sim.Unnumbered().Where(p => p.T.Name != TileObject.EmptyTile).ToList();
                // Leftovers prove a ring only while the drawn objects fit in the scans. Above that
                // the pass may simply have run out, which the next test reports instead.
                if (ring.Count > 0 && sim.Drawn <= TileMapLayer.MaxScans)
                    lc.Fail("", $"{where}: {string.Join(", ", ring.Select(p => $"\"{p.T.Name}\" at ({Inv.Str(p.I)}, {Inv.Str(p.J)})"))} cannot be drawn in order: some of them stand each behind another, in a ring; move one of them");
                if (sim.Drawn > TileMapLayer.MaxScans)
                    lc.Fail("", $"{where} starts with {Inv.Str(sim.Drawn)} drawn objects; one ordering pass numbers {Inv.Str(TileMapLayer.MaxScans)} before it runs out of scans");
            }
            grids[lp.Name] = sim;
        }
    }

    /// <summary>
    /// The rules for the name a layer is saved under: tile layers only, no comma, known to the game
    /// data and used once across all maps.
    /// </summary>
    static void CheckPreName(LayerPlan lp, EntryCheck lc, string where)
    {
        if (lp.PreName.Length == 0) return;
        if (lp.Simple) lc.Fail(nameof(TiledLayer.Properties), $"{where}: only tile layers (kind \"tiles\") are saved");
        // "p,3" would read as record 3 of the layer "p".
        if (lp.PreName.Contains(',')) lc.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{PreName}\" \"{lp.PreName}\" must not hold a comma");
        // Checked only against lists the game gives (a game file that lost them has its own mistakes reported).
        var listed = GameContent.Scene.All.FirstOrDefault()?.DataProcess;
        // Being in either list is enough; when both are empty the test is skipped.
        if (listed != null && listed.FloorsPreNames.Count + listed.MapsPreNames.Count > 0
            && !listed.FloorsPreNames.Contains(lp.PreName) && !listed.MapsPreNames.Contains(lp.PreName))
            lc.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{PreName}\" \"{lp.PreName}\" is not listed in content/data/game.json (dataProcess)");
        // Counts over every map, this layer included, so 1 is the normal result and 2 means a
        // shared name.
        int uses = 0;
        foreach (var map in GameContent.Maps.All)
            foreach (var layer in map.Layers)
                if (layer.Properties.Any(p => p.Name == PreName && p.Value is { ValueKind: JsonValueKind.String } v && v.GetString() == lp.PreName)) uses++;
        if (uses > 1) lc.Fail(nameof(TiledLayer.Properties), $"{where}: the property \"{PreName}\" \"{lp.PreName}\" is used by another saved layer too; each needs its own");
    }

    /// <summary>A layer's cells while its authored objects are tried in order, with the rules the layer itself applies.</summary>
    sealed class Sim(LayerPlan plan, int lines, int cols, List<Sim?> ground)
    {
        /// <summary>
        /// One placed object. All the cells it covers refer to the same instance, so identity tells
        /// whose a cell is; Done is set by the numbering pass.
        /// </summary>
        public sealed class Item(TileObjectInfo t, int i, int j, int r)
        {
            public readonly TileObjectInfo T = t;
            public readonly int I = i, J = j, R = r;
            public bool Done;
            public bool Covers(int di, int dj) => T.covers(R, di, dj);
        }

        readonly Item?[,] cells = new Item?[lines, cols];
        /// <summary>
        /// In order of placing, without the displaced ones; the numbering walks this list.
        /// </summary>
        readonly List<Item> placed = new();

        public int Count => placed.Count;
        public int Drawn => placed.Count(p => p.T.Name != TileObject.EmptyTile);

        /// <summary>
        /// Expects a cell inside the map. Ground sims can be asked with this layer's cells because
        /// all sims of a map share one size.
        /// </summary>
        bool Has(int i, int j) => cells[i, j] != null;

        /// <summary>
        /// Gives the reason an object cannot stand here, or null when it can. It changes nothing,
        /// so a caller must follow a null with Place.
        /// </summary>
        public string? Refusal(TileObjectInfo t, int i, int j, int r)
        {
            // Tested first because the footprint below is looked up by rotation.
            if (r < 0 || r >= t.Rotations.Count) return $"it has {Inv.Str(t.Rotations.Count)} rotations";
            // Only the object's own cell counts here, and a taken cell refuses whatever the
            // priorities are.
            if (plan.Simple)
            {
                if (i < 0 || j < 0 || i >= lines || j >= cols) return "the cell is outside the map";
                return Has(i, j) ? $"the cell already holds \"{cells[i, j]!.T.Name}\"" : null;
            }
            for (int di = 0; di < t.Lines; di++)
                for (int dj = 0; dj < t.Cols; dj++)
                {
                    // Cells of the box that the rotation leaves open are free to overlap others or
                    // hang over the edge.
                    if (!t.covers(r, di, dj)) continue;
                    int k = i + di, l = j + dj;
                    if (k < 0 || l < 0 || k >= lines || l >= cols) return $"its cell ({Inv.Str(k)}, {Inv.Str(l)}) is outside the map";
                    // Every named ground must be filled under the cell, except the one whose index
                    // is the template's GroundType. With grounds "floor" and "walls" and
                    // GroundType 0, only "walls" is required.
                    for (int g = 0; g < ground.Count; g++)
                        if (g != t.GroundType && ground[g] is { } gs && !gs.Has(k, l))
                            return $"it needs ground from layer \"{plan.Ground[g]}\" under ({Inv.Str(k)}, {Inv.Str(l)})";
                    // A lower number wins and a tie refuses: priority 1 displaces 2, but 2 does
                    // not displace 2.
                    if (cells[k, l] is { } q && t.Priority >= q.T.Priority)
                        return $"({Inv.Str(k)}, {Inv.Str(l)}) holds \"{q.T.Name}\" of priority {Inv.Str(q.T.Priority)}, not above its own {Inv.Str(t.Priority)}";
                }
            return null;
        }

        /// <summary>
        /// Does no checks of its own, so it may only follow a null from Refusal for the same
        /// arguments.
        /// </summary>
        public void Place(TileObjectInfo t, int i, int j, int r)
        {
            var item = new Item(t, i, j, r);
            if (plan.Simple) { cells[i, j] = item; placed.Add(item); return; }
            for (int di = 0; di < t.Lines; di++)
                for (int dj = 0; dj < t.Cols; dj++)
                {
                    if (!item.Covers(di, dj)) continue;
                    // Sharing a single cell removes the old object entirely, freeing its other
                    // cells as well.
                    if (cells[i + di, j + dj] is { } q) Remove(q);
                    cells[i + di, j + dj] = item;
                }
            placed.Add(item);
        }

        void Remove(Item q)
        {
            // Clears just the cells that still refer to this object, so a cell now held by another
            // one is left alone.
            placed.Remove(q);
            for (int di = 0; di < q.T.Lines; di++)
                for (int dj = 0; dj < q.T.Cols; dj++)
                    if (q.Covers(di, dj) && ReferenceEquals(cells[q.I + di, q.J + dj], q)) cells[q.I + di, q.J + dj] = null;
        }

        /// <summary>The objects the layer's first numbering pass would leave unnumbered (they block each other in a ring).</summary>
        public List<Item> Unnumbered()
        {
            // The marks land on the shared items and are not reset, so this is meant to run once,
            // after the last Place.
            var grid = new Grid(this);
            DrawOrder.Number<Item, Grid>(ref grid, TileMapLayer.MaxScans);
            return placed.Where(p => !p.Done).ToList();
        }

        /// <summary>
        /// Shows the sim to DrawOrder in the form it asks for. Only the Done marks matter to the
        /// check, so the numbers handed out are dropped.
        /// </summary>
        readonly struct Grid(Sim sim) : IDrawOrderGrid<Item>
        {
            public int Count => sim.placed.Count;
            public Item this[int k] => sim.placed[k];
            /// <summary>
            /// Off the map counts as empty, so a scan may step past the edge.
            /// </summary>
            public Item? At(int i, int j) => i >= 0 && j >= 0 && i < sim.cells.GetLength(0) && j < sim.cells.GetLength(1) ? sim.cells[i, j] : null;
            /// <summary>
            /// Filler means the empty tile by name, not whatever template the layer's fill property
            /// names.
            /// </summary>
            public bool IsFiller(Item o) => o.T.Name == TileObject.EmptyTile;
            public int I(Item o) => o.I;
            public int J(Item o) => o.J;
            public int Lines(Item o) => o.T.Lines;
            public int Cols(Item o) => o.T.Cols;
            public int Height(Item o) => o.T.Height;
            public bool Covers(Item o, int di, int dj) => o.Covers(di, dj);
            public bool IsDone(Item o) => o.Done;
            public void MarkDone(Item o) => o.Done = true;
            public void Give(Item o, int number) { }
        }
    }

    // Building ------------------------------------------------------------------------------

    /// <summary>
    /// Builds the map stored under <paramref name="key"/> ("ships/starter/bridge") as a tile map with its
    /// layers, which place their objects when they start. Each layer takes the next range of sorting
    /// orders from <paramref name="layerOffset"/>, as the game's layers are laid out one after another.
    /// </summary>
    public static TileMap Build(string key, Transform? parent, ref int layerOffset)
    {
        var plan = Read(GameContent.Maps[key]);
        // The text after the last slash, here "bridge"; a key without a slash is used whole.
        var root = new GameObject(key[(key.LastIndexOf('/') + 1)..]);
        // Kept inactive so that no layer starts placing before its fields and ground links are
        // set.
        root.SetActive(false);
        if (parent != null) root.transform.SetParent(parent, false);
        root.transform.localPosition = new Vector3(plan.Origin, 0);
        var map = root.AddComponent<TileMap>();
        map.lines = plan.Lines;
        map.cols = plan.Cols;
        map.height = plan.Headroom;
        var layers = new Dictionary<string, MapLayer>(StringComparer.Ordinal);
        var made = new List<(MapLayer layer, LayerPlan plan)>();
        foreach (var lp in plan.Layers)
        {
            var go = new GameObject(lp.Name);
            go.transform.SetParent(root.transform, false);
            MapLayer layer = lp.Simple ? go.AddComponent<SimpleMapLayer>() : go.AddComponent<TileMapLayer>();
            layer.spriteLayer = lp.SpriteLayer;
            layer.layerOffset = layerOffset;
            // Simple layers use up a range too. Starting from 0, three layers get 0, 999 and 1998,
            // and the caller is left with 2997 for its next map.
            layerOffset += LayerRange;
            layer.fill = TileObjects.get(lp.Fill);
            layer.tilePlace = lp.Places.Select(p => new TilePlace { i = p.I, j = p.J, r = p.R, tile = TileObjects.get(p.Template) }).ToArray();
            if (lp.PreName.Length > 0 && layer is TileMapLayer saved)
            {
                var persistence = go.AddComponent<MapPersistence>();
                persistence.map = saved;
                persistence.preName = lp.PreName;
            }
            if (lp.Editable is >= 0 and <= 2) go.AddComponent<EditableLayer>().i = lp.Editable;
            layers[lp.Name] = layer;
            made.Add((layer, lp));
        }
        // Needs a second pass because layers are linked by object and all must exist first. Empty
        // or unknown names become null, which keeps the other grounds at their index.
        foreach (var (layer, lp) in made)
            if (layer is TileMapLayer t)
                t.groundSpaces = lp.Ground.Select(g => layers.TryGetValue(g, out var l) ? l : null).ToArray();
        // Must stay last: from here on the layers can start and place their objects.
        root.SetActive(true);
        return map;
    }
}
