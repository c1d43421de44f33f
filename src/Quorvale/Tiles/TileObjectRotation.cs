using Quorvale.Core.Widgets;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>
/// Draws one rotation of a tile object: loads its pictures when first used, tints and outlines
/// them, clips them to the ship's masks, sorts them for the draw order, answers pixel-exact hit tests
/// and makes the collider that taps find.
/// </summary>
public sealed class TileObjectRotation : Behaviour
{
    /// <summary>Sorting orders set aside per object.</summary>
    public const int maxSprites = 3;
    /// <summary>Renderers and rotations with this tag are left to their own sorting and get no collider.</summary>
    public const string IgnoreMapProcess = "IgnoreMapProcess";
    /// <summary>The physics layer taps query.</summary>
    public const string ClickLayer = "Click";

    /// <summary>When set, the only renderers that take the object's tint.</summary>
    public SpriteRenderer[] colorSprites = Array.Empty<SpriteRenderer>();
    /// <summary>The pictures set on the renderers only name the ones to load on first use.</summary>
    public bool loadSprite = true;
    public int order;

    [NonSerialized] List<Renderer>? renderers;
    [NonSerialized] ImageRequest?[] loadings = Array.Empty<ImageRequest?>();
    [NonSerialized] public bool isLoaded = true;
    [NonSerialized] public GameObject? clickColl;
    [NonSerialized] float[] authoredAlpha = Array.Empty<float>();

    /// <summary>Every renderer below the rotation, hidden ones too; the first call starts loading their pictures.</summary>
    public List<Renderer> getSprites()
    {
        if (renderers != null) return renderers;
        renderers = GetComponentsInChildren<Renderer>(true).ToList();
        loadings = new ImageRequest?[renderers.Count];
        if (loadSprite)
        {
            for (int k = 0; k < renderers.Count; k++)
                if (renderers[k] is SpriteRenderer { sprite: { } s } sr)
                {
                    loadings[k] = TileServices.loadPicture(s.placeholderFor ?? ImageDynamicLoad.DynamicRoot + s.name);
                    sr.sprite = null;
                }
            isLoaded = false;
            // A shown rotation takes what has already arrived at once, so it never draws a frame empty.
            if (isActiveAndEnabled) checkLoads();
        }
        return renderers;
    }

    protected override void Update() => checkLoads();

    void checkLoads()
    {
        if (renderers == null) return;
        bool all = true;
        for (int k = 0; k < loadings.Length; k++)
        {
            if (loadings[k] is not { } request) continue;
            if (!request.isDone) { all = false; continue; }
            if (renderers[k] is SpriteRenderer sr && sr != null) sr.sprite = request.sprite;
            loadings[k] = null;
        }
        isLoaded = all;
        if (!all) return;
        updateColl();
        enabled = false;
    }

    public bool loaded() => isLoaded || !gameObject.activeInHierarchy;

    public void show() => gameObject.SetActive(true);
    public void hide() => gameObject.SetActive(false);

    // Look ----------------------------------------------------------------------------------

    static TileObjectSprite? locks(Renderer r) => r.GetComponent<TileObjectSprite>();

    public void setColor(Color c)
    {
        if (colorSprites.Length > 0)
        {
            foreach (var sr in colorSprites) if (sr != null) sr.color = c;
            return;
        }
        foreach (var r in getSprites()) if (r is SpriteRenderer sr) sr.color = c;
    }

    public void setOverColor(Color c)
    {
        foreach (var r in getSprites())
            if (r is SpriteRenderer && locks(r) is not { lockMaterial: true }) r.material.SetColor("_OverColor", c);
    }

    public void setBorder(float b)
    {
        foreach (var r in getSprites())
            if (r is SpriteRenderer && locks(r) is not { lockMaterial: true }) r.material.SetFloat("_BorderSize", b);
    }

    /// <summary>Fades the pictures to <paramref name="a"/> of their own alpha (a soft shadow stays softer than the piece).</summary>
    public void setAlpha(float a)
    {
        var list = getSprites();
        if (authoredAlpha.Length != list.Count)
        {
            authoredAlpha = new float[list.Count];
            for (int k = 0; k < list.Count; k++) authoredAlpha[k] = list[k] is SpriteRenderer s ? s.color.a : 1;
        }
        for (int k = 0; k < list.Count; k++)
            if (list[k] is SpriteRenderer sr) sr.color = new Color(sr.color.r, sr.color.g, sr.color.b, a * authoredAlpha[k]);
    }

    public void setMask(bool mask)
    {
        foreach (var r in getSprites())
            if (r is SpriteRenderer sr && locks(r) is not { lockMask: true })
                sr.maskInteraction = mask ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None;
    }

    /// <summary>
    /// Gives the renderers the object's material (on an always-bright map, the plain one, locks or not).
    /// Each keeps the overlay and outline it showed, so a change of look never drops a selection mark.
    /// </summary>
    public void setMaterial(Material? m)
    {
        if (m == null) return;
        bool bright = Maps.get() is { foreverBright: true };
        foreach (var r in getSprites())
        {
            if (r is not SpriteRenderer) continue;
            if (!bright && locks(r) is { lockMaterial: true }) continue;
            var take = bright ? TileServices.normalMaterial() : m;
            var old = r.sharedMaterial;
            if (take == null || ReferenceEquals(old, take)) continue;
            r.sharedMaterial = take;
            if (old == null) continue;
            var over = old.GetColor("_OverColor");
            var border = old.GetFloat("_BorderSize");
            if (over != take.GetColor("_OverColor")) r.material.SetColor("_OverColor", over);
            if (border != take.GetFloat("_BorderSize")) r.material.SetFloat("_BorderSize", border);
        }
    }

    // Draw order ----------------------------------------------------------------------------

    /// <summary>Sorts the renderers for draw-order number <paramref name="layer"/> and sets the collider's depth.</summary>
    public void setLayer(int baseLayer, int layerOffset, int layer)
    {
        var list = getSprites();
        int count = 0;
        for (int k = 0; k < list.Count; k++)
        {
            var r = list[k];
            if (r.gameObject.CompareTag(IgnoreMapProcess)) return;
            if (locks(r) is { lockOrder: true }) continue;
            r.sortingLayerID = baseLayer;
            r.sortingOrder = count + layerOffset + maxSprites * layer;
            count++;
        }
        order = layer + layerOffset;
        setDepth();
    }

    // Objects drawn later lie nearer the camera, so a tap finds the front-most one.
    void setDepth()
    {
        if (clickColl == null) return;
        var p = clickColl.transform.position;
        clickColl.transform.position = new Vector3(p.X, p.Y, -order * 0.01f);
    }

    // Taps ----------------------------------------------------------------------------------

    /// <summary>Whether p falls on a drawn pixel (alpha above 0.1) of one of the rotation's pictures.</summary>
    public bool pointInside(Vector2 p)
    {
        foreach (var r in getSprites())
        {
            if (r is not SpriteRenderer { sprite: { } s } sr) continue;
            var b = sr.bounds;
            if (b.size.X <= 0 || b.size.Y <= 0) continue;
            float u = (p.X - b.min.X) / b.size.X, v = (p.Y - b.min.Y) / b.size.Y;
            var scale = sr.transform.lossyScale;
            if ((scale.X <= 0) != sr.flipX) u = 1 - u;
            if ((scale.Y <= 0) != sr.flipY) v = 1 - v;
            if (u < 0 || u > 1 || v < 0 || v > 1) continue;
            try
            {
                var rect = s.rect;
                int x = Math.Min((int)(rect.x + u * rect.width), (int)rect.xMax - 1);
                int y = Math.Min((int)(rect.y + v * rect.height), (int)rect.yMax - 1);
                if (s.texture.GetPixel(x, y).a > 0.1f) return true;
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException) { }
        }
        return false;
    }

    /// <summary>Makes the collider taps find: one picture-shaped shape per drawn picture, on the click layer.</summary>
    public void updateColl()
    {
        if (gameObject.CompareTag(IgnoreMapProcess) || clickColl != null) return;
        if (GetComponentInChildren<Collider2D>(true) != null) return;
        var go = new GameObject("Click") { layer = LayerMask.Define(ClickLayer) };
        go.transform.SetParent(transform, false);
        foreach (var sr in GetComponentsInChildren<SpriteRenderer>())
            if (sr.sprite != null) go.AddComponent<SpriteCollider2D>().source = sr;
        clickColl = go;
        setDepth();
    }

    public void rebuildColl()
    {
        if (clickColl != null) DestroyImmediate(clickColl);
        clickColl = null;
        enabled = true;
    }

    /// <summary>The box around every picture of the rotation.</summary>
    public Bounds spriteBounds()
    {
        Bounds? box = null;
        foreach (var r in getSprites())
        {
            var b = r.bounds;
            if (box is { } sum) { sum.Encapsulate(b); box = sum; }
            else box = b;
        }
        return box ?? new Bounds(transform.position, Vector3.Zero);
    }
}

/// <summary>Marks one renderer of a tile object that keeps its own material, sorting or mask.</summary>
public sealed class TileObjectSprite : Behaviour
{
    public bool lockMaterial, lockOrder, lockMask;
}
