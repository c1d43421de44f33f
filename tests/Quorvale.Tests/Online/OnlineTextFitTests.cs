/*
 * Walks one running game through its online screens in the given language and collects the labels
 * TextFit.Cut reports, so a failure lists all the cuts at once. A store is seeded first with
 * another player who has the widest name and a save, and the game then opens on that cloud folder.
 * The walk depends on its order: the account is created before the players screen can open, and
 * the visit comes last because it reloads the scene.
 */
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Core;
using Quorvale.Tests.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The online screens in every language, with the widest names a player can have: no label cut.</summary>
public sealed class OnlineTextFitTests : IDisposable
{
    public void Dispose() => OnlineHosts.End();

    const string Widest = "WWWWWWWWWWW", Folder = "-OAwwwwwwwwwwwwwwww2";

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void Every_online_screen_shows_its_whole_text(string language)
    {
        var root = TestHosts.TempDir();
        var cloud = Path.Combine(root, "cloud");
        using (var store = CloudServices.OpenStore(Path.Combine(cloud, CloudConfig.StoreFile)))
        {
            // The record's data_src names the same folder the save is put under below, which ties
            // this player to a save the visit can load.
            store.Set("Users/-OAwwwwwwwwwwwwwwww1", new JsonObject
            {
                ["name"] = Widest, ["low_name"] = Widest.ToLowerInvariant(), ["data_src"] = Folder, ["relevance"] = 9_999_999_999L, ["date"] = 739000,
            }, Credential.Operator);
            store.PutFile(CloudPaths.UserSave(Folder)!, new DataHash().ToBytes(), Credential.Operator);
        }
        var (host, ui) = SocialGame.Start(Path.Combine(root, "me"), cloud);
        using var _ = host;
        Assert.True(Localization.changeLanguage(language));
        var cut = new List<string>();
        void Measure(string place)
        {
            // A frame runs before the labels are read, so that what the last tap or call changed
            // has been brought up to date.
            host.Step();
            cut.AddRange(TextFit.Cut().Select(c => $"{place}: {c}"));
        }

        ui.Tap("PlayersButton");
        host.RunUntil(() => ui.Find("OkButton") != null, 120);
        ui.Tap("OkButton");
        host.RunUntil(() => ui.Find("NickInput") != null, 60);
        ui.TypeInto("NickInput", "Mmmmmmmmmmm");
        Measure("nickname");
        ui.Tap("NickConfirm");
        host.RunUntil(() => ui.Find("PlayersScreen") != null && ui.Find("Transition") == null, 300);
        Measure("newest players");
        ui.TypeInto("SearchField", "zzz");
        ui.Tap("SearchButton");
        Measure("nobody found");
        MenuManager.instance!.goOptionsMenu();
        MenuGame.Settle(host);
        Measure("transfer code");
        ui.Tap("RedeemButton");
        Measure("redeem");
        ui.Tap("Cancel");
        MsgManager.forceHide();
        LoadingManager.instance!.show(15);
        Measure("wait");
        LoadingManager.instance.hide();
        // Going through the enum's own values means that a state added later is measured without a
        // change here.
        foreach (var state in Enum.GetValues<LoginFeedBackScreen.SaveState>())
        {
            LoginFeedBackScreen.instance!.FeedbackAnimation(state);
            Measure("feedback " + state);
        }
        LoginFeedBackScreen.instance!.EndAnimation();
        foreach (var (name, open) in LiveWalk.Screens)
        {
            LiveWalk.Close();
            open();
            MenuGame.Settle(host);
            Measure(name);
        }
        LiveWalk.Close();

        // The instance is kept because SocialGame.Reloaded tells the new scene by an instance that
        // differs from this one.
        var before = MultiplayerSocial.instance!;
        MultiplayerSocial.instance!.startViewUser(new PlayerInfo { uid = "-OAwwwwwwwwwwwwwwww1", name = Widest, data_src = Folder });
        SocialGame.Reloaded(host, before);
        // The visit has reloaded the scene, so the language is set again before the last two
        // places are measured.
        Assert.True(Localization.changeLanguage(language));
        Measure("visit strip on the main menu");
        MenuManager.instance!.goOptionsMenu();
        MenuGame.Settle(host);
        Measure("visit strip over a menu");
        Assert.True(cut.Count == 0, $"{cut.Count} labels cut in {language}:\n" + string.Join("\n", cut));
    }
}
