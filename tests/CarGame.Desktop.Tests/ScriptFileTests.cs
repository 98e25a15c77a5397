/*
 * Gives the game and ScriptParser scripts that are endless, too large or too long in one line, and
 * traces that point back at the script, and checks how each is refused. Endless input goes to a
 * child process with a small heap, so reading without a bound would end in a crash instead of exit
 * code 2. The size and line limits are tested on ParseFile directly with temporary files, and the
 * trace cases go through HeadlessRun.
 */
using TwinThrottle.Desktop.Scripting;

namespace TwinThrottle.Tests;

/// <summary>How a script file is read: bounded in size and line length, and never overwritten by the run's own trace.</summary>
public class ScriptFileTests
{
    private static readonly Dictionary<string, string> s_smallHeap = new()
    {
        ["DOTNET_GCHeapHardLimit"] = "0x4000000", // 64 MiB: a run reading without bounds dies of it
        ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
    };

    /// <summary>
    /// /dev/zero holds no line break, so the line bound of 1 MiB stops it. The two yes streams are
    /// made of short lines, empty or comments, so only the 64 MiB bound on the whole input can.
    /// </summary>
    [Theory]
    [InlineData("exec dotnet \"$0\" --headless --script /dev/zero", "1 MiB")]
    [InlineData("yes '' 2>/dev/null | exec dotnet \"$0\" --headless --script /dev/stdin", "64 MiB")]
    [InlineData("yes '# a comment' 2>/dev/null | exec dotnet \"$0\" --headless --script /dev/stdin", "64 MiB")]
    public void An_endless_script_is_refused_once_it_passes_its_bound_without_growing_memory(string shell, string bound)
    {
        // With sh -c, the argument after the command becomes $0, which hands over the path of the
        // program without pasting it into the shell text.
        var (code, stdout, stderr) = GameProcess.Run("/bin/sh", new[] { "-c", shell, GameProcess.Dll }, s_smallHeap, timeoutMs: 60_000);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(bound, line);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void A_script_file_larger_than_64_MiB_is_refused_before_it_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("tt-big-");
        try
        {
            var path = Path.Combine(dir.FullName, "big.txt");
            // SetLength gives the file its size without writing the content, one byte past the
            // limit.
            using (var f = File.Create(path)) f.SetLength(ScriptParser.MaxBytes + 1);
            var ex = Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(path));
            Assert.Contains("larger than 64 MiB", ex.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_line_of_up_to_1_MiB_is_read_and_a_longer_one_refused_with_its_line_number(int over, bool accepted)
    {
        var dir = Directory.CreateTempSubdirectory("tt-line-");
        try
        {
            var path = Path.Combine(dir.FullName, "long.txt");
            File.WriteAllText(path, "frames 1\r\n#" + new string('x', ScriptParser.MaxLineBytes - 1 + over) + "\nframes 2\n");
            if (accepted)
                Assert.Equal(new[] { 1, 2 }, ScriptParser.ParseFile(path).Select(c => c.Count));
            else
                Assert.Equal($"{path}:2: the line is longer than 1 MiB", Assert.Throws<ScriptException>(() => ScriptParser.ParseFile(path)).Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("same")]
    [InlineData("relative")]
    [InlineData("dotted")]
    [InlineData("link")]
    [InlineData("linked folder")]
    public void A_trace_naming_the_script_file_is_refused_and_the_script_is_left_whole(string how)
    {
        var dir = Directory.CreateTempSubdirectory("tt-same-");
        try
        {
            var script = Path.Combine(dir.FullName, "script.txt");
            const string text = "frames 1\ndump\n";
            File.WriteAllText(script, text);
            // A link to the folder that holds it, so folder/script.txt reaches the script by
            // another path.
            Directory.CreateSymbolicLink(Path.Combine(dir.FullName, "folder"), dir.FullName);
            File.CreateSymbolicLink(Path.Combine(dir.FullName, "link.txt"), script);
            // Each form leads to the same file, yet all but the first differ from the script's
            // path as text, so comparing the two strings would not be enough.
            string trace = how switch
            {
                "same" => script,
                "relative" => Path.GetRelativePath(Environment.CurrentDirectory, script),
                "dotted" => Path.Combine(dir.FullName, ".", "..", dir.Name, "script.txt"),
                "link" => Path.Combine(dir.FullName, "link.txt"),
                _ => Path.Combine(dir.FullName, "folder", "script.txt"),
            };
            var run = HeadlessRun.Args(new[] { "--headless", "--script", script, "--trace", trace });
            Assert.Equal(2, run.ExitCode);
            var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: --trace names the script file", line);
            // Opening the trace for writing would have emptied the script, so the unchanged text
            // shows the refusal came first.
            Assert.Equal(text, File.ReadAllText(script));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_trace_beside_the_script_is_written()
    {
        // The counterpart to the refusals above: an ordinary trace must still be accepted and hold
        // the one dump.
        var run = HeadlessRun.Script("frames 1\ndump\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.OfType("dump"));
    }
}
