using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.World;

namespace Quorvale.Core;

/// <summary>
/// The one place that opens a top-level menu. Every switch runs through <see cref="Transition"/>,
/// closes an open message box, sets the way back, logs a screen view and tells the tutorial.
/// Also the back key, the input lock and deep links ("menu,page,scroll").
/// </summary>
[ExecutionOrder(-100)]
[RunState]
public sealed class MenuManager : Behaviour
{
    public const string MainMenuScreenName = "MainMenuScreen", ShopScreenName = "ShopScreen";
    public const string QuitKey = "quit";
    public const int MainMenu = 0, SpaceshipMenu = 1, ShopMenu = 2, MonstersMenu = 3, WorldMenu = 4, OptionsMenu = 5;

    public static MenuManager? instance;
    /// <summary>Reports a tutorial trigger ("MainMenu", "ShopMenu", ...); the tutorial listens here.</summary>
    public static Action<string> tutorialEvent = null!;

    static MenuManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        tutorialEvent = _ => { };
    }

    public GameObject? transition, mainScreen, background;
    public GameObject? mainMenu, worldMenu, mySpaceshipMenu, mapMenu, shopMenu, monstersMenu, optionsMenu, playersMenu;
    public GameObject? lockScreen;
    public SwapMenu? shopSwap, monsterSwap;
    public Disable[] allShops = Array.Empty<Disable>();
    public Disable[] allHunts = Array.Empty<Disable>();

    public bool worldToShopMenu;
    public int lockCount;
    /// <summary>The operation that leads back from the current menu; none on the main menu.</summary>
    public string? back;

    protected override void Awake()
    {
        instance = this;
        transition?.SetActive(true);
        foreach (var m in new[] { mainMenu, worldMenu, mySpaceshipMenu, mapMenu, monstersMenu, optionsMenu, playersMenu, background })
            m?.SetActive(false);
        BackButton.reset();
    }

    protected override void Start() => Transition.start(mainMenu);

    /// <summary>A menu location as links carry it, numbers in the invariant form ("3,2,0.71").</summary>
    public static string link(int menu, int page, float scroll) => Inv.Str(menu) + "," + Inv.Str(page) + "," + Inv.Str(scroll);

    /// <summary>Reads a menu location; false for anything but three numbers (a comma-decimal "0,71" makes four parts and is refused).</summary>
    public static bool parseLink(string? location, out int menu, out int page, out float scroll)
    {
        menu = page = 0;
        scroll = 0;
        var parts = (location ?? "").Split(',');
        return parts.Length == 3 && Inv.TryInt(parts[0], out menu) && Inv.TryInt(parts[1], out page) && Inv.TryFloat(parts[2], out scroll);
    }

    void Switch(GameObject? screen, bool interstitial, string? backTo, string screenView, string trigger)
    {
        Transition.Play(screen, interstitial);
        MsgManager.forceHide();
        back = backTo;
        Analytics.LogScreen(screenView);
        tutorialEvent(trigger);
    }

    public void goMainMenu()
    {
        if (Globals.inHuntMenuByMap)
        {
            foreach (var p in allHunts) p.Process(false);
            goMapMenu(Globals.inHuntMapName);
            if (allHunts.Length > 0) allHunts[0].Process(true);
            Globals.inHuntMenuByMap = false;
            Globals.inHuntMapName = "";
            return;
        }
        Switch(mainMenu, false, null, "Main_Menu", "MainMenu");
        foreach (var p in allShops) p.Process(false);
        foreach (var p in allHunts) p.Process(false);
    }

    public void goMapMenu(string name)
    {
        Transition.Play(mapMenu, false);
        MsgManager.forceHide();
        back = "goWorldMenu";
        Maps.instance?.showMap(name);
        var loaded = Maps.instance?.map?.name ?? name;
        Analytics.LogScreen("Map_" + loaded);
        tutorialEvent("Map" + loaded);
    }

    public void goWorldMenu() => Switch(worldMenu, true, "goMainMenu", "World_Map", "WorldMenu");
    public void goMyBoatMenu() => Switch(mySpaceshipMenu, false, "goMainMenu", "My_Spaceship", "MySpaceship");
    public void goOptionsMenu() => Switch(optionsMenu, false, "goMainMenu", "Options_Menu", "OptionsMenu");
    public void goPlayersMenu() => Switch(playersMenu, false, "goMainMenu", "Social_Menu", "PlayersMenu");

    public void goFishsMenu(bool isInMap)
    {
        Globals.inHuntMenuByMap = isInMap;
        if (isInMap)
        {
            Globals.inHuntMapName = Maps.instance?.map?.name ?? "";
            Debug.LogError("CURRENT MAP: " + Globals.inHuntMapName);
        }
        if (monstersMenu != null && monstersMenu.activeSelf)
        {
            Debug.LogError("already");
            return;
        }
        Switch(monstersMenu, true, "goMainMenu", "Monster_Menu", "MonstersMenu");
        int page = worldToShopMenu ? 1 : 0;
        worldToShopMenu = false;
        if (page < allHunts.Length) allHunts[page].Process(true);
    }

    public void goShopMenu(int idProcess)
    {
        if (shopMenu != null && shopMenu.activeSelf)
        {
            Debug.LogError("already");
            return;
        }
        Switch(shopMenu, false, "goMainMenu", "Shop_Menu", "ShopMenu");
        if (shopMenu != null)
        {
            if (shopMenu.GetComponent<Canvas>() is { } c) c.enabled = true;
            if (shopMenu.GetComponent<GraphicRaycaster>() is { } r) r.enabled = true;
        }
        if (idProcess >= 0 && idProcess < allShops.Length) allShops[idProcess].Process(true);
    }

    /// <summary>Opens a menu location ("menu,page,scroll") with the shop page to enable. A malformed location changes nothing.</summary>
    public bool goDirect(string location, int processId)
    {
        if (!parseLink(location, out int menu, out int page, out float scroll))
        {
            Debug.LogWarning($"Not a menu location: \"{location}\"");
            return false;
        }
        switch (menu)
        {
            case MainMenu: goMainMenu(); break;
            case SpaceshipMenu: goMyBoatMenu(); break;
            case ShopMenu:
                goShopMenu(processId);
                if (page == 6 && allShops.Length > 6)
                {
                    foreach (var p in allShops) p.Process(false);
                    allShops[6].Process(true);
                }
                shopSwap?.set(page, scroll);
                break;
            case MonstersMenu:
                goFishsMenu(false);
                monsterSwap?.set(page, scroll);
                break;
            case WorldMenu: goWorldMenu(); break;
            case OptionsMenu: goOptionsMenu(); break;
            default: return false;
        }
        return true;
    }

    /// <summary>Only closes an open message box.</summary>
    public void go() => MsgManager.forceHide();

    public void lockActions()
    {
        lockCount++;
        lockScreen?.SetActive(lockCount != 0);
    }

    /// <summary>An unlock without its lock must not leave the blocker up for good: the count stops at 0.</summary>
    public void unlockActions()
    {
        lockCount = Math.Max(0, lockCount - 1);
        lockScreen?.SetActive(lockCount != 0);
    }

    public void showMainScreen() { if (mainScreen != null && !mainScreen.activeSelf) mainScreen.SetActive(true); }
    public void hideMainScreen() { if (mainScreen != null && mainScreen.activeSelf) mainScreen.SetActive(false); }
    public void showBackground() { if (background != null && !background.activeSelf) background.SetActive(true); }
    public void hideBackground() { if (background != null && background.activeSelf) background.SetActive(false); }

    protected override void Update()
    {
        if (Input.GetButtonDown("Cancel")) backKey();
    }

    /// <summary>The back key: close a panel, else press a back button, else on the main menu ask whether to quit.</summary>
    public void backKey()
    {
        if (!Services.tutorialFinished() || lockCount != 0) return;
        if (BackHide.isBack()) BackHide.back();
        else if (BackButton.isBack()) BackButton.back();
        else if (back == null)
            MsgManager.show(TextLang.get(QuitKey), MsgMode.Ask, null, yes => { if (yes) Application.Quit(); }, 0, false);
    }
}
