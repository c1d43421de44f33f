/*
 * Measures UI elements and places them, one axis at a time. A group first works out its minimum,
 * preferred and flexible totals from its children, then shares out its actual rectangle among
 * them. LayoutUtility reads the sizes an object offers, and as a group is itself an
 * ILayoutElement, nested groups add up from the inside out: children must be measured before their
 * parent. CalculateLayoutInputHorizontal has to run first in each group, because it fills the
 * rectChildren list that the other three steps use. Widths must also be set before heights are
 * calculated, since a flexible grid counts its rows from its width.
 */
namespace Quorvale.Engine.UI;

/// <summary>Sizes an element offers to the layout; -1 means "no opinion" (another element on the object decides).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Places its children.</summary>
public interface ILayoutGroup : ILayoutController { }
/// <summary>Sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }
public interface ILayoutIgnorer { bool ignoreLayout { get; } }

/// <summary>Padding in canvas units.</summary>
public struct RectOffset
{
    /// <summary>
    /// The constructor takes left, right, top, bottom in this order. As a value type, an unset
    /// padding is simply zero on all sides.
    /// </summary>
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>Overrides the sizes a child offers to its parent's layout, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    public bool ignoreLayout { get; set; }
    /// <summary>
    /// Negative values are skipped by LayoutUtility, so each size left at -1 falls through to the
    /// other elements on the object.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// Above the 0 that layout groups report, so a size set here beats the one a group on the same
    /// object works out.
    /// </summary>
    public int layoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Copies property by property, so a property added to this class has to be added here too or
    /// clones will lose it.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (LayoutElement)source;
        ignoreLayout = s.ignoreLayout; minWidth = s.minWidth; minHeight = s.minHeight; preferredWidth = s.preferredWidth;
        preferredHeight = s.preferredHeight; flexibleWidth = s.flexibleWidth; flexibleHeight = s.flexibleHeight; layoutPriority = s.layoutPriority;
    }
}

/// <summary>Reads the sizes an object offers, combining its layout elements by priority.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, static e => e.minWidth, 0);
    public static float GetMinHeight(RectTransform rt) => Get(rt, static e => e.minHeight, 0);
    /// <summary>
    /// Never below the minimum: a minimum of 50 with a preferred width of 30 gives 50. The groups
    /// rely on this order when they blend between the two sizes.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, static e => e.preferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, static e => e.preferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, static e => e.flexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, static e => e.flexibleHeight, 0);

    /// <summary>The value from the highest-priority element with an opinion (the largest among equals).</summary>
    static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Disabled and destroyed components have no say, so switching off a LayoutElement
            // brings back the size offered by the others.
            if (comps[i] is not ILayoutElement e || comps[i].destroyed || (comps[i] is Behaviour b && !b.enabled)) continue;
            float v = pick(e);
            // "No opinion" is skipped before priorities are compared, so it can't hide a lower
            // element. With a group offering 80 at priority 0 and a LayoutElement at priority 1,
            // the result is 120 if the latter says 120, and 80 if it says -1. If nobody has an
            // opinion, the fallback stands.
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// One enabled ignorer is enough to take the object out of its parent's layout.
    /// </summary>
    internal static bool Ignored(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && ig.ignoreLayout && comps[i] is Behaviour b && b.enabled) return true;
        return false;
    }
}

/// <summary>Runs layout now, for code that reads sizes right after adding rows.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// The argument doesn't narrow the work: the update is asked of CanvasSystem as a whole, so
    /// calling this once after adding all rows is cheaper than once per row.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt) => CanvasSystem.UpdateAll(true);
    public static void MarkLayoutForRebuild(RectTransform rt) => CanvasSystem.Invalidate();
}

/// <summary>Base of the layout groups: padding, alignment, the children that take part, and child placement.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Filled by CollectChildren and valid until the next horizontal calculation; in sibling order,
    /// which is the order of placement.
    /// </summary>
    [NonSerialized] protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// X holds the horizontal total and Y the vertical one, both with padding included. Written
    /// through SetLayoutInputForAxis.
    /// </summary>
    [NonSerialized] Vector2 totalMin, totalPreferred, totalFlexible;

    public RectTransform rectTransform => gameObject.UseRectTransform();
    internal override void OnAttached() => gameObject.UseRectTransform();

    /// <summary>
    /// Inactive, destroyed and ignored children are left out altogether, so they take up neither
    /// room nor spacing.
    /// </summary>
    protected void CollectChildren()
    {
        rectChildren.Clear();
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rt && rt.gameObject.activeSelf && !rt.gameObject.destroyed && !LayoutUtility.Ignored(rt)) rectChildren.Add(rt);
    }

    /// <summary>
    /// Overrides must call this before they measure, or they work on the children of the previous
    /// pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => CollectChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float minWidth => totalMin.X;
    public float preferredWidth => totalPreferred.X;
    public float flexibleWidth => totalFlexible.X;
    public float minHeight => totalMin.Y;
    public float preferredHeight => totalPreferred.Y;
    public float flexibleHeight => totalFlexible.Y;
    public int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    /// <summary>
    /// Reads the anchor as a cell in a grid of three columns and three rows, giving 0, 0.5 or 1 for
    /// left, centre, right or top, middle, bottom. The value 5 gives column 2 and row 1: 1 across
    /// and 0.5 down.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>
    /// Where a block of content starts so that the spare room is split by the alignment. Width 300,
    /// padding 10 left and 20 right, content 150: 120 is spare, so centred content starts at 10 +
    /// 60 = 70. If the content is too big the surplus is negative, and centred content sticks out
    /// at both ends.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the top-left corner: <paramref name="pos"/> from the left (x) or down from the top (y).</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        // With both anchors on one point, sizeDelta is the size itself and positions count from
        // the parent's top-left corner.
        var topLeft = new Vector2(0, 1);
        if (rect.anchorMin != topLeft) rect.anchorMin = topLeft;
        if (rect.anchorMax != topLeft) rect.anchorMax = topLeft;
        var sd = rect.sizeDelta;
        // Without a size the child keeps its own, which is still needed below to find the pivot.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size.HasValue)
        {
            var nsd = axis == 0 ? new Vector2(s, sd.Y) : new Vector2(sd.X, s);
            if (nsd != sd) rect.sizeDelta = nsd;
        }
        var ap = rect.anchoredPosition;
        var pivot = rect.pivot;
        // anchoredPosition is where the pivot goes, so the share of the size before the pivot is
        // added. At pos 10 with size 100 and pivot 0.5, x is 60. Y points up, so distances down
        // are negative: pos 20, size 40 and pivot 0.5 give -40.
        var nap = axis == 0 ? new Vector2(pos + s * pivot.X, ap.Y) : new Vector2(ap.X, -pos - s * (1f - pivot.Y));
        if (nap != ap) rect.anchoredPosition = nap;
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}

/// <summary>Children in a row or a column, with spacing, child alignment, and size control and expansion per axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool reverseArrangement;

    /// <summary>
    /// What one child asks for on an axis. If the group doesn't control the size, the child's
    /// present size is both minimum and preferred. Force-expand raises flexible to at least 1, so a
    /// child with 0 gets a share while one with 3 keeps its 3; an uncontrolled child then gets a
    /// larger cell but not a larger size.
    /// </summary>
    void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis runs across the arrangement: the height of a row or the width of a
        // column. Sizes are added up along the arrangement, while across it the largest child
        // counts.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, but n children have n - 1 gaps. Three children of
        // 50 with spacing 10 and padding 20 come to 20 + 180 - 10 = 190.
        if (!alongOtherAxis && rectChildren.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Uses the totals from CalcAlongAxis together with the rectangle's present size, so both must
    /// be up to date for this axis.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int n = rectChildren.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // Across the arrangement each child is sized on its own. With 200 inside the
                // padding, a child with minimum 50 and preferred 80 gets 80, or all 200 if it is
                // flexible. A minimum above 200 is kept, and the child overflows.
                float required = Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, startOffset, required);
                else
                {
                    // The child keeps its size and is aligned within its cell: 60 wide in a cell
                    // of 100, centred, it moves in by 20.
                    float offsetInCell = (required - (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y)) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Nobody wants the spare room, so the children are aligned as one block. The padding
            // is taken off first because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0) itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // How far each child gets from its minimum to its preferred size. Totals of 100 and 200 in
        // a size of 150 give 0.5, so each goes halfway. Below the total minimum it stays 0 and the
        // row overflows. Equal totals are skipped to avoid dividing by zero; each child's two
        // sizes are then equal as well.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int k = 0; k < n; k++)
        {
            // Reversing changes which child comes next, not the direction: positions still run
            // from the left or the top.
            var child = rectChildren[reverseArrangement ? n - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y)) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Moves on by the cell, not by the child's own size, so uncontrolled children don't
            // upset the spacing.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// Tests the minimum first, so it wins when min is above max, a case in which Math.Clamp would
    /// throw.
    /// </summary>
    static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}

/// <summary>
/// Passes isVertical as false: widths are added up and the tallest child sets the height.
/// </summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Passes isVertical as true: heights are added up and the widest child sets the width.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetCells takes right from value % 2 and lower from value / 2.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>
    /// Not used by Flexible; anything below 1 counts as 1 in the fixed modes.
    /// </summary>
    public int constraintCount = 2;

    /// <summary>
    /// A flexible grid can shrink to one column and prefers a roughly square shape: 10 children ask
    /// for 4 columns. With fixed rows, 7 children in 3 rows need 3 columns; the small subtraction
    /// keeps a rounding error in an exact division from adding a column. Four columns of 100 with
    /// spacing 10 and padding 20 ask for 20 + 440 - 10 = 450. The flexible size of -1 is no
    /// opinion.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = Math.Max(1, constraintCount);
        else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f);
        else if (constraint == Constraint.FixedRowCount) minRows = Math.Max(1, constraintCount);
        else
        {
            // The rows depend on the width actually given, so the horizontal layout has to be
            // applied by now.
            float width = rectTransform.rect.width;
            // One spacing is added because n columns have only n - 1 gaps. Width 450 with padding
            // 20, cells of 100 and spacing 10 gives 440 / 110 = 4 columns, so 10 children need 3
            // rows. The 0.001 keeps an exact fit from rounding down.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);
    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Works out the whole grid for both axes on each call but writes only the one asked for, so
    /// the horizontal pass leaves vertical positions alone.
    /// </summary>
    void SetCells(int axis)
    {
        int n = rectChildren.Count;
        if (n == 0) return;
        float width = rectTransform.rect.width, height = rectTransform.rect.height;
        int cellCountX, cellCountY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = Math.Max(1, constraintCount);
            cellCountY = n > cellCountX ? n / cellCountX + (n % cellCountX > 0 ? 1 : 0) : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, constraintCount);
            cellCountX = n > cellCountY ? n / cellCountY + (n % cellCountY > 0 ? 1 : 0) : 1;
        }
        else
        {
            // A step of zero or less can't be divided by, so the count is taken as unlimited; the
            // clamps below bring it down to what the children need.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            // The number of cells before wrapping, while actualX and actualY are the size of the
            // block that gets aligned. With room for 4 columns and only 2 children, actualX is 2,
            // so the pair is centred as a pair.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = constraint == Constraint.FixedRowCount ? Math.Min(cellCountY, n) : Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = constraint == Constraint.FixedColumnCount ? Math.Min(cellCountX, n) : Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // Wraps after cellsPerMainAxis cells: with 3 columns filled row by row, child 5 goes
            // to column 2 of row 1.
            if (startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Counts from the far side for right or lower corners: in 3 columns, column 2 becomes
            // column 0.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            if (axis == 0) SetChildAlongAxis(rectChildren[i], 0, start.X + (cellSize.X + spacing.X) * px, cellSize.X);
            else SetChildAlongAxis(rectChildren[i], 1, start.Y + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>Sizes its rectangle to what its content asks (a list's content growing with its rows).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// Reads the sizes offered by the components on this same object, such as a layout group, so
    /// they must have been calculated for this axis first. If none has an opinion the size is 0,
    /// and the rectangle collapses.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = gameObject.UseRectTransform();
        float v = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.width : rt.rect.height;
        // Differences up to 0.001 are left alone, so float noise doesn't cause a resize on each
        // pass.
        if (MathF.Abs(current - v) > 0.001f) rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, v);
    }

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopySettings(source, this, map);
}
