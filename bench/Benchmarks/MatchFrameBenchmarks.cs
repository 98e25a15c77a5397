using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame.Content;
using TwinThrottle.CarGame.Content.Arena;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// A steady match: whole frames (rules, drivers, physics with two cars and eight props, camera, HUD description),
/// and the fixed physics step alone. Player 1 holds the throttle and steers in circles; the computer drives player 2.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private GameEngine _engine = null!;
    private ManualClock _clock = null!;
    private ArenaWorld _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatsSc.ResetForTests();
        GameSettings.CpuDriver = true;
        _clock = new ManualClock();
        _engine = GameBoot.Create(_clock, seed: 1).Engine;
        _engine.Start(GameScenes.Arena);
        _engine.Input.SetKey(Key.W, true);
        _engine.Input.SetKey(Key.D, true);
        for (int i = 0; i < 600; i++) Frame();
        _world = _engine.ActiveScene!.First<ArenaWorld>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => GameSettings.CpuDriver = false;

    private void Frame()
    {
        _clock.AdvanceFrame();
        _engine.RunFrame();
    }

    [Benchmark(Description = "match frame")]
    public void MatchFrame() => Frame();

    [Benchmark(Description = "fixed physics step")]
    public void PhysicsStep() => _world.Step(GameEngine.FixedStep);
}
