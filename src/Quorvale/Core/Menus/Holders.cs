using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>The player's own screen (stats and points), opened from the player panel.</summary>
public sealed class PlayerScreen : Behaviour
{
    public static PlayerScreen? instance;
    public GameObject? screen;
    protected override void Awake() => instance = this;
    public void show() => screen?.SetActive(true);
    public void hide() => screen?.SetActive(false);
}

/// <summary>The help pages.</summary>
public sealed class HelpScreen : Behaviour
{
    public static HelpScreen? instace;
    public GameObject? screen;
    protected override void Awake() => instace = this;
    public void show() => screen?.SetActive(true);
    public void hide() => screen?.SetActive(false);
}

/// <summary>Shows the map's top camera picture.</summary>
public sealed class TopUI : Behaviour
{
    /// <summary>The picture of the map's top camera (the map camera comes with the world maps).</summary>
    public static Func<Texture?> topCameraTexture = () => null;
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
