using System.Diagnostics;
using System.Text.Json;
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine.Input;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>Presses shorter than a frame: what the window's reading of keys and clicks makes of them.</summary>
public sealed class QuickInputTests
{
    /// <summary>Frames of one key: (presses queued since the last frame, held at the frame's end) → what the engine saw pressed.</summary>
    [Theory]
    [InlineData("1:0", "P")]                    // a tap between two frames
    [InlineData("1:0,0:0", "P.")]
    [InlineData("2:0,0:0,0:0,0:0", "P.P.")]     // two taps in one frame: two presses on following frames
    [InlineData("1:1,0:1,0:1,0:0", "P...")]     // held over frames: one press
    [InlineData("1:1,1:1,0:1", "P.P")]          // released and pressed again within a frame while held
    [InlineData("0:1,0:1,0:0", "P..")]          // held without a queued press (held when the window got the keyboard)
    [InlineData("0:0,0:0", "..")]
    public void Every_key_press_counts_exactly_once_however_short(string frames, string pressed)
    {
        var taps = new KeyTaps();
        var input = new InputState();
        var seen = "";
        foreach (var frame in frames.Split(','))
        {
            var parts = frame.Split(':');
            for (int i = 0; i < int.Parse(parts[0]); i++) taps.Pressed(Key.D);
            bool held = parts[1] == "1";
            taps.Apply(input, k => k == Key.D && held);
            seen += input.RawPressed(Key.D) ? "P" : ".";
            input.EndFrame();
        }
        Assert.Equal(pressed, seen);
    }

    [Fact]
    public void A_key_a_script_holds_stays_held_until_the_player_touches_it()
    {
        var taps = new KeyTaps();
        var input = new InputState();
        input.SetKey(Key.W, true); // `key W down`
        for (int i = 0; i < 3; i++) { taps.Apply(input, _ => false); input.EndFrame(); }
        Assert.True(input.RawDown(Key.W));
        taps.Pressed(Key.W);
        taps.Apply(input, _ => false);
        input.EndFrame();
        taps.Apply(input, _ => false);
        Assert.False(input.RawDown(Key.W));
    }

    [Fact]
    public void The_window_key_codes_of_the_queue_map_back_to_the_game_keys()
    {
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && k != Key.Count) Assert.Equal(k, WindowInput.GameKey((int)WindowInput.RaylibKey(k)));
        Assert.Equal(Key.None, WindowInput.GameKey(0));
        Assert.Equal(Key.None, WindowInput.GameKey(100_000));
    }

    /// <summary>Frames: (presses the system reported, the library's pressed edge, the library's held state) → clicks.</summary>
    [Theory]
    [InlineData("0:0:0,1:0:0", "01")]                  // a click shorter than a frame: only the system saw it
    [InlineData("1:1:1,0:0:1,0:0:0", "100")]           // a held click both saw in the same frame
    [InlineData("1:0:0,0:1:1,0:0:0", "100")]           // the system's report a frame before the library's edge
    [InlineData("0:1:1,0:0:0", "10")]                  // no system report (another platform): the library's edge
    [InlineData("3:0:0", "3")]                         // three quick clicks within one frame
    [InlineData("1:0:0,0:0:0,0:0:0,0:0:0,0:1:1", "10001")] // a later click the system did not report still counts
    public void Every_click_counts_exactly_once_however_short(string frames, string clicks)
    {
        var counter = new ClickCounter();
        var seen = "";
        foreach (var frame in frames.Split(','))
        {
            var p = frame.Split(':');
            seen += counter.Frame(int.Parse(p[0]), p[1] == "1", p[2] == "1");
        }
        Assert.Equal(clicks, seen);
    }
}

/// <summary>Synthetic presses shorter than a frame sent to the real window under the private display.</summary>
public sealed class QuickInputWindowTests : IClassFixture<DisplayFixture>
{
    private const int Presses = 40;
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public QuickInputWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    public static TheoryData<string> Kinds() => new() { "key", "click", "enter" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Taps_and_clicks_shorter_than_a_frame_each_count_once_in_the_window(string kind)
    {
        if (_display.Display == null)
        {
            if (VirtualDisplay.Required) Assert.Fail("A window is required here but none could be opened: " + _display.Reason);
            _out.WriteLine("Not run: " + _display.Reason);
            return;
        }
        string? xdotool = GameProcess.Which("xdotool");
        if (xdotool == null)
        {
            if (GameProcess.Required) Assert.Fail("xdotool is needed for the synthetic input test (apt-get install -y xdotool)");
            _out.WriteLine("Not run: xdotool is not installed");
            return;
        }
        string script = Path.Combine(Path.GetTempPath(), $"twin-throttle-quick-{Environment.ProcessId}-{kind}.txt");
        // the run lasts until the taps are all sent and counted; the wait only bounds it
        File.WriteAllText(script, "frames 10\nwait 60\n");
        var config = Directory.CreateTempSubdirectory("twin-throttle-quick-"); // default keys, nothing saved elsewhere
        var env = new Dictionary<string, string> { ["DISPLAY"] = _display.Display.Name };
        int count = kind == "enter" ? 1 : Presses;
        // what the taps move: player 1's car number (one a tap, from 1), or the scene Enter plays into
        static int Moved(JsonElement dump, string kind) => kind == "enter"
            ? (dump.GetProperty("scene").GetString() == "arena" ? 1 : 0)
            : dump.TryGetProperty("menu", out var menu) ? menu.GetProperty("p1Number").GetInt32() - 1 : -1;

        WatchedHost? window = null;
        var opened = new ManualResetEventSlim();
        var sent = new List<string>();
        var sender = Task.Run(() =>
        {
            try
            {
                // the window shows its garage and reads its input (the display's own report of clicks too) before the first tap
                if (!opened.Wait(60_000) || !window!.WaitFor(d => Moved(d, kind) == 0, 60_000) || !window.WaitFrames(10, 60_000)) return;
                var start = new List<string> { "search", "--sync", "--name", "Twin Throttle", "mousemove", "640", "300", "sleep", "0.3" };
                if (kind == "click") start.AddRange(new[] { "mousemove", "320", "551", "sleep", "0.1" });
                Xdotool(start);
                // press and release in one request each (no time between them), 25 ms apart: at 60 frames a second nearly every
                // press begins and ends between two frames. They go in fours, each four once the game has counted the ones
                // before: the window keeps at most 16 taps of a key waiting, so a busy machine's slow frames lose none.
                for (int done = 0; done < count;)
                {
                    var taps = new List<string>();
                    int now = Math.Min(4, count - done);
                    for (int i = 0; i < now; i++)
                    {
                        taps.AddRange(kind switch
                        {
                            "key" => new[] { "key", "--delay", "0", "d" },
                            "click" => new[] { "click", "--delay", "0", "1" },
                            _ => new[] { "key", "--delay", "0", "Return" },
                        });
                        taps.AddRange(new[] { "sleep", "0.025" });
                    }
                    Xdotool(taps);
                    done += now;
                    sent.Add($"{done} sent");
                    if (!window.WaitFor(d => Moved(d, kind) >= done, 20_000)) break;
                }
                // a tap counted twice would show a little later: the count stays for half a second of frames
                window.WaitFrames(30, 20_000);
            }
            finally { window?.End(); }
        });
        void Xdotool(List<string> args) => Assert.Equal(0, GameProcess.Run(xdotool, args, env, timeoutMs: 30_000).Code);

        WindowedRun run;
        WindowedRun.PlayedBefore(config.FullName);
        try
        {
            run = WindowedRun.Execute((host, engine) =>
            {
                window = new WatchedHost(host, engine);
                opened.Set();
                return window;
            }, "--script", script, "--config-dir", config.FullName);
        }
        finally
        {
            window?.End();
            File.Delete(script);
            config.Delete(recursive: true);
        }
        Assert.True(sender.Wait(TimeSpan.FromSeconds(60)), "the taps were sent");
        Assert.Null(sender.Exception);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var dump = WatchedHost.Dump(run.Engine!);
        _out.WriteLine($"{window!.Frames} frames; {string.Join(", ", sent)}");
        if (kind == "enter") Assert.Equal("arena", dump.GetProperty("scene").GetString());
        else Assert.Equal(1 + Presses, dump.GetProperty("menu").GetProperty("p1Number").GetInt32());
    }
}
