using Quorvale.Engine;

namespace Quorvale.Core.Animations;

/// <summary>The interface clicks, played by the sound part (Sounds) once it lands; silent until then.</summary>
[RunState]
public static class UiSounds
{
    /// <summary>Button sound number k of the sound list.</summary>
    public static Action<int> PlayButton = null!;
    public static Action PlayTypeWrite = null!;

    static UiSounds() => ResetRunState();
    public static void ResetRunState()
    {
        PlayButton = _ => { };
        PlayTypeWrite = () => { };
    }
}

/// <summary>A press pulse: the button grows to <see cref="toSize"/> and back on unscaled time, with a click.</summary>
public sealed class ButtonAnim : Behaviour, Engine.UI.IPointerClickHandler
{
    /// <summary>0 plays nothing; k plays button sound k - 1.</summary>
    public int sound;
    public float toSize = 1.1f;
    public float duration = 0.1f;
    public bool anim;
    public float t;
    public Vector3 startScale;
    public Animator? animator;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void OnPointerClick(Engine.UI.PointerEventData e) => Press();

    public void Press()
    {
        if (sound > 0) UiSounds.PlayButton(sound - 1);
        if (animator != null)
        {
            animator.StopPlayback();
            animator.Play("Pressed", -1, 0);
            return;
        }
        t = 0;
        anim = duration > 0;
        // A second tap mid-pulse starts over from the rest size, not from the grown one.
        if (startScale == Vector3.Zero) startScale = transform.localScale;
        else transform.localScale = startScale;
    }

    protected override void Update()
    {
        if (!anim) return;
        t += Time.unscaledDeltaTime;
        float x = t / duration;
        if (x > 2)
        {
            anim = false;
            transform.localScale = startScale;
            return;
        }
        float f = Mathf.Clamp01(x <= 1 ? x : 2 - x);
        transform.localScale = startScale + (Vector3.One * toSize - startScale) * f;
    }
}
