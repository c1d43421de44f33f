using Quorvale.Core.Tutorial;

namespace Quorvale.Data;

/// <summary>What skipping the tutorial hands over, through the item table.</summary>
public sealed class TutorialItems : ITutorialItems
{
    public bool owns(string item) => ItemsAttrs.owns(item);
    public void makeAvailable(string item) => ItemsAttrs.get(item)?.setAvailable(true);
    public void addOne(string item) => ItemsAttrs.get(item)?.add(1, true, true);
    /// <summary>The current weapon is kept by the weapons, which come with the battle; until then the choice is logged.</summary>
    public void setCurrentWeapon(string item) => Debug.Log("Current weapon: " + item);
}
