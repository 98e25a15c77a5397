using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop;

/// <summary>
/// Ends the process at once with its exit code, without the C library's exit handlers. Those run the static
/// destructors of every native library loaded and then wait for the dynamic loader's lock; a worker thread inside
/// the loader at that moment (loading the graphics driver, whose constructors use the very objects just destroyed)
/// never lets go of it, and the process would never end. On Linux and macOS only; elsewhere it returns.
/// </summary>
internal static class ProcessEnd
{
    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void Exit(int code);

    /// <summary>End now with <paramref name="code"/> after flushing the console (returns where this cannot be done).</summary>
    public static void Now(int code)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        Console.Out.Flush();
        Console.Error.Flush();
        Exit(code);
    }
}
