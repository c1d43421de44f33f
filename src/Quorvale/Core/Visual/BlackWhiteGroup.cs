using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core.Visual;

/// <summary>Greys out every picture and label under it (hidden ones too), except those marked <see cref="IgnoreBlackWhite"/>.</summary>
public sealed class BlackWhiteGroup : Behaviour
{
    public Material? mat;
    public Material? fontMat;
    // Lists kept from one greying to the next: a lock that opens and closes makes no garbage.
    public List<Image> imgs = new();
    public List<Text> ts = new();
    public List<Material?> matImgBackup = new();
    public List<Material?> matTextBackup = new();
    public bool applied;

    public void set()
    {
        if (applied) return;
        applied = true;
        mat ??= Material.Named("UI/Grey");
        fontMat ??= mat;
        GetComponentsInChildren(true, imgs);
        Grey(imgs, matImgBackup, mat);
        GetComponentsInChildren(true, ts);
        Grey(ts, matTextBackup, fontMat);
    }

    static void Grey<T>(List<T> graphics, List<Material?> backup, Material m) where T : Graphic
    {
        backup.Clear();
        foreach (var g in graphics)
        {
            backup.Add(g.material);
            if (g.GetComponent<IgnoreBlackWhite>() == null) g.material = m;
        }
    }

    public void reset()
    {
        if (!applied) return;
        applied = false;
        Restore(imgs, matImgBackup);
        Restore(ts, matTextBackup);
    }

    static void Restore<T>(List<T> graphics, List<Material?> backup) where T : Graphic
    {
        for (int i = 0; i < graphics.Count && i < backup.Count; i++)
            if (graphics[i] != null) graphics[i].material = backup[i];
        graphics.Clear();
        backup.Clear();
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
