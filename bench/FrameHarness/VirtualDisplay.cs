using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TwinThrottle.FrameHarness;

/// <summary>A private Xvfb display (1280×720, 24-bit) for the children, when the harness has no display of its own.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, e.g. ":3".</summary>
    public string Name { get; }

    /// <summary>Start Xvfb on a display number it picks itself; null with the reason when it cannot.</summary>
    public static VirtualDisplay? Start(out string reason)
    {
        reason = "";
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: the server picks a free display number and writes it here once it accepts connections;
        // -noreset: it stays up between children (a server whose last client leaves resets and can refuse the next)
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(info)!; }
        catch (Exception ex) { reason = "Xvfb could not be started (apt-get install -y xvfb): " + ex.Message; return null; }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.Dispose();
            reason = "Xvfb did not report a display";
            return null;
        }
        return new VirtualDisplay(server, ":" + line.Result.Trim());
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            // SIGTERM lets the server remove its lock file and socket
            if (!_server.HasExited && Kill(_server.Id, 15) == 0) _server.WaitForExit(5000);
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
