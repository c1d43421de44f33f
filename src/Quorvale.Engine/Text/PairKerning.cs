/*
 * Works out how much a pair of glyphs tightens or loosens, in two stages. Read goes from the
 * script list to feature indices, from features to lookups and from lookups to pair subtables, and
 * keeps positions and sizes rather than the values themselves. ReadPairs and the two Check methods
 * send the ranges to Reader, which throws through f.Damaged when one leaves the table. Adjust then
 * walks the kept subtables without testing positions against the table end, so a new read there
 * needs a matching check at load. Inside a lookup the first subtable that settles the pair ends
 * the search; separate lookups add up.
 */
namespace Quorvale.Engine;

/// <summary>
/// Kerning from the layout table ('GPOS'): the pair adjustments (pairs listed glyph by glyph, and
/// pairs of glyph classes) of the lookups the "kern" feature names for Latin script. Every offset,
/// count and array is checked against the table when the font is read, so looking a pair up
/// later reads only checked ranges. Values are the first glyph's horizontal advance change.
/// </summary>
internal sealed class PairKerning
{
    /// <summary>More pair subtables than any real font ships: a crafted list is refused, not walked.</summary>
    const int MaxSubtables = 1024;

    /// <summary>
    /// Positions held in Subtable are absolute positions read through this face, so they mean
    /// nothing with another one.
    /// </summary>
    readonly TrueTypeFace f;
    /// <summary>Subtables of each kerning lookup, in the order the table applies them.</summary>
    readonly Subtable[][] lookups;

    /// <summary>
    /// Offsets here are already resolved to absolute positions, and -1 in classDef1 or classDef2
    /// marks a null offset. The second glyph's value format is not kept: its values are only
    /// stepped over, for which size2 is enough.
    /// </summary>
    struct Subtable
    {
        public int format, coverage, valueFormat1, size1, size2;
        public int pairSets;       // format 1: start of the pair set offsets
        public int at;             // start of the subtable
        public int pairSetCount;
        public int classDef1, classDef2, class1Count, class2Count, records; // format 2
    }

    PairKerning(TrueTypeFace f, Subtable[][] lookups) { this.f = f; this.lookups = lookups; }

    /// <summary>The font's kerning lookups; null when the table has none (the font may still kern the old way).</summary>
    public static PairKerning? Read(TrueTypeFace f)
    {
        f.TryTable("GPOS", out int g, out int len);
        var r = new Reader(f, g, len);
        r.Need(g, 10, "its header");
        if (f.U16(g) != 1) return null; // a later major version: its layout is unknown, so nothing is guessed
        int scriptList = r.Offset(g, f.U16(g + 4)), featureList = r.Offset(g, f.U16(g + 6)), lookupList = r.Offset(g, f.U16(g + 8));
        // A missing script list is not a reason to stop, because LatinFeatures answers null for it
        // and the kern features are then taken unfiltered.
        if (featureList < 0 || lookupList < 0) return null;

        r.Need(featureList, 2, "its feature list");
        int featureCount = f.U16(featureList);
        r.Need(featureList + 2, 6 * featureCount, "its feature list");
        var kernFeatures = new List<int>();
        var wanted = LatinFeatures(f, r, scriptList);
        for (int i = 0; i < featureCount; i++)
            if (f.Tag(featureList + 2 + 6 * i) == KernTag && (wanted == null || wanted.Contains(i))) kernFeatures.Add(i);

        r.Need(lookupList, 2, "its lookup list");
        int lookupCount = f.U16(lookupList);
        r.Need(lookupList + 2, 2 * lookupCount, "its lookup list");
        // Sorted and free of duplicates, so lookups run in ascending index order whatever order
        // the features name them in, and one named by two features counts once.
        var lookupIndices = new SortedSet<int>();
        foreach (int i in kernFeatures)
        {
            int feature = r.Offset(featureList, f.U16(featureList + 2 + 6 * i + 4));
            if (feature < 0) continue;
            r.Need(feature, 4, "a kern feature");
            int n = f.U16(feature + 2);
            r.Need(feature + 4, 2 * n, "a kern feature's lookups");
            for (int k = 0; k < n; k++)
            {
                int index = f.U16(feature + 4 + 2 * k);
                if (index >= lookupCount) throw f.Damaged($"'GPOS' kern feature names lookup {index} of {lookupCount}");
                lookupIndices.Add(index);
            }
        }

        var result = new List<Subtable[]>();
        var seen = new HashSet<int>();
        int total = 0;
        foreach (int index in lookupIndices)
        {
            int lookup = r.Offset(lookupList, f.U16(lookupList + 2 + 2 * index));
            // Two different indices can lead to the same lookup position; taking it twice would
            // double its kerning in the sum Adjust makes.
            if (lookup < 0 || !seen.Add(lookup)) continue;
            r.Need(lookup, 6, $"lookup {index}");
            int type = f.U16(lookup), count = f.U16(lookup + 4);
            if (type is not (2 or 9)) continue;
            r.Need(lookup + 6, 2 * count, $"lookup {index}'s subtables");
            var subs = new List<Subtable>();
            for (int s = 0; s < count; s++)
            {
                // The count runs across all lookups and includes entries skipped below, so it
                // bounds the work done and not just the subtables kept. The 1024th passes and the
                // 1025th throws.
                if (++total > MaxSubtables) throw f.Damaged($"'GPOS' kerning has more than {MaxSubtables} subtables");
                int at = r.Offset(lookup, f.U16(lookup + 6 + 2 * s));
                if (at < 0) continue;
                if (type == 9)
                {
                    // An extension subtable holds a 32-bit offset to the real one.
                    r.Need(at, 8, $"lookup {index}'s extension");
                    // Only extensions that wrap pair adjustment (type 2) are followed; other
                    // wrapped types are skipped without an error.
                    if (f.U16(at) != 1 || f.U16(at + 2) != 2) continue;
                    // The 32-bit offset counts from the extension subtable, not from the lookup,
                    // so at must still hold the extension's position here.
                    at = r.Offset32(at, f.U32(at + 4));
                    if (at < 0) continue;
                }
                if (ReadPairs(f, r, at, index) is Subtable sub) subs.Add(sub);
            }
            // A lookup left with no usable subtable is dropped, and if none remains the result is
            // null rather than an object that answers 0 for every pair.
            if (subs.Count > 0) result.Add(subs.ToArray());
        }
        return result.Count == 0 ? null : new PairKerning(f, result.ToArray());
    }

    static readonly int KernTag = Tag("kern"), LatnTag = Tag("latn"), DfltTag = Tag("DFLT");
    /// <summary>
    /// Puts the first character in the top byte, so "kern" becomes 0x6B65726E and can be compared
    /// with f.Tag as one integer.
    /// </summary>
    static int Tag(string s) => (s[0] << 24) | (s[1] << 16) | (s[2] << 8) | s[3];

    /// <summary>The feature indices of the Latin (or default) script's default language; null: take every kern feature.</summary>
    static HashSet<int>? LatinFeatures(TrueTypeFace f, Reader r, int scriptList)
    {
        if (scriptList < 0) return null;
        r.Need(scriptList, 2, "its script list");
        int n = f.U16(scriptList);
        r.Need(scriptList + 2, 6 * n, "its script list");
        int script = -1;
        // The whole list is searched for the Latin tag before the default one is tried, so the
        // order of scripts in the font does not matter. A matching entry with a null offset leaves
        // script at -1 and the search goes on.
        foreach (int want in new[] { LatnTag, DfltTag })
        {
            for (int i = 0; i < n && script < 0; i++)
                if (f.Tag(scriptList + 2 + 6 * i) == want) script = r.Offset(scriptList, f.U16(scriptList + 2 + 6 * i + 4));
            if (script >= 0) break;
        }
        if (script < 0) return null;
        r.Need(script, 4, "a script");
        int langSys = r.Offset(script, f.U16(script));
        if (langSys < 0) return null;
        r.Need(langSys, 6, "a script's default language");
        int count = f.U16(langSys + 4);
        r.Need(langSys + 6, 2 * count, "a script's features");
        // An empty set differs from null: a default language that lists no features gives no
        // kerning, while null lets every kern feature through.
        var set = new HashSet<int>();
        for (int i = 0; i < count; i++) set.Add(f.U16(langSys + 6 + 2 * i));
        return set;
    }

    static Subtable? ReadPairs(TrueTypeFace f, Reader r, int at, int lookup)
    {
        string where = $"lookup {lookup}'s pair subtable";
        r.Need(at, 10, where);
        int format = f.U16(at);
        int vf1 = f.U16(at + 4), vf2 = f.U16(at + 6);
        // Each set bit in the low byte of a value format stands for one 16-bit field, so the bit
        // count times two is the size in bytes. Format 0x0005 has two bits set and takes 4 bytes.
        var sub = new Subtable
        {
            format = format, at = at, valueFormat1 = vf1,
            size1 = 2 * System.Numerics.BitOperations.PopCount((uint)(vf1 & 0xFF)),
            size2 = 2 * System.Numerics.BitOperations.PopCount((uint)(vf2 & 0xFF)),
        };
        sub.coverage = r.Offset(at, f.U16(at + 2));
        if (sub.coverage < 0) return null;
        CheckCoverage(f, r, sub.coverage, where);
        int record = sub.size1 + sub.size2;
        if (format == 1)
        {
            sub.pairSetCount = f.U16(at + 8);
            sub.pairSets = at + 10;
            r.Need(sub.pairSets, 2 * sub.pairSetCount, where + "'s pair sets");
            for (int i = 0; i < sub.pairSetCount; i++)
            {
                // Pair set offsets count from the start of the subtable, not from the offset
                // array; Adjust adds s.at for the same reason.
                int set = r.Offset(at, f.U16(sub.pairSets + 2 * i));
                if (set < 0) continue;
                r.Need(set, 2, where + "'s pair set");
                // A pair entry is the second glyph's 2-byte index followed by both value records,
                // hence 2 + record. Adjust uses the same stride, and the two must change together.
                r.Need(set + 2, (2 + record) * f.U16(set), where + "'s pair set");
            }
            return sub;
        }
        if (format == 2)
        {
            // The check for 10 bytes above covers only the fields read for both formats; the class
            // layout has a 16-byte header.
            r.Need(at, 16, where);
            sub.classDef1 = r.Offset(at, f.U16(at + 8));
            sub.classDef2 = r.Offset(at, f.U16(at + 10));
            sub.class1Count = f.U16(at + 12);
            sub.class2Count = f.U16(at + 14);
            sub.records = at + 16;
            // The product is taken as long because two 16-bit counts times a record size can
            // overflow int, and a wrapped result could slip past the check.
            r.Need(sub.records, (long)sub.class1Count * sub.class2Count * record, where + "'s class pairs");
            // A null class table is accepted; Adjust then puts the glyph in class 0.
            if (sub.classDef1 >= 0) CheckClassDef(f, r, sub.classDef1, where);
            if (sub.classDef2 >= 0) CheckClassDef(f, r, sub.classDef2, where);
            return sub;
        }
        throw f.Damaged($"'GPOS' {where} has an unknown format {format}");
    }

    static void CheckCoverage(TrueTypeFace f, Reader r, int at, string where)
    {
        r.Need(at, 4, where + "'s coverage");
        int format = f.U16(at), n = f.U16(at + 2);
        if (format == 1) r.Need(at + 4, 2 * n, where + "'s coverage");
        else if (format == 2) r.Need(at + 4, 6 * n, where + "'s coverage");
        else throw f.Damaged($"'GPOS' {where} has a coverage of unknown format {format}");
    }

    static void CheckClassDef(TrueTypeFace f, Reader r, int at, string where)
    {
        r.Need(at, 4, where + "'s classes");
        int format = f.U16(at);
        if (format == 1) { r.Need(at, 6, where + "'s classes"); r.Need(at + 6, 2 * f.U16(at + 4), where + "'s classes"); }
        else if (format == 2) r.Need(at + 4, 6 * f.U16(at + 2), where + "'s classes");
        else throw f.Damaged($"'GPOS' {where} has classes of unknown format {format}");
    }

    /// <summary>The advance change between two glyphs in font units, summed over the kerning lookups.</summary>
    public short Adjust(int left, int right)
    {
        int total = 0;
        foreach (var lookup in lookups)
        {
            foreach (var s in lookup)
            {
                int index = CoverageIndex(s.coverage, left);
                if (index < 0) continue;
                if (s.format == 1)
                {
                    // Loading does not compare coverage indices with pairSetCount, so this test
                    // keeps the read below inside the checked offset array.
                    if (index >= s.pairSetCount) continue;
                    int rel = f.U16(s.pairSets + 2 * index);
                    // Load skipped null pair sets without checking them, so they have to be
                    // skipped here too.
                    if (rel == 0) continue;
                    int set = s.at + rel;
                    int count = f.U16(set), size = 2 + s.size1 + s.size2;
                    // The binary search relies on the pairs being in ascending order of second
                    // glyph.
                    int lo = 0, hi = count - 1, found = -1;
                    while (lo <= hi)
                    {
                        int mid = (lo + hi) >> 1;
                        int second = f.U16(set + 2 + size * mid);
                        if (second < right) lo = mid + 1; else if (second > right) hi = mid - 1; else { found = mid; break; }
                    }
                    // A first glyph covered here whose partner is not listed leaves the pair to the next subtable.
                    if (found < 0) continue;
                    // The last + 2 steps over the second glyph's index to reach the first value
                    // record.
                    total += XAdvance(s, set + 2 + size * found + 2);
                    break;
                }
                int c1 = s.classDef1 < 0 ? 0 : ClassOf(s.classDef1, left), c2 = s.classDef2 < 0 ? 0 : ClassOf(s.classDef2, right);
                // Class numbers come from the font and may exceed the counts, so both are tested
                // before indexing. Records lie row by row, one row per first class: with
                // class2Count 3, c1 = 2, c2 = 1 and 2-byte records, the value is (2 * 3 + 1) * 2 =
                // 14 bytes in.
                if (c1 < s.class1Count && c2 < s.class2Count)
                    total += XAdvance(s, s.records + (c1 * s.class2Count + c2) * (s.size1 + s.size2));
                // Unlike a pair list, a class subtable that covers the left glyph ends the lookup
                // even when its adjustment is zero, so later subtables cannot override it.
                break;
            }
        }
        // Several lookups can add up beyond 16 bits: 30000 + 10000 gives 32767 here, where a bare
        // cast would wrap to -25536.
        return (short)Math.Clamp(total, short.MinValue, short.MaxValue);
    }

    /// <summary>The horizontal advance field of the first glyph's value record at <paramref name="value"/>.</summary>
    int XAdvance(in Subtable s, int value)
    {
        if ((s.valueFormat1 & 4) == 0) return 0;
        // Fields are stored in bit order and absent ones take no space, so only the set bits below
        // the advance bit are skipped. Format 5 skips one field, 2 bytes; format 4 skips nothing.
        int skip = 2 * System.Numerics.BitOperations.PopCount((uint)(s.valueFormat1 & 3));
        return f.S16(value + skip);
    }

    int CoverageIndex(int at, int glyph)
    {
        int format = f.U16(at), n = f.U16(at + 2);
        int lo = 0, hi = n - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (format == 1)
            {
                int g = f.U16(at + 4 + 2 * mid);
                if (g < glyph) lo = mid + 1; else if (g > glyph) hi = mid - 1; else return mid;
            }
            else
            {
                int rec = at + 4 + 6 * mid;
                int start = f.U16(rec), end = f.U16(rec + 2);
                // A range stores the coverage index of its first glyph, and later glyphs count up
                // from it: for a range 40 to 45 starting at index 10, glyph 42 gives 12.
                if (end < glyph) lo = mid + 1; else if (start > glyph) hi = mid - 1; else return f.U16(rec + 4) + glyph - start;
            }
        }
        return -1;
    }

    int ClassOf(int at, int glyph)
    {
        int format = f.U16(at);
        if (format == 1)
        {
            int start = f.U16(at + 2), n = f.U16(at + 4);
            // Glyphs outside the array belong to class 0, as do those that no range holds in the
            // other format.
            return glyph >= start && glyph < start + n ? f.U16(at + 6 + 2 * (glyph - start)) : 0;
        }
        int lo = 0, hi = f.U16(at + 2) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = at + 4 + 6 * mid;
            int start = f.U16(rec), end = f.U16(rec + 2);
            if (end < glyph) lo = mid + 1; else if (start > glyph) hi = mid - 1; else return f.U16(rec + 4);
        }
        return 0;
    }

    /// <summary>Offsets and ranges checked against the one table they must stay in.</summary>
    readonly struct Reader(TrueTypeFace f, int start, int length)
    {
        readonly int end = start + length;

        public void Need(long at, long bytes, string what)
        {
            // The arguments are long so that the sum cannot wrap before it is compared; end is
            // exclusive, so a range may finish exactly on it.
            if (at < start || at + bytes > end) throw f.Damaged($"'GPOS' {what} runs past the end of the table");
        }

        /// <summary>An absolute position from a base and a 16-bit offset; -1 for a null offset.</summary>
        public int Offset(int from, int rel)
        {
            if (rel == 0) return -1;
            // Only the first 2 bytes at the target are checked, so callers must call Need for the
            // rest of what they read there.
            Need(from + (long)rel, 2, $"an offset at {from}");
            return from + rel;
        }

        public int Offset32(int from, uint rel)
        {
            if (rel == 0) return -1;
            Need(from + (long)rel, 2, $"an extension offset at {from}");
            // The cast cannot lose bits, since the check above has already shown that the target
            // lies inside the table.
            return from + (int)rel;
        }
    }
}
