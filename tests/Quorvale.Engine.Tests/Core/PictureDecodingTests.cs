/*
 * Feeds Bitmap.DecodePng a sound picture and a set of damaged ones, then loads a damaged file
 * through the content system. Good encodes a real picture, while Png and Chunk put bytes together
 * by hand so that a header or a length can lie. Direct decoding must throw InvalidDataException
 * with a telling message; Resources.Load and LoadImage must turn the same kind of damage into null
 * or false.
 */
using System.Buffers.Binary;
using Xunit;

namespace Quorvale.Engine.Tests.Core;

/// <summary>Pictures are checked before decoding: a lying or cut file is refused, never a huge allocation.</summary>
public class PictureDecodingTests
{
    /// <summary>
    /// Width and height differ, and the one red pixel is off the origin, so swapped sides or rows
    /// would show.
    /// </summary>
    static byte[] Good()
    {
        var b = new Bitmap(3, 2);
        b.SetPixelTopDown(1, 1, Color.red);
        return b.EncodePng();
    }

    /// <summary>The signature and a header chunk for <paramref name="w"/>×<paramref name="h"/> RGBA, then <paramref name="rest"/>.</summary>
    static byte[] Png(uint w, uint h, params byte[][] rest)
    {
        // After the 8-byte signature come 4 bytes of length, 4 of type, 13 of data and 4 of
        // checksum. The checksum stays zero, so the size and structure messages expected below
        // must come before any complaint about it.
        var ihdr = new byte[8 + 25];
        new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }.CopyTo(ihdr, 0);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(8), 13);
        "IHDR"u8.CopyTo(ihdr.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(20), h);
        ihdr[24] = 8; ihdr[25] = 6;
        return ihdr.Concat(rest.SelectMany(r => r)).ToArray();
    }

    /// <summary>
    /// Writes claimed into the length field but allocates actual bytes of data, or claimed when
    /// actual is negative. Passing 0 lets a chunk claim 512 MB without the test allocating it.
    /// </summary>
    static byte[] Chunk(string type, uint claimed, int actual = -1)
    {
        var c = new byte[12 + (actual < 0 ? (int)claimed : actual)];
        BinaryPrimitives.WriteUInt32BigEndian(c, claimed);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        return c;
    }

    [Fact]
    public void A_sound_picture_decodes()
    {
        var b = Bitmap.DecodePng(Good());
        Assert.Equal((3, 2), (b.Width, b.Height));
        Assert.Equal(Color.red, b.GetPixelTopDown(1, 1));
    }

    /// <summary>
    /// Each row holds a label, the bytes and a piece of the expected message. In the first, 33
    /// bytes of signature and header plus the 8 kept of the chunk make 41.
    /// </summary>
    public static TheoryData<string, byte[], string> Lying() => new()
    {
        // 41 bytes whose data chunk claims 512 MB: the decoder once reserved all of it.
        { "a chunk longer than the file", Png(16, 16, Chunk("IDAT", 512u << 20, 0)[..8]), "more than the 41-byte file" },
        { "a cut file", Good()[..^14], "cut short" },
        { "a side too long", Png(60000, 4, Chunk("IDAT", 10), Chunk("IEND", 0)), "60000×4" },
        { "pixels the data can not hold", Png(8000, 8000, Chunk("IDAT", 30), Chunk("IEND", 0)), "only 30 bytes" },
        { "no image data", Png(4, 4, Chunk("IEND", 0)), "only 0 bytes" },
        { "no header first", Png(4, 4)[..8].Concat(Chunk("IDAT", 4)).Concat(Chunk("IEND", 0)).ToArray(), "header" },
        { "not a picture", "not a picture at all, just text"u8.ToArray(), "Not a PNG" },
    };

    [Theory]
    [MemberData(nameof(Lying))]
    public void Damaged_pictures_are_refused_before_decoding(string damage, byte[] bytes, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => Bitmap.DecodePng(bytes));
        Assert.Contains(says, e.Message);
        // The label serves to name the case in the test report; this only puts the parameter to
        // use.
        Assert.NotEmpty(damage);
    }

    [Fact]
    public void A_damaged_picture_in_the_content_loads_as_nothing_with_its_name_in_the_log()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvale-png-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        File.WriteAllBytes(Path.Combine(root, "sprites", "bad.png"), Png(16, 16, Chunk("IDAT", 512u << 20, 0)[..8]));
        File.WriteAllBytes(Path.Combine(root, "sprites", "good.png"), Good());
        var log = new List<string>();
        Action<LogType, string> onLog = (t, m) => { if (t == LogType.Error) log.Add(m); };
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting from later tests.
        Debug.logMessageReceived += onLog;
        try
        {
            using var h = new Harness(new EngineOptions { ContentRoot = root }, ("s", () => { }));
            Assert.Null(Engine.Resources.Load<Texture2D>("sprites/bad"));
            Assert.NotNull(Engine.Resources.Load<Sprite>("sprites/good"));
            Assert.Contains(log, m => m.Contains("sprites/bad") && m.Contains("IDAT"));
            // Twenty bytes end inside the header chunk; LoadImage answers false where DecodePng
            // would throw.
            Assert.False(new Texture2D(new Bitmap(1, 1), "t").LoadImage(Good()[..20]));
        }
        finally { Debug.logMessageReceived -= onLog; }
    }
}
