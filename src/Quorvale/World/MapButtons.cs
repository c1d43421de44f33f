using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Engine.UI;

namespace Quorvale.World;

/// <summary>
/// A teleport on a map: once this map's progress reaches <see cref="area"/>, a tap takes the captain to
/// <see cref="mapName"/>. Earlier taps do nothing; a target map still locked says what opens it
/// instead, so a teleport never goes around the bosses' chain.
/// </summary>
public sealed class TeleportButton : Behaviour
{
    public string mapName = "";
    public int area;

    public void OnClick()
    {
        if (Maps.get() is not { } here || here.areaUnlocked < area) return;
        if (Maps.isLocked(mapName))
        {
            if (Maps.getPrev(mapName) is { } prev) MsgManager.showError(MapLock.lockedText(prev));
            return;
        }
        MenuManager.instance?.goMapMenu(mapName);
    }
}

/// <summary>A board on a map: a tap opens the map's information.</summary>
public sealed class InfoBoard : Behaviour
{
    public void OnClick() => MapInfoScreen.instance?.show();
}

/// <summary>A decoration that wobbles when tapped.</summary>
public sealed class ClickTile : Behaviour
{
    public const float Intensity = 0.5f, Frequency = 10, Duration = 1;

    public void OnClick() => GetComponent<Shake>()?.shake(Intensity, Frequency, Duration);
}

/// <summary>A map object that runs what is wired to it when tapped (the battle events' beacon).</summary>
public sealed class MapButton : Behaviour
{
    public UIEvent onClick = new();

    public void OnClick() => onClick.Invoke();
}

/// <summary>A sign of what is still to come: a tap (or its button) says so.</summary>
public sealed class CommingSoon : Behaviour
{
    public const string Key = "comming_soon";

    public void press() => MsgManager.show(TextLang.get(Key), MsgMode.Msg, null, null, 0, false);

    public void OnClick() => press();
}
