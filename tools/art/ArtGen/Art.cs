/*
 * Draws the interface pictures and the isometric floor tiles from formulas. UiArt layers shapes on
 * a canvas, each shape being a function of (x, y) that is negative inside and grows outward, so
 * arithmetic on that value gives outlines, bands and shadows, and later layers cover earlier ones.
 * TileArt instead computes a colour for each pixel of a diamond from noise that wraps at the
 * tile's edges. Both hand out Generated records lazily through All(), so a picture is drawn when
 * the caller reaches it, and drawn again if the sequence is enumerated twice.
 */
namespace Quorvale.ArtGen;

/// <summary>One generated picture plus what the engine needs to place it.</summary>
public sealed record Generated(string Path, Image Image, int PixelsPerUnit, double PivotX, double PivotY, int[] Border);

public static class Palette
{
    /// <summary>Deep navy used for outlines and shading, so every colour shares one shadow tone.</summary>
    public static readonly Rgb Ink = Rgb.Hex("141A2E");

    /// <summary>
    /// The names become part of the picture paths: "blue" yields ui/panel_blue, ui/button_blue,
    /// ui/button_blue_pressed and ui/bar_fill_blue. Renaming an entry renames four pictures, and
    /// adding one adds four.
    /// </summary>
    public static readonly (string Name, Rgb Base)[] Colours =
    [
        ("blue", Rgb.Hex("3B82F6")),
        ("green", Rgb.Hex("34C25A")),
        ("red", Rgb.Hex("EF4444")),
        ("yellow", Rgb.Hex("FBBF24")),
        ("purple", Rgb.Hex("A259F0")),
        ("grey", Rgb.Hex("8C9AB0")),
        ("dark", Rgb.Hex("333D57")),
    ];
}

public static class UiArt
{
    /// <summary>
    /// Also passed as pixels per unit, so a picture of this width measures one unit across.
    /// </summary>
    const int Size = 64;

    public static IEnumerable<Generated> All()
    {
        foreach (var (name, col) in Palette.Colours)
        {
            yield return Panel($"ui/panel_{name}", col);
            yield return Button($"ui/button_{name}", col, pressed: false);
            yield return Button($"ui/button_{name}_pressed", col, pressed: true);
            yield return BarFill($"ui/bar_fill_{name}", col);
        }
        yield return BarFrame();
        yield return Slot("ui/slot", selected: false);
        yield return Slot("ui/slot_selected", selected: true);
        yield return RoundedWhite();
        yield return Cursor();
        yield return Pointer();
        yield return Glow();
        yield return Dot();
        yield return Ring();
        yield return Wheel();
        yield return Shadow();
        yield return White();
        yield return TileSelect();
    }

    /// <summary>Placement marker drawn over a floor tile; an overlay, so its edge can be soft.</summary>
    static Generated TileSelect()
    {
        var c = new Canvas(128, 64);
        var d = Shapes.Diamond(64, 32, 62, 31);
        c.Fill(d, Rgb.White, 0.18f);
        // Turns the filled diamond into an outline: the result is negative where d lies between -3
        // and 0, so the band runs inward from the edge and does not widen the marker. At d = -1.5
        // it is -1.5, the middle of the band.
        c.Fill((x, y) => MathF.Abs(d(x, y) + 1.5f) - 1.5f, Rgb.White);
        return new("ui/tile_select", c.ToImage(), 128, 0.5, 0.5, [0, 0, 0, 0]);
    }

    /// <summary>
    /// Blends by height, with y growing downwards, and holds the end colours outside y0 to y1. From
    /// 6 to 20, y = 13 gives an even mix. y0 and y1 must differ.
    /// </summary>
    static Rgb Vertical(Rgb top, Rgb bottom, float y, float y0, float y1) =>
        top.Mix(bottom, Math.Clamp((y - y0) / (y1 - y0), 0, 1));

    static Generated Panel(string path, Rgb col)
    {
        var c = new Canvas(Size, Size);
        var fill = col.Darken(0.35f);
        // Each layer lies 3 px inside the one before and its radius shrinks by the same 3 (16, 13,
        // 10), which keeps the corners concentric and the rims evenly wide.
        c.Fill(Shapes.RoundRect(0, 0, Size, Size, 16), col.Darken(0.7f));
        c.Fill(Shapes.RoundRect(3, 3, Size - 3, Size - 3, 13), col.Lighten(0.15f));
        // The gradient ends at y = 20, the same as the border below, so the middle that gets
        // stretched is one flat colour and shows no banding.
        c.Fill(Shapes.RoundRect(6, 6, Size - 6, Size - 6, 10),
            (_, y) => Vertical(fill.Lighten(0.06f), fill, y, 6, 20));
        // Faint top sheen inside the rim reads as a bevel without stretching badly.
        c.Fill(Shapes.RoundRect(8, 7, Size - 8, 10, 1.5f), Rgb.White, 0.12f);
        return new(path, c.ToImage(), Size, 0.5, 0.5, [20, 20, 20, 20]);
    }

    static Generated Button(string path, Rgb col, bool pressed)
    {
        var c = new Canvas(Size, Size);
        // Pressing sinks the top edge and swallows the lip; the bottom stays put
        // so a pressed button covers the same footprint on screen.
        float top = pressed ? 4 : 0;
        float lip = pressed ? 2 : 6;
        // The face keeps its height in both states and only moves: it spans 3 to 55 when up and 7
        // to 59 when pressed, 52 px each time. Changing top or lip alone would make the face grow
        // or shrink on a press.
        float bodyBottom = Size - 3 - lip;
        var light = col.Lighten(pressed ? 0.12f : 0.25f);
        var face = pressed ? col.Darken(0.08f) : col;
        c.Fill(Shapes.RoundRect(0, top, Size, Size, 14), col.Darken(0.72f));
        // Covered by the face down to bodyBottom; what stays visible beneath it is the lip, 6 px
        // or 2 px high.
        c.Fill(Shapes.RoundRect(3, top + 3, Size - 3, Size - 3, 11), col.Darken(0.35f));
        c.Fill(Shapes.RoundRect(3, top + 3, Size - 3, bodyBottom, 11),
            (_, y) => Vertical(light, face, y, top + 3, bodyBottom));
        c.Fill(Shapes.RoundRect(8, top + 6, Size - 8, top + 16, 5), Rgb.White, pressed ? 0.12f : 0.22f);
        return new(path, c.ToImage(), Size, 0.5, 0.5, [16, 22, 16, 20]);
    }

    static Generated BarFrame()
    {
        var c = new Canvas(Size, 24);
        c.Fill(Shapes.RoundRect(0, 0, Size, 24, 12), Palette.Ink);
        // Dark at the top and lighter below, the reverse of the buttons, so the trough looks
        // sunken. It measures 58 by 18 with radius 9, which BarFill has to match.
        c.Fill(Shapes.RoundRect(3, 3, Size - 3, 21, 9), (_, y) => Vertical(Rgb.Hex("0B0F1C"), Rgb.Hex("262F47"), y, 3, 21));
        return new("ui/bar_frame", c.ToImage(), Size, 0.5, 0.5, [12, 10, 12, 10]);
    }

    /// <summary>Sized to sit exactly inside bar_frame's 3 px rim.</summary>
    static Generated BarFill(string path, Rgb col)
    {
        // 58 by 18, the inside of the 64 by 24 frame less 3 px on every side. Change the frame's
        // rim and these must follow.
        const int w = Size - 6, h = 18;
        var c = new Canvas(w, h);
        c.Fill(Shapes.RoundRect(0, 0, w, h, 9), (_, y) => Vertical(col.Lighten(0.3f), col.Darken(0.2f), y, 0, h));
        c.Fill(Shapes.RoundRect(5, 2.5f, w - 5, 7, 2.25f), Rgb.White, 0.35f);
        return new(path, c.ToImage(), w, 0.5, 0.5, [9, 8, 9, 8]);
    }

    static Generated Slot(string path, bool selected)
    {
        var c = new Canvas(Size, Size);
        var rim = selected ? Rgb.Hex("FFD75E") : Rgb.Hex("5A6784");
        c.Fill(Shapes.RoundRect(0, 0, Size, Size, 12), Palette.Ink, 0.9f);
        // The selected rim starts 1 px further out while the well stays at 6, so the rim is 4 px
        // wide instead of 3 and the picture keeps its size.
        c.Fill(Shapes.RoundRect(selected ? 2 : 3, selected ? 2 : 3, Size - (selected ? 2 : 3), Size - (selected ? 2 : 3), 10), rim);
        c.Fill(Shapes.RoundRect(6, 6, Size - 6, Size - 6, 8), (_, y) => Vertical(Rgb.Hex("1B2238"), Rgb.Hex("2A3452"), y, 6, Size - 6), 0.95f);
        return new(path, c.ToImage(), Size, 0.5, 0.5, [16, 16, 16, 16]);
    }

    /// <summary>Neutral rounded box meant to be tinted at draw time.</summary>
    static Generated RoundedWhite()
    {
        var c = new Canvas(32, 32);
        // The radius of 8 stays within the border of 10, so the curve lies wholly in the corners
        // that are not stretched.
        c.Fill(Shapes.RoundRect(0, 0, 32, 32, 8), Rgb.White);
        return new("ui/rounded_white", c.ToImage(), 32, 0.5, 0.5, [10, 10, 10, 10]);
    }

    static Generated Cursor()
    {
        const int s = 32;
        // Used for the outline and for the pivot, so the hot spot follows if the tip is moved:
        // 3/32 across and 1 - 3/32 = 0.90625 up.
        const float tipX = 3, tipY = 3;
        var arrow = Shapes.Polygon((tipX, tipY), (tipX, 25), (8.5f, 20), (12.5f, 28.5f), (16.5f, 26.5f), (12.5f, 18.5f), (19.5f, 18.5f));
        var c = new Canvas(s, s);
        // Soft drop shadow, then the ink outline grown outward so the white body keeps its full shape.
        c.Paint((x, y) =>
        {
            // Sampling at (x - 1.5, y - 2) moves the shadow right and down by those amounts, and
            // the last 1.5 widens it. Its opacity falls from 0.35 at that edge to nothing 2.5 px
            // further out.
            float d = arrow(x - 1.5f, y - 2f) - 1.5f;
            return (Palette.Ink, 0.35f * Math.Clamp(1 - d / 2.5f, 0, 1));
        });
        c.Fill(arrow.Grow(1.6f), Palette.Ink);
        c.Fill(arrow.Grow(-0.4f), (_, y) => Vertical(Rgb.White, Rgb.Hex("D8E0EE"), y, 3, 28));
        // The hot spot is the arrow's tip; pivot has y up.
        return new("ui/cursor", c.ToImage(), s, tipX / s, 1 - tipY / (double)s, [0, 0, 0, 0]);
    }

    /// <summary>
    /// The guide's arrow: a bold gold arrow pointing right with its tip on the right edge, drawn
    /// without a frame so it never reads as a button.
    /// </summary>
    static Generated Pointer()
    {
        const int s = 64;
        // Mirrored about y = 32, half the canvas, which is why the pivot's height is 0.5. The
        // pivot's 60 / 64 repeats the tip's x here, so the two must be changed together.
        var arrow = Shapes.Polygon((5, 24), (33, 24), (33, 9), (60, 32), (33, 55), (33, 40), (5, 40));
        var c = new Canvas(s, s);
        c.Paint((x, y) =>
        {
            float d = arrow(x - 1.5f, y - 2.5f) - 2f;
            return (Palette.Ink, 0.4f * Math.Clamp(1 - d / 3f, 0, 1));
        });
        c.Fill(arrow.Grow(2.2f), Palette.Ink);
        c.Fill(arrow.Grow(-0.3f), (_, y) => Vertical(Rgb.Hex("FFE36E"), Rgb.Hex("F59E0B"), y, 9, 55));
        c.Fill(Shapes.RoundRect(8, 26.5f, 31, 29.5f, 1.5f), Rgb.White, 0.45f);
        return new("ui/pointer", c.ToImage(), s, 60 / (double)s, 0.5, [0, 0, 0, 0]);
    }

    static Generated Glow()
    {
        const int s = 128;
        var c = new Canvas(s, s);
        c.Paint((x, y) =>
        {
            float r = Math.Clamp(Shapes.Length(x - s / 2f, y - s / 2f) / (s / 2f), 0, 1);
            float t = 1 - r;
            // A smoothstep multiplied once more by t, which gives a small bright core and a long
            // faint tail: halfway out the opacity is 0.5 * 0.5 = 0.25. The clamp on r keeps the
            // canvas corners, which lie beyond the radius, fully transparent.
            return (Rgb.White, t * t * (3 - 2 * t) * t);
        });
        return new("ui/glow", c.ToImage(), s, 0.5, 0.5, [0, 0, 0, 0]);
    }

    static Generated Dot()
    {
        var c = new Canvas(32, 32);
        c.Fill(Shapes.Circle(16, 16, 15), Rgb.White);
        return new("ui/dot", c.ToImage(), 32, 0.5, 0.5, [0, 0, 0, 0]);
    }

    /// <summary>The prize wheel: sixteen sectors of 22.5 degrees counted from the top, a rim and a hub.</summary>
    static Generated Wheel()
    {
        const int s = 256;
        // Leaves 4 px around the disc, enough for the ink outline that is grown by 3.
        const float cx = s / 2f, r = s / 2f - 4;
        Rgb[] sectors = [Rgb.Hex("3B82F6"), Rgb.Hex("FBBF24"), Rgb.Hex("A259F0"), Rgb.Hex("34C25A")];
        var c = new Canvas(s, s);
        var disc = Shapes.Circle(cx, cx, r);
        c.Fill(disc.Grow(3), Palette.Ink);
        c.Fill(disc, (x, y) =>
        {
            // With both arguments negated the angle is 0 at the top and grows counter-clockwise on
            // screen: a point straight left of the centre gives 90 degrees and so sector 4. Atan2
            // returns -180 to 180, hence the turn added to negative values.
            float a = MathF.Atan2(-(x - cx), -(y - cx)) * 180 / MathF.PI;
            if (a < 0) a += 360;
            // The remainder catches an angle that rounds up to exactly 360 and would give sector
            // 16. Four colours divide sixteen sectors evenly, so sector 15 and sector 0 also
            // differ.
            int k = (int)(a / 22.5f) % 16;
            float d = Shapes.Length(x - cx, y - cx) / r;
            return sectors[k % sectors.Length].Lighten(0.18f * (1 - d));
        });
        // Thin ink spokes on the sector borders.
        c.Fill((x, y) =>
        {
            float dx = x - cx, dy = y - cx, best = float.MaxValue;
            for (int k = 0; k < 16; k++)
            {
                float a = k * 22.5f * MathF.PI / 180;
                float ux = -MathF.Sin(a), uy = -MathF.Cos(a);
                // (ux, uy) is a unit vector along the border at angle a, in the same direction as
                // the sector angles above. The dot product tells whether the point lies ahead of
                // the centre on that ray, and the cross product below gives its distance from the
                // ray.
                float along = dx * ux + dy * uy;
                if (along < 0) continue;
                best = MathF.Min(best, MathF.Abs(dx * uy - dy * ux));
            }
            // The larger of two shape values is their intersection: a spoke about 1.8 px wide, cut
            // off at the disc's edge.
            return MathF.Max(best - 0.9f, disc(x, y));
        }, Palette.Ink, 0.8f);
        // A gold band from 1 to 7 px inside the edge, radii 123 to 117. It is drawn after the
        // spokes to cover their outer ends, as the hub covers the point where they meet.
        c.Fill((x, y) => MathF.Abs(disc(x, y) + 4) - 3, Rgb.Hex("FFE36E"));
        c.Fill(Shapes.Circle(cx, cx, 18), Palette.Ink);
        c.Fill(Shapes.Circle(cx, cx, 15), (_, y) => Vertical(Rgb.Hex("FFE36E"), Rgb.Hex("F59E0B"), y, cx - 15, cx + 15));
        return new("ui/wheel", c.ToImage(), s, 0.5, 0.5, [0, 0, 0, 0]);
    }

    static Generated Ring()
    {
        var c = new Canvas(64, 64);
        var outer = Shapes.Circle(32, 32, 30);
        // A band 5 px wide, from radius 25 to 30.
        c.Fill((x, y) => MathF.Abs(outer(x, y) + 2.5f) - 2.5f, Rgb.White);
        return new("ui/ring", c.ToImage(), 64, 0.5, 0.5, [0, 0, 0, 0]);
    }

    /// <summary>Contact shadow to put under creatures and props; the ellipse matches iso ground.</summary>
    static Generated Shadow()
    {
        var c = new Canvas(128, 64);
        c.Paint((x, y) =>
        {
            // Dividing by the two radii first turns the ellipse into a unit circle, so one length
            // serves both axes. The opacity peaks at 0.55 in the centre and reaches zero at the
            // ellipse's edge.
            float r = Math.Clamp(Shapes.Length((x - 64) / 62f, (y - 32) / 30f), 0, 1);
            float t = 1 - r;
            return (Palette.Ink, 0.55f * t * t * (3 - 2 * t));
        });
        return new("ui/shadow", c.ToImage(), 128, 0.5, 0.5, [0, 0, 0, 0]);
    }

    static Generated White()
    {
        var c = new Canvas(16, 16);
        // A constant -1 counts as inside everywhere, so the square is filled to its borders
        // without softened edges.
        c.Fill((_, _) => -1, Rgb.White);
        return new("ui/white", c.ToImage(), 16, 0.5, 0.5, [0, 0, 0, 0]);
    }
}

/// <summary>
/// Isometric floor tiles: a 2:1 diamond filling a 128x64 canvas. Textures are
/// computed in the diamond's own (u, v) square with periodic noise, so
/// neighbouring tiles continue each other's pattern instead of showing seams.
/// </summary>
public static class TileArt
{
    const int W = 128, H = 64;

    public static IEnumerable<Generated> All()
    {
        // The number is the tile's noise seed. The shaders add small offsets to it, such as seed +
        // 5, so that their layers of noise do not repeat one another.
        yield return Tile("tiles/grass", 11, Grass);
        yield return Tile("tiles/ground", 23, Ground);
        yield return Tile("tiles/sand", 37, Sand);
        yield return Tile("tiles/snow", 41, Snow);
        yield return Tile("tiles/ice", 53, Ice);
        yield return Tile("tiles/water", 67, Water);
        yield return Tile("tiles/metal_deck", 79, MetalDeck);
        yield return Tile("tiles/stone", 83, Stone);
        yield return Tile("tiles/lava", 97, Lava);
    }

    static Generated Tile(string path, uint seed, Func<float, float, uint, Rgb> shade)
    {
        var c = new Canvas(W, H);
        // The edge is a clean 2-across-1-down pixel staircase rather than an
        // anti-aliased ramp: no pixel centre lies on a 2:1 edge, so each
        // pixel belongs to exactly one of two neighbouring tiles and a floor
        // has neither gaps nor the faint seam where two half-covered edge
        // pixels overlap.
        c.Paint((x, y) =>
        {
            float dx = (x - W / 2f) / (W / 2f), dy = (y - H / 2f) / (H / 2f);
            if (MathF.Abs(dx) + MathF.Abs(dy) > 1) return (Rgb.Black, 0);
            // Maps the diamond to a unit square: the top corner becomes (0, 0), the right (1, 0),
            // the bottom (1, 1) and the left (0, 1). Tiles that share an edge meet at 0 and 1 of
            // one coordinate, so a pattern that repeats over 1 runs on across the edge.
            float u = Math.Clamp(0.5f + (dx + dy) / 2, 0, 1);
            float v = Math.Clamp(0.5f + (dy - dx) / 2, 0, 1);
            return (shade(u, v, seed), 1);
        });
        return new(path, c.ToImage(), W, 0.5, 0.5, [0, 0, 0, 0]);
    }

    /// <summary>
    /// Rises smoothly from 0 at e0 to 1 at e1. Callers also pass e0 greater than e1 for a falling
    /// ramp: Smooth(0.2f, 0.05f, x) is 0 at 0.2, 0.5 at 0.125 and 1 at 0.05. The two must not be
    /// equal.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static Rgb Grass(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 4, 4, seed);
        var col = Rgb.Hex("3F8A34").Mix(Rgb.Hex("79C552"), Smooth(0.25f, 0.75f, n));
        // The scale of 48 and the period of 48 must stay equal, or the blades would no longer meet
        // at the tile's edge. The same holds for the other scaled noise calls.
        float blades = Noise.Value(u * 48, v * 48, 48, seed + 5);
        // The threshold equals the start of the ramp, so light blades fade in from nothing instead
        // of showing a hard rim.
        if (blades > 0.72f) col = col.Mix(Rgb.Hex("A4DC6E"), Smooth(0.72f, 0.9f, blades) * 0.6f);
        if (blades < 0.2f) col = col.Mix(Rgb.Hex("2F6B2A"), Smooth(0.2f, 0.05f, blades) * 0.5f);
        return col;
    }

    static Rgb Ground(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 4, 4, seed);
        var col = Rgb.Hex("6E4A30").Mix(Rgb.Hex("9C6F47"), Smooth(0.2f, 0.8f, n));
        var (f1, _, cx, cy) = Noise.Worley(u * 7, v * 7, 7, seed + 3);
        // Taken from the cell's own coordinates, so all pixels of a pebble agree on its size,
        // between 0.12 and 0.26 of a cell. The test below uses another seed to leave some cells
        // empty.
        float size = 0.12f + 0.14f * Noise.Rand(cx, cy, seed + 9);
        if (Noise.Rand(cx, cy, seed + 11) < 0.55f)
        {
            // The dark halo reaches 0.08 beyond the pebble and has to be laid down first, since
            // the pebble is then painted over its middle.
            col = col.Mix(Rgb.Hex("4F3521"), Smooth(size + 0.08f, size, f1) * 0.5f);
            col = col.Mix(Rgb.Hex("B99A78"), Smooth(size, size - 0.04f, f1));
        }
        return col;
    }

    static Rgb Sand(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 4, 3, seed);
        // The factors 3 and 2 must be whole numbers: crossing a tile then adds full turns, and the
        // sine has the same value on both sides of a seam. The noise term only bends the ripples.
        float ripple = MathF.Sin(MathF.Tau * (3 * u + 2 * v) + n * 5f) * 0.5f + 0.5f;
        var col = Rgb.Hex("D9B365").Mix(Rgb.Hex("F0D48E"), 0.35f + 0.65f * ripple * Smooth(0.2f, 0.8f, n + 0.2f));
        float grain = Noise.Rand((int)(u * 96), (int)(v * 96), seed + 1);
        if (grain > 0.93f) col = col.Mix(Rgb.Hex("B8914A"), 0.45f);
        else if (grain < 0.05f) col = col.Lighten(0.3f);
        return col;
    }

    static Rgb Snow(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 3, 4, seed);
        var col = Rgb.Hex("C9DAEE").Mix(Rgb.Hex("F6FAFF"), Smooth(0.25f, 0.65f, n));
        float sparkle = Noise.Rand((int)(u * 80), (int)(v * 80), seed + 2);
        if (sparkle > 0.975f) col = Rgb.White;
        return col;
    }

    static Rgb Ice(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 3, 3, seed);
        var col = Rgb.Hex("7FC4E8").Mix(Rgb.Hex("BDE6F7"), Smooth(0.3f, 0.7f, n));
        float streak = MathF.Sin(MathF.Tau * (2 * u - 2 * v) + n * 3) * 0.5f + 0.5f;
        col = col.Lighten(0.25f * Smooth(0.8f, 1f, streak));
        var (f1, f2, _, _) = Noise.Worley(u * 4, v * 4, 4, seed + 4);
        // The gap between the nearest and the second nearest point shrinks to zero on the border
        // between two cells, so small values trace a net of thin cracks.
        float crack = f2 - f1;
        col = col.Mix(Rgb.Hex("EEF9FF"), Smooth(0.06f, 0.0f, crack) * 0.85f);
        return col;
    }

    static Rgb Water(float u, float v, uint seed)
    {
        float n = Noise.Fbm(u, v, 3, 4, seed);
        var col = Rgb.Hex("2563AE").Mix(Rgb.Hex("3D8FDA"), Smooth(0.2f, 0.8f, n));
        // Left in the range -1 to 1, unlike the sand's ripple, because just the crests above 0.82
        // are tinted.
        float wave = MathF.Sin(MathF.Tau * (2 * u + 4 * v) + n * 7f);
        col = col.Mix(Rgb.Hex("8FD0F6"), Smooth(0.82f, 0.97f, wave) * 0.7f);
        return col;
    }

    static Rgb MetalDeck(float u, float v, uint seed)
    {
        // Four plates per tile; seams at 0, 0.5 and 1 so the tile edge seam is
        // shared half-and-half with the neighbour.
        float su = u * 2, sv = v * 2;
        // Distance to the nearest seam in plate widths: u = 0.49 gives su = 0.98 and du = 0.02,
        // inside the groove, while the middle of a plate gives 0.5.
        float du = MathF.Abs(su - MathF.Round(su)), dv = MathF.Abs(sv - MathF.Round(sv));
        float edge = MathF.Min(du, dv);
        float brushed = Noise.Value(u * 4, v * 64, 4, seed) * 0.5f + Noise.Fbm(u, v, 4, 2, seed + 1) * 0.5f;
        var col = Rgb.Hex("6E7A8C").Mix(Rgb.Hex("8E9AAD"), brushed);
        // Lit lip on the upper side of each seam, dark groove in it.
        col = col.Mix(Rgb.Hex("B4C0D0"), Smooth(0.05f, 0.035f, edge) * 0.6f);
        // Painted after the lip and narrower than it, so the light tone survives only as a line
        // beside the groove, roughly 0.03 to 0.05 from the seam.
        col = col.Mix(Rgb.Hex("2D3444"), Smooth(0.03f, 0.012f, edge));
        // Rivets near each plate corner.
        float fu = su - MathF.Floor(su), fv = sv - MathF.Floor(sv);
        // Folding both coordinates about the plate's middle makes its four corners coincide, so
        // one distance test draws a rivet in each, 0.11 from either seam.
        float ru = MathF.Min(fu, 1 - fu), rv = MathF.Min(fv, 1 - fv);
        float rivet = Shapes.Length(ru - 0.11f, rv - 0.11f);
        col = col.Mix(Rgb.Hex("3A4252"), Smooth(0.045f, 0.03f, rivet));
        col = col.Mix(Rgb.Hex("C8D2E0"), Smooth(0.03f, 0.015f, rivet));
        return col;
    }

    static Rgb Stone(float u, float v, uint seed)
    {
        var (f1, f2, cx, cy) = Noise.Worley(u * 4, v * 4, 4, seed);
        float n = Noise.Fbm(u, v, 4, 3, seed + 1);
        // The weights 0.7 and 0.3 add up to 1. The first term is constant over a cell and tells
        // stones apart; the second gives each one some grain.
        var stone = Rgb.Hex("7B8090").Mix(Rgb.Hex("A3A8B5"), Noise.Rand(cx, cy, seed + 2) * 0.7f + n * 0.3f);
        float gap = f2 - f1;
        var col = stone.Mix(Rgb.Hex("4A4E5C"), Smooth(0.12f, 0.05f, gap));
        return col;
    }

    static Rgb Lava(float u, float v, uint seed)
    {
        var (f1, f2, _, _) = Noise.Worley(u * 4, v * 4, 4, seed);
        float n = Noise.Fbm(u, v, 4, 3, seed + 1);
        var crust = Rgb.Hex("2E1F22").Mix(Rgb.Hex("4A3133"), n);
        // The cell gap drives both the glow and its heat. At a gap of 0.09 the crust is mixed half
        // with plain orange; the yellow appears only below 0.05, so cracks are hottest along their
        // centre line.
        float glow = Smooth(0.16f, 0.02f, f2 - f1);
        var hot = Rgb.Hex("E8461C").Mix(Rgb.Hex("FFC43D"), Smooth(0.05f, 0.0f, f2 - f1));
        return crust.Mix(hot, glow);
    }
}
