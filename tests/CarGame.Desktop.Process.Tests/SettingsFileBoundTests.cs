using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>
/// A settings file that never ends, is huge, or is a pipe nothing writes to, met by the program itself: under a small
/// heap, so a start that read it whole would die of it, and with a bounded wait, so a start that waited on the pipe
/// would be stopped and fail.
/// </summary>
public sealed class SettingsFileBoundTests
{
    private static readonly Dictionary<string, string> s_smallHeap = new()
    {
        ["DOTNET_GCHeapHardLimit"] = "0x4000000", // 64 MiB
        ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
    };

    [Theory]
    [InlineData("a link to /dev/zero", "it is a device, not a file")]
    [InlineData("a link to /dev/urandom", "it is a device, not a file")]
    [InlineData("a sparse file of 1.9 GB", "it is larger than 1 MiB (1900000000 bytes)")]
    [InlineData("a named pipe nothing writes to", "it is a named pipe, not a file")]
    public void The_game_starts_on_the_defaults_at_once_and_keeps_what_was_there(string what, string says)
    {
        var dir = Directory.CreateTempSubdirectory("tt-bound-");
        try
        {
            string settings = Path.Combine(dir.FullName, "settings.json");
            switch (what)
            {
                case "a link to /dev/zero":
                case "a link to /dev/urandom":
                    string device = what["a link to ".Length..];
                    if (!File.Exists(device)) return;
                    File.CreateSymbolicLink(settings, device);
                    break;
                case "a sparse file of 1.9 GB":
                    using (var file = File.Create(settings)) file.SetLength(1_900_000_000);
                    break;
                default:
                    if (!OddFiles.TryMakePipe(settings))
                    {
                        Assert.False(GameProcess.Required, "mkfifo is missing");
                        return;
                    }
                    break;
            }
            string script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, "frames 1\ndump\n");
            string trace = Path.Combine(dir.FullName, "trace.jsonl");

            var (code, _, stderr) = GameProcess.Run("dotnet",
                new[] { GameProcess.Dll, "--headless", "--config-dir", dir.FullName, "--script", script, "--trace", trace }, s_smallHeap, timeoutMs: 60_000);

            Assert.True(code == 0, $"exit {code}: {stderr}");
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"[warning] Settings file {settings} is not used: {says}; the game starts on the defaults and it is kept as {settings}.bad", line);
            var dump = File.ReadLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Last(r => r.GetProperty("type").GetString() == "dump");
            Assert.Equal(0.8, dump.GetProperty("settings").GetProperty("volume").GetDouble());
            var kept = new FileInfo(settings + ".bad");
            if (what.StartsWith("a link")) Assert.Equal(what["a link to ".Length..], kept.LinkTarget);
            else if (what.StartsWith("a sparse")) Assert.Equal(1_900_000_000, kept.Length);
            else Assert.True(kept.Exists);
            // the run's own save is a settings file of its own
            using var saved = JsonDocument.Parse(File.ReadAllBytes(settings));
            Assert.Equal(1, saved.RootElement.GetProperty("version").GetInt32());
        }
        finally { dir.Delete(recursive: true); }
    }
}
