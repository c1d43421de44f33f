using System.Buffers.Binary;

namespace Quorvale.Engine.Tests.Typesetting;

/// <summary>Big-endian bytes, written as font tables lay them out.</summary>
sealed class Be
{
    readonly List<byte> b = new();
    public int Length => b.Count;
    public Be U16(int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); return this; }
    public Be U32(long v) { U16((int)(v >> 16) & 0xFFFF); return U16((int)v & 0xFFFF); }
    public Be Tag(string t) { foreach (var c in t) b.Add((byte)c); return this; }
    public Be Bytes(byte[] x) { b.AddRange(x); return this; }
    public Be Bytes(params int[] x) { foreach (var v in x) b.Add((byte)v); return this; }
    public byte[] ToArray() => b.ToArray();
}

/// <summary>
/// A tiny TrueType font built in memory: glyph 0 empty, 1 a square ('A'), 2 a triangle ('B'),
/// 3 a composite of the square ('C'), each 500 units wide at 1000 units per em. Tests swap or
/// damage one table at a time, so each damaged input is the smallest one that shows its fault.
/// </summary>
static class FontFixtures
{
    public const int A = 1, B = 2, C = 3;

    public static Dictionary<string, byte[]> Tables() => new()
    {
        ["head"] = Head(),
        ["hhea"] = new Be().U32(0x00010000).U16(800).U16(0xFF38 /* -200 */).U16(0).Bytes(new byte[24]).U16(4).ToArray(),
        ["maxp"] = new Be().U32(0x00005000).U16(4).ToArray(),
        ["hmtx"] = new Be().U16(500).U16(0).U16(500).U16(0).U16(500).U16(0).U16(500).U16(0).ToArray(),
        ["cmap"] = Cmap(),
        ["glyf"] = Glyf(out var loca),
        ["loca"] = loca,
    };

    static byte[] Head()
    {
        var h = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(18), 1000);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(50), 0); // short loca
        return h;
    }

    /// <summary>Format 4: 'A' to 'C' map to glyphs 1 to 3, then the closing segment.</summary>
    static byte[] Cmap()
    {
        var sub = new Be().U16(4).U16(32).U16(0).U16(4).U16(4).U16(1).U16(0)
            .U16('C').U16(0xFFFF).U16(0).U16('A').U16(0xFFFF).U16(1 - 'A' & 0xFFFF).U16(1).U16(0).U16(0).ToArray();
        return new Be().U16(0).U16(1).U16(3).U16(1).U32(12).Bytes(sub).ToArray();
    }

    public static byte[] Square() => SimpleGlyph(new[] { (0, 0), (0, 700), (400, 700), (400, 0) });

    static byte[] SimpleGlyph((int x, int y)[] pts)
    {
        var g = new Be().U16(1).U16(0).U16(0).U16(400).U16(700).U16(pts.Length - 1).U16(0);
        foreach (var _ in pts) g.Bytes(1); // on-curve, two-byte coordinates
        int px = 0, py = 0;
        foreach (var (x, _) in pts) { g.U16(x - px & 0xFFFF); px = x; }
        foreach (var (_, y) in pts) { g.U16(y - py & 0xFFFF); py = y; }
        return g.ToArray();
    }

    /// <summary>A composite of one part, glyph <paramref name="part"/> at an offset.</summary>
    public static byte[] Composite(int part) =>
        new Be().U16(0xFFFF).U16(0).U16(0).U16(400).U16(700).U16(0x0002 | 0x0001).U16(part).U16(10).U16(0).ToArray();

    static byte[] Glyf(out byte[] loca)
    {
        var glyphs = new[] { Array.Empty<byte>(), Square(), SimpleGlyph(new[] { (0, 0), (200, 700), (400, 0) }), Composite(A) };
        return Glyf(glyphs, out loca);
    }

    public static byte[] Glyf(byte[][] glyphs, out byte[] loca)
    {
        var glyf = new Be();
        var l = new Be();
        foreach (var g in glyphs)
        {
            l.U16(glyf.Length / 2);
            glyf.Bytes(g);
            if (glyf.Length % 2 != 0) glyf.Bytes(0);
        }
        l.U16(glyf.Length / 2);
        loca = l.ToArray();
        return glyf.ToArray();
    }

    public static byte[] Build(Dictionary<string, byte[]> tables)
    {
        var tags = tables.Keys.OrderBy(t => t, StringComparer.Ordinal).ToList();
        var file = new Be().U32(0x00010000).U16(tags.Count).U16(0).U16(0).U16(0);
        int at = 12 + 16 * tags.Count;
        var body = new Be();
        foreach (var t in tags)
        {
            file.Tag(t).U32(0).U32(at + body.Length).U32(tables[t].Length);
            body.Bytes(tables[t]);
            while (body.Length % 4 != 0) body.Bytes(0);
        }
        return file.Bytes(body.ToArray()).ToArray();
    }

    public static byte[] Font(Action<Dictionary<string, byte[]>>? change = null)
    {
        var t = Tables();
        change?.Invoke(t);
        return Build(t);
    }

    /// <summary>An old-style kern table with one horizontal pair list.</summary>
    public static byte[] Kern(params (int left, int right, int value)[] pairs)
    {
        var sub = new Be().U16(0).U16(14 + 6 * pairs.Length).U16(1).U16(pairs.Length).U16(0).U16(0).U16(0);
        foreach (var (l, r, v) in pairs) sub.U16(l).U16(r).U16(v & 0xFFFF);
        return new Be().U16(0).U16(1).Bytes(sub.ToArray()).ToArray();
    }

    /// <summary>Pairs listed glyph by glyph: every left glyph of <paramref name="pairs"/> is covered, in order.</summary>
    public static byte[] PairsByGlyph(params (int left, int right, int value)[] pairs)
    {
        var lefts = pairs.Select(p => p.left).Distinct().OrderBy(x => x).ToArray();
        int coverageAt = 10 + 2 * lefts.Length;
        var coverage = new Be().U16(1).U16(lefts.Length);
        foreach (var l in lefts) coverage.U16(l);
        var sets = new Be();
        var offsets = new List<int>();
        int setsAt = coverageAt + coverage.Length;
        foreach (var l in lefts)
        {
            offsets.Add(setsAt + sets.Length);
            var mine = pairs.Where(p => p.left == l).OrderBy(p => p.right).ToArray();
            sets.U16(mine.Length);
            foreach (var p in mine) sets.U16(p.right).U16(p.value & 0xFFFF);
        }
        var sub = new Be().U16(1).U16(coverageAt).U16(4).U16(0).U16(lefts.Length);
        foreach (var o in offsets) sub.U16(o);
        return sub.Bytes(coverage.ToArray()).Bytes(sets.ToArray()).ToArray();
    }

    /// <summary>Pairs of classes: <paramref name="left"/> glyphs are class 1 on the left, <paramref name="right"/> class 1 on the right.</summary>
    public static byte[] PairsByClass(int[] left, int[] right, int value)
    {
        // Records: class1 0..1 × class2 0..1, XAdvance only; only (1, 1) moves.
        int recordsAt = 16, coverageAt = recordsAt + 4 * 2;
        var coverage = new Be().U16(1).U16(left.Length);
        foreach (var g in left.OrderBy(x => x)) coverage.U16(g);
        int class1At = coverageAt + coverage.Length;
        var class1 = ClassDef(left);
        int class2At = class1At + class1.Length;
        var sub = new Be().U16(2).U16(coverageAt).U16(4).U16(0).U16(class1At).U16(class2At).U16(2).U16(2)
            .U16(0).U16(0).U16(0).U16(value & 0xFFFF);
        return sub.Bytes(coverage.ToArray()).Bytes(class1).Bytes(ClassDef(right)).ToArray();
    }

    static byte[] ClassDef(int[] glyphs)
    {
        var c = new Be().U16(2).U16(glyphs.Length);
        foreach (var g in glyphs.OrderBy(x => x)) c.U16(g).U16(g).U16(1);
        return c.ToArray();
    }

    /// <summary>A layout table whose Latin "kern" feature runs one lookup of the given pair subtables (type 9 wraps each in an extension).</summary>
    public static byte[] Gpos(int lookupType, params byte[][] subtables)
    {
        // Header 10, script list, feature list, lookup list, then the subtables.
        var scripts = new Be().U16(1).Tag("latn").U16(8).U16(4).U16(0).U16(0).U16(0xFFFF).U16(1).U16(0);
        var features = new Be().U16(1).Tag("kern").U16(8).U16(0).U16(1).U16(0);
        int scriptAt = 10, featureAt = scriptAt + scripts.Length, lookupAt = featureAt + features.Length;
        int lookupTableAt = 4; // from the lookup list
        int headerLen = 6 + 2 * subtables.Length;
        var lookup = new Be().U16(lookupType).U16(0).U16(subtables.Length);
        var bodies = new Be();
        foreach (var s in subtables)
        {
            lookup.U16(headerLen + bodies.Length);
            if (lookupType == 9) bodies.U16(1).U16(2).U32(8).Bytes(s);
            else bodies.Bytes(s);
        }
        var list = new Be().U16(1).U16(lookupTableAt).Bytes(lookup.ToArray()).Bytes(bodies.ToArray());
        return new Be().U32(0x00010000).U16(scriptAt).U16(featureAt).U16(lookupAt)
            .Bytes(scripts.ToArray()).Bytes(features.ToArray()).Bytes(list.ToArray()).ToArray();
    }

    public static void Put16(byte[] table, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(at), (ushort)value);
}
