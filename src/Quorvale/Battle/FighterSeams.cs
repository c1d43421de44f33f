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
