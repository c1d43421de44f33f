/*
 * Plays a giver's chain on held data, with no dialog or scene, and checks what moving along it
 * does to stock, saved keys and other givers. Start builds a store, the registry and an economy of
 * two monsters and an item, then steps once; each test owns and disposes the host it returns.
 * Tests drive the givers directly (accept, process, anotherMission, endAllMissions) and call save
 * and load on the registry or on a giver. What was written is then read back through Key, straight
 * from the preferences.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.Quests;

/// <summary>A quest giver's chain on its own: moving on, the saved keys, the quest boss it gives, the jumps of a decision, the mission texts.</summary>
public class QuestChainTests
{
    /// <summary>A store, the givers' registry and a small economy: Slime and Bat, a Potion.</summary>
    static (EngineHost host, FakeEconomy eco, NPCS registry) Start(params NPC[] npcs)
    {
        // Filled by the callback below, which runs inside Store, so the registry exists by the
        // time the givers are handed to it.
        NPCS? registry = null;
        var host = SaveHosts.Store(null, () => registry = new GameObject("Npcs").AddComponent<NPCS>());
        var eco = new FakeEconomy();
        eco.monsters.AddRange([new HeldMonster("Slime"), new HeldMonster("Bat", MonsterRarity.Beta)]);
        eco.items["Potion"] = new HeldItem(worth: 300);
        registry!.set(npcs);
        host.Step();
        return (host, eco, registry);
    }

    /// <summary>
    /// With no mission string the mission has no requirements, which suits tests that only care
    /// about a giver's place in its chain.
    /// </summary>
    static MissionAttrs M(string name, string mission = "", string reward = "coins=10") => new() { nameText = name, text = name + "_a", mission = mission, reward = reward };

    /// <summary>
    /// The jump lists pair with npcs by position: entry 0 of the chosen side names the mission for
    /// npcs[0], entry 1 for npcs[1].
    /// </summary>
    static MissionAttrs Decision(string name, string[] left, string[] right, params string[] npcs) => new()
    {
        nameText = name, text = name + "_a", isLeftRightDecision = true,
        otherMissionSettings = new OtherMissionSettings { rewardLeft = "coins=1", rewardRight = "coins=2", jumpToMissionNameLeft = left, jumpToMissionNameRight = right, npcToJumpMission = npcs },
    };

    /// <summary>
    /// The default of -7 is a value these tests never save, so reading -7 means the key was not
    /// written, which a default of 0 could not tell apart from a saved 0.
    /// </summary>
    static int Key(string id, string suffix) => SecurePrefs.instance!.getInt("npc" + id + suffix, -7, false);

    [Fact]
    public void A_chain_of_three_completed_and_refused_ends_once_with_its_place_saved()
    {
        var npc = new NPC("scout", [M("a", "Slime=2"), M("b", "Potion=1"), M("c", "Slime=1")]);
        var (host, eco, registry) = Start(npc);
        using var _ = host;
        registry.load();
        // A fresh game writes nothing and reads the defaults.
        registry.save();
        Assert.Equal((-7, -7, -7, -7), (Key("scout", ".am="), Key("scout", ".a="), Key("scout", ".s="), Key("scout", ".e=")));
        Assert.Equal((0, false, true), (npc.actualMission, npc.accept, npc.active));

        // One Slime more than the first mission asks: completing it takes 2 of 3 and leaves
        // exactly the 1 that the third mission needs.
        eco.monsters[0].quantity = 3;
        eco.items["Potion"].count = 4;
        npc.accept = true;
        registry.save();
        Assert.Equal(1, Key("scout", ".a="));
        npc.process();
        // The second is refused: nothing of it is taken.
        npc.anotheMission();
        Assert.Equal((2, 1, 4), (npc.actualMission, eco.monsters[0].quantity, eco.items["Potion"].count));
        // The third mission is processed without being taken first, and it still ends the chain.
        npc.process();
        Assert.True(npc.isFinished());
        Assert.Null(npc.getMission());
        // Reaching the end saves place 3, the chain's length, but no .e= key: a giver that
        // finishes normally stays active.
        registry.save();
        // Taken then settled: the key written once is rewritten to 0.
        Assert.Equal((3, 0, -7), (Key("scout", ".am="), Key("scout", ".a="), Key("scout", ".e=")));

        // A second giver with the same id and missions reads the same keys, so it must come out in
        // the state just saved.
        var again = new NPC("scout", npc.missions);
        again.load(SecurePrefs.instance!);
        Assert.Equal((3, false, true), (again.actualMission, again.accept, again.active));
    }

    [Fact]
    public void Ending_a_chain_early_takes_the_giver_off_its_map_and_a_stored_place_is_kept_within_the_chain()
    {
        var npc = new NPC("pillar", [M("a"), M("b")]);
        var (host, _, registry) = Start(npc);
        using var _h = host;
        registry.load();
        // Ending early puts the place at 3 for a chain of two, one past the place a normal finish
        // would reach, and writes .e= as 0.
        npc.endAllMissions();
        registry.save();
        Assert.Equal((3, 0), (Key("pillar", ".am="), Key("pillar", ".e=")));
        Assert.True(npc.isDestroyed());
        Assert.InRange(npc.rngSeed, 0, NPC.SeedRange - 1);

        // A stored 99 lies beyond the chain; loading brings it down to 3, the place an early end
        // uses, and not to the length of 2.
        SecurePrefs.instance!.set("npcpillar.am=", 99, false);
        npc.load(SecurePrefs.instance);
        Assert.Equal(3, npc.actualMission);
    }

    [Fact]
    public void The_quest_boss_counts_only_while_its_mission_is_taken_and_unmet()
    {
        // The requirement's name after "Boss" is the monster it replaces, n- gives the name shown
        // and hp- the health factor, here 2.
        var npc = new NPC("hunter", [M("a", "BossSlime=n-King Slime,hp-2")]);
        var (host, _, _) = Start(npc);
        using var _h = host;
        Assert.Null(NPCS.getBoss("Slime"));
        npc.accept = true;
        Assert.Equal(("Slime", "King Slime", 2f), (NPCS.getBoss("Slime")!.name, NPCS.getBoss("Slime")!.showName, NPCS.getBoss("Slime")!.HPFactor));
        Assert.Null(NPCS.getBoss("Bat"));
        // The boss counts as met through a key built from its shown name, King Slime, and not from
        // the monster's name. The mission is still taken here, so this key alone makes getBoss
        // return null.
        SecurePrefs.instance!.set(MissionBossInfo.CollectedKey + "King Slime", 1, false);
        Assert.Null(NPCS.getBoss("Slime"));
    }

    [Fact]
    public void A_decision_jumps_each_listed_giver_to_its_named_mission_and_a_taken_mission_stays_behind()
    {
        var left = new NPC("left", [M("l0"), M("l1"), M("l2")]);
        var right = new NPC("right", [M("r0"), M("r1")]);
        var seer = new NPC("seer", [Decision("d", ["l2", "nowhere"], ["l1", "r1"], "left", "right"), M("after")]);
        var (host, _, _) = Start(left, right, seer);
        using var _h = host;
        // Both givers start with a taken mission, so that a jump can be seen to clear the flag and
        // a failed jump to leave it.
        left.accept = right.accept = true;

        // Held before process, which moves the seer on to its next mission; getMission would then
        // no longer return the decision.
        var d = seer.getMission()!;
        // 1 selects the left list and 2, further down, the right one.
        d.otherMissionSettings.dirSelected = 1;
        seer.process();
        seer.CheckMissionToJump(d, NPCS.get(d.otherMissionSettings.npcToJumpMission));
        // The left list moves the first giver; a name no mission carries leaves the second where it was, still taken.
        Assert.Equal((2, false), (left.actualMission, left.accept));
        Assert.Equal((0, true), (right.actualMission, right.accept));
        Assert.Equal(1, seer.actualMission);

        // The right list sends the first giver from place 2 back to 1, so a jump may also go
        // backwards.
        d.otherMissionSettings.dirSelected = 2;
        seer.CheckMissionToJump(d, NPCS.get(d.otherMissionSettings.npcToJumpMission));
        Assert.Equal((1, 1, false), (left.actualMission, right.actualMission, right.accept));
    }

    /// <summary>
    /// The digit after the letter is the requirement's index from 0. %q writes the number asked and
    /// %s the size, with one decimal and an m, so 3 becomes 3.0m. %l writes what is still missing:
    /// in these rows 5 asked gives 4, and 1 asked gives 0.
    /// </summary>
    [Theory]
    [InlineData("Slime=5", "bring %q0", "bring 5")]
    [InlineData("Slime > 2.5", "longer than %s0", "longer than 2.5m")]
    [InlineData("Slime=5", "%l0 more", "4 more")]
    [InlineData("Slime=1;Bat > 3", "%s1 and %l0", "3.0m and 0")]
    // Past the requirements, or a number too large to read, the placeholder stays as written.
    [InlineData("Slime=1", "%q1 and %q99999999999 and %x0", "%q1 and %q99999999999 and %x0")]
    [InlineData("", "no %q0 here", "no %q0 here")]
    public void Mission_texts_fill_their_placeholders_from_the_requirements(string mission, string text, string expected)
    {
        // No giver is needed, as the text is filled from the mission passed in.
        var (host, _, _) = Start();
        using var _h = host;
        Assert.Equal(expected, DialogNPC.processText(M("m", mission), text));
    }
}
