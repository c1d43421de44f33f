/*
 * Checks how TrueTypeFace reads fonts, from a tiny font built in memory up to the shipped ones.
 * FontFixtures supplies a table dictionary, a test changes one entry, and the bytes go to the
 * constructor, which must either give a usable face or throw InvalidDataException. A face that was
 * read is then asked for glyph indices, outlines, kerning or a rasterized bitmap. The fallback
 * tests go one level up: they boot a harness on a content folder with cut files. That replaces the
 * engine's static resources, so their class resets them on disposal.
 */
using Xunit;
using Quorvale.Engine.UI;
using static Quorvale.Engine.Tests.Typesetting.FontFixtures;

namespace Quorvale.Engine.Tests.Typesetting;

/// <summary>Fonts are read as untrusted bytes: damage is refused with a message, never a crash, a stall or a huge allocation.</summary>
public class FontReadingTests
{
    /// <summary>
    /// Guards the other tests here: if the undamaged fixture did not read, the damage tests could
    /// pass for the wrong reason.
    /// </summary>
    [Fact]
    public void The_fixture_font_reads_maps_and_draws()
    {
        var face = new TrueTypeFace(Font(), "tiny");
        // The fixture's character map ends at 'C', so 'Z' falls to glyph 0, the glyph for missing
        // characters.
        Assert.Equal((A, B, C, 0), (face.GlyphIndex('A'), face.GlyphIndex('B'), face.GlyphIndex('C'), face.GlyphIndex('Z')));
        Assert.Equal(500, face.Advance(A));
        Assert.Single(face.Outline(A));
        // The square starts at (0, 0) and the composite places it 10 units to the right, so an X
        // of 10 proves that the part's offset was applied.
        Assert.Equal(10f, face.Outline(C)[0][0].X);
        Assert.True(GlyphRasterizer.Rasterize(face, B, 32).Width > 0);
    }

    /// <summary>Each row: one table damaged the smallest way that shows the fault, and a word the message must hold.</summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged() => new()
    {
        { "too short", () => new byte[8], "too short" },
        { "not a font", () => "<!DOCTYPE html><html>not a font</html>"u8.ToArray(), "TrueType" },
        { "a table past the end", () => { var f = Font(); Put16(f, 12 + 12 + 2, 0x7FFF); return f; }, "past the end" },
        { "a cut file", () => Font()[..300], "past the end" },
        { "no glyph outlines", () => Font(t => t.Remove("glyf")), "'glyf'" },
        { "head shorter than its header", () => Font(t => t["head"] = t["head"][..20]), "'head'" },
        { "zero units per em", () => Font(t => Put16(t["head"], 18, 0)), "units per em" },
        { "no horizontal metrics", () => Font(t => Put16(t["hhea"], 34, 0)), "horizontal metrics" },
        { "more metrics than glyphs", () => Font(t => Put16(t["hhea"], 34, 9)), "horizontal metrics" },
        { "a glyph placed past glyf", () => Font(t => Put16(t["loca"], 4, 0x7000)), "'loca'" },
        { "character map segments past its length", () => Font(t => Put16(t["cmap"], 12 + 6, 40)), "format 4" },
        { "character map record past the table", () => Font(t => Put16(t["cmap"], 8 + 2, 0x4000)), "'cmap'" },
        { "kern subtable shorter than its header", () => Font(t => { var k = Kern((A, B, -50)); Put16(k, 4 + 2, 0); t["kern"] = k; }), "shorter than its header" },
        { "kern pairs past the table", () => Font(t => { var k = Kern((A, B, -50)); Put16(k, 4 + 6, 900); t["kern"] = k; }), "'kern'" },
        { "pair coverage past the layout table", () => Font(t => { var s = PairsByGlyph((A, B, -50)); Put16(s, 2, 0x6000); t["GPOS"] = Gpos(2, s); }), "'GPOS'" },
        { "class pairs past the layout table", () => Font(t => { var s = PairsByClass(new[] { A }, new[] { B }, -50); Put16(s, 12, 300); t["GPOS"] = Gpos(2, s); }), "'GPOS'" },
        { "pair subtable of unknown format", () => Font(t => { var s = PairsByGlyph((A, B, -50)); Put16(s, 0, 7); t["GPOS"] = Gpos(2, s); }), "format 7" },
    };

    /// <summary>
    /// The offsets in the rows follow the table layouts. In "a table past the end", 12 skips the
    /// file header, the next 12 reach the length field of the first directory entry, and 2 more its
    /// low half, so that table claims 32767 bytes. In "a glyph placed past glyf", byte 4 of the
    /// short 'loca' is the entry of glyph 2, and 0x7000 there stands for byte 0xE000, since short
    /// entries hold half the offset.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_fonts_are_refused_with_a_message_naming_the_fault(string damage, Func<byte[]> bytes, string says)
    {
        // Throws wants exactly this exception type, so an index or overflow error escaping from
        // the reader fails the row.
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFace(bytes(), "tiny"));
        Assert.Contains(says, e.Message);
        // The name given to the constructor has to be in the message, so that a log tells which
        // font was refused.
        Assert.Contains("tiny", e.Message);
        // The label has no part in the reading; it tells the rows apart in the test results.
        Assert.False(string.IsNullOrEmpty(damage));
    }

    [Fact]
    public void A_kern_table_of_endless_empty_subtables_is_refused_at_once()
    {
        // 65535 subtables claiming to be 0 bytes long once made the reader walk one spot for 40 seconds.
        var kern = new Be().U16(0).U16(0xFFFF);
        // The fields come in the order Kern writes them: version 0, length 0, coverage 1, 65535
        // pairs. A walk that steps on by the stated length would never leave the first subtable,
        // so the length has to be checked before it is used.
        for (int i = 0; i < 8; i++) kern.U16(0).U16(0).U16(1).U16(0xFFFF);
        var e = Assert.Throws<InvalidDataException>(() => new TrueTypeFace(Font(t => t["kern"] = kern.ToArray())));
        Assert.Contains("shorter than its header", e.Message);
    }

    /// <summary>
    /// Damage inside one glyph is treated differently from a damaged table: the face still loads,
    /// and the bad glyph draws as nothing.
    /// </summary>
    [Theory]
    [InlineData("itself")]
    [InlineData("points past its end")]
    [InlineData("too many parts")]
    public void A_damaged_outline_draws_as_an_empty_glyph(string damage)
    {
        // Glyph C made of glyph C would recurse without end. The square cut at 18 bytes keeps its
        // 14 bytes of header, contour end and instruction length plus four flags, but has lost its
        // coordinates.
        byte[] bad = damage switch
        {
            "itself" => Composite(C),
            "points past its end" => Square()[..18],
            _ => ManyParts(),
        };
        // Glyf works out 'loca' anew from the glyphs it is given, so both tables agree and the
        // constructor has nothing to refuse. The fault shows when the outline is asked for.
        var face = new TrueTypeFace(Font(t =>
        {
            // The position in the array is the glyph index, so the bad glyph sits at 3, which is
            // C.
            var glyphs = new[] { Array.Empty<byte>(), Square(), Square(), bad };
            t["glyf"] = Glyf(glyphs, out var loca);
            t["loca"] = loca;
        }));
        Assert.Empty(face.Outline(C));
        Assert.Equal(0, GlyphRasterizer.Rasterize(face, C, 40).Width);
        // A sound glyph in the same font must still draw.
        Assert.Single(face.Outline(A));
    }

    /// <summary>A composite of the composite of the square, 300 times over: far more parts than any letter has.</summary>
    static byte[] ManyParts()
    {
        // The first field is the contour count; 0xFFFF is -1 as a signed number, which marks a
        // composite glyph.
        var g = new Be().U16(0xFFFF).U16(0).U16(0).U16(400).U16(700);
        // Flag 0x0003 says that the arguments are 16-bit x and y offsets, and 0x20 that another
        // part follows. The last part, i = 299, leaves 0x20 off, so the list ends properly and its
        // length is the one thing out of the ordinary.
        for (int i = 0; i < 300; i++) g.U16(0x0003 | (i < 299 ? 0x20 : 0)).U16(A).U16(i).U16(0);
        return g.ToArray();
    }

    [Fact]
    public void The_shipped_font_cut_or_scrambled_is_refused_or_read_never_crashed()
    {
        var good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "NotoSans-Regular.ttf"));
        // The fixed seed damages the same bytes on each run, so a failure can be repeated.
        var rng = new System.Random(11);
        var inputs = new List<byte[]>();
        // The cuts run from 11 bytes, one short of the 12-byte file header, to a file that lacks
        // just its last 9 bytes.
        foreach (var cut in new[] { 11, 12, 100, 300, 5000, 20000, 40000, good.Length / 2, good.Length - 9 }) inputs.Add(good[..cut]);
        for (int i = 0; i < 60; i++)
        {
            var bad = (byte[])good.Clone();
            // Damage where the structure lives: the directory and the first tables, or the layout table.
            int region = i % 2 == 0 ? 520 : 67000, start = i % 2 == 0 ? 0 : 437140;
            // The highest index is 437140 + 66999, so the shipped font must have at least 504140
            // bytes or this line itself throws.
            for (int k = 0; k < 4; k++) bad[start + rng.Next(region)] = (byte)rng.Next(256);
            inputs.Add(bad);
        }
        int read = 0;
        foreach (var bytes in inputs)
        {
            TrueTypeFace face;
            // A refusal is a good outcome, but solely as InvalidDataException; another exception
            // ends the test. Layout and rasterizing stay outside the try, so there even that type
            // counts as a failure.
            try { face = new TrueTypeFace(bytes, "Noto"); }
            catch (InvalidDataException) { continue; }
            read++;
            var font = new Font(face);
            var s = TextSettings.Default;
            s.font = font; s.fontSize = 30; s.extents = new Vector2(300, 200);
            TextGenerator.Layout("AVATAR Tour Ŀ ä ß ÿ", s);
            foreach (var c in "AVTo.ä") GlyphRasterizer.Rasterize(face, face.GlyphIndex(c), 24);
        }
        // The sweep has 69 inputs, 9 cut and 60 scrambled. If nearly all were refused, the drawing
        // code would go untested while the test still passed.
        Assert.True(read > 10, $"only {read} of {inputs.Count} damaged copies read at all: the sweep hardly reaches the drawing");
    }
}

/// <summary>
/// Kerning takes the left glyph first and gives font units, so the expected numbers are the very
/// values written into the tables.
/// </summary>
public class KerningTests
{
    /// <summary>
    /// Values are stored as 16-bit two's complement, -80 as 0xFFB0, so the reader must restore the
    /// sign. The two zeros differ: (B, B) has a listed left glyph without that partner, while C
    /// never stands on the left.
    /// </summary>
    [Fact]
    public void Pairs_listed_glyph_by_glyph_move_only_their_pair()
    {
        var face = new TrueTypeFace(Font(t => t["GPOS"] = Gpos(2, PairsByGlyph((A, B, -80), (A, C, 25), (B, A, -60)))));
        Assert.True(face.HasKerning);
        Assert.Equal((-80f, 25f, -60f, 0f, 0f), (face.Kerning(A, B), face.Kerning(A, C), face.Kerning(B, A), face.Kerning(B, B), face.Kerning(C, A)));
    }

    /// <summary>
    /// (A, A) is 0 because A is in class 0 on the right, and (B, B) because B is not covered on the
    /// left.
    /// </summary>
    [Fact]
    public void Pairs_of_classes_move_every_glyph_of_the_classes()
    {
        var face = new TrueTypeFace(Font(t => t["GPOS"] = Gpos(2, PairsByClass(new[] { A, C }, new[] { B }, -70))));
        Assert.Equal((-70f, -70f, 0f, 0f), (face.Kerning(A, B), face.Kerning(C, B), face.Kerning(A, A), face.Kerning(B, B)));
    }

    [Fact]
    public void A_glyph_pair_missing_from_the_first_subtable_is_looked_up_in_the_next_and_extensions_are_followed()
    {
        // A is covered in this first subtable, but paired with C alone. The search for (A, B) must
        // therefore go on to the class subtable and not stop at the first one that covers A.
        var byGlyph = PairsByGlyph((A, C, 30));
        var byClass = PairsByClass(new[] { A }, new[] { B }, -40);
        foreach (int type in new[] { 2, 9 })
        {
            var face = new TrueTypeFace(Font(t => t["GPOS"] = Gpos(type, byGlyph, byClass)));
            Assert.Equal((30f, -40f), (face.Kerning(A, C), face.Kerning(A, B)));
        }
    }

    /// <summary>
    /// With both tables present the answer is -80, not -90: the two values are not added together.
    /// </summary>
    [Fact]
    public void The_layout_table_wins_over_the_old_kern_table_which_serves_alone()
    {
        var both = new TrueTypeFace(Font(t => { t["kern"] = Kern((A, B, -10)); t["GPOS"] = Gpos(2, PairsByGlyph((A, B, -80))); }));
        var old = new TrueTypeFace(Font(t => t["kern"] = Kern((A, B, -10))));
        Assert.Equal((-80f, -10f), (both.Kerning(A, B), old.Kerning(A, B)));
    }

    [Fact]
    public void The_shipped_fonts_kern_their_capitals_and_layout_applies_it()
    {
        var font = Engine.Font.Default!;
        foreach (var face in new[] { font.Regular, font.BoldFace! })
        {
            Assert.True(face.HasKerning, face.Name);
            Assert.True(face.Kerning(face.GlyphIndex('A'), face.GlyphIndex('V')) < 0, face.Name + " AV");
            Assert.True(face.Kerning(face.GlyphIndex('T'), face.GlyphIndex('o')) < 0, face.Name + " To");
            Assert.Equal(0f, face.Kerning(face.GlyphIndex('l'), face.GlyphIndex('l')));
        }
        var s = TextSettings.Default;
        // Overflow keeps AVA on one line, so the width measured is that of the whole word.
        s.font = font; s.fontSize = 100; s.horizontalOverflow = HorizontalWrapMode.Overflow;
        var r = font.Regular;
        // Advances are in font units; times 100 over the units per em gives pixels at size 100.
        // The two pairs, AV and VA, must together take off more than 5 pixels.
        float plain = (r.Advance(r.GlyphIndex('A')) + r.Advance(r.GlyphIndex('V')) + r.Advance(r.GlyphIndex('A'))) * 100f / r.UnitsPerEm;
        var l = TextGenerator.Layout("AVA", s);
        Assert.True(l.Width < plain - 5, $"AVA is {l.Width} wide, unkerned {plain}");
    }
}

/// <summary>A damaged content font falls back to the other face, or stops the start with a message; drawing never throws.</summary>
public class FontFallbackTests : IDisposable
{
    // These tests boot on damaged content; the next test class must meet the shipped font again, not
    // the manifest these left behind (a host that failed to boot is never disposed).
    public void Dispose() => Engine.Resources.Init(null);

    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    /// <summary>A content folder with the two faces, each either shipped or cut short.</summary>
    static string Content(bool regularOk, bool boldOk)
    {
        // A fresh name for each call keeps one test's damaged files away from another's.
        var root = Path.Combine(Path.GetTempPath(), "quorvale-fonts-" + Guid.NewGuid().ToString("N"));
        var fonts = Directory.CreateDirectory(Path.Combine(root, "fonts")).FullName;
        foreach (var (face, ok) in new[] { ("NotoSans-Regular.ttf", regularOk), ("NotoSans-Bold.ttf", boldOk) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(Shipped, face));
            // The damaged copy keeps its first 4000 bytes, so the file is found and begins like a
            // font; the failure comes from reading it.
            File.WriteAllBytes(Path.Combine(fonts, face), ok ? bytes : bytes[..4000]);
        }
        return root;
    }

    [Theory]
    [InlineData(false, true, "NotoSans-Bold", "NotoSans-Regular.ttf")]
    [InlineData(true, false, "NotoSans-Regular", "NotoSans-Bold.ttf")]
    public void One_damaged_face_is_replaced_by_the_other_and_text_still_draws(bool regularOk, bool boldOk, string drawnWith, string named)
    {
        var log = new List<string>();
        Action<LogType, string> onLog = (t, m) => { if (t is LogType.Error or LogType.Exception) log.Add(m); };
        // Subscribed before the harness is made, because the message is logged while it boots. The
        // event is static, so the finally block must take the handler off again.
        Debug.logMessageReceived += onLog;
        try
        {
            Text label = null!;
            using var h = new Quorvale.Engine.Tests.Core.Harness(new EngineOptions { ContentRoot = Content(regularOk, boldOk) }, ("s", () =>
            {
                var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
                label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
                label.transform.SetParent(canvas.transform, false);
                label.rectTransform.sizeDelta = new Vector2(400, 100);
                label.text = "<b>Bold</b> and plain";
            }));
            h.Steps(3);
            Assert.Equal(drawnWith, Font.Default!.Regular.Name);
            // Whichever face survives becomes Regular, even when it comes from the bold file, and
            // BoldFace is null. The label's bold run must then draw without a bold face.
            Assert.Null(Font.Default.BoldFace);
            Assert.Equal("Bold and plain", label.visibleText);
            Assert.Contains(log, m => m.Contains(named) && m.Contains("damaged"));
        }
        finally { Debug.logMessageReceived -= onLog; }
    }

    /// <summary>
    /// The exception leaves the harness constructor, and its one message has to name both files.
    /// </summary>
    [Fact]
    public void With_both_faces_damaged_the_start_stops_with_a_message_naming_the_font()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            new Quorvale.Engine.Tests.Core.Harness(new EngineOptions { ContentRoot = Content(false, false) }, ("s", () => { })));
        Assert.Contains("font can not be read", e.Message);
        Assert.Contains("NotoSans-Regular.ttf", e.Message);
        Assert.Contains("NotoSans-Bold.ttf", e.Message);
    }
}
