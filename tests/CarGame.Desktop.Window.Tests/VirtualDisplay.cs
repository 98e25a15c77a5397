using System.Runtime.InteropServices;
using TwinThrottle.Displays;

namespace TwinThrottle.Tests;

/// <summary>
/// A private X display (Xvfb) for window tests, made the process's display while it lives. When none can be had,
/// <see cref="Start"/> returns null with the reason, and <see cref="Required"/> says whether that is a failure here.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly XvfbServer _server;
    private readonly string? _previous;

    private VirtualDisplay(XvfbServer server, string? previous)
    {
        _server = server;
        _previous = previous;
    }

    /// <summary>The display's name, e.g. ":3".</summary>
    public string Name => _server.Name;

    /// <summary>True where a missing display must fail the window tests (CI, or asked for explicitly).</summary>
    public static bool Required
        => Environment.GetEnvironmentVariable("CI") == "true"
           || Environment.GetEnvironmentVariable("TWIN_THROTTLE_REQUIRE_DISPLAY") == "1";

    /// <summary>Start Xvfb (1280x720, 24-bit) on a free display number and point this process at it.</summary>
    public static VirtualDisplay? Start(out string reason, int width = 1280, int height = 720)
    {
        var server = XvfbServer.Start(width, height, out reason);
        if (server == null) return null;
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        NativeEnvironment.Set("DISPLAY", server.Name);
        return new VirtualDisplay(server, previous);
    }

    public void Dispose()
    {
        NativeEnvironment.Set("DISPLAY", _previous);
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

    /// <summary>Set a variable, or remove it when <paramref name="value"/> is null.</summary>
    public static void Set(string name, string? value)
    {
        if (value != null) SetEnv(name, value, 1); else UnsetEnv(name);
        Environment.SetEnvironmentVariable(name, value);
    }
}
