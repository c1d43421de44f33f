using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tiles;

namespace Quorvale.World;

/// <summary>
/// The loot containers' timer: once enough unscaled time has passed (a battle's stopped clock does not
/// stop it), the next map shown after the tutorial places one container. The chance is used up when a
/// map asks for it, even when nothing could be placed (a visit, no free cell). Never saved.
/// </summary>
[RunState]
public sealed class ContainerManager : Behaviour
{
    public static ContainerManager? c;
    public static void ResetRunState() => c = null;

    /// <summary>The common container, also the footprint tried on free cells.</summary>
    public TileObject? containerBase;
    public float spawnDelay = 300;
    public bool canSpawn;
    /// <summary>Seconds since the last chance was used.</summary>
    public float t;

    protected override void Awake() => c = this;

    protected override void OnDestroy()
    {
        if (c == this) c = null;
    }

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        canSpawn = t > spawnDelay || Globals.instance is { hackState: true, hacks.containerSpawnForever: true };
    }

    /// <summary>Whether the map being shown gets a container; a yes uses the chance up and restarts the timer.</summary>
    public static bool getSpawn()
    {
        if (c == null || !c.canSpawn || !TutorialManager.isFinish()) return false;
        Debug.Log("Generated Container!");
        c.canSpawn = false;
        c.t = 0;
        return true;
    }

    public static TileObject? getContainerBase() => c != null ? c.containerBase : null;
}

/// <summary>A loot container on a map: a tap in an open area gives one drop of its loot in a pop-up and takes it away.</summary>
public sealed class Container : Behaviour
{
    public const string AreaLocked = "area_locked";

    /// <summary>Its loot; none: it gives nothing.</summary>
    [NonSerialized] public Drops? drops;
    /// <summary>The map whose container loot it gives.</summary>
    public string map = "";
    [NonSerialized] IReadOnlyList<Drop>? _loot;
    public IReadOnlyList<Drop> loot
    {
        get => _loot ??= GameContent.MapObjects.TryGet("", out var i) ? i.containerLoot(map) ?? [] : [];
        set { _loot = value; drops = null; }
    }

    public void OnClick()
    {
        var o = GetComponent<TileObject>();
        if (o != null && Maps.getMap() is { } map && !map.areaUnlocked(o.i, o.j))
        {
            MsgManager.showError(TextLang.get(AreaLocked));
            return;
        }
        drops ??= new Drops(loot);
        drops.process(true, true, false, null);
        if (o != null && o.map != null) o.map.removeObject(o);
        Destroy(gameObject);
    }
}
