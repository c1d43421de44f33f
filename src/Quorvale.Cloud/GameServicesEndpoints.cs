using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// The game-services platform: a platform player (apart from the game's accounts) signs in with
/// the secret it chose the first time (headers X-Player and X-Player-Secret), reports best scores
/// and achievements, and keeps saved-game slots; a restore hands an account back only for a slot
/// its owner saved, as the store decides.
/// </summary>
static class GameServicesEndpoints
{
    public sealed record Achievement(string id, double progress);
    public sealed record Score(string player, long score);
    public sealed record Slot(string name, long playedMs, string description);
    public sealed record Restored(string data, long playedMs, AccountEndpoints.Grant? claim);

    public static void Map(WebApplication app)
    {
        app.MapPost("/gs/sign-in", (HttpContext ctx, CloudStore store, CloudSettings s, ClientLimits l) =>
            As(ctx, s, l, ClientLimits.Kind.Accounts, (name, secret) => store.SignInPlayer(name, secret) ? Results.NoContent() : Http.Error(StatusCodes.Status403Forbidden, "wrong secret for this player")));
        app.MapGet("/gs/achievements", (HttpContext ctx, CloudStore store, CloudSettings s, ClientLimits l) =>
            As(ctx, s, l, ClientLimits.Kind.Reads, (name, secret) => Results.Json(store.Achievements(name, secret).Select(a => new Achievement(a.Id, a.Progress)))));
        app.MapPost("/gs/achievements/{id}", async (HttpContext ctx, string id, CloudStore store, CloudSettings s, ClientLimits l) =>
        {
            var (body, failure) = await Http.Json(ctx, 1024);
            return failure ?? As(ctx, s, l, ClientLimits.Kind.Writes, (name, secret) =>
            {
                store.ReportAchievement(name, secret, id, body?["progress"]?.GetValue<double>() ?? 0);
                return Results.NoContent();
            });
        });
        app.MapPost("/gs/leaderboards/{board}/scores", async (HttpContext ctx, string board, CloudStore store, CloudSettings s, ClientLimits l) =>
        {
            var (body, failure) = await Http.Json(ctx, 1024);
            return failure ?? As(ctx, s, l, ClientLimits.Kind.Writes, (name, secret) =>
                Results.Json(new { best = store.ReportScore(name, secret, board, body?["score"]?.GetValue<long>() ?? throw new CloudStoreException("a score is a whole number")) }));
        });
        app.MapGet("/gs/leaderboards/{board}", (HttpContext ctx, string board, int? limit, CloudStore store, CloudSettings s, ClientLimits l) =>
            As(ctx, s, l, ClientLimits.Kind.Reads, (_, _) =>
                Results.Json(store.Leaderboard(board, Math.Clamp(limit ?? s.MaxQueryLimit, 1, s.MaxQueryLimit)).Select(b => new Score(b.Player, b.Score)))));
        app.MapGet("/gs/slots/{slot}", (HttpContext ctx, string slot, CloudStore store, CloudSettings s, ClientLimits l) =>
            As(ctx, s, l, ClientLimits.Kind.Reads, (name, secret) =>
            {
                var i = store.OpenSlot(name, secret, slot);
                return Results.Json(new Slot(i.Name, i.PlayedMs, i.Description));
            }));
        app.MapPut("/gs/slots/{slot}", async (HttpContext ctx, string slot, CloudStore store, CloudSettings s, ClientLimits l) =>
        {
            // The blob travels as Base64 in JSON: a third more than the save's own cap.
            var (body, failure) = await Http.Json(ctx, s.MaxSaveBytes / 3 * 4 + 4096);
            return failure ?? As(ctx, s, l, ClientLimits.Kind.Uploads, (name, secret) =>
            {
                if (body is not JsonObject o || o["data"]?.GetValue<string>() is not { } data) return Http.Error(StatusCodes.Status400BadRequest, "a slot's data is Base64 text");
                byte[] bytes;
                try { bytes = Convert.FromBase64String(data); }
                catch (FormatException) { return Http.Error(StatusCodes.Status400BadRequest, "a slot's data is Base64 text"); }
                if (bytes.LongLength > s.MaxSaveBytes) return Http.Error(StatusCodes.Status413PayloadTooLarge, $"a slot holds at most {s.MaxSaveBytes} bytes");
                store.CommitSlot(name, secret, slot, bytes, o["playedMs"]?.GetValue<long>() ?? 0, o["description"]?.GetValue<string>() ?? "",
                    o["claimUid"]?.GetValue<string>(), ctx.Request.Headers.Authorization.ToString() is { Length: > 7 } a && a.StartsWith("Bearer ", StringComparison.Ordinal) ? a[7..] : null);
                return Results.NoContent();
            });
        });
        app.MapPost("/gs/slots/{slot}/restore", async (HttpContext ctx, string slot, CloudStore store, CloudSettings s, ClientLimits l) =>
        {
            var (body, failure) = await Http.Json(ctx, 1024);
            return failure ?? As(ctx, s, l, ClientLimits.Kind.Redeems, (name, secret) =>
            {
                var device = body?["device"]?.GetValue<string>() ?? "";
                if (device.Length is 0 or > 128) return Http.Error(StatusCodes.Status400BadRequest, "a device id is 1 to 128 characters");
                var r = store.RestoreSlot(name, secret, slot, device);
                return r is null ? Results.NotFound()
                    : Results.Json(new Restored(Convert.ToBase64String(r.Data), r.PlayedMs, r.Claim is { } g ? new AccountEndpoints.Grant(g.Uid, g.DataSrc, g.Name, g.Token) : null));
            });
        });
    }

    /// <summary>Runs a call as the platform player the headers name; a wrong secret or a bad value is refused.</summary>
    static IResult As(HttpContext ctx, CloudSettings settings, ClientLimits limits, ClientLimits.Kind kind, Func<string, string, IResult> work)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(kind, who.Client)) return Http.TooMany();
        var name = ctx.Request.Headers["X-Player"].ToString();
        var secret = ctx.Request.Headers["X-Player-Secret"].ToString();
        try { return work(name, secret); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(e.Message.Contains("not signed in", StringComparison.Ordinal) ? StatusCodes.Status403Forbidden : StatusCodes.Status400BadRequest, e.Message); }
        catch (Exception e) when (e is InvalidOperationException or FormatException) { return Http.Error(StatusCodes.Status400BadRequest, "bad value: " + e.Message); }
    }
}
