using Quorvale.Data;

namespace Quorvale.Tiles;

/// <summary>
/// The tile-object templates of the content, each built into a template object the first time it is
/// asked for, under "Objects/Tiles/" and its name.
/// </summary>
[RunState]
public static class TileObjects
{
    public const string Folder = "Objects/Tiles/";
    /// <summary>Lit by the sun like the rest of the map, with the outline the editor marks a selection with.</summary>
    public const string LitShader = "Sprites/LitOutline";
    /// <summary>The plain look of always-bright maps, outline kept.</summary>
    public const string PlainShader = "Sprites/Outline";
    static int registeredFor = -1;

    /// <summary>The placed objects' own shader; safe to call at every start (loaders call it to prepare every shader).</summary>
    public static void RegisterShader() =>
        Shader.Register(LitShader, new ShaderStage.MultiplyByGlobalColor(Core.DayNightShaders.LightColor, Core.DayNightShaders.Shadeless), new ShaderStage.Outline());

    public static void ResetRunState() => registeredFor = -1;

    /// <summary>The template of that name, or none.</summary>
    public static TileObject? get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Register();
        return Resources.Load<GameObject>(Folder + name)?.GetComponent<TileObject>();
    }

    /// <summary>The template object of that name, or none (what an item's template is until the item table has its own).</summary>
    public static GameObject? template(string name)
    {
        var t = get(name);
        if (t == null && !string.IsNullOrEmpty(name)) Debug.Log("Item no exists: " + name);
        return t?.gameObject;
    }

    static void Register()
    {
        if (registeredFor == Resources.Generation) return;
        registeredFor = Resources.Generation;
        var tiles = GameContent.Tiles.Value;
        RegisterShader();
        var lit = Material.Named(LitShader);
        var unlit = Material.Named(PlainShader);
        foreach (var info in GameContent.TileObjects.All)
        {
            var row = info;
            var material = row.Material switch { TileMaterial.Lit => lit, TileMaterial.Unlit => unlit, _ => null };
            Resources.RegisterTemplate(Folder + row.Name, () => Build(row, tiles, material));
        }
    }

    /// <summary>The object tree of one template: the root with its <see cref="TileObject"/>, a child per rotation, a child per picture.</summary>
    public static GameObject Build(TileObjectInfo t, TilesInfo tiles, Material? material)
    {
        var root = new GameObject(t.Name);
        var o = root.AddComponent<TileObject>();
        o.id = t.Name;
        o.lines = t.Lines;
        o.cols = t.Cols;
        o.height = t.Height;
        o.priority = t.Priority;
        o.canSelect = t.CanSelect;
        o.canMove = t.CanMove;
        o.canChangeColor = t.CanChangeColor;
        o.canSave = t.CanSave;
        o.centerOrigin = t.CenterOrigin;
        o.groundType = t.GroundType;
        o.layer = t.Layer;
        o.disable = t.Disable;
        o.material = material;
        o.originPos = new Vector3(t.OriginPos, 0);
        // A piece the player places uses the editor's buttons (widget slot 0) unless its row says otherwise,
        // and a craft table also shows its progress (slot 1).
        o.UIactive = t.UiActive.Count > 0 ? t.UiActive.ToArray() : !t.CanSave ? [] : t.CraftTable ? [true, true] : [true];
        if (t.CraftTable) root.AddComponent<CraftTable>();
        World.WorkerObject.attach(t.Name, root);
        o.rotations = new ObjectRotation[t.Rotations.Count];
        var w = tiles.width;
        var h = tiles.height;
        var halfBox = t.CenterOrigin ? w * (t.Cols * 0.5f) + h * (t.Lines * 0.5f) : Vector2.Zero;
        for (int r = 0; r < t.Rotations.Count; r++)
        {
            var info = t.Rotations[r];
            var child = new GameObject("Rotation " + Inv.Str(r));
            child.transform.SetParent(root.transform, false);
            if (info.IgnoreMapProcess) child.tag = TileObjectRotation.IgnoreMapProcess;
            var rot = child.AddComponent<TileObjectRotation>();
            rot.loadSprite = info.LoadSprite;
            var space = new bool[t.Lines * t.Cols];
            Vector2 middle = Vector2.Zero;
            int covered = 0, minI = int.MaxValue, maxI = -1, minJ = int.MaxValue, maxJ = -1;
            for (int di = 0; di < t.Lines; di++)
                for (int dj = 0; dj < t.Cols; dj++)
                {
                    if (!t.covers(r, di, dj)) continue;
                    space[di * t.Cols + dj] = true;
                    middle += h * (di + 0.5f) + w * (dj + 0.5f);
                    covered++;
                    minI = Math.Min(minI, di); maxI = Math.Max(maxI, di);
                    minJ = Math.Min(minJ, dj); maxJ = Math.Max(maxJ, dj);
                }
            if (covered > 0) middle /= covered;
            var at = t.OriginPos + middle - halfBox;
            var colored = new List<SpriteRenderer>();
            if (t.Shadow && covered > 0)
            {
                float size = 0.85f * Math.Max(maxI - minI + 1, maxJ - minJ + 1);
                Picture(child, "Shadow", "sprites/ui/shadow", at, new Vector2(size, size), new Color(1, 1, 1, 0.8f), info.LoadSprite);
            }
            foreach (var s in info.Sprites)
            {
                var sr = Picture(child, System.IO.Path.GetFileName(s.Sprite), s.Sprite, at + s.Offset, s.Scale, s.Color, info.LoadSprite);
                if (s.Colored) colored.Add(sr);
                if (s.LockMaterial || s.LockOrder || s.LockMask)
                {
                    var locks = sr.gameObject.AddComponent<TileObjectSprite>();
                    locks.lockMaterial = s.LockMaterial;
                    locks.lockOrder = s.LockOrder;
                    locks.lockMask = s.LockMask;
                }
                if (s.IgnoreMapProcess) sr.gameObject.tag = TileObjectRotation.IgnoreMapProcess;
            }
            rot.colorSprites = colored.ToArray();
            o.rotations[r] = new ObjectRotation { o = rot, space = space };
            child.SetActive(r == 0);
        }
        return root;
    }

    static SpriteRenderer Picture(GameObject parent, string name, string path, Vector2 at, Vector2 scale, Color color, bool loadLater)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(at, 0);
        go.transform.localScale = new Vector3(scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = loadLater ? Sprite.Placeholder(path) : Resources.Load<Sprite>(path);
        sr.color = color;
        return sr;
    }
}
