/*
 * Measures the game's frame times, start-up, memory and idle load against a bare drawing loop, and
 * prints each figure, many with a goal marked met or MISSED. Run saves a garage snapshot for the
 * bare loop, then launches child processes one after another through Children, which turns each
 * child's standard output into a dictionary of named figures. Those dictionaries go unchanged to
 * Report, ReportSizes and ReportModes, which look figures up by keys such as "match.", the arena's
 * name and ".median". The bare loop must be run at the same window size as the game it is compared
 * with, because the ratios divide one by the other. A child that exits with an error is counted,
 * and that count alone decides the exit code once the reports are printed.
 */
using TwinThrottle.CarGame.Arenas;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using TwinThrottle.CarGame;
using TwinThrottle.Displays;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// The parent: under one display (its own Xvfb when none is set) it runs, each as a child process, the bare raylib
/// loop and the game (garage, then Play into a match in every arena and back), a few more starts of each for their first frames,
/// both idle with the display's pacing, and a headless run of scene changes; then, at every other window size asked
/// for, the bare loop drawn at that size and the game's steady frames there (garage, each arena's match, the ad); the
/// steady match frames of every other way to play;
/// then prints one line per figure.
/// </summary>
public static class Harness
{
    /// <summary>The window of the whole visit (the other sizes time the steady frames only).</summary>
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// Passed to both idle children so their figures cover the same span; the game's probe lets one
    /// second go by before it starts counting this time.
    /// </summary>
    private const double IdleSeconds = 5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 0 when each child exited cleanly, and 1 when a child failed or no display could be
    /// had. A missed goal does not change the result. With no display set, options.Sizes must hold
    /// at least one size, since Max throws on an empty sequence.
    /// </summary>
    public static int Run(Arguments options)
    {
        // The process id in the folder's name keeps two harnesses running at once from overwriting
        // each other's snapshots.
        string work = Path.Combine(Path.GetTempPath(), "frame-harness-" + Environment.ProcessId.ToString(Inv));
        Directory.CreateDirectory(work);
        XvfbServer? own = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            string displayNote = "DISPLAY " + display;
            if (string.IsNullOrEmpty(display))
            {
                // a screen that holds the largest window asked for
                own = XvfbServer.Start(Math.Max(Width, options.Sizes.Max(z => z.Width)), Math.Max(Height, options.Sizes.Max(z => z.Height)), out var reason);
                // No child has run yet at this point, and the return still passes through the
                // finally block, which removes the work folder.
                if (own == null) { Console.Error.WriteLine("error: no display: " + reason); return 1; }
                display = own.Name;
                displayNote = "Xvfb " + display + " started by the harness";
            }

            // The snapshot must be on disk before the first bare child starts, because that child
            // is given only its path.
            string snapshot = Path.Combine(work, "garage.bin");
            GarageSnapshot.Save(snapshot, Width, Height);
            var children = new Children(display);
            string frames = $"--warmup {options.WarmUp} --frames {options.Frames}";

            Console.WriteLine($"Twin Throttle frame harness: {DateTime.Now:yyyy-MM-dd}, {Environment.ProcessorCount} cores, {displayNote}, "
                              + $"{Width}x{Height} (then the steady frames at {string.Join(", ", options.Sizes.Select(z => z.Width + "x" + z.Height))}), --no-vsync, {options.WarmUp} warm-up + {options.Frames} measured frames");

            // These two full-length runs serve several reports: they are also the first entries of
            // the start-up lists, the baseline for the other match modes, and the result for
            // 1280x720 if that size is asked for.
            var bare = children.Bare(snapshot, frames);
            var game = children.Game(frames);
            Console.WriteLine($"renderer: {Text(game, "renderer")}");
            if (game.TryGetValue("error", out var error)) Console.WriteLine("note: the visit stopped early: " + error);

            // first frames: alternate the two programs, so a busy moment of the machine falls on both alike
            var bareStarts = new List<Dictionary<string, string>> { bare };
            // The full runs count as the first start, so the loop begins at 1: with Starts at 5 it
            // adds four short runs of each program, and with 1 it adds none.
            var gameStarts = new List<Dictionary<string, string>> { game };
            for (int i = 1; i < options.Starts; i++)
            {
                bareStarts.Add(children.Bare(snapshot, "--first-frame"));
                gameStarts.Add(children.Game("--first-frame"));
            }

            var bareIdle = children.Bare(snapshot, $"--idle {IdleSeconds.ToString(Inv)}");
            var gameIdle = children.Game($"--idle {IdleSeconds.ToString(Inv)}");
            var churn = children.Churn($"--changes {options.Changes}");

            // every other size: the bare loop drawn at that size (its own snapshot of the garage there), then the game's steady frames
            var sizes = new List<(string Name, Dictionary<string, string> Bare, Dictionary<string, string> Game)>();
            foreach (var (w, h) in options.Sizes)
            {
                string name = w.ToString(Inv) + "x" + h.ToString(Inv);
                // The whole visit already measured this size, so its results are reused rather
                // than running both children again.
                if (w == Width && h == Height) { sizes.Add((name, bare, game)); continue; }
                string sized = Path.Combine(work, "garage-" + name + ".bin");
                GarageSnapshot.Save(sized, w, h);
                var b = children.Bare(sized, frames);
                var g = children.Game($"{frames} --window {name} --steady-only");
                // The probe writes "error" when a button it wanted to press was not there. That is
                // only noted here: figures written before the stop are still reported, and the
                // exit code follows the child's own.
                if (g.TryGetValue("error", out var sizeError)) Console.WriteLine($"note: the visit at {name} stopped early: " + sizeError);
                sizes.Add((name, b, g));
            }

            // every other way to play: its matches' steady frames at the whole visit's size
            var modes = new List<(string Name, Dictionary<string, string> Game)>();
            // No new bare run is needed, since these visits use the default window and are set
            // against the bare loop already measured at that size.
            foreach (var mode in options.Modes)
            {
                var g = children.Game($"{frames} --steady-only --match-mode {mode}");
                if (g.TryGetValue("error", out var modeError)) Console.WriteLine($"note: the visit in {mode} stopped early: " + modeError);
                modes.Add((mode, g));
            }

            // The reports come after the last child has ended, so a figure can be compared with
            // any run.
            Report(bare, game, bareStarts, gameStarts, bareIdle, gameIdle, churn);
            ReportSizes(sizes);
            ReportModes(bare, modes);
            return children.Failures == 0 ? 0 : 1;
        }
        finally
        {
            // Null when the display was inherited, so a server that the harness did not start is
            // left running. Children have exited by now because Start waits for each one.
            own?.Dispose();
            // An IOException during clean-up is swallowed so that a leftover folder does not
            // replace the outcome of the measurement.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Milliseconds from one instant a child reported (or its launch) to another.</summary>
    private static double Span(Dictionary<string, string> r, string from, string to)
        => (ChildOutput.Number(r, to + "UtcTicks") - ChildOutput.Number(r, from + "UtcTicks")) / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Each figure gets its own median, so the medians of the steps need not add up to the median
    /// of the whole. Runs with steps 10+20, 20+50 and 40+10 total 30, 70 and 50, median 50, while
    /// the step medians are 20 and 20.
    /// </summary>
    private static double MedianOf(List<Dictionary<string, string>> runs, Func<Dictionary<string, string>, double> figure)
        => Median(runs.Select(figure).ToList());

    private static string Text(Dictionary<string, string> r, string name) => r.TryGetValue(name, out var s) ? s : "(not reported)";

    private static double N(Dictionary<string, string> r, string name) => ChildOutput.Number(r, name);

    /// <summary>
    /// Drops NaN and infinite values before sorting, so a run lacking the figure does not shift the
    /// result. An even count averages the middle two: 4, 1, NaN, 3, 2 becomes 1, 2, 3, 4 and gives
    /// 2.5. With nothing left it gives NaN, which the formatters print as "n/a".
    /// </summary>
    private static double Median(List<double> values)
    {
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Prints the comparison at the default window size. The bare and game dictionaries supply the
    /// frame figures, while the two run lists, which include those same dictionaries, supply the
    /// start-up medians.
    /// </summary>
    private static void Report(Dictionary<string, string> bare, Dictionary<string, string> game,
        List<Dictionary<string, string>> bareRuns, List<Dictionary<string, string>> gameRuns,
        Dictionary<string, string> bareIdle, Dictionary<string, string> gameIdle, Dictionary<string, string> churn)
    {
        double bareMedian = N(bare, "frames.median"), bareP99 = N(bare, "frames.p99");
        Line("bare loop median frame", Ms(bareMedian), $"{Fps(bareMedian)} fps");
        Line("bare loop p99 frame", Ms(bareP99));
        // The garage must stay first: the working-set line further down uses Skip(1) to take the
        // matches alone.
        var keys = new List<(string Name, string Key)> { ("garage", "garage") };
        foreach (var arena in ArenaList.Scenes) keys.Add(("match in " + arena, "match." + arena));
        foreach (var (name, key) in keys)
        {
            // Frame times are in milliseconds, so 1000 / median is frames a second. A game median
            // of 8 ms gives 125 fps and meets 120, yet against a bare median of 5 ms it is 1.60x
            // and misses 1.5x.
            double median = N(game, key + ".median"), p99 = N(game, key + ".p99");
            Line($"{name} median frame", Ms(median), Goal(1000 / median >= 120, $"{Fps(median)} fps", "at least 120 fps"));
            Line($"{name} p99 frame", Ms(p99));
            Line($"{name} / bare median", Ratio(median / bareMedian), Goal(median / bareMedian <= 1.5, "", "at most 1.5x"));
            Line($"{name} / bare p99", Ratio(p99 / bareP99));
            if (game.ContainsKey(key + ".gameMedian"))
                Line($"{name} frame's parts (medians)", $"game {Ms(N(game, key + ".gameMedian"))}, drawing calls {Ms(N(game, key + ".drawMedian"))}, "
                    + $"showing {Ms(N(game, key + ".showMedian"))}", "input, steps and describing; handing the shapes to the renderer; finishing and showing the frame");
        }
        foreach (var arena in ArenaList.Scenes)
        {
            // The probe writes these keys only if it recorded at least one replay frame in this
            // arena, so their absence is reported as "not measured" rather than as a missed goal.
            string key = "replay." + arena;
            if (!game.ContainsKey(key + ".median")) { Line($"replay in {arena}", "not measured: no replay was seen to play whole"); continue; }
            double median = N(game, key + ".median"), p99 = N(game, key + ".p99");
            Line($"replay in {arena} median frame", Ms(median), Goal(1000 / median >= 120, $"{Fps(median)} fps over {N(game, key + ".frames")} frames", "at least 120 fps"));
            Line($"replay in {arena} p99 frame", Ms(p99));
            if (game.ContainsKey(key + ".gameMedian"))
                Line($"replay in {arena} frame's parts (medians)", $"game {Ms(N(game, key + ".gameMedian"))}, drawing calls {Ms(N(game, key + ".drawMedian"))}, "
                    + $"showing {Ms(N(game, key + ".showMedian"))}");
            Line($"replay in {arena} / bare median", Ratio(median / bareMedian), Goal(median / bareMedian <= 1.5, "", "at most 1.5x"));
            Line($"replay in {arena} bytes and collections", $"{Bytes(game, key)}, {N(game, key + ".gc")} collections",
                Goal(N(game, key + ".bytesTotal") == 0 && N(game, key + ".gc") == 0, "", "0 B, no collections"));
        }
        Line("bare loop bytes per steady frame", Bytes(bare, "frames"));
        foreach (var (name, key) in keys)
            Line($"{name} bytes per steady frame", Bytes(game, key), Goal(N(game, key + ".bytesTotal") == 0, "", "0"));
        // The probe reports 1 only if the overlay was visible once its samples were full. A value
        // of 0 or no value at all leads to the "not measured" line.
        if (N(game, "ad.shown") == 1)
        {
            // The visit leaves only the last arena through its ad, so that arena's match is the
            // one beneath the overlay and the fair baseline for its cost.
            string under = "match." + ArenaList.Scenes[^1];
            double ad = N(game, "ad.median"), match = N(game, under + ".median");
            Line("ad overlay median frame", Ms(ad), $"over the paused match in {ArenaList.Scenes[^1]}; "
                + $"game {Ms(N(game, "ad.gameMedian"))}, drawing calls {Ms(N(game, "ad.drawMedian"))}, showing {Ms(N(game, "ad.showMedian"))}");
            Line("ad overlay / match frame", Ratio(ad / match), Goal(ad / match <= 1.2, $"the match in {ArenaList.Scenes[^1]}: {Ms(match)}; "
                + $"processor time {Ratio(N(game, "ad.cpuMs") / N(game, under + ".cpuMs"))} the match's", "at most 1.2x"));
            Line("ad overlay / bare median", Ratio(ad / bareMedian), Goal(ad / bareMedian <= 1.0, "", "at most 1.0x"));
            Line("ad overlay bytes per steady frame", Bytes(game, "ad"), Goal(N(game, "ad.bytesTotal") == 0, "", "0"));
        }
        else
            Line("ad overlay bytes per steady frame", "not measured: the match offered no ad this time (see the ad overlay benchmark)");
        foreach (var arena in ArenaList.Scenes)
        {
            // "ended" is 1 only when a replay was timed to its end and then a later round began or
            // the match was over. Otherwise the probe gave up after its waiting limit, and the
            // seconds it spent are multiplied by 1000 because Ms takes milliseconds.
            string r = "roundEnd." + arena;
            if (N(game, r + ".ended") != 1) { Line($"round's end in {arena}", $"not measured: no round was decided and replayed in {Ms(N(game, r + ".seconds") * 1000)}"); continue; }
            double bytes = N(game, r + ".bytesTotal"), gc = N(game, r + ".gc");
            Line($"round's end in {arena}", $"{bytes.ToString("F0", Inv)} B, {gc} collections over {N(game, r + ".frames")} frames ({N(game, r + ".seconds").ToString("F1", Inv)} s: on to a round decided, its end, its replay and the next round's start)",
                Goal(bytes == 0 && gc == 0, "", "0 B, no collections"));
        }
        Line("GC collections in steady frames",
            $"bare {N(bare, "frames.gc")}, " + string.Join(", ", keys.Select(k => $"{k.Name} {N(game, k.Key + ".gc")}"))
            + (N(game, "ad.shown") == 1 ? $", ad overlay {N(game, "ad.gc")}" : ""));

        double bareWs = N(bare, "frames.workingSetMiB");
        // Includes the garage, so the goal below is judged on the largest of all scenes although
        // the figure printed beside it covers the matches alone. Both limits must hold: with the
        // bare loop at 170 MiB, a game at 255 is within 100 of it but fails the 250 limit.
        double gameWs = keys.Max(k => N(game, k.Key + ".workingSetMiB"));
        Line("bare loop working set", MiB(bareWs));
        Line("garage working set", MiB(N(game, "garage.workingSetMiB")));
        Line("match working set, largest of the arenas", MiB(keys.Skip(1).Max(k => N(game, k.Key + ".workingSetMiB"))),
            Goal(gameWs <= bareWs + 100 && gameWs < 250, $"bare + {MiB(gameWs - bareWs)}", "at most bare + 100 MiB and under 250 MiB"));
        Line("game peak working set", MiB(N(game, "peakWorkingSetMiB")));

        // The parent stamps "launched" and the child stamps "firstFrame", both in UTC ticks of the
        // system clock, which is what makes a difference across two processes meaningful.
        var bareStarts = bareRuns.Select(r => Span(r, "launched", "firstFrame")).ToList();
        var gameStarts = gameRuns.Select(r => Span(r, "launched", "firstFrame")).ToList();
        double bareStart = Median(bareStarts), gameStart = Median(gameStarts);
        Line("bare loop process start → first drawn frame", Ms(bareStart), $"median of {bareStarts.Count} starts: {string.Join(", ", bareStarts.Select(x => x.ToString("F0", Inv)))}");
        Line("game process start → first drawn frame", Ms(gameStart), $"median of {gameStarts.Count} starts: {string.Join(", ", gameStarts.Select(x => x.ToString("F0", Inv)))}");
        // The steps are consecutive, each starting at the instant where the previous one ended.
        // Compile time is listed apart because it is spent inside those steps and is not a further
        // one.
        Line("bare loop start-up, median of each step",
            $"runtime to Main {Ms(MedianOf(bareRuns, r => Span(r, "launched", "main")))}, window and font {Ms(MedianOf(bareRuns, r => Span(r, "main", "window")))}, "
            + $"first frame {Ms(MedianOf(bareRuns, r => Span(r, "window", "firstFrame")))}; compiled {Ms(MedianOf(bareRuns, r => N(r, "firstFrameJitMs")))} "
            + $"of code ({MedianOf(bareRuns, r => N(r, "firstFrameJitMethods"))} methods) before the first frame");
        Line("game start-up, median of each step",
            $"runtime to Main {Ms(MedianOf(gameRuns, r => Span(r, "launched", "main")))}, command line and boot {Ms(MedianOf(gameRuns, r => Span(r, "main", "booted")))}, "
            + $"window, font and audio {Ms(MedianOf(gameRuns, r => Span(r, "booted", "window")))}, first frame {Ms(MedianOf(gameRuns, r => Span(r, "window", "firstFrame")))}; "
            + $"compiled {Ms(MedianOf(gameRuns, r => N(r, "firstFrameJitMs")))} of code ({MedianOf(gameRuns, r => N(r, "firstFrameJitMethods"))} methods) before the first frame");
        Line("game / bare start → first frame", Ratio(gameStart / bareStart), Goal(gameStart / bareStart <= 1.3, "", "at most 1.3x"));
        // Uses the same median as the first-frame line; the scene's name in the note comes from
        // the full visit and shows what that first frame held.
        Line("garage fully drawn after process start", Ms(gameStart), Goal(gameStart <= 500, $"first frame is the whole garage ({Text(game, "firstScene")})", "within 500 ms"));

        foreach (var arena in ArenaList.Scenes)
        {
            // Runs from the moment the queued Play press was handled to the end of the first frame
            // whose active scene is the arena.
            double play = N(game, "playToMatchMs." + arena);
            Line($"Play → first match frame in {arena}", Ms(play), Goal(play <= 100, "plain load", "at most 100 ms"));
        }
        foreach (var arena in ArenaList.Scenes)
        {
            if (!game.ContainsKey("matchToMenuMs." + arena)) continue; // the last arena is left through its ad
            double menu = N(game, "matchToMenuMs." + arena);
            Line($"match in {arena} → menu", Ms(menu), Goal(menu <= 100, "background load start → menu's first frame", "at most 100 ms"));
        }

        // Cores are processor seconds over wall seconds, so 2.5 s of work in 5 s is 0.50. The test
        // accepts 57 fps to leave a little room below the 60 named in the goal.
        double cores = N(gameIdle, "idle.cores"), fps = N(gameIdle, "idle.fps");
        Line("idle garage with vsync", $"{cores.ToString("F2", Inv)} cores at {fps.ToString("F0", Inv)} fps",
            Goal(cores <= 1.0 && fps >= 57, $"bare loop {N(bareIdle, "idle.cores").ToString("F2", Inv)} cores at {N(bareIdle, "idle.fps").ToString("F0", Inv)} fps", "at most 1 core at 60 fps"));

        double first = N(churn, "churn.firstMiB"), min = N(churn, "churn.minMiB"), max = N(churn, "churn.maxMiB"), last = N(churn, "churn.lastMiB");
        // The larger departure from the first reading, up or down, as a percentage of that
        // reading. With 200 MiB first, 196 lowest and 208 highest, it is 8 / 200, or 4%, which
        // meets the goal.
        double spread = Math.Max(max - first, first - min) / first * 100;
        Line($"working set across {N(churn, "churn.changes")} scene changes",
            $"{MiB(first)} at the first, {MiB(last)} at the last, {MiB(min)} to {MiB(max)}",
            Goal(spread <= 5, $"±{spread.ToString("F1", Inv)}%, headless, after {N(churn, "churn.warmUpChanges")} changes to let the runtime finish compiling "
                + $"({MiB(N(churn, "churn.coldMiB"))} after the first 50); live managed heap {N(churn, "churn.heapStartMiB").ToString("F2", Inv)} → {N(churn, "churn.heapEndMiB").ToString("F2", Inv)} MiB",
                "flat within ±5%"));
    }

    /// <summary>At each window size: every scene's median frame over the bare loop's drawn at that size, and its parts.</summary>
    private static void ReportSizes(List<(string Name, Dictionary<string, string> Bare, Dictionary<string, string> Game)> sizes)
    {
        var keys = new List<(string Name, string Key)> { ("garage", "garage") };
        foreach (var arena in ArenaList.Scenes) keys.Add(("match in " + arena, "match." + arena));
        keys.Add(("ad overlay", "ad"));
        foreach (var (size, bare, game) in sizes)
        {
            // Each size is divided by the bare loop drawn at that same size, so the ratio does not
            // merely reflect the number of pixels. The goal is 1.0x here, so a 1280x720 run at
            // 1.20x is met in Report and MISSED in this list.
            double bareMedian = N(bare, "frames.median"), bareCpu = N(bare, "frames.cpuMs");
            Line($"at {size}: bare loop median frame", Ms(bareMedian), $"processor time {Ms(bareCpu)} a frame");
            foreach (var (name, key) in keys)
            {
                double median = N(game, key + ".median");
                // A scene the visit did not reach, or an ad that was not shown, has no finite
                // median; skipping it keeps a missing figure from being counted as a missed goal.
                if (!double.IsFinite(median)) { Line($"at {size}: {name} / bare median", "not measured"); continue; }
                Line($"at {size}: {name} / bare median", Ratio(median / bareMedian),
                    Goal(median / bareMedian <= 1.0, $"{Ms(median)}; game {Ms(N(game, key + ".gameMedian"))}, drawing calls {Ms(N(game, key + ".drawMedian"))}, "
                        + $"showing {Ms(N(game, key + ".showMedian"))}; processor time {Ratio(N(game, key + ".cpuMs") / bareCpu)} the bare loop's", "at most 1.0x"));
            }
        }
    }

    /// <summary>Each other way to play: every arena's steady match frame over the bare loop's, its parts, its bytes.</summary>
    private static void ReportModes(Dictionary<string, string> bare, List<(string Name, Dictionary<string, string> Game)> modes)
    {
        double bareMedian = N(bare, "frames.median");
        foreach (var (mode, game) in modes)
            foreach (var arena in ArenaList.Scenes)
            {
                // Mode runs use the same keys as the main visit, so the dictionary they came from
                // is all that tells one mode from another.
                string key = "match." + arena;
                double median = N(game, key + ".median");
                if (!double.IsFinite(median)) { Line($"in {mode}: match in {arena} / bare median", "not measured"); continue; }
                Line($"in {mode}: match in {arena} / bare median", Ratio(median / bareMedian),
                    Goal(median / bareMedian <= 1.5, $"{Ms(median)}, p99 {Ms(N(game, key + ".p99"))}; game {Ms(N(game, key + ".gameMedian"))}, "
                        + $"drawing calls {Ms(N(game, key + ".drawMedian"))}, showing {Ms(N(game, key + ".showMedian"))}; {Bytes(game, key)} a frame", "at most 1.5x"));
            }
    }

    private static void Line(string figure, string value, string note = "")
        => Console.WriteLine(note.Length == 0 ? $"{figure}: {value}" : $"{figure}: {value} ({note})");

    /// <summary>
    /// Appends the verdict to the detail: true, "125 fps" and "at least 120 fps" give "125 fps;
    /// goal at least 120 fps: met". Callers pass a comparison, and as comparisons with NaN are
    /// false, a NaN figure reads as MISSED.
    /// </summary>
    private static string Goal(bool met, string detail, string goal)
        => (detail.Length > 0 ? detail + "; " : "") + "goal " + goal + ": " + (met ? "met" : "MISSED");

    /// <summary>
    /// Keeps two decimals below 10 ms, where small differences matter, and one from there on: 9.876
    /// prints as 9.88 ms and 12.34 as 12.3 ms.
    /// </summary>
    private static string Ms(double ms) => double.IsFinite(ms) ? ms.ToString(ms < 10 ? "F2" : "F1", Inv) + " ms" : "n/a";
    private static string Fps(double ms) => double.IsFinite(ms) && ms > 0 ? (1000 / ms).ToString("F0", Inv) : "n/a";
    private static string Ratio(double r) => double.IsFinite(r) ? r.ToString("F2", Inv) + "x" : "n/a";
    /// <summary>
    /// An exact zero prints as "0 B", so a tiny total cannot be mistaken for none: 1 byte over 1000
    /// frames prints as "0.00 B (1 B in 1000 frames)".
    /// </summary>
    private static string Bytes(Dictionary<string, string> r, string prefix)
    {
        double total = N(r, prefix + ".bytesTotal"), frames = N(r, prefix + ".frames");
        if (!double.IsFinite(total)) return "n/a";
        return total == 0 ? "0 B" : $"{(total / frames).ToString("F2", Inv)} B ({total.ToString("F0", Inv)} B in {frames} frames)";
    }
    private static string MiB(double m) => double.IsFinite(m) ? m.ToString("F0", Inv) + " MiB" : "n/a";

    /// <summary>Starts the children: <c>dotnet exec</c> of this program, the game's with the game's own runtime settings.</summary>
    private sealed class Children
    {
        private readonly string _display, _muxer, _program;
        private readonly string? _gameConfig;

        public Children(string display)
        {
            _display = display;
            _program = typeof(Harness).Assembly.Location;
            string dir = Path.GetDirectoryName(_program)!;
            string config = Path.Combine(dir, "CarGame.Desktop.runtimeconfig.json");
            // When the game's settings file is not beside this program, null makes Start omit the
            // option, and the child runs with the harness's own runtime settings.
            _gameConfig = File.Exists(config) ? config : null;
            // .../shared/Microsoft.NETCore.App/<version>/ → the dotnet beside "shared"
            string muxer = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", "..", "dotnet"));
            // Prefers the dotnet that belongs to the runtime in use, so children run on the same
            // installation; otherwise the bare name is looked up on the PATH.
            _muxer = File.Exists(muxer) ? muxer : "dotnet";
        }

        /// <summary>
        /// Counts children that ended with a nonzero exit code. Run reads it last to choose its own
        /// exit code.
        /// </summary>
        public int Failures { get; private set; }

        /// <summary>The bare loop, drawing the garage frame of <paramref name="snapshot"/> at its size.</summary>
        public Dictionary<string, string> Bare(string snapshot, string args) => Start("bare", null, $"--snapshot {snapshot} {args}");

        public Dictionary<string, string> Game(string args) => Start("game", _gameConfig, args);

        public Dictionary<string, string> Churn(string args) => Start("churn", _gameConfig, args);

        /// <summary>
        /// Runs one child to its end and returns the figures it printed, even after a failure, so
        /// the reports can show what was measured. It blocks, which keeps two children from
        /// competing for the machine. The args string is split on spaces, so no single argument in
        /// it may contain one.
        /// </summary>
        private Dictionary<string, string> Start(string child, string? runtimeConfig, string args)
        {
            var info = new ProcessStartInfo(_muxer)
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            info.ArgumentList.Add("exec");
            // Must come before the program's path: dotnet exec reads options up to that path and
            // hands everything after it to the program.
            if (runtimeConfig != null) { info.ArgumentList.Add("--runtimeconfig"); info.ArgumentList.Add(runtimeConfig); }
            info.ArgumentList.Add(_program);
            info.ArgumentList.Add("--child");
            info.ArgumentList.Add(child);
            foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
            // Set on the child alone, so a display started by the harness reaches it without
            // changing the parent's environment.
            info.Environment["DISPLAY"] = _display;

            var stderr = new System.Text.StringBuilder();
            // Taken before Process.Start so that creating the process and loading the runtime
            // count towards the start-up time.
            long launched = DateTime.UtcNow.Ticks;
            using var p = Process.Start(info)!;
            // Standard error is drained in the background while ReadToEnd below reads standard
            // output. Reading them one after the other could hang, with the child blocked on a
            // full error pipe and the parent waiting for output to end. The handler runs on
            // another thread, hence the lock.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            string output = p.StandardOutput.ReadToEnd();
            // Without a timeout, this also waits for the background reading of standard error to
            // finish, so the text printed on failure is complete.
            p.WaitForExit();
            var results = ChildOutput.Parse(output);
            // Added after parsing because only the parent knows this instant; the name must be
            // "launched" plus "UtcTicks" for Span to find it.
            results["launchedUtcTicks"] = launched.ToString(Inv);
            if (p.ExitCode != 0)
            {
                Failures++;
                Console.Error.WriteLine($"the {child} child ({args}) ended with exit code {p.ExitCode}:");
                lock (stderr) Console.Error.Write(stderr.ToString());
            }
            return results;
        }
    }
}
