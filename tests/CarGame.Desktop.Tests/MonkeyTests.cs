/*
 * Runs the random-event monkey over the headless game, both directly through Monkey.RunHeadless
 * and through the command line. The direct tests read the report: whether it passed, whether the
 * events reached enough of the game, and whether a seed repeats its stream. The command-line tests
 * read the exit code and the stderr lines that start with "monkey:". Games broken by --set show
 * that a failure is found, described and can be replayed from the printed count.
 */
using TwinThrottle.Desktop;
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
        // The runs share one process, so state left by an earlier test is reset before the game is
        // made.
        HeadlessRun.ResetProcessState();
        var report = Monkey.RunHeadless(20_000, seed);
        _out.WriteLine(report.Summary);
        Assert.True(report.Passed, string.Join("\n", report.Failure()));
        Assert.Equal(20_000, report.Events);

        // the stream really went everywhere: matches, ads, the way out, every kind of event
        Assert.True(report.MatchesStarted >= 20, report.Summary);
        // These minimums guard against an empty pass: a stream that never left the garage would
        // break no invariant and prove little.
        Assert.True(report.AdsShown >= 3, report.Summary);
        Assert.True(report.WayOuts >= 20 && report.WayOutsAfterPress >= 10 && report.WayOutsWithAd >= 1, report.Summary);
        // More than a quarter of the presses must hit a button; the rest may name one that cannot
        // be pressed at that moment.
        Assert.True(report.PressesHit > report.Presses / 4, report.Summary);
        Assert.True(report.ClicksOnButtons > 0 && report.KeyChanges > 0 && report.PadChanges > 0, report.Summary);
        Assert.True(report.AdModeSwitches > 0 && report.Resizes > 0, report.Summary);
        Assert.InRange(report.LongestWayOutSeconds, 0, Monkey.WayOutSeconds);
    }

    [Fact]
    public void The_same_seed_plays_the_same_stream()
    {
        // Reset before each of the three runs, so the seed is the only thing that differs between
        // them.
        HeadlessRun.ResetProcessState();
        var first = Monkey.RunHeadless(1_500, 11);
        HeadlessRun.ResetProcessState();
        var second = Monkey.RunHeadless(1_500, 11);
        HeadlessRun.ResetProcessState();
        var other = Monkey.RunHeadless(1_500, 12);
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.RecentEvents, second.RecentEvents);
        // Another seed must give other events, or the equality above would also hold for a stream
        // that ignores its seed.
        Assert.NotEqual(first.RecentEvents, other.RecentEvents);
    }

    [Fact]
    public void The_command_line_monkey_exits_0_when_every_invariant_holds()
    {
        var run = HeadlessRun.Args(new[] { "--headless", "--monkey", "2000", "--seed", "9" });
        Assert.Equal(0, run.ExitCode);
        // Single also checks that success prints just one monkey line; a failing run prints at
        // least three.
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
        // Two unseeded runs must agree first, which rules out a random default; the next line then
        // shows that the default is seed 1.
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
        // The 20000 events are an upper limit here: the broken setting should end the run earlier.
        var run = HeadlessRun.Args(new[] { "--headless", "--monkey", "20000", "--seed", "4", "--set", set });
        Assert.Equal(1, run.ExitCode);
        // The order of the report is fixed: where it broke and how, the replay command, then the
        // last events.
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
        // Takes the event count from the printed replay command, the first "--monkey N" in stderr.
        int events = int.Parse(System.Text.RegularExpressions.Regex.Match(run.Stderr, @"--monkey (\d+)").Groups[1].Value);
        // The same --set is passed again, because the broken invariant comes from it and not from
        // the seed alone.
        var replay = HeadlessRun.Args(new[] { "--headless", "--monkey", events.ToString(), "--seed", "4", "--set", "MenuMAnager.araba2=araba1" });
        Assert.Equal(1, replay.ExitCode);
        // The whole line is compared, so seed, frame, event number and invariant must all match.
        Assert.Equal(first, replay.Stderr.Split('\n').First(l => l.StartsWith("monkey: seed")));
    }
}
