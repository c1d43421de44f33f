using System.Diagnostics;
using Quorvale.Battle;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Platform;
using Debug = Quorvale.Engine.Debug;

namespace Quorvale.Online;

/// <summary>
/// The live PVP lobby and its battles. A request goes through the event check (an event battle
/// needs a joined event with battles left today), the version check, the cloud sign-in, the
/// game-services sign-in and the element choice, then the wait room opens (modal: nothing under it
/// can be tapped) and the player waits in the cloud's queue for an opponent of the same kind of
/// battle and the same battle version. Paired, both sides start the battle with each other's
/// fighter; the host (the one who waited first) applies every action in the order it takes them and
/// sends each on, with its outcome, so both sides play one battle. Each side says every second that
/// it is there: ten seconds of silence, or a store that cannot be reached, end the battle with
/// "multiplayer_failed". Its record, its announcement and its event points are taken once per battle.
/// </summary>
[RunState]
public sealed class MultiplayerBattleManager : Behaviour
{
    public const int IDLE_STAGE = 0, FINDING_STAGE = 1, BATTLE_STAGE = 2;
    public const int FriendBattle = 0, NormalBattle = 1, EventBattle = 2;
    /// <summary>How often the queue is asked for news while waiting.</summary>
    public const float PollEvery = 0.5f;

    public static MultiplayerBattleManager? instance;
    /// <summary>Seconds on the wall clock: both sides of a battle run their own frames, so silences are measured in real time.</summary>
    public static Func<double> wallClock = null!;

    static MultiplayerBattleManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        var watch = Stopwatch.StartNew();
        wallClock = () => watch.Elapsed.TotalSeconds;
    }

    public MultiplayerWaitRoomScreen? waitRoomScreen;
    /// <summary>The lobby is open: from the moment the wait room opens until the battle is over.</summary>
    public bool active;
    public int stage;
    /// <summary>0 friend battle, 1 normal PVP battle, 2 event battle.</summary>
    public int battleMode;
    public bool isStart, isEnd;
    public float timeoutTime;
    public bool infoDataUploaded, infoDataDownloaded;
    public int clock;
    public float heartbeat = 1, silence = 10;
    public int eventPointsWin = 10, eventPointsLoss = 3;

    /// <summary>A request is going through its checks and sign-ins; another one is not taken meanwhile.</summary>
    [NonSerialized] public bool requesting;
    [NonSerialized] bool choosingElement;
    [NonSerialized] string? ticket, battleId;
    [NonSerialized] public bool isHost;
    [NonSerialized] public BattleEntityInfo peer;
    [NonSerialized] long lastSeq;
    [NonSerialized] double lastHeard, lastSent, lastPoll, peerDoneAt = -1;
    [NonSerialized] int peerWinner;
    /// <summary>The battle is being ended here (the other side went quiet or left): nothing more is taken from it.</summary>
    [NonSerialized] bool ending;
    [NonSerialized] bool wonLast;
    /// <summary>Both sides know of the battle (each has heard the other on its relay): the battle itself has begun.</summary>
    [NonSerialized] bool started;
    /// <summary>Actions of the recording the host has sent on.</summary>
    [NonSerialized] int forwarded;
    /// <summary>Messages waiting to go out, in order (a send that fails is tried again next frame).</summary>
    [NonSerialized] readonly Queue<byte[]> outbox = new();
    /// <summary>Battles whose end has been taken: their result counts once.</summary>
    [NonSerialized] readonly HashSet<string> settled = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (stage != IDLE_STAGE) finish();
        if (instance == this) instance = null;
    }

    static ILiveRelay relay => CloudServices.relay;
    static MultiplayerSocial? Social => MultiplayerSocial.instance;

    /// <summary>The battle under way, or none.</summary>
    public string? currentBattle => stage == BATTLE_STAGE ? battleId : null;

    // Asking for a battle ------------------------------------------------------------------------

    /// <summary>Asks for a match: <paramref name="playerType"/> 0 a normal or event battle, 2 a friend battle.</summary>
    public void StartBattle(bool eventMode, int playerType)
    {
        if (stage != IDLE_STAGE || requesting) return;
        if (!eventMode) { _startBattle(false, playerType); return; }
        if (BattleEventManager.instance is not { } events) return;
        events.getEvent(ok =>
        {
            if (!ok || this == null) return;
            if (events.hasBattles()) _startBattle(true, playerType);
            else MsgManager.showError(TextLang.get("no_battles_left"));
        });
    }

    public void StartFriendBattle() => StartBattle(false, 2);

    public void _startBattle(bool eventMode, int playerType)
    {
        int mode = playerType == 2 ? FriendBattle : eventMode ? EventBattle : NormalBattle;
        _startBattle(ok => { if (ok) Debug.Log("Multiplayer: Finding Players"); }, mode, false);
    }

    public void _startBattle(Action<bool> callback, int mode, bool waiting)
    {
        if (stage != IDLE_STAGE || requesting) return;
        var social = Social;
        if (social == null || !social.isMaxVersion())
        {
            MsgManager.showError(TextLang.get("update_app"));
            callback(false);
            return;
        }
        requesting = true;
        social.login(signed =>
        {
            if (this == null) return;
            if (!signed)
            {
                requesting = false;
                MsgManager.showError("Multiplayer Error: Failed login social");
                callback(false);
                return;
            }
            void Failed()
            {
                requesting = false;
                MsgManager.showError("Multiplayer Error: Failed login " + SocialController.PlatformName);
                callback(false);
            }
            if (SocialController.instance is not { } services) { Failed(); return; }
            services.LoadSocial(ok =>
            {
                if (this == null) return;
                if (!ok) { Failed(); return; }
                if (AffinityManager.instance is not { } elements) { Open(mode, waiting); callback(true); return; }
                choosingElement = true;
                elements.get(_ =>
                {
                    if (this == null || !choosingElement) return;
                    choosingElement = false;
                    Open(mode, waiting);
                    callback(true);
                });
            });
        }, true);
    }

    void Open(int mode, bool waiting)
    {
        requesting = false;
        battleMode = mode;
        active = true;
        isEnd = isStart = infoDataUploaded = infoDataDownloaded = false;
        timeoutTime = 0;
        clock = 0;
        if (waitRoomScreen != null)
        {
            waitRoomScreen.gameObject.SetActive(true);
            if (waiting) waitRoomScreen.Waiting(); else waitRoomScreen.Find();
        }
        stage = FINDING_STAGE;
        _ = Join();
    }

    /// <summary>The queue a battle waits in: players meet only their own kind of battle, battle version and event.</summary>
    string Queue()
    {
        var q = "pvp" + Inv.Str(battleMode) + "-v" + Inv.Str(Social?.version ?? 0);
        if (battleMode == EventBattle && BattleEventManager.instance?.actual is { } e)
            q += "-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(e.name)))[..16];
        return q;
    }

    async Task Join()
    {
        var social = Social;
        var key = social == null ? null : AccountKeys.Load(social.uid);
        var me = BattleEntityInfo.getDefault();
        infoDataUploaded = true;
        string? t = key == null ? null : await relay.JoinAsync(key.Uid, key.Token, Queue(), me.serialize());
        if (this == null || stage != FINDING_STAGE) { if (t != null) _ = relay.LeaveAsync(t); return; }
        if (t == null) { Fail(); return; }
        ticket = t;
        mine = me;
        lastHeard = wallClock();
        // The one who joins second is paired at once: it asks straight away.
        lastPoll = double.NegativeInfinity;
    }

    [NonSerialized] BattleEntityInfo mine;

    // Each frame ---------------------------------------------------------------------------------

    protected override void Update()
    {
        if (choosingElement && AffinityManager.instance?.screen is { activeSelf: false })
        {
            // The element picker was closed without a choice: the request ends there.
            choosingElement = false;
            requesting = false;
        }
        if (stage == FINDING_STAGE && ticket != null && !polling && wallClock() - lastPoll >= PollEvery) _ = Waiting();
        else if (stage == BATTLE_STAGE) Fight();
    }

    [NonSerialized] bool polling;

    async Task Waiting()
    {
        polling = true;
        lastPoll = wallClock();
        MatchState? m;
        try { m = await relay.PollAsync(ticket!); }
        finally { polling = false; }
        if (this == null || stage != FINDING_STAGE) return;
        if (m == null)
        {
            if (wallClock() - lastHeard > silence) Fail();
            return;
        }
        lastHeard = wallClock();
        if (m.Status == MatchStatus.Gone) { Fail(); return; }
        if (m.Status != MatchStatus.Matched) return;
        if (m.PeerFighter is not { } bytes || BattleEntityInfo.deserialize(bytes) is not { } other)
        {
            Debug.LogWarning("Multiplayer: the opponent's fighter cannot be read");
            Fail();
            return;
        }
        // The opponent is another captain: never a monster, and named as the store knows the account.
        other.isMonster = false;
        other.monsterName = other.specialName = null;
        other.playerName = m.PeerName;
        Begin(m.BattleId!, m.IsHost, other);
    }

    void Begin(string battle, bool host, BattleEntityInfo other)
    {
        battleId = battle;
        isHost = host;
        peer = other;
        infoDataDownloaded = true;
        isStart = true;
        stage = BATTLE_STAGE;
        lastSeq = 0;
        forwarded = 0;
        outbox.Clear();
        peerDoneAt = -1;
        ending = started = false;
        lastHeard = wallClock();
        // Said at once, so the other side can start as soon as it reads it.
        outbox.Enqueue([LiveMessage.Alive]);
        Flush();
        Debug.Log("Multiplayer: battle " + battle + (host ? " as host" : " as guest") + " against " + (other.playerName ?? ""));
    }

    /// <summary>The battle begins once this side has heard the other on the battle's relay, so neither fights alone.</summary>
    void StartFight()
    {
        started = true;
        waitRoomScreen?.gameObject.SetActive(false);
        if (battleMode == EventBattle) BattleEventManager.instance?.startBattleEvent();
        var name = peer.playerName ?? "";
        LiveBattleHooks.startHunt(mine, peer, win => Debug.Log("Multiplayer: the battle against " + name + (win ? " was won" : " was lost")));
    }

    void Fight()
    {
        var battle = battleId!;
        double now = wallClock();
        if (ending)
        {
            // The controller's end of battle closes the lobby; until then the other side still hears from this one.
            if (now - lastSent >= heartbeat) outbox.Enqueue([LiveMessage.Alive]);
            Flush();
            return;
        }
        if (relay.ReadAsync(battle, ticket!, lastSeq) is { IsCompletedSuccessfully: true } read && read.Result is { } messages)
        {
            foreach (var m in messages)
            {
                lastSeq = m.Seq;
                lastHeard = now;
                if (!started) StartFight();
                Take(m.Payload);
                if (stage != BATTLE_STAGE || battleId != battle) return;
            }
        }
        if (isHost) Forward();
        if (now - lastSent >= heartbeat) outbox.Enqueue([LiveMessage.Alive]);
        Flush();
        if (peerDoneAt >= 0)
        {
            // The other side saw the battle end; a side that still runs it takes that side's word.
            if (now - peerDoneAt > silence / 3) End(() => LiveBattleHooks.endHunt(peerWinner == BattleReplay.Won));
            return;
        }
        if (now - lastHeard > silence)
        {
            Debug.LogWarning("Multiplayer: nothing heard of the other side for " + Inv.Str((float)(now - lastHeard)) + " s");
            if (!started) { Fail(); return; }
            MsgManager.showError(TextLang.get("multiplayer_failed"));
            End(() => LiveBattleHooks.endHunt(false));
        }
    }

    /// <summary>Ends the battle here once; the controller's end of battle then closes the lobby.</summary>
    void End(Action endHunt)
    {
        if (ending) return;
        ending = true;
        endHunt();
    }

    /// <summary>A failure before the battle began: the player hears of it and the lobby closes.</summary>
    void Fail()
    {
        MsgManager.showError(TextLang.get("multiplayer_failed"));
        finish();
    }

    void Take(byte[] p)
    {
        if (p.Length == 0 || ending) return;
        switch (p[0])
        {
            case LiveMessage.Action:
                if (BattleAction.deserialize(p.AsSpan(1), BattleAction.FullForm) is { } a) LiveBattleHooks.doAction(a);
                else Debug.LogWarning("Multiplayer: an action message that cannot be read");
                break;
            case LiveMessage.Left:
                Debug.Log("Multiplayer: the other player left");
                End(() => LiveBattleHooks.endHunt(true));
                break;
            case LiveMessage.Done when p.Length >= 2:
                if (peerDoneAt < 0) peerDoneAt = wallClock();
                // The peer's word on who won, in this side's terms: its 1 (it won) is this side's loss.
                peerWinner = p[1] == BattleReplay.Won ? BattleReplay.Lost : BattleReplay.Won;
                break;
        }
    }

    /// <summary>The host sends on every action it applied, with its outcome, as the guest sees it.</summary>
    void Forward()
    {
        if (LiveBattleHooks.recording() is not { } rec) return;
        for (; forwarded < rec.actions.Count; forwarded++)
        {
            var a = rec.actions[forwarded].action;
            a.isSelf = !a.isSelf;
            outbox.Enqueue(LiveMessage.Of(a));
        }
    }

    void Flush()
    {
        while (outbox.Count > 0)
        {
            var t = relay.SendAsync(battleId!, ticket!, outbox.Peek());
            if (!t.IsCompletedSuccessfully || !t.Result) return;
            outbox.Dequeue();
            lastSent = wallClock();
        }
    }

    // The battle controller's calls --------------------------------------------------------------

    /// <summary>
    /// An action of the player's side, as the peer sees it (<c>isSelf</c> inverted). The host queues it
    /// at once in its order; the guest sends it to the host and applies it when it comes back.
    /// </summary>
    public void sendActionData(BattleAction action)
    {
        Debug.Log("Multiplayer: Action msg send");
        if (stage != BATTLE_STAGE) return;
        if (isHost)
        {
            action.isSelf = !action.isSelf;
            LiveBattleHooks.doAction(action);
        }
        else outbox.Enqueue(LiveMessage.Of(action));
    }

    /// <summary>
    /// The end of a live battle in which a fighter died: the record is kept, the side with the smaller
    /// draw uploads it (and announces a normal or event battle), an event battle pays its points, and
    /// the lobby closes. A battle counts once, whoever calls again.
    /// </summary>
    public void battleEnded(BattleReplay? record, bool win)
    {
        if (stage != BATTLE_STAGE || battleId == null || record == null || !settled.Add(battleId)) return;
        record.winner = win ? BattleReplay.Won : BattleReplay.Lost;
        wonLast = win;
        BattleRecordsManager.instance?.addRecord(record);
        if (record.player.rnd < record.monster.rnd)
        {
            Credential? side = ticket is null ? null : Credential.ForBattle(battleId, ticket);
            Social?.sendRecordBattle(record, side);
            if (battleMode != FriendBattle)
            {
                var (winner, loser) = win ? (record.player, record.monster) : (record.monster, record.player);
                MultiplayerSocial.sendLastBattle(battleMode == EventBattle, winner.playerName ?? "", loser.playerName ?? "", record, side);
            }
        }
        if (battleMode == EventBattle && (win ? eventPointsWin : eventPointsLoss) is > 0 and var n)
            RewardScreen.show(new RewardAttr(RewardType.EventPoints, n), true);
        isEnd = true;
        if (isHost) Forward();
        finish();
    }

    // Leaving ------------------------------------------------------------------------------------

    public void youWannaFinish() => finish();
    public void cancel() => youWannaFinish();

    /// <summary>Closes the lobby; a battle left before its end tells the other side it was left.</summary>
    public void finish()
    {
        if (!active && stage == IDLE_STAGE) { requesting = false; return; }
        Debug.Log("Finish battle");
        if (stage == BATTLE_STAGE && battleId != null && ticket != null)
        {
            outbox.Enqueue(settled.Contains(battleId) ? [LiveMessage.Done, (byte)(wonLast ? BattleReplay.Won : BattleReplay.Lost)] : [LiveMessage.Left]);
            Flush();
        }
        else if (ticket != null) _ = relay.LeaveAsync(ticket);
        waitRoomScreen?.gameObject.SetActive(false);
        stage = IDLE_STAGE;
        active = false;
        requesting = choosingElement = ending = false;
        ticket = battleId = null;
        outbox.Clear();
    }
}

/// <summary>The messages of a live battle: a kind byte, then its body.</summary>
public static class LiveMessage
{
    /// <summary>An action record (its whole form, the outcome included).</summary>
    public const byte Action = 2;
    /// <summary>Still here.</summary>
    public const byte Alive = 3;
    /// <summary>The player left the battle.</summary>
    public const byte Left = 4;
    /// <summary>The battle ended with a death; one byte follows: 1 the sender won, 2 it lost.</summary>
    public const byte Done = 5;

    public static byte[] Of(BattleAction a)
    {
        var body = a.serialize(BattleAction.FullForm);
        var m = new byte[body.Length + 1];
        m[0] = Action;
        body.CopyTo(m, 1);
        return m;
    }
}
