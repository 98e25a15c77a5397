using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// The window carries the game's icon, as the display's window list and task bars read it, and the class its desktop
/// entry names, so a desktop puts the window with its menu entry.
/// </summary>
public sealed class WindowIconTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public WindowIconTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [Fact]
    public void The_window_has_the_games_icon_at_256_pixels_and_the_class_its_desktop_entry_names()
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        string? xdotool = GameProcess.Which("xdotool"), xprop = GameProcess.Which("xprop");
        if (xdotool == null || xprop == null)
        {
            if (GameProcess.Required) Assert.Fail("xdotool and xprop are needed here (apt-get install -y xdotool x11-utils)");
            _out.WriteLine("Not run: xdotool or xprop is not installed");
            return;
        }
        var env = new Dictionary<string, string> { ["DISPLAY"] = _display.Display.Name };
        string script = Path.Combine(Path.GetTempPath(), $"twin-throttle-icon-{Environment.ProcessId}.txt");
        File.WriteAllText(script, "frames 5\nwait 2\n");
        var config = Directory.CreateTempSubdirectory("twin-throttle-icon-");
        var asked = Task.Run(() =>
        {
            // found once it is shown: its icon is set before that
            var (_, id, searchErr) = GameProcess.Run(xdotool, new[] { "search", "--sync", "--onlyvisible", "--name", "Twin Throttle" }, env, timeoutMs: 15_000);
            var (_, said, err) = GameProcess.Run(xprop, new[] { "-id", id.Trim().Split('\n')[0], "-len", "16", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON" }, env, timeoutMs: 15_000);
            var (_, named, classErr) = GameProcess.Run(xprop, new[] { "-id", id.Trim().Split('\n')[0], "WM_CLASS" }, env, timeoutMs: 15_000);
            return $"{said}{named} (window {id.Trim()}{searchErr}{err}{classErr})";
        });
        try
        {
            var run = WindowedRun.Execute("--script", script, "--config-dir", config.FullName);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        }
        finally
        {
            File.Delete(script);
            config.Delete(recursive: true);
        }
        Assert.True(asked.Wait(TimeSpan.FromSeconds(20)), "xprop answered");
        Assert.True(asked.Result.Contains("_NET_WM_ICON(CARDINAL) = 256, 256"), "xprop said: " + asked.Result);
        // WM_CLASS is the instance's name, then the class: the class is what StartupWMClass has to match
        string entryClass = File.ReadLines(Path.Combine(RepositoryRoot(), "release", "linux", "twin-throttle.desktop"))
            .Single(line => line.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];
        Assert.Contains($"WM_CLASS(STRING) = \"{entryClass}\", \"{entryClass}\"", asked.Result);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TwinThrottle.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository's root (TwinThrottle.slnx) is not above " + AppContext.BaseDirectory);
    }
}
