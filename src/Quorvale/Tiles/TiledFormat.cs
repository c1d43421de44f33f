using System.Text.Json;

namespace Quorvale.Tiles;

// The map editor's JSON map format, field for field as the editor writes it (its names are all
// lower case), so a map saved from the editor reads without changes. Fields the game does not use are
// still listed: the loader refuses names it does not know, which catches typing mistakes in the ones
// it does use.

/// <summary>A map file as the map editor saves it.</summary>
public sealed record TiledMap
{
    public string? Backgroundcolor { get; init; }
    public string? Class { get; init; }
    public int Compressionlevel { get; init; } = -1;
    public int Height { get; init; }
    public int Hexsidelength { get; init; }
    public bool Infinite { get; init; }
    public IReadOnlyList<TiledLayer> Layers { get; init; } = [];
    public int Nextlayerid { get; init; }
    public int Nextobjectid { get; init; }
    public string Orientation { get; init; } = "";
    public double Parallaxoriginx { get; init; }
    public double Parallaxoriginy { get; init; }
    public IReadOnlyList<TiledProperty> Properties { get; init; } = [];
    public string? Renderorder { get; init; }
    public int Skewx { get; init; }
    public int Skewy { get; init; }
    public string? Staggeraxis { get; init; }
    public string? Staggerindex { get; init; }
    public string? Tiledversion { get; init; }
    public int Tileheight { get; init; }
    public IReadOnlyList<TiledTileset> Tilesets { get; init; } = [];
    public int Tilewidth { get; init; }
    public string? Type { get; init; }
    public JsonElement? Version { get; init; }
    public int Width { get; init; }
    public JsonElement? Editorsettings { get; init; }
}

public sealed record TiledLayer
{
    public JsonElement? Chunks { get; init; }
    public string? Class { get; init; }
    public string? Compression { get; init; }
    /// <summary>Tile ids, a list of numbers (the editor's CSV encoding) or a base64 text.</summary>
    public JsonElement? Data { get; init; }
    public string? Draworder { get; init; }
    public string? Encoding { get; init; }
    public int Height { get; init; }
    public int Id { get; init; }
    public string? Image { get; init; }
    public int Imageheight { get; init; }
    public int Imagewidth { get; init; }
    public IReadOnlyList<TiledLayer> Layers { get; init; } = [];
    public bool Locked { get; init; }
    public string? Mode { get; init; }
    public string Name { get; init; } = "";
    public IReadOnlyList<TiledObject> Objects { get; init; } = [];
    public double Offsetx { get; init; }
    public double Offsety { get; init; }
    public double Opacity { get; init; } = 1;
    public double Parallaxx { get; init; } = 1;
    public double Parallaxy { get; init; } = 1;
    public IReadOnlyList<TiledProperty> Properties { get; init; } = [];
    public bool Repeatx { get; init; }
    public bool Repeaty { get; init; }
    public int Startx { get; init; }
    public int Starty { get; init; }
    public string? Tintcolor { get; init; }
    public string? Transparentcolor { get; init; }
    public string Type { get; init; } = "";
    public bool Visible { get; init; } = true;
    public int Width { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
}

public sealed record TiledObject
{
    public string? Class { get; init; }
    public bool Ellipse { get; init; }
    /// <summary>The tile it shows (with the editor's flip flags in the top bits), 0 for none.</summary>
    public long Gid { get; init; }
    public double Height { get; init; }
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public bool Point { get; init; }
    public JsonElement? Polygon { get; init; }
    public JsonElement? Polyline { get; init; }
    public IReadOnlyList<TiledProperty> Properties { get; init; } = [];
    public double Rotation { get; init; }
    public string? Template { get; init; }
    public JsonElement? Text { get; init; }
    public string? Type { get; init; }
    public bool Visible { get; init; } = true;
    public double Width { get; init; }
    public double X { get; init; }
    public double Y { get; init; }
}

public sealed record TiledTileset
{
    public string? Backgroundcolor { get; init; }
    public string? Class { get; init; }
    public int Columns { get; init; }
    public string? Fillmode { get; init; }
    public int Firstgid { get; init; } = 1;
    public TiledGrid? Grid { get; init; }
    public string? Image { get; init; }
    public int Imageheight { get; init; }
    public int Imagewidth { get; init; }
    public int Margin { get; init; }
    public string Name { get; init; } = "";
    public string? Objectalignment { get; init; }
    public IReadOnlyList<TiledProperty> Properties { get; init; } = [];
    /// <summary>An external tileset file; the game reads tilesets embedded in the map only.</summary>
    public string? Source { get; init; }
    public int Spacing { get; init; }
    public JsonElement? Terrains { get; init; }
    public int Tilecount { get; init; }
    public string? Tiledversion { get; init; }
    public int Tileheight { get; init; }
    public TiledOffset? Tileoffset { get; init; }
    public string? Tilerendersize { get; init; }
    public IReadOnlyList<TiledTile> Tiles { get; init; } = [];
    public int Tilewidth { get; init; }
    public JsonElement? Transformations { get; init; }
    public string? Transparentcolor { get; init; }
    public string? Type { get; init; }
    public JsonElement? Version { get; init; }
    public JsonElement? Wangsets { get; init; }
}

public sealed record TiledTile
{
    public JsonElement? Animation { get; init; }
    public string? Class { get; init; }
    public int Height { get; init; }
    public int Id { get; init; }
    public string? Image { get; init; }
    public int Imageheight { get; init; }
    public int Imagewidth { get; init; }
    public JsonElement? Objectgroup { get; init; }
    public double Probability { get; init; }
    public IReadOnlyList<TiledProperty> Properties { get; init; } = [];
    public JsonElement? Terrain { get; init; }
    public string? Type { get; init; }
    public int Width { get; init; }
    public int X { get; init; }
    public int Y { get; init; }
}

public sealed record TiledGrid
{
    public int Height { get; init; }
    public string? Orientation { get; init; }
    public int Width { get; init; }
}

public sealed record TiledOffset
{
    public int X { get; init; }
    public int Y { get; init; }
}

/// <summary>A custom property: its name, its kind ("string", "int", "float", "bool", "color", "file", ...) and its value.</summary>
public sealed record TiledProperty
{
    public string Name { get; init; } = "";
    public string Type { get; init; } = "string";
    public string? Propertytype { get; init; }
    public JsonElement? Value { get; init; }
}
