/*
 * Builds the player search menu: a search bar on top, a scrolling result list below it, and a
 * hidden row that serves as the pattern for results. PlayersMenu attaches a PlayersFindScreen to
 * the screen root and hands it the input field, list container, empty note and row template. Both
 * buttons go through its setSortMode, with 0 for the search button and 1 for the newest players.
 * PlayerRow wires the visit button to the view method of the row's own FindPlayerItem.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The players menu: find other captains by name or see the newest ones, and visit their bases.</summary>
public static partial class MenusScene
{
    static GameObject PlayersMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "PlayersScreen", "menu_players", "icons/team", mm.goMainMenu, music);
        var finder = s.gameObject.AddComponent<PlayersFindScreen>();

        var search = Panel(body, "SearchPanel", "dark");
        Place(search.rectTransform, 40, 170, 1840, 150);
        finder.inputText = Field(search.transform, "SearchField", "players_search_hint", 30, 25, 980);
        finder.inputText.characterLimit = 11;
        var find = Button(search.transform, "SearchButton", "players_search", "green", () => finder.setSortMode(0), "icons/search");
        Place(find.image!.rectTransform, 1040, 25, 370, 100);
        // Ordering by stars is left out: nothing records a player's stars in the cloud, so it would always list nobody.
        var newest = Button(search.transform, "NewestButton", "players_newest", "blue", () => finder.setSortMode(1), "icons/star");
        Place(newest.image!.rectTransform, 1430, 25, 380, 100);

        var list = Panel(body, "Results", "dark");
        Place(list.rectTransform, 40, 340, 1840, 560);
        var (_, content) = ScrollList(list.rectTransform, new Vector2(16, 16), new Vector2(16, 16), 10, 8);
        finder.contentArea = content;
        // Note hands back an inner element, so its parent is stored: switching that object covers
        // the whole note and not just the inner part.
        finder.emptyNote = Note(list.transform, "players_none", 60, 240, 1720, 200, 38).transform.parent!.gameObject;
        // The template hangs under the list panel rather than under the scroll content, so it is
        // not a child of the container meant for results.
        finder.itemBase = PlayerRow(list.transform);
        BattleButtons(body);
        return s.gameObject;
    }

    /// <summary>The template of a search result (kept inactive; the search copies it for each player found).</summary>
    static FindPlayerItem PlayerRow(Transform parent)
    {
        var bg = Picture(parent, "PlayerRow", "ui/rounded_white", Image.Type.Sliced);
        bg.raycastTarget = true;
        var row = bg.gameObject;
        row.AddComponent<LayoutElement>().preferredHeight = 120;
        var item = row.AddComponent<FindPlayerItem>();
        item.background = bg;
        // Two faint white tints, 10% and 4% opaque, tell neighbouring rows apart while the dark
        // panel shows through.
        item.coupleColor = new Color(1, 1, 1, 0.10f);
        item.oddColor = new Color(1, 1, 1, 0.04f);
        Place(Picture(row.transform, "Portrait", "portraits/astronaut"), 20, 10, 100, 100);
        item.nameText = Plain(row.transform, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold);
        item.nameText.color = Gold;
        // The columns run left to right without touching: name 150 to 850, ship 900 to 970, value
        // 990 to 1320, button 1400 to 1770, within the 1840 wide list.
        Place(item.nameText.rectTransform, 150, 0, 700, 120);
        Place(Picture(row.transform, "Ship", "ships/rocket"), 900, 25, 70, 70);
        item.valueText = Plain(row.transform, "", 38);
        Place(item.valueText.rectTransform, 990, 0, 330, 120);
        var visit = Button(row.transform, "VisitButton", "players_visit", "green", item.view, "icons/home");
        Place(visit.image!.rectTransform, 1400, 12, 370, 96);
        // The texts are still empty here, so an active template would show up as a blank player.
        row.SetActive(false);
        return item;
    }
}
