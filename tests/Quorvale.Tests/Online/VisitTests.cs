/*
 * Drives visits to another player's state through a running game host that has its own profile
 * folder and a cloud folder. Each test seeds a cloud player, hands startViewUser a hand-built
 * PlayerInfo, and then expects either the reload that brings in the visited state or the message
 * that reports a failed visit. A reload changes which instance Social returns, so the old one is
 * kept beforehand and passed to Reloaded. The subclasses at the end repeat the same tests against
 * other server setups.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

using static Quorvale.Tests.OnlineServices.OnlineHosts;

namespace Quorvale.Tests.OnlineServices;

/// <summary>Visits in the game scene: what a save from outside may bring, and the ways a visit fails or ends.</summary>
public class VisitTests : CloudTest
{
    /// <summary>
    /// xUnit creates a test class through its single public constructor; the protected one lets the
    /// subclasses choose a server, while a run of this class itself passes null.
    /// </summary>
    public VisitTests() : this(null) { }
    protected VisitTests(CloudServer? server) : base(server) { }

    string Profile => Path.Combine(root, "me");

    static SecurePrefs Prefs => SecurePrefs.instance!;
    static MultiplayerSocial Social => MultiplayerSocial.instance!;

    /// <summary>
    /// The record key and the save folder differ on purpose, so code that mixed them up would not
    /// find the save.
    /// </summary>
    const string Uid = "-OAhhhhhhhhhhhhhhhh1", Folder = "-OAhhhhhhhhhhhhhhhh2";

    /// <summary>A player in the cloud, put there behind the rules (anyone can upload any bytes as their own save).</summary>
    void Seed(byte[] save, string name = "Hostile")
    {
        // Operator credentials write the record and the file directly. A second call overwrites
        // both under the same key, which is how a later step turns an empty save into a loadable
        // one.
        using var store = CloudUnderTest.Open(Cloud);
        store.Set("Users/" + Uid, new JsonObject { ["name"] = name, ["low_name"] = name.ToLowerInvariant(), ["data_src"] = Folder, ["relevance"] = 10, ["date"] = 739000 }, Credential.Operator);
        store.PutFile(CloudPaths.UserSave(Folder)!, save, Credential.Operator);
    }

    /// <summary>
    /// Skips the player search, so a test can pair the known uid with any data_src, even one that
    /// no record holds.
    /// </summary>
    static PlayerInfo Visited(string dataSrc = Folder) => new() { uid = Uid, name = "Hostile", data_src = dataSrc };

    /// <summary>Wrong kinds, sizes no game writes, the visit's own keys, names like paths, and an entry that claims 2 GB.</summary>
    static byte[] HostileSave()
    {
        var h = new DataHash();
        h.set("Coins", 321);
        h.set(SecurePrefs.TotalTimeKey, "a float, really");
        h.set("en=", "three");
        h.set("e0", 5);
        h.set("Tutorial", "finished");
        // This key and the next must lose to the PlayerInfo given to startViewUser: the test still
        // expects the name "Hostile" and the seeded uid.
        h.set("vu.n=", "Impostor");
        h.set("vu.i=", "../../etc");
        h.set("../../etc/passwd", "Objects/Maps/../../../secret");
        h.set("\u0001ctl", 1);
        h.set(new string('k', 500), 1);
        // One character past the limit, the shortest text that has to be dropped.
        h.set("big", new string('x', VisitedSave.MaxTextLength + 1));
        h.set("none", null);
        var bytes = h.ToBytes();
        // One entry more than written, whose key claims about 2 GB: the bounded reader stops there.
        BinaryPrimitives.WriteInt32LittleEndian(bytes, h.Count + 1);
        // Only one byte follows the claimed length, so this entry can't be read, yet the entries
        // before it, such as Coins, must still arrive.
        return [.. bytes, 0xF0, 0xFF, 0xFF, 0xFF, 0x07, (byte)'x'];
    }

    [SkippableFact]
    public void A_hostile_save_is_visited_without_a_crash_keeping_only_what_the_game_writes()
    {
        Directory.CreateDirectory(Cloud);
        Seed(HostileSave());
        var (host, ui) = SocialGame.Start(Profile, Cloud);
        using (host)
        {
            var before = Social;
            Social.startViewUser(Visited());
            SocialGame.Reloaded(host, before);
            // Lets frames run on the visited state, so a bad value that is read during play, not
            // just on load, would also show.
            ui.Step(60);
            Assert.True(MultiplayerSocial.isView());
            Assert.Equal("Hostile", MultiplayerSocial.getNickName());
            Assert.Equal(321, Prefs.getInt("Coins", 0, false));
            Assert.Equal(Uid, MultiplayerSocial.viewUser!.uid);
            var kept = Prefs.auxData.data.Keys.ToHashSet();
            foreach (var gone in new[] { "en=", "e0", "Tutorial", "\u0001ctl", new string('k', 500), "big", "none" })
                Assert.DoesNotContain(gone, kept);
            // A key that looks like a path is kept, because here it is only a key in the store;
            // the filter does not judge names by their look.
            Assert.Contains("../../etc/passwd", kept);
            // Menus the visited state fills open as they do at home.
            foreach (var menu in new[] { "MonstersButton", "SpaceshipButton", "OptionsButton" })
            {
                ui.Tap(menu);
                Tests.Core.MenuGame.Settle(host);
                MenuManager.instance!.goMainMenu();
                Tests.Core.MenuGame.Settle(host);
            }
            before = Social;
            ui.Tap("GoHomeButton");
            SocialGame.Reloaded(host, before);
            Assert.False(MultiplayerSocial.isView());
        }
    }

    [SkippableFact]
    public void Two_starts_download_once_and_a_visit_that_cannot_load_stays_home()
    {
        Directory.CreateDirectory(Cloud);
        var (host, ui) = SocialGame.Start(Profile, Cloud);
        using (host)
        {
            var files = new CountingFiles(CloudServices.files);
            CloudServices.files = files;
            // With nothing seeded yet, the well-formed folder costs one download that finds no
            // file. The path-like and the empty folder must be refused before any download, hence
            // 0.
            foreach (var (folder, gets) in new[] { (Folder, 1), ("../" + Folder, 0), ("", 0) })
            {
                files.Gets = 0;
                Social.startViewUser(Visited(folder));
                ui.Step(2);
                Assert.Equal(gets, files.Gets);
                Assert.Equal(TextLang.get("view_failed"), ui.TextOf("MsgScreen/Box/Label"));
                // The flag has to be cleared after a failure, or the next round could not start a
                // visit.
                Assert.False(Social.loadingUser);
                Assert.True(Prefs.isNormalMode());
                ui.Tap("OkButton");
            }

            // Here the file exists but holds zero bytes, which must fail like a missing one.
            Seed([], "Empty");
            Social.startViewUser(Visited());
            ui.Step(2);
            Assert.Equal(TextLang.get("view_failed"), ui.TextOf("MsgScreen/Box/Label"));
            ui.Tap("OkButton");

            var save = new DataHash();
            save.set("Coins", 55);
            Seed(save.ToBytes());
            var before = Social;
            files.Gets = 0;
            // Both calls come before any frame is stepped, so the second meets a load still in
            // progress and must not fetch again.
            Social.startViewUser(Visited());
            Social.startViewUser(Visited());
            Assert.Equal(1, files.Gets);
            SocialGame.Reloaded(host, before);
            Assert.True(MultiplayerSocial.isView());
        }
        // The view store lives in memory only: a restart is home.
        OnlineHosts.End();
        (host, ui) = SocialGame.Start(Profile, Cloud);
        using (host)
        {
            Assert.False(MultiplayerSocial.isView());
            Assert.True(Prefs.isNormalMode());
            // The visited save held 55; reading 0 from the same profile folder shows that the
            // visit left nothing on disk.
            Assert.Equal(0, Prefs.getInt("Coins", 0, false));
            Assert.Null(ui.Find("VisitStrip"));
        }
    }
}

/// <summary>
/// Inherited tests run again for each subclass, so these four cover every pairing of the Kestrel
/// and Postgres switches.
/// </summary>
public sealed class VisitTestsOnTestServer() : VisitTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class VisitTestsOnKestrel() : VisitTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class VisitTestsOnTestServerPostgres() : VisitTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class VisitTestsOnKestrelPostgres() : VisitTests(new CloudServer(Kestrel: true, Postgres: true));
