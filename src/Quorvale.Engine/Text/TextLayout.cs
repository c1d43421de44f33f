namespace Quorvale.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What a label asks of the layout.</summary>
public struct TextSettings
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public bool richText;
    public TextAnchor alignment;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public float lineSpacing;
    public bool bestFit;
    public int minSize, maxSize;
    public Color color;
    /// <summary>The rectangle's size; wrapping and truncation use it.</summary>
    public Vector2 extents;

    public static TextSettings Default => new()
    {
        fontSize = 14, richText = true, lineSpacing = 1f, color = Color.white, minSize = 10, maxSize = 40,
        horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Truncate,
    };

    public readonly bool SameAs(in TextSettings o) =>
        ReferenceEquals(font, o.font) && fontSize == o.fontSize && fontStyle == o.fontStyle && richText == o.richText
        && alignment == o.alignment && horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow
        && lineSpacing == o.lineSpacing && bestFit == o.bestFit && minSize == o.minSize && maxSize == o.maxSize
        && color == o.color && extents == o.extents;
}

/// <summary>One glyph placed by the layout: pen position on the baseline, relative to the rectangle's top-left, y up.</summary>
public struct PlacedGlyph
{
    public int glyph;
    public char character;
    public bool bold, italic;
    public float size;
    public float x, baseline;
    public Color color;
    /// <summary>Where the character stands in the text as read (tags removed), spaces and line breaks counted.</summary>
    public int index;
}

public struct TextLine
{
    /// <summary>First glyph of the line in <see cref="TextLayout.Glyphs"/> and how many follow.</summary>
    public int firstGlyph, glyphCount;
    /// <summary>Where the line's characters start in <see cref="TextLayout.VisibleText"/> and how many it has.</summary>
    public int firstChar, charCount;
    public float width, height, baseline;
}

/// <summary>Placed glyphs and lines of one label; reused between layouts to spare allocations.</summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<TextLine> Lines = new();
    /// <summary>The widest line and the height of all lines, at the size used.</summary>
    public float Width, Height;
    /// <summary>The font size used (smaller than asked when best fit shrank it).</summary>
    public int FontSizeUsed;
    /// <summary>Whether everything fitted in the rectangle (before truncation).</summary>
    public bool Fits;
    /// <summary>The characters shown, tags removed, lines joined by '\n' (made into a string only when asked for).</summary>
    public string VisibleText => visibleText ??= new string(visible, 0, visibleLength);
    /// <summary>The same characters without a string.</summary>
    public ReadOnlySpan<char> VisibleChars => visible.AsSpan(0, visibleLength);
    internal char[] visible = Array.Empty<char>();
    internal int visibleLength;
    string? visibleText;

    internal void ClearVisible() { visibleLength = 0; visibleText = null; }

    /// <summary>One line's characters as a string.</summary>
    public string LineText(in TextLine line) => new(visible, line.firstChar, line.charCount);
    /// <summary>How many characters the text holds as read (tags removed), whether they fitted or not.</summary>
    public int CharacterCount;
}

/// <summary>
/// Lays text out: inline tags to styled characters, advances from the font's metrics, greedy
/// wrapping at spaces (and inside words longer than a line), best fit, alignment and truncation.
/// </summary>
public static class TextGenerator
{
    struct Ch
    {
        public char c;
        public int glyph;
        public float adv, size;
        /// <summary>Advance with kerning in font units: the same at every size, so best fit reads the font once.</summary>
        public float units;
        public int run;
        public bool Space => c == ' ' || c == '\t' || c == '\u00A0';
    }

    [ThreadStatic] static List<StyledRun>? runsScratch;
    [ThreadStatic] static char[]? strippedScratch;
    [ThreadStatic] static Ch[]? charsScratch;
    [ThreadStatic] static List<(int start, int end, bool hard)>? linesScratch;

    /// <summary>How many layouts ran on this thread: labels are meant to lay out only when something changed.</summary>
    [ThreadStatic] internal static int layouts;

    /// <summary>Lays out <paramref name="text"/>; the result goes into <paramref name="into"/> (made when null).</summary>
    public static TextLayout Layout(string text, in TextSettings s, TextLayout? into = null) => Layout(text.AsSpan(), s, into);

    /// <summary>Lays out characters that need not be a string; nothing is allocated once the buffers have grown.</summary>
    public static TextLayout Layout(ReadOnlySpan<char> text, in TextSettings s, TextLayout? into = null)
    {
        layouts++;
        var result = into ?? new TextLayout();
        result.Glyphs.Clear(); result.Lines.Clear();
        result.Width = result.Height = 0; result.Fits = true; result.ClearVisible(); result.CharacterCount = 0;
        result.FontSizeUsed = s.fontSize;
        var font = s.font;
        if (font == null || text.IsEmpty || s.fontSize <= 0) return result;

        var runs = runsScratch ??= new List<StyledRun>();
        var source = text;
        if (s.richText && text.IndexOf('<') >= 0)
        {
            var stripped = strippedScratch ??= new char[64];
            RichText.Parse(text, runs, ref stripped);
            strippedScratch = stripped;
            source = stripped;
        }
        else { runs.Clear(); runs.Add(new StyledRun(0, text.Length, null, false, false, null, null)); }

        Prepare(font, source, runs, s);
        int size = s.fontSize;
        if (s.bestFit)
        {
            int lo = Math.Max(1, Math.Min(s.minSize, s.maxSize)), hi = Math.Max(lo, s.maxSize);
            if (Fits(font, runs, s, hi)) size = hi;
            else
            {
                size = lo;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (Fits(font, runs, s, mid)) { size = mid; lo = mid + 1; } else hi = mid - 1;
                }
            }
        }
        Build(font, runs, s, size, result, true);
        return result;
    }

    static bool Fits(Font font, List<StyledRun> runs, in TextSettings s, int size)
    {
        var probe = probeLayout ??= new TextLayout();
        Build(font, runs, s, size, probe, false);
        return probe.Fits;
    }
    [ThreadStatic] static TextLayout? probeLayout;

    [ThreadStatic] static int preparedCount;

    /// <summary>Glyphs and their advances with kerning, in font units, for every size the layout tries.</summary>
    static void Prepare(Font font, ReadOnlySpan<char> source, List<StyledRun> runs, in TextSettings s)
    {
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        int total = 0;
        foreach (var r in runs) total += r.Length;
        var chars = charsScratch != null && charsScratch.Length >= total ? charsScratch : (charsScratch = new Ch[Math.Max(total, 64)]);
        int n = 0;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var r = runs[ri];
            var face = font.Face(r.Bold || baseBold);
            foreach (char c in source.Slice(r.Start, r.Length))
            {
                if (c == '\r') continue;
                ref var ch = ref chars[n++];
                ch.c = c; ch.run = ri;
                if (c == '\n') { ch.glyph = 0; ch.units = 0; continue; }
                int cp = c == '\t' || c == '\u00A0' ? ' ' : c;
                ch.glyph = face.GlyphIndex(cp);
                ch.units = face.Advance(ch.glyph) * (c == '\t' ? 4 : 1);
            }
        }
        // Kerning between neighbours of the same run (one face, one size).
        for (int i = 0; i + 1 < n; i++)
        {
            if (chars[i].run != chars[i + 1].run || chars[i].c == '\n') continue;
            var r = runs[chars[i].run];
            var face = font.Face(r.Bold || baseBold);
            if (face.HasKerning) chars[i].units += face.Kerning(chars[i].glyph, chars[i + 1].glyph);
        }
        preparedCount = n;
    }

    static void Build(Font font, List<StyledRun> runs, in TextSettings s, int size, TextLayout result, bool place)
    {
        result.Glyphs.Clear(); result.Lines.Clear();
        result.FontSizeUsed = size;
        float sizeRatio = (float)size / Math.Max(1, s.fontSize);
        bool baseBold = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

        // Styled characters with their advances at this size.
        var chars = charsScratch!;
        int n = preparedCount;
        for (int i = 0; i < n; i++)
        {
            ref var ch = ref chars[i];
            var r = runs[ch.run];
            ch.size = r.Size is float abs ? abs * sizeRatio : size * (r.SizeScale ?? 1f);
            ch.adv = ch.units * ch.size / font.Face(r.Bold || baseBold).UnitsPerEm;
        }

        // Lines.
        var lines = linesScratch ??= new List<(int, int, bool)>();
        lines.Clear();
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap && s.extents.X > 0;
        float maxW = wrap ? s.extents.X : float.PositiveInfinity;
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        bool widthOverflow = false;
        for (int i = 0; i < n; i++)
        {
            ref var ch = ref chars[i];
            if (ch.c == '\n') { lines.Add((lineStart, i, true)); lineStart = i + 1; lastBreak = -1; width = 0; continue; }
            if (ch.Space) { width += ch.adv; lastBreak = i + 1; continue; }
            if (width + ch.adv > maxW + 0.01f && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    lines.Add((lineStart, lastBreak, false));
                    lineStart = lastBreak;
                }
                else
                {
                    lines.Add((lineStart, i, false));
                    lineStart = i;
                }
                lastBreak = -1;
                width = 0;
                for (int j = lineStart; j < i; j++) width += chars[j].adv;
            }
            width += ch.adv;
        }
        lines.Add((lineStart, n, true));

        // Metrics of each line, then placement.
        var reg = font.Regular;
        float ascK = reg.Ascender / (float)reg.UnitsPerEm, descK = -reg.Descender / (float)reg.UnitsPerEm;
        float lineK = (reg.Ascender - reg.Descender + reg.LineGap) / (float)reg.UnitsPerEm;
        float spacing = s.lineSpacing <= 0 ? 1f : s.lineSpacing;
        float maxWidth = 0, y = 0;
        int lineCount = lines.Count;
        Span<float> lineW = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> lineTop = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> lineH = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        Span<float> lineAsc = lineCount <= 256 ? stackalloc float[lineCount] : new float[lineCount];
        for (int li = 0; li < lineCount; li++)
        {
            var (a, b, _) = lines[li];
            if (li > 0 && !lines[li - 1].hard) while (a < b && chars[a].Space) a++;
            lines[li] = (a, b, lines[li].hard);
            float big = 0, w = 0, trimmed = 0;
            for (int i = a; i < b; i++)
            {
                big = MathF.Max(big, chars[i].size);
                w += chars[i].adv;
                if (!chars[i].Space) trimmed = w;
            }
            if (big == 0) big = a < n ? chars[Math.Min(a, n - 1)].size : size;
            if (big == 0) big = size;
            lineW[li] = trimmed;
            lineH[li] = big * lineK;
            lineAsc[li] = big * ascK;
            lineTop[li] = y;
            y += lineH[li] * (li + 1 < lineCount ? spacing : 1f);
            maxWidth = MathF.Max(maxWidth, trimmed);
            if (trimmed > maxW + 0.01f || (!wrap && s.extents.X > 0 && trimmed > s.extents.X + 0.01f)) widthOverflow = true;
        }
        float height = y;
        _ = descK;
        result.CharacterCount = n;
        result.Width = maxWidth;
        result.Height = height;
        result.Fits = !widthOverflow && (s.extents.Y <= 0 || height <= s.extents.Y + 0.01f);
        if (!place) return;

        // Truncation keeps whole lines that fit (always the first).
        int shown = lineCount;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && s.extents.Y > 0)
        {
            shown = 1;
            while (shown < lineCount && lineTop[shown] + lineH[shown] <= s.extents.Y + 0.01f) shown++;
        }
        float blockH = shown == lineCount ? height : lineTop[shown - 1] + lineH[shown - 1];
        int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
        float blockTop = row == 0 ? 0 : row == 1 ? -(s.extents.Y - blockH) * 0.5f : -(s.extents.Y - blockH);
        // Every character shown, plus a line break between lines.
        if (result.visible.Length < n + shown) result.visible = new char[Math.Max(n + shown, 32)];
        var vis = result.visible;
        int vn = 0;
        for (int li = 0; li < shown; li++)
        {
            var (a, b, _) = lines[li];
            float x = col == 0 ? 0 : col == 1 ? (s.extents.X - lineW[li]) * 0.5f : s.extents.X - lineW[li];
            float baseline = blockTop - lineTop[li] - lineAsc[li];
            var line = new TextLine { firstGlyph = result.Glyphs.Count, firstChar = vn, width = lineW[li], height = lineH[li], baseline = baseline };
            for (int i = a; i < b; i++)
            {
                ref var ch = ref chars[i];
                vis[vn++] = ch.c == '\u00A0' ? ' ' : ch.c;
                if (!ch.Space)
                {
                    var r = runs[ch.run];
                    result.Glyphs.Add(new PlacedGlyph
                    {
                        glyph = ch.glyph, character = ch.c, bold = r.Bold || baseBold,
                        italic = r.Italic || s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
                        size = ch.size, x = x, baseline = baseline, color = r.Color ?? s.color, index = i,
                    });
                }
                x += ch.adv;
            }
            line.glyphCount = result.Glyphs.Count - line.firstGlyph;
            line.charCount = vn - line.firstChar;
            result.Lines.Add(line);
            if (li + 1 < shown) vis[vn++] = '\n';
        }
        result.visibleLength = vn;
    }
}
