/*
 * Checks what outlasts a run and what is read from disk: the settings store and the content
 * loader. The settings tests write through one SettingsStore, or place a file by hand, and then
 * open a new store on the same path, which plays the part of a restart. The resource tests open a
 * Harness on the content folder beside the test binaries and load sprites by path.
 */
using Quorvale.Engine.Tests.Core;
using Xunit;

namespace Quorvale.Engine.Tests.Resources;

public class SettingsStoreTests
{
    /// <summary>
    /// A new folder per call keeps tests apart, so a settings file or its .bad neighbour from one
    /// cannot be seen by another.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "qv-store-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "settings.json");
        var s = new SettingsStore(file);
        // The values are picked to be awkward: a negative number, a float that must come back
        // exactly, text beyond ASCII, and NaN, which JSON has no number for.
        s.SetInt("i", -7); s.SetFloat("f", 1234.5678f); s.SetString("s", "Ação ✓"); s.SetFloat("nan", float.NaN);
        Assert.True(s.Save());
        var t = new SettingsStore(file);
        Assert.Equal(-7, t.GetInt("i"));
        Assert.Equal(1234.5678f, t.GetFloat("f"));
        Assert.Equal("Ação ✓", t.GetString("s"));
        Assert.True(float.IsNaN(t.GetFloat("nan")));
        Assert.Equal(0, t.GetInt("s"));          // another kind gives the default
        Assert.Equal("x", t.GetString("missing", "x"));
        // Deleting must be followed by Save to reach the disk; the new store then finds no values.
        t.DeleteAll();
        t.Save();
        Assert.Equal(0, new SettingsStore(file).Count);
    }

    [Fact]
    public void A_crash_while_saving_leaves_the_previous_file_readable()
    {
        var file = Path.Combine(TempDir(), "settings.json");
        var s = new SettingsStore(file);
        s.SetInt("coins", 10);
        s.Save();
        // Throwing from Rename stands for a power cut just as the new file would take the old
        // one's place. Save must answer false instead of letting the exception out, and the file
        // must still say 10, not 99.
        var crashing = new AtomicFileWriter { Rename = (_, _) => throw new IOException("power cut") };
        var t = new SettingsStore(file, crashing);
        t.SetInt("coins", 99);
        Assert.False(t.Save());
        Assert.Equal(10, new SettingsStore(file).GetInt("coins"));
    }

    /// <summary>What can stand where the settings file should be; each is set aside, never read whole or waited on.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("over the size cap")]
    [InlineData("not an object")]
    [InlineData("empty")]
    public void Anything_but_a_regular_settings_file_under_the_cap_starts_empty_and_is_set_aside(string kind)
    {
        var file = Path.Combine(TempDir(), "settings.json");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(file); break;
            // Opening a pipe that nobody writes to can block for good, and /dev/zero never ends,
            // so a store that simply read the path would hang here. Both cases need a Unix-like
            // system.
            case "pipe": System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(file, "/dev/zero"); break;
            // The padding alone is as long as the cap, so the JSON in front pushes the file over
            // it, and trailing spaces keep it valid.
            case "over the size cap":
                // A valid file: only its size is wrong.
                File.WriteAllText(file, "{\"version\":2,\"ints\":{\"a\":1},\"floats\":{},\"strings\":{}}" + new string(' ', PlayerFile.MaxBytes)); break;
            case "not an object": File.WriteAllText(file, "[1,2]"); break;
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
        }
        var s = new SettingsStore(file);
        Assert.Equal((0, SettingsFileState.SetAside), (s.Count, s.FileState));
        // The thing must be moved, not copied: the path has to be free for the Save below to put a
        // regular file there.
        Assert.False(File.Exists(file) || Directory.Exists(file));
        // LinkTarget is read from the link itself, so a link that was set aside counts whatever it
        // points to.
        Assert.True(File.Exists(file + ".bad") || Directory.Exists(file + ".bad") || new FileInfo(file + ".bad").LinkTarget != null);
        s.SetInt("coins", 3);
        Assert.True(s.Save());
        Assert.Equal(3, new SettingsStore(file).GetInt("coins"));
    }

    [Fact]
    public void Wrong_kinds_and_missing_sections_keep_the_rest_and_the_pass_number_comes_back()
    {
        var file = Path.Combine(TempDir(), "settings.json");
        // Three values survive: a, f, whose text "1.5" is accepted as a float, and t. Dropped are
        // b as text, c as a fraction among the ints, g as a boolean and s as a number.
        File.WriteAllText(file, """{"pass":7,"ints":{"a":1,"b":"x","c":2.5},"floats":{"f":"1.5","g":true},"strings":{"s":3,"t":"ok"}}""");
        var s = new SettingsStore(file);
        Assert.Equal((SettingsFileState.Read, 7L, 1, 1.5f, "ok"), (s.FileState, s.Pass, s.GetInt("a"), s.GetFloat("f"), s.GetString("t")));
        Assert.Equal(3, s.Count);
        // An empty object is a valid file, so its state is Read and not SetAside, with a pass of 0
        // and no values.
        File.WriteAllText(file, "{}");
        var t = new SettingsStore(file);
        Assert.Equal((SettingsFileState.Read, 0L, 0), (t.FileState, t.Pass, t.Count));
        // Pass is saved along with the values and must come back even when there are none.
        t.Pass = 12;
        t.Save();
        Assert.Equal(12L, new SettingsStore(file).Pass);
    }

    [Fact]
    public void A_damaged_file_starts_empty_and_is_kept_aside()
    {
        var file = Path.Combine(TempDir(), "settings.json");
        File.WriteAllText(file, "{ not json");
        var lines = new List<string>();
        void Sink(LogType t, string m) => lines.Add(m);
        // Subscribed before the store is built, so that the message about the damaged file is
        // caught, and taken off in the finally block because the event is static.
        Debug.logMessageReceived += Sink;
        try
        {
            var s = new SettingsStore(file);
            Assert.Equal(0, s.Count);
        }
        finally { Debug.logMessageReceived -= Sink; }
        Assert.True(File.Exists(file + ".bad"));
        Assert.Contains(lines, l => l.Contains("damaged") && l.Contains(".bad"));
    }
}

public class ResourceTests
{
    static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void A_known_path_loads_and_names_from_outside_reach_nothing()
    {
        using var h = new Harness(new EngineOptions { ContentRoot = ContentRoot });
        // Paths are relative to the content root, use forward slashes and carry no file extension.
        var star = Engine.Resources.Load<Sprite>("sprites/icons/star");
        Assert.NotNull(star);
        Assert.Equal(128, star!.rect.width);
        // The third name, once its dots are resolved, leads back to the real star. Null there
        // shows that names are refused for their form, not just because no file is found.
        foreach (var bad in new[] { "../x", "/etc/passwd", "sprites/../../content/sprites/icons/star", "sprites/icons/star.png", "", "sprites\\icons\\star" })
            Assert.Null(Engine.Resources.Load<Sprite>(bad));
    }

    [Fact]
    public void Every_sprite_of_the_manifest_loads_at_its_stated_size()
    {
        using var h = new Harness(new EngineOptions { ContentRoot = ContentRoot });
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(ContentRoot, "sprites", "manifest.json")));
        long total = 0;
        foreach (var e in doc.RootElement.GetProperty("sprites").EnumerateArray())
        {
            var path = "sprites/" + e.GetProperty("path").GetString();
            var sprite = Engine.Resources.Load<Sprite>(path);
            // Checked before the sizes, so that a missing sprite is reported by its path rather
            // than as a null reference.
            Assert.True(sprite != null, $"{path} does not load");
            Assert.Equal((e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32()), ((int)sprite!.rect.width, (int)sprite.rect.height));
            Assert.True(sprite.rect.width <= 256 && sprite.rect.height <= 256, $"{path} is larger than 256×256");
            if (e.TryGetProperty("atlas", out _))
            {
                // Drawn from its atlas page: the part of the page it uses is its own picture, row for row.
                var own = Engine.Resources.Load<Texture2D>(path)!;
                // If the sprite used its own texture, the comparison below would only match a
                // picture with itself.
                Assert.NotSame(own, sprite.texture);
                // Every third pixel both ways is enough to notice a shifted or flipped region; the
                // sprite's rect gives the offset into the page.
                for (int y = 0; y < own.height; y += 3)
                    for (int x = 0; x < own.width; x += 3)
                        Assert.True(own.GetPixel(x, y) == sprite.texture.GetPixel((int)sprite.rect.x + x, (int)sprite.rect.y + y), $"{path} differs at ({x}, {y})");
            }
            // Adds up the sizes of the listed files on disk, to hold the whole set under 5 MB.
            total += new FileInfo(Path.Combine(ContentRoot, "sprites", e.GetProperty("file").GetString()!)).Length;
        }
        Assert.True(total < 5 * 1024 * 1024, $"sprites take {total} bytes");
    }

    [Fact]
    public void A_png_written_by_the_engine_reads_back_the_same()
    {
        var img = new Bitmap(3, 2);
        img.SetPixelTopDown(0, 0, Color.red);
        // A half-transparent pixel in the corner opposite the red one shows that alpha and row
        // order survive; the untouched pixels are compared too.
        img.SetPixelTopDown(2, 1, new Color(0.2f, 0.4f, 0.6f, 0.5f));
        var back = Bitmap.DecodePng(img.EncodePng());
        Assert.Equal(img.Pixels, back.Pixels);
    }
}
