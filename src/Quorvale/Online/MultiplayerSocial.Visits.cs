using Quorvale.Core;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// Visits: another player's save is downloaded, checked, and loaded into the store's view mode, and
/// the game scene reloads showing it. Writes with forceMain still reach the player's own store; the
/// view store lives in memory only, so ending the visit or restarting the game is always home.
/// </summary>
public sealed partial class MultiplayerSocial
{
    /// <summary>Opens another player's base read-only (a search row's view button).</summary>
    public void startViewUser(PlayerInfo info) => _ = StartView(info);

    async Task StartView(PlayerInfo info)
    {
        if (loadingUser) return;
        loadingUser = true;
        Debug.Log("Social: Start view user " + info.name);
        // A folder name from another player's record names a folder only when it has a key's shape.
        var path = CloudPaths.UserSave(info.data_src);
        byte[]? bytes = null;
        if (path != null)
        {
            try { bytes = await CloudServices.files.GetAsync(path, CloudPaths.MaxSaveBytes); }
            catch (Exception e) { Debug.LogWarning("Download: " + e.Message); }
        }
        if (this == null) return;
        var p = Prefs;
        if (bytes is not { Length: > 0 } || p == null)
        {
            Debug.LogWarning("Error at startViewUser: " + (path == null ? "the player has no save folder" : "no save could be downloaded"));
            MsgManager.show(TextLang.get("view_failed"), MsgMode.Msg);
            loadingUser = false;
            return;
        }
        var visited = VisitedSave.Check(bytes, p.data, out _);
        p.preload(null, false);
        p.concatAuxData(visited);
        p.set("vu", 1, false);
        p.set("vu.n=", info.name, false);
        p.set("vu.d=", info.data_src, false);
        p.set("vu.i=", info.uid, false);
        p.posload(() => loadingUser = false);
    }

    /// <summary>The way home from a visit.</summary>
    public void stopViewUser()
    {
        var p = Prefs;
        if (loadingUser || p == null) return;
        loadingUser = true;
        p.preload(null, true);
        p.posload(() => loadingUser = false);
    }
}
