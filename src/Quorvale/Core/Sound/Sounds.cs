using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>Music or sound effects: what a <see cref="MusicToogle"/> switches.</summary>
public enum SoundType { BGM = 0, SFX = 1 }

/// <summary>
/// The music and sound-effect switches, kept in the store as "Music" and "Sfx" (1 on, 0 off) and
/// applied as the "Volume" of two mixers (0 dB or silence), and the interface's shared one-shots.
/// </summary>
[ExecutionOrder(-800)]
[RunState]
public sealed class Sounds : Behaviour
{
    public const string MusicKey = "Music", SfxKey = "Sfx", VolumeParameter = "Volume";
    public const float OnDb = 0f, OffDb = AudioMixer.SilentDb;

    public static Sounds? instance;
    public static void ResetRunState() => instance = null;

    public AudioMixer? musicMixer, sfxMixer;
    public AudioSource[] Button = Array.Empty<AudioSource>();
    public AudioSource? BuySellSucess, BuySellFailed, TypeWrite;
    public bool isMusic = true, isSfx = true;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        isMusic = Stored(MusicKey) == 1;
        isSfx = Stored(SfxKey) == 1;
        Apply(musicMixer, isMusic);
        Apply(sfxMixer, isSfx);
    }

    static int Stored(string key) => SecurePrefs.instance?.getInt(key, 1, false) ?? 1;

    static void Store(string key, bool on) => SecurePrefs.instance?.set(key, on ? 1 : 0, false);

    static void Apply(AudioMixer? mixer, bool on) => mixer?.SetFloat(VolumeParameter, on ? OnDb : OffDb);

    /// <summary>A mixer made for the switches: one bus under the master whose volume answers to "Volume".</summary>
    public static AudioMixer MakeMixer(string name, out AudioMixerGroup bus)
    {
        var m = new AudioMixer(name);
        bus = m.AddGroup(name, null, VolumeParameter);
        return m;
    }

    public static void PlayButton(int i)
    {
        if (instance == null || i < 0 || i >= instance.Button.Length) return;
        Restart(instance.Button[i]);
    }

    public static void PlayTypeWrite() => Restart(instance?.TypeWrite);
    public static void PlayBuySellSucess() => Restart(instance?.BuySellSucess);
    public static void PlayBuySellFailed() => Restart(instance?.BuySellFailed);

    static void Restart(AudioSource? s)
    {
        if (s == null || !s.isActiveAndEnabled) return;
        s.Play();
    }

    public static void setMusic(bool m)
    {
        if (instance == null) return;
        instance.isMusic = m;
        Store(MusicKey, m);
        Apply(instance.musicMixer, m);
    }

    public static void setSfx(bool m)
    {
        if (instance == null) return;
        instance.isSfx = m;
        Store(SfxKey, m);
        Apply(instance.sfxMixer, m);
    }

    public static bool getMusic() => instance?.isMusic ?? true;
    public static bool getSfx() => instance?.isSfx ?? true;
}
