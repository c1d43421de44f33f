using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>A panel the back key closes (newest first).</summary>
[RunState]
public sealed class BackHide : Behaviour
{
    public static List<BackHide> actives = new();
    public static void ResetRunState() => actives = new List<BackHide>();

    protected override void OnEnable() => actives.Add(this);
    protected override void OnDisable() => actives.Remove(this);

    public static bool isBack() => actives.Count > 0;
    public static void back()
    {
        if (actives.Count > 0) actives[^1].gameObject.SetActive(false);
    }
}

/// <summary>A button the back key presses (newest first), as if the player had tapped it.</summary>
[RunState]
public sealed class BackButton : Behaviour
{
    public static List<BackButton> actives = new();

    protected override void OnEnable() => actives.Add(this);
    protected override void OnDisable() => actives.Remove(this);

    public static bool isBack() => actives.Count > 0;
    public static void back()
    {
        if (actives.Count > 0) actives[^1].GetComponent<Button>()?.onClick.Invoke();
    }

    public static void reset() => actives = new List<BackButton>();
    public static void ResetRunState() => reset();
}
