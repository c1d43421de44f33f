using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>A map's screen: its name in the title bar and the way to its monsters.</summary>
public static partial class MenusScene
{
    static GameObject MapMenu(RectTransform root, MenuManager mm)
    {
        var (s, _) = MenuScreen(root, "MapScreen", "map_title", "icons/compass", mm.goWorldMenu, null, background: false);
        var name = Plain(s.Find("Header")!, "", 48, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(name.rectTransform, Pin.TopRight, 1000, 10, 800, 100, HeaderSize);
        name.color = Color.white;
        s.gameObject.AddComponent<MapTitle>().label = name;
        var hunt = Guided(Button(s, "HuntButton", "map_monsters", "purple", () => mm.goFishsMenu(true), "creatures/dragon"));
        Place(hunt, Pin.BottomRight, 1480, 900, 400, 130);
        // The map fills the screen: the note and the way to its monsters sit along the bottom edge.
        Note(s, "map_note", 40, 900, 1400, 130, 34, Pin.BottomLeft);
        return s.gameObject;
    }
}
