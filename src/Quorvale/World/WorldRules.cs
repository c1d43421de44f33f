/*
 * Checks loaded world content and reports mistakes through the EntryCheck it is given, so one run
 * can list several. CheckMap takes a map row, tests the row's own fields, then passes its map file
 * to CheckFile; CheckMonster and CheckWorld do the same work for a monster and for the world's
 * settings. RequirementProblems and TextTableProblems only yield messages, and their caller picks
 * the field to report them under. The checks look up other entries in GameContent as well as the
 * one passed in, so the registries must be filled before they run.
 */
using System.Text.Json;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>
/// What the world's content must keep, checked when it loads: the chain and its saved slots, the bosses,
/// each map file's areas, grounds, doors and objects against its row, the monsters that live on it, the
/// requirement texts, the area cards and the text tables. Each mistake names the file, the entry and the
/// field, and says what to do.
/// </summary>
public static class WorldRules
{
    /// <summary>Objects a world map may start with: the wild markers and containers that come while playing need room under the draw order's limit.</summary>
    public const int MaxAuthoredObjects = 200;

    /// <summary>Reserved beginnings of requirement words: a monster named so would be read as another kind of requirement.</summary>
    static readonly string[] Reserved = ["boss", "available", "allrarity"];

    /// <summary>
    /// Turns a failed lookup into null, so callers can test and bind the monster in one pattern.
    /// </summary>
    static MonsterInfo? Monster(string name) => GameContent.Monsters.TryGet(name, out var m) ? m : null;

    /// <summary>
    /// Searches the raw file rather than the plan made by TiledMaps.Read, because CheckFile needs
    /// the objects' own names and properties. The first layer of that name wins.
    /// </summary>
    static TiledLayer? Layer(TiledMap m, string name) => m.Layers.FirstOrDefault(l => l.Name == name);

    static bool IsSimple(TiledLayer l) => l.Properties.Any(p => p.Name == TiledMaps.Kind && p.Value is { ValueKind: JsonValueKind.String } v && v.GetString() == "simple");

    /// <summary>The ordinary monsters that may appear on maps of a section (bosses and legendary ones aside).</summary>
    public static List<MonsterInfo> Wild(MonsterSection s) => s is MonsterSection.None or MonsterSection.All ? []
        : GameContent.Monsters.All.Where(m => !m.Boss && m.Rarity != MonsterRarity.Lendary && (m.Section == s || m.Section2 == s || m.Section3 == s)).ToList();

    /// <summary>
    /// Area numbers outside 0 to 5 give false, so CheckFile reports such an area as one where no
    /// monster appears.
    /// </summary>
    public static bool SpawnsIn(MonsterInfo m, int area) => area switch
    {
        0 => m.Area0, 1 => m.Area1, 2 => m.Area2, 3 => m.Area3, 4 => m.Area4, 5 => m.Area5, _ => false,
    };

    // The registry ----------------------------------------------------------------------------------

    public static void CheckMap(MapInfo row, EntryCheck c)
    {
        // The place is found by reference, not by name, so two rows with the same name still get
        // their own index. It stays -1 for a row that is not in the list, which skips the slot
        // check.
        var rows = GameContent.WorldMaps.All;
        int index = -1;
        for (int k = 0; k < rows.Count; k++) if (ReferenceEquals(rows[k], row)) index = k;
        // The length is tested apart because All is true for an empty string.
        if (row.Name.Length == 0 || !row.Name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            c.Fail(nameof(MapInfo.Name), $"\"{row.Name}\" may hold only letters, digits and '_' (it names the map's template and the tutorial's triggers)");
        // With maps A, B, C in slots 0, 1, 2, putting X between A and B moves B to index 2 while
        // its slot is still 1, so B fails here, and so does C.
        if (index >= 0 && row.Slot != index)
            c.Fail(nameof(MapInfo.Slot), $"is {Inv.Str(row.Slot)}, but the map is entry {Inv.Str(index)} of the list: progress is saved by place, so a map moved or put in between takes another map's progress; add new maps at the end, with the next slot");
        // An empty ShowName or HintText is allowed; only a key that is given must exist, and only
        // in the base language.
        if (row.ShowName.Length > 0 && !MapNames.Has(row.ShowName))
            c.Fail(nameof(MapInfo.ShowName), $"\"{row.ShowName}\" has no name in content/texts/tables/{MapNames.Group}-en.txt");
        if (row.HintText.Length > 0 && !HasText(row.HintText))
            c.Fail(nameof(MapInfo.HintText), $"\"{row.HintText}\" is not a key of content/texts/en.json");
        c.Range(nameof(MapInfo.TimeScale), row.TimeScale, 0);
        c.Range(nameof(MapInfo.TotalAreas), row.TotalAreas, 0, WorldMaps.MaxArea);
        // The upper bound is the row's own TotalAreas: on a map with 3 areas, a boss area of 4 is
        // out of range.
        c.Range(nameof(MapInfo.BossArea), row.BossArea, 0, row.TotalAreas);
        c.Range(nameof(MapInfo.BossCustomSize), row.BossCustomSize, 0);
        c.Asset(nameof(MapInfo.Music), row.Music);
        // Only rows before this one are searched, so a Prev found just at this row or later fails.
        // A first map must therefore leave Prev empty.
        if (row.Prev.Length > 0 && (index < 0 || !rows.Take(index).Any(r => r.Name == row.Prev)))
            c.Fail(nameof(MapInfo.Prev), $"\"{row.Prev}\" is not a map listed before this one (the list is the chain, in order)");
        if (row.Section is MonsterSection.Lendary or MonsterSection.All or MonsterSection.xxx)
            c.Fail(nameof(MapInfo.Section), $"{row.Section} is not a world a map can be of");
        // Comparing the two truths catches both mistakes: an arena of another section, and a map
        // of section PVP that is not marked as an arena.
        if (row.IsPVP != (row.Section == MonsterSection.PVP))
            c.Fail(nameof(MapInfo.IsPVP), "a PVP arena is of section PVP, and only an arena is");

        // The map's boss and the two storm bosses go through the same check; a storm failure is
        // reported under the nested settings by way of sc.
        CheckBoss(c, nameof(MapInfo.BossName), row.BossName);
        var storm = row.ChangeBossSettings.StormWorldMapPreset;
        var sc = c.In(nameof(MapInfo.ChangeBossSettings)).In(nameof(ChangeBossInfo.StormWorldMapPreset));
        CheckBoss(sc, nameof(StormWorldMapPresetInfo.BossToSpawnIfDestroyLeftPillar), storm.BossToSpawnIfDestroyLeftPillar);
        CheckBoss(sc, nameof(StormWorldMapPresetInfo.BossToSpawnIfDestroyRightPillar), storm.BossToSpawnIfDestroyRightPillar);
        // Fewer than two names fail only for this preset; other presets may leave the list empty.
        if (row.ChangeBossSettings.ChangeBossMapPreset == ChangeBossMapPreset.STORM_WORLD_2 && storm.NpcsToCheckDestroy.Count < 2)
            sc.Fail(nameof(StormWorldMapPresetInfo.NpcsToCheckDestroy), "names the two pillar characters whose ended chains decide the boss");
        // One text can hold several bad entries, and each becomes a failure of its own.
        foreach (var problem in RequirementProblems(row.BossMission)) c.Fail(nameof(MapInfo.BossMission), problem);

        if (row.Container.Length > 0) c.Ref(nameof(MapInfo.Container), row.Container, GameContent.TileObjects);
        if (row.CameraSettings is { } cs) c.In(nameof(MapInfo.CameraSettings)).Range(nameof(CameraSettingsInfo.OrtographicSize), cs.OrtographicSize, 0.5, 50);
        if (row.Clouds is { } cl) CheckClouds(cl, c.In(nameof(MapInfo.Clouds)));
        c.Range(nameof(MapInfo.Wind), row.Wind, 0, 4);

        // Monsters of this world that open an area need a door to open.
        foreach (var m in Wild(row.Section).Where(m => m.UnlockArea > row.TotalAreas))
            c.Fail(nameof(MapInfo.TotalAreas), $"is {Inv.Str(row.TotalAreas)}, but beating {m.Name} opens area {Inv.Str(m.UnlockArea)}, which this map does not have");

        // CheckFile needs the parsed file, so the checks end here when the registry does not have
        // it. The row's own fields have been checked by then, so their mistakes still show in the
        // same run.
        if (!GameContent.Maps.TryGet(row.Map, out var file))
        {
            c.Ref(nameof(MapInfo.Map), row.Map, GameContent.Maps);
            return;
        }
        CheckFile(row, file, c);
    }

    /// <summary>
    /// An empty name means no boss and passes. The boss flag is read only once the monster is
    /// found, so a name gives at most one failure.
    /// </summary>
    static void CheckBoss(EntryCheck c, string field, string name)
    {
        if (name.Length == 0) return;
        if (Monster(name) is not { } m) c.Fail(field, $"there is no monster \"{name}\" in content/data/monsters");
        else if (!m.Boss) c.Fail(field, $"{name} is not marked boss: a boss never spawns as a wild monster and ends its battle as a boss");
    }

    /// <summary>
    /// Each maximum takes its minimum as lower bound: with MinSpeed 2, a MaxSpeed of 1 is out of
    /// range.
    /// </summary>
    static void CheckClouds(CloudsInfo cl, EntryCheck c)
    {
        c.Range(nameof(CloudsInfo.MinSpeed), cl.MinSpeed, 0);
        c.Range(nameof(CloudsInfo.MaxSpeed), cl.MaxSpeed, cl.MinSpeed);
        // The floor of 0.1 keeps the interval above zero, and MaxInterval with it, since that is
        // bounded by this value.
        c.Range(nameof(CloudsInfo.MinInterval), cl.MinInterval, 0.1);
        c.Range(nameof(CloudsInfo.MaxInterval), cl.MaxInterval, cl.MinInterval);
        c.Range(nameof(CloudsInfo.AlphaSpeed), cl.AlphaSpeed, 0.01);
        // The loop over the pictures checks nothing when the list is empty, so emptiness needs a
        // test of its own.
        if (cl.Sprites.Count == 0) c.Fail(nameof(CloudsInfo.Sprites), "needs at least one picture");
        c.Each(nameof(CloudsInfo.Sprites), cl.Sprites, (s, sc) => sc.Asset("", s));
    }

    /// <summary>The map file against its row: marker layers, doors for every area, objects within limits, monsters with somewhere to appear.</summary>
    static void CheckFile(MapInfo row, TiledMap file, EntryCheck c)
    {
        // Two views of the map are used below: the plan gives places with their template names,
        // and the raw file gives the objects' names and properties.
        var plan = TiledMaps.Read(file);
        string at = $"content/{TiledMaps.Folder}/{row.Map}.json";
        var wild = Wild(row.Section);
        var world = GameContent.World.All.FirstOrDefault();
        // The rank that divides authored objects from markers comes from the first world entry, or
        // is 50 when there is none.
        int markerRank = world?.MarkerPriority ?? 50;

        // The door, priority and count checks all read this layer, so a missing or simple one ends
        // the file's check at once.
        var objects = plan.Layers.FirstOrDefault(l => l.Name == WorldMaps.ObjectsLayer);
        if (objects == null || objects.Simple)
        {
            c.Fail(nameof(MapInfo.Map), $"{at} needs a tile layer \"{WorldMaps.ObjectsLayer}\" for what stands on the map");
            return;
        }
        var areas = plan.Layers.FirstOrDefault(l => l.Name == WorldMaps.AreasLayer);
        if (areas != null && !areas.Simple) c.Fail(nameof(MapInfo.Map), $"{at}: the layer \"{WorldMaps.AreasLayer}\" should be of kind \"simple\"");
        // A map without areas and without ordinary monsters, such as one whose section is None,
        // may leave the layer out.
        if (areas == null && (wild.Count > 0 || row.TotalAreas > 0))
            c.Fail(nameof(MapInfo.Map), $"{at} needs a layer \"{WorldMaps.AreasLayer}\": the map has areas and monsters, and the spawn grids are sized from it");
        // Area 0 counts as present from the start, because no tile draws it: a tile that reads as
        // area 0 is reported below as foreign to the layer.
        var present = new HashSet<int> { 0 };
        foreach (var p in areas?.Places ?? [])
        {
            // With TotalAreas 2, a tile of area 3 is reported and not added to the set, while
            // tiles of areas 1 and 2 are.
            int a = WorldMaps.areaOf(p.Template);
            if (a == 0) c.Fail(nameof(MapInfo.Map), $"{at}, {p.Where}: the area layer holds only the tiles {WorldMaps.AreaTemplate}1 to {WorldMaps.AreaTemplate}{Inv.Str(WorldMaps.MaxArea)}, found \"{p.Template}\"");
            else if (a > row.TotalAreas) c.Fail(nameof(MapInfo.Map), $"{at}, {p.Where}: area {Inv.Str(a)} is past the map's last area {Inv.Str(row.TotalAreas)}");
            else present.Add(a);
        }
        // The reverse check: if TotalAreas is 3 and only areas 1 and 3 are drawn, area 2 fails
        // here.
        for (int a = 1; a <= row.TotalAreas; a++)
            if (!present.Contains(a)) c.Fail(nameof(MapInfo.TotalAreas), $"area {Inv.Str(a)} has no cells in the layer \"{WorldMaps.AreasLayer}\" of {at}");

        var grounds = plan.Layers.FirstOrDefault(l => l.Name == WorldMaps.GroundsLayer);
        if (grounds != null && !grounds.Simple) c.Fail(nameof(MapInfo.Map), $"{at}: the layer \"{WorldMaps.GroundsLayer}\" should be of kind \"simple\"");
        // Filled from the ground tiles and used at the end of the method. Without a ground layer
        // both stay false, which matters only if a monster needs that ground.
        bool water = false, land = false;
        foreach (var p in grounds?.Places ?? [])
        {
            if (p.Template == WorldMaps.WaterCell) water = true;
            else if (p.Template == WorldMaps.LandCell) land = true;
            else c.Fail(nameof(MapInfo.Map), $"{at}, {p.Where}: the ground layer holds only \"{WorldMaps.LandCell}\" and \"{WorldMaps.WaterCell}\", found \"{p.Template}\"");
        }

        // Every area an unlock reaches has a door to open, and every door opens an area of the map.
        var doorAreas = new HashSet<int>();
        // Ordinal comparison makes door names case-sensitive, so "Gate" and "gate" are two names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // These raw objects are paired with the plan's places by index, which holds only while
        // TiledMaps.Read keeps the file's order. The tests of k against Count below cover a
        // shorter list.
        var authored = Layer(file, WorldMaps.ObjectsLayer)?.Objects ?? [];
        for (int k = 0; k < objects.Places.Count; k++)
        {
            var p = objects.Places[k];
            // An unknown template gives null here and only skips the priority test; the door
            // checks go by the template's name and still run.
            var t = GameContent.TileObjects.TryGet(p.Template, out var info) ? info : null;
            // Equal rank fails too: with markers at 50, an authored object may have 49 but not 50.
            // CheckMarker holds the other side of this border, accepting 50 and up.
            if (t != null && t.Priority >= markerRank)
                c.Fail(nameof(MapInfo.Map), $"{at}, {p.Where}: \"{p.Template}\" has priority {Inv.Str(t.Priority)}; authored objects rank below the markers' {Inv.Str(markerRank)} (content/data/world.json), so markers only take free cells");
            if (!WorldMaps.isDoor(p.Template)) continue;
            var props = k < authored.Count ? authored[k].Properties : [];
            // The cast drops any fraction, so 2.5 is read as area 2.
            int a = (int)WorldMaps.Number(props, WorldMaps.AreaProperty);
            // Several doors may open the same area, since the set only records that one exists.
            // With 3 areas, 0 and 4 are refused.
            if (a < 1 || a > row.TotalAreas) c.Fail(nameof(MapInfo.Map), $"{at}, {p.Where}: the door's property \"{WorldMaps.AreaProperty}\" is {Inv.Str(a)}, should be an area of the map (1 to {Inv.Str(row.TotalAreas)})");
            else doorAreas.Add(a);
            // Unnamed doors are left out of the uniqueness check, so a map can have many of them.
            var name = k < authored.Count ? authored[k].Name : "";
            if (name.Length > 0 && !names.Add(name)) c.Fail(nameof(MapInfo.Map), $"{at}, {p.Where}: another door is named \"{name}\"; missions find a door by its name");
        }
        // Area 0 needs no door, so the count starts at 1.
        for (int a = 1; a <= row.TotalAreas; a++)
            if (!doorAreas.Contains(a)) c.Fail(nameof(MapInfo.TotalAreas), $"area {Inv.Str(a)} has no door in {at} (a \"{WorldMaps.GateDoor}\" or \"{WorldMaps.FieldDoor}\" object whose property \"{WorldMaps.AreaProperty}\" is {Inv.Str(a)})");
        // Exactly 200 objects pass and 201 fail; doors count like everything else on the layer.
        if (objects.Places.Count > MaxAuthoredObjects)
            c.Fail(nameof(MapInfo.Map), $"{at}: the layer \"{WorldMaps.ObjectsLayer}\" starts with {Inv.Str(objects.Places.Count)} objects; at most {Inv.Str(MaxAuthoredObjects)} leave room for the markers placed while playing (draw the ground on a layer of its own)");

        // CheckMap has already checked that the name exists, so an unknown container is passed
        // over here.
        if (row.Container.Length > 0 && GameContent.TileObjects.TryGet(row.Container, out var box)) CheckMarker(box, c, nameof(MapInfo.Container), markerRank);

        // Each area offers monsters, and each kind of ground a monster needs is there.
        if (wild.Count == 0) return;
        // Unlike the loops over cells and doors, this one starts at 0, because the area without
        // tiles must offer monsters too.
        for (int a = 0; a <= row.TotalAreas; a++)
            if (!wild.Any(m => SpawnsIn(m, a)))
                c.Fail(nameof(MapInfo.Section), $"no monster of {row.Section} appears in area {Inv.Str(a)} (their area0 to area5), so the area stays empty");
        // Monsters whose Tile is neither Water nor Ground ask for no particular cell. Each monster
        // left without its ground gets its own failure.
        foreach (var m in wild)
            if ((m.Tile == MonsterTile.Water && !water) || (m.Tile == MonsterTile.Ground && !land))
                c.Fail(nameof(MapInfo.Map), $"{at} has no {(m.Tile == MonsterTile.Water ? WorldMaps.WaterCell : WorldMaps.LandCell)} in its layer \"{WorldMaps.GroundsLayer}\", so {m.Name} never appears");
    }

    /// <summary>What is placed on maps while playing takes only free cells and is never saved with the map.</summary>
    public static void CheckMarker(TileObjectInfo t, EntryCheck c, string field, int markerRank)
    {
        // The three tests are independent, so one object can fail all of them. CheckFile uses this
        // for a map's container and CheckWorld for the world's.
        if (t.CanSave) c.Fail(field, $"\"{t.Name}\" is saved with the map (canSave); markers and containers come and go and must not be");
        if (t.Priority < markerRank) c.Fail(field, $"\"{t.Name}\" has priority {Inv.Str(t.Priority)}, below the markers' {Inv.Str(markerRank)}: it would replace what stands on the map");
        if (t.Lines != 1 || t.Cols != 1) c.Fail(field, $"\"{t.Name}\" covers {Inv.Str(t.Lines)} × {Inv.Str(t.Cols)} cells; markers and containers cover one");
    }

    // Requirement texts ------------------------------------------------------------------------------

    /// <summary>What a requirement text ("Name=3;Other > 1.5;...") would read wrongly or not at all.</summary>
    public static IEnumerable<string> RequirementProblems(string text)
    {
        // Blank text means no requirement and yields nothing. This is an iterator: its checks run
        // only while the caller enumerates.
        if (string.IsNullOrWhiteSpace(text)) yield break;
        foreach (var raw in text.Split(';'))
        {
            // A trailing separator counts as an empty entry: "Wolf=3;" splits into "Wolf=3" and
            // "".
            var e = raw.Trim();
            if (e.Length == 0) { yield return "has an empty entry between two ';'"; continue; }
            // Keyword entries are known by how they begin, in any case, and leave the loop before
            // the tests for '>' and '=', which would read them as monster or item names. What
            // follows the keyword is not checked.
            var lower = e.ToLowerInvariant();
            if (lower == "oneofeach" || lower.StartsWith("boss", StringComparison.Ordinal) || lower.StartsWith("available", StringComparison.Ordinal)
                || lower.StartsWith("allrarity", StringComparison.Ordinal)) continue;
            // "Wolf > 1.5" splits into "Wolf " and " 1.5"; both sides are trimmed, the number is
            // parsed, and only then is the monster looked up.
            if (e.Contains('>'))
            {
                var size = e.Split('>');
                if (size.Length != 2 || !Inv.TryFloat(size[1].Trim(), out _))
                    yield return $"\"{e}\": a size entry is a monster, '>' and a number written with '.' (\"Wolf > 1.2\")";
                else if (Monster(size[0].Trim()) == null) yield return $"\"{e}\": there is no monster \"{size[0].Trim()}\"";
                // A size entry ends here whether good or bad, so it is not reported again for
                // lacking '='.
                continue;
            }
            var parts = e.Split('=');
            // "Wolf=3" and "Wolf=0" pass, while "Wolf", "Wolf=1=2", "Wolf=x" and "Wolf=-1" fail.
            if (parts.Length != 2 || !Inv.TryInt(parts[1].Trim(), out var n) || n < 0)
            {
                yield return $"\"{e}\": an entry is a name, '=' and a whole number (\"Wolf=3\")";
                continue;
            }
            var name = parts[0].Trim();
            // Counted entries may name an item as well as a monster, unlike size entries, which
            // take only monsters.
            if (Monster(name) == null && !GameContent.Items.TryGet(name, out _)) yield return $"\"{e}\": there is no monster or item \"{name}\"";
        }
    }

    /// <summary>A monster's name and shown name as requirement texts read them.</summary>
    public static void CheckMonster(MonsterInfo m, EntryCheck c)
    {
        // Lower case matches how RequirementProblems reads entries: "BossWolf" becomes "bosswolf",
        // begins with "boss", and its "BossWolf=3" would be skipped as a keyword entry.
        var lower = m.Name.ToLowerInvariant();
        if (Reserved.FirstOrDefault(r => lower.StartsWith(r, StringComparison.Ordinal)) is { } r)
            c.Fail(nameof(MonsterInfo.Name), $"\"{m.Name}\" begins like the requirement word \"{r}\", so a mission asking for it would be read as that");
        if (m.Name.IndexOfAny([';', '=', '>', ',']) >= 0)
            c.Fail(nameof(MonsterInfo.Name), $"\"{m.Name}\" holds one of ; = > , which separate requirement and reward texts");
        if (GameContent.Items.TryGet(m.Name, out _))
            c.Fail(nameof(MonsterInfo.Name), $"\"{m.Name}\" is also an item; requirement and reward texts would take the monster");
        // The table key is ShowName, or Name when ShowName is empty. A boss without an entry in
        // the base language's table is not checked here.
        if (m.Boss && MonsterNames.Table(Localization.BaseLanguage).TryGetValue(m.ShowName.Length > 0 ? m.ShowName : m.Name, out var shown) && shown.Contains('-'))
            c.Fail(nameof(MonsterInfo.ShowName), $"the boss's name \"{shown}\" holds '-', which splits a boss requirement's settings");
    }

    // The world's own settings -----------------------------------------------------------------------

    public static void CheckWorld(WorldInfo w, EntryCheck c)
    {
        var rows = GameContent.WorldMaps.All;
        // The order of this chain matters: First throws when nothing matches, so it is reached
        // only after Any has found the map. At most one of the three failures is reported, and a
        // home without ordinary monsters passes the last test.
        if (!rows.Any(r => r.Name == w.Home)) c.Fail(nameof(WorldInfo.Home), $"there is no map \"{w.Home}\" in content/data/maps.json");
        else if (rows.First(r => r.Name == w.Home) is var home && home.Prev.Length > 0)
            c.Fail(nameof(WorldInfo.Home), $"\"{w.Home}\" follows \"{home.Prev}\"; the captain starts from a map nothing locks");
        else if (Wild(rows.First(r => r.Name == w.Home).Section) is { Count: > 0 } first && !first.Any(m => m.Rarity == MonsterRarity.Alpha && m.Area0))
            c.Fail(nameof(WorldInfo.Home), $"\"{w.Home}\" has no Alpha monster in area 0: before the tutorial ends only Alpha monsters appear");
        c.Each(nameof(WorldInfo.Cards), w.Cards, (p, pc) => pc.Asset("", p));
        // Max throws on an empty list of numbers, so no maps counts as 0 areas.
        int most = rows.Count == 0 ? 0 : rows.Max(r => r.TotalAreas);
        // If the largest map has 5 areas, at least 5 pictures are needed; more are allowed.
        if (w.Cards.Count < most) c.Fail(nameof(WorldInfo.Cards), $"holds {Inv.Str(w.Cards.Count)} pictures; area cards go up to {Inv.Str(most)} (a map's last area), one picture each");
        c.Each(nameof(WorldInfo.Bosses), w.Bosses, (b, bc) => CheckBoss(bc, "", b));
        // The type is tested only for an item that exists, so an unknown name is not also called
        // non-consumable.
        c.Each(nameof(WorldInfo.HuntCabinList), w.HuntCabinList, (n, nc) =>
        {
            nc.Ref("", n, GameContent.Items);
            if (GameContent.Items.TryGet(n, out var i) && i.Type != ItemType.Consumable) nc.Fail("", $"{n} is not a consumable");
        });
        c.Each(nameof(WorldInfo.DropsList), w.DropsList, (n, nc) => nc.Ref("", n, GameContent.Items));
        if (w.Container.Length > 0)
        {
            c.Ref(nameof(WorldInfo.Container), w.Container, GameContent.TileObjects);
            if (GameContent.TileObjects.TryGet(w.Container, out var box)) CheckMarker(box, c, nameof(WorldInfo.Container), w.MarkerPriority);
        }
        // These problems belong to the text files and not to a field of the world entry, so the
        // field is left empty.
        foreach (var problem in TextTableProblems()) c.Fail("", problem);
    }

    /// <summary>Lines of the game's text tables that their reader would drop, and line ends it would keep in the text.</summary>
    public static IEnumerable<string> TextTableProblems()
    {
        // Each separator must be the one its table is parsed with, as MapNames.Table does with
        // ','. A wrong one here would report good lines or pass bad ones.
        foreach (var (group, sep) in new[] { ("Quests", ':'), (MonsterNames.Group, ','), (MapNames.Group, ',') })
            foreach (var lang in Localization.Languages)
            {
                var path = TextLang.TablesFolder + group + "-" + lang;
                // A language without this table is skipped, not reported.
                if (Resources.Load<TextAsset>(path)?.text is not { } text) continue;
                if (text.Contains('\r')) yield return $"content/{path}.txt has Windows line ends; save it with LF line ends";
                var lines = text.Split('\n');
                for (int n = 0; n < lines.Length; n++)
                {
                    // Windows line ends were reported once for the file above; trimming them lets
                    // a line holding only '\r' count as empty.
                    var line = lines[n].TrimEnd('\r');
                    // For a ',' table, "wolf,Wolf" gives two parts and passes, while "wolf,Big,
                    // bad Wolf" gives three and fails.
                    if (line.Length > 0 && line.Split(sep).Length != 2)
                        yield return $"content/{path}.txt, line {Inv.Str(n + 1)}: a line is a key, '{sep}' and a text with no further '{sep}'";
                }
            }
    }

    /// <summary>
    /// Gives false when the base language itself has no texts, so every key then counts as missing.
    /// </summary>
    static bool HasText(string key) => GameContent.Texts.TryGet(Localization.BaseLanguage, out var en) && en.ContainsKey(key);
}

/// <summary>The maps' shown names: the "Maps" text table of each language.</summary>
public static class MapNames
{
    public const string Group = "Maps";

    /// <summary>
    /// The text is parsed again on each call, so a caller in a loop should keep the result. A
    /// missing table is parsed as empty text.
    /// </summary>
    public static Dictionary<string, string> Table(string lang) =>
        TextLang.Parse(Resources.Load<TextAsset>(TextLang.TablesFolder + Group + "-" + lang)?.text ?? "", ',');

    public static bool Has(string key) => Table(Localization.BaseLanguage).ContainsKey(key);
}
