/*
 * Feeds damaged, truncated and odd bytes to the readers of replays, fighters and actions. Most
 * cases start from a valid sample and overwrite a few bytes at an offset named in RecordFixtures,
 * so that one fault at a time is tested. The Unreadable table must give null with little
 * allocation, the cutting tests try each shorter length, and the Readable table lists the oddities
 * a reader must accept. Moving a field in the record format means moving these offsets too.
 */
using Quorvale.Battle;
using Xunit;
using static Quorvale.Tests.Battle.RecordFixtures;

namespace Quorvale.Tests.Battle;

/// <summary>Records come from other players: whatever the bytes, reading answers a record or none, never throws, and never allocates past the bytes given.</summary>
public class DamagedRecordTests
{
    /// <summary>
    /// Decodes the hex anew at each use. Patch writes into the array it is given, so a shared array
    /// would carry one row's damage into the next.
    /// </summary>
    static byte[] Sample => Hex(ReplayV3Hex);

    /// <summary>
    /// Overwrites in place and returns the same array, which lets calls be nested inside a table
    /// row. The length stays as it was.
    /// </summary>
    static byte[] Patch(byte[] bytes, int at, params byte[] with)
    {
        with.CopyTo(bytes, at);
        return bytes;
    }

    static byte[] Int(int v) => BitConverter.GetBytes(v);
    static byte[] Float(float v) => BitConverter.GetBytes(v);

    /// <summary>The sample with the player's fighter block grown by <paramref name="extra"/> bytes at its end, its length kept true.</summary>
    static byte[] PlayerBlockTail(params byte[] extra)
    {
        // The sample's fighter block is 62 bytes long and its length stands in the four bytes
        // before it. Five extra bytes make that length 67; without the update the reader would
        // take them for the start of the opponent's block.
        var b = Sample.ToList();
        b.InsertRange(PlayerAt + 62, extra);
        var bytes = b.ToArray();
        return Patch(bytes, PlayerAt - 4, Int(62 + extra.Length));
    }

    /// <summary>
    /// Enum rows use the first value past the range or −1. Float rows put NaN or an infinity in
    /// single fields of the fighters, the action and its time. Length and count rows claim more, or
    /// less, than the bytes hold.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "version 2 without its winner", Hex(ReplayV2Hex)[..^4] },
        { "player's element 10", Patch(Sample, PlayerAt, Int(10)) },
        { "player's element -1", Patch(Sample, PlayerAt, Int(-1)) },
        { "opponent's element 10", Patch(Sample, OpponentAt, Int(10)) },
        { "action type 4", Patch(Sample, ActionAt + 14, Int(4)) },
        { "hit animation 15", Patch(Sample, ActionAt + 18, Int(15)) },
        { "effect kind 23", Patch(Sample, ActionAt + 26, Int(23)) },
        { "effect kind -1", Patch(Sample, ActionAt + 26, Int(-1)) },
        { "winner 3", Patch(Sample, WinnerAt, Int(3)) },
        { "NaN player rnd", Patch(Sample, PlayerAt + 30, Float(float.NaN)) },
        { "infinite opponent speed", Patch(Sample, OpponentAt + 58, Float(float.PositiveInfinity)) },
        { "NaN action time", Patch(Sample, TimeAt, Float(float.NaN)) },
        { "NaN effect duration", Patch(Sample, ActionAt + 50, Float(float.NaN)) },
        { "infinite self-damage", Patch(Sample, ActionAt + 63, Float(float.NegativeInfinity)) },
        { "NaN critical chance", Patch(Sample, ActionAt + 70, Float(float.NaN)) },
        { "a lone continuation byte in a name", Patch(Sample, PlayerAt + 24, 0x41, 0x80, 0x41) },
        { "an overlong encoding in a name", Patch(Sample, PlayerAt + 24, 0xC0, 0xAF, 0x41) },
        { "a surrogate encoded in a name", Patch(Sample, PlayerAt + 24, 0xED, 0xA0, 0x80) },
        { "a multibyte character cut off", Patch(Sample, PlayerAt + 24, 0x41, 0xE2, 0x82) },
        { "0xFF in an effect name", Patch(Sample, ActionAt + 60, 0xFF) },
        { "text length past its block", Patch(Sample, PlayerAt + 23, 0x7F) },
        { "player block of length 2^31-1", Patch(Sample, PlayerAt - 4, Int(int.MaxValue)) },
        { "player block of negative length", Patch(Sample, PlayerAt - 4, Int(-1)) },
        { "player block too short for its fighter", Patch(Sample, PlayerAt - 4, Int(61)) },
        { "action block of length 2^31-1", Patch(Sample, ActionLengthAt, Int(int.MaxValue)) },
        { "action block of negative length", Patch(Sample, ActionLengthAt, Int(-5)) },
        { "action block too short for the full form", Patch(Sample, ActionLengthAt, Int(80)) },
        { "version 3 over an action in the short form", Patch(Hex(ReplayV2Hex), 0, Int(3)) },
        { "two actions claimed, one there", Patch(Sample, CountAt, Int(2)) },
        { "ten million actions claimed", Patch(Sample, CountAt, Int(10_000_000)) },
        { "2^31-1 actions claimed", Patch(Sample, CountAt, Int(int.MaxValue)) },
        { "nothing at all", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Damaged_replays_read_as_none_without_allocating_past_the_bytes(string what, byte[] bytes)
    {
        BattleReplay? replay = null;
        // The counter is per thread, so tests running in parallel do not disturb it, and the bytes
        // under test were built before it is read. The 16 KB limit leaves room for small objects
        // but not for a list sized from a claimed count of ten million.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(() => replay = BattleReplay.deserialize(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(error == null && replay == null, $"{what}: {error?.Message ?? "read as a replay"}");
        Assert.True(allocated < 16 * 1024, $"{what}: allocated {allocated} bytes");
    }

    public static TheoryData<string> Samples => new() { ReplayV3Hex, ReplayV2Hex, ReplayV1Hex };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_replay_cut_at_any_byte_reads_as_none(string hex)
    {
        var bytes = Hex(hex);
        // The whole record must read first; otherwise the loop would pass on a sample that never
        // reads at all.
        Assert.NotNull(BattleReplay.deserialize(bytes));
        for (int n = 0; n < bytes.Length; n++)
            Assert.True(BattleReplay.deserialize(bytes.AsSpan(0, n)) == null, $"cut at {n} of {bytes.Length}");
    }

    [Fact]
    public void Fighter_and_action_records_cut_at_any_byte_read_as_none()
    {
        var fighter = Hex(FighterHex);
        for (int n = 0; n < fighter.Length; n++) Assert.Null(BattleEntityInfo.deserialize(fighter.AsSpan(0, n)));
        var action = Hex(ActionFullHex);
        for (int n = 0; n < action.Length; n++) Assert.Null(BattleAction.deserialize(action.AsSpan(0, n), BattleAction.FullForm));
        // The short form is a prefix of the full one, so it reads from any cut past its own end.
        Assert.Equal(AnnsHitShort, BattleAction.deserialize(action.AsSpan(0, 64)));
    }

    /// <summary>
    /// Length bytes carry seven bits each. 83 00 is 3 with an empty second byte, so it still means
    /// "Ann". In the 05 41 row the text swallows 41 and four zeros, which leaves 31 bytes where the
    /// remaining fields need 35.
    /// </summary>
    public static TheoryData<string, string, string?> TextLengths => new()
    {
        { "five length bytes are the most", "80 80 80 80 00", "" },
        { "a sixth length byte", "80 80 80 80 80 00", null },
        { "a five-byte length over 2^31", "FF FF FF FF 0F", null },
        { "a length past the end", "05 41", null },
        { "a long length written the long way", "83 00 416E6E", "Ann" },
    };

    [Theory]
    [MemberData(nameof(TextLengths))]
    public void Text_lengths_are_bounded(string what, string monsterName, string? read)
    {
        // The 21 zeros are the five ints and the flag before the monster's name; the 35 after it
        // are three empty texts and eight numbers. A null result means the whole record was
        // refused, since a missing text would read as "".
        var bytes = Hex(Zeros(21) + monsterName + Zeros(35));
        Assert.True(read == BattleEntityInfo.deserialize(bytes)?.monsterName, what);
    }

    /// <summary>
    /// In the negative count row the sample is cut right after the count, and eight bytes follow: a
    /// zero field and winner 1. The reader has to treat −3 as no actions and go straight on to
    /// those fields.
    /// </summary>
    public static TheoryData<string, byte[], Action<BattleReplay>> Readable => new()
    {
        { "bytes after the winner", Sample.Concat(new byte[] { 1, 2, 3 }).ToArray(), r => Assert.Equal(BattleReplay.Won, r.winner) },
        { "bytes after the fighter inside its block", PlayerBlockTail(0xFF, 0xFF, 0xFF, 0xFF, 0xFF), r => Assert.Equal(Fighter, r.player) },
        { "a negative action count reads no actions", Patch(Sample[..(CountAt + 4)], CountAt, Int(-3)).Concat(Hex("00000000 01000000")).ToArray(), r => Assert.Empty(r.actions) },
        { "any non-zero byte is true", Patch(Sample, PlayerAt + 20, 0x7F), r => Assert.True(r.player.isMonster) },
        { "a version 4 record is read as far as this build knows it", Patch(Sample, 0, Int(4)), r => Assert.Equal(4, r.v) },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Harmless_oddities_are_read(string what, byte[] bytes, Action<BattleReplay> check)
    {
        var replay = BattleReplay.deserialize(bytes);
        Assert.True(replay != null, what);
        check(replay);
    }
}
