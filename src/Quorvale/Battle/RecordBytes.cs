using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Quorvale.Battle;

/// <summary>
/// Reads the battle records' binary forms. Records arrive from other players through the cloud, so
/// every length is weighed against the bytes left before anything is allocated, and anything this
/// game never writes (a negative or oversized length, an enum value out of range, a number that is
/// not finite, text that is not UTF-8) marks the record unreadable. Reads after a failure give zeros,
/// so a record's fields can be read in one pass and <see cref="Ok"/> checked once at the end.
/// </summary>
internal ref struct RecordReader
{
    readonly ReadOnlySpan<byte> d;
    int p;

    public RecordReader(ReadOnlySpan<byte> data) { d = data; p = 0; Ok = true; }

    public bool Ok { get; private set; }
    public int Left => d.Length - p;

    public void Fail() => Ok = false;

    ReadOnlySpan<byte> Take(int n)
    {
        if (!Ok || n < 0 || n > Left) { Ok = false; return default; }
        var s = d.Slice(p, n);
        p += n;
        return s;
    }

    public int Int()
    {
        var s = Take(4);
        return Ok ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;
    }

    public float Float()
    {
        var s = Take(4);
        if (!Ok) return 0;
        float f = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (float.IsFinite(f)) return f;
        Ok = false;
        return 0;
    }

    /// <summary>Any non-zero byte is true.</summary>
    public bool Bool()
    {
        var s = Take(1);
        return Ok && s[0] != 0;
    }

    /// <summary>An int that must lie in 0..<paramref name="last"/> (an enum's or a code's values).</summary>
    public int Index(int last)
    {
        int v = Int();
        if ((uint)v <= (uint)last) return v;
        Ok = false;
        return 0;
    }

    /// <summary>A byte count as unsigned LEB128 (at most five bytes), then that many bytes of UTF-8.</summary>
    public string Text()
    {
        ulong n = 0;
        for (int i = 0; ; i++)
        {
            if (i == 5) { Ok = false; return ""; }
            var b = Take(1);
            if (!Ok) return "";
            n |= (ulong)(b[0] & 0x7F) << (7 * i);
            if ((b[0] & 0x80) == 0) break;
        }
        if (n > (ulong)Left) { Ok = false; return ""; }
        var bytes = Take((int)n);
        if (bytes.IsEmpty) return "";
        // The stock decoder would turn bad bytes into replacement characters and let them through.
        if (!Utf8.IsValid(bytes)) { Ok = false; return ""; }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>An int byte count, then the bytes of a nested record.</summary>
    public ReadOnlySpan<byte> Block() => Take(Int());
}

/// <summary>
/// Writes the battle records' binary forms: little-endian, no padding, texts as UTF-8 with a LEB128
/// byte count. A record is written twice, first only to measure it, so the bytes come out in one
/// array of the exact size.
/// </summary>
internal sealed class RecordWriter
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    byte[]? buf;
    int p;

    public static byte[] Build<T>(T record, Action<RecordWriter, T> write)
    {
        var w = new RecordWriter();
        write(w, record);
        w.buf = new byte[w.p];
        w.p = 0;
        write(w, record);
        return w.buf;
    }

    public void Write(int v)
    {
        if (buf != null) BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(p), v);
        p += 4;
    }

    public void Write(float v)
    {
        if (buf != null) BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(p), v);
        p += 4;
    }

    public void Write(bool v)
    {
        if (buf != null) buf[p] = v ? (byte)1 : (byte)0;
        p++;
    }

    /// <summary>A missing text is written as the empty one.</summary>
    public void Text(string? s)
    {
        s ??= "";
        int n = Utf8NoBom.GetByteCount(s);
        for (uint left = (uint)n; ; left >>= 7)
        {
            byte b = (byte)(left & 0x7F);
            if (left > 0x7F) b |= 0x80;
            if (buf != null) buf[p] = b;
            p++;
            if (left <= 0x7F) break;
        }
        if (buf != null) Utf8NoBom.GetBytes(s, buf.AsSpan(p));
        p += n;
    }

    /// <summary>Reserves a block's byte count; <see cref="EndBlock"/> fills it in once the nested record is written.</summary>
    public int BeginBlock()
    {
        int at = p;
        p += 4;
        return at;
    }

    public void EndBlock(int at)
    {
        if (buf != null) BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(at), p - at - 4);
    }
}
