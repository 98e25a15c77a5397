/*
 * Checks how the game answers its command line, by running it through HeadlessRun and reading the
 * exit code and the output it captured. Refused input must give exit code 2 and one error line,
 * while help and version must give exit code 0. The last test passes a trace path and reads the
 * records the run wrote there.
 */
namespace TwinThrottle.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The cases fail for different reasons: 99999999999 is a well-formed number but beyond a
    /// 32-bit integer, "--monkey 100" has an acceptable-looking count but lacks --headless, and the
    /// last two name paths that do not exist.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "many")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--scene", "nowhere", "--headless")]
    [InlineData("--set", "NoSuchComponent.count=1", "--headless")]
    [InlineData("--set", "RandomSpawnerSC.nothing=1", "--headless")]
    [InlineData("--set", "RandomSpawnerSC.numberOfObjectsToSpawn=lots", "--headless")]
    [InlineData("--set", "no-equals-sign", "--headless")]
    [InlineData("--monkey", "-5", "--headless")]
    [InlineData("--monkey", "100")]
    [InlineData("--headless", "--script", "/nonexistent/script.txt")]
    [InlineData("--headless", "--trace", "/nonexistent/dir/trace.jsonl")]
    public void Bad_input_gets_one_error_line_and_exit_code_2(params string[] args)
    {
        var run = HeadlessRun.Args(args);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Counts the non-empty lines of standard error, so a stack trace or a second message after
        // the error fails the test.
        Assert.Single(lines);
        Assert.StartsWith("error: ", lines[0]);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = HeadlessRun.Args(new[] { "--help" });
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--headless", "--script", "--trace", "--seed", "--ads", "--scene", "--set", "--window", "--fullscreen", "--no-vsync", "--monkey", "--config-dir", "--version" })
            Assert.Contains(option, run.Stdout);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--headless", "--version")]
    [InlineData("--version", "--window", "800x600")]
    public void Version_prints_the_name_and_version_and_exits_0_without_a_frame(params string[] args)
    {
        var run = HeadlessRun.Args(args);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        // The optional \r accepts the line ending of either platform.
        Assert.Matches(@"^Twin Throttle \d+\.\d+\.\d+\r?\n$", run.Stdout);
    }

    [Fact]
    public void Headless_run_without_a_script_runs_one_frame_and_ends_with_stats()
    {
        var dir = Directory.CreateTempSubdirectory("tt-");
        var trace = Path.Combine(dir.FullName, "t.jsonl");
        var run = HeadlessRun.Args(new[] { "--headless", "--trace", trace }, trace);
        // The directory goes before the records are examined, so HeadlessRun must have read the
        // trace by the time it returns.
        dir.Delete(true);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("stats", run.Records.Last().GetProperty("type").GetString());
        Assert.Equal(1, run.Records.Last().GetProperty("frames").GetInt32());
    }
}
