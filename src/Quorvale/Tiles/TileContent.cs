using Quorvale.Data;
using Quorvale.Engine.Content;

namespace Quorvale.Tiles;

/// <summary>
/// The tile engine's own settings (content/data/tiles.json): the tile shape every map shares, given as
/// the three marker points it is measured from, the sorting layers in drawing order, and the folder of
/// the rooms the "ship" development scene shows.
/// </summary>
public sealed record TilesInfo
{
    /// <summary>The point of cell (0, 0).</summary>
    public Vector2 P0 { get; init; }
    /// <summary>The point of cell (0, 1): one column on.</summary>
    public Vector2 Pw { get; init; } = new(0.5f, -0.25f);
    /// <summary>The point of cell (1, 0): one line on.</summary>
    public Vector2 Ph { get; init; } = new(0.5f, 0.25f);
    /// <summary>Map-editor pixels per world unit: a map's tile width is twice the column step's x in pixels.</summary>
    public float PixelsPerUnit { get; init; } = 128;
    public IReadOnlyList<string> SortingLayers { get; init; } = ["Default", "Ground", "Objects", "Lights", "Hud"];
    /// <summary>The folder under content/maps whose rooms the "ship" development scene lays out (the game's ships are content/data/spaceships.json).</summary>
    public string StartShip { get; init; } = "ships/starter";

    public Vector2 width => Pw - P0;
    public Vector2 height => Ph - P0;

    public static void Check(TilesInfo t, EntryCheck c)
    {
        var w = t.width;
        var h = t.height;
        if (w.X * h.Y - w.Y * h.X == 0) c.Fail(nameof(Pw), "the column and line steps (pw - p0, ph - p0) lie on one line, so cells have no area");
        c.Range(nameof(PixelsPerUnit), t.PixelsPerUnit, 1);
        if (!t.SortingLayers.Contains("Default")) c.Fail(nameof(SortingLayers), "must hold \"Default\"");
        if (t.StartShip.Length > 0 && Resources.List("maps/" + t.StartShip).Count == 0)
            c.Fail(nameof(StartShip), $"there are no maps in content/maps/{t.StartShip}");
    }
}

public enum TileMaterial { Lit, Unlit, None }

/// <summary>
/// One tile-object template (content/data/tileobjects.json): its footprint per rotation, its rank, its
/// flags and the pictures each rotation draws. Its name is the id saves write and items place.
/// </summary>
public sealed record TileObjectInfo
{
    public required string Name { get; init; }
    /// <summary>The footprint box, lines by columns; each rotation marks the cells it covers in it.</summary>
    public int Lines { get; init; } = 1;
    public int Cols { get; init; } = 1;
    /// <summary>How many cells it rises over those behind it, for the draw order.</summary>
    public int Height { get; init; } = 1;
    /// <summary>Placement rank: a lower number replaces a higher one; equal numbers block.</summary>
    public int Priority { get; init; }
    public bool CanSelect { get; init; } = true;
    public bool CanMove { get; init; } = true;
    public bool CanChangeColor { get; init; } = true;
    /// <summary>A piece the player places: saved with its cell, rotation and tint.</summary>
    public bool CanSave { get; init; } = true;
    public bool CenterOrigin { get; init; }
    /// <summary>The index (in a layer's ground layers) of the one ground it can stand without; -1 needs them all.</summary>
    public int GroundType { get; init; } = -1;
    /// <summary>The editable slot (0 to 2) a drag from the bag places it on.</summary>
    public int Layer { get; init; }
    public TileMaterial Material { get; init; } = TileMaterial.Lit;
    public bool Disable { get; init; }
    /// <summary>The anchor in the object's own space, put on the cell point when placed.</summary>
    public Vector2 OriginPos { get; init; }
    /// <summary>A soft contact shadow under the footprint, drawn first.</summary>
    public bool Shadow { get; init; }
    public IReadOnlyList<bool> UiActive { get; init; } = [];
    /// <summary>Every copy is a craft table (the item whose count speeds crafting).</summary>
    public bool CraftTable { get; init; }
    public IReadOnlyList<TileRotationInfo> Rotations { get; init; } = [];

    public bool covers(int rotation, int di, int dj) =>
        rotation >= 0 && rotation < Rotations.Count && di >= 0 && di < Rotations[rotation].Space.Count
        && dj >= 0 && dj < Rotations[rotation].Space[di].Length && Rotations[rotation].Space[di][dj] == '#';

    public static void Check(TileObjectInfo t, EntryCheck c)
    {
        c.Range(nameof(Lines), t.Lines, 1, 16);
        c.Range(nameof(Cols), t.Cols, 1, 16);
        c.Range(nameof(Height), t.Height, 0, 16);
        c.Range(nameof(GroundType), t.GroundType, -1);
        c.Range(nameof(Layer), t.Layer, 0, 2);
        if (t.Rotations.Count == 0) c.Fail(nameof(Rotations), "must list at least one rotation");
        c.Each(nameof(Rotations), t.Rotations, (r, rc) =>
        {
            if (r.Space.Count != t.Lines) rc.Fail(nameof(TileRotationInfo.Space), $"has {Inv.Str(r.Space.Count)} lines, the box has {Inv.Str(t.Lines)}");
            rc.Each(nameof(TileRotationInfo.Space), r.Space, (line, lc) =>
            {
                if (line.Length != t.Cols || line.Any(ch => ch != '#' && ch != '.'))
                    lc.Fail("", $"\"{line}\" should be {Inv.Str(t.Cols)} marks, '#' for a covered cell and '.' for a free one");
            });
            // The object is numbered, saved and found by this cell, so it must stand on it.
            if (r.Space.Count > 0 && (r.Space[0].Length == 0 || r.Space[0][0] != '#'))
                rc.Fail(nameof(TileRotationInfo.Space), "must cover the box's first cell (line 0, column 0): the object stands, sorts and saves by that cell");
            rc.Each(nameof(TileRotationInfo.Sprites), r.Sprites, (s, sc) => sc.Asset(nameof(TileSpriteInfo.Sprite), s.Sprite));
        });

        // What the player places is an item: it comes out of the bag, is saved by the item's name and goes back.
        if (t.CanSave) c.Ref(nameof(Name), t.Name, GameContent.Items);
        // The editor moves and removes what it selects: a piece that is no item could neither be saved
        // where it was moved nor go back to a bag it never came from.
        else if (!GameContent.Items.Contains(t.Name))
        {
            if (t.CanSelect) c.Fail(nameof(CanSelect), $"is true, but no item is named \"{t.Name}\": the editor could select it and take it away into nothing; set it false");
            if (t.CanMove) c.Fail(nameof(CanMove), $"is true, but no item is named \"{t.Name}\": a move could not be saved; set it false");
        }

        // A player piece placed over another of a higher number would take its place; keeping one
        // number per slot means only fillers and decorations can ever be replaced.
        if (t.CanSave)
            foreach (var other in GameContent.TileObjects.All)
            {
                if (ReferenceEquals(other, t)) break;
                if (other.CanSave && other.Layer == t.Layer && other.Priority != t.Priority && other.Name != TileObject.EmptyTile)
                {
                    c.Fail(nameof(Priority), $"is {Inv.Str(t.Priority)}, but \"{other.Name}\" has {Inv.Str(other.Priority)}: pieces the player places on slot {Inv.Str(t.Layer)} share one priority, so none can destroy another");
                    break;
                }
            }
    }
}

public sealed record TileRotationInfo
{
    /// <summary>One text per line of the box, line 0 first: '#' for each covered column, '.' for a free one.</summary>
    public IReadOnlyList<string> Space { get; init; } = [];
    public bool LoadSprite { get; init; } = true;
    /// <summary>The rotation keeps its own sorting and gets no tap collider.</summary>
    public bool IgnoreMapProcess { get; init; }
    public IReadOnlyList<TileSpriteInfo> Sprites { get; init; } = [];
}

/// <summary>One picture of a rotation, placed relative to the middle of the cells the rotation covers.</summary>
public sealed record TileSpriteInfo
{
    public required string Sprite { get; init; }
    /// <summary>World units from the middle of the covered cells.</summary>
    public Vector2 Offset { get; init; }
    /// <summary>A negative x mirrors the picture.</summary>
    public Vector2 Scale { get; init; } = Vector2.One;
    public Color Color { get; init; } = Color.white;
    /// <summary>Takes the object's tint; when no picture of a rotation is marked, all of them do.</summary>
    public bool Colored { get; init; }
    public bool LockMaterial { get; init; }
    public bool LockOrder { get; init; }
    public bool LockMask { get; init; }
    public bool IgnoreMapProcess { get; init; }
}
