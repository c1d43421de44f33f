namespace Quorvale.Data;

/// <summary>A door or area change a two-way mission applies once a side is chosen.</summary>
public enum CheckDoorChange { NULL = 0, STORM_WORLD = 1 }

/// <summary>Two-way missions and follow-ups, read by the map dialogs.</summary>
public sealed record OtherMissionSettings
{
    /// <summary>One reward entry for each side of a left-or-right choice.</summary>
    public string rewardLeft { get; init; } = "";
    public string rewardRight { get; init; } = "";
    public string jumpToMissionName { get; init; } = "";
    public IReadOnlyList<string> jumpToMissionNameLeft { get; init; } = [];
    public IReadOnlyList<string> jumpToMissionNameRight { get; init; } = [];
    public CheckDoorChange checkDoorChange { get; init; }
    /// <summary>The characters (by name) whose missions move on with this one.</summary>
    public IReadOnlyList<string> npcToJumpMission { get; init; } = [];
    /// <summary>The side chosen; 0 none. Written when the player decides, kept for the run.</summary>
    public int dirSelected { get; set; }
    public bool showUnlockedMsg { get; init; }
    public bool forceEndMission { get; init; }
}

/// <summary>A battle the mission's dialog calls, and the characters (by name) out of the way meanwhile.</summary>
public sealed record BattleSettings
{
    public bool callBattle { get; init; }
    public string enemyName { get; init; } = "";
    public IReadOnlyList<string> npcsToDisable { get; init; } = [];
}

/// <summary>
/// A mission a character gives (in the chains of content/data/npcs.json): its texts, what it asks for
/// (a requirement text) and what it pays (a reward text whose "*" counts are twice the requirements' worth).
/// </summary>
public sealed class MissionAttrs
{
    public string name { get; init; } = "";
    /// <summary>Text keys of the mission's name, its dialog and its description.</summary>
    public string nameText { get; init; } = "";
    public string text { get; init; } = "";
    public string descText { get; init; } = "";
    public string mission { get; init; } = "";
    public string reward { get; init; } = "";
    public bool isLeftRightDecision { get; init; }
    /// <summary>Seconds the map waits before its message once the mission is done.</summary>
    public int msgDelayTime { get; init; } = 2;
    /// <summary>The map door (by name) the camera moves to when an area opens.</summary>
    public string cameraMoveFocus { get; init; } = "";
    public OtherMissionSettings otherMissionSettings { get; init; } = new();
    public BattleSettings battleSettings { get; init; } = new();

    MultMissionRequireAttr? _missionAttrs;
    MultRewardAttr? _rewardAttrs;
    RewardAttr? _rewardAttr;

    public MultMissionRequireAttr missionAttrs => _missionAttrs ??= new MultMissionRequireAttr(mission);

    /// <summary>What the mission pays for requirements worth a award units: twice that.</summary>
    public float award => 2f * missionAttrs.calcAward();

    public MultRewardAttr rewardAttrs => _rewardAttrs ??= new MultRewardAttr(reward, award);
    public RewardAttr rewardAttrsLeft => _rewardAttr = new RewardAttr(otherMissionSettings.rewardLeft, award);
    public RewardAttr rewardAttrsRight => _rewardAttr = new RewardAttr(otherMissionSettings.rewardRight, award);

    public bool valid() => missionAttrs.valid();
    public void process() => missionAttrs.process();
}
