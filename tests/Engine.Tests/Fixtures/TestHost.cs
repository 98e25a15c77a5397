using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>
/// An engine on a manual clock, as headless runs drive it: each frame runs at the clock's reading and the
/// clock then moves on exactly 1/60 s. Scenes are registered with build indexes in the order given.
/// </summary>
public sealed class TestHost
{
    public TestHost()
    {
        Engine = new GameEngine(Clock, seed: 1);
        Engine.Log.AddSink(Log);
        Journal = new Journal(Engine);
        Engine.Register(Journal);
    }

    public ManualClock Clock { get; } = new();
    public GameEngine Engine { get; }
    public CapturingLogSink Log { get; }  = new();
    public Journal Journal { get; }

    public TestHost Scene(string name, Action<Scene> build)
    {
        Engine.Scenes.Register(name, Engine.Scenes.Entries.Count, build);
        return this;
    }

    /// <summary>Start with the named scene and run its first frame (frame 0).</summary>
    public TestHost Start(string name)
    {
        Assert.True(Engine.Start(name));
        Frame();
        return this;
    }

    public void Frame()
    {
        Engine.RunFrame();
        Clock.AdvanceFrame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>The frame the next call to <see cref="Frame"/> runs.</summary>
    public int NextFrame => Engine.Time.Frame + 1;

    public IReadOnlyList<CapturingLogSink.Entry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    public IReadOnlyList<CapturingLogSink.Entry> Faults => Log.Entries.Where(e => e.Fault).ToList();

    public Scene Active => Engine.ActiveScene ?? throw new InvalidOperationException("no scene is active");
}
