/*
 * Checks two separate rules. For a storm map, BossChoice.chosen must pick the boss and mission
 * from which pillar NPC has ended its mission chain, read from the NPCS registry that the test
 * fills. PVPSkull.plain must turn a name into bounded text that is fit to show.
 */
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.Quests;

/// <summary>The storm world's second boss follows the pillar chains; a name from another player is shown plain.</summary>
public class BossChoiceTests
{
    /// <summary>
    /// The left pillar's boss has the same name as the default one, so only the mission tells them
    /// apart: "Slime=1" by default, "Bat=2" for the left. The names in npcsToCheckDestroy must
    /// match the NPCs the test registers.
    /// </summary>
    static MapValues Storm() => new()
    {
        name = "Depths", bossName = "Kraken", bossMission = "Slime=1",
        changeBossSettings = new ChangeBossSettings
        {
            changeBossMapPreset = ChangeBossMapPreset.STORM_WORLD_2,
            stormWorldMapPreset = new StormWorldMapPreset
            {
                bossToSpawnIfDestroyLeftPillar = "Kraken", bossToSpawnIfDestroyLeftPillarMission = "Bat=2",
                bossToSpawnIfDestroyRightPillar = "RarorirurBoss", bossToSpawnIfDestroyRightPillarMission = "Slime=3",
                npcsToCheckDestroy = ["left", "right"],
            },
        },
    };

    [Theory]
    [InlineData(false, false, "Kraken", "Slime=1")]
    [InlineData(true, false, "Kraken", "Bat=2")]
    [InlineData(false, true, "RarorirurBoss", "Slime=3")]
    // Both pillars ended: the right one's boss.
    [InlineData(true, true, "RarorirurBoss", "Slime=3")]
    public void The_boss_is_the_one_of_the_pillar_whose_chain_was_ended(bool leftEnded, bool rightEnded, string boss, string mission)
    {
        // The registry is a component, so it is created inside the host's setup callback and
        // filled afterwards.
        NPCS? registry = null;
        using var host = SaveHosts.Store(null, () => registry = new GameObject("Npcs").AddComponent<NPCS>());
        // One mission per chain is enough, since endAllMissions ends the whole chain at once.
        var left = new NPC("left", [new MissionAttrs { nameText = "l" }]);
        var right = new NPC("right", [new MissionAttrs { nameText = "r" }]);
        registry!.set([left, right]);
        host.Step();
        if (leftEnded) left.endAllMissions();
        if (rightEnded) right.endAllMissions();
        // Read again from the chains each time, as after a restart.
        Assert.Equal((boss, mission), BossChoice.chosen(Storm(), "Kraken", "Slime=1"));
    }

    /// <summary>
    /// In the first case the bell and the newline go while the space stays; markup passes through
    /// unchanged, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Captain\u0007 Nemo\n", "Captain Nemo")]
    [InlineData("<color=red>Big</color>", "<color=red>Big</color>")]
    [InlineData(null, "")]
    public void A_skulls_name_is_plain_text_without_control_characters_and_capped(string? name, string expected)
    {
        Assert.Equal(expected, PVPSkull.plain(name));
        // Compares with Capped rather than a fixed length, so both places must shorten a
        // 500-character name alike.
        Assert.Equal(Online.BattleRecordItem.Capped(new string('x', 500)), PVPSkull.plain(new string('x', 500)));
    }
}
