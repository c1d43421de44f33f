using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// A sound that fades in and out on real time (so it goes on while a battle stops the clock). It
/// never rises above the volume its source had at start; a fade-in from silence starts playback,
/// a fade-out to silence stops it.
/// </summary>
public sealed class SoundFade : Behaviour
{
    /// <summary>Volume units per real second.</summary>
    public float speed = 1f;
    /// <summary>+1 fading in, -1 fading out, 0 holding.</summary>
    public int mode;
    public float startVolume;
    [NonSerialized] public AudioSource? sound;

    protected override void Start()
    {
        sound = GetComponent<AudioSource>();
        if (sound == null) return;
        startVolume = sound.volume;
        // A source that is not sounding yet starts silent, so its first fade-in rises from nothing.
        if (!sound.isPlaying) sound.volume = 0;
    }

    public void Play() => mode = 1;
    public void Stop() => mode = -1;

    protected override void Update() => step(Time.unscaledDeltaTime);

    public void step(float dt)
    {
        if (sound == null) return;
        sound.volume = Mathf.Clamp(sound.volume + speed * mode * dt, 0, startVolume);
        if (mode == -1 && sound.volume <= 0 && sound.isPlaying) sound.Stop();
        else if (mode == 1 && sound.volume > 0 && !sound.isPlaying) sound.Play();
    }
}
