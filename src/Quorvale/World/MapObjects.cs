using System.Text.Json;
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>
/// Gives a world map's authored objects their work, from content/data/mapobjects.json and the map
/// file: mines (a template that is a mine's row), prize wheels (property "wheel": a wheel's name),
/// teleports ("TeleportPad" with "map" and "area"), information boards ("InfoBoard"), the battle events'
/// beacon ("EventsBeacon"), signs of what is to come ("ComingSoonSign"), decorations that wobble when
/// tapped (property "shake"); the map's loot container with its loot; and the storm world's flashes.
/// </summary>
[RunState]
public static class MapObjects
{
    public const string WheelProperty = "wheel", MapProperty = "map", AreaProperty = "area", ShakeProperty = "shake";
    public const string Teleport = "TeleportPad", Board = "InfoBoard", Beacon = "EventsBeacon", Soon = "ComingSoonSign";

    /// <summary>What the battle events' beacon opens (the battle events wire it).</summary>
    public static Action openEvents = null!;

    static MapObjects() => ResetRunState();
    public static void ResetRunState() => openEvents = () => Debug.Log("Battle events");

    static MapObjectsInfo? Info => GameContent.MapObjects.TryGet("", out var i) ? i : null;

    /// <summary>Gives the map's objects layer and container their components (<paramref name="kinds"/> holds the variants).</summary>
    public static void furnish(Map map, MapInfo row, Transform kinds, TiledLayer? authored)
    {
        if (Info is not { } info) return;
        var layer = map.objects;
        if (layer != null)
        {
            var objects = authored?.Objects ?? (IReadOnlyList<TiledObject>)Array.Empty<TiledObject>();
            bool paired = objects.Count == layer.tilePlace.Length;
            var made = new Dictionary<string, TileObject>(StringComparer.Ordinal);
            for (int k = 0; k < layer.tilePlace.Length; k++)
            {
                var p = layer.tilePlace[k];
                if (p.tile == null) continue;
                var props = paired ? objects[k].Properties : (IReadOnlyList<TiledProperty>)Array.Empty<TiledProperty>();
                var (key, add) = Work(p.tile.id, props, info);
                if (add == null) continue;
                if (!made.TryGetValue(key, out var v))
                {
                    v = WorldMaps.Variant(p.tile, kinds, p.tile.id);
                    add(v);
                    made[key] = v;
                }
                p.tile = v;
            }
        }
        Container(map, row, kinds, info);
        if (row.Name == StormWorld.MapName && info.Storm.Effects > 0) Storm(map, info.Storm);
    }

    /// <summary>What an authored object does, and the key its variant is shared under.</summary>
    static (string key, Action<TileObject>? add) Work(string id, IReadOnlyList<TiledProperty> props, MapObjectsInfo info)
    {
        if (info.mine(id) is { } mine) return (id, v => Mine(v, mine));
        if (Text(props, WheelProperty) is { Length: > 0 } wheelName && info.wheel(wheelName) is { } wheel)
            return (id + "/wheel/" + wheel.Name, v => Wheel(v, wheel));
        switch (id)
        {
            case Teleport:
                var target = Text(props, MapProperty) ?? "";
                int area = (int)WorldMaps.Number(props, AreaProperty);
                return (id + "/" + target + "/" + Inv.Str(area), v =>
                {
                    var t = v.gameObject.AddComponent<TeleportButton>();
                    t.mapName = target;
                    t.area = area;
                });
            case Board: return (id, v => v.gameObject.AddComponent<InfoBoard>());
            case Beacon: return (id, v => v.gameObject.AddComponent<MapButton>().onClick.AddListener(() => openEvents()));
            case Soon: return (id, v => v.gameObject.AddComponent<CommingSoon>());
        }
        if (WorldMaps.Flag(props, ShakeProperty))
            return (id + "/shake", v =>
            {
                v.gameObject.AddComponent<Shake>();
                v.gameObject.AddComponent<ClickTile>();
            });
        return ("", null);
    }

    public static string? Text(IReadOnlyList<TiledProperty> props, string name)
    {
        foreach (var p in props)
            if (p.Name == name && p.Value is { ValueKind: JsonValueKind.String } v) return v.GetString();
        return null;
    }

    /// <summary>A mine: its pictures while it holds ore, a dark heap of rubble while empty.</summary>
    static void Mine(TileObject v, MineInfo info)
    {
        var m = v.gameObject.AddComponent<MineObject>();
        m.maxCapacity = info.MaxCapacity;
        m.resetDelay = info.ResetDelay;
        m.mine = info.Name;
        if (info.Sound.Length > 0)
        {
            var a = v.gameObject.AddComponent<AudioSource>();
            a.clip = Resources.Load<AudioClip>(info.Sound);
            a.playOnAwake = false;
            m.sound = a;
        }
        var rot = v.rotations.Length > 0 ? v.rotations[0].o : null;
        if (rot == null) return;
        // The pictures sit in a body that bobs on each tap, squashes when emptied and pops up when refilled.
        var body = new GameObject("Body");
        body.transform.SetParent(rot.transform, false);
        var normal = new GameObject("Normal");
        normal.transform.SetParent(body.transform, false);
        SpriteRenderer? last = null;
        foreach (var child in rot.transform.ToList())
            if (child.gameObject != body && child.name != "Shadow" && child.GetComponent<SpriteRenderer>() is { } sr)
            {
                child.SetParent(normal.transform, false);
                last = sr;
            }
        m.normal = normal;
        body.AddComponent<Animator>().runtimeAnimatorController = MineMoves();
        if (last == null) return;
        var rubble = Engine.Object.Instantiate(last.gameObject, body.transform, false);
        rubble.name = "Empty";
        rubble.transform.localScale = last.transform.localScale * 0.7f;
        rubble.transform.localPosition = last.transform.localPosition - new Vector3(0, 0.08f, 0);
        rubble.GetComponent<SpriteRenderer>()!.color = new Color(0.32f, 0.3f, 0.34f);
        rubble.SetActive(false);
        m.empty = rubble;
    }

    static AnimatorController MineMoves()
    {
        var controller = new AnimatorController("Mine");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Rest", new AnimationClip("Rest", 1f, WrapMode.Loop).Track("", AnimProperty.Scale, AnimationCurve.Constant(0, 1, 1)), true);
        layer.AddState(MineObject.MineState, new AnimationClip(MineObject.MineState, 0.25f)
            .Track("", AnimProperty.Scale, new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.08f, 0.88f, Ease.OutQuad), new Keyframe(0.25f, 1))));
        layer.AddState(MineObject.ImpactState, new AnimationClip(MineObject.ImpactState, 0.35f)
            .Track("", AnimProperty.Scale, new AnimationCurve(new Keyframe(0, 1.15f), new Keyframe(0.35f, 1, Ease.OutQuad))));
        layer.AddState(MineObject.CreateState, new AnimationClip(MineObject.CreateState, 0.4f)
            .Track("", AnimProperty.Scale, AnimationCurve.Eased(Ease.OutBack, 0, 0.3f, 0.4f, 1)));
        return controller;
    }

    static void Wheel(TileObject v, WheelInfo info)
    {
        var b = v.gameObject.AddComponent<RouletteButton>();
        b.sprite = Resources.Load<Sprite>(info.Sprite);
        b.wheel = info.Name;
        b.value = info.Price;
    }

    /// <summary>The map's container (its own template, else the common one) carrying the map's loot.</summary>
    static void Container(Map map, MapInfo row, Transform kinds, MapObjectsInfo info)
    {
        var template = map.container != null ? map.container : WorldMaps.containerBase();
        if (template == null) return;
        var v = WorldMaps.Variant(template, kinds, template.name);
        v.gameObject.AddComponent<Container>().map = row.Name;
        map.container = v;
    }

    /// <summary>The storm's flashes over random cells of the map, lit now and then by their controller.</summary>
    static void Storm(Map map, StormEffectsInfo info)
    {
        var tm = map.GetComponent<TileMap>();
        if (tm == null || tm.lines <= 0 || tm.cols <= 0) return;
        var root = new GameObject("StormEffects");
        root.transform.SetParent(map.transform, false);
        var shape = GameContent.Tiles.Value;
        // A fixed draw: the flashes stand in the same places on every visit.
        var placeRandom = new System.Random(tm.lines * 1000 + tm.cols);
        var sprite = Resources.Load<Sprite>(info.Sprite);
        var clip = new AnimationClip(StormAnimationController.PlayState, 0.6f)
            .Track("", AnimProperty.Alpha, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.08f, 1, Ease.OutQuad), new Keyframe(0.6f, 0)))
            .Track("", AnimProperty.Scale, AnimationCurve.Eased(Ease.OutQuad, 0, 0.6f, 0.6f, 1.3f));
        var controller = new AnimatorController("Storm");
        controller.AddLayer("Base Layer").AddState(StormAnimationController.PlayState, clip, true);
        var list = new List<Animator>();
        for (int n = 0; n < info.Effects; n++)
        {
            int i = placeRandom.Next(tm.lines), j = placeRandom.Next(tm.cols);
            var go = new GameObject("Flash" + Inv.Str(n));
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = new Vector3(shape.height * (i + 0.5f) + shape.width * (j + 0.5f), 0) + new Vector3(0, 0.6f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.color = new Color(0.75f, 0.85f, 1f, 0.9f);
            sr.sortingLayerName = "Lights";
            go.transform.localScale = new Vector3(1.6f, 2.4f, 1);
            var a = go.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            go.AddComponent<StormFlash>();
            go.SetActive(false);
            list.Add(a);
        }
        var c = root.AddComponent<StormAnimationController>();
        c.animators = list.ToArray();
        c.minTimeToTryActiveEffect = info.MinTimeToTryActiveEffect;
        c.maxTimeToTryActiveEffect = info.MaxTimeToTryActiveEffect;
        c.chanceToActive = info.ChanceToActive;
    }
}

/// <summary>A storm flash goes out once its flash has played.</summary>
public sealed class StormFlash : Behaviour
{
    [NonSerialized] Animator? a;

    protected override void LateUpdate()
    {
        a ??= GetComponent<Animator>();
        if (a == null) return;
        var s = a.GetCurrentAnimatorStateInfo(0);
        if (s.IsName(StormAnimationController.PlayState) && s.normalizedTime >= 1) gameObject.SetActive(false);
    }
}
