/*
 * Runs the game from the command line and compares the settings its dump records report with those
 * its scripts, options or settings file should give. Most tests make a temporary config directory,
 * pass it with --config-dir and delete it in a finally block, so a failed assertion leaves nothing
 * behind. The last test passes no directory and instead points the environment of a separate
 * process at a prepared home. Settings reduces a dump to one tuple, so a single assertion covers
 * volume, mute, fullscreen and cpu together.
 */
using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>Settings that last, seen from the command line: --config-dir, the dump's settings and the hermetic headless run.</summary>
public class SettingsRunTests
{
    /// <summary>
    /// Tuples compare their doubles exactly, so an expected 0.7 also demands a cleanly rounded
    /// volume: plain 0.8 - 0.1 in doubles gives 0.7000000000000001 and would not match.
    /// </summary>
    private static (double Volume, bool Muted, bool Fullscreen, bool Cpu) Settings(JsonElement dump)
    {
        var s = dump.GetProperty("settings");
        return (s.GetProperty("volume").GetDouble(), s.GetProperty("muted").GetBoolean(), s.GetProperty("fullscreen").GetBoolean(), s.GetProperty("cpu").GetBoolean());
    }

    [Fact]
    public void The_dump_tells_the_settings_in_force()
    {
        // The first dump shows the defaults; the presses between the dumps then take the volume
        // from 0.8 to 0.7 and switch mute and cpu on.
        var run = HeadlessRun.Script("frames 1\ndump\npress Settings\npress VolumeDown\npress Mute\npress SettingsCpu\ndump\n");
        Assert.Equal(0, run.ExitCode);
        var dumps = run.OfType("dump").ToList();
        Assert.Equal((0.8, false, false, false), Settings(dumps[0]));
        Assert.Equal((0.7, true, false, true), Settings(dumps[1]));
    }

    [Fact]
    public void Settings_changed_in_one_run_are_in_force_in_the_next_run_with_the_same_config_dir()
    {
        var dir = Directory.CreateTempSubdirectory("tt-config-");
        try
        {
            var first = HeadlessRun.Script("frames 1\npress Settings\npress VolumeDown\npress Mute\npress Fullscreen\npress SettingsCpu\nframes 2\n",
                "--config-dir", dir.FullName);
            Assert.Equal(0, first.ExitCode);
            Assert.Equal("", first.Stderr);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "settings.json")));

            var second = HeadlessRun.Script("frames 1\ndump\n", "--config-dir", dir.FullName);
            Assert.Equal((0.7, true, true, true), Settings(second.LastDump));
            // A log record here would mean that the second run had something to report, such as a
            // settings file it could not read.
            Assert.Empty(second.OfType("log"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_command_lines_fullscreen_and_window_hold_for_their_run_and_are_not_saved()
    {
        var dir = Directory.CreateTempSubdirectory("tt-config-");
        try
        {
            // VolumeUp changes a setting during the run, so the file that gets written can be
            // checked for what it holds besides the volume: the press must be saved, and the two
            // options must not.
            var run = HeadlessRun.Script("frames 1\npress Settings\npress VolumeUp\ndump\n", "--config-dir", dir.FullName, "--fullscreen", "--window", "800x600");
            Assert.Equal(0, run.ExitCode);
            Assert.Equal((0.9, false, true, false), Settings(run.LastDump));

            using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir.FullName, "settings.json")));
            Assert.False(saved.RootElement.GetProperty("fullscreen").GetBoolean());
            // GetRawText keeps the whitespace of the file, so spaces and line ends are stripped
            // before comparing. The size is the default one, not the 800x600 of the command line.
            Assert.Equal("[1280,720]", saved.RootElement.GetProperty("window").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
            Assert.Equal(0.9, saved.RootElement.GetProperty("volume").GetDouble());
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Keys_from_the_settings_file_drive_the_garage()
    {
        var dir = Directory.CreateTempSubdirectory("tt-config-");
        try
        {
            // Just one key is given. The script presses D, the default, and then N: a number of 2
            // means one step from 1, so N has replaced D. Had both keys worked, the number would
            // have gone further.
            File.WriteAllText(Path.Combine(dir.FullName, "settings.json"), "{\"version\": 1, \"keys\": {\"p1\": {\"garage\": \"N\"}}}");
            var run = HeadlessRun.Script("frames 1\nkey D down\nframes 1\nkey D up\nkey N down\nframes 1\nkey N up\nframes 1\ndump\n", "--config-dir", dir.FullName);
            Assert.Equal(0, run.ExitCode);
            Assert.Equal(2, run.LastDump.GetProperty("menu").GetProperty("p1Number").GetInt32());
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_bad_settings_file_gives_one_warning_naming_it_and_the_run_goes_on_on_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("tt-config-");
        try
        {
            string file = Path.Combine(dir.FullName, "settings.json");
            // The text breaks off inside "true", after a complete volume of 0.3. The expected 0.8
            // shows that nothing is taken from the readable part.
            File.WriteAllText(file, "{\"version\": 1, \"volume\": 0.3, \"cpu\": tru");
            var run = HeadlessRun.Script("frames 1\ndump\n", "--config-dir", dir.FullName);
            Assert.Equal(0, run.ExitCode);
            Assert.Equal((0.8, false, false, false), Settings(run.LastDump));
            var log = Assert.Single(run.OfType("log"));
            Assert.Equal("warning", log.GetProperty("level").GetString());
            Assert.Contains(file, log.GetProperty("message").GetString());
            Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The unreadable content must also be kept beside the settings file under the added
            // ending ".bad".
            Assert.True(File.Exists(file + ".bad"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_headless_run_without_config_dir_reads_and_writes_no_settings_even_where_a_window_would()
    {
        var home = Directory.CreateTempSubdirectory("tt-home-");
        try
        {
            // This is the folder that XDG_CONFIG_HOME, set below, leads to, so a run that did look
            // for settings would find this file.
            string folder = Path.Combine(home.FullName, "xdg", "twin-throttle");
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, "settings.json");
            const string text = "{\"version\": 1, \"volume\": 0.3, \"cpu\": true, \"keys\": {\"p1\": {\"garage\": \"N\"}}}";
            File.WriteAllText(file, text);
            string script = Path.Combine(home.FullName, "script.txt");
            File.WriteAllText(script, "frames 1\npress Settings\npress VolumeUp\npress SettingsClose\nkey D down\nframes 1\nkey D up\nframes 1\ndump\n");
            string trace = Path.Combine(home.FullName, "trace.jsonl");

            // A process of its own receives the changed HOME and XDG_CONFIG_HOME, which leaves the
            // environment of the test process as it was.
            var (code, _, stderr) = GameProcess.Run("dotnet", new[] { GameProcess.Dll, "--headless", "--script", script, "--trace", trace },
                new Dictionary<string, string>
                {
                    ["HOME"] = home.FullName, ["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, "xdg"),
                    ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1", ["DOTNET_NOLOGO"] = "1",
                });
            Assert.True(code == 0, stderr);
            var dump = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Last(r => r.GetProperty("type").GetString() == "dump");
            // From the default 0.8 one VolumeUp gives 0.9 with cpu off. Starting from the file's
            // 0.3 would end elsewhere, with cpu on.
            Assert.Equal((0.9, false, false, false), Settings(dump));
            Assert.Equal(2, dump.GetProperty("menu").GetProperty("p1Number").GetInt32()); // the default key, not the file's
            // The script did change the volume, so unchanged text proves that the change was not
            // written. The folder listing then rules out a second file beside it, such as a ".bad"
            // copy.
            Assert.Equal(text, File.ReadAllText(file));
            Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { home.Delete(recursive: true); }
    }
}
