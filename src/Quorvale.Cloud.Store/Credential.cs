namespace Quorvale.Cloud.Store;

public enum CredentialKind { Anyone, Owner, Operator }

/// <summary>
/// Who a write speaks for. Every write names one, so the rules that check them (owner tokens for
/// account records, the operator for server switches) plug into <see cref="StoreOptions.MayWrite"/>
/// without changing any caller.
/// </summary>
public readonly record struct Credential(CredentialKind Kind, string? Token)
{
    public static Credential Anyone => new(CredentialKind.Anyone, null);
    public static Credential Operator => new(CredentialKind.Operator, null);
    public static Credential Owner(string token) => new(CredentialKind.Owner, token);
    /// <summary>A live battle's side (its ticket), for what the battle leaves behind: its record and its announcement.</summary>
    public static Credential ForBattle(string battle, string ticket) => new(CredentialKind.Anyone, ticket) { Battle = battle };

    /// <summary>The live battle a write is the result of (with the side's ticket as the token); null for any other write.</summary>
    public string? Battle { get; init; }

    // The token is a secret: it never shows in a log line or a message.
    public override string ToString() => Kind.ToString();
}

public sealed class StoreOptions
{
    /// <summary>Where subscription callbacks run (the game passes its main-thread queue); by default on the thread that found the change.</summary>
    public Action<Action>? Post { get; init; }
    /// <summary>How often another process's writes are looked for.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(100);
    public long MaxFileBytes { get; init; } = 104857600;
    /// <summary>Decides whether a credential may write a path (tree, files and remote settings alike); null allows every write.</summary>
    public Func<string, Credential, bool>? MayWrite { get; init; }
    /// <summary>
    /// Paths left out of reads in the REST form, which anyone may make ("Users/*/device": each
    /// account's device id stays with its owner's own reads). "*" stands for any one key.
    /// </summary>
    public IReadOnlyList<string> HiddenFromReads { get; init; } = [];
    /// <summary>Where accounts live; with it the store issues them and checks their owner tokens on every write (null keeps no accounts).</summary>
    public AccountOptions? Accounts { get; init; }
    /// <summary>The live battles' queue and relay.</summary>
    public LiveOptions Live { get; init; } = new();
    /// <summary>Errors on the background poller and in subscription callbacks.</summary>
    public Action<Exception>? OnError { get; init; }
}
