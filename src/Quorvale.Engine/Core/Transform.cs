/*
 * Keeps the tree of transforms and turns each node's local position, angle and scale into cached
 * world values. The setters write local fields and call MarkDirty, which flags the subtree; the
 * next world read goes through EnsureWorld, which brings the parent up to date first and then
 * composes with its matrix. World-space setters convert through the parent and end in the local
 * ones. SetParent changes both sides of the link, the child's parentTransform and the parent's
 * children list, and also moves the object in or out of the scene's root list held by World.
 */
namespace Quorvale.Engine;

/// <summary>
/// Position, rotation about the view axis (degrees, counter-clockwise) and scale of an object,
/// relative to its parent. World space is y-up.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();
    protected Vector3 localPos;
    float localAngle;
    Vector3 localScl = Vector3.One;
    Matrix3x2 worldMatrix = Matrix3x2.Identity;
    float worldZ, worldAngle;
    /// <summary>
    /// Starts true, so the first world read computes the matrix instead of returning the identity.
    /// </summary>
    internal bool worldDirty = true;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// Walks a copy, so a loop body may reparent or destroy children without breaking the
    /// enumeration.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    /// <summary>Rotation about the view axis relative to the parent, in degrees.</summary>
    public float localEulerZ
    {
        get => localAngle;
        set { localAngle = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles { get => new(0, 0, localAngle); set => localEulerZ = value.Z; }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return new Vector3(worldMatrix.M31, worldMatrix.M32, worldZ); }
        set
        {
            if (parentTransform == null) { localPosition = value; return; }
            var lp = parentTransform.InverseTransformPoint(value);
            localPosition = lp;
        }
    }

    /// <summary>Rotation about the view axis in world space, degrees.</summary>
    public float eulerZ
    {
        get { EnsureWorld(); return worldAngle; }
        // The angle is a plain difference and is not wrapped: under a parent at 30, setting 90
        // stores 60 locally.
        set => localEulerZ = value - (parentTransform?.eulerZ ?? 0f);
    }

    public Vector3 eulerAngles { get => new(0, 0, eulerZ); set => eulerZ = value.Z; }

    /// <summary>
    /// Multiplies the scales up the chain axis by axis and takes no account of rotation between the
    /// levels: local 2 under a parent of 3 gives 6.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    /// <summary>
    /// Built from the angle alone, so the length is 1 whatever the scale. At 90 degrees right is
    /// (0, 1, 0) and up is (-1, 0, 0).
    /// </summary>
    public Vector3 right { get { float a = eulerZ * Mathf.Deg2Rad; return new Vector3(MathF.Cos(a), MathF.Sin(a), 0); } }
    public Vector3 up { get { float a = eulerZ * Mathf.Deg2Rad; return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0); } }

    public Matrix3x2 localToWorldMatrix { get { EnsureWorld(); return worldMatrix; } }
    public Matrix3x2 worldToLocalMatrix
    {
        get { Matrix3x2.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        EnsureWorld();
        var v = Vector2.Transform(new Vector2(p.X, p.Y), worldMatrix);
        // Depth lies outside the 2D matrix: it is only offset along the chain, neither scaled nor
        // rotated.
        return new Vector3(v.X, v.Y, worldZ + p.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        EnsureWorld();
        Matrix3x2.Invert(worldMatrix, out var inv);
        var v = Vector2.Transform(new Vector2(p.X, p.Y), inv);
        return new Vector3(v.X, v.Y, p.Z - worldZ);
    }

    /// <summary>
    /// TransformNormal leaves out the translation but applies rotation and scale;
    /// TransformDirection below only rotates, so it keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v)
    {
        EnsureWorld();
        var r = Vector2.TransformNormal(new Vector2(v.X, v.Y), worldMatrix);
        return new Vector3(r.X, r.Y, v.Z);
    }

    public Vector3 TransformDirection(Vector3 v)
    {
        float a = eulerZ * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Matrix3x2.Invert(localToWorldMatrix, out var inv);
        var r = Vector2.TransformNormal(new Vector2(v.X, v.Y), inv);
        return new Vector3(r.X, r.Y, v.Z);
    }

    /// <summary>
    /// Moves in the parent's space, so the object's own rotation does not steer the step.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += delta;
    /// <summary>Turns about the object's own view axis.</summary>
    public void Rotate(float degreesZ) => localEulerZ += degreesZ;
    /// <summary>Turns about a world point around the world view axis.</summary>
    public void RotateAround(Vector3 point, float degreesZ)
    {
        float a = degreesZ * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        // The offset from the point is rotated and Z is kept: an offset of (1, 0) turned by 90
        // becomes (0, 1). The object then turns by the same angle.
        var d = position - point;
        position = point + new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        eulerZ += degreesZ;
    }

    public void SetPositionAndRotation(Vector3 p, float z) { position = p; eulerZ = z; }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // IsChildOf counts a transform as its own child, so this also rejects parenting to itself.
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("A transform cannot be its own ancestor");
        Vector3 wp = default, ws = default; float wr = 0;
        // World values must be read before the links change, because afterwards they would be
        // worked out against the new parent.
        if (worldPositionStays) { wp = position; wr = eulerZ; ws = lossyScale; }
        var world = World.Current;
        var wasRoot = parentTransform == null;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // RemoveRoot finds the root list through sceneRef, so it has to run before that is
            // cleared.
            if (wasRoot) world.RemoveRoot(gameObject);
            gameObject.sceneRef = null;
        }
        else
        {
            // AddRoot does nothing while sceneRef is set, so it is cleared first.
            gameObject.sceneRef = null;
            if (!gameObject.isTemplate) world.AddRoot(gameObject);
        }
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Undoes the new parent's scale: world 6 under a parent of 3 gives local 2.
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            localAngle = wr - (newParent?.eulerZ ?? 0);
            MarkDirty();
            position = wp;
        }
        // Needed when the local values are kept: they are the same, but their meaning in the world
        // has changed.
        MarkDirty();
        OnParentChanged();
        // The new ancestors may switch the object on or off, so this runs once the links are
        // final.
        world.RefreshActive(gameObject);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out; the world scale is then kept as it is.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal virtual void OnParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    /// <summary>A descendant by name, or by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children are searched for each part and the first match is final: if two
            // children are named "a" and just the second has a "b", "a/b" gives null.
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? World.Current.RootIndex(gameObject);
    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { World.Current.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        // The index counts positions after the removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parentTransform.OnChildrenOrderChanged();
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    internal virtual void OnChildrenOrderChanged() { }

    public void DetachChildren()
    {
        // SetParent removes each child from this very list, hence the copy.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    // World cache -----------------------------------------------------------------------------

    internal void MarkDirty()
    {
        // Stopping here relies on the descendants of a dirty node being dirty already. A
        // RectTransform goes on regardless, since the walk also raises rectDirty, which this test
        // does not look at.
        if (worldDirty && this is not RectTransform) return;
        MarkDirtyRecursive();
    }

    void MarkDirtyRecursive()
    {
        worldDirty = true;
        if (this is RectTransform rt) rt.rectDirty = true;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirtyRecursive();
    }

    internal virtual Vector3 ComputedLocalPosition() => localPos;

    internal void EnsureWorld()
    {
        if (!worldDirty) return;
        var lp = ComputedLocalPosition();
        // Row-vector order: scale first, then rotation, then translation, with the parent's matrix
        // applied last.
        var local = Matrix3x2.CreateScale(localScl.X, localScl.Y) * Matrix3x2.CreateRotation(localAngle * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        if (parentTransform != null)
        {
            parentTransform.EnsureWorld();
            worldMatrix = local * parentTransform.worldMatrix;
            worldZ = parentTransform.worldZ + lp.Z;
            worldAngle = parentTransform.worldAngle + localAngle;
        }
        else
        {
            worldMatrix = local;
            worldZ = lp.Z;
            worldAngle = localAngle;
        }
        worldDirty = false;
    }

    internal void AdoptFrom(Transform old)
    {
        localPos = old.localPos; localAngle = old.localAngle; localScl = old.localScl;
        parentTransform = old.parentTransform;
        if (parentTransform != null)
        {
            // Taking over the same slot keeps the sibling order.
            int i = parentTransform.children.IndexOf(old);
            parentTransform.children[i] = this;
        }
        children.AddRange(old.children);
        foreach (var c in children) c.parentTransform = this;
        MarkDirty();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Transform)source;
        // Copies local values only; the parent and child links are left alone.
        localPos = s.localPos; localAngle = s.localAngle; localScl = s.localScl;
        MarkDirty();
    }
}
