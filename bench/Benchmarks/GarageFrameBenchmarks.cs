using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame.Content;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// One whole headless garage frame (steps, buttons, and building the drawing description with both turntables and
/// their cars) against the same frame without the description, so the cost of the two previews can be read off.
/// </summary>
[MemoryDiagnoser]
public class GarageFrameBenchmarks
{
    private GameEngine _engine = null!;
    private ManualClock _clock = null!;

    [Params(true, false)]
    public bool Describes;

    [GlobalSetup]
    public void SetUp()
    {
        _clock = new ManualClock();
        _engine = GameBoot.Create(_clock).Engine;
        _engine.Describes = Describes;
        _engine.Start(GameScenes.Garage);
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.AdvanceFrame();
        _engine.RunFrame();
    }
}
