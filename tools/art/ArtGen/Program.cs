/*
 * Builds the sprites folder and checks it. A normal run has Generate draw its own groups,
 * re-encode the picked PNGs, pack atlas pages through WriteAtlas and write manifest.json; Verify
 * then reads the result back from disk, so it tests the files and not the objects in memory. The
 * manifest is the contract between the two: a property changed in ManifestJson has to change in
 * Verify too. Generate stops at a problem by throwing ArtException, while Verify gathers its
 * findings and prints them together. Main turns both into exit codes: 0 for success, 1 for a
 * fault, 2 for wrong arguments.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorvale.ArtGen;

public static partial class Program
{
    const int MaxSide = 256;
    /// <summary>
    /// 5 MiB, or 5242880 bytes. Verify counts the whole sprites folder against it, manifest and
    /// atlas pages included, and a total equal to the limit already fails.
    /// </summary>
    const long MaxFolderBytes = 5L * 1024 * 1024;
    /// <summary>Folders this tool owns outright; anything else comes from picks.txt.</summary>
    static readonly string[] GeneratedGroups = ["ui", "tiles", "walls"];

    /// <summary>
    /// A lower-case group, one slash, then words of letters and digits joined by single
    /// underscores: walls/left_window matches, walls/left__window and Walls/left do not. A match
    /// guarantees the slash that ReadPicks needs to cut out the group.
    /// </summary>
    [GeneratedRegex("^[a-z]+/[a-z0-9]+(_[a-z0-9]+)*$")]
    private static partial Regex SpritePath();

    /// <summary>
    /// Wrong arguments return before a file is touched. Expected failures arrive as ArtException
    /// and become one line of text; other exceptions, such as an IOException while writing, are not
    /// caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            string? root = null;
            bool verifyOnly = false;
            string? preview = null;
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--verify": verifyOnly = true; break;
                    case "--root" when i + 1 < args.Length: root = args[++i]; break;
                    case "--preview" when i + 1 < args.Length: preview = args[++i]; break;
                    default:
                        Console.Error.WriteLine("usage: ArtGen [--verify] [--preview OUT.png] [--root REPO]");
                        return 2;
                }
            }
            root ??= FindRoot();
            string sprites = Path.Combine(root, "content", "sprites");
            // A preview run ends here, so --preview wins over --verify and neither generates nor
            // checks.
            if (preview != null)
            {
                Preview.Write(sprites, Path.GetFullPath(preview));
                return 0;
            }
            if (!verifyOnly) Generate(root, sprites);
            return Verify(sprites);
        }
        catch (ArtException e)
        {
            Console.Error.WriteLine($"artgen: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Climbs from the current folder through its parents and takes the nearest one that holds
    /// tools/art/picks.txt. Parent is null at the top of the drive, which ends the loop and leads
    /// to the throw.
    /// </summary>
    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "art", "picks.txt")))
                return dir.FullName;
        throw new ArtException("cannot find tools/art/picks.txt above the current folder; pass --root");
    }

    sealed record Pick(string Path, string Code, int Size);

    /// <summary>
    /// Reads one pick per line and throws at the first bad one, naming its line, so a returned list
    /// has well-formed, unique paths and sizes in 8..256. A fourth field is accepted but not read
    /// here.
    /// </summary>
    static List<Pick> ReadPicks(string file)
    {
        var picks = new List<Pick>();
        var seen = new HashSet<string>();
        int lineNo = 0;
        foreach (string rawLine in File.ReadLines(file))
        {
            lineNo++;
            string line = rawLine.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            string[] f = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string where = $"picks.txt line {lineNo}";
            if (f.Length < 2) throw new ArtException($"{where}: expected '<path> <code point> [size] [recolour]'");
            string path = f[0];
            if (!SpritePath().IsMatch(path)) throw new ArtException($"{where}: '{path}' is not group/lower_case_name");
            string group = path[..path.IndexOf('/')];
            // Generate deletes the PNGs in these folders before it draws, so a pick placed there
            // would lose its imported file.
            if (GeneratedGroups.Contains(group) || group == Atlas.Folder) throw new ArtException($"{where}: '{group}/' is written by the generator");
            if (!seen.Add(path)) throw new ArtException($"{where}: '{path}' is picked twice");
            int size = group is "creatures" or "portraits" or "ships" ? 256 : 128;
            // A - keeps the group's default size, which lets a line give a fourth field without
            // choosing a size. NumberStyles.None takes digits alone, so +64 and 64.0 are refused;
            // 8 and 256 are still accepted.
            if (f.Length >= 3 && f[2] != "-")
            {
                if (!int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 8 || size > MaxSide)
                    throw new ArtException($"{where}: size '{f[2]}' must be 8..{MaxSide}");
            }
            picks.Add(new Pick(path, f[1], size));
        }
        return picks;
    }

    /// <summary>
    /// The order matters. The picks are parsed before a file is deleted, so a bad line in picks.txt
    /// leaves the folder as it was; pictures must hold the drawn and decoded images before
    /// WriteAtlas looks them up; and the stray check needs the page names that WriteAtlas returns.
    /// </summary>
    static void Generate(string root, string sprites)
    {
        var picks = ReadPicks(Path.Combine(root, "tools", "art", "picks.txt"));
        var entries = new List<Entry>();

        // Our own groups are rebuilt from scratch so a renamed sprite cannot linger.
        foreach (string g in GeneratedGroups)
        {
            string dir = Path.Combine(sprites, g);
            if (Directory.Exists(dir))
                foreach (string f in Directory.GetFiles(dir, "*.png")) File.Delete(f);
            Directory.CreateDirectory(dir);
        }
        var pictures = new Dictionary<string, Image>(StringComparer.Ordinal);
        foreach (var gen in UiArt.All().Concat(TileArt.All()).Concat(WallArt.All()))
        {
            File.WriteAllBytes(Path.Combine(sprites, gen.Path + ".png"), Png.Encode(gen.Image));
            entries.Add(new Entry(gen.Path, gen.Image.Width, gen.Image.Height, gen.PixelsPerUnit, gen.PivotX, gen.PivotY, gen.Border, "generated"));
            pictures[gen.Path] = gen.Image;
        }

        // Re-encode the rasterized emoji through our encoder: it drops whatever
        // ancillary chunks the rasterizer adds and makes the bytes depend only
        // on the pixels.
        foreach (var p in picks)
        {
            string file = Path.Combine(sprites, p.Path + ".png");
            if (!File.Exists(file)) throw new ArtException($"{p.Path}.png is missing; run tools/art/import.sh");
            Image img;
            try { img = Png.Decode(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is PngException or InvalidDataException)
            { throw new ArtException($"{p.Path}.png: {e.Message}"); }
            // Catches a size changed in picks.txt without a new import, since the file on disk
            // still has its old side.
            if (img.Width != p.Size || img.Height != p.Size)
                throw new ArtException($"{p.Path}.png is {img.Width}x{img.Height}, picks.txt asks for {p.Size}");
            // Changes img in place, so the saved file and the atlas copy drawn from pictures get
            // the same cleaned pixels.
            ClearHiddenColour(img);
            File.WriteAllBytes(file, Png.Encode(img));
            // Pixels per unit equals the side, so a picked sprite is one unit across whether it
            // has 128 or 256 pixels, with its pivot in the middle and no border.
            entries.Add(new Entry(p.Path, p.Size, p.Size, p.Size, 0.5, 0.5, [0, 0, 0, 0], $"twemoji {p.Code}"));
            pictures[p.Path] = img;
        }

        var pages = WriteAtlas(sprites, entries, pictures);
        var known = entries.Select(e => e.Path + ".png").Concat(pages.Select(pg => pg.File)).ToHashSet();
        // A PNG that is neither an entry nor a page stops the run before manifest.json is written,
        // so the manifest of an earlier run stays in place.
        var strays = AllPngs(sprites).Where(f => !known.Contains(f)).ToList();
        if (strays.Count > 0)
            throw new ArtException("not in picks.txt and not generated (re-run tools/art/import.sh, or add them to picks.txt): " + string.Join(", ", strays));

        // Verify demands strictly rising ordinal order, which does not depend on the machine's
        // culture.
        entries.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        File.WriteAllText(Path.Combine(sprites, "manifest.json"), ManifestJson(entries, pages), new UTF8Encoding(false));
        Console.WriteLine($"artgen: wrote {entries.Count} sprites, {pages.Count} atlas pages and manifest.json");
    }

    /// <summary>
    /// File is relative to the sprites folder and ends in .png, unlike Entry.Atlas, which leaves
    /// the extension off; Verify adds it back.
    /// </summary>
    sealed record Page(string File, int Width, int Height);

    /// <summary>Packs the atlas groups' pictures into pages (rebuilt from scratch) and notes each picture's place.</summary>
    static List<Page> WriteAtlas(string sprites, List<Entry> entries, Dictionary<string, Image> pictures)
    {
        string dir = Path.Combine(sprites, Atlas.Folder);
        if (Directory.Exists(dir))
            foreach (string f in Directory.GetFiles(dir, "*.png")) File.Delete(f);
        Directory.CreateDirectory(dir);
        var (placed, sizes) = Atlas.Pack(entries.Where(e => Atlas.Packs(e.Path)).Select(e => (e.Path, e.Width, e.Height)));
        var images = Atlas.Draw(placed, sizes, path => pictures[path]);
        var pages = new List<Page>();
        // The index in images serves as the page number, so PageName(i) here and PageName(pl.Page)
        // below have to mean the same page.
        for (int i = 0; i < images.Count; i++)
        {
            var file = Atlas.PageName(i) + ".png";
            File.WriteAllBytes(Path.Combine(sprites, file), Png.Encode(images[i]));
            pages.Add(new Page(file, images[i].Width, images[i].Height));
        }
        foreach (var pl in placed)
        {
            int at = entries.FindIndex(e => e.Path == pl.Path);
            entries[at] = entries[at] with { Atlas = Atlas.PageName(pl.Page), Rect = [pl.X, pl.Y, pl.Width, pl.Height] };
        }
        return pages;
    }

    /// <summary>Colour under zero alpha is invisible but still costs bytes and can vary; zero it.</summary>
    static void ClearHiddenColour(Image img)
    {
        for (int i = 0; i < img.Rgba.Length; i += 4)
            if (img.Rgba[i + 3] == 0)
                img.Rgba[i] = img.Rgba[i + 1] = img.Rgba[i + 2] = 0;
    }

    /// <summary>PNG files relative to the sprites folder, forward slashes, ordinal order.</summary>
    static List<string> AllPngs(string sprites) =>
        Directory.Exists(sprites)
            ? Directory.GetFiles(sprites, "*.png", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(sprites, f).Replace('\\', '/'))
                .OrderBy(f => f, StringComparer.Ordinal).ToList()
            : [];

    sealed record Entry(string Path, int Width, int Height, int PixelsPerUnit, double PivotX, double PivotY, int[] Border, string Source)
    {
        /// <summary>The atlas page the picture also sits on, and its place there: x, y from the top-left, width, height.</summary>
        public string? Atlas { get; init; }
        /// <summary>
        /// Set together with Atlas; ManifestJson relies on that when it writes Rect without a null
        /// check.
        /// </summary>
        public int[]? Rect { get; init; }
    }

    /// <summary>
    /// Gives text that parses back to the same double, with a point as separator under any culture:
    /// a wall's pivot of 32.0 / 224 becomes 0.14285714285714285.
    /// </summary>
    static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lays out the JSON by hand and leaves quoting and escaping of strings to JsonSerializer. The
    /// comma tests on i + 1 are there because JSON allows no comma after the last element.
    /// </summary>
    static string ManifestJson(List<Entry> entries, List<Page> pages)
    {
        // One sprite per line keeps diffs readable when picks change.
        var sb = new StringBuilder();
        sb.Append("{ \"sprites\": [\n");
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            sb.Append("  { \"path\": ").Append(JsonSerializer.Serialize(e.Path))
              .Append(", \"file\": ").Append(JsonSerializer.Serialize(e.Path + ".png"))
              .Append(", \"width\": ").Append(e.Width)
              .Append(", \"height\": ").Append(e.Height)
              .Append(", \"pixelsPerUnit\": ").Append(e.PixelsPerUnit)
              .Append(", \"pivot\": [").Append(Num(e.PivotX)).Append(", ").Append(Num(e.PivotY)).Append(']')
              .Append(", \"border\": [").Append(string.Join(", ", e.Border)).Append(']')
              .Append(", \"source\": ").Append(JsonSerializer.Serialize(e.Source));
            if (e.Atlas != null)
                sb.Append(", \"atlas\": ").Append(JsonSerializer.Serialize(e.Atlas))
                  .Append(", \"rect\": [").Append(string.Join(", ", e.Rect!)).Append(']');
            sb.Append(i + 1 < entries.Count ? " },\n" : " }\n");
        }
        sb.Append("], \"atlases\": [\n");
        for (int i = 0; i < pages.Count; i++)
            sb.Append("  { \"file\": ").Append(JsonSerializer.Serialize(pages[i].File))
              .Append(", \"width\": ").Append(pages[i].Width).Append(", \"height\": ").Append(pages[i].Height)
              .Append(i + 1 < pages.Count ? " },\n" : " }\n");
        sb.Append("] }\n");
        return sb.ToString();
    }

    /// <summary>
    /// Collects faults in errors so that one run can show many. The passes build on each other:
    /// first the atlas pages, then the sprites that refer to them, then the PNGs on disk against
    /// the names gathered by the first two.
    /// </summary>
    static int Verify(string sprites)
    {
        var errors = new List<string>();
        string manifestFile = Path.Combine(sprites, "manifest.json");
        if (!File.Exists(manifestFile))
        {
            Console.Error.WriteLine($"artgen verify: {manifestFile} is missing");
            return 1;
        }

        // Holds page files and sprite files together, so a name used for both is reported and the
        // disk scan has one set to look in.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        string? previous = null;
        int count = 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(manifestFile));
            // A null value marks a page that is listed but did not load. That fault is already
            // reported, so sprites on it skip the pixel comparison.
            var pages = new Dictionary<string, Image?>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("atlases", out var atlases))
                foreach (var a in atlases.EnumerateArray())
                {
                    string file = a.GetProperty("file").GetString() ?? "";
                    if (!listed.Add(file)) { errors.Add($"{file}: listed twice"); continue; }
                    Image? page = null;
                    try
                    {
                        page = Png.Decode(File.ReadAllBytes(Path.Combine(sprites, file)));
                        if (page.Width != a.GetProperty("width").GetInt32() || page.Height != a.GetProperty("height").GetInt32())
                            errors.Add($"{file}: the atlas page is {page.Width}x{page.Height}, the manifest says otherwise");
                    }
                    catch (Exception e) when (e is PngException or InvalidDataException or IOException)
                    {
                        errors.Add($"{file}: the atlas page does not load: {e.Message}");
                    }
                    pages[file] = page;
                }
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                count++;
                string path = s.GetProperty("path").GetString() ?? "";
                string file = s.GetProperty("file").GetString() ?? "";
                string name = file.Length > 0 ? file : $"entry {count}";
                void Fail(string why) => errors.Add($"{name}: {why}");

                if (!SpritePath().IsMatch(path)) Fail($"path '{path}' is not group/lower_case_name");
                if (file != path + ".png") Fail($"file should be '{path}.png'");
                // Comparing with >= also catches the same path twice in a row. previous moves on
                // even after a fault, so in the order a, z, b, c just b is reported.
                if (previous != null && string.CompareOrdinal(previous, path) >= 0) Fail($"not sorted by path (after '{previous}')");
                previous = path;
                if (!listed.Add(file)) Fail("listed twice");

                int w = s.GetProperty("width").GetInt32(), h = s.GetProperty("height").GetInt32();
                if (w > MaxSide || h > MaxSide) Fail($"{w}x{h} is larger than {MaxSide}x{MaxSide}");
                if (s.GetProperty("pixelsPerUnit").GetInt32() <= 0) Fail("pixelsPerUnit must be positive");
                var pivot = s.GetProperty("pivot").EnumerateArray().Select(p => p.GetDouble()).ToArray();
                if (pivot.Length != 2 || pivot.Any(p => p < 0 || p > 1)) Fail("pivot must be two numbers in 0..1");
                var border = s.GetProperty("border").EnumerateArray().Select(b => b.GetInt32()).ToArray();
                // The middle needs at least one pixel each way: a width of 32 passes with borders
                // of 15 and 16 and fails with 16 and 16. Because of >=, a zero width or height
                // fails even with an all-zero border.
                if (border.Length != 4 || border.Any(b => b < 0) || border[0] + border[2] >= w || border[1] + border[3] >= h)
                    Fail("border must be [left, bottom, right, top] leaving a stretchable middle");
                string source = s.GetProperty("source").GetString() ?? "";
                if (source != "generated" && !source.StartsWith("twemoji ", StringComparison.Ordinal)) Fail($"unknown source '{source}'");

                string full = Path.Combine(sprites, file);
                if (!File.Exists(full)) { Fail("file does not exist"); continue; }
                try
                {
                    var (hw, hh) = Png.ReadSize(full);
                    if (hw != w || hh != h) Fail($"PNG header says {hw}x{hh}, manifest says {w}x{h}");
                    if (hw > MaxSide || hh > MaxSide) Fail($"PNG is {hw}x{hh}, larger than {MaxSide}x{MaxSide}");
                    // Decoding shows that the file loads beyond the header read above, and gives
                    // the pixels to compare with the atlas copy.
                    var own = Png.Decode(File.ReadAllBytes(full));
                    if (s.TryGetProperty("atlas", out var atlas))
                    {
                        string pageFile = (atlas.GetString() ?? "") + ".png";
                        var rect = s.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
                        // Each test guards the next: the page must be listed before it is used,
                        // and rect must have four values before rect[0] and rect[1] are read. A
                        // null from Mismatch means no fault; otherwise it is the reason to report.
                        if (!pages.TryGetValue(pageFile, out var page)) Fail($"its atlas page {pageFile} is not listed under atlases");
                        else if (rect.Length != 4 || rect[2] != w || rect[3] != h) Fail("its atlas rect must be [x, y, width, height] of its own size");
                        else if (page != null && Atlas.Mismatch(page, rect[0], rect[1], own) is { } why) Fail(why);
                    }
                    else if (Atlas.Packs(path)) Fail("an interface, icon or tile picture must sit on an atlas page");
                }
                catch (Exception e) when (e is PngException or InvalidDataException or IOException)
                {
                    Fail($"does not load: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Reached for broken JSON, a missing property, a value of the wrong kind or a number
            // that is no int. The loops are left at that point, so later entries go unchecked and
            // their PNGs show up below as not listed.
            errors.Add($"manifest.json is malformed: {e.Message}");
        }

        foreach (string f in AllPngs(sprites))
        {
            if (!listed.Contains(f)) errors.Add($"{f}: not listed in manifest.json");
            else if (f.StartsWith("tiles/", StringComparison.Ordinal) && TessellationFault(Path.Combine(sprites, f)) is { } why)
                errors.Add($"{f}: {why}");
        }

        long total = Directory.GetFiles(sprites, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        if (total >= MaxFolderBytes) errors.Add($"content/sprites is {total} bytes, the budget is {MaxFolderBytes}");

        foreach (string e in errors) Console.Error.WriteLine($"artgen verify: {e}");
        if (errors.Count > 0) return 1;
        Console.WriteLine($"artgen verify: {count} sprites OK, {total} bytes in content/sprites");
        return 0;
    }
}

public static partial class Program
{
    /// <summary>
    /// A floor tile must tile: laid on the iso grid with its four neighbours,
    /// every pixel of its canvas is covered by exactly one fully opaque tile.
    /// </summary>
    static string? TessellationFault(string file)
    {
        Image t;
        try { t = Png.Decode(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is PngException or InvalidDataException) { return null; } // reported above
        if (t.Width != 2 * t.Height) return $"is {t.Width}x{t.Height}, a floor tile must be a 2:1 diamond canvas";
        // Neighbours on the iso grid sit half a width across and half a height up or down, so 64
        // and 32 pixels away for a 128x64 tile.
        int hw = t.Width / 2, hh = t.Height / 2;
        byte Alpha(int x, int y) => x < 0 || y < 0 || x >= t.Width || y >= t.Height ? (byte)0 : t.Rgba[(y * t.Width + x) * 4 + 3];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                int a = Alpha(x, y);
                if (a != 0 && a != 255) return $"pixel ({x}, {y}) is partly transparent, which shows as a seam between tiles";
                // The neighbours are copies of this same tile, so one image is enough. In a 128x64
                // tile the corner (0, 0) lies outside the diamond, but the neighbour up and to the
                // left has its centre (64, 32) there, so the count is 1. A count of 0 is a gap, 2
                // an overlap.
                int cover = (a == 255 ? 1 : 0)
                    + (Alpha(x - hw, y - hh) == 255 ? 1 : 0) + (Alpha(x + hw, y - hh) == 255 ? 1 : 0)
                    + (Alpha(x - hw, y + hh) == 255 ? 1 : 0) + (Alpha(x + hw, y + hh) == 255 ? 1 : 0);
                if (cover != 1) return $"pixel ({x}, {y}) is covered {cover} times when tiles are laid side by side";
            }
        return null;
    }
}

/// <summary>
/// Carries a problem the user can act on; Main prints its message without a stack trace.
/// </summary>
public sealed class ArtException(string message) : Exception(message);
