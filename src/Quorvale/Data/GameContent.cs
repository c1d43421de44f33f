using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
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

    /// <summary>The interface texts, a file of keys and texts per language ("en" is the base every other follows).</summary>
    public static readonly Table<IReadOnlyDictionary<string, string>> Texts = Set.Files<IReadOnlyDictionary<string, string>>("texts")
        .Rule((texts, c) =>
        {
            if (!Localization.isKnown(c.Key))
                c.Fail("", $"\"{c.Key}\" is not a language of the game ({string.Join(", ", Localization.Languages)})");
            else if (c.Key != Localization.BaseLanguage && Texts!.TryGet(Localization.BaseLanguage, out var en))
                foreach (var key in texts.Keys.Where(k => !en.ContainsKey(k)))
                    c.Fail(key, $"is not a key of content/texts/{Localization.BaseLanguage}.json, so it never shows");
        });

    /// <summary>The tutorial's own English texts, for keys the interface texts do not have.</summary>
    public static readonly Table<IReadOnlyDictionary<string, string>> TutorialTexts = Set.One<IReadOnlyDictionary<string, string>>(TutorialBuild.TextsPath);

    public static readonly Table<TutorialInfo> Tutorial = Set.One<TutorialInfo>(TutorialBuild.StepsPath).Rule((t, c) =>
        TutorialInfo.Check(t, c, key =>
            (TutorialTexts.TryGet("", out var own) && own.ContainsKey(key))
            || (Texts.TryGet(Localization.BaseLanguage, out var en) && en.ContainsKey(key))));

    /// <summary>The battle's effect kinds: a row per kind with its element, icons, display name and strength rows per level for both sides.</summary>
    public static readonly Table<Effect> Effects = Set.Rows<Effect>("data/effects.json", nameof(Effect.name)).Rule(EffectRules.Check);

    /// <summary>Which element beats which, and the elements' icons.</summary>
    public static readonly Table<ElementsInfo> Elements = Set.One<ElementsInfo>("data/elements.json").Rule(ElementsInfo.Check);

    /// <summary>The remote settings' shipped defaults (what the embedded cloud serves where its store has none).</summary>
    public static readonly Table<IReadOnlyDictionary<string, JsonElement>> RemoteDefaults =
        Set.One<IReadOnlyDictionary<string, JsonElement>>(Platform.RemoteConfigDefaults.Path).Optional().Rule((values, c) =>
        {
            foreach (var (key, v) in values)
                if (key == Cloud.Store.CloudStore.TestDevicesKey)
                    c.Fail(key, "test devices are listed in the cloud, never shipped with the game");
                else if (v.ValueKind is not (JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.String))
                    c.Fail(key, $"expected a number, true or false, or a text, found {JsonShape.Found(v)}");
        });

    /// <summary>Every item of the game, one row each, named by its <see cref="ItemInfo.Name"/>.</summary>
    public static readonly Table<ItemInfo> Items = Set.Rows<ItemInfo>("data/items.json", nameof(ItemInfo.Name))
        .Rule((i, c) => ItemInfo.Check(i, c, Items!)).Rule(BattleRules.CheckWeapon).Rule(Quorvale.Tiles.CraftTable.CheckItem);

    /// <summary>The monster catalogue, a row per monster, in a file per world (content/data/monsters/*.json).</summary>
    public static readonly Table<MonsterInfo> Monsters = Set.Rows<MonsterInfo>("data/monsters", nameof(MonsterInfo.Name))
        .Rule((m, c) => MonsterInfo.Check(m, c, new MonsterInfo.Refs(Items!, MonsterNames.Has, Effects!.MonsterLevels, Catalogue!.Lists)))
        .Rule(Quorvale.World.WorldRules.CheckMonster);

    /// <summary>The catalogue's award bases, rarity rows, sections and market.</summary>
    public static readonly Table<MonstersInfo> Catalogue = Set.One<MonstersInfo>("data/catalogue.json")
        .Rule((m, c) => MonstersInfo.Check(m, c, EnglishHas, map => WorldMaps!.TryGet(map, out _)));

    /// <summary>The login calendar and the free-credit offers.</summary>
    public static readonly Table<DailyInfo> Daily = Set.One<DailyInfo>("data/daily.json").Rule((d, c) => DailyInfo.Check(d, c, Items!));

    /// <summary>The five trophies and their decorations.</summary>
    public static readonly Table<TrophiesInfo> Trophies = Set.One<TrophiesInfo>("data/trophies.json")
        .Rule((t, c) => TrophiesInfo.Check(t, c, Items!, EnglishHas));

    static bool EnglishHas(string key) => Texts.TryGet(Localization.BaseLanguage, out var en) && en.ContainsKey(key);

    static int MonsterLevels(this Table<Effect> effects, EffectType e) =>
        effects.All.FirstOrDefault(r => r.effect == e)?.monsterLevels.Count ?? 0;

    static bool Lists(this Table<MonstersInfo> catalogue, MonsterSection s) =>
        !catalogue.TryGet("", out var c) || c.Sections.Any(x => x.section == s);

    /// <summary>The economy's tuning: award factors, wallets, the captain and the level table.</summary>
    public static readonly Table<EconomyInfo> Economy = Set.One<EconomyInfo>("data/economy.json")
        .Rule((e, c) => EconomyInfo.Check(e, c, Items));

    /// <summary>What the shop's points page sells for credits: spell points, coins and the resets.</summary>
    public static readonly Table<TradesInfo> Trades = Set.One<TradesInfo>("data/trades.json")
        .Rule((t, c) => TradesInfo.Check(t, c, Economy.TryGet("", out var e) ? e.Coins.Max : int.MaxValue));

    /// <summary>The spell book: every spell with its levels, named by its <see cref="SpellInfo.name"/>.</summary>
    public static readonly Table<SpellInfo> Spells = Set.Rows<SpellInfo>("data/spells.json", nameof(SpellInfo.name))
        .Rule(BattleRules.CheckSpell);

    /// <summary>The battle's tuning: the spell slots, the first weapon.</summary>
    public static readonly Table<BattleInfo> Battle = Set.One<BattleInfo>("data/battle.json").Rule(BattleRules.CheckBattle);

    /// <summary>The tile shape, the sorting layers and the starting ship's rooms.</summary>
    public static readonly Table<Tiles.TilesInfo> Tiles = Set.One<Tiles.TilesInfo>("data/tiles.json").Rule(Quorvale.Tiles.TilesInfo.Check);
    /// <summary>The tile-object templates, by name (the id saves and items use).</summary>
    public static readonly Table<Tiles.TileObjectInfo> TileObjects =
        Set.Rows<Tiles.TileObjectInfo>("data/tileobjects.json", nameof(Quorvale.Tiles.TileObjectInfo.Name)).Rule(Quorvale.Tiles.TileObjectInfo.Check);
    /// <summary>The online parts' tuning: the game services' ids, live battles, the records list.</summary>
    public static readonly Table<Online.OnlineInfo> OnlineTuning = Set.One<Online.OnlineInfo>("data/online.json").Rule(Quorvale.Online.OnlineInfo.Check);
    /// <summary>The battle event the embedded cloud serves where its store has none, in the form the operator publishes one.</summary>
    public static readonly Table<IReadOnlyDictionary<string, JsonElement>> BattleEvent =
        Set.One<IReadOnlyDictionary<string, JsonElement>>(Platform.ShippedNodes.BattleEventPath).Optional()
            .Rule((e, c) => Quorvale.Online.BattleEventManager.CheckRecord(e, c, Items));
    /// <summary>The store's products and pack offers, the shop's currency entries and the adverts' settings.</summary>
    public static readonly Table<Online.StoreInfo> Store = Set.One<Online.StoreInfo>("data/store.json")
        .Rule((s, c) => Online.StoreInfo.Check(s, c, Items, HasText));
    /// <summary>The main screen's prompts: the promoted apps, the privacy notice, the pages to follow.</summary>
    public static readonly Table<Online.PromptsInfo> Prompts = Set.One<Online.PromptsInfo>("data/prompts.json")
        .Rule((p, c) => Online.PromptsInfo.Check(p, c, Items, HasText));

    /// <summary>Whether the English interface texts hold the key.</summary>
    static bool HasText(string key) => Texts.TryGet(Localization.BaseLanguage, out var en) && en.ContainsKey(key);

    /// <summary>The chain of world maps, in order, each with its save slot, boss, map file and what its map carries.</summary>
    public static readonly Table<Quorvale.World.MapInfo> WorldMaps = Set.Rows<Quorvale.World.MapInfo>("data/maps.json", nameof(Quorvale.World.MapInfo.Name)).Rule(Quorvale.World.WorldRules.CheckMap);
    /// <summary>The world's own settings: the home map, the area cards, the bosses kept, the map screen's lists.</summary>
    public static readonly Table<Quorvale.World.WorldInfo> World = Set.One<Quorvale.World.WorldInfo>("data/world.json").Rule(Quorvale.World.WorldRules.CheckWorld);

    /// <summary>The quest givers of the world maps with their chains of missions and shops, by id.</summary>
    public static readonly Table<Quorvale.World.NpcInfo> Npcs = Set.Rows<Quorvale.World.NpcInfo>("data/npcs.json", nameof(Quorvale.World.NpcInfo.Id)).Rule(Quorvale.World.QuestRules.CheckNpc);
    /// <summary>The wild and arena markers, each map's spawn timing and dungeon level.</summary>
    public static readonly Table<Quorvale.World.EncountersInfo> Encounters = Set.One<Quorvale.World.EncountersInfo>("data/encounters.json").Rule(Quorvale.World.QuestRules.CheckEncounters);
    /// <summary>The world maps' working objects: containers' loot and timer, mines, prize wheels, workers, the storm's flashes.</summary>
    public static readonly Table<Quorvale.World.MapObjectsInfo> MapObjects = Set.One<Quorvale.World.MapObjectsInfo>("data/mapobjects.json").Rule(Quorvale.World.MapObjectsInfo.Check);

    /// <summary>Maps and rooms from the map editor, by path under content/maps ("ships/starter/bridge").</summary>
    public static readonly Table<Tiles.TiledMap> Maps = Set.Files<Tiles.TiledMap>(Quorvale.Tiles.TiledMaps.Folder).Rule(Quorvale.Tiles.TiledMaps.Check);
    /// <summary>The spaceships as they are built: rooms, storeys, camera, float, decorations and sub-ship port, by item name.</summary>
    public static readonly Table<Tiles.ShipInfo> Spaceships =
        Set.Rows<Tiles.ShipInfo>("data/spaceships.json", nameof(Quorvale.Tiles.ShipInfo.Name)).Rule(Quorvale.Tiles.ShipInfo.Check);
    /// <summary>The base editor's and the map camera's tuning.</summary>
    public static readonly Table<Tiles.EditorInfo> Editor = Set.One<Tiles.EditorInfo>("data/editor.json").Rule(Quorvale.Tiles.EditorInfo.Check);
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
[JsonSerializable(typeof(TutorialInfo))]
[JsonSerializable(typeof(Effect))]
[JsonSerializable(typeof(ElementsInfo))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, JsonElement>))]
[JsonSerializable(typeof(ItemInfo))]
[JsonSerializable(typeof(EconomyInfo))]
[JsonSerializable(typeof(TradesInfo))]
[JsonSerializable(typeof(MonsterInfo))]
[JsonSerializable(typeof(MonstersInfo))]
[JsonSerializable(typeof(DailyInfo))]
[JsonSerializable(typeof(TrophiesInfo))]
[JsonSerializable(typeof(SpellInfo))]
[JsonSerializable(typeof(BattleInfo))]
[JsonSerializable(typeof(Tiles.TilesInfo))]
[JsonSerializable(typeof(Tiles.TileObjectInfo))]
[JsonSerializable(typeof(Tiles.TiledMap))]
[JsonSerializable(typeof(Online.OnlineInfo))]
[JsonSerializable(typeof(Online.StoreInfo))]
[JsonSerializable(typeof(Online.PromptsInfo))]
[JsonSerializable(typeof(Quorvale.World.MapInfo))]
[JsonSerializable(typeof(Quorvale.World.WorldInfo))]
[JsonSerializable(typeof(Quorvale.World.NpcInfo))]
[JsonSerializable(typeof(Quorvale.World.EncountersInfo))]
[JsonSerializable(typeof(Quorvale.World.MapObjectsInfo))]
[JsonSerializable(typeof(Tiles.ShipInfo))]
[JsonSerializable(typeof(Tiles.EditorInfo))]
internal sealed partial class ContentJson : JsonSerializerContext;
