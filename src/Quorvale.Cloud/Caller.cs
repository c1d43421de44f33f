using System.Security.Cryptography;
using System.Text;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// Who a request speaks for: the operator (the key from the service's settings, never shipped in
/// the game), an account's owner (its token as a bearer token) or anyone; and the client's address,
/// which the rate limits count by. Secrets come only in headers, so no log line or address holds one.
/// </summary>
readonly record struct Caller(Credential Credential, string Client, bool WrongOperatorKey)
{
    public const string OperatorHeader = "X-Operator-Key";

    public bool IsOperator => Credential.Kind == CredentialKind.Operator;
    public string? Token => Credential.Kind == CredentialKind.Owner ? Credential.Token : null;

    public static Caller Of(HttpContext ctx, CloudSettings settings)
    {
        var client = ctx.Connection.RemoteIpAddress?.ToString() ?? "local";
        var key = ctx.Request.Headers[OperatorHeader].ToString();
        if (key.Length > 0)
        {
            bool right = settings.OperatorKey.Length > 0 && CryptographicOperations.FixedTimeEquals(
                SHA256.HashData(Encoding.UTF8.GetBytes(key)), SHA256.HashData(Encoding.UTF8.GetBytes(settings.OperatorKey)));
            return right ? new Caller(Credential.Operator, client, false) : new Caller(Credential.Anyone, client, true);
        }
        var auth = ctx.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal) && auth.Length is > 7 and <= 300)
            return new Caller(Credential.Owner(auth[7..].Trim()), client, false);
        return new Caller(Credential.Anyone, client, false);
    }

    public const string BattleHeader = "X-Battle", TicketHeader = "X-Ticket";

    /// <summary>
    /// The live battle a result (its record, its announcement) comes from: the battle the relay
    /// issued and the sender's ticket of it. Null when either is missing.
    /// </summary>
    public static Credential? BattleSide(HttpContext ctx)
    {
        var battle = ctx.Request.Headers[BattleHeader].ToString();
        var ticket = ctx.Request.Headers[TicketHeader].ToString();
        return battle.Length is > 0 and <= 64 && ticket.Length is > 0 and <= 200 ? Credential.ForBattle(battle, ticket) : null;
    }

    /// <summary>Whether this caller owns the account <paramref name="uid"/> (the operator owns them all).</summary>
    public bool Owns(CloudStore store, string uid) =>
        IsOperator || (Token is { } t && PushKey.IsPushKey(uid) && store.CheckOwner(uid, t) == OwnerState.Owner);
}
