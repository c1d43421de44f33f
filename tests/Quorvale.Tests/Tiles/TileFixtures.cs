using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Xunit;

namespace Quorvale.Tests.Tiles;

/// <summary>Small tile maps built in code: a tile shape, a grid, layers and templates of any footprint.</summary>
public static class TileFixtures
{
    public static readonly Vector2 W = new(0.5f, -0.25f), H = new(0.5f, 0.25f);
    static readonly TilesInfo shape = new();

    /// <summary>An empty scene on the headless backend with the tile shape measured from its markers.</summary>
    public static EngineHost Host(Vector2? w = null, Vector2? h = null, Action? more = null)
    {
        var host = TestHosts.Start(new SceneDefinition("Tiles", () =>
        {
            Shape(w ?? W, h ?? H);
            more?.Invoke();
        }));
        return host;
    }

    public static TileSize Shape(Vector2 w, Vector2 h)
    {
        var go = new GameObject("TileSize");
        go.SetActive(false);
        var size = go.AddComponent<TileSize>();
        size.p0 = Marker(go, "p0", new Vector2(3, 1));
        size.pw = Marker(go, "pw", new Vector2(3, 1) + w);
        size.ph = Marker(go, "ph", new Vector2(3, 1) + h);
        go.SetActive(true);
        return size;
    }

    static Transform Marker(GameObject parent, string name, Vector2 at)
    {
        var m = new GameObject(name);
        m.transform.SetParent(parent.transform, false);
        m.transform.position = new Vector3(at, 0);
        return m.transform;
    }

    public static TileMap Map(int lines, int cols, Vector2 origin = default)
    {
        var go = new GameObject("Map");
        go.SetActive(false);
        go.transform.position = new Vector3(origin, 0);
        var map = go.AddComponent<TileMap>();
        map.lines = lines;
        map.cols = cols;
        go.SetActive(true);
        return map;
    }

    public static T Layer<T>(TileMap map, string name = "Layer", int offset = 0) where T : MapLayer, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(map.transform, false);
        var layer = go.AddComponent<T>();
        layer.layerOffset = offset;
        return layer;
    }

    /// <summary>
    /// A template; each rotation is its footprint as rows of the box, line 0 first ('#' covered). Its
    /// rotations start with order -1, so an object a pass leaves alone is easy to tell.
    /// </summary>
    public static TileObject Template(string id, int priority = 0, int groundType = -1, int height = 1, bool canSave = true,
        string[][]? rotations = null, IReadOnlyList<TileSpriteInfo>? sprites = null)
    {
        rotations ??= [["#"]];
        var info = new TileObjectInfo
        {
            Name = id, Priority = priority, GroundType = groundType, Height = height, CanSave = canSave,
            Lines = rotations[0].Length, Cols = rotations[0][0].Length,
            Rotations = rotations.Select(r => new TileRotationInfo { Space = r, Sprites = sprites ?? [], LoadSprite = false }).ToList(),
        };
        var go = Resources.BuildTemplate(() => TileObjects.Build(info, shape, null));
        var t = go.GetComponent<TileObject>()!;
        foreach (var r in t.rotations) r.o!.order = -1;
        return t;
    }

    public static TileObject Place(MapLayer layer, TileObject template, int i, int j, int r = 0)
    {
        var o = Engine.Object.Instantiate(template);
        layer.placeObject(o, i, j, r);
        Assert.True(o.map == layer, $"{template.id} should stand at ({i}, {j})");
        return o;
    }

    /// <summary>Whether the copy stands on the layer (a refused one is left unplaced, and is destroyed here).</summary>
    public static bool TryPlace(MapLayer layer, TileObject template, int i, int j, int r = 0)
    {
        var o = Engine.Object.Instantiate(template);
        layer.placeObject(o, i, j, r);
        if (o.map == layer) return true;
        Engine.Object.DestroyImmediate(o.gameObject);
        return false;
    }

    /// <summary>Every cell of the layer as one letter (the object's id's first), lines from the back (top) down: '.' is empty.</summary>
    public static string Cells(MapLayer layer)
    {
        var rows = new List<string>();
        for (int i = layer.map.GetLength(0) - 1; i >= 0; i--)
        {
            var row = new char[layer.map.GetLength(1)];
            for (int j = 0; j < row.Length; j++) row[j] = layer.getObject(i, j) is { } o ? o.id[0] : '.';
            rows.Add(new string(row));
        }
        return string.Join("/", rows);
    }
}
