using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// A steady match: whole frames (rules, drivers, physics with two cars and eight props, camera, HUD description),
/// and the match's fixed step alone (drivers, vehicles, physics, rules, camera). Player 1 holds the throttle and
/// steers in circles; the computer drives player 2.
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private HeadlessGame _game = null!;
    private MatchStep _step = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame(GameScenes.Arena, seed: 1); // on a fresh process state
        _game.Boot.Settings.CpuDriver = true;
        _game.Engine.Input.SetKey(Key.W, true);
        _game.Engine.Input.SetKey(Key.D, true);
        _game.Frames(600);
        _step = _game.Engine.ActiveScene!.First<MatchStep>()!;
    }

    [Benchmark(Description = "match frame")]
    public void MatchFrame() => _game.Frame();

    [Benchmark(Description = "fixed step")]
    public void FixedStep() => _step.Step(GameEngine.FixedStep);
}
