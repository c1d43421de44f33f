using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>
/// The input of a ship screen (the main screen's view of the ship, and the editor, where it only sets
/// the view): drags and the wheel move and zoom the camera, a tap sends "OnClick" to what it hits.
/// Nothing is selected here. <see cref="isEdit"/> tells the rest of the game whether the editor is
/// the ship screen in use.
/// </summary>
[RunState]
public sealed class SpaceshipScreenManager : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static bool isEdit;
    public static void ResetRunState() => isEdit = false;

    /// <summary>This screen is the spaceship editor.</summary>
    public bool editMenu;
    public int clickLayer = LayerMask.Everything;
    [NonSerialized] public bool isDrag;

    protected override void OnEnable()
    {
        isEdit = editMenu;
        if (!editMenu) return;
        MainCamera.resetSize();
        Sun.setMode(1);
        Spaceships.toEditMenu();
    }

    protected override void OnDisable() => isDrag = false;

    public void OnBeginDrag(PointerEventData e)
    {
        MainCamera.drag(MapTaps.dragDelta(e));
        isDrag = true;
    }

    public void OnDrag(PointerEventData e) => MainCamera.drag(MapTaps.dragDelta(e));
    public void OnEndDrag(PointerEventData e) => isDrag = false;
    public void OnScroll(PointerEventData e) => MainCamera.scroll(e.scrollDelta);

    public void OnPointerClick(PointerEventData e)
    {
        if (MapTaps.tapRefused(isDrag) || e.button != PointerButton.Left) return;
        MapTaps.click(MapTaps.worldPoint(e.position), clickLayer);
    }
}
