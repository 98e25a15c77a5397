/*
 * Makes trace or record output fail in several ways and checks what the run reports on stderr and
 * which exit code it returns. Scripted runs go through HeadlessRun.Args, or through a shell that
 * spoils the output before starting the game as a child process. The player's run calls
 * GameRun.Execute in this process with a fake window. Scripts and trace files sit in a temporary
 * directory that xUnit's per-case instance creates and Dispose removes.
 */
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop;
using TwinThrottle.Desktop.CommandLine;

namespace TwinThrottle.Tests;

/// <summary>A trace that cannot be written: one error line and exit code 1 for a scripted run; a player's game goes on.</summary>
public sealed class TraceLossTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tt-loss-");

    public void Dispose() => _dir.Delete(recursive: true);

    private const string Script = "frames 1\ndump\npress Play\nframes 30\ndump\nfields\n";

    [Fact]
    public void A_scripted_run_tracing_to_a_full_device_says_so_once_and_exits_1()
    {
        // On Linux /dev/full opens normally and fails at the write with "no space left", so this
        // reaches the write path, not a failed open.
        var run = HeadlessRun.Args(new[] { "--headless", "--script", WriteScript(Script), "--trace", "/dev/full" });
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("error: cannot write the trace /dev/full: No space left on device : '/dev/full'", line);
    }

    /// <summary>
    /// With sh -c, $0 is the game's dll and $1 the script. "&gt;&amp;-" closes standard output.
    /// Ignoring XFSZ survives exec, so passing the file size limit fails the write instead of
    /// killing the process.
    /// </summary>
    [Theory]
    [InlineData("exec dotnet \"$0\" --headless --script \"$1\" --trace - >&-", "cannot write the trace standard output: Bad file descriptor")]
    [InlineData("exec dotnet \"$0\" --headless --script \"$1\" >&-", "cannot write the records to standard output: Bad file descriptor")]
    [InlineData("trap '' XFSZ; ulimit -f 16; exec dotnet \"$0\" --headless --script \"$1\" --trace \"$1.jsonl\"", "cannot write the trace ")] // the disk fills up mid-run
    public void A_scripted_run_whose_trace_stops_being_written_says_so_once_and_exits_1(string shell, string says)
    {
        var script = WriteScript("frames 1\n" + string.Concat(Enumerable.Repeat("dump\nframes 1\n", 20)));
        var (code, _, stderr) = GameProcess.Run("/bin/sh", new[] { "-c", shell, GameProcess.Dll, script },
            new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0", ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" });
        Assert.True(code == 1, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: " + says, line);
        // Only the row tracing to "$1.jsonl" creates this file; the closed-output rows skip the
        // block.
        if (File.Exists(script + ".jsonl"))
        {
            var lines = File.ReadAllLines(script + ".jsonl");
            Assert.True(lines.Length > 1, "the trace stopped before the disk filled");
            Assert.Contains(script + ".jsonl", line);
        }
    }

    [Fact]
    public void A_players_game_goes_on_with_a_warning_when_its_trace_cannot_be_written()
    {
        var factory = GameRun.WindowFactory;
        FakeWindow? window = null;
        // The factory is static, so the finally below must restore it even when the run throws.
        GameRun.WindowFactory = (boot, o) => window = new FakeWindow(boot, closeAfter: 90);
        var stderr = new StringWriter();
        HeadlessRun.ResetProcessState();
        int code;
        try { code = GameRun.Execute(new[] { "--trace", "/dev/full" }, new StringWriter(), stderr); }
        finally { GameRun.WindowFactory = factory; }

        Assert.Equal(0, code);
        Assert.Equal(90, window!.Frames); // every frame ran, to the window's close
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("[warning] cannot write the trace /dev/full: No space left on device : '/dev/full'; the game goes on without it", line);
        // The engine has let go of the failed trace, so later frames do not retry it.
        Assert.Null(window.Boot.Engine.Trace);
    }


    private string WriteScript(string text)
    {
        var path = Path.Combine(_dir.FullName, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }
}
