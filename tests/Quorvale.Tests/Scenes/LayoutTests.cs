/*
 * Boots the game in a window of a given size, walks it through tables of screens and measures what
 * is visible on each. The test first checks and ends the tutorial, then for each entry closes what
 * the last one left open, returns to the main menu, opens the screen, lets it settle and calls
 * Check. Check yields one line of text per fault, and the faults of all screens are asserted
 * together at the end. One host serves the whole walk, so items, monsters and queued crafts added
 * by one entry are still there for the later ones.
 */
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.UI;
using Quorvale.Tests.Core;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>
/// Every screen laid out in windows of four shapes. What a player can touch or read (controls,
/// labels, panels) stays inside the window, and no two controls a player can reach lie on top of
/// each other. A new screen joins with one line in <see cref="Screens"/>.
/// </summary>
public class LayoutTests
{
    /// <summary>4:3, 16:10, 16:9 and 21:9, at sizes a desktop window has.</summary>
    public static TheoryData<int, int> Shapes => new() { { 1152, 864 }, { 1280, 800 }, { 1280, 720 }, { 1680, 720 } };

    /// <summary>The screens by name, each opened from the main menu with nothing else on top.</summary>
    static readonly (string name, Action<MenuManager> open)[] Screens =
    {
        ("main menu", mm => mm.goMainMenu()),
        ("world", mm => mm.goWorldMenu()),
        ("map", mm => mm.goMapMenu("IceWorld")),
        ("map, arena", mm => mm.goMapMenu("PVPArena")),
        ("map, consumables", mm => { mm.goMapMenu("IceWorld"); Quorvale.World.MapScreen.instance!.selectSpaceships(); }),
        ("map, drops", mm => { mm.goMapMenu("IceWorld"); Quorvale.World.MapScreen.instance!.selectDrops(); }),
        ("map information", mm => { mm.goMapMenu("IceWorld"); Quorvale.World.MapInfoScreen.instance!.show(); }),
        ("map, prize wheel", mm => { mm.goMapMenu("IceWorld"); Quorvale.World.RouletteScreen.show(null, Quorvale.World.RouletteButton.prizesOf("IceWheel"), 500); }),
        ("spaceship", mm => mm.goMyBoatMenu()),
        ("monsters", mm => mm.goFishsMenu(false)),
        ("monsters, loot page", mm => { mm.goFishsMenu(false); mm.monsterSwap!.set(1); }),
        ("monsters, catalogue page", mm => { mm.goFishsMenu(false); mm.monsterSwap!.set(2); }),
        ("monster page", mm => { mm.goFishsMenu(false); Caught("StarDragon"); Quorvale.Data.MonsterInfoScreen.show("StarDragon"); }),
        ("new monster", _ => { Caught("TitanWhale"); Quorvale.Data.MonsterFoundManager.show("TitanWhale"); }),
        ("trophy", _ => Quorvale.Data.TrophyManager.instance!.show(0)),
        ("daily reward", _ => Quorvale.Data.DailyRewardManager.instance!.show()),
        ("shop", mm => mm.goShopMenu(0)),
        ("shop, credits page", mm => mm.goShopMenu(8)),
        ("shop, weapons page", mm => { mm.goShopMenu(1); mm.shopSwap!.set(1); }),
        ("shop, skins page", mm => { mm.goShopMenu(2); mm.shopSwap!.set(2); }),
        ("shop, ships page", mm => { mm.goShopMenu(3); mm.shopSwap!.set(3); }),
        ("shop, potions page", mm => { mm.goShopMenu(4); mm.shopSwap!.set(4); }),
        ("shop, materials page", mm => { mm.goShopMenu(5); mm.shopSwap!.set(5); }),
        ("shop, points page", mm => { mm.goShopMenu(7); mm.shopSwap!.set(7); }),
        ("shop, a weapon's screen", mm => { mm.goShopMenu(1); mm.shopSwap!.set(1); Quorvale.Battle.WeaponInfoScreen.instance!.showCarried(); }),
        ("level pop-up", _ => { PlayerScreen.instance!.show(); Quorvale.Data.ClassViewManager.instance!.show(); }),
        ("element chooser", _ => { PlayerScreen.instance!.show(); Quorvale.Data.AffinityManager.instance!.show(); }),
        ("options", mm => mm.goOptionsMenu()),
        ("players", mm => mm.goPlayersMenu()),
        ("help", _ => HelpScreen.instace!.show()),
        ("player", _ => PlayerScreen.instance!.show()),
        ("spell book", _ => Quorvale.Battle.SpellsScreen.instace!.show()),
        ("weapon", _ => Quorvale.Battle.WeaponInfoScreen.instance!.showCarried()),
        ("bag", _ => Quorvale.Scenes.BagScreen.instance!.show()),
        ("crafting", mm => { mm.goMyBoatMenu(); Quorvale.Tiles.CraftScreen.instance!.show(); }),
        ("crafting, a craft running and one queued", mm =>
        {
            // The same recipe is queued twice, so that one craft runs while the other waits and
            // both kinds of row are laid out.
            mm.goMyBoatMenu();
            Quorvale.Tiles.CraftScreen.instance!.show();
            Quorvale.Tiles.CraftTable.main()!.addToQueue("Bandage");
            Quorvale.Tiles.CraftTable.main()!.addToQueue("Bandage");
        }),
        ("battle", _ => Battle()),
        ("battle, its outcome", _ => Battle().hud.end(Quorvale.Battle.MonsterCatchManager.PanelRecord, "")),
        ("message box", _ => MsgManager.show(TextLang.get("quit"), MsgMode.Ask, null, null, 0, true)),
        ("text question", _ => WriteTextScreen.instance!.show(TextLang.get("promo_title"), _ => { })),
        ("shop, offers page", mm => { Online.ShopController.instance!.getBundle("captain_pack").start(); mm.goShopMenu(6); }),
        ("pack offer", _ => Online.StarterPackScreen.instance!.open("ultimate_pack")),
        ("video offer", _ => Online.TreeVideoManager.instance!.Show()),
        ("privacy notice", _ => Online.PrivacyPolicyScreenManager.instance!.Show()),
        ("advert", _ => Platform.AdOverlay.instance!.Play(Online.AdType.Rewarded, _ => { })),
        ("promoted app", _ => { var c = Online.CrossAppManager.f!; c.t2 = Time.unscaledTime; c.button[1]!.SetActive(true); }),
        ("follow button", _ => { var f = Online.SubscribeManager.instance!; f.t2 = Time.unscaledTime; f.button[f.actual]!.SetActive(true); }),
        ("game services", _ => OnlineServices.LiveWalk.Open("game services")),
        ("game services, cloud save", _ => OnlineServices.LiveWalk.Open("game services, cloud save")),
        ("game hub, leaderboards", _ => OnlineServices.LiveWalk.Open("game hub, leaderboards")),
        ("game hub, achievements", _ => OnlineServices.LiveWalk.Open("game hub, achievements")),
        ("battle event", _ => OnlineServices.LiveWalk.Open("battle event")),
        ("battle records", _ => OnlineServices.LiveWalk.Open("battle records")),
        ("element picker", _ => OnlineServices.LiveWalk.Open("element picker")),
        ("wait room", _ => OnlineServices.LiveWalk.Open("wait room")),
        ("live battle found", _ => OnlineServices.LiveWalk.Open("live battle found")),
        // Last: the cancelled purchase answers with a message after the walk.
        ("local store", _ => Online.ShopController.instance!.BuyProductID("5000_credits")),
    };

    /// <summary>Screens that show more once they are open: what the second step opens is checked with the screen.</summary>
    static readonly (string name, Action<MenuManager> open, Action then)[] Deeper =
    {
        ("spaceship, ship list", mm => mm.goMyBoatMenu(), () => Quorvale.Tiles.MySpaceshipManager.instance!.showSpaceships()),
        ("spaceship, sub-ship port", mm => { Quorvale.Data.ItemsAttrs.get("Drone")!.add(1, true, false); mm.goMyBoatMenu(); },
            () => Engine.Object.FindObjectOfType<Quorvale.Tiles.SubShipsViewManager>()!.show()),
        ("spaceship, a piece's buttons and colours", mm => mm.goMyBoatMenu(), () =>
        {
            // The piece is dropped as a player would drop it: tile (1, 3) of layer 1 becomes a
            // world point and then a screen point, which is what place is given. The assertion
            // matters because a refused piece would leave no buttons to measure, and the check
            // would pass on the wrong screen.
            var chair = Quorvale.Tiles.TileServices.template("Chair")!.GetComponent<Quorvale.Tiles.TileObject>()!;
            var layer = Quorvale.Tiles.EditableLayers.layer(1)!;
            var at = Camera.main!.WorldToScreenPoint(new Vector3(layer.tileMap.tileToPoint(1, 3), 0));
            Assert.True(Quorvale.Tiles.Manager.m!.place(chair, at, 1));
            Engine.Object.FindObjectOfType<Quorvale.Tiles.TileObjectUI>()!.showColors();
        }),
        ("spaceship, a ship of four storeys", mm => { Quorvale.Data.ItemsAttrs.get("Station")!.add(1, true, false); Quorvale.Tiles.Spaceships.set("Station"); mm.goMyBoatMenu(); },
            () => Quorvale.Tiles.MySpaceshipManager.instance!.showSpaceships()),
    };

    /// <summary>
    /// Runs once per window shape. A fault doesn't stop the walk, so one run lists the faults of
    /// all the screens at that size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_screen_fits_the_window_and_keeps_its_controls_apart(int width, int height)
    {
        // The size is given to the backend before the boot, so the screens are built for that
        // window from the start. The host comes out of a tuple, hence the second variable that
        // disposes it.
        var (host, _) = MenuGame.Boot(backend: new HeadlessBackend { ScreenWidth = width, ScreenHeight = height });
        using var _h = host;
        var faults = new List<string>();
        host.RunUntil(() => TutorialManager.instance?.screen?.gameObject.activeInHierarchy == true, 300);
        faults.AddRange(Check("tutorial", width, height));
        // Ends the tutorial by hand rather than playing it: it is marked finished, hidden, and its
        // buttons are given back, so that the screens below are opened without it.
        TutorialManager.instance!.finished = true;
        TutorialManager.instance.hide();
        TutorialManager.instance.buttons.GiveBack();
        // The privacy notice that follows the tutorial is a screen of its own below.
        host.Step();
        foreach (var (name, open) in Screens)
        {
            // Each entry has to start from the same bare main menu; an overlay left up would cover
            // the next screen's controls and make Reachable drop them from the overlap check. The
            // second Settle lets the opened screen come to rest before it is measured.
            CloseOverlays();
            MenuManager.instance!.goMainMenu();
            MenuGame.Settle(host);
            open(MenuManager.instance);
            MenuGame.Settle(host);
            faults.AddRange(Check(name, width, height));
        }
        // The same walk with one more step. The first screen settles before the second step runs,
        // because that step acts on what the first one has brought up, such as the ship's tile
        // layer or the sub-ship view.
        foreach (var (name, open, then) in Deeper)
        {
            CloseOverlays();
            MenuManager.instance!.goMainMenu();
            MenuGame.Settle(host);
            open(MenuManager.instance);
            MenuGame.Settle(host);
            then();
            MenuGame.Settle(host);
            faults.AddRange(Check(name, width, height));
        }
        Assert.True(faults.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", faults));
    }

    static void Caught(string name) => Quorvale.Data.MonsterAttrs.find(name)!.add(1, 5);

    /// <summary>A battle with its controls up at once.</summary>
    static Quorvale.Battle.MonsterCatchManager Battle()
    {
        // The delay is cleared before the hunt starts, and it stays at zero on the shared manager
        // for later battles in the same walk.
        var f = Quorvale.Battle.MonsterCatchManager.f!;
        f.startDelay = 0;
        Quorvale.Battle.MonsterCatchManager.startHunt("InkSquid", null);
        return f;
    }

    /// <summary>
    /// Puts away whatever an entry may have opened. It doesn't know which entry came before, so it
    /// goes through them all, and a new entry that opens an overlay needs its closing call here as
    /// well, or the overlay stays over every screen that follows.
    /// </summary>
    static void CloseOverlays()
    {
        Quorvale.Data.MonsterInfoScreen.instance?.hide();
        Quorvale.Battle.MonsterCatchManager.f?.forceExit();
        // This screen, the trophy and the text question are closed only when they are up; most
        // others are told to hide either way.
        if (Quorvale.Data.MonsterFoundManager.instance?.screen is { activeSelf: true }) Quorvale.Data.MonsterFoundManager.instance.hide();
        if (Quorvale.Data.TrophyManager.instance?.trophyScreen is { activeSelf: true }) Quorvale.Data.TrophyManager.instance.hide();
        Quorvale.Data.DailyRewardManager.instance?.screen?.SetActive(false);
        HelpScreen.instace?.hide();
        Online.PrivacyPolicyScreenManager.instance?.Hide();
        Online.StarterPackScreen.instance?.hide();
        Online.TreeVideoManager.instance?.Hide();
        Platform.AdOverlay.instance?.Close();
        // These buttons were raised by the table with SetActive alone, so they are put down the
        // same way. A slot may be null, but both managers must exist.
        foreach (var b in Online.CrossAppManager.f!.button.Concat(Online.SubscribeManager.instance!.button)) b?.SetActive(false);
        PlayerScreen.instance?.hide();
        Quorvale.Data.ClassViewManager.instance?.hide();
        Quorvale.Data.AffinityManager.instance?.hide();
        Quorvale.Battle.SpellsScreen.instace?.hide();
        Quorvale.Battle.WeaponInfoScreen.instance?.hide();
        Quorvale.Scenes.BagScreen.instance?.hide();
        OnlineServices.LiveWalk.Close();
        Quorvale.Tiles.CraftScreen.instance?.hide();
        Quorvale.World.MapInfoScreen.instance?.hide();
        Quorvale.World.RouletteScreen.r?.hide();
        MsgManager.forceHide();
        if (WriteTextScreen.instance?.screen is { activeSelf: true }) WriteTextScreen.instance.cancel();
    }

    /// <summary>
    /// Makes two passes: everything readable must lie inside the window, then no two reachable
    /// controls may overlap. As an iterator it measures nothing until it is enumerated; the callers
    /// pass it to AddRange at once, while the screen is still up. The screen name only labels the
    /// faults.
    /// </summary>
    static IEnumerable<string> Check(string screen, int width, int height)
    {
        // Applies pending layout first, since the corners read below would otherwise be those from
        // before the last change.
        Canvas.ForceUpdateCanvases();
        var window = new Rect(0, 0, width, height);
        foreach (var g in Engine.Object.FindObjectsOfType<Graphic>())
        {
            // Shown gives the part left by the masks, so a list row scrolled out of its mask is
            // skipped and one half out is judged by its visible half.
            if (!Readable(g) || Shown(g) is not { } r) continue;
            if (r.xMin < window.xMin - Slack || r.yMin < window.yMin - Slack || r.xMax > window.xMax + Slack || r.yMax > window.yMax + Slack)
                yield return $"{screen}: {Path(g.transform)} at {r} leaves the window";
        }
        // Inactive, masked and covered controls drop out here, so a menu lying under a modal
        // screen is not compared with that screen's buttons. The list is built once because the
        // loops below index into it and each test casts several rays.
        var reachable = Selectable.allSelectables.Where(s => s.isActiveAndEnabled && Shown(s) is { } r && Reachable(s, r)).ToList();
        // Starting j after i compares each pair once and no control with itself.
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var a = reachable[i];
                var b = reachable[j];
                // A button inside a larger control, such as a card that can be tapped itself, lies
                // over it by design.
                if (a.transform.IsChildOf(b.transform) || b.transform.IsChildOf(a.transform)) continue;
                // Both have a value: the filter above let through only controls with a visible
                // part, and nothing moves in between.
                var ra = Shown(a)!.Value;
                var rb = Shown(b)!.Value;
                float overlap = Overlap(ra, rb);
                // Up to one hundredth of the smaller control may be shared, which lets touching
                // edges pass. Two 100 by 40 buttons may share 40 square pixels: a strip of half a
                // pixel along the short side is 20 and passes, one of 10 pixels is 400 and is
                // reported.
                if (overlap > 0.01f * MathF.Min(ra.width * ra.height, rb.width * rb.height))
                    yield return $"{screen}: {Path(a.transform)} and {Path(b.transform)} overlap";
            }
    }

    /// <summary>
    /// Pixels a rectangle may stick out on each side before it counts as a fault, to absorb
    /// rounding. In a window 1280 wide a right edge at 1281 passes and one at 1282 does not.
    /// </summary>
    const float Slack = 1.5f;

    /// <summary>What a player touches or reads: controls, labels with words, panels that take the pointer.</summary>
    static bool Readable(Graphic g) =>
        g.isActiveAndEnabled && g.color.a > 0.01f && !InvisibleGroup(g) &&
        (g.GetComponent<Selectable>() != null || g is Text { text.Length: > 0 } || (g is Engine.UI.Image && g.raycastTarget && !CoversWindow(g)));

    /// <summary>
    /// Goes by the anchors alone: stretched from corner to corner of its parent, whatever the
    /// offsets. Readable uses it to leave out dimming sheets, ModalCover to find them.
    /// </summary>
    static bool CoversWindow(Graphic g) => g.rectTransform.anchorMin == Vector2.Zero && g.rectTransform.anchorMax == Vector2.One;

    /// <summary>
    /// A group's alpha doesn't show in the graphic's own colour, so it is looked for separately,
    /// from the object itself up to the root. One group faded out anywhere on the way is enough.
    /// </summary>
    static bool InvisibleGroup(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return true;
        return false;
    }

    /// <summary>The part of the rectangle on screen, cut to the masks above it; none when a mask hides it all.</summary>
    static Rect? Shown(Component c)
    {
        // The walk starts at the parent, so a mask doesn't cut itself. Each mask narrows what the
        // one below it left: a span of 0 to 100 under a mask of 60 to 200 leaves 60 to 100, and a
        // further mask of 0 to 50 then leaves nothing, which gives null.
        var r = ScreenRect((RectTransform)c.transform);
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<RectMask2D>() == null) continue;
            var m = ScreenRect((RectTransform)t);
            if (!r.Overlaps(m)) return null;
            r = r.Intersect(m);
        }
        return r;
    }

    /// <summary>
    /// Takes world corners directly as window pixels, which Check relies on when it compares them
    /// with the window. The smallest and largest corner are used, so a turned or mirrored element
    /// gives its upright bounding box.
    /// </summary>
    static Rect ScreenRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return Rect.MinMax(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
    }

    /// <summary>
    /// A tap somewhere on it reaches it, or another control of the same screen lying over it: out of
    /// reach under what is not a control (a modal screen's dimming, a panel on top) and under the
    /// controls of a modal screen laid over its own.
    /// </summary>
    static bool Reachable(Selectable s, Rect r)
    {
        // Tries the centre and four points a fifth of the way in from the edges; on a control from
        // x 100 to 300 they lie at 140, 200 and 260. One good hit is enough, so a control covered
        // only in part still counts. A hit on another control under the same cover also counts:
        // otherwise a button lying wholly beneath another would be dropped as unreachable and
        // their overlap never reported. On a plain screen both covers are null and so equal.
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.2f, 0.2f), (0.8f, 0.2f), (0.2f, 0.8f), (0.8f, 0.8f) })
            if (EventSystem.RaycastObject(new Vector2(r.xMin + fx * r.width, r.yMin + fy * r.height)) is { } hit
                && (hit.transform.IsChildOf(s.transform) || (hit.GetComponentInParent<Selectable>() != null && ModalCover(hit.transform) == ModalCover(s.transform))))
                return true;
        return false;
    }

    /// <summary>The nearest sheet above a control that takes the pointer over the whole window (a modal screen's dimming); none on a plain screen.</summary>
    static Transform? ModalCover(Transform t)
    {
        // The search begins at the object itself, so a control that is such a sheet is its own
        // cover.
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Engine.UI.Image>() is { raycastTarget: true } img && CoversWindow(img)) return p;
        return null;
    }

    /// <summary>
    /// The Overlaps test comes first because rectangles apart on both axes could give two negative
    /// sides, whose product would look like a real area.
    /// </summary>
    static float Overlap(Rect a, Rect b) => a.Overlaps(b) ? a.Intersect(b).width * a.Intersect(b).height : 0;

    /// <summary>
    /// Builds the path from the root down, so a fault names one place in the hierarchy. Inside this
    /// class the name hides System.IO.Path.
    /// </summary>
    static string Path(Transform t) => t.parent == null ? t.name : Path(t.parent) + "/" + t.name;
}
