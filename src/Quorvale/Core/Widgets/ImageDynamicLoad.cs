using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core.Widgets;

/// <summary>A picture asked for by path; loads finish at once, so a request is done when made.</summary>
public sealed class ImageRequest
{
    public string src = "";
    public bool isDone;
    public Sprite? sprite;
}

/// <summary>Loads list pictures from the packaged content.</summary>
[RunState]
public sealed class ImageRequestManager : Behaviour
{
    public static ImageRequestManager? instance;
    public static void ResetRunState() => instance = null;

    protected override void Awake() => instance = this;

    public static ImageRequest Load(string src) => new() { src = src, isDone = true, sprite = Resources.Load<Sprite>(src) };
}

/// <summary>
/// A list picture that loads its real sprite only once its row comes into the scroll view (with a
/// margin of half the picture). It is authored with a tiny placeholder that names the real one.
/// </summary>
[RunState]
public sealed class ImageDynamicLoad : Behaviour
{
    public const string LoadingPath = "sprites/icons/hourglass";
    /// <summary>Where the full pictures of placeholders lie.</summary>
    public static string DynamicRoot = "";
    public static Sprite? loadingSprite;

    static ImageDynamicLoad() => ResetRunState();
    public static void ResetRunState()
    {
        DynamicRoot = "sprites/Dynamic/";
        loadingSprite = null;
    }

    public string src = "";
    public ImageRequest? loading;
    public RectTransform? r;
    public Sprite? lastSprite;
    public bool firstTimeLoaded;
    public Image? image;
    public RectTransform? rt;

    protected override void OnEnable()
    {
        if (firstTimeLoaded) return;
        firstTimeLoaded = true;
        image ??= GetComponent<Image>();
        rt ??= transform as RectTransform;
        loadingSprite ??= Resources.Load<Sprite>(LoadingPath);
        r = GetComponentInParent<ScrollRect>(true)?.viewRect;
        if (image != null && image.sprite != lastSprite) { reload(); lastSprite = image.sprite; }
    }

    public bool loaded() => loading is { isDone: true };

    public void reload()
    {
        loading = null;
        var s = image?.sprite;
        if (s == null) return;
        if (s.rect.size.LengthSquared() > 2) loading = new ImageRequest { src = src, isDone = true, sprite = s };
        else src = s.placeholderFor ?? DynamicRoot + s.name;
    }

    protected override void Update()
    {
        if (image == null) return;
        if (image.sprite != lastSprite) { reload(); lastSprite = image.sprite; }
        if (loading == null && InView())
        {
            loading = ImageRequestManager.Load(src);
            image.sprite = lastSprite = loadingSprite;
        }
        if (loading is { isDone: true, sprite: { } done } && image.sprite != done) image.sprite = lastSprite = done;
    }

    bool InView()
    {
        if (r == null || rt == null) return true;
        var p = r.InverseTransformPoint(rt.position);
        var size = rt.rect.size;
        var box = r.rect;
        return p.X >= box.xMin - size.X / 2 && p.X <= box.xMax + size.X / 2 && p.Y >= box.yMin - size.Y / 2 && p.Y <= box.yMax + size.Y / 2;
    }
}
