using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Desktop.Hosts;

/// <summary>No window and no audio: a virtual clock that advances exactly 1/60 s per frame.</summary>
public sealed class HeadlessHost : IHost
{
    private readonly GameEngine _engine;
    private readonly ManualClock _clock;
    private bool _first = true;

    public HeadlessHost(GameEngine engine, ManualClock clock, int width, int height)
    {
        _engine = engine;
        _clock = clock;
        engine.Layout.Resize(width, height);
    }

    public bool Windowed => false;
    public bool ShouldClose => false;

    public void BeforeFrame()
    {
        if (_first) { _first = false; return; } // frame 0 starts at t = 0
        _clock.AdvanceFrame();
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
