using Quorvale.Data;

namespace Quorvale.World;

/// <summary>
/// One world map as it is authored (a row of content/data/maps.json): its name and how it is shown,
/// where it sits in the chain (the map before it and the boss that opens the next), its map file
/// (content/maps) and what the map object carries (world section, areas, music, container, camera).
/// The rows are in chain order and each keeps its <see cref="Slot"/>: progress is saved under it.
/// </summary>
public sealed record MapInfo
{
    public required string Name { get; init; }
    /// <summary>The place its progress is saved under ("map" + slot + ...); new maps take the next one.</summary>
    public required int Slot { get; init; }
    /// <summary>The map file under content/maps, without ".json" ("world/ice_world").</summary>
    public required string Map { get; init; }
    /// <summary>Key of the shown name in the "Maps" text table.</summary>
    public string ShowName { get; init; } = "";
    /// <summary>Interface text key of the hint the map's information screen shows.</summary>
    public string HintText { get; init; } = "";
    public string AnalyticsName { get; init; } = "";
    /// <summary>This map's hours run this many times as fast as the game clock.</summary>
    public float TimeScale { get; init; } = 1f;
    /// <summary>The monster that is the map's boss; beating it opens the maps that follow.</summary>
    public string BossName { get; init; } = "";
    /// <summary>The area whose opening reveals the boss.</summary>
    public int BossArea { get; init; }
    /// <summary>What the boss asks before it fights (requirement text).</summary>
    public string BossMission { get; init; } = "";
    /// <summary>The map before this one in the chain; empty: never locked.</summary>
    public string Prev { get; init; } = "";
    public ChangeBossInfo ChangeBossSettings { get; init; } = new();
    /// <summary>Placed objects keep the plain look here: no night shading.</summary>
    public bool ForeverBright { get; init; }
    /// <summary>The size the boss is drawn at; 0 keeps its template's.</summary>
    public float BossCustomSize { get; init; }
    /// <summary>A fixed place and size for the camera on this map; none: the camera's own.</summary>
    public CameraSettingsInfo? CameraSettings { get; init; }

    /// <summary>The world its monsters come from.</summary>
    public MonsterSection Section { get; init; } = MonsterSection.None;
    /// <summary>The number of the map's last area (areas 1 to this open behind doors).</summary>
    public int TotalAreas { get; init; }
    public bool IsPVP { get; init; }
    /// <summary>The map's music (a sound of the content); empty: the menus' music goes on.</summary>
    public string Music { get; init; } = "";
    /// <summary>The tile-object template of this map's loot container; empty: the common one.</summary>
    public string Container { get; init; } = "";
    /// <summary>The colour around the map.</summary>
    public Color Sky { get; init; } = new(0.05f, 0.07f, 0.13f);
    /// <summary>Clouds crossing the map; none: a clear sky.</summary>
    public CloudsInfo? Clouds { get; init; }
    /// <summary>How strongly decorations sway in the wind (0: still).</summary>
    public float Wind { get; init; }
}

/// <summary>A map's fixed camera: the cell it looks at (fractional cells allowed) and its size.</summary>
public sealed record CameraSettingsInfo
{
    /// <summary>Line and column of the point the camera centres on.</summary>
    public required Vector2 Cell { get; init; }
    public required float OrtographicSize { get; init; }
}

public enum ChangeBossMapPreset { NONE = 0, STORM_WORLD_2 = 1 }

/// <summary>How a map's boss changes with earlier quest choices.</summary>
public sealed record ChangeBossInfo
{
    public ChangeBossMapPreset ChangeBossMapPreset { get; init; } = ChangeBossMapPreset.NONE;
    public StormWorldMapPresetInfo StormWorldMapPreset { get; init; } = new();
}

/// <summary>The storm world's boss swap: which boss stands when one pillar or the other fell.</summary>
public sealed record StormWorldMapPresetInfo
{
    public string OriginalBossToSpawn { get; init; } = "";
    public string BossToSpawnIfDestroyLeftPillar { get; init; } = "";
    public string BossToSpawnIfDestroyLeftPillarMission { get; init; } = "";
    public string BossToSpawnIfDestroyRightPillar { get; init; } = "";
    public string BossToSpawnIfDestroyRightPillarMission { get; init; } = "";
    /// <summary>The two quest characters whose finished chains tell which pillar fell, by id.</summary>
    public IReadOnlyList<string> NpcsToCheckDestroy { get; init; } = [];
}

/// <summary>Clouds sent across a map along its rows (or columns).</summary>
public sealed record CloudsInfo
{
    /// <summary>Cloud pictures, one chosen at random for each cloud.</summary>
    public IReadOnlyList<string> Sprites { get; init; } = ["sprites/ui/glow"];
    public Vector2 Scale { get; init; } = new(3f, 1.4f);
    public Color Color { get; init; } = new(1f, 1f, 1f, 0.5f);
    public float MinSpeed { get; init; } = 0.3f;
    public float MaxSpeed { get; init; } = 0.7f;
    public float MinInterval { get; init; } = 4f;
    public float MaxInterval { get; init; } = 9f;
    /// <summary>Along the columns (from line 0 to the last) rather than along the rows.</summary>
    public bool Horizontal { get; init; }
    /// <summary>The other way.</summary>
    public bool Invert { get; init; }
    /// <summary>The first row (or column) a cloud starts on; -1: from 0.</summary>
    public int Start { get; init; } = -1;
    /// <summary>The row (or column) after the last one a cloud starts on; -1: the map's size.</summary>
    public int End { get; init; } = -1;
    /// <summary>Opacity gained per second while it comes in, lost while it goes.</summary>
    public float AlphaSpeed { get; init; } = 0.5f;
}

/// <summary>
/// The world's settings that are no map's own (content/data/world.json): the map whose hour the menus
/// show while no map is open, the area-card pictures, the boss names every save keeps, the map
/// screen's lists, and where wild markers rank.
/// </summary>
public sealed record WorldInfo
{
    /// <summary>The map the captain starts from: its hour is the game's while no map is open.</summary>
    public required string Home { get; init; }
    /// <summary>Area card n (a reward "card=n") shows picture n − 1.</summary>
    public IReadOnlyList<string> Cards { get; init; } = [];
    /// <summary>Boss names saved as defeated besides the maps' own bosses.</summary>
    public IReadOnlyList<string> Bosses { get; init; } = [];
    /// <summary>The consumables the map screen offers to use on the map.</summary>
    public IReadOnlyList<string> HuntCabinList { get; init; } = [];
    /// <summary>The drops the map screen counts.</summary>
    public IReadOnlyList<string> DropsList { get; init; } = [];
    /// <summary>
    /// The placement rank of the markers placed on maps while playing (wild monsters, containers):
    /// every authored object ranks lower (a smaller number), so markers only take free cells.
    /// </summary>
    public int MarkerPriority { get; init; } = 50;
    /// <summary>The loot container's template when a map names none of its own.</summary>
    public string Container { get; init; } = "";
}
