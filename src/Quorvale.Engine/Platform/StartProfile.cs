namespace Quorvale.Engine;

/// <summary>
/// The methods a window's start compiles, recorded in the player's folder ("start.jitprofile"): the
/// next start compiles them on spare cores ahead of the frames that need them. A profile from another
/// build of the game is ignored by the runtime, and a missing or unwritable one costs nothing.
/// </summary>
public static class StartProfile
{
    public const string FileName = "start.jitprofile";

    public static void Begin(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
            System.Runtime.ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
    }
}
