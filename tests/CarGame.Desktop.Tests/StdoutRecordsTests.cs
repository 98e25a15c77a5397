/*
 * Runs the same script once with --trace and once without, and requires standard output of the
 * second run to equal the dump and fields lines in the trace of the first. Both runs share one
 * script file and one seed, since otherwise the records could differ for reasons unrelated to
 * where they are written.
 */
using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>A script without --trace: its dump and fields records go to standard output, as the trace would hold them.</summary>
public sealed class StdoutRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory, which
    /// Dispose removes afterwards.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tt-stdout-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData("frames 1\ndump\n")]
    [InlineData("frames 1\nfields\npress P1Next\ndump\n")]
    [InlineData("frames 1\npress Play\nwait 1\ndump\nfields\npress Pause\npress Menu\nwait 1\ndump\n")]
    [InlineData("dump\nfields\nframes 1\n")] // before the first frame: a dump, and no fields without a scene
    public void Dump_and_fields_without_a_trace_write_one_json_object_a_line_to_standard_output_exactly_as_the_trace_holds_them(string script)
    {
        var path = Path.Combine(_dir.FullName, "script.txt");
        var tracePath = Path.Combine(_dir.FullName, "trace.jsonl");
        File.WriteAllText(path, script);

        var traced = HeadlessRun.Args(new[] { "--headless", "--seed", "5", "--script", path, "--trace", tracePath }, tracePath);
        var plain = HeadlessRun.Args(new[] { "--headless", "--seed", "5", "--script", path });

        Assert.Equal((0, 0), (traced.ExitCode, plain.ExitCode));
        Assert.Equal("", traced.Stdout);
        // The trace can hold records of other types too; these are filtered out, while the chosen
        // lines stay as raw text so that the comparison is exact.
        var expected = File.ReadAllLines(tracePath)
            .Where(l => JsonDocument.Parse(l).RootElement.GetProperty("type").GetString() is "dump" or "fields").ToList();
        Assert.NotEmpty(expected);
        Assert.EndsWith("\n", plain.Stdout);
        // The text ends with a line feed, as just checked, so Split leaves an empty last piece,
        // which the range drops.
        Assert.Equal(expected, plain.Stdout.Split('\n')[..^1]);
    }

    [Fact]
    public void A_script_without_dump_or_fields_writes_nothing_to_standard_output()
    {
        var path = Path.Combine(_dir.FullName, "script.txt");
        File.WriteAllText(path, "frames 1\npress Play\nwait 1\n");
        var run = HeadlessRun.Args(new[] { "--headless", "--script", path });
        Assert.Equal((0, ""), (run.ExitCode, run.Stdout));
    }
}
