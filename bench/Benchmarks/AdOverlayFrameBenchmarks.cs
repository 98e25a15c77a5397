using BenchmarkDotNet.Attributes;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Tests;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// Whole frames with the full-screen ad open over a paused match, as after Menu on a match whose ad is due: the
/// overlay's poster and buttons, the covered match and the ad service's frame. A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AdOverlayFrameBenchmarks
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new HeadlessGame(GameScenes.Arena, seed: 1); // on a fresh process state
        MatchEndAds.reklamSayisi = 1; // before the match's set-up: this match is the second, it ends with an ad
        _game.Frames(240); // the ad manager's first load is answered after about 2.75 s
        _game.Press(ButtonNames.Pause);
        _game.Press(ButtonNames.MenuAd);
        _game.Frames(120);
        if (!_game.Boot.Ads.Overlay.IsOpen) throw new InvalidOperationException("the ad did not open");
    }

    [GlobalCleanup]
    public void Cleanup() => TestRig.ResetProcess();

    [Benchmark(Description = "frame with the ad over the match")]
    public void OverlayFrame() => _game.Frame();
}
