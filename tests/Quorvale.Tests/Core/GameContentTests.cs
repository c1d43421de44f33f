/*
 * Checks the shipped content files, both as they stand and with one deliberate mistake in each
 * run. Content makes a host over the real content folder, Changed produces the altered bytes, and
 * Engine.Resources.Put lays them over the shipped file before GameContent.Set.Report is read. The
 * host has to exist before Put is called, and Put has to come before the report. The remaining
 * tests follow the content onward into the game scene, the remote defaults and the command-line
 * check.
 */
using System.Text;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Desktop;
using Quorvale.Engine.Content;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Core;

public class GameContentTests
{
    /// <summary>A host over the shipped content, nothing started.</summary>
    internal static EngineHost Content() => new(new HeadlessBackend(), new EngineOptions { ContentRoot = TestHosts.ContentRoot, LogToFile = false });

    static string Shipped(string file) => File.ReadAllText(Path.Combine(TestHosts.ContentRoot, file));

    /// <summary>The shipped file with one piece of it replaced (the piece must be there); the whole file when no piece is named.</summary>
    internal static byte[] Changed(string file, string? from, byte[] to)
    {
        // With no piece to look for, the replacement is the whole file and the disk is not read.
        if (from == null) return to;
        var bytes = File.ReadAllBytes(Path.Combine(TestHosts.ContentRoot, file));
        // The search runs on bytes rather than text so that a replacement may hold invalid UTF-8,
        // such as the lone 0xFF in the cursorTex row. The first match is the one replaced.
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        // Fails when the shipped file has been edited away from the table; otherwise a row would
        // go on to test an unchanged file.
        Assert.True(at >= 0, $"{file} no longer holds {from}");
        return [.. bytes.AsSpan(0, at), .. to, .. bytes.AsSpan(at + Encoding.UTF8.GetByteCount(from))];
    }

    [Fact]
    public void The_shipped_content_is_sound_and_reaches_the_game_scene()
    {
        // This host is disposed at the end of the block, before the second one starts the scene.
        using (Content())
        {
            var report = GameContent.Set.Report;
            Assert.True(report.Ok, string.Join("\n", report.Errors));
            // Pins the text behind the (2, 2) expected further down, which is also the piece the
            // first row of Mistakes replaces.
            Assert.Contains("\"cursorOffset\": [2, 2]", Shipped("data/game.json"));
        }
        using var host = TestHosts.Start(new SceneDefinition(GameScene.Name, GameScene.Build));
        host.Step();
        var d = GameContent.Scene.Value;
        Assert.Equal(new Vector2(2, 2), Globals.instance!.cursorOffset);
        Assert.NotNull(Globals.instance.invalidSpr);
        Assert.Equal((d.TimeSystem.Speed, "IceWorld"), (TimeSystem.t!.speed, World.Maps.instance!.home));
        // Evaluated at the time of its own key, the gradient must give back exactly that key's
        // colour, which shows the content's keys reached the sun.
        Assert.Equal(d.Sun.Colors[3].Color, Sun.s!.colors.Evaluate(d.Sun.Colors[3].Time));
    }

    /// <summary>
    /// Some replacements end in an open name so that the shipped value still has an owner. For
    /// "tutorial_welcome" the new text is 7, "x": and the old text becomes the value of "x", which
    /// keeps the JSON well formed and leaves the 7 as the one mistake. An empty entry or field
    /// means the error names none, as when the whole file has the wrong shape.
    /// </summary>
    public static TheoryData<string, string?, byte[], string, string, string> Mistakes => new()
    {
        // in the shipped file, replace this with that (or write the whole file); then the one mistake expected: entry, field, words
        { "data/game.json", "\"cursorOffset\": [2, 2]", "\"cursorOffset\": [\"a\", 1]"u8.ToArray(), "globals", "cursorOffset", "a list of two numbers" },
        { "data/game.json", "\"sprites/ui/cursor\"", [(byte)'"', 0xFF, (byte)'"'], "globals", "cursorTex", "not UTF-8" },
        { "data/game.json", "\"forceLang\": \"\"", "\"forceLang\": \"xx\""u8.ToArray(), "globals", "forceLang", "not one of the languages" },
        { "data/game.json", "\"forceTime\": 0", "\"forceTime\": 0, \"forceTime\": 1"u8.ToArray(), "globals", "forceTime", "given twice" },
        { "data/game.json", "\"autoSaveDelay\": 30", "\"autoSaveDelay\": 0"u8.ToArray(), "securePrefs", "autoSaveDelay", "should be at least 1" },
        { "data/game.json", "\"cursorTex\": \"sprites/ui/cursor\"", "\"cursorTex\": \"sprites/ui/nothing\""u8.ToArray(), "globals", "cursorTex", "no content file" },
        { "data/tutorial.json", null, "{\"steps\":[1]}"u8.ToArray(), "steps", "[0]", "expected an object ({ ... }), found the number 1" },
        { "data/tutorial.json", "\"arrowDir\": \"Left\"", "\"arrowDir\": \"Sideways\""u8.ToArray(), "steps", "[1].arrowDir", "one of Center, Left, Right, Up, Down" },
        { "data/tutorial.json", "\"showText\": \"tutorial_welcome\"", "\"showText\": \"tutorial_welcom\""u8.ToArray(), "steps", "[0].showText", "no text \"tutorial_welcom\"" },
        { "data/tutorial.json", "\"delay\": 0.5", "\"delay\": -1"u8.ToArray(), "delay", "", "should be from 0 to 60" },
        { "data/tutorial-en.json", "\"tutorial_welcome\": ", "\"tutorial_welcome\": 7, \"x\": "u8.ToArray(), "tutorial_welcome", "", "expected a text" },
        { "texts/de.json", null, "[\"Ja\"]"u8.ToArray(), "", "", "expected an object of names and values, found the list [\"Ja\"]" },
        { "texts/en.json", "\"quit\": ", "\"quit\": \"Quit?\", \"quit\": "u8.ToArray(), "quit", "", "is given twice" },
        { "texts/fr.json", "\"quit\": ", "\"quiit\": \"x\", \"quit\": "u8.ToArray(), "quiit", "", "is not a key of content/texts/en.json" },
        { "texts/nl.json", null, "{}"u8.ToArray(), "", "", "\"nl\" is not a language of the game" },
        { "data/remote_config.json", null, "[1]"u8.ToArray(), "", "", "expected an object of names and values, found the list [1]" },
        { "data/remote_config.json", null, "{ \"ads\": true, \"ads\": false }"u8.ToArray(), "ads", "", "is given twice" },
        { "data/remote_config.json", null, "{ \"price\": { \"coins\": 5 } }"u8.ToArray(), "price", "", "expected a number, true or false, or a text" },
        { "data/store.json", "\"id\": \"captain_pack\"", "\"id\": \"captains_pack\""u8.ToArray(), "bundles", "", "the offer \"captain_pack\" is missing" },
        { "data/store.json", "\"Elixir=5\"", "\"Elixr=5\""u8.ToArray(), "bundles", "[1].items[2]", "no \"Elixr\" in the items table" },
        { "data/store.json", "\"credits\": 999,", "\"credits\": 998,"u8.ToArray(), "moneyItems", "[1].credits", "sells \"998_credits\", which is not among the products" },
        { "data/prompts.json", "\"https://news.quorvale.example/\"", "\"file:///etc/passwd\""u8.ToArray(), "subscribe", "entries[0].link", "no http or https address" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_a_shipped_file_is_named_by_file_entry_and_field(string file, string? from, byte[] to, string entry, string field, string words)
    {
        using var host = Content();
        Engine.Resources.Put(file, Changed(file, from, to));
        // Single also fails on a second error, so one mistake must not set off follow-up reports.
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/" + file, entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }

    [Fact]
    public void The_game_scene_will_not_build_on_unsound_content()
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, Scenes = [new SceneDefinition(GameScene.Name, GameScene.Build)], LogToFile = false,
        });
        // Holds two mistakes in different entries, so the log must list both and not stop at the
        // first.
        Engine.Resources.Put("data/game.json", "{ \"timeSystem\": { \"speed\": \"fast\" }, \"startMap\": \"Mars\" }");
        // Capturing starts before Boot, because the failure to build shows up in the log and does
        // not escape from Boot as an exception.
        using var log = new SaveHosts.LogCapture();
        host.Boot();
        Assert.Null(Globals.instance);
        Assert.True(log.Has(nameof(ContentException)) && log.Has("The content has 2 mistakes"), string.Join("\n", log.Lines));
        Assert.True(log.Has("content/data/game.json, entry \"timeSystem\", field \"speed\"") && log.Has("entry \"startMap\""), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Shipped_remote_defaults_reach_the_remote_settings()
    {
        using var host = Content();
        Assert.Equal("50", Platform.RemoteConfigDefaults.Load()["rewarded_video"]);
        // Put comes after a first Load, so Load must read the content again. Values come back as
        // text in their JSON spelling: 3 as "3" and true as "true", not "True".
        Engine.Resources.Put(Platform.RemoteConfigDefaults.Path, "{ \"lives\": 3, \"sale\": true, \"motd\": \"hi\" }");
        Assert.Equal(new Dictionary<string, string> { ["lives"] = "3", ["sale"] = "true", ["motd"] = "hi" }, Platform.RemoteConfigDefaults.Load());
    }

    /// <summary>
    /// Goes through the program's real entry point, where the returned 0 stands for content without
    /// mistakes.
    /// </summary>
    [Fact]
    public void Check_content_passes_the_shipped_content() => Assert.Equal(0, Program.Main(["--check-content"]));
}
