using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core.Visual;

/// <summary>Greys out every picture and label under it (hidden ones too), except those marked <see cref="IgnoreBlackWhite"/>.</summary>
public sealed class BlackWhiteGroup : Behaviour
{
    public Material? mat;
    public Material? fontMat;
    public Image[]? imgs;
    public Text[]? ts;
    public Material?[] matImgBackup = Array.Empty<Material?>();
    public Material?[] matTextBackup = Array.Empty<Material?>();

    public bool applied => imgs != null || ts != null;

    public void set()
    {
        mat ??= Material.Named("UI/Grey");
        fontMat ??= mat;
        if (imgs == null) (imgs, matImgBackup) = Grey(GetComponentsInChildren<Image>(true), mat);
        if (ts == null) (ts, matTextBackup) = Grey(GetComponentsInChildren<Text>(true), fontMat);
    }

    static (T[], Material?[]) Grey<T>(T[] graphics, Material m) where T : Graphic
    {
        var backup = new Material?[graphics.Length];
        for (int i = 0; i < graphics.Length; i++)
        {
            backup[i] = graphics[i].material;
            if (graphics[i].GetComponent<IgnoreBlackWhite>() == null) graphics[i].material = m;
        }
        return (graphics, backup);
    }

    public void reset()
    {
        Restore(imgs, matImgBackup);
        Restore(ts, matTextBackup);
        imgs = null;
        ts = null;
    }

    static void Restore<T>(T[]? graphics, Material?[] backup) where T : Graphic
    {
        if (graphics == null) return;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i] != null) graphics[i].material = backup[i];
    }

    protected override void OnDisable() => reset();
}

/// <summary>Keeps the picture or label on its object in colour inside a <see cref="BlackWhiteGroup"/>.</summary>
public sealed class IgnoreBlackWhite : Behaviour { }

/// <summary>
/// A decaying wobble about the object's own axis: 22.5° × intensity at most, fading linearly to the
/// rest angle over the duration, on unscaled time (fighters shake while the battle stops the clock).
/// </summary>
public sealed class Shake : Behaviour
{
    public const float MaxAngle = 22.5f;
    public float intensity, frequency, duration;
    public float t;
    /// <summary>The rest angle.</summary>
    public float r0;
    public bool started;

    protected override void OnEnable() => start();

    /// <summary>Takes the rest angle (the first time only) and stops any shake.</summary>
    public void start()
    {
        if (!started) { r0 = transform.eulerZ; started = true; }
        transform.eulerZ = r0;
        t = duration;
    }

    public void shake(float i, float f, float d)
    {
        if (!started) start();
        intensity = i; frequency = f; duration = d;
        t = 0;
        transform.eulerZ = r0;
    }

    protected override void Update()
    {
        if (!started) return;
        t += Time.unscaledDeltaTime;
        float angle = t < duration ? MathF.Sin(t * frequency) * intensity * MaxAngle * (1 - t / duration) : 0;
        transform.eulerZ = r0 + angle;
    }
}
