/*
 * Turns straight-alpha RGBA pixels into PNG bytes and back, with an Image as the common currency.
 * Encode filters each row, deflates the result and wraps it in checksummed chunks; Decode walks
 * the chunks, inflates the joined pixel data, undoes the filters and widens the result to four
 * channels. Both directions share Predict and Crc32, so a change to either alters what is written
 * and what can be read. ReadSize takes a shorter path that looks at the file header alone. Input
 * that cannot be handled is mostly reported as a PngException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.ArtGen;

/// <summary>8-bit RGBA image, straight (not premultiplied) alpha, rows top to bottom.</summary>
public sealed class Image
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// A buffer passed in is kept, not copied, so the caller and the image then share the same
    /// pixels. Without one, the image starts as all zeros, which is fully transparent.
    /// </summary>
    public Image(int width, int height, byte[]? rgba = null)
    {
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size");
    }
}

public sealed class PngException(string message) : Exception(message);

/// <summary>
/// Minimal PNG codec. We write only IHDR/IDAT/IEND so output never carries a
/// timestamp, gamma or background chunk that could differ between machines.
/// </summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Each entry is the result of pushing one byte value through eight single-bit CRC steps, so
    /// Crc32 can take a whole byte per lookup. For n = 128, seven plain shifts bring c to 1 and the
    /// eighth step gives 0xEDB88320.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Returns the running value without the final inversion, so a result can be passed back as crc
    /// to continue over more data. Callers must XOR the last result with 0xFFFFFFFF to get the
    /// value a PNG stores. Empty data returns crc unchanged.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (byte b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static byte[] Encode(Image img)
    {
        int stride = img.Width * 4;
        // Each row needs one extra byte in front for its filter number.
        var raw = new byte[(stride + 1) * img.Height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < img.Height; y++)
        {
            // Pick the filter with the smallest sum of absolute residuals: the
            // usual heuristic, and fully deterministic.
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f <= 4; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // x is the current byte, a the same channel one pixel to the left, b the one
                    // above and c the one above left. Neighbours outside the image count as 0, and
                    // Decode must assume the same.
                    int x = img.Rgba[y * stride + i];
                    int a = i >= 4 ? img.Rgba[y * stride + i - 4] : 0;
                    int b = y > 0 ? img.Rgba[(y - 1) * stride + i] : 0;
                    int c = i >= 4 && y > 0 ? img.Rgba[(y - 1) * stride + i - 4] : 0;
                    // The cast wraps modulo 256, which loses nothing because Decode wraps back
                    // when adding. For x = 5 and a prediction of 10 the stored byte is 251.
                    byte v = (byte)(x - Predict(f, a, b, c));
                    candidate[i] = v;
                    // Reads the residual as a signed distance from zero, so 251 costs 5 rather
                    // than 251.
                    score += v < 128 ? v : 256 - v;
                }
                // The strict comparison lets the lowest filter number win a tie; a row of zeros
                // therefore keeps filter 0.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = f;
                    // The row has to be copied out because the next filter overwrites candidate.
                    candidate.CopyTo(best, 0);
                }
            }
            raw[y * (stride + 1)] = bestFilter;
            best.CopyTo(raw, y * (stride + 1) + 1);
        }

        byte[] compressed;
        using (var ms = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, since only then are its
            // last block and checksum written to ms.
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(raw);
            compressed = ms.ToArray();
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.Height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", compressed);
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The neighbours arrive as ints, so the average in filter 3 cannot overflow a byte before it
    /// is halved: 255 and 254 give 254.
    /// </summary>
    static int Predict(int filter, int a, int b, int c) => filter switch
    {
        0 => 0,
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        4 => Paeth(a, b, c),
        _ => throw new PngException($"unknown filter type {filter}"),
    };

    /// <summary>
    /// Picks the neighbour closest to a + b - c. The tie order a, then b, then c is fixed by the
    /// PNG format, so reordering the tests would corrupt images. For a = 10, b = 20, c = 15 the
    /// estimate is 15 and c is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// The length field counts only the data, while the checksum covers the type and the data,
    /// hence the chained Crc32 calls below.
    /// </summary>
    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(data, Crc32(head[4..])) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>Reads width and height from the IHDR without decoding pixels.</summary>
    public static (int Width, int Height) ReadSize(string file)
    {
        // 24 bytes cover the signature (8), the chunk length (4), its type (4), the width (4) and
        // the height (4).
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || !head[..8].SequenceEqual(Signature))
            throw new PngException("not a PNG file");
        if (head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new PngException("first chunk is not IHDR");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>Full decode with CRC checks; 8-bit grey, grey+alpha, RGB and RGBA, not interlaced.</summary>
    public static Image Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new PngException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = -1;
        bool seenEnd = false;
        using var idat = new MemoryStream();
        // An empty chunk still takes 12 bytes: length, type and CRC. Fewer bytes than that end the
        // loop, and the IEND check below then decides.
        while (pos + 12 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (len < 0 || pos + 12 + len > data.Length)
                throw new PngException("chunk runs past the end of the file");
            var typeAndData = data.AsSpan(pos + 4, 4 + len);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if ((Crc32(typeAndData) ^ 0xFFFFFFFFu) != stored)
                throw new PngException($"bad CRC in {type} chunk");
            var body = data.AsSpan(pos + 8, len);
            // Chunk types without a case are skipped once their CRC has passed.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new PngException($"bit depth {body[8]} not supported");
                    colorType = body[9];
                    if (body[12] != 0) throw new PngException("interlaced PNG not supported");
                    break;
                case "IDAT":
                    // Pixel data may be split over several IDAT chunks that form one zlib stream,
                    // so the pieces are joined before inflating.
                    idat.Write(body);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
            }
            pos += 12 + len;
            if (seenEnd) break;
        }
        if (!seenEnd) throw new PngException("missing IEND chunk");
        if (width <= 0 || height <= 0) throw new PngException("missing or empty IHDR");
        // With 8 bits per channel this is the channel count, and also how far back the filters
        // look for the left neighbour.
        int bpp = colorType switch
        {
            0 => 1, 2 => 3, 4 => 2, 6 => 4,
            _ => throw new PngException($"colour type {colorType} not supported"),
        };

        int stride = width * bpp;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (got < raw.Length) throw new PngException("pixel data is truncated");
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            if (filter > 4) throw new PngException($"unknown filter type {filter} on row {y}");
            // The neighbours are read from pixels, not raw, because filters refer to rebuilt
            // bytes. Rows must go top to bottom and bytes left to right so that these are ready.
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? pixels[y * stride + i - bpp] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? pixels[(y - 1) * stride + i - bpp] : 0;
                pixels[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + Predict(filter, a, b, c));
            }
        }

        var img = new Image(width, height);
        for (int p = 0; p < width * height; p++)
        {
            // o is a window onto the image's own buffer, so writing to it sets the pixel directly.
            var o = img.Rgba.AsSpan(p * 4, 4);
            var s = pixels.AsSpan(p * bpp, bpp);
            switch (colorType)
            {
                case 0: o[0] = o[1] = o[2] = s[0]; o[3] = 255; break;
                case 4: o[0] = o[1] = o[2] = s[0]; o[3] = s[1]; break;
                case 2: s.CopyTo(o); o[3] = 255; break;
                default: s.CopyTo(o); break;
            }
        }
        return img;
    }
}
