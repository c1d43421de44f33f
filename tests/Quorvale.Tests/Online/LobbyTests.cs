/*
 * Drives the live lobby through its buttons and StartBattle, and checks the stage it reaches, the
 * screen it opens and the message it shows. Game writes the cloud's battle event first and then
 * starts a captain's game on that cloud; the tests tap, run frames with Step and read the result,
 * since screens and messages may need frames to appear. Lobby state is reached through the
 * manager's singleton, so each test works on the one game it started. The derived classes at the
 * end repeat the same tests on cloud servers, so an expectation has to hold on each set-up.
 */
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The live lobby's checks and its wait room, on one game.</summary>
public class LobbyTests : CloudTest
{
    /// <summary>
    /// A null server selects the base set-up; the derived classes pass their own through the
    /// protected constructor.
    /// </summary>
    public LobbyTests() : this(null) { }
    protected LobbyTests(CloudServer? server) : base(server) { }

    static MultiplayerBattleManager Lobby => MultiplayerBattleManager.instance!;

    /// <summary>A signed-in captain with an element, at the players menu; the cloud's event as given.</summary>
    (EngineHost host, UiDriver ui) Game(JsonObject? battleEvent = null, bool element = true)
    {
        // The store is closed again before the game starts, and the event is already in it by
        // then. Without an argument the event is written as disabled, so nothing carries over into
        // the test.
        using (var store = CloudUnderTest.Open(Cloud))
            store.Set("BattleEvent", battleEvent ?? new JsonObject { ["enable"] = false }, Credential.Operator);
        var (host, ui) = SocialGame.Start(Path.Combine(root, "me"), Cloud);
        SocialGame.CreateCaptain(host, ui, "Alice");
        if (element) AffinityManager.setAffinity(Element.Water);
        return (host, ui);
    }

    /// <summary>
    /// No message screen gives an empty string, so a test can check for silence with the same call.
    /// </summary>
    static string Message(UiDriver ui) => ui.Find("MsgScreen") != null ? ui.TextOf("MsgScreen/Box/Label") : "";

    /// <summary>
    /// Messages may queue up behind one another, so each tap is followed by frames for the next to
    /// show. The limit of five keeps a message that returns forever from hanging the test.
    /// </summary>
    static void CloseMessages(EngineHost host, UiDriver ui)
    {
        for (int i = 0; i < 5 && ui.Find("OkButton") != null; i++) { ui.Tap("OkButton"); ui.Step(5); }
    }

    [SkippableTheory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_game_older_than_the_servers_lowest_battle_version_is_asked_to_update(int maxVersion, bool opens)
    {
        var (host, ui) = Game();
        using var _ = host;
        // With 0 and 1 the room opens and with 2 it does not, so the game's own battle version is
        // at least 1 and below 2. Raising that version means changing these cases.
        MultiplayerSocial.instance!.maxVersion = maxVersion;
        ui.Tap("LiveBattleButton");
        ui.Step(5);
        Assert.Equal(opens ? MultiplayerBattleManager.FINDING_STAGE : MultiplayerBattleManager.IDLE_STAGE, Lobby.stage);
        Assert.Equal(opens, ui.Find("WaitRoomScreen") != null);
        Assert.Equal(opens ? "" : TextLang.get("update_app"), Message(ui));
    }

    [SkippableFact]
    public void An_event_battle_needs_battles_left_today_and_a_friend_battle_never_asks_the_event()
    {
        // One battle a day, so a single counted start uses up the allowance.
        var (host, ui) = Game(new JsonObject { ["enable"] = true, ["days"] = 3, ["day_battles"] = 1, ["name"] = "Cup", ["color"] = "#FFAA00", ["rewards"] = 0 });
        using var _ = host;
        var events = BattleEventManager.instance!;
        // Not joined yet: the request shows the event; closing it asks for nothing more.
        Lobby.StartBattle(true, 0);
        ui.Step(2);
        Assert.True(events.screen!.activeSelf);
        ui.Tap("EventClose");
        Assert.Equal(MultiplayerBattleManager.IDLE_STAGE, Lobby.stage);
        events.show();
        ui.Step(2);
        ui.Tap("EnterButton");
        // Counts a battle as started without playing one: usedToday becomes 1, equal to
        // day_battles, and the next request is refused.
        events.startBattleEvent();
        Lobby.StartBattle(true, 0);
        ui.Step(3);
        Assert.Equal(TextLang.get("no_battles_left"), Message(ui));
        Assert.Null(ui.Find("WaitRoomScreen"));
        CloseMessages(host, ui);

        ui.Tap("FriendBattleButton");
        ui.Step(3);
        Assert.Equal((MultiplayerBattleManager.FINDING_STAGE, MultiplayerBattleManager.FriendBattle), (Lobby.stage, Lobby.battleMode));
        Assert.False(events.screen.activeSelf);
        // Still the 1 from before, so the friend battle was not charged to the event.
        Assert.Equal(1, events.usedToday);
    }

    [SkippableFact]
    public void An_event_battle_without_an_event_says_there_is_none()
    {
        var (host, ui) = Game();
        using var _ = host;
        ui.Tap("BattleEventButton");
        ui.Step(3);
        Assert.Equal(TextLang.get("no_battle_event"), Message(ui));
        Assert.False(BattleEventManager.instance!.screen!.activeSelf);
    }

    [SkippableFact]
    public void The_wait_room_is_modal_counts_its_dots_ignores_a_second_request_and_its_exit_leaves()
    {
        var (host, ui) = Game();
        using var _ = host;
        Lobby.StartBattle(false, 0);
        var seen = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            var t = ui.TextOf("WaitRoomScreen/Box/Label");
            // Keeps a text only when it differs from the last one, so the list holds the changes
            // and not the 100 frames.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            ui.Step();
        }
        var finding = TextLang.get("finding_players");
        // The label is read before the first Step, so the list starts at two dots. Five entries
        // cover the turn from three dots back to one and the start of the next round.
        Assert.Equal([finding + "..", finding + "...", finding + ".", finding + "..", finding + "..."], seen.Take(5));
        // Nothing under the wait room takes a tap.
        var under = ui.Get("FriendBattleButton");
        Assert.True(ui.HitAt(ui.ScreenPoint(under))!.transform.IsChildOf(ui.Get("WaitRoomScreen").transform));
        // Asks for another mode while the first request waits; the mode staying normal shows that
        // the request was dropped.
        Lobby.StartBattle(false, 2);
        ui.Step(2);
        Assert.Equal(MultiplayerBattleManager.NormalBattle, Lobby.battleMode);

        ui.Tap("WaitExit");
        Assert.Equal((false, MultiplayerBattleManager.IDLE_STAGE), (Lobby.active, Lobby.stage));
        Assert.Null(ui.Find("WaitRoomScreen"));
        // The lobby has already been left, so asking to finish must not log the end of a battle.
        var log = OnlineHosts.Log(Lobby.youWannaFinish);
        Assert.DoesNotContain("Finish battle", log);
    }

    [SkippableFact]
    public void The_element_is_chosen_first_and_a_picker_closed_without_one_leaves_the_lobby_idle()
    {
        var (host, ui) = Game(element: false);
        using var _ = host;
        ui.Tap("LiveBattleButton");
        ui.Step(2);
        Assert.NotNull(ui.Find("ElementScreen"));
        ui.Tap("ElementClose");
        ui.Step(2);
        // The requesting flag has to fall too, not just the stage; the second tap below then shows
        // that a new request is taken.
        Assert.Equal((MultiplayerBattleManager.IDLE_STAGE, false), (Lobby.stage, Lobby.requesting));
        ui.Tap("LiveBattleButton");
        ui.Step(2);
        ui.Tap("Element Thunder");
        ui.Step(2);
        Assert.Equal(Element.Thunder, Player.instance!.affinity);
        // The wait room opens with no further tap on the battle button: choosing an element
        // carries the pending request on.
        Assert.NotNull(ui.Find("WaitRoomScreen"));
    }

    [SkippableFact]
    public void A_failed_sign_in_says_which_one_failed_and_a_request_made_while_signing_in_is_answered_once()
    {
        var (host, ui) = Game();
        using var _ = host;
        // The sign-in stays open until the test completes it, so the second tap surely falls while
        // the first is still being answered.
        var hub = new FakeHub { deferAuth = true };
        CloudServices.gameServices = hub;
        ui.Tap("LiveBattleButton");
        ui.Tap("LiveBattleButton");
        ui.Step(3);
        // Two taps, one sign-in: the second request joins the first or is dropped.
        Assert.Equal(1, hub.authentications);
        Assert.Equal("", Message(ui));
        hub.pendingAuth[0].SetResult(false);
        ui.Step(3);
        Assert.Equal("Multiplayer Error: Failed login Fake Hub", Message(ui));
        CloseMessages(host, ui);
        Assert.Equal("", Message(ui));
        Assert.Equal(MultiplayerBattleManager.IDLE_STAGE, Lobby.stage);

        // The cloud account's sign-in failing comes first.
        CloudServices.gameServices = new FakeHub();
        // Clearing auth makes the lobby sign in to the cloud account again, which NoSignIn then
        // refuses.
        MultiplayerSocial.instance!.auth = false;
        CloudServices.auth = new NoSignIn();
        ui.Tap("LiveBattleButton");
        ui.Step(5);
        var said = new List<string>();
        // Each message is read before its tap closes it. The check below asks only that the
        // expected one is among them, so others may come with it.
        for (int i = 0; i < 5 && ui.Find("OkButton") != null; i++) { said.Add(Message(ui)); ui.Tap("OkButton"); ui.Step(5); }
        Assert.Contains("Multiplayer Error: Failed login social", said);
        Assert.Equal(MultiplayerBattleManager.IDLE_STAGE, Lobby.stage);
    }

    /// <summary>
    /// Answers with a completed refusal, so the failure needs no waiting.
    /// </summary>
    sealed class NoSignIn : ICloudAuth
    {
        public bool HasUser => false;
        public Task<bool> SignInAnonymouslyAsync() => Task.FromResult(false);
    }
}

/// <summary>
/// One process plays these tests, so a server without Kestrel serves here as well.
/// </summary>
public sealed class LobbyTestsOnTestServer() : LobbyTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class LobbyTestsOnKestrel() : LobbyTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class LobbyTestsOnTestServerPostgres() : LobbyTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class LobbyTestsOnKestrelPostgres() : LobbyTests(new CloudServer(Kestrel: true, Postgres: true));
