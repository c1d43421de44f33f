using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>A list that can be built ahead of time at start-up (the list builders).</summary>
public interface IListBuilder
{
    void forceGenerate();
}

/// <summary>Fills the static lists once at start-up, then removes itself.</summary>
public sealed class LoadManager : Behaviour
{
    public List<IListBuilder> ig = new();

    protected override void Awake()
    {
        foreach (var b in ig) b.forceGenerate();
        Destroy(gameObject);
    }
}
