/*
 * Tests how a CloudStore keeps accounts: unique nicknames, writes allowed only with the owner's
 * token, and moves to another device by a transfer code. AccountContract holds all the tests, and
 * the two sealed classes at the end run them against SQLite and PostgreSQL by supplying the
 * engine. Stores opened from one engine share their data, which some tests use to watch a change
 * from a second store or to apply other options to the same account.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Quorvale.Cloud.Store.Tests;

/// <summary>Accounts as both engines keep them: issued by the store, written only with their owner's token, moved only by a code.</summary>
public abstract class AccountContract : EngineContract
{
    /// <summary>
    /// Each call opens another store on the test's engine. The short poll interval lets a
    /// subscriber in one store soon see what another wrote. Accounts must be set, as a store opened
    /// without them refuses to create any.
    /// </summary>
    CloudStore Open(AccountOptions? accounts = null) => Engine.Open(new StoreOptions
    {
        PollInterval = TimeSpan.FromMilliseconds(20),
        Accounts = accounts ?? new AccountOptions(),
        HiddenFromReads = ["Users/*/device"],
    });

    /// <summary>
    /// Builds a record the owner may write; the optional arguments replace single fields to make a
    /// forged one. The date is a whole number of days, since dividing the ticks drops the time of
    /// day.
    /// </summary>
    static Dictionary<string, JsonNode?> Record(AccountGrant g, string device, long relevance = 7, string? dataSrc = null, string? lowName = null) => new()
    {
        ["name"] = g.Name, ["low_name"] = lowName ?? g.Name.ToLowerInvariant(), ["data_src"] = dataSrc ?? g.DataSrc,
        ["device"] = device, ["relevance"] = relevance, ["date"] = DateTime.Now.Ticks / TimeSpan.TicksPerDay,
    };

    [SkippableFact]
    public void Nicknames_are_unique_in_any_case_and_the_store_writes_the_record()
    {
        var s = Open();
        // Written as the operator, past CreateAccount, so that the later "KayLA" is tested against
        // a name the account code did not issue.
        s.Set("Users/-OAaaaaaaaaaaaaaaaa1", new JsonObject { ["name"] = "Kayla", ["low_name"] = "kayla" }, Credential.Operator);
        var a = s.CreateAccount("Nova_7", "dev-a")!;
        Assert.True(PushKey.IsPushKey(a.Uid) && PushKey.IsPushKey(a.DataSrc) && a.Uid != a.DataSrc);
        // With six bits to a character, 43 characters carry 258 bits, the least that reaches 256.
        Assert.True(a.Token.Length >= 43, "at least 256 bits of token");
        var rec = s.Get("Users/" + a.Uid)!.AsObject();
        // The whole key list is compared, so a field added to new records must be added here too,
        // in ordinal order.
        Assert.Equal(["data_src", "date", "device", "low_name", "name", "relevance"], rec.Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Equal((a.DataSrc, "nova_7", "dev-a", 0L), (rec["data_src"]!.GetValue<string>(), rec["low_name"]!.GetValue<string>(), rec["device"]!.GetValue<string>(), rec["relevance"]!.GetValue<long>()));

        // A taken name gives null, while a malformed name or a store without accounts throws;
        // callers must handle the two differently.
        Assert.Null(s.CreateAccount("NOVA_7", "dev-b"));
        // A record the store holds from elsewhere (a fixture) keeps its name too.
        Assert.Null(s.CreateAccount("KayLA", "dev-b"));
        Assert.Throws<CloudStoreException>(() => Engine.Open().CreateAccount("Nobody", "dev-b"));
    }

    /// <summary>
    /// The first two cases are names of 3 and 12 characters, both refused for length; the others
    /// each hold one forbidden character.
    /// </summary>
    [SkippableTheory]
    [InlineData("abc")]
    [InlineData("abcdefghijkl")]
    [InlineData("ab cd")]
    [InlineData("ab-cd")]
    [InlineData("ab\"cd")]
    public void A_bad_nickname_is_refused_by_the_store_too(string name) =>
        Assert.Throws<CloudStoreException>(() => Open().CreateAccount(name, "dev"));

    [SkippableFact]
    public void Only_the_owner_writes_its_record_and_save_and_cannot_point_them_at_another()
    {
        var s = Open();
        var a = s.CreateAccount("Alice", "dev-a")!;
        var m = s.CreateAccount("Mallory", "dev-m")!;
        var owner = Credential.Owner(a.Token);
        // The owner's own writes must pass first; otherwise a store that refused everything would
        // satisfy the list below.
        s.Update("Users/" + a.Uid, Record(a, "dev-a", relevance: 1800), owner);
        Assert.Equal(1800, s.Get("Users/" + a.Uid + "/relevance")!.GetValue<long>());
        s.PutFile("UsersData/" + a.DataSrc + "/data.dat", [1, 2, 3], owner);

        // Each write is wrapped in an Action so that it runs only inside the loop, and its label
        // tells which case got through. Most use Mallory's valid token, so it is the target or the
        // content that must be refused.
        var refused = new (string what, Action write)[]
        {
            ("anyone", () => s.Update("Users/" + a.Uid, Record(a, "dev-m"), Credential.Anyone)),
            ("another's token", () => s.Update("Users/" + a.Uid, Record(a, "dev-m"), Credential.Owner(m.Token))),
            ("a wipe by the device field", () => s.Set("Users/" + a.Uid + "/device", JsonValue.Create("dev-m"), Credential.Owner(m.Token))),
            ("a guessed token", () => s.Set("Users/" + a.Uid + "/device", JsonValue.Create("dev-m"), Credential.Owner(""))),
            ("another's save", () => s.PutFile("UsersData/" + a.DataSrc + "/data.dat", [9], Credential.Owner(m.Token))),
            ("an anonymous save", () => s.PutFile("UsersData/" + a.DataSrc + "/data.dat", [9], Credential.Anyone)),
            ("the victim's folder in one's own record", () => s.Update("Users/" + m.Uid, Record(m, "dev-m", dataSrc: a.DataSrc), Credential.Owner(m.Token))),
            ("another's name", () => s.Update("Users/" + m.Uid, Record(m, "dev-m", lowName: "alice"), Credential.Owner(m.Token))),
            ("a child the record does not have", () => s.Set("Users/" + m.Uid + "/stars", JsonValue.Create(99), Credential.Owner(m.Token))),
            ("a whole record", () => s.Set("Users/" + m.Uid, new JsonObject { ["name"] = "Mallory" }, Credential.Owner(m.Token))),
            ("a removal", () => s.Set("Users/" + m.Uid + "/name", null, Credential.Owner(m.Token))),
            ("a record of no account", () => s.Set("Users/-OAzzzzzzzzzzzzzzzz1/name", JsonValue.Create("Zed"), Credential.Owner(m.Token))),
            ("the whole table", () => s.Set("Users", null, Credential.Owner(m.Token))),
            ("another file in one's folder", () => s.PutFile("UsersData/" + m.DataSrc + "/x.bin", [9], Credential.Owner(m.Token))),
            ("the folders' tree", () => s.Set("UsersData/" + m.DataSrc + "/n", JsonValue.Create(1), Credential.Owner(m.Token))),
        };
        foreach (var (what, write) in refused)
            Assert.True(Throws(write), what + " should be refused");
        // An exception alone does not prove that nothing was stored, so the fields and the file
        // under attack are read back.
        Assert.Equal("dev-a", s.Get("Users/" + a.Uid + "/device")!.GetValue<string>());
        Assert.Equal(m.DataSrc, s.Get("Users/" + m.Uid + "/data_src")!.GetValue<string>());
        Assert.Equal(new byte[] { 1, 2, 3 }, s.GetFile("UsersData/" + a.DataSrc + "/data.dat", 100));
        // The operator (a fixture, the server's own tools) is not held to the accounts' rules.
        s.Set("Users/" + a.Uid + "/relevance", JsonValue.Create(5), Credential.Operator);
    }

    [SkippableFact]
    public void A_code_moves_the_account_once_and_the_old_token_learns_it_was_transferred()
    {
        var s = Open();
        var a = s.CreateAccount("Alice", "dev-a")!;
        Assert.Throws<CloudStoreException>(() => s.IssueTransferCode(a.Uid, "not-the-token"));
        // Issuing a second code withdraws the first, which is why redeeming the first below gives
        // Invalid.
        var first = s.IssueTransferCode(a.Uid, a.Token).Code;
        var issued = s.IssueTransferCode(a.Uid, a.Token);
        var code = issued.Code;
        // The default life is about a day; an hour either way leaves room for the clock to move
        // during the test.
        Assert.InRange(issued.Expires, DateTimeOffset.UtcNow.AddHours(23), DateTimeOffset.UtcNow.AddHours(25));
        // Three groups of four digits or capitals, without I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", code);
        Assert.Equal(RedeemStatus.Invalid, s.RedeemTransferCode(first, "client-b", "dev-b").Status);

        var seen = new List<string?>();
        // The subscription is on a second store, so the change of device has to travel through the
        // shared data and not just inside the store that redeems.
        using var other = Open();
        using var sub = other.Subscribe("Users/" + a.Uid + "/device", v => { lock (seen) seen.Add(v?.GetValue<string>()); });
        // People retype codes loosely, so lower case and spaces for dashes must be accepted.
        var r = s.RedeemTransferCode(code.ToLowerInvariant().Replace('-', ' '), "client-b", "dev-b");
        Assert.Equal(RedeemStatus.Redeemed, r.Status);
        var g = r.Grant!;
        Assert.Equal((a.Uid, a.DataSrc, "Alice"), (g.Uid, g.DataSrc, g.Name));
        // The move keeps uid, folder and name but issues a new token, and that token must not show
        // up in the grant's printed form.
        Assert.NotEqual(a.Token, g.Token);
        Assert.DoesNotContain(g.Token, g.ToString());
        Assert.Equal("dev-b", s.Get("Users/" + a.Uid + "/device")!.GetValue<string>());
        // A token that once owned the account is told apart from one that never did, so an old
        // device can learn that its account moved.
        Assert.Equal((OwnerState.TransferredAway, OwnerState.Owner, OwnerState.Unknown),
            (s.CheckOwner(a.Uid, a.Token), s.CheckOwner(a.Uid, g.Token), s.CheckOwner(a.Uid, "made-up")));
        Assert.True(Throws(() => s.PutFile("UsersData/" + a.DataSrc + "/data.dat", [9], Credential.Owner(a.Token))), "the old device can no longer upload");
        s.PutFile("UsersData/" + a.DataSrc + "/data.dat", [4], Credential.Owner(g.Token));
        // A code works once: a second use fails even from a new client.
        Assert.Equal(RedeemStatus.Invalid, s.RedeemTransferCode(code, "client-c", "dev-c").Status);
        // The change arrives by polling, so the test waits up to ten seconds for it and then
        // requires it to be the last value seen.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !seen.Contains("dev-b")) Thread.Sleep(10);
        lock (seen) Assert.Equal("dev-b", seen[^1]);
    }

    [SkippableFact]
    public void Codes_cannot_be_found_by_trying()
    {
        // Small limits keep the test short. They differ, so each half below can reach one limit
        // without the other.
        var s = Open(new AccountOptions { CodeFailures = 3, ClientFailures = 4 });
        var a = s.CreateAccount("Alice", "dev-a")!;
        var code = s.IssueTransferCode(a.Uid, a.Token).Code;
        // Changes only the first character after the first dash, to '1' if it was '0' and to '0'
        // otherwise. The result always differs from the real code but keeps its form and first
        // group.
        var wrong = code[..5] + (code[5] == '0' ? "1" : "0") + code[6..];
        // A client that keeps failing must wait, even once it has the right code.
        for (int i = 0; i < 4; i++) Assert.Equal(RedeemStatus.Invalid, s.RedeemTransferCode("ZZZZ-ZZZZ-ZZZZ", "scanner", "dev-x").Status);
        Assert.Equal(RedeemStatus.RateLimited, s.RedeemTransferCode(code, "scanner", "dev-x").Status);
        // Wrong secrets against one code from many clients withdraw the code.
        for (int i = 0; i < 3; i++) Assert.Equal(RedeemStatus.Invalid, s.RedeemTransferCode(wrong, "client-" + i, "dev-x").Status);
        Assert.Equal(RedeemStatus.Invalid, s.RedeemTransferCode(code, "honest", "dev-b").Status);
        // Withdrawing a code leaves the account with its owner, so guessing cannot take it away.
        Assert.Equal(OwnerState.Owner, s.CheckOwner(a.Uid, a.Token));

        // A negative life makes the code expired when issued, so no waiting is needed. The account
        // was created through the other store and is found here because both share the engine's
        // data.
        var expired = Open(new AccountOptions { CodeLife = TimeSpan.FromMilliseconds(-1) });
        var late = expired.IssueTransferCode(a.Uid, a.Token).Code;
        Assert.Equal(RedeemStatus.Invalid, expired.RedeemTransferCode(late, "honest", "dev-b").Status);
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each concrete class, so a test added to the base covers
/// both engines.
/// </summary>
public sealed class SqliteAccounts : AccountContract
{
    protected override StoreEngine NewEngine() => new SqliteEngine();
}

public sealed class PostgresAccounts : AccountContract
{
    /// <summary>
    /// Only the engine differs from the SQLite class; an expectation that holds for just one engine
    /// does not belong in the shared base.
    /// </summary>
    protected override StoreEngine NewEngine() => new PostgresEngine();
}
