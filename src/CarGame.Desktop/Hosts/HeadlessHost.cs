using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Desktop.Hosts;

/// <summary>No window and no audio: a virtual clock that advances exactly 1/60 s per frame.</summary>
public sealed class HeadlessHost : IHost
{
    private readonly GameEngine _engine;
    private readonly ManualClock _clock;
    private System.Diagnostics.Stopwatch? _wall;
    private readonly bool _alwaysWall;
    private long _frames;
    private bool _first = true;

    /// <param name="keepToWallClock">hold each frame back until its time on the wall clock has come (60 a second), so that
    /// two headless runs on one machine can play each other over the network; the virtual clock still advances 1/60 s a frame</param>
    public HeadlessHost(GameEngine engine, ManualClock clock, int width, int height, bool keepToWallClock = false)
    {
        _engine = engine;
        _clock = clock;
        engine.Layout.Resize(width, height);
        _alwaysWall = keepToWallClock;
        if (keepToWallClock) _wall = System.Diagnostics.Stopwatch.StartNew();
    }

    public void KeepToWallClock(bool keep)
    {
        if (_alwaysWall) return;
        if (!keep) { _wall = null; return; }
        if (_wall != null) return;
        // the frames from now on keep to the wall clock from now
        _wall = System.Diagnostics.Stopwatch.StartNew();
        _frames = 0;
    }

    public bool Windowed => false;
    public bool ShouldClose => false;

    public void BeforeFrame()
    {
        if (_first) { _first = false; return; } // frame 0 starts at t = 0
        _clock.AdvanceFrame();
        if (_wall == null) return;
        _frames++;
        long due = _frames * System.Diagnostics.Stopwatch.Frequency / 60;
        while (true)
        {
            long left = due - _wall.ElapsedTicks;
            if (left <= 0) break;
            double ms = left * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (ms > 2) Thread.Sleep((int)(ms - 1));
            else Thread.Yield();
        }
    }

    public void AfterFrame() { }

    public void Resize(int width, int height) => _engine.Layout.Resize(width, height);

    public bool Screenshot(string path, out string? error)
    {
        error = "screenshots need the window; this run is headless";
        return false;
    }

    public void Dispose() { }
}
