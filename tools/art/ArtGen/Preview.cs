/*
 * Draws one large picture from generated tiles, generated interface pieces and PNG files read from
 * disk, then saves it. Write works down the page in that order, and the interface pieces and files
 * share one px, py cursor that wraps at the right edge. Sheet holds the float pixels: NineSlice
 * splits into calls to Draw, and Draw sends each pixel through Over.
 */
namespace Quorvale.ArtGen;

/// <summary>
/// Review sheet: tiles laid out as a small floor (to spot seams), nine-slices
/// stretched the way screens use them, and the rest of the set at a glance.
/// </summary>
public static class Preview
{
    sealed class Sheet(int w, int h)
    {
        public readonly int W = w, H = h;
        public readonly float[] Px = Fill(w, h);

        /// <summary>
        /// The background is opaque and Over leaves the alpha channel alone, so the finished sheet
        /// is opaque too.
        /// </summary>
        static float[] Fill(int w, int h)
        {
            var px = new float[w * h * 4];
            for (int i = 0; i < w * h; i++)
            {
                px[i * 4] = 0.09f; px[i * 4 + 1] = 0.11f; px[i * 4 + 2] = 0.18f; px[i * 4 + 3] = 1;
            }
            return px;
        }

        public void Over(int x, int y, byte[] rgba, int o)
        {
            // Clipping happens per pixel, so a picture partly off the sheet still shows its
            // visible part.
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            float a = rgba[o + 3] / 255f;
            int i = (y * W + x) * 4;
            for (int c = 0; c < 3; c++) Px[i + c] = rgba[o + c] / 255f * a + Px[i + c] * (1 - a);
        }

        /// <summary>Nearest-neighbour draw of a source rectangle into a destination rectangle.</summary>
        public void Draw(Image img, int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh)
        {
            if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) return;
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    // Integer scaling keeps the source position inside the rectangle: going from 4
                    // to 8 pixels, x = 0 to 7 reads columns 0, 0, 1, 1, 2, 2, 3, 3.
                    int px = sx + x * sw / dw, py = sy + y * sh / dh;
                    Over(dx + x, dy + y, img.Rgba, (py * img.Width + px) * 4);
                }
        }

        /// <summary>
        /// Border widths come in the order left, bottom, right, top. Corners keep their size, edges
        /// stretch along one axis and the centre along both. If the target is narrower than both
        /// borders, the middle width turns negative and Draw skips it.
        /// </summary>
        public void NineSlice(Image img, int[] b, int dx, int dy, int dw, int dh)
        {
            int l = b[0], bo = b[1], r = b[2], t = b[3];
            int[] sxs = [0, l, img.Width - r, img.Width], dxs = [0, l, dw - r, dw];
            int[] sys = [0, t, img.Height - bo, img.Height], dys = [0, t, dh - bo, dh];
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    Draw(img, sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j],
                        dx + dxs[i], dy + dys[j], dxs[i + 1] - dxs[i], dys[j + 1] - dys[j]);
        }

        public Image ToImage()
        {
            var img = new Image(W, H);
            for (int i = 0; i < W * H * 4; i++) img.Rgba[i] = (byte)Math.Clamp((int)(Px[i] * 255 + 0.5f), 0, 255);
            return img;
        }
    }

    public static void Write(string sprites, string output)
    {
        var tiles = TileArt.All().ToList();
        var ui = UiArt.All().ToList();
        var sheet = new Sheet(1600, 1500);

        // Each tile type as a 3x3 floor patch.
        for (int k = 0; k < tiles.Count; k++)
        {
            // Five patches per row; k = 6 lands at 350, 250.
            int ox = 40 + (k % 5) * 310, oy = 20 + (k / 5) * 230;
            for (int a = 0; a < 3; a++)
                for (int b = 0; b < 3; b++)
                {
                    // A step in a moves right and down, a step in b left and down, which gives the
                    // diamond floor layout.
                    int x = ox + 64 + (a - b) * 64, y = oy + (a + b) * 32;
                    var t = tiles[k].Image;
                    sheet.Draw(t, 0, 0, t.Width, t.Height, x, y, t.Width, t.Height);
                }
        }

        // 480 is where a third row of patches would begin, so the space above holds ten tile
        // types.
        int px = 20, py = 480;
        foreach (var g in ui)
        {
            // One positive border is enough to count as sliced. Sliced pieces are stretched to a
            // sample size, though bars keep their own height; the others are drawn unscaled.
            bool sliced = g.Border.Any(v => v > 0);
            int w = sliced ? (g.Path.Contains("bar_") ? 200 : 150) : g.Image.Width;
            int h = sliced ? (g.Path.Contains("bar_") ? g.Image.Height : 80) : g.Image.Height;
            if (px + w > sheet.W - 20) { px = 20; py += 140; }
            if (sliced) sheet.NineSlice(g.Image, g.Border, px, py, w, h);
            else sheet.Draw(g.Image, 0, 0, g.Image.Width, g.Image.Height, px, py, w, h);
            px += w + 16;
        }

        // Emoji at half size, to judge the whole set together.
        px = 20; py += 150;
        foreach (string group in new[] { "creatures", "currency", "items", "materials", "weapons", "furniture", "ships", "portraits", "icons" })
        {
            string dir = Path.Combine(sprites, group);
            if (!Directory.Exists(dir)) continue;
            // Ordinal sorting keeps the order independent of the file system and the culture.
            foreach (string f in Directory.GetFiles(dir, "*.png").OrderBy(f => f, StringComparer.Ordinal))
            {
                var img = Png.Decode(File.ReadAllBytes(f));
                if (px + 64 > sheet.W) { px = 20; py += 68; }
                // Leaves only this folder's loop. Later folders meet the same test, so pictures
                // that no longer fit are left out without a message.
                if (py + 64 > sheet.H) break;
                sheet.Draw(img, 0, 0, img.Width, img.Height, px, py, 64, 64);
                px += 68;
            }
        }
        File.WriteAllBytes(output, Png.Encode(sheet.ToImage()));
        Console.WriteLine($"artgen: preview written to {output}");
    }
}
