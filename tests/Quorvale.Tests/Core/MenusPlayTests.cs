/*
 * Plays the menus through the UI driver, finding buttons and screens by object name, tapping them,
 * pressing Escape and reading the texts shown. Game boots a host past the tutorial, and each test
 * disposes its own. A tap only starts a change of screen, so ui.Step(40) runs it to its end before
 * the new screen is checked. The options test boots twice on one data folder to show that the
 * settings survive a restart.
 */
using Quorvale.Core;
using Quorvale.Engine.Testing;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Core;

/// <summary>The menus as a new player meets them: taps on the main screen, the screen change, Escape.</summary>
public class MenusPlayTests
{
    static (EngineHost host, UiDriver ui) Game(string? dataDir = null) => MenuGame.Start(dataDir);

    [Theory]
    [InlineData("WorldButton", "WorldScreen", "World")]
    [InlineData("SpaceshipButton", "SpaceshipScreen", "Spaceship")]
    [InlineData("MonstersButton", "MonstersScreen", "Monsters")]
    [InlineData("ShopButton", "ShopScreen", "Shop")]
    [InlineData("OptionsButton", "OptionsScreen", "Options")]
    public void Every_menu_opens_from_the_main_screen_through_the_screen_change_and_escape_walks_back(string tile, string screen, string title)
    {
        var (host, ui) = Game();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host at the end of the test.
        using var _ = host;
        ui.Tap(tile);
        // Read before any further frames are stepped, while the change is still running; after 40
        // frames it must be gone or inactive.
        Assert.True(ui.Find("Transition")!.activeSelf);
        ui.Step(40);
        Assert.False(ui.Find("Transition")?.activeSelf ?? false);
        Assert.NotNull(ui.Find(screen));
        Assert.Null(ui.Find(MenuManager.MainMenuScreenName));
        // The label's object name comes from the title in lower case, so World is looked up as
        // menu_world.
        Assert.Equal(title, ui.TextOf(screen + "/Header/menu_" + title.ToLowerInvariant()));
        ui.Key(KeyCode.Escape);
        ui.Step(40);
        Assert.Null(ui.Find(screen));
        Assert.NotNull(ui.Find(MenuManager.MainMenuScreenName));
        ui.Key(KeyCode.Escape);
        ui.Step(60);
        Assert.Equal(TextLang.get("quit"), ui.TextOf("MsgScreen/Box"));
        ui.Tap("NoButton");
        Assert.Null(ui.Find("MsgScreen"));
        Assert.False(host.Finished);
    }

    [Fact]
    public void Every_label_of_the_menus_has_its_text()
    {
        var (host, _) = Game();
        using var __ = host;
        // Passing true includes inactive objects, so labels on closed screens are checked as well.
        var keys = Engine.Object.FindObjectsOfType<TextLangUI>(true).Select(t => t.keyName).Distinct().ToList();
        // Guards the next check, which would pass on an empty list if the search found nothing; on
        // failure the keys found are printed.
        Assert.True(keys.Count > 50, string.Join(", ", keys));
        // Every language file holds the English keys (checked with the texts), so English is enough here.
        Assert.DoesNotContain(keys, k => !Localization.has(k));
    }

    [Fact]
    public void From_the_world_a_map_opens_and_escape_goes_back_to_the_world()
    {
        var (host, ui) = Game();
        using var _ = host;
        ui.Tap("WorldButton");
        ui.Step(40);
        ui.Tap("Map IceWorld");
        ui.Step(40);
        // A new profile's first visit to a map can bring up introductions, which have to be gone
        // before Escape can mean going back.
        MenuGame.CloseIntroductions(ui);
        Assert.NotNull(ui.Find("MapScreen"));
        Assert.Equal("Frost Shelf", ui.Get("MapScreen/Header").GetComponentsInChildren<Engine.UI.Text>().Last().text);
        ui.Key(KeyCode.Escape);
        ui.Step(40);
        Assert.NotNull(ui.Find("WorldScreen"));
    }

    [Fact]
    public void The_options_switch_music_effects_and_language_and_show_it_at_once()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = Game(dir);
        using (host)
        {
            ui.Tap("OptionsButton");
            ui.Step(40);
            ui.Tap("MusicToggle");
            Assert.False(Sounds.getMusic());
            // Music is silenced through the mixer, whose volume must be at or below -80, while
            // effects are checked on a source's effective volume.
            Assert.True(Sounds.instance!.musicMixer!.GetFloat(Sounds.VolumeParameter, out var db) && db <= -80f);
            ui.Tap("SfxToggle");
            Assert.False(Sounds.getSfx());
            Assert.Equal(0f, Sounds.instance.Button[0].effectiveVolume);
            ui.Tap("Lang de");
            Assert.Equal("Optionen", ui.TextOf("OptionsScreen/Header/menu_options"));
            Assert.Equal("Musik", ui.TextOf("MusicToggle"));
            Assert.False(ui.IsInteractable("Lang de"));
            Assert.True(ui.IsInteractable("Lang en"));
            // The first host quits and is disposed before the second opens the same folder,
            // because the second must find the settings there.
            host.Quit();
            host.Run(5);
        }
        var (again, ui2) = Game(dir);
        using (again)
        {
            Assert.Equal("de", Localization.currentLanguage);
            Assert.Equal((false, false), (Sounds.getMusic(), Sounds.getSfx()));
            Assert.Equal("Welt", ui2.TextOf("WorldButton"));
            ui2.Tap("WorldButton");
            ui2.Step(40);
            Assert.Equal("Frostschelf", ui2.TextOf("Map IceWorld"));
        }
    }

    [Fact]
    public void A_promotion_code_is_asked_for_and_answered()
    {
        var (host, ui) = Game();
        using var _ = host;
        ui.Tap("OptionsButton");
        ui.Step(40);
        ui.Tap("PromoButton");
        Assert.NotNull(ui.Find("WriteTextScreen"));
        ui.TypeInto("Input", "SPACE42");
        ui.Tap("Confirm");
        Assert.Null(ui.Find("WriteTextScreen"));
        // The answer comes as a message some frames after the input closes, so frames are run
        // before it is read.
        ui.Step(120);
        Assert.Equal(TextLang.get("promo_invalid"), ui.TextOf("MsgScreen/Box"));
        ui.Key(KeyCode.Escape);
        Assert.Null(ui.Find("MsgScreen"));
        Assert.NotNull(ui.Find("OptionsScreen"));
    }
}
