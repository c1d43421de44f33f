using Quorvale.Engine;

namespace Quorvale.Battle;

/// <summary>
/// Puts a fighter on the battle screen: its effect clocks run every frame while the screen is
/// active, on the unscaled frame time (the battle stops the game's clock).
/// </summary>
public sealed class BattleFighter : Behaviour
{
    /// <summary>A property, so a copy of the screen gets a fighter of its own rather than sharing this one.</summary>
    public BattleEntity entity { get; set; } = new();

    protected override void Update() => entity.frame(Time.unscaledDeltaTime);
}
