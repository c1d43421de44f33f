namespace Quorvale.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>A picture the backend can draw from.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
    /// <summary>
    /// Bilinear unless asked: the pictures here are drawn at a third of their size or more, where
    /// bilinear sampling shows no aliasing, and a mipmapped lookup costs a software GL about 60 %
    /// more for every pixel of the frame. Trilinear (mipmaps) is for a picture drawn far smaller.
    /// </summary>
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>The backend's handle; set and owned by the backend.</summary>
    internal object? native;
    /// <summary>Bumped when the pixels change so the backend uploads again.</summary>
    internal int version;
}

/// <summary>A texture with its pixels kept on the CPU too, so code can read alpha (tap tests on pictures).</summary>
public sealed class Texture2D : Texture
{
    Bitmap image;
    public Texture2D(int width, int height) { image = new Bitmap(width, height); }
    public Texture2D(Bitmap image, string name = "") { this.image = image; this.name = name; }

    public override int width => image.Width;
    public override int height => image.Height;
    public Bitmap Pixels => image;

    /// <summary>The pixel at (x, y) with y counted from the bottom row.</summary>
    public Color GetPixel(int x, int y) => image.GetPixelTopDown(x, image.Height - 1 - y);
    public void SetPixel(int x, int y, Color c) => image.SetPixelTopDown(x, image.Height - 1 - y, c);
    /// <summary>Bilinear-free lookup at normalized (u, v), v from the bottom.</summary>
    public Color GetPixelBilinear(float u, float v) =>
        GetPixel((int)MathF.Floor(Mathf.Clamp01(u) * (width - 1) + 0.5f), (int)MathF.Floor(Mathf.Clamp01(v) * (height - 1) + 0.5f));
    public void Apply() => version++;

    public bool LoadImage(byte[] png)
    {
        try { image = Bitmap.DecodePng(png); version++; return true; }
        catch (Exception e) { Debug.LogWarning($"Not a readable picture: {e.Message}"); return false; }
    }

    public byte[] EncodeToPNG() => image.EncodePng();

    public static Texture2D whiteTexture { get; } = MakeWhite();
    static Texture2D MakeWhite()
    {
        var img = new Bitmap(4, 4);
        img.Fill(Color.white);
        return new Texture2D(img, "white");
    }
}

/// <summary>A texture a camera draws into.</summary>
public sealed class RenderTexture : Texture
{
    int w, h;
    public RenderTexture(int width, int height) { w = Math.Max(1, width); h = Math.Max(1, height); }
    public override int width => w;
    public override int height => h;
    public bool IsCreated() => native != null;
    public void Create() { }
    /// <summary>Frees the backend's target; it is made again on next use.</summary>
    public void Release() { World.Current.Backend.ReleaseTexture(this); native = null; }
    public void Resize(int width, int height)
    {
        if (width == w && height == h) return;
        Release();
        w = Math.Max(1, width); h = Math.Max(1, height);
        version++;
    }
}
