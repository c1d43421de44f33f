using Quorvale.Core;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Tests.Core;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The game scene on a local profile and a shared cloud folder, played through its screens.</summary>
public static class SocialGame
{
    /// <summary>A profile whose tutorial is over, as it opens: messages that come up stay for the test to read.</summary>
    public static (EngineHost host, UiDriver ui) Open(string profile, string cloud)
    {
        var game = MenuGame.Boot(profile, null, cloud);
        MenuGame.Settle(game.host);
        return game;
    }

    public static (EngineHost host, UiDriver ui) Start(string profile, string cloud)
    {
        var game = MenuGame.Start(profile, null, cloud);
        // The silent login of a stored account, and the first subscription calls, land within a few frames.
        game.ui.Step(5);
        return game;
    }

    static SecurePrefs Prefs => SecurePrefs.instance!;

    /// <summary>A new captain: the players button asks for a nickname, and the players menu opens once the account exists.</summary>
    public static void CreateCaptain(EngineHost host, UiDriver ui, string name)
    {
        ui.Tap("PlayersButton");
        host.RunUntil(() => ui.Find("MsgScreen") != null, 120);
        Assert.Equal(TextLang.get("social_desc"), ui.TextOf("MsgScreen/Box/Label"));
        ui.Tap("OkButton");
        host.RunUntil(() => ui.Find("NickInput") != null, 60);
        ui.TypeInto("NickInput", name);
        ui.Tap("NickConfirm");
        host.RunUntil(() => ui.Find("PlayersScreen") != null && ui.Find("Transition") == null, 300);
        Assert.Equal(name, MultiplayerSocial.getNickName());
    }

    /// <summary>Runs until a reload (a visit, its end, a transfer, a wipe) has happened and the new scene runs.</summary>
    public static void Reloaded(EngineHost host, MultiplayerSocial before)
    {
        host.RunUntil(() => MultiplayerSocial.instance != null && MultiplayerSocial.instance != before && !Prefs.disableSave, 600);
        MenuGame.Settle(host);
    }

    /// <summary>The own store's game entries (also during a visit), without the play time and the game clock, which run on by themselves.</summary>
    public static Dictionary<string, string> OwnState() =>
        Prefs.data!.data.Where(e => e.Key is not (SecurePrefs.TotalTimeKey or TimeSystem.TimeKey))
            .ToDictionary(e => e.Key, e => e.Value switch { byte[] b => Convert.ToBase64String(b), var v => Convert.ToString(v, Inv.Culture) ?? "" });
}
