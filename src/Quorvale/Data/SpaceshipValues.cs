using Quorvale.Core.Tutorial;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>A spaceship item: its floors, how many of each monster it holds and the cap on each material while it is the current ship.</summary>
public sealed class SpaceshipValues : ItemValues
{
    static readonly SpaceshipInfo none = new();

    internal SpaceshipValues(ItemInfo info) : base(info) { }

    SpaceshipInfo ship => info.Spaceship ?? none;
    public int floors => ship.Floors;
    public int capacity => ship.Capacity;
    public int materials => ship.Materials;
    public Vector2 originOffset => ship.OriginOffset;
    public float creditPriceRemainFactor => ship.CreditPriceRemainFactor;

    /// <summary>The ship's own remote price, read every time (no category factor).</summary>
    public override int getValue() => RemoteConfig.getInt("spaceship_" + getAnalitycsName() + "_value", value);

    /// <summary>The ship's own remote discount, none until the tutorial is finished; read every time.</summary>
    public override float getOff() =>
        TutorialManager.isFinish() ? RemoteConfig.getFloat("spaceship_" + getAnalitycsName() + "_off", off) : 0;
}
