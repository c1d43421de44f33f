namespace Quorvale.Engine;

/// <summary>What plays sound on a platform. The engine drives it; with no device it is silent and nothing else changes.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    /// <summary>A voice for the clip, or null when it cannot be played (no device, no data).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float gain);
    void SetPitch(float pitch);
    void SetLoop(bool loop);
    /// <summary>Called every frame while the source lives (streams refill their buffers here).</summary>
    void Tick();
}

/// <summary>The device used when the backend has none: every clip plays in silence.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public bool IsAvailable => false;
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
}

/// <summary>The master volume and pause of everything the game plays.</summary>
public static class AudioListener
{
    public static float volume { get; set; } = 1f;
    public static bool pause { get; set; }
    internal static IAudioDevice Device => World.Current.Backend is IAudioBackend b ? b.Audio : SilentAudioDevice.Instance;
}

/// <summary>A backend that can play sound (the window's backend does).</summary>
public interface IAudioBackend
{
    IAudioDevice Audio { get; }
}

/// <summary>
/// Plays clips. The source keeps its own clock of real seconds times the pitch, so whether it is
/// playing follows the clip's length the same way with a sound device and without one. Sound
/// runs on real time: a time scale of 0 does not stop it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public AudioMixerGroup? outputAudioMixerGroup;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Plays <see cref="clip"/> each time the object is switched on.</summary>
    public bool playOnAwake = true;
    public bool ignoreListenerPause;
    public bool ignoreListenerVolume;

    sealed class Voice
    {
        public AudioClip clip = null!;
        public IAudioVoice? device;
        public float time, volumeScale = 1f;
        public bool oneShot;
    }

    [NonSerialized] Voice? main;
    [NonSerialized] readonly List<Voice> shots = new();
    [NonSerialized] bool paused;
    [NonSerialized] float lastGain = -1, lastPitch = -1;

    /// <summary>Whether the clip (or a one-shot) is sounding: stopped, paused and finished clips are not.</summary>
    public bool isPlaying => !paused && ((main != null && (loop || main.time < main.clip.length)) || shots.Count > 0);

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get => main == null ? 0 : loop && main.clip.length > 0 ? main.time % main.clip.length : MathF.Min(main.time, main.clip.length);
        set { if (main != null) main.time = MathF.Max(0, value); }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
    }

    protected internal override void OnDestroy() => Stop();

    public void Play()
    {
        if (clip == null) return;
        StopMain();
        main = new Voice { clip = clip, device = AudioListener.Device.CreateVoice(clip) };
        paused = false;
        Push(main, true);
        main.device?.Play();
    }

    public void PlayDelayed(float delay) => Play();

    /// <summary>Plays a clip over whatever plays, without touching the source's own clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        var v = new Voice { clip = oneShot, volumeScale = volumeScale, oneShot = true, device = AudioListener.Device.CreateVoice(oneShot) };
        shots.Add(v);
        Push(v, true);
        v.device?.SetLoop(false);
        v.device?.Play();
    }

    public void Stop()
    {
        StopMain();
        foreach (var s in shots) { s.device?.Stop(); s.device?.Dispose(); }
        shots.Clear();
        paused = false;
    }

    void StopMain()
    {
        if (main == null) return;
        main.device?.Stop();
        main.device?.Dispose();
        main = null;
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        main?.device?.Pause();
        foreach (var s in shots) s.device?.Pause();
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        main?.device?.Resume();
        foreach (var s in shots) s.device?.Resume();
    }

    /// <summary>The gain this source plays at: its volume through its mixer groups and the listener.</summary>
    public float effectiveVolume =>
        mute ? 0 : volume * (outputAudioMixerGroup?.EffectiveGain ?? 1f) * (ignoreListenerVolume ? 1f : AudioListener.volume);

    void Push(Voice v, bool force)
    {
        float gain = effectiveVolume * v.volumeScale;
        if (v.device == null) return;
        if (force || gain != lastGain) v.device.SetVolume(gain);
        if (force || pitch != lastPitch) v.device.SetPitch(pitch);
        if (!v.oneShot) v.device.SetLoop(loop);
    }

    protected internal override void Update()
    {
        bool held = paused || (AudioListener.pause && !ignoreListenerPause);
        float dt = held ? 0 : Time.unscaledDeltaTime * MathF.Max(0, pitch);
        float gain = effectiveVolume;
        bool changed = gain != lastGain || pitch != lastPitch;
        if (main != null)
        {
            main.time += dt;
            if (changed) Push(main, true);
            main.device?.Tick();
            if (!loop && main.time >= main.clip.length) StopMain();
        }
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var s = shots[i];
            s.time += dt;
            if (changed) Push(s, true);
            s.device?.Tick();
            if (s.time >= s.clip.length) { s.device?.Stop(); s.device?.Dispose(); shots.RemoveAt(i); }
        }
        lastGain = gain; lastPitch = pitch;
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>A bus of the mixer: its volume in decibels, under a parent bus.</summary>
public sealed class AudioMixerGroup : Object
{
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>Volume in decibels; -80 dB and below is silence.</summary>
    public float volumeDb;
    /// <summary>The parameter name this group's volume answers to on <see cref="AudioMixer.SetFloat"/>.</summary>
    public string? exposedVolume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? exposed)
    {
        audioMixer = mixer; this.parent = parent; this.name = name; exposedVolume = exposed;
    }

    public float EffectiveGain
    {
        get
        {
            float g = AudioMixer.DecibelsToGain(volumeDb);
            for (var p = parent; p != null; p = p.parent) g *= AudioMixer.DecibelsToGain(p.volumeDb);
            return g;
        }
    }
}

/// <summary>Buses with volumes in decibels, some exposed by name ("Volume") so settings can set them.</summary>
public sealed class AudioMixer : Object
{
    public const float SilentDb = -80f;
    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public AudioMixer(string name) { this.name = name; master = new AudioMixerGroup(this, "Master", null, null); groups.Add(master); }

    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, string? exposedVolume = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? master, exposedVolume);
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup[] FindMatchingGroups(string subPath) => groups.Where(g => g.name.Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Sets an exposed parameter; a volume takes decibels.</summary>
    public bool SetFloat(string parameter, float value)
    {
        bool any = false;
        foreach (var g in groups) if (g.exposedVolume == parameter) { g.volumeDb = MathF.Max(SilentDb, value); any = true; }
        floats[parameter] = value;
        return any;
    }

    public bool GetFloat(string parameter, out float value)
    {
        foreach (var g in groups) if (g.exposedVolume == parameter) { value = g.volumeDb; return true; }
        return floats.TryGetValue(parameter, out value);
    }

    public bool ClearFloat(string parameter)
    {
        foreach (var g in groups) if (g.exposedVolume == parameter) g.volumeDb = 0;
        return floats.Remove(parameter);
    }

    /// <summary>0 dB is full volume, every -6 dB about halves it, -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The decibels of a gain (0 gives -80).</summary>
    public static float GainToDecibels(float gain) => gain <= 0.0001f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));
}
