namespace Quorvale.Engine;

/// <summary>A 2D shape on an object, for finding what a tap or a point hits.</summary>
public abstract class Collider2D : Component
{
    public bool enabled = true;
    public bool isTrigger;
    public Vector2 offset;

    public bool isLive => enabled && go != null && gameObject.activeInHierarchy;

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world, 0));
        return ContainsLocal(new Vector2(local.X, local.Y) - offset);
    }

    protected abstract bool ContainsLocal(Vector2 p);
    public abstract Bounds bounds { get; }

    internal override void OnAttached() => World.Current.Colliders.Add(this);
    internal override void OnDetached() => World.Current.Colliders.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Collider2D)source;
        enabled = s.enabled; isTrigger = s.isTrigger; offset = s.offset;
    }

    protected Bounds LocalBoxToWorld(Vector2 min, Vector2 max)
    {
        var t = transform;
        var a = t.TransformPoint(new Vector3(min + offset, 0)); var b = t.TransformPoint(new Vector3(max.X + offset.X, min.Y + offset.Y, 0));
        var c = t.TransformPoint(new Vector3(max + offset, 0)); var d = t.TransformPoint(new Vector3(min.X + offset.X, max.Y + offset.Y, 0));
        return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    protected override bool ContainsLocal(Vector2 p) => MathF.Abs(p.X) <= size.X * 0.5f && MathF.Abs(p.Y) <= size.Y * 0.5f;
    public override Bounds bounds => LocalBoxToWorld(-size * 0.5f, size * 0.5f);
    protected internal override void CopyFrom(Component source, CloneMap map) { base.CopyFrom(source, map); size = ((BoxCollider2D)source).size; }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= radius * radius;
    public override Bounds bounds => LocalBoxToWorld(new Vector2(-radius), new Vector2(radius));
    protected internal override void CopyFrom(Component source, CloneMap map) { base.CopyFrom(source, map); radius = ((CircleCollider2D)source).radius; }
}

/// <summary>One or more closed outlines; a point is inside when an odd number of edges lie across it.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    public List<Vector2[]> paths = new();
    public Vector2[] points { get => paths.Count > 0 ? paths[0] : Array.Empty<Vector2>(); set { paths.Clear(); paths.Add(value); } }
    public int pathCount => paths.Count;
    public void SetPath(int index, Vector2[] pts) { while (paths.Count <= index) paths.Add(Array.Empty<Vector2>()); paths[index] = pts; }

    protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        foreach (var path in paths)
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
            {
                var a = path[i]; var b = path[j];
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
        return inside;
    }

    public override Bounds bounds
    {
        get
        {
            if (paths.Count == 0 || paths.All(p => p.Length == 0)) return new Bounds(transform.position, Vector3.Zero);
            var all = paths.SelectMany(p => p).ToArray();
            return LocalBoxToWorld(new Vector2(all.Min(v => v.X), all.Min(v => v.Y)), new Vector2(all.Max(v => v.X), all.Max(v => v.Y)));
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        paths = ((PolygonCollider2D)source).paths.Select(p => (Vector2[])p.Clone()).ToList();
    }
}

/// <summary>
/// A shape taken from a sprite renderer's picture: a point hits where the picture is drawn with an alpha
/// above <see cref="alphaThreshold"/>, so a tap on a transparent corner of a picture passes through.
/// </summary>
public sealed class SpriteCollider2D : Collider2D
{
    public SpriteRenderer? source;
    public float alphaThreshold = 0.1f;

    protected override bool ContainsLocal(Vector2 p)
    {
        if (source == null || source.sprite is not { } sprite) return false;
        var world = transform.TransformPoint(new Vector3(p + offset, 0));
        var local = source.transform.InverseTransformPoint(world);
        var at = new Vector2(source.flipX ? -local.X : local.X, source.flipY ? -local.Y : local.Y);
        return sprite.AlphaAtLocal(at) > alphaThreshold;
    }

    public override Bounds bounds => source != null ? source.bounds : new Bounds(transform.position, Vector3.Zero);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (SpriteCollider2D)source;
        this.source = s.source != null ? map.Remap(s.source) : null;
        alphaThreshold = s.alphaThreshold;
    }
}

/// <summary>Point queries over the live colliders.</summary>
public static class Physics2D
{
    /// <summary>The front-most collider at a world point (front: the smaller depth z, then the higher sorting of a renderer on it or its parents, then the later created).</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything)
    {
        var all = OverlapPointAll(point, layerMask);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Every live collider at a world point, front-most first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = LayerMask.Everything)
    {
        var hits = new List<Collider2D>();
        foreach (var c in World.Current.Colliders)
        {
            if (!c.isLive || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.OverlapPoint(point)) hits.Add(c);
        }
        hits.Sort((a, b) => FrontKey(b).CompareTo(FrontKey(a)));
        return hits.ToArray();
    }

    static (float, int, int, int) FrontKey(Collider2D c)
    {
        float nearness = -c.transform.position.Z;
        var r = c.GetComponentInParent<Renderer>();
        return r == null ? (nearness, int.MinValue, int.MinValue, c.id)
            : (nearness, SortingLayer.GetLayerValueFromID(r.sortingLayerID), r.sortingOrder, c.id);
    }
}
