/*
 * Checks what happens around opening a window: how OpenGL versions are parsed and judged, what an
 * old driver or a missing sound card prints, and how raylib's messages reach the terminal. The
 * version rules are called directly and the raylib message is captured in this process. The driver
 * and sound tests start the game as a child process on the fixture's X display, altering its
 * surroundings through environment variables. Without a display those tests return early with a
 * note, unless VirtualDisplay.Required turns that into a failure.
 */
using TwinThrottle.Desktop.Window;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>What the window checks before it opens, and what raylib's messages look like on the terminal.</summary>
public sealed class DisplayCheckTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// xUnit builds one fixture per test class and hands it to each case's new instance, so the
    /// rows share one X server.
    /// </summary>
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public DisplayCheckTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [Theory]
    [InlineData("1.0")]
    [InlineData("2.1")]
    [InlineData("3.0")]
    [InlineData("3.2")]
    public void A_driver_older_than_OpenGL_3_3_gets_one_error_line_and_exit_2_instead_of_a_crash(string version)
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        // The process id keeps concurrent test runs apart, and the version keeps the rows apart.
        string script = Path.Combine(Path.GetTempPath(), $"twin-throttle-old-gl-{Environment.ProcessId}-{version}.txt");
        File.WriteAllText(script, "frames 2\n");
        try
        {
            // MESA_GL_VERSION_OVERRIDE makes Mesa report the given version, to the child only.
            // There is no --headless, so the run takes the path that opens a window.
            var (code, stdout, stderr) = GameProcess.Run("dotnet", new[] { GameProcess.Dll, "--script", script },
                new Dictionary<string, string> { ["DISPLAY"] = _display.Display.Name, ["MESA_GL_VERSION_OVERRIDE"] = version });
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            // Only lines starting with "error:" are counted, so other messages on stderr do not
            // fail the test.
            var errors = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error:")).ToList();
            var line = Assert.Single(errors);
            Assert.StartsWith("error: the window could not be opened: the game needs OpenGL 3.3 and the graphics driver", line);
            Assert.EndsWith("offers OpenGL " + version, line);
        }
        finally { File.Delete(script); }
    }

    /// <summary>
    /// Text before the first number is skipped and only major and minor are kept: "3.3.0 NVIDIA
    /// 535.54" gives (3, 3). A missing minor reads as 0, and empty or null text gives (0, 0).
    /// </summary>
    [Theory]
    [InlineData("4.5 (Compatibility Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.54", 3, 3)]
    [InlineData("OpenGL ES 3.2 Mesa", 3, 2)]
    [InlineData("2.1", 2, 1)]
    [InlineData("12", 12, 0)]
    [InlineData("", 0, 0)]
    [InlineData(null, 0, 0)]
    public void An_OpenGL_version_text_reads_as_its_leading_numbers(string? text, int major, int minor)
        => Assert.Equal((major, minor), DisplayCheck.ParseVersion(text));

    /// <summary>
    /// TooOld returns null when the version is enough. The major number decides first: 4.0 passes
    /// although its minor is below 3, while 3.2 fails.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 0, true)]
    [InlineData(3, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(1, 0, false)]
    public void Only_OpenGL_3_3_and_newer_is_enough(int major, int minor, bool enough)
        => Assert.Equal(enough, DisplayCheck.TooOld(major, minor, "some card") == null);

    [Fact]
    public void Raylib_messages_reach_the_terminal_with_their_arguments_filled_in()
    {
        var previous = Console.Error;
        var captured = new StringWriter();
        // Installed before Console.Error is swapped, so the test passes only if the handler looks
        // up Console.Error when a message arrives, not when it is installed.
        RaylibMessages.Install();
        Console.SetError(captured);
        try
        {
            // Loading a missing file needs no window and makes raylib log a format string with the
            // path as an argument; the failed load yields an image of width 0.
            var image = Raylib_cs.Raylib.LoadImage("/nonexistent/twin-throttle.png");
            Assert.Equal(0, image.Width);
        }
        finally { Console.SetError(previous); }
        Assert.Contains("raylib warning: FILEIO: [/nonexistent/twin-throttle.png] Failed to open file", captured.ToString());
    }
}

/// <summary>A windowed start on a machine without a sound card: the terminal hears it once, in the game's words.</summary>
public sealed class NoSoundDeviceTests : IClassFixture<DisplayFixture>
{
    private const string AlsaBase = "/usr/share/alsa/alsa.conf";
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public NoSoundDeviceTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [Fact]
    public void Without_a_sound_card_the_start_prints_one_line_of_its_own_and_none_of_the_sound_library()
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        // The configuration written below includes this base file, so without it the sound library
        // could not load its usual definitions.
        if (!File.Exists(AlsaBase)) { _out.WriteLine("Not run: the ALSA sound library is not installed"); return; }
        string tag = $"{Environment.ProcessId}-no-sound";
        string conf = Path.Combine(Path.GetTempPath(), $"twin-throttle-{tag}.conf");
        string script = Path.Combine(Path.GetTempPath(), $"twin-throttle-{tag}.txt");
        // An empty directory of its own for --config-dir, removed with the other files at the end.
        var config = Directory.CreateTempSubdirectory("twin-throttle-no-sound-");
        // a sound card that is not there: the sound library complains about it at length
        File.WriteAllText(conf, $"<{AlsaBase}>\npcm.!default {{ type hw card 9 }}\nctl.!default {{ type hw card 9 }}\n");
        File.WriteAllText(script, "frames 3\n");
        try
        {
            // ALSA_CONFIG_PATH points the sound library at the configuration whose default is card
            // 9, and PULSE_SERVER names a socket that does not exist, so a sound server running on
            // the machine is not used instead.
            var (code, _, stderr) = GameProcess.Run("dotnet", new[] { GameProcess.Dll, "--script", script, "--config-dir", config.FullName },
                new Dictionary<string, string>
                {
                    ["DISPLAY"] = _display.Display.Name, ["ALSA_CONFIG_PATH"] = conf, ["PULSE_SERVER"] = "unix:/nonexistent",
                });
            // Missing sound is no error: the script still runs to its end with exit code 0.
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.DoesNotContain("ALSA lib", stderr);
            Assert.DoesNotContain("AUDIO:", stderr);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Single covers the whole of stderr, so any further line fails too; the two checks
            // before it name the likely culprits more clearly.
            Assert.Equal("[warning] No sound device found: the game plays without sound", Assert.Single(lines));
        }
        finally
        {
            File.Delete(conf);
            File.Delete(script);
            config.Delete(recursive: true);
        }
    }
}
