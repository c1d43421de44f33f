/*
 * Builds three pop-ups of the collection, hidden, and wires each to the manager that runs it. The
 * monster pop-up creates its own manager on its canvas, while the trophy and calendar managers
 * come in through parts and have their view fields filled here. The first two sit in modal layers;
 * the calendar has a canvas of its own with a sideways strip, for which DayCell supplies a hidden
 * template. Buttons are bound straight to the managers' hide and take methods, so a manager must
 * exist before its pop-up is built.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The collection's pop-ups: the new monster and the trophy (in the modal queue), and the login calendar (opening by itself).</summary>
public static partial class MenusScene
{
    static void BuildCollectionPopups(CollectionScene.Parts parts)
    {
        BuildMonsterFound();
        BuildTrophyPopup(parts.trophies);
        BuildDailyCalendar(parts.daily);
    }

    static void BuildMonsterFound()
    {
        var (c, dim) = ModalLayer("MonsterFound", 53, "MonsterFoundScreen");
        // The manager is put on the canvas and not on the dimmed cover, so it stays active when
        // the cover is switched off at the end.
        var f = c.gameObject.AddComponent<MonsterFoundManager>();
        f.screen = dim.gameObject;
        // Above the middle, so the answer stays clear of the main menu's dock below.
        var box = Centre(Ui("Box", dim.transform), 0, 70, 960, 700);
        Fill(Panel(box, "Background", "purple").rectTransform);
        var title = OneLine(Label(box, "monster_found_title", 60, TextAnchor.MiddleCenter, FontStyle.Bold), 60);
        title.color = Gold;
        Place(title.rectTransform, 40, 20, 880, 86);
        // Made before the card, so it is drawn behind it. Its centre is at 270 + 210 = 480, the
        // middle of the 960 wide box.
        var glow = Picture(box, "Glow", "ui/glow");
        glow.color = new Color(1, 1, 1, 0.45f);
        Place(glow.rectTransform, 270, 90, 420, 420);
        var v = Card(box, 320, 120, 320);
        f.monsterView = v;
        // The name and size lines belong to the card's view but are placed in the box, below the
        // picture, where they can use the full 880 width.
        v.nameText = OneLine(Plain(box, "", 52, TextAnchor.MiddleCenter, FontStyle.Bold), 52);
        v.nameText.color = Color.white;
        Place(v.nameText.rectTransform, 40, 452, 880, 68);
        v.sizeText = OneLine(Plain(box, "", 32, TextAnchor.MiddleCenter), 32);
        Place(v.sizeText.rectTransform, 40, 518, 880, 44);
        var ok = Button(box, "MonsterFoundOk", "ok", "yellow", f.hide);
        Place(ok.image!.rectTransform, 310, 576, 340, 96);
        ok.gameObject.AddComponent<BackButton>();
        dim.gameObject.SetActive(false);
    }

    static void BuildTrophyPopup(TrophyManager trophies)
    {
        var (c, dim) = ModalLayer("TrophyPopup", 54, "TrophyScreen");
        // The manager already exists, so this method only gives it the cover, picture and text it
        // works with.
        trophies.trophyScreen = dim.gameObject;
        var box = Centre(Ui("Box", dim.transform), 0, 70, 960, 700);
        Fill(Panel(box, "Background", "yellow").rectTransform);
        var title = OneLine(Label(box, "trophy_title", 60, TextAnchor.MiddleCenter, FontStyle.Bold), 60);
        title.color = Color.white;
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0.35f, 0.2f, 0, 0.9f);
        Place(title.rectTransform, 40, 20, 880, 86);
        // Siblings draw in order, so the glow has to come before the trophy. Both are centred
        // across the box: 290 + 190 and 350 + 130 are 480.
        var glow = Picture(box, "Glow", "ui/glow");
        glow.color = new Color(1, 1, 1, 0.6f);
        Place(glow.rectTransform, 290, 96, 380, 380);
        trophies.image = Picture(box, "Trophy", "icons/trophy");
        Place(trophies.image.rectTransform, 350, 136, 260, 260);
        trophies.text = Plain(box, "", 38, TextAnchor.MiddleCenter, FontStyle.Bold);
        trophies.text.color = new Color(0.25f, 0.15f, 0.05f);
        trophies.text.resizeTextMinSize = 24;
        Place(trophies.text.rectTransform, 60, 420, 840, 140);
        var ok = Button(box, "TrophyOk", "ok", "green", trophies.hide);
        Place(ok.image!.rectTransform, 310, 576, 340, 96);
        ok.gameObject.AddComponent<BackButton>();
        dim.gameObject.SetActive(false);
    }

    /// <summary>
    /// The size of one day cell, shared by the template and the strip's height, so both change
    /// together.
    /// </summary>
    const float DayW = 250, DayH = 310;

    static void BuildDailyCalendar(DailyRewardManager daily)
    {
        // Over the menus and under the message box; it opens by itself, outside the modal queue.
        var c = UiBuild.Canvas("DailyReward", 46);
        // This canvas is made directly and not by ModalLayer, so it needs its own raycaster;
        // without one the take button would get no taps.
        c.gameObject.AddComponent<GraphicRaycaster>();
        var dim = Cover(c.transform, "DailyRewardScreen", new Color(0, 0, 0, 0.6f));
        daily.screen = dim.gameObject;
        var box = Centre(Ui("Box", dim.transform), 0, 70, 1740, 710);
        Fill(Panel(box, "Background", "blue").rectTransform);
        var ic = Picture(box, "Icon", "icons/gift");
        Place(ic.rectTransform, 40, 24, 100, 100);
        var title = OneLine(Label(box, "daily_title", 60, TextAnchor.MiddleLeft, FontStyle.Bold), 60);
        title.color = Gold;
        Place(title.rectTransform, 170, 30, 1500, 90);
        var note = Label(box, "daily_note", 34, TextAnchor.MiddleLeft);
        Place(note.rectTransform, 50, 124, 1640, 56);

        var view = Panel(box, "Days", "dark");
        // The extra 40 is the viewport's inset of 10 and the row's padding of 10, each above and
        // below: 350 - 20 - 20 leaves exactly the 310 of a cell.
        Place(view.rectTransform, 40, 192, 1660, DayH + 40);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var viewport = Fill(Ui("Viewport", view.transform), 10);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui("Content", viewport);
        // Held at the left edge with its pivot there, the content grows to the right as cells are
        // added. Six cells need 6 * 250 + 5 * 16 + 20 = 1600 and fit the 1640 wide viewport; a
        // seventh makes 1866 and the strip scrolls.
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 16; row.padding = new RectOffset(10, 10, 10, 10);
        // The layout only positions the cells. Letting it control or expand their size would
        // override the size set in DayCell.
        row.childControlWidth = false; row.childControlHeight = false; row.childForceExpandWidth = false; row.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport; scroll.content = content;
        daily.scroll = scroll;
        daily.view = content;
        // The template lies in the strip itself but is inactive, so the layout gives it no space.
        daily.baseItem = DayCell(content);

        var take = Guided(Button(box, "DailyTake", "daily_take", "yellow", daily.take, "icons/gift"));
        Place(take.image!.rectTransform, 620, 570, 500, 110);
        dim.gameObject.SetActive(false);
    }

    /// <summary>The cell of one calendar day (the template; hidden).</summary>
    static DailyRewardItem DayCell(RectTransform parent)
    {
        var cell = Panel(parent, "Day", "purple");
        // Nothing in a cell is pressed, so its background does not take pointer events.
        cell.raycastTarget = false;
        cell.rectTransform.sizeDelta = new Vector2(DayW, DayH);
        var item = cell.gameObject.AddComponent<DailyRewardItem>();
        item.blackWhite = cell.gameObject.AddComponent<BlackWhiteGroup>();
        item.dayText = OneLine(Plain(cell.transform, "", 40, TextAnchor.MiddleCenter, FontStyle.Bold), 40);
        item.dayText.color = Gold;
        // Positions inside the cell are derived from DayW and DayH, so margins hold if the size
        // changes: here 10 is left on both sides.
        Place(item.dayText.rectTransform, 10, 14, DayW - 20, 60);
        item.reward = RewardView(cell.transform, 0.42f, DayW - 16);
        Place((RectTransform)item.reward.transform, 8, 92, DayW - 16, 150);
        var today = Picture(cell.transform, "Today", "ui/rounded_white", Image.Type.Sliced);
        today.color = Gold;
        // A bar near the foot of the cell, from 270 to 290 of its 310 height, clear of the reward
        // area that ends at 242.
        Place(today.rectTransform, 24, DayH - 40, DayW - 48, 20);
        item.today = today.gameObject;
        cell.gameObject.SetActive(false);
        return item;
    }
}
