/*
 * Builds the main menu under the given root and returns its object: title and tagline at the top,
 * six tiles on a dock at the bottom, a help button at the right. Building just places things and
 * binds actions; the navigation runs at the tap, through MenuManager. The players tile is the
 * exception, as it goes through MultiplayerSocial's login when an instance exists and opens the
 * players menu directly when none does.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The main menu: the title, the dock of six menu tiles and the help button.</summary>
public static partial class MenusScene
{
    static GameObject MainMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        // The name is taken from MenuManager's constant, so both sides keep agreeing on it if it
        // changes.
        var s = Screen(MenuManager.MainMenuScreenName, root);
        s.gameObject.AddComponent<MainMenuManager>();
        ShipView(s);
        State(s, false, true, true, true, music);
        var title = Plain(s, "QUORVALE", 128, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, Pin.Top, 360, 170, 1200, 160);
        var o = title.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0.2f, 0.05f, 0.35f); o.effectDistance = new Vector2(5, 5);
        var tag = Label(s, "tagline", 40, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(tag.rectTransform, Pin.Top, 360, 330, 1200, 60);
        tag.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.7f);

        var dock = Picture(s, "Dock", "ui/rounded_white", Image.Type.Sliced);
        dock.color = new Color(0.02f, 0.03f, 0.08f, 0.6f);
        Place(dock.rectTransform, Pin.Bottom, 60, 790, 1800, 270);
        (string name, string key, string color, string icon, Action go)[] tiles =
        {
            ("WorldButton", "menu_world", "green", "icons/map", mm.goWorldMenu),
            ("SpaceshipButton", "menu_spaceship", "blue", "ships/rocket", mm.goMyBoatMenu),
            ("MonstersButton", "menu_monsters", "purple", "creatures/dragon", () => mm.goFishsMenu(false)),
            ("ShopButton", "menu_shop", "yellow", "icons/cart", () => mm.goShopMenu(0)),
            ("PlayersButton", "menu_players", "red", "icons/team", () => { if (MultiplayerSocial.instance is { } social) social.loginAndShowScreen(); else mm.goPlayersMenu(); }),
            ("OptionsButton", "menu_options", "dark", "icons/gear", mm.goOptionsMenu),
        };
        // A step of 295 puts the first tile at 25 and the sixth at 25 + 5 * 295 = 1500 in a dock
        // 1800 wide, so a seventh would not fit.
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = Guided(Tile(dock.transform, tiles[i].name, tiles[i].key, tiles[i].color, tiles[i].icon, tiles[i].go, 25 + i * 295, 20));
            // A monster just caught flies here.
            if (tiles[i].name == "MonstersButton") t.gameObject.tag = "MonsterButtonBase";
        }
        // The help screen is looked up at the tap; without an instance the button does nothing.
        var help = Button(s, "HelpButton", null, "dark", () => HelpScreen.instace?.show(), "icons/question");
        Place(help, Pin.TopRight, 1780, 170, 110, 110);
        return s.gameObject;
    }
}
