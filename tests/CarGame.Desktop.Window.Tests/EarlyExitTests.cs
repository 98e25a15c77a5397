using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// A run that ends before or just after its window opens ends promptly, whatever the window's preparation on worker
/// threads (the display check loading the graphics driver, the font's glyphs, the icon) is doing at that moment:
/// each way out is taken many times as its own process under a private display, and a run still going after its
/// time is a hang.
/// </summary>
public sealed class EarlyExitTests : IClassFixture<DisplayFixture>
{
    private const int TimeoutMs = 20_000;
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public EarlyExitTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    [Theory]
    [InlineData(20, 0, "--version")]
    [InlineData(20, 0, "--help")]
    [InlineData(20, 2, "--no-such-option")]
    [InlineData(20, 2, "--scene", "Nowhere")]
    [InlineData(6, 0, "--script", "QUIT")]
    public void Every_run_ends_with_its_exit_code_and_none_hangs(int runs, int expected, params string[] args)
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        string work = Directory.CreateTempSubdirectory("twin-throttle-exit-").FullName;
        try
        {
            string script = Path.Combine(work, "quit.txt");
            File.WriteAllText(script, "press Quit\n");
            var argv = new List<string> { GameProcess.Dll, "--config-dir", work };
            argv.AddRange(args.Select(a => a == "QUIT" ? script : a));
            var env = new Dictionary<string, string> { ["DISPLAY"] = _display.Display.Name };

            int hangs = 0;
            var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ =>
            {
                try
                {
                    var (code, _, stderr) = GameProcess.Run("dotnet", argv, env, TimeoutMs);
                    if (code != expected) wrong.Add($"exit {code}: {stderr.Trim()}");
                }
                catch (TimeoutException) { Interlocked.Increment(ref hangs); }
            });
            Assert.True(hangs == 0, $"{hangs} of {runs} runs of '{string.Join(' ', args)}' were still going after {TimeoutMs / 1000} s");
            Assert.Empty(wrong);
        }
        finally { Directory.Delete(work, recursive: true); }
    }
}
