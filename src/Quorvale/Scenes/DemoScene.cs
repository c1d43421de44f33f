/*
 * Builds a small animated field that exercises sprites, sorting layers, materials and global
 * shader values. Build runs once: it names the sorting layers, sets up the camera, then lays the
 * tiles and scatters creatures, some with a glow. After that the behaviours it attached do the
 * work each frame: the camera path and night cycle sit together on the camera object, and each
 * creature bobs by itself. The night cycle reaches the sprites only through global shader values,
 * so it holds no reference to them.
 */
using Quorvale.Engine;

namespace Quorvale.Scenes;

/// <summary>
/// A look at the drawing layer: an isometric field of ground tiles with creatures on it, a camera
/// gliding over it, and the night coming and going.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const int GridSize = 14;

    public static SceneDefinition Definition { get; } = new(Name, Build, new[]
    {
        "sprites/tiles/grass", "sprites/tiles/sand", "sprites/tiles/water", "sprites/tiles/metal_deck",
    });

    /// <summary>
    /// Repeats act as weights: grass fills three of the eight places, so a tile is grass with a
    /// chance of 3/8 and each other kind with 1/8.
    /// </summary>
    static readonly string[] groundKinds = { "grass", "grass", "grass", "ground", "sand", "water", "metal_deck", "snow" };
    static readonly string[] creatures = { "creatures/dragon", "creatures/octopus", "creatures/alien", "creatures/ghost", "creatures/robot", "creatures/cactus" };

    public static void Build()
    {
        Core.DayNightShaders.Register();
        SortingLayer.Define("Default", "Ground", "Objects", "Lights");

        // The colour equals DemoNightCycle's dayWater, so the background doesn't jump on the first
        // frame.
        var cam = Core.UiBuild.MainCamera(new Color(0.16f, 0.36f, 0.55f), 4.5f);
        var camGo = cam.gameObject;
        camGo.AddComponent<DemoCameraPath>();
        camGo.AddComponent<DemoNightCycle>();

        var lit = Material.Named("Sprites/Lit");
        var glow = Material.Named("Sprites/NightGlow");
        var field = new GameObject("Field");
        for (int gx = 0; gx < GridSize; gx++)
            for (int gy = 0; gy < GridSize; gy++)
            {
                var kind = groundKinds[Engine.Random.Range(0, groundKinds.Length)];
                var tile = new GameObject($"Tile {gx},{gy}");
                tile.transform.SetParent(field.transform, false);
                // On the 14-cell grid, cell (0,0) lands at (0, -3.5), (13,0) at (6.5, -0.25) and
                // (13,13) at (0, 3), which keeps the field roughly centred on the origin.
                tile.transform.localPosition = new Vector3(TileToWorld(gx, gy), 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.sprite = Resources.Load<Sprite>("sprites/tiles/" + kind) ?? Fallback(new Color(0.3f, 0.6f, 0.3f));
                sr.sharedMaterial = lit;
                sr.sortingLayerName = "Ground";
                sr.sortingOrder = gx + gy;
            }

        // Eighteen creatures over six pictures show each picture three times. Cells are drawn at
        // random without a check, so two creatures may share one.
        for (int i = 0; i < 18; i++)
        {
            int gx = Engine.Random.Range(0, GridSize), gy = Engine.Random.Range(0, GridSize);
            var pos = TileToWorld(gx, gy) + new Vector2(0, 0.35f);
            var go = new GameObject("Creature " + i);
            go.transform.localPosition = new Vector3(pos, 0);
            go.transform.localScale = new Vector3(0.7f, 0.7f, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Load<Sprite>("sprites/" + creatures[i % creatures.Length]) ?? Fallback(new Color(0.9f, 0.5f, 0.2f));
            sr.sharedMaterial = lit;
            sr.sortingLayerName = "Objects";
            // Creatures lower on the screen get a higher order and so cover those behind: y = -1.5
            // gives 150, y = 2 gives -200. The factor 100 keeps small differences in height after
            // rounding.
            sr.sortingOrder = (int)MathF.Round(-pos.Y * 100);
            sr.flipX = Engine.Random.value > 0.5f;
            var bob = go.AddComponent<DemoBob>();
            // A random start within about one full turn (2π) keeps the creatures from bobbing in
            // step.
            bob.phase = Engine.Random.Range(0f, 6.28f);
            go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);

            // True for 0, 3, 6, 9, 12 and 15, so six creatures glow; with six pictures in rotation
            // these are the dragons and the ghosts.
            if (i % 3 == 0)
            {
                var lamp = new GameObject("Glow " + i);
                // As a child the glow follows the bobbing and takes on the creature's scale: 2.2 ×
                // 0.7 makes 1.54.
                lamp.transform.SetParent(go.transform, false);
                lamp.transform.localScale = new Vector3(2.2f, 2.2f, 1);
                var lr = lamp.AddComponent<SpriteRenderer>();
                lr.sprite = Resources.Load<Sprite>("sprites/ui/glow") ?? Fallback(new Color(1, 0.9f, 0.5f, 0.4f));
                lr.sharedMaterial = glow;
                lr.color = new Color(1f, 0.85f, 0.45f, 0.8f);
                lr.sortingLayerName = "Lights";
            }
        }
    }

    /// <summary>Centre of a cell of the 2:1 diamond grid, one world unit wide.</summary>
    public static Vector2 TileToWorld(int gx, int gy) =>
        new((gx - gy) * 0.5f, (gx + gy) * 0.25f - GridSize * 0.25f);

    /// <summary>
    /// Stands in for a picture that fails to load: a diamond of 64 by 32 pixels which, at 64 pixels
    /// to the unit, covers exactly one grid cell.
    /// </summary>
    static Sprite Fallback(Color c)
    {
        var img = new Bitmap(64, 32);
        // Measured from the middle (31.5, 15.5), a pixel is painted when its two scaled distances
        // add up to at most 1: (1,15) gives 0.984 and is painted, (0,15) gives 1.016 and is not.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
                if (MathF.Abs(x - 31.5f) / 32f + MathF.Abs(y - 15.5f) / 16f <= 1f) img.SetPixelTopDown(x, y, c);
        return Sprite.Create(new Texture2D(img, "fallback"), 64f);
    }
}

/// <summary>Glides the camera over the field on a slow loop.</summary>
public sealed class DemoCameraPath : Behaviour
{
    public float speed = 0.12f;
    public float radius = 2.2f;
    protected override void Update()
    {
        float t = Time.time * speed;
        // The 2:3 pair of sines closes into a loop after t grows by 2π, about 52 seconds at speed
        // 0.12. The camera stays within ±2.2 across and ±0.88 up and down.
        transform.position = new Vector3(MathF.Sin(t * 2f) * radius, MathF.Sin(t * 3f) * radius * 0.4f, -10f);
        if (Input.mouseScrollDelta.Y != 0)
        {
            var cam = GetComponent<Camera>()!;
            // One step of positive scroll takes 0.3 off the view's half-height, zooming in from
            // 4.5 to 4.2; the clamp stops it at 2 and 9.
            cam.orthographicSize = Mathf.Clamp(cam.orthographicSize - Input.mouseScrollDelta.Y * 0.3f, 2f, 9f);
        }
    }
}

/// <summary>Lets the night fall and lift, and tints the light to match.</summary>
public sealed class DemoNightCycle : Behaviour
{
    public float period = 16f;
    public Color nightLight = new(0.28f, 0.32f, 0.55f);
    public Color dayWater = new(0.16f, 0.36f, 0.55f);
    public float night { get; private set; }

    protected override void Update()
    {
        // Runs smoothly from 0 (day) at time 0 to 1 (full night) at 8 seconds and back to 0 at 16.
        // The period is a divisor and must not be zero.
        night = 0.5f - 0.5f * MathF.Cos(Time.time / period * MathF.PI * 2f);
        Shader.SetGlobalFloat("_Night", night);
        var light = Color.Lerp(Color.white, nightLight, night);
        Shader.SetGlobalColor("_LightColor", light);
        // The background is a plain camera colour without a material, so the tint is multiplied in
        // by hand.
        GetComponent<Camera>()!.backgroundColor = new Color(dayWater.r * light.r, dayWater.g * light.g, dayWater.b * light.b);
    }
}

/// <summary>A gentle up-and-down float.</summary>
public sealed class DemoBob : Behaviour
{
    public float phase;
    public float height = 0.06f;
    Vector3 basePos;
    /// <summary>
    /// Taken after Build has placed the creature; each frame offsets from this fixed point, so the
    /// movement never adds up to a drift.
    /// </summary>
    protected override void Start() => basePos = transform.localPosition;
    protected override void Update() =>
        transform.localPosition = basePos + new Vector3(0, MathF.Sin(Time.time * 2f + phase) * height, 0);
}
