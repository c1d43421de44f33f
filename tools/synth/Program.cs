// Writes the game's interface sounds and music loops into content/sounds as 16-bit mono WAV files.
// Everything is computed from fixed numbers (no clock, no shared random generator), so running it
// again writes the same bytes.
//   dotnet run --project tools/synth -- [output folder]

using System.Buffers.Binary;

// Samples per second, used both for generating and in the WAV header; the two must agree or
// everything plays at the wrong pitch and speed.
const int Rate = 22050;
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content", "sounds");
Directory.CreateDirectory(outDir);

Write("click", Click(1900, 0.035f, 0.55f));
Write("click_soft", Click(1150, 0.06f, 0.45f));
Write("buy", Arpeggio(new[] { 72, 76, 79, 84 }, 0.07f, 0.5f));
Write("buy_failed", Failed());
Write("level_up", Arpeggio(new[] { 67, 72, 76, 79, 84, 88 }, 0.09f, 0.55f));
Write("type", Tick());
Write("spell_upgrade", Arpeggio(new[] { 67, 71, 74, 79, 83, 86 }, 0.055f, 0.55f));
Write("spell_equip", Arpeggio(new[] { 76, 83 }, 0.05f, 0.45f));
// Chord notes are MIDI numbers, lowest first, because the bass takes entry 0; the arpeggio holds
// indices into a chord, one for each eighth of a bar.
Write("music_menu", Song(bpm: 84, chords: new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } },
    arpeggio: new[] { 0, 1, 2, 1, 2, 1, 0, 2 }, bright: 0.35f, seed: 7));
Write("music_shop", Song(bpm: 108, chords: new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 62, 65, 69 }, new[] { 55, 59, 62 } },
    arpeggio: new[] { 0, 2, 1, 2, 0, 2, 1, 2 }, bright: 0.6f, seed: 11));
Write("music_battle", Song(bpm: 138, chords: new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 56, 59 } },
    arpeggio: new[] { 0, 1, 2, 0, 2, 1, 2, 1 }, bright: 0.7f, seed: 19));
Write("potion", Arpeggio(new[] { 64, 71, 76 }, 0.06f, 0.45f));
// The world maps: a wide, slow loop for exploring, and a darker, quicker one for the storm worlds.
Write("music_map", Song(bpm: 76, chords: new[] { new[] { 50, 57, 62 }, new[] { 53, 57, 60 }, new[] { 48, 55, 60 }, new[] { 55, 59, 62 } },
    arpeggio: new[] { 0, 2, 1, 2, 1, 2, 0, 1 }, bright: 0.25f, seed: 17));
Write("music_storm", Song(bpm: 96, chords: new[] { new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 50, 53, 57 }, new[] { 47, 50, 54 } },
    arpeggio: new[] { 0, 1, 2, 1, 0, 2, 1, 2 }, bright: 0.45f, seed: 23));
return 0;

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Quorvale.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}

void Write(string name, float[] samples)
{
    var path = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(path, Wav(samples));
    Console.WriteLine($"{path}: {samples.Length / (float)Rate:0.00} s");
}

static byte[] Wav(float[] s)
{
    var b = new byte[44 + s.Length * 2];
    void Tag(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
    // The RIFF size leaves out the first 8 bytes of the file: 36 remaining header bytes plus two
    // per sample.
    Tag(0, "RIFF"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + s.Length * 2);
    Tag(8, "WAVE"); Tag(12, "fmt ");
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
    // Bytes per second, 22050 * 2 = 44100; this, the 2-byte block and the 16 bits below follow
    // from mono 16-bit samples and must change together.
    BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
    BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
    Tag(36, "data"); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), s.Length * 2);
    // Clamping first keeps sums above 1 from overflowing the short: 1.2 becomes 32000 and -0.5
    // becomes -16000.
    for (int i = 0; i < s.Length; i++)
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(Math.Clamp(s[i], -1f, 1f) * 32000f));
    return b;
}

// Equal temperament around note 69 at 440 Hz: 81 gives 880 and 57 gives 220.
static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

/// <summary>A small deterministic noise source (xorshift).</summary>
static Func<float> Noise(uint seed)
{
    // Xorshift never leaves 0, so a zero seed would yield one constant; the state lives in the
    // closure, so each source runs its own sequence.
    uint x = seed == 0 ? 1u : seed;
    return () => { x ^= x << 13; x ^= x >> 17; x ^= x << 5; return (x / (float)uint.MaxValue) * 2f - 1f; };
}

// The tone and noise weights add to 1, so the peak stays within gain. The decay leaves about 4% at
// 35 ms, so a short buffer can end there with little left to cut.
static float[] Click(float hz, float length, float gain)
{
    var s = new float[(int)(length * Rate)];
    var n = Noise(3);
    for (int i = 0; i < s.Length; i++)
    {
        float t = i / (float)Rate, env = MathF.Exp(-t * 90f);
        s[i] = gain * env * (0.8f * MathF.Sin(2 * MathF.PI * hz * t) + 0.2f * n());
    }
    return s;
}

static float[] Arpeggio(int[] notes, float step, float gain)
{
    // The extra 0.35 s lets the last note ring: four notes at 0.07 s make 0.63 s.
    var s = new float[(int)((notes.Length * step + 0.35f) * Rate)];
    for (int k = 0; k < notes.Length; k++)
    {
        int start = (int)(k * step * Rate);
        float f = Freq(notes[k]);
        for (int i = start; i < s.Length; i++)
        {
            float t = (i - start) / (float)Rate;
            // The level rises from 0 over 2.5 ms, so a note does not start with a jump.
            float env = MathF.Min(1, t * 400f) * MathF.Exp(-t * 7f);
            s[i] += gain * 0.4f * env * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t));
        }
    }
    return s;
}

static float[] Failed()
{
    var s = new float[(int)(0.38f * Rate)];
    for (int i = 0; i < s.Length; i++)
    {
        float t = i / (float)Rate;
        float f = t < 0.16f ? 330f : 247f;
        float local = t < 0.16f ? t : t - 0.16f;
        float env = MathF.Min(1, local * 300f) * MathF.Exp(-local * 9f);
        // The odd harmonics 1, 3 and 5 at about 1, 1/3 and 1/5 approximate a square wave.
        float sq = MathF.Sin(2 * MathF.PI * f * t) + 0.33f * MathF.Sin(6 * MathF.PI * f * t) + 0.2f * MathF.Sin(10 * MathF.PI * f * t);
        s[i] = 0.32f * env * sq;
    }
    return s;
}

static float[] Tick()
{
    var s = new float[(int)(0.02f * Rate)];
    var n = Noise(9);
    float lp = 0;
    for (int i = 0; i < s.Length; i++)
    {
        float t = i / (float)Rate;
        // A one-pole low-pass: lp moves 35% of the way to each new noise value, which dulls the
        // hiss.
        lp += 0.35f * (n() - lp);
        s[i] = 0.5f * MathF.Exp(-t * 260f) * (lp + 0.4f * MathF.Sin(2 * MathF.PI * 2600 * t));
    }
    return s;
}

/// <summary>
/// A loop of four chords, a beat each bar: a soft pad, a bass on each beat and a bell arpeggio in
/// eighths. Notes that ring past the end wrap to the start, so the loop joins without a click.
/// </summary>
static float[] Song(int bpm, int[][] chords, int[] arpeggio, float bright, uint seed)
{
    float beat = 60f / bpm;
    int beatsPerChord = 4;
    // The whole loop in samples, for example 4 chords * 4 beats * 60/84 s * 22050 = 252000 at 84
    // bpm.
    int length = (int)MathF.Round(chords.Length * beatsPerChord * beat * Rate);
    var s = new float[length];
    var n = Noise(seed);

    void Note(float at, float hz, float dur, float gain, float attack, float decay, float harmonics)
    {
        int start = (int)(at * Rate), count = (int)((dur + 1.2f) * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            // The release starts from the level the decay reached at dur, so the envelope has no
            // jump there.
            float env = MathF.Min(1, t / attack) * (t < dur ? MathF.Exp(-t * decay) : MathF.Exp(-dur * decay) * MathF.Exp(-(t - dur) * 8f));
            // The level is also near zero as the attack begins, so the early stop waits until dur
            // has passed.
            if (env < 0.0005f && t > dur) break;
            float v = MathF.Sin(2 * MathF.PI * hz * t) + harmonics * MathF.Sin(4 * MathF.PI * hz * t) + harmonics * 0.4f * MathF.Sin(6 * MathF.PI * hz * t);
            s[(start + i) % length] += gain * env * v;
        }
    }

    for (int c = 0; c < chords.Length; c++)
    {
        float bar = c * beatsPerChord * beat;
        foreach (var m in chords[c])
        {
            Note(bar, Freq(m), beatsPerChord * beat, 0.07f, 0.35f, 0.25f, 0.15f);
            // A second voice 0.4% sharp drifts against the first; at 220 Hz they beat about 0.9
            // times a second.
            Note(bar, Freq(m) * 1.004f, beatsPerChord * beat, 0.05f, 0.4f, 0.25f, 0.1f);
        }
        // The bass lies two octaves below the lowest chord note: 57 - 24 = 33, which is 55 Hz.
        for (int b = 0; b < beatsPerChord; b++)
            Note(bar + b * beat, Freq(chords[c][0] - 24), beat * 0.8f, 0.16f, 0.01f, 3f, 0.25f);
        for (int e = 0; e < beatsPerChord * 2; e++)
        {
            // The arpeggio entry must be a valid index into the chord; 12 semitones put the bell
            // an octave above the pad.
            int note = chords[c][arpeggio[e % arpeggio.Length]] + 12;
            Note(bar + e * beat / 2, Freq(note), beat * 0.4f, 0.06f + 0.03f * bright, 0.005f, 5f, bright);
        }
        // A brush of noise on the off-beats keeps the loop moving.
        for (int b = 0; b < beatsPerChord; b++)
        {
            int start = (int)((bar + (b + 0.5f) * beat) * Rate);
            float lp = 0;
            for (int i = 0; i < Rate / 20; i++)
            {
                // The noise source carries on across bursts, so the brushes differ, while lp
                // starts from 0 each time.
                lp += 0.2f * (n() - lp);
                s[(start + i) % length] += 0.05f * bright * MathF.Exp(-i / (float)Rate * 60f) * lp;
            }
        }
    }
    // Scales the loudest sample to 0.8, so the loops share one peak level and the clamp in Wav
    // does not touch them.
    float peak = s.Max(MathF.Abs);
    for (int i = 0; i < s.Length; i++) s[i] *= 0.8f / peak;
    return s;
}
