using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvale.Engine.Raylib;

/// <summary>
/// On Linux the sound library's own error printer writes a screenful of lines to the terminal on a
/// machine without a sound card before the device even answers. They go nowhere: the device's
/// answer is what the game reports, once, and raylib's own log stays at warnings.
/// </summary>
internal static unsafe class AlsaErrors
{
    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The library passes more (a format's arguments); a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(nint file, int line, nint function, int err, nint format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}
