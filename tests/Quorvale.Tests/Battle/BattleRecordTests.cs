/*
 * Pins the binary form of fighters, actions and whole replays, so that a change of field order,
 * width or text encoding fails here. Tables pair hand-written hex with the value written and the
 * value that must be read back; the two differ where a form drops a field or a null text returns
 * as an empty one. Replays of versions 1 to 3 are read, but only the newest is also written. Other
 * tests drive a recording from StartRecord through addAction and recordOutcome, and check the
 * fighter built from the player's own state.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Battle.RecordFixtures;

namespace Quorvale.Tests.Battle;

public class BattleRecordTests
{
    /// <summary>
    /// An empty fighter takes 57 bytes: five ints (20), the flag (1), four text lengths (4) and
    /// eight four-byte numbers from rnd to speed (32). A default fighter holds null texts, which
    /// return as "", so the written and read values differ even in the empty row.
    /// </summary>
    public static TheoryData<string, string, BattleEntityInfo, BattleEntityInfo> Fighters => new()
    {
        { "all empty; missing texts are written empty", Zeros(57), default, new BattleEntityInfo { monsterName = "", specialName = "", playerName = "", playerSkin = "" } },
        { "Ann; the cooldown is not written", FighterHex, Fighter with { cooldown = 3.5f }, Fighter },
    };

    [Theory]
    [MemberData(nameof(Fighters))]
    public void A_fighter_record_has_its_exact_bytes(string what, string hex, BattleEntityInfo written, BattleEntityInfo readBack)
    {
        Assert.True(Hex(hex).AsSpan().SequenceEqual(written.serialize()), what);
        Assert.Equal(readBack, BattleEntityInfo.deserialize(Hex(hex)));
    }

    /// <summary>
    /// The full form adds 18 bytes to the 56 of an empty short one, for the flags and the outcome.
    /// Those fields cannot return from the short form, hence the separate read-back value
    /// AnnsHitShort.
    /// </summary>
    public static TheoryData<string, string, int, BattleAction, BattleAction> Actions => new()
    {
        { "all empty, short form", Zeros(56), BattleAction.ShortForm, default, new BattleAction { selfName = "", effectName = "" } },
        { "all empty, full form", Zeros(74), BattleAction.FullForm, default, new BattleAction { selfName = "", effectName = "" } },
        { "the short form drops the flags and the outcome", ActionShortHex, BattleAction.ShortForm, AnnsHit, AnnsHitShort },
        { "the full form keeps them", ActionFullHex, BattleAction.FullForm, AnnsHit, AnnsHit },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void An_action_record_has_its_exact_bytes(string what, string hex, int form, BattleAction written, BattleAction readBack)
    {
        Assert.True(Hex(hex).AsSpan().SequenceEqual(written.serialize(form)), what);
        Assert.Equal(readBack, BattleAction.deserialize(Hex(hex), form));
        // Calling serialize without an argument has to mean the short form; another default would
        // silently change what such callers write.
        if (form == BattleAction.ShortForm) Assert.Equal(written.serialize(), written.serialize(form));
    }

    /// <summary>
    /// 0x39 is 57, the length written before each fighter block. The 12 closing zeros are three
    /// four-byte fields, the action count and the winner among them. Version 2 expects AnnsHitShort
    /// because its actions are stored in the short form, while version 3 stores the full one.
    /// </summary>
    public static TheoryData<string, string, BattleReplay> Replays => new()
    {
        { "empty, version 2", "02000000 39000000" + Zeros(57) + "39000000" + Zeros(57) + Zeros(12), EmptyReplay(2) },
        { "version 2, lost", ReplayV2Hex, Replay(BattleReplay.Lost, 2, AnnsHitShort) },
        { "version 1 has no winner", ReplayV1Hex, EmptyReplay(1, new BattleReplayAction { time = 0.25f, action = new BattleAction { selfName = "", effectName = "" } }) },
        { "version 3, won", ReplayV3Hex, Replay(BattleReplay.Won, 3, AnnsHit) },
    };

    /// <summary>
    /// Texts are "" because reading yields that and not null. The winner keeps its default, which
    /// is also what a version 1 record, having none, must read as.
    /// </summary>
    static BattleReplay EmptyReplay(int v, params BattleReplayAction[] actions)
    {
        var empty = new BattleEntityInfo { monsterName = "", specialName = "", playerName = "", playerSkin = "" };
        return new BattleReplay { v = v, player = empty, monster = empty, actions = actions.ToList() };
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void Replays_of_every_version_read_field_for_field(string what, string hex, BattleReplay expected)
    {
        var bytes = Hex(hex);
        AssertSame(expected, BattleReplay.deserialize(bytes));
        // This build writes only the newest version; its bytes are the hand-written ones.
        if (expected.v == BattleReplay.version) Assert.True(bytes.AsSpan().SequenceEqual(expected.serialize()), what);
    }

    [Fact]
    public void A_new_empty_replay_is_138_bytes_and_184_characters_of_Base64()
    {
        var replay = new BattleReplay();
        replay.StartRecord(default, default, 0);
        var bytes = replay.serialize();
        Assert.Equal(Hex("03000000 39000000" + Zeros(57) + "39000000" + Zeros(57) + Zeros(12)), bytes);
        var text = replay.toBase64();
        // The size is 4 for the version, twice 4 + 57 for the fighters, and 12: 138 bytes. That
        // divides by three, so Base64 needs no padding and gives 138 / 3 × 4 = 184 characters.
        Assert.Equal((184, false), (text.Length, text.Contains('=')));
        AssertSame(EmptyReplay(3), BattleReplay.fromBase64(text));
        // With one byte too many, 139 in all, the text still reads as the same replay: what
        // follows the winner is ignored.
        AssertSame(EmptyReplay(3), BattleReplay.fromBase64(Convert.ToBase64String(bytes.Concat(new byte[] { 9 }).ToArray())));
        // The asterisk is outside the Base64 alphabet, so decoding fails; the caller gets null
        // instead of an exception, as it does for a null text.
        Assert.Null(BattleReplay.fromBase64(text[..^1] + "*"));
        Assert.Null(BattleReplay.fromBase64(null));
    }

    /// <summary>
    /// Seven bits go in each byte, the lowest first, and the high bit says that another byte
    /// follows. 300 is 2 × 128 + 44, so 44 with the high bit set gives AC, then 02. 128 and 16384
    /// are the first lengths to need two and three bytes.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(200, "C801")]
    [InlineData(300, "AC02")]
    [InlineData(16384, "808001")]
    public void Text_lengths_are_counted_in_LEB128(int length, string prefix)
    {
        var info = new BattleEntityInfo { playerName = new string('a', length) };
        var bytes = info.serialize();
        // The player's name follows the five ints, the flag and two empty texts.
        Assert.Equal(prefix, Convert.ToHexString(bytes, 23, prefix.Length / 2));
        Assert.Equal(info.playerName, BattleEntityInfo.deserialize(bytes)!.Value.playerName);
    }

    [Fact]
    public void A_text_is_measured_in_UTF8_bytes_not_characters()
    {
        // G, r, e and the space take one byte each, ü and ß two each, 星 three and the emoji four:
        // 15 bytes, though string.Length is 9. The length still fits in one byte, so the record
        // grows by exactly 15.
        var info = new BattleEntityInfo { playerName = "Grüße 星😀" };
        var bytes = info.serialize();
        Assert.Equal(0x0F, bytes[23]);
        Assert.Equal(BattleEntityInfo.EmptySize + 15, bytes.Length);
        Assert.Equal("Grüße 星😀", BattleEntityInfo.deserialize(bytes)!.Value.playerName);
    }

    [Fact]
    public void Every_field_survives_a_round_trip()
    {
        // The values sit at the edges of their types to expose a narrowed or reordered field.
        // Unused texts are "" because a null would return as "" and fail the comparison.
        var opponent = new BattleEntityInfo
        {
            e = Element.Light, maxHP = int.MaxValue, maxMP = -1, mp = int.MinValue, mpRegen = 3, isMonster = true,
            monsterName = "Sporeling", specialName = "Königin der Sporen", playerName = "", playerSkin = "",
            rnd = 1, level = -4, damage = float.MaxValue, defence = -0.75f, power = float.Epsilon, magicDefence = 1e-30f,
            agility = 123456.78f, speed = -float.MaxValue,
        };
        var heal = new BattleAction
        {
            pass = true, isSelf = false, mp = -3, selfName = "Sporeling", pd = int.MinValue, type = BattleAction.Fatal,
            strokeAnim = StrokeAnimType.Ice_Impact, power = int.MaxValue, effectName = "",
            effect = new EffectSnapshot
            {
                e = EffectType.Kamikaze, damage = 1, selfDamage = 2, poisonDamage = 3, power = 4, turns = -5, duration = 6,
                cooldown = 7, isMonster = true, anim = 8, ignorePDef = true, ignoreMDef = true, criticalChance = 9, isWeapon = true,
            },
        };
        // The start turn and winner are set before StartRecord and expected afterwards, so
        // StartRecord must leave both alone.
        var recording = new BattleReplay { startTurn = 5, winner = BattleReplay.Lost };
        recording.StartRecord(Fighter, opponent, 100);
        recording.addAction(AnnsHit, 100.5f);
        // The outcome joins the action added last, so this call has to come before the next
        // addAction. Times are kept relative to the start: 100.5 − 100 = 0.5.
        recording.recordOutcome(-7, false);
        recording.addAction(heal, 103.25f);
        // Left unresolved: the battle ended before it was applied.
        recording.addAction(heal with { type = BattleAction.Miss }, 104);

        var back = BattleReplay.deserialize(recording.serialize());
        var expected = new BattleReplay
        {
            player = Fighter, monster = opponent, startTurn = 5, winner = BattleReplay.Lost, v = BattleReplay.version,
            actions =
            {
                new BattleReplayAction { time = 0.5f, action = AnnsHit with { outcome = new BattleOutcome { dealt = -7 } } },
                new BattleReplayAction { time = 3.25f, action = heal },
                new BattleReplayAction { time = 4, action = heal with { type = BattleAction.Miss } },
            },
        };
        AssertSame(expected, back);
        // A missing outcome must stay distinct from one that dealt 0, so its presence has to
        // survive in the bytes.
        Assert.Null(back!.actions[2].action.outcome);
    }

    [Fact]
    public void The_player_record_comes_from_the_captain_with_full_mana_and_a_fresh_draw()
    {
        using var host = TestHosts.Start(new SceneDefinition("Captain", () =>
        {
            var go = new GameObject("Captain");
            go.AddComponent<Player>();
            go.AddComponent<Stars>();
            go.AddComponent<Skins>();
        }));
        var p = Player.instance!;
        (p.affinity, p.maxHP, p.maxMP) = (Element.Water, 120, 40);
        p.statusValue[(int)PlayerStatus.Strength] = 15;
        p.statusValue[(int)PlayerStatus.Inteligence] = 10;
        p.statusValue[(int)PlayerStatus.Speed] = 25;
        Stars.instance!.rank = 6;
        Skins.instance!.actual = "S1";
        // Seeding twice with the same number makes getDefault draw the very value that was just
        // read into draw.
        Quorvale.Engine.Random.InitState(42);
        float draw = Quorvale.Engine.Random.value;
        Quorvale.Engine.Random.InitState(42);
        var info = BattleEntityInfo.getDefault();
        // The default tuning: 0.1 a point, halves to even (15 × 0.1 = 1.5 defence points round to 2).
        Assert.Equal(new BattleEntityInfo
        {
            e = Element.Water, maxHP = 120, maxMP = 40, mp = 40, mpRegen = 2, isMonster = false, monsterName = null, specialName = null,
            playerName = TextLang.get("player"), playerSkin = "S1", rnd = draw, level = 6, damage = 2.5f, defence = 2, power = 2,
            magicDefence = 1, agility = 2, speed = 2.5f, cooldown = 2.5f,
        }, info);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(int.MaxValue, true)]
    public void Only_a_record_newer_than_this_build_asks_for_an_update(int v, bool newer)
    {
        // From version 3 on actions are read in the full form, so the bytes under the patched
        // version must match it; a 3 written over a short-form record would read as none.
        var bytes = Hex(v >= 3 ? ReplayV3Hex : ReplayV2Hex);
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), v);
        // A newer record is still read, so the caller can say why it will not play.
        var replay = BattleReplay.deserialize(bytes);
        Assert.Equal(newer, replay!.needsUpdate());
    }
}
