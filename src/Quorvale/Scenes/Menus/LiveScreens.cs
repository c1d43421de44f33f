/*
 * Builds in code the screens of the live battles and the game services, and wires their buttons to
 * the components that run them. BuildLiveAndServices creates the service components on one object,
 * copies the tuning into them, then calls the screen builders, which either fill a component's
 * fields or return what they made for it to keep. The modal layers come from ModalBox and are left
 * inactive once built, so showing them is up to their components. List rows are built once as
 * inactive templates and handed over beside the scroll content they are meant for. BattleButtons
 * stands apart: it reaches the managers through their static instances, at the moment of the tap.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The live battles and the game services: the battle event's screen, the records list, the element
/// picker, the wait room and the lobby's end screen, the game-services menu and the platform's own
/// screen. The components they belong to live on "OnlineServices".
/// </summary>
public static partial class MenusScene
{
    /// <summary>
    /// Shared by two screens: WinGreen colours won records and the hub's doneColor, NextGold the
    /// event's next reward and the hub's ownColor. Changing one here changes both places.
    /// </summary>
    static readonly Color WinGreen = new(0.45f, 1f, 0.5f), NextGold = new(1f, 0.85f, 0.35f);

    /// <summary>Builds the online services' components and screens.</summary>
    static void BuildLiveAndServices(RectTransform root, MenuManager mm, SoundFade music)
    {
        var online = GameContent.OnlineTuning.Value;
        var go = new GameObject("OnlineServices");
        var social = go.AddComponent<SocialController>();
        var gs = online.gameServices;
        // The two leaderboard arrays are parallel: both are taken from the same list in the same
        // order, so index i means the same leaderboard in each. Sorting or filtering one without
        // the other would pair ids with the wrong analytics names.
        social.leaderboardIdAndroid = gs.leaderboards.Select(l => l.id).ToArray();
        social.leaderboardAnalytics = gs.leaderboards.Select(l => l.analytics).ToArray();
        social.achievementsAndroid = gs.achievements.ToArray();
        social.retryFirst = gs.retryFirst;
        social.retryMost = gs.retryMost;
        var events = go.AddComponent<BattleEventManager>();
        var records = go.AddComponent<BattleRecordsManager>();
        records.limit = online.recordsLimit;
        var lobby = go.AddComponent<MultiplayerBattleManager>();
        lobby.heartbeat = online.liveBattle.heartbeat;
        lobby.silence = online.liveBattle.silence;
        lobby.eventPointsWin = online.liveBattle.eventPointsWin;
        lobby.eventPointsLoss = online.liveBattle.eventPointsLoss;

        // The components have to exist by now, because the builders bind button actions to these
        // very instances (records.showLocal, events.enterEvent) and write into their fields.
        RecordsScreen(records);
        EventScreen(events);
        GameHubLayer();
        // The wait room's component is created by its builder, so it is returned for the lobby to
        // keep. EndScreen and GameHubLayer also create their own component, but leave it on their
        // canvas and return nothing.
        lobby.waitRoomScreen = WaitRoom();
        EndScreen();
        // The one screen here that is built under root, as an ordinary menu screen with a way back
        // to the options, and not as a modal layer with its own canvas.
        social.menu = SocialMenu(root, mm, music, social);
    }

    /// <summary>The battle buttons of the players menu: a live battle, a friend battle, the battle event and the records.</summary>
    static void BattleButtons(RectTransform body)
    {
        // The actions read the static instance inside the lambda, so the buttons may be built
        // before the managers exist. If an instance is still null at the tap, the null-conditional
        // call makes the tap do nothing.
        var bar = Panel(body, "BattlePanel", "dark");
        Place(bar.rectTransform, 40, 920, 1840, 130);
        (string name, string key, string color, string icon, Action go)[] buttons =
        {
            ("LiveBattleButton", "live_battle", "red", "icons/sword", () => MultiplayerBattleManager.instance?.StartBattle(false, 0)),
            ("FriendBattleButton", "friend_battle", "purple", "icons/team", () => MultiplayerBattleManager.instance?.StartFriendBattle()),
            ("BattleEventButton", "battle_event", "yellow", "icons/crown", () => BattleEventManager.instance?.show()),
            ("BattleRecordsButton", "battle_records", "blue", "icons/video", () => BattleRecordsManager.instance?.showLocal()),
        };
        // A step of 455 for buttons 435 wide leaves gaps of 20. The fourth starts at 20 + 3 * 455
        // = 1385 and ends at 1820, which is 20 short of the 1840 bar, so a fifth button needs a
        // new step and width.
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Button(bar.transform, buttons[i].name, buttons[i].key, buttons[i].color, buttons[i].go, buttons[i].icon, 32);
            Place(b.image!.rectTransform, 20 + i * 455, 15, 435, 100);
        }
    }

    /// <summary>A modal layer with a panel of one colour centred on it.</summary>
    static (Canvas canvas, Image dim, Image box) ModalBox(string canvas, int order, string screen, string color, float w, float h)
    {
        // The canvas is returned along with dim because some callers put their component on it:
        // dim is what gets switched on and off, and a component placed there would be switched
        // with it.
        var (c, dim) = ModalLayer(canvas, order, screen);
        var box = Panel(dim.transform, "Box", color);
        Centre(box.rectTransform, 0, 0, w, h);
        return (c, dim, box);
    }

    /// <summary>The button that closes a layer, placed from the top-left; the back key presses it too.</summary>
    static Button Closing(Transform parent, string name, string key, string color, Action close, float x, float y, float w, float h, string? icon = null)
    {
        // The button is returned for callers that need to keep it, as the wait room does. A layer
        // should have one closing button, since the BackButton put on it is what decides which
        // action the back key runs.
        var b = Button(parent, name, key, color, close, icon);
        Place(b.image!.rectTransform, x, y, w, h);
        b.gameObject.AddComponent<BackButton>();
        return b;
    }

    // The battle event -----------------------------------------------------------------------------

    static void EventScreen(BattleEventManager events)
    {
        // Fills the fields of a component that already exists, with dim as the object it shows and
        // hides. The texts are created empty, because their content depends on the event and is
        // not known while building.
        var (_, dim, box) = ModalBox("BattleEvent", 43, "BattleEventScreen", "blue", 1500, 980);
        events.screen = dim.gameObject;
        events.titleImage = Picture(box.transform, "TitleBand", "ui/rounded_white", Image.Type.Sliced);
        // The band has to fill its whole 1420 by 120 area; keeping the picture's proportions would
        // shrink it inside that area and leave the title partly without a backing.
        events.titleImage.preserveAspect = false;
        Place(events.titleImage.rectTransform, 40, 30, 1420, 120);
        Place(Picture(events.titleImage.transform, "Crown", "icons/crown"), 24, 15, 90, 90);
        events.titleText = Plain(events.titleImage.transform, "", 60, TextAnchor.MiddleCenter, FontStyle.Bold);
        events.titleText.color = Color.white;
        // The title is data, so tags inside it are shown as plain characters and cannot change the
        // colour or size of the text.
        events.titleText.supportRichText = false;
        events.titleText.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        // Leaves 130 free on both sides of the 1420 band (130 + 1160 = 1290), so the text stays
        // centred on the band and also clears the crown, which ends at 114.
        Place(events.titleText.rectTransform, 130, 0, 1160, 120);

        (Text label, Text value) Stat(string key, float x, float w)
        {
            // Splits the width w into a label of w - 130 and a value of 130 right after it. For x
            // = 40 and w = 440 the label covers 40 to 350 and the value 350 to 480, so w must stay
            // well above 130.
            var l = Label(box.transform, key, 34);
            Place(l.rectTransform, x, 170, w - 130, 70);
            var v = Plain(box.transform, "", 44, TextAnchor.MiddleLeft, FontStyle.Bold);
            v.color = Gold;
            Place(v.rectTransform, x + w - 130, 170, 130, 70);
            return (l, v);
        }
        // The value half of the pair is kept, because that is what changes; the label gets its
        // wording from its key and needs no further handling here.
        events.pointsText = Stat("event_points_label", 40, 440).value;
        events.battlesText = Stat("event_battles_label", 500, 470).value;
        events.expireText = Plain(box.transform, "", 34, TextAnchor.MiddleRight);
        Place(events.expireText.rectTransform, 990, 170, 470, 70);

        var list = Panel(box.transform, "Rewards", "dark");
        Place(list.rectTransform, 40, 260, 1420, 540);
        var (_, content) = ScrollList(list.rectTransform, new Vector2(12, 12), new Vector2(12, 12), 8, 6);
        events.rewardsView = content;
        // The template hangs under the list panel and not under content, so it takes no place
        // among the rows and is not lost when content is emptied.
        events.baseItem = EventRow(list.transform);

        // Enter and battle share the same rectangle, so one of them at most should be active at a
        // time. Both objects are handed to the event component for that choice; with both active,
        // the battle button, created later, would cover the other.
        var enter = Button(box.transform, "EnterButton", "event_enter", "green", events.enterEvent, "icons/check");
        Place(enter.image!.rectTransform, 40, 830, 420, 120);
        events.enterButton = enter.gameObject;
        var battle = Button(box.transform, "EventBattleButton", "event_battle", "red", events.battle, "icons/sword");
        Place(battle.image!.rectTransform, 40, 830, 420, 120);
        events.battleButton = battle.gameObject;
        var exit = Button(box.transform, "ExitEventButton", "event_exit", "grey", events.exitEvent, "icons/cross");
        Place(exit.image!.rectTransform, 520, 830, 420, 120);
        events.exitButton = exit.gameObject;
        // Closing puts the back key on this button, so back runs cancel and leaves exitEvent to
        // the button beside it.
        Closing(box.transform, "EventClose", "close", "blue", events.cancel, 1040, 830, 420, 120);
        // Hidden as the last step, when the component's fields are filled; the layer stays out of
        // sight until its screen object is activated.
        dim.gameObject.SetActive(false);
    }

    static BattleEventRewardItem EventRow(Transform parent)
    {
        // The row template for one reward. Its parts stand in fixed columns: points label from 30,
        // points from 300, text from 560, reward from 900 to 1380. Widening one means moving those
        // to its right.
        var bg = Picture(parent, "RewardRow", "ui/slot", Image.Type.Sliced);
        // The scroll list takes a row's height from this element. It matches the 130 that the
        // texts below are given, so the two have to change together.
        bg.gameObject.AddComponent<LayoutElement>().preferredHeight = 130;
        var row = bg.gameObject.AddComponent<BattleEventRewardItem>();
        // The group sits on the row's root, so it can reach the picture, the texts and the reward
        // under it.
        row.blackWhite = bg.gameObject.AddComponent<BlackWhiteGroup>();
        row.normalColor = Soft;
        row.nextColor = NextGold;
        row.pointsStrText = Label(bg.transform, "event_points_label", 32);
        Place(row.pointsStrText.rectTransform, 30, 0, 260, 130);
        row.pointsText = Plain(bg.transform, "", 48, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(row.pointsText.rectTransform, 300, 0, 240, 130);
        row.text = Plain(bg.transform, "", 36, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(row.text.rectTransform, 560, 0, 330, 130);
        row.reward = RewardView(bg.transform, 0.42f, 480);
        Place((RectTransform)row.reward.transform, 900, 4, 480, 122);
        bg.gameObject.SetActive(false);
        return row;
    }

    // The records list -----------------------------------------------------------------------------

    static void RecordsScreen(BattleRecordsManager records)
    {
        // Built around an existing records component, like the event screen. Both tabs act on that
        // same component and fill the same list, so switching tabs changes the content and not the
        // screen.
        var (_, dim, box) = ModalBox("BattleRecords", 42, "BattleRecordsScreen", "blue", 1760, 980);
        records.screen = dim.gameObject;
        Place(Picture(box.transform, "Icon", "icons/video"), 40, 30, 100, 100);
        var title = Label(box.transform, "battle_records", 54, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 170, 30, 640, 100);
        var mine = Button(box.transform, "MyRecordsButton", "records_mine", "dark", records.showLocal);
        Place(mine.image!.rectTransform, 860, 35, 420, 96);
        // The tab handles are kept apart from the buttons, so the component can mark which of the
        // two lists is being shown.
        records.localButton = TabButton(mine, "dark");
        var all = Button(box.transform, "AllRecordsButton", "records_all", "dark", records.showMultiplayer);
        Place(all.image!.rectTransform, 1300, 35, 420, 96);
        records.cloudButton = TabButton(all, "dark");

        var list = Panel(box.transform, "Records", "dark");
        Place(list.rectTransform, 40, 160, 1680, 660);
        var (_, content) = ScrollList(list.rectTransform, new Vector2(12, 12), new Vector2(12, 12), 8, 6);
        records.contentArea = content;
        // Note returns the text, but the object kept is the text's parent, so that switching the
        // note off also hides what is wrapped around the text.
        records.emptyNote = Note(list.transform, "records_none", 60, 200, 1560, 200, 38).transform.parent!.gameObject;
        records.itemBase = RecordRow(list.transform);

        Closing(box.transform, "RecordsClose", "close", "green", records.hide, 680, 850, 400, 110);
        dim.gameObject.SetActive(false);
    }

    static BattleRecordItem RecordRow(Transform parent)
    {
        // The row template for one recorded battle, laid out from left to right: play icon, first
        // name from 100 to 650, "vs" from 660, second name from 740 to 1290, then the clock, the
        // duration and the date.
        var bg = Picture(parent, "RecordRow", "ui/rounded_white", Image.Type.Sliced);
        bg.color = new Color(1, 1, 1, 0.08f);
        // The row itself must catch the pointer, because the Button added further down sits on
        // this same object and the whole row is meant to be the tap area.
        bg.raycastTarget = true;
        bg.gameObject.AddComponent<LayoutElement>().preferredHeight = 110;
        var row = bg.gameObject.AddComponent<BattleRecordItem>();
        row.winColor = WinGreen;
        row.normalColor = Soft;
        Text Name(string name, float x)
        {
            var t = Plain(bg.transform, "", 38, TextAnchor.MiddleLeft, FontStyle.Bold);
            t.gameObject.name = name;
            // Other captains' names: shown as written, never read as colour or size tags.
            t.supportRichText = false;
            // Overflow keeps a long name on one line where wrapping would break it in two, and 18
            // is the smallest size best fit may shrink it to.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.resizeTextMinSize = 18;
            Place(t.rectTransform, x, 0, 550, 110);
            return t;
        }
        row.player_A = Name("PlayerA", 100);
        var vs = Plain(bg.transform, "vs", 30, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(vs.rectTransform, 660, 0, 70, 110);
        row.player_B = Name("PlayerB", 740);
        Place(Picture(bg.transform, "Play", "icons/play"), 20, 20, 70, 70);
        Place(Picture(bg.transform, "Clock", "icons/clock"), 1310, 30, 50, 50);
        row.durationText = Plain(bg.transform, "", 34, TextAnchor.MiddleLeft);
        Place(row.durationText.rectTransform, 1366, 0, 110, 110);
        row.dateText = Plain(bg.transform, "", 26, TextAnchor.MiddleRight);
        Place(row.dateText.rectTransform, 1476, 0, 170, 110);
        var tap = bg.gameObject.AddComponent<Button>();
        // This Button is added as a bare component, so the click sound is attached by hand. It is
        // registered before press and so starts before press opens or changes anything.
        tap.onClick.AddListener(() => Sounds.PlayButton(1));
        tap.onClick.AddListener(row.press);
        bg.gameObject.SetActive(false);
        return row;
    }

    // The wait room, the end (the element is asked with the player screen's chooser) ------------------

    /// <summary>The wait room: over everything else, so nothing under it can be tapped while the player waits.</summary>
    static MultiplayerWaitRoomScreen WaitRoom()
    {
        // Returns the component instead of filling one passed in, since it is created here. Its
        // order of 47 is above the records (42), the event (43) and the game hub (44), and below
        // the end screen (49).
        var (_, dim, box) = ModalBox("WaitRoom", 47, "WaitRoomScreen", "purple", 1100, 520);
        // The component sits on dim itself, so it is active just while the wait room is shown. The
        // end screen and the hub put theirs on the canvas instead.
        var room = dim.gameObject.AddComponent<MultiplayerWaitRoomScreen>();
        Place(Picture(box.transform, "Icon", "icons/battle"), 60, 60, 180, 180);
        room.text = Plain(box.transform, "", 52, TextAnchor.MiddleLeft, FontStyle.Bold);
        room.text.color = Color.white;
        room.text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Place(room.text.rectTransform, 280, 60, 780, 180);
        var hint = Label(box.transform, "waiting_hint", 32, TextAnchor.MiddleLeft);
        Place(hint.rectTransform, 60, 260, 980, 90);
        // The object of the leave button is handed to the room, which can then show or hide it. As
        // it comes from Closing, the back key leaves the room in the same way as a tap.
        room.exitButton = Closing(box.transform, "WaitExit", "leave", "red", room.exit, 350, 370, 400, 120, "icons/cross").gameObject;
        dim.gameObject.SetActive(false);
        return room;
    }

    static void EndScreen()
    {
        // The order of 49 is the highest among the layers built here, so a result can appear over
        // a wait room that is still open.
        var (c, dim, box) = ModalBox("LiveEnd", 49, "MultiplayerEndScreen", "blue", 1200, 600);
        // Placed on the canvas, so the component's own object is not switched off together with
        // dim and can still be asked to show the screen.
        var end = c.gameObject.AddComponent<MultiplayerEndScreen>();
        end.screen = dim.gameObject;
        Place(Picture(box.transform, "Icon", "icons/battle"), 40, 40, 120, 120);
        end.title = Plain(box.transform, "", 54, TextAnchor.MiddleLeft, FontStyle.Bold);
        end.title.color = Gold;
        Place(end.title.rectTransform, 190, 40, 970, 120);
        end.text = Plain(box.transform, "", 38, TextAnchor.UpperLeft);
        // The message may hold text from outside the game's own wording, such as a name, so tags
        // are shown as written.
        end.text.supportRichText = false;
        Place(end.text.rectTransform, 60, 190, 1080, 230);
        Closing(box.transform, "EndOk", "ok", "green", end.close, 420, 450, 360, 120);
        dim.gameObject.SetActive(false);
    }

    // The game services ----------------------------------------------------------------------------

    /// <summary>The game-services menu (from the options): sign in, the leaderboards and achievements, and the cloud save slot.</summary>
    static GameObject SocialMenu(RectTransform root, MenuManager mm, SoundFade music, SocialController social)
    {
        // Builds a menu screen with two panels in one place: the tiles, and the cloud save panel
        // that replaces them. The screen is returned inactive and the caller stores it in
        // social.menu.
        var (s, body) = MenuScreen(root, "SocialScreen", "social_title", "icons/trophy", mm.goOptionsMenu, music);
        var status = Panel(body, "StatusPanel", "dark");
        Place(status.rectTransform, 40, 190, 1840, 150);
        Place(Picture(status.transform, "Icon", "icons/trophy"), 30, 25, 100, 100);
        var state = status.gameObject.AddComponent<GameServicesStatus>();
        state.text = Plain(status.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        state.text.color = Color.white;
        state.text.supportRichText = false;
        Place(state.text.rectTransform, 160, 0, 1640, 150);

        // Created before the tiles, because the cloud tile's lambda captures it. Its two fields
        // are filled further down, which is early enough, as the lambda runs at a tap.
        var menus = s.gameObject.AddComponent<SocialButtonsManager>();
        var buttons = Panel(body, "SocialButtons", "dark");
        Place(buttons.rectTransform, 40, 370, 1840, 330);
        (string name, string key, string color, string icon, Action go)[] tiles =
        {
            ("SignInButton", "gs_sign_in", "green", "icons/unlock", social.LoginWithGameService),
            ("LeaderboardsButton", "gs_leaderboards", "blue", "icons/crown", social.ShowLeaderboard),
            ("AchievementsButton", "gs_achievements", "purple", "icons/trophy", social.ShowAchievements),
            ("CloudSaveButton", "gs_cloud_save", "yellow", "icons/mail", () => menus.show(0)),
        };
        // Tiles 410 wide at a step of 450 leave gaps of 40: the fourth runs from 40 + 3 * 450 =
        // 1390 to 1800, with the same 40 left at the right edge of the panel.
        for (int i = 0; i < tiles.Length; i++)
            Tile(buttons.transform, tiles[i].name, tiles[i].key, tiles[i].color, tiles[i].icon, tiles[i].go, 40 + i * 450, 35, 410, 260, 34);
        // The tile panel is handed over so that it can give way to a sub-menu. The cloud panel
        // below has exactly the same rectangle, so the two must not show together.
        menus.buttons = buttons.gameObject;

        var cloud = Panel(body, "CloudSaveMenu", "dark");
        Place(cloud.rectTransform, 40, 370, 1840, 330);
        Note(cloud.transform, "gs_cloud_note", 40, 30, 1760, 130, 32);
        // Saving and restoring are bound straight to the social component, while the back button
        // goes to menus, since it changes just what is visible.
        var save = Button(cloud.transform, "SaveToCloudButton", "gs_save", "green", social.saveToCloud, "icons/arrow_up");
        Place(save.image!.rectTransform, 40, 190, 560, 110);
        var restore = Button(cloud.transform, "RestoreButton", "gs_restore", "blue", social.loadFromCloud, "icons/arrow_down");
        Place(restore.image!.rectTransform, 640, 190, 560, 110);
        var back = Button(cloud.transform, "CloudBack", "back", "dark", () => menus.hide(0), "icons/arrow_left");
        Place(back.image!.rectTransform, 1240, 190, 560, 110);
        // The position in this array is the number that show(0) and hide(0) use. A further
        // sub-menu goes after this one; putting it first would make the cloud tile open the wrong
        // panel.
        menus.menus = [cloud.gameObject];
        cloud.gameObject.SetActive(false);

        Note(body, "gs_note", 40, 730, 1840, 300, 34);
        s.gameObject.SetActive(false);
        return s.gameObject;
    }

    /// <summary>The game-services platform's own screen: its leaderboards or achievements, and signing out of it.</summary>
    static void GameHubLayer()
    {
        // The hub's component is created here on the canvas, outside dim, and nothing is returned;
        // dim becomes the screen it shows and hides.
        var (c, dim, box) = ModalBox("GameHub", 44, "GameHubScreen", "dark", 1400, 980);
        var hub = c.gameObject.AddComponent<GameHubScreen>();
        hub.screen = dim.gameObject;
        hub.ownColor = NextGold;
        hub.doneColor = WinGreen;
        hub.openColor = new Color(0.7f, 0.72f, 0.8f);
        var band = Panel(box.transform, "Band", "purple");
        Place(band.rectTransform, 0, 0, 1400, 130);
        Place(Picture(band.transform, "Logo", "icons/trophy"), 30, 15, 100, 100);
        // The platform's name is read once while building, whereas title and player start empty
        // and are left for the hub to fill.
        var brand = Plain(band.transform, Platform.LocalGameServices.Name, 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        brand.color = Color.white;
        Place(brand.rectTransform, 160, 0, 520, 130);
        hub.title = Plain(band.transform, "", 44, TextAnchor.MiddleRight, FontStyle.Bold);
        hub.title.color = Gold;
        Place(hub.title.rectTransform, 700, 0, 660, 130);
        hub.player = Plain(box.transform, "", 34, TextAnchor.MiddleLeft);
        hub.player.supportRichText = false;
        Place(hub.player.rectTransform, 40, 150, 1320, 60);

        var list = Panel(box.transform, "List", "blue");
        Place(list.rectTransform, 40, 220, 1320, 600);
        var (_, content) = ScrollList(list.rectTransform, new Vector2(12, 12), new Vector2(12, 12), 6, 6);
        hub.content = content;
        // Two templates share one list: plain rows with a name and a value, and headings with a
        // name alone. Both hang under the list panel and not in content, so they stay apart from
        // the rows on show.
        hub.rowBase = HubRow(list.transform, false);
        hub.headingBase = HubRow(list.transform, true);

        var signOut = Button(box.transform, "HubSignOut", "hub_sign_out", "red", hub.signOut, "icons/lock");
        // Sign-out covers 120 to 640 and close 760 to 1280, which leaves 120 at both sides of the
        // 1400 box. The back key belongs to close, so it cannot sign the player out.
        Place(signOut.image!.rectTransform, 120, 850, 520, 100);
        Closing(box.transform, "HubClose", "close", "green", hub.hide, 760, 850, 520, 100);
        dim.gameObject.SetActive(false);
    }

    static GameObject HubRow(Transform parent, bool heading)
    {
        // Builds either template, depending on heading. No row component is attached, so what the
        // caller gets is a bare object whose texts have to be found among its children.
        var bg = Picture(parent, heading ? "HubHeading" : "HubRow", "ui/rounded_white", Image.Type.Sliced);
        // A heading keeps its picture at zero opacity: it still carries the layout height and the
        // text, but no band is seen behind it.
        bg.color = new Color(1, 1, 1, heading ? 0.0f : 0.07f);
        bg.gameObject.AddComponent<LayoutElement>().preferredHeight = heading ? 80 : 70;
        var name = Plain(bg.transform, "", heading ? 40 : 34, TextAnchor.MiddleLeft, heading ? FontStyle.Bold : FontStyle.Normal);
        // The names "Name" and "Value" are what tells the two texts apart in a copied row, so they
        // need to stay as they are.
        name.gameObject.name = "Name";
        name.supportRichText = false;
        if (heading) name.color = Gold;
        // A plain row's name ends at 24 + 880 = 904, before the value that starts at 920. A
        // heading has no value and can use 1240.
        Place(name.rectTransform, 24, 0, heading ? 1240 : 880, heading ? 80 : 70);
        // Headings have no "Value" child, so code that fills rows must not expect one there.
        if (!heading)
        {
            var value = Plain(bg.transform, "", 34, TextAnchor.MiddleRight, FontStyle.Bold);
            value.gameObject.name = "Value";
            Place(value.rectTransform, 920, 0, 340, 70);
        }
        bg.gameObject.SetActive(false);
        return bg.gameObject;
    }
}
