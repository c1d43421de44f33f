namespace Quorvale.Tiles;

/// <summary>
/// The layers the base editor places new pieces on: three slots, each held by the enabled
/// <see cref="EditableLayer"/> that asked for it last. Showing another room swaps its layers in,
/// and the editor answers a change by dropping its selection and fitting the camera to the room.
/// </summary>
[RunState, ExecutionOrder(-60)]
public sealed class EditableLayers : Behaviour
{
    public const int Slots = 3;

    public static EditableLayers? e;
    public static void ResetRunState() => e = null;

    public EditableLayer?[] layers = new EditableLayer?[Slots];
    public bool dirt;

    protected override void Awake() => e = this;

    protected override void OnDestroy()
    {
        if (e == this) e = null;
    }

    public static void add(EditableLayer l)
    {
        if (e == null || (uint)l.i >= Slots) return;
        e.layers[l.i] = l;
        e.dirt = true;
    }

    /// <summary>Empties the layer's slot, whichever layer holds it (a room hides all its layers before another shows).</summary>
    public static void remove(EditableLayer l)
    {
        if (e == null || (uint)l.i >= Slots) return;
        e.layers[l.i] = null;
        e.dirt = true;
    }

    public static EditableLayer?[] get() => e?.layers ?? new EditableLayer?[Slots];

    /// <summary>Whether a slot changed since the last call; a batch of changes in one frame answers true once.</summary>
    public static bool isDirt()
    {
        if (e == null || !e.dirt) return false;
        e.dirt = false;
        return true;
    }

    /// <summary>The tile map of the first filled slot, or none.</summary>
    public static TileMap? getMap()
    {
        if (e == null) return null;
        foreach (var l in e.layers)
            if (l != null && l.layer is { } layer) return layer.tileMap;
        return null;
    }

    /// <summary>The map layer in slot <paramref name="i"/>, or none.</summary>
    public static MapLayer? layer(int i) => e != null && (uint)i < Slots && e.layers[i] is { } l && l != null ? l.layer : null;
}

/// <summary>Puts its map layer in an editor slot while it is enabled.</summary>
public sealed class EditableLayer : Behaviour
{
    /// <summary>The slot, 0 to 2; a piece's template names the slot it goes on.</summary>
    public int i;

    [NonSerialized] MapLayer? _layer;
    public MapLayer? layer => _layer ??= GetComponent<MapLayer>();

    protected override void OnEnable() => EditableLayers.add(this);
    protected override void OnDisable() => EditableLayers.remove(this);
}

/// <summary>The editor's look and sounds.</summary>
public sealed class ManagerValues : Behaviour
{
    public Color itemDragValidColor = new(0.3f, 1f, 0.35f);
    public Color itemDragInvalidColor = new(1f, 0.3f, 0.3f);
    public float othersObjectsAlpha = 0.5f;
    public AudioSource? placeSound, rotateSound;
}

/// <summary>The two colour codes the palette's buttons carry: an int 0xRRGGBB, and a text of three numbers from 0 to 1.</summary>
public static class ColorCodes
{
    public static Color FromInt(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>
    /// Three numbers of three characters each at places 0, 4 and 8 ("0.2,0.4,0.6"; the characters at 3
    /// and 7 are not read), always read with a decimal point whatever the system's language.
    /// </summary>
    public static bool TryText(string? s, out Color c)
    {
        c = Color.white;
        if (s == null || s.Length < 11) return false;
        if (!Part(s, 0, out float r) || !Part(s, 4, out float g) || !Part(s, 8, out float b)) return false;
        c = new Color(r, g, b, 1f);
        return true;
    }

    static bool Part(string s, int at, out float v) => Inv.TryFloat(s.Substring(at, 3), out v) && float.IsFinite(v);
}
