using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>A window that is not there: headless frames on a virtual clock, closed after so many frames.</summary>
internal sealed class FakeWindow(GameBoot boot, int closeAfter) : IHost
{
    private readonly HeadlessHost _frames = new(boot.Engine, new ManualClock(), 1280, 720);
    public GameBoot Boot => boot;
    public int Frames { get; private set; }
    public bool Windowed => true;
    public bool ShouldClose => Frames >= closeAfter;
    public void BeforeFrame() { }
    public void AfterFrame() => Frames++;
    public void Resize(int width, int height) => _frames.Resize(width, height);
    public bool Screenshot(string path, out string? error) { error = "no window"; return false; }
    public void Dispose() { }
}
