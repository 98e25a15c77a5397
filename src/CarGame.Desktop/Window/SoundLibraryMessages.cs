using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Keeps the Linux sound library's own complaints (a dozen lines or more when a machine has no sound card) off the
/// terminal: the game says what matters once, in its own words. Where the library is not installed this does nothing.
/// </summary>
internal static unsafe class SoundLibraryMessages
{
    private static bool s_done;

    /// <summary>Give the sound library a handler that drops its error messages (once per process).</summary>
    public static void Silence()
    {
        if (s_done) return;
        s_done = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Drop);
    }

    /// <summary>The library's handler is variadic; only its fixed leading arguments are declared here, and none is read.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
