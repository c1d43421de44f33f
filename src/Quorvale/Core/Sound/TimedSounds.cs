using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>The game-hour window of the ambient players: bounds excluded, wrapping midnight when t0 &gt; t1.</summary>
public static class HourWindow
{
    public static bool holds(float t0, float t1, float hour) =>
        t0 > t1 ? hour < t1 || hour > t0 : hour > t0 && hour < t1;
}

/// <summary>Plays once a game day, in the hour after <see cref="time"/> (a rooster at dawn).</summary>
public sealed class SoundEvent : Behaviour
{
    public float time;
    public int day;
    [NonSerialized] public AudioSource? sound;

    protected override void Awake() => sound = GetComponent<AudioSource>();
    protected override void Update() => step(TimeSystem.getTime(), TimeSystem.getDay());

    public void step(float hour, int d)
    {
        if (sound == null || d < day) return;
        if (hour > time && hour < time + 1 && !sound.isPlaying)
        {
            sound.Play();
            day = d + 1;
        }
    }
}

/// <summary>Plays now and then inside a game-hour window, with a random pause of game time between plays.</summary>
public sealed class SoundRandom : Behaviour
{
    public float t0, t1, minDelay, maxDelay;
    public float t;
    [NonSerialized] public AudioSource? sound;

    protected override void Awake() => sound = GetComponent<AudioSource>();
    protected override void Update() => step(TimeSystem.getTime(), Time.time);

    public void step(float hour, float gameTime)
    {
        if (sound == null || sound.isPlaying || !HourWindow.holds(t0, t1, hour)) return;
        if (gameTime <= t) return;
        sound.Play();
        t = gameTime + minDelay + (maxDelay - minDelay) * Engine.Random.value;
    }
}

/// <summary>Fades its sound in inside a game-hour window and out outside it (crickets at night).</summary>
public sealed class SoundTimeFade : Behaviour
{
    public float t0, t1;
    [NonSerialized] public SoundFade? s;

    protected override void Awake() => s = GetComponent<SoundFade>();
    protected override void Update() => step(TimeSystem.getTime());

    public void step(float hour)
    {
        if (s != null) s.mode = HourWindow.holds(t0, t1, hour) ? 1 : -1;
    }
}
