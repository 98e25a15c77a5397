using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame.Content;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>Whole garage frames, and a round trip garage → match → garage (building and destroying both scenes).</summary>
[MemoryDiagnoser]
public class SceneSwitchBenchmarks
{
    private GameEngine _engine = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _engine = GameBoot.Create(_clock).Engine;
        _engine.Start(GameScenes.Garage);
        for (int i = 0; i < 120; i++) Frame();
    }

    private void Frame()
    {
        _clock.AdvanceFrame();
        _engine.RunFrame();
    }

    [Benchmark(Description = "garage frame")]
    public void GarageFrame() => Frame();

    [Benchmark(Description = "garage → arena → garage")]
    public void RoundTrip()
    {
        _engine.LoadScene(GameScenes.Arena);
        Frame();
        _engine.LoadSceneInBackground(GameScenes.Garage);
        Frame();
    }
}
