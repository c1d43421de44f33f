using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;
using Reward = Quorvale.Reward;

namespace Quorvale.World;

/// <summary>
/// The host of the quest dialog: it glides the camera to a quest giver, opens the panel on arrival and
/// holds the camera until the panel is closed.
/// </summary>
[RunState]
public sealed class MissionScreen : Behaviour
{
    public static MissionScreen? m;
    public static void ResetRunState() => m = null;

    public DialogNPC? dialog;
    /// <summary>The panel's backdrop; hiding it closes the dialog.</summary>
    public GameObject? screen;
    public bool active;

    protected override void Awake() => m = this;

    protected override void OnDestroy()
    {
        if (m == this) m = null;
    }


    /// <summary>Opens the dialog of a giver's marker: its mission, its introduction or its shop; <paramref name="action"/> runs at every close.</summary>
    public static void show(DialogButton b, bool intro, bool shop, Action? action)
    {
        if (m == null) return;
        var host = m;
        CameraGlide.to(b.centerPoint(), () => host.open(b.id, intro, shop, action));
    }

    /// <summary>Opens the panel at once for the giver of an id (the camera already there).</summary>
    public void open(string id, bool intro, bool shop, Action? action)
    {
        if (screen == null || dialog == null || NPCS.get(id) is not { } npc) { action?.Invoke(); return; }
        screen.SetActive(true);
        active = true;
        dialog.gameObject.SetActive(true);
        dialog.build(npc.getMission(), npc, intro);
        dialog.show(intro, shop, action);
    }

    public static void hide() => m?.screen?.SetActive(false);

    protected override void Update()
    {
        if (!active || screen == null || screen.activeSelf) return;
        active = false;
        MainCamera.unlockMove();
    }
}

/// <summary>The doors of the map on screen, by the name a mission gives one.</summary>
public static class MapDoors
{
    public static MapDoor? find(string? name)
    {
        if (string.IsNullOrEmpty(name) || Maps.getMap() is not { } map) return null;
        foreach (var list in map.doors.Values)
            foreach (var d in list)
                if (d != null && (d.gameObject.name == name || d.gameObject.name == name + "(Clone)")) return d;
        return null;
    }
}

/// <summary>A scripted camera move that goes on at once when there is no map camera (a test, a scene without maps).</summary>
public static class CameraGlide
{
    public static void to(Vector2 point, Action arrived)
    {
        if (MainCamera.instance == null) arrived();
        else MainCamera.moveToPos(point, arrived);
    }
}

/// <summary>
/// The quest dialog's panel, one for every quest giver: the story page (introduction or mission pages,
/// with the take, accept, refuse or decision controls), the task page (what the mission asks, with the
/// player's progress, and what it pays) and the shop page (the giver's goods, cheapest first).
/// </summary>
public sealed class DialogNPC : Behaviour
{
    public const string InProgressKey = "in_progress", IntroductionKey = "introduction", AskKey = "are_you_sure";
    public const string CompletedEvent = "Mission_Completed";
    public static readonly Vector2 ShopSize = new(1180, 500), MissionSize = new(1000, 430);

    public Image? image;
    public Text? nameText, dialogNameText, dialogText;
    public GameObject? dialogView, taskView, shopView;
    public GameObject? dialogIntrolView, dialogNormalView, dialogAcceptView, dialogLeftOrRightView, nextButton, nextButtonIntro;
    public Transform? taskRequiresView, taskRewardsView, itemsView;
    public GameObject? missionNormalView, missionEndView;
    public MissionRequire? missionBase;
    public Reward? rewardBase;
    /// <summary>A shop row; its name is the item it sells.</summary>
    public BaseItem? baseItem;
    public GameObject? shopButton, backButton, completeButtonTest;
    /// <summary>Hidden once the mission is taken: the task page then only shows the progress.</summary>
    public GameObject? takeButton;
    /// <summary>The side rewards of a decision.</summary>
    public Reward? leftReward, rightReward;
    /// <summary>The panel whose size follows the page, at <see cref="sizeScale"/> reference units per unit of the page sizes.</summary>
    public RectTransform? panel;
    public float sizeScale = 1f;
    /// <summary>Where the shop's rows go when laid out.</summary>
    public RectTransform? shopContent;

    [NonSerialized] public NPC? npc;
    [NonSerialized] public MissionAttrs? m;
    [NonSerialized] public bool intro;
    [NonSerialized] public string[] texts = Array.Empty<string>();
    [NonSerialized] public int actual;
    [NonSerialized] public Action? action;
    /// <summary>The page shown: 0 story, 1 task, 2 shop.</summary>
    [NonSerialized] public int page;

    protected override void OnEnable() => MapScreen.hideButtons();
    protected override void OnDisable() => MapScreen.showButtons();

    // Building ------------------------------------------------------------------------------------

    public void build(MissionAttrs? mission, NPC giver, bool isIntro)
    {
        m = mission;
        npc = giver;
        intro = isIntro;
        if (image != null) image.sprite = giver.sprite;
        if (nameText != null) nameText.text = giver.displayName();
        if (isIntro)
        {
            SetText(dialogNameText, TextLang.get(IntroductionKey) + ":");
            texts = QuestTexts.pages(giver.introText);
        }
        else if (mission != null)
        {
            var title = QuestTexts.get(mission.nameText);
            if (giver.accept) title += " (" + TextLang.get(InProgressKey) + ")";
            SetText(dialogNameText, title);
            texts = QuestTexts.pages(mission.text);
        }
        else texts = Array.Empty<string>();

        if (mission != null)
        {
            Clear(taskRequiresView, missionBase);
            if (missionBase != null && taskRequiresView != null)
                foreach (var r in mission.missionAttrs.requires) Row(missionBase, taskRequiresView).set(r);
            Clear(taskRewardsView, rewardBase);
            if (rewardBase != null && taskRewardsView != null)
                foreach (var r in mission.rewardAttrs.rewards) Row(rewardBase, taskRewardsView).build(r);
            if (mission.isLeftRightDecision)
            {
                leftReward?.build(mission.rewardAttrsLeft);
                rightReward?.build(mission.rewardAttrsRight);
            }
        }
        if (giver.hasShop() && itemsView != null && baseItem != null)
        {
            Clear(itemsView, baseItem);
            // Cheapest first; a sort that keeps the authored order of equal prices.
            foreach (var s in giver.shop.OrderBy(s => s.value))
            {
                var row = ListRows.Build(baseItem, itemsView, false, s.itemName);
                row.name = s.itemName;
                if (row is QuestShopItem q)
                {
                    q.value = s.value;
                    q.show();
                }
                row.transform.localScale = Vector3.One;
                row.gameObject.SetActive(true);
            }
        }
        completeButtonTest?.SetActive(testerSwitch());
    }

    /// <summary>The developers' switch, or a test device's remote one, shows the button that settles a mission at once.</summary>
    public static bool testerSwitch() =>
        (Globals.instance is { hackState: true } g && g.hacks.forceMissionPass)
        || (RemoteConfig.instance is { isTest: true } && RemoteConfig.getBool("hack", false));

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }

    /// <summary>Removes the rows under a container; the row template, when it lives there, stays.</summary>
    public static void Clear(Transform? parent, Component? template)
    {
        if (parent == null) return;
        foreach (var child in parent.ToList())
        {
            if (template != null && child == template.transform) continue;
            // Destroyed at the end of the frame: out of the way at once, so a rebuild in the same frame lays out alone.
            child.gameObject.SetActive(false);
            child.SetParent(null, false);
            Destroy(child.gameObject);
        }
    }

    static T Row<T>(T template, Transform parent) where T : Component
    {
        var row = Instantiate(template, parent, false);
        row.transform.localScale = Vector3.One;
        row.gameObject.SetActive(true);
        return row;
    }

    // Showing ---------------------------------------------------------------------------------------

    public void show(bool isIntro, bool shop, Action? onClose)
    {
        action = onClose;
        shopButton?.SetActive(npc?.hasShop() == true);
        if (isIntro) showDialog(true);
        else if (shop) showShop();
        else if (npc is { accept: true } && npc.getMission() != null) showTask();
        else showDialog(false);
        CheckShopResolution();
    }

    public void showDialog(bool isIntro)
    {
        page = 0;
        Pages(true, false, false);
        dialogIntrolView?.SetActive(isIntro);
        var c = npc?.getMission();
        bool requires = c != null && c.missionAttrs.requires.Length > 0, decision = c?.isLeftRightDecision == true;
        dialogNormalView?.SetActive(!isIntro && c != null && requires && !decision);
        dialogAcceptView?.SetActive(!isIntro && c != null && !requires && !decision);
        dialogLeftOrRightView?.SetActive(!isIntro && decision);
        actual = 0;
        updateText(isIntro);
        backButton?.SetActive(false);
        CheckShopResolution();
    }

    void Pages(bool dialog, bool task, bool shop)
    {
        dialogView?.SetActive(dialog);
        taskView?.SetActive(task);
        shopView?.SetActive(shop);
    }

    /// <summary>Shows the page <see cref="actual"/>; the next button while more pages follow, the page's own controls on the last.</summary>
    public void updateText(bool isIntro)
    {
        var key = actual >= 0 && actual < texts.Length ? texts[actual].Trim() : "";
        bool more = actual < texts.Length - 1;
        if (m != null)
        {
            SetText(dialogText, processText(m, QuestTexts.get(key)));
            NextControl(isIntro, more);
        }
        else
        {
            // A giver with nothing to offer speaks the interface's texts; the quest table covers what they lack.
            var text = key.Length == 0 ? "" : TextLang.get(key) is { Length: > 0 } s ? s : QuestTexts.get(key);
            SetText(dialogText, text);
            if (isIntro) NextControl(true, more);
        }
    }

    /// <summary>The next button shows and the view's final control hides while pages go on ("activated"); the reverse once they end.</summary>
    void NextControl(bool isIntro, bool activate)
    {
        (isIntro ? nextButtonIntro : nextButton)?.SetActive(activate);
        var view = isIntro ? dialogIntrolView : dialogNormalView;
        if (view != null && view.transform.childCount > 0) view.transform.GetChild(0).gameObject.SetActive(!activate);
    }

    public void next()
    {
        actual++;
        if (actual < texts.Length)
        {
            updateText(intro);
            return;
        }
        if (m == null || intro) hide();
        else showTask();
    }

    public void back() => showDialog(false);
    public void shop() => showShop();
    public void cancel() => hide();

    public void showTask()
    {
        page = 1;
        Pages(false, true, false);
        bool done = npc?.valid() == true;
        missionNormalView?.SetActive(!done);
        missionEndView?.SetActive(done);
        takeButton?.SetActive(npc?.accept != true);
        NextControl(false, false);
        backButton?.SetActive(true);
        CheckShopResolution();
    }

    public void showShop()
    {
        page = 2;
        Pages(false, false, true);
        // Back leads to the story of a mission; a giver with only a shop has none.
        backButton?.SetActive(npc?.getMission() != null);
        CheckShopResolution();
    }

    /// <summary>The shop's rows need the wider panel.</summary>
    public void CheckShopResolution()
    {
        if (panel != null) panel.sizeDelta = (page == 2 ? ShopSize : MissionSize) * sizeScale;
    }

    public void hide()
    {
        action?.Invoke();
        MissionScreen.hide();
    }

    // Actions ---------------------------------------------------------------------------------------

    /// <summary>Takes the mission: the giver now counts it, and the next unlock keeps its usual pace.</summary>
    public void ok()
    {
        Map.delayTime = 2;
        Map.cameraMoveFocus = null;
        if (npc != null) npc.accept = true;
        hide();
    }

    /// <summary>Settles a mission that asks for nothing, once the player is sure.</summary>
    public void accept() => Ask(() =>
    {
        complete();
    });

    /// <summary>Moves on without doing the mission: nothing is taken, nothing is paid.</summary>
    public void refuse() => Ask(() =>
    {
        npc?.anotheMission();
        hide();
    });

    static void Ask(Action yes) => MsgManager.show(TextLang.get(AskKey), MsgMode.Ask, null, answer => { if (answer) yes(); });

    /// <summary>Pays the mission, takes what it asks and moves the chain on.</summary>
    public void complete()
    {
        if (npc?.getMission() is not { } c) { hide(); return; }
        SteerUnlock(c);
        foreach (var r in c.rewardAttrs.rewards) RewardScreen.show(r, true);
        npc.process();
        Completed(npc);
        hide();
    }

    public void completeLeft() => decide(1);
    public void completeRight() => decide(2);

    /// <summary>Settles a decision on a side: its reward, the map's record of it (and the storm world's doors), and the chains it moves.</summary>
    public void decide(int direction)
    {
        if (npc?.getMission() is not { } c) { hide(); return; }
        c.otherMissionSettings.dirSelected = direction;
        Map.dontShowAreaUnlocked = c.otherMissionSettings.showUnlockedMsg;
        Map.delayTime = c.msgDelayTime;
        // The side chosen stays with the map (the storm world rebuilds its doors by it).
        if (Maps.get() is { } entry) entry.mapInvertedArea = direction;
        if (MapDoors.find(c.cameraMoveFocus) is { } focus) Map.cameraMoveFocus = focus;
        RewardScreen.show(direction == 1 ? c.rewardAttrsLeft : c.rewardAttrsRight, true);
        if (c.otherMissionSettings.checkDoorChange != CheckDoorChange.NULL) NPC.CheckChangeDoorArea(c.otherMissionSettings.checkDoorChange, direction);
        npc.process();
        npc.CheckMissionToJump(c, NPCS.get(c.otherMissionSettings.npcToJumpMission));
        Completed(npc);
        hide();
    }

    /// <summary>The one-shot settings the next area unlock plays with, from the mission that opens it.</summary>
    public static void SteerUnlock(MissionAttrs c)
    {
        Map.dontShowAreaUnlocked = c.otherMissionSettings.showUnlockedMsg;
        Map.delayTime = c.msgDelayTime;
        if (MapDoors.find(c.cameraMoveFocus) is { } focus) Map.cameraMoveFocus = focus;
    }

    /// <summary>The event names the mission reached by its place in the chain, counted from 1 after the advance (as the logs have always read).</summary>
    static void Completed(NPC giver) => Analytics.LogEvent(CompletedEvent, "NPC_" + giver.id + "_mission_" + Inv.Str(giver.actualMission + 1), 1);

    /// <summary>The tester's button: brings the monsters and items the mission asks, then completes it (a decision on its left side).</summary>
    public void completeTest()
    {
        if (npc?.getMission() is not { } c) return;
        foreach (var r in c.missionAttrs.requires) bring(r);
        if (c.isLeftRightDecision) decide(1);
        else complete();
    }

    static void bring(MissionRequireAttr r)
    {
        switch (r.type)
        {
            case RequireType.Monster when MonsterAttrs.find(r.name) is { } mv:
                mv.know = true;
                mv.quantity = Math.Max(mv.quantity, r.count);
                break;
            case RequireType.MonsterSize when MonsterAttrs.find(r.name) is { } mv:
                mv.know = true;
                mv.sizeRecord = Math.Max(mv.sizeRecord, r.minSize + 0.1f);
                break;
            case RequireType.Item when ItemsAttrs.get(r.name) is { } item && item.count < r.count:
                item.add(r.count - item.count, true, false);
                break;
        }
    }

    // Placeholders ----------------------------------------------------------------------------------

    /// <summary>
    /// Fills the placeholders of a mission text from its requirements: %sN the N-th one's size ("2.5m"),
    /// %qN its count, %lN its count less one. A placeholder past the requirements, or with an index no
    /// number holds, stays as written.
    /// </summary>
    public static string processText(MissionAttrs m, string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('%') < 0) return text;
        var requires = m.missionAttrs.requires;
        return QuestRules.Placeholder.Replace(text, x =>
        {
            if (!int.TryParse(x.Groups[2].ValueSpan, System.Globalization.NumberStyles.None, Inv.Culture, out int at) || at >= requires.Length) return x.Value;
            var r = requires[at];
            return x.Groups[1].Value switch
            {
                "s" => r.minSize.ToString("0.0", Inv.Culture) + "m",
                "q" => Inv.Str(r.count),
                _ => Inv.Str(r.count - 1),
            };
        });
    }
}

/// <summary>One requirement row of the quest dialog and the boss panel: the icon, the owned and asked counts or the condition, and a tick when met.</summary>
public sealed class MissionRequire : Behaviour
{
    /// <summary>The row's words: the condition, or the name of the monster or item asked for.</summary>
    public static string desc(MissionRequireAttr attr)
    {
        var d = attr.getDesc();
        if (d.Length > 0 && attr.type != RequireType.MonsterSize) return d;
        var name = MonsterAttrs.find(attr.name)?.getShowName() ?? ItemsAttrs.get(attr.name)?.getShowName() ?? "";
        return d.Length == 0 ? name : name + " " + d.Replace("\n", " ");
    }

    public GameObject? view, quantity, check, descView, check2;
    public Image? image;
    public Text? quantityText, text;

    public void set(MissionRequireAttr attr)
    {
        foreach (var o in new[] { view, quantity, descView, check, check2 }) o?.SetActive(false);
        if (image != null) image.sprite = attr.getSprite();
        if (text != null) text.text = desc(attr);
        switch (attr.type)
        {
            case RequireType.Monster or RequireType.Item:
                view?.SetActive(true);
                if (quantityText != null) quantityText.text = Inv.Str(attr.getRemain()) + "/" + Inv.Str(attr.count);
                quantity?.SetActive(attr.diff() > 0);
                check?.SetActive(attr.diff() <= 0);
                descView?.SetActive(true);
                break;
            case RequireType.Available:
                view?.SetActive(true);
                if (quantityText != null) quantityText.text = Inv.Str(attr.getRemain()) + "/" + Inv.Str(attr.count);
                descView?.SetActive(true);
                break;
            case RequireType.MonsterSize or RequireType.Boss:
                view?.SetActive(true);
                descView?.SetActive(true);
                check2?.SetActive(attr.valid());
                break;
            case RequireType.AllRarity or RequireType.OneOfEach:
                descView?.SetActive(true);
                check2?.SetActive(attr.valid());
                break;
            default:
                descView?.SetActive(true);
                break;
        }
    }
}
