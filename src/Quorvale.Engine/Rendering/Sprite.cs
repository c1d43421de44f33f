namespace Quorvale.Engine;

/// <summary>A region of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; }
    /// <summary>The region in texture pixels, y from the bottom.</summary>
    public Rect rect { get; }
    /// <summary>The pivot in pixels from the region's lower-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    /// <summary>For a placeholder: the path of the full picture it stands for.</summary>
    public string? placeholderFor { get; init; }

    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; pixelsPerUnit = ppu; this.border = border;
    }

    /// <param name="pivotNormalized">Pivot as fractions of the region, y up.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivotNormalized, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivotNormalized * rect.size, pixelsPerUnit, border) { name = name.Length > 0 ? name : texture.name };
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string name = "") =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, name);

    /// <summary>A one-pixel stand-in that only names the picture to load in its place on first use.</summary>
    public static Sprite Placeholder(string path) =>
        new(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100f, default) { name = path, placeholderFor = path };

    /// <summary>Size in world units.</summary>
    public Vector2 worldSize => rect.size / pixelsPerUnit;
    public Vector2 pivotNormalized => rect.width > 0 && rect.height > 0 ? pivot / rect.size : new Vector2(0.5f, 0.5f);

    /// <summary>The local box of the sprite in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var min = -pivot / pixelsPerUnit;
            var max = (rect.size - pivot) / pixelsPerUnit;
            return Bounds.FromMinMax(new Vector3(min, 0), new Vector3(max, 0));
        }
    }

    /// <summary>Texture coordinates of the region: u0, v0 at the top-left, u1, v1 at the bottom-right (rows from the top).</summary>
    public (float u0, float v0, float u1, float v1) UV()
    {
        float tw = texture.width, th = texture.height;
        return (rect.x / tw, (th - rect.yMax) / th, rect.xMax / tw, (th - rect.y) / th);
    }

    /// <summary>Alpha at a point given in the sprite's local world units (pivot at 0).</summary>
    public float AlphaAtLocal(Vector2 local)
    {
        var px = local * pixelsPerUnit + pivot;
        if (px.X < 0 || px.Y < 0 || px.X >= rect.width || px.Y >= rect.height) return 0f;
        return texture.GetPixel((int)(rect.x + px.X), (int)(rect.y + px.Y)).a;
    }
}
