/*
 * Checks how DataHash turns a byte blob back into a keyed map, and how the map's getters and merge
 * behave. Well-formed blobs come from the Blob helper, while Raw writes the odd ones piece by
 * piece: an entry count, then a key, a tag byte and a value per entry. Show flattens a map to
 * sorted text so that a whole result can be compared at once. The Blobs table feeds the first
 * theory, and the reader test picks one of its rows again by label.
 */
using Quorvale.Core;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class DataHashTests
{
    static byte[] Raw(Action<BinaryWriter> write)
    {
        using var ms = new MemoryStream();
        // The writer is disposed before the bytes are taken, so that nothing is left unflushed;
        // ToArray still works on the closed MemoryStream.
        using (var w = new BinaryWriter(ms)) write(w);
        return ms.ToArray();
    }

    static readonly byte[] TwoEntries = Blob(("a", 1), ("b", "two"));

    /// <summary>
    /// A row is a label, the bytes, the entries expected and the status. Running out of bytes gives
    /// Truncated, an impossible length gives Damaged: a length of -5 is Damaged, but int.MaxValue
    /// with eight bytes left is Truncated. An unknown tag takes up no value bytes, so after tag 7
    /// "a" holds null and "b" is read from the very next byte.
    /// </summary>
    public static TheoryData<string, byte[], string, BlobStatus> Blobs => new()
    {
        { "empty blob", Array.Empty<byte>(), "", BlobStatus.Complete },
        { "zero count", Raw(w => w.Write(0)), "", BlobStatus.Complete },
        { "trailing zero bytes", TwoEntries.Concat(new byte[16]).ToArray(), "a=1;b=two", BlobStatus.Complete },
        { "cut mid-entry", TwoEntries[..^2], "a=1", BlobStatus.Truncated },
        { "cut inside the count", TwoEntries[..2], "", BlobStatus.Truncated },
        { "unknown tag, next entry right after it", Raw(w => { w.Write(2); w.Write("a"); w.Write((byte)7); w.Write("b"); w.Write((byte)0); w.Write(9); }), "a=null;b=9", BlobStatus.Complete },
        { "duplicate key, later wins", Raw(w => { w.Write(2); w.Write("k"); w.Write((byte)0); w.Write(1); w.Write("k"); w.Write((byte)0); w.Write(2); }), "k=2", BlobStatus.Complete },
        { "negative byte length", Raw(w => { w.Write(2); w.Write("a"); w.Write((byte)0); w.Write(1); w.Write("b"); w.Write((byte)4); w.Write(-5); }), "a=1", BlobStatus.Damaged },
        { "byte length past the end", Raw(w => { w.Write(1); w.Write("b"); w.Write((byte)4); w.Write(int.MaxValue); w.Write(0L); }), "", BlobStatus.Truncated },
        { "text length of more than five bytes", Raw(w => { w.Write(1); w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }); }), "", BlobStatus.Damaged },
        { "count far beyond the data", Raw(w => { w.Write(int.MaxValue); w.Write("a"); w.Write((byte)0); w.Write(3); }), "a=3", BlobStatus.Truncated },
    };

    /// <summary>
    /// Ordinal key order and invariant formatting keep the text independent of the map's own order
    /// and of the machine's culture.
    /// </summary>
    static string Show(DataHash d) => string.Join(";", d.data.OrderBy(e => e.Key, StringComparer.Ordinal)
        .Select(e => e.Key + "=" + (e.Value switch { null => "null", IFormattable f => f.ToString(null, Inv.Culture), _ => e.Value.ToString() })));

    [Theory]
    [MemberData(nameof(Blobs))]
    public void Reading_keeps_what_came_before_the_end_or_the_damage(string what, byte[] blob, string entries, BlobStatus status)
    {
        var r = DataHash.Read(blob);
        Assert.True((entries, status) == (Show(r.Map), r.Status), $"{what}: got {Show(r.Map)} {r.Status}");
    }

    [Fact]
    public void The_reader_form_throws_only_on_damage()
    {
        using var ok = new BinaryReader(new MemoryStream(TwoEntries[..^2]));
        Assert.Equal(1, new DataHash(ok).getInt("a", 0));
        // Found by its label, so renaming that row makes Single throw here.
        var damaged = Blobs.Single(row => (string)row[0] == "negative byte length")[1];
        using var bad = new BinaryReader(new MemoryStream((byte[])damaged));
        Assert.Throws<InvalidDataException>(() => DataHash.load(bad));
    }

    [Fact]
    public void Every_kind_survives_a_round_trip()
    {
        var bytes = new byte[] { 0, 1, 255 };
        var blob = Blob(("i", -7), ("f", 1234.5678f), ("s", ""), ("u", "Grüße, 星, 😀"), ("l", long.MinValue), ("b", bytes), ("n", null), ("o", 2.5));
        var d = DataHash.Read(blob).Map;
        Assert.Equal((-7, 1234.5678f, "", "Grüße, 星, 😀", long.MinValue), (d.getInt("i", 0), d.getFloat("f", 0), d.getString("s", "x"), d.getString("u", "x"), d.getLong("l", 0)));
        Assert.Equal(bytes, d.getBytes("b", null));
        // No value, and kinds the blob cannot hold, come back as a key without a value.
        Assert.True(d.has("n") && d.has("o"));
        Assert.Null(d.getString("o", "x"));
    }

    [Fact]
    public void A_short_blob_over_a_longer_one_reads_only_the_short_content()
    {
        var longer = Blob(("a", 1), ("b", 2), ("c", "a long text that leaves a tail"));
        var shorter = Blob(("z", 9));
        var file = (byte[])longer.Clone();
        // The first 11 bytes become the short blob and the old tail stays behind it; its count of
        // 1 must stop the read before that tail.
        shorter.CopyTo(file, 0);
        var r = DataHash.Read(file);
        Assert.Equal(("z=9", BlobStatus.Complete), (Show(r.Map), r.Status));
    }

    [Fact]
    public void Getters_give_the_default_when_absent_and_refuse_another_kind()
    {
        var d = DataHash.Read(Blob(("i", 5), ("n", null))).Map;
        Assert.Equal((3, "d"), (d.getInt("missing", 3), d.getString("missing", "d")));
        // A key that is present with null gives null, not the default, whereas getInt on the same
        // key throws because null is no int.
        Assert.Null(d.getString("n", "d"));
        Assert.Throws<InvalidCastException>(() => d.getFloat("i", 0));
        Assert.Throws<InvalidCastException>(() => d.getInt("n", 0));
        // Unlike getFloat, TryGet answers a value of another kind with the default and raises the
        // flag.
        Assert.Equal(7f, d.TryGet("i", 7f, out bool wrong));
        Assert.True(wrong);
    }

    [Fact]
    public void Concat_adds_only_missing_keys()
    {
        var a = DataHash.Read(Blob(("k", 1))).Map;
        a.concat(DataHash.Read(Blob(("k", 2), ("m", 3))).Map);
        Assert.Equal("k=1;m=3", Show(a));
    }
}
