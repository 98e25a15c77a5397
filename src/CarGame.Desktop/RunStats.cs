using System.Diagnostics;
using System.Text.Json;
using Trace = TwinThrottle.Engine.Tracing.Trace;

namespace TwinThrottle.Desktop;

/// <summary>Work time, allocations and collections of a run's steady frames (after 60 warm-up frames).</summary>
public sealed class RunStats
{
    public const int WarmUpFrames = 60;
    private double[] _ms = new double[4096];
    private int _count;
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
            if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
            _ms[_count++] = _watch.Elapsed.TotalMilliseconds;
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _gcEnd = GcCount();
        }
    }

    private static int GcCount() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double AllocatedBytesPerFrame => _count == 0 ? 0 : (double)(_allocEnd - _allocStart) / _count;

    private double Percentile(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public void Write(Trace trace)
    {
        var j = trace.Begin("stats");
        j.WriteNumber("frames", _frames);
        Trace.WriteFloat(j, "medianFrameMs", (float)Median);
        Trace.WriteFloat(j, "p99FrameMs", (float)P99);
        Trace.WriteFloat(j, "allocatedBytesPerFrame", (float)AllocatedBytesPerFrame);
        j.WriteNumber("gcCount", _count == 0 ? 0 : _gcEnd - _gcStart);
        Trace.WriteFloat(j, "workingSetMiB", (float)(Environment.WorkingSet / (1024.0 * 1024.0)));
        trace.End();
    }
}
