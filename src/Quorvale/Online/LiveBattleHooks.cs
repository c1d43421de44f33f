using Quorvale.Battle;

namespace Quorvale.Online;

/// <summary>
/// What the online side asks of the battle controller, and the rules of a live battle it relies on.
/// The stand-ins (until the controller is in the game) show the opponent on the end screen and let
/// either side leave; the scene "Game" wires the controller.
/// <para>
/// In a live battle the controller queues no action of its own side itself: it hands each to
/// <see cref="MultiplayerBattleManager.sendActionData"/> (with <c>isSelf</c> inverted, as the peer sees it),
/// and every action of both sides comes back through <see cref="doAction"/> in the one order the host
/// (the side that joined first) gives them. An action that carries its outcome is applied as that
/// outcome says, as a replay is, so both sides take the same hit points and see the same end. At the
/// end of a live battle in which a fighter died the controller hands its recording to
/// <see cref="MultiplayerBattleManager.battleEnded"/>, which keeps the record, announces it and pays
/// event points once per battle, then closes the lobby.
/// </para>
/// </summary>
[RunState]
public static class LiveBattleHooks
{
    /// <summary>Starts a live battle of the own fighter <c>a</c> against the peer's <c>b</c>; the callback hears whether the player won.</summary>
    public static Action<BattleEntityInfo, BattleEntityInfo, Action<bool>?> startHunt = null!;
    /// <summary>Queues an action in the order both sides apply (the controller's one queue).</summary>
    public static Action<BattleAction> doAction = null!;
    /// <summary>Ends the running battle: true when the player wins it (the other player left).</summary>
    public static Action<bool> endHunt = null!;
    /// <summary>Plays a recorded battle (a newer recording than this build writes is refused with "update_app").</summary>
    public static Action<BattleReplay> replayHunt = null!;
    /// <summary>The running battle's recording: the actions applied so far, each with its outcome; none between battles.</summary>
    public static Func<BattleReplay?> recording = null!;

    static LiveBattleHooks() => ResetRunState();

    public static void ResetRunState()
    {
        startHunt = (a, b, _) => MultiplayerEndScreen.instance?.matched(b);
        doAction = a => Debug.Log("No battle to take the action of " + (a.selfName ?? ""));
        endHunt = win => MultiplayerEndScreen.instance?.ended(win);
        replayHunt = r => MultiplayerEndScreen.instance?.replay(r);
        recording = () => null;
    }
}
