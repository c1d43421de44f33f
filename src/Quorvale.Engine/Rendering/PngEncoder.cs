/*
 * Builds a complete PNG in memory: the signature, then IHDR, a single IDAT holding the rows, and
 * IEND, an order the format requires. Encode prepares each payload, and WriteChunk frames it with
 * its length and a checksum computed through a table filled once at class initialization.
 */
using System.IO.Compression;

namespace Quorvale.Engine;

/// <summary>Writes RGBA images as PNG files (deterministic: no time or text chunks).</summary>
public static class PngEncoder
{
    static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(Bitmap image)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)image.Width);
        WriteBE(ihdr, 4, (uint)image.Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        WriteChunk(ms, "IHDR", ihdr);

        int stride = image.Width * 4;
        // Each row has one extra byte in front for its filter type, so a 2 by 3 image takes (8 +
        // 1) * 3 = 27 bytes.
        var raw = new byte[(stride + 1) * image.Height];
        var prev = new byte[stride];
        for (int y = 0; y < image.Height; y++)
        {
            // Sub filter on every row: small and cheap, plenty for pictures with flat areas.
            int o = y * (stride + 1);
            raw[o] = 1;
            int src = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The first pixel has no left neighbour and subtracts 0. Differences wrap modulo
                // 256: 10 after 250 stores 16, and a decoder's wrapping addition restores 10.
                byte left = x >= 4 ? image.Pixels[src + x - 4] : (byte)0;
                raw[o + 1 + x] = (byte)(image.Pixels[src + x] - left);
            }
        }
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its final data, so this must end before ToArray;
            // true keeps z open.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum runs on through type and data but leaves out the length.
        uint crc = 0xFFFFFFFFu;
        crc = Crc(crc, typeBytes);
        crc = Crc(crc, data);
        var c = new byte[4];
        WriteBE(c, 0, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
