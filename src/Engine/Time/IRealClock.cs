namespace TwinThrottle.Engine.Time;

/// <summary>The one real clock of the process: seconds of wall-clock (or virtual) time.</summary>
public interface IRealClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Now { get; }
}

/// <summary>The wall clock, for the window.</summary>
public sealed class WallClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A virtual clock that only moves when told; headless runs advance it 1/60 s per frame.</summary>
public sealed class ManualClock : IRealClock
{
    /// <summary>The virtual frame length of headless runs and tests.</summary>
    public const double FrameSeconds = 1.0 / 60.0;
    private long _ticks;
    public double Now => _ticks / 60.0 + _extra;
    private double _extra;

    /// <summary>Advance by one virtual frame (exactly 1/60 s, without rounding drift).</summary>
    public void AdvanceFrame() => _ticks++;

    /// <summary>Advance by an arbitrary number of seconds.</summary>
    public void Advance(double seconds) => _extra += seconds;
}
