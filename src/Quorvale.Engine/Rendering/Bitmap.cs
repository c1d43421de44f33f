namespace Quorvale.Engine;

/// <summary>Pixels on the CPU: RGBA, 8 bits a channel, rows from the top.</summary>
public sealed class Bitmap
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Bitmap(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size");
        Width = width; Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size");
    }

    /// <summary>The pixel at (x, y) with y counted from the top row.</summary>
    public Color GetPixelTopDown(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixelTopDown(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R8; Pixels[i + 1] = c.G8; Pixels[i + 2] = c.B8; Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    /// <summary>The largest picture side read, and the most pixels (a 256 MB RGBA picture).</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 1L << 26;

    /// <summary>
    /// Decodes a PNG (or JPEG) picture to RGBA. The bytes are checked before the decoder sees them:
    /// every PNG chunk must lie inside the file, the size must be sane, and the compressed data must
    /// be able to hold the pixels it claims (deflate packs at most about 1032 to 1), so a small file
    /// can never make the decoder reserve a huge buffer. Anything unreadable is an
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static Bitmap DecodePng(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual(PngSignature)) CheckPng(data);
        else
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, false))
                ?? throw new InvalidDataException($"Not a PNG or JPEG picture ({data.Length} bytes)");
            CheckSize(info.Width, info.Height);
        }
        StbImageSharp.ImageResult result;
        try { result = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException($"The picture is damaged: {e.Message}", e); }
        return new Bitmap(result.Width, result.Height, result.Data);
    }

    static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    static void CheckSize(long w, long h)
    {
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || w * h > MaxPixels)
            throw new InvalidDataException($"The picture claims to be {w}×{h} pixels (at most {MaxSide} a side and {MaxPixels} in all are read)");
    }

    static void CheckPng(byte[] data)
    {
        int at = 8;
        long width = 0, height = 0, bitsPerPixel = 0, compressed = 0;
        bool header = false;
        while (true)
        {
            if (at + 8 > data.Length) throw new InvalidDataException($"The PNG picture is cut short: it ends at byte {data.Length} before its last chunk");
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (length > int.MaxValue || at + 12L + length > data.Length)
                throw new InvalidDataException($"The PNG chunk '{type}' at byte {at} claims {length} bytes, more than the {data.Length}-byte file holds (it is cut short or damaged)");
            int body = at + 8;
            if (!header)
            {
                if (type != "IHDR" || length != 13) throw new InvalidDataException("The PNG picture does not start with its 13-byte header chunk");
                width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body));
                height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(body + 4));
                int depth = data[body + 8], colour = data[body + 9];
                int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
                    throw new InvalidDataException($"The PNG picture has an unknown pixel format (colour type {colour}, {depth} bits)");
                CheckSize(width, height);
                bitsPerPixel = channels * depth;
                header = true;
            }
            else if (type == "IDAT") compressed += length;
            else if (type == "IEND") break;
            at = body + (int)length + 4;
        }
        long raw = height * ((width * bitsPerPixel + 7) / 8);
        if (compressed == 0 || raw > compressed * 1032 + 4096)
            throw new InvalidDataException($"The PNG picture claims {width}×{height} pixels but holds only {compressed} bytes of image data");
    }

    public byte[] EncodePng() => PngEncoder.Encode(this);
}
