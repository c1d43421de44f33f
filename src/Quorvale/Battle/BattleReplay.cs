namespace Quorvale.Battle;

/// <summary>One recorded action and when it was applied, in seconds since the recording started.</summary>
public sealed class BattleReplayAction
{
    public float time;
    public BattleAction action;
}

/// <summary>
/// A whole battle: both fighters, the actions in the order they were applied with their times, and
/// who won. The binary form starts with its version. This build writes version 3, whose actions
/// carry their whole effect snapshot and their outcome after the older fields, so a replay ends as
/// the recorded battle ended; versions 1 and 2 are still read (version 1 has no winner).
/// Play-back hands out the actions as their times come, one per call.
/// </summary>
public sealed class BattleReplay
{
    /// <summary>The player's side.</summary>
    public BattleEntityInfo player;
    /// <summary>The opponent's side: a monster or another player.</summary>
    public BattleEntityInfo monster;
    public List<BattleReplayAction> actions = new();
    /// <summary>0 in every recording.</summary>
    public int startTurn;
    /// <summary>0 unknown, 1 the player's side won, 2 it lost.</summary>
    public int winner;
    /// <summary>The version read from stored bytes; 0 in a new recording.</summary>
    public int v;
    /// <summary>Unscaled time at which recording or play-back started.</summary>
    public float startTime;
    /// <summary>Index of the next action to play back.</summary>
    public int replayAction;

    /// <summary>The version this build writes; a record of a later version needs a newer build to play.</summary>
    public const int version = 3;

    public const int Unknown = 0, Won = 1, Lost = 2;

    /// <summary>A time and a byte count come before each action's record.</summary>
    const int ActionHead = 8;

    /// <summary>The record was written by a newer build than this one, which cannot play it.</summary>
    public bool needsUpdate() => v > version;

    // ---- recording ----

    public void StartRecord(BattleEntityInfo player, BattleEntityInfo monster) => StartRecord(player, monster, Time.unscaledTime);

    /// <summary>Starts a recording at unscaled time <paramref name="now"/>; the winner, start turn and version stay as they are.</summary>
    public void StartRecord(BattleEntityInfo player, BattleEntityInfo monster, float now)
    {
        startTime = now;
        this.player = player;
        this.monster = monster;
        actions = new List<BattleReplayAction>();
    }

    public void addAction(BattleAction a) => addAction(a, Time.unscaledTime);

    public void addAction(BattleAction a, float now) => actions.Add(new BattleReplayAction { time = now - startTime, action = a });

    /// <summary>Keeps what the last recorded action did once the battle has applied it.</summary>
    public void recordOutcome(int dealt, bool critical)
    {
        if (actions.Count > 0) actions[^1].action.outcome = new BattleOutcome { dealt = dealt, critical = critical };
    }

    // ---- play-back ----

    public void StartReplay() => StartReplay(Time.unscaledTime);

    public void StartReplay(float now)
    {
        startTime = now;
        replayAction = 0;
    }

    public BattleReplayAction? getActual() => getActual(Time.unscaledTime);

    /// <summary>The next action once its time is strictly past, at most one per call; none when nothing is due or all were played.</summary>
    public BattleReplayAction? getActual(float now)
    {
        if (replayAction < 0 || replayAction >= actions.Count) return null;
        var next = actions[replayAction];
        if (!(next.time < now - startTime)) return null;
        replayAction++;
        return next;
    }

    public bool isEnd() => replayAction >= actions.Count;

    public float getDuration() => actions.Count == 0 ? 0 : actions[^1].time;

    // ---- binary form ----

    public byte[] serialize() => RecordWriter.Build(this, static (w, r) => r.write(w));

    void write(RecordWriter w)
    {
        w.Write(version);
        int at = w.BeginBlock();
        player.write(w);
        w.EndBlock(at);
        at = w.BeginBlock();
        monster.write(w);
        w.EndBlock(at);
        w.Write(actions.Count);
        foreach (var a in actions)
        {
            w.Write(a.time);
            at = w.BeginBlock();
            a.action.write(w, version);
            w.EndBlock(at);
        }
        w.Write(startTurn);
        w.Write(winner);
    }

    /// <summary>
    /// The replay, or none when the bytes cannot be read: data ending early, a bad length, text or
    /// number, or a nested record that cannot be read. Bytes after the last field, in the replay or
    /// inside a nested record, are ignored. The version is kept, not checked: see <see cref="needsUpdate"/>.
    /// </summary>
    public static BattleReplay? deserialize(ReadOnlySpan<byte> bytes)
    {
        var r = new RecordReader(bytes);
        var replay = new BattleReplay { v = r.Int() };
        replay.player = ReadFighter(ref r);
        replay.monster = ReadFighter(ref r);
        int count = r.Int();
        if (!r.Ok) return null;
        if (count > 0)
        {
            // Each action takes at least its head, so a count the bytes cannot hold is refused before the list grows.
            if (count > r.Left / ActionHead) return null;
            replay.actions.Capacity = count;
            for (int i = 0; i < count && r.Ok; i++)
            {
                float time = r.Float();
                var inner = new RecordReader(r.Block());
                var action = BattleAction.read(ref inner, replay.v);
                if (!inner.Ok) r.Fail();
                replay.actions.Add(new BattleReplayAction { time = time, action = action });
            }
        }
        replay.startTurn = r.Int();
        if (replay.v > 1) replay.winner = r.Index(Lost);
        return r.Ok ? replay : null;
    }

    static BattleEntityInfo ReadFighter(ref RecordReader r)
    {
        var inner = new RecordReader(r.Block());
        var info = BattleEntityInfo.read(ref inner);
        if (!inner.Ok) r.Fail();
        return info;
    }

    /// <summary>The binary form as standard Base64 with padding, the text the online records keep.</summary>
    public string toBase64() => Convert.ToBase64String(serialize());

    /// <summary>The replay of a Base64 text, or none when the text is not Base64 or its bytes cannot be read.</summary>
    public static BattleReplay? fromBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var bytes = new byte[text.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(text, bytes, out int n) ? deserialize(bytes.AsSpan(0, n)) : null;
    }
}
