using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Tiles;

namespace Quorvale.Scenes;

/// <summary>A look at the tile maps: the rooms of content/maps/ships/starter alone, framed whole, in daylight.</summary>
public static class ShipScene
{
    public const string Name = "ship";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build()
    {
        Core.DayNightShaders.Register();
        SortingLayer.Define(GameContent.Tiles.Value.SortingLayers.ToArray());
        var cam = Core.UiBuild.MainCamera(new Color(0.06f, 0.08f, 0.16f), 4f);
        var ship = new GameObject("Ship");
        cam.gameObject.AddComponent<FrameRooms>().rooms = ShipRooms.Build(ship.transform);
    }
}

/// <summary>Fits the camera around the rooms once the tile shape has been measured.</summary>
public sealed class FrameRooms : Behaviour
{
    public List<TileMap> rooms = new();

    protected override void Start()
    {
        if (rooms.Count == 0 || GetComponent<Camera>() is not { } cam) return;
        var box = rooms[0].getBounds();
        foreach (var r in rooms) box.Encapsulate(r.getBounds());
        cam.transform.position = new Vector3(box.center.X, box.center.Y, cam.transform.position.Z);
        cam.orthographicSize = MathF.Max(box.size.Y * 0.5f, box.size.X * 0.5f / MathF.Max(0.5f, cam.aspect)) + 0.4f;
    }
}
