using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>The loader that loads "Game" at once.</summary>
public sealed class StartGame : Behaviour
{
    protected override void Start() => SceneManager.LoadScene(GameSceneIndex);
    public const int GameSceneIndex = 1;
}
