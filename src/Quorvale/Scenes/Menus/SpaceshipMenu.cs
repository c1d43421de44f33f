using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The spaceship menu: the ship and the editor button (the editor comes with the tile floors).</summary>
public static partial class MenusScene
{
    static GameObject SpaceshipMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "SpaceshipScreen", "menu_spaceship", "ships/rocket", mm.goMainMenu, music);
        var ship = Picture(body, "Ship", "ships/rocket");
        Place(ship.rectTransform, 120, 260, 560, 560);
        Note(body, "spaceship_note", 760, 220, 1120, 560, 38);
        var edit = Button(body, "EditButton", "spaceship_edit", "blue", () => { }, "icons/build");
        Place(edit.image!.rectTransform, 760, 840, 420, 130);
        edit.interactable = false;
        CraftMenuButton(body, 1220, 840, 420, 130);
        return s.gameObject;
    }
}
