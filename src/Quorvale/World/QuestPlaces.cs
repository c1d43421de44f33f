using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>How one map spawns wild markers: the dungeon level its monsters share and the pause between two placements.</summary>
public sealed record MapEncountersInfo
{
    public required string Map { get; init; }
    public int DungeonLevel { get; init; }
    public float MinDelay { get; init; } = 3f;
    public float MaxDelay { get; init; } = 8f;
}

/// <summary>A monster that moves to other areas while a map's side is the given one (the storm world's swap moves the monsters too).</summary>
public sealed record SemiAreaInfo
{
    public required string Map { get; init; }
    public int Side { get; init; } = 2;
    public required string Monster { get; init; }
    /// <summary>The areas it then appears in.</summary>
    public required IReadOnlyList<int> Areas { get; init; }
}

/// <summary>
/// The encounters on the world maps (content/data/encounters.json): the tile objects of the wild,
/// water, legendary and arena markers, how long a marker and a skull stay, each map's spawn timing,
/// the storm world's monster moves and the arena's battle-event part.
/// </summary>
public sealed record EncountersInfo
{
    public required string GroundMarker { get; init; }
    public required string WaterMarker { get; init; }
    public required string LendMarker { get; init; }
    public required string PvpRed { get; init; }
    public required string PvpGold { get; init; }
    public required string Skull { get; init; }
    /// <summary>The template quest givers stand on.</summary>
    public required string QuestGiver { get; init; }
    /// <summary>Seconds a marker stays before it goes.</summary>
    public float MarkerLife { get; init; } = 9f;
    public float SkullLife { get; init; } = 40f;
    public int MaxSkulls { get; init; } = 24;
    public IReadOnlyList<MapEncountersInfo> Maps { get; init; } = [];
    public IReadOnlyList<SemiAreaInfo> SemiAreas { get; init; } = [];
    /// <summary>The arena's battle-event cells: first line, first column, last line, last column.</summary>
    public IReadOnlyList<int> ArenaEventArea { get; init; } = [];
}

/// <summary>
/// Where the world's quest givers, bosses and markers stand, checked against the map files, and how
/// each map's template is furnished with them: the spawn lists and generator, the givers' markers on
/// their cells, the boss on its spot and the arena's king.
/// </summary>
public static class QuestPlaces
{
    public const string ViewName = "View", IndicatorName = "Indicator", FinishedName = "Finished", UnfinishedName = "Unfinished", CenterName = "Center";

    /// <summary>Why a giver cannot stand on its cell, or none.</summary>
    public static string? problem(NpcInfo n, MapInfo row)
    {
        if (!GameContent.Maps.TryGet(row.Map, out var file)) return null;
        var plan = TiledMaps.Read(file);
        int i = (int)n.Cell.X, j = (int)n.Cell.Y;
        if (i != n.Cell.X || j != n.Cell.Y) return "a cell is two whole numbers (line, column)";
        if (i < 0 || j < 0 || i >= plan.Lines || j >= plan.Cols) return $"({Inv.Str(i)}, {Inv.Str(j)}) is outside {n.Map}, which has {Inv.Str(plan.Lines)} lines and {Inv.Str(plan.Cols)} columns";
        if (plan.Layers.FirstOrDefault(l => l.Name == WorldMaps.ObjectsLayer) is { } objects)
            foreach (var p in objects.Places)
                if (Covers(p, i, j)) return $"({Inv.Str(i)}, {Inv.Str(j)}) holds \"{p.Template}\" of the map ({p.Where})";
        if (plan.Layers.FirstOrDefault(l => l.Name == WorldMaps.GroundsLayer) is { } grounds && grounds.Places.Any(p => p.I == i && p.J == j && p.Template == WorldMaps.WaterCell))
            return $"({Inv.Str(i)}, {Inv.Str(j)}) is water; a quest giver stands on land";
        foreach (var other in GameContent.Npcs.All)
            if (!ReferenceEquals(other, n) && other.Map == n.Map && other.Cell == n.Cell) return $"{other.Id} stands on ({Inv.Str(i)}, {Inv.Str(j)}) too";
        return null;
    }

    static bool Covers(TiledMaps.Placement p, int i, int j)
    {
        if (!GameContent.TileObjects.TryGet(p.Template, out var t)) return p.I == i && p.J == j;
        int di = i - p.I, dj = j - p.J;
        return di >= 0 && dj >= 0 && di < t.Lines && dj < t.Cols && t.covers(p.R, di, dj);
    }

    /// <summary>The names of a map's doors (its door objects' names in the map file).</summary>
    public static HashSet<string> doorNames(MapInfo row)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (GameContent.Maps.TryGet(row.Map, out var file) && file.Layers.FirstOrDefault(l => l.Name == WorldMaps.ObjectsLayer) is { } layer)
            foreach (var o in layer.Objects)
                if (o.Name.Length > 0) names.Add(o.Name);
        return names;
    }

    // Furnishing a map's template ---------------------------------------------------------------------

    /// <summary>Adds the encounters, quest givers, boss and king to a map's freshly built template.</summary>
    public static void furnish(Map map, MapInfo row, Transform kinds)
    {
        if (!GameContent.Encounters.TryGet("", out var e)) return;
        var root = map.gameObject;
        var at = e.Maps.FirstOrDefault(x => x.Map == row.Name);
        var mm = root.AddComponent<MonsterMap>();
        mm.dungeonLevel = at?.DungeonLevel ?? 0;
        MonsterMap.semiAreas = e.SemiAreas.Select(s => (s.Map, s.Side, s.Monster, Mask(s.Areas))).ToArray();
        if (map.objects is TileMapLayer layer)
        {
            var gen = row.IsPVP ? root.AddComponent<PVPArena>() : root.AddComponent<MonsterJumpGenerator>();
            gen.objects = layer;
            gen.minDelay = at?.MinDelay ?? 3f;
            gen.maxDelay = at?.MaxDelay ?? 8f;
            if (gen is PVPArena arena)
            {
                arena.pvpRed = Marker(kinds, e.PvpRed, e.MarkerLife);
                arena.pvpGold = Marker(kinds, e.PvpGold, e.MarkerLife);
                arena.skull = Marker(kinds, e.Skull, e.SkullLife, skull: true);
                arena.maxSkulls = e.MaxSkulls;
                if (e.ArenaEventArea.Count == 4) arena.battleEventArea = new CellArea(e.ArenaEventArea[0], e.ArenaEventArea[1], e.ArenaEventArea[2], e.ArenaEventArea[3]);
            }
            else
            {
                gen.groundMonsterTile = Marker(kinds, e.GroundMarker, e.MarkerLife);
                gen.waterMonsterTile = Marker(kinds, e.WaterMarker, e.MarkerLife);
                gen.lendMonsterTile = Marker(kinds, e.LendMarker, e.MarkerLife);
            }
            Givers(layer, row, kinds, e);
        }
        if (map.objects != null) Spots(map.objects, kinds);
    }

    static int Mask(IReadOnlyList<int> areas)
    {
        int m = 0;
        foreach (var a in areas) m |= 1 << (a & 31);
        return m;
    }

    /// <summary>A marker kind: its tile object, whose pictures pop up, stay for <paramref name="life"/> seconds and shrink away.</summary>
    static TileObject? Marker(Transform kinds, string template, float life, bool skull = false)
    {
        if (TileObjects.get(template) is not { } t) return null;
        var v = Engine.Object.Instantiate(t, kinds, false);
        v.name = template;
        var rot = v.rotations.Length > 0 ? v.rotations[0].o : null;
        if (rot == null) return v;
        var appear = Appear(rot.transform, life);
        if (skull)
        {
            var s = v.gameObject.AddComponent<PVPSkull>();
            s.sprite = appear;
        }
        else v.gameObject.AddComponent<MonsterJump>().sprite = appear;
        return v;
    }

    /// <summary>Gathers a rotation's pictures under one object that plays their appearance: in, a gentle bob, out.</summary>
    static GameObject Appear(Transform rot, float life)
    {
        var pictures = rot.ToList();
        var middle = pictures.Count > 0 ? pictures[0].localPosition : Vector3.Zero;
        var go = new GameObject("Appear");
        go.transform.SetParent(rot, false);
        go.transform.localPosition = middle;
        foreach (var p in pictures)
        {
            var local = p.localPosition - middle;
            p.SetParent(go.transform, false);
            p.localPosition = local;
        }
        float t = Math.Max(1f, life);
        var scale = new AnimationCurve(new Keyframe(0, 0, Ease.OutBack), new Keyframe(0.35f, 1), new Keyframe(t - 0.4f, 1, Ease.InBack), new Keyframe(t, 0));
        var bob = new AnimationCurve(new Keyframe(0, 0, Ease.InOutSine), new Keyframe(t * 0.25f, 0.06f, Ease.InOutSine), new Keyframe(t * 0.5f, 0, Ease.InOutSine), new Keyframe(t * 0.75f, 0.06f, Ease.InOutSine), new Keyframe(t, 0));
        var clip = new AnimationClip("Appear", t).Track("", AnimProperty.Scale, scale).Track("", AnimProperty.PositionY, Shift(bob, middle.Y));
        go.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("Marker", clip);
        return go;
    }

    static AnimationCurve Shift(AnimationCurve c, float by)
    {
        var s = new AnimationCurve();
        foreach (var k in c.keys) s.AddKey(k.time, k.value + by, k.ease);
        return s;
    }

    /// <summary>Each quest giver of the map on its cell: a marker made for it (its figure, the indicator, the finished sign).</summary>
    static void Givers(TileMapLayer layer, MapInfo row, Transform kinds, EncountersInfo e)
    {
        var places = layer.tilePlace.ToList();
        foreach (var n in GameContent.Npcs.All)
        {
            if (n.Map != row.Name || TileObjects.get(e.QuestGiver) is not { } t) continue;
            var v = Engine.Object.Instantiate(t, kinds, false);
            v.name = "Npc_" + n.Id;
            var rot = v.rotations.Length > 0 ? v.rotations[0].o : null;
            if (rot == null) continue;
            var b = v.gameObject.AddComponent<DialogButton>();
            b.id = n.Id;
            var foot = CellMiddle(v);
            b.view = Picture(rot, ViewName, n.Sprite, foot + new Vector3(0, 0.42f, 0), 0.62f);
            b.dialogNew = Picture(rot, IndicatorName, "sprites/icons/quest", foot + new Vector3(0.2f, 0.98f, 0), 0.3f);
            Bob(b.dialogNew);
            b.finishedObj = Picture(rot, FinishedName, "sprites/icons/check", foot + new Vector3(0.2f, 0.9f, 0), 0.26f);
            b.finishedObj.SetActive(false);
            b.unfinishedObj = new GameObject(UnfinishedName);
            b.unfinishedObj.transform.SetParent(v.transform, false);
            var center = new GameObject(CenterName);
            center.transform.SetParent(v.transform, false);
            center.transform.localPosition = foot + new Vector3(0, 0.5f, 0);
            b.center = center.transform;
            places.Add(new TilePlace { i = (int)n.Cell.X, j = (int)n.Cell.Y, r = 0, tile = v });
        }
        layer.tilePlace = places.ToArray();
    }

    /// <summary>The boss on the map's boss spot and the arena's king get what makes them answer a tap.</summary>
    static void Spots(MapLayer layer, Transform kinds)
    {
        foreach (var p in layer.tilePlace)
        {
            if (p.tile == null) continue;
            if (p.tile.id == WorldMaps.BossSpot && p.tile.GetComponent<Boss>() == null)
            {
                var v = Engine.Object.Instantiate(p.tile, kinds, false);
                v.name = WorldMaps.BossSpot;
                // The bare spot hides itself; with a boss on it, the boss's figure shows and hides instead.
                v.disable = false;
                BossFigure(v);
                p.tile = v;
            }
            else if (p.tile.GetComponent<KingSpot>() != null && p.tile.GetComponent<PVPKing>() == null)
                p.tile.gameObject.AddComponent<PVPKing>();
        }
    }

    /// <summary>The boss's figure, drawn when the map shows (its boss can change with the storm quest), and the point the camera looks at.</summary>
    static void BossFigure(TileObject v)
    {
        var rot = v.rotations.Length > 0 ? v.rotations[0].o : null;
        if (rot == null) return;
        var boss = v.gameObject.AddComponent<Boss>();
        var foot = CellMiddle(v);
        var figure = new GameObject("Figure");
        figure.transform.SetParent(rot.transform, false);
        figure.transform.localPosition = foot + new Vector3(0, 0.62f, 0);
        figure.transform.localScale = new Vector3(1.15f, 1.15f, 1);
        figure.AddComponent<SpriteRenderer>();
        figure.AddComponent<BossLook>();
        figure.SetActive(false);
        boss.boss = figure;
        var center = new GameObject(CenterName);
        center.transform.SetParent(v.transform, false);
        center.transform.localPosition = foot + new Vector3(0, 0.6f, 0);
        boss.center = center.transform;
    }

    static Vector3 CellMiddle(TileObject o) => new Vector3(TileSize.height * 0.5f + TileSize.width * 0.5f, 0) + o.originPos;

    static GameObject Picture(TileObjectRotation rot, string name, string path, Vector3 at, float scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(rot.transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = rot.loadSprite ? Sprite.Placeholder(path) : Resources.Load<Sprite>(path);
        return go;
    }

    /// <summary>The indicator floats up and down.</summary>
    static void Bob(GameObject go)
    {
        var y = go.transform.localPosition.Y;
        var curve = new AnimationCurve(new Keyframe(0, y, Ease.InOutSine), new Keyframe(0.6f, y + 0.08f, Ease.InOutSine), new Keyframe(1.2f, y));
        var clip = new AnimationClip("Bob", 1.2f, WrapMode.Loop).Track("", AnimProperty.PositionY, curve);
        go.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("Indicator", clip);
    }
}

/// <summary>The boss figure takes the picture of the boss its map stands with when it shows.</summary>
public sealed class BossLook : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<SpriteRenderer>() is { } sr && MonsterAttrs.find(Maps.get()?.bossName) is { } b) sr.sprite = b.sprite;
        // The tap collider follows the figure's picture: rebuilt now that it shows.
        GetComponentInParent<TileObjectRotation>(true)?.rebuildColl();
    }
}
