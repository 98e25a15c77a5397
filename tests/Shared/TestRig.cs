using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>
/// An engine on the virtual clock, driven as headless runs drive it: frame 0 runs at the clock's start and every
/// later frame exactly 1/60 s after the one before; the log is captured from the start. The one rig every test
/// project and the benchmarks build their set-ups on (linked into each as a source file); the game's own set-up,
/// with the reset of the process-wide state, is in <c>TestRig.Game.cs</c>.
/// </summary>
internal sealed partial class TestRig
{
    private bool _started;

    /// <param name="make">the engine on the rig's clock (default: a bare engine with the shared random generator seeded with 1)</param>
    public TestRig(Func<ManualClock, GameEngine>? make = null)
    {
        Engine = make?.Invoke(Clock) ?? new GameEngine(Clock, seed: 1);
        Engine.Log.AddSink(Log);
    }

    public ManualClock Clock { get; } = new();
    public GameEngine Engine { get; }
    public CapturingLogSink Log { get; } = new();

    /// <summary>The active scene (after the first frame).</summary>
    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("no scene is active: no frame has run yet");

    /// <summary>Make the named scene the first one and run frame 0 (creation, set-up and first frame steps).</summary>
    public TestRig Start(string scene)
    {
        if (!Engine.Start(scene)) throw new InvalidOperationException($"there is no scene '{scene}' to start with");
        Frame();
        return this;
    }

    /// <summary>One whole frame, 1/60 s of virtual real time after the last one.</summary>
    public void Frame()
    {
        if (_started) Clock.AdvanceFrame();
        _started = true;
        Engine.RunFrame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Press a button by name in the next frame, run that frame, and tell whether its action was called.</summary>
    public bool Press(string name)
    {
        bool called = false;
        Engine.QueuePress(name, ok => called = ok);
        Frame();
        return called;
    }

    /// <summary>Run frames until the condition holds; the number of frames it took (throws after <paramref name="limit"/>).</summary>
    public int RunUntil(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Frame();
        }
        throw new InvalidOperationException($"still waiting after {limit} frames");
    }

    public IEnumerable<CapturingLogSink.Entry> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error);

    public IEnumerable<CapturingLogSink.Entry> Faults => Log.Entries.Where(e => e.Fault);
}
