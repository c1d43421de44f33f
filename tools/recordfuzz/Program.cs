/*
 * Builds a small corpus of valid serialized records, then until the time is up picks one, damages
 * it and hands the same bytes to the replay, fighter and action readers alike, whatever kind of
 * record they began as. Mutator.Mutate alone draws from the random generator, so a seed gives the
 * same sequence of inputs, although the clock decides how far the run gets. The first exception or
 * round-trip mismatch goes to Fail, which ends the process with exit code 1.
 */
using System.Diagnostics;
using Quorvale.Battle;
using Quorvale.Data;

// Feeds the battle record readers mangled records for a while. A reader may answer a record or
// none, never throw; a replay it accepts must write out again to bytes that read back the same.
// Run by hand: dotnet run -c Release --project tools/recordfuzz -- [seconds=60] [seed]
// A failing input is written to recordfuzz-failure.bin in the working folder.

int seconds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 60;
int seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount;
var rng = new System.Random(seed);
Console.WriteLine($"Fuzzing the battle record readers for {seconds} s (seed {seed})");

var corpus = Corpus.Build();
long inputs = 0, replays = 0, fighters = 0, actions = 0;
var clock = Stopwatch.StartNew();
var nextReport = TimeSpan.FromSeconds(10);
var buf = new List<byte>();
while (clock.Elapsed.TotalSeconds < seconds)
{
    // The list is scratch space that Mutate clears and refills on each pass; what comes back is a
    // separate array, so input stays intact for Fail.
    var input = Mutator.Mutate(rng, corpus, buf);
    inputs++;
    try
    {
        var replay = BattleReplay.deserialize(input);
        if (replay != null)
        {
            replays++;
            // The two writings are compared with each other and not with the input, because an
            // accepted input may be in the older layout of Corpus.ShortForm, which need not match
            // what serialize writes.
            var again = replay.serialize();
            var back = BattleReplay.deserialize(again);
            if (back == null || !again.AsSpan().SequenceEqual(back.serialize())) Fail(input, "an accepted replay does not read back the same after writing it out");
        }
        if (BattleEntityInfo.deserialize(input) != null) fighters++;
        if (BattleAction.deserialize(input, BattleAction.FullForm) != null) actions++;
        BattleAction.deserialize(input);
        // Every 64th input also goes through the text reader, as well-formed Base64, so the damage
        // it meets lies in the decoded bytes.
        if ((inputs & 63) == 0) BattleReplay.fromBase64(Convert.ToBase64String(input));
    }
    catch (Exception e)
    {
        Fail(input, e.ToString());
    }
    if (clock.Elapsed >= nextReport)
    {
        Console.WriteLine($"{clock.Elapsed.TotalSeconds,5:0} s: {inputs:N0} inputs ({inputs / clock.Elapsed.TotalSeconds:N0}/s); read as replay {replays:N0}, fighter {fighters:N0}, action {actions:N0}");
        nextReport += TimeSpan.FromSeconds(10);
    }
}
Console.WriteLine($"Done: {inputs:N0} inputs, no failure; read as replay {replays:N0}, fighter {fighters:N0}, action {actions:N0}; every other one a clean none.");

static void Fail(byte[] input, string why)
{
    File.WriteAllBytes("recordfuzz-failure.bin", input);
    Console.WriteLine($"FAILURE: {why}\nInput ({input.Length} bytes, saved to recordfuzz-failure.bin):\n{Convert.ToHexString(input)}");
    Environment.Exit(1);
}

/// <summary>Valid records to start from: replays of both forms, fighters and actions.</summary>
static class Corpus
{
    /// <summary>
    /// Gives 16 records: four replays of zero to three actions, each in three layouts, then two
    /// fighters and one action in its default and full forms.
    /// </summary>
    public static List<byte[]> Build()
    {
        var ann = new BattleEntityInfo
        {
            e = Element.Fire, maxHP = 100, maxMP = 50, mp = 50, mpRegen = 1, playerName = "Ann", playerSkin = "S1",
            rnd = 0.5f, level = 7, damage = 1, defence = 10, power = 1, agility = 5, speed = 2,
        };
        // The special name has characters of one, two, three and four bytes in UTF-8, so damage
        // can split a character at different places.
        var boss = ann with { e = Element.Dark, isMonster = true, monsterName = "Sporeling", specialName = "Königin 星😀", playerName = "" };
        var hit = new BattleAction
        {
            isSelf = true, mp = 5, selfName = "Ann", pd = 20, type = BattleAction.Critical, strokeAnim = StrokeAnimType.Laser3, power = 10,
            effectName = "fire", effect = new EffectSnapshot { e = EffectType.Kamikaze, damage = 3, selfDamage = 2, poisonDamage = 2, turns = 2, anim = 1, duration = 1, cooldown = 4, ignorePDef = true, isWeapon = true },
        };
        var list = new List<byte[]>();
        for (int n = 0; n <= 3; n++)
        {
            var r = new BattleReplay { winner = n % 3 };
            r.StartRecord(ann, boss, 0);
            for (int i = 0; i < n; i++)
            {
                r.addAction(hit with { pd = i, isSelf = i % 2 == 0 }, 0.5f * i);
                // For n = 3 the outcomes are (0, true) after the first action and (-2, false)
                // after the third; the second action has none.
                if (i % 2 == 0) r.recordOutcome(-i, i == 0);
            }
            var bytes = r.serialize();
            list.Add(bytes);
            list.Add(ShortForm(r, 2));
            list.Add(ShortForm(r, 1));
        }
        list.Add(ann.serialize());
        list.Add(boss.serialize());
        list.Add(hit.serialize());
        list.Add(hit.serialize(BattleAction.FullForm));
        return list;
    }

    /// <summary>The replay in the older layout, put together from the public record forms.</summary>
    static byte[] ShortForm(BattleReplay r, int version)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(version);
            Block(w, r.player.serialize());
            Block(w, r.monster.serialize());
            w.Write(r.actions.Count);
            foreach (var a in r.actions) { w.Write(a.time); Block(w, a.action.serialize()); }
            w.Write(r.startTurn);
            // A version 1 record ends after startTurn, so the two older layouts differ in the
            // leading number and in this tail.
            if (version > 1) w.Write(r.winner);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a four-byte length before the bytes; damage to that number makes a reader meet a
    /// length that disagrees with what follows.
    /// </summary>
    static void Block(BinaryWriter w, byte[] b) { w.Write(b.Length); w.Write(b); }
}

/// <summary>Damage of the kinds a cut download, a flipped bit or a hand-edited record brings.</summary>
static class Mutator
{
    /// <summary>
    /// The last four are bit patterns that, read as a float, give NaN, plus infinity, minus
    /// infinity and the smallest normal number.
    /// </summary>
    static readonly int[] Ints = { 0, 1, -1, 2, 3, 4, 9, 10, 14, 15, 22, 23, 56, 57, 74, 127, 128, int.MaxValue, int.MinValue, 0x7FC00000, 0x7F800000, unchecked((int)0xFF800000), 0x00800000 };

    public static byte[] Mutate(System.Random rng, List<byte[]> corpus, List<byte> b)
    {
        b.Clear();
        b.AddRange(corpus[rng.Next(corpus.Count)]);
        // Half the time this gives 1 or 2 steps, otherwise 1 to 8, so lightly damaged records stay
        // common.
        int steps = 1 + rng.Next(rng.Next(2) == 0 ? 2 : 8);
        for (int s = 0; s < steps; s++)
        {
            // An earlier step may have emptied the list, for example by a cut at 0; the cases that
            // touch existing bytes therefore check the count first.
            int at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(9))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: if (b.Count > 0) b[at] = (byte)rng.Next(256); break;
                case 2:
                    if (b.Count >= 4)
                    {
                        at = rng.Next(b.Count - 3);
                        // One time in three the number already there is nudged by -2 to 2, which
                        // can turn a correct length or count into one just off; otherwise it is
                        // replaced from Ints.
                        int v = rng.Next(3) == 0 ? BitConverter.ToInt32(b.GetRange(at, 4).ToArray()) + rng.Next(-2, 3) : Ints[rng.Next(Ints.Length)];
                        var bytes = BitConverter.GetBytes(v);
                        for (int i = 0; i < 4; i++) b[at + i] = bytes[i];
                    }
                    break;
                case 3: for (int i = rng.Next(1, 9); i > 0; i--) b.Insert(at, (byte)rng.Next(256)); break;
                case 4: if (b.Count > 0) b.RemoveRange(at, Math.Min(b.Count - at, rng.Next(1, 9))); break;
                case 5: if (b.Count > 0) b.RemoveRange(at, b.Count - at); break;
                case 6:
                    if (b.Count > 0)
                    {
                        int len = Math.Min(b.Count - at, rng.Next(1, 33));
                        b.InsertRange(rng.Next(b.Count), b.GetRange(at, len));
                    }
                    break;
                case 7:
                    var other = corpus[rng.Next(corpus.Count)];
                    int from = rng.Next(other.Length);
                    b.RemoveRange(at, b.Count - at);
                    b.AddRange(other.AsSpan(from).ToArray());
                    break;
                default:
                    // Invalid UTF-8: a continuation byte, a lead byte with nothing after it, or an overlong form.
                    byte[][] bad = { new byte[] { 0x80 }, new byte[] { 0xE2 }, new byte[] { 0xC0, 0xAF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xFF } };
                    var pick = bad[rng.Next(bad.Length)];
                    // Overwrites in place and stops at the end of the list, so the record keeps
                    // its size and lengths stored elsewhere in it still hold.
                    for (int i = 0; i < pick.Length && at + i < b.Count; i++) b[at + i] = pick[i];
                    break;
            }
        }
        return b.ToArray();
    }
}
