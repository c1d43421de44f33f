using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>Two local profiles on one cloud folder, played one after the other as two windows would.</summary>
public sealed class TwoProfilesTests : IDisposable
{
    readonly string root = TestHosts.TempDir();
    string Cloud => Path.Combine(root, "cloud");
    string Profile(string name) => Path.Combine(root, name);
    public void Dispose() => OnlineHosts.End();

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

    [Fact]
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
            var row = ui.Get("PlayersScreen/Results/Viewport/Content/PlayerRow 0");
            Assert.Equal("Alice", row.GetComponent<FindPlayerItem>()!.nameText!.text);
            var home = SocialGame.OwnState();

            var before = Social;
            ui.Tap("PlayersScreen/Results/Viewport/Content/PlayerRow 0/VisitButton");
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

            before = Social;
            ui.Tap("GoHomeButton");
            SocialGame.Reloaded(host, before);
            Assert.False(MultiplayerSocial.isView());
            Assert.Null(ui.Find("VisitStrip"));
            home["CrossApp"] = "1";
            Assert.Equal(home.OrderBy(e => e.Key), SocialGame.OwnState().OrderBy(e => e.Key));
            // Signed in again as itself.
            Assert.Equal("Bobby", MultiplayerSocial.getNickName());
        }
        // Alice's save in the cloud is hers still.
        var store = CloudServices.OpenStore(Path.Combine(Cloud, CloudConfig.StoreFile));
        using (store)
        {
            var alice = RestQueries.Entries(store.RestGet(RestQueries.ExactName("alice")))!.Single();
            var blob = DataHash.Read(store.GetFile(CloudPaths.UserSave(alice.Value!["data_src"]!.GetValue<string>())!, CloudPaths.MaxSaveBytes));
            Assert.Equal(777, blob.Map.data["Coins"]);
            Assert.DoesNotContain("device", alice.Value!.AsObject().Select(p => p.Key));
        }
    }
}
