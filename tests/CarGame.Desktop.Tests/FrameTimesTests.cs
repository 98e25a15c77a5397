/*
 * Checks the frame statistics of a run against exact percentiles worked out by sorting all the
 * samples. AssertMatchesExact feeds one list to a new FrameTimes and to Exact, then compares five
 * percentiles through AssertClose. The lists come from really timed game frames and from the
 * made-up Shapes. Two further tests pin a single long frame to its exact value and hold RunStats
 * to zero allocation over a million frames.
 */
using System.Diagnostics;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>The run's frame statistics: constant memory, and median and p99 close to the exact ones.</summary>
public class FrameTimesTests
{
    /// <summary>The exact nearest-rank percentile of the samples.</summary>
    private static double Exact(IReadOnlyList<double> samples, double p)
    {
        // Sorts a copy, so the caller's samples keep their order.
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        // The rank is rounded up and made zero-based: for p 0.5 of 5 samples, 2.5 becomes 3, then
        // index 2. For p 0.99 of 100 samples it is index 98, so a lone long frame shows only at p
        // 1.0.
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    private static void AssertClose(double exact, double reported, string what)
    {
        // One percent of the exact value, but at least 0.01 ms: 0.042 ms at 4.2 ms, and the floor
        // below 1 ms.
        double tolerance = Math.Max(0.01 * exact, 0.01);
        Assert.True(Math.Abs(reported - exact) <= tolerance, $"{what}: {reported} ms reported, {exact} ms exact (tolerance {tolerance} ms)");
    }

    private static void AssertMatchesExact(IReadOnlyList<double> samples)
    {
        var times = new FrameTimes();
        foreach (var s in samples) times.Add(s);
        Assert.Equal(samples.Count, times.Count);
        foreach (var p in new[] { 0.5, 0.99, 0.01, 0.9, 1.0 })
            AssertClose(Exact(samples, p), times.Percentile(p), $"percentile {p} of {samples.Count} frames");
    }

    [Fact]
    public void Median_and_p99_of_recorded_game_frames_are_within_one_percent_of_the_exact_values()
    {
        // the game's own frames, garage and match, timed as a run times them
        HeadlessRun.ResetProcessState();
        // The manual clock moves the game's time; the stopwatch below measures the real time each
        // frame takes.
        var clock = new ManualClock();
        var engine = GameBoot.Create(clock, seed: 3, AdMode.Fill, headless: true).Engine;
        engine.Start(GameScenes.Garage);
        var recorded = new List<double>();
        var watch = new Stopwatch();
        for (int frame = 0; frame < 3000; frame++)
        {
            // Frames before 200 are timed in the garage. The check of the active scene after the
            // loop proves that the press led to a match.
            if (frame == 200) engine.QueuePress("Play", _ => { });
            if (frame > 0) clock.AdvanceFrame();
            watch.Restart();
            engine.RunFrame();
            recorded.Add(watch.Elapsed.TotalMilliseconds);
        }
        Assert.Equal("arena", engine.ActiveScene?.Name);
        AssertMatchesExact(recorded);
    }

    public static TheoryData<string, double[]> Shapes()
    {
        var random = new Random(11);
        // Box-Muller: two uniform draws make one normal one. Taking 1 - NextDouble() keeps the
        // logarithm's argument above zero.
        double LogNormal(double median, double spread) => median * Math.Exp(spread * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()));
        return new TheoryData<string, double[]>
        {
            { "one frame", new[] { 4.2 } },
            { "all alike", Enumerable.Repeat(16.6667, 5000).ToArray() },
            { "below a hundredth of a millisecond", Enumerable.Range(0, 2000).Select(i => i * 0.000004).ToArray() },
            { "zero-length frames", new double[1000] },
            { "spread around 4 ms", Enumerable.Range(0, 20000).Select(_ => LogNormal(4, 0.4)).ToArray() },
            { "two kinds of frame", Enumerable.Range(0, 10000).Select(i => i % 7 == 0 ? 33 + random.NextDouble() : 4 + random.NextDouble()).ToArray() },
            { "a lone long frame", Enumerable.Range(0, 99).Select(_ => 5.0).Append(123456.789).ToArray() },
            { "a long frame of ten days", Enumerable.Range(0, 50).Select(_ => 2.5).Append(10 * 86400e3 + 0.125).ToArray() },
            { "every frame long", Enumerable.Range(0, 300).Select(i => 3600e3 * (1 + i)).ToArray() },
            { "from microseconds to hours", Enumerable.Range(0, 4000).Select(i => Math.Pow(10, -4 + 11.0 * i / 4000)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_percentile_is_within_one_percent_or_a_hundredth_of_a_millisecond_of_the_exact_value(string shape, double[] samples)
    {
        Assert.NotEmpty(shape);
        AssertMatchesExact(samples);
    }

    [Theory]
    [InlineData(5000.0)]
    [InlineData(86400e3 * 365)]
    public void A_long_frame_reports_its_own_time_and_never_a_cap(double longMs)
    {
        var times = new FrameTimes();
        // With 21 samples, p99 is rank 21 (20.79 rounded up), the long frame itself, and the
        // median is rank 11, a 3.
        for (int i = 0; i < 20; i++) times.Add(3);
        times.Add(longMs);
        Assert.Equal(longMs, times.Percentile(0.99));
        AssertClose(3, times.Percentile(0.5), "median");
    }

    [Fact]
    public void A_million_frames_allocate_nothing_and_grow_no_buffer()
    {
        var stats = new RunStats();
        // Frames and a median read before the count starts, so that what is set up on first use is
        // not measured.
        for (int i = 0; i < 100; i++) { stats.BeginFrame(); stats.EndFrame(); }
        _ = stats.Median;
        // The counter is this thread's own, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000_000; i++) { stats.BeginFrame(); stats.EndFrame(); }
        // Both percentiles are read before the second count, so reading them must not allocate
        // either.
        double median = stats.Median, p99 = stats.P99;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.InRange(median, 0, p99);
        Assert.Equal(1_000_100, stats.Frames);
    }
}
