using Quorvale.Engine;
using Quorvale.Tiles;
using Quorvale.World;

namespace Quorvale.Core;

/// <summary>The main screen shows the spaceship in daylight; leaving it (except into the editor) hides it.</summary>
public sealed class MainScreenManager : Behaviour
{
    protected override void OnEnable()
    {
        SpaceshipScreenManager.isEdit = false;
        Sun.setMode(1);
        Spaceships.toMainMenu();
    }

    protected override void OnDisable()
    {
        if (SpaceshipScreenManager.isEdit) return;
        Spaceships.hideSpaceship();
        Sun.setMode(0);
        MainCamera.resetSize();
    }
}
