using System.Buffers.Binary;

namespace Quorvale.Engine;

/// <summary>One point of a glyph outline in font units; off-curve points are quadratic controls.</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// A TrueType font file read in full: character map (formats 4 and 12), horizontal metrics,
/// glyph outlines (simple and composite quadratic outlines) and the old-style kerning table.
/// Everything text needs to lay out works from this alone, so headless tests measure text
/// exactly as the window draws it.
/// </summary>
public sealed class TrueTypeFace
{
    readonly byte[] data;
    readonly Dictionary<string, (int offset, int length)> tables = new(StringComparer.Ordinal);
    readonly int glyfOffset, locaOffset, hmtxOffset, numberOfHMetrics, cmapSubtable, cmapFormat;
    readonly bool longLoca;
    readonly Dictionary<int, int> glyphCache = new();
    readonly Dictionary<int, float> kerning = new();
    readonly ushort[] advances;

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => kerning.Count > 0;

    public TrueTypeFace(byte[] fontData, string name = "")
    {
        data = fontData;
        Name = name;
        if (data.Length < 12) throw new InvalidDataException("Not a TrueType font: too short");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("Not a TrueType outline font (CFF fonts are not read)");
        int numTables = U16(4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        foreach (var required in new[] { "head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf" })
            if (!tables.ContainsKey(required)) throw new InvalidDataException($"The font has no '{required}' table");

        int head = tables["head"].offset;
        UnitsPerEm = U16(head + 18);
        longLoca = S16(head + 50) != 0;
        int hhea = tables["hhea"].offset;
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(tables["maxp"].offset + 4);
        hmtxOffset = tables["hmtx"].offset;
        locaOffset = tables["loca"].offset;
        glyfOffset = tables["glyf"].offset;
        advances = new ushort[GlyphCount];
        for (int g = 0; g < GlyphCount; g++)
            advances[g] = (ushort)U16(hmtxOffset + 4 * Math.Min(g, numberOfHMetrics - 1));
        (cmapSubtable, cmapFormat) = PickCmap();
        if (tables.ContainsKey("kern")) ReadKern();
    }

    // Reading helpers (big-endian) --------------------------------------------------------------

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    // Character map -----------------------------------------------------------------------------

    (int, int) PickCmap()
    {
        int cmap = tables["cmap"].offset;
        int n = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map (format 4 or 12)");
        return (best, bestFormat);
    }

    /// <summary>The glyph of a character, 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        if (g >= GlyphCount) g = 0;
        glyphCache[codepoint] = g;
        return g;
    }

    int Format4(int c)
    {
        if (c > 0xFFFF) return 0;
        int t = cmapSubtable;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            if (end < c) { lo = mid + 1; continue; }
            int start = U16(starts + 2 * mid);
            if (start > c) { hi = mid - 1; continue; }
            int delta = S16(deltas + 2 * mid);
            int rangeAt = ranges + 2 * mid;
            int range = U16(rangeAt);
            if (range == 0) return (c + delta) & 0xFFFF;
            int glyphAt = rangeAt + range + 2 * (c - start);
            int glyph = U16(glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    int Format12(int c)
    {
        int t = cmapSubtable;
        int groups = (int)U32(t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = t + 16 + 12 * mid;
            uint start = U32(rec), end = U32(rec + 4);
            if (c < start) hi = mid - 1;
            else if (c > end) lo = mid + 1;
            else return (int)(U32(rec + 8) + (uint)(c - (int)start));
        }
        return 0;
    }

    // Metrics -----------------------------------------------------------------------------------

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : 0;

    /// <summary>Kerning between two glyphs in font units (0 when the font has no kern table).</summary>
    public float Kerning(int left, int right) =>
        kerning.Count > 0 && kerning.TryGetValue((left << 16) | right, out var k) ? k : 0f;

    void ReadKern()
    {
        var (k, len) = tables["kern"];
        if (len < 4) return;
        int n = U16(k + 2), at = k + 4;
        for (int t = 0; t < n && at + 6 <= k + len; t++)
        {
            int length = U16(at + 2), coverage = U16(at + 4);
            // Format 0, horizontal, not cross-stream: the pair table the old fonts ship.
            if ((coverage >> 8) == 0 && (coverage & 1) == 1 && (coverage & 4) == 0)
            {
                int pairs = U16(at + 6);
                for (int p = 0; p < pairs; p++)
                {
                    int rec = at + 14 + 6 * p;
                    if (rec + 6 > data.Length) break;
                    kerning[(U16(rec) << 16) | U16(rec + 2)] = S16(rec + 4);
                }
            }
            at += length;
        }
    }

    /// <summary>Bounding box of a glyph in font units (all zero for an empty glyph such as space).</summary>
    public (int xMin, int yMin, int xMax, int yMax) Bounds(int glyph)
    {
        var (off, len) = GlyphRange(glyph);
        if (len == 0) return (0, 0, 0, 0);
        return (S16(off + 2), S16(off + 4), S16(off + 6), S16(off + 8));
    }

    (int offset, int length) GlyphRange(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount) return (0, 0);
        int a, b;
        if (longLoca) { a = (int)U32(locaOffset + 4 * glyph); b = (int)U32(locaOffset + 4 * glyph + 4); }
        else { a = U16(locaOffset + 2 * glyph) * 2; b = U16(locaOffset + 2 * glyph + 2) * 2; }
        return (glyfOffset + a, Math.Max(0, b - a));
    }

    // Outlines ----------------------------------------------------------------------------------

    /// <summary>The closed contours of a glyph in font units (composites resolved).</summary>
    public List<List<OutlinePoint>> Outline(int glyph)
    {
        var contours = new List<List<OutlinePoint>>();
        AppendOutline(glyph, Matrix3x2.Identity, contours, 0);
        return contours;
    }

    void AppendOutline(int glyph, Matrix3x2 m, List<List<OutlinePoint>> into, int depth)
    {
        if (depth > 8) return;
        var (off, len) = GlyphRange(glyph);
        if (len < 10) return;
        int contourCount = S16(off);
        if (contourCount >= 0) AppendSimple(off, contourCount, m, into);
        else AppendComposite(off, m, into, depth);
    }

    void AppendSimple(int off, int contourCount, Matrix3x2 m, List<List<OutlinePoint>> into)
    {
        int at = off + 10;
        var ends = new int[contourCount];
        for (int i = 0; i < contourCount; i++) ends[i] = U16(at + 2 * i);
        at += 2 * contourCount;
        int pointCount = contourCount == 0 ? 0 : ends[^1] + 1;
        at += 2 + U16(at); // instructions
        var flags = new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte f = data[at++];
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                int repeat = data[at++];
                while (repeat-- > 0 && i < pointCount) flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        int v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int d = data[at++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(at); at += 2; }
            xs[i] = v;
        }
        v = 0;
        var ys = new int[pointCount];
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = data[at++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(at); at += 2; }
            ys[i] = v;
        }
        int startPoint = 0;
        for (int c = 0; c < contourCount; c++)
        {
            var contour = new List<OutlinePoint>(ends[c] - startPoint + 1);
            for (int i = startPoint; i <= ends[c]; i++)
            {
                var p = Vector2.Transform(new Vector2(xs[i], ys[i]), m);
                contour.Add(new OutlinePoint(p.X, p.Y, (flags[i] & 1) != 0));
            }
            if (contour.Count > 1) into.Add(contour);
            startPoint = ends[c] + 1;
        }
    }

    void AppendComposite(int off, Matrix3x2 m, List<List<OutlinePoint>> into, int depth)
    {
        int at = off + 10;
        while (true)
        {
            int flags = U16(at), glyph = U16(at + 2);
            at += 4;
            float dx, dy;
            if ((flags & 1) != 0) { dx = S16(at); dy = S16(at + 2); at += 4; }
            else { dx = (sbyte)data[at]; dy = (sbyte)data[at + 1]; at += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(at); at += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(at); d = F2Dot14(at + 2); at += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(at); b = F2Dot14(at + 2); c = F2Dot14(at + 4); d = F2Dot14(at + 6); at += 8; }
            // Point-matching placement (ARGS_ARE_XY_VALUES clear) is rare in Latin fonts; it is read as no offset.
            if ((flags & 2) == 0) { dx = 0; dy = 0; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            AppendOutline(glyph, local * m, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    float F2Dot14(int at) => S16(at) / 16384f;
}
