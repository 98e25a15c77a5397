/*
 * Runs the program headless through HeadlessRun, with bad or unusual input given as command-line
 * options or script lines, and judges it by exit code, stderr and the trace records. The first
 * half expects a refusal: exit code 2, one error line and no frame played. The second half expects
 * exit code 0 and reads what the components did from the dump, log, ads, press and scene records.
 * Its scripts follow one path, garage to arena and often back, and place a dump wherever state has
 * to be compared. Frame numbers in the records stand in for time, at 60 frames to the second.
 */
using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>
/// Malformed command lines, script lines and settings each stop the run before its first frame with one clear
/// error line and exit code 2; numbers outside the usual range that the components take as they are run, and do
/// what those components do with them.
/// </summary>
public class BadInputTests
{
    // ------------------------------------------------------------------ rejected

    [Theory]
    [InlineData("--seed", "--seed")]
    [InlineData("'1.5'", "--seed", "1.5")]
    [InlineData("--seed", "--seed", "1", "--seed", "2")]
    [InlineData("'FILL'", "--ads", "FILL")]
    [InlineData("''", "--ads", "")]
    [InlineData("'1280x'", "--window", "1280x")]
    [InlineData("'-1280x720'", "--window", "-1280x720")]
    [InlineData("'7681x720'", "--window", "7681x720")]
    [InlineData("'abc'", "--monkey", "abc")]
    [InlineData("cannot be combined", "--monkey", "10", "--script", "s.txt")]
    [InlineData("--scene", "--scene", "")]
    [InlineData("--trace", "--trace", "")]
    [InlineData("'foo'", "foo")]
    [InlineData("'yes'", "--fullscreen=yes")]
    [InlineData("'--HEADLESS'", "--HEADLESS")]
    [InlineData("'-headless'", "-headless")]
    [InlineData("'-hx'", "-hx")]
    [InlineData("'--versions'", "--versions")]
    [InlineData("'yes'", "--version=yes")]
    [InlineData("--config-dir", "--config-dir", "")]
    [InlineData("--config-dir", "--config-dir")]
    [InlineData("'@args.txt'", "@args.txt")]
    [InlineData("--set", "--set")]
    [InlineData("--set", "--set", "MatchEndAds.kacincidaReklam=3", "--set")]
    [InlineData("'=…'", "--set", "=1")]
    [InlineData("'.x=…'", "--set", ".x=1")]
    [InlineData("'MatchEndAds.=…'", "--set", "MatchEndAds.=1")]
    [InlineData("has no '='", "--set", "MatchEndAds.kacincidaReklam")]
    [InlineData("unknown component type 'Component'", "--set", "Component.x=1")]
    [InlineData("unknown component type 'matchendads'", "--set", "matchendads.kacincidaReklam=1")]
    [InlineData("no configurable field 'reklamSayisi'", "--set", "MatchEndAds.reklamSayisi=5")]
    [InlineData("no configurable field '_clicked'", "--set", "MatchEndAds._clicked=true")]
    [InlineData("no configurable field 'car1'", "--set", "GameStatsSc.car1=false")]
    [InlineData("no configurable field 'ButtonName'", "--set", "ScreenButton.ButtonName=Quit")]
    [InlineData("--set MatchEndAds.kacincidaReklam: kacincidaReklam is a 32-bit integer; the value given is not one", "--set", "MatchEndAds.kacincidaReklam=")]
    [InlineData("kacincidaReklam is a 32-bit integer; the value given is not one", "--set", "MatchEndAds.kacincidaReklam=2.5")]
    [InlineData("kacincidaReklam is a 32-bit integer; the value given is not one", "--set", "MatchEndAds.kacincidaReklam=2147483648")]
    [InlineData("arabaSayisi is a 32-bit integer; the value given is not one", "--set", "MenuMAnager.arabaSayisi=seventy")]
    [InlineData("waitOneFrameBeforeSceneLoad is true or false; the value given is neither", "--set", "MatchEndAds.waitOneFrameBeforeSceneLoad=yes")]
    [InlineData("firstLoadDelayRealtime is a number; the value given is not one", "--set", "InterstitialAdManager.firstLoadDelayRealtime=soon")]
    [InlineData("--set MatchEndAds.afterAdDelayRealtime: afterAdDelayRealtime is a finite number; the value given is infinite", "--set", "MatchEndAds.afterAdDelayRealtime=Infinity")]
    [InlineData("afterAdDelayRealtime is a finite number; the value given is infinite", "--set", "MatchEndAds.afterAdDelayRealtime=-Infinity")]
    [InlineData("firstLoadDelayRealtime is a finite number; the value given is infinite", "--set", "InterstitialAdManager.firstLoadDelayRealtime=infinity")]
    [InlineData("loadAfterCloseDelayRealtime is a 32-bit number; the value given is too large for one", "--set", "InterstitialAdManager.loadAfterCloseDelayRealtime=1e39")]
    [InlineData("Volume is a finite number; the value given is infinite", "--set", "SoundSource.Volume=-Infinity")]
    [InlineData("--set CarPreview.carNumber: carNumber takes 1 to 61; the value given is outside that", "--set", "CarPreview.carNumber=0")]
    [InlineData("carNumber takes 1 to 61", "--set", "CarPreview.carNumber=-1")]
    [InlineData("carNumber takes 1 to 61", "--set", "CarPreview.carNumber=62")]
    [InlineData("carNumber takes 1 to 61", "--set", "CarPreview.carNumber=2147483647")]
    [InlineData("carNumber takes 1 to 61", "--set", "CarPreview.carNumber=-2147483648")]
    [InlineData("row takes 0 to 1", "--set", "GaragePanelView.row=2")]
    [InlineData("row takes 0 to 1", "--set", "GaragePanelView.row=-1")]
    [InlineData("--set MatchEndAds.adManager: adManager: the name given names no object in scene arena", "--set", "MatchEndAds.adManager=NoSuchObject")]
    [InlineData("adManager: the object given has no InterstitialAdManager", "--set", "MatchEndAds.adManager=MatchEnd")]
    [InlineData("araba1: the name given names no object in scene m", "--set", "MenuMAnager.araba1=nowhere")]
    [InlineData("spawnPoints: name 2 of the list given names no object in scene arena", "--set", "RandomSpawnerSC.spawnPoints=Spawn1,Nope")]
    [InlineData("slowBtn: the name given names no object in scene arena", "--set", "SpeedSc.slowBtn=[]")]
    public void A_bad_command_line_stops_before_the_first_frame_with_one_error_line_and_exit_code_2(string says, params string[] args)
    {
        // A fresh folder per case, so a trace found at the end can only come from this run.
        var dir = Directory.CreateTempSubdirectory("tt-bad-");
        try
        {
            var trace = Path.Combine(dir.FullName, "trace.jsonl");
            // The case's own options follow a valid --headless and --trace, so the run has nothing
            // else to object to. The row that tests an empty --trace therefore gives that option
            // twice.
            var run = HeadlessRun.Args(new[] { "--headless", "--trace", trace }.Concat(args).ToArray());
            Assert.Equal(2, run.ExitCode);
            // Dropping empty pieces removes the one after the final line break. Single then fails
            // on silence as well as on a second line, such as a stack trace or a follow-up error.
            var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: ", line);
            // The match is a case-sensitive substring, so a row can state just the part of the
            // message that matters, such as the quoted value or the permitted range.
            Assert.Contains(says, line);
            Assert.Equal("", run.Stdout);
            // The trace path was valid and came first on the command line, so its absence shows
            // that the options are all checked before the trace file is opened.
            Assert.False(File.Exists(trace), "a trace was written");
        }
        finally
        {
            // Runs after a failed assertion too, and recursively, because a run that wrongly went
            // ahead leaves a trace in the folder.
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("frames 99999999999", 1)]
    [InlineData("frames +5", 1)]
    [InlineData("frames 1 # a comment after a command", 1)]
    [InlineData("wait NaN", 1)]
    [InlineData("wait Infinity", 1)]
    [InlineData("wait 86401", 1)]
    [InlineData("click NaN 5", 1)]
    [InlineData("click 1e40 1", 1)]
    [InlineData("resize 100 100", 1)]
    [InlineData("resize 800 x", 1)]
    [InlineData("key W down now", 1)]
    [InlineData("key None down", 1)]
    [InlineData("key Count down", 1)]
    [InlineData("key w down", 1)]
    [InlineData("key SPACE,B down", 1)] // a comma list would combine into another key
    [InlineData("key SEMICOLON,B down", 1)] // ... or one outside the keys
    [InlineData("key A,A up", 1)]
    [InlineData("key W, down", 1)]
    [InlineData("key +5 down", 1)]
    [InlineData("key 0x1 down", 1)]
    [InlineData("key W DOWN", 1)]
    [InlineData("ads FILL", 1)]
    [InlineData("load", 1)]
    [InlineData("load m arena", 1)]
    [InlineData("fields now", 1)]
    [InlineData("FRAMES 1", 1)]
    [InlineData("edit =", 1)]
    [InlineData("edit MatchEndAds.kacincidaReklam 3", 1)]
    [InlineData("edit MatchEndAds.kacincidaReklam=abc", 1)]
    [InlineData("edit MatchEndAds.kacincidaReklam=3 4", 1)]
    [InlineData("edit MenuMAnager.arabaSayisi=1.5", 1)]
    [InlineData("edit MatchEndAds.waitOneFrameBeforeSceneLoad=maybe", 1)]
    [InlineData("edit InterstitialAdManager.firstLoadDelayRealtime=fast", 1)]
    [InlineData("edit MatchEndAds.afterAdDelayRealtime=Infinity", 1)]
    [InlineData("edit InterstitialAdManager.loadAfterLoadFailDelayRealtime=-Infinity", 1)]
    [InlineData("edit SpeedSc.slowBtn=null\nedit CarPreview.carNumber=0", 2)]
    [InlineData("edit CarPreview.carNumber=62", 1)]
    [InlineData("edit GameStatsSc.car1=true", 1)]
    [InlineData("edit SpeedSc.SpeedDown=1", 1)]
    [InlineData("cpu", 1)]
    [InlineData("cpu 2", 1)]
    [InlineData("cpu 3 hard", 1)]
    [InlineData("cpu 0 easy", 1)]
    [InlineData("cpu p2 hard", 1)]
    [InlineData("cpu 2 HARD", 1)]
    [InlineData("cpu 2 expert", 1)]
    [InlineData("wait-net connected", 1)]
    [InlineData("wait-net joined 5", 1)]
    [InlineData("wait-net alone -1", 1)]
    [InlineData("frames 1\nwait-net connected NaN", 2)]
    [InlineData("find", 1)]
    [InlineData("find 0", 1)]
    [InlineData("find -2", 1)]
    [InlineData("find 601", 1)]
    [InlineData("find soon", 1)]
    [InlineData("frames 1\nfind 1 2", 2)]
    [InlineData("cpu 2 on", 1)]
    [InlineData("cpu 1 easy normal", 1)]
    [InlineData("frames 1\ncpu 2 hard\ncpu 1 2", 3)]
    [InlineData("frames 1\n\n# fine so far\npress Play\nwait x", 5)]
    [InlineData("frames 1\r\nwait x\r\n", 2)]
    public void A_bad_script_line_stops_before_the_first_frame_naming_its_file_and_line(string script, int line)
    {
        var run = HeadlessRun.Script(script);
        Assert.Equal(2, run.ExitCode);
        var error = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches($@"^error: .*script\.txt:{line}: \S", error);
        // Rows with a good "frames 1" above the bad line have no records either, so the whole
        // script is read and checked before any of it is played.
        Assert.Empty(run.Records);
    }

    /// <summary>
    /// Running out of time in wait-net is no failure: the script goes on with its next line and the
    /// exit code stays 0.
    /// </summary>
    [Fact]
    public void Waiting_for_a_friend_outside_a_session_waits_its_seconds_and_says_so()
    {
        var run = HeadlessRun.Script("wait-net connected 0.5\ndump\nwait-net alone 3\ndump");
        Assert.Equal(0, run.ExitCode);
        var dumps = run.OfType("dump").ToList();
        // Half a second is 30 frames, numbered 0 to 29, and a dump takes no frame of its own, so
        // the last frame played is 29.
        Assert.Equal(29, dumps[0].GetProperty("frame").GetInt32());    // the 30 frames of half a second, then on
        // Had the second wait used up its 3 seconds, 180 more frames would have passed and this
        // dump would show 209.
        Assert.Equal(29, dumps[1].GetProperty("frame").GetInt32());    // alone already: no frame waits
        Assert.Contains(run.OfType("log"), r => r.GetProperty("message").GetString() == "wait-net connected: still alone after 0.5 s");
    }

    // ------------------------------------------------------------------ accepted as they are

    [Theory]
    [InlineData("-5")]
    [InlineData("0")]
    [InlineData("2147483647")] // never reached
    public void An_ad_frequency_of_zero_or_less_or_out_of_reach_leaves_every_match_plain_and_the_counter_growing(string frequency)
    {
        // Three matches, left by Menu, by Restart and by Menu, with a dump at the pause of each
        // and a fourth in the garage. The second match runs 3 seconds so that an ad has time to
        // load before its pause.
        var run = HeadlessRun.Script("""
            frames 1
            press Play
            frames 2
            press Pause
            dump
            press Menu
            wait 1
            press Play
            wait 3
            press Pause
            dump
            press Restart
            wait 1
            press Pause
            dump
            press Menu
            wait 1
            dump
            """, "--set", "MatchEndAds.kacincidaReklam=" + frequency);

        Assert.Equal(0, run.ExitCode);
        var dumps = run.OfType("dump").ToList();
        // Dump number match - 1 belongs to that match, and the counter must equal the match's
        // number: 1, 2, 3, with no return to 0 in between.
        for (int match = 1; match <= 3; match++)
        {
            var buttons = dumps[match - 1].GetProperty("buttons");
            Assert.Equal(match, dumps[match - 1].GetProperty("matchCount").GetInt32());
            Assert.True(buttons.GetProperty("Restart").GetBoolean() && buttons.GetProperty("Menu").GetBoolean());
            // The "or" inside the False requires both ad buttons to be off; together with the line
            // above, exactly the plain pair can be pressed.
            Assert.False(buttons.GetProperty("RestartAd").GetBoolean() || buttons.GetProperty("MenuAd").GetBoolean());
        }
        // The count of 3 survives the return to the garage, because a plain Menu press does not
        // reset it. Leaving through MenuAd would show 0 here.
        Assert.Equal(("m", 3), (dumps[3].GetProperty("scene").GetString(), dumps[3].GetProperty("matchCount").GetInt32()));
        // That no ad is shown proves something only together with the next check: without a loaded
        // ad there would be nothing to show whatever the frequency.
        Assert.DoesNotContain(run.OfType("ads"), r => r.GetProperty("op").GetString() == "show");
        Assert.Contains(run.OfType("ads"), r => r.GetProperty("op").GetString() == "loaded"); // the ad was there, unasked
    }

    [Theory]
    [InlineData("-3")]
    [InlineData("0")]
    [InlineData("-2147483648")]
    public void A_spawn_count_of_zero_or_less_places_nothing_and_says_nothing(string count)
    {
        // Two frames after Play are enough for the arena to be loaded and its spawner to have run,
        // so the dump shows the final result.
        var run = HeadlessRun.Script("frames 1\npress Play\nframes 2\ndump\n", "--set", "RandomSpawnerSC.numberOfObjectsToSpawn=" + count);
        Assert.Equal(0, run.ExitCode);
        // No log record at any level: a count below one is treated as nothing to do, not as a
        // mistake worth a warning.
        Assert.Empty(run.OfType("log"));
        Assert.Equal(0, run.LastDump.GetProperty("match").GetProperty("spawned").GetArrayLength());
    }

    /// <summary>
    /// NaN passes the option check although infinity is refused there, and it then acts like a
    /// delay that is already over.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("-1")]
    [InlineData("0")]
    public void A_first_load_delay_of_zero_less_or_not_a_number_asks_for_the_ad_as_the_service_starts(string delay)
    {
        var run = HeadlessRun.Script("frames 1\npress Play\nwait 1\ndump\n", "--set", "InterstitialAdManager.firstLoadDelayRealtime=" + delay);
        Assert.Equal(0, run.ExitCode);
        var ops = Ops(run);
        // The whole list is compared, so a second load, a failed one or a show would break the
        // test as surely as a missing step. The positions used below rely on this order: 1 is
        // init-success, 3 is load, 4 is loaded.
        Assert.Equal(new[] { "initialize", "init-success", "create", "load", "loaded" }, ops.Select(o => o.Op));
        Assert.Equal(ops[1].Frame, ops[3].Frame); // the load comes in the frame of the start, without a wait
        // The ad service answers a load after half a second, which is 30 frames, well inside the
        // script's one-second wait.
        Assert.Equal(ops[3].Frame + 30, ops[4].Frame);
        Assert.True(run.LastDump.GetProperty("ad").GetProperty("ready").GetBoolean());
    }

    [Fact]
    public void A_first_load_delay_beyond_reach_never_loads_and_the_due_match_ends_without_an_ad()
    {
        // The first match is left at once by Menu, which makes the second one due, so its way out
        // is MenuAd although no ad was ever asked for.
        var run = HeadlessRun.Script("""
            frames 1
            press Play
            frames 2
            press Pause
            press Menu
            wait 1
            press Play
            wait 4
            press Pause
            press MenuAd
            wait 1
            dump
            """, "--set", "InterstitialAdManager.firstLoadDelayRealtime=3.4028235E+38");
        // The delay given is the largest finite 32-bit number. It passes the check that refuses
        // Infinity and 1e39, and no run can outlast it.
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(Ops(run), o => o.Op is "load" or "show");
        // The counter is back at 0, so pressing MenuAd resets it whether or not an ad could be
        // shown.
        Assert.Equal(("m", 0), (run.LastDump.GetProperty("scene").GetString(), run.LastDump.GetProperty("matchCount").GetInt32()));
    }

    /// <summary>
    /// A starting number outside 1..61: the chooser leaves that row as its set-up made it (car 1) and only the
    /// buttons bring the number back. Steps: "number/flag" before the first press and after each press.
    /// </summary>
    [Theory]
    [InlineData("arabaSayisi", "70", "P1Next", "70/1 1/1 2/2")]
    [InlineData("arabaSayisi", "0", "P1Next", "0/1 1/1 2/2")]
    [InlineData("arabaSayisi", "-3", "P1Next", "-3/1 -2/1 -1/1 0/1 1/1")]
    [InlineData("aarabaSayisi", "70", "P2Prev", "70/1 69/1 68/1 67/1 66/1 65/1 64/1 63/1 62/1 61/61 60/60")]
    [InlineData("aarabaSayisi", "-3", "P2Prev", "-3/1 61/61")]
    [InlineData("arabaSayisi", "2147483647", "P1Next", "2147483647/1 -2147483648/1")] // wraps around, unchecked
    public void A_starting_car_number_outside_1_to_61_leaves_its_row_alone_until_a_press_brings_it_in(string field, string value, string button, string steps)
    {
        // The first step is the state before any press, so there is one press fewer than there are
        // steps: "70/1 1/1 2/2" makes two presses and three dumps.
        var expected = steps.Split(' ');
        var script = "frames 1\ndump\n" + string.Concat(Enumerable.Repeat($"press {button}\ndump\n", expected.Length - 1));
        var run = HeadlessRun.Script(script, "--set", $"MenuMAnager.{field}={value}");
        Assert.Equal(0, run.ExitCode);

        // The two field names differ by one letter: arabaSayisi drives player one's row and
        // aarabaSayisi player two's. The choice made here picks the matching menu and flag
        // properties below.
        bool first = field == "arabaSayisi";
        var seen = run.OfType("dump").Select(d =>
        {
            var menu = d.GetProperty("menu");
            int number = menu.GetProperty(first ? "p1Number" : "p2Number").GetInt32();
            // The flags are read as a list of car numbers. Two cars chosen at once would join to
            // something like "1,2" and fail against the single number expected.
            var flags = d.GetProperty(first ? "p1Flags" : "p2Flags").EnumerateArray().Select(f => f.GetInt32()).ToArray();
            var shown = menu.GetProperty(first ? "p1Shown" : "p2Shown").EnumerateArray().Select(f => f.GetInt32()).ToArray();
            Assert.Equal(flags, shown); // the preview follows the flag, also while the row is left alone
            // Next from 70 jumps straight to 1, while Prev from 70 walks down one by one to 61.
            // Below the range it is the reverse: Next from -3 climbs one by one, and Prev jumps to
            // 61. The flag stays at 1 until the number is back inside.
            return $"{number}/{string.Join(",", flags)}";
        }).ToArray();
        Assert.Equal(expected, seen);
        // the other player's row is untouched
        Assert.All(run.OfType("dump"), d => Assert.Equal(new[] { 1 }, d.GetProperty(first ? "p2Flags" : "p1Flags").EnumerateArray().Select(f => f.GetInt32())));
    }

    /// <summary>
    /// The first number in each row is the count of frames from the Menu press to the scene record.
    /// The default of 0.5 gives 31: 30 frames for the half second and the one frame that the rows
    /// without a delay take as well. Turning waitOneFrameBeforeSceneLoad off does not shorten that
    /// last frame.
    /// </summary>
    [Theory]
    [InlineData(31, "MatchEndAds.afterAdDelayRealtime=0.5")] // the default, for comparison
    [InlineData(1, "MatchEndAds.afterAdDelayRealtime=NaN")]
    [InlineData(1, "MatchEndAds.afterAdDelayRealtime=-1")]
    [InlineData(1, "MatchEndAds.afterAdDelayRealtime=0")]
    [InlineData(1, "MatchEndAds.afterAdDelayRealtime=0", "MatchEndAds.waitOneFrameBeforeSceneLoad=false")]
    public void A_scene_load_wait_of_zero_less_or_not_a_number_loads_the_next_scene_without_waiting(int frames, params string[] sets)
    {
        // Each setting becomes its own "--set" and value pair, so a row can change more than one
        // field.
        var run = HeadlessRun.Script("frames 1\npress Play\nframes 2\npress Pause\npress Menu\nwait 1\ndump\n",
            sets.SelectMany(s => new[] { "--set", s }).ToArray());
        Assert.Equal(0, run.ExitCode);
        // Play and Pause leave press records too, hence the filter by name. Single also guards the
        // script: a second Menu press would make the starting frame ambiguous.
        int press = run.OfType("press").Single(p => p.GetProperty("name").GetString() == "Menu").GetProperty("frame").GetInt32();
        // The last scene record is the one wanted, since the start in the garage and the entry to
        // the arena are recorded before it.
        var scene = run.OfType("scene").Last();
        Assert.Equal(("m", "background"), (scene.GetProperty("name").GetString(), scene.GetProperty("how").GetString()));
        Assert.Equal(press + frames, scene.GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// The rows hold both ends of the 32-bit range, plus zero and a negative, any of which a range
    /// check or an absolute value could trip over.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("-2147483648")]
    [InlineData("2147483647")]
    public void Every_32_bit_seed_is_accepted(string seed)
    {
        // Going on into the arena shows that the seed works in a running match and is not merely
        // accepted by the option parser.
        var run = HeadlessRun.Script("frames 1\npress Play\nframes 2\ndump\n", "--seed", seed);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("arena", run.LastDump.GetProperty("scene").GetString());
    }

    /// <summary>
    /// An empty value is valid for this text field, whereas the same empty value for an integer
    /// field is refused at the start. A wrong scene name therefore surfaces when Play tries to load
    /// it.
    /// </summary>
    [Theory]
    [InlineData("", "Scene '' cannot be loaded")]
    [InlineData("nowhere", "Scene 'nowhere' cannot be loaded")]
    public void A_scene_loader_naming_no_scene_leaves_the_engine_to_say_so_and_the_garage_stays(string level, string error)
    {
        var run = HeadlessRun.Script("frames 1\npress Play\nframes 2\ndump\n", "--set", "LevelManager.gidilecekLevel=" + level);
        // The failed load is recorded as an error, yet the run ends normally: exit code 2 is for
        // input refused up front.
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith(error, Assert.Single(run.Errors));
        Assert.Equal("m", run.LastDump.GetProperty("scene").GetString());
        // The single scene record is the garage's own start, so no switch took place, not even one
        // that was undone.
        Assert.Single(run.OfType("scene"));
    }

    /// <summary>
    /// Reduces the ad records to name and frame in trace order, so that a test can compare the
    /// sequence and measure the frames between two steps.
    /// </summary>
    private static List<(string Op, int Frame)> Ops(HeadlessRun run)
        => run.OfType("ads").Select(r => (r.GetProperty("op").GetString()!, r.GetProperty("frame").GetInt32())).ToList();
}
