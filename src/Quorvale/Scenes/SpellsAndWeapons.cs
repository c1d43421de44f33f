using Quorvale.Battle;
using Quorvale.Data;

namespace Quorvale.Scenes;

/// <summary>The spell book and the weapon carried, saved components of the scene "Game" that the battle and their screens read.</summary>
public static class SpellsAndWeapons
{
    public static (Spells spells, Weapons weapons) Build()
    {
        var b = GameContent.Battle.Value;
        var go = new GameObject("SpellsAndWeapons");
        var spells = go.AddComponent<Spells>();
        spells.slotLevels = b.slotLevels.ToArray();
        var weapons = go.AddComponent<Weapons>();
        weapons.startWeapon = b.startWeapon;
        return (spells, weapons);
    }
}
