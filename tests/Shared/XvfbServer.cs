using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TwinThrottle.Displays;

/// <summary>
/// A private Xvfb server on a display number it picks itself, for the window tests and the frame harness (both
/// compile this one file). It stays up between the programs that use it (<c>-noreset</c>: a server whose last client
/// leaves resets itself and can refuse the next) and is stopped politely on dispose.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process _server;

    private XvfbServer(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, e.g. ":3".</summary>
    public string Name { get; }

    /// <summary>Start Xvfb with one 24-bit screen of that size; null with the reason when it cannot be had.</summary>
    public static XvfbServer? Start(int width, int height, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "a private display needs Linux with Xvfb"; return null; }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { reason = "Xvfb is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri)"; return null; }

        var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -displayfd: the server picks a free display number and writes it here once it accepts connections
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(info)!; }
        catch (Exception ex) { reason = "Xvfb could not be started: " + ex.Message; return null; }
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
        return new XvfbServer(server, ":" + line.Result.Trim());
    }

    private static string? FindOnPath(string program)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(new[] { "/usr/bin", "/usr/local/bin" });
        foreach (var d in dirs)
        {
            var p = Path.Combine(d, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            // a polite stop (SIGTERM) lets the server remove its lock file and socket; a hard stop only if it does not listen
            if (!_server.HasExited && Kill(_server.Id, 15) == 0) _server.WaitForExit(5000);
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
