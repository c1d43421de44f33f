/*
 * Handles the HTTP requests for saves, remote settings, analytics and health, each handler working
 * on its own with the store or the analytics writer. They share a pattern: identify the caller,
 * refuse what can be refused cheaply, read the body if there is one, then call the store and turn
 * its exception into a status. A CloudStoreUnavailableException is left out of those filters and
 * leaves the handler. The two save handlers depend on SavePath to admit only well-formed paths.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>Save files, remote settings, analytics batches and the health check.</summary>
static class OtherEndpoints
{
    /// <summary>
    /// The fetchTime is in Unix milliseconds, converted in GetConfig.
    /// </summary>
    public sealed record Config(long fetchTime, bool isTest, IReadOnlyDictionary<string, string> values);
    public sealed record Health(string status, string engine, int schema);

    public static void Map(WebApplication app)
    {
        app.MapPut("/storage/{**path}", PutFile);
        app.MapGet("/storage/{**path}", GetFile);
        app.MapGet("/config", GetConfig);
        app.MapPut("/config/{key}", SetConfig);
        app.MapPost("/analytics/events", PostAnalytics);
        app.MapGet("/health", GetHealth);
    }

    /// <summary>A save's path, "UsersData/&lt;folder&gt;/data.dat" with the folder a key the store issued; null for anything else.</summary>
    static string? SavePath(HttpContext ctx)
    {
        // Works from the request path, not the route value: "/storage/" is 9 characters, so
        // raw[9..] leaves "UsersData/KEY/data.dat", which splits into exactly three parts. An
        // extra or doubled slash gives four and is refused. The comparison is ordinal, so a prefix
        // in other letter case yields an empty path and null.
        var raw = ctx.Request.Path.Value ?? "";
        var path = raw.StartsWith("/storage/", StringComparison.Ordinal) ? raw[9..] : "";
        var keys = path.Split('/');
        return keys.Length == 3 && keys[0] == GameLayout.UsersData && PushKey.IsPushKey(keys[1]) && keys[2] == GameLayout.SaveFile ? path : null;
    }

    static IResult BadSavePath() => Http.Error(StatusCodes.Status400BadRequest, "a save is UsersData/<folder>/data.dat, the folder one the store issued");

    static async Task<IResult> PutFile(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (who.WrongOperatorKey) return Http.Error(StatusCodes.Status403Forbidden, "wrong operator key");
        if (SavePath(ctx) is not { } path) return BadSavePath();
        if (!limits.Take(ClientLimits.Kind.Uploads, who.Client)) return Http.TooMany();
        // Only a request without any credential stops here; whether the credential fits this save
        // is decided by the store, whose refusal becomes 403.
        if (who.Credential.Kind == CredentialKind.Anyone) return Http.Error(StatusCodes.Status401Unauthorized, "the owner token goes in the Authorization header");
        // Read last, so a request refused for its path, rate or missing credential never has its
        // body taken in. Null here means the body was over the cap.
        var bytes = await Http.Body(ctx, settings.MaxSaveBytes);
        if (bytes is null) return Http.Error(StatusCodes.Status413PayloadTooLarge, $"a save is at most {settings.MaxSaveBytes} bytes");
        try { store.PutFile(path, bytes, who.Credential); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status403Forbidden, e.Message); }
        return Results.NoContent();
    }

    static IResult GetFile(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (SavePath(ctx) is not { } path) return BadSavePath();
        if (!limits.Take(ClientLimits.Kind.Reads, who.Client)) return Http.TooMany();
        byte[]? bytes;
        // Null from the store means there is no such save (404), while an exception means it
        // refused the request (400).
        try { bytes = store.GetFile(path, settings.MaxSaveBytes); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status400BadRequest, e.Message); }
        return bytes is null ? Http.Error(StatusCodes.Status404NotFound, "no such save") : Results.Bytes(bytes, "application/octet-stream");
    }

    /// <summary>The remote settings for the device named in X-Device-Id: the store decides whether it is a test device.</summary>
    static IResult GetConfig(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(ClientLimits.Kind.Reads, who.Client)) return Http.TooMany();
        // A missing header reads as an empty text, which passes the length test and goes to the
        // store as it is.
        var device = ctx.Request.Headers["X-Device-Id"].ToString();
        if (device.Length > 128) return Http.Error(StatusCodes.Status400BadRequest, "a device id is at most 128 characters");
        var v = store.FetchConfig(device);
        return Results.Json(new Config(v.FetchTime.ToUnixTimeMilliseconds(), v.IsTest, v.Values));
    }

    /// <summary>Sets a remote setting (the body a JSON text, or null to remove it): the operator's only.</summary>
    static async Task<IResult> SetConfig(HttpContext ctx, string key, CloudStore store, CloudSettings settings)
    {
        var who = Caller.Of(ctx, settings);
        if (!who.IsOperator) return Http.Error(StatusCodes.Status403Forbidden, "remote settings need the operator key");
        var (value, failure) = await Http.Json(ctx, settings.MaxWriteBytes);
        if (failure is not null) return failure;
        // Lets through null, which removes the setting, and a JSON text: "5" in quotes is
        // accepted, a bare 5 is not. GetValue<string> below relies on this test, as it would throw
        // for another kind.
        if (value is not null && (value is not JsonValue v || v.GetValueKind() != JsonValueKind.String)) return Http.Error(StatusCodes.Status400BadRequest, "a remote setting is a text");
        try { store.SetConfig(key, value?.GetValue<string>(), who.Credential); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status400BadRequest, e.Message); }
        return Results.NoContent();
    }

    static async Task<IResult> PostAnalytics(HttpContext ctx, CloudSettings settings, ClientLimits limits, AnalyticsWriter writer)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(ClientLimits.Kind.Analytics, who.Client)) return Http.TooMany();
        var (body, failure) = await Http.Json(ctx, settings.MaxAnalyticsBytes);
        if (failure is not null) return failure;
        // Check answers null for a good batch, which is what allows the body and its events to be
        // used below without a null test. The status follows the message's opening words, so "a
        // batch holds" must stay in step with AnalyticsWriter: with other words an oversized batch
        // would get 400, not 413.
        if (AnalyticsWriter.Check(body, settings.MaxAnalyticsEvents) is { } bad)
            return Http.Error(bad.StartsWith("a batch holds", StringComparison.Ordinal) ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, bad);
        // Overload drops batches rather than slowing the game down.
        writer.Add(body!["events"]!.AsArray());
        // 202 promises only that the batch was handed over, since the writer may drop it.
        return Results.Accepted();
    }

    /// <summary>
    /// Health doubles as the log category, because a static class such as this one cannot be a type
    /// argument.
    /// </summary>
    static IResult GetHealth(CloudStore store, ILogger<Health> log)
    {
        // Asking for the schema is the real probe: if the store throws, the answer is 503 with
        // schema 0.
        try { return Results.Json(new Health("ok", store.EngineName, store.CurrentSchema())); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException)
        {
            log.LogWarning("Health check failed: {Reason}", e.Message);
            return Results.Json(new Health("unavailable", store.EngineName, 0), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
