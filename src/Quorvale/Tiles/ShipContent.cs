using Quorvale.Data;
using Quorvale.Engine.Content;

namespace Quorvale.Tiles;

/// <summary>
/// One spaceship as it is built (content/data/spaceships.json): the item it is, its rooms storey by
/// storey (each a map of content/maps), how the rooms stack into storeys, the camera size of the main
/// view, how it floats, the decorations shown only outside the editor and the sub-ship port.
/// </summary>
public sealed record ShipInfo
{
    /// <summary>The spaceship item this ship is (content/data/items.json, kind Spaceship).</summary>
    public required string Name { get; init; }
    /// <summary>Every room, lowest storey first, rooms of a storey in order; an index here is a floor number.</summary>
    public IReadOnlyList<ShipRoomInfo> Rooms { get; init; } = [];
    /// <summary>Rooms per storey, lowest first; the counts add up to the rooms.</summary>
    public IReadOnlyList<int> FloorsLayout { get; init; } = [];
    /// <summary>The lowest storey lies below deck: numbered 0 in the floor picker and hidden on the main screen.</summary>
    public bool HasUnderground { get; init; }
    /// <summary>The map camera's size on the main screen.</summary>
    public float CameraSize { get; init; } = 4;
    public ShipFloatInfo Floating { get; init; } = new();
    /// <summary>Pictures around the hull shown on the main screen and hidden while editing.</summary>
    public IReadOnlyList<ShipDecorationInfo> Decorations { get; init; } = [];
    public ShipPortInfo? Port { get; init; }

    public static void Check(ShipInfo s, EntryCheck c)
    {
        c.Ref(nameof(Name), s.Name, GameContent.Items);
        if (GameContent.Items.TryGet(s.Name, out var item) && item.Type != ItemType.Spaceship)
            c.Fail(nameof(Name), $"\"{s.Name}\" is an item of kind {item.Type}, not Spaceship");
        c.Range(nameof(CameraSize), s.CameraSize, 0.5, 50);
        if (s.Rooms.Count == 0) c.Fail(nameof(Rooms), "must list at least one room");
        if (s.FloorsLayout.Count == 0) c.Fail(nameof(FloorsLayout), "must list the rooms of at least one storey");
        c.Each(nameof(FloorsLayout), s.FloorsLayout, (n, fc) => fc.Range("", n, 1, 26));
        if (s.FloorsLayout.Sum() != s.Rooms.Count)
            c.Fail(nameof(FloorsLayout), $"adds up to {Inv.Str(s.FloorsLayout.Sum())} rooms, the ship has {Inv.Str(s.Rooms.Count)}");
        if (s.HasUnderground && s.FloorsLayout.Count < 2)
            c.Fail(nameof(HasUnderground), "a ship below deck only needs a storey above it too");
        int lowest = s.FloorsLayout.Count > 0 ? s.FloorsLayout[0] : 0;
        int k = -1;
        c.Each(nameof(Rooms), s.Rooms, (r, rc) =>
        {
            k++;
            if (!GameContent.Maps.TryGet(r.Map, out var map))
            {
                rc.Fail(nameof(ShipRoomInfo.Map), $"there is no map \"{r.Map}\" in content/{TiledMaps.Folder}");
                return;
            }
            bool below = s.HasUnderground && k < lowest;
            if (r.Underground != below)
                rc.Fail(nameof(ShipRoomInfo.Underground), below
                    ? "the rooms of the lowest storey of a ship with hasUnderground are below deck"
                    : "only the lowest storey of a ship with hasUnderground lies below deck");
            var plan = TiledMaps.Read(map);
            if (!plan.Layers.Any(l => l.Editable >= 0))
                rc.Fail(nameof(ShipRoomInfo.Map), $"\"{r.Map}\" has no layer with the property \"{TiledMaps.Editable}\": nothing could be placed in the room");
            // A room's saved layers keep the player's pieces under their own prefixes: two ships (or two rooms) on one map would share them.
            foreach (var other in GameContent.Spaceships.All)
            {
                bool mine = ReferenceEquals(other, s);
                if ((mine ? other.Rooms.Take(k) : other.Rooms).Any(o => o.Map == r.Map))
                {
                    rc.Fail(nameof(ShipRoomInfo.Map), $"\"{r.Map}\" is also a room of \"{other.Name}\"; every room needs a map of its own");
                    break;
                }
                if (mine) break;
            }
        });
        c.Each(nameof(Decorations), s.Decorations, (d, dc) =>
        {
            dc.Asset(nameof(ShipDecorationInfo.Sprite), d.Sprite);
            SortingLayerKnown(d.SortingLayer, dc, nameof(ShipDecorationInfo.SortingLayer));
        });
        if (s.Port is { } p) ShipPortInfo.Check(s, p, c.In(nameof(Port)));

        // Every ship item is built from its row, so a ship the player buys always has a template.
        if (GameContent.Spaceships.All.Count > 0 && ReferenceEquals(GameContent.Spaceships.All[0], s))
            foreach (var i in GameContent.Items.All)
                if (i.Type == ItemType.Spaceship && !GameContent.Spaceships.Contains(i.Name))
                    c.Fail(nameof(Name), $"the spaceship item \"{i.Name}\" has no row here, so it could not be built");
    }

    internal static void SortingLayerKnown(string layer, EntryCheck c, string field)
    {
        var layers = GameContent.Tiles.All.FirstOrDefault()?.SortingLayers ?? [];
        if (!layers.Contains(layer)) c.Fail(field, $"is \"{layer}\"; the sorting layers are {string.Join(", ", layers)} (content/data/tiles.json)");
    }
}

public sealed record ShipRoomInfo
{
    /// <summary>The room's map under content/maps ("ships/cruiser/bridge"); its origin properties place it in the ship.</summary>
    public required string Map { get; init; }
    public bool Underground { get; init; }
    /// <summary>Whether the room's base (the shadow it casts) shows on the main screen; the editor always shows it.</summary>
    public bool ShowBase { get; init; } = true;
}

/// <summary>The gentle bob of the ship on the main screen: along <see cref="Dir"/>, up to twice <see cref="Size"/>.</summary>
public sealed record ShipFloatInfo
{
    public Vector2 Dir { get; init; } = new(0, 1);
    public float Size { get; init; } = 0.06f;
    public float Speed { get; init; } = 1.1f;
}

public sealed record ShipDecorationInfo
{
    public required string Sprite { get; init; }
    /// <summary>World units from the ship's root.</summary>
    public Vector2 Offset { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;
    public Color Color { get; init; } = Color.white;
    public string SortingLayer { get; init; } = "Default";
    public int Order { get; init; }
}

/// <summary>Where a ship docks its sub-ships: the key prefix of its saved list, their drawing layer and the docking points.</summary>
public sealed record ShipPortInfo
{
    /// <summary>The port's part of its saved keys ("ssp" + preName + ...): unique, and not ending in a digit.</summary>
    public required string PreName { get; init; }
    public string LayerName { get; init; } = "Objects";
    /// <summary>The first drawing order of docked sub-ships; 0 puts them after every room's layers.</summary>
    public int LayerOffset { get; init; }
    public IReadOnlyList<ShipPointInfo> Points { get; init; } = [];

    internal static void Check(ShipInfo ship, ShipPortInfo p, EntryCheck c)
    {
        // The saved keys join the prefix and a docking number without a separator: a prefix ending in a
        // digit ("A1", number 0) would read and write the keys of another ("A", number 10).
        if (p.PreName.Length == 0) c.Fail(nameof(PreName), "must not be empty");
        else if (char.IsAsciiDigit(p.PreName[^1])) c.Fail(nameof(PreName), $"\"{p.PreName}\" ends in a digit, so its saved keys could be another port's");
        else if (p.PreName.Any(ch => ch is '.' or '=' or ',' || char.IsWhiteSpace(ch))) c.Fail(nameof(PreName), $"\"{p.PreName}\" holds a character saved keys are made of");
        foreach (var other in GameContent.Spaceships.All)
        {
            if (ReferenceEquals(other, ship)) break;
            if (other.Port?.PreName == p.PreName) { c.Fail(nameof(PreName), $"\"{p.PreName}\" is also the port of \"{other.Name}\"; each port needs its own"); break; }
        }
        ShipInfo.SortingLayerKnown(p.LayerName, c, nameof(LayerName));
        c.Range(nameof(LayerOffset), p.LayerOffset, 0, 30000);
        if (p.Points.Count == 0) c.Fail(nameof(Points), "must list at least one docking point");
        c.Each(nameof(Points), p.Points, (pt, pc) => pc.Range(nameof(ShipPointInfo.Scale), pt.Scale, 0.05, 10));
    }
}

/// <summary>A docking point: where a sub-ship sits, relative to the ship's root.</summary>
public sealed record ShipPointInfo
{
    public Vector2 Position { get; init; }
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation { get; init; }
    public float Scale { get; init; } = 1;
}

/// <summary>
/// The base editor's and the map camera's tuning (content/data/editor.json): how the camera follows a
/// drag and how far it zooms, and the editor's outline colours, the alpha of the other pieces during a
/// move, the margin around a floor the camera may show and the colour palette.
/// </summary>
public sealed record EditorInfo
{
    public CameraInfo Camera { get; init; } = new();
    public EditorLookInfo Editor { get; init; } = new();

    public static void Check(EditorInfo e, EntryCheck c)
    {
        var cc = c.In(nameof(Camera));
        cc.Range(nameof(CameraInfo.Sensitivity), e.Camera.Sensitivity, 0.001, 100);
        cc.Range(nameof(CameraInfo.DragSmooth), e.Camera.DragSmooth, 1, 100);
        cc.Range(nameof(CameraInfo.MoveSmooth), e.Camera.MoveSmooth, 0.05, 100);
        cc.Range(nameof(CameraInfo.MinZoom), e.Camera.MinZoom, 0.05, 1);
        cc.Range(nameof(CameraInfo.MaxZoom), e.Camera.MaxZoom, 1, 20);
        var ec = c.In(nameof(Editor));
        ec.Range(nameof(EditorLookInfo.OthersObjectsAlpha), e.Editor.OthersObjectsAlpha, 0, 1);
        ec.Range(nameof(EditorLookInfo.Border), e.Editor.Border, 0, 100);
        if (e.Editor.Palette.Count == 0) ec.Fail(nameof(EditorLookInfo.Palette), "must offer at least one colour");
        ec.Each(nameof(EditorLookInfo.Palette), e.Editor.Palette, (p, pc) =>
        {
            if (!ColorCodes.TryText(p, out var col) || col.r is < 0 or > 1 || col.g is < 0 or > 1 || col.b is < 0 or > 1)
                pc.Fail("", $"\"{p}\" should be three numbers from 0 to 1 of three characters each, at places 0, 4 and 8 (\"1.0,0.5,0.0\")");
        });
    }
}

public sealed record CameraInfo
{
    /// <summary>From a drag's movement (reference pixels) to the pan speed the camera eases to.</summary>
    public float Sensitivity { get; init; } = 0.34f;
    /// <summary>Each physics step covers 1/dragSmooth of the way to the aimed speed.</summary>
    public float DragSmooth { get; init; } = 3;
    /// <summary>A scripted move's speed is the way left divided by this (smaller arrives sooner).</summary>
    public float MoveSmooth { get; init; } = 0.6f;
    public float MinZoom { get; init; } = 0.75f;
    public float MaxZoom { get; init; } = 1.75f;
}

public sealed record EditorLookInfo
{
    public Color ItemDragValidColor { get; init; } = new(0.3f, 1f, 0.35f);
    public Color ItemDragInvalidColor { get; init; } = new(1f, 0.3f, 0.3f);
    public float OthersObjectsAlpha { get; init; } = 0.5f;
    /// <summary>Added to the edited floor's size on every axis when the camera's limits are fitted to it.</summary>
    public float Border { get; init; } = 5;
    /// <summary>Moves the centre of those limits (the bag covers the foot of the screen).</summary>
    public Vector2 Offset { get; init; }
    /// <summary>The colours the picker offers, as "r.r,g.g,b.b" (0 to 1).</summary>
    public IReadOnlyList<string> Palette { get; init; } = [];
}
