using Npgsql;

namespace Quorvale.Cloud.Store;

/// <summary>
/// The server engine. Paths, keys and texts use the "C" collation, so they order by their bytes
/// exactly as the embedded engine does, whatever the database's own locale. Every write tells the
/// other connections of its commit (NOTIFY), so servers sharing the database hear of each
/// other's changes at once instead of at their next poll.
/// </summary>
sealed class PostgresCloudStore : CloudStore
{
    readonly NpgsqlDataSource source;
    readonly string connectionString;
    const string Channel = PostgresChangeChannel;

    public PostgresCloudStore(string connectionString, StoreOptions? options) : base(options)
    {
        this.connectionString = connectionString;
        source = NpgsqlDataSource.Create(connectionString);
        try { Migrate(); }
        catch { Dispose(); throw; }
    }

    public override string EngineName => "postgres";

    private protected override bool ReadsAreRoundTrips => true;

    private protected override T Run<T>(bool write, Func<DbCommandFactory, T> work)
    {
        try
        {
            using var c = source.OpenConnection();
            using var tx = c.BeginTransaction();
            // Writers take the counter row first: one writer at a time, so change numbers are in commit order.
            if (write) new DbCommandFactory(c, tx).Exec(LockCounter);
            var result = work(new DbCommandFactory(c, tx));
            // Delivered when (and only if) the transaction commits; several in one transaction are one.
            if (write) new DbCommandFactory(c, tx).Exec("NOTIFY " + Channel);
            tx.Commit();
            return result;
        }
        catch (NpgsqlException e) { throw Failure(e); }
    }

    /// <summary>A lost connection, an exhausted pool, a server shutting down or out of resources is the store being unavailable; anything else, a refusal.</summary>
    static CloudStoreException Failure(NpgsqlException e) =>
        e is not PostgresException pe || pe.SqlState.StartsWith("08", StringComparison.Ordinal) || pe.SqlState.StartsWith("53", StringComparison.Ordinal) || pe.SqlState.StartsWith("57P", StringComparison.Ordinal)
            ? new CloudStoreUnavailableException("cloud store: " + e.Message, e)
            : new CloudStoreException("cloud store: " + e.Message, e);

    const string LockCounter = "DO $$ BEGIN IF to_regclass('counter') IS NOT NULL THEN PERFORM 1 FROM counter WHERE id = 1 FOR UPDATE; END IF; END $$";

    private protected override T RunPoll<T>(Func<DbCommandFactory, T> work) => Run(false, work);

    internal override IDisposable? StartChangeFeed(Action changed, Action<Exception> report) => new Listener(connectionString, changed, report);

    /// <summary>A connection of its own that listens for commits and says so; it reconnects after a failure.</summary>
    sealed class Listener : IDisposable
    {
        readonly CancellationTokenSource stop = new();
        readonly Thread thread;

        public Listener(string connectionString, Action changed, Action<Exception> report)
        {
            // Keepalive lets a dead connection be noticed while waiting.
            var cs = new NpgsqlConnectionStringBuilder(connectionString) { KeepAlive = 30, Pooling = false }.ToString();
            thread = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        using var c = new NpgsqlConnection(cs);
                        c.Open();
                        c.Notification += (_, _) => changed();
                        using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c)) cmd.ExecuteNonQuery();
                        // Whatever was committed while this connection was away is found by the poll this starts.
                        changed();
                        while (!stop.IsCancellationRequested) c.Wait(500);
                    }
                    catch (Exception e) when (!stop.IsCancellationRequested)
                    {
                        report(e);
                        stop.Token.WaitHandle.WaitOne(1000);
                    }
                    catch { return; }
                }
            }) { IsBackground = true, Name = "cloud store listener" };
            thread.Start();
        }

        public void Dispose()
        {
            stop.Cancel();
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private protected override void LockForMigration(DbCommandFactory db) => db.Exec("SELECT pg_advisory_xact_lock(7720191)");

    private protected override bool TableExists(DbCommandFactory db, string table) =>
        db.Scalar("SELECT 1 FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @t", ("t", table)) is not null;

    private protected override string[] Migrations() =>
    [
        """
        CREATE TABLE store_meta(key TEXT COLLATE "C" NOT NULL PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE node(path TEXT COLLATE "C" NOT NULL PRIMARY KEY, parent TEXT COLLATE "C" NOT NULL, gp TEXT COLLATE "C",
            name TEXT COLLATE "C" NOT NULL, kind INTEGER NOT NULL, i BIGINT, f DOUBLE PRECISION, s TEXT COLLATE "C", sk BYTEA NOT NULL);
        CREATE INDEX node_children ON node(parent, name);
        CREATE INDEX node_order ON node(gp, name, sk, parent);
        CREATE TABLE counter(id INTEGER NOT NULL PRIMARY KEY, seq BIGINT NOT NULL);
        INSERT INTO counter(id, seq) VALUES (1, 0);
        CREATE TABLE change(seq BIGINT NOT NULL PRIMARY KEY, path TEXT COLLATE "C" NOT NULL, at BIGINT NOT NULL);
        CREATE INDEX change_at ON change(at);
        CREATE TABLE file(path TEXT COLLATE "C" NOT NULL PRIMARY KEY, data BYTEA NOT NULL, updated BIGINT NOT NULL);
        CREATE TABLE config(key TEXT COLLATE "C" NOT NULL PRIMARY KEY, value TEXT NOT NULL)
        """,
        """
        CREATE TABLE account(uid TEXT COLLATE "C" NOT NULL PRIMARY KEY, low_name TEXT COLLATE "C" NOT NULL UNIQUE,
            folder TEXT COLLATE "C" NOT NULL UNIQUE, token BYTEA NOT NULL, date BIGINT NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE revoked_token(token BYTEA NOT NULL PRIMARY KEY, uid TEXT COLLATE "C" NOT NULL, at BIGINT NOT NULL);
        CREATE TABLE transfer_code(id TEXT COLLATE "C" NOT NULL PRIMARY KEY, uid TEXT COLLATE "C" NOT NULL UNIQUE, secret BYTEA NOT NULL,
            expires BIGINT NOT NULL, failures BIGINT NOT NULL);
        CREATE TABLE redeem_attempt(client TEXT COLLATE "C" NOT NULL, at BIGINT NOT NULL);
        CREATE INDEX redeem_attempt_client ON redeem_attempt(client, at)
        """,
        """
        CREATE TABLE gs_player(name TEXT COLLATE "C" NOT NULL PRIMARY KEY, secret BYTEA NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE gs_score(board TEXT COLLATE "C" NOT NULL, player TEXT COLLATE "C" NOT NULL, score BIGINT NOT NULL, at BIGINT NOT NULL,
            PRIMARY KEY(board, player));
        CREATE INDEX gs_score_rank ON gs_score(board, score);
        CREATE TABLE gs_achievement(player TEXT COLLATE "C" NOT NULL, id TEXT COLLATE "C" NOT NULL, progress DOUBLE PRECISION NOT NULL,
            at BIGINT NOT NULL, PRIMARY KEY(player, id));
        CREATE TABLE gs_slot(player TEXT COLLATE "C" NOT NULL, name TEXT COLLATE "C" NOT NULL, data BYTEA NOT NULL, played BIGINT NOT NULL,
            description TEXT NOT NULL, claim_uid TEXT COLLATE "C", claim_token BYTEA, at BIGINT NOT NULL, PRIMARY KEY(player, name));
        CREATE TABLE match_entry(ticket BYTEA NOT NULL PRIMARY KEY, uid TEXT COLLATE "C" NOT NULL, queue TEXT COLLATE "C" NOT NULL,
            fighter BYTEA NOT NULL, joined BIGINT NOT NULL, seen BIGINT NOT NULL, battle TEXT COLLATE "C");
        CREATE INDEX match_entry_queue ON match_entry(queue, joined);
        CREATE INDEX match_entry_battle ON match_entry(battle);
        CREATE TABLE battle(id TEXT COLLATE "C" NOT NULL PRIMARY KEY, host BYTEA NOT NULL, guest BYTEA NOT NULL, created BIGINT NOT NULL);
        CREATE TABLE relay(battle TEXT COLLATE "C" NOT NULL, seq BIGINT NOT NULL, host INTEGER NOT NULL, payload BYTEA NOT NULL, at BIGINT NOT NULL,
            PRIMARY KEY(battle, seq))
        """,
        """
        CREATE TABLE battle_result(battle TEXT COLLATE "C" NOT NULL, kind TEXT COLLATE "C" NOT NULL, at BIGINT NOT NULL, PRIMARY KEY(battle, kind))
        """,
    ];

    public override void Dispose()
    {
        base.Dispose();
        source.Dispose();
    }
}
