using BenchmarkDotNet.Attributes;
using TwinThrottle.Ads;
using TwinThrottle.CarGame.Content;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// Whole frames with the full-screen ad open over a paused match, as after Menu on a match whose ad is due: the
/// overlay's poster and buttons, the covered match and the ad service's frame. A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AdOverlayFrameBenchmarks
{
    private GameEngine _engine = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatsSc.ResetForTests();
        MatchEndAds.ResetForTests();
        MatchEndAds.reklamSayisi = 1; // this match is the second: it ends with an ad
        _clock = new ManualClock();
        var boot = GameBoot.Create(_clock, seed: 1);
        _engine = boot.Engine;
        _engine.Start(GameScenes.Arena);
        for (int i = 0; i < 240; i++) Frame(); // the ad manager's first load is answered after about 2.75 s
        Press("Pause");
        Press("MenuAd");
        for (int i = 0; i < 120; i++) Frame();
        if (!boot.Ads.Overlay.IsOpen) throw new InvalidOperationException("the ad did not open");
    }

    [GlobalCleanup]
    public void Cleanup() => MatchEndAds.ResetForTests();

    private void Press(string name)
    {
        bool pressed = false;
        _engine.QueuePress(name, ok => pressed = ok);
        Frame();
        if (!pressed) throw new InvalidOperationException($"no pressable button {name}");
    }

    private void Frame()
    {
        _clock.AdvanceFrame();
        _engine.RunFrame();
    }

    [Benchmark(Description = "frame with the ad over the match")]
    public void OverlayFrame() => Frame();
}
