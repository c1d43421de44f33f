using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tiles;
using Quorvale.Tests.Support;
using Quorvale.World;

namespace Quorvale.Tests.WorldMap;

/// <summary>One object of a fixture map: its template, cell, the area a door opens and whether its barrier stays.</summary>
public sealed record Spot(string Template, int I, int J, int Area = 0, bool Stays = false, string Name = "");

/// <summary>Small world maps drawn as text for the tests, in the map editor's format, and the scenes that open them.</summary>
public static class WorldFixtures
{
    /// <summary>
    /// A map file: one string per line of the grid (line 0 first, as the game counts), area digits
    /// (0 to 3) and ground letters (G land, W water, . none); objects by template and cell.
    /// </summary>
    public static string TinyMap(string[] areas, string[] grounds, IEnumerable<Spot> objects, bool areaLayer = true)
    {
        int lines = grounds.Length, cols = grounds[0].Length;
        var tiles = new List<string> { "GroundSnow", "Area1", "Area2", "Area3", "LandCell", "WaterCell" };
        var spots = objects.ToList();
        var kinds = spots.Select(o => o.Template).Distinct().ToList();
        string Tile(string type, int k) => $"{{\"id\": {k}, \"image\": \"../../sprites/ui/tile_select.png\", \"imageheight\": 64, \"imagewidth\": 128, \"type\": \"{type}\"}}";
        int Gid(string t) => tiles.IndexOf(t) + 1;
        string Layer(int id, string name, Func<int, int, int> gid) =>
            $"{{\"data\": [{string.Join(", ", Enumerable.Range(0, lines * cols).Select(n => gid(lines - 1 - n / cols, n % cols)))}], \"height\": {lines}, \"id\": {id}, \"name\": \"{name}\", \"opacity\": 1, \"type\": \"tilelayer\", \"visible\": true, \"width\": {cols}, \"x\": 0, \"y\": 0, \"properties\": [{{\"name\": \"kind\", \"type\": \"string\", \"value\": \"simple\"}}]}}";
        var layers = new List<string> { Layer(1, "ground", (_, _) => 1) };
        if (areaLayer) layers.Add(Layer(2, WorldMaps.AreasLayer, (i, j) => areas[i][j] == '0' ? 0 : Gid("Area" + areas[i][j])));
        layers.Add(Layer(3, WorldMaps.GroundsLayer, (i, j) => grounds[i][j] switch { 'G' => Gid("LandCell"), 'W' => Gid("WaterCell"), _ => 0 }));
        string Props(Spot o)
        {
            var p = new List<string>();
            if (o.Area > 0) p.Add($"{{\"name\": \"area\", \"type\": \"int\", \"value\": {o.Area}}}");
            if (o.Stays) p.Add("{\"name\": \"activeIfUnlocked\", \"type\": \"bool\", \"value\": true}");
            return p.Count > 0 ? $", \"properties\": [{string.Join(", ", p)}]" : "";
        }
        var objs = spots.Select((o, n) =>
            $"{{\"gid\": {tiles.Count + 1 + kinds.IndexOf(o.Template)}, \"height\": 128, \"id\": {n + 1}, \"name\": \"{(o.Name.Length > 0 ? o.Name : "o" + n)}\", \"rotation\": 0, \"type\": \"\", \"visible\": true, \"width\": 128, \"x\": {(o.J + 1) * 64}, \"y\": {(lines - o.I) * 64}{Props(o)}}}");
        layers.Add($"{{\"draworder\": \"topdown\", \"id\": 4, \"name\": \"{WorldMaps.ObjectsLayer}\", \"opacity\": 1, \"type\": \"objectgroup\", \"visible\": true, \"x\": 0, \"y\": 0, \"objects\": [{string.Join(", ", objs)}]}}");
        return $"{{\"height\": {lines}, \"infinite\": false, \"layers\": [{string.Join(", ", layers)}], \"orientation\": \"isometric\", \"tileheight\": 64, \"tilewidth\": 128, \"type\": \"map\", \"version\": \"1.10\", \"width\": {cols}, "
            + "\"tilesets\": ["
            + $"{{\"firstgid\": 1, \"name\": \"cells\", \"tilecount\": {tiles.Count}, \"tileheight\": 64, \"tilewidth\": 128, \"tiles\": [{string.Join(", ", tiles.Select(Tile))}]}}, "
            + $"{{\"firstgid\": {tiles.Count + 1}, \"name\": \"objects\", \"tilecount\": {kinds.Count}, \"tileheight\": 128, \"tilewidth\": 128, \"tiles\": [{string.Join(", ", kinds.Select(Tile))}]}}"
            + "]}";
    }

    /// <summary>Adds a map "Tiny" at the end of the chain: its file, and its row with these values.</summary>
    public static void AddMap(string file, string row)
    {
        Engine.Resources.Put("maps/world/tiny.json", file);
        var shipped = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, "data/maps.json")).TrimEnd();
        Engine.Resources.Put("data/maps.json", shipped[..^1].TrimEnd() + ",\n  {\"name\": \"Tiny\", \"slot\": 8, \"map\": \"world/tiny\", " + row + "}\n]\n");
    }

    public static readonly string[] Bands = ["0011", "0011", "0022", "0022"];
    public static readonly string[] Lake = ["GGWG", "GGGG", "GGGG", "GGGG"];

    /// <summary>
    /// A scene, past its first frame, with the store, the registry and the beaten bosses from the content, the menus' input
    /// lock and the main camera; <paramref name="more"/> adds what a test needs before it wakes.
    /// </summary>
    public static EngineHost WorldScene(string? dataDir = null, Action? more = null, HeadlessBackend? backend = null, Action? content = null)
    {
        var host = SaveHosts.Start(dataDir, backend, SaveHosts.Scene("World", () =>
        {
            content?.Invoke();
            if (!GameContent.Set.Report.Ok) throw new InvalidOperationException(string.Join("\n", GameContent.Set.Report.Errors));
            ShipRooms.BuildTileSize(GameContent.Tiles.Value);
            SortingLayer.Define(GameContent.Tiles.Value.SortingLayers.ToArray());
            var go = new GameObject("Globals");
            go.AddComponent<Maps>().setFromContent();
            go.AddComponent<Bosses>().bosses = GameContent.World.Value.Bosses.ToArray();
            var mm = new GameObject("MenuManager").AddComponent<MenuManager>();
            mm.lockScreen = new GameObject("Blocker");
            UiBuild.MainCamera(Color.black, 4f).gameObject.AddComponent<MainCamera>();
            more?.Invoke();
        }));
        // Saved parts load when they start: what a test sets comes after.
        host.Step();
        return host;
    }

    /// <summary>Opens the named map as the map screen does: made, then shown; a frame lets its layers and doors start.</summary>
    public static Map Open(EngineHost host, string name)
    {
        Maps.instance!.showMap(name);
        Maps.instance.showMap();
        host.Step();
        host.Step();
        return Maps.getMap()!;
    }

    public static int Locks => MenuManager.instance!.lockCount;

    /// <summary>Steps that many frames (the host's own Run quits after them).</summary>
    public static void Frames(EngineHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step();
    }
}
