using System.Buffers.Binary;

namespace Quorvale.Engine;

/// <summary>One point of a glyph outline in font units; off-curve points are quadratic controls.</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// A TrueType font file read in full: character map (formats 4 and 12), horizontal metrics,
/// glyph outlines (simple and composite quadratic outlines) and kerning (pair adjustments of the
/// layout table, or the old kern table when a font has only that). Everything text needs to lay out
/// works from this alone, so headless tests measure text exactly as the window draws it.
///
/// The bytes are untrusted: every offset and length is checked against the table that holds it
/// and against the file, and a file whose structure does not hold is refused with an
/// <see cref="InvalidDataException"/> naming the table. Work is bounded by the file's size, so a
/// crafted count can not stall the start. A damaged outline found later, while drawing, gives an
/// empty glyph rather than an error in the middle of a frame.
/// </summary>
public sealed class TrueTypeFace
{
    readonly byte[] data;
    readonly Dictionary<string, (int offset, int length)> tables = new(StringComparer.Ordinal);
    readonly int glyfOffset, glyfLength, locaOffset, cmapSubtable, cmapEnd, cmapFormat;
    readonly bool longLoca;
    readonly Dictionary<int, int> glyphCache = new();
    readonly Dictionary<int, short> oldKerning = new();
    readonly PairKerning? pairKerning;
    readonly Dictionary<int, short> pairCache = new();
    readonly ushort[] advances;
    bool warnedOutline;

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }
    public bool HasKerning => pairKerning != null || oldKerning.Count > 0;

    /// <summary>Composite glyphs nest at most this deep and hold at most this many parts in all.</summary>
    const int MaxDepth = 8, MaxParts = 256;

    public TrueTypeFace(byte[] fontData, string name = "")
    {
        data = fontData ?? throw new ArgumentNullException(nameof(fontData));
        Name = name;
        if (data.Length < 12) throw Damaged($"{data.Length} bytes is too short for a font");
        uint version = U32(0);
        if (version == 0x4F54544F) throw Damaged("it holds CFF outlines ('OTTO'), which are not read; use a TrueType (glyf) font");
        if (version == 0x74746366) throw Damaged("it is a font collection (.ttc); use a single font file");
        if (version != 0x00010000 && version != 0x74727565) throw Damaged("it does not start like a TrueType font");
        int numTables = U16(4);
        if (12 + 16L * numTables > data.Length)
            throw Damaged($"its table directory ({numTables} tables) runs past the end of the file");
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            uint off = U32(rec + 8), len = U32(rec + 12);
            if (off + (ulong)len > (ulong)data.Length)
                throw Damaged($"table '{tag}' ({len} bytes at {off}) runs past the end of the file ({data.Length} bytes)");
            tables.TryAdd(tag, ((int)off, (int)len));
        }

        var (head, _) = Table("head", 54);
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384) throw Damaged($"'head' gives {UnitsPerEm} units per em (16 to 16384 are valid)");
        int locFormat = S16(head + 50);
        if (locFormat is not (0 or 1)) throw Damaged($"'head' gives an unknown glyph location format {locFormat}");
        longLoca = locFormat == 1;

        var (maxp, _) = Table("maxp", 6);
        GlyphCount = U16(maxp + 4);
        if (GlyphCount == 0) throw Damaged("'maxp' says the font has no glyphs");

        var (hhea, _) = Table("hhea", 36);
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        int numberOfHMetrics = U16(hhea + 34);
        if (numberOfHMetrics == 0 || numberOfHMetrics > GlyphCount)
            throw Damaged($"'hhea' gives {numberOfHMetrics} horizontal metrics for {GlyphCount} glyphs");
        var (hmtx, _) = Table("hmtx", 4 * numberOfHMetrics);
        advances = new ushort[GlyphCount];
        for (int g = 0; g < GlyphCount; g++)
            advances[g] = (ushort)U16(hmtx + 4 * Math.Min(g, numberOfHMetrics - 1));

        (glyfOffset, glyfLength) = Table("glyf", 0);
        (locaOffset, _) = Table("loca", (GlyphCount + 1) * (longLoca ? 4 : 2));
        // Every glyph's range must lie inside 'glyf' and follow the one before it.
        long previous = 0;
        for (int g = 0; g <= GlyphCount; g++)
        {
            long at = Loca(g);
            if (at < previous || at > glyfLength)
                throw Damaged($"'loca' places glyph {g} at {at}, outside the {glyfLength} bytes of 'glyf' or before the glyph ahead of it");
            previous = at;
        }

        (cmapSubtable, cmapEnd, cmapFormat) = PickCmap();
        if (tables.ContainsKey("GPOS")) pairKerning = PairKerning.Read(this);
        if (pairKerning == null && tables.ContainsKey("kern")) ReadOldKerning();
    }

    /// <summary>What a damaged font is refused with: the face and what does not hold.</summary>
    internal InvalidDataException Damaged(string what) =>
        new($"The font {(Name.Length > 0 ? "\"" + Name + "\"" : "file")} is damaged or not a font: {what}");

    /// <summary>A table that must be there and hold at least <paramref name="min"/> bytes.</summary>
    (int offset, int length) Table(string tag, int min)
    {
        if (!tables.TryGetValue(tag, out var t)) throw Damaged($"it has no '{tag}' table");
        if (t.length < min) throw Damaged($"its '{tag}' table has {t.length} bytes, shorter than the {min} it needs");
        return t;
    }

    internal bool TryTable(string tag, out int offset, out int length)
    {
        var found = tables.TryGetValue(tag, out var t);
        (offset, length) = t;
        return found;
    }

    // Reading helpers (big-endian, checked against the file) ------------------------------------

    internal int U16(int at) => (uint)at <= (uint)(data.Length - 2) ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw Past(at);
    internal int S16(int at) => (uint)at <= (uint)(data.Length - 2) ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at)) : throw Past(at);
    internal uint U32(int at) => (uint)at <= (uint)(data.Length - 4) ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw Past(at);
    int U8(int at) => (uint)at < (uint)data.Length ? data[at] : throw Past(at);
    internal int Tag(int at) => (int)U32(at);
    InvalidDataException Past(int at) => Damaged($"a read at byte {at} runs past the end of the file");

    long Loca(int glyph) => longLoca ? U32(locaOffset + 4 * glyph) : U16(locaOffset + 2 * glyph) * 2L;

    // Character map -----------------------------------------------------------------------------

    (int start, int end, int format) PickCmap()
    {
        var (cmap, length) = Table("cmap", 4);
        int n = U16(cmap + 2);
        if (4 + 8L * n > length) throw Damaged($"'cmap' lists {n} encodings in {length} bytes");
        int best = -1, bestRank = int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            uint off = U32(rec + 4);
            if (off + 2L > length) throw Damaged($"'cmap' encoding {i} points at {off}, past the table's {length} bytes");
            int format = U16(cmap + (int)off);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { bestRank = rank; best = (int)off; }
        }
        if (best < 0) throw Damaged("it has no Unicode character map (format 4 or 12)");
        int sub = cmap + best, room = length - best;
        int fmt = U16(sub);
        if (fmt == 4)
        {
            if (room < 14) throw Damaged("its character map (format 4) is shorter than its header");
            int subLength = Math.Min(U16(sub + 2), room);
            int segX2 = U16(sub + 6);
            if (segX2 == 0 || (segX2 & 1) != 0) throw Damaged($"its character map (format 4) has {segX2 / 2.0} segments");
            if (16 + 4L * segX2 > subLength) throw Damaged($"its character map (format 4) needs {16 + 4 * segX2} bytes for {segX2 / 2} segments, not {subLength}");
            return (sub, sub + subLength, 4);
        }
        if (room < 16) throw Damaged("its character map (format 12) is shorter than its header");
        uint groups = U32(sub + 12);
        if (16 + 12L * groups > room) throw Damaged($"its character map (format 12) lists {groups} groups in {room} bytes");
        return (sub, sub + 16 + 12 * (int)groups, 12);
    }

    /// <summary>The glyph of a character, 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        if ((uint)g >= (uint)GlyphCount) g = 0;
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
            long glyphAt = rangeAt + (long)range + 2L * (c - start);
            // An index that points out of the map is a hole in it, not a read elsewhere in the file.
            if (glyphAt + 2 > cmapEnd) return 0;
            int glyph = U16((int)glyphAt);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    int Format12(int c)
    {
        int t = cmapSubtable;
        int groups = (cmapEnd - t - 16) / 12;
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = t + 16 + 12 * mid;
            uint start = U32(rec), end = U32(rec + 4);
            if ((uint)c < start) hi = mid - 1;
            else if ((uint)c > end) lo = mid + 1;
            else
            {
                long g = U32(rec + 8) + (long)((uint)c - start);
                return g < GlyphCount ? (int)g : 0;
            }
        }
        return 0;
    }

    // Metrics -----------------------------------------------------------------------------------

    /// <summary>Horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : 0;

    /// <summary>How much closer (negative) or further apart two glyphs sit, in font units (0 when the font kerns neither).</summary>
    public float Kerning(int left, int right)
    {
        if ((uint)left > 0xFFFF || (uint)right > 0xFFFF) return 0;
        int key = (left << 16) | right;
        if (pairKerning != null)
        {
            if (!pairCache.TryGetValue(key, out var k)) pairCache[key] = k = pairKerning.Adjust(left, right);
            return k;
        }
        return oldKerning.Count > 0 && oldKerning.TryGetValue(key, out var old) ? old : 0f;
    }

    /// <summary>The old kern table: horizontal pair lists (format 0), each subtable checked before it is read.</summary>
    void ReadOldKerning()
    {
        var (k, len) = tables["kern"];
        if (len < 4) throw Damaged($"its 'kern' table has {len} bytes, shorter than its header");
        // Version 1 (a 32-bit version) is laid out differently and rare; such a font is read without kerning.
        if (U16(k) != 0) return;
        int n = U16(k + 2), at = k + 4, end = k + len;
        for (int t = 0; t < n; t++)
        {
            if (at + 6 > end) throw Damaged($"'kern' subtable {t} starts past the end of the table");
            int length = U16(at + 2), coverage = U16(at + 4);
            if (length < 6) throw Damaged($"'kern' subtable {t} says it is {length} bytes, shorter than its header");
            int size = length;
            // Format 0, horizontal, not cross-stream: the pair table fonts ship.
            if ((coverage >> 8) == 0 && (coverage & 1) == 1 && (coverage & 4) == 0)
            {
                if (at + 14 > end) throw Damaged($"'kern' subtable {t} is shorter than its pair header");
                int pairs = U16(at + 6);
                // Big pair lists overflow the 16-bit length, so the pair count decides the size.
                size = Math.Max(length, 14 + 6 * pairs);
                if (at + (long)size > end) throw Damaged($"'kern' subtable {t} lists {pairs} pairs, more than its table holds");
                for (int p = 0; p < pairs; p++)
                {
                    int rec = at + 14 + 6 * p;
                    oldKerning[(U16(rec) << 16) | U16(rec + 2)] = (short)S16(rec + 4);
                }
            }
            else if (at + (long)length > end) throw Damaged($"'kern' subtable {t} runs past the end of the table");
            at += size;
        }
    }

    /// <summary>Bounding box of a glyph in font units (all zero for an empty or damaged glyph, such as space).</summary>
    public (int xMin, int yMin, int xMax, int yMax) Bounds(int glyph)
    {
        var (off, len) = GlyphRange(glyph);
        if (len < 10) return (0, 0, 0, 0);
        return (S16(off + 2), S16(off + 4), S16(off + 6), S16(off + 8));
    }

    (int offset, int length) GlyphRange(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount) return (0, 0);
        long a = Loca(glyph), b = Loca(glyph + 1);
        return (glyfOffset + (int)a, (int)(b - a));
    }

    // Outlines ----------------------------------------------------------------------------------

    /// <summary>The closed contours of a glyph in font units (composites resolved; none for a damaged glyph).</summary>
    public List<List<OutlinePoint>> Outline(int glyph)
    {
        var contours = new List<List<OutlinePoint>>();
        int parts = 0;
        try { AppendOutline(glyph, Matrix3x2.Identity, contours, 0, ref parts); }
        catch (InvalidDataException e)
        {
            contours.Clear();
            if (!warnedOutline) { warnedOutline = true; Debug.LogWarning($"{e.Message} (glyph {glyph} is drawn empty)"); }
        }
        return contours;
    }

    void AppendOutline(int glyph, Matrix3x2 m, List<List<OutlinePoint>> into, int depth, ref int parts)
    {
        if (depth > MaxDepth) throw Damaged($"glyph {glyph} nests deeper than {MaxDepth} parts");
        if (++parts > MaxParts) throw Damaged($"a glyph is made of more than {MaxParts} parts");
        var (off, len) = GlyphRange(glyph);
        if (len == 0) return;
        if (len < 10) throw Damaged($"glyph {glyph} is {len} bytes, shorter than its header");
        int contourCount = S16(off);
        var end = off + len;
        if (contourCount >= 0) AppendSimple(glyph, off, end, contourCount, m, into);
        else AppendComposite(off, end, m, into, depth, ref parts);
    }

    void AppendSimple(int glyph, int off, int end, int contourCount, Matrix3x2 m, List<List<OutlinePoint>> into)
    {
        int at = off + 10;
        if (at + 2L * contourCount + 2 > end) throw Damaged($"glyph {glyph} lists {contourCount} contours in {end - off} bytes");
        var ends = new int[contourCount];
        for (int i = 0; i < contourCount; i++)
        {
            ends[i] = U16(at + 2 * i);
            if (i > 0 && ends[i] < ends[i - 1]) throw Damaged($"glyph {glyph}'s contours run backwards");
        }
        at += 2 * contourCount;
        int pointCount = contourCount == 0 ? 0 : ends[^1] + 1;
        at += 2 + U16(at); // instructions
        var flags = new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte f = (byte)Byte(at++, end);
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                int repeat = Byte(at++, end);
                while (repeat-- > 0 && i < pointCount) flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        int v = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int d = Byte(at++, end); v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += Short(at, end); at += 2; }
            xs[i] = v;
        }
        v = 0;
        var ys = new int[pointCount];
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = Byte(at++, end); v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += Short(at, end); at += 2; }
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

    /// <summary>A read inside the glyph that ends at <paramref name="end"/>: points running into the next glyph are damage.</summary>
    int Byte(int at, int end) => at < end ? U8(at) : throw Damaged("a glyph's points run past its end");
    int Short(int at, int end) => at + 2 <= end ? S16(at) : throw Damaged("a glyph's points run past its end");

    void AppendComposite(int off, int end, Matrix3x2 m, List<List<OutlinePoint>> into, int depth, ref int parts)
    {
        int at = off + 10;
        while (true)
        {
            if (at + 4 > end) throw Damaged("a composite glyph's parts run past its end");
            int flags = U16(at), glyph = U16(at + 2);
            at += 4;
            int argBytes = (flags & 1) != 0 ? 4 : 2;
            int scaleBytes = (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at + argBytes + scaleBytes > end) throw Damaged("a composite glyph's parts run past its end");
            float dx, dy;
            if ((flags & 1) != 0) { dx = S16(at); dy = S16(at + 2); at += 4; }
            else { dx = (sbyte)U8(at); dy = (sbyte)U8(at + 1); at += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(at); at += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(at); d = F2Dot14(at + 2); at += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(at); b = F2Dot14(at + 2); c = F2Dot14(at + 4); d = F2Dot14(at + 6); at += 8; }
            // Point-matching placement (ARGS_ARE_XY_VALUES clear) is rare in Latin fonts; it is read as no offset.
            if ((flags & 2) == 0) { dx = 0; dy = 0; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            AppendOutline(glyph, local * m, into, depth + 1, ref parts);
            if ((flags & 0x20) == 0) break;
        }
    }

    float F2Dot14(int at) => S16(at) / 16384f;
}
