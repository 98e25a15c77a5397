using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>
/// An engine on the shared test rig (a manual clock, as headless runs drive it) with a journal of what its
/// components did. Scenes are registered with build indexes in the order given.
/// </summary>
public sealed class TestHost
{
    private readonly TestRig _rig = new(clock => new GameEngine(clock, seed: 1));

    public TestHost()
    {
        Journal = new Journal(Engine);
        Engine.Register(Journal);
    }

    public ManualClock Clock => _rig.Clock;
    public GameEngine Engine => _rig.Engine;
    public CapturingLogSink Log => _rig.Log;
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

    public void Frame() => _rig.Frame();

    public void Frames(int count) => _rig.Frames(count);

    /// <summary>The frame the next call to <see cref="Frame"/> runs.</summary>
    public int NextFrame => Engine.Time.Frame + 1;

    public IReadOnlyList<CapturingLogSink.Entry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    public IReadOnlyList<CapturingLogSink.Entry> Faults => Log.Entries.Where(e => e.Fault).ToList();

    public Scene Active => Engine.ActiveScene ?? throw new InvalidOperationException("no scene is active");
}
