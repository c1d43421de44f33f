namespace Quorvale.Online;

/// <summary>A player profile in the cloud database.</summary>
public sealed class UserProfile
{
    public string nickname = "";
}

/// <summary>The cloud account and visits. Offline for now: no user, never visiting.</summary>
[RunState]
public static class MultiplayerSocial
{
    public static UserProfile? viewUser;
    public static UserProfile? user;
    public static void ResetRunState() => viewUser = user = null;

    /// <summary>Whether another player's base is being visited.</summary>
    public static bool isView() => viewUser != null;

    public static string getNickName() => viewUser?.nickname ?? user?.nickname ?? "";
}
