using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>An owned spaceship's definition; its capacity caps one monster's specimens and the material limit.</summary>
public sealed class SpaceshipValues
{
    public string name = "";
    public int capacity;
}

/// <summary>The current spaceship. There are no ships yet: the player starts without one.</summary>
[RunState]
public sealed class Spaceships : Behaviour
{
    public static Spaceships? instance;
    public static void ResetRunState() => instance = null;
    public string actualSpaceship = "";
    public GameObject? spaceship;

    protected override void Awake() => instance = this;

    /// <summary>The current ship's definition, or none (no ship, or no definition of that name yet).</summary>
    public static SpaceshipValues? getAttrs() => null;

    public static void set(string name)
    {
        if (instance == null) return;
        instance.actualSpaceship = name;
        if (instance.spaceship != null) Destroy(instance.spaceship);
        instance.spaceship = null;
        if (name.Length > 0 && Resources.Load<GameObject>("Objects/Spaceships/" + name) is { } template)
            instance.spaceship = Instantiate(template);
        if (SpaceshipScreenManager.isEdit) instance.spaceship?.SetActive(true);
        else toMainMenu();
    }

    public static void toMainMenu()
    {
        Debug.Log("---To main menu");
        if (instance?.spaceship == null) { MainCamera.resetSize(); return; }
        instance.spaceship.SetActive(true);
    }

    public static void hideSpaceship() => instance?.spaceship?.SetActive(false);
}

/// <summary>The spaceship editor screen; only its open flag exists so far.</summary>
[RunState]
public static class SpaceshipScreenManager
{
    public static bool isEdit;
    public static void ResetRunState() => isEdit = false;
}
