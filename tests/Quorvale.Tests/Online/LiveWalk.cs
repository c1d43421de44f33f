/*
 * Opens the live battle and game service screens by name, filled with wide texts, for walks that
 * check layout and fit. Open closes the screens that Close knows, then runs the matching action
 * from Screens. The actions work on the running game's singletons, so a scene with those managers
 * must be up. Close only hides and deactivates; the event, points and records written here stay in
 * the managers.
 */
using System.Text.Json.Nodes;
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Platform;

namespace Quorvale.Tests.OnlineServices;

/// <summary>
/// The screens of the live battles and the game services, each opened as a player reaches it and
/// filled with the widest words a player can meet, for the layout and text-fit walks.
/// </summary>
public static class LiveWalk
{
    const string Widest = "WWWWWWWWWWW";

    /// <summary>
    /// The winner is set by hand because no fight decides it here; the one action at 3599 gives the
    /// replay its late time.
    /// </summary>
    static BattleReplay Fought(int winner)
    {
        var r = new BattleReplay();
        r.StartRecord(new BattleEntityInfo { playerName = Widest, level = 999 }, new BattleEntityInfo { playerName = Widest, level = 999 }, 0);
        r.addAction(new BattleAction { pd = 1 }, 3599);
        r.winner = winner;
        return r;
    }

    /// <summary>
    /// Each action looks its managers up when Open runs it, not when this array is built, so the
    /// array can be read before a game exists.
    /// </summary>
    public static readonly (string name, Action open)[] Screens =
    {
        ("game services", () => { MenuManager.instance!.goOptionsMenu(); SocialController.instance!.openMenu(); }),
        ("game services, cloud save", () =>
        {
            MenuManager.instance!.goOptionsMenu();
            SocialController.instance!.openMenu();
            // Needs openMenu to have run, since menu and its component are taken as present.
            SocialController.instance.menu!.GetComponent<SocialButtonsManager>()!.show(0);
        }),
        ("game hub, leaderboards", () => GameHubScreen.instance!.show(GameHubScreen.Page.Leaderboards)),
        ("game hub, achievements", () => GameHubScreen.instance!.show(GameHubScreen.Page.Achievements)),
        ("battle event", () =>
        {
            var e = BattleEventManager.instance!;
            // The event comes from the shipped data rather than the store, so the walk shows the
            // same one on each run.
            e.cloud = BattleEventManager.parse(JsonNode.Parse(ShippedNodes.Load()["BattleEvent"]), false);
            e.points = 45;
            e._show(e.cloud!);
            // As an event not joined yet shows: the way in, not the battle.
            e.enterButton!.SetActive(true);
            e.battleButton!.SetActive(false);
            e.exitButton!.SetActive(false);
        }),
        ("battle records", () =>
        {
            var r = BattleRecordsManager.instance!;
            // Without this, a second visit would add its records to those of the first.
            r.records.Clear();
            r.addRecord(Fought(1));
            r.addRecord(Fought(2));
            // A record with no replay bytes, so the list also has a row whose battle cannot be
            // read back.
            r.records.Add(new RecordInfo { date = DateTime.Now, duration = 3599, data = [] });
            r.showLocal();
        }),
        ("element picker", () => AffinityManager.instance!.show()),
        ("wait room", () =>
        {
            var room = MultiplayerBattleManager.instance!.waitRoomScreen!;
            room.gameObject.SetActive(true);
            room.Find();
        }),
        ("live battle found", () => MultiplayerEndScreen.instance!.matched(new BattleEntityInfo { playerName = Widest, level = 999 })),
    };

    /// <summary>
    /// A missing manager is passed over, so this also works before any screen was opened.
    /// </summary>
    public static void Close()
    {
        GameHubScreen.instance?.hide();
        BattleEventManager.instance?.hide();
        BattleRecordsManager.instance?.hide();
        AffinityManager.instance?.hide();
        MultiplayerBattleManager.instance?.waitRoomScreen?.gameObject.SetActive(false);
        MultiplayerEndScreen.instance?.screen?.SetActive(false);
    }

    public static void Open(string name)
    {
        Close();
        // An unknown name throws here, after the open screens were already closed.
        Screens.First(s => s.name == name).open();
    }
}
