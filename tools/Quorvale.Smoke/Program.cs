using Quorvale.Engine;

// Checks a screenshot of the smoke run: it must decode, have the size asked for (if one is), and show a
// picture rather than one flat colour.
if (args.Length < 1)
{
    Console.Error.WriteLine("Usage: Quorvale.Smoke FILE.png [--min-colours N] [--size WxH]");
    return 2;
}
int minColours = 24;
string? size = null;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--min-colours" && i + 1 < args.Length && int.TryParse(args[++i], out var m)) minColours = m;
    else if (args[i] == "--size" && i + 1 < args.Length) size = args[++i];
}

Bitmap img;
try { img = Bitmap.DecodePng(File.ReadAllBytes(args[0])); }
catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"{args[0]}: not a readable PNG ({e.Message})");
    return 1;
}

var counts = new Dictionary<int, int>();
var px = img.Pixels;
for (int i = 0; i < px.Length; i += 4)
{
    // Colours folded to 5 bits a channel so noise does not count as variety.
    int key = (px[i] >> 3) << 10 | (px[i + 1] >> 3) << 5 | (px[i + 2] >> 3);
    counts[key] = counts.GetValueOrDefault(key) + 1;
}
int total = img.Width * img.Height;
double dominant = counts.Values.Max() / (double)total;
Console.WriteLine($"{args[0]}: {img.Width}x{img.Height}, {counts.Count} colours, most common covers {dominant:P1}");
bool ok = counts.Count >= minColours && dominant < 0.97;
if (!ok) Console.Error.WriteLine($"{args[0]}: looks blank (needs at least {minColours} colours and no colour over 97%)");
if (size != null && size != $"{img.Width}x{img.Height}")
{
    Console.Error.WriteLine($"{args[0]}: is {img.Width}x{img.Height}, the window was {size}");
    ok = false;
}
return ok ? 0 : 1;
