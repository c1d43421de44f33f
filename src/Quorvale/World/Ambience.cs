using Quorvale.Tiles;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>The picture a map is drawn over: its bounds are where the camera may look.</summary>
public sealed class Landscape : Behaviour
{
    public Renderer? limits;

    protected override void OnEnable()
    {
        if (limits != null) MainCamera.set(limits.bounds, false);
    }
}

/// <summary>Sends clouds across a tile map along its rows (or columns) at random intervals.</summary>
public sealed class CloudGenerator : Behaviour
{
    public Cloud[] baseCloud = Array.Empty<Cloud>();
    public TileMap? map;
    public float minSpeed = 0.3f, maxSpeed = 0.7f, minInterval = 4, maxInterval = 9;
    /// <summary>Along the columns (line 0 to the last line) rather than along the rows.</summary>
    public bool horizontal;
    public bool invert;
    /// <summary>The rows (or columns) clouds start on: from <see cref="start"/> up to before <see cref="end"/>; -1 is the map's edge.</summary>
    public int start = -1, end = -1;
    public float t, delay;

    protected override void Update()
    {
        if (map == null || baseCloud.Length == 0) return;
        t += Time.deltaTime;
        if (delay >= t) return;
        generate();
        t = 0;
        delay = Random.Range(minInterval, maxInterval);
    }

    /// <summary>The first and the after-last row (or column) a cloud may start on.</summary>
    public (int from, int to) range(int size) => (start < 0 ? 0 : start, end < 0 ? size : end);

    /// <summary>One cloud, starting on a random row (or column) of the range, crossing the map.</summary>
    public Cloud? generate()
    {
        if (map == null || baseCloud.Length == 0) return null;
        var template = baseCloud[Random.Range(0, baseCloud.Length)];
        var cloud = Instantiate(template, transform, true);
        cloud.gameObject.SetActive(true);
        var (la, lb) = range(map.lines);
        var (ca, cb) = range(map.cols);
        int a = Random.Range(la, Math.Max(la + 1, lb)), b = Random.Range(ca, Math.Max(ca + 1, cb));
        Vector2 from, to;
        (int di, int dj) step;
        if (!horizontal) (from, to, step) = invert ? (map.tileToPoint(a, map.cols), map.tileToPoint(a, 0), (0, -1)) : (map.tileToPoint(a, 0), map.tileToPoint(a, map.cols), (0, 1));
        else (from, to, step) = invert ? (map.tileToPoint(map.lines, b), map.tileToPoint(0, b), (-1, 0)) : (map.tileToPoint(0, b), map.tileToPoint(map.lines, b), (1, 0));
        cloud.set(from, to, map.tileToOffset(step.di, step.dj), Random.Range(minSpeed, maxSpeed));
        return cloud;
    }
}

/// <summary>A cloud drifting to its end point: it fades in, and fades out once past it.</summary>
public sealed class Cloud : Behaviour
{
    /// <summary>The visible child; its offset is taken off, so the picture itself follows the path.</summary>
    public Transform? origin;
    public float alphaSpeed = 1;
    public Vector2 maxPos, dir;
    public float speed;
    public int layer;
    [NonSerialized] SpriteRenderer? sr;

    SpriteRenderer? Renderer => sr ??= GetComponentInChildren<SpriteRenderer>(true);

    public void set(Vector2 pos, Vector2 maxPos, Vector2 dir, float speed)
    {
        var off = origin != null ? origin.localPosition : Vector3.Zero;
        transform.position = new Vector3(pos.X - off.X, pos.Y - off.Y, transform.position.Z);
        this.maxPos = maxPos;
        this.dir = dir.LengthSquared() > 0 ? Vector2.Normalize(dir) : Vector2.Zero;
        this.speed = speed;
        SetAlpha(0);
    }

    void SetAlpha(float a)
    {
        if (Renderer is not { } r) return;
        var c = r.color;
        r.color = new Color(c.r, c.g, c.b, a);
    }

    protected override void Update()
    {
        var p = transform.position;
        if (Renderer is { } r) r.sortingOrder = (int)(p.Y * -2f);
        var step = dir * speed * Time.deltaTime;
        transform.position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        float a = Renderer?.color.a ?? 0;
        if (Vector2.Dot(new Vector2(p.X, p.Y) - maxPos, dir) > 0)
        {
            a -= alphaSpeed * Time.deltaTime;
            if (a <= 0) { Destroy(gameObject); return; }
        }
        else a = MathF.Min(1, a + alphaSpeed * Time.deltaTime);
        SetAlpha(a);
    }
}

/// <summary>Sways a picture about its foot, out of step with its neighbours, from one noise table every sway shares.</summary>
[RunState]
public sealed class Wind : Behaviour
{
    public const int Samples = 30;
    public float intensity = 0.3f, frequency = 1f, t, speed;
    public float r0;
    public bool started;
    public float offset;
    static float[]? values;
    public static void ResetRunState() => values = null;

    /// <summary>The shared table of smooth noise the sways read.</summary>
    public static float[] table()
    {
        if (values != null) return values;
        var v = new float[Samples];
        for (int i = 0; i < Samples; i++) v[i] = Mathf.PerlinNoise(i / (float)Samples, 0);
        return values = v;
    }

    protected override void OnEnable()
    {
        if (!started)
        {
            r0 = transform.localEulerZ;
            started = true;
        }
        transform.localEulerZ = r0;
        table();
        var p = transform.position;
        offset = t = MathF.Abs(p.Y + p.X) / 10f + Random.Cosmetic.value;
    }

    /// <summary>The angle of the sway at phase <paramref name="at"/>.</summary>
    public static float angle(float at, float intensity, float frequency)
    {
        var v = table();
        int i = (int)at % Samples, i2 = (i + 1) % Samples;
        float f = at - MathF.Floor(at);
        float s = Math.Clamp(f * v[i2] + (1 - f) * v[i], 0.33f, 1f);
        return s * intensity * MathF.Sin(s * frequency * at) * 22.5f;
    }

    protected override void Update()
    {
        t += Time.deltaTime;
        transform.localEulerZ = r0 + angle(t, intensity, frequency);
    }
}

/// <summary>
/// A second camera drawing what the main camera sees into a texture the top overlay shows. It draws
/// only while something asks for its picture, and follows the window's size.
/// </summary>
[RunState]
public sealed class TopCamera : Behaviour
{
    public static TopCamera? instance;
    public static void ResetRunState() => instance = null;

    public Camera? originalCamera;
    [NonSerialized] public RenderTexture? tex;
    [NonSerialized] public Camera? cam;
    [NonSerialized] int asked = -10;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        tex?.Release();
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        tex = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (cam != null)
        {
            cam.targetTexture = tex;
            cam.enabled = false;
        }
    }

    /// <summary>The picture, drawn from this frame on.</summary>
    public static Texture? getTexture()
    {
        if (instance == null) return null;
        instance.asked = Time.frameCount;
        return instance.tex;
    }

    protected override void LateUpdate()
    {
        if (cam == null || tex == null) return;
        bool wanted = Time.frameCount - asked <= 1 && originalCamera != null;
        cam.enabled = wanted;
        if (!wanted) return;
        tex.Resize(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        cam.CopyFrom(originalCamera!);
        cam.targetTexture = tex;
    }
}
