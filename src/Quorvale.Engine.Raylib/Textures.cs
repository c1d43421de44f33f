using Quorvale.Engine;
using RL = Raylib_cs.Raylib;

namespace Quorvale.Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded on first draw and again when their pixels change.</summary>
internal static unsafe class Textures
{
    sealed class Gpu { public Raylib_cs.Texture2D tex; public int version; }
    sealed class GpuTarget { public Raylib_cs.RenderTexture2D rt; public int w, h; }
    static readonly List<Texture> owned = new();

    /// <summary>What the uploaded pictures and targets take on the card: 4 bytes a pixel, a third more with mipmaps, a depth buffer per target.</summary>
    public static long Bytes { get; private set; }
    /// <summary>Counts uploads and new targets: each binds a texture of its own.</summary>
    public static int Uploads { get; private set; }

    static long SizeOf(Raylib_cs.Texture2D tex) => tex.Width * (long)tex.Height * 4 * (tex.Mipmaps > 1 ? 4 : 3) / 3;
    static long SizeOf(GpuTarget g) => g.w * (long)g.h * 8;

    /// <summary>Whether drawing the texture sends nothing new to the card (pending quads may still use what is there).</summary>
    public static bool IsCurrent(Texture t) => t switch
    {
        Texture2D t2 => t2.native is Gpu g && g.version == t2.version,
        RenderTexture rt => rt.native is GpuTarget g && g.w == rt.width && g.h == rt.height,
        _ => true,
    };

    public static Raylib_cs.Texture2D Get(Texture2D t)
    {
        if (t.native is Gpu g && g.version == t.version) return g.tex;
        Uploads++;
        var img = t.Pixels;
        if (t.native is Gpu old && old.tex.Width == img.Width && old.tex.Height == img.Height && t.filterMode != FilterMode.Trilinear)
        {
            fixed (byte* p = img.Pixels) RL.UpdateTexture(old.tex, p);
            old.version = t.version;
            return old.tex;
        }
        if (t.native is Gpu stale) { RL.UnloadTexture(stale.tex); Bytes -= SizeOf(stale.tex); }
        Raylib_cs.Texture2D tex;
        fixed (byte* p = img.Pixels)
        {
            var ri = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            if (t.filterMode == FilterMode.Trilinear)
            {
                // The smaller levels are made on the CPU and sent with the picture: a GL driver that
                // renders in software makes them by drawing, and waits for the frame in flight first.
                var copy = RL.ImageCopy(ri);
                RL.ImageMipmaps(&copy);
                tex = RL.LoadTextureFromImage(copy);
                RL.UnloadImage(copy);
            }
            else tex = RL.LoadTextureFromImage(ri);
        }
        RL.SetTextureFilter(tex, t.filterMode switch
        {
            FilterMode.Point => Raylib_cs.TextureFilter.Point,
            FilterMode.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        RL.SetTextureWrap(tex, Raylib_cs.TextureWrap.Clamp);
        t.native = new Gpu { tex = tex, version = t.version };
        Bytes += SizeOf(tex);
        if (!owned.Contains(t)) owned.Add(t);
        return tex;
    }

    public static Raylib_cs.RenderTexture2D Target(RenderTexture t)
    {
        if (t.native is GpuTarget g && g.w == t.width && g.h == t.height) return g.rt;
        Uploads++;
        if (t.native is GpuTarget old) { RL.UnloadRenderTexture(old.rt); Bytes -= SizeOf(old); }
        var rt = RL.LoadRenderTexture(t.width, t.height);
        RL.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        var target = new GpuTarget { rt = rt, w = t.width, h = t.height };
        t.native = target;
        Bytes += SizeOf(target);
        if (!owned.Contains(t)) owned.Add(t);
        return rt;
    }

    public static void Release(Texture t)
    {
        switch (t.native)
        {
            case Gpu g: RL.UnloadTexture(g.tex); Bytes -= SizeOf(g.tex); break;
            case GpuTarget r: RL.UnloadRenderTexture(r.rt); Bytes -= SizeOf(r); break;
        }
        t.native = null;
        owned.Remove(t);
    }

    public static void ReleaseAll()
    {
        foreach (var t in owned.ToArray()) Release(t);
    }
}
