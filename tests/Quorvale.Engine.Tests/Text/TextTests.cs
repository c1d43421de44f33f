/*
 * Follows text from markup to pixels: RichText splits it into runs, TextGenerator lays the runs
 * out as lines and glyphs, and GlyphRasterizer and FontAtlas turn glyphs into bitmaps on a texture
 * page. The later classes check the components on top, TextMesh and the UI Text, inside a booted
 * harness, down to the quads they draw. Many expected sizes are measured with the content font in
 * Font.Default, which must be loaded first. The cache tests read the static counter
 * TextGenerator.layouts before and after a change to see how often text was laid out.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Typesetting;

public class RichTextTests
{
    // Runs as text|colour|b (colour "-" when none, bold as "b").
    [Theory]
    [InlineData("plain", "plain|-|")]
    [InlineData("<color=green>+5</color> coins", "+5|#008000FF| ;  coins|-|")]
    [InlineData("<color=#FF000080>half</color>", "half|#FF000080|")]
    [InlineData("a<color=yellow>b<color=blue>c</color>d</color>e", "a|-| ; b|#FFFF00FF| ; c|#0000FFFF| ; d|#FFFF00FF| ; e|-|")]
    [InlineData("<b>bold <color=teal>teal</color></b>", "bold |-|b ; teal|#008080FF|b")]
    [InlineData("<color=orange>runs to the end", "runs to the end|#FFA500FF|")]
    [InlineData("x < y and <blink>z</blink>", "x < y and <blink>z</blink>|-|")]
    [InlineData("</color>stray <color=nope>bad</color>", "</color>stray <color=nope>bad</color>|-|")]
    public void Tags_parse_to_runs(string text, string expected)
    {
        // A closing tag goes back to the colour outside it: in the nested row d is yellow again
        // after the blue c. Unknown tags, unknown colours and closers without an opener stay in
        // the text as typed.
        var runs = RichText.Parse(text);
        // A run without a colour shows as "-", which keeps "no tag" apart from a tag that names
        // the label's own colour.
        var shown = string.Join(" ; ", runs.Select(r =>
            r.Text + "|" + (r.Color is Color c ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}" : "-") + "|" + (r.Bold ? "b" : "")));
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// A percentage counts from the enclosing size, not from the base: 50% inside size 40 gives 20,
    /// where half of the base 20 would give 10. At the top level the base is the enclosing size, so
    /// 150% gives 30.
    /// </summary>
    [Theory]
    [InlineData("<size=50>big</size>", 50f, 20f)]
    [InlineData("<size=150%>big</size>", 30f, 20f)]
    [InlineData("<size=40><size=50%>x</size></size>", 20f, 20f)]
    public void Size_tags_set_absolute_or_relative_sizes(string text, float expected, float baseSize) =>
        Assert.Equal(expected, RichText.Parse(text)[0].SizeFor(baseSize), 3);

    /// <summary>
    /// Strip follows the parser's rule: known tags go, and an unknown one such as &lt;odd&gt; is
    /// text that the player sees.
    /// </summary>
    [Fact]
    public void Strip_leaves_what_a_player_reads() =>
        Assert.Equal("Earned 5 coins <odd>", RichText.Strip("<b>Earned</b> <color=#FFD700>5</color> coins <odd>"));
}

public class FontTests
{
    /// <summary>
    /// Read at each use, so a missing content font fails the test with this message and not with a
    /// null reference.
    /// </summary>
    static Font Font => Engine.Font.Default ?? throw new InvalidOperationException("the content font is missing");

    [Fact]
    public void The_font_has_every_Latin1_and_Latin_Extended_A_letter_in_both_weights()
    {
        var missing = new List<string>();
        for (int c = 0x20; c <= 0x17F; c++)
        {
            // Skips the control characters 0x7F to 0x9F, the no-break space 0xA0 and the soft
            // hyphen 0xAD, none of which needs a drawn shape.
            if (c is >= 0x7F and <= 0xA0 || c == 0xAD) continue;
            // Glyph 0 is what a face returns for a character it lacks. Gathering the misses lets
            // one failure list them all.
            if (Font.Regular.GlyphIndex(c) == 0) missing.Add($"U+{c:X4}");
            if (Font.BoldFace!.GlyphIndex(c) == 0) missing.Add($"bold U+{c:X4}");
        }
        Assert.Empty(missing);
        // Were both the same face, the bold half of the loop would prove nothing.
        Assert.NotSame(Font.Regular, Font.BoldFace);
    }

    [Theory]
    [InlineData('o')]
    [InlineData('ã')] // a composite: the base letter and its tilde
    [InlineData('ß')]
    [InlineData('Ł')]
    public void Glyphs_rasterize_to_soft_edged_coverage(char c)
    {
        var g = Font.Regular.GlyphIndex(c);
        var bmp = GlyphRasterizer.Rasterize(Font.Regular, g, 48);
        Assert.True(bmp.Width > 10 && bmp.Height > 10);
        // Alpha is coverage: 255 lies wholly inside the outline, and values between are edge
        // pixels. Asking for both rules out an empty bitmap as well as one with hard edges.
        int full = bmp.Alpha.Count(a => a == 255), partial = bmp.Alpha.Count(a => a is > 0 and < 255);
        Assert.True(full > 30, $"{full} solid pixels");
        Assert.True(partial > 10, $"{partial} edge pixels");
        // Nothing touches the padding: the outline stays inside the box it reported.
        for (int x = 0; x < bmp.Width; x++) Assert.Equal(0, bmp.Alpha[x]);
    }

    [Fact]
    public void The_ring_of_an_o_is_hollow()
    {
        var bmp = GlyphRasterizer.Rasterize(Font.Regular, Font.Regular.GlyphIndex('o'), 64);
        // Rows lie one after another in Alpha, so this index is the middle row times the width,
        // plus the middle column.
        Assert.Equal(0, bmp.Alpha[(bmp.Height / 2) * bmp.Width + bmp.Width / 2]);
        // An empty bitmap would also have a clear centre; the solid pixels on the same row are the
        // walls of the ring.
        Assert.True(bmp.Alpha.Skip((bmp.Height / 2) * bmp.Width).Take(bmp.Width).Count(a => a == 255) >= 4);
    }

    [Fact]
    public void An_atlas_grows_and_keeps_what_it_placed()
    {
        var atlas = new FontAtlas(Font.Regular, 90);
        var first = atlas.Get(Font.Regular.GlyphIndex('A'));
        int side = atlas.Texture.height;
        // These 319 character codes at size 90 are more than the first page holds, so the texture
        // has to grow on the way.
        for (int c = 0x41; c <= 0x17F; c++) atlas.Get(Font.Regular.GlyphIndex(c));
        Assert.True(atlas.Texture.height > side);
        // Asked for again because growing changes the texture's size, and the coordinates held in
        // first were fractions of the old one.
        var again = atlas.Get(Font.Regular.GlyphIndex('A'));
        Assert.Equal(first.width, again.width);
        // The first glyph's pixels came along into the bigger texture, under its new coordinates.
        var px = atlas.Texture.Pixels;
        // Coordinates are fractions of the page: a glyph 64 pixels wide spans 0.125 of a page 512
        // wide. Fractions left from a smaller page would not match the present width.
        Assert.Equal(again.width / (float)px.Width, again.u1 - again.u0, 4);
        // Turns the fractions back into whole pixels; rounding takes up the float error, which a
        // plain cast could turn into one pixel too few.
        int x0 = (int)MathF.Round(again.u0 * px.Width), y0 = (int)MathF.Round(again.v0 * px.Height);
        int covered = 0;
        for (int y = 0; y < again.height; y++)
            for (int x = 0; x < again.width; x++)
                if (px.GetPixelTopDown(x0 + x, y0 + y).a > 0.99f) covered++;
        // Right coordinates could still point at blank pixels, so this shows that the pixels were
        // carried over too.
        Assert.True(covered > 50, $"{covered} covered pixels of A after growing");
    }
    /// <summary>Pixels of a glyph that are fully covered where its atlas says it is.</summary>
    static int Covered(FontAtlas atlas, AtlasGlyph g)
    {
        // The page is fetched anew on each call, since an atlas can change its texture. The glyph
        // must be just as fresh: pass the result of a new Get, not one kept from before the page
        // grew or the size moved.
        var px = atlas.Texture.Pixels;
        int x0 = (int)MathF.Round(g.u0 * px.Width), y0 = (int)MathF.Round(g.v0 * px.Height), covered = 0;
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++)
                if (px.GetPixelTopDown(x0 + x, y0 + y).a > 0.99f) covered++;
        return covered;
    }

    [Fact]
    public void A_fonts_sizes_share_one_page_and_a_size_that_no_longer_fits_moves_to_its_own()
    {
        // A page that may not grow past its first size, so it fills up quickly.
        var font = new Font(Font.Regular, Font.BoldFace, "shared") { sharedPageLimit = 512 };
        // One glyph index serves the regular atlases; the bold face numbers its own glyphs and is
        // asked separately below.
        int a = Font.Regular.GlyphIndex('A');
        var small = font.Atlas(false, 20);
        var bold = font.Atlas(true, 24);
        var smallA = small.Get(a);
        // Counted before the page fills, to compare with the count after the move.
        int smallCovered = Covered(small, smallA);
        bold.Get(Font.BoldFace!.GlyphIndex('A'));
        Assert.Same(small.Texture, bold.Texture);
        // Size 48 starts on the shared page like the others. It leaves when its glyphs no longer
        // fit, not when it is created.
        var big = font.Atlas(false, 48);
        Assert.Same(small.Texture, big.Texture);
        var bigA = big.Get(a);
        int bigCovered = Covered(big, bigA);
        // Filling the page with 319 codes at size 48 forces the move, as the limit of 512 keeps
        // the page from growing instead.
        for (int c = 0x41; c <= 0x17F; c++) big.Get(Font.Regular.GlyphIndex(c));
        // The big size moved out with what it had placed; the others kept their page and their pixels.
        Assert.NotSame(small.Texture, big.Texture);
        Assert.Same(small.Texture, bold.Texture);
        Assert.Equal(smallCovered, Covered(small, small.Get(a)));
        Assert.Equal(bigCovered, Covered(big, big.Get(a)));
        // Keeps the comparison above from passing as 0 equals 0.
        Assert.True(bigCovered > 50);
        // Large sizes never take the shared page.
        Assert.NotSame(small.Texture, font.Atlas(false, Engine.Font.SharedPageUpTo + 1).Texture);

        // A page that grows moves every size's glyphs to their new coordinates, not only the one that made it grow.
        var growing = new Font(Font.Regular, null, "growing");
        // This font keeps the default page limit, so the same filling makes the page grow and
        // pushes no size out.
        var first = growing.Atlas(false, 20);
        first.Get(a);
        int side = first.Texture.height;
        var filler = growing.Atlas(false, 48);
        for (int c = 0x41; c <= 0x17F; c++) filler.Get(Font.Regular.GlyphIndex(c));
        // The texture seen through first has grown although first itself placed just one glyph, so
        // both sizes still look at one page.
        Assert.True(first.Texture.height > side);
        Assert.Same(first.Texture, filler.Texture);
        // The count from the first half can be used again because face, glyph and size 20 are the
        // same.
        Assert.Equal(smallCovered, Covered(first, first.Get(a)));
    }
}

public class TextLayoutTests
{
    /// <summary>
    /// The least and largest sizes matter only once a test turns bestFit on. With the default
    /// height of 0 text still lays out, because vertical overflow is allowed.
    /// </summary>
    static TextSettings Settings(float width, float height = 0, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) => new()
    {
        font = Font.Default, fontSize = 20, richText = true, lineSpacing = 1, color = Color.white,
        horizontalOverflow = wrap, verticalOverflow = VerticalWrapMode.Overflow, extents = new Vector2(width, height),
        minSize = 8, maxSize = 60,
    };

    /// <summary>
    /// Measures without wrapping, so the tests can build their boxes from the font's real widths
    /// and hold no pixel numbers that depend on the font.
    /// </summary>
    static float Width(string s) => TextGenerator.Layout(s, Settings(0, 0, HorizontalWrapMode.Overflow)).Width;

    [Fact]
    public void Wrapping_breaks_at_spaces()
    {
        // One spare pixel lets two words fit despite rounding, but not a third.
        float w = Width("alpha beta") + 1;
        var l = TextGenerator.Layout("alpha beta alpha beta al", Settings(w));
        // TrimEnd leaves open whether a line keeps the space it was broken at.
        Assert.Equal(new[] { "alpha beta", "alpha beta", "al" }, l.Lines.Select(x => l.LineText(x).TrimEnd()));
        Assert.All(l.Lines, line => Assert.True(line.width <= w));
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_inside()
    {
        // Half a pixel of slack holds five letters and not a sixth, so twelve split as 5, 5 and 2.
        // The long word starts on a line of its own and does not fill up the one that holds "ab".
        float w = Width("aaaaa") + 0.5f;
        var l = TextGenerator.Layout("ab aaaaaaaaaaaa", Settings(w));
        Assert.Equal(new[] { "ab", "aaaaa", "aaaaa", "aa" }, l.Lines.Select(x => l.LineText(x).TrimEnd()));
    }

    [Fact]
    public void Newlines_and_tags_do_not_take_room()
    {
        var l = TextGenerator.Layout("<color=red>one</color>\ntwo", Settings(500));
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal(Width("one"), l.Lines[0].width, 2);
        // Tags vanish from the visible text, but the newline stays as a character in it.
        Assert.Equal("one\ntwo", l.VisibleText);
        Assert.Equal(Color.red, l.Glyphs[0].color);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        var s = Settings(200, 60);
        s.bestFit = true;
        var l = TextGenerator.Layout("a sentence that is far too long for this box at sixty", s);
        // The lower bound is minSize from Settings. Reaching 60 would mean that nothing was
        // shrunk.
        Assert.True(l.FontSizeUsed < 60 && l.FontSizeUsed >= 8, $"size {l.FontSizeUsed}");
        Assert.True(l.Fits);
        Assert.True(l.Height <= 60);
        // One size up would not have fitted.
        var bigger = Settings(200, 60); bigger.fontSize = l.FontSizeUsed + 1;
        // Fitting alone would be met by the least size too; the failure one size up proves that
        // the largest fitting size was picked.
        Assert.False(TextGenerator.Layout("a sentence that is far too long for this box at sixty", bigger).Fits);
        // Short text takes the largest size.
        var roomy = Settings(200, 100); roomy.bestFit = true;
        // Here maxSize sets the limit; fontSize stays at 20 and does not hold best fit back.
        Assert.Equal(60, TextGenerator.Layout("hi", roomy).FontSizeUsed);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float fx, float fy)
    {
        var s = Settings(400, 200); s.alignment = anchor;
        var l = TextGenerator.Layout("word", s);
        // The factor is the share of free space left of the text: with a word 40 wide in 400,
        // centring puts the first glyph at 360 * 0.5 = 180.
        Assert.Equal((400 - l.Lines[0].width) * fx, l.Glyphs[0].x, 1);
        // Baselines count upwards from the top edge and so are negative; the minus sign turns this
        // one into a distance down. Taking off the ascent at size 20 gives the top of the line.
        // With an ascent of 20 pixels, a baseline at -20 means a top of 0.
        float top = -l.Lines[0].baseline - 20 * Font.Default!.Regular.Ascender / (float)Font.Default.Regular.UnitsPerEm;
        Assert.Equal((200 - l.Height) * fy, top, 1);
    }

    [Fact]
    public void Truncation_keeps_only_the_lines_that_fit()
    {
        // The box is just wide enough for "one", so the four words need at least four lines, more
        // than a height of 50 can hold.
        var s = Settings(Width("one") + 2, 50);
        s.verticalOverflow = VerticalWrapMode.Truncate;
        var l = TextGenerator.Layout("one two three four", s);
        Assert.True(l.Lines.Count is >= 1 and < 4);
        // Fits reports that text was cut off, even though the lines that were kept do fit.
        Assert.False(l.Fits);
    }
}

public class TextMeshTests
{
    [Fact]
    public void World_text_draws_with_the_sprites_around_its_anchor()
    {
        TextMesh label = null!;
        Camera cam = null!;
        using var h = new Quorvale.Engine.Tests.Core.Harness(("s", () =>
        {
            var c = new GameObject("cam") { tag = "MainCamera" };
            cam = c.AddComponent<Camera>();
            cam.orthographicSize = 5;
            label = new GameObject("Label").AddComponent<TextMesh>();
            label.text = "Boss"; label.anchor = TextAnchor.MiddleCenter;
        }));
        var draws = h.Host.CollectDraws(cam);
        // One draw for each letter of "Boss".
        Assert.Equal(4, draws.Count);
        var b = label.bounds;
        // The label stands at the origin, so a middle anchor must centre its bounds there on both
        // axes.
        Assert.Equal(0f, b.center.X, 2);
        Assert.Equal(0f, b.center.Y, 2);
        Assert.True(b.size.X > 0.3f && b.size.X < 3f, $"width {b.size.X}");
        // The glyph quads sit inside the screen box of the bounds.
        var lo = cam.WorldToScreenPoint(b.min); var hi = cam.WorldToScreenPoint(b.max);
        for (int i = 0; i < draws.Count; i++)
            Assert.InRange(draws[i].p0.X, lo.X - 2, hi.X + 2);
    }
}

public class TextRevealTests
{
    [Fact]
    public void A_label_shows_only_its_first_characters_in_the_places_the_whole_text_gives_them()
    {
        Engine.UI.Text label = null!;
        using var ui = new Quorvale.Engine.Tests.UI.UiHarness(h =>
        {
            // At size 30 the text is too long for a width of 120, so it wraps; this lets the test
            // see whether a partial reveal would break lines differently.
            label = Quorvale.Engine.Tests.UI.UiHarness.Rect(h.Root, "Label", 0, 0, 120, 200).gameObject.AddComponent<Engine.UI.Text>();
            label.fontSize = 30;
            label.text = "ab <color=red>cd</color> efgh";
        });
        // Each call sets the limit and draws into a new recorder, so quads from an earlier call
        // never mix in.
        List<Quorvale.Engine.Quad> Quads(int shown)
        {
            label.maxVisibleCharacters = shown;
            var rec = new Quorvale.Engine.Tests.UI.QuadRecorder();
            ((IScreenLayer)ui.Canvas).DrawScreen(rec);
            return rec.Quads;
        }
        // A negative limit means no limit, unlike 0, which shows nothing.
        var all = Quads(-1);
        // Eight letters give eight quads; the two spaces have none.
        Assert.Equal(8, all.Count);
        Assert.Equal(2, label.lineCount);
        // "ab c": three glyphs, the space counts but draws nothing; tags neither count nor draw.
        var part = Quads(4);
        // Equal corners show that the whole text is laid out first and the limit is applied
        // afterwards. Laying out just the visible part could make a word jump to the next line
        // during a reveal.
        Assert.Equal(all.Take(3).Select(q => q.p0), part.Select(q => q.p0));
        Assert.Empty(Quads(0));
        // A limit beyond the end of the text shows all of it and is no error.
        Assert.Equal(8, Quads(200).Count);
    }
}

public class TextCacheTests
{
    /// <summary>Takes quads and keeps nothing, so drawing through it allocates nothing of its own.</summary>
    sealed class CountingGraphics : IGraphics
    {
        public int Quads;
        public void BeginTarget(RenderTexture? target) { }
        public void Clear(Color c) { }
        public void Draw(in Quad q) => Quads++;
        public void SetScissor(RectInt? rect) { }
        public void EndTarget() { }
    }

    [Fact]
    public void A_best_fit_label_lays_out_again_only_when_its_text_size_or_rectangle_changes()
    {
        Engine.UI.Text label = null!;
        using var ui = new Quorvale.Engine.Tests.UI.UiHarness(h =>
        {
            label = Quorvale.Engine.Tests.UI.UiHarness.Rect(h.Root, "Label", 0, 0, 200, 60).gameObject.AddComponent<Engine.UI.Text>();
            label.resizeTextForBestFit = true; label.resizeTextMinSize = 10; label.resizeTextMaxSize = 40;
            label.text = "Coins: 1,250 and a long tail of words";
        });
        var screen = new CountingGraphics();
        // Stepping and drawing together cover both moments at which a label could lay itself out.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) { ui.Steps(1); ((IScreenLayer)ui.Canvas).DrawScreen(screen); }
        }
        Frames(3);
        // Without this, a label that never drew would pass the zero counts below.
        Assert.True(screen.Quads > 10);
        // Makes the change once and then runs five frames, so a result of 1 means that one layout
        // served them all. The calls below build on each other: each starts from the text and size
        // the one before it left.
        int Layouts(Action change)
        {
            int before = TextGenerator.layouts;
            change();
            Frames(5);
            return TextGenerator.layouts - before;
        }
        // A widget writing the same words every frame, as a new string each time, costs nothing.
        Assert.Equal(0, Layouts(() => { }));
        // Concat builds a new string object, so the label must compare the characters and not the
        // reference.
        Assert.Equal(0, Layouts(() => label.text = string.Concat("Coins: 1,250", " and a long tail of words")));
        Assert.Equal(1, Layouts(() => label.text = "Coins: 1,251 and a long tail of words"));
        Assert.Equal(1, Layouts(() => label.rectTransform.sizeDelta = new Vector2(180, 60)));
        // A new upper size can change what best fit picks, so it counts as a change although words
        // and rectangle stay the same.
        Assert.Equal(1, Layouts(() => label.resizeTextMaxSize = 30));
        // Formatted into the label's own buffer: the same words cost nothing, a new number one layout.
        Assert.Equal(0, Layouts(() => label.SetText($"Coins: {1251:N0} and a long tail of words")));
        // The formatted text goes from 1,251 to 1,252. The next line assigns those same words as a
        // string, which must be recognised against what was formatted in place.
        Assert.Equal(1, Layouts(() => label.SetText($"Coins: {1252:N0} and a long tail of words")));
        Assert.Equal(0, Layouts(() => label.text = "Coins: 1,252 and a long tail of words"));
        Assert.Equal(1, Layouts(() => label.SetText("Coins: 1,253 and a long tail of words".AsSpan())));
        Assert.Equal("Coins: 1,253 and a long tail of words", label.text);

        // Drawing the shrunk label allocates nothing once its glyphs are in the atlas.
        Frames(3);
        // The counter covers this thread alone. The frames before it have already put the glyphs
        // in the atlas, so their cost stays out of the sum.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) ((IScreenLayer)ui.Canvas).DrawScreen(screen);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [Fact]
    public void A_label_formatted_in_place_writes_numbers_invariantly_grows_its_buffer_and_copies_as_text()
    {
        Engine.UI.Text label = null!;
        using var ui = new Quorvale.Engine.Tests.UI.UiHarness(h =>
            label = Quorvale.Engine.Tests.UI.UiHarness.Rect(h.Root, "Label", 0, 0, 400, 60).gameObject.AddComponent<Engine.UI.Text>());
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German number format swaps the separators, so 1234.5 would come out as 1.234,5 if the
        // label used the current culture. The old culture is put back in the finally block.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            label.SetText($"{1234.5f:N1} / {-7} / {2.5:0.00} / {12345678901L:N0}");
            Assert.Equal("1,234.5 / -7 / 2.50 / 12,345,678,901", label.text);
            // Two such tails around 42 make 602 characters, far more than the first text, so the
            // buffer has to grow in the middle of formatting.
            var tail = new string('x', 300);
            label.SetText($"{tail}{42}{tail}");
            Assert.Equal(tail + "42" + tail, label.text);
            label.SetText($"<b>{42}</b>");
            // Text formatted in place goes through the tag parser as well: the stored text keeps
            // its tags, and the layout shows just 42.
            Assert.Equal("42", label.layout.VisibleText);
            var copy = Engine.Object.Instantiate(label.gameObject).GetComponent<Engine.UI.Text>()!;
            Assert.Equal("<b>42</b>", copy.text);
            copy.SetText($"{43}");
            // The copy must have a buffer of its own, or writing 43 into it would change the first
            // label too.
            Assert.Equal(("<b>42</b>", "43"), (label.text, copy.text));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
