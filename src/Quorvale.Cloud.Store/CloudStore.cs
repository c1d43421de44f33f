using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Cloud.Store;

/// <summary>
/// The shared cloud store: a tree of keyed values with one-time reads, child writes, an atomic
/// read-and-replace of a node, value subscriptions and filtered reads of a node's children, plus
/// file storage and remote settings. Two engines serve it (SQLite for the embedded cloud folder,
/// PostgreSQL for a server); both keep the same schema, versioned and migrated at open.
/// Every value of the tree is one row; objects have a row too, so a node's children are found by
/// their parent and a child's value by its grandparent, both through indexes. All queries are
/// parameterized. Thread-safe; methods throw <see cref="CloudStoreException"/> on bad input.
/// </summary>
public abstract partial class CloudStore : IDisposable
{
    protected readonly StoreOptions options;
    readonly Subscriptions subscriptions;
    int writesSincePrune;

    private protected CloudStore(StoreOptions? options)
    {
        this.options = options ?? new StoreOptions();
        subscriptions = new Subscriptions(this, this.options);
    }

    public static CloudStore OpenSqlite(string file, StoreOptions? options = null) => new SqliteCloudStore(file, options);
    public static CloudStore OpenPostgres(string connectionString, StoreOptions? options = null) => new PostgresCloudStore(connectionString, options);

    public abstract string EngineName { get; }

    /// <summary>The channel every PostgreSQL write notifies when it commits.</summary>
    public const string PostgresChangeChannel = "quorvale_change";

    // ---- engine hooks ----

    /// <summary>Runs work in one transaction (for writes one that holds the writer's lock from its start).</summary>
    private protected abstract T Run<T>(bool write, Func<DbCommandFactory, T> work);
    /// <summary>Runs a read on the subscription poller's own connection.</summary>
    private protected abstract T RunPoll<T>(Func<DbCommandFactory, T> work);

    /// <summary>
    /// Starts telling the poller of commits made by other processes (or other servers), so it need
    /// not wait for its next poll; null when the engine has no such feed.
    /// </summary>
    internal virtual IDisposable? StartChangeFeed(Action changed, Action<Exception> report) => null;

    private protected void Migrate()
    {
        Run(true, db =>
        {
            LockForMigration(db);
            int version = SchemaVersion(db);
            var steps = Migrations();
            if (version > steps.Length)
                throw new CloudStoreException($"the cloud store was written by a newer game (schema {version}, this game knows {steps.Length})");
            for (int v = version; v < steps.Length; v++)
                foreach (var sql in steps[v].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    db.Exec(sql);
            if (version != steps.Length)
            {
                db.Exec("DELETE FROM store_meta WHERE key = 'schema'");
                db.Exec("INSERT INTO store_meta(key, value) VALUES ('schema', @v)", ("v", steps.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            return 0;
        });
    }

    private protected virtual void LockForMigration(DbCommandFactory db) { }
    private protected abstract bool TableExists(DbCommandFactory db, string table);

    int SchemaVersion(DbCommandFactory db)
    {
        if (!TableExists(db, "store_meta")) return 0;
        var v = db.Scalar("SELECT value FROM store_meta WHERE key = 'schema'");
        return v is string s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The schema, one entry per version; an entry is never changed once shipped, only new ones added.</summary>
    private protected abstract string[] Migrations();

    /// <summary>The schema version this build writes.</summary>
    public int LatestSchema => Migrations().Length;

    public int CurrentSchema() => Run(false, SchemaVersion);

    // ---- the tree ----

    /// <summary>The value at a path, or null when nothing is there.</summary>
    public JsonNode? Get(string path) => JsonNode.Parse(GetJson(path));

    /// <summary>The value at a path as JSON text ("null" when nothing is there).</summary>
    public string GetJson(string path)
    {
        var p = StorePath.Normalize(path);
        return Run(false, db => WriteJson(w => WriteSubtree(db, p, w)));
    }

    internal string GetJsonForPoll(string path) => RunPoll(db => WriteJson(w => WriteSubtree(db, path, w)));

    /// <summary>Replaces the value at a path; null (or an empty object) removes it.</summary>
    public void Set(string path, JsonNode? value, Credential who)
    {
        var p = StorePath.Normalize(path);
        CheckValue(value);
        Guard(p, who);
        Run(true, db => { CheckAccountWrite(db, p, value, who); ClaimBattleResult(db, p, who); Replace(db, p, value); LogChanges(db, [p]); return 0; });
        Changed([p]);
    }

    /// <summary>Replaces several children of one node in one transaction.</summary>
    public void Update(string path, IReadOnlyDictionary<string, JsonNode?> children, Credential who)
    {
        var p = StorePath.Normalize(path);
        var paths = new List<string>();
        foreach (var (key, value) in children)
        {
            if (!StorePath.IsValidKey(key)) throw new CloudStoreException($"bad key \"{key}\" under \"{p}\"");
            CheckValue(value);
            var c = p + "/" + key;
            Guard(c, who);
            paths.Add(c);
        }
        if (paths.Count == 0) return;
        Run(true, db =>
        {
            foreach (var (key, value) in children) CheckAccountWrite(db, p + "/" + key, value, who);
            ClaimBattleResult(db, p, who);
            foreach (var (key, value) in children) Replace(db, p + "/" + key, value);
            LogChanges(db, paths);
            return 0;
        });
        Changed(paths);
    }

    /// <summary>
    /// Reads the node and writes what <paramref name="update"/> makes of it, with no other writer
    /// in between; the update may run only once. Answers the value written.
    /// </summary>
    public JsonNode? Transact(string path, Func<JsonNode?, JsonNode?> update, Credential who)
    {
        var p = StorePath.Normalize(path);
        Guard(p, who);
        var written = Run(true, db =>
        {
            var current = JsonNode.Parse(WriteJson(w => WriteSubtree(db, p, w)));
            var next = update(current);
            CheckValue(next);
            CheckAccountWrite(db, p, next, who);
            ClaimBattleResult(db, p, who);
            Replace(db, p, next);
            LogChanges(db, [p]);
            return WriteJson(w => WriteSubtree(db, p, w));
        });
        Changed([p]);
        return JsonNode.Parse(written);
    }

    /// <summary>
    /// Calls <paramref name="onValue"/> with the value at the path now, then after every change of
    /// it (by this process or another one). Dispose the answer to stop.
    /// </summary>
    public IDisposable Subscribe(string path, Action<JsonNode?> onValue) => subscriptions.Add(StorePath.Normalize(path), onValue);

    /// <summary>
    /// A filtered read of the children of <paramref name="path"/> as a JSON object in query order
    /// ("{}" when none match). Like every read in the REST form it leaves out what
    /// <see cref="StoreOptions.HiddenFromReads"/> names.
    /// </summary>
    public string QueryJson(string path, Query query)
    {
        var p = StorePath.Normalize(path);
        if (!StorePath.IsValidKey(query.OrderBy)) throw new CloudStoreException($"bad orderBy \"{query.OrderBy}\"");
        if (query.LimitToFirst is not null && query.LimitToLast is not null) throw new CloudStoreException("limitToFirst and limitToLast together");
        // Ordering by a hidden child would let bounds probe its values one letter at a time.
        if (HiddenFromReaders(p + "/\u0001/" + query.OrderBy)) throw new CloudStoreException($"\"{query.OrderBy}\" cannot be ordered by");
        if (query.EqualTo is not null && (query.StartAt is not null || query.EndAt is not null)) throw new CloudStoreException("equalTo with startAt or endAt");
        var lo = Bound(query.EqualTo ?? query.StartAt);
        var hi = Bound(query.EqualTo ?? query.EndAt);
        var limit = query.LimitToFirst ?? query.LimitToLast;
        bool fromEnd = query.LimitToLast is not null;

        return Run(false, db =>
        {
            var keys = new List<string>();
            int prefix = p.Length + 1;
            List<string> WithChild(int? n)
            {
                var args = new List<(string, object?)> { ("l", p), ("c", query.OrderBy) };
                var sql = new StringBuilder("SELECT parent FROM node WHERE gp = @l AND name = @c");
                if (lo is not null) { sql.Append(" AND sk >= @lo"); args.Add(("lo", lo)); }
                if (hi is not null) { sql.Append(" AND sk <= @hi"); args.Add(("hi", hi)); }
                sql.Append(fromEnd ? " ORDER BY sk DESC, parent DESC" : " ORDER BY sk, parent");
                if (n is not null) { sql.Append(" LIMIT @n"); args.Add(("n", n.Value)); }
                return db.Strings(sql.ToString(), [.. args]).ConvertAll(parent => parent[prefix..]);
            }
            // Entries without the child order first, as null; a lower bound leaves them out.
            List<string> Missing(int? n)
            {
                var sql = "SELECT c.name FROM node c WHERE c.parent = @l AND NOT EXISTS (SELECT 1 FROM node v WHERE v.parent = c.path AND v.name = @c)"
                    + (fromEnd ? " ORDER BY c.name DESC" : " ORDER BY c.name");
                return n is null ? db.Strings(sql, [("l", p), ("c", query.OrderBy)]) : db.Strings(sql + " LIMIT @n", [("l", p), ("c", query.OrderBy), ("n", n.Value)]);
            }

            if (!fromEnd)
            {
                if (lo is null) keys.AddRange(Missing(limit));
                if (limit is null || keys.Count < limit) keys.AddRange(WithChild(limit - keys.Count));
            }
            else
            {
                keys.AddRange(WithChild(limit));
                if (lo is null && keys.Count < limit) keys.AddRange(Missing(limit - keys.Count));
                keys.Reverse();
            }

            return WriteJson(w =>
            {
                if (ReadsAreRoundTrips) { WriteSubtrees(db, p, keys, w, HiddenFromReaders); return; }
                w.WriteStartObject();
                foreach (var k in keys)
                {
                    w.WritePropertyName(k);
                    WriteSubtree(db, p + "/" + k, w, HiddenFromReaders);
                }
                w.WriteEndObject();
            });
        });
    }

    /// <summary>
    /// Whether each read is a round trip to a database server. There a filtered read fetches its
    /// entries' rows in a few large reads; in-process, many small prepared reads cost less.
    /// </summary>
    private protected virtual bool ReadsAreRoundTrips => false;

    /// <summary>The children <paramref name="keys"/> of <paramref name="p"/> as one object, in that order, their rows read a hundred children at a time.</summary>
    static void WriteSubtrees(DbCommandFactory db, string p, List<string> keys, Utf8JsonWriter w, Func<string, bool>? hidden)
    {
        var roots = new Dictionary<string, TreeNode>(StringComparer.Ordinal);
        foreach (var k in keys) roots[k] = new TreeNode();
        int prefix = p.Length + 1;
        void Add(DbDataReader r)
        {
            var path = r.GetString(0);
            if (hidden is not null && hidden(path)) return;
            var rest = path[prefix..];
            int slash = rest.IndexOf('/', StringComparison.Ordinal);
            if (!roots.TryGetValue(slash < 0 ? rest : rest[..slash], out var at)) return;
            if (slash >= 0)
                foreach (var key in rest[(slash + 1)..].Split('/')) at = at.Child(key);
            var leaf = ReadLeaf(r);
            if (leaf.Kind != LeafKind.Object) at.Value = leaf;
        }
        const int Chunk = 100;
        for (int from = 0; from < keys.Count; from += Chunk)
        {
            var sql = new StringBuilder("SELECT path, kind, i, f, s FROM node WHERE");
            var args = new List<(string, object?)>();
            for (int i = from; i < Math.Min(keys.Count, from + Chunk); i++)
            {
                var c = p + "/" + keys[i];
                sql.Append(i == from ? "" : " OR").Append(CultureInfo.InvariantCulture, $" path = @p{i} OR (path >= @lo{i} AND path < @hi{i})");
                args.Add(("p" + i, c));
                args.Add(("lo" + i, c + "/"));
                args.Add(("hi" + i, c + "0"));
            }
            db.Read(sql.ToString(), Add, [.. args]);
        }
        w.WriteStartObject();
        foreach (var k in keys)
        {
            w.WritePropertyName(k);
            roots[k].Write(w);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// A read in the REST form: "Users/.json?orderBy=..." answers <see cref="QueryJson"/>, a plain
    /// "BattleEvent/.json" the node itself ("null" when empty).
    /// </summary>
    public string RestGet(string location)
    {
        var (path, query) = RestQuery.Parse(location);
        return query is null ? Run(false, db => WriteJson(w => WriteSubtree(db, path, w, HiddenFromReaders))) : QueryJson(path, query);
    }

    /// <summary>Whether a path lies in (or is) one that <see cref="StoreOptions.HiddenFromReads"/> names.</summary>
    bool HiddenFromReaders(string path)
    {
        if (options.HiddenFromReads.Count == 0) return false;
        var keys = path.Split('/');
        foreach (var pattern in options.HiddenFromReads)
        {
            var want = pattern.Split('/');
            if (want.Length > keys.Length) continue;
            int i = 0;
            while (i < want.Length && (want[i] == "*" || want[i] == keys[i])) i++;
            if (i == want.Length) return true;
        }
        return false;
    }

    static byte[]? Bound(JsonNode? value) => value is null ? null : Leaf.FromNode(value).SortKey();

    static void CheckValue(JsonNode? value)
    {
        switch (value)
        {
            case null: return;
            case JsonArray: throw new CloudStoreException("lists are not stored; use an object with keys");
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    if (!StorePath.IsValidKey(k)) throw new CloudStoreException($"bad key \"{k}\"");
                    CheckValue(v);
                }
                return;
            default: Leaf.FromNode(value); return;
        }
    }

    void Guard(string path, Credential who)
    {
        if (options.MayWrite is { } may && !may(path, who)) throw new CloudStoreException($"writing \"{path}\" is not allowed for {who}");
    }

    void Replace(DbCommandFactory db, string p, JsonNode? value)
    {
        db.Exec("DELETE FROM node WHERE path = @p", ("p", p));
        db.Exec("DELETE FROM node WHERE path >= @lo AND path < @hi", ("lo", p + "/"), ("hi", p + "0"));
        if (value is not null && Insert(db, p, value))
        {
            // Writing below a plain value turns it into an object, as every ancestor must be one.
            for (var a = StorePath.Parent(p); a.Length > 0; a = StorePath.Parent(a))
                db.Exec("INSERT INTO node(path, parent, gp, name, kind, i, f, s, sk) VALUES (@p, @parent, @gp, @name, 0, NULL, NULL, NULL, @sk) "
                    + "ON CONFLICT (path) DO UPDATE SET kind = 0, i = NULL, f = NULL, s = NULL, sk = excluded.sk WHERE node.kind <> 0",
                    ("p", a), ("parent", StorePath.Parent(a)), ("gp", GrandParent(a)), ("name", StorePath.Name(a)), ("sk", ObjectKey));
        }
        else
        {
            for (var a = StorePath.Parent(p); a.Length > 0; a = StorePath.Parent(a))
                if (db.Exec("DELETE FROM node WHERE path = @p AND kind = 0 AND NOT EXISTS (SELECT 1 FROM node c WHERE c.parent = @p)", ("p", a)) == 0) break;
        }
        if (++writesSincePrune >= 1000) { writesSincePrune = 0; PruneChanges(db); }
    }

    static readonly byte[] ObjectKey = new Leaf(LeafKind.Object, 0, 0, null).SortKey();

    static object? GrandParent(string p) => p.Contains('/') ? StorePath.Parent(StorePath.Parent(p)) : null;

    bool Insert(DbCommandFactory db, string p, JsonNode value)
    {
        Leaf leaf;
        if (value is JsonObject o)
        {
            bool any = false;
            foreach (var (k, v) in o)
                if (v is not null) any |= Insert(db, p + "/" + k, v);
            if (!any) return false;
            leaf = new Leaf(LeafKind.Object, 0, 0, null);
        }
        else leaf = Leaf.FromNode(value);
        db.Exec("INSERT INTO node(path, parent, gp, name, kind, i, f, s, sk) VALUES (@p, @parent, @gp, @name, @kind, @i, @f, @s, @sk)",
            ("p", p), ("parent", StorePath.Parent(p)), ("gp", GrandParent(p)), ("name", StorePath.Name(p)), ("kind", (int)leaf.Kind),
            ("i", leaf.Kind is LeafKind.Int or LeafKind.Bool ? leaf.I : null), ("f", leaf.Kind == LeafKind.Double ? leaf.F : null),
            ("s", leaf.S), ("sk", leaf.SortKey()));
        return true;
    }

    static void WriteSubtree(DbCommandFactory db, string p, Utf8JsonWriter w, Func<string, bool>? hidden = null)
    {
        var root = new TreeNode();
        int prefix = p.Length + 1;
        void Add(DbDataReader r)
        {
            var path = r.GetString(0);
            if (hidden is not null && hidden(path)) return;
            var leaf = ReadLeaf(r);
            var at = root;
            if (path.Length > p.Length)
                foreach (var key in path[prefix..].Split('/')) at = at.Child(key);
            if (leaf.Kind != LeafKind.Object) at.Value = leaf;
        }
        db.Read("SELECT path, kind, i, f, s FROM node WHERE path = @p", Add, ("p", p));
        db.Read("SELECT path, kind, i, f, s FROM node WHERE path >= @lo AND path < @hi", Add, ("lo", p + "/"), ("hi", p + "0"));
        root.Write(w);
    }

    static Leaf ReadLeaf(DbDataReader r)
    {
        var kind = (LeafKind)Convert.ToInt32(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
        return kind switch
        {
            LeafKind.Bool or LeafKind.Int => new Leaf(kind, r.GetInt64(2), 0, null),
            LeafKind.Double => new Leaf(kind, 0, r.GetDouble(3), null),
            LeafKind.String => new Leaf(kind, 0, 0, r.GetString(4)),
            _ => new Leaf(LeafKind.Object, 0, 0, null),
        };
    }

    static string WriteJson(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A subtree being rebuilt from rows; children come out in the store's key order.</summary>
    sealed class TreeNode
    {
        public Leaf? Value;
        SortedDictionary<string, TreeNode>? children;

        public TreeNode Child(string key)
        {
            children ??= new SortedDictionary<string, TreeNode>(Utf8Order.Instance);
            if (!children.TryGetValue(key, out var c)) children[key] = c = new TreeNode();
            return c;
        }

        public void Write(Utf8JsonWriter w)
        {
            if (children is null) { if (Value is { } v) v.Write(w); else w.WriteNullValue(); return; }
            w.WriteStartObject();
            foreach (var (k, c) in children) { w.WritePropertyName(k); c.Write(w); }
            w.WriteEndObject();
        }
    }

    // ---- change log (what other processes' subscriptions poll) ----

    void LogChanges(DbCommandFactory db, IReadOnlyList<string> paths)
    {
        long last = Convert.ToInt64(db.Scalar("UPDATE counter SET seq = seq + @n WHERE id = 1 RETURNING seq", ("n", (long)paths.Count)), System.Globalization.CultureInfo.InvariantCulture);
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < paths.Count; i++)
            db.Exec("INSERT INTO change(seq, path, at) VALUES (@seq, @path, @at)", ("seq", last - paths.Count + 1 + i), ("path", paths[i]), ("at", at));
    }

    static void PruneChanges(DbCommandFactory db) =>
        db.Exec("DELETE FROM change WHERE at < @cut", ("cut", DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeMilliseconds()));

    internal long LastChange() => RunPoll(db => Convert.ToInt64(db.Scalar("SELECT seq FROM counter WHERE id = 1"), System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Changes after <paramref name="since"/>; <c>gap</c> when some were pruned before this process saw them.</summary>
    internal (long last, List<string> paths, bool gap) ChangesSince(long since) => RunPoll(db =>
    {
        var paths = new List<string>();
        long last = since, first = -1;
        db.Read("SELECT seq, path FROM change WHERE seq > @s ORDER BY seq LIMIT 1000", r =>
        {
            var seq = r.GetInt64(0);
            if (first < 0) first = seq;
            last = seq;
            paths.Add(r.GetString(1));
        }, ("s", since));
        return (last, paths, first > since + 1);
    });

    void Changed(IReadOnlyList<string> paths) => subscriptions.Recheck(paths);

    // ---- files ----

    public void PutFile(string path, byte[] data, Credential who)
    {
        var p = StorePath.NormalizeFile(path);
        if (data.LongLength > options.MaxFileBytes) throw new CloudStoreException($"\"{p}\" is {data.LongLength} bytes, more than {options.MaxFileBytes}");
        Guard(p, who);
        Run(true, db =>
        {
            CheckAccountFile(db, p, who);
            return db.Exec("INSERT INTO file(path, data, updated) VALUES (@p, @d, @t) ON CONFLICT (path) DO UPDATE SET data = excluded.data, updated = excluded.updated",
                ("p", p), ("d", data), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        });
    }

    /// <summary>The file's bytes, or null when there is none; a file larger than <paramref name="maxBytes"/> is refused unread.</summary>
    public byte[]? GetFile(string path, long maxBytes)
    {
        var p = StorePath.NormalizeFile(path);
        return Run(false, db =>
        {
            var size = db.Scalar("SELECT length(data) FROM file WHERE path = @p", ("p", p));
            if (size is null or DBNull) return null;
            if (Convert.ToInt64(size, System.Globalization.CultureInfo.InvariantCulture) > maxBytes) throw new CloudStoreException($"\"{p}\" is larger than {maxBytes} bytes");
            return (byte[]?)db.Scalar("SELECT data FROM file WHERE path = @p", ("p", p));
        });
    }

    public void DeleteFile(string path, Credential who)
    {
        var p = StorePath.NormalizeFile(path);
        Guard(p, who);
        Run(true, db => { CheckAccountFile(db, p, who); return db.Exec("DELETE FROM file WHERE path = @p", ("p", p)); });
    }

    // ---- remote settings ----

    public const string TestDevicesKey = "test_devices";
    public const string TestSuffix = "_test";

    /// <summary>Sets (or with null removes) a remote setting. Guarded under the path "Config:" + key.</summary>
    public void SetConfig(string key, string? value, Credential who)
    {
        if (string.IsNullOrEmpty(key)) throw new CloudStoreException("empty remote setting name");
        Guard("Config:" + key, who);
        Run(true, db =>
        {
            db.Exec("DELETE FROM config WHERE key = @k", ("k", key));
            if (value is not null) db.Exec("INSERT INTO config(key, value) VALUES (@k, @v)", ("k", key), ("v", value));
            return 0;
        });
    }

    /// <summary>
    /// The remote settings one device may see. The store decides whether it is a test device, so
    /// the list of test devices (and the testers' own values) never leaves the store.
    /// </summary>
    public RemoteValues FetchConfig(string deviceId)
    {
        var all = Run(false, db =>
        {
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            db.Read("SELECT key, value FROM config", r => d[r.GetString(0)] = r.GetString(1));
            return d;
        });
        bool isTest = RemoteValues.ListsDevice(all.GetValueOrDefault(TestDevicesKey, ""), deviceId);
        var values = all.Where(kv => kv.Key != TestDevicesKey && (isTest || !kv.Key.EndsWith(TestSuffix, StringComparison.Ordinal)))
            .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        return new RemoteValues(values, isTest, DateTimeOffset.UtcNow);
    }

    public virtual void Dispose()
    {
        subscriptions.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Remote settings as fetched for one device.</summary>
public sealed record RemoteValues(IReadOnlyDictionary<string, string> Values, bool IsTest, DateTimeOffset FetchTime)
{
    /// <summary>Whether a list of device ids separated by ";" or "," names this one; an empty piece names nobody.</summary>
    public static bool ListsDevice(string list, string deviceId) =>
        deviceId.Length > 0 && list.Split([';', ',']).Any(piece => piece.Length > 0 && piece == deviceId);
}

/// <summary>Orders texts by their UTF-8 bytes, the order both engines keep.</summary>
sealed class Utf8Order : IComparer<string>
{
    public static readonly Utf8Order Instance = new();

    public int Compare(string? a, string? b)
    {
        if (a is null || b is null) return string.CompareOrdinal(a, b);
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            char x = a[i], y = b[i];
            if (x == y) continue;
            // Surrogates (above U+FFFF) come after every other code unit in UTF-8 order.
            bool sx = char.IsSurrogate(x), sy = char.IsSurrogate(y);
            if (sx != sy) return sx ? 1 : -1;
            return x - y;
        }
        return a.Length - b.Length;
    }
}

/// <summary>
/// Small helpers over one open connection and transaction. With a cache, each statement is
/// prepared once for the connection's life and reused (a write runs several).
/// </summary>
sealed class DbCommandFactory(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? cache = null)
{
    sealed class Lease(DbCommand cmd, bool owned) : IDisposable
    {
        public readonly DbCommand Cmd = cmd;
        public void Dispose() { if (owned) Cmd.Dispose(); }
    }

    Lease Make(string sql, (string name, object? value)[] args)
    {
        DbCommand cmd;
        bool owned = cache is null;
        if (cache is null || !cache.TryGetValue(sql, out cmd!))
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            cache?.Add(sql, cmd);
        }
        cmd.Transaction = transaction;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return new Lease(cmd, owned);
    }

    public int Exec(string sql, params (string, object?)[] args)
    {
        using var l = Make(sql, args);
        return l.Cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string, object?)[] args)
    {
        using var l = Make(sql, args);
        var v = l.Cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Read(string sql, Action<DbDataReader> row, params (string, object?)[] args)
    {
        using var l = Make(sql, args);
        using var r = l.Cmd.ExecuteReader();
        while (r.Read()) row(r);
    }

    public List<string> Strings(string sql, (string, object?)[] args)
    {
        var list = new List<string>();
        Read(sql, r => list.Add(r.GetString(0)), args);
        return list;
    }
}
