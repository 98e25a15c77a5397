/*
 * Plays a scripted match headless and reads names and tallies back from the dumps in the trace.
 * The first test runs twice on one config directory: the first run writes the names and the
 * result, and the second, which plays no match, must show both again. The other test starts the
 * game as a process of its own with its home folders redirected, and checks that a records file
 * lying there is neither read nor changed. Both play NamesAndAMatch and expect the same tally.
 */
using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>Names and records seen from the command line: typed in a script, kept in --config-dir, and never written by a headless run without it.</summary>
public class RecordsRunTests
{
    /// <summary>Names typed in the garage, a match to one round that the hard computer wins against an idle player 1, and back to the garage.</summary>
    private const string NamesAndAMatch = """
        frames 1
        press P1Name
        type Ana
        key ENTER down
        frames 1
        key ENTER up
        press P2Name
        type Ben
        key ENTER down
        frames 1
        key ENTER up
        press RoundsPrev
        cpu 2 hard
        dump
        press Play
        wait 45
        dump
        press Menu
        press MenuAd
        wait 2
        dump
        """;

    /// <summary>
    /// The names in the order of the dump, player 1 first.
    /// </summary>
    private static string[] Names(JsonElement dump) => dump.GetProperty("settings").GetProperty("names").EnumerateArray().Select(n => n.GetString()!).ToArray();

    /// <summary>
    /// The raw JSON text, so a comparison also covers property order and spacing.
    /// </summary>
    private static string Tally(JsonElement dump) => dump.GetProperty("records").GetProperty("tally").GetRawText();

    /// <summary>
    /// Seat 2 counts as "Computer", not as Ben, because the script hands it to the computer. Each
    /// pair follows the order of the names: [0,1] is none for Ana and one for the computer.
    /// </summary>
    private const string AnaAgainstTheComputer = "[{\"names\":[\"Ana\",\"Computer\"],\"mode\":\"push-off\",\"matches\":[0,1],\"rounds\":[0,1]}]";

    [Fact]
    public void Names_and_the_tally_of_a_match_are_kept_in_the_config_dir_and_in_force_in_the_next_run()
    {
        var dir = Directory.CreateTempSubdirectory("tt-config-");
        try
        {
            var first = HeadlessRun.Script(NamesAndAMatch, "--config-dir", dir.FullName, "--seed", "3");
            Assert.True(first.ExitCode == 0, first.Stderr);
            // Three dumps: in the garage before the match, after the 45 seconds of play, and back
            // in the garage.
            var dumps = first.OfType("dump").ToList();
            Assert.Equal(new[] { "Ana", "Ben" }, Names(dumps[0]));
            Assert.Equal("[]", Tally(dumps[0]));
            Assert.True(dumps[1].GetProperty("match").GetProperty("over").GetBoolean(), "the match should be over");
            Assert.Equal(AnaAgainstTheComputer, Tally(dumps[1]));
            // The same tally after leaving the match, so the way back neither loses the result nor
            // counts it twice.
            Assert.Equal(AnaAgainstTheComputer, Tally(dumps[2]));
            var arenas = dumps[2].GetProperty("records").GetProperty("arenas").EnumerateArray().ToArray();
            Assert.Equal(new[] { "arena", "crumble", "ice", "hazards" }, arenas.Select(a => a.GetProperty("arena").GetString()));
            // Only the names of the properties are checked, not the values, which depend on how
            // the match went.
            Assert.Equal(new[] { "arena", "fastestRoundS", "longestPushM", "hardestHitMps", "longestZoneS" }, arenas[0].EnumerateObject().Select(p => p.Name));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "records.json")));
            Assert.Empty(first.OfType("log"));

            // This script plays nothing and types nothing, so names and tally can only come from
            // the directory.
            var second = HeadlessRun.Script("frames 1\ndump\n", "--config-dir", dir.FullName);
            Assert.Equal(new[] { "Ana", "Ben" }, Names(second.LastDump));
            Assert.Equal(AnaAgainstTheComputer, Tally(second.LastDump));
            Assert.Empty(second.OfType("log"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_headless_run_without_config_dir_keeps_its_records_in_memory_and_writes_no_file_even_where_a_window_would()
    {
        var home = Directory.CreateTempSubdirectory("tt-home-");
        try
        {
            string folder = Path.Combine(home.FullName, "xdg", "twin-throttle");
            Directory.CreateDirectory(folder);
            // Names, mode and counts all differ from the scripted match, so a tally loaded from
            // this file could not pass for the run's own.
            const string kept = "{\"version\": 1, \"tally\": [{\"names\": [\"Old\", \"Pair\"], \"mode\": \"king\", \"matches\": [4, 4], \"rounds\": [4, 4]}]}";
            File.WriteAllText(Path.Combine(folder, "records.json"), kept);
            string script = Path.Combine(home.FullName, "script.txt");
            File.WriteAllText(script, NamesAndAMatch);
            string trace = Path.Combine(home.FullName, "trace.jsonl");

            // A separate process, so the changed HOME and XDG_CONFIG_HOME reach only the game and
            // not the other tests.
            var (code, _, stderr) = GameProcess.Run("dotnet", new[] { GameProcess.Dll, "--headless", "--seed", "3", "--script", script, "--trace", trace },
                new Dictionary<string, string>
                {
                    ["HOME"] = home.FullName, ["XDG_CONFIG_HOME"] = Path.Combine(home.FullName, "xdg"),
                    ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1", ["DOTNET_NOLOGO"] = "1",
                });
            Assert.True(code == 0, stderr);
            var dump = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).Last(r => r.GetProperty("type").GetString() == "dump");
            // the run's own match, not the file's
            Assert.Equal(AnaAgainstTheComputer, Tally(dump));
            // The file must keep its exact text, and the next line shows that no other file, such
            // as settings, appeared beside it.
            Assert.Equal(kept, File.ReadAllText(Path.Combine(folder, "records.json")));
            Assert.Equal(new[] { "records.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { home.Delete(recursive: true); }
    }
}
