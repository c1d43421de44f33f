using Quorvale.Core.Tutorial;

namespace Quorvale.Data;

/// <summary>What skipping the tutorial hands over, through the item table.</summary>
public sealed class TutorialItems : ITutorialItems
{
    public bool owns(string item) => ItemsAttrs.owns(item);
    public void makeAvailable(string item) => ItemsAttrs.get(item)?.setAvailable(true);
    public void addOne(string item) => ItemsAttrs.get(item)?.add(1, true, true);
    public void setCurrentWeapon(string item) => Battle.Weapons.select(item);
}
