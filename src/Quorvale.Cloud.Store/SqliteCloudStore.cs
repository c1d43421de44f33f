/*
 * Runs the store's work on one SQLite file through two connections, each with its own lock and
 * command cache: Run uses the main one, RunPoll the polling one. Both hand the caller's delegate a
 * command factory bound to an open transaction, commit once it returns, and turn a SqliteException
 * into the store's own exception. The constructor opens both connections and then migrates, with
 * the schema texts that Migrations supplies.
 */
using Microsoft.Data.Sqlite;

namespace Quorvale.Cloud.Store;

/// <summary>
/// The embedded engine: one SQLite file in write-ahead-log mode, which several game processes
/// may open at once (writers take turns; readers never wait). Texts compare by their bytes.
/// </summary>
sealed class SqliteCloudStore : CloudStore
{
    /// <summary>
    /// A SQLite connection holds one transaction at a time, so with a single connection a poll
    /// would wait for whatever Run is doing. In write-ahead-log mode the second one can read the
    /// last committed state while the first writes.
    /// </summary>
    readonly SqliteConnection main, poll;
    readonly object mainGate = new(), pollGate = new();
    /// <summary>
    /// A command belongs to the connection that made it, so the caches must not be mixed. Each is
    /// touched only under its connection's gate, as Dictionary does not allow concurrent changes.
    /// </summary>
    readonly Dictionary<string, System.Data.Common.DbCommand> mainCache = new(), pollCache = new();

    public SqliteCloudStore(string file, StoreOptions? options) : base(options)
    {
        // GetFullPath comes first so that a bare file name resolves to the current directory.
        // SQLite creates a missing file but not a missing directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 30 }.ToString();
        main = Open(cs);
        poll = Open(cs);
        // When migrating throws, the caller gets no object to dispose, so both connections are
        // closed here before the exception goes on.
        try { Migrate(); }
        catch { Dispose(); throw; }
    }

    /// <summary>
    /// The journal mode stays with the file, but synchronous and busy_timeout hold only for the
    /// connection that sets them, so both connections must be opened through here.
    /// </summary>
    static SqliteConnection Open(string cs)
    {
        var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        // busy_timeout covers the lock waits inside SQLite; synchronous=NORMAL is safe in WAL mode.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    public override string EngineName => "sqlite";

    /// <summary>
    /// An exception in the work skips the commit, and disposing the transaction rolls it back. The
    /// work must not call Run again: the lock would let the same thread in, but the connection
    /// refuses a second open transaction.
    /// </summary>
    private protected override T Run<T>(bool write, Func<DbCommandFactory, T> work)
    {
        try
        {
            lock (mainGate)
            {
                // A write takes SQLite's write lock at the start. Were it deferred, work that
                // reads first and writes later could fail as busy because another process
                // committed in between, and waiting does not cure that.
                using var tx = main.BeginTransaction(deferred: !write);
                var result = work(new DbCommandFactory(main, tx, mainCache));
                tx.Commit();
                return result;
            }
        }
        catch (SqliteException e) { throw Failure(e); }
    }

    /// <summary>
    /// Goes the way of Run but always deferred, so it takes no write lock by itself and sees only
    /// what has been committed.
    /// </summary>
    private protected override T RunPoll<T>(Func<DbCommandFactory, T> work)
    {
        try
        {
            lock (pollGate)
            {
                using var tx = poll.BeginTransaction(deferred: true);
                var result = work(new DbCommandFactory(poll, tx, pollCache));
                tx.Commit();
                return result;
            }
        }
        catch (SqliteException e) { throw Failure(e); }
    }

    // Busy or locked past the wait, a disk error, a full disk or a file that cannot be opened: the store is unavailable, not the request wrong.
    static CloudStoreException Failure(SqliteException e) =>
        e.SqliteErrorCode is 5 or 6 or 10 or 13 or 14
            ? new CloudStoreUnavailableException("cloud store: " + e.Message, e)
            : new CloudStoreException("cloud store: " + e.Message, e);

    private protected override bool TableExists(DbCommandFactory db, string table) =>
        db.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @t", ("t", table)) is not null;

    /// <summary>
    /// The statements have no IF NOT EXISTS, so a text run twice on one file fails at its first
    /// table. The first text also seeds the counter's only row, id 1 at 0.
    /// </summary>
    private protected override string[] Migrations() =>
    [
        """
        CREATE TABLE store_meta(key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE node(path TEXT NOT NULL PRIMARY KEY, parent TEXT NOT NULL, gp TEXT, name TEXT NOT NULL,
            kind INTEGER NOT NULL, i INTEGER, f REAL, s TEXT, sk BLOB NOT NULL) WITHOUT ROWID;
        CREATE INDEX node_children ON node(parent, name);
        CREATE INDEX node_order ON node(gp, name, sk, parent);
        CREATE TABLE counter(id INTEGER NOT NULL PRIMARY KEY, seq INTEGER NOT NULL);
        INSERT INTO counter(id, seq) VALUES (1, 0);
        CREATE TABLE change(seq INTEGER NOT NULL PRIMARY KEY, path TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE INDEX change_at ON change(at);
        CREATE TABLE file(path TEXT NOT NULL PRIMARY KEY, data BLOB NOT NULL, updated INTEGER NOT NULL);
        CREATE TABLE config(key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL)
        """,
        """
        CREATE TABLE account(uid TEXT NOT NULL PRIMARY KEY, low_name TEXT NOT NULL UNIQUE, folder TEXT NOT NULL UNIQUE,
            token BLOB NOT NULL, date INTEGER NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE revoked_token(token BLOB NOT NULL PRIMARY KEY, uid TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE TABLE transfer_code(id TEXT NOT NULL PRIMARY KEY, uid TEXT NOT NULL UNIQUE, secret BLOB NOT NULL,
            expires INTEGER NOT NULL, failures INTEGER NOT NULL);
        CREATE TABLE redeem_attempt(client TEXT NOT NULL, at INTEGER NOT NULL);
        CREATE INDEX redeem_attempt_client ON redeem_attempt(client, at)
        """,
        """
        CREATE TABLE gs_player(name TEXT NOT NULL PRIMARY KEY, secret BLOB NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE gs_score(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(board, player));
        CREATE INDEX gs_score_rank ON gs_score(board, score);
        CREATE TABLE gs_achievement(player TEXT NOT NULL, id TEXT NOT NULL, progress REAL NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(player, id));
        CREATE TABLE gs_slot(player TEXT NOT NULL, name TEXT NOT NULL, data BLOB NOT NULL, played INTEGER NOT NULL, description TEXT NOT NULL,
            claim_uid TEXT, claim_token BLOB, at INTEGER NOT NULL, PRIMARY KEY(player, name));
        CREATE TABLE match_entry(ticket BLOB NOT NULL PRIMARY KEY, uid TEXT NOT NULL, queue TEXT NOT NULL, fighter BLOB NOT NULL,
            joined INTEGER NOT NULL, seen INTEGER NOT NULL, battle TEXT);
        CREATE INDEX match_entry_queue ON match_entry(queue, joined);
        CREATE INDEX match_entry_battle ON match_entry(battle);
        CREATE TABLE battle(id TEXT NOT NULL PRIMARY KEY, host BLOB NOT NULL, guest BLOB NOT NULL, created INTEGER NOT NULL);
        CREATE TABLE relay(battle TEXT NOT NULL, seq INTEGER NOT NULL, host INTEGER NOT NULL, payload BLOB NOT NULL, at INTEGER NOT NULL,
            PRIMARY KEY(battle, seq))
        """,
        """
        CREATE TABLE battle_result(battle TEXT NOT NULL, kind TEXT NOT NULL, at INTEGER NOT NULL, PRIMARY KEY(battle, kind))
        """,
    ];

    public override void Dispose()
    {
        // The gates are taken one after the other, never nested, and each waits for the
        // transaction running under it. Cached commands go before the connection they belong to.
        base.Dispose();
        lock (mainGate) { foreach (var c in mainCache.Values) c.Dispose(); main.Dispose(); }
        lock (pollGate) { foreach (var c in pollCache.Values) c.Dispose(); poll.Dispose(); }
    }
}
