using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine.UI;

namespace Quorvale.Tiles;

/// <summary>
/// A row of the editor's bag: the item's icon at the size the piece will have on the floor at the
/// camera's zoom, and "x" + how many wait to be placed. Dragging the icon lifts a copy that follows
/// the pointer, outlined green where the piece fits under its point of origin, red where it does not
/// and not at all off the grid. Dropped where it fits, the piece is placed and one leaves the bag;
/// anywhere else the copy glides back into its row.
/// </summary>
public sealed class DragDropObject : BaseItem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string OutlineShader = "UI/Default Outline";
    /// <summary>The outline a copy over the grid wears.</summary>
    public const float Outline = 1.5f;

    public Manager? m;
    public Text? countText;
    /// <summary>The icon, pivot at its centre.</summary>
    public Image? baseImage;
    /// <summary>Where the lifted copy goes, above the list.</summary>
    public RectTransform? controlBase;
    [NonSerialized] public Image? controlImage;
    public bool scale = true;
    [NonSerialized] public Material? material;
    /// <summary>The piece's point of origin from the icon's centre, as fractions of the icon's size.</summary>
    public Vector2 originOffset;
    public Vector2 dragOffset;
    readonly Vector3[] corners = new Vector3[4];
    public Vector3 toPos;
    public bool returning;
    [NonSerialized] public int lastCount = -1;
    [NonSerialized] Sprite? lastSprite;
    public float borderSize, bz;

    [NonSerialized] TileObject? _template;
    [NonSerialized] Canvas? root;
    // What the icon was last sized for: its sprite, the camera's size, the canvas and the count shown.
    [NonSerialized] float sizedFor;
    [NonSerialized] Vector2 sizedIn;
    [NonSerialized] int sizedCount = -1;

    ItemValues? item => ItemsAttrs.get(name);
    TileObject? template => _template ??= TileServices.template(name)?.GetComponent<TileObject>();
    Manager? editor => m != null ? m : Manager.m;

    protected override void OnEnable()
    {
        lastCount = -1;
        lastSprite = null;
        sizedCount = -1;
        Show(true);
        if (baseImage != null && item is { } i) baseImage.sprite = i.getSprite();
        Update();
    }

    protected override void OnDisable()
    {
        returning = false;
        DropCopy();
    }

    public override bool visible() => item is { count: > 0 };

    protected override void Update()
    {
        int n = item?.count ?? 0;
        if (n != lastCount && countText != null)
        {
            countText.text = "x" + Inv.Str(n);
            lastCount = n;
        }
        if (baseImage != null && baseImage.sprite != lastSprite)
        {
            lastSprite = baseImage.sprite;
            sizedCount = -1;
            if (lastSprite != null) originOffset = OriginOffset(lastSprite);
        }
        Size();
        if (controlImage != null && baseImage != null && controlImage.rectTransform.sizeDelta != baseImage.rectTransform.sizeDelta)
            controlImage.rectTransform.sizeDelta = baseImage.rectTransform.sizeDelta;
    }

    // Size and point of origin ----------------------------------------------------------------------

    /// <summary>
    /// The icon at the piece's size on the floor (one world unit is min(W, H) / (2 × the camera's size)
    /// canvas units), and the row as wide as the icon and the count. Done again only when one of them changed.
    /// </summary>
    void Size()
    {
        if (baseImage?.sprite is not { } s || s.placeholderFor != null) return;
        root ??= baseImage.canvas?.rootCanvas;
        float ortho = Camera.main?.orthographicSize ?? 0;
        var canvas = root != null ? root.rectTransform.rect.size : Vector2.Zero;
        if (ortho == sizedFor && canvas == sizedIn && lastCount == sizedCount) return;
        sizedFor = ortho;
        sizedIn = canvas;
        sizedCount = lastCount;
        var icon = baseImage.rectTransform;
        if (scale && ortho > 0 && canvas.X > 0)
        {
            float f = MathF.Min(canvas.X, canvas.Y) / (2 * ortho * s.pixelsPerUnit);
            icon.sizeDelta = s.rect.size * f;
        }
        float textWidth = countText != null ? countText.preferredWidth : 0;
        if (transform is RectTransform row) row.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, icon.sizeDelta.X + textWidth);
        icon.anchoredPosition = new Vector2(icon.sizeDelta.X / 2, icon.anchoredPosition.Y);
        if (countText != null)
        {
            var t = countText.rectTransform;
            t.anchoredPosition = new Vector2(icon.sizeDelta.X, t.anchoredPosition.Y);
            t.sizeDelta = new Vector2(textWidth + 4, t.sizeDelta.Y);
        }
    }

    /// <summary>Where the template's point of origin lies on its first picture, from the picture's centre, as fractions of its size.</summary>
    Vector2 OriginOffset(Sprite s)
    {
        if (template is not { } t || t.rotations.Length == 0 || t.rotations[0].o is not { } rot) return Vector2.Zero;
        var sr = rot.GetComponentInChildren<SpriteRenderer>(true);
        if (sr == null) return Vector2.Zero;
        var origin = t.getOriginPos();
        var at = sr.transform.position;
        var d = new Vector2(origin.X - at.X, origin.Y - at.Y) * s.pixelsPerUnit;
        var c = s.pivot - s.rect.size / 2;
        return new Vector2((c.X + d.X) / s.rect.width, (c.Y + d.Y) / s.rect.height);
    }

    /// <summary>The offset on screen from the copy's centre to the point under the piece's origin.</summary>
    Vector2 getOriginOffset(RectTransform shown)
    {
        shown.GetWorldCorners(corners);
        var b = Bounds.FromMinMax(Vector3.Min(Vector3.Min(corners[0], corners[1]), Vector3.Min(corners[2], corners[3])),
            Vector3.Max(Vector3.Max(corners[0], corners[1]), Vector3.Max(corners[2], corners[3])));
        return new Vector2(originOffset.X * b.size.X, originOffset.Y * b.size.Y);
    }

    Vector3 Probe()
    {
        var rt = controlImage!.rectTransform;
        var p = rt.position;
        var o = getOriginOffset(rt);
        return new Vector3(p.X + o.X, p.Y + o.Y, 0);
    }

    // Drag -------------------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        if (baseImage == null || controlImage != null || template == null || item is not { count: > 0 }) return;
        var parent = controlBase != null ? controlBase : (RectTransform)transform;
        controlImage = Instantiate(baseImage, parent, true);
        controlImage.raycastTarget = false;
        controlImage.rectTransform.position = baseImage.rectTransform.position;
        material = Material.Named(OutlineShader);
        material.SetFloat("_BorderSize", 0);
        controlImage.material = material;
        var p = controlImage.rectTransform.position;
        dragOffset = e.position - new Vector2(p.X, p.Y);
        if (controlImage.GetComponent<Core.Widgets.ImageDynamicLoad>() is { } loader) DestroyImmediate(loader);
        toPos = baseImage.rectTransform.position;
        Show(false);
        returning = false;
        if (area != null) area.active = false;
        borderSize = bz = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (controlImage == null || returning || template is not { } t || editor is not { } ed) return;
        var to = e.position - dragOffset;
        controlImage.rectTransform.position = new Vector3(to.X, to.Y, 0);
        var p = Probe();
        if (!ed.objectInside(t, p, t.layer))
        {
            borderSize = 0;
            return;
        }
        material?.SetColor("_BorderColor", ed.validObject(t, p, t.layer) ? ValidColor(ed) : InvalidColor(ed));
        borderSize = Outline;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (controlImage == null || returning) return;
        if (template is { } t && editor is { } ed && item is { count: > 0 } i && ed.place(t, Probe(), t.layer))
        {
            i.add(-1, false, true);
            Show(true);
            DropCopy();
        }
        else returning = true;
        if (area != null) area.active = true;
    }

    static Color ValidColor(Manager ed) => ed.values?.itemDragValidColor ?? new Color(0.3f, 1f, 0.35f);
    static Color InvalidColor(Manager ed) => ed.values?.itemDragInvalidColor ?? new Color(1f, 0.3f, 0.3f);

    protected override void FixedUpdate()
    {
        if (returning && controlImage != null)
        {
            var rt = controlImage.rectTransform;
            rt.position += (toPos - rt.position) / 3;
            borderSize = 0;
            var icon = baseImage != null ? baseImage.rectTransform.position : toPos;
            if (Vector3.Distance(icon, rt.position) < 1)
            {
                Show(true);
                DropCopy();
                returning = false;
            }
        }
        if (material != null)
        {
            bz += (borderSize - bz) / 10;
            material.SetFloat("_BorderSize", bz);
        }
    }

    void Show(bool on)
    {
        baseImage?.gameObject.SetActive(on);
        countText?.gameObject.SetActive(on);
    }

    void DropCopy()
    {
        if (controlImage != null) Destroy(controlImage.gameObject);
        controlImage = null;
        material = null;
    }
}
