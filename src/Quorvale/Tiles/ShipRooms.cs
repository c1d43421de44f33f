using Quorvale.Data;

namespace Quorvale.Tiles;

/// <summary>
/// The tile shape every map shares, the outline a room's mask takes, and the rooms of the "ship"
/// development scene (the game's ships are built by <see cref="ShipTemplates"/>).
/// </summary>
public static class ShipRooms
{
    /// <summary>The tile shape's three markers; it wakes at once, before any layer places anything.</summary>
    public static TileSize BuildTileSize(TilesInfo tiles)
    {
        var go = new GameObject("TileSize");
        go.SetActive(false);
        var size = go.AddComponent<TileSize>();
        size.p0 = Marker(go, "p0", tiles.P0);
        size.pw = Marker(go, "pw", tiles.Pw);
        size.ph = Marker(go, "ph", tiles.Ph);
        go.SetActive(true);
        return size;
    }

    static Transform Marker(GameObject parent, string name, Vector2 at)
    {
        var m = new GameObject(name);
        m.transform.SetParent(parent.transform, false);
        m.transform.localPosition = new Vector3(at, 0);
        return m.transform;
    }

    /// <summary>
    /// The development scene's rooms under <paramref name="parent"/>, in the order of their map names; each
    /// room's layers take the next sorting ranges, and each room is a mask its objects show inside (the
    /// ship's main view), so nothing pokes out of the hull.
    /// </summary>
    public static List<TileMap> Build(Transform parent)
    {
        var tiles = GameContent.Tiles.Value;
        BuildTileSize(tiles).transform.SetParent(parent, false);
        var rooms = new List<TileMap>();
        var prefix = tiles.StartShip + "/";
        int offset = 0;
        foreach (var key in GameContent.Maps.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal))
        {
            var room = TiledMaps.Build(key, parent, ref offset);
            room.gameObject.AddComponent<SpriteMask>().points = Outline(room, tiles);
            room.mask = true;
            rooms.Add(room);
        }
        return rooms;
    }

    /// <summary>The room's floor diamond with its back corners raised by the headroom, in the room's own space.</summary>
    public static Vector2[] Outline(TileMap room, TilesInfo tiles)
    {
        Vector2 w = tiles.width, h = tiles.height, up = new(0, room.height);
        Vector2 left = Vector2.Zero, top = h * room.lines, right = h * room.lines + w * room.cols, bottom = w * room.cols;
        return [bottom, left, left + up, top + up, right + up, right];
    }
}
