using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Quorvale.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

/// <summary>Facts about the running application and its data folder.</summary>
public static class Application
{
    internal static string dataFolder = "";
    internal static string contentFolder = "";
    internal static bool quitRequested;
    internal static bool headless;
    internal static readonly List<string> openedUrls = new();

    /// <summary>The player's profile folder: the settings store, the save file and logs live here.</summary>
    public static string persistentDataPath => dataFolder;
    /// <summary>The read-only content folder the game ships with.</summary>
    public static string contentPath => contentFolder;
    public static string productName => "Quorvale";
    public static string version { get; internal set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "0.0.0";
    public static bool isEditor => false;
    public static bool isMobilePlatform => false;
    public static bool isPlaying { get; internal set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isHeadless => headless;
    /// <summary>Developer switches and tools act only here (set from the command line).</summary>
    public static bool isDeveloperMode { get; set; }
    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; } = true;

    public static RuntimePlatform platform =>
        headless ? RuntimePlatform.Headless
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The two-letter code of the system's language ("en", "pt", ...).</summary>
    public static string systemLanguage { get; internal set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;

    public static event Action? quitting;
    public static event Action<bool>? focusChanged;
    internal static void RaiseQuitting() => Debug.Raise(quitting, static h => h());
    internal static void RaiseFocus(bool f) => Debug.Raise(focusChanged, h => h(f));
    internal static void ClearEvents() { quitting = null; focusChanged = null; }

    /// <summary>Asks for an orderly quit at the end of the frame: every quit-time call runs first.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Opens an http or https address in the system browser; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refused to open a non-web address: {url}");
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        if (headless) return true;
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Addresses opened so far (tests read them).</summary>
    public static IReadOnlyList<string> OpenedUrls => openedUrls;
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi => 96f;
}

/// <summary>A picture drawn as the mouse pointer in place of the system's.</summary>
public static class Cursor
{
    public static Texture2D? texture { get; private set; }
    public static Vector2 hotspot { get; private set; }
    public static bool visible { get; set; } = true;
    /// <summary>Hot spot in pixels from the picture's top-left corner.</summary>
    public static void SetCursor(Texture2D? tex, Vector2 hotSpot) { texture = tex; hotspot = hotSpot; }
}
