using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>The current spaceship. Until ships can be chosen, the starting ship stands for it.</summary>
[RunState]
public sealed class Spaceships : Behaviour
{
    public static Spaceships? instance;
    public static void ResetRunState() => instance = null;
    public string actualSpaceship = "";
    /// <summary>The ship a new player flies (the economy's starting ship).</summary>
    public string startSpaceship = "";
    public GameObject? spaceship;

    protected override void Awake() => instance = this;

    /// <summary>
    /// The current ship's definition. Until ships can be chosen the starting ship answers whenever the
    /// current one has no spaceship row, so capacities and material caps always have a ship to read.
    /// </summary>
    public static SpaceshipValues? getAttrs()
    {
        if (instance == null) return null;
        return (instance.actualSpaceship.Length > 0 ? ItemsAttrs.get(instance.actualSpaceship) as SpaceshipValues : null)
            ?? ItemsAttrs.get(instance.startSpaceship) as SpaceshipValues;
    }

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
