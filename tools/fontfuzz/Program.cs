using System.Numerics;
using System.Buffers.Binary;
using System.Diagnostics;
using Quorvale.Engine;

// Feeds the font reader and the picture decoder damaged copies of the shipped fonts and pictures
// for a while. Each may refuse an input with InvalidDataException and nothing else; a font it reads
// must lay out and draw every Latin letter without throwing, and no input may take a second.
// Run by hand: dotnet run -c Release --project tools/fontfuzz -- [seconds=60] [seed]
// A failing input is written to fontfuzz-failure.bin in the working folder.

int seconds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
int seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount;
var rng = new System.Random(seed);
var content = FindContent();
var fonts = Directory.GetFiles(Path.Combine(content, "fonts"), "*.ttf").Select(File.ReadAllBytes).ToArray();
var pictures = Directory.GetFiles(Path.Combine(content, "sprites"), "*.png", SearchOption.AllDirectories).Take(40).Select(File.ReadAllBytes).ToArray();
Console.WriteLine($"Fuzzing the font reader and picture decoder for {seconds} s (seed {seed})");

long inputs = 0, readFonts = 0, readPictures = 0;
var clock = Stopwatch.StartNew();
var nextReport = TimeSpan.FromSeconds(10);
var text = string.Concat(Enumerable.Range(0x20, 0x17F - 0x20).Where(c => c is < 0x7F or > 0xA0).Select(c => (char)c)) + " AV To <b>Wa</b>";
while (clock.Elapsed.TotalSeconds < seconds)
{
    bool font = rng.Next(3) > 0;
    var input = Mutate(font ? fonts[rng.Next(fonts.Length)] : pictures[rng.Next(pictures.Length)], font);
    inputs++;
    var one = Stopwatch.StartNew();
    try
    {
        if (font)
        {
            var face = new TrueTypeFace(input, "fuzzed");
            readFonts++;
            var s = TextSettings.Default;
            s.font = new Font(face); s.fontSize = 24; s.extents = new Vector2(400, 300); s.bestFit = true;
            TextGenerator.Layout(text, s);
            foreach (var c in text) GlyphRasterizer.Rasterize(face, face.GlyphIndex(c), 20);
        }
        else { Bitmap.DecodePng(input); readPictures++; }
    }
    catch (InvalidDataException) { }
    catch (Exception e) { Fail(input, e.ToString()); }
    if (one.Elapsed.TotalSeconds > 1) Fail(input, $"one input took {one.Elapsed.TotalSeconds:0.0} s");
    if (clock.Elapsed > nextReport)
    {
        Console.WriteLine($"{clock.Elapsed.TotalSeconds:0} s: {inputs} inputs, {readFonts} fonts and {readPictures} pictures read");
        nextReport += TimeSpan.FromSeconds(10);
    }
}
Console.WriteLine($"No failure in {inputs} inputs ({readFonts} fonts and {readPictures} pictures read)");
return 0;

byte[] Mutate(byte[] good, bool isFont)
{
    var b = (byte[])good.Clone();
    switch (rng.Next(4))
    {
        case 0: return b[..rng.Next(1, b.Length)];
        case 1:
            // A lying 16- or 32-bit number where the structure lives: directories, headers, chunk lengths.
            int at = rng.Next(Math.Min(b.Length - 4, isFont ? 700 : 64));
            if (isFont && rng.Next(2) == 0 && Table(b, "GPOS") is int gpos) at = gpos + rng.Next(2000);
            if (rng.Next(2) == 0) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)Pick());
            else BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), (uint)Pick());
            return b;
        default:
            for (int k = rng.Next(1, 16); k > 0; k--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            return b;
    }
}

int Pick() => rng.Next(5) switch { 0 => 0, 1 => 0xFFFF, 2 => int.MaxValue, 3 => rng.Next(1 << 20), _ => rng.Next(256) };

static int? Table(byte[] font, string tag)
{
    int n = (font[4] << 8) | font[5];
    for (int i = 0; i < n && 12 + 16 * i + 16 <= font.Length; i++)
        if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
        {
            long off = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
            return off + 2004 < font.Length ? (int)off : null;
        }
    return null;
}

static void Fail(byte[] input, string why)
{
    File.WriteAllBytes("fontfuzz-failure.bin", input);
    Console.WriteLine("FAILED: " + why + "\nThe input is in fontfuzz-failure.bin");
    Environment.Exit(1);
}

static string FindContent()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "content", "fonts"))) return Path.Combine(d.FullName, "content");
    throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
}
