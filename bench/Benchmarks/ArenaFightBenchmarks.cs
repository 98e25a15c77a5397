using TwinThrottle.CarGame.Arenas;
using BenchmarkDotNet.Attributes;
using Jitter2;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// Ten seconds of a fight in every arena (600 whole headless frames, after the first 600: the countdown and the
/// round's first seconds), player 1 holding the throttle and steering in circles, the computer driving player 2,
/// with the physics world solving its contacts in a fixed order (the match's own, so a seeded match plays the same
/// in every process) and in the quicker order it happens to find them in. Every iteration starts the match afresh,
/// so both ways play the same stretch of it.
/// </summary>
[MemoryDiagnoser]
public class ArenaFightBenchmarks
{
    private const int Frames = 600;

    public static IEnumerable<string> ArenaNames => ArenaList.Scenes;

    [ParamsSource(nameof(ArenaNames))]
    public string Arena { get; set; } = GameScenes.Arena;

    [Params(SolveMode.Deterministic, SolveMode.Regular)]
    public SolveMode Contacts { get; set; }

    private HeadlessGame _game = null!;

    [IterationSetup]
    public void StartMatch()
    {
        _game = new HeadlessGame(Arena, seed: 1);
        _game.Boot.Settings.CpuDriver = true;
        _game.Engine.Input.SetKey(Key.W, true);
        _game.Engine.Input.SetKey(Key.D, true);
        _game.Frame();
        _game.Engine.ActiveScene!.First<ArenaWorld>()!.World.SolveMode = Contacts;
        _game.Frames(Frames - 1);
    }

    [Benchmark(Description = "fight frame", OperationsPerInvoke = Frames)]
    public void Fight() => _game.Frames(Frames);
}
