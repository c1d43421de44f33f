namespace Quorvale.Cloud.Store;

/// <summary>
/// The game's layout of the store, shared by the game's embedded cloud and the cloud service, so
/// both enforce one set of rules: where accounts and saves live, what public reads leave out, and
/// which nodes only the operator writes.
/// </summary>
public static class GameLayout
{
    public const long MaxSaveBytes = 104857600;
    public const string Users = "Users", UsersData = "UsersData", SaveFile = "data.dat";
    public const string BattleRecord = "BattleRecord", LastBattle = "LastBattle";

    /// <summary>The accounts: records under "Users", saves under "UsersData", written only with their owner's token.</summary>
    public static readonly AccountOptions Accounts = new() { Records = Users, Saves = UsersData, SaveFile = SaveFile };

    /// <summary>Everyone may search accounts; a device id stays with its owner's own reads.</summary>
    public static readonly IReadOnlyList<string> HiddenFromReads = ["Users/*/device"];

    /// <summary>The server's switches and events, and the remote settings: set by the operator, read by every game.</summary>
    public static readonly IReadOnlyList<string> OperatorNodes = ["Config", "MaxBattleVersion", "BattleEvent", "BattleRecord/Enable"];

    /// <summary>
    /// Who may write where, by path alone: the operator's nodes only with the operator's credential.
    /// The accounts' records and saves the store checks itself, against each account's owner token.
    /// </summary>
    public static bool MayWrite(string path, Credential who) =>
        who.Kind == CredentialKind.Operator
        || !(path.StartsWith("Config:", StringComparison.Ordinal) || OperatorNodes.Any(n => StorePath.Overlap(n, path)));

    /// <summary>The store's options for the game's layout.</summary>
    public static StoreOptions Options(Action<Action>? post = null, Action<Exception>? onError = null) => new()
    {
        Post = post,
        HiddenFromReads = HiddenFromReads,
        MayWrite = MayWrite,
        Accounts = Accounts,
        OnError = onError,
    };
}
