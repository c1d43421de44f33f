/*
 * Finds labels whose text is cut off, in each language the game offers. The tests bring a place,
 * message or tutorial step on screen, call TextFit.Cut, which inspects the labels showing at that
 * moment, and gather its findings in a list that is asserted empty only at the end, so one run
 * reports them together. A walk has to close what it opened and return to its starting point, or
 * leftovers would be measured under the next place's name or block its taps. Two further tests
 * check the measure itself on made-up labels and time the typed message box.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Scenes;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>
/// Walks every screen, tab, tutorial step and message in every language and measures each label
/// that shows: its laid-out text (after best fit) must stand inside its rectangle, with no line
/// dropped. A new screen joins the walk with one row in <see cref="Places"/>; a new message with
/// one row in <see cref="Messages"/>.
/// </summary>
public class TextFitTests
{
    /// <summary>How to reach each place from the main screen: the controls to tap, in order.</summary>
    public static readonly (string place, string[] taps)[] Places = new (string, string[])[]
    {
        ("main", Array.Empty<string>()),
        ("world", new[] { "WorldButton" }),
        ("map", new[] { "WorldButton", "Map IceWorld" }),
        ("map, consumables", new[] { "WorldButton", "Map IceWorld", "CabinsButton" }),
        ("map, drops", new[] { "WorldButton", "Map IceWorld", "DropsButton" }),
        ("map information", new[] { "WorldButton", "Map IceWorld", "MapInfoButton" }),
        ("spaceship", new[] { "SpaceshipButton" }),
        ("spaceship ships", new[] { "SpaceshipButton", "ShipsTab" }),
        ("spaceship sub-ships", new[] { "SpaceshipButton", "SubShipsButton" }),
        ("spaceship lower deck", new[] { "SpaceshipButton", "ShipsTab", "Saucer" }),
        ("players", new[] { "PlayersButton" }),
        ("options", new[] { "OptionsButton" }),
        ("promotion code", new[] { "OptionsButton", "PromoButton" }),
        ("help", new[] { "HelpButton" }),
        ("spell book", new[] { "SpellsButton" }),
        ("spell book, a spell to learn", new[] { "SpellsButton", "Content/Cure" }),
        ("weapon", new[] { "WeaponButton" }),
        ("video offer", new[] { "ShopButton", "ShopTab6", "VideoOfferButton" }),
        ("crafting, a craft running and one queued", new[] { "SpaceshipButton", "CraftButton", "RecipeCraftBandage", "RecipeMoreBandage" }),
    }
        .Concat(MenusScene.MonsterPages.Select((p, i) => ($"monsters {p.key}", new[] { "MonstersButton", "MonstersTab" + i })))
        .Concat(MenusScene.ShopPages.Select((p, i) => ($"shop {p.key}", new[] { "ShopButton", "ShopTab" + i })))
        // Last: closing the local store's dialog cancels the purchase, which answers with a message.
        .Append(("local store", new[] { "ShopButton", "ShopTab" + MenusScene.CreditsPage, "BuyMoney 250_credits" }))
        .ToArray();

    /// <summary>Every message the game shows, by its text key, in the mode it shows it.</summary>
    public static readonly (string key, MsgMode mode)[] Messages =
    {
        ("quit", MsgMode.Ask), ("ask_skip_tutorial", MsgMode.Ask), ("ask_buy_remove_ads", MsgMode.Ask),
        ("promo_empty", MsgMode.Msg), ("promo_invalid", MsgMode.Msg),
        ("social_desc", MsgMode.Msg), ("short_name", MsgMode.Error), ("long_name", MsgMode.Error), ("invalid_name", MsgMode.Error),
        ("exists_name", MsgMode.Error), ("login_failed", MsgMode.Error), ("device_login_invalid", MsgMode.Msg), ("invalid_code", MsgMode.Msg),
        ("code_wait", MsgMode.Msg), ("restore_failed", MsgMode.Error), ("view_failed", MsgMode.Msg),
        ("coming_soon", MsgMode.Msg), ("ask_rewarded_video", MsgMode.RewardVideo), ("monster_menu_hint", MsgMode.Ask),
        ("monster_menu_hint2", MsgMode.Ask),
        ("pets_limit", MsgMode.Error), ("craft_table_busy", MsgMode.Error),
        ("need_rank", MsgMode.Error), ("need_skill_points", MsgMode.Error), ("cannot_equip", MsgMode.Error),
        ("purchase_failed_system", MsgMode.Error), ("purchase_failed_not_available", MsgMode.Error), ("purchase_failed_exception", MsgMode.Error),
        ("purchase_failed_try_again", MsgMode.Error), ("purchase_kept", MsgMode.Error), ("restore_purchase_failed", MsgMode.Error),
        ("wallet_full", MsgMode.Error), ("shop_buy_hint", MsgMode.Ask), ("cross_app_starminer", MsgMode.Ask), ("cross_app_orbitgarden", MsgMode.Ask),
        ("subscribenews_text", MsgMode.Ask), ("subscribechannel_text", MsgMode.Ask), ("subscribecrew_text", MsgMode.Ask),
        ("no_mana", MsgMode.Msg), ("battle_no_weapon", MsgMode.Error),
        ("ask_save_cloud", MsgMode.Ask), ("ask_load_cloud", MsgMode.Ask), ("no_battle_event", MsgMode.Error), ("battle_event_end", MsgMode.Msg),
        ("update_app", MsgMode.Error), ("no_battles_left", MsgMode.Error), ("multiplayer_failed", MsgMode.Error),
        ("need_craft_table", MsgMode.Error), ("item_limit_reached", MsgMode.Error), ("need_materials", MsgMode.Error), ("video_wait", MsgMode.Error),
        ("item_limit", MsgMode.Error), ("no_resources", MsgMode.Pay), ("already_reset", MsgMode.Error),
        ("already_reset_skill", MsgMode.Error), ("already_reset_status", MsgMode.Error), ("reset_skill_buy", MsgMode.Error),
        ("reset_status_buy", MsgMode.Error), ("status_strength_desc", MsgMode.Msg), ("status_inteligence_desc", MsgMode.Msg),
        ("status_speed_desc", MsgMode.Msg), ("status_lucky_desc", MsgMode.Msg),
        ("area_unlocked", MsgMode.Msg), ("area_pass_to_unlocked", MsgMode.Msg), ("miniboss_to_unlocked", MsgMode.Msg), ("boss_available", MsgMode.Msg),
        ("pvp_npc_dialog_0", MsgMode.Msg), ("pvp_npc_dialog_1", MsgMode.Msg), ("need_boss", MsgMode.Error), ("need_map", MsgMode.Error),
        ("map_coming_soon", MsgMode.Msg), ("area_locked", MsgMode.Error), ("comming_soon", MsgMode.Msg), ("worker_no_room", MsgMode.Error),
    };

    /// <summary>
    /// One test case per entry of Localization.Languages, so a language added there is measured
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Languages() => new(Localization.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_and_message_shows_its_whole_text(string language)
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        // The result is asserted because a switch that failed would leave the old language up, and
        // the walk would then pass for the wrong one.
        Assert.True(Localization.changeLanguage(language));
        // A sub-ship to dock and a ship with a storey below deck and one of three rooms, so the editor shows all it can.
        Quorvale.Data.ItemsAttrs.get("Drone")!.add(1, true, false);
        Quorvale.Data.ItemsAttrs.get("Saucer")!.add(1, true, false);
        var cut = new List<string>();
        foreach (var (place, taps) in Places)
        {
            // The game settles after each tap because the next control may only come with the
            // screen just opened: "map, drops" needs the world, then the map, before DropsButton
            // can be tapped.
            foreach (var tap in taps) { ui.Tap(tap); MenuGame.Settle(host); }
            // Measured while the place is still open; the prefix tells in the final report where
            // the label was seen.
            cut.AddRange(TextFit.Cut().Select(c => $"{place}: {c}"));
            // Everything a place may have opened is hidden without asking which it was. The null
            // checks pass over screens that have no instance at this point. A new place with an
            // overlay of its own needs its hide call added here.
            MsgManager.forceHide();
            WriteTextScreen.instance?.hide();
            HelpScreen.instace?.screen?.SetActive(false);
            Quorvale.Battle.SpellsScreen.instace?.hide();
            Quorvale.Battle.WeaponInfoScreen.instance?.hide();
            Quorvale.Tiles.CraftScreen.instance?.hide();
            Quorvale.World.MapInfoScreen.instance?.hide();
            Online.TreeVideoManager.instance?.Hide();
            // Only a dialog still waiting for an answer is cancelled. The message that follows
            // comes after forceHide has run, so a place walked later in the list could be measured
            // with it on top.
            if (Platform.LocalStore.dialog is Platform.LocalStoreDialog { isAsking: true } store) store.Cancel();
            MenuManager.instance!.goMainMenu();
            MenuGame.Settle(host);
        }
        foreach (var (key, mode) in Messages)
        {
            // A key without a text fails here under its own name, which measuring alone would not
            // reveal.
            Assert.True(Localization.has(key), key);
            MsgManager.show(TextLang.get(key), mode, null, null, 0, true);
            host.Step();
            cut.AddRange(TextFit.Cut().Select(c => $"message {key}: {c}"));
            // Each message is taken down before the next, so a finding belongs to the key it is
            // reported under.
            MsgManager.forceHide();
        }
        Assert.True(cut.Count == 0, $"{cut.Count} labels cut in {language}:\n" + string.Join("\n", cut));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_tutorial_step_shows_its_whole_text(string language)
    {
        // Boots on an empty directory, because the tutorial has to be running for its steps to be
        // shown.
        var (host, _) = MenuGame.Boot(TestHosts.TempDir());
        using var __ = host;
        var tm = TutorialManager.instance!;
        // Waits at most 120 frames for the tutorial screen. Running out does not fail at this
        // point; the text comparison in the loop below is what judges each step.
        for (int i = 0; i < 120 && !(tm.screen?.gameObject.activeSelf ?? false); i++) host.Step();
        Assert.True(Localization.changeLanguage(language));
        var cut = new List<string>();
        for (int i = 0; i < tm.steps.Count; i++)
        {
            var step = tm.steps[i];
            // The step is set by hand and shown directly, so nobody has to do what it asks before
            // the next one can be measured.
            tm.actual = i;
            tm.show();
            host.Step();
            // Makes sure the label holds this step's text before it is measured; otherwise a text
            // left from the step before could pass in its place. Tags are stripped on both sides,
            // so only the words count.
            Assert.Equal(RichText.Strip(TextLang.get(step.showText)), RichText.Strip(tm.text!.text));
            cut.AddRange(TextFit.Cut().Select(c => $"step {i} {step.name}: {c}"));
        }
        Assert.True(cut.Count == 0, $"{cut.Count} labels cut in {language}:\n" + string.Join("\n", cut));
    }

    /// <summary>
    /// The collection with every monster caught, so their names show: its pages, the pop-ups, every
    /// trophy, the calendar, the status panel, and the monster page of the monsters with the longest
    /// names in the language.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_collections_screens_and_pop_ups_show_their_whole_text(string language)
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Assert.True(Localization.changeLanguage(language));
        foreach (var m in Quorvale.Data.MonsterAttrs.All) m.add(2, m.maxSize);
        var mm = MenuManager.instance!;
        var cut = new List<string>();
        // Opens, settles, measures, closes and settles again. Since the next call starts from
        // whatever this one leaves, the close action must undo all that the open action did.
        void Measure(string place, Action open, Action close)
        {
            open();
            MenuGame.Settle(host);
            cut.AddRange(TextFit.Cut().Select(c => $"{place}: {c}"));
            close();
            MenuGame.Settle(host);
        }
        for (int page = 0; page < MenusScene.MonsterPages.Length; page++)
        {
            // A for loop has one variable for all its turns, so the lambda captures this copy,
            // which keeps the number of its own turn.
            int p = page;
            Measure("monsters page " + Inv.Str(p), () => { mm.goFishsMenu(false); mm.monsterSwap!.set(p); }, mm.goMainMenu);
        }
        // Picked after the language change, because the shown names depend on it. Length counts
        // characters and not pixels, so three candidates are opened and not just the longest.
        foreach (var m in Quorvale.Data.MonsterAttrs.All.OrderByDescending(m => m.getShowName().Length).Take(3))
            Measure("monster page " + m.name, () => { mm.goFishsMenu(false); Quorvale.Data.MonsterInfoScreen.show(m.name); },
                () => { Quorvale.Data.MonsterInfoScreen.instance!.hide(); mm.goMainMenu(); });
        Measure("new monster", () => Quorvale.Data.MonsterFoundManager.show("StormKraken"), Quorvale.Data.MonsterFoundManager.instance!.hide);
        var trophies = Quorvale.Data.TrophyManager.instance!;
        for (int i = 0; i < trophies.trophys.Length; i++)
        {
            int t = i;
            Measure("trophy " + Inv.Str(t), () => trophies.show(t), trophies.hide);
        }
        Measure("daily reward", () => Quorvale.Data.DailyRewardManager.instance!.show(), () => Quorvale.Data.DailyRewardManager.instance!.screen!.SetActive(false));
        Measure("player", () => PlayerScreen.instance!.show(), () => PlayerScreen.instance!.hide());
        // The pop-up stands over the player screen, so that is opened first and hidden last; the
        // element chooser below follows the same order.
        Measure("level pop-up", () => { PlayerScreen.instance!.show(); Quorvale.Data.ClassViewManager.instance!.show(); },
            () => { Quorvale.Data.ClassViewManager.instance!.hide(); PlayerScreen.instance!.hide(); });
        Measure("element chooser", () => { PlayerScreen.instance!.show(); Quorvale.Data.AffinityManager.instance!.show(); },
            () => { Quorvale.Data.AffinityManager.instance!.hide(); PlayerScreen.instance!.hide(); });
        Measure("materials sold whole", () =>
        {
            mm.goShopMenu(MenusScene.MaterialsPage);
            mm.shopSwap!.set(MenusScene.MaterialsPage);
            MenuGame.Settle(host);
            // The toggle is looked up after the page has settled, since the search finds it only
            // once it is there. Mode 1 prices whole stacks, which makes longer numbers: ten pieces
            // at 12 read 120. Measure settles again before it looks at the labels.
            Engine.Object.FindObjectOfType<Quorvale.Data.SellModeToggle>()!.setMode(1);
        }, mm.goMainMenu);
        Assert.True(cut.Count == 0, $"{cut.Count} labels cut in {language}:\n" + string.Join("\n", cut));
    }

    [Fact]
    public void The_measure_finds_a_dropped_line_a_line_too_wide_and_a_best_fit_at_its_floor()
    {
        using var host = WidgetHosts.Empty();
        var canvas = WidgetHosts.Add<Canvas>("Canvas");
        // All the labels start at size 30 with the default wrapping, so the box size and the
        // settings changed below decide how each one comes out.
        Text Label(string name, string text, float w, float h)
        {
            var t = WidgetHosts.Add<Text>(name, canvas.transform);
            t.rectTransform.sizeDelta = new Vector2(w, h);
            t.fontSize = 30;
            t.text = text;
            return t;
        }
        Label("Fits", "Two short\nlines", 400, 100);
        // At 120 px wide the words wrap into more lines than a height of 80 can show, so some are
        // dropped.
        Label("Dropped", "one two three four five six seven", 120, 80);
        // Overflow keeps the word on one line that runs past 60 px, so no line is lost and only
        // the width gives it away.
        Label("Wide", "unbreakable", 60, 60).horizontalOverflow = HorizontalWrapMode.Overflow;
        // Best fit may go down to 20 and no further, and at that size the text is still too much
        // for 80 by 40.
        var floor = Label("Floor", "far too much text for a small box", 80, 40);
        floor.resizeTextForBestFit = true; floor.resizeTextMinSize = 20; floor.resizeTextMaxSize = 30;
        // The counterpart of Floor: best fit may go down to 8 and finds a size that fits, so this
        // label must not be reported even though its full size would be too wide.
        var shrunk = Label("Shrunk", "fits when smaller", 120, 40);
        shrunk.horizontalOverflow = HorizontalWrapMode.Overflow;
        shrunk.resizeTextForBestFit = true; shrunk.resizeTextMinSize = 8; shrunk.resizeTextMaxSize = 30;
        host.Step();
        // A finding starts like "Canvas/Dropped: ", so the slice between the first slash and the
        // first colon is the label's name. The comparison includes the order, which is the order
        // in which the labels were made.
        Assert.Equal(new[] { "Dropped", "Wide", "Floor" }, TextFit.Cut().Select(c => c[(c.IndexOf('/') + 1)..c.IndexOf(':')]));
    }

    [Fact]
    public void The_message_box_types_the_quit_question_in_well_under_a_second()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        ui.Key(KeyCode.Escape);
        var tw = MsgManager.instance!.typeWriter!;
        int frames = 0;
        // Counts the frames until the typed text is complete. The cap of 600 ends the loop if it
        // never is, and the range check then fails. The range works both ways: 45 frames are 0.75
        // seconds, while fewer than 10 would mean that the text hardly types at all.
        for (; frames < 600 && tw.shown != TextLang.get("quit"); frames++) host.Step();
        // 60 frames a second on the test clock; the fade-in of the box is part of it.
        Assert.InRange(frames, 10, 45);
    }
}

/// <summary>Measures the labels on screen against their rectangles.</summary>
public static class TextFit
{
    /// <summary>Every label that shows and whose text does not stand whole inside its rectangle: "path: what".</summary>
    public static List<string> Cut()
    {
        // Layouts are brought up to date first, so that a text or size changed just before the
        // call is measured as it now stands.
        Canvas.ForceUpdateCanvases();
        var cut = new List<string>();
        foreach (var t in Engine.Object.FindObjectsOfType<Text>())
        {
            if (!Shows(t)) continue;
            // This is the layout as drawn, at the size best fit has settled on, with any lines
            // already dropped that the height had no room for.
            var l = t.layout;
            var r = t.rectTransform.rect;
            var lines = l.Lines.Count;
            // Laid out again without truncation: how many lines the whole text needs at the size used.
            var s = RichText.Strip(t.text);
            // Counted at the size in use and not at the label's nominal one, since a smaller size
            // wraps into fewer lines and the two counts have to be comparable.
            int need = NeededLines(t, l.FontSizeUsed);
            string? why = null;
            // The first match wins, so a label gets one reason. Dropped lines come first because
            // what is left after dropping may well fit: 2 lines drawn of 4 needed can pass both
            // size checks. Half a pixel is allowed for rounding, so 100.4 in 100 passes and 100.6
            // does not. Height counts only from two lines up; a single line taller than its box is
            // let through. The last case catches a best fit that failed without showing in the
            // numbers above.
            if (need > lines) why = $"shows {lines} of {need} lines";
            else if (l.Width > r.width + 0.5f) why = $"needs {l.Width:0} px in {r.width:0} px";
            else if (l.Height > r.height + 0.5f && lines > 1) why = $"needs {l.Height:0} px high in {r.height:0} px";
            else if (!l.Fits && t.resizeTextForBestFit) why = $"does not fit even at its floor of {t.resizeTextMinSize} px";
            if (why != null) cut.Add($"{Path(t)}: \"{Short(s)}\" {why} (size {l.FontSizeUsed})");
        }
        return cut;
    }

    /// <summary>
    /// Lays the text out again with the label's own font, style, spacing and wrapping, but lets it
    /// run on downwards, so no line is dropped and the count is what the whole text takes.
    /// </summary>
    static int NeededLines(Text t, int size)
    {
        var s = TextSettings.Default;
        s.font = t.activeFont; s.fontSize = size; s.fontStyle = t.fontStyle; s.richText = t.supportRichText;
        s.horizontalOverflow = t.horizontalOverflow; s.verticalOverflow = VerticalWrapMode.Overflow; s.lineSpacing = t.lineSpacing;
        // Only the width matters here, as it decides where lines wrap; with vertical overflow the
        // height of 0 cuts nothing.
        s.extents = new Vector2(t.rectTransform.rect.width, 0);
        return TextGenerator.Layout(t.text, s).Lines.Count;
    }

    /// <summary>Whether the player sees the label: active, drawn, not faded out, on a canvas that draws.</summary>
    static bool Shows(Text t)
    {
        if (!t.isActiveAndEnabled || t.text.Length == 0 || t.color.a <= 0) return false;
        if (t.GetComponent<TypeWriter>() != null) return false; // the typed copy beside it is measured
        // Starts at the label itself and climbs to the root, because a canvas switched off or a
        // group faded to 0 at any level hides what is below it. A group at 0.5 still counts as
        // showing.
        for (var p = t.transform; p != null; p = p.parent)
        {
            if (p.GetComponent<Canvas>() is { } c && !c.enabled) return false;
            if (p.GetComponent<CanvasGroup>() is { } g && g.alpha <= 0) return false;
        }
        // A text of nothing but tags and blanks, such as "<b> </b>", leaves nothing to read and is
        // not measured.
        return RichText.Strip(t.text).Trim().Length > 0;
    }

    static string Path(Text t)
    {
        var parts = new List<string>();
        // Climbs from the label and puts each name in front, stopping at four, so a label under
        // A/B/C/D is reported as "B/C/D/Label".
        for (var p = t.transform; p != null && parts.Count < 4; p = p.parent) parts.Insert(0, p.name);
        return string.Join("/", parts);
    }

    /// <summary>
    /// Cuts first and replaces line breaks afterwards, so the result stays on one line but may be a
    /// little longer than 41 characters: each break grows from one character to three.
    /// </summary>
    static string Short(string s) => (s.Length > 40 ? s[..40] + "…" : s).Replace("\n", " / ");
}
