using BenchmarkDotNet.Attributes;
using Quorvale.Tiles;

namespace Quorvale.Bench;

/// <summary>
/// The tile grid's two hot paths: numbering a world-map-sized layer after one object moved (it runs on the
/// frame after every change), and turning a pointer position into a cell (it runs on every pointer move).
/// </summary>
[MemoryDiagnoser]
public class TileBench
{
    EngineHost host = null!;
    TileMapLayer layer = null!;
    TileMap map = null!;
    TileObject moving = null!;
    readonly Vector2[] points = new Vector2[1024];
    int next;
    bool there;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { Scenes = [new SceneDefinition("tiles", () => { })], Seed = 1 });
        host.Boot();
        var tiles = new TilesInfo();
        ShipRooms.BuildTileSize(tiles);
        var go = new GameObject("Map");
        go.SetActive(false);
        map = go.AddComponent<TileMap>();
        map.lines = map.cols = 40;
        var layerGo = new GameObject("Layer");
        layerGo.transform.SetParent(go.transform, false);
        layer = layerGo.AddComponent<TileMapLayer>();
        go.SetActive(true);
        // A quarter of the pieces cover two cells, a tenth four; each draws a shadow and a picture.
        var picture = new TileSpriteInfo { Sprite = "" };
        TileObject Piece(string name, string[] space, int height) => Resources.BuildTemplate(() => TileObjects.Build(new TileObjectInfo
        {
            Name = name, Lines = space.Length, Cols = space[0].Length, Height = height,
            Rotations = [new TileRotationInfo { Space = space, LoadSprite = false, Sprites = [picture, picture] }],
        }, tiles, null)).GetComponent<TileObject>()!;
        var shapes = new[] { Piece("one", ["#"], 1), Piece("tall", ["#"], 2), Piece("long", ["##"], 1), Piece("big", ["##", "##"], 1) };
        var random = new System.Random(7);
        int placed = 0;
        for (int tries = 0; placed < 250; tries++)
        {
            if (tries > 100_000) throw new InvalidOperationException("the layer takes no pieces");
            int roll = random.Next(20);
            var t = shapes[roll < 2 ? 3 : roll < 7 ? 2 : roll < 10 ? 1 : 0];
            int i = random.Next(40), j = random.Next(40);
            if (!layer.validObject(t, i, j, 0)) continue;
            var o = Engine.Object.Instantiate(t);
            layer.placeObject(o, i, j, 0);
            placed++;
        }
        moving = layer.objects[125];
        for (int k = 0; k < points.Length; k++) points[k] = map.tileToPoint(random.Next(-5, 45) + (float)random.NextDouble(), random.Next(-5, 45) + (float)random.NextDouble());
        host.Step();
    }

    /// <summary>The object goes back and forth between two cells; each move is followed by the pass the next frame runs.</summary>
    [Benchmark(Description = "number a 40×40 layer of 250 objects after one move")]
    public void NumberAfterMove()
    {
        there = !there;
        layer.moveObject(moving, moving.i, there ? moving.j + 1 : moving.j - 1);
        layer.updateDrawOrder();
    }

    [Benchmark(Description = "pointToTile, one pointer move")]
    public int PointToTile()
    {
        map.pointToTile(points[next++ & 1023], out int i, out int j);
        return i + j;
    }

    [Benchmark(Description = "pointToTileRound, one pointer move")]
    public int PointToTileRound()
    {
        map.pointToTileRound(points[next++ & 1023], out int i, out int j);
        return i + j;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
