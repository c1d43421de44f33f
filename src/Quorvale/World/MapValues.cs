using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.World;

/// <summary>
/// A world map's definition with its progress: the authored values (from its row of the registry, or
/// set by hand in tests and development scenes) and how far the player has come on it. The registry
/// holds one per map; a map's object carries a second copy, made from the same row, whose
/// <see cref="name"/> finds the registry's.
/// </summary>
[Serializable]
public sealed class MapValues
{
    public string name = "";
    /// <summary>Key of the shown name in the "Maps" text table.</summary>
    public string showName = "";
    /// <summary>Interface text key of the map's hint.</summary>
    public string hintText = "";
    public string analyticsName = "";
    public float timeScale = 1f;
    public string bossName = "";
    public int bossArea;
    public string bossMission = "";
    public string prev = "";
    public ChangeBossSettings changeBossSettings = new();
    /// <summary>Always daylight: placed objects take the plain sprite look, not the lit one.</summary>
    public bool foreverBright;
    /// <summary>The size the map's boss is drawn at; 0 keeps the template's.</summary>
    public float bossCustomSize;
    public bool customCameraSettings;
    public CameraSettings cameraSettings = new();

    /// <summary>The highest area open on this map (a cell is open when this is at least its area).</summary>
    public int areaUnlocked;
    /// <summary>The map's introduction has been started once.</summary>
    public bool intro;
    /// <summary>The side chosen in the storm world's quest: 0 none, 1 left, 2 right.</summary>
    public int mapInvertedArea;

    public static MapValues From(MapInfo m) => new()
    {
        name = m.Name,
        showName = m.ShowName,
        hintText = m.HintText,
        analyticsName = m.AnalyticsName,
        timeScale = m.TimeScale,
        bossName = m.BossName,
        bossArea = m.BossArea,
        bossMission = m.BossMission,
        prev = m.Prev,
        changeBossSettings = ChangeBossSettings.From(m.ChangeBossSettings),
        foreverBright = m.ForeverBright,
        bossCustomSize = m.BossCustomSize,
        customCameraSettings = m.CameraSettings != null,
        cameraSettings = new CameraSettings { ortographicSize = m.CameraSettings?.OrtographicSize ?? 0 },
    };

    /// <summary>The name the player reads, in the language of the moment (the key itself until the table has it).</summary>
    public string displayName() => showName.Length > 0 ? TextLang.get("Maps", ',', showName) : name;

    /// <summary>The hint the map's information screen shows.</summary>
    public string hint() => hintText.Length > 0 ? TextLang.get(hintText) : "";

    /// <summary>A copy of the authored values and the progress (a map without a template carries one).</summary>
    public MapValues copy()
    {
        var c = (MapValues)MemberwiseClone();
        c.cameraSettings = new CameraSettings { cameraPos = cameraSettings.cameraPos, ortographicSize = cameraSettings.ortographicSize };
        return c;
    }

    public override string ToString() => name;
}

/// <summary>A map's fixed camera: the object whose place the camera takes, and the size it shows.</summary>
[Serializable]
public sealed class CameraSettings
{
    /// <summary>Placed on the map's object when the map is built; none: the camera keeps its place.</summary>
    public Transform? cameraPos;
    public float ortographicSize;
}

/// <summary>How a map's boss changes with earlier quest choices.</summary>
[Serializable]
public sealed class ChangeBossSettings
{
    public ChangeBossMapPreset changeBossMapPreset;
    public StormWorldMapPreset stormWorldMapPreset = new();

    public static ChangeBossSettings From(ChangeBossInfo c) => new()
    {
        changeBossMapPreset = c.ChangeBossMapPreset,
        stormWorldMapPreset = new StormWorldMapPreset
        {
            originalBossToSpawn = c.StormWorldMapPreset.OriginalBossToSpawn,
            bossToSpawnIfDestroyLeftPillar = c.StormWorldMapPreset.BossToSpawnIfDestroyLeftPillar,
            bossToSpawnIfDestroyLeftPillarMission = c.StormWorldMapPreset.BossToSpawnIfDestroyLeftPillarMission,
            bossToSpawnIfDestroyRightPillar = c.StormWorldMapPreset.BossToSpawnIfDestroyRightPillar,
            bossToSpawnIfDestroyRightPillarMission = c.StormWorldMapPreset.BossToSpawnIfDestroyRightPillarMission,
            npcsToCheckDestroy = c.StormWorldMapPreset.NpcsToCheckDestroy.ToArray(),
        },
    };
}

/// <summary>The storm world's second map: the boss that stands once the left or the right pillar fell.</summary>
[Serializable]
public sealed class StormWorldMapPreset
{
    public string originalBossToSpawn = "";
    public string bossToSpawnIfDestroyLeftPillar = "";
    public string bossToSpawnIfDestroyLeftPillarMission = "";
    public string bossToSpawnIfDestroyRightPillar = "";
    public string bossToSpawnIfDestroyRightPillarMission = "";
    /// <summary>The quest characters' ids; the quest characters come with the map's people.</summary>
    public string[] npcsToCheckDestroy = Array.Empty<string>();
}
