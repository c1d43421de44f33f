namespace Quorvale.ArtGen;

/// <summary>
/// Packs the interface, icon and tile pictures into a few large pages, so the game draws a screen of
/// them from one texture instead of changing texture at almost every quad. Each picture keeps its
/// own file too (tools and code that want one picture alone read it); the manifest tells the game
/// where each one sits on its page. Pictures stand on a 4-pixel grid with their edge pixels repeated
/// 4 pixels outwards, so filtering and the first two mipmap levels never mix in a neighbour.
/// </summary>
public static class Atlas
{
    public static readonly string[] Groups = ["icons", "tiles", "ui"];
    /// <summary>Pictures that are used alone (the pointer is drawn by the window, not as a sprite).</summary>
    static readonly HashSet<string> Alone = ["ui/cursor"];
    public const int PageSide = 2048, Pad = 4, Grid = 4;
    public const string Folder = "atlas";

    public sealed record Placement(string Path, int Page, int X, int Y, int Width, int Height);

    public static bool Packs(string path) =>
        !Alone.Contains(path) && Array.IndexOf(Groups, path[..path.IndexOf('/')]) >= 0;

    public static string PageName(int page) => $"{Folder}/page_{page}";

    static int Up(int v) => (v + Grid - 1) / Grid * Grid;

    /// <summary>
    /// Shelf packing, tallest first (then widest, then by path), so the same pictures always land in
    /// the same places and the pages come out byte for byte the same.
    /// </summary>
    public static (List<Placement> placed, List<(int Width, int Height)> pages) Pack(IEnumerable<(string Path, int Width, int Height)> pictures)
    {
        var order = pictures.OrderByDescending(p => p.Height).ThenByDescending(p => p.Width)
            .ThenBy(p => p.Path, StringComparer.Ordinal).ToList();
        var placed = new List<Placement>();
        var pages = new List<(int Width, int Height)>();
        int page = 0, x = 0, y = 0, shelf = 0, used = 0;
        foreach (var p in order)
        {
            int w = Up(p.Width + 2 * Pad), h = Up(p.Height + 2 * Pad);
            if (w > PageSide || h > PageSide) throw new ArtException($"{p.Path} is too large for an atlas page");
            if (x + w > PageSide) { x = 0; y += shelf; shelf = 0; }
            if (y + h > PageSide)
            {
                pages.Add((PageSide, Up(used)));
                page++; x = 0; y = 0; shelf = 0; used = 0;
            }
            placed.Add(new Placement(p.Path, page, x + Pad, y + Pad, p.Width, p.Height));
            x += w;
            shelf = Math.Max(shelf, h);
            used = Math.Max(used, y + h);
        }
        if (placed.Count > 0) pages.Add((PageSide, Up(used)));
        return (placed, pages);
    }

    /// <summary>Draws the pages: each picture at its place, its border pixels repeated into the padding.</summary>
    public static List<Image> Draw(List<Placement> placed, List<(int Width, int Height)> pages, Func<string, Image> picture)
    {
        var images = pages.Select(p => new Image(p.Width, p.Height)).ToList();
        foreach (var pl in placed)
        {
            var src = picture(pl.Path);
            var dst = images[pl.Page];
            for (int dy = -Pad; dy < pl.Height + Pad; dy++)
                for (int dx = -Pad; dx < pl.Width + Pad; dx++)
                {
                    int sx = Math.Clamp(dx, 0, pl.Width - 1), sy = Math.Clamp(dy, 0, pl.Height - 1);
                    Buffer.BlockCopy(src.Rgba, (sy * src.Width + sx) * 4, dst.Rgba, ((pl.Y + dy) * dst.Width + pl.X + dx) * 4, 4);
                }
        }
        return images;
    }

    /// <summary>Whether a page holds the picture's pixels exactly where the manifest says (null when it does).</summary>
    public static string? Mismatch(Image page, int x, int y, Image picture)
    {
        if (x < 0 || y < 0 || x + picture.Width > page.Width || y + picture.Height > page.Height) return "its place is outside the atlas page";
        for (int row = 0; row < picture.Height; row++)
            if (!picture.Rgba.AsSpan(row * picture.Width * 4, picture.Width * 4)
                    .SequenceEqual(page.Rgba.AsSpan(((y + row) * page.Width + x) * 4, picture.Width * 4)))
                return $"its pixels on the atlas page differ from its own file (row {row})";
        return null;
    }
}
