/*
 * Checks how the mixer turns decibels into gain and how sound sources keep time, end, loop and
 * combine volumes. The mixer tests need no scene, while the source tests run in a harness where 60
 * steps make one second. Clips come either from arrays of silence with a chosen length or from
 * small WAV files that Wav writes to the temp folder. A test that uses such a file also removes
 * it, directly or along with the folder it was moved to.
 */
using Xunit;
using Quorvale.Engine.Tests.Core;

namespace Quorvale.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Gain is 10 to the power of db / 20, so -20 gives 0.1 and +6 gives about 1.995. From -80 down
    /// it counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6f, 1.995f)]
    public void Decibels_become_gain(float db, float gain) => Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 3);

    [Fact]
    public void Exposed_volumes_set_their_groups_and_parents_multiply()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup("Music", exposedVolume: "MusicVolume");
        var sfx = mixer.AddGroup("Sound", exposedVolume: "Volume");
        Assert.True(mixer.SetFloat("MusicVolume", -80));
        // Compared without a tolerance: -80 dB must give exactly 0, not the 0.0001 of the plain
        // formula.
        Assert.Equal(0f, music.EffectiveGain);
        Assert.Equal(1f, sfx.EffectiveGain);
        mixer.master.volumeDb = -6;
        mixer.SetFloat("Volume", -6);
        // Group and master gains multiply: 0.501 * 0.501 is 0.251, the same as -12 dB.
        Assert.Equal(0.251f, sfx.EffectiveGain, 3);
        Assert.True(mixer.GetFloat("Volume", out var v) && v == -6);
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Writes a mono sine as 16-bit samples and returns the path, which the caller must delete. The
    /// bits argument changes only the header field, so another value gives a header that disagrees
    /// with the data.
    /// </summary>
    static string Wav(float seconds, int rate = 8000, short bits = 16)
    {
        var path = Path.Combine(Path.GetTempPath(), "quorvale-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals are written as bare bytes, where a string would get a length prefix and
        // spoil the header. The RIFF size is the 36 header bytes that follow it plus two bytes per
        // frame.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write(bits);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(MathF.Sin(i * 0.1f) * 8000));
        return path;
    }

    [Fact]
    public void A_wav_file_reads_its_length()
    {
        var path = Wav(0.75f);
        var clip = AudioClip.FromFile(path, "beep")!;
        Assert.Equal(0.75f, clip.length, 3);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(1, clip.channels);
        File.Delete(path);
        // A missing file gives null and does not throw.
        Assert.Null(AudioClip.FromFile(Path.Combine(Path.GetTempPath(), "missing.wav"), "x"));
    }

    [Fact]
    public void A_wav_whose_header_claims_under_a_byte_per_sample_is_refused()
    {
        // Four bits divided by eight is zero whole bytes per sample, so no length could be worked
        // out from the header.
        var path = Wav(0.1f, bits: 4);
        Assert.Null(AudioClip.FromFile(path, "damaged"));
        File.Delete(path);
    }

    [Fact]
    public void Without_a_device_playing_follows_the_clip_length_on_real_time()
    {
        AudioSource src = null!;
        var clip = AudioClip.Create("tone", new float[8000], 1, 8000); // one second
        var h = new Harness(("s", () =>
        {
            src = new GameObject("Speaker").AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.clip = clip;
        }));
        using var _h = h;
        src.Play();
        // Stopping the game clock must not stop the sound: the next 30 steps still move its time
        // to 0.5 s.
        Time.timeScale = 0;
        h.Steps(30);
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 2);
        src.Pause();
        // These 60 steps would run past the end if the pause did not hold the position.
        h.Steps(60);
        Assert.False(src.isPlaying);
        src.UnPause();
        // The sound resumes at 0.5 s, and 31 more frames bring it to about 1.02 s, just over its
        // length, so it ends by itself.
        h.Steps(31);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        // 200 frames are over three lengths of the clip, so only looping keeps it playing.
        h.Steps(200);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        src.PlayOneShot(clip);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Play_on_enable_restarts_the_sound_each_time_the_object_is_switched_on()
    {
        AudioSource src = null!;
        var h = new Harness(("s", () =>
        {
            src = new GameObject("Ding").AddComponent<AudioSource>();
            // 4000 samples at 8000 a second last 0.5 s, so the 40 frames below, about 0.67 s, run
            // past the end. playOnAwake keeps its default, which starts the sound without a call
            // to Play.
            src.clip = AudioClip.Create("ding", new float[4000], 1, 8000);
        }));
        using var _h = h;
        Assert.True(src.isPlaying);
        h.Steps(40);
        Assert.False(src.isPlaying);
        src.gameObject.SetActive(false);
        src.gameObject.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void Mixer_and_listener_volumes_reach_the_source()
    {
        var mixer = new AudioMixer("m");
        var g = mixer.AddGroup("Music", exposedVolume: "Volume");
        AudioSource src = null!;
        var h = new Harness(("s", () => { src = new GameObject("a").AddComponent<AudioSource>(); src.outputAudioMixerGroup = g; }));
        using var _h = h;
        src.volume = 0.5f;
        mixer.SetFloat("Volume", -20);
        // Source volume times group gain: 0.5 * 0.1 is 0.05.
        Assert.Equal(0.05f, src.effectiveVolume, 3);
        src.mute = true;
        Assert.Equal(0f, src.effectiveVolume);
    }

    [Fact]
    public void Sounds_in_content_load_by_path_through_the_resources()
    {
        var root = Path.Combine(Path.GetTempPath(), "quorvale-content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        File.Move(Wav(0.25f), Path.Combine(root, "sounds", "click.wav"));
        try
        {
            // The harness is disposed when the try block ends, before the finally clause deletes
            // its content folder.
            using var h = new Harness(new EngineOptions { ContentRoot = root }, ("s", () => { }));
            var clip = Engine.Resources.Load<AudioClip>("sounds/click");
            Assert.NotNull(clip);
            Assert.Equal("click", clip!.name);
            Assert.Equal(0.25f, clip.length, 3);
            Assert.Null(Engine.Resources.Load<AudioClip>("sounds/none"));
        }
        finally { Directory.Delete(root, true); }
    }
}
