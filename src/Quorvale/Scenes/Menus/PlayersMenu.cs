using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The players menu: the search for other captains (offline for now).</summary>
public static partial class MenusScene
{
    static GameObject PlayersMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "PlayersScreen", "menu_players", "icons/team", mm.goMainMenu, music);
        var search = Panel(body, "SearchPanel", "dark");
        Place(search.rectTransform, 40, 190, 1840, 170);
        var field = Field(search.transform, "SearchField", "players_search_hint", 40, 35, 1300);
        var go = Button(search.transform, "SearchButton", "players_search", "green",
            () => MsgManager.show(TextLang.get("players_offline"), MsgMode.Msg, S("icons/search")), "icons/search");
        Place(go.image!.rectTransform, 1380, 25, 420, 120);
        _ = field;
        Note(body, "players_note", 40, 400, 1840, 640, 38);
        return s.gameObject;
    }
}
