/*
 * Lays out the map choice as a grid three cards wide, one card for each entry of the map table and
 * a last cell announcing more. WorldMenu walks the table and gives each map its cell, and MapCard
 * builds the button there, with WorldIcon choosing its picture. Each card's MapLock receives the
 * map's name, the click and every widget that depends on the map's state, so what is locked,
 * explored or beaten is not decided here.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The world menu: a button for each map of the chain, locked ones greyed, each with its hour, and what is still to come.</summary>
public static partial class MenusScene
{
    /// <summary>
    /// Three cards and two gaps of 32 make 3 * 592 + 64 = 1840, the exact width of the grid. Three
    /// rows with gaps of 28 take 740 of its 760 height, so nine cells fit, the last-cell button
    /// included.
    /// </summary>
    public const float MapCardWidth = 592, MapCardHeight = 228;

    static GameObject WorldMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "WorldScreen", "menu_world", "icons/map", mm.goMainMenu, music);
        // Below the free-credits offer, which shows on this screen too.
        var grid = Place(Ui("Maps", body), 40, 296, 1840, 760);
        int i = 0;
        foreach (var row in GameContent.WorldMaps.All)
        {
            // The index gives the column by remainder and the row by division: i = 4 is column 1,
            // row 1, placed at x 624, y 256.
            MapCard(grid, row, i % 3 * (MapCardWidth + 32), i / 3 * (MapCardHeight + 28));
            i++;
        }
        var soon = Button(grid, "ComingSoon", "map_more", "grey", () => MsgManager.show(TextLang.get("map_coming_soon"), MsgMode.Msg), "icons/question", 36);
        // After the loop i equals the number of maps, so this button takes the next free cell, or
        // the first one when the table is empty.
        Place(soon.image!.rectTransform, i % 3 * (MapCardWidth + 32), i / 3 * (MapCardHeight + 28), MapCardWidth, MapCardHeight);
        return s.gameObject;
    }

    /// <summary>The picture of a map's world: its section's icon in the collection.</summary>
    static string WorldIcon(MapInfo m)
    {
        if (m.IsPVP) return "icons/battle";
        var icon = GameContent.Catalogue.Value.Sections.FirstOrDefault(x => x.section == m.Section)?.icon ?? "";
        // Picture names here carry no "sprites/" prefix, so it is cut off: "sprites/icons/x"
        // becomes "icons/x". A section that is not found, or an icon without the prefix, falls
        // back to the map icon.
        return icon.StartsWith("sprites/", StringComparison.Ordinal) ? icon["sprites/".Length..] : "icons/map";
    }

    /// <summary>One map's button: its world's picture, name and explored areas, the hour with a sun or a moon, a lock while locked.</summary>
    static void MapCard(RectTransform grid, MapInfo m, float x, float y)
    {
        var b = Guided(Button(grid, "Map " + m.Name, null, "blue", () => { }));
        Place(b.image!.rectTransform, x, y, MapCardWidth, MapCardHeight);
        var card = b.gameObject.AddComponent<MapLock>();
        card.mapName = m.Name;
        // The click is added after the button exists because its target, the MapLock, is a
        // component on that same button.
        b.onClick.AddListener(card.go);
        b.gameObject.AddComponent<BlackWhiteGroup>();

        var top = Picture(b.transform, "Top", "ui/white");
        top.preserveAspect = false;
        Place(top.rectTransform, 14, 10, MapCardWidth - 28, 10);
        card.topImage = top;
        var frame = Picture(b.transform, "Frame", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 22, 34, 170, 170);
        Fill(Picture(frame.transform, "World", WorldIcon(m)).rectTransform, 22);

        card.nameText = OneLine(Plain(b.transform, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold), 44);
        card.nameText.color = Color.white;
        Place(card.nameText.rectTransform, 214, 32, 360, 66);
        card.progressText = OneLine(Plain(b.transform, "", 32, TextAnchor.MiddleLeft), 32);
        card.progressText.color = Soft;
        Place(card.progressText.rectTransform, 214, 100, 360, 48);

        var sun = Picture(b.transform, "Day", "icons/sun");
        Place(sun.rectTransform, 214, 152, 52, 52);
        var moon = Picture(b.transform, "Night", "icons/moon");
        // Sun and moon share one spot, so they overlap unless just one of them is active.
        Place(moon.rectTransform, 214, 152, 52, 52);
        card.dayImage = sun.gameObject;
        card.nightImage = moon.gameObject;
        card.timeText = OneLine(Plain(b.transform, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
        card.timeText.color = Color.white;
        Place(card.timeText.rectTransform, 276, 150, 140, 56);
        var crown = Picture(b.transform, "BossBeaten", "icons/crown");
        Place(crown.rectTransform, 500, 140, 70, 70);
        card.bossImage = crown.gameObject;

        var padlock = Picture(b.transform, "Lock", "icons/lock");
        Place(padlock.rectTransform, 470, 118, 100, 100);
        // Exempts the padlock from the BlackWhiteGroup set on the whole button.
        padlock.gameObject.AddComponent<IgnoreBlackWhite>();
        card.lockImage = padlock.gameObject;
    }
}
