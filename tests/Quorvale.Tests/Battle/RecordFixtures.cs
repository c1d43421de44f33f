using Quorvale.Battle;
using Quorvale.Data;
using Xunit;

namespace Quorvale.Tests.Battle;

/// <summary>
/// Byte vectors written out by hand from the record layouts (not produced by the writer under
/// test), with the records they stand for.
/// </summary>
static class RecordFixtures
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "").Replace("|", ""));
    public static string Zeros(int n) => string.Concat(Enumerable.Repeat("00", n));

    /// <summary>e=Fire, 100/50 HP/MP, full mana, regen 1, a player "Ann" in skin "S1", rnd 0.5, level 7, damage 1, defence 10, power 1, agility 5, speed 2.</summary>
    public const string FighterHex =
        "03000000 64000000 32000000 32000000 01000000 | 00 | 00 | 00 | 03 416E6E | 02 5331 | " +
        "0000003F 07000000 0000803F 00002041 0000803F 00000000 0000A040 00000040";

    public static readonly BattleEntityInfo Fighter = new()
    {
        e = Element.Fire, maxHP = 100, maxMP = 50, mp = 50, mpRegen = 1, isMonster = false,
        monsterName = "", specialName = "", playerName = "Ann", playerSkin = "S1",
        rnd = 0.5f, level = 7, damage = 1, defence = 10, power = 1, magicDefence = 0, agility = 5, speed = 2,
    };

    /// <summary>Ann's hit of 20 with a Fire effect (damage 3, 2 per turn for 2 turns of 1 s, cooldown 4), in the short form.</summary>
    public const string ActionShortHex =
        "00 01 05000000 | 03 416E6E | 14000000 00000000 00000000 0A000000 | " +
        "04000000 00004040 00000040 00000000 02000000 01000000 0000803F 00008040 | 04 66697265";

    /// <summary>The same action in the full form: self-damage 2.5, ignores physical defence, critical chance 0.25, a weapon hit that took 45 HP as a critical.</summary>
    public const string ActionFullHex = ActionShortHex +
        " | 00002040 00 01 00 0000803E 01 | 01 2D000000 01";

    public static readonly BattleAction AnnsHit = new()
    {
        pass = false, isSelf = true, mp = 5, selfName = "Ann", pd = 20, type = BattleAction.Hit,
        strokeAnim = StrokeAnimType.Normal, power = 10, effectName = "fire",
        effect = new EffectSnapshot
        {
            e = EffectType.Fire, damage = 3, poisonDamage = 2, power = 0, turns = 2, anim = 1, duration = 1, cooldown = 4,
            selfDamage = 2.5f, isMonster = false, ignorePDef = true, ignoreMDef = false, criticalChance = 0.25f, isWeapon = true,
        },
        outcome = new BattleOutcome { dealt = 45, critical = true },
    };

    /// <summary>What the short form keeps of <see cref="AnnsHit"/>.</summary>
    public static readonly BattleAction AnnsHitShort = AnnsHit with
    {
        effect = AnnsHit.effect with { selfDamage = 0, ignorePDef = false, criticalChance = 0, isWeapon = false },
        outcome = null,
    };

    static readonly string EmptyFighterBlock = "39000000 " + Zeros(57);

    /// <summary>Version 3: Ann against an empty opponent, the action at 1.5 s, the player's side won.</summary>
    public static readonly string ReplayV3Hex =
        "03000000 | 3E000000 " + FighterHex + " | " + EmptyFighterBlock + " | 01000000 | 0000C03F 51000000 " + ActionFullHex +
        " | 00000000 | 01000000";

    /// <summary>Version 2 of the same battle, lost.</summary>
    public static readonly string ReplayV2Hex =
        "02000000 | 3E000000 " + FighterHex + " | " + EmptyFighterBlock + " | 01000000 | 0000C03F 3F000000 " + ActionShortHex +
        " | 00000000 | 02000000";

    /// <summary>Version 1: no winner field; one empty action at 0.25 s.</summary>
    public static readonly string ReplayV1Hex =
        "01000000 | " + EmptyFighterBlock + " | " + EmptyFighterBlock + " | 01000000 | 0000803E 38000000 " + Zeros(56) + " | 00000000";

    /// <summary>Where the fields sit in <see cref="ReplayV3Hex"/>.</summary>
    public const int PlayerAt = 8, OpponentAt = 74, CountAt = 131, TimeAt = 135, ActionLengthAt = 139, ActionAt = 143, WinnerAt = 228;

    public static BattleReplay Replay(int winner, int v, BattleAction action) => new()
    {
        player = Fighter,
        monster = default(BattleEntityInfo) with { monsterName = "", specialName = "", playerName = "", playerSkin = "" },
        actions = { new BattleReplayAction { time = 1.5f, action = action } },
        winner = winner,
        v = v,
    };

    public static void AssertSame(BattleReplay expected, BattleReplay? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal((expected.v, expected.startTurn, expected.winner), (actual.v, actual.startTurn, actual.winner));
        Assert.Equal(expected.player, actual.player);
        Assert.Equal(expected.monster, actual.monster);
        Assert.Equal(expected.actions.Select(a => (a.time, a.action)), actual.actions.Select(a => (a.time, a.action)));
    }
}
