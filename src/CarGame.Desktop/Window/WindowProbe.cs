using System.Diagnostics;
using TwinThrottle.Engine;

namespace TwinThrottle.Desktop.Window;

/// <summary>What a short window run measured.</summary>
/// <param name="Frames">Frames measured (after the warm-up).</param>
/// <param name="MedianFrameMs">Median time of a whole frame: devices, the engine's frame, drawing and showing it.</param>
/// <param name="MedianEngineMs">Median time of the engine's frame alone (including the drawing commands).</param>
/// <param name="AllocatedBytesPerFrame">Managed bytes allocated per measured frame, on average.</param>
/// <param name="ScreenshotError">Null when no screenshot was asked for or it was saved.</param>
public sealed record WindowRun(int Frames, double MedianFrameMs, double MedianEngineMs, double AllocatedBytesPerFrame, string? ScreenshotError);

/// <summary>Tries the window: runs an engine's frames in a real window, optionally saves a screenshot, and times the frames.</summary>
public static class WindowProbe
{
    /// <summary>
    /// Open a window for <paramref name="engine"/> (already started on a scene, or empty for a bare window), run
    /// <paramref name="warmUp"/> + <paramref name="frames"/> frames, save a screenshot after the last one when a path is
    /// given, and close the window. Throws <see cref="InvalidOperationException"/> when no window can be opened.
    /// </summary>
    public static WindowRun Run(GameEngine engine, int frames, int warmUp = 30, string? screenshot = null,
        bool vsync = false, int width = 1280, int height = 720)
    {
        using var host = new WindowHost(engine, width, height, fullscreen: false, vsync: vsync);
        var whole = new double[Math.Max(1, frames)];
        var inner = new double[Math.Max(1, frames)];
        double ticksPerMs = Stopwatch.Frequency / 1000.0;
        long allocatedBefore = 0;
        int measured = 0;
        for (int i = 0; i < warmUp + frames && !host.ShouldClose; i++)
        {
            if (i == warmUp) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.BeforeFrame();
            long t1 = Stopwatch.GetTimestamp();
            engine.RunFrame();
            long t2 = Stopwatch.GetTimestamp();
            host.AfterFrame();
            long t3 = Stopwatch.GetTimestamp();
            int k = i - warmUp;
            if (k >= 0 && k < whole.Length)
            {
                whole[k] = (t3 - t0) / ticksPerMs;
                inner[k] = (t2 - t1) / ticksPerMs;
                measured++;
            }
        }
        double allocated = measured > 0 ? (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)measured : 0;
        string? error = null;
        if (screenshot != null) host.Screenshot(screenshot, out error);
        return new WindowRun(measured, Median(whole, measured), Median(inner, measured), allocated, error);
    }

    private static double Median(double[] values, int count)
    {
        if (count == 0) return 0;
        var sorted = values[..count];
        Array.Sort(sorted);
        return sorted[count / 2];
    }
}
