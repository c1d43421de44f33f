namespace Quorvale.Cloud.Store;

public abstract partial class CloudStore
{
    /// <summary>
    /// A write made as one side of a live battle (<see cref="Credential.ForBattle"/>) takes that
    /// battle's one result at the written node's top key ("BattleRecord", "LastBattle"), in the
    /// write's own transaction: a refused or retried write leaves it untaken, a second one is
    /// refused. A ticket that is not one of the battle's sides takes nothing.
    /// </summary>
    void ClaimBattleResult(DbCommandFactory db, string path, Credential who)
    {
        if (who.Battle is not { } battle) return;
        Side(db, battle, TicketHash(who.Token ?? ""));
        var kind = path.Split('/')[0];
        long now = NowMs();
        // A result is only ever sent at a battle's end; a day on, nobody sends one again.
        db.Exec("DELETE FROM battle_result WHERE at < @cut", ("cut", now - (long)TimeSpan.FromDays(1).TotalMilliseconds));
        if (db.Exec("INSERT INTO battle_result(battle, kind, at) VALUES (@b, @k, @t) ON CONFLICT (battle, kind) DO NOTHING", ("b", battle), ("k", kind), ("t", now)) != 1)
            throw new BattleResultTakenException($"this battle has its \"{kind}\" already");
    }
}

/// <summary>A second result for one live battle: the first one stands.</summary>
public sealed class BattleResultTakenException(string message) : CloudStoreException(message);
