using System.Text.Json.Serialization;
using Quorvale.Core;
using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>
/// Every table the game reads from content/, in one list, all read and checked together (at start,
/// in tests and by --check-content). A new table is a record type, a line here and a line on
/// <see cref="ContentJson"/>.
/// </summary>
public static class GameContent
{
    public static readonly ContentSet Set = new(ContentJson.Default.Options);

    /// <summary>The game scene's tuning.</summary>
    public static readonly Table<SceneData> Scene = Set.One<SceneData>("data/game.json").Rule(SceneData.Check);

    /// <summary>The tile shape, the sorting layers and the starting ship's rooms.</summary>
    public static readonly Table<Tiles.TilesInfo> Tiles = Set.One<Tiles.TilesInfo>("data/tiles.json").Rule(Quorvale.Tiles.TilesInfo.Check);
    /// <summary>The tile-object templates, by name (the id saves and items use).</summary>
    public static readonly Table<Tiles.TileObjectInfo> TileObjects =
        Set.Rows<Tiles.TileObjectInfo>("data/tileobjects.json", nameof(Quorvale.Tiles.TileObjectInfo.Name)).Rule(Quorvale.Tiles.TileObjectInfo.Check);
    /// <summary>Maps and rooms from the map editor, by path under content/maps ("ships/starter/bridge").</summary>
    public static readonly Table<Tiles.TiledMap> Maps = Set.Files<Tiles.TiledMap>(Quorvale.Tiles.TiledMaps.Folder).Rule(Quorvale.Tiles.TiledMaps.Check);
}

/// <summary>
/// How content files map onto records: names as the files spell them (camelCase), a field the record
/// does not have or a name given twice is a mistake, enums by name, vectors as [x, y], colours as "#RRGGBB".
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowDuplicateProperties = false,
    UseStringEnumConverter = true,
    Converters = [typeof(Vector2Json), typeof(ColorJson)])]
[JsonSerializable(typeof(SceneData))]
[JsonSerializable(typeof(Tiles.TilesInfo))]
[JsonSerializable(typeof(Tiles.TileObjectInfo))]
[JsonSerializable(typeof(Tiles.TiledMap))]
internal sealed partial class ContentJson : JsonSerializerContext;
