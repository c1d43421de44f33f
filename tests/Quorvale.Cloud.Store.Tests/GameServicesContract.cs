/*
 * Runs one set of tests for platform sign-in, score boards, achievements and saved-game slots
 * against both engines. The abstract class holds the tests, and the sealed classes at the end only
 * choose the engine through NewEngine. xUnit builds a new instance for each test, so each starts
 * with an empty store, which Dispose removes afterwards. Without a PostgreSQL connection string
 * the engine's constructor skips the test, which is why the facts are skippable.
 */
using Xunit;

namespace Quorvale.Cloud.Store.Tests;

/// <summary>The game-services platform's players, records and saved-game slots, alike on both engines.</summary>
public abstract class GameServicesContract : EngineContract
{
    /// <summary>
    /// Passing options replaces the defaults of Engine.Open, so the short poll interval has to be
    /// repeated beside the account options.
    /// </summary>
    CloudStore Open() => Engine.Open(new StoreOptions { PollInterval = TimeSpan.FromMilliseconds(20), Accounts = new AccountOptions() });

    [SkippableFact]
    public void A_player_is_made_at_the_first_sign_in_and_every_record_needs_its_secret()
    {
        var s = Open();
        // The first call fixes the secret for the name. After that a wrong secret answers false,
        // while a malformed name or an empty secret throws.
        Assert.True(s.SignInPlayer("ann", "s1"));
        Assert.True(s.SignInPlayer("ann", "s1"));
        Assert.False(s.SignInPlayer("ann", "guess"));
        Assert.True(Throws(() => s.SignInPlayer("a b", "s1")), "a name with a space");
        Assert.True(Throws(() => s.SignInPlayer("ann", "")), "an empty secret");
        // Throws counts only a CloudStoreException as a refusal; another exception would escape
        // and fail the test. The last row uses ann's valid secret for a name that has no player.
        foreach (var (what, call) in new (string, Action)[]
        {
            ("a score", () => s.ReportScore("ann", "guess", "coins", 5)),
            ("an achievement", () => s.ReportAchievement("ann", "guess", "a0", 100)),
            ("the achievements", () => s.Achievements("ann", "guess")),
            ("the slot", () => s.OpenSlot("ann", "guess", "Data")),
            ("a save", () => s.CommitSlot("ann", "guess", "Data", [1], 1, "", null, null)),
            ("a restore", () => s.RestoreSlot("ann", "guess", "Data", "dev")),
            ("a player never signed in", () => s.ReportScore("bob", "s1", "coins", 5)),
        })
            Assert.True(Throws(call), what + " with a wrong secret");
    }

    [SkippableFact]
    public void Boards_keep_each_players_best_and_achievements_never_go_back()
    {
        var s = Open();
        foreach (var p in new[] { "ann", "bob", "cy" }) s.SignInPlayer(p, p + "-secret");
        Assert.Equal(10, s.ReportScore("ann", "ann-secret", "coins", 10));
        // A lower score is answered with the standing best, so 8 after 10 still returns 10.
        Assert.Equal(10, s.ReportScore("ann", "ann-secret", "coins", 8));
        s.ReportScore("bob", "bob-secret", "coins", 30);
        s.ReportScore("cy", "cy-secret", "coins", 10);
        s.ReportScore("cy", "cy-secret", "monsters", 3);
        // ann and cy tie at 10, and ann is expected first, so the order of ties must stay fixed.
        // cy's 3 on the other board must not show here.
        Assert.Equal([new BoardScore("bob", 30), new BoardScore("ann", 10), new BoardScore("cy", 10)], s.Leaderboard("coins", 10));
        Assert.Equal([new BoardScore("bob", 30)], s.Leaderboard("coins", 1));

        // Reported as a1, a0, a1, a2 but expected back by id. a1 stays completed though 10 follows
        // 100, a0 at 40 is not completed, and 250 counts as completed just as 100 does.
        s.ReportAchievement("ann", "ann-secret", "a1", 100);
        s.ReportAchievement("ann", "ann-secret", "a0", 40);
        s.ReportAchievement("ann", "ann-secret", "a1", 10);
        s.ReportAchievement("ann", "ann-secret", "a2", 250);
        var got = s.Achievements("ann", "ann-secret");
        Assert.Equal([("a0", false), ("a1", true), ("a2", true)], got.Select(a => (a.Id, a.Completed)));
        Assert.Empty(s.Achievements("bob", "bob-secret"));
    }

    [SkippableFact]
    public void A_slot_restores_its_blob_and_moves_the_account_only_while_its_token_is_the_accounts()
    {
        var s = Open();
        s.SignInPlayer("ann", "k");
        Assert.Equal(new SlotInfo("Data", 0, ""), s.OpenSlot("ann", "k", "Data"));
        Assert.Null(s.RestoreSlot("ann", "k", "Data", "dev-b"));

        var alice = s.CreateAccount("Alice", "dev-a")!;
        // The refused commit and the accepted one differ in bytes, time and description, so the
        // later reads show which of them the slot kept.
        Assert.False(s.CommitSlot("ann", "k", "Data", [1, 2], 5000, "first", alice.Uid, "not-the-token"));
        Assert.True(s.CommitSlot("ann", "k", "Data", [7, 7, 7], 9000, new string('x', 500), alice.Uid, alice.Token));
        var info = s.OpenSlot("ann", "k", "Data");
        Assert.Equal((9000L, CloudStore.SlotDescriptionLength), (info.PlayedMs, info.Description.Length));

        // Another platform player has no slot of ann's.
        s.SignInPlayer("bob", "k2");
        Assert.Null(s.RestoreSlot("bob", "k2", "Data", "dev-m"));

        // A restore hands the account to the new device under a new token: uid, data source and
        // name stay, while the old token now reads as TransferredAway.
        var r = s.RestoreSlot("ann", "k", "Data", "dev-b")!;
        Assert.Equal(("070707", 9000L), (Convert.ToHexString(r.Data), r.PlayedMs));
        var moved = r.Claim!;
        Assert.Equal((alice.Uid, alice.DataSrc, "Alice"), (moved.Uid, moved.DataSrc, moved.Name));
        Assert.Equal((OwnerState.TransferredAway, OwnerState.Owner), (s.CheckOwner(alice.Uid, alice.Token), s.CheckOwner(alice.Uid, moved.Token)));
        Assert.Equal("dev-b", s.Get("Users/" + alice.Uid + "/device")!.GetValue<string>());
        // The slot follows the account to its new token, so restoring again works.
        var again = s.RestoreSlot("ann", "k", "Data", "dev-c")!.Claim!;
        Assert.Equal(OwnerState.Owner, s.CheckOwner(alice.Uid, again.Token));

        // Once a transfer code has moved the account elsewhere, the slot's claim is worth nothing.
        var code = s.IssueTransferCode(alice.Uid, again.Token).Code;
        // Redeeming gives the account a token the slot doesn't hold. The later restore still
        // returns the bytes, but with no claim, and the device stays dev-d.
        Assert.Equal(RedeemStatus.Redeemed, s.RedeemTransferCode(code, "client-d", "dev-d").Status);
        var late = s.RestoreSlot("ann", "k", "Data", "dev-e")!;
        Assert.Equal([7, 7, 7], late.Data);
        Assert.Null(late.Claim);
        Assert.Equal("dev-d", s.Get("Users/" + alice.Uid + "/device")!.GetValue<string>());
    }
}

public sealed class SqliteGameServices : GameServicesContract
{
    protected override StoreEngine NewEngine() => new SqliteEngine();
}

public sealed class PostgresGameServices : GameServicesContract
{
    protected override StoreEngine NewEngine() => new PostgresEngine();
}
