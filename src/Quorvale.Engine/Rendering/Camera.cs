/*
 * Turns a camera's position and orthographic size into a mapping between world units and target
 * pixels, and holds the settings the render pipeline reads to order, clear and filter its drawing.
 * View builds a fresh CameraView from the current transform and target size; the world and screen
 * conversions go through it, and the viewport ones scale by pixel size. Cameras join the current
 * world's list on attach and leave it on detach, and the static lookups search that list.
 */
namespace Quorvale.Engine;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>How a camera maps world units to its target's pixels (y down, as the backend draws).</summary>
public readonly struct CameraView
{
    public readonly float left, top, pixelsPerUnit;
    public readonly int width, height;
    public CameraView(Vector2 center, float orthoSize, int width, int height)
    {
        this.width = width; this.height = height;
        // orthoSize is half the visible height, so a 1080-pixel target at size 5 gives 108 pixels
        // per unit; width only changes how much is seen sideways.
        pixelsPerUnit = height / (2f * orthoSize);
        left = center.X - width / (2f * pixelsPerUnit);
        top = center.Y + orthoSize;
    }
    public Vector2 ToPixels(Vector2 world) => new((world.X - left) * pixelsPerUnit, (top - world.Y) * pixelsPerUnit);
    public Rect WorldRect => new(left, top - height / pixelsPerUnit, width / pixelsPerUnit, height / pixelsPerUnit);
}

/// <summary>An orthographic camera drawing the sprites into the window or a render texture.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public bool orthographic = true;
    public Color backgroundColor = new(0.1f, 0.12f, 0.18f, 1f);
    /// <summary>
    /// The first camera drawn to the window clears it even when this is Nothing; the flag counts
    /// for later window cameras and for texture targets.
    /// </summary>
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>
    /// Lower depths draw first, but cameras with a target texture all draw before the window ones.
    /// </summary>
    public float depth;
    public int cullingMask = LayerMask.Everything;
    public RenderTexture? targetTexture;

    /// <summary>The enabled camera tagged "MainCamera" (or null).</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in World.Current.Cameras)
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static Camera[] allCameras => World.Current.Cameras.Where(c => c.isActiveAndEnabled).ToArray();

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    internal CameraView View
    {
        get
        {
            var p = transform.position;
            // The floor keeps a zero or negative size from dividing by zero or flipping the view.
            return new CameraView(new Vector2(p.X, p.Y), MathF.Max(orthographicSize, 1e-4f), pixelWidth, pixelHeight);
        }
    }

    /// <summary>World to screen pixels from the bottom-left (z kept).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = View; var px = v.ToPixels(new Vector2(world.X, world.Y));
        // ToPixels counts y down from the top, so it is subtracted from the height; z becomes the
        // distance from the camera's own z, which ScreenToWorldPoint adds back.
        return new Vector3(px.X, v.height - px.Y, world.Z - transform.position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = View;
        return new Vector3(v.left + screen.X / v.pixelsPerUnit, v.top - (v.height - screen.Y) / v.pixelsPerUnit, transform.position.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z));

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);

    /// <summary>Takes every setting of another camera (a mirror camera drawing into a texture).</summary>
    public void CopyFrom(Camera other)
    {
        // targetTexture is left out, so a mirror camera keeps its own target, whereas the cloning
        // overload below copies it but leaves the transform alone.
        orthographicSize = other.orthographicSize; orthographic = other.orthographic;
        backgroundColor = other.backgroundColor; clearFlags = other.clearFlags; depth = other.depth;
        cullingMask = other.cullingMask;
        transform.position = other.transform.position;
        transform.eulerZ = other.transform.eulerZ;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Camera)source;
        orthographicSize = s.orthographicSize; orthographic = s.orthographic; backgroundColor = s.backgroundColor;
        clearFlags = s.clearFlags; depth = s.depth; cullingMask = s.cullingMask; targetTexture = s.targetTexture;
    }

    /// <summary>
    /// Disabled cameras stay listed too, hence the isActiveAndEnabled checks wherever the list is
    /// read.
    /// </summary>
    internal override void OnAttached() => World.Current.Cameras.Add(this);
    internal override void OnDetached() => World.Current.Cameras.Remove(this);
}
