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

    /// <summary>Every item of the game, one row each, named by its <see cref="ItemInfo.Name"/>.</summary>
    public static readonly Table<ItemInfo> Items = Set.Rows<ItemInfo>("data/items.json", nameof(ItemInfo.Name))
        .Rule((i, c) => ItemInfo.Check(i, c, Items!));

    /// <summary>The economy's tuning: award factors, wallets, the captain and the level table.</summary>
    public static readonly Table<EconomyInfo> Economy = Set.One<EconomyInfo>("data/economy.json")
        .Rule((e, c) => EconomyInfo.Check(e, c, Items));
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
[JsonSerializable(typeof(ItemInfo))]
[JsonSerializable(typeof(EconomyInfo))]
internal sealed partial class ContentJson : JsonSerializerContext;
