/*
 * Builds two modal panels in code and hands their parts to the components that run them. Each has
 * a host component on an always present canvas (MissionScreen or BossScreen) and a dialog
 * component on the box inside the dimmed layer (DialogNPC or DialogBoss). The builders create the
 * views, store references to them in the dialog's fields and connect buttons to its methods; which
 * view shows is then the dialog's decision. Requirement, reward and shop rows are built once as
 * inactive templates. Corner, page, bottom and column helpers keep both panels on the same layout
 * rules.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The panels opened from the map: the quest dialog (a giver's portrait and name beside its story,
/// task or shop page) and the boss panel (the boss, what it asks, and the ways to the fight).
/// </summary>
public static partial class MenusScene
{
    /// <summary>The quest dialog's panel is laid out at this many reference units per unit of its page sizes.</summary>
    public const float QuestPanelScale = 1.5f;

    /// <summary>
    /// The two panels share layout helpers but no objects: each gets its own canvas, host and
    /// dialog, so a change to one builder's fields leaves the other panel alone.
    /// </summary>
    public static void BuildQuestPanels()
    {
        BuildQuestDialog();
        BuildBossPanel();
    }

    /// <summary>
    /// Lays out what every page shares (portrait, name, corner buttons) and then adds the three
    /// pages. The DialogNPC has to exist before the buttons, because they are bound to its methods
    /// as they are made.
    /// </summary>
    static void BuildQuestDialog()
    {
        var (canvas, dim) = ModalLayer("QuestDialog", 35, "QuestDialogScreen");
        // The host stays awake on its canvas while the panel is hidden.
        var host = canvas.gameObject.AddComponent<MissionScreen>();
        host.screen = dim.gameObject;
        var box = Panel(dim.transform, "Box", "blue");
        var panel = box.rectTransform;
        // The size comes from the dialog's own MissionSize, so panel and dialog agree on the
        // starting shape. A width of 800 there would become 1200 here.
        Centre(panel, 0, 0, DialogNPC.MissionSize.X * QuestPanelScale, DialogNPC.MissionSize.Y * QuestPanelScale);
        var d = box.gameObject.AddComponent<DialogNPC>();
        d.panel = panel;
        // Hands over the factor used for the size above, so that the dialog can convert its page
        // sizes by the same rule. Changing one without the other would make the panel jump in
        // size.
        d.sizeScale = QuestPanelScale;
        host.dialog = d;

        // The giver, at the left of every page.
        var frame = Picture(panel, "Frame", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 36, 36, 270, 270);
        // No sprite yet: the picture and the name below are empty until the dialog knows who is
        // speaking.
        d.image = Picture(frame.transform, "Portrait", null);
        Fill(d.image.rectTransform, 22);
        d.nameText = OneLine(Plain(panel, "", 38, TextAnchor.MiddleCenter, FontStyle.Bold), 38);
        d.nameText.color = Gold;
        Place(d.nameText.rectTransform, 16, 316, 310, 60);

        // Along the top right: the shop, back to the story, close.
        var close = Guided(Button(panel, "QuestClose", null, "red", d.cancel, "icons/cross"));
        // The corner buttons are 90 wide and start 24, 124 and 224 from the right, which leaves a
        // gap of 10 between neighbours.
        TopRight(close, 24);
        var shop = Guided(Button(panel, "QuestShop", null, "yellow", d.shop, "icons/cart"));
        TopRight(shop, 124);
        d.shopButton = shop.gameObject;
        var back = Guided(Button(panel, "QuestBack", null, "dark", d.back, "icons/arrow_left"));
        TopRight(back, 224);
        d.backButton = back.gameObject;

        // The pages cover the same rectangle, and none is switched off here. They are told apart
        // through dialogView, taskView and shopView, so a new page needs a reference of its own in
        // the dialog too.
        StoryPage(d, panel);
        TaskPage(d, panel);
        ShopPage(d, panel);
        // Done last, when everything is wired. The DialogNPC sits inside this layer and goes
        // inactive with it, which is why opening the dialog has to go through the host on the
        // canvas.
        dim.gameObject.SetActive(false);
    }

    /// <summary>A square corner button <paramref name="fromRight"/> in from the panel's right edge.</summary>
    static void TopRight(Button b, float fromRight)
    {
        // Anchors and pivot all sit in the top right corner, so the button keeps its distance when
        // the panel changes size, and negative offsets move it inwards. With fromRight 124 the
        // button covers 124 to 214 from the right edge.
        var rt = b.image!.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-fromRight, -24);
        rt.sizeDelta = new Vector2(90, 90);
    }

    /// <summary>A page: the panel right of the portrait.</summary>
    static RectTransform Page(RectTransform panel, string name)
    {
        // The page stretches with the panel and keeps fixed margins. The left margin of 340 clears
        // the portrait column, whose widest part, the name, ends at 16 + 310 = 326. The offsets
        // are set after Stretch so that they are the ones that stand.
        var page = Ui(name, panel);
        page.Stretch();
        page.offsetMin = new Vector2(340, 24);
        page.offsetMax = new Vector2(-24, -24);
        return page;
    }

    /// <summary>Places a control from the page's bottom-left, <paramref name="x"/> in and <paramref name="h"/> tall.</summary>
    static RectTransform Bottom(Component c, float x, float w, float h = 100, float up = 0)
    {
        // Anchored to the bottom left corner, so buttons stay on the bottom edge whatever the
        // page's height. A positive up lifts the control above that edge, which is how a reward is
        // put over its button.
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0);
        rt.anchoredPosition = new Vector2(x, up);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Pins a control into the parent's bottom right corner with no margin of its own; the page's
    /// margin of 24 keeps it off the panel's edge. The pivot is that corner too, so a larger w
    /// grows to the left.
    /// </summary>
    static RectTransform BottomRight(Component c, float w, float h = 100)
    {
        var rt = (RectTransform)c.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The title and text are common to the whole page, while the intro, normal, accept and
    /// decision views are full-size layers over it that carry the buttons for one situation each.
    /// Their buttons share the bottom edge, so showing two layers at once would make them overlap.
    /// </summary>
    static void StoryPage(DialogNPC d, RectTransform panel)
    {
        var page = Page(panel, "StoryPage");
        d.dialogView = page.gameObject;
        d.dialogNameText = OneLine(Plain(page, "", 46, TextAnchor.MiddleLeft, FontStyle.Bold), 46);
        d.dialogNameText.color = Gold;
        Place(d.dialogNameText.rectTransform, 0, 6, 800, 80);
        d.dialogText = Plain(page, "", 38, TextAnchor.UpperLeft);
        d.dialogText.color = Color.white;
        // Sets how far a long text may shrink: from 38 down to 24, and no smaller.
        d.dialogText.resizeTextMinSize = 24;
        var text = d.dialogText.rectTransform;
        text.Stretch();
        // The space below, 130, clears the row of buttons 100 tall, and the 100 above clears the
        // title, which ends at 6 + 80 = 86.
        text.offsetMin = new Vector2(0, 130);
        text.offsetMax = new Vector2(0, -100);

        var next = Guided(Button(page, "QuestNext", "next", "blue", d.next, "icons/arrow_right"));
        BottomRight(next, 300);
        d.nextButton = next.gameObject;
        // Has the same place, look and action as the button above, but is a separate object, so
        // the dialog can switch the intro's button and the ordinary one independently.
        var nextIntro = Guided(Button(page, "QuestNextIntro", "next", "blue", d.next, "icons/arrow_right"));
        BottomRight(nextIntro, 300);
        d.nextButtonIntro = nextIntro.gameObject;

        // The layer fills the page, so its button still lands in the page's corner, and switching
        // this one object switches all that it holds.
        var introView = Fill(Ui("IntroView", page));
        d.dialogIntrolView = introView.gameObject;
        BottomRight(Guided(Button(introView, "QuestIntroDone", "ok", "green", d.hide, "icons/check")), 300);

        var normal = Fill(Ui("NormalView", page));
        d.dialogNormalView = normal.gameObject;
        BottomRight(Guided(Button(normal, "QuestToTask", "quest_task", "green", d.showTask, "icons/quest")), 300);

        var acceptView = Fill(Ui("AcceptView", page));
        d.dialogAcceptView = acceptView.gameObject;
        Bottom(Guided(Button(acceptView, "QuestAccept", "quest_accept", "green", d.accept, "icons/check")), 0, 330);
        Bottom(Guided(Button(acceptView, "QuestRefuseNow", "quest_refuse", "red", d.refuse, "icons/cross")), 350, 330);

        var sides = Fill(Ui("DecisionView", page));
        d.dialogLeftOrRightView = sides.gameObject;
        // Each side is 380 wide and they start at 0 and 400, leaving 20 between them. The returned
        // reward views are kept so the dialog can fill in what each choice pays.
        d.leftReward = DecisionSide(sides, "QuestLeft", "quest_left", "blue", d.completeLeft, 0);
        d.rightReward = DecisionSide(sides, "QuestRight", "quest_right", "purple", d.completeRight, 400);
    }

    /// <summary>One side of a decision: its reward over its button.</summary>
    static Quorvale.Reward DecisionSide(RectTransform parent, string name, string key, string color, Action choose, float x)
    {
        // The slot stands 110 above the bottom, 10 clear of the button that is 100 tall. At scale
        // 0.3 the reward's 300 high box becomes exactly the slot's 90, and passing 380 as the
        // width lets the amount run on to about 377 instead of stopping near 177.
        var slot = Picture(parent, name + "Reward", "ui/rounded_white", Image.Type.Sliced);
        slot.color = new Color(0, 0, 0, 0.25f);
        Bottom(slot, x, 380, 90, 110);
        var reward = RewardView(slot.transform, 0.3f, 380);
        Place((RectTransform)reward.transform, 0, 0, 380, 90);
        Bottom(Guided(Button(parent, name, key, color, choose, "icons/flag")), x, 380);
        return reward;
    }

    /// <summary>
    /// Requirements take the left column, 0 to 540, and rewards the right one, 570 to 1090. Each
    /// column holds its own inactive row template. Below them, the normal view (take or refuse) and
    /// the end view (complete) occupy the same strip, so they are meant to be shown one at a time.
    /// </summary>
    static void TaskPage(DialogNPC d, RectTransform panel)
    {
        var page = Page(panel, "TaskPage");
        d.taskView = page.gameObject;
        var needs = OneLine(Label(page, "mission_requires", 40, TextAnchor.MiddleLeft, FontStyle.Bold), 40);
        needs.color = Gold;
        Place(needs.rectTransform, 0, 6, 520, 70);
        d.taskRequiresView = Column(page, "Requires", 0, 86, 540);
        d.missionBase = RequireRow(d.taskRequiresView);
        var pays = OneLine(Label(page, "mission_rewards", 40, TextAnchor.MiddleLeft, FontStyle.Bold), 40);
        pays.color = Gold;
        Place(pays.rectTransform, 570, 6, 520, 70);
        d.taskRewardsView = Column(page, "Rewards", 570, 86, 520);
        d.rewardBase = RewardRow(d.taskRewardsView, 520);

        var normal = Fill(Ui("MissionNormal", page));
        d.missionNormalView = normal.gameObject;
        var take = Guided(Button(normal, "QuestTake", "quest_take", "green", d.ok, "icons/check"));
        Bottom(take, 0, 330);
        // Kept apart from its view so that taking can be switched off while refusing stays on
        // offer.
        d.takeButton = take.gameObject;
        Bottom(Guided(Button(normal, "QuestRefuse", "quest_refuse", "red", d.refuse, "icons/cross")), 350, 330);

        var end = Fill(Ui("MissionEnd", page));
        d.missionEndView = end.gameObject;
        Bottom(Guided(Button(end, "QuestComplete", "quest_complete", "green", d.complete, "icons/trophy")), 0, 420);
        // Belongs to the page and not to the normal or end view, so switching those does not
        // affect it; completeButtonTest is the handle that does.
        var test = Guided(Button(page, "QuestTest", "quest_test", "grey", d.completeTest, "icons/gear", 28));
        BottomRight(test, 260, 80);
        d.completeButtonTest = test.gameObject;
    }

    static void ShopPage(DialogNPC d, RectTransform panel)
    {
        var page = Page(panel, "ShopPage");
        d.shopView = page.gameObject;
        var title = OneLine(Label(page, "quest_shop_title", 44, TextAnchor.MiddleLeft, FontStyle.Bold), 44);
        title.color = Gold;
        Place(title.rectTransform, 0, 6, 900, 80);
        var view = Ui("Goods", page);
        view.Stretch();
        view.offsetMin = new Vector2(0, 0);
        view.offsetMax = new Vector2(0, -100);
        var (_, content) = ScrollList(view, Vector2.Zero, Vector2.Zero, 16, 8);
        // itemsView and shopContent are the same object, so clearing or moving it through one
        // field is seen through the other. The row template is a child of it as well.
        d.itemsView = content;
        d.baseItem = QuestShopRow(content);
        d.shopContent = content;
    }

    /// <summary>A container that stacks its rows top down.</summary>
    static RectTransform Column(RectTransform page, string name, float x, float y, float w)
    {
        // The layout group only positions the rows. With child control and expansion off, a row
        // keeps its own size, so each row builder must set a width and height. Three requirement
        // rows need 3 × 110 + 2 × 8 = 346 of the 400 available.
        var rt = Place(Ui(name, page), x, y, w, 400);
        var column = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 8;
        column.childControlHeight = false; column.childForceExpandHeight = false;
        column.childControlWidth = false; column.childForceExpandWidth = false;
        return rt;
    }

    /// <summary>The requirement row: icon, description, the count (while some are missing) or a tick.</summary>
    public static MissionRequire RequireRow(Transform parent, float w = 540)
    {
        // Parts are placed from w, so one builder serves both panels. At 540 the description
        // covers 118 to 378 and the count 382 to 528; at 620 the description gains the extra 80
        // and the count moves right by as much. The count and the ticks share the right end, so
        // they are alternatives.
        var back = Picture(parent, "Require", "ui/rounded_white", Image.Type.Sliced);
        back.color = new Color(0, 0, 0, 0.3f);
        back.rectTransform.sizeDelta = new Vector2(w, 110);
        // A top left pivot matches the way the column stacks its rows, from the top down and from
        // the left edge.
        back.rectTransform.pivot = new Vector2(0, 1);
        var row = back.gameObject.AddComponent<MissionRequire>();
        var view = Place(Ui("Icon", back.transform), 8, 5, 100, 100);
        row.view = view.gameObject;
        row.image = Picture(view, "Picture", null);
        Fill(row.image.rectTransform);
        var desc = Place(Ui("Desc", back.transform), 118, 5, w - 280, 100);
        row.descView = desc.gameObject;
        row.text = Plain(desc, "", 30, TextAnchor.MiddleLeft);
        row.text.color = Color.white;
        Fill(row.text.rectTransform);
        var quantity = Panel(back.transform, "Quantity", "red");
        Place(quantity.rectTransform, w - 158, 22, 146, 66);
        row.quantity = quantity.gameObject;
        row.quantityText = OneLine(Plain(quantity.transform, "", 34, TextAnchor.MiddleCenter, FontStyle.Bold), 34);
        row.quantityText.color = Color.white;
        Fill(row.quantityText.rectTransform, 6);
        var check = Picture(back.transform, "Check", "icons/check");
        Place(check.rectTransform, w - 100, 22, 66, 66);
        row.check = check.gameObject;
        // Lies exactly over the first tick but has its own reference, so the row's code can switch
        // the two separately.
        var check2 = Picture(back.transform, "Check2", "icons/check");
        Place(check2.rectTransform, w - 100, 22, 66, 66);
        row.check2 = check2.gameObject;
        back.gameObject.SetActive(false);
        return row;
    }

    /// <summary>The reward row: a reward view on a dim slot of its own.</summary>
    static Quorvale.Reward RewardRow(Transform parent, float w)
    {
        // The scale follows from the row's height: 300 × 0.32 = 96. Changing one means changing
        // the other, or the icons no longer fit the slot.
        var view = RewardView(parent, 0.32f, w);
        var rt = (RectTransform)view.transform;
        rt.sizeDelta = new Vector2(w, 96);
        rt.pivot = new Vector2(0, 1);
        // The backdrop is an Image on the reward's own object, so it is drawn behind the icons and
        // texts, which are its children. It takes no pointer hits.
        var slot = view.gameObject.AddComponent<Image>();
        slot.sprite = S("ui/rounded_white");
        slot.type = Image.Type.Sliced;
        slot.color = new Color(0, 0, 0, 0.3f);
        slot.raycastTarget = false;
        view.gameObject.SetActive(false);
        return view;
    }

    /// <summary>The shop page's row: the item's picture, name and count, its price, and the buy button.</summary>
    static QuestShopItem QuestShopRow(Transform content)
    {
        var back = Picture(content, "ShopRow", "ui/rounded_white", Image.Type.Sliced);
        back.color = new Color(0, 0, 0, 0.3f);
        // The height is given as a layout wish because the scroll list arranges its rows, unlike
        // the columns of the task page, where a row's own size counts.
        back.gameObject.AddComponent<LayoutElement>().preferredHeight = 120;
        var row = back.gameObject.AddComponent<QuestShopItem>();
        row.icon = Picture(back.transform, "Picture", null);
        Place(row.icon.rectTransform, 14, 10, 100, 100);
        row.nameText = OneLine(Plain(back.transform, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
        row.nameText.color = Color.white;
        Place(row.nameText.rectTransform, 130, 10, 330, 100);
        row.countText = OneLine(Plain(back.transform, "", 30, TextAnchor.MiddleCenter), 30);
        row.countText.color = Color.white;
        Place(row.countText.rectTransform, 460, 10, 100, 100);
        row.price = PriceTag(back.transform, "Price", 570, 28, 200, 64);
        // A second currency picture laid over the start of the price tag. It begins hidden, so the
        // tag looks as PriceTag made it until the row switches this on.
        row.price.specialImage = Picture(row.price.transform, "Credit", "currency/credits");
        Place(row.price.specialImage.rectTransform, 10, 6, 52, 52);
        row.price.specialImage.gameObject.SetActive(false);
        var buy = Guided(Button(back.transform, "QuestBuy", "quest_buy", "green", row.buy, "icons/cart"));
        var rt = buy.image!.rectTransform;
        // Tied to the middle of the row's right edge, so the button follows that edge however wide
        // the list makes the row.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0.5f);
        rt.anchoredPosition = new Vector2(-14, 0);
        rt.sizeDelta = new Vector2(220, 90);
        back.gameObject.SetActive(false);
        return row;
    }

    /// <summary>
    /// Follows the quest dialog's pattern of host, dimmed layer and dialog component, but with a
    /// fixed size of 1500 by 720 and a single page. The normal view holds a hint and the end view
    /// the fight button, on the same strip at the bottom.
    /// </summary>
    static void BuildBossPanel()
    {
        var (canvas, dim) = ModalLayer("BossPanel", 35, "BossScreen");
        var host = canvas.gameObject.AddComponent<BossScreen>();
        host.screen = dim.gameObject;
        var box = Panel(dim.transform, "Box", "purple");
        var panel = box.rectTransform;
        Centre(panel, 0, 0, 1500, 720);
        var d = box.gameObject.AddComponent<DialogBoss>();
        host.dialog = d;

        var frame = Picture(panel, "Frame", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 40, 40, 330, 330);
        d.image = Picture(frame.transform, "Portrait", null);
        Fill(d.image.rectTransform, 26);
        d.nameText = OneLine(Plain(panel, "", 42, TextAnchor.MiddleCenter, FontStyle.Bold), 42);
        d.nameText.color = Gold;
        Place(d.nameText.rectTransform, 20, 384, 370, 64);
        var crown = Picture(panel, "Crown", "icons/crown");
        Place(crown.rectTransform, 165, 460, 80, 80);

        var close = Guided(Button(panel, "BossClose", null, "red", d.hide, "icons/cross"));
        TopRight(close, 24);

        var page = Page(panel, "BossPage");
        // Replaces the left margin set by Page: the boss portrait is larger and the name under it
        // ends at 20 + 370 = 390, beyond the usual 340. The top and right margins stay as Page
        // left them.
        page.offsetMin = new Vector2(420, 32);
        var title = OneLine(Label(page, "boss_title", 46, TextAnchor.MiddleLeft, FontStyle.Bold), 46);
        title.color = Gold;
        Place(title.rectTransform, 0, 6, 800, 80);
        var needs = OneLine(Label(page, "boss_requires", 34, TextAnchor.MiddleLeft), 34);
        Place(needs.rectTransform, 0, 96, 800, 56);
        d.taskRequiresView = Column(page, "Requires", 0, 160, 620);
        // The width must match the column's 620, since the column does not resize its rows.
        d.missionBase = RequireRow(d.taskRequiresView, 620);

        var normal = Fill(Ui("MissionNormal", page));
        d.missionNormalView = normal.gameObject;
        var hint = Plain(normal, "", 30, TextAnchor.MiddleLeft);
        // The key lets the component look the text up again, while the line below fills it in at
        // once, so the hint is readable from the start.
        hint.gameObject.AddComponent<TextLangUI>().keyName = "boss_need";
        hint.text = TextLang.get("boss_need");
        Bottom(hint, 0, 560, 100);
        var end = Fill(Ui("MissionEnd", page));
        d.missionEndView = end.gameObject;
        Bottom(Guided(Button(end, "BossFight", "boss_fight", "green", d.complete, "icons/battle")), 0, 420);
        // Sits on the page beside the two views, so it can be offered whether or not the
        // requirements are met; videoButton switches it.
        var video = Guided(Button(page, "BossVideo", "boss_video", "yellow", d.video, "icons/video"));
        BottomRight(video, 420);
        d.videoButton = video.gameObject;
        var test = Guided(Button(panel, "BossTest", "quest_test", "grey", d.completeTest, "icons/gear", 28));
        TopRight(test, 124);
        // Must follow TopRight, which sets a 90 square. As the pivot is at the right, the extra
        // width grows to the left, and the button covers 124 to 364 from the panel's edge.
        test.image!.rectTransform.sizeDelta = new Vector2(240, 90);
        d.completeButtonTest = test.gameObject;
        dim.gameObject.SetActive(false);
    }
}
