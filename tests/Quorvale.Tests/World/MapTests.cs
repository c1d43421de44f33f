/*
 * Builds a small map named Tiny from markers and checks how saved progress, door states, the
 * unlock sequence and the loot container follow from one another. Progress is held in the map's
 * entry as areaUnlocked, so it outlives the Map on screen and can be set before or after opening
 * it. An unlock records progress first and then plays over many frames, so the tests step the host
 * until sequencesDone reaches the expected count. Input locks and the camera are checked after
 * that, since a sequence holds both while it plays. Static settings on Map and BattleWorld carry
 * wishes into the next unlock and must be set before it is asked for.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Tests.Support;
using Quorvale.Tiles;
using Quorvale.World;
using Xunit;
using static Quorvale.Tests.WorldMap.WorldFixtures;

namespace Quorvale.Tests.WorldMap;

/// <summary>A map on the screen: its area and ground grids, its doors, and the unlock that opens them.</summary>
public class MapTests
{
    /// <summary>
    /// Areas 1 (lines 0 and 1, columns 2 and 3) and 2 (lines 2 and 3, columns 2 and 3), a pool at (0, 2);
    /// a gate to area 1, and to area 2 a fading barrier, a barrier that stays, and a gate.
    /// </summary>
    static readonly Spot[] Doors =
    [
        new("Gate", 1, 2, 1, Name: "gate1"), new("ForceField", 2, 2, 2, Name: "field2"),
        new("ForceField", 2, 3, 2, Stays: true, Name: "bridge2"), new("Gate", 3, 3, 2, Name: "gate2"),
    ];

    /// <summary>
    /// The boss area is also the last area, so opening area 2 is what can bring the boss out. Tests
    /// that beat the boss must pass this same bossName to Bosses.defeat.
    /// </summary>
    const string Row = "\"section\": \"IceWorld\", \"totalAreas\": 2, \"bossArea\": 2, \"bossName\": \"IceTitan\"";

    static EngineHost Host(Action? more = null) => WorldScene(more: more, content: () => AddMap(TinyMap(Bands, Lake, Doors), Row));

    /// <summary>
    /// Looked up at each use, so a test reads the entry of the host that is running and sees
    /// changes made by the map at once.
    /// </summary>
    static MapValues Entry => Maps.get("Tiny")!;

    /// <summary>
    /// Inactive doors are searched too, and the suffix is the one Instantiate adds to a copy's
    /// name. Single makes a missing or doubled name fail here rather than in a later assert.
    /// </summary>
    static MapDoor Door(Map m, string name) => m.GetComponentsInChildren<MapDoor>(true).Single(d => d.gameObject.name == name + "(Clone)");

    [Fact]
    public void Cells_take_the_area_and_ground_of_their_marker_and_open_with_the_progress()
    {
        using var host = Host();
        var m = Open(host, "Tiny");
        // (2, 1) lies left of both areas and so counts as area 0, while (1, 2) and (3, 3) fall in
        // areas 1 and 2.
        Assert.Equal((0, 0, 1, 2), (m.getArea(0, 0), m.getArea(2, 1), m.getArea(1, 2), m.getArea(3, 3)));
        Assert.Equal((MonsterTile.Water, MonsterTile.Ground), (m.getGround(0, 2), m.getGround(0, 0)));
        // Once read, the ground markers are gone: the grid is what the map keeps.
        host.Step();
        Assert.Null(m.grounds);
        Assert.Equal(MonsterTile.Water, m.getGround(0, 2));
        // A cell is open when its area is not above the progress: at 1, areas 0 and 1 are open and
        // area 2 is not. The map reads the entry live, so no call is needed after the change.
        Entry.areaUnlocked = 1;
        Assert.Equal((true, true, false), (m.areaUnlocked(0, 0), m.areaUnlocked(1, 3), m.areaUnlocked(3, 3)));
        Entry.areaUnlocked = 2;
        Assert.True(m.areaUnlocked(3, 3));
    }

    [Fact]
    public void Without_an_area_layer_every_cell_is_area_0_and_open()
    {
        using var host = WorldScene(content: () => AddMap(TinyMap(Bands, Lake, [], areaLayer: false), "\"section\": \"None\", \"totalAreas\": 0"));
        var m = Open(host, "Tiny");
        // Progress stays at 0 here, so the cells are open because area 0 needs no unlock, not
        // because something raised the progress.
        Assert.Equal(0, Entry.areaUnlocked);
        Assert.All(new[] { (0, 0), (1, 2), (3, 3) }, c => Assert.True(m.getArea(c.Item1, c.Item2) == 0 && m.areaUnlocked(c.Item1, c.Item2)));
    }

    [Theory]
    [InlineData(1, true, true, true)]
    [InlineData(2, false, true, false)]
    public void Doors_show_closed_below_their_area_and_open_from_it(int progress, bool barrier, bool bridge, bool locked)
    {
        // The three expected flags are the active states of field2's barrier, bridge2's barrier
        // and gate2's locked half. At progress 1 area 2 is closed and all three show; at 2 the
        // plain barrier goes, the staying one remains and the gate swaps its halves.
        using var host = Host();
        // Set before the map is opened, so the doors take their state while being built and no
        // unlock plays.
        Maps.get("Tiny")!.areaUnlocked = progress;
        var m = Open(host, "Tiny");
        var field = Door(m, "field2");
        var stays = Door(m, "bridge2");
        var gate = Door(m, "gate2");
        Assert.True(field.isAnimated() && stays.isAnimated() && !gate.isAnimated());
        Assert.Equal((barrier, bridge, locked, !locked), (field.door!.activeSelf, stays.door!.activeSelf, gate.locked!.activeSelf, gate.unlocked!.activeSelf));
        // A barrier left standing is shown whole, still, and can be walked into.
        if (progress >= 2)
            Assert.True(!stays.anim!.enabled && stays.door.GetComponent<BoxCollider2D>()!.enabled
                && stays.door.GetComponentsInChildren<SpriteRenderer>().All(r => r.color == Color.white));
        // Doors are indexed by the area they open, not by the cell they stand on: field2, bridge2
        // and gate2 share key 2.
        Assert.Equal(new[] { 1, 2 }, m.doors.Keys.Order());
        Assert.Equal(3, m.doors[2].Count);
    }

    /// <summary>The log lines a message box would have shown (none is in this scene), with the time they came.</summary>
    sealed class Messages : IDisposable
    {
        public readonly List<(string text, double at)> Shown = new();
        readonly Action<LogType, string> handler;
        const string Prefix = "No message box for: ";
        public Messages()
        {
            // The prefix is cut off so that a test can compare the rest with TextLang directly.
            // The time is game time, the same clock the tests read for the camera and the doors.
            handler = (_, line) => { if (line.StartsWith(Prefix, StringComparison.Ordinal)) Shown.Add((line[Prefix.Length..], Time.timeAsDouble)); };
            Debug.logMessageReceived += handler;
        }
        /// <summary>
        /// The log event is static and would keep calling this handler after the test; the delegate
        /// is kept in a field so that the very same one is removed.
        /// </summary>
        public void Dispose() => Debug.logMessageReceived -= handler;
    }

    /// <summary>
    /// Counts the calls to show, so a test can tell a boss that came out once from one that came
    /// out twice or not at all.
    /// </summary>
    sealed class FakeBoss(Vector2 at) : IMapBoss
    {
        public int shows;
        public Vector2 center => at;
        public void show() => shows++;
    }

    [Fact]
    public void An_unlock_glides_to_its_doors_opens_them_says_so_and_gives_back_every_lock()
    {
        using var host = Host();
        using var said = new Messages();
        var m = Open(host, "Tiny");
        // Must be set before the unlock that is to use it. The last assert expects 2, so the 3
        // does not stay for a later unlock.
        Map.delayTime = 3;
        m.unlockArea(2);
        Assert.Equal(2, Entry.areaUnlocked);
        var cam = MainCamera.instance!;
        // The camera heads for the middle of the new area's doors, while input is locked.
        var doors = m.doors[2];
        // The target is the plain average of the three door centres, so a door added to area 2
        // moves it.
        var mean = doors.Aggregate(Vector2.Zero, (s, d) => s + d.centerPoint()) / doors.Count;
        Assert.True(Vector2.Distance(mean, cam.moveTo) < 1e-4f, $"{mean} {cam.moveTo}");
        Assert.True(Locks > 0);
        host.RunUntil(() => !cam.moving, 600);
        double arrived = Time.timeAsDouble;
        var field = Door(m, "field2");
        Assert.False(field.isAnim());
        host.RunUntil(() => field.isAnim(), 300);
        double opened = Time.timeAsDouble;
        // About one second passes between the camera's arrival and the first barrier moving; the
        // margins absorb the length of a frame.
        Assert.InRange(opened - arrived, 0.95, 1.1);
        // The barriers play their opening; the message waits for them, then for the delay the mission left.
        Assert.True(Door(m, "gate2").unlocked!.activeSelf && Door(m, "gate1").unlocked!.activeSelf);
        host.RunUntil(() => said.Shown.Count > 0, 600);
        // One second for the barriers and three from delayTime: doors that start at 10.0 give a
        // message between 13.95 and 14.1.
        Assert.InRange(said.Shown[0].at - opened, 1 + 3 - 0.05, 1 + 3 + 0.1);
        Assert.Equal(TextLang.get("area_unlocked"), said.Shown[0].text);
        host.RunUntil(() => m.sequencesDone == 1, 300);
        // The extra frames let anything still running after the count is raised finish, so a lock
        // taken late or not returned would show in the next assert.
        Frames(host, 60);
        Assert.Equal((0, false, 2, (MapDoor?)null), (Locks, cam.lockMove, Map.delayTime, Map.cameraMoveFocus));
    }

    [Fact]
    public void A_battles_unlock_plays_what_its_mission_left_once_and_a_lower_area_plays_nothing()
    {
        using var host = Host();
        using var said = new Messages();
        var m = Open(host, "Tiny");
        // These two values stand for what a mission leaves behind for the map. unlockFromBattle
        // has to carry them over, as the test hands it only an area and a flag.
        Quorvale.Battle.BattleWorld.dontShowAreaUnlocked = true;
        Quorvale.Battle.BattleWorld.cameraMoveFocus = "bridge2";
        Map.unlockFromBattle(1, false);
        // The camera looks at the door the mission named, not at the new area's.
        Assert.Equal(Door(m, "bridge2").centerPoint(), MainCamera.instance!.moveTo);
        // The values are taken as soon as the call returns, not when the sequence ends, so a
        // second unlock cannot use them again.
        Assert.Equal((1, false, (string?)null), (Quorvale.Battle.BattleWorld.areaUnlocked(), Quorvale.Battle.BattleWorld.dontShowAreaUnlocked, Quorvale.Battle.BattleWorld.cameraMoveFocus));
        host.RunUntil(() => m.sequencesDone == 1, 3000);
        Assert.Equal(TextLang.get("area_pass_to_unlocked"), said.Shown.Single().text);

        // Area 1 is already open, so the message count stays at one and no lock is taken.
        Map.unlockFromBattle(1, true);
        Frames(host, 120);
        Assert.Equal((1, 1, 0), (Entry.areaUnlocked, said.Shown.Count, Locks));
    }

    [Theory]
    [InlineData(false, false, true, 2, true)]
    [InlineData(true, false, true, 2, false)]
    [InlineData(false, true, true, 2, false)]
    [InlineData(false, false, false, 2, false)]
    [InlineData(false, false, true, 1, false)]
    public void The_boss_comes_out_when_its_area_opens_unless_beaten_absent_or_every_area_opens(bool all, bool beaten, bool hasBoss, int area, bool shown)
    {
        using var host = Host();
        using var said = new Messages();
        var m = Open(host, "Tiny");
        var boss = new FakeBoss(new Vector2(3, 1));
        // The boss must be known to the map before the unlock, which decides whether to show it.
        if (hasBoss) m.setBoss(boss);
        // Beaten after the map is open on purpose: a boss beaten earlier would have every area
        // open on showing, and the unlock would have nothing left to play.
        if (beaten) Bosses.defeat("IceTitan");
        if (all) m.unlockAllAreas();
        else m.unlockArea(area);
        // Opening all areas counts as a single sequence, so the same wait serves all five cases,
        // with or without a boss.
        host.RunUntil(() => m.sequencesDone == 1, 2000);
        Assert.Equal(shown ? 1 : 0, boss.shows);
        Assert.Equal(shown, said.Shown.Any(s => s.text == TextLang.get("boss_available")));
        Assert.Equal(0, Locks);
    }

    [Fact]
    public void The_message_says_which_way_the_area_opened()
    {
        using var host = Host();
        using var said = new Messages();
        var m = Open(host, "Tiny");
        Map.dontShowAreaUnlocked = true;
        m.unlockArea(1);
        // Set while the first sequence has still to finish. Its text must stay the pass one, and
        // the second must not inherit it, so the wording belongs to each unlock and not to the
        // moment its message appears.
        Map.miniBossAreaUnlocked = true;
        m.unlockArea(2);
        host.RunUntil(() => m.sequencesDone == 2, 3000);
        Assert.Equal(new[] { TextLang.get("area_pass_to_unlocked"), TextLang.get("miniboss_to_unlocked") },
            said.Shown.Where(s => s.text != TextLang.get("boss_available")).Select(s => s.text));
    }

    [Fact]
    public void Unlocks_asked_together_play_one_after_the_other_and_leave_input_free()
    {
        using var host = Host();
        using var said = new Messages();
        var m = Open(host, "Tiny");
        m.unlockArea(1);
        m.unlockArea(2);
        // The second waits for the first: the camera has one target at a time.
        Assert.Equal(m.doors[1][0].centerPoint(), MainCamera.instance!.moveTo);
        host.RunUntil(() => m.sequencesDone == 2, 3000);
        Frames(host, 60);
        Assert.Equal(2, said.Shown.Count(s => s.text == TextLang.get("area_unlocked")));
        Assert.Equal((0, false), (Locks, MainCamera.instance.lockMove));
        Assert.True(Door(m, "gate1").unlocked!.activeSelf && Door(m, "gate2").unlocked!.activeSelf);
    }

    [Fact]
    public void A_map_left_during_its_unlock_gives_back_the_input_and_the_camera()
    {
        using var host = Host();
        var m = Open(host, "Tiny");
        m.unlockArea(2);
        Frames(host, 5);
        Assert.True(Locks > 0 && MainCamera.instance!.lockMove);
        // Leaves after five frames, while the sequence still holds its locks. What it took must be
        // returned without its later steps having run.
        Maps.instance!.exitMap();
        Frames(host, 300);
        Assert.Equal((0, false), (Locks, MainCamera.instance!.lockMove));
        // The progress stays: the doors open the next time the map is shown.
        Assert.Equal(2, Entry.areaUnlocked);
        var again = Open(host, "Tiny");
        Assert.True(Door(again, "gate2").unlocked!.activeSelf);
    }

    [Fact]
    public void Progress_never_goes_back_and_an_area_plays_its_unlock_once()
    {
        using var host = Host();
        var m = Open(host, "Tiny");
        m.unlockArea(2);
        host.RunUntil(() => m.sequencesDone == 1, 3000);
        // A monster that opens area 1 beaten again, a card for area 1: nothing closes, nothing plays.
        m.unlockArea(1);
        m.saveUnlockArea(1);
        // Three ways of asking for area 1 are tried against progress 2: an unlock, a bare save and
        // a card. None may lower the progress or raise sequencesDone above 1.
        RewardAttr.build("card=1").process(m);
        Frames(host, 10);
        Assert.Equal((2, 1, 0), (Entry.areaUnlocked, m.sequencesDone, Locks));
    }

    [Fact]
    public void A_card_shown_records_its_area_and_plays_the_unlock_when_closed()
    {
        using var host = Host();
        using var said = new Messages();
        var m = Open(host, "Tiny");
        var card = RewardAttr.build("card=1");
        card.saveUnlockArea(m);
        Assert.Equal(1, Entry.areaUnlocked);
        // Saving moves the progress but leaves the doors alone. The later process call must
        // therefore still play, though the entry already says 1, so progress alone cannot decide
        // that an unlock is done.
        Assert.False(Door(m, "gate1").unlocked!.activeSelf);
        card.process(m);
        host.RunUntil(() => m.sequencesDone == 1, 3000);
        Assert.True(Door(m, "gate1").unlocked!.activeSelf);
        Assert.Single(said.Shown);
        // Granted with no map to open it on, the card is skipped.
        Maps.instance!.exitMap();
        host.Step();
        RewardAttr.build("card=2").process();
        Assert.Equal(1, Entry.areaUnlocked);
    }

    [Fact]
    public void A_map_shown_after_its_boss_fell_has_every_area_open_without_playing_anything()
    {
        using var host = Host();
        Bosses.defeat("IceTitan");
        Entry.areaUnlocked = 1;
        // The named call already lifts the progress from 1 to totalAreas, which is 2. The call
        // without a name then puts the map up with its doors open from the start.
        Maps.instance!.showMap("Tiny");
        Assert.Equal(2, Entry.areaUnlocked);
        Maps.instance.showMap();
        Frames(host, 5);
        var m = Maps.getMap()!;
        Assert.Equal((0, 0), (m.sequencesDone, Locks));
        Assert.True(Door(m, "gate2").unlocked!.activeSelf);
    }

    // The loot container ------------------------------------------------------------------------------

    [Fact]
    public void A_due_container_stands_on_a_free_cell_except_during_a_visit_which_spends_it_all_the_same()
    {
        int asked = 0;
        using var host = Host();
        // The hook is a question with a cost, so the calls are counted: one for the normal opening
        // and one for the visit, which gives two even though the visit places nothing.
        Map.containerDue = () => { asked++; return true; };
        var m = Open(host, "Tiny");
        Assert.Single(m.objects!.objects, o => o.id == "LootCrate");
        Maps.instance!.exitMap();
        host.Step();
        // A user being viewed is what turns the next opening into a visit.
        MultiplayerSocial.viewUser = new Online.PlayerInfo();
        var visit = Open(host, "Tiny");
        Assert.DoesNotContain(visit.objects!.objects, o => o.id == "LootCrate");
        Assert.Equal(2, asked);
    }

    [Fact]
    public void A_container_is_tried_where_it_fits_itself_and_none_stands_when_no_cell_takes_it()
    {
        // Every cell but (0, 0) is taken: a two-by-two container fits nowhere, where the common one-cell crate would fit.
        var rocks = Enumerable.Range(1, 13).Select(n => new Spot("Boulder", n / 4, n % 4));
        // Boulders 1 to 13 stand at (n / 4, n % 4), from (0, 1) to (3, 1), and the gates take (3,
        // 2) and (3, 3). Of the sixteen cells that leaves (0, 0).
        using var host = WorldScene(content: () => AddMap(TinyMap(["0000", "0000", "0000", "0012"], Lake, [.. rocks, new("Gate", 3, 2, 1), new("Gate", 3, 3, 2)]),
            "\"section\": \"IceWorld\", \"totalAreas\": 2"));
        Map.containerDue = () => true;
        Maps.instance!.showMap("Tiny");
        var m = Maps.getMap()!;
        // Swapped between the two showMap calls: the map exists after the first, and the container
        // is placed after the second, so it is the larger object that gets tried.
        m.container = TileObjects.get("Bed");
        Maps.instance.showMap();
        Frames(host, 3);
        Assert.DoesNotContain(m.objects!.objects, o => o.id is "Bed" or "LootCrate");
        // Nothing was made and left lying off the map either.
        Assert.DoesNotContain(Engine.Object.FindObjectsOfType<TileObject>(), o => o.map == null);
    }

}
