namespace Quorvale.Data;

/// <summary>
/// The one-time element chooser: asking for the captain's element either answers at once or opens
/// the chooser, whose buttons answer through <see cref="set"/>. The player's own save keeps the choice.
/// </summary>
[RunState]
public sealed class AffinityManager : Behaviour
{
    public static AffinityManager? instance;
    /// <summary>The captain's element (the player's stats hold it).</summary>
    public static Func<Element> getAffinity = null!;
    public static Action<Element> setAffinity = null!;
    static Element heldAffinity;

    static AffinityManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        heldAffinity = Element.None;
        getAffinity = () => heldAffinity;
        setAffinity = e => heldAffinity = e;
    }

    /// <summary>The chooser screen.</summary>
    public GameObject? screen;
    /// <summary>Who waits for the choice; replaced by each <see cref="get"/> and kept after it is answered.</summary>
    public Action<Element>? action;

    protected override void Awake() => instance = this;

    /// <summary>Answers with the captain's element, asking for one first when there is none.</summary>
    public void get(Action<Element>? action)
    {
        this.action = action;
        var e = getAffinity();
        if (e == Element.None) { show(); return; }
        action?.Invoke(e);
    }

    public void set(Element e)
    {
        hide();
        setAffinity(e);
        action?.Invoke(e);
    }

    public void show() => screen?.SetActive(true);
    public void hide() => screen?.SetActive(false);
}
