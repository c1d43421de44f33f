using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>Keeps its object, and everything on it, across scene loads.</summary>
public sealed class Global : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
