namespace Quorvale.ArtGen;

/// <summary>
/// Room walls for the isometric floors: a 128x224 picture whose bottom 64 rows are the floor diamond
/// the wall stands on, with the wall rising 160 pixels along the diamond's back-left edge, its
/// back-right edge, or both (the back corner). The pivot is the diamond's centre, as for floor tiles,
/// so a wall sits on its cell like a tile does.
/// </summary>
public static class WallArt
{
    const int W = 128, H = 224, Rise = 160;
    static readonly Rgb Panel = Rgb.Hex("5B6B86"), Trim = Rgb.Hex("8FA3C4"), Skirt = Rgb.Hex("2E3850");
    static readonly Rgb Space = Rgb.Hex("0B1026"), Glass = Rgb.Hex("2A4A8C");

    public static IEnumerable<Generated> All()
    {
        yield return Wall("walls/left", left: Face.Plain, right: Face.None);
        yield return Wall("walls/right", left: Face.None, right: Face.Plain);
        yield return Wall("walls/corner", left: Face.Plain, right: Face.Plain);
        yield return Wall("walls/left_window", left: Face.Window, right: Face.None);
        yield return Wall("walls/right_window", left: Face.None, right: Face.Window);
        yield return Wall("walls/right_hatch", left: Face.None, right: Face.Hatch);
    }

    enum Face { None, Plain, Window, Hatch }

    static Generated Wall(string path, Face left, Face right)
    {
        var c = new Canvas(W, H);
        c.Paint((x, y) =>
        {
            // s runs along the face from its outer end (0) to the back corner (1); t up the face.
            if (left != Face.None && x < 64)
            {
                float s = x / 64f, bottom = 192 - 32 * s, t = (bottom - y) / Rise;
                if (t >= 0 && t <= 1) return (Shade(left, s, t, lit: true), 1);
            }
            if (right != Face.None && x >= 64)
            {
                float s = 1 - (x - 64) / 64f, bottom = 192 - 32 * s, t = (bottom - y) / Rise;
                if (t >= 0 && t <= 1) return (Shade(right, s, t, lit: false), 1);
            }
            return (Rgb.Black, 0);
        });
        return new(path, c.ToImage(), 128, 0.5, 32.0 / H, [0, 0, 0, 0]);
    }

    static Rgb Shade(Face face, float s, float t, bool lit)
    {
        var col = Panel;
        // Plates between seams, a skirting board at the floor and a lit rail at the top.
        float seam = MathF.Abs(s * 2 - MathF.Round(s * 2));
        if (seam < 0.03f) col = col.Darken(0.35f);
        if (t < 0.08f) col = Skirt;
        else if (t > 0.93f) col = Trim;
        else if (t > 0.9f) col = col.Darken(0.3f);
        col = face switch
        {
            Face.Window => Porthole(col, s, t),
            Face.Hatch => Hatch(col, s, t),
            _ => col,
        };
        // The light comes from the left: the back-right faces sit in shade, and both darken towards the floor.
        if (!lit) col = col.Darken(0.28f);
        return col.Darken(0.12f * (1 - t));
    }

    static Rgb Porthole(Rgb col, float s, float t)
    {
        float d = Shapes.Length((s - 0.5f) / 0.28f, (t - 0.55f) / 0.22f);
        if (d > 1.18f) return col;
        if (d > 1f) return Trim.Darken(0.15f * (d - 1f) / 0.18f);
        var sky = Space.Mix(Glass, Math.Clamp((t - 0.35f) * 1.5f, 0, 1) * 0.5f);
        // A few fixed stars, and the glass's sheen along its upper edge.
        foreach (var (sx, ty) in new[] { (0.38f, 0.62f), (0.55f, 0.48f), (0.63f, 0.66f), (0.45f, 0.42f) })
            if (Shapes.Length((s - sx) * 64, (t - ty) * 160) < 1.6f) return Rgb.White;
        if (d > 0.78f && t > 0.55f) sky = sky.Lighten(0.25f);
        return sky;
    }

    static Rgb Hatch(Rgb col, float s, float t)
    {
        bool inFrame = s > 0.22f && s < 0.78f && t > 0.08f && t < 0.78f;
        if (!inFrame) return col;
        bool inDoor = s > 0.27f && s < 0.73f && t < 0.74f;
        if (!inDoor) return Trim.Darken(0.1f);
        var door = Rgb.Hex("39465F");
        if (MathF.Abs(s - 0.5f) < 0.012f) door = Skirt;
        if (t > 0.36f && t < 0.42f && s > 0.6f && s < 0.68f) door = Rgb.Hex("F2C94C");
        return door;
    }
}
