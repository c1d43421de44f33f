using Quorvale.Battle;
using Quorvale.Online;

namespace Quorvale.Tests.Support;

/// <summary>
/// A live battle as the battle controller plays it, cut down to what the online side relies on: one
/// queue of actions of both sides, one applied a frame, the outcome an action carries taken as it
/// stands, a critical roll of its own for the player's side when it carries none (so two sides that
/// each rolled for themselves would part ways), a recording of every applied action with its
/// outcome, and the end of the battle at the first death. Its own side attacks every
/// <see cref="every"/> frames.
/// </summary>
public sealed class ScriptedDuel : Behaviour
{
    public int every = 6, damage;
    public BattleEntityInfo me, foe;
    public int myHp, foeHp;
    public bool running, ended, won;
    public readonly BattleReplay rec = new();
    readonly Queue<BattleAction> queue = new();
    Action<bool>? callback;
    int frame;
    readonly System.Random crits = new();

    /// <summary>Puts the duel behind the battle hooks for this run.</summary>
    public static ScriptedDuel Install(int every = 6)
    {
        var duel = new GameObject("ScriptedDuel").AddComponent<ScriptedDuel>();
        duel.every = every;
        LiveBattleHooks.startHunt = duel.startHunt;
        LiveBattleHooks.doAction = a => duel.queue.Enqueue(a);
        LiveBattleHooks.endHunt = win => duel.End(win, died: false);
        LiveBattleHooks.recording = () => duel.running || duel.ended ? duel.rec : null;
        return duel;
    }

    void startHunt(BattleEntityInfo a, BattleEntityInfo b, Action<bool>? done)
    {
        me = a;
        foe = b;
        myHp = Math.Max(1, a.maxHP);
        foeHp = Math.Max(1, b.maxHP);
        damage = Math.Max(1, Math.Min(myHp, foeHp) / 10);
        callback = done;
        rec.StartRecord(a, b);
        queue.Clear();
        running = true;
        ended = false;
        frame = 0;
    }

    protected override void Update()
    {
        if (!running) return;
        if (++frame % every == 0)
        {
            var mine = new BattleAction { isSelf = true, pd = damage, selfName = me.playerName };
            // As the controller hands it over: the peer's view, its own side inverted.
            MultiplayerBattleManager.instance!.sendActionData(mine with { isSelf = false });
        }
        if (queue.Count == 0) return;
        var a = queue.Dequeue();
        int dealt;
        bool critical = false;
        if (a.outcome is { } o) { dealt = o.dealt; critical = o.critical; }
        else
        {
            critical = a.isSelf && crits.Next(2) == 0;
            dealt = critical ? a.pd * 2 : a.pd;
        }
        if (a.isSelf) foeHp -= dealt; else myHp -= dealt;
        rec.addAction(a);
        rec.recordOutcome(dealt, critical);
        if (myHp <= 0 || foeHp <= 0) End(myHp > 0, died: true);
    }

    void End(bool win, bool died)
    {
        if (ended || !running) return;
        ended = true;
        running = false;
        won = win;
        if (died) MultiplayerBattleManager.instance?.battleEnded(rec, win);
        else MultiplayerBattleManager.instance?.finish();
        callback?.Invoke(win);
    }

    /// <summary>Who won, by name: the same words on both sides when they played one battle.</summary>
    public string Winner => (won ? me.playerName : foe.playerName) ?? "";
}
