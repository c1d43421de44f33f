using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>
/// Shows <see cref="view"/> exactly while <see cref="with"/> is shown: a heads-up part that belongs
/// to one screen but lives on a canvas of its own (the clock goes with the main screen, so it never
/// peeks out from behind another screen's title bar).
/// </summary>
public sealed class ShownWith : Behaviour
{
    public GameObject? with, view;

    protected override void LateUpdate()
    {
        if (view == null) return;
        bool on = with != null && with.activeInHierarchy;
        if (view.activeSelf != on) view.SetActive(on);
    }
}
