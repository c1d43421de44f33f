/*
 * Carries platform sign-in, achievements, scores and saved-game slots to a cloud server as JSON
 * over HTTP. Each network call builds its message with Request and sends it through Json, which
 * answers a node on success and null otherwise; the caller turns that null into its own failure
 * value. AuthenticateAsync must succeed first, because it loads the secret and sets signedIn.
 * Without that flag the other operations answer at once and send nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// The game-services platform kept by a cloud server: the same platform player as the local one
/// (named by the command line, proven by the secret in the cloud folder's key folder), its scores,
/// achievements and saved-game slots over HTTP.
/// </summary>
public sealed class RemoteGameServices(RemoteCloud cloud, string player, string keyFolder) : IGameServices
{
    bool signedIn;
    /// <summary>
    /// Loaded by the first sign-in that finds it and kept through SignOut, so signing in again
    /// doesn't read the key folder; a load that gave null is tried again next time.
    /// </summary>
    string? secret;

    public string PlatformName => LocalGameServices.Name;
    public bool IsSignedIn => signedIn;
    public string? UserId => CloudStore.IsPlayerName(player) ? player : null;

    /// <summary>
    /// The url is relative, so the client that sends the message must have a base address. The
    /// bearer token is separate from the player's own headers and is set only when a slot is saved
    /// with a claim.
    /// </summary>
    HttpRequestMessage Request(HttpMethod method, string url, JsonNode? body = null, string? bearer = null)
    {
        var r = new HttpRequestMessage(method, url);
        r.Headers.Add("X-Player", player);
        r.Headers.Add("X-Player-Secret", secret ?? "");
        if (bearer is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) r.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        return r;
    }

    /// <summary>The answer's JSON when it succeeded; null otherwise.</summary>
    Task<JsonNode?> Json(string what, Func<HttpRequestMessage> request, TimeSpan? timeout = null) =>
        cloud.Call<JsonNode?>(what, async ct =>
        {
            // Built inside the call because HttpClient refuses to send the same message twice;
            // callers therefore pass a function, not a message.
            using var r = request();
            using var answer = await cloud.http.SendAsync(r, ct).ConfigureAwait(false);
            // Statuses outside 200–299 all become null, so callers can't tell a refusal from
            // something not found.
            if (!answer.IsSuccessStatusCode) return null;
            var text = await answer.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            // Null means failure to the callers, so an empty body or a bare JSON null becomes an
            // empty object and still counts as success.
            return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text) ?? new JsonObject();
        }, null, timeout);

    public async Task<bool> AuthenticateAsync()
    {
        // An invalid name stops here before the key folder is read, and a missing secret before
        // anything is sent.
        if (UserId is null || (secret ??= PlatformPlayerKey.Load(keyFolder, player)) is null) return signedIn = false;
        // The flag follows the latest attempt: a failed renewal also ends an earlier sign-in.
        return signedIn = await Json("platform sign-in", () => Request(HttpMethod.Post, "gs/sign-in", new JsonObject())) is not null;
    }

    public void SignOut() => signedIn = false;

    public async Task<IReadOnlyList<PlatformAchievement>?> LoadAchievementsAsync()
    {
        if (!signedIn) return null;
        // An empty array gives an empty list, while a failure or another kind of JSON gives null.
        // Progress counts in percent: 100 is unlocked, 99.9 is not.
        return await Json("achievements", () => Request(HttpMethod.Get, "gs/achievements")) is JsonArray list
            ? list.Select(a => new PlatformAchievement(a!["id"]!.GetValue<string>(), a["progress"]!.GetValue<double>() >= 100)).ToList() : null;
    }

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" is sent as "a%2Fb".
    /// </summary>
    public async Task<bool> ReportScoreAsync(string leaderboard, long score) =>
        signedIn && await Json("score", () => Request(HttpMethod.Post, $"gs/leaderboards/{Uri.EscapeDataString(leaderboard)}/scores", new JsonObject { ["score"] = score })) is not null;

    public async Task<bool> ReportProgressAsync(string achievement, double progress) =>
        signedIn && await Json("achievement", () => Request(HttpMethod.Post, $"gs/achievements/{Uri.EscapeDataString(achievement)}", new JsonObject { ["progress"] = progress })) is not null;

    public async Task<IReadOnlyList<BoardScore>?> LeaderboardAsync(string leaderboard, int limit)
    {
        if (!signedIn) return null;
        return await Json("leaderboard", () => Request(HttpMethod.Get, $"gs/leaderboards/{Uri.EscapeDataString(leaderboard)}?limit={Inv.Str(limit)}")) is JsonArray list
            ? list.Select(b => new BoardScore(b!["player"]!.GetValue<string>(), b["score"]!.GetValue<long>())).ToList() : null;
    }

    public async Task<(SavedGameStatus status, SavedGameMetadata? meta)> OpenSlotAsync(string name)
    {
        if (!signedIn) return (SavedGameStatus.NotAuthenticated, null);
        return await Json("open slot", () => Request(HttpMethod.Get, $"gs/slots/{Uri.EscapeDataString(name)}")) is JsonObject o
            ? (SavedGameStatus.Success, new SavedGameMetadata(name, TimeSpan.FromMilliseconds(o["playedMs"]!.GetValue<long>()), o["description"]!.GetValue<string>()))
            : (SavedGameStatus.InternalError, null);
    }

    public async Task<SavedGameStatus> CommitSlotAsync(SavedGameMetadata meta, byte[] data, AccountKey? claim)
    {
        if (!signedIn) return SavedGameStatus.NotAuthenticated;
        // Play time travels as whole milliseconds, the fraction dropped: 1.5 seconds is sent as
        // 1500, which OpenSlotAsync turns back into a TimeSpan.
        var body = new JsonObject
        {
            ["data"] = Convert.ToBase64String(data), ["playedMs"] = (long)meta.totalTimePlayed.TotalMilliseconds, ["description"] = meta.description,
        };
        if (claim is not null) body["claimUid"] = claim.Uid;
        // The owner token proves the claim; it goes in the header, never in the slot's body.
        return await Json("save slot", () => Request(HttpMethod.Put, $"gs/slots/{Uri.EscapeDataString(meta.name)}", body, claim?.Token), TimeSpan.FromMinutes(2)) is not null
            ? SavedGameStatus.Success : SavedGameStatus.InternalError;
    }

    public async Task<(SavedGameStatus status, SavedGameData? data)> ReadSlotAsync(SavedGameMetadata meta, string deviceId)
    {
        if (!signedIn) return (SavedGameStatus.NotAuthenticated, null);
        if (await Json("read slot", () => Request(HttpMethod.Post, $"gs/slots/{Uri.EscapeDataString(meta.name)}/restore", new JsonObject { ["device"] = deviceId }), TimeSpan.FromMinutes(2)) is not JsonObject o)
            return (SavedGameStatus.InternalError, null);
        // A slot without a claim object is still a successful read; its data then comes with a
        // null key.
        var claim = o["claim"] is JsonObject g ? new AccountKey(g["uid"]!.GetValue<string>(), g["token"]!.GetValue<string>()) : null;
        return (SavedGameStatus.Success, new SavedGameData(Convert.FromBase64String(o["data"]!.GetValue<string>()), claim));
    }
}
