/*
 * Plays the monkey, a seeded stream of random input events, against the headless game and checks
 * what it reports. Some tests call Monkey.RunHeadless and read the report's counts and button
 * names; others go through HeadlessRun.Args with command line arguments and read the exit code,
 * the error output and the trace. A game run leaves process-wide state behind, so
 * HeadlessRun.ResetProcessState comes before each RunHeadless call, or a seed would not repeat its
 * stream. The button names expected of a run are read from the built scenes, so a button added to
 * a scene must also be reached by the monkey.
 */
using TwinThrottle.CarGame;
using TwinThrottle.Desktop;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Ui;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

public class MonkeyTests
{
    private readonly ITestOutputHelper _out;
    public MonkeyTests(ITestOutputHelper output) => _out = output;

    /// <summary>Five seeds of 20,000 events: 100,000 random events in all.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Twenty_thousand_random_events_break_no_invariant_and_always_find_the_way_out(int seed)
    {
        HeadlessRun.ResetProcessState();
        var report = Monkey.RunHeadless(20_000, seed);
        _out.WriteLine(report.Summary);
        // Checked before the counts: a broken invariant stops the run early, and its own failure
        // lines say more than a wrong event count would.
        Assert.True(report.Passed, string.Join("\n", report.Failure()));
        Assert.Equal(20_000, report.Events);

        // the stream really went everywhere: matches, ads, the way out, every kind of event
        Assert.True(report.MatchesStarted >= 20, report.Summary);
        Assert.True(report.AdsShown >= 3, report.Summary);
        Assert.True(report.WayOuts >= 20 && report.WayOutsAfterPress >= 10 && report.WayOutsWithAd >= 1, report.Summary);
        // Misses are part of the stream, which also presses made-up names, so only more than a
        // quarter of the presses has to hit.
        Assert.True(report.PressesHit > report.Presses / 4, report.Summary);
        Assert.True(report.ClicksOnButtons > 0 && report.KeyChanges > 0 && report.PadChanges > 0, report.Summary);
        Assert.True(report.AdModeSwitches > 0 && report.Resizes > 0, report.Summary);
        // Both ends are inclusive: a way out that takes exactly the limit still passes.
        Assert.InRange(report.LongestWayOutSeconds, 0, Monkey.WayOutSeconds);
        AssertPressedEveryButton(report);
    }

    /// <summary>The names of the buttons the game's scenes and its ad overlay really hold, read from the built scenes.</summary>
    private static HashSet<string> ButtonsOfTheBuiltGame()
    {
        // The persistent objects are read once, before a scene is started, because they belong to
        // the engine and not to a scene.
        var rig = TestRig.Game();
        var engine = rig.Engine;
        var names = new HashSet<string>(engine.Persistent.All<ScreenButton>().Select(b => b.ButtonName));
        foreach (var scene in new[] { GameScenes.Garage, GameScenes.Arena })
        {
            // The first pass normally finds no active scene and starts the engine; the next one
            // changes scene on the running engine.
            if (engine.ActiveScene == null) engine.Start(scene); else engine.LoadScene(scene);
            // A frame has to pass before the scene is read; the name check after it keeps the
            // buttons of the previous scene from being counted for this one.
            rig.Frame();
            Assert.Equal(scene, engine.ActiveScene!.Name);
            names.UnionWith(engine.ActiveScene.All<ScreenButton>().Select(b => b.ButtonName));
        }
        TestRig.ResetProcess();
        return names;
    }

    [Fact]
    public void Every_name_the_stress_run_means_to_be_real_is_a_button_of_the_game_and_the_made_up_ones_are_not()
    {
        var real = ButtonsOfTheBuiltGame();
        // This looks one way only: a game button missing from RealButtons passes here and is
        // caught by AssertPressedEveryButton instead.
        Assert.All(Monkey.RealButtons, name => Assert.Contains(name, real));
        Assert.All(Monkey.MadeUpButtons, name => Assert.DoesNotContain(name, real));
        Assert.DoesNotContain("Quit", Monkey.RealButtons);
    }

    [Fact]
    public void A_modest_run_presses_every_button_but_those_that_end_the_run_or_reach_the_network()
    {
        HeadlessRun.ResetProcessState();
        var report = Monkey.RunHeadless(10_000, 3);
        Assert.True(report.Passed, string.Join("\n", report.Failure()));
        AssertPressedEveryButton(report);
    }

    /// <summary>
    /// Used twice: taken out of the names a run is expected to press, and required to be absent
    /// from those it did press.
    /// </summary>
    private static readonly string[] s_leftAlone = { "Quit", "QuitConfirm", "Host", "Join", "Leave" };

    private static void AssertPressedEveryButton(MonkeyReport report)
    {
        var expected = ButtonsOfTheBuiltGame().Except(s_leftAlone).Order(StringComparer.Ordinal).ToArray();
        // Intersecting first drops names outside the expected set, so this fails only for a button
        // left unpressed: with A and B expected, A and X pressed gives A and fails, while A, B and
        // X passes. Both sides are sorted because the arrays are compared in order.
        Assert.Equal(expected, report.ButtonsPressed.Intersect(expected).Order(StringComparer.Ordinal).ToArray());
        Assert.Empty(report.ButtonsPressed.Intersect(s_leftAlone));
    }

    [Fact]
    public void With_a_trace_every_press_of_the_stress_run_writes_a_press_record_as_a_script_does()
    {
        var dir = Directory.CreateTempSubdirectory("tt-monkey-");
        try
        {
            var tracePath = Path.Combine(dir.FullName, "trace.jsonl");
            var run = HeadlessRun.Args(new[] { "--headless", "--monkey", "600", "--seed", "5", "--trace", tracePath }, tracePath);
            Assert.Equal(0, run.ExitCode);
            HeadlessRun.ResetProcessState();
            var report = Monkey.RunHeadless(600, 5);
            // The printed line has a prefix before the summary, hence the comparison of its end.
            // Single also fails if the run prints no such line or two.
            Assert.EndsWith(report.Summary, run.Stderr.Split('\n').Single(l => l.StartsWith("monkey:")));

            var presses = run.OfType("press").ToList();
            // Presses made while looking for the way out are counted apart from the stream's own,
            // but both kinds write a record.
            Assert.Equal(report.Presses + report.WayOutPresses, presses.Count);
            foreach (var p in presses)
            {
                var name = p.GetProperty("name").GetString()!;
                bool ok = p.GetProperty("ok").GetBoolean();
                // Properties are enumerated in the order they were written, so this fixes their
                // order as well as their names.
                Assert.Equal(new[] { "frame", "t", "type", "name", "ok" }, p.EnumerateObject().Select(f => f.Name));
                // A made-up name must be refused. A real one may be refused too, so only its name
                // is checked.
                if (Monkey.MadeUpButtons.Contains(name)) Assert.False(ok, name);
                else Assert.Contains(name, Monkey.RealButtons);
            }
            var pressedByRecord = presses.Where(p => p.GetProperty("ok").GetBoolean()).Select(p => p.GetProperty("name").GetString()!).ToHashSet();
            // The first argument is the required subset: each button the report calls pressed
            // needs a successful record, while the records may name more.
            Assert.Superset(report.ButtonsPressed.ToHashSet(), pressedByRecord);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_same_seed_plays_the_same_stream()
    {
        HeadlessRun.ResetProcessState();
        var first = Monkey.RunHeadless(1_500, 11);
        HeadlessRun.ResetProcessState();
        var second = Monkey.RunHeadless(1_500, 11);
        HeadlessRun.ResetProcessState();
        var other = Monkey.RunHeadless(1_500, 12);
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.RecentEvents, second.RecentEvents);
        // Without a different seed to compare, a monkey that ignored its seed would pass the two
        // checks above.
        Assert.NotEqual(first.RecentEvents, other.RecentEvents);
    }

    [Fact]
    public void The_command_line_monkey_exits_0_when_every_invariant_holds()
    {
        var run = HeadlessRun.Args(new[] { "--headless", "--monkey", "2000", "--seed", "9" });
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("monkey:"));
        Assert.StartsWith("monkey: every invariant held: seed 9: 2000 events, ", line);
    }

    [Fact]
    public void Without_a_seed_the_command_line_monkey_plays_seed_1_for_the_stream_and_the_spawns_alike()
    {
        string Summary(params string[] args)
        {
            var run = HeadlessRun.Args(args);
            Assert.Equal(0, run.ExitCode);
            return run.Stderr.Split('\n').Single(l => l.StartsWith("monkey:"));
        }
        var unseeded = Summary("--headless", "--monkey", "1500");
        // Repeating the run without a seed shows the default is fixed and not drawn anew; the next
        // line shows that it is 1.
        Assert.Equal(unseeded, Summary("--headless", "--monkey", "1500"));
        Assert.Equal(unseeded, Summary("--headless", "--monkey", "1500", "--seed", "1"));
    }

    /// <summary>A game broken on purpose through its configuration: the monkey stops at the first broken invariant.</summary>
    [Theory]
    [InlineData("MenuMAnager.araba2=araba1", "garage: player 1 shows 0 previews")]
    [InlineData("SpeedSc.fastBtn=null", "a fault was caught")]
    [InlineData("MatchEndAds.afterAdDelayRealtime=10", "no way out")]
    public void A_broken_invariant_stops_the_run_with_exit_1_naming_seed_frame_and_invariant(string set, string invariant)
    {
        // The 20,000 events are only an upper bound, since the run ends at the first broken
        // invariant.
        var run = HeadlessRun.Args(new[] { "--headless", "--monkey", "20000", "--seed", "4", "--set", set });
        Assert.Equal(1, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("monkey:")).ToList();
        Assert.Matches(@"^monkey: seed 4, frame \d+, event \d+: ", lines[0]);
        Assert.Contains(invariant, lines[0]);
        Assert.Matches(@"^monkey: replay with --headless --monkey \d+ --seed 4", lines[1]);
        Assert.StartsWith("monkey: last events: ", lines[2]);
    }

    [Fact]
    public void A_replay_with_the_printed_count_stops_at_the_same_frame()
    {
        var run = HeadlessRun.Args(new[] { "--headless", "--monkey", "20000", "--seed", "4", "--set", "MenuMAnager.araba2=araba1" });
        var first = run.Stderr.Split('\n').First(l => l.StartsWith("monkey: seed"));
        // The count comes from the printed replay line and is where the first run stopped, not the
        // 20,000 it was given. The replay needs the same --set, as that is what breaks the game.
        int events = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Stderr, @"--monkey (\d+)").Groups[1].Value);
        var replay = HeadlessRun.Args(new[] { "--headless", "--monkey", events.ToString(), "--seed", "4", "--set", "MenuMAnager.araba2=araba1" });
        Assert.Equal(1, replay.ExitCode);
        // The compared line holds the seed, frame, event and invariant, so one comparison covers
        // them all.
        Assert.Equal(first, replay.Stderr.Split('\n').First(l => l.StartsWith("monkey: seed")));
    }
}
