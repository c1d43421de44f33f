using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>
/// A quest character of the current map, as the end of battle acts on it: the mission it gives now,
/// moving it on to its next one, and ending all of its missions. The world's characters implement it.
/// </summary>
public interface IQuestCharacter
{
    /// <summary>The mission the character gives now, or none.</summary>
    QuestStep? getMission();
    /// <summary>Takes the mission's requirements and moves the character on to its next mission.</summary>
    void process();
    /// <summary>Ends every mission the character still has.</summary>
    void endAllMissions();
}

/// <summary>What a quest character's mission tells the end of battle: how its area unlock shows, and what it pays.</summary>
public sealed record QuestStep(bool showUnlockedMsg, float msgDelayTime, string? cameraMoveFocus, IReadOnlyList<RewardAttr> rewards);

/// <summary>
/// The parts of the world the end of battle reaches: the quest characters a monster's win acts on,
/// and how the next area unlock of the map presents itself. Each hook holds what the game does while
/// the world maps and their characters are missing; the game scene wires the world's own.
/// </summary>
[RunState]
public static class BattleWorld
{
    /// <summary>The quest character of that name on the current map, or none.</summary>
    public static Func<string, IQuestCharacter?> questCharacter = null!;
    /// <summary>Opens an area of the current map: its number, and whether a mini-boss opened it.</summary>
    public static Action<int, bool> unlockArea = null!;
    /// <summary>The area the current map has open (0: none, or no map).</summary>
    public static Func<int> areaUnlocked = null!;

    /// <summary>The next area unlock of the map shows no message.</summary>
    public static bool dontShowAreaUnlocked;
    /// <summary>Seconds the next area unlock's message waits.</summary>
    public static float delayTime;
    /// <summary>What the camera moves to for the next area unlock; none: the area itself.</summary>
    public static string? cameraMoveFocus;

    static BattleWorld() => ResetRunState();
    public static void ResetRunState()
    {
        questCharacter = _ => null;
        areaUnlocked = () => World.Maps.get()?.areaUnlocked ?? 0;
        unlockArea = (area, _) => World.Maps.instance?.map?.unlockArea(area);
        dontShowAreaUnlocked = false;
        delayTime = 0;
        cameraMoveFocus = null;
    }
}
