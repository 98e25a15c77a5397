using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.Desktop;

namespace TwinThrottle.Tests;

/// <summary>"How to play" opens over the garage on the very first start in a window, and only then.</summary>
public class FirstStartTests
{
    [Theory]
    [InlineData(null, true)] // no settings file yet: the very first start
    [InlineData("""{"version": 1, "howToPlaySeen": false}""", true)] // a game closed before its card was
    [InlineData("""{"version": 1, "howToPlaySeen": true}""", false)]
    [InlineData("""{"version": 1, "volume": 0.5}""", false)] // written by a game played before the card existed
    public void How_to_play_opens_in_a_window_until_it_was_seen(string? file, bool opens)
    {
        var dir = Directory.CreateTempSubdirectory("tt-first-");
        try
        {
            if (file != null) File.WriteAllText(Path.Combine(dir.FullName, "settings.json"), file);
            Assert.Equal(opens, WindowRun(dir.FullName).Engine.Persistent.First<HowToPlay>()!.Open);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_headless_run_never_shows_it_nor_takes_it_from_the_first_window()
    {
        var dir = Directory.CreateTempSubdirectory("tt-first-");
        try
        {
            var run = HeadlessRun.Script("frames 3\n", "--config-dir", dir.FullName);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("\"howToPlaySeen\": false", File.ReadAllText(Path.Combine(dir.FullName, "settings.json")));
            Assert.True(WindowRun(dir.FullName).Engine.Persistent.First<HowToPlay>()!.Open);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A window's run of a few frames on these settings; its boot.</summary>
    private static GameBoot WindowRun(string configDir)
    {
        var factory = GameRun.WindowFactory;
        FakeWindow? window = null;
        GameRun.WindowFactory = (boot, o) => window = new FakeWindow(boot, closeAfter: 5);
        HeadlessRun.ResetProcessState();
        try { Assert.Equal(0, GameRun.Execute(new[] { "--config-dir", configDir }, new StringWriter(), new StringWriter())); }
        finally { GameRun.WindowFactory = factory; }
        return window!.Boot;
    }
}
