/*
 * Plays the saving and restoring of the cloud slot in a hosted game, answering the confirmation
 * box through the UI and then checking the slot, the preferences and the account. Game starts a
 * host on one profile folder and points the static CloudServices.gameServices at a platform
 * player; later calls, SlotCoins included, use whatever was set there last. Profiles "a" and "b"
 * played as the same player share a slot, which is how a save moves between devices. The sealed
 * subclasses at the end repeat the inherited tests on each pairing of server and store.
 */
using Quorvale.Core;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

using static Quorvale.Tests.OnlineServices.OnlineHosts;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The game-services slot "Data" in the game: saving, restoring, and what a restore does to the account.</summary>
public class CloudSaveTests : CloudTest
{
    /// <summary>
    /// xUnit needs a single public constructor. This one runs the tests on the embedded cloud, and
    /// the protected one lets subclasses pass a server.
    /// </summary>
    public CloudSaveTests() : this(null) { }
    protected CloudSaveTests(CloudServer? server) : base(server) { }

    /// <summary>
    /// A profile folder plays the part of a device with its own preferences and key files, while
    /// Cloud is the same folder for them all.
    /// </summary>
    string Profile(string name) => Path.Combine(root, name);

    static SecurePrefs Prefs => SecurePrefs.instance!;
    static SocialController Services => SocialController.instance!;

    /// <summary>The game on a profile, signed in to the platform as <paramref name="player"/> (profiles may share one).</summary>
    (EngineHost host, UiDriver ui) Game(string profile, string player, bool open = false)
    {
        var game = open ? SocialGame.Open(Profile(profile), Cloud) : SocialGame.Start(Profile(profile), Cloud);
        // Comes after the start because GameServices builds on CloudServices.Remote or
        // CloudServices.Embedded, one of which must exist by then. The key folder lies under Cloud
        // rather than the profile, so two devices given the same player also use the same keys.
        CloudServices.gameServices = CloudUnderTest.GameServices(player, Path.Combine(Cloud, "gameservices"));
        return game;
    }

    /// <summary>
    /// Checks the question's text before tapping, so a different box fails the test instead of
    /// being answered by mistake.
    /// </summary>
    static void Answer(EngineHost host, UiDriver ui, string key, bool yes)
    {
        host.RunUntil(() => ui.Find("YesButton") != null, 120);
        Assert.Equal(TextLang.get(key), ui.TextOf("MsgScreen/Box/Label"));
        ui.Tap(yes ? "YesButton" : "NoButton");
        ui.Step(2);
    }

    /// <summary>
    /// Reads the slot through the platform, past the game's own restore, so the running game stays
    /// as it is. It needs a platform that can read: FakeHub returns no data.
    /// </summary>
    static int SlotCoins()
    {
        var meta = Now(CloudServices.gameServices.OpenSlotAsync(SocialController.SlotName)).meta!;
        var data = Now(CloudServices.gameServices.ReadSlotAsync(meta, "peek")).data!;
        return (int)DataHash.Read(data.data).Map.data["Coins"]!;
    }

    /// <summary>Saves the game to the slot through the game-services menu, answering yes.</summary>
    static void SaveThroughMenu(EngineHost host, UiDriver ui)
    {
        MenuManager.instance!.goOptionsMenu();
        MenuGame.Settle(host);
        ui.Tap("GameServicesButton");
        MenuGame.Settle(host);
        ui.Tap("CloudSaveButton");
        ui.Tap("SaveToCloudButton");
        Answer(host, ui, "ask_save_cloud", true);
        Assert.True(ui.Find("SaveComplete") != null, "the overlay says it is saved");
    }

    /// <summary>
    /// The base constructor calls Skip.If when PostgreSQL is asked for without a connection string;
    /// a plain Fact would report that as a failure.
    /// </summary>
    [SkippableFact]
    public void Saving_asks_first_and_writes_the_game_as_it_stood_when_asked()
    {
        var (host, ui) = Game("a", "ann");
        using var _ = host;
        int answered = 0;
        Services.saveToCloud(() => answered++);
        Answer(host, ui, "ask_save_cloud", false);
        // Gives a save wrongly started after the "no" time to show itself before the two checks.
        ui.Step(30);
        Assert.Equal(0, answered);
        Assert.Equal(TimeSpan.Zero, Now(CloudServices.gameServices.OpenSlotAsync(SocialController.SlotName)).meta!.totalTimePlayed);

        Prefs.set("Coins", 111, false);
        Services.saveToCloud(() => answered++);
        host.RunUntil(() => ui.Find("YesButton") != null, 120);
        // However long the player takes, the game saved is the one asked about.
        Prefs.set("Coins", 222, false);
        Answer(host, ui, "ask_save_cloud", true);
        Assert.Equal(1, answered);
        Assert.NotNull(ui.Find("SaveComplete"));
        // Coins were 111 when the question was asked and 222 when it was answered, so 222 here
        // would mean the copy was taken too late.
        Assert.Equal(111, SlotCoins());
        Assert.True(Now(CloudServices.gameServices.OpenSlotAsync(SocialController.SlotName)).meta!.totalTimePlayed > TimeSpan.Zero);

        // A platform that refuses the write says so.
        var hub = new FakeHub { signedIn = true, openSlot = true };
        CloudServices.gameServices = hub;
        Services.saveToCloud(() => answered++);
        Answer(host, ui, "ask_save_cloud", true);
        // The callback runs after a failed write too; only the "no" above left the count
        // unchanged.
        Assert.Equal(2, answered);
        Assert.NotNull(ui.Find("SaveFailed"));
    }

    [SkippableFact]
    public void An_empty_slot_is_said_to_be_empty_and_a_restore_asks_before_it_replaces_the_game()
    {
        var (host, ui) = Game("a", "ann");
        using var _ = host;
        int answered = 0;
        var log = Log(() =>
        {
            Services.loadFromCloud(() => answered++);
            ui.Step(3);
        });
        Assert.Contains("No data in cloud", log);
        // With nothing to restore the callback runs at once and no question is put.
        Assert.Equal(1, answered);
        Assert.Null(ui.Find("MsgScreen"));

        Prefs.set("Coins", 111, false);
        SaveThroughMenu(host, ui);
        Prefs.set("Coins", 5, false);
        Services.loadFromCloud(() => answered++);
        Answer(host, ui, "ask_load_cloud", false);
        ui.Step(30);
        Assert.Equal((1, 5), (answered, Prefs.getInt("Coins", 0, false)));

        // Taken before the restore, which reloads the game, because Reloaded needs the instance
        // that was current until then.
        var before = MultiplayerSocial.instance!;
        Services.loadFromCloud(() => answered++);
        Answer(host, ui, "ask_load_cloud", true);
        SocialGame.Reloaded(host, before);
        Assert.Equal((2, 111), (answered, Prefs.getInt("Coins", 0, false)));
    }

    [SkippableFact]
    public void A_slot_saved_by_the_accounts_owner_brings_the_captain_to_the_device_that_restores_it_without_a_wipe_there()
    {
        string alice;
        var (host, ui) = Game("a", "ann");
        using (host)
        {
            Prefs.set("Coins", 777, false);
            SocialGame.CreateCaptain(host, ui, "Alice");
            alice = MultiplayerSocial.instance!.uid;
            SaveThroughMenu(host, ui);
        }
        // The key to the account is never in the saved game, on the device or in the slot.
        var token = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Profile("a"), AccountKeys.FileName)))!["token"]!.GetValue<string>();
        // Latin-1 turns every byte into one character, so a plain token can be searched for in a
        // binary file.
        Assert.DoesNotContain(token, System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(Profile("a"), SecurePrefs.FileName))));
        Assert.DoesNotContain(token, CloudUnderTest.StoredText(Cloud));

        (host, ui) = Game("b", "ann");
        using (host)
        {
            // Differs from the 777 in the slot, so the later check cannot pass on the device's own
            // coins.
            Prefs.set("Coins", 5, false);
            var before = MultiplayerSocial.instance!;
            Services.loadFromCloud(null);
            Answer(host, ui, "ask_load_cloud", true);
            SocialGame.Reloaded(host, before);
            host.RunUntil(() => MultiplayerSocial.user != null, 300);
            // Leaves time for a late message box, since the next check is that none appeared.
            ui.Step(60);
            // Signed in as Alice with the account's new key, and not told another device holds it.
            Assert.Null(ui.Find("MsgScreen"));
            Assert.Equal(("Alice", alice, 777), (MultiplayerSocial.getNickName(), Prefs.getString(MultiplayerSocial.UidKey, true), Prefs.getInt("Coins", 0, false)));
            Assert.Equal(alice, AccountKeys.Load()!.Uid);
            Assert.True(MultiplayerSocial.instance!.save());
        }

        // The device the captain left learns it at its next start, as after a transfer code.
        (host, ui) = Game("a", "ann", open: true);
        // Profile "a" is reopened with the files it had, including the account key that the
        // restore on "b" has replaced.
        using (host)
        {
            host.RunUntil(() => ui.Find("MsgScreen") != null, 300);
            Assert.Equal(TextLang.get("device_login_invalid"), ui.TextOf("MsgScreen/Box/Label"));
        }
    }

    [SkippableFact]
    public void A_slot_saved_without_an_account_plays_on_as_a_new_captain_never_as_someone_elses()
    {
        var (host, ui) = Game("a", "ann");
        using (host)
        {
            Prefs.set("Coins", 321, false);
            SaveThroughMenu(host, ui);
        }
        (host, ui) = Game("b", "ann");
        using (host)
        {
            // Gives device "b" a captain of its own, so the empty uid and null user below show
            // that the restore dropped Dora as well.
            SocialGame.CreateCaptain(host, ui, "Dora");
            var before = MultiplayerSocial.instance!;
            Services.loadFromCloud(null);
            Answer(host, ui, "ask_load_cloud", true);
            SocialGame.Reloaded(host, before);
            ui.Step(60);
            Assert.Equal(("", 321), (Prefs.getString(MultiplayerSocial.UidKey, true), Prefs.getInt("Coins", 0, false)));
            Assert.Null(MultiplayerSocial.user);
        }
    }
}

public sealed class CloudSaveTestsOnTestServer() : CloudSaveTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class CloudSaveTestsOnKestrel() : CloudSaveTests(new CloudServer(Kestrel: true, Postgres: false));
/// <summary>
/// Skipped, like the next class, unless the variable named by CloudUnderTest.PostgresVariable is
/// set.
/// </summary>
public sealed class CloudSaveTestsOnTestServerPostgres() : CloudSaveTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class CloudSaveTestsOnKestrelPostgres() : CloudSaveTests(new CloudServer(Kestrel: true, Postgres: true));
