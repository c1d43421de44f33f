using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>What a fighter reads of the captain: the critical chance and multiplier, and the cooldown bonus of the player's side.</summary>
public interface IBattleCaptain
{
    /// <summary>In percent.</summary>
    float getTotalCriticalChance();
    float criticalMultiplyBase { get; }
    float getCooldown();
}

/// <summary>The captain of this run; the tuning a new game ships with while there is none (a battle without the game scene).</summary>
public sealed class LiveCaptain : IBattleCaptain
{
    public static readonly LiveCaptain instance = new();
    static readonly PlayerInfo tuning = new() { StartHP = 0, StartMP = 0 };

    public float getTotalCriticalChance() => Player.instance?.getTotalCriticalChance() ?? tuning.CriticalChanceBase;
    public float criticalMultiplyBase => Player.instance?.criticalMultiplyBase ?? tuning.CriticalMultiplyBase;
    public float getCooldown() => Player.instance?.getCooldown() ?? 0f;
}

/// <summary>What a fighter reads and resets of its monster's catalogue row.</summary>
public interface IBattleMonster
{
    /// <summary>The AI's chain cursor, reset when the monster's fighter is set up.</summary>
    int skillIdInList { get; set; }
    int unlockArea { get; }
    /// <summary>Which unlock message goes with <see cref="unlockArea"/> (0: the normal one).</summary>
    int unlockTxtMsg { get; }
    float minSize { get; }
    float maxSize { get; }
    float sizeRecord { get; }
    bool boss { get; }
    bool ImmuneIce { get; }
    bool ImmuneSilence { get; }
    bool ImmuneSleep { get; }
}
