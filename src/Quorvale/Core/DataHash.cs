using System.Buffers.Binary;
using System.Text;
using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>How far a blob could be read.</summary>
public enum BlobStatus
{
    /// <summary>Every one of the N entries was read (bytes after them are ignored).</summary>
    Complete,
    /// <summary>The data ended before the N-th entry: a cut-off download or a short file.</summary>
    Truncated,
    /// <summary>A length that cannot be right (negative, or past the end of the data).</summary>
    Damaged,
}

/// <summary>
/// A string-keyed map of typed values (int, float, text, long, bytes, or nothing) with the binary
/// form that is both "data.dat" and the cloud blob. Keys are case-sensitive.
/// </summary>
public sealed class DataHash
{
    public const byte TagInt = 0, TagFloat = 1, TagString = 2, TagLong = 3, TagBytes = 4, TagNone = 255;

    public readonly Dictionary<string, object?> data;

    public DataHash() => data = new Dictionary<string, object?>(StringComparer.Ordinal);
    DataHash(Dictionary<string, object?> d) => data = d;

    /// <summary>Reads the binary form from the reader's position to the end of its stream.</summary>
    public DataHash(BinaryReader reader) => data = load(reader);

    public int Count => data.Count;

    /// <summary>
    /// Reads one binary form. Reaching the end of the data ends reading quietly with the entries read
    /// so far; an impossible length throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static Dictionary<string, object?> load(BinaryReader reader)
    {
        var s = reader.BaseStream;
        var bytes = new byte[s.Length - s.Position];
        s.ReadExactly(bytes);
        var r = Read(bytes);
        if (r.Status == BlobStatus.Damaged) throw new InvalidDataException(r.Problem);
        return r.Map.data;
    }

    /// <summary>The outcome of reading a blob: the entries read, and whether all of them were there.</summary>
    public readonly record struct ReadResult(DataHash Map, BlobStatus Status, int Expected, string? Problem);

    /// <summary>
    /// Reads a blob without trusting it: every length is bounded by the bytes that remain, so a
    /// crafted or corrupt blob can neither throw nor make the reader allocate more than the blob.
    /// </summary>
    public static ReadResult Read(ReadOnlySpan<byte> blob)
    {
        var map = new DataHash();
        if (blob.Length == 0) return new ReadResult(map, BlobStatus.Complete, 0, null);
        var c = new Cursor(blob);
        if (!c.Int32(out int count)) return new ReadResult(map, BlobStatus.Truncated, 0, "the entry count is cut off");
        if (count <= 0) return new ReadResult(map, BlobStatus.Complete, 0, null);
        for (int i = 0; i < count; i++)
        {
            var st = c.String(out var key);
            if (st != BlobStatus.Complete) return Stop(st, i, "key");
            if (!c.Byte(out byte tag)) return Stop(BlobStatus.Truncated, i, "tag");
            object? value = null;
            switch (tag)
            {
                case TagInt:
                    if (!c.Int32(out int iv)) return Stop(BlobStatus.Truncated, i, "int");
                    value = iv; break;
                case TagFloat:
                    if (!c.Single(out float fv)) return Stop(BlobStatus.Truncated, i, "float");
                    value = fv; break;
                case TagString:
                    st = c.String(out var sv);
                    if (st != BlobStatus.Complete) return Stop(st, i, "text");
                    value = sv; break;
                case TagLong:
                    if (!c.Int64(out long lv)) return Stop(BlobStatus.Truncated, i, "long");
                    value = lv; break;
                case TagBytes:
                    if (!c.Int32(out int len)) return Stop(BlobStatus.Truncated, i, "byte length");
                    if (len < 0) return Stop(BlobStatus.Damaged, i, $"byte length {len}");
                    if (!c.Bytes(len, out var bv)) return Stop(BlobStatus.Truncated, i, "bytes");
                    value = bv; break;
                // Any other tag is a key with no value and no payload.
            }
            map.data[key!] = value;
        }
        return new ReadResult(map, BlobStatus.Complete, count, null);

        ReadResult Stop(BlobStatus st, int at, string what) =>
            new(map, st, count, $"{(st == BlobStatus.Damaged ? "bad" : "cut off")} {what} in entry {at + 1} of {count}");
    }

    /// <summary>The binary form as a stream positioned at its start.</summary>
    public MemoryStream save()
    {
        var b = ToBytes();
        return new MemoryStream(b, 0, b.Length, writable: false, publiclyVisible: true);
    }

    /// <summary>The binary form in an array of exactly its size.</summary>
    public byte[] ToBytes(int spare = 0)
    {
        var buf = new byte[ByteSize() + spare];
        WriteTo(buf);
        return buf;
    }

    /// <summary>The length of the binary form, counted before writing so the buffer is made once at its final size.</summary>
    public int ByteSize()
    {
        long n = 4;
        foreach (var (key, value) in data)
        {
            n += StringSize(key) + 1;
            n += value switch
            {
                int or float => 4,
                string s => StringSize(s),
                long => 8,
                byte[] b => 4 + b.Length,
                _ => 0,
            };
        }
        return checked((int)n);
    }

    static int StringSize(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        int lead = 1;
        for (uint v = (uint)n; v >= 0x80; v >>= 7) lead++;
        return lead + n;
    }

    /// <summary>Writes the binary form at the start of <paramref name="dest"/> (at least <see cref="ByteSize"/> long); returns the bytes written.</summary>
    public int WriteTo(Span<byte> dest)
    {
        int p = 0;
        BinaryPrimitives.WriteInt32LittleEndian(dest, data.Count);
        p += 4;
        foreach (var (key, value) in data)
        {
            p += WriteString(dest[p..], key);
            switch (value)
            {
                case int i: dest[p++] = TagInt; BinaryPrimitives.WriteInt32LittleEndian(dest[p..], i); p += 4; break;
                case float f: dest[p++] = TagFloat; BinaryPrimitives.WriteSingleLittleEndian(dest[p..], f); p += 4; break;
                case string s: dest[p++] = TagString; p += WriteString(dest[p..], s); break;
                case long l: dest[p++] = TagLong; BinaryPrimitives.WriteInt64LittleEndian(dest[p..], l); p += 8; break;
                case byte[] b:
                    dest[p++] = TagBytes;
                    BinaryPrimitives.WriteInt32LittleEndian(dest[p..], b.Length);
                    p += 4;
                    b.CopyTo(dest[p..]);
                    p += b.Length;
                    break;
                default: dest[p++] = TagNone; break;
            }
        }
        return p;
    }

    static int WriteString(Span<byte> dest, string s)
    {
        uint n = (uint)Encoding.UTF8.GetByteCount(s);
        int p = 0;
        for (; n >= 0x80; n >>= 7) dest[p++] = (byte)(n | 0x80);
        dest[p++] = (byte)n;
        return p + Encoding.UTF8.GetBytes(s, dest[p..]);
    }

    public void save(BinaryWriter w)
    {
        w.Write(data.Count);
        foreach (var (key, value) in data)
        {
            w.Write(key);
            switch (value)
            {
                case int i: w.Write(TagInt); w.Write(i); break;
                case float f: w.Write(TagFloat); w.Write(f); break;
                case string s: w.Write(TagString); w.Write(s); break;
                case long l: w.Write(TagLong); w.Write(l); break;
                case byte[] b: w.Write(TagBytes); w.Write(b.Length); w.Write(b); break;
                default: w.Write(TagNone); break;
            }
        }
    }

    public void set(string key, object? value) => data[key] = value;
    public bool has(string key) => data.ContainsKey(key);
    public bool remove(string key) => data.Remove(key);
    public void clear() => data.Clear();

    public int getInt(string key, int d) => Number<int>(key, d);
    public float getFloat(string key, float d) => Number<float>(key, d);
    public long getLong(string key, long d) => Number<long>(key, d);
    public string? getString(string key, string? d) => Reference(key, d);
    public byte[]? getBytes(string key, byte[]? d) => Reference(key, d);

    T Number<T>(string key, T d) where T : struct
    {
        if (!data.TryGetValue(key, out var v)) return d;
        return v is T t ? t : throw KindError(key, typeof(T), v);
    }

    T? Reference<T>(string key, T? d) where T : class
    {
        if (!data.TryGetValue(key, out var v)) return d;
        if (v == null) return null;
        return v as T ?? throw KindError(key, typeof(T), v);
    }

    /// <summary>The value when it is of kind T, else the default; says whether a value of another kind was there.</summary>
    public T? TryGet<T>(string key, T? d, out bool wrongKind)
    {
        wrongKind = false;
        if (!data.TryGetValue(key, out var v)) return d;
        if (v is T t) return t;
        if (v == null && default(T) == null) return default;
        wrongKind = true;
        return d;
    }

    static InvalidCastException KindError(string key, Type want, object? got) =>
        new($"\"{key}\" holds {(got == null ? "no value" : got.GetType().Name)}, not {want.Name}");

    /// <summary>Copies in every entry of <paramref name="other"/> whose key is not here yet.</summary>
    public void concat(DataHash other)
    {
        foreach (var (k, v) in other.data) data.TryAdd(k, v);
    }

    public void print() => print(this);

    public static void print(DataHash map)
    {
        var sb = new StringBuilder("Data: ");
        foreach (var (k, v) in map.data) sb.Append('\n').Append(k).Append(": ").Append(Show(v));
        Debug.Log(sb.ToString());
    }

    static string Show(object? v) => v switch
    {
        null => "null",
        float f => Inv.Str(f),
        byte[] b => Convert.ToBase64String(b),
        IFormattable f => f.ToString(null, Inv.Culture),
        _ => v.ToString() ?? "",
    };

    /// <summary>A little-endian reader over a span that never reads past its end.</summary>
    ref struct Cursor(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> d = data;
        int p;
        int Left => d.Length - p;

        public bool Byte(out byte v) { v = 0; if (Left < 1) return false; v = d[p++]; return true; }
        public bool Int32(out int v) { v = 0; if (Left < 4) return false; v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d.Slice(p)); p += 4; return true; }
        public bool Int64(out long v) { v = 0; if (Left < 8) return false; v = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(d.Slice(p)); p += 8; return true; }
        public bool Single(out float v) { v = 0; if (Left < 4) return false; v = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(d.Slice(p)); p += 4; return true; }

        public bool Bytes(int n, out byte[] v)
        {
            v = Array.Empty<byte>();
            if (n > Left) return false;
            v = d.Slice(p, n).ToArray();
            p += n;
            return true;
        }

        /// <summary>A LEB128 byte count then UTF-8 bytes; more than five length bytes, or over 2^31, is damage.</summary>
        public BlobStatus String(out string? v)
        {
            v = null;
            uint n = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28) return BlobStatus.Damaged;
                if (!Byte(out byte b)) return BlobStatus.Truncated;
                n |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            if (n > int.MaxValue) return BlobStatus.Damaged;
            if (n > Left) return BlobStatus.Truncated;
            v = Encoding.UTF8.GetString(d.Slice(p, (int)n));
            p += (int)n;
            return BlobStatus.Complete;
        }
    }
}

/// <summary>
/// The save file "data.dat": the blob, then a seal of its own that readers of the blob never see
/// (they stop after the last entry): the number of the save pass that wrote it and a checksum of
/// the blob. The seal stays on the device: exports, uploads and visits carry the bare blob.
/// </summary>
public static class SaveFile
{
    /// <summary>"QVPS" then the pass (int64) then CRC-32 of the blob, the mark and the pass, little-endian.</summary>
    public const int SealSize = 16;
    const uint Magic = 0x53505651;

    public static byte[] Encode(DataHash map, long pass)
    {
        var buf = map.ToBytes(SealSize);
        int n = buf.Length - SealSize;
        var seal = buf.AsSpan(n);
        BinaryPrimitives.WriteUInt32LittleEndian(seal, Magic);
        BinaryPrimitives.WriteInt64LittleEndian(seal[4..], pass);
        BinaryPrimitives.WriteUInt32LittleEndian(seal[12..], Checksum(buf.AsSpan(0, n + 12)));
        return buf;
    }

    static uint Checksum(ReadOnlySpan<byte> sealedPart) => System.IO.Hashing.Crc32.HashToUInt32(sealedPart);

    /// <summary>What a save file holds. A file without a seal (from before seals, or cut) is pass 0, and so is one whose checksum fails.</summary>
    public readonly record struct Contents(DataHash.ReadResult Blob, long Pass, bool Sealed, bool ChecksumOk)
    {
        /// <summary>Every entry is there and, when sealed, the checksum matches.</summary>
        public bool Whole => Blob.Status == BlobStatus.Complete && (!Sealed || ChecksumOk);
    }

    public static Contents Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length >= SealSize && BinaryPrimitives.ReadUInt32LittleEndian(file[^SealSize..]) == Magic)
        {
            var blob = file[..^SealSize];
            var seal = file[^SealSize..];
            bool ok = BinaryPrimitives.ReadUInt32LittleEndian(seal[12..]) == Checksum(file[..^4]);
            // A pass number that fails the checksum could say anything: it cannot make the file the newer one.
            long pass = ok ? Math.Max(BinaryPrimitives.ReadInt64LittleEndian(seal[4..]), 0) : 0;
            return new Contents(DataHash.Read(blob), pass, true, ok);
        }
        return new Contents(DataHash.Read(file), 0, false, false);
    }
}
