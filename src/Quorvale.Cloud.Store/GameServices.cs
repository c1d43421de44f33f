using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Quorvale.Cloud.Store;

/// <summary>One player's entry on a leaderboard.</summary>
public sealed record BoardScore(string Player, long Score);

/// <summary>An achievement as its player holds it: completed once its progress reached 100.</summary>
public sealed record AchievementState(string Id, double Progress)
{
    public bool Completed => Progress >= 100;
}

/// <summary>A saved-game slot as opened: how long the game it holds was played, and its description.</summary>
public sealed record SlotInfo(string Name, long PlayedMs, string Description);

/// <summary>
/// What a restore hands back: the blob, and the account it claims when the slot was saved by the
/// account's owner and the account has not moved since (a new owner token for the restoring device).
/// </summary>
public sealed record SlotRestore(byte[] Data, long PlayedMs, AccountGrant? Claim);

/// <summary>
/// The game services' side of the store: players of the game-services platform (apart from the
/// game's own accounts), two kinds of records for them (best scores and achievements) and their
/// saved-game slots. A player proves who they are with the secret they chose at their first
/// sign-in, kept only as its hash here.
/// <para>
/// A slot may hold a claim on a game account: saved by the account's owner, it keeps the account's
/// key and the hash of the owner token it was saved with (never the token, never in the blob). A
/// restore by the same platform player moves the account to the restoring device, with a new
/// token, only while that token is still the account's; otherwise the blob comes without it.
/// </para>
/// </summary>
public abstract partial class CloudStore
{
    /// <summary>Platform player names: 1 to 32 letters, digits, "-" or "_".</summary>
    public static bool IsPlayerName(string? name) =>
        name is { Length: > 0 and <= 32 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    static bool IsRecordId(string? id) => id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    /// <summary>The most a slot's description keeps.</summary>
    public const int SlotDescriptionLength = 200;

    /// <summary>
    /// Signs a platform player in: the first sign-in of a name makes the player with that secret;
    /// later ones must bring the same secret. False for a wrong secret.
    /// </summary>
    public bool SignInPlayer(string name, string secret)
    {
        CheckPlayer(name, secret);
        return Run(true, db =>
        {
            var known = db.Scalar("SELECT secret FROM gs_player WHERE name = @n", ("n", name)) as byte[];
            if (known is null)
            {
                db.Exec("INSERT INTO gs_player(name, secret, created) VALUES (@n, @s, @c)", ("n", name), ("s", Hash(secret)), ("c", NowMs()));
                return true;
            }
            return CryptographicOperations.FixedTimeEquals(known, Hash(secret));
        });
    }

    static void CheckPlayer(string name, string secret)
    {
        if (!IsPlayerName(name)) throw new CloudStoreException("a platform player's name is 1 to 32 letters, digits, \"-\" or \"_\"");
        if (string.IsNullOrEmpty(secret) || secret.Length > 200) throw new CloudStoreException("a platform player's secret is 1 to 200 characters");
    }

    /// <summary>Runs work for a signed-in platform player; a wrong secret throws.</summary>
    T AsPlayer<T>(string name, string secret, bool write, Func<DbCommandFactory, T> work)
    {
        CheckPlayer(name, secret);
        return Run(write, db =>
        {
            var known = db.Scalar("SELECT secret FROM gs_player WHERE name = @n", ("n", name)) as byte[];
            if (known is null || !CryptographicOperations.FixedTimeEquals(known, Hash(secret))) throw new CloudStoreException("the platform player is not signed in");
            return work(db);
        });
    }

    /// <summary>Keeps the player's best score on a board; answers the best now held.</summary>
    public long ReportScore(string name, string secret, string board, long score)
    {
        if (!IsRecordId(board)) throw new CloudStoreException($"bad leaderboard id \"{board}\"");
        return AsPlayer(name, secret, true, db =>
        {
            db.Exec("INSERT INTO gs_score(board, player, score, at) VALUES (@b, @p, @s, @t) "
                + "ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, at = excluded.at WHERE excluded.score > gs_score.score",
                ("b", board), ("p", name), ("s", score), ("t", NowMs()));
            return Convert.ToInt64(db.Scalar("SELECT score FROM gs_score WHERE board = @b AND player = @p", ("b", board), ("p", name)), System.Globalization.CultureInfo.InvariantCulture);
        });
    }

    /// <summary>A board's best players, highest first (equal scores by who got there first).</summary>
    public List<BoardScore> Leaderboard(string board, int limit)
    {
        if (!IsRecordId(board)) throw new CloudStoreException($"bad leaderboard id \"{board}\"");
        return Run(false, db =>
        {
            var list = new List<BoardScore>();
            db.Read("SELECT player, score FROM gs_score WHERE board = @b ORDER BY score DESC, at, player LIMIT @n",
                r => list.Add(new BoardScore(r.GetString(0), r.GetInt64(1))), ("b", board), ("n", Math.Clamp(limit, 1, 1000)));
            return list;
        });
    }

    /// <summary>Raises an achievement's progress (0 to 100; it never goes down).</summary>
    public void ReportAchievement(string name, string secret, string id, double progress)
    {
        if (!IsRecordId(id)) throw new CloudStoreException($"bad achievement id \"{id}\"");
        if (!double.IsFinite(progress)) throw new CloudStoreException("an achievement's progress is a number");
        progress = Math.Clamp(progress, 0, 100);
        AsPlayer(name, secret, true, db => db.Exec("INSERT INTO gs_achievement(player, id, progress, at) VALUES (@p, @i, @g, @t) "
            + "ON CONFLICT (player, id) DO UPDATE SET progress = excluded.progress, at = excluded.at WHERE excluded.progress > gs_achievement.progress",
            ("p", name), ("i", id), ("g", progress), ("t", NowMs())));
    }

    public List<AchievementState> Achievements(string name, string secret) => AsPlayer(name, secret, false, db =>
    {
        var list = new List<AchievementState>();
        db.Read("SELECT id, progress FROM gs_achievement WHERE player = @p ORDER BY id", r => list.Add(new AchievementState(r.GetString(0), r.GetDouble(1))), ("p", name));
        return list;
    });

    static void CheckSlot(string slot)
    {
        if (!IsRecordId(slot)) throw new CloudStoreException($"bad slot name \"{slot}\"");
    }

    /// <summary>The slot's metadata; a slot never written answers played time 0.</summary>
    public SlotInfo OpenSlot(string name, string secret, string slot)
    {
        CheckSlot(slot);
        return AsPlayer(name, secret, false, db =>
        {
            SlotInfo info = new(slot, 0, "");
            db.Read("SELECT played, description FROM gs_slot WHERE player = @p AND name = @n",
                r => info = new SlotInfo(slot, r.GetInt64(0), r.GetString(1)), ("p", name), ("n", slot));
            return info;
        });
    }

    /// <summary>
    /// Writes the slot. With <paramref name="claimUid"/> and <paramref name="claimToken"/> (the game
    /// account saved and its owner token) the slot keeps a claim on the account, but only when the
    /// token is the account's now; answers whether it keeps one.
    /// </summary>
    public bool CommitSlot(string name, string secret, string slot, byte[] data, long playedMs, string description, string? claimUid, string? claimToken)
    {
        CheckSlot(slot);
        if (data.LongLength > options.MaxFileBytes) throw new CloudStoreException($"a slot holds at most {options.MaxFileBytes} bytes");
        if (description.Length > SlotDescriptionLength) description = description[..SlotDescriptionLength];
        return AsPlayer(name, secret, true, db =>
        {
            bool claim = options.Accounts is not null && claimUid is { Length: > 0 } && claimToken is { Length: > 0 }
                && OwnerOf(db, claimUid, claimToken) == OwnerState.Owner;
            db.Exec("DELETE FROM gs_slot WHERE player = @p AND name = @n", ("p", name), ("n", slot));
            db.Exec("INSERT INTO gs_slot(player, name, data, played, description, claim_uid, claim_token, at) VALUES (@p, @n, @d, @pl, @de, @u, @t, @at)",
                ("p", name), ("n", slot), ("d", data), ("pl", Math.Max(0, playedMs)), ("de", description),
                ("u", claim ? claimUid : null), ("t", claim ? Hash(claimToken!) : null), ("at", NowMs()));
            return claim;
        });
    }

    /// <summary>
    /// Reads the slot back for <paramref name="deviceId"/>. When the slot holds a claim whose token is
    /// still the account's, the account moves to that device (a new token; the old one answers
    /// <see cref="OwnerState.TransferredAway"/>) and the slot keeps the claim with the new token.
    /// Null when the slot was never written.
    /// </summary>
    public SlotRestore? RestoreSlot(string name, string secret, string slot, string deviceId)
    {
        CheckSlot(slot);
        CheckDevice(deviceId);
        string? devicePath = null;
        var result = AsPlayer(name, secret, true, db =>
        {
            byte[]? data = null, claimToken = null;
            string? claimUid = null;
            long played = 0;
            db.Read("SELECT data, played, claim_uid, claim_token FROM gs_slot WHERE player = @p AND name = @n", r =>
            {
                data = (byte[])r.GetValue(0);
                played = r.GetInt64(1);
                claimUid = r.IsDBNull(2) ? null : r.GetString(2);
                claimToken = r.IsDBNull(3) ? null : (byte[])r.GetValue(3);
            }, ("p", name), ("n", slot));
            if (data is null) return null;
            AccountGrant? grant = null;
            if (options.Accounts is not null && claimUid is not null && claimToken is not null
                && AccountBy(db, "uid", claimUid) is { } row && CryptographicOperations.FixedTimeEquals(row.Token, claimToken))
            {
                var (token, path, accountName) = MoveAccount(db, row, deviceId, NowMs());
                devicePath = path;
                db.Exec("UPDATE gs_slot SET claim_token = @t WHERE player = @p AND name = @n", ("t", Hash(token)), ("p", name), ("n", slot));
                grant = new AccountGrant(row.Uid, row.Folder, accountName, token);
            }
            return new SlotRestore(data, played, grant);
        });
        if (devicePath is not null) Changed([devicePath]);
        return result;
    }

    /// <summary>
    /// Gives the account a new owner token for <paramref name="deviceId"/>: the old token is kept as
    /// moved away, and the record names the new device so the old one hears of it.
    /// </summary>
    (string token, string devicePath, string name) MoveAccount(DbCommandFactory db, AccountRow row, string deviceId, long now)
    {
        var a = Accounts;
        var token = NewToken();
        db.Exec("INSERT INTO revoked_token(token, uid, at) VALUES (@t, @u, @a) ON CONFLICT (token) DO NOTHING", ("t", row.Token), ("u", row.Uid), ("a", now));
        db.Exec("UPDATE account SET token = @t WHERE uid = @u", ("t", Hash(token)), ("u", row.Uid));
        var record = a.Records + "/" + row.Uid;
        var devicePath = record + "/device";
        Replace(db, devicePath, JsonValue.Create(deviceId));
        LogChanges(db, [devicePath]);
        var name = db.Scalar("SELECT s FROM node WHERE path = @p", ("p", record + "/name")) as string ?? row.LowName;
        return (token, devicePath, name);
    }
}
