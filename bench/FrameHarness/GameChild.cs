using TwinThrottle.Desktop;
using TwinThrottle.Desktop.Window;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// The game itself, started exactly as its program starts it (the same command line, boot and window), with the
/// window wrapped in a <see cref="ProbeHost"/> that times the frames and plays the visit garage → match → garage.
/// </summary>
public static class GameChild
{
    public static int Run(long mainUtcTicks, ProbeMode mode, int warmUp, int frames, double idleSeconds, string? window = null, bool steadyOnly = false,
        string? matchMode = null)
    {
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var stderr = new StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
        var output = new ChildOutput(stdout);
        output.Write("mainUtcTicks", mainUtcTicks);
        ProbeHost? probe = null;
        GameRun.WindowFactory = (boot, o) =>
        {
            output.Write("bootedUtcTicks", DateTime.UtcNow.Ticks);
            var host = (WindowHost)GameRun.OpenWindow(boot, o);
            output.Write("windowUtcTicks", DateTime.UtcNow.Ticks);
            output.Write("renderer", host.Renderer ?? "unknown");
            return probe = new ProbeHost(boot, host, output, mode, warmUp, frames, idleSeconds, steadyOnly, matchMode);
        };
        // settings of its own, so every child starts the same and a player's saved settings are left alone
        var settings = Directory.CreateTempSubdirectory("tt-harness-settings-");
        // a player's every start but the very first: the first start's "How to play" cards would cover the garage
        File.WriteAllText(Path.Combine(settings.FullName, CarGame.Settings.SettingsPlace.FileName), "{\"version\": 1, \"howToPlaySeen\": true}\n");
        var args = new List<string> { "--config-dir", settings.FullName };
        if (mode != ProbeMode.Idle) args.Add("--no-vsync");
        if (window != null) { args.Add("--window"); args.Add(window); }
        int code;
        try { code = GameRun.Execute(args.ToArray(), stdout, stderr); }
        finally { settings.Delete(recursive: true); }
        if (probe == null) { stderr.WriteLine("the game did not open its window"); return 2; }
        probe.Report();
        return code;
    }
}
