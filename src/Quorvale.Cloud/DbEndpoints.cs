using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// The database over HTTP: "/db/&lt;path&gt;.json" reads in the REST form (filtered reads of a
/// node's children, capped at <see cref="CloudSettings.MaxQueryLimit"/> rows, or a plain read of a
/// node), value subscriptions as server-sent events, and writes. The server decides every write:
/// an account's record only with its owner's token, a battle record only as a new entry of the
/// record's exact shape, the last battle only in its shape (each of those two once per live battle,
/// by one of its sides), anything else only with the operator key.
/// </summary>
static class DbEndpoints
{
    /// <summary>Nodes too large to read whole or to subscribe to: they are read with a query.</summary>
    static readonly string[] Collections = [GameLayout.Users, GameLayout.UsersData, GameLayout.BattleRecord];

    public static void Map(WebApplication app)
    {
        app.MapGet("/db/{**rest}", Get);
        app.MapPut("/db/{**rest}", Put);
        app.MapPatch("/db/{**rest}", Patch);
    }

    /// <summary>The location after "/db/" and its path in the tree ("Users/.json" is "Users"); null when it does not end in ".json".</summary>
    static (string location, string path)? Location(HttpContext ctx)
    {
        var raw = ctx.Request.Path.Value ?? "";
        if (!raw.StartsWith("/db/", StringComparison.Ordinal)) return null;
        var location = raw[4..];
        if (!location.EndsWith(".json", StringComparison.Ordinal)) return null;
        var path = location[..^5].Trim('/');
        if (path.Length > 0 && !path.Split('/').All(StorePath.IsValidKey)) return null;
        return (location, path);
    }

    static IResult BadPath() => Http.Error(StatusCodes.Status400BadRequest, "a database path is keys joined by \"/\", ending in \".json\"");

    static bool IsCollection(string path) => path.Length == 0 || Collections.Contains(path);

    /// <summary>The account a path lies in ("Users/&lt;uid&gt;/..."), or null.</summary>
    static string? AccountOf(string path)
    {
        var keys = path.Split('/');
        return keys.Length >= 2 && keys[0] == GameLayout.Users ? keys[1] : null;
    }

    static async Task<IResult> Get(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits, Fanout fanout, IHostApplicationLifetime life)
    {
        var who = Caller.Of(ctx, settings);
        if (who.WrongOperatorKey) return Http.Error(StatusCodes.Status403Forbidden, "wrong operator key");
        if (Location(ctx) is not var (location, path)) return BadPath();
        if (ctx.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.Ordinal))
            return await Subscribe(ctx, store, settings, fanout, life, who, path);
        if (!limits.Take(ClientLimits.Kind.Reads, who.Client)) return Http.TooMany();

        string body;
        try
        {
            var query = ctx.Request.QueryString.Value ?? "";
            if (query.Length > 1)
            {
                var (p, q) = RestQuery.Parse(location + query);
                if (q is null) return Http.Error(StatusCodes.Status400BadRequest, "a filtered read needs orderBy");
                int cap = settings.MaxQueryLimit;
                // Every filtered read is bounded: no limit, or a larger one, reads the first rows the cap allows.
                q = q.LimitToLast is { } last ? q with { LimitToLast = Math.Min(last, cap) } : q with { LimitToFirst = Math.Min(q.LimitToFirst ?? cap, cap) };
                body = store.QueryJson(p, q);
            }
            else
            {
                if (IsCollection(path)) return Http.Error(StatusCodes.Status400BadRequest, $"\"{path}\" is read with a query (orderBy and a limit)");
                // An account's owner reads its own record whole, device included; everyone else without it.
                body = AccountOf(path) is { } uid && who.Owns(store, uid) ? store.GetJson(path) : store.RestGet(path + "/.json");
            }
        }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status400BadRequest, e.Message); }
        if (ctx.Request.Headers.ContainsKey("X-ETag")) ctx.Response.Headers.ETag = Http.ETag(JsonNode.Parse(body));
        return Results.Text(body, "application/json", Encoding.UTF8);
    }

    // ---- subscriptions ----

    static async Task<IResult> Subscribe(HttpContext ctx, CloudStore store, CloudSettings settings, Fanout fanout, IHostApplicationLifetime life, Caller who, string path)
    {
        if (IsCollection(path) || ctx.Request.QueryString.HasValue) return Http.Error(StatusCodes.Status400BadRequest, $"\"{path}\" cannot be subscribed to");
        // An account's nodes (its device id among them) are its owner's to watch. The device it moved
        // away from hears that it moved, not where to.
        string? moved = null;
        if (AccountOf(path) is { } uid && !who.Owns(store, uid))
        {
            if (path == $"{GameLayout.Users}/{uid}/device" && who.Token is { } t && store.CheckOwner(uid, t) == OwnerState.TransferredAway) moved = "\"moved\"";
            else return Http.Error(StatusCodes.Status403Forbidden, "only the account's owner watches its record");
        }
        if (!fanout.Open(who.Client, settings.MaxStreamsPerClient)) return Http.TooMany();
        try
        {
            var id = ctx.Request.Headers["X-Stream-Id"].ToString();
            if (id.Length is 0 or > 64) id = Guid.NewGuid().ToString("N");
            Fanout.Stream stream;
            try { stream = moved is null ? fanout.Join(path, id) : fanout.Fixed(path, id, moved); }
            catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status503ServiceUnavailable, e.Message); }
            try
            {
                ctx.Response.ContentType = "text/event-stream";
                ctx.Response.Headers.CacheControl = "no-cache";
                ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, life.ApplicationStopping);
                await Pump(ctx.Response.Body, stream, ends.Token);
            }
            finally { fanout.Leave(stream); }
            return Results.Empty;
        }
        finally { fanout.Close(who.Client); }
    }

    static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    /// <summary>Writes the stream's events until the client goes or the service stops; a comment every 20 s keeps proxies from closing it.</summary>
    static async Task Pump(Stream body, Fanout.Stream stream, CancellationToken ends)
    {
        var reader = stream.Events.Reader;
        try
        {
            while (!ends.IsCancellationRequested)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(ends);
                wait.CancelAfter(TimeSpan.FromSeconds(20));
                bool more;
                try { more = await reader.WaitToReadAsync(wait.Token); }
                catch (OperationCanceledException) when (!ends.IsCancellationRequested)
                {
                    await body.WriteAsync(KeepAlive, ends);
                    await body.FlushAsync(ends);
                    continue;
                }
                if (!more) return;
                while (reader.TryRead(out var json)) await body.WriteAsync(Encoding.UTF8.GetBytes("event: put\ndata: " + json + "\n\n"), ends);
                await body.FlushAsync(ends);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    // ---- writes ----

    static async Task<IResult> Put(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (who.WrongOperatorKey) return Http.Error(StatusCodes.Status403Forbidden, "wrong operator key");
        if (Location(ctx) is not var (_, path) || path.Length == 0) return BadPath();
        var (value, failure) = await Http.Json(ctx, settings.MaxWriteBytes);
        if (failure is not null) return failure;
        var ifMatch = ctx.Request.Headers.IfMatch.ToString();

        if (who.IsOperator) return Write(() => Conditional(store, path, value, ifMatch, who.Credential), operatorWrite: true);
        if (path == GameLayout.LastBattle)
        {
            if (!limits.Take(ClientLimits.Kind.Announcements, who.Client)) return Http.TooMany();
            if (WriteRules.LastBattle(value, settings) is { } bad) return bad;
            if (Caller.BattleSide(ctx) is not { } side) return NotFromABattle();
            return Write(() => Conditional(store, path, value, ifMatch, side));
        }
        if (AccountOf(path) is not null && path.Split('/').Length == 3)
        {
            if (!limits.Take(ClientLimits.Kind.Writes, who.Client)) return Http.TooMany();
            return Write(() => Conditional(store, path, value, ifMatch, who.Credential));
        }
        return Http.Error(StatusCodes.Status403Forbidden, $"writing \"{path}\" needs the operator key");
    }

    static async Task<IResult> Patch(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (who.WrongOperatorKey) return Http.Error(StatusCodes.Status403Forbidden, "wrong operator key");
        if (Location(ctx) is not var (_, path) || path.Length == 0) return BadPath();
        var (value, failure) = await Http.Json(ctx, settings.MaxWriteBytes);
        if (failure is not null) return failure;
        if (value is not JsonObject children) return Http.Error(StatusCodes.Status400BadRequest, "an update is an object of children");
        var map = children.ToDictionary(p => p.Key, p => p.Value?.DeepClone());

        if (who.IsOperator) return Write(() => store.Update(path, map, who.Credential), operatorWrite: true);
        var keys = path.Split('/');
        if (keys.Length == 2 && keys[0] == GameLayout.BattleRecord)
        {
            if (!limits.Take(ClientLimits.Kind.Records, who.Client)) return Http.TooMany();
            if (!PushKey.IsPushKey(keys[1])) return Http.Error(StatusCodes.Status400BadRequest, "a battle record's key is a push key");
            if (WriteRules.Record(children, settings) is { } bad) return bad;
            if (Caller.BattleSide(ctx) is not { } side) return NotFromABattle();
            // A new entry only: a record once written is nobody's to overwrite.
            return Write(() => store.Transact(path, current => current is null ? children.DeepClone() : throw new Exists(), side));
        }
        if (keys.Length == 2 && keys[0] == GameLayout.Users)
        {
            if (!limits.Take(ClientLimits.Kind.Writes, who.Client)) return Http.TooMany();
            return Write(() => store.Update(path, map, who.Credential));
        }
        return Http.Error(StatusCodes.Status403Forbidden, $"writing \"{path}\" needs the operator key");
    }

    /// <summary>The value's replacement, only while the node still has the tag the writer read (when one is given).</summary>
    static void Conditional(CloudStore store, string path, JsonNode? value, string ifMatch, Credential who)
    {
        if (ifMatch.Length == 0) { store.Set(path, value, who); return; }
        store.Transact(path, current => Http.ETag(current) == ifMatch ? value : throw new Conflict(), who);
    }

    // Records and announcements come only from live battles, one of each a battle.
    static IResult NotFromABattle() =>
        Http.Error(StatusCodes.Status403Forbidden, $"a battle's result names its battle and the sender's ticket ({Caller.BattleHeader}, {Caller.TicketHeader})");

    sealed class Conflict : Exception;
    sealed class Exists : Exception;

    static IResult Write(Action write, bool operatorWrite = false)
    {
        try
        {
            write();
            return Results.NoContent();
        }
        catch (Conflict) { return Http.Error(StatusCodes.Status412PreconditionFailed, "the node changed since it was read"); }
        catch (Exists) { return Http.Error(StatusCodes.Status403Forbidden, "a battle record once written stays as it is"); }
        catch (BattleResultTakenException e) { return Http.Error(StatusCodes.Status409Conflict, e.Message); }
        // The store refuses what the credential may not write, and values it cannot hold.
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(operatorWrite ? StatusCodes.Status400BadRequest : StatusCodes.Status403Forbidden, e.Message); }
    }
}

