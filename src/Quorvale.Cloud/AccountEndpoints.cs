/*
 * Serves the account routes, each handler in the same order: identify the caller, take a permit
 * from the rate limits, check the input, then ask the store and turn its result into a status
 * code. Creating an account and issuing a code answer the store's refusals themselves, but let
 * CloudStoreUnavailableException pass, which the middleware in CloudApp answers with 503. Bodies
 * are read field by field through Text, and the records shape the answers.
 */
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// Accounts: made by the store under a nickname it decides is free (in one transaction, so two
/// clients racing for one name get it once), checked by owner token, moved with a transfer code
/// that only the owner is issued and that a client cannot find by trying.
/// </summary>
static class AccountEndpoints
{
    public sealed record NewAccount(string? name, string? device);
    /// <summary>
    /// The property names are the JSON names clients see, hence the lower case and the underscore;
    /// renaming one changes the answer's format.
    /// </summary>
    public sealed record Grant(string uid, string data_src, string name, string token);
    public sealed record Owner(string state);
    public sealed record Code(string code, long expires);
    public sealed record Redeem(string? code, string? device);
    public sealed record Redeemed(string status, Grant? grant);

    public static void Map(WebApplication app)
    {
        app.MapPost("/accounts", Create);
        app.MapGet("/accounts/{uid}/owner", CheckOwner);
        app.MapPost("/accounts/{uid}/transfer-code", IssueCode);
        app.MapPost("/accounts/redeem", RedeemCode);
    }

    static Grant Of(AccountGrant g) => new(g.Uid, g.DataSrc, g.Name, g.Token);

    static async Task<IResult> Create(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits, ILogger<NewAccount> log)
    {
        var who = Caller.Of(ctx, settings);
        // The permit is taken before the body is read, so malformed requests count against the
        // client too.
        if (!limits.Take(ClientLimits.Kind.Accounts, who.Client)) return Http.TooMany();
        var (body, failure) = await Http.Json(ctx, 4096);
        if (failure is not null) return failure;
        var name = Text(body, "name");
        var device = Text(body, "device");
        if (!CloudStore.IsNickname(name)) return Http.Error(StatusCodes.Status400BadRequest, "a nickname is 4 to 11 letters, digits or \"_\"");
        // The length counts UTF-16 units: 128 pass, 129 are refused.
        if (string.IsNullOrEmpty(device) || device.Length > 128) return Http.Error(StatusCodes.Status400BadRequest, "a device id is 1 to 128 characters");
        AccountGrant? grant;
        // The filter lets an unavailable store through, so that an outage is answered 503 and not
        // blamed on the request.
        try { grant = store.CreateAccount(name!, device); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status400BadRequest, e.Message); }
        // Null is the store's answer for a name already in use, kept apart from the 400 of a name
        // that is malformed.
        if (grant is null) return Http.Error(StatusCodes.Status409Conflict, "the nickname is taken");
        log.LogInformation("Account {Uid} made", grant.Uid);
        return Results.Json(Of(grant), statusCode: StatusCodes.Status201Created);
    }

    static IResult CheckOwner(HttpContext ctx, string uid, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(ClientLimits.Kind.Reads, who.Client)) return Http.TooMany();
        // Caller.Of looks at the operator header first and then ignores Authorization, so a
        // request that carries an operator key, right or wrong, has no token and ends here even
        // with a bearer token beside it.
        if (who.Token is not { } token) return Http.Error(StatusCodes.Status401Unauthorized, "the owner token goes in the Authorization header");
        // A uid that is not shaped like a key is answered as an unknown account, with status 200
        // and without asking the store.
        if (!PushKey.IsPushKey(uid)) return Results.Json(new Owner(nameof(OwnerState.Unknown)));
        // The enum member's name is what the client receives, so renaming a member of OwnerState
        // changes the answer.
        return Results.Json(new Owner(store.CheckOwner(uid, token).ToString()));
    }

    static IResult IssueCode(HttpContext ctx, string uid, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(ClientLimits.Kind.Writes, who.Client)) return Http.TooMany();
        if (who.Token is not { } token) return Http.Error(StatusCodes.Status401Unauthorized, "the owner token goes in the Authorization header");
        if (!PushKey.IsPushKey(uid)) return Http.Error(StatusCodes.Status403Forbidden, "only the account's owner gets its transfer code");
        try
        {
            var code = store.IssueTransferCode(uid, token);
            // The expiry goes out as milliseconds since the Unix epoch, in UTC.
            return Results.Json(new Code(code.Code, code.Expires.ToUnixTimeMilliseconds()));
        }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status403Forbidden, e.Message); }
    }

    static async Task<IResult> RedeemCode(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits, ILogger<Redeem> log)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(ClientLimits.Kind.Redeems, who.Client)) return Http.TooMany();
        var (body, failure) = await Http.Json(ctx, 4096);
        if (failure is not null) return failure;
        var device = Text(body, "device");
        if (string.IsNullOrEmpty(device) || device.Length > 128) return Http.Error(StatusCodes.Status400BadRequest, "a device id is 1 to 128 characters");
        // The store counts failures by client too: by address here, so changing device ids buys no more tries.
        var r = store.RedeemTransferCode(Text(body, "code"), who.Client, device);
        // Each status other than Redeemed and RateLimited gets the same 403 and text, so the
        // client does not learn why a code failed. A new status falls into that answer unless it
        // is given a case.
        switch (r.Status)
        {
            case RedeemStatus.Redeemed:
                // Redeemed must come with a grant, as both lines rely on it. Only the uid is
                // logged, since the grant also holds the owner token.
                log.LogInformation("Account {Uid} moved by its transfer code", r.Grant!.Uid);
                return Results.Json(new Redeemed(r.Status.ToString(), Of(r.Grant)));
            case RedeemStatus.RateLimited: return Http.TooMany();
            default: return Http.Error(StatusCodes.Status403Forbidden, "the code is not valid");
        }
    }

    /// <summary>
    /// Gives null when the body is not an object or the field is missing, null or not a text:
    /// {"device": 5} yields null, which the callers then refuse. An empty text comes back as it is.
    /// </summary>
    static string? Text(JsonNode? body, string field) =>
        body is JsonObject o && o[field] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
