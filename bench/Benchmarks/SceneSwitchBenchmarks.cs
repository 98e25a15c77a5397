/*
 * Runs one frame after each load request and ends in the garage, where set-up left the game, so
 * repeated trips start from the same scene.
 */
using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame;

namespace TwinThrottle.Benchmarks;

/// <summary>A round trip garage → match → garage: building and destroying both scenes.</summary>
[MemoryDiagnoser]
public class SceneSwitchBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame(GameScenes.Garage);
        _game.Frames(120);
    }

    [Benchmark(Description = "garage → arena → garage")]
    public void RoundTrip()
    {
        _game.Engine.LoadScene(GameScenes.Arena);
        _game.Frame();
        // The way back measures the background load, unlike the way out.
        _game.Engine.LoadSceneInBackground(GameScenes.Garage);
        _game.Frame();
    }
}
