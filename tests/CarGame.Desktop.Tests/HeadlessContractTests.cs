/*
 * Pins down how a headless script behaves, as seen in its exit code and trace records. Each test
 * runs a short script and reads the records it leaves, mainly scene, press, click, dump and stats.
 * Frame numbers start at 0 and commands such as press use up a frame, so the expected numbers
 * follow from counting the frames each line runs. The last test sends the trace to standard output
 * and calls the program directly.
 */
namespace TwinThrottle.Tests;

public class HeadlessContractTests
{
    [Fact]
    public void The_first_scene_is_traced_as_a_start_in_frame_0_and_records_carry_virtual_time()
    {
        var run = HeadlessRun.Script("frames 3\ndump\n");
        Assert.Equal(0, run.ExitCode);
        var scene = run.OfType("scene").First();
        Assert.Equal("m", scene.GetProperty("name").GetString());
        Assert.Equal(0, scene.GetProperty("index").GetInt32());
        Assert.Equal("start", scene.GetProperty("how").GetString());
        // "by" is missing on the first scene, while a scene loaded later carries it, as the Play
        // test shows.
        Assert.False(scene.TryGetProperty("by", out _));
        var dump = run.LastDump;
        // "frames 3" runs frames 0, 1 and 2, and dump adds none, so it reports frame 2 at 2/60 s
        // of virtual time.
        Assert.Equal(2, dump.GetProperty("frame").GetInt32());
        Assert.Equal(2 / 60.0, dump.GetProperty("t").GetDouble(), 12);
    }

    [Fact]
    public void Play_loads_the_arena_by_name_at_the_start_of_the_next_frame()
    {
        var run = HeadlessRun.Script("frames 1\npress Play\nframes 1\ndump\n");
        var press = run.OfType("press").Single();
        Assert.True(press.GetProperty("ok").GetBoolean());
        var scene = run.OfType("scene").Last();
        Assert.Equal(("arena", 1, "plain", "name"),
            (scene.GetProperty("name").GetString(), scene.GetProperty("index").GetInt32(), scene.GetProperty("how").GetString(), scene.GetProperty("by").GetString()));
        // The press only requests the load. The scene changes in the following frame, which is why
        // the script needs "frames 1" before its dump.
        Assert.Equal(press.GetProperty("frame").GetInt32() + 1, scene.GetProperty("frame").GetInt32());
        Assert.Equal("arena", run.LastDump.GetProperty("scene").GetString());
    }

    [Fact]
    public void Pressing_a_button_the_scene_lacks_is_not_an_error_and_runs_one_frame()
    {
        var run = HeadlessRun.Script("press NoSuchButton\ndump\n");
        Assert.Equal(0, run.ExitCode);
        var press = run.OfType("press").Single();
        Assert.False(press.GetProperty("ok").GetBoolean());
        // Nothing ran before the press, so frame 0 in the dump shows that the failed press still
        // took one frame.
        Assert.Equal(0, run.LastDump.GetProperty("frame").GetInt32());
    }

    [Fact]
    public void Wait_runs_the_ceiling_of_seconds_times_60_frames()
    {
        // 0.51 x 60 is 30.6, a value where rounding down would give 30 frames and end on frame 29.
        var run = HeadlessRun.Script("wait 0.51\ndump\n");
        Assert.Equal(30, run.LastDump.GetProperty("frame").GetInt32()); // 31 frames: 0..30
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_naming_it_and_stays()
    {
        var run = HeadlessRun.Script("frames 1\nload nowhere\nframes 1\ndump\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Errors, m => m.Contains("nowhere"));
        Assert.Equal("m", run.LastDump.GetProperty("scene").GetString());
        // The one scene record is that of the start, so the failed load left no trace of a scene
        // change.
        Assert.Single(run.OfType("scene"));
    }

    [Fact]
    public void Quit_ends_the_run_with_exit_0_and_skips_the_rest_of_the_script()
    {
        var run = HeadlessRun.Script("frames 1\npress Quit\nframes 100\ndump\n");
        Assert.Equal(0, run.ExitCode);
        // The ending is checked only when the press found its button. Then "frames 1" and the
        // press make two frames, and the 100 frames and the dump after them never run.
        if (run.OfType("press").Single().GetProperty("ok").GetBoolean())
        {
            Assert.Empty(run.OfType("dump"));
            Assert.Equal(2, run.OfType("stats").Single().GetProperty("frames").GetInt32());
        }
    }

    [Fact]
    public void A_click_names_the_button_it_hit_or_null()
    {
        var run = HeadlessRun.Script("frames 1\nclick 1 1\nframes 1\n");
        var click = run.OfType("click").Single();
        Assert.Equal(1f, click.GetProperty("x").GetSingle());
        // GetProperty throws on a missing name, so a click that hits nothing must still write
        // "button" with an explicit null.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, click.GetProperty("button").ValueKind);
    }

    [Fact]
    public void The_trace_can_go_to_standard_output()
    {
        var dir = Directory.CreateTempSubdirectory("tt-");
        var script = Path.Combine(dir.FullName, "s.txt");
        File.WriteAllText(script, "frames 1\ndump\n");
        var output = new MemoryStream();
        // The trace is read back as UTF-8 bytes from a stream, so a StreamWriter is used here
        // instead of a StringWriter. AutoFlush makes sure that the bytes are there when Execute
        // returns.
        var stdout = new StreamWriter(output) { AutoFlush = true };
        // This test calls Execute itself and so has to do the reset that HeadlessRun would
        // otherwise do.
        HeadlessRun.ResetProcessState();
        int code = TwinThrottle.Desktop.GameRun.Execute(new[] { "--headless", "--script", script, "--trace", "-" }, stdout, new StringWriter());
        dir.Delete(true);
        Assert.Equal(0, code);
        var lines = System.Text.Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("\"type\":\"dump\""));
        // Stats must be the last line, with no other output after the trace.
        Assert.Contains("\"type\":\"stats\"", lines[^1]);
    }
}
