/*
 * Publishes the menu backdrop through a static reference set on Awake, so callers can switch its
 * whole object on or off.
 */
using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>The background behind the menus.</summary>
[RunState]
public sealed class BackgroundManager : Behaviour
{
    public static BackgroundManager? instance;
    public static void ResetRunState() => instance = null;
    protected override void Awake() => instance = this;
    public void show() => gameObject.SetActive(true);
    /// <summary>
    /// Leaves instance set, so show can still be reached through it while the object is inactive.
    /// </summary>
    public void hide() => gameObject.SetActive(false);
}
