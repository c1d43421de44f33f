using System.Security.Cryptography;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>An achievement as the platform holds it for its player.</summary>
public sealed record PlatformAchievement(string id, bool completed);

/// <summary>How a call on a saved-game slot ended; the names go to the log as they stand.</summary>
public enum SavedGameStatus { Success, NotAuthenticated, InternalError }

/// <summary>A saved-game slot's metadata as opened: the played time of the game it holds and its description.</summary>
public sealed record SavedGameMetadata(string name, TimeSpan totalTimePlayed, string description);

/// <summary>A slot's bytes, and the game account it hands back when it was saved by the account's owner (a new owner key for this device).</summary>
public sealed record SavedGameData(byte[] data, AccountKey? claim);

/// <summary>
/// The game-services platform: its own sign-in (a platform player apart from the game's account),
/// leaderboards, achievements and one saved-game slot per name. Every answer is a value (a failure
/// is false, null or a status), never an exception, and reaches the game on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>The platform's name as players know it (it is shown in messages).</summary>
    string PlatformName { get; }
    /// <summary>The platform's local player is signed in.</summary>
    bool IsSignedIn { get; }
    /// <summary>The local platform player's id, or null when the platform has none.</summary>
    string? UserId { get; }
    Task<bool> AuthenticateAsync();
    void SignOut();
    /// <summary>The player's achievement records; null when they could not be read.</summary>
    Task<IReadOnlyList<PlatformAchievement>?> LoadAchievementsAsync();
    Task<bool> ReportScoreAsync(string leaderboard, long score);
    Task<bool> ReportProgressAsync(string achievement, double progress);
    /// <summary>A board's best players, highest first; null when it could not be read.</summary>
    Task<IReadOnlyList<BoardScore>?> LeaderboardAsync(string leaderboard, int limit);
    Task<(SavedGameStatus status, SavedGameMetadata? meta)> OpenSlotAsync(string name);
    /// <summary>Writes the slot; with <paramref name="claim"/> (this device's key to its game account) the slot can hand the account back on a restore.</summary>
    Task<SavedGameStatus> CommitSlotAsync(SavedGameMetadata meta, byte[] data, AccountKey? claim);
    Task<(SavedGameStatus status, SavedGameData? data)> ReadSlotAsync(SavedGameMetadata meta, string deviceId);
}

/// <summary>
/// The local game-services platform, kept by the cloud store beside the game's accounts. Its player
/// is named by the command line (several profiles may be one platform player) and proves itself with
/// a secret made at its first sign-in and kept in the cloud folder's "gameservices" folder, readable
/// by the machine's user only, as a platform keeps its own login.
/// </summary>
public sealed class LocalGameServices(EmbeddedCloud cloud, string player, string keyFolder) : IGameServices
{
    public const string Name = "Game Hub";
    bool signedIn;
    string? secret;

    public string PlatformName => Name;
    public bool IsSignedIn => signedIn;
    public string? UserId => CloudStore.IsPlayerName(player) ? player : null;

    public Task<bool> AuthenticateAsync()
    {
        signedIn = UserId is not null && cloud.Store is not null && Secret() is { } s && cloud.Call("platform sign-in", st => st.SignInPlayer(player, s), false);
        return Task.FromResult(signedIn);
    }

    public void SignOut() => signedIn = false;

    string? Secret() => secret ??= PlatformPlayerKey.Load(keyFolder, player);

    T AsPlayer<T>(string what, Func<CloudStore, string, T> work, T failed) =>
        signedIn && secret is { } s ? cloud.Call(what, st => work(st, s), failed) : failed;

    public Task<IReadOnlyList<PlatformAchievement>?> LoadAchievementsAsync() => Task.FromResult(AsPlayer<IReadOnlyList<PlatformAchievement>?>("achievements",
        (st, s) => st.Achievements(player, s).Select(a => new PlatformAchievement(a.Id, a.Completed)).ToList(), null));

    public Task<bool> ReportScoreAsync(string leaderboard, long score) =>
        Task.FromResult(AsPlayer("score", (st, s) => { st.ReportScore(player, s, leaderboard, score); return true; }, false));

    public Task<bool> ReportProgressAsync(string achievement, double progress) =>
        Task.FromResult(AsPlayer("achievement", (st, s) => { st.ReportAchievement(player, s, achievement, progress); return true; }, false));

    public Task<IReadOnlyList<BoardScore>?> LeaderboardAsync(string leaderboard, int limit) =>
        Task.FromResult(AsPlayer<IReadOnlyList<BoardScore>?>("leaderboard", (st, _) => st.Leaderboard(leaderboard, limit), null));

    public Task<(SavedGameStatus, SavedGameMetadata?)> OpenSlotAsync(string name)
    {
        if (!signedIn) return Task.FromResult<(SavedGameStatus, SavedGameMetadata?)>((SavedGameStatus.NotAuthenticated, null));
        var info = AsPlayer<SlotInfo?>("open slot", (st, s) => st.OpenSlot(player, s, name), null);
        return Task.FromResult<(SavedGameStatus, SavedGameMetadata?)>(info is null ? (SavedGameStatus.InternalError, null)
            : (SavedGameStatus.Success, new SavedGameMetadata(info.Name, TimeSpan.FromMilliseconds(info.PlayedMs), info.Description)));
    }

    public Task<SavedGameStatus> CommitSlotAsync(SavedGameMetadata meta, byte[] data, AccountKey? claim)
    {
        if (!signedIn) return Task.FromResult(SavedGameStatus.NotAuthenticated);
        bool ok = AsPlayer("save slot", (st, s) =>
        {
            st.CommitSlot(player, s, meta.name, data, (long)meta.totalTimePlayed.TotalMilliseconds, meta.description, claim?.Uid, claim?.Token);
            return true;
        }, false);
        return Task.FromResult(ok ? SavedGameStatus.Success : SavedGameStatus.InternalError);
    }

    public Task<(SavedGameStatus, SavedGameData?)> ReadSlotAsync(SavedGameMetadata meta, string deviceId)
    {
        if (!signedIn) return Task.FromResult<(SavedGameStatus, SavedGameData?)>((SavedGameStatus.NotAuthenticated, null));
        var r = AsPlayer<SlotRestore?>("read slot", (st, s) => st.RestoreSlot(player, s, meta.name, deviceId), null);
        // A slot never written has nothing to read: the same answer as a read that failed.
        return Task.FromResult<(SavedGameStatus, SavedGameData?)>(r is null ? (SavedGameStatus.InternalError, null)
            : (SavedGameStatus.Success, new SavedGameData(r.Data, r.Claim is { } g ? new AccountKey(g.Uid, g.Token) : null)));
    }
}

/// <summary>
/// A platform player's secret, made at its first sign-in and kept in a file of the key folder,
/// readable by the machine's user only, as a platform keeps its own login.
/// </summary>
public static class PlatformPlayerKey
{
    /// <summary>The player's secret, made and kept on first use; null when it cannot be kept.</summary>
    public static string? Load(string keyFolder, string player)
    {
        var file = Path.Combine(keyFolder, player + ".key");
        try
        {
            if (File.Exists(file) && new FileInfo(file).Length < 256)
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length is > 0 and <= 200) return text;
            }
            Directory.CreateDirectory(keyFolder);
            var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            var tmp = file + ".tmp";
            using (var s = new FileStream(tmp, options)) s.Write(System.Text.Encoding.UTF8.GetBytes(made + "\n"));
            File.Move(tmp, file, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The platform player's key could not be kept in {file}: {e.Message}");
            return null;
        }
    }
}
