/*
 * Repeats one scripted cycle many times in a single headless game and checks that the managed heap
 * and the number of live ads stay flat. The ScriptRunner drives the frames while the trace writes
 * its records into a RecordCounter, which keeps only counts. Heap, working set and live ads are
 * sampled along the way and compared with the first sample. The counters then prove that each
 * cycle did its work: two ads shown, one dump and no refused press.
 */
using System.Globalization;
using System.Text;
using Trace = TwinThrottle.Engine.Tracing.Trace;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Desktop.Scripting;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// Long scripted runs as the program makes them (script runner, frame statistics, trace), in this process:
/// <see cref="SoakCycle"/> over and over. The same cycles as the program itself under a small heap are
/// <c>HeapLimitedRunSoakTests</c>, which run beside the other tests as processes of their own.
/// </summary>
public class RunSoakTests
{
    private readonly ITestOutputHelper _out;
    public RunSoakTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Scripted_cycles_through_both_ads_keep_the_managed_heap_and_the_ads_flat()
    {
        HeadlessRun.ResetProcessState();
        var clock = new ManualClock();
        var boot = GameBoot.Create(clock, seed: 1, AdMode.Fill, headless: true);
        var engine = boot.Engine;
        engine.AddOverride("MatchEndAds", "kacincidaReklam", "1");
        var log = new CapturingLogSink();
        engine.Log.AddSink(log);
        // Stands in for a trace file: a stream that stored the records would grow with the frames
        // and spoil the heap figures.
        var records = new RecordCounter();
        using var trace = new Trace(engine, records, ownsStream: false);
        engine.Trace = trace;
        using var host = new HeadlessHost(engine, clock, 1280, 720);
        var stats = new RunStats();
        var runner = new ScriptRunner(boot, host, trace, stats);
        // Parsed once and run again each cycle, so parsing adds nothing between samples.
        var cycle = ScriptParser.Parse(SoakCycle.Script, "cycle.txt");
        engine.Start(GameScenes.Garage);
        // One frame before the first cycle, so the script starts in a garage that has already run.
        runner.Frame();

        // About ten samples, at least 10 cycles apart: 1000 cycles give every 100th, 50 cycles
        // every 10th.
        int cycles = SoakCycle.Cycles, every = Math.Max(10, cycles / 10);
        var samples = new List<(int Cycle, double HeapMiB, double WorkingSetMiB, int LiveAds)>();
        for (int c = 1; c <= cycles; c++)
        {
            runner.Run(cycle);
            // Cycle 20 gives an early baseline when the samples lie further apart. At least 10
            // cycles are needed, as samples[0] is read below.
            if (c % every == 0 || c == 20) samples.Add((c, HeapMiB(), Environment.WorkingSet / 1048576.0, boot.Ads.LiveAds.Count));
        }

        // The working set is only printed; the asserts below judge the managed heap and the live
        // ads.
        _out.WriteLine($"{cycles} cycles, {stats.Frames} frames, {records.Shown} ads shown; median frame {stats.Median:0.000} ms, p99 {stats.P99:0.000} ms");
        _out.WriteLine("cycle  heapMiB  workingSetMiB  liveAds");
        foreach (var s in samples) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{s.Cycle,5}  {s.HeapMiB,7:0.000}  {s.WorkingSetMiB,13:0.0}  {s.LiveAds,7}"));

        Assert.Equal(0, records.Refused); // every press found its button: each match ended through its ad
        Assert.Equal(2 * cycles, records.Shown);
        Assert.Equal(cycles, records.Dumps);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(GameScenes.Garage, engine.ActiveScene!.Name);
        var first = samples[0];
        foreach (var s in samples)
        {
            // Measured against the first sample and not the one before, so slow growth adds up and
            // is caught.
            Assert.InRange(s.HeapMiB, 0, first.HeapMiB + 0.5); // nothing grows with the frames
            Assert.InRange(s.LiveAds, 0, 1);
        }
    }

    private static double HeapMiB()
    {
        // Finalizers may release further objects, so the heap is collected again, by
        // GetTotalMemory, before it is read.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
    }

    /// <summary>A trace that keeps nothing: it counts refused presses, shown ads and dumps, line by line.</summary>
    private sealed class RecordCounter : Stream
    {
        /// <summary>
        /// Holds the bytes of the unfinished line between writes. SetLength(0) keeps its buffer, so
        /// it grows only to the longest line.
        /// </summary>
        private readonly MemoryStream _line = new();
        public int Refused { get; private set; }
        public int Shown { get; private set; }
        public int Dumps { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            foreach (byte b in buffer)
            {
                // A write may end in the middle of a line, so text is decoded only at a newline.
                // In UTF-8 that byte never occurs inside a longer character.
                if (b != (byte)'\n') { _line.WriteByte(b); continue; }
                // GetBuffer also returns bytes left from longer lines, so the length must limit
                // what is decoded.
                var text = Encoding.UTF8.GetString(_line.GetBuffer(), 0, (int)_line.Length);
                _line.SetLength(0);
                // The match needs JSON without spaces after the colons; with another layout the
                // counts would stay at zero.
                if (text.Contains("\"type\":\"press\"", StringComparison.Ordinal) && text.Contains("\"ok\":false", StringComparison.Ordinal)) Refused++;
                if (text.Contains("\"type\":\"ads\"", StringComparison.Ordinal) && text.Contains("\"op\":\"displayed\"", StringComparison.Ordinal)) Shown++;
                if (text.Contains("\"type\":\"dump\"", StringComparison.Ordinal)) Dumps++;
            }
        }

        /// <summary>
        /// The other overloads lead to the span version, so each byte is counted by the same code.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void WriteByte(byte value) => Write(new[] { value });
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
