using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>The "please wait" overlay of the online login; it hides itself when its time runs out.</summary>
[RunState]
public sealed class LoadingManager : Behaviour
{
    public static LoadingManager? instance;
    public static void ResetRunState() => instance = null;
    public GameObject? view;
    public float timeout;

    protected override void Awake() => instance = this;

    public void show(float seconds)
    {
        view?.SetActive(true);
        timeout = Time.unscaledTime + seconds;
    }

    public void hide() => view?.SetActive(false);

    protected override void Update()
    {
        if (view != null && view.activeSelf && Time.unscaledTime > timeout) hide();
    }
}
