/*
 * Checks the loader that turns JSON content files into typed tables and reports each mistake by
 * file, entry, field and problem. The records and the enum at the top are a small made-up schema,
 * and TestContent declares the tables and rules over it. A test starts a harness with
 * TestContent.Host, which puts in a sound set of files with the test's own changes on top, and
 * then makes a TestContent and calls Load or just reads a table. Reading a table loads the set
 * when needed and throws if the content has mistakes. The harness has to come first, because the
 * content is read from the engine's resources.
 */
using System.Text;
using System.Text.Json.Serialization;
using Quorvale.Engine.Content;
using Quorvale.Engine.Tests.Core;
using Xunit;

namespace Quorvale.Engine.Tests.Content;

/// <summary>
/// Files give the value by name. Walker is the first value and so the default: an entry without a
/// kind is a walker and may not have wings.
/// </summary>
public enum CritterKind { Walker, Flyer }

/// <summary>
/// Only the name is required. Sprite may be left out but not set to null, since its type is not
/// nullable, whereas Wings is nullable because it depends on the kind.
/// </summary>
public sealed record CritterInfo
{
    public required string Name { get; init; }
    public CritterKind Kind { get; init; }
    public int Legs { get; init; }
    public string Sprite { get; init; } = "";
    public WingsInfo? Wings { get; init; }
}

public sealed record WingsInfo
{
    public required float Span { get; init; }
}

/// <summary>
/// Eater names a critter by its key. An empty one means none, and the reference rule lets it pass.
/// </summary>
public sealed record FoodInfo
{
    public required string Name { get; init; }
    public string Eater { get; init; } = "";
}

/// <summary>
/// As a record it compares by value, so a test can check all the fields at once, defaults included.
/// </summary>
public sealed record WorldInfo
{
    public float Gravity { get; init; } = 9.8f;
    public Vector2 Offset { get; init; }
    public Color Tint { get; init; } = Color.white;
}

public sealed record TuningInfo
{
    public WorldInfo World { get; init; } = new();
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true,
    AllowDuplicateProperties = false,
    UseStringEnumConverter = true,
    Converters = [typeof(Vector2Json), typeof(ColorJson)])]
[JsonSerializable(typeof(CritterInfo))]
[JsonSerializable(typeof(FoodInfo))]
[JsonSerializable(typeof(TuningInfo))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class TestContentJson : JsonSerializerContext;

/// <summary>A small content set of every table shape: rows over a folder, rows in a file, one record, a file per language.</summary>
public sealed class TestContent
{
    /// <summary>
    /// The options of the generated context apply to all tables: they refuse unknown fields, fields
    /// given twice and nulls where the type forbids them.
    /// </summary>
    public readonly ContentSet Set = new(TestContentJson.Default.Options);
    public readonly Table<CritterInfo> Critters;
    public readonly Table<FoodInfo> Foods;
    public readonly Table<TuningInfo> Tuning;
    public readonly Table<IReadOnlyDictionary<string, string>> Texts;

    /// <summary>
    /// Only declares the tables and their rules. No file is read here, so a test can still change
    /// the content or add a rule before the first load.
    /// </summary>
    public TestContent()
    {
        // The rows of all files in the folder form one table keyed by name, so a name must be
        // unique across the files and not just within one.
        Critters = Set.Rows<CritterInfo>("data/critters", nameof(CritterInfo.Name)).Rule((c, e) =>
        {
            e.Range(nameof(c.Legs), c.Legs, 0, 8);
            // Works both ways: a flyer without wings is a mistake, and so is a walker with them.
            e.Part(nameof(c.Wings), c.Wings, c.Kind == CritterKind.Flyer, "critters of kind Flyer");
            e.Asset(nameof(c.Sprite), c.Sprite);
        });
        Foods = Set.Rows<FoodInfo>("data/foods.json", nameof(FoodInfo.Name)).Rule((f, e) => e.Ref(nameof(f.Eater), f.Eater, Critters));
        // In moves the report into the nested record, so a bad value is listed as entry "world",
        // field "gravity". The names passed are those of the C# properties, while the report uses
        // the spelling of the file.
        Tuning = Set.One<TuningInfo>("data/tuning.json").Rule((t, e) => e.In(nameof(t.World)).Range(nameof(WorldInfo.Gravity), t.World.Gravity, 0, 100));
        // Each file is one value of the table, keyed by its name without the extension, as in
        // Texts["de"].
        Texts = Set.Files<IReadOnlyDictionary<string, string>>("texts");
    }

    /// <summary>
    /// Content without a single mistake. Nothing refers to Ant, the only row of b.json, so a test
    /// can replace that file without causing a second mistake in the foods.
    /// </summary>
    public static readonly Dictionary<string, string> Sound = new()
    {
        ["data/critters/a.json"] = """
            [
              { "name": "Cat", "kind": "Walker", "legs": 4, "sprite": "sprites/cat" },
              { "name": "Bat", "kind": "Flyer", "legs": 2, "wings": { "span": 0.3 } }
            ]
            """,
        ["data/critters/b.json"] = """[ { "name": "Ant", "kind": "Walker", "legs": 6 } ]""",
        ["data/foods.json"] = """[ { "name": "Milk", "eater": "Cat" }, { "name": "Moth", "eater": "Bat" } ]""",
        ["data/tuning.json"] = """{ "world": { "gravity": 3.5, "offset": [1, 2], "tint": "#FF0000" } }""",
        ["texts/en.json"] = """{ "hello": "Hello", "bye": "Bye" }""",
        ["texts/de.json"] = """{ "hello": "Hallo" }""",
        ["sprites/cat.png"] = "not looked at",
    };

    /// <summary>A fresh host with the sound files, each replaced file put over them.</summary>
    public static Harness Host(params (string file, byte[]? bytes)[] changes)
    {
        var h = new Harness();
        foreach (var (file, text) in Sound) Engine.Resources.Put(file, text);
        foreach (var (file, bytes) in changes)
        {
            // Null bytes mean the file is to be missing. Remove wants the path without its
            // extension, so "data/foods.json" is cut to "data/foods".
            if (bytes == null) Engine.Resources.Remove(file[..^Path.GetExtension(file).Length]);
            else Engine.Resources.Put(file, bytes);
        }
        return h;
    }
}

public class ContentLoaderTests
{
    static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Sound_content_gives_typed_records_in_file_order()
    {
        using var h = TestContent.Host();
        var c = new TestContent();
        var report = c.Set.Load();
        Assert.True(report.Ok, string.Join("\n", report.Errors));
        // The nine entries are three critters, two foods, one tuning record and three texts, the
        // texts being counted one by one over both languages.
        Assert.Equal((4, 9), (report.Tables, report.Entries));
        // Rows keep their order within a file, and the files of a folder follow each other by
        // name, a.json before b.json.
        Assert.Equal(new[] { "Cat", "Bat", "Ant" }, c.Critters.Keys);
        Assert.Equal(0.3f, c.Critters["Bat"].Wings!.Span);
        Assert.Equal(CritterKind.Walker, c.Critters["Ant"].Kind);
        Assert.Equal("Cat", c.Foods["Milk"].Eater);
        Assert.Equal(new WorldInfo { Gravity = 3.5f, Offset = new Vector2(1, 2), Tint = Color.red }, c.Tuning.Value.World);
        Assert.Equal("Hallo", c.Texts["de"]["hello"]);
        Assert.False(c.Critters.TryGet("Dog", out _));
    }

    [Fact]
    public void A_field_a_file_leaves_out_keeps_the_records_default()
    {
        // Load is not called in this test: the first read of a table below does the loading.
        using var h = TestContent.Host(("data/tuning.json", B("""{ "world": { "offset": [1, 2] } }""")), ("data/foods.json", B("""[ { "name": "Milk" } ]""")));
        var c = new TestContent();
        Assert.Equal(new WorldInfo { Offset = new Vector2(1, 2) }, c.Tuning.Value.World);
        Assert.Equal(9.8f, c.Tuning.Value.World.Gravity);
        Assert.Equal("", c.Foods["Milk"].Eater);
        // Here the whole world object is left out, so the default comes from TuningInfo and not
        // from the fields of WorldInfo being skipped one by one.
        Engine.Resources.Put("data/tuning.json", "{}");
        Assert.Equal(Color.white, c.Tuning.Value.World.Tint);
    }

    /// <summary>
    /// Each row must cause exactly one mistake. The entry is the row's name, or its position such
    /// as "[0]" when the name cannot be read, and it is empty when the whole file is at fault. The
    /// legs value 4294967297 is 2^32 + 1: cut to 32 bits it would become 1 and pass the range rule,
    /// so it has to be refused while it is being read.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // file changed, its new text, then the mistake expected: file, entry, field, words of the problem
        { "data/critters/b.json", """[ { "name": "Ant", "kind": "Crawler", "legs": 6 } ]""", "data/critters/b.json", "Ant", "kind", "one of Walker, Flyer" },
        { "data/tuning.json", """{ "world": { "gravity": "high" } }""", "data/tuning.json", "world", "gravity", "expected a number, found the text \"high\"" },
        { "data/foods.json", """[ { "eater": "Cat" } ]""", "data/foods.json", "[0]", "name", "is missing" },
        { "data/foods.json", """[ { "name": "Milk", "eater": "Dog" } ]""", "data/foods.json", "Milk", "eater", "no \"Dog\" in the critters table" },
        { "data/critters/b.json", """[ { "name": "Cat", "kind": "Walker" } ]""", "data/critters/b.json", "Cat", "name", "used twice (first in content/data/critters/a.json)" },
        { "data/critters/b.json", """[ { "name": "Ant", "kind": "Walker", "legs": 9 } ]""", "data/critters/b.json", "Ant", "legs", "is 9, should be from 0 to 8" },
        { "data/critters/b.json", """[ { "name": "Ant", "legz": 6 } ]""", "data/critters/b.json", "Ant", "legz", "is not a field" },
        { "data/critters/b.json", """[ { "name": "Ant", "legs": 1.5 } ]""", "data/critters/b.json", "Ant", "legs", "expected a whole number, found the number 1.5" },
        { "data/critters/b.json", """[ { "name": "Ant", "legs": "6" } ]""", "data/critters/b.json", "Ant", "legs", "expected a whole number, found the text \"6\"" },
        { "data/critters/b.json", """[ { "name": "Ant", "legs": 4294967297 } ]""", "data/critters/b.json", "Ant", "legs", "expected a whole number" },
        { "data/critters/b.json", """[ { "name": "Ant", "legs": 6, "legs": 7 } ]""", "data/critters/b.json", "Ant", "legs", "is given twice" },
        { "data/critters/b.json", """[ { "name": "Ant", "kind": "Flyer" } ]""", "data/critters/b.json", "Ant", "wings", "must be given for critters of kind Flyer" },
        { "data/critters/b.json", """[ { "name": "Ant", "wings": { "span": 1 } } ]""", "data/critters/b.json", "Ant", "wings", "is only for critters of kind Flyer" },
        { "data/critters/b.json", """[ { "name": "Ant", "sprite": "sprites/dog" } ]""", "data/critters/b.json", "Ant", "sprite", "no content file \"sprites/dog\"" },
        { "data/critters/b.json", """[ { "name": "Ant", "sprite": null } ]""", "data/critters/b.json", "Ant", "sprite", "must not be null" },
        { "data/foods.json", """[ { "name": null } ]""", "data/foods.json", "[0]", "name", "must not be null" },
        { "data/foods.json", """{ "name": "Milk" }""", "data/foods.json", "", "", "the top level should be a list" },
        { "data/tuning.json", """[ 1 ]""", "data/tuning.json", "", "", "expected an object" },
        { "data/tuning.json", """{ "world": { "offset": ["a", 1] } }""", "data/tuning.json", "world", "offset", "a list of two numbers" },
        { "data/tuning.json", """{ "world": { "tint": "#GG0000" } }""", "data/tuning.json", "world", "tint", "a colour" },
        { "data/tuning.json", """{ "world": { "gravity": 1e6 } }""", "data/tuning.json", "world", "gravity", "is 1000000, should be from 0 to 100" },
        { "texts/en.json", """{ "hello": 5 }""", "texts/en.json", "hello", "", "expected a text, found the number 5" },
        { "data/foods.json", """[ { "name": "Milk", ] """, "data/foods.json", "", "", "line 1: is not valid JSON" },
    };

    [Fact]
    public async Task A_check_on_a_worker_thread_is_waited_for_by_tables_asked_meanwhile_and_reports_as_a_load_here()
    {
        // Two mistakes in one file: an eater that does not exist and a row without a name.
        using var h = TestContent.Host(("data/foods.json", B("""[ { "name": "Milk", "eater": "Dog" }, { "eater": "Cat" } ]""")));
        var c = new TestContent();
        using var hold = new ManualResetEventSlim();
        // This extra rule blocks the load until the test sets the event, which keeps the check
        // surely unfinished while the assertions below look at it.
        c.Tuning.Rule((_, _) => hold.Wait());
        var check = c.Set.StartBackground();
        // A second start during a running check joins it and returns the same task.
        Assert.Same(check, c.Set.StartBackground());
        var asked = Task.Run(() => c.Critters.TryGet("Cat", out _));
        // Gives the reader 50 ms in which it could wrongly finish. WhenAny returns after the delay
        // without waiting for the blocked reader.
        await Task.WhenAny(asked, Task.Delay(50));
        Assert.False(asked.IsCompleted, "a table asked for during the load waits for it");
        Assert.False(c.Set.IsLoaded);
        // Must come before the awaits below, as neither the check nor the waiting reader can
        // finish until the rule is released.
        hold.Set();
        var report = await check;
        // The content has mistakes: the waiting table is not handed out.
        await Assert.ThrowsAsync<ContentException>(() => asked);
        Assert.True(c.Set.IsLoaded);
        Assert.Same(report, c.Set.Report);
        // Files are read side by side; the report lists them as a load on one thread does.
        Assert.Equal(report.Errors, new TestContent().Set.Load().Errors);
        // Keeps the comparison above from passing on two empty lists.
        Assert.Equal(2, report.Errors.Count);
    }

    [Fact]
    public void Files_of_a_folder_read_side_by_side_report_names_used_twice_where_a_read_in_order_finds_them()
    {
        // b.json is the largest and is read first, yet the first of a name is the one earlier in file
        // order, and each "used twice" sits among its file's mistakes where a row-by-row read lists it.
        var b = """[ { "name": "Cat" }, { "name": "Emu", "legz": 1 }, { "name": "Emu" }, { "name": "Eel", "legs": 99 } ]""" + new string(' ', 4000);
        // a.json stays as it is with Cat and Bat, so the names can clash with an untouched file,
        // within b.json and between b.json and c.json.
        using var h = TestContent.Host(
            ("data/critters/b.json", B(b)),
            ("data/critters/c.json", B("""[ { "name": "Emu", "legs": 1.5 }, { "name": "Fox" }, { "name": "Bat" } ]""")));
        var c = new TestContent();
        // The 22 characters cut off are "content/data/critters/", which leaves the bare file name.
        var found = c.Set.Load().Errors.Select(e => $"{e.File[22..]} {e.Entry}.{e.Field}: {e.Problem}").ToList();
        // Compared as a list, so the order counts as well. A row with a mistake still claims its
        // name: the first Emu has an unknown field, yet the second Emu of the same file is
        // reported as a repeat.
        Assert.Equal(new[]
        {
            "b.json Cat.name: the name \"Cat\" is used twice (first in content/data/critters/a.json)",
            "b.json Emu.legz: is not a field of this entry (fields: name, kind, legs, sprite, wings)",
            "b.json Emu.name: the name \"Emu\" is used twice (first in content/data/critters/b.json)",
            "b.json Eel.legs: is 99, should be from 0 to 8",
            "c.json Emu.legs: expected a whole number, found the number 1.5",
            "c.json Emu.name: the name \"Emu\" is used twice (first in content/data/critters/b.json)",
            "c.json Bat.name: the name \"Bat\" is used twice (first in content/data/critters/a.json)",
        }, found);
    }

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_names_its_file_entry_and_field(string file, string text, string inFile, string entry, string field, string words)
    {
        using var h = TestContent.Host((file, B(text)));
        var report = new TestContent().Set.Load();
        // Single also proves that one mistake does not bring further ones with it, such as a rule
        // failing on a value that could not be read.
        var e = Assert.Single(report.Errors);
        Assert.Equal(("content/" + inFile, entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
        Assert.Contains($"content/{inFile}", e.ToString());
        // An empty entry or field means the mistake has no such place, so there is nothing to look
        // for in the message.
        if (entry.Length > 0) Assert.Contains($"entry \"{entry}\"", e.ToString());
        if (field.Length > 0) Assert.Contains($"field \"{field}\"", e.ToString());
    }

    [Theory]
    [InlineData("{ \"hello\": \"H\u00FFi\" }", "hello")]          // a byte that is no UTF-8 in a text
    [InlineData("{ \"hello\": \"Hi\", \"h\u00C3\": \"x\" }", "")]  // and in a name
    public void A_byte_that_is_not_utf8_is_named_where_it_stands(string latin1, string entry)
    {
        using var h = TestContent.Host(("texts/en.json", Encoding.Latin1.GetBytes(latin1)));
        var e = Assert.Single(new TestContent().Set.Load().Errors);
        Assert.Equal(("content/texts/en.json", entry), (e.File, e.Entry));
        Assert.Contains("not UTF-8", e.Problem);
    }

    /// <summary>
    /// A null problem means that no mistake is expected. The foods table names one file, which must
    /// exist, while the texts table takes what its folder holds and still has de.json.
    /// </summary>
    [Theory]
    [InlineData("data/foods.json", "the file is missing")]
    [InlineData("texts/en.json", null)]
    public void A_missing_file_is_a_mistake_unless_the_folder_has_others(string file, string? problem)
    {
        using var h = TestContent.Host((file, null));
        var errors = new TestContent().Set.Load().Errors;
        if (problem == null) Assert.Empty(errors);
        else Assert.Equal(new ContentError("content/" + file, "", "", problem), Assert.Single(errors));
    }

    [Fact]
    public void Every_mistake_of_every_file_is_listed_in_one_load()
    {
        // Bee lacks its wings but still counts as a critter, so Honey's reference to it is not
        // reported as a second mistake. The rules run on the tuning record as well, although its
        // tint could not be read.
        using var h = TestContent.Host(
            ("data/critters/b.json", B("""[ { "name": "Ant", "kind": "Crawler", "legs": 12, "eyes": 2 }, { "name": "Bee", "kind": "Flyer" } ]""")),
            ("data/foods.json", B("""[ { "name": "Milk", "eater": "Dog" }, { "name": "Honey", "eater": "Bee" } ]""")),
            ("data/tuning.json", B("""{ "world": { "gravity": -1, "tint": 3 } }""")));
        var c = new TestContent();
        var report = c.Set.Load();
        var found = report.Errors.Select(e => (e.File[("content/".Length)..], e.Entry, e.Field)).ToHashSet();
        // Compared as a set, so this test does not depend on the order of the mistakes.
        Assert.Equal(new HashSet<(string, string, string)>
        {
            ("data/critters/b.json", "Ant", "kind"), ("data/critters/b.json", "Ant", "eyes"),
            // The range rule still runs over a row with a mistake in another field.
            ("data/critters/b.json", "Ant", "legs"), ("data/critters/b.json", "Bee", "wings"),
            ("data/foods.json", "Milk", "eater"),
            ("data/tuning.json", "world", "tint"), ("data/tuning.json", "world", "gravity"),
        }, found);
        // Nothing is handed out from unsound content, and the refusal lists it all.
        var x = Assert.Throws<ContentException>(() => c.Critters["Cat"]);
        // The message has one heading line and then one line per mistake, so the number of line
        // breaks equals the number of mistakes.
        Assert.Equal(report.Errors.Count, x.Message.Split('\n').Length - 1);
        Assert.Contains("content/data/foods.json, entry \"Milk\", field \"eater\"", x.Message);
    }

    [Fact]
    public void Content_put_in_later_is_read_again()
    {
        using var h = TestContent.Host();
        var c = new TestContent();
        Assert.Equal(3.5f, c.Tuning.Value.World.Gravity);
        // The tables are already loaded here. Putting a file makes them out of date, and the next
        // read through the same TestContent loads again.
        Engine.Resources.Put("data/tuning.json", """{ "world": { "gravity": 1 } }""");
        Assert.Equal(1f, c.Tuning.Value.World.Gravity);
        Assert.True(Engine.Resources.Exists("data/tuning"));
        // Names are listed without their extension and in sorted order: Host puts in en before de,
        // yet de comes first.
        Assert.Equal(new[] { "texts/de", "texts/en" }, Engine.Resources.List("texts"));
    }
}
