using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>The player's own screen (stats and points), opened from the player panel.</summary>
[RunState]
public sealed class PlayerScreen : Behaviour
{
    public static PlayerScreen? instance;
    public static void ResetRunState() => instance = null;
    public GameObject? screen;
    protected override void Awake() => instance = this;
    public void show() => screen?.SetActive(true);
    public void hide() => screen?.SetActive(false);
}

/// <summary>The help pages.</summary>
[RunState]
public sealed class HelpScreen : Behaviour
{
    public static HelpScreen? instace;
    public static void ResetRunState() => instace = null;
    public GameObject? screen;
    protected override void Awake() => instace = this;
    public void show() => screen?.SetActive(true);
    public void hide() => screen?.SetActive(false);
}

/// <summary>Shows the map's top camera picture.</summary>
[RunState]
public sealed class TopUI : Behaviour
{
    /// <summary>The picture of the map's top camera (the map camera comes with the world maps).</summary>
    public static Func<Texture?> topCameraTexture = null!;

    static TopUI() => ResetRunState();
    public static void ResetRunState() => topCameraTexture = () => null;
    [NonSerialized] public RawImage? image;

    protected override void Start() => image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (image != null) image.texture = topCameraTexture();
    }
}

/// <summary>Marks the main menu.</summary>
public sealed class MainMenuManager : Behaviour
{
}
