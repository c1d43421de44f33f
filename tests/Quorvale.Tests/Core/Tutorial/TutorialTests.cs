/*
 * Checks the tutorial from start to finish: whether it runs at all, how steps advance, which
 * controls it holds, what skipping grants and how its arrow points. Start builds a small screen
 * with its own steps and texts, replaces the item service with a recorder and runs the first
 * frame; tests then press buttons, report events and let frames pass. The first step begins at
 * once but stays in its pause for half a second, so many tests wait a full second before acting.
 * The last test goes through simulated taps, so blocked controls are met as a player would meet
 * them.
 */
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core.Tutorial;

/// <summary>Records what skipping hands over.</summary>
sealed class FakeItems : ITutorialItems
{
    /// <summary>
    /// Tests may fill this beforehand to play a user who already owns something. Both granting
    /// methods add to it, so owns answers true from then on; choosing a weapon is only logged.
    /// </summary>
    public readonly HashSet<string> owned = new();
    public readonly List<string> log = new();
    public bool owns(string item) => owned.Contains(item);
    public void makeAvailable(string item) { owned.Add(item); log.Add("available " + item); }
    public void addOne(string item) { owned.Add(item); log.Add("one " + item); }
    public void setCurrentWeapon(string item) => log.Add("weapon " + item);
}

public class TutorialTests
{
    /// <summary>
    /// Seconds per frame of the test backend, so one second is ten frames. That is more than the
    /// 0.5 s pause and the 0.3 s arrow delay of the steps together.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>Steps: 0 press Shop (ends on "ShopClick"), 1 a next-button step, 2 waits for "MapCave", 3 a free step.</summary>
    const string Steps = """
    { "delay": 0.5, "arrowDelay": 0.3, "steps": [
      { "name": "Shop", "showText": "t_shop", "wait": "ShopClick", "button": "Shop", "arrowDir": "Up", "trigger": "FreeLaserPistol",
        "rect": { "position": [0, 300], "size": [600, 200] } },
      { "name": "Read", "showText": "t_read", "rect": { "position": [0, 300], "size": [600, 200] } },
      { "name": "Cave", "showText": "t_cave", "wait": "MapCave", "button": "Nowhere" },
      { "name": "Free", "button": "All" }
    ] }
    """;

    /// <summary>The tutorial's own texts for those steps.</summary>
    const string Texts = """{ "t_shop": "Tap the shop", "t_read": "Read this", "t_cave": "Fly to the cave", "ask_skip_tutorial": "Skip the tutorial?" }""";

    /// <summary>The controls of a small screen: a registered shop button, a map button, a tab the game switched off, a message box.</summary>
    static void Screen(string steps = Steps, bool withTutorial = true)
    {
        var canvas = UiBuild.Canvas("Screen", 0);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        // Only Shop carries a TutorialButton, so it is the control a step can name; Map is there
        // to be held.
        Control(canvas.transform, "Shop", new Vector2(-300, 0)).gameObject.AddComponent<TutorialButton>();
        Control(canvas.transform, "Map", new Vector2(0, 0));
        // Switched off before the tutorial starts, to show that the tutorial does not turn on what
        // the game had off.
        Control(canvas.transform, "Tab", new Vector2(300, 0)).interactable = false;
        var box = UiBuild.Rect(canvas.transform, "MessageBox", new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(400, 200));
        // The mark on the box also covers its children, which is why Close stays usable during
        // every step.
        box.gameObject.AddComponent<TutorialIgnore>();
        var close = Control(box, "Close", Vector2.Zero);
        close.onClick.AddListener(() => box.gameObject.SetActive(false));
        new GameObject("Spaceships").AddComponent<Quorvale.Tiles.Spaceships>();
        if (!withTutorial) return;
        // Steps and texts have to be in place before Build, which creates the tutorial from them.
        Engine.Resources.Put(TutorialBuild.StepsPath, steps);
        Engine.Resources.Put(TutorialBuild.TextsPath, Texts);
        TutorialBuild.Build();
    }

    static Button Control(Transform parent, string name, Vector2 pos)
    {
        var img = UiBuild.Image(parent, name, new Vector2(0.5f, 0.5f), pos, new Vector2(200, 80), null);
        // Without raycastTarget a simulated tap would not land on the control.
        img.raycastTarget = true;
        return img.gameObject.AddComponent<Button>();
    }

    static EngineHost Start(string? dir = null, Action? more = null, string steps = Steps)
    {
        // The callback more runs after the screen is built but before the first step, so a test
        // can set conditions that the start rule will see.
        var host = SaveHosts.Start(dir, new HeadlessBackend(Dt), Scene("Tutorial", () => { Screen(steps); more?.Invoke(); }));
        // Replaced for every host, so after a restart the recorder is empty again and owns
        // nothing.
        TutorialManager.items = new FakeItems();
        host.Step();
        return host;
    }

    static TutorialManager Tm => TutorialManager.instance!;
    /// <summary>
    /// Looks among inactive objects too, since controls such as those of the question box are
    /// hidden for part of the time.
    /// </summary>
    static Button B(string name) => GameObject.FindIncludingInactive(name)!.GetComponent<Button>()!;
    /// <summary>
    /// Asks for the effective state and not for the interactable switch, because the tutorial can
    /// hold a control whose own switch is on.
    /// </summary>
    static bool Usable(string name) => B(name).IsInteractable();
    /// <summary>
    /// Rounds the quotient so that float error cannot cost a frame: 1 s gives 10 steps.
    /// </summary>
    static void Wait(EngineHost host, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) host.Step(); }

    // Start rule ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, false, false, false, true)]
    [InlineData(0, false, false, true, false)]
    [InlineData(null, false, false, true, false)]
    [InlineData(0, true, false, false, true)]
    [InlineData(0, false, true, false, true)]
    public void The_start_rule_erases_an_unfinished_game_everywhere(int? stored, bool visiting, bool tutorialOff, bool erased, bool finished)
    {
        // The old game is erased only if the tutorial is unfinished (0 or never stored) and there
        // is neither a visit nor a TutorialOff setting. Either of those two also makes the
        // tutorial count as finished, so no row is both erased and finished.
        var dir = TestHosts.TempDir();
        var seed = new SettingsStore(Path.Combine(dir, "settings.json"));
        seed.SetString(SecurePrefs.packString("CoinsC"), SecurePrefs.packString("50"));
        // A null case writes no tutorial entry at all, which is treated the same as a stored 0.
        if (stored is int s) seed.SetString(SecurePrefs.packString("TutorialC"), SecurePrefs.packString(Inv.Str(s)));
        seed.Save();
        // Both files from one save: the start takes them as they are.
        File.WriteAllBytes(Path.Combine(dir, SecurePrefs.FileName), stored is int t ? Blob(("Coins", 50), ("Tutorial", t)) : Blob(("Coins", 50)));

        // The visit and the global setting must exist before the first step, when the start rule
        // decides.
        using var host = Start(dir, () =>
        {
            if (visiting) MultiplayerSocial.viewUser = new PlayerInfo { name = "someone" };
            if (tutorialOff) new GameObject("Globals").AddComponent<Globals>().info = new GlobalsInfo { TutorialOff = true };
        });
        Assert.Equal(!erased, PlayerSettings.HasKey(SecurePrefs.packString("CoinsC")));
        // The mirror and the file go with the device entries, or they would bring the old game back.
        Assert.Equal(!erased, Prefs.data == null || Prefs.data.has("Coins"));
        // Has to come before the file is read, as the check is about what reached the disk.
        OnDisk();
        var file = DataHash.Read(File.ReadAllBytes(Path.Combine(dir, SecurePrefs.FileName))).Map;
        Assert.Equal(!erased, file.has("Coins"));
        Assert.Equal(finished, TutorialManager.isFinish());
        // During a visit no step runs, so nothing is taken from the player.
        Wait(host, 1);
        // Step 0 names Shop only, so a held Map means that a step is running, and a usable one
        // that none is.
        Assert.Equal(!finished, !Usable("Map"));
        // viewUser is static and would otherwise carry the visit into later tests.
        MultiplayerSocial.viewUser = null;
    }

    // Steps -----------------------------------------------------------------------------------------

    [Fact]
    public void A_step_ends_on_its_event_only_when_reported_during_the_step()
    {
        using var host = Start();
        Assert.Equal(0, Tm.actual);
        Wait(host, 1);
        // Reported two steps too early. It must be forgotten, which shows below: step 2 still
        // waits after 20 frames and ends only when the event is reported again.
        Tm.set("MapCave");
        B("Shop").Press();
        host.Step();
        Assert.Equal(1, Tm.actual);
        // The second step has no event to wait for, so it is ended by this call, as its next
        // button would do.
        Tm.nextStep();
        host.Steps(20);
        Assert.Equal(2, Tm.actual);
        Tm.set("MapCave");
        host.Step();
        Assert.Equal(3, Tm.actual);
        // A free step with no event never ends by itself.
        host.Steps(50);
        Assert.Equal((3, false), (Tm.actual, Tm.finished));
    }

    /// <summary>
    /// Case and length both matter, and an empty name matches nothing, not even the second step,
    /// which has no trigger. The first check runs during the opening pause, so a trigger answers
    /// from the start of its step.
    /// </summary>
    [Theory]
    [InlineData("FreeLaserPistol", true)]
    [InlineData("freelaserpistol", false)]
    [InlineData("FreeLaser", false)]
    [InlineData("", false)]
    public void A_trigger_matches_only_its_exact_name_while_its_step_is_current(string asked, bool expected)
    {
        using var host = Start();
        Assert.Equal(expected, Tm.hasTrigger(asked));
        Wait(host, 1);
        B("Shop").Press();
        host.Step();
        Assert.False(Tm.hasTrigger(asked));
    }

    [Fact]
    public void A_finished_tutorial_answers_no_trigger()
    {
        using var host = Start();
        // The step holding this trigger is still current, so only the finished flag can make the
        // answer false.
        Tm.finished = true;
        Assert.False(Tm.hasTrigger("FreeLaserPistol"));
    }

    // Control gating --------------------------------------------------------------------------------

    [Fact]
    public void Only_the_named_control_stays_usable_and_the_ones_the_game_had_off_stay_off()
    {
        using var host = Start();
        // Two frames, 0.2 s, lie within the 0.5 s pause: the block image is up and even the named
        // Shop is held.
        host.Step();
        Assert.True(Tm.blockImage!.activeSelf);
        Assert.False(Usable("Shop"));
        Wait(host, 1);
        Assert.False(Tm.blockImage.activeSelf);
        // After the pause Shop is released. Map is held, Tab was off already, Close is in the
        // ignored branch and Skip belongs to the tutorial.
        Assert.Equal((true, false, false, true, true), (Usable("Shop"), Usable("Map"), Usable("Tab"), Usable("Close"), Usable("Skip")));
        Assert.True(Tm.arrow!.gameObject.activeSelf);

        // The next step names no registered control: only the tutorial's own and the ignored branch answer.
        B("Shop").Press();
        host.Step();
        Wait(host, 1);
        Assert.Equal((false, false, true, true), (Usable("Shop"), Usable("Map"), Usable("Close"), Usable("Next")));

        // A free step gives back what was taken, and only that.
        Tm.nextStep();
        // Two calls lead from the second step over the one waiting for "MapCave" to the free step,
        // whose "All" releases the controls.
        Tm.nextStep();
        host.Step();
        Assert.Equal((true, true, false), (Usable("Shop"), Usable("Map"), Usable("Tab")));
    }

    [Fact]
    public void What_the_game_switches_during_a_step_is_what_the_control_shows_after_it()
    {
        using var host = Start();
        Wait(host, 1);
        // The game turns Map off and Tab on while both are held. After release each shows this
        // newer setting, so the tutorial must not restore a copy taken when the step began.
        B("Map").interactable = false;
        B("Tab").interactable = true;
        host.Step();
        // Held through the step whatever the game does with its own switch.
        Assert.Equal((true, false, false), (Usable("Shop"), Usable("Map"), Usable("Tab")));
        B("Shop").Press();
        host.Step();
        Tm.nextStep();
        Tm.nextStep();
        host.Step();
        Assert.Equal((true, false, true), (Usable("Shop"), Usable("Map"), Usable("Tab")));
    }

    [Fact]
    public void A_block_area_gives_back_exactly_the_buttons_it_took()
    {
        // A single free step holds no control, so what is off below was taken by the area or was
        // off before.
        using var host = Start(steps: """{ "steps": [ { "button": "All" } ] }""");
        host.Step();
        // The area spans x from -230 to 530. The centres of Map (0), Tab (300) and Extra (500) lie
        // inside; Shop's centre (-300) does not, though its right edge at -200 overlaps the area.
        // Shop stays usable, so overlap alone does not take a button.
        var area = UiBuild.Rect(GameObject.Find("Screen")!.transform, "Area", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(760, 100));
        var extra = Control(GameObject.Find("Screen")!.transform, "Extra", new Vector2(500, 0));
        // Inactive while the component is added, so that the buttons are collected on the
        // activation below.
        area.gameObject.SetActive(false);
        var block = area.gameObject.AddComponent<BlockArea>();
        area.gameObject.SetActive(true);
        // The names are sorted because the order of collection is not part of the rule. Tab is in
        // the list although it was off already.
        Assert.Equal(new[] { "Extra", "Map", "Tab" }, block.buttons.Select(b => b.name).OrderBy(n => n));
        Assert.Equal((false, false, false, true), (Usable("Map"), Usable("Tab"), Usable("Extra"), Usable("Shop")));
        area.gameObject.SetActive(false);
        // Tab stays off: the area gives back only its own hold and does not switch buttons on.
        Assert.Equal((true, false, true), (Usable("Map"), Usable("Tab"), Usable("Extra")));
    }

    // Skip ------------------------------------------------------------------------------------------

    [Fact]
    public void Skip_grants_the_three_items_once_and_the_finish_survives_a_restart()
    {
        var dir = TestHosts.TempDir();
        using (var host = Start(dir))
        {
            var items = (FakeItems)TutorialManager.items;
            // Only opens the question. Nothing is granted until Yes is pressed.
            Tm.skip();
            host.Step();
            B("Yes").Press();
            host.Step();
            Assert.True(TutorialManager.isFinish());
            // The list fixes the order as well: LaserPistol is made available before it becomes
            // the current weapon.
            Assert.Equal(new[] { "available Spaceship", "available LaserPistol", "weapon LaserPistol", "one MesaCraft" }, items.log);
            Assert.Equal("Spaceship", Quorvale.Tiles.Spaceships.instance!.actualSpaceship);
            // A second skip after the finish must neither open the question nor grant again, so
            // the log stays at four entries.
            Tm.skip();
            host.Step();
            Assert.False(GameObject.FindIncludingInactive("AskBox")!.activeSelf);
            Assert.Equal(4, items.log.Count);
            Assert.Equal(1, Prefs.getInt("Tutorial", 0, false));
            // This host is closed without a quit, so the saves are forced.
            Prefs.forceSave();
            Prefs.set("Coins", 9, false);
            Prefs.forceSave();
        }
        using var again = Start(dir);
        Assert.True(TutorialManager.isFinish());
        // The coins were saved after the finish. Had the start rule treated the game as
        // unfinished, it would have erased them.
        Assert.Equal(9, Prefs.getInt("Coins", 0, false));
        Wait(again, 1);
        Assert.True(Usable("Map"));
    }

    [Fact]
    public void Skip_with_the_spaceship_owned_leaves_the_current_one()
    {
        using var host = Start();
        var items = (FakeItems)TutorialManager.items;
        // With the spaceship owned, skipping must neither make it available again nor replace the
        // current "Cruiser".
        items.owned.Add("Spaceship");
        Quorvale.Tiles.Spaceships.instance!.actualSpaceship = "Cruiser";
        Tm.skip();
        host.Step();
        B("Yes").Press();
        Assert.Equal("Cruiser", Quorvale.Tiles.Spaceships.instance.actualSpaceship);
        Assert.DoesNotContain("available Spaceship", items.log);
    }

    [Fact]
    public void Skip_during_a_steps_pause_stops_it_for_good()
    {
        using var host = Start();
        Wait(host, 1);
        B("Shop").Press();
        host.Step();
        // The next step is still in its pause: the controls are held and its panel is not shown yet.
        Tm.skip();
        host.Step();
        B("Yes").Press();
        // Two seconds are far longer than the half-second pause, so a pause left running would
        // have shown its panel or block by now.
        Wait(host, 2);
        Assert.Equal((false, false, true), (Tm.screen!.gameObject.activeSelf, Tm.blockImage!.activeSelf, Usable("Map")));
        // Tab was off before the tutorial began, so ending it by skip does not turn Tab on.
        Assert.False(Usable("Tab"));
    }

    [Fact]
    public void Answering_no_keeps_the_tutorial_going()
    {
        using var host = Start();
        Tm.skip();
        host.Step();
        B("No").Press();
        // No closes the question and leaves the finished flag alone.
        Assert.False(Tm.finished);
        Assert.False(GameObject.FindIncludingInactive("AskBox")!.activeSelf);
    }

    // Arrow -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(ArrowDir.Up, 0f, 20f, 270f)]
    [InlineData(ArrowDir.Left, -50f, 0f, 0f)]
    [InlineData(ArrowDir.Right, 50f, 0f, 180f)]
    [InlineData(ArrowDir.Down, 0f, -20f, 90f)]
    [InlineData(ArrowDir.Center, 0f, 0f, 0f)]
    [InlineData((ArrowDir)7, -50f, 0f, 0f)]
    public void The_arrow_stands_on_the_named_side_of_its_target(ArrowDir dir, float dx, float dy, float angle)
    {
        using var host = WidgetHosts.Empty();
        var target = WidgetHosts.Rect("Target", null, 100, 40);
        target.position = new Vector3(400, 300, 0);
        var arrow = WidgetHosts.Add<Arrow>("Arrow");
        // Aimed at another object first, so that the second call has to replace both target and
        // side.
        arrow.set(WidgetHosts.Rect("Other", null, 10, 10).gameObject, ArrowDir.Left);
        arrow.set(target.gameObject, dir);
        host.Step();
        Assert.Same(target.gameObject, arrow.target);
        Assert.Equal(new Vector3(400 + dx, 300 + dy, 0), arrow.transform.position);
        Assert.Equal(angle, arrow.transform.localEulerZ, 3);
    }

    [Fact]
    public void The_arrows_picture_nudges_toward_its_target_while_the_arrow_stays_on_the_edge()
    {
        using var host = Start();
        Wait(host, 1);
        var picture = Tm.arrow!.transform.Find("Picture")!;
        var edge = Tm.arrow.transform.position;
        var seen = new List<Vector3>();
        // Twelve frames sample 1.2 s of the movement.
        for (int i = 0; i < 12; i++) { host.Step(); seen.Add(picture.position); }
        // The first step points up at "Shop": the picture moves along the vertical only, the arrow not at all.
        Assert.Equal(edge, Tm.arrow.transform.position);
        // The lower bound proves that the picture moves, the upper one limits its swing. The range
        // is wide because samples can miss the turning points.
        Assert.InRange(seen.Max(p => p.Y) - seen.Min(p => p.Y), 8f, 24.5f);
        Assert.All(seen, p => Assert.Equal(edge.X, p.X, 1));
    }

    // Played as a new player ------------------------------------------------------------------------

    [Fact]
    public void A_new_player_is_walked_through_and_can_skip()
    {
        var dir = TestHosts.TempDir();
        using var host = Start(dir);
        var ui = new UiDriver(host);
        ui.Step(10);
        Assert.Equal("Tap the shop", ui.TextOf("Panel"));
        int map = 0, shop = 0;
        // Counting clicks shows whether a tap reached the button, which its usable state alone
        // would not prove.
        B("Map").onClick.AddListener(() => map++);
        B("Shop").onClick.AddListener(() => shop++);
        ui.Tap("Map");
        // Map is held during the first step, so the tap on it must do nothing. Shop is the named
        // control, and its click also moves the tutorial on.
        Assert.Equal((0, 0), (map, shop));
        ui.Tap("Shop");
        Assert.Equal(1, shop);
        // Ten frames take the second step through its pause, after which its Next button can be
        // found.
        ui.Step(10);
        Assert.Equal(1, Tm.actual);
        Assert.True(ui.Find("Next") != null);

        // A message box shown during the step can be answered.
        ui.Tap("Close");
        Assert.False(GameObject.FindIncludingInactive("MessageBox")!.activeSelf);

        ui.Tap("Skip");
        Assert.Contains("Skip the tutorial", ui.TextOf("AskBox"));
        ui.Tap("Yes");
        Assert.True(TutorialManager.isFinish());
        // The same tap that was swallowed during the first step now counts, as skipping released
        // the controls.
        ui.Tap("Map");
        Assert.Equal(1, map);
    }
}
