using Quorvale.Core;
using Quorvale.Data;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>
/// The current spaceship: its item name is saved under "ass=", and its scene object, built from the
/// template "Objects/Spaceships/" + name, is a child of this object. It shows the ship in the main
/// view (floating, every room above deck, clipped to the hull, the camera on the ship) or the edit
/// view (still, one room at a time, drawn whole), and its item caps the collection and the materials.
/// </summary>
[RunState]
public sealed class Spaceships : SaveLoad
{
    public const string Key = "ass=";
    public const string Folder = "Objects/Spaceships/";

    public static Spaceships? instance;
    public static void ResetRunState() => instance = null;

    public string actualSpaceship = "";
    /// <summary>The ship a new captain, owning none, is given (the economy's starting ship).</summary>
    public string startSpaceship = "";
    [NonSerialized] public Spaceship? spaceship;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(Key, actualSpaceship, false);
    }

    /// <summary>The saved ship (else the one set before the load), else the first one owned in the item table's order, else (a new captain) the starting ship.</summary>
    public override void load()
    {
        set(SecurePrefs.instance?.getString(Key, actualSpaceship, false) ?? actualSpaceship);
        if (actualSpaceship.Length == 0)
        {
            var first = ItemsAttrs.firstAvail(ItemType.Spaceship);
            if (first == null && SecurePrefs.instance is { } prefs && prefs.isNormalMode() && ItemsAttrs.get(startSpaceship) is SpaceshipValues given)
            {
                given.setAvailable(false);
                first = given;
            }
            if (first != null) set(first.name);
        }
        loaded = true;
    }

    public static Spaceship? get() => instance?.spaceship;

    /// <summary>The current ship's item, or none (no ship, or a name the item table lacks).</summary>
    public static SpaceshipValues? getAttrs() =>
        instance is { actualSpaceship.Length: > 0 } s ? ItemsAttrs.get(s.actualSpaceship) as SpaceshipValues : null;

    /// <summary>Makes the named ship current and shows it in the view of the screen in use (the editor's while it is open).</summary>
    public static void set(string name)
    {
        if (instance == null) return;
        _set(name);
        if (SpaceshipScreenManager.isEdit) toEditMenu();
        else toMainMenu();
    }

    /// <summary>Replaces the ship's scene object, keeping the view as it is.</summary>
    public static void _set(string name)
    {
        if (instance is not { } s) return;
        s.actualSpaceship = name;
        clearSpaceship();
        if (name.Length == 0) return;
        // Rooms are laid out on the tile shape; a scene without tile maps keeps the ship by its name only.
        if (TileSize.width == Vector2.Zero) return;
        ShipTemplates.Register();
        if (Resources.Load<GameObject>(Folder + name) is not { } template)
        {
            Debug.Log("No spaceship template: " + name);
            return;
        }
        var copy = Instantiate(template, s.transform, true);
        copy.name = name;
        s.spaceship = copy.GetComponent<Spaceship>();
    }

    /// <summary>Destroys the ship's scene object at once (its port saves as it goes).</summary>
    public static void clearSpaceship()
    {
        if (instance?.spaceship is not { } ship) return;
        instance.spaceship = null;
        // The table the crafting screens use keeps its state under its own prefix: written now, the next ship's table takes it up.
        foreach (var t in ship.GetComponentsInChildren<CraftTable>(true))
            if (t.isMain) t.save(CraftTable.MainPrefix);
        DestroyImmediate(ship.gameObject);
        Resources.UnloadUnusedAssets();
    }

    public static void toMainMenu()
    {
        Debug.Log("---To main menu");
        if (instance?.spaceship is not { } ship)
        {
            MainCamera.resetSize();
            return;
        }
        ship.gameObject.SetActive(true);
        ship.toMainMenu();
    }

    public static void toEditMenu()
    {
        if (instance?.spaceship is not { } ship) return;
        ship.gameObject.SetActive(true);
        ship.toEditMenu();
    }

    public static void hideSpaceship() => instance?.spaceship?.gameObject.SetActive(false);
}
