using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// One whole headless garage frame (steps, buttons, and building the drawing description with both turntables and
/// their cars) against the same frame without the description, so the cost of the two previews can be read off.
/// </summary>
[MemoryDiagnoser]
public class GarageFrameBenchmarks
{
    private HeadlessGame _game = null!;

    [Params(true, false)]
    public bool Describes;

    [GlobalSetup]
    public void SetUp()
    {
        _game = new HeadlessGame(GameScenes.Garage);
        _game.Engine.Describes = Describes;
        _game.Frames(120);
    }

    [Benchmark]
    public void Frame() => _game.Frame();
}
