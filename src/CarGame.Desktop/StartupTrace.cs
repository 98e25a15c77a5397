using System.Diagnostics;

namespace TwinThrottle.Desktop;

/// <summary>
/// Milliseconds from the start of the run to each step of the way to the first frame, on standard error, when the
/// environment variable TWIN_THROTTLE_STARTUP_TRACE is set (to anything but empty): for finding where start-up time goes.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool s_on = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TWIN_THROTTLE_STARTUP_TRACE"));
    private static readonly long s_start = Stopwatch.GetTimestamp();

    public static bool On => s_on;

    public static void Mark(string step)
    {
        if (!s_on) return;
        double ms = Stopwatch.GetElapsedTime(s_start).TotalMilliseconds;
        double jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Console.Error.WriteLine($"startup {ms,8:F1} ms [{Environment.CurrentManagedThreadId,2}] {step} (this thread compiled {methods} methods in {jit:F1} ms)");
    }
}
