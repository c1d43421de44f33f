using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvale.Cloud.Store;

/// <summary>
/// Where the accounts live: a record per account under <see cref="Records"/> and a save folder per
/// account under <see cref="Saves"/>. With these set, the store issues accounts itself and lets only
/// an account's owner token write its record and its save.
/// </summary>
public sealed record AccountOptions
{
    public string Records { get; init; } = "Users";
    public string Saves { get; init; } = "UsersData";
    public string SaveFile { get; init; } = "data.dat";
    /// <summary>How long a transfer code can be redeemed after it was issued.</summary>
    public TimeSpan CodeLife { get; init; } = TimeSpan.FromHours(24);
    /// <summary>Wrong secrets a code survives before it is withdrawn.</summary>
    public int CodeFailures { get; init; } = 5;
    /// <summary>Failed redemptions one client may make within <see cref="ClientWindow"/> before it must wait.</summary>
    public int ClientFailures { get; init; } = 10;
    public TimeSpan ClientWindow { get; init; } = TimeSpan.FromHours(1);
}

/// <summary>What the store hands the device that owns an account: the keys, and the secret that proves ownership.</summary>
public sealed record AccountGrant(string Uid, string DataSrc, string Name, string Token)
{
    // The token is a secret: a logged grant never shows it.
    public override string ToString() => $"AccountGrant {{ Uid = {Uid}, DataSrc = {DataSrc}, Name = {Name} }}";
}

/// <summary>A transfer code as shown to its owner, and when it stops working.</summary>
public sealed record TransferCode(string Code, DateTimeOffset Expires)
{
    public override string ToString() => $"TransferCode {{ Expires = {Expires:u} }}";
}

public enum RedeemStatus { Redeemed, Invalid, RateLimited }

public sealed record RedeemResult(RedeemStatus Status, AccountGrant? Grant);

/// <summary>What the store says of a token for an account.</summary>
public enum OwnerState
{
    /// <summary>The token is the account's.</summary>
    Owner,
    /// <summary>The token was the account's until its owner's transfer code moved the account to another device.</summary>
    TransferredAway,
    /// <summary>The store knows no such account or token.</summary>
    Unknown,
}

public abstract partial class CloudStore
{
    /// <summary>Nicknames: letters, digits and "_", 4 to 11 of them.</summary>
    public static bool IsNickname(string? name)
    {
        if (name is null || name.Length < 4 || name.Length > 11) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    AccountOptions Accounts => options.Accounts ?? throw new CloudStoreException("this store keeps no accounts");

    /// <summary>Whole days from 0001-01-01 to now, local time (the accounts' first-seen day).</summary>
    static long Today() => DateTime.Now.Ticks / TimeSpan.TicksPerDay;

    static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    sealed record AccountRow(string Uid, string LowName, string Folder, byte[] Token, long Date);

    static AccountRow? AccountBy(DbCommandFactory db, string column, string value)
    {
        AccountRow? row = null;
        db.Read($"SELECT uid, low_name, folder, token, date FROM account WHERE {column} = @v",
            r => row = new AccountRow(r.GetString(0), r.GetString(1), r.GetString(2), (byte[])r.GetValue(3), r.GetInt64(4)), ("v", value));
        return row;
    }

    /// <summary>
    /// Creates an account under a nickname nobody has (compared in lower case, against every record
    /// the tree holds too), with its record written, in one transaction. Null when the name is taken.
    /// </summary>
    public AccountGrant? CreateAccount(string name, string deviceId)
    {
        var a = Accounts;
        if (!IsNickname(name)) throw new CloudStoreException("a nickname is 4 to 11 letters, digits or \"_\"");
        CheckDevice(deviceId);
        var low = name.ToLowerInvariant();
        string uid = PushKey.New(), folder = PushKey.New(), token = NewToken();
        var record = a.Records + "/" + uid;
        var made = Run(true, db =>
        {
            if (AccountBy(db, "low_name", low) is not null) return false;
            if (db.Scalar("SELECT 1 FROM node WHERE gp = @g AND name = 'low_name' AND s = @s", ("g", a.Records), ("s", low)) is not null) return false;
            long date = Today();
            db.Exec("INSERT INTO account(uid, low_name, folder, token, date, created) VALUES (@u, @l, @f, @t, @d, @c)",
                ("u", uid), ("l", low), ("f", folder), ("t", Hash(token)), ("d", date), ("c", NowMs()));
            Replace(db, record, new JsonObject
            {
                ["name"] = name, ["low_name"] = low, ["data_src"] = folder, ["device"] = deviceId, ["relevance"] = 0L, ["date"] = date,
            });
            LogChanges(db, [record]);
            return true;
        });
        if (!made) return null;
        Changed([record]);
        return new AccountGrant(uid, folder, name, token);
    }

    /// <summary>What the store says of <paramref name="token"/> for the account <paramref name="uid"/>.</summary>
    public OwnerState CheckOwner(string uid, string token) => Run(false, db => OwnerOf(db, uid, token));

    static OwnerState OwnerOf(DbCommandFactory db, string uid, string token)
    {
        var row = AccountBy(db, "uid", uid);
        var hash = Hash(token);
        if (row is not null && CryptographicOperations.FixedTimeEquals(row.Token, hash)) return OwnerState.Owner;
        return db.Scalar("SELECT 1 FROM revoked_token WHERE token = @t AND uid = @u", ("t", hash), ("u", uid)) is not null
            ? OwnerState.TransferredAway : OwnerState.Unknown;
    }

    // Crockford's letters: no I, L, O or U, so a code read aloud or copied by hand survives.
    const string CodeAlphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    const int CodeIdLength = 4, CodeSecretLength = 8;

    static string RandomCode(int n)
    {
        var c = new char[n];
        for (int i = 0; i < n; i++) c[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(c);
    }

    /// <summary>
    /// Issues the account's transfer code (and withdraws any earlier one): "ABCD-EFGH-JKMN", the first
    /// group finding the code, the other two its secret. Single use, and only for a while.
    /// </summary>
    public TransferCode IssueTransferCode(string uid, string token)
    {
        var a = Accounts;
        var expires = DateTimeOffset.UtcNow + a.CodeLife;
        return Run(true, db =>
        {
            if (OwnerOf(db, uid, token) != OwnerState.Owner) throw new CloudStoreException("only the account's owner gets its transfer code");
            db.Exec("DELETE FROM transfer_code WHERE uid = @u OR expires < @now", ("u", uid), ("now", NowMs()));
            string id;
            do id = RandomCode(CodeIdLength);
            while (db.Scalar("SELECT 1 FROM transfer_code WHERE id = @i", ("i", id)) is not null);
            var secret = RandomCode(CodeSecretLength);
            db.Exec("INSERT INTO transfer_code(id, uid, secret, expires, failures) VALUES (@i, @u, @s, @e, 0)",
                ("i", id), ("u", uid), ("s", Hash(secret)), ("e", expires.ToUnixTimeMilliseconds()));
            return new TransferCode(id + "-" + secret[..4] + "-" + secret[4..], expires);
        });
    }

    /// <summary>A typed code in its canonical letters (case, dashes and spaces, and the letters people mistake for digits forgiven), or null.</summary>
    public static string? NormalizeCode(string? code)
    {
        if (code is null) return null;
        var sb = new StringBuilder(CodeIdLength + CodeSecretLength);
        foreach (var ch in code)
        {
            if (ch is '-' or ' ') continue;
            var c = char.ToUpperInvariant(ch) switch { 'O' => '0', 'I' or 'L' => '1', var x => x };
            if (CodeAlphabet.IndexOf(c) < 0 || sb.Length == CodeIdLength + CodeSecretLength) return null;
            sb.Append(c);
        }
        return sb.Length == CodeIdLength + CodeSecretLength ? sb.ToString() : null;
    }

    /// <summary>
    /// Redeems a transfer code for the device <paramref name="deviceId"/>: the account gets a new owner
    /// token (the old one now answers <see cref="OwnerState.TransferredAway"/>) and its record names the
    /// new device. Every failure counts against the client, and a wrong secret against the code, so
    /// codes cannot be found by trying.
    /// </summary>
    public RedeemResult RedeemTransferCode(string? code, string client, string deviceId)
    {
        var a = Accounts;
        CheckDevice(deviceId);
        if (string.IsNullOrEmpty(client)) throw new CloudStoreException("a redemption names its client");
        var canonical = NormalizeCode(code);
        string? devicePath = null;
        var result = Run(true, db =>
        {
            long now = NowMs();
            db.Exec("DELETE FROM redeem_attempt WHERE at < @cut", ("cut", now - (long)a.ClientWindow.TotalMilliseconds));
            var failures = Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM redeem_attempt WHERE client = @c", ("c", client)), System.Globalization.CultureInfo.InvariantCulture);
            if (failures >= a.ClientFailures) return new RedeemResult(RedeemStatus.RateLimited, null);
            RedeemResult Fail()
            {
                db.Exec("INSERT INTO redeem_attempt(client, at) VALUES (@c, @t)", ("c", client), ("t", now));
                return new RedeemResult(RedeemStatus.Invalid, null);
            }
            if (canonical is null) return Fail();
            string id = canonical[..CodeIdLength], secret = canonical[CodeIdLength..];
            string? uid = null;
            byte[]? want = null;
            long expires = 0, codeFailures = 0;
            db.Read("SELECT uid, secret, expires, failures FROM transfer_code WHERE id = @i",
                r => { uid = r.GetString(0); want = (byte[])r.GetValue(1); expires = r.GetInt64(2); codeFailures = r.GetInt64(3); }, ("i", id));
            if (uid is null) return Fail();
            if (expires < now)
            {
                db.Exec("DELETE FROM transfer_code WHERE id = @i", ("i", id));
                return Fail();
            }
            if (!CryptographicOperations.FixedTimeEquals(want, Hash(secret)))
            {
                if (codeFailures + 1 >= a.CodeFailures) db.Exec("DELETE FROM transfer_code WHERE id = @i", ("i", id));
                else db.Exec("UPDATE transfer_code SET failures = failures + 1 WHERE id = @i", ("i", id));
                return Fail();
            }
            db.Exec("DELETE FROM transfer_code WHERE id = @i", ("i", id));
            var row = AccountBy(db, "uid", uid);
            if (row is null) return Fail();
            var (token, path, name) = MoveAccount(db, row, deviceId, now);
            devicePath = path;
            return new RedeemResult(RedeemStatus.Redeemed, new AccountGrant(uid, row.Folder, name, token));
        });
        if (devicePath is not null) Changed([devicePath]);
        return result;
    }

    static void CheckDevice(string deviceId)
    {
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > 128) throw new CloudStoreException("a device id is 1 to 128 characters");
    }

    // ---- the write rule of accounts, checked inside each write's transaction ----

    /// <summary>
    /// Refuses a write into the accounts unless it is the operator's or carries the account's owner
    /// token, and keeps a record to its six children with the store's own keys in them: nobody can
    /// point a record at another's save folder or take another's nickname by writing.
    /// </summary>
    private protected void CheckAccountWrite(DbCommandFactory db, string path, JsonNode? value, Credential who)
    {
        if (options.Accounts is not { } a || who.Kind == CredentialKind.Operator) return;
        bool record = StorePath.Overlap(path, a.Records), saves = StorePath.Overlap(path, a.Saves);
        if (!record && !saves) return;
        var keys = path.Split('/');
        if (saves || keys.Length != 3) throw Refused(path, who);
        var row = AccountBy(db, "uid", keys[1]);
        if (row is null || !IsOwner(row, who)) throw Refused(path, who);
        bool fits = keys[2] switch
        {
            "name" => value is JsonValue n && n.TryGetValue<string>(out var s) && s.ToLowerInvariant() == row.LowName,
            "low_name" => value is JsonValue l && l.TryGetValue<string>(out var s) && s == row.LowName,
            "data_src" => value is JsonValue d && d.TryGetValue<string>(out var s) && s == row.Folder,
            "date" => value is JsonValue && Leaf.FromNode(value) is { Kind: LeafKind.Int } leaf && leaf.I == row.Date,
            "device" => value is JsonValue v && v.TryGetValue<string>(out var s) && s.Length is > 0 and <= 128,
            "relevance" => value is JsonValue && Leaf.FromNode(value).Kind == LeafKind.Int,
            _ => false,
        };
        if (!fits) throw new CloudStoreException($"\"{path}\" cannot hold that value");
    }

    /// <summary>A file in the accounts' folders: only "Saves/&lt;folder&gt;/&lt;save file&gt;", only by the folder's owner.</summary>
    private protected void CheckAccountFile(DbCommandFactory db, string path, Credential who)
    {
        if (options.Accounts is not { } a || who.Kind == CredentialKind.Operator) return;
        if (!StorePath.Overlap(path, a.Records) && !StorePath.Overlap(path, a.Saves)) return;
        var keys = path.Split('/');
        if (keys.Length != 3 || keys[0] != a.Saves || keys[2] != a.SaveFile) throw Refused(path, who);
        var row = AccountBy(db, "folder", keys[1]);
        if (row is null || !IsOwner(row, who)) throw Refused(path, who);
    }

    static bool IsOwner(AccountRow row, Credential who) =>
        who.Kind == CredentialKind.Owner && who.Token is { Length: > 0 } t && CryptographicOperations.FixedTimeEquals(row.Token, Hash(t));

    static CloudStoreException Refused(string path, Credential who) => new($"writing \"{path}\" is not allowed for {who}");
}
