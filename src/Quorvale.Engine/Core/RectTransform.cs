/*
 * Computes a UI rectangle's size and local position from the parent's rectangle whenever they are
 * asked for, rather than storing them. The placement setters write their fields and end in
 * Changed, which marks the transform dirty and then tells this object's listeners and a
 * RectTransform parent. Reading size walks up the parents until it meets a cached value, and rect,
 * the corners and the anchor point all build on it. Under a parent that is not a RectTransform,
 * anchors drop out and the stored localPos is used.
 */
namespace Quorvale.Engine;

/// <summary>
/// A transform for interface elements: its rectangle is placed by anchors in the parent's
/// rectangle (fractions, y up), a pivot, an anchored position and a size delta.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMinV = new(0.5f, 0.5f), anchorMaxV = new(0.5f, 0.5f), pivotV = new(0.5f, 0.5f);
    Vector2 anchoredPos, sizeDeltaV = new(100, 100);
    internal bool rectDirty = true;
    Vector2 cachedSize;

    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    public Vector2 anchorMin { get => anchorMinV; set { anchorMinV = value; Changed(); } }
    public Vector2 anchorMax { get => anchorMaxV; set { anchorMaxV = value; Changed(); } }
    public Vector2 pivot { get => pivotV; set { pivotV = value; Changed(); } }
    public Vector2 anchoredPosition { get => anchoredPos; set { anchoredPos = value; Changed(); } }
    public Vector2 sizeDelta { get => sizeDeltaV; set { sizeDeltaV = value; Changed(); } }

    /// <summary>Raised after any change of placement or size (layout groups listen).</summary>
    public event Action<RectTransform>? changed;

    /// <summary>
    /// Marking dirty comes first, so a listener that reads size or position does not get the old
    /// cached values.
    /// </summary>
    void Changed()
    {
        MarkDirty();
        changed?.Invoke(this);
        if (parentTransform is RectTransform p) p.OnChildRectChanged(this);
    }

    internal event Action<RectTransform>? childChanged;
    void OnChildRectChanged(RectTransform child) => childChanged?.Invoke(child);
    /// <summary>
    /// Passes this object itself, not a child, so a childChanged listener cannot assume its
    /// argument is a child.
    /// </summary>
    internal override void OnChildrenOrderChanged() => childChanged?.Invoke(this);
    internal override void OnParentChanged() => changed?.Invoke(this);

    RectTransform? parentRect => parentTransform as RectTransform;

    /// <summary>The size of the rectangle in local units.</summary>
    public Vector2 size
    {
        get
        {
            if (!rectDirty) return cachedSize;
            var p = parentRect;
            // The anchors' span takes a share of the parent and sizeDelta is added: parent width
            // 400, anchors 0.25 to 0.75 and delta -20 give 180.
            cachedSize = p == null ? sizeDeltaV : p.size * (anchorMaxV - anchorMinV) + sizeDeltaV;
            rectDirty = false;
            return cachedSize;
        }
    }

    /// <summary>The rectangle in this object's local space, around the pivot.</summary>
    public Rect rect
    {
        get { var s = size; return new Rect(-pivotV.X * s.X, -pivotV.Y * s.Y, s.X, s.Y); }
    }

    public Vector2 offsetMin
    {
        get => anchoredPos - sizeDeltaV * pivotV;
        set
        {
            // Moves the lower-left corner and leaves offsetMax alone. With size 100, pivot 0.5 and
            // position 0, setting -30 gives d = 20, size 80 and position 10, so the upper edge
            // stays at 50.
            var d = value - offsetMin;
            sizeDeltaV -= d;
            anchoredPos += d * (Vector2.One - pivotV);
            Changed();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPos + sizeDeltaV * (Vector2.One - pivotV);
        set
        {
            var d = value - offsetMax;
            sizeDeltaV += d;
            anchoredPos += d * pivotV;
            Changed();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float value)
    {
        var p = parentRect;
        var parentSize = p?.size ?? Vector2.Zero;
        var s = sizeDeltaV;
        // Solves the size formula for the delta: for width 300 in a 400-wide parent with anchors 0
        // to 1, the delta is -100.
        if (axis == Axis.Horizontal) s.X = value - parentSize.X * (anchorMaxV.X - anchorMinV.X);
        else s.Y = value - parentSize.Y * (anchorMaxV.Y - anchorMinV.Y);
        sizeDelta = s;
    }

    /// <summary>Stretch to fill the parent exactly.</summary>
    public void Stretch()
    {
        // Fields are written directly so that listeners hear one change, not four half-finished
        // ones.
        anchorMinV = Vector2.Zero; anchorMaxV = Vector2.One; sizeDeltaV = Vector2.Zero; anchoredPos = Vector2.Zero;
        Changed();
    }

    public override Vector3 localPosition
    {
        get => ComputedLocalPosition();
        set
        {
            var p = parentRect;
            if (p == null) { localPos = value; MarkDirty(); changed?.Invoke(this); return; }
            // Z is stored before anchoredPosition is set, because that setter notifies listeners
            // at once.
            localPos.Z = value.Z;
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(p);
        }
    }

    Vector2 AnchorReference(RectTransform p)
    {
        var pr = p.rect;
        // The pivot picks the point between the anchors: anchors 0 and 1 with pivot 0.25 in a
        // centred 400-wide parent give -200 + 100 = -100.
        var a = Vector2.Lerp(anchorMinV, anchorMaxV, pivotV);
        return new Vector2(pr.x + pr.width * a.X, pr.y + pr.height * a.Y);
    }

    internal override Vector3 ComputedLocalPosition()
    {
        var p = parentRect;
        if (p == null) return localPos;
        var v = AnchorReference(p) + anchoredPos;
        return new Vector3(v.X, v.Y, localPos.Z);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The rectangle's world-space axis-aligned box (x, y lower-left).</summary>
    public Rect WorldRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        // Rotation can make any corner the outermost, so all four are compared.
        float x0 = c.Min(v => v.X), x1 = c.Max(v => v.X), y0 = c.Min(v => v.Y), y1 = c.Max(v => v.Y);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        // Testing in local space keeps the answer exact for a rotated rectangle; edges count as
        // inside and Z is ignored.
        var lp = InverseTransformPoint(world);
        var r = rect;
        return lp.X >= r.xMin && lp.X <= r.xMax && lp.Y >= r.yMin && lp.Y <= r.yMax;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        if (source is RectTransform s)
        {
            // Copies into the fields, so this step raises no changed event on the clone.
            anchorMinV = s.anchorMinV; anchorMaxV = s.anchorMaxV; pivotV = s.pivotV;
            anchoredPos = s.anchoredPos; sizeDeltaV = s.sizeDeltaV;
            MarkDirty();
        }
    }
}
