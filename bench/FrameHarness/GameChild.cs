using TwinThrottle.Desktop;
using TwinThrottle.Desktop.Window;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// The game itself, started exactly as its program starts it (the same command line, boot and window), with the
/// window wrapped in a <see cref="ProbeHost"/> that times the frames and plays the visit garage → match → garage.
/// </summary>
public static class GameChild
{
    public static int Run(long mainUtcTicks, ProbeMode mode, int warmUp, int frames, double idleSeconds)
    {
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var stderr = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
        var output = new ChildOutput(stdout);
        output.Write("mainUtcTicks", mainUtcTicks);
        ProbeHost? probe = null;
        GameRun.WindowFactory = (boot, o) =>
        {
            output.Write("bootedUtcTicks", DateTime.UtcNow.Ticks);
            var window = (WindowHost)GameRun.OpenWindow(boot, o);
            output.Write("windowUtcTicks", DateTime.UtcNow.Ticks);
            output.Write("renderer", window.Renderer ?? "unknown");
            return probe = new ProbeHost(boot, window, output, mode, warmUp, frames, idleSeconds);
        };
        string[] args = mode == ProbeMode.Idle ? Array.Empty<string>() : new[] { "--no-vsync" };
        int code = GameRun.Execute(args, stdout, stderr);
        if (probe == null) { stderr.WriteLine("the game did not open its window"); return 2; }
        probe.Report();
        return code;
    }
}
