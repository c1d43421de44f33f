using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

using static Quorvale.Tests.OnlineServices.OnlineHosts;

namespace Quorvale.Tests.OnlineServices;

/// <summary>Two local profiles on one cloud folder, played one after the other as two windows would.</summary>
public class TwoProfilesTests : CloudTest
{
    public TwoProfilesTests() : this(null) { }
    protected TwoProfilesTests(CloudServer? server) : base(server) { }

    string Profile(string name) => Path.Combine(root, name);

    static SecurePrefs Prefs => SecurePrefs.instance!;
    static MultiplayerSocial Social => MultiplayerSocial.instance!;

    /// <summary>Profile A makes a captain with something in its save, and quits.</summary>
    void MakeAlice(string name = "Alice", int coins = 777)
    {
        var (host, ui) = SocialGame.Start(Profile("a"), Cloud);
        using var _ = host;
        Prefs.set("Coins", coins, false);
        SocialGame.CreateCaptain(host, ui, name);
        // The first upload runs on the frame after the login.
        ui.Step(3);
    }

    [SkippableFact]
    public void Profile_b_finds_a_by_name_visits_its_base_and_comes_home_unchanged_but_for_its_own_writes()
    {
        MakeAlice();
        var (host, ui) = SocialGame.Start(Profile("b"), Cloud);
        using (host)
        {
            Prefs.set("Coins", 5, false);
            SocialGame.CreateCaptain(host, ui, "Bobby");
            ui.TypeInto("SearchField", "ali");
            ui.Tap("SearchButton");
            ui.Step();
            var row = ui.Get("PlayersScreen/Body/Results/Viewport/Content/PlayerRow 0");
            Assert.Equal("Alice", row.GetComponent<FindPlayerItem>()!.nameText!.text);
            var before = Social;
            ui.Tap("PlayersScreen/Body/Results/Viewport/Content/PlayerRow 0/VisitButton");
            // The visit saves the own state as it leaves: from here on only forceMain writes reach it.
            var home = SocialGame.OwnState();
            SocialGame.Reloaded(host, before);
            Assert.True(MultiplayerSocial.isView());
            Assert.Equal("Alice", MultiplayerSocial.getNickName());
            Assert.Equal(777, Prefs.getInt("Coins", 0, false));
            Assert.Equal(TextLang.get("visit_banner").Replace("{0}", "Alice"), ui.TextOf("VisitStrip"));
            // Nothing is uploaded during a visit, and the visit writes nothing of its own into the own store.
            Assert.False(Social.save());
            Prefs.set("CrossApp", 1, true);
            Prefs.set("Coins", 999, false);
            ui.Step(120);
            home["CrossApp"] = "1";
            Assert.Equal(home.OrderBy(e => e.Key), SocialGame.OwnState().OrderBy(e => e.Key));

            before = Social;
            ui.Tap("GoHomeButton");
            SocialGame.Reloaded(host, before);
            Assert.False(MultiplayerSocial.isView());
            Assert.Null(ui.Find("VisitStrip"));
            Assert.Equal((5, 1), (Prefs.getInt("Coins", 0, false), Prefs.getInt("CrossApp", 0, false)));
            // Signed in again as itself.
            Assert.Equal("Bobby", MultiplayerSocial.getNickName());
        }
        // Alice's save in the cloud is hers still.
        var store = CloudUnderTest.Open(Cloud);
        using (store)
        {
            var alice = RestQueries.Entries(store.RestGet(RestQueries.ExactName("alice")))!.Single();
            var blob = DataHash.Read(store.GetFile(CloudPaths.UserSave(alice.Value!["data_src"]!.GetValue<string>())!, CloudPaths.MaxSaveBytes));
            Assert.Equal(777, blob.Map.data["Coins"]);
            Assert.DoesNotContain("device", alice.Value!.AsObject().Select(p => p.Key));
        }
    }

    static string AccountFile(string profile) => Path.Combine(profile, AccountKeys.FileName);

    [SkippableFact]
    public void A_transfer_code_moves_the_captain_to_b_and_a_is_wiped_only_once_it_answers()
    {
        MakeAlice();
        string code, aliceUid;
        var (host, ui) = SocialGame.Start(Profile("a"), Cloud);
        using (host)
        {
            Assert.Equal("Alice", MultiplayerSocial.getNickName());
            aliceUid = Social.uid;
            ui.Tap("OptionsButton");
            MenuGame.Settle(host);
            code = Social.getCode();
            Assert.Matches("^[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}$", code);
            Assert.Equal(TextLang.get("code") + ": " + code, ui.TextOf("CloudView"));
            // Shown again, it is the same code: one written down earlier still works.
            ui.Tap("OptionsBack");
            MenuGame.Settle(host);
            ui.Tap("OptionsButton");
            MenuGame.Settle(host);
            Assert.Equal(code, Social.getCode());
        }
        // The code and the owner token stay in the profile's own key file, out of everything a visit can download.
        foreach (var f in new[] { "settings.json", SecurePrefs.FileName })
            Assert.DoesNotContain(code, File.ReadAllText(Path.Combine(Profile("a"), f)));

        (host, ui) = SocialGame.Start(Profile("b"), Cloud);
        using (host)
        {
            Prefs.set("Coins", 5, false);
            ui.Tap("OptionsButton");
            MenuGame.Settle(host);
            // A cancelled dialog, an empty code, the old kind of code (the scrambled nickname) and a wrong one change nothing.
            foreach (var typed in new[] { null, "", Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(SecurePrefs.packString("alice"))), "ZZZZ-ZZZZ-ZZZZ" })
            {
                ui.Tap("RedeemButton");
                if (typed != null) ui.TypeInto("Input", typed);
                ui.Tap(typed == null ? "Cancel" : "Confirm");
                ui.Step(2);
                Assert.Equal(TextLang.get("invalid_code"), ui.TextOf("MsgScreen/Box/Label"));
                ui.Tap("OkButton");
            }
            Assert.Equal(5, Prefs.getInt("Coins", 0, false));

            ui.Tap("RedeemButton");
            ui.TypeInto("Input", code.ToLowerInvariant());
            var before = Social;
            ui.Tap("Confirm");
            SocialGame.Reloaded(host, before);
            Assert.Equal(777, Prefs.getInt("Coins", 0, false));
            Assert.Equal(aliceUid, Prefs.getString(MultiplayerSocial.UidKey, true));
            Assert.Equal("Alice", MultiplayerSocial.getNickName());
            Assert.False(AccountKeys.Load()!.Restoring);
            Prefs.set("Coins", 800, false);
            Assert.True(Social.save());
        }

        (host, ui) = SocialGame.Open(Profile("a"), Cloud);
        using (host)
        {
            host.RunUntil(() => ui.Find("MsgScreen") != null, 120);
            Assert.Equal(TextLang.get("device_login_invalid"), ui.TextOf("MsgScreen/Box/Label"));
            // Until the player answers, the old device neither signs in nor uploads, and keeps its state.
            Assert.False(Social.save());
            Assert.Null(MultiplayerSocial.user);
            Assert.Equal(777, Prefs.getInt("Coins", 0, false));
            var before = Social;
            ui.Tap("OkButton");
            SocialGame.Reloaded(host, before);
            Assert.Equal("", Prefs.getString(MultiplayerSocial.UidKey, true));
            Assert.Equal(0, Prefs.getInt("Coins", 0, false));
            Assert.False(File.Exists(AccountFile(Profile("a"))));
        }
        using var store = CloudUnderTest.Open(Cloud);
        var alice = store.Get("Users/" + aliceUid + "/data_src")!.GetValue<string>();
        Assert.Equal(800, DataHash.Read(store.GetFile(CloudPaths.UserSave(alice)!, CloudPaths.MaxSaveBytes)).Map.data["Coins"]);
    }

    [SkippableFact]
    public void An_attacker_who_knows_a_nickname_can_neither_take_the_account_nor_wipe_it_nor_overwrite_its_save()
    {
        MakeAlice();
        var (host, ui) = SocialGame.Start(Profile("m"), Cloud);
        using (host)
        {
            SocialGame.CreateCaptain(host, ui, "Mallory");
            // All the attacker learns from the public reads: Alice's keys, not her device.
            var found = RestQueries.Entries(Now(CloudServices.rest.GetAsync(RestQueries.ExactName("alice"), TimeSpan.FromSeconds(10))))!.Single();
            string uid = found.Key, folder = RestQueries.Text(found.Value, "data_src");
            Assert.Equal("", RestQueries.Text(found.Value, "device"));
            var mine = Credential.Owner(AccountKeys.Load()!.Token);
            var record = "Users/" + uid;
            Assert.False(Now(CloudServices.db.SetAsync(record + "/device", "mallory", Credential.Anyone)));
            Assert.False(Now(CloudServices.db.SetAsync(record + "/device", "mallory", mine)));
            Assert.False(Now(CloudServices.files.PutAsync(CloudPaths.UserSave(folder)!, new DataHash().ToBytes(), mine)));
            var me = MultiplayerSocial.user!;
            Assert.False(Now(MultiplayerSocial.saveUser(new PlayerInfo { uid = me.uid, name = me.name, data_src = folder, device = "m", date = me.date }, mine)));
            // Codes made from the nickname are no codes, and guessing runs into the wait.
            Assert.Equal(MultiplayerSocial.RedeemOutcome.Invalid, Now(Social.reddemCode(Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes(SecurePrefs.packString("alice"))))));
            var outcomes = Enumerable.Range(0, 12).Select(i => Now(Social.reddemCode($"AAAA-AAAA-{i:D4}"))).ToList();
            Assert.Equal(MultiplayerSocial.RedeemOutcome.Wait, outcomes[^1]);
        }
        // Even a device field changed behind the rules (a table left world-writable) makes no one wipe themselves.
        using (var store = CloudUnderTest.Open(Cloud))
        {
            var uid = RestQueries.Entries(store.RestGet(RestQueries.ExactName("alice")))!.Single().Key;
            store.Set("Users/" + uid + "/device", System.Text.Json.Nodes.JsonValue.Create("mallory"), Credential.Operator);
        }
        (host, ui) = SocialGame.Open(Profile("a"), Cloud);
        using (host)
        {
            ui.Step(30);
            Assert.Null(ui.Find("MsgScreen"));
            Assert.Equal("Alice", MultiplayerSocial.getNickName());
            Assert.Equal(777, Prefs.getInt("Coins", 0, false));
            Assert.True(Social.save());
        }
    }

    /// <summary>Downloads that fail, as a cut connection would.</summary>
    sealed class NoDownloads(IFileStorage inner) : IFileStorage
    {
        public Task<bool> PutAsync(string path, byte[] bytes, Credential who) => inner.PutAsync(path, bytes, who);
        public Task<byte[]?> GetAsync(string path, long maxBytes) => Task.FromResult<byte[]?>(null);
    }

    [SkippableFact]
    public void A_taken_account_whose_save_cannot_be_downloaded_uploads_nothing_until_it_is_loaded()
    {
        MakeAlice();
        string code;
        var (host, ui) = SocialGame.Start(Profile("a"), Cloud);
        using (host) code = Now(Social.requestCode());

        (host, ui) = SocialGame.Start(Profile("b"), Cloud);
        using (host)
        {
            Prefs.set("Coins", 5, false);
            CloudServices.files = new NoDownloads(CloudServices.files);
            Assert.Equal(MultiplayerSocial.RedeemOutcome.Taken, Now(Social.reddemCode(code)));
            ui.Step(2);
            Assert.Equal(TextLang.get("restore_failed"), ui.TextOf("MsgScreen/Box/Label"));
            // This device owns Alice now, but holds its own state: nothing of it may reach her save.
            Assert.True(Social.uploadsHeld);
            Assert.False(Social.save());
            Assert.True(AccountKeys.Load()!.Restoring);
        }
        // The next start brings the save, then uploads again.
        (host, ui) = SocialGame.Open(Profile("b"), Cloud);
        using (host)
        {
            host.RunUntil(() => Prefs.getInt("Coins", 0, false) == 777 && !Prefs.disableSave && MultiplayerSocial.user != null, 600);
            Assert.Equal("Alice", MultiplayerSocial.getNickName());
            Assert.False(AccountKeys.Load()!.Restoring);
            Assert.True(Social.save());
        }
    }
}

public sealed class TwoProfilesTestsOnTestServer() : TwoProfilesTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class TwoProfilesTestsOnKestrel() : TwoProfilesTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class TwoProfilesTestsOnTestServerPostgres() : TwoProfilesTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class TwoProfilesTestsOnKestrelPostgres() : TwoProfilesTests(new CloudServer(Kestrel: true, Postgres: true));
