using System.Diagnostics;
using Trace = TwinThrottle.Engine.Tracing.Trace;

namespace TwinThrottle.Desktop;

/// <summary>
/// Work time, allocations and collections of a run's steady frames (after 60 warm-up frames), in constant memory:
/// frame times are counted in a fixed histogram, however long the run, so no frame ever grows a buffer.
/// </summary>
public sealed class RunStats
{
    public const int WarmUpFrames = 60;
    private readonly FrameTimes _times = new();
    private int _frames;
    private long _allocStart, _allocEnd;
    private int _gcStart, _gcEnd;
    private readonly Stopwatch _watch = new();

    public int Frames => _frames;

    public void BeginFrame() => _watch.Restart();

    public void EndFrame()
    {
        _watch.Stop();
        _frames++;
        if (_frames == WarmUpFrames)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gcStart = GcCount();
        }
        else if (_frames > WarmUpFrames)
        {
            _times.Add(_watch.Elapsed.TotalMilliseconds);
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _gcEnd = GcCount();
        }
    }

    private static int GcCount() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    public double Median => _times.Percentile(0.5);
    public double P99 => _times.Percentile(0.99);
    public double AllocatedBytesPerFrame => _times.Count == 0 ? 0 : (double)(_allocEnd - _allocStart) / _times.Count;

    public void Write(Trace trace)
    {
        var j = trace.Begin("stats");
        j.WriteNumber("frames", _frames);
        Trace.WriteFloat(j, "medianFrameMs", (float)Median);
        Trace.WriteFloat(j, "p99FrameMs", (float)P99);
        Trace.WriteFloat(j, "allocatedBytesPerFrame", (float)AllocatedBytesPerFrame);
        j.WriteNumber("gcCount", _times.Count == 0 ? 0 : _gcEnd - _gcStart);
        Trace.WriteFloat(j, "workingSetMiB", (float)(Environment.WorkingSet / (1024.0 * 1024.0)));
        trace.End();
    }
}

/// <summary>
/// Frame times in milliseconds, counted in a fixed histogram whose buckets grow by 1% each from 0.01 ms up past the
/// longest time a stopwatch can measure, so every frame, however long, falls in a bucket of its own size. A
/// percentile is the middle of the bucket holding that rank (within half a percent of the exact sample, or
/// 0.005 ms below 0.01 ms), kept inside the shortest and longest frames seen, which are exact: a lone long frame
/// reports its own time.
/// </summary>
public sealed class FrameTimes
{
    /// <summary>The first bucket holds everything below this; bucket k ≥ 1 holds [Low·Ratio^(k-1), Low·Ratio^k).</summary>
    public const double Low = 0.01;
    public const double Ratio = 1.01;

    /// <summary>Milliseconds up to which the buckets reach: beyond the longest time span there is (about 29,000 years).</summary>
    public static readonly double High = TimeSpan.MaxValue.TotalMilliseconds * 2;

    private static readonly double s_logRatio = Math.Log(Ratio);
    private static readonly int s_buckets = (int)Math.Ceiling(Math.Log(High / Low) / s_logRatio) + 2;

    private readonly int[] _counts = new int[s_buckets];
    private double _min = double.PositiveInfinity, _max = double.NegativeInfinity;

    public int Count { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0; // a stopwatch never goes back; a NaN would be a fault of the caller
        _counts[Bucket(ms)]++;
        Count++;
        if (ms < _min) _min = ms;
        if (ms > _max) _max = ms;
    }

    private static int Bucket(double ms)
    {
        if (ms < Low) return 0;
        int k = 1 + (int)(Math.Log(ms / Low) / s_logRatio);
        return Math.Min(k, s_buckets - 1);
    }

    /// <summary>The nearest-rank percentile (the sample at rank ⌈p·n⌉ of the sorted times), 0 without frames.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        if (rank == Count) return _max;
        if (rank == 1) return _min;
        long seen = 0;
        for (int k = 0; k < _counts.Length; k++)
        {
            seen += _counts[k];
            if (seen >= rank) return Math.Clamp(Middle(k), _min, _max);
        }
        return _max;
    }

    private static double Middle(int k)
        => k == 0 ? Low / 2 : Low * Math.Pow(Ratio, k - 0.5);
}
