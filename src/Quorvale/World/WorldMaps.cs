using System.Text.Json;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>
/// Builds each world map's template ("Objects/Maps/" + name) from its registry row and its map file: the
/// tile map with its layers, the <see cref="Map"/> on its root with the row's values, the area and ground
/// markers, the doors (each named by its map object, so a mission can name one), the camera's fixed
/// place, the landscape under the map, the clouds, the swaying decorations and the music.
/// <para>
/// In the map file: the layer "areas" holds the tiles "Area1" to "Area5" (cells without one are area 0),
/// the layer "grounds" the tiles "LandCell" and "WaterCell" (where land and water monsters appear), and the
/// layer "objects" what stands on the map. A door there ("Gate": a gate swapped from locked to open;
/// "ForceField": a barrier that plays its opening) names the area it opens in its property "area"; the
/// property "activeIfUnlocked" leaves its barrier standing once open. A decoration with the property
/// "wind" sways that strongly.
/// </para>
/// </summary>
[RunState]
public static class WorldMaps
{
    public const string Folder = "world";
    public const string AreasLayer = "areas", GroundsLayer = "grounds", ObjectsLayer = "objects";
    public const string AreaProperty = "area", ActiveIfUnlockedProperty = "activeIfUnlocked", WindProperty = "wind";
    public const string AreaTemplate = "Area", LandCell = "LandCell", WaterCell = "WaterCell";
    public const string GateDoor = "Gate", FieldDoor = "ForceField", King = "King", BossSpot = "Boss";
    /// <summary>The highest area a map may have: monsters spawn by area 0 to 5.</summary>
    public const int MaxArea = 5;
    /// <summary>How far the landscape reaches past the grid, in world units.</summary>
    public const float Margin = 2f;

    static int registeredFor = -1;
    public static void ResetRunState() => registeredFor = -1;

    /// <summary>The template of the named map, or none for a name the registry lacks.</summary>
    public static GameObject? template(string name)
    {
        Register();
        return Resources.Load<GameObject>(Maps.TemplateFolder + name);
    }

    static void Register()
    {
        if (registeredFor == Resources.Generation) return;
        registeredFor = Resources.Generation;
        foreach (var row in GameContent.WorldMaps.All)
        {
            var r = row;
            Resources.RegisterTemplate(Maps.TemplateFolder + r.Name, () => Build(r));
        }
    }

    /// <summary>The loot container of maps without their own.</summary>
    public static TileObject? containerBase() => GameContent.World.TryGet("", out var w) ? TileObjects.get(w.Container) : null;

    /// <summary>The area a marker template stands for ("Area3": 3), or 0.</summary>
    public static int areaOf(string template) =>
        template.StartsWith(AreaTemplate, StringComparison.Ordinal) && int.TryParse(template.AsSpan(AreaTemplate.Length), out int a) && a is >= 1 and <= MaxArea ? a : 0;

    public static bool isDoor(string template) => template is GateDoor or FieldDoor;

    // Building ---------------------------------------------------------------------------------

    /// <summary>The map object of a registry row, inactive (a template, or a map about to be shown).</summary>
    public static GameObject Build(MapInfo row)
    {
        int offset = 0;
        var tm = TiledMaps.Build(row.Map, null, ref offset);
        var root = tm.gameObject;
        root.SetActive(false);
        root.name = row.Name;
        var map = root.AddComponent<Map>();
        map.name = row.Name;
        map.section = row.Section;
        map.totalAreas = row.TotalAreas;
        map.isPVP = row.IsPVP;
        map.values = MapValues.From(row);
        map.container = row.Container.Length > 0 ? TileObjects.get(row.Container) : null;

        // Variants of the templates placed here, carrying what the map reads of them; kept hidden under the map.
        var kinds = new GameObject("Kinds");
        kinds.transform.SetParent(root.transform, false);
        kinds.SetActive(false);
        var file = GameContent.Maps[row.Map];
        foreach (var layer in root.GetComponentsInChildren<MapLayer>(true))
        {
            switch (layer.name)
            {
                case AreasLayer when layer is SimpleMapLayer s:
                    map.areas = s;
                    Mark(layer, kinds.transform, t => areaOf(t) is int a and > 0 ? (go => go.AddComponent<MapAreaBlock>().area = a) : null);
                    break;
                case GroundsLayer when layer is SimpleMapLayer s:
                    map.grounds = s;
                    Mark(layer, kinds.transform, t => t switch
                    {
                        LandCell => go => go.AddComponent<MapGroundBlock>().tile = MonsterTile.Ground,
                        WaterCell => go => go.AddComponent<MapGroundBlock>().tile = MonsterTile.Water,
                        _ => null,
                    });
                    break;
                case ObjectsLayer:
                    map.objects = layer;
                    Objects(layer, kinds.transform, file.Layers.FirstOrDefault(l => l.Name == ObjectsLayer));
                    break;
            }
        }
        map.objects ??= root.GetComponentInChildren<MapLayer>(true);
        // Mines, wheels, teleports and the other working objects; the map's loot container.
        MapObjects.furnish(map, row, kinds.transform, file.Layers.FirstOrDefault(l => l.Name == ObjectsLayer));
        // The encounters, the quest givers, the boss and the king (after the objects read their placements from the file one for one).
        QuestPlaces.furnish(map, row, kinds.transform);

        if (row.CameraSettings is { } cs)
        {
            var at = new GameObject("CameraPos");
            at.transform.SetParent(root.transform, false);
            at.transform.localPosition = new Vector3(Shape.height * cs.Cell.X + Shape.width * cs.Cell.Y, 0);
            map.values.cameraSettings.cameraPos = at.transform;
        }
        AddLandscape(root, tm, row);
        if (row.Clouds is { } clouds) AddClouds(root, tm, clouds);
        if (row.Music.Length > 0) map.music = AddMusic(root, row.Music);
        return root;
    }

    /// <summary>Gives each placement of a layer the variant of its template that carries what <paramref name="carry"/> adds (shared per template).</summary>
    static void Mark(MapLayer layer, Transform kinds, Func<string, Action<GameObject>?> carry)
    {
        var made = new Dictionary<string, TileObject>(StringComparer.Ordinal);
        foreach (var p in layer.tilePlace)
        {
            if (p.tile == null) continue;
            var id = p.tile.id;
            if (!made.TryGetValue(id, out var variant))
            {
                variant = p.tile;
                if (carry(id) is { } add)
                {
                    variant = Variant(p.tile, kinds, id);
                    add(variant.gameObject);
                }
                made[id] = variant;
            }
            p.tile = variant;
        }
    }

    internal static TileObject Variant(TileObject template, Transform kinds, string name)
    {
        var v = Engine.Object.Instantiate(template, kinds, false);
        v.name = name;
        v.transform.localPosition = Vector3.Zero;
        return v;
    }

    /// <summary>The objects layer: doors get their own named variant; decorations may sway; the arena's king registers.</summary>
    static void Objects(MapLayer layer, Transform kinds, TiledLayer? authored)
    {
        var objects = authored?.Objects ?? (IReadOnlyList<TiledObject>)Array.Empty<TiledObject>();
        // The layer's placements follow its map objects one for one (the content check refuses any that would not).
        bool paired = objects.Count == layer.tilePlace.Length;
        for (int k = 0; k < layer.tilePlace.Length; k++)
        {
            var p = layer.tilePlace[k];
            if (p.tile == null) continue;
            var o = paired ? objects[k] : null;
            var props = o?.Properties ?? (IReadOnlyList<TiledProperty>)Array.Empty<TiledProperty>();
            var id = p.tile.id;
            if (isDoor(id))
            {
                var v = Variant(p.tile, kinds, o is { Name.Length: > 0 } ? o.Name : id + Inv.Str(k));
                Door(v, id == FieldDoor, (int)Number(props, AreaProperty), Flag(props, ActiveIfUnlockedProperty));
                p.tile = v;
            }
            else if (Number(props, WindProperty) is var wind and > 0)
            {
                var v = Variant(p.tile, kinds, id);
                foreach (var sr in v.GetComponentsInChildren<SpriteRenderer>(true))
                {
                    var w = sr.gameObject.AddComponent<Wind>();
                    w.intensity = wind;
                    w.frequency = 1.5f;
                }
                p.tile = v;
            }
            else if (id == King)
            {
                var v = Variant(p.tile, kinds, id);
                v.gameObject.AddComponent<KingSpot>();
                p.tile = v;
            }
        }
    }

    static JsonElement? Prop(IReadOnlyList<TiledProperty> props, string name)
    {
        foreach (var p in props) if (p.Name == name) return p.Value;
        return null;
    }

    public static float Number(IReadOnlyList<TiledProperty> props, string name) =>
        Prop(props, name) is { ValueKind: JsonValueKind.Number } v && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : 0;

    public static bool Flag(IReadOnlyList<TiledProperty> props, string name) => Prop(props, name) is { ValueKind: JsonValueKind.True };

    /// <summary>The middle of an object's first cell, where the camera looks at a door.</summary>
    static Vector3 CellMiddle(TileObject o) => new Vector3(Shape.height * 0.5f + Shape.width * 0.5f, 0) + o.originPos;

    /// <summary>The tile shape as the content gives it (templates may be built before any map has measured it).</summary>
    static TilesInfo Shape => GameContent.Tiles.Value;

    /// <summary>
    /// A door: a gate whose pictures (the template's) show while locked and an open sign after; or a
    /// barrier (the template's pictures) that fades and shrinks away when it opens.
    /// </summary>
    static void Door(TileObject v, bool animated, int area, bool activeIfUnlocked)
    {
        var d = v.gameObject.AddComponent<MapDoor>();
        d.area = area;
        d.activeIfUnlocked = activeIfUnlocked;
        var center = new GameObject("Center");
        center.transform.SetParent(v.transform, false);
        center.transform.localPosition = CellMiddle(v) + new Vector3(0, 0.3f, 0);
        d.center = center.transform;
        var rot = v.rotations.Length > 0 ? v.rotations[0].o : null;
        if (rot == null) return;
        var group = new GameObject(animated ? "Barrier" : "Locked");
        group.transform.SetParent(rot.transform, false);
        foreach (var child in rot.transform.ToList())
            if (child.gameObject != group && child.GetComponent<SpriteRenderer>() != null) child.SetParent(group.transform, false);
        if (animated)
        {
            d.door = group;
            var clip = new AnimationClip(MapDoor.OpenState, 1f)
                .Track("", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0, 1, Ease.InQuad), new Keyframe(1, 0)))
                .Track("", AnimProperty.Scale, new AnimationCurve(new Keyframe(0, 1, Ease.InBack), new Keyframe(1, 0.2f)));
            var closed = new AnimationClip("Closed", 1f, WrapMode.Loop).Track("", AnimProperty.Alpha, AnimationCurve.Constant(0, 1, 1));
            var controller = new AnimatorController("Door");
            var baseLayer = controller.AddLayer("Base Layer");
            baseLayer.AddState("Closed", closed, true);
            baseLayer.AddState(MapDoor.OpenState, clip);
            var anim = group.AddComponent<Animator>();
            anim.runtimeAnimatorController = controller;
            var box = group.AddComponent<BoxCollider2D>();
            box.enabled = false;
        }
        else
        {
            d.locked = group;
            var open = new GameObject("Unlocked");
            open.transform.SetParent(rot.transform, false);
            var first = group.transform.childCount > 0 ? group.transform.GetChild(0).localPosition : CellMiddle(v);
            open.transform.localPosition = first;
            open.transform.localScale = new Vector3(0.55f, 0.55f, 1);
            var sr = open.AddComponent<SpriteRenderer>();
            sr.sprite = rot.loadSprite ? Sprite.Placeholder("sprites/icons/unlock") : Resources.Load<Sprite>("sprites/icons/unlock");
            d.unlocked = open;
        }
    }

    /// <summary>A picture of the sky colour under the map, reaching past its edges: the camera stays over it.</summary>
    static void AddLandscape(GameObject root, TileMap tm, MapInfo row)
    {
        var go = new GameObject("Landscape");
        go.transform.SetParent(root.transform, false);
        // The grid's box in the map's own space, grown upwards by the headroom as the tile map grows it.
        Vector2 w = Shape.width, h = Shape.height;
        var corners = new[] { Vector2.Zero, h * tm.lines, w * tm.cols, h * tm.lines + w * tm.cols };
        var mn = corners.Aggregate(Vector2.Min);
        var mx = corners.Aggregate(Vector2.Max) + new Vector2(0, tm.height);
        go.transform.localPosition = new Vector3((mn + mx) / 2, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>("sprites/ui/white");
        sr.color = row.Sky;
        sr.sortingLayerName = "Default";
        sr.sortingOrder = -1000;
        var size = sr.sprite != null ? sr.sprite.bounds.size : new Vector3(1, 1, 0);
        go.transform.localScale = new Vector3((mx.X - mn.X + 2 * Margin) / MathF.Max(0.01f, size.X), (mx.Y - mn.Y + 2 * Margin) / MathF.Max(0.01f, size.Y), 1);
        go.AddComponent<Landscape>().limits = sr;
    }

    static void AddClouds(GameObject root, TileMap tm, CloudsInfo c)
    {
        var go = new GameObject("Clouds");
        go.transform.SetParent(root.transform, false);
        var gen = go.AddComponent<CloudGenerator>();
        gen.map = tm;
        gen.minSpeed = c.MinSpeed; gen.maxSpeed = c.MaxSpeed;
        gen.minInterval = c.MinInterval; gen.maxInterval = c.MaxInterval;
        gen.horizontal = c.Horizontal; gen.invert = c.Invert;
        gen.start = c.Start; gen.end = c.End;
        var kinds = new GameObject("CloudKinds");
        kinds.transform.SetParent(go.transform, false);
        kinds.SetActive(false);
        var list = new List<Cloud>();
        foreach (var path in c.Sprites)
        {
            var cloudGo = new GameObject("Cloud");
            cloudGo.transform.SetParent(kinds.transform, false);
            var cloud = cloudGo.AddComponent<Cloud>();
            cloud.alphaSpeed = c.AlphaSpeed;
            var pic = new GameObject("Picture");
            pic.transform.SetParent(cloudGo.transform, false);
            pic.transform.localScale = new Vector3(c.Scale, 1);
            var sr = pic.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Load<Sprite>(path);
            sr.color = c.Color;
            sr.sortingLayerName = "Lights";
            cloud.origin = pic.transform;
            list.Add(cloud);
        }
        gen.baseCloud = list.ToArray();
    }

    static SoundFade AddMusic(GameObject root, string clip)
    {
        var go = new GameObject("Music");
        go.transform.SetParent(root.transform, false);
        var a = go.AddComponent<AudioSource>();
        a.clip = Resources.Load<AudioClip>(clip);
        a.playOnAwake = false;
        a.loop = true;
        a.volume = 0.55f;
        var f = go.AddComponent<SoundFade>();
        f.speed = 0.7f;
        return f;
    }
}

/// <summary>The arena's king stands here: the map's introduction looks at it first.</summary>
public sealed class KingSpot : Behaviour
{
    protected override void Start() => (GetComponentInParent<Map>(true) ?? Maps.getMap())?.setKing(transform);
}
