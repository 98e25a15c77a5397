using System.Diagnostics;

namespace TwinThrottle.FrameHarness;

/// <summary>
/// Times a run of frames: warm-up frames are run but not kept; of the steady frames after them it keeps each whole
/// frame's milliseconds, and the bytes this thread allocated and the collections that happened across them.
/// </summary>
public sealed class FrameSamples
{
    private readonly double[] _ms;
    private readonly int _warmUp;
    private int _seen;
    private long _frameStart;
    private long _allocStart, _allocEnd;
    private int _gcStart, _gcEnd;
    private int _gen0Start, _gen0End;

    public FrameSamples(int warmUp, int steady)
    {
        _warmUp = warmUp;
        _ms = new double[steady];
    }

    /// <summary>Steady frames kept so far.</summary>
    public int Count { get; private set; }

    /// <summary>True once every steady frame is kept.</summary>
    public bool Full => Count == _ms.Length;

    /// <summary>Call as a frame begins.</summary>
    public void Begin()
    {
        if (_seen == _warmUp && Count == 0)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gcStart = Collections();
            _gen0Start = GC.CollectionCount(0);
        }
        _frameStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Call as a frame ends (after it was shown).</summary>
    public void End()
    {
        long now = Stopwatch.GetTimestamp();
        _seen++;
        if (_seen <= _warmUp || Full) return;
        _ms[Count++] = (now - _frameStart) * 1000.0 / Stopwatch.Frequency;
        _allocEnd = GC.GetAllocatedBytesForCurrentThread();
        _gcEnd = Collections();
        _gen0End = GC.CollectionCount(0);
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double BytesPerFrame => Count == 0 ? 0 : (double)BytesTotal / Count;
    public long BytesTotal => Count == 0 ? 0 : _allocEnd - _allocStart;
    public int GcCount => Count == 0 ? 0 : _gcEnd - _gcStart;
    public int Gen0Count => Count == 0 ? 0 : _gen0End - _gen0Start;

    private double Percentile(double p)
    {
        if (Count == 0) return double.NaN;
        var sorted = _ms.AsSpan(0, Count).ToArray();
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
    }
}
