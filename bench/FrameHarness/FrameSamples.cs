using System.Diagnostics;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// Times a run of frames: warm-up frames are run but not kept; of the steady frames after them it keeps each whole
/// frame's milliseconds (and, when told, how much of it the game's part and the drawing calls took), and the bytes
/// this thread allocated and the collections that happened within them. What the harness itself does between two
/// frames is in none of them.
/// </summary>
public sealed class FrameSamples
{
    private readonly double[] _ms, _gameMs, _drawMs;
    private readonly int _warmUp;
    private int _seen;
    private long _frameStart, _allocStart;
    private int _gcStart;
    private long _bytes;
    private int _collections;
    private TimeSpan _cpuFrom, _cpuTo;

    public FrameSamples(int warmUp, int steady)
    {
        _warmUp = warmUp;
        _ms = new double[steady];
        _gameMs = new double[steady];
        _drawMs = new double[steady];
    }

    /// <summary>Steady frames kept so far.</summary>
    public int Count { get; private set; }

    /// <summary>True once every steady frame is kept.</summary>
    public bool Full => Count == _ms.Length;

    /// <summary>The last frame's milliseconds, bytes allocated and collections, kept or not.</summary>
    public double LastMs { get; private set; }
    public long LastBytes { get; private set; }
    public int LastCollections { get; private set; }

    /// <summary>True when the last frame was kept.</summary>
    public bool LastKept { get; private set; }

    /// <summary>Call as a frame begins.</summary>
    public void Begin()
    {
        // the process's processor time (every thread: the renderer's too) over the steady frames, read outside them
        if (_seen == _warmUp) _cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _gcStart = Collections();
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Call as a frame ends (after it was shown).</summary>
    public void End()
    {
        long now = Stopwatch.GetTimestamp();
        LastMs = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        LastBytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        LastCollections = Collections() - _gcStart;
        _seen++;
        LastKept = _seen > _warmUp && !Full;
        if (LastKept) Keep(LastMs, LastBytes, LastCollections);
        if (LastKept && Full) _cpuTo = Process.GetCurrentProcess().TotalProcessorTime;
    }

    /// <summary>
    /// The process's processor time per steady frame, milliseconds (all its threads; NaN for frames kept with
    /// <see cref="Add"/>): what a frame costs the machine, which other programs' load sways less than its wall time.
    /// </summary>
    public double CpuMsPerFrame => _cpuTo > _cpuFrom && Count > 0 ? (_cpuTo - _cpuFrom).TotalMilliseconds / Count : double.NaN;

    /// <summary>Keep a frame measured elsewhere (no warm-up: every one is kept while there is room).</summary>
    public void Add(double ms, long bytes, int collections)
    {
        LastKept = !Full;
        if (LastKept) Keep(ms, bytes, collections);
    }

    /// <summary>How the last kept frame divides: the game's part (input, steps, describing it) and the drawing calls; the rest is showing it.</summary>
    public void Split(double gameMs, double drawMs)
    {
        if (!LastKept || Count == 0) return;
        _gameMs[Count - 1] = gameMs;
        _drawMs[Count - 1] = drawMs;
    }

    private void Keep(double ms, long bytes, int collections)
    {
        _ms[Count] = ms;
        _gameMs[Count] = double.NaN;
        _drawMs[Count] = double.NaN;
        Count++;
        _bytes += bytes;
        _collections += collections;
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    public double Median => Percentile(_ms, 0.5);
    public double P99 => Percentile(_ms, 0.99);
    public double BytesPerFrame => Count == 0 ? 0 : (double)BytesTotal / Count;
    public long BytesTotal => _bytes;
    public int GcCount => _collections;

    /// <summary>A percentile of the kept frames' values (frames without one are left out).</summary>
    private double Percentile(double[] values, double p)
    {
        var sorted = values.AsSpan(0, Count).ToArray().Where(double.IsFinite).ToArray();
        if (sorted.Length == 0) return double.NaN;
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>Write this run's figures as results named <paramref name="prefix"/>.median and so on.</summary>
    public void Report(ChildOutput output, string prefix)
    {
        output.Write(prefix + ".frames", Count);
        output.Write(prefix + ".median", Median);
        output.Write(prefix + ".p99", P99);
        output.Write(prefix + ".bytesPerFrame", BytesPerFrame);
        output.Write(prefix + ".bytesTotal", BytesTotal);
        output.Write(prefix + ".gc", GcCount);
        output.Write(prefix + ".workingSetMiB", Memory.WorkingSetMiB());
        if (double.IsFinite(CpuMsPerFrame)) output.Write(prefix + ".cpuMs", CpuMsPerFrame);
        double game = Percentile(_gameMs, 0.5), draw = Percentile(_drawMs, 0.5);
        if (double.IsFinite(game)) output.Write(prefix + ".gameMedian", game);
        if (double.IsFinite(draw)) output.Write(prefix + ".drawMedian", draw);
        var show = new double[Count];
        for (int i = 0; i < Count; i++) show[i] = _ms[i] - _gameMs[i] - _drawMs[i];
        double shown = Percentile(show, 0.5);
        if (double.IsFinite(shown)) output.Write(prefix + ".showMedian", shown);
    }
}
