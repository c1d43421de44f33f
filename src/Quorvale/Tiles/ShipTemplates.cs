using Quorvale.Core.Visual;
using Quorvale.Data;

namespace Quorvale.Tiles;

/// <summary>
/// The spaceship templates, "Objects/Spaceships/" + name, each built from its row of
/// content/data/spaceships.json the first time it is loaded: the ship's root (its
/// <see cref="Spaceship"/> and its float), a room per map (each a tile map with its layers, clipped
/// to its own outline in the main view, with the shadow it casts), the decorations and the port.
/// </summary>
[RunState]
public static class ShipTemplates
{
    static int registeredFor = -1;
    public static void ResetRunState() => registeredFor = -1;

    /// <summary>The picture under each room: a soft shadow below the floating deck.</summary>
    public const string BaseSprite = "sprites/ui/shadow";

    public static void Register()
    {
        if (registeredFor == Resources.Generation) return;
        registeredFor = Resources.Generation;
        foreach (var info in GameContent.Spaceships.All)
        {
            var row = info;
            Resources.RegisterTemplate(Spaceships.Folder + row.Name, () => Build(row));
        }
    }

    public static GameObject Build(ShipInfo info)
    {
        var tiles = GameContent.Tiles.Value;
        var root = new GameObject(info.Name);
        var ship = root.AddComponent<Spaceship>();
        ship.cameraSize = info.CameraSize;
        ship.floorsLayout = info.FloorsLayout.ToArray();
        ship.hasUnderground = info.HasUnderground;
        var swing = root.AddComponent<Floating>();
        swing.dir = info.Floating.Dir;
        swing.size = info.Floating.Size;
        swing.speed = info.Floating.Speed;

        foreach (var d in info.Decorations)
        {
            var go = new GameObject(System.IO.Path.GetFileName(d.Sprite));
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(d.Offset, 0);
            go.transform.localScale = new Vector3(d.Scale, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Load<Sprite>(d.Sprite);
            sr.color = d.Color;
            sr.sortingLayerName = d.SortingLayer;
            sr.sortingOrder = d.Order;
            go.AddComponent<HideInEdit>();
        }

        // Each room's layers take the next sorting ranges, one room after another.
        int offset = 0;
        var rooms = new List<SpaceshipFloor>();
        foreach (var r in info.Rooms)
        {
            var map = TiledMaps.Build(r.Map, root.transform, ref offset);
            map.gameObject.AddComponent<SpriteMask>().points = ShipRooms.Outline(map, tiles);
            map.mask = true;
            var floor = map.gameObject.AddComponent<SpaceshipFloor>();
            floor.underground = r.Underground;
            floor.showBase = r.ShowBase;
            floor.baseSprite = RoomBase(map, tiles);
            rooms.Add(floor);
        }
        ship.floors = rooms.ToArray();

        if (info.Port is { } p)
        {
            var go = new GameObject("Port");
            go.transform.SetParent(root.transform, false);
            var port = go.AddComponent<SubShipport>();
            port.preName = p.PreName;
            port.layerName = p.LayerName;
            port.layerOffset = p.LayerOffset > 0 ? p.LayerOffset : offset;
            port.points = p.Points.Select((pt, k) =>
            {
                var at = new GameObject("Point " + Inv.Str(k));
                at.transform.SetParent(go.transform, false);
                at.transform.localPosition = new Vector3(pt.Position, 0);
                at.transform.localEulerZ = pt.Rotation;
                at.transform.localScale = new Vector3(pt.Scale, pt.Scale, 1);
                return at.transform;
            }).ToArray();
            ship.subShipport = port;
        }
        return root;
    }

    /// <summary>The shadow a room casts below its floor diamond, drawn before everything of the room.</summary>
    static GameObject RoomBase(TileMap map, TilesInfo tiles)
    {
        var go = new GameObject("Base");
        go.transform.SetParent(map.transform, false);
        Vector2 w = tiles.width, h = tiles.height;
        var middle = h * (map.lines * 0.5f) + w * (map.cols * 0.5f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>(BaseSprite);
        sr.color = new Color(0, 0, 0, 0.55f);
        sr.sortingLayerName = "Default";
        sr.sortingOrder = -100;
        float across = (h * map.lines - w * map.cols).Length();
        float size = sr.sprite != null ? across * 1.15f / sr.sprite.worldSize.X : 1;
        go.transform.localPosition = new Vector3(middle.X, middle.Y - 0.35f, 0);
        go.transform.localScale = new Vector3(size, size, 1);
        return go;
    }
}

/// <summary>
/// The sub-ship templates, "Objects/SubShips/" + name, built for every item of kind SubShip: its
/// picture (loaded in full once docked) hovering in a loop that now and then lifts it in front of its
/// neighbour.
/// </summary>
[RunState]
public static class SubShipTemplates
{
    static int registeredFor = -1;
    public static void ResetRunState() => registeredFor = -1;

    public static void Register()
    {
        if (registeredFor == Resources.Generation) return;
        registeredFor = Resources.Generation;
        foreach (var info in GameContent.Items.All)
        {
            if (info.Type != ItemType.SubShip || info.O.Length > 0) continue;
            var row = info;
            Resources.RegisterTemplate(SubShipport.SubShipsFolder + row.Name, () => Build(row));
        }
    }

    public static GameObject Build(ItemInfo item)
    {
        var root = new GameObject(item.Name);
        root.AddComponent<SubShip>();
        var pic = new GameObject("Sprite");
        pic.transform.SetParent(root.transform, false);
        pic.AddComponent<SpriteRenderer>().sprite = Sprite.Placeholder(item.Sprite);
        var hover = new AnimationClip("Hover", 3f, WrapMode.Loop)
            .Track("Sprite", AnimProperty.PositionY, new AnimationCurve(new Keyframe(0, 0, Ease.InOutQuad), new Keyframe(1.5f, 0.14f, Ease.InOutQuad), new Keyframe(3f, 0)))
            .Track("Sprite", AnimProperty.Rotation, new AnimationCurve(new Keyframe(0, -4, Ease.InOutQuad), new Keyframe(1.5f, 4, Ease.InOutQuad), new Keyframe(3f, -4)))
            .Event(0.75f, nameof(SubShip.setOrder), 1)
            .Event(2.25f, nameof(SubShip.setOrder), 0);
        root.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("SubShip", hover);
        return root;
    }
}
