using System.Runtime.CompilerServices;

namespace Quorvale.Engine.UI;

/// <summary>Teaches the resource loader about fonts and sounds as soon as the engine is loaded.</summary>
internal static class ContentLoaders
{
#pragma warning disable CA2255 // The engine is the one library that owns these asset kinds; they must be known before any scene loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(Font), Font.Load);
        Resources.RegisterLoader(typeof(AudioClip), AudioClip.Load);
    }
}
