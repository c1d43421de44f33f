/*
 * Exercises the audio components: the stored music and effects switches, fades, sounds bound to an
 * hour, and the priority rule between voices. Each test that needs the engine opens a host from
 * Store and builds its objects by hand. It then either advances frames with host.Step or calls a
 * component's own step with an hour, time or day, so a schedule can be checked without a running
 * clock. Results are read back from mixer levels, stored preferences and AudioSource state.
 */
using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class SoundTests
{
    /// <summary>
    /// One second of silence: 44100 samples at 44100 per second. Tests that run no frames must call
    /// Stop before they can see a new start, and the voice test has to run for longer than this.
    /// </summary>
    static readonly AudioClip Second = AudioClip.Create("beep", new float[44100], 1, 44100);

    /// <summary>The switches with both mixers and a music check box, as the options menu has them.</summary>
    static (Sounds sounds, Toggle music) Switches()
    {
        var go = new GameObject("Sounds");
        var s = go.AddComponent<Sounds>();
        s.musicMixer = Sounds.MakeMixer("Music", out _);
        s.sfxMixer = Sounds.MakeMixer("Sfx", out _);
        var box = new GameObject("MusicToggle", typeof(RectTransform));
        var toggle = box.AddComponent<Toggle>();
        box.AddComponent<MusicToogle>().soundType = SoundType.BGM;
        return (s, toggle);
    }

    /// <summary>
    /// NaN stands for a parameter the mixer does not have. It equals neither -80 nor 0, so a failed
    /// read fails the assertion.
    /// </summary>
    static float Db(AudioMixer? m) => m!.GetFloat(Sounds.VolumeParameter, out var v) ? v : float.NaN;

    [Fact]
    public void Music_stored_off_starts_silent_and_switching_the_box_on_stores_it_and_sounds_in_the_same_frame()
    {
        using var host = Store();
        // Stored before the objects exist, so the first step has to pick the value up. Nothing is
        // stored for effects, which are expected at 0 dB, while music sits at the silent -80 dB.
        Prefs.set(Sounds.MusicKey, 0, false);
        var (s, toggle) = Switches();
        host.Step();
        Assert.Equal((-80f, 0f, false), (Db(s.musicMixer), Db(s.sfxMixer), toggle.isOn));
        toggle.isOn = true;
        host.Step();
        Assert.Equal((1, 0f, true), (Prefs.getInt(Sounds.MusicKey, false), Db(s.musicMixer), Sounds.getMusic()));
    }

    [Fact]
    public void The_switches_survive_a_restart()
    {
        // Both hosts share this folder, which is how the second one sees what the first one
        // stored.
        var dir = TestHosts.TempDir();
        using (var host = Store(dir, () => Switches()))
        {
            host.Step();
            Sounds.setSfx(false);
            Sounds.setMusic(false);
            host.Quit();
            host.Run(5);
        }
        using (var host = Store(dir, () => Switches()))
        {
            host.Step();
            Assert.Equal((false, false), (Sounds.getMusic(), Sounds.getSfx()));
            Assert.Equal((-80f, -80f), (Db(Sounds.instance!.musicMixer), Db(Sounds.instance.sfxMixer)));
        }
    }

    /// <summary>
    /// With a window from 20 to 6, hours 21 and 3 lie inside and give mode 1 (fade in). Noon and
    /// both bounds lie outside and give -1.
    /// </summary>
    [Theory]
    [InlineData(21f, 1)]
    [InlineData(3f, 1)]
    [InlineData(12f, -1)]
    [InlineData(20f, -1)]
    [InlineData(6f, -1)]
    public void A_night_sound_fades_in_inside_a_window_that_wraps_midnight(float hour, int mode)
    {
        using var host = Store();
        var go = new GameObject("Crickets");
        go.AddComponent<AudioSource>();
        go.AddComponent<SoundFade>();
        var tf = go.AddComponent<SoundTimeFade>();
        tf.t0 = 20; tf.t1 = 6;
        tf.step(hour);
        Assert.Equal(mode, tf.s!.mode);
    }

    [Theory]
    [InlineData(5f, 10f, 7f, true)]
    [InlineData(5f, 10f, 5f, false)]
    [InlineData(5f, 10f, 10f, false)]
    [InlineData(5f, 10f, 11f, false)]
    public void The_hour_window_excludes_its_bounds(float t0, float t1, float hour, bool holds) =>
        Assert.Equal(holds, HourWindow.holds(t0, t1, hour));

    [Fact]
    public void A_random_ambient_sound_plays_inside_its_window_and_then_waits_its_delay()
    {
        using var host = Store();
        var go = new GameObject("Birds");
        var src = go.AddComponent<AudioSource>();
        src.clip = Second; src.playOnAwake = false;
        var r = go.AddComponent<SoundRandom>();
        r.t0 = 5; r.t1 = 18; r.minDelay = 10; r.maxDelay = 20;
        // The second argument acts as the current time. Hour 3 is outside 5 to 18, so nothing
        // plays; the play at time 100 puts the next one between 110 and 120, so 105 stays silent
        // and 121 plays whatever delay was drawn.
        r.step(3, 100);
        Assert.False(src.isPlaying);
        r.step(9, 100);
        Assert.True(src.isPlaying);
        Assert.InRange(r.t, 110f, 120f);
        src.Stop();
        r.step(9, 105);
        Assert.False(src.isPlaying);
        r.step(9, 121);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void A_dawn_sound_plays_once_a_game_day()
    {
        using var host = Store();
        var go = new GameObject("Rooster");
        var src = go.AddComponent<AudioSource>();
        src.clip = Second; src.playOnAwake = false;
        var ev = go.AddComponent<SoundEvent>();
        ev.time = 7;
        int plays = 0;
        // Counts only a change from silent to playing. The Stop at the end is needed because no
        // frames run here, so the clip would never finish and a second start would go unseen.
        void At(float hour, int day)
        {
            bool was = src.isPlaying;
            ev.step(hour, day);
            if (!was && src.isPlaying) plays++;
            src.Stop();
        }
        At(6.5f, 0);
        At(7.2f, 0);
        At(7.5f, 0);
        At(7.9f, 0);
        // The total is checked after all four calls: repeated steps during day 0 add up to one
        // play, and a new day number allows another.
        Assert.Equal(1, plays);
        At(7.5f, 1);
        Assert.Equal(2, plays);
    }

    [Fact]
    public void A_fade_starts_from_silence_never_passes_its_volume_stops_at_silence_and_runs_with_the_clock_stopped()
    {
        var backend = new HeadlessBackend(0.1f);
        using var host = Store(backend: backend);
        var go = new GameObject("Music");
        var src = go.AddComponent<AudioSource>();
        src.clip = Second; src.loop = true; src.playOnAwake = false; src.volume = 0.5f;
        var fade = go.AddComponent<SoundFade>();
        fade.speed = 1;
        host.Step();
        // The first step remembers the source's own 0.5 as the target and mutes the source without
        // starting it.
        Assert.Equal((0.5f, 0f, false), (fade.startVolume, src.volume, src.isPlaying));
        Time.timeScale = 0;
        fade.Play();
        host.Step();
        Assert.True(src.isPlaying);
        Assert.Equal(0.1f, src.volume, 3);
        // At speed 1 and 0.1 s a frame the volume gains 0.1 per step, so 0.5 is reached after
        // five. The further steps show that it stays there.
        for (int i = 0; i < 20; i++) host.Step();
        Assert.Equal(0.5f, src.volume);
        fade.Stop();
        // Four steps down from 0.5 leave about 0.1, still audible; two more carry it past zero,
        // where the source must stop.
        for (int i = 0; i < 4; i++) host.Step();
        Assert.True(src.isPlaying);
        for (int i = 0; i < 2; i++) host.Step();
        Assert.Equal((0f, false), (src.volume, src.isPlaying));
        Time.timeScale = 1;
    }

    [Fact]
    public void A_higher_priority_voice_keeps_a_lower_one_out_until_it_has_finished()
    {
        using var host = Store();
        PrioritySound Voice(string name, int priority)
        {
            var go = new GameObject(name);
            // Kept inactive until clip and priority are set, because the priority rule is applied
            // on activation, as the low voice shows by being off again right after
            // SetActive(true).
            go.SetActive(false);
            var a = go.AddComponent<AudioSource>();
            a.clip = Second;
            var p = go.AddComponent<PrioritySound>();
            p.priority = priority;
            return p;
        }
        var high = Voice("High", 2);
        var low = Voice("Low", 1);
        high.gameObject.SetActive(true);
        host.Step();
        low.gameObject.SetActive(true);
        Assert.False(low.gameObject.activeSelf);
        Assert.Same(high, PrioritySound.actual);
        // 80 frames of 1/60 s are about 1.33 s, longer than the clip. The finished voice gives up
        // its place but its object stays active.
        for (int i = 0; i < 80; i++) host.Step();
        Assert.Null(PrioritySound.actual);
        Assert.True(high.gameObject.activeSelf);
        low.gameObject.SetActive(true);
        Assert.Same(low, PrioritySound.actual);
        Assert.True(low.GetComponent<AudioSource>()!.isPlaying);
    }
}
