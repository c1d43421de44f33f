namespace Quorvale.Online;

/// <summary>
/// The game services' leaderboards and achievements as the game reports to them. Until the game
/// services are built there is no platform: nothing is ever reported, no achievement is ever
/// completed on the platform, and the best scores and unlocked achievements are only kept for the
/// run, as the platform would get them. Nothing is kept or marked during a visit.
/// </summary>
[RunState]
public static class SocialController
{
    public const int Leaderboards = 2, Achievements = 5;

    /// <summary>The highest score posted on each leaderboard this run.</summary>
    public static readonly int[] best = new int[Leaderboards];
    /// <summary>Leaderboards with a new best waiting to be reported.</summary>
    public static readonly bool[] pendingScore = new bool[Leaderboards];
    public static readonly bool[] unlocked = new bool[Achievements];
    /// <summary>Whether the platform holds achievement i completed; none is until the game services exist.</summary>
    public static Func<int, bool> platformAchievement = null!;

    static SocialController() => ResetRunState();

    public static void ResetRunState()
    {
        Array.Clear(best);
        Array.Clear(pendingScore);
        Array.Clear(unlocked);
        platformAchievement = _ => false;
    }

    public static void PostScore(int id, int score)
    {
        if (MultiplayerSocial.isView() || (uint)id >= Leaderboards || score <= best[id]) return;
        best[id] = score;
        pendingScore[id] = true;
    }

    /// <summary>Marks the achievement unlocked the first time; later calls do nothing.</summary>
    public static void UnlockAchievement(int id)
    {
        if (MultiplayerSocial.isView() || (uint)id >= Achievements || unlocked[id]) return;
        unlocked[id] = true;
    }

    public static bool getAchievement(int i) => (uint)i < Achievements && platformAchievement(i);
}
