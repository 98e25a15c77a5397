using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TwinThrottle.Tests;

/// <summary>
/// A private X display (Xvfb) for window tests, made the process's display while it lives. When none can be had,
/// <see cref="Start"/> returns null with the reason, and <see cref="Required"/> says whether that is a failure here.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private VirtualDisplay(Process server, string name, string? previous)
    {
        _server = server;
        Name = name;
        _previous = previous;
    }

    /// <summary>The display's name, e.g. ":3".</summary>
    public string Name { get; }

    /// <summary>True where a missing display must fail the window tests (CI, or asked for explicitly).</summary>
    public static bool Required
        => Environment.GetEnvironmentVariable("CI") == "true"
           || Environment.GetEnvironmentVariable("TWIN_THROTTLE_REQUIRE_DISPLAY") == "1";

    /// <summary>Start Xvfb (1280x720, 24-bit) on a free display number and point this process at it.</summary>
    public static VirtualDisplay? Start(out string reason, int width = 1280, int height = 720)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) { reason = "window tests need Linux with Xvfb"; return null; }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { reason = "Xvfb is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri)"; return null; }

        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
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
        string name = ":" + line.Result.Trim();
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        NativeEnvironment.Set("DISPLAY", name);
        return new VirtualDisplay(server, name, previous);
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

    public void Dispose()
    {
        NativeEnvironment.Set("DISPLAY", _previous);
        try
        {
            // a polite stop lets the server remove its lock file and socket; a hard stop only if it does not listen
            if (!_server.HasExited && NativeEnvironment.Terminate(_server.Id) == 0) _server.WaitForExit(5000);
            if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>Environment variables that native libraries see too (they read the C environment, not .NET's copy).</summary>
internal static class NativeEnvironment
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>Ask a process to end (SIGTERM); 0 when the request was delivered.</summary>
    public static int Terminate(int pid) => Kill(pid, 15);

    /// <summary>Set a variable, or remove it when <paramref name="value"/> is null.</summary>
    public static void Set(string name, string? value)
    {
        if (value != null) SetEnv(name, value, 1); else UnsetEnv(name);
        Environment.SetEnvironmentVariable(name, value);
    }
}
