using System.Text.RegularExpressions;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Online;

namespace Quorvale.World;

/// <summary>One item a quest giver sells: its name and, above 0, a price in coins that replaces the item's own.</summary>
public sealed record ShopItem
{
    public required string itemName { get; init; }
    public int value { get; init; }
}

/// <summary>
/// One quest giver as it is authored (a row of content/data/npcs.json): where it stands (its map and
/// cell), how it looks and is named, what it says when the player first meets it, its chain of
/// missions in order and what it sells. Its id is part of its saved keys: never rename one.
/// </summary>
public sealed record NpcInfo
{
    public required string Id { get; init; }
    /// <summary>The map it stands on (a name of content/data/maps.json).</summary>
    public required string Map { get; init; }
    /// <summary>Line and column of its cell on the map's layer "objects".</summary>
    public required Vector2 Cell { get; init; }
    public required string Sprite { get; init; }
    /// <summary>Key of its name in the "Quests" text table.</summary>
    public required string ShowName { get; init; }
    /// <summary>Keys of the pages it says when the map is first entered, separated by ';' (empty: it says nothing).</summary>
    public string IntroText { get; init; } = "";
    public IReadOnlyList<MissionAttrs> Missions { get; init; } = [];
    public IReadOnlyList<ShopItem> Shop { get; init; } = [];
}

/// <summary>The game's own quest texts: the "Quests" table of each language, read as the game reads it.</summary>
public static class QuestTexts
{
    public const string Group = "Quests";
    public const char Separator = ':';

    public static Dictionary<string, string> Table(string lang) =>
        TextLang.Parse(Resources.Load<TextAsset>(TextLang.TablesFolder + Group + "-" + lang)?.text ?? "", Separator);

    /// <summary>A quest text in the current language (the key itself when no table holds it).</summary>
    public static string get(string key) => TextLang.get(Group, Separator, key.Trim());

    /// <summary>The page keys of a ';' list, trimmed, empty entries left out.</summary>
    public static string[] pages(string? keys) =>
        string.IsNullOrWhiteSpace(keys) ? Array.Empty<string>() : keys.Split(';').Select(k => k.Trim()).Where(k => k.Length > 0).ToArray();
}

/// <summary>
/// What the quest givers' content must keep, checked when it loads: each giver on a free cell of a
/// map, its texts in every language, missions whose requirement and reward texts read as meant,
/// decisions that jump to missions that exist, quest battles only where a battle can complete them,
/// shops that sell items. Each mistake names the file, the giver and the field.
/// </summary>
public static class QuestRules
{
    /// <summary>The placeholders a mission's texts may hold: %s (a size), %q (a count), %l (a count less one) and a requirement's place.</summary>
    public static readonly Regex Placeholder = new(@"%([sql])(\d+)", RegexOptions.CultureInvariant);

    public static void CheckNpc(NpcInfo n, EntryCheck c)
    {
        if (n.Id.Length == 0 || !n.Id.All(ch => char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '_'))
            c.Fail(nameof(NpcInfo.Id), $"\"{n.Id}\" may hold only lower-case letters, digits and '_' (it is part of saved keys)");
        c.Asset(nameof(NpcInfo.Sprite), n.Sprite);
        var en = QuestTexts.Table(Localization.BaseLanguage);
        Key(c, nameof(NpcInfo.ShowName), n.ShowName, en);
        foreach (var k in QuestTexts.pages(n.IntroText)) Key(c, nameof(NpcInfo.IntroText), k, en);
        if (n.Missions.Count == 0 && n.Shop.Count == 0)
            c.Fail(nameof(NpcInfo.Missions), "a quest giver with neither missions nor a shop can never be tapped");
        CheckPlace(n, c);

        var names = new HashSet<string>(StringComparer.Ordinal);
        c.Each(nameof(NpcInfo.Missions), n.Missions, (m, mc) =>
        {
            if (m.nameText.Length == 0) mc.Fail(nameof(MissionAttrs.nameText), "names the mission (a key of the \"Quests\" table); decisions jump to missions by it");
            else if (!names.Add(m.nameText)) mc.Fail(nameof(MissionAttrs.nameText), $"\"{m.nameText}\" is the name of an earlier mission of this chain; a jump would only ever find that one");
            CheckMission(n, m, mc, en);
        });
        c.Each(nameof(NpcInfo.Shop), n.Shop, (s, sc) =>
        {
            sc.Ref(nameof(ShopItem.itemName), s.itemName, GameContent.Items);
            sc.Range(nameof(ShopItem.value), s.value, 0);
        });
    }

    static void Key(EntryCheck c, string field, string key, Dictionary<string, string> en)
    {
        if (key.Trim().Length == 0) c.Fail(field, "must not be empty");
        else if (!en.ContainsKey(key.Trim())) c.Fail(field, $"\"{key.Trim()}\" is not a key of content/{TextLang.TablesFolder}{QuestTexts.Group}-{Localization.BaseLanguage}.txt");
    }

    /// <summary>The giver's cell lies on its map, on a cell the map leaves free.</summary>
    static void CheckPlace(NpcInfo n, EntryCheck c)
    {
        if (!GameContent.WorldMaps.TryGet(n.Map, out var row))
        {
            c.Ref(nameof(NpcInfo.Map), n.Map, GameContent.WorldMaps);
            return;
        }
        if (QuestPlaces.problem(n, row) is { } problem) c.Fail(nameof(NpcInfo.Cell), problem);
    }

    static void CheckMission(NpcInfo n, MissionAttrs m, EntryCheck c, Dictionary<string, string> en)
    {
        if (m.nameText.Length > 0) Key(c, nameof(MissionAttrs.nameText), m.nameText, en);
        var pages = QuestTexts.pages(m.text);
        if (pages.Length == 0) c.Fail(nameof(MissionAttrs.text), "the story needs at least one page (keys of the \"Quests\" table separated by ';')");
        foreach (var k in pages) Key(c, nameof(MissionAttrs.text), k, en);
        foreach (var problem in WorldRules.RequirementProblems(m.mission)) c.Fail(nameof(MissionAttrs.mission), problem);
        int requirements = Count(m.mission);
        foreach (var lang in Localization.Languages)
        {
            var table = QuestTexts.Table(lang);
            foreach (var k in pages.Append(m.nameText))
                if (table.TryGetValue(k, out var text))
                    foreach (Match x in Placeholder.Matches(text))
                        if (!int.TryParse(x.Groups[2].Value, out int at) || at >= requirements)
                            c.Fail(nameof(MissionAttrs.text), $"the {lang} text of \"{k}\" holds {x.Value}, but the mission has {Inv.Str(requirements)} requirement(s)");
        }
        foreach (var entry in RewardEntries(m.reward)) Reward(c, nameof(MissionAttrs.reward), entry);
        // A decision pays by its sides, and a quest battle ends its chain by the battle.
        if (m.reward.Trim().Length == 0 && !m.isLeftRightDecision && !m.battleSettings.callBattle) c.Fail(nameof(MissionAttrs.reward), "a mission pays something (a reward text)");
        c.Range(nameof(MissionAttrs.msgDelayTime), m.msgDelayTime, 0, 30);
        // A map whose file cannot be found has its own mistake; its doors are not asked about.
        if (m.cameraMoveFocus.Length > 0 && GameContent.WorldMaps.TryGet(n.Map, out var row) && GameContent.Maps.TryGet(row.Map, out _)
            && !QuestPlaces.doorNames(row).Contains(m.cameraMoveFocus))
            c.Fail(nameof(MissionAttrs.cameraMoveFocus), $"there is no door \"{m.cameraMoveFocus}\" on the map {n.Map}");

        var o = m.otherMissionSettings;
        var oc = c.In(nameof(MissionAttrs.otherMissionSettings));
        if (m.isLeftRightDecision)
        {
            Reward(oc, nameof(OtherMissionSettings.rewardLeft), o.rewardLeft);
            Reward(oc, nameof(OtherMissionSettings.rewardRight), o.rewardRight);
            if (o.npcToJumpMission.Count is not (0 or 2))
                oc.Fail(nameof(OtherMissionSettings.npcToJumpMission), $"names {Inv.Str(o.npcToJumpMission.Count)} quest giver(s); a decision moves no chain or the chains of exactly two");
            for (int k = 0; k < o.npcToJumpMission.Count; k++)
                if (!GameContent.Npcs.TryGet(o.npcToJumpMission[k], out _))
                    oc.Fail(nameof(OtherMissionSettings.npcToJumpMission), $"there is no quest giver \"{o.npcToJumpMission[k]}\"");
            Jumps(oc, nameof(OtherMissionSettings.jumpToMissionNameLeft), o.jumpToMissionNameLeft, o.npcToJumpMission, n);
            Jumps(oc, nameof(OtherMissionSettings.jumpToMissionNameRight), o.jumpToMissionNameRight, o.npcToJumpMission, n);
        }
        else if (o.rewardLeft.Length > 0 || o.rewardRight.Length > 0 || o.jumpToMissionNameLeft.Count > 0 || o.jumpToMissionNameRight.Count > 0)
            oc.Fail(nameof(OtherMissionSettings.rewardLeft), "sides and jumps belong to a decision (isLeftRightDecision)");
        if (o.checkDoorChange != CheckDoorChange.NULL && n.Map != "StormWorld")
            oc.Fail(nameof(OtherMissionSettings.checkDoorChange), "only the storm world swaps its doors and areas");

        var b = m.battleSettings;
        var bc = c.In(nameof(MissionAttrs.battleSettings));
        if (b.callBattle)
        {
            if (!GameContent.Monsters.TryGet(b.enemyName, out var enemy))
                bc.Fail(nameof(BattleSettings.enemyName), $"there is no monster \"{b.enemyName}\" in content/data/monsters");
            else if (enemy.UnlockTxtMsg is not (MonsterValues.UnlockTxtMsg.STORM_WORLD_PILAR or MonsterValues.UnlockTxtMsg.STORM_WORLD_STRENGHT_BOSS))
                bc.Fail(nameof(BattleSettings.enemyName), $"{b.enemyName} ends its battle as an ordinary monster, so this mission would never complete (a quest battle is against a pillar or a strength boss)");
            // The battle's end settles the givers the monster names, the first one's mission first.
            else if (enemy.NpcsToDisable.Count == 0 || enemy.NpcsToDisable[0] != n.Id)
                bc.Fail(nameof(BattleSettings.enemyName), $"{b.enemyName} must name {n.Id} first in its npcsToDisable (content/data/monsters), or its win would not complete this mission");
        }
        foreach (var id in b.npcsToDisable)
            if (!GameContent.Npcs.TryGet(id, out _)) bc.Fail(nameof(BattleSettings.npcsToDisable), $"there is no quest giver \"{id}\"");
    }

    /// <summary>Each name of a side's list is a mission of the giver at the same place (or of this giver, without a list of givers).</summary>
    static void Jumps(EntryCheck c, string field, IReadOnlyList<string> names, IReadOnlyList<string> npcs, NpcInfo self)
    {
        for (int k = 0; k < names.Count; k++)
        {
            var giver = npcs.Count == 0 ? self : k < npcs.Count && GameContent.Npcs.TryGet(npcs[k], out var g) ? g : null;
            if (giver == null) { c.Fail(field, $"\"{names[k]}\" has no quest giver at place {Inv.Str(k)} of npcToJumpMission"); continue; }
            if (!giver.Missions.Any(x => x.nameText == names[k])) c.Fail(field, $"{giver.Id} has no mission \"{names[k]}\"");
        }
    }

    static int Count(string text) => string.IsNullOrWhiteSpace(text) ? 0 : text.Split(';').Count(e => e.Trim().Length > 0);

    static IEnumerable<string> RewardEntries(string text) =>
        string.IsNullOrWhiteSpace(text) ? [] : text.Split(';').Select(e => e.Trim()).Where(e => e.Length > 0);

    /// <summary>One reward entry; a mission may pay "*", a count from what it asks for.</summary>
    static void Reward(EntryCheck c, string field, string entry)
    {
        var rc = c.In(field);
        var parts = entry.Split('=');
        if (parts.Length == 2 && parts[1].Trim() == "*")
        {
            var key = parts[0].Trim();
            if (key.ToLowerInvariant() is "event") rc.Fail("", $"\"{entry}\": an event names its flag, it has no count");
            else if (key.ToLowerInvariant() is not ("coins" or "credits" or "pvp_coins" or "event_points" or "xp" or "card")) rc.Ref("", key, GameContent.Items);
            return;
        }
        RewardTexts.Check(entry, rc, GameContent.Items);
    }

    public static void CheckEncounters(EncountersInfo e, EntryCheck c)
    {
        int rank = GameContent.World.TryGet("", out var w) ? w.MarkerPriority : 50;
        foreach (var (field, name) in new[] { (nameof(EncountersInfo.GroundMarker), e.GroundMarker), (nameof(EncountersInfo.WaterMarker), e.WaterMarker),
            (nameof(EncountersInfo.LendMarker), e.LendMarker), (nameof(EncountersInfo.PvpRed), e.PvpRed), (nameof(EncountersInfo.PvpGold), e.PvpGold), (nameof(EncountersInfo.Skull), e.Skull) })
        {
            c.Ref(field, name, GameContent.TileObjects);
            if (GameContent.TileObjects.TryGet(name, out var t)) WorldRules.CheckMarker(t, c, field, rank);
        }
        c.Ref(nameof(EncountersInfo.QuestGiver), e.QuestGiver, GameContent.TileObjects);
        if (GameContent.TileObjects.TryGet(e.QuestGiver, out var giver))
        {
            if (giver.CanSave) c.Fail(nameof(EncountersInfo.QuestGiver), $"\"{giver.Name}\" is saved with the map (canSave); quest givers are the map's own");
            if (giver.Lines != 1 || giver.Cols != 1) c.Fail(nameof(EncountersInfo.QuestGiver), $"\"{giver.Name}\" covers more than one cell; a giver stands on its cell");
        }
        c.Range(nameof(EncountersInfo.MarkerLife), e.MarkerLife, 1, 120);
        c.Range(nameof(EncountersInfo.SkullLife), e.SkullLife, 1, 600);
        c.Range(nameof(EncountersInfo.MaxSkulls), e.MaxSkulls, 0, 200);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        c.Each(nameof(EncountersInfo.Maps), e.Maps, (m, mc) =>
        {
            mc.Ref(nameof(MapEncountersInfo.Map), m.Map, GameContent.WorldMaps);
            if (!seen.Add(m.Map)) mc.Fail(nameof(MapEncountersInfo.Map), $"{m.Map} is listed twice");
            mc.Range(nameof(MapEncountersInfo.DungeonLevel), m.DungeonLevel, 0);
            mc.Range(nameof(MapEncountersInfo.MinDelay), m.MinDelay, 0.5);
            mc.Range(nameof(MapEncountersInfo.MaxDelay), m.MaxDelay, m.MinDelay);
            if (GameContent.WorldMaps.TryGet(m.Map, out var row) && !row.IsPVP
                && !WorldRules.Wild(row.Section).Any(x => x.DungeonLevel == m.DungeonLevel))
                mc.Fail(nameof(MapEncountersInfo.DungeonLevel), $"no monster of {row.Section} is of dungeon level {Inv.Str(m.DungeonLevel)}, so nothing would appear on {m.Map}");
        });
        c.Each(nameof(EncountersInfo.SemiAreas), e.SemiAreas, (s, sc) =>
        {
            sc.Ref(nameof(SemiAreaInfo.Map), s.Map, GameContent.WorldMaps);
            sc.Ref(nameof(SemiAreaInfo.Monster), s.Monster, GameContent.Monsters);
            sc.Range(nameof(SemiAreaInfo.Side), s.Side, 1, 2);
            sc.Each(nameof(SemiAreaInfo.Areas), s.Areas, (a, ac) => ac.Range("", a, 0, WorldMaps.MaxArea));
        });
        if (e.ArenaEventArea.Count is not (0 or 4))
            c.Fail(nameof(EncountersInfo.ArenaEventArea), "is four numbers: first line, first column, last line, last column");
    }
}
