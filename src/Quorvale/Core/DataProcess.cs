using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>The key prefixes of the placed-object records of spaceship floors and world maps.</summary>
[RunState]
public sealed class DataProcess : Behaviour
{
    public static DataProcess? instance;
    public static void ResetRunState() => instance = null;
    public List<string> floorsPreNames = new();
    public List<string> mapsPreNames = new();

    protected override void Awake() => instance = this;

    public List<string> getPreNames() => floorsPreNames.Concat(mapsPreNames).ToList();
}
