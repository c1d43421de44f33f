namespace Quorvale.World;

/// <summary>
/// What the world's markers, quest givers and bosses ask of the battle: a battle against a monster
/// (the callback hears whether the player won) and the one-time rating prompt. Wired in GameSeams;
/// the stand-ins start nothing and answer that no battle started.
/// </summary>
[RunState]
public static class WorldHooks
{
    /// <summary>Starts a battle against the named monster; false when none could start.</summary>
    public static Func<string, Action<bool>?, bool> startHunt = null!;
    /// <summary>Asks once for a rating of the game.</summary>
    public static Action forceReview = null!;

    static WorldHooks() => ResetRunState();

    public static void ResetRunState()
    {
        startHunt = (name, _) =>
        {
            Debug.Log("No battle to start against " + name);
            return false;
        };
        forceReview = () => { };
    }
}
