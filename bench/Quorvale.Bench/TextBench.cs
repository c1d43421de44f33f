using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Quorvale.Bench;

/// <summary>
/// 1,000 labels of the game's own texts (English and German) laid out as the menus set them:
/// wrapped in a 600×160 box with best fit from 38 down to 16 px. With the fonts' kerning, and
/// without it (the same fonts with their layout table hidden), to show what kerning costs.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBench
{
    [Params(false, true)] public bool Kerning;

    Font font = null!;
    string[] texts = null!;
    readonly TextLayout into = new();
    TextSettings settings;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(BenchContent.Root, "fonts");
        TrueTypeFace Face(string file)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, file));
            if (!Kerning) HideTable(bytes, "GPOS");
            return new TrueTypeFace(bytes, file);
        }
        font = new Font(Face("NotoSans-Regular.ttf"), Face("NotoSans-Bold.ttf"), "Noto");
        var all = new List<string>();
        foreach (var lang in new[] { "en", "de" })
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(BenchContent.Root, "texts", lang + ".json"))))
                foreach (var p in doc.RootElement.EnumerateObject()) all.Add(p.Value.GetString()!);
        texts = Enumerable.Range(0, 1000).Select(i => all[i % all.Count]).ToArray();
        settings = TextSettings.Default;
        settings.font = font; settings.fontSize = 38; settings.bestFit = true; settings.minSize = 16; settings.maxSize = 38;
        settings.extents = new Vector2(600, 160);
    }

    /// <summary>Renames a table in the directory so the reader passes it by.</summary>
    static void HideTable(byte[] font, string tag)
    {
        int n = (font[4] << 8) | font[5];
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag) font[rec + 3] = (byte)'X';
        }
    }

    [Benchmark]
    public int Lay_out_1000_labels()
    {
        int glyphs = 0;
        foreach (var t in texts)
        {
            TextGenerator.Layout(t, settings, into);
            glyphs += into.Glyphs.Count;
        }
        return glyphs;
    }
}
