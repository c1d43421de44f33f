/*
 * Moves a content rectangle behind a clipping viewport and keeps scrollbars in step with it.
 * Drags, the wheel, code and a bar's own value all end in a new anchored position for the content,
 * after UpdateBounds has measured view and content in the viewport's space. The limits on
 * movement, the normalized positions and the bars are worked out from that cached pair of boxes,
 * so it must be fresh before they are used. LateUpdate glides after a release, pulls the content
 * back inside and reports movement to listeners. A bar reaches the view through its change event,
 * while the view sets the bar silently, which keeps the two from calling each other in a loop.
 */
namespace Quorvale.Engine.UI;

/// <summary>Clips its children to its rectangle (a scissor; masks inside masks clip to the overlap).</summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    public bool ClipsChildren => enabled;
    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>Clips its children to its rectangle; the graphic on the object draws or not as <see cref="showMaskGraphic"/> says.</summary>
public sealed class Mask : Behaviour, IClipper
{
    public bool showMaskGraphic = true;
    public bool ClipsChildren => enabled;

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>A bar with a handle that shows (and sets) a scroll position.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    public RectTransform? handleRect;
    public Direction direction = Direction.BottomToTop;
    [SerializeField] float m_Value;
    /// <summary>
    /// The handle's share of the track, from 0 to 1.
    /// </summary>
    [SerializeField] float m_Size = 0.2f;
    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Clamps before comparing, so setting 1.5 on a bar already at 1 does nothing. The handle is
    /// placed before listeners run, so they see it where it belongs.
    /// </summary>
    public float value { get => m_Value; set { float v = Mathf.Clamp01(value); if (v == m_Value) return; m_Value = v; Place(); onValueChanged.Invoke(v); } }
    /// <summary>
    /// Resizes the handle about the same value and raises no event.
    /// </summary>
    public float size { get => m_Size; set { m_Size = Mathf.Clamp01(value); Place(); } }
    public void SetValueWithoutNotify(float v) { m_Value = Mathf.Clamp01(v); Place(); }

    bool Vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Positions the handle purely by anchors, as fractions of its parent. With value 0.5 and size
    /// 0.2, lo is 0.5 * 0.8 = 0.4 and hi is 0.6; with value 1 the handle spans 0.8 to 1, so it
    /// never leaves the track.
    /// </summary>
    void Place()
    {
        if (handleRect == null) return;
        float v = Reversed ? 1 - m_Value : m_Value;
        float lo = v * (1 - m_Size), hi = lo + m_Size;
        var min = handleRect.anchorMin; var max = handleRect.anchorMax;
        Vector2 nmin, nmax;
        if (Vertical) { nmin = new Vector2(0, lo); nmax = new Vector2(1, hi); }
        else { nmin = new Vector2(lo, 0); nmax = new Vector2(hi, 1); }
        // Each property is written only when it differs, so a call that changes nothing leaves the
        // rectangle untouched.
        if (min != nmin) handleRect.anchorMin = nmin;
        if (max != nmax) handleRect.anchorMax = nmax;
        // With no extra size and no shift, the handle fills exactly the span between its anchors.
        if (handleRect.sizeDelta != Vector2.Zero) handleRect.sizeDelta = Vector2.Zero;
        if (handleRect.anchoredPosition != Vector2.Zero) handleRect.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The handle follows from the first movement, without waiting for the drag threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    /// <summary>
    /// Centres the handle on the pointer. On a track 100 high with size 0.2, the handle can travel
    /// 80, so a pointer 50 above the bottom gives (50 - 10) / 80 = 0.5. The value setter clamps
    /// pointers beyond either end.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var rt = (RectTransform)transform;
        var lp = rt.InverseTransformPoint(new Vector3(e.position, 0));
        var r = rt.rect;
        float track = (Vertical ? r.height : r.width) * (1 - m_Size);
        // A handle as long as the bar has nowhere to go, and the division below would be by zero.
        if (track <= 0) return;
        float t = Vertical ? (lp.Y - r.yMin - r.height * m_Size * 0.5f) / track : (lp.X - r.xMin - r.width * m_Size * 0.5f) / track;
        value = Reversed ? 1 - t : t;
    }
}

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by drags (with inertia after the
/// release), the mouse wheel and code. Normalized positions run from 0 (bottom, left) to 1 (top,
/// right); clamped movement never shows space beyond the content's edges.
/// </summary>
[Presentation]
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Elastic moves as clamped does here: the view stops at the content's edge.</summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }
    /// <summary>
    /// The two settings other than Permanent act alike in UpdateScrollbar: the bar's object is
    /// switched off while the content fits.
    /// </summary>
    public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The fraction of speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float scrollSensitivity = 60f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public ScrollbarVisibility horizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility verticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// The velocity is in anchored-position units per second; pointerStartLocal is in the
    /// viewport's space, and the two positions are anchored positions of the content.
    /// </summary>
    [NonSerialized] Vector2 velocityV, pointerStartLocal, contentStartPosition, prevPosition;
    /// <summary>
    /// hasPrev stays false until the first LateUpdate with content has stored a position, so that
    /// frame neither measures speed nor raises an event.
    /// </summary>
    [NonSerialized] bool dragging, hasPrev;
    /// <summary>
    /// Both boxes are in the viewport's local space and hold only what the last UpdateBounds
    /// measured.
    /// </summary>
    [NonSerialized] Rect viewBounds, contentBounds;

    public Vector2 velocity { get => velocityV; set => velocityV = value; }
    public bool isDragging => dragging;
    public RectTransform viewRect => viewport != null ? viewport : (RectTransform)transform;

    /// <summary>
    /// viewRect casts the object's own transform when no viewport is set, so the object needs a
    /// RectTransform.
    /// </summary>
    internal override void OnAttached() => gameObject.UseRectTransform();

    /// <summary>
    /// Ends a glide but not a drag; with inertia on, LateUpdate builds the speed up again from a
    /// drag in progress.
    /// </summary>
    public void StopMovement() => velocityV = Vector2.Zero;

    // Bounds ------------------------------------------------------------------------------------

    /// <summary>The content's box in the viewport's space; content smaller than the view is widened about its pivot.</summary>
    void UpdateBounds()
    {
        var view = viewRect;
        viewBounds = view.rect;
        if (content == null) { contentBounds = default; return; }
        var box = CanvasSystem.WorldBox(content);
        var lo = view.InverseTransformPoint(new Vector3(box.xMin, box.yMin, 0));
        var hi = view.InverseTransformPoint(new Vector3(box.xMax, box.yMax, 0));
        // A mirrored viewport can swap the two corners, so the lower and upper edges are sorted
        // again.
        float x0 = MathF.Min(lo.X, hi.X), y0 = MathF.Min(lo.Y, hi.Y), x1 = MathF.Max(lo.X, hi.X), y1 = MathF.Max(lo.Y, hi.Y);
        var pos = new Vector2(x0, y0); var size = new Vector2(x1 - x0, y1 - y0);
        var pivot = content.pivot;
        // In a view 100 wide, content 60 wide with pivot 0.5 leaves 40 over: the box starts 20
        // further left and becomes 100 wide. Content smaller than the view thus has no hidden
        // range and rests where its pivot puts it; a vertical pivot of 1 keeps it at the top.
        var excess = viewBounds.size - size;
        if (excess.X > 0) { pos.X -= excess.X * pivot.X; size.X = viewBounds.width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * pivot.Y; size.Y = viewBounds.height; }
        contentBounds = new Rect(pos.X, pos.Y, size.X, size.Y);
    }

    /// <summary>How far the content must move (in view units) to cover the view after moving it by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        // Tests the box as if already moved. For a view from 0 to 100 and content from 0 to 300, a
        // delta of 20 opens a gap on the left and gives -20; a delta of -250 puts the right edge
        // at 50 and gives +50. A switched-off axis stays 0, and gaps within 0.001 are ignored.
        var min = contentBounds.min + delta; var max = contentBounds.max + delta;
        if (horizontal)
        {
            float maxOffset = viewBounds.xMax - max.X, minOffset = viewBounds.xMin - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = viewBounds.yMax - max.Y, minOffset = viewBounds.yMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>View units to the content's parent units (usually the same; a scaled content differs).</summary>
    Vector2 ViewToContentParent(Vector2 v)
    {
        if (content == null || content.parent == null) return v;
        // Converts a vector, not a point, so only scale and rotation count and the rectangles'
        // positions do not.
        var w = viewRect.TransformVector(new Vector3(v, 0));
        var p = content.parent.InverseTransformVector(w);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Holds a switched-off axis at its current position, and measures again after a move so the
    /// cached boxes match when it returns. SetNormalizedPosition bypasses it, so code can still
    /// place a switched-off axis.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) { content.anchoredPosition = position; UpdateBounds(); }
    }

    // Normalized positions -----------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// Updates layout and measures first, so the answer reflects current sizes. With content 300
    /// long, a view of 100 and the content starting 50 before the view, the result is 50 / 200 =
    /// 0.25.
    /// </summary>
    float GetNormalized(int axis)
    {
        LayoutIfNeeded();
        UpdateBounds();
        float cs = axis == 0 ? contentBounds.width : contentBounds.height, vs = axis == 0 ? viewBounds.width : viewBounds.height;
        float cmin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, vmin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        // Content that fits has no range to divide by, so the answer is just one end or the other.
        if (cs <= vs + 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>Places the content so the view shows <paramref name="value"/> of its range on that axis.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        LayoutIfNeeded();
        UpdateBounds();
        float cs = axis == 0 ? contentBounds.width : contentBounds.height, vs = axis == 0 ? viewBounds.width : viewBounds.height;
        float cmin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, vmin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float hidden = cs - vs;
        // The content's lower edge lies value * hidden before the view's: 0.25 of a hidden 200
        // puts it 50 before. The value is not clamped here, so 1.5 goes past the edge until
        // LateUpdate pulls a limited axis back.
        float desiredMin = vmin - value * hidden;
        float move = desiredMin - cmin;
        // A move this small returns before the glide is stopped or the bars are refreshed.
        if (MathF.Abs(move) <= 0.001f) return;
        var d = ViewToContentParent(axis == 0 ? new Vector2(move, 0) : new Vector2(0, move));
        var pos = content.anchoredPosition + d;
        content.anchoredPosition = pos;
        // Stops the glide on this axis, which would otherwise carry the content off the requested
        // place; the other axis keeps its speed.
        velocityV = axis == 0 ? new Vector2(0, velocityV.Y) : new Vector2(velocityV.X, 0);
        UpdateBounds();
        UpdateScrollbars();
    }

    /// <summary>
    /// Runs before measuring when a position is read or set by code and once per frame; the pointer
    /// handlers measure without it.
    /// </summary>
    static void LayoutIfNeeded() => CanvasSystem.UpdateAll(false);

    // Pointer ------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData e) => velocityV = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // Starts from where the pointer was pressed, not where the drag was recognised, so the
        // distance in between is made up on the first OnDrag.
        var lp = viewRect.InverseTransformPoint(new Vector3(e.pressPosition, 0));
        pointerStartLocal = new Vector2(lp.X, lp.Y);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    /// <summary>
    /// Works from the start of the drag rather than adding up steps. If the pointer goes 30 where
    /// only 20 is allowed, the content stops at 20 and stays there until the pointer comes back
    /// below 20.
    /// </summary>
    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null || !isActiveAndEnabled) return;
        UpdateBounds();
        var lp = viewRect.InverseTransformPoint(new Vector3(e.position, 0));
        var delta = new Vector2(lp.X, lp.Y) - pointerStartLocal;
        var position = contentStartPosition + ViewToContentParent(delta);
        // The boxes describe the content where it is now, so the limit is tested with the step
        // from there to the wanted position, in view units.
        var offset = CalculateOffset(ContentDeltaInView(position - content.anchoredPosition));
        position += ViewToContentParent(offset);
        SetContentAnchoredPosition(position);
        UpdateScrollbars();
    }

    /// <summary>
    /// The reverse of ViewToContentParent, needed because CalculateOffset works in the viewport's
    /// space.
    /// </summary>
    Vector2 ContentDeltaInView(Vector2 d)
    {
        if (content == null || content.parent == null) return d;
        var w = content.parent.TransformVector(new Vector3(d, 0));
        var v = viewRect.InverseTransformVector(w);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// The speed gathered by LateUpdate during the drag is kept, and the glide starts from it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = e.scrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y *= -1;
        // A view with one free axis takes the stronger wheel direction, so a sideways wheel also
        // scrolls a vertical list: a scrollDelta of (3, 1) becomes (0, 3).
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + ViewToContentParent(delta * scrollSensitivity);
        if (movementType != MovementType.Unrestricted)
            position += ViewToContentParent(CalculateOffset(ContentDeltaInView(position - content.anchoredPosition)));
        SetContentAnchoredPosition(position);
        velocityV = Vector2.Zero;
        UpdateScrollbars();
    }

    // Per frame ----------------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        LayoutIfNeeded();
        UpdateBounds();
        // Unscaled time keeps the glide independent of the game's time scale.
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // An offset without any speed also counts, as when the content or the view has changed
        // size and left a gap.
        if (!dragging && (offset != Vector2.Zero || velocityV != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocityV.X : velocityV.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType != MovementType.Unrestricted && off != 0)
                {
                    // Back inside at once: clamped views never show past the edge.
                    p += axis == 0 ? ViewToContentParent(new Vector2(off, 0)).X : ViewToContentParent(new Vector2(0, off)).Y;
                    v = 0;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, a speed of
                    // 1000 falls to about 367 after half a second, in one frame or many. Below 1
                    // unit per second it is cut to zero, since the decay alone would only approach
                    // it.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocityV.X = v; } else { position.Y = p; velocityV.Y = v; }
            }
            SetContentAnchoredPosition(position);
            if (movementType != MovementType.Unrestricted)
            {
                // The glide step itself may have crossed an edge, so the limits are tested again
                // on the new boxes, and only the axis that hit loses its speed.
                var after = CalculateOffset(Vector2.Zero);
                if (after != Vector2.Zero)
                {
                    SetContentAnchoredPosition(content.anchoredPosition + ViewToContentParent(after));
                    if (after.X != 0) velocityV.X = 0;
                    if (after.Y != 0) velocityV.Y = 0;
                }
            }
        }
        // Blends in the speed of each dragged frame: a frame of 0.02 s counts for 0.2, one of 0.1
        // s or more replaces the old speed. Holding the pointer still before release therefore
        // lets the speed fade.
        if (dragging && inertia && dt > 0)
        {
            var cur = content.anchoredPosition;
            if (hasPrev)
            {
                var newVelocity = (cur - prevPosition) / dt;
                velocityV = Vector2.Lerp(velocityV, newVelocity, MathF.Min(1, dt * 10));
            }
        }
        // Comparing with the last frame catches a move from any source and raises at most one
        // event per frame. The position is taken before listeners run, so a move made by a
        // listener is reported in the next frame.
        var now = content.anchoredPosition;
        if (!hasPrev || now != prevPosition)
        {
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            UpdateScrollbars();
        }
        prevPosition = now;
        hasPrev = true;
    }

    /// <summary>
    /// Uses the cached boxes as they are; callers measure first.
    /// </summary>
    void UpdateScrollbars()
    {
        if (content == null) return;
        UpdateScrollbar(verticalScrollbar, verticalScrollbarVisibility, 1);
        UpdateScrollbar(horizontalScrollbar, horizontalScrollbarVisibility, 0);
    }

    void UpdateScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, int axis)
    {
        if (bar == null) return;
        float cs = axis == 0 ? contentBounds.width : contentBounds.height, vs = axis == 0 ? viewBounds.width : viewBounds.height;
        // A view of 100 over content of 300 gives a handle a third of the track long; content
        // without length gives a full one.
        bar.size = cs > 0 ? Mathf.Clamp01(vs / cs) : 1;
        bar.SetValueWithoutNotify(Mathf.Clamp01(GetNormalizedRaw(axis)));
        if (visibility == ScrollbarVisibility.Permanent) return;
        // The small margin keeps rounding from showing a bar for content that just fits.
        bool show = cs > vs + 0.01f;
        if (bar.gameObject.activeSelf != show) bar.gameObject.SetActive(show);
    }

    /// <summary>
    /// The same sum as GetNormalized but without the layout update and measuring, so refreshing the
    /// bars does not set off another layout pass.
    /// </summary>
    float GetNormalizedRaw(int axis)
    {
        float cs = axis == 0 ? contentBounds.width : contentBounds.height, vs = axis == 0 ? viewBounds.width : viewBounds.height;
        float cmin = axis == 0 ? contentBounds.xMin : contentBounds.yMin, vmin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        if (cs <= vs + 0.001f) return vmin > cmin + 0.001f ? 1 : 0;
        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Connects the bars that are set at this point. Dragging one calls SetNormalizedPosition,
    /// which writes the resulting position back to the bar without an event.
    /// </summary>
    protected internal override void Start()
    {
        if (verticalScrollbar != null) verticalScrollbar.onValueChanged.AddListener(v => SetNormalizedPosition(v, 1));
        if (horizontalScrollbar != null) horizontalScrollbar.onValueChanged.AddListener(v => SetNormalizedPosition(v, 0));
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
