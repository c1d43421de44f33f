using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>Restarts a sound elsewhere each time this object shows (switching its object off and on).</summary>
public sealed class PlaySound : Behaviour
{
    public AudioSource? sound;

    protected override void OnEnable()
    {
        if (sound == null) return;
        sound.gameObject.SetActive(false);
        sound.gameObject.SetActive(true);
    }

    public void stop() => sound?.gameObject.SetActive(false);
}

/// <summary>
/// One voice line at a time: a newer sound of equal or higher priority takes the slot and hides
/// the holder; a lower one hides itself. The slot frees itself when its sound has finished.
/// </summary>
[RunState]
public sealed class PrioritySound : Behaviour
{
    public int priority;
    public static PrioritySound? actual;
    public static void ResetRunState() => actual = null;
    [NonSerialized] AudioSource? source;

    protected override void OnEnable()
    {
        source ??= GetComponent<AudioSource>();
        if (actual != null && actual != this && actual.priority > priority)
        {
            gameObject.SetActive(false);
            return;
        }
        if (actual != null && actual != this) actual.gameObject.SetActive(false);
        actual = this;
    }

    protected override void OnDisable()
    {
        if (actual == this) actual = null;
    }

    protected override void Update()
    {
        if (actual == this && (source == null || !source.isPlaying)) actual = null;
    }
}

/// <summary>The music or effects check box: shows the switch when it starts and sets it when the player changes it.</summary>
public sealed class MusicToogle : Behaviour
{
    public SoundType soundType;
    [NonSerialized] Toggle? toggle;

    bool current => soundType == SoundType.BGM ? Sounds.getMusic() : Sounds.getSfx();

    protected override void Start()
    {
        toggle = GetComponent<Toggle>();
        toggle?.SetIsOnWithoutNotify(current);
    }

    protected override void Update()
    {
        if (toggle == null || toggle.isOn == current) return;
        if (soundType == SoundType.BGM) Sounds.setMusic(toggle.isOn);
        else Sounds.setSfx(toggle.isOn);
    }
}
