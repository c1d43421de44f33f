using System.Text.Json.Nodes;
using Quorvale.Battle;
using Quorvale.Cloud.Store;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>The database half: the record's writes, the REST reads, the player search, battle records and the server's switches.</summary>
public sealed partial class MultiplayerSocial
{
    public static readonly TimeSpan RestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The PVP arena's skull for an announced lost battle (<c>PVPArena.playerDeath</c>); null while no arena is loaded.</summary>
    public static Action<bool, string, BattleReplay?>? lastBattle;

    /// <summary>The six children of the record, written at once so no reader sees half of them.</summary>
    public static Task<bool> saveUser(PlayerInfo info, Credential owner)
    {
        if (CloudPaths.UserRecord(info.uid) is not { } record) return Task.FromResult(false);
        return CloudServices.db.UpdateAsync(record, new Dictionary<string, JsonNode?>
        {
            ["name"] = info.name,
            ["low_name"] = info.name.ToLowerInvariant(),
            ["data_src"] = info.data_src,
            ["device"] = info.device,
            ["relevance"] = info.relevance,
            ["date"] = info.date,
        }, owner);
    }

    /// <summary>A REST read of a location ("Users/.json?..."): the body, or null after an error or the time-out.</summary>
    public static async Task<string?> requestGet(string location)
    {
        Debug.Log("Request: " + location);
        string? body;
        try { body = await CloudServices.rest.GetAsync(location, RestTimeout); }
        catch (Exception e) { Debug.LogWarning("Request: " + e.Message); body = null; }
        if (body == null) Debug.LogWarning("Request failed: " + location);
        return body;
    }

    /// <summary>The parsed value of a location, or null when the read failed or found nothing.</summary>
    public static async Task<JsonNode?> getData(string location)
    {
        var body = await requestGet(location);
        if (body == null) return null;
        Debug.Log(body);
        try { return JsonNode.Parse(body); }
        catch (System.Text.Json.JsonException e) { Debug.LogWarning("Request: " + e.Message); return null; }
    }

    /// <summary>Whether the nickname is someone's already; a name that is no nickname, or a read that failed, counts as taken.</summary>
    public static async Task<bool> hasNickName(string name)
    {
        if (!CloudStore.IsNickname(name)) return true;
        var entries = RestQueries.Entries(await requestGet(RestQueries.ExactName(name.ToLowerInvariant())));
        if (entries == null) return true;
        Debug.Log("Names found: " + Inv.Str(entries.Count));
        return entries.Count > 0;
    }

    /// <summary>
    /// Refills <paramref name="players"/> from a search and calls <paramref name="action"/>: mode 0 by
    /// name (at least 3 letters, else nothing happens), 1 the newest players who have a spaceship,
    /// highest value first, 2 by stars. A failed read keeps the rows and still calls back.
    /// </summary>
    public static async Task SearchPlayer(string name, List<PlayerInfo> players, Action? action, int sortMode)
    {
        if (sortMode == 0 && name.Length < 3) return;
        var location = sortMode switch { 1 => RestQueries.Newest(), 2 => RestQueries.ByStars(), _ => RestQueries.NameSearch(name) };
        var entries = RestQueries.Entries(await requestGet(location));
        if (entries == null) { action?.Invoke(); return; }
        players.Clear();
        foreach (var (key, entry) in entries)
        {
            var info = new PlayerInfo
            {
                uid = key,
                name = RestQueries.Text(entry, "name"),
                data_src = RestQueries.Text(entry, "data_src"),
                relevance = RestQueries.Int(entry, "relevance") ?? 0,
                date = RestQueries.Int(entry, "date") ?? 0,
            };
            // A row must show a name; one that names no save folder could not be visited.
            if (info.name.Length == 0 || CloudPaths.UserSave(info.data_src) == null) continue;
            if (sortMode == 1 && info.relevance == 0) continue;
            info.lowName = info.name.ToLowerInvariant();
            players.Add(info);
        }
        if (sortMode == 1)
        {
            var ordered = players.OrderByDescending(p => p.relevance).ToList();
            players.Clear();
            players.AddRange(ordered);
        }
        action?.Invoke();
    }

    // Battle records ----------------------------------------------------------------------------

    /// <summary>Records a live battle for every player to watch, when the server allows it; <paramref name="from"/> is the battle's side that sends it (a cloud server takes one record a battle).</summary>
    public void sendRecordBattle(BattleReplay? record, Credential? from = null)
    {
        if (record == null || !enableWorldReplay) return;
        var key = CloudServices.db.NewPushKey("BattleRecord");
        var now = DateTime.Now;
        _ = CloudServices.db.UpdateAsync("BattleRecord/" + key, new Dictionary<string, JsonNode?>
        {
            ["data"] = Convert.ToBase64String(record.serialize()),
            ["day"] = (int)(now.Ticks / TimeSpan.TicksPerDay),
            ["date"] = now.ToBinary(),
            ["version"] = version,
            ["duration"] = (int)Math.Floor(record.getDuration()),
        }, from ?? Credential.Anyone);
    }

    /// <summary>The cloud's battle records this game can play (no newer version, every field readable), longest first.</summary>
    public async Task<List<RecordInfo>> getBattleRecords()
    {
        var list = new List<RecordInfo>();
        var body = await requestGet(RestQueries.BattleRecords());
        var entries = RestQueries.Entries(body);
        if (entries == null) return list;
        Debug.Log(body!);
        foreach (var (key, entry) in entries)
        {
            try
            {
                var v = RestQueries.Int(entry, "version") ?? throw new FormatException($"{key} has no version");
                if (v > version) continue;
                var info = new RecordInfo
                {
                    date = DateTime.FromBinary(RestQueries.Int(entry, "date") ?? throw new FormatException($"{key} has no date")),
                    data = Convert.FromBase64String(entry is JsonObject o && o["data"] is JsonValue d && d.TryGetValue<string>(out var s) ? s : throw new FormatException($"{key} has no data")),
                    duration = RestQueries.Int(entry, "duration") ?? throw new FormatException($"{key} has no duration"),
                };
                list.Add(info);
                Debug.Log("Read: " + Inv.Str(info.data.Length));
            }
            catch (Exception e) when (e is FormatException or ArgumentException) { Debug.LogWarning(e.Message); }
        }
        return list.OrderByDescending(r => r.duration).ToList();
    }

    /// <summary>Announces the last live battle (the loser's name, whether it was an event battle, the replay), replacing the one before.</summary>
    public static void sendLastBattle(bool isEvent, string player, string player2, BattleReplay replay, Credential? from = null) => _ = SendLastBattle(isEvent, player2, replay, from ?? Credential.Anyone);

    static async Task SendLastBattle(bool isEvent, string player2, BattleReplay replay, Credential from)
    {
        var done = await CloudServices.db.TransactAsync("LastBattle", _ => new JsonObject
        {
            ["Player2"] = player2, ["IsEvent"] = isEvent, ["Replay"] = Convert.ToBase64String(replay.serialize()),
        }, from);
        Debug.Log(done ? "Transaction Completed" : "Transaction failed");
    }

    // The server's switches -----------------------------------------------------------------------

    void OnConfig(DbSnapshot? snap, string? error)
    {
        Debug.Log("Config changed");
        if (snap == null || error != null) return;
        config.pvpFilter = snap.Child("PvP_filter").Int64 is long f ? (int)Math.Clamp(f, int.MinValue, int.MaxValue) : 999;
        Debug.Log("PvP Filter: " + Inv.Str(config.pvpFilter));
    }

    void OnMaxBattleVersion(DbSnapshot? snap, string? error)
    {
        Debug.Log("MaxBattleVersion changed");
        if (snap?.Int64 is not long v || error != null) return;
        maxVersion = (int)Math.Clamp(v, int.MinValue, int.MaxValue);
        Debug.Log("max Version: " + Inv.Str(maxVersion));
    }

    void OnRecordsEnabled(DbSnapshot? snap, string? error)
    {
        Debug.Log("BattleRecord changed");
        if (error != null || snap?.Value is not JsonValue v || v.GetValueKind() is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)) return;
        enableWorldReplay = v.GetValue<bool>();
    }

    void OnLastBattle(DbSnapshot? snap, string? error)
    {
        Debug.Log("LastBattle changed");
        if (snap == null || error != null || lastBattle == null || !snap.Exists) return;
        var replay = BattleReplay.fromBase64(snap.Child("Replay").Text ?? "");
        bool isEvent = snap.Child("IsEvent").Value is JsonValue e && e.GetValueKind() == System.Text.Json.JsonValueKind.True;
        lastBattle(isEvent, snap.Child("Player2").Text ?? "", replay);
    }
}
