/*
 * Measures three paths through the interstitial ad manager on two separate engines, each with its
 * own manual clock. The first engine gets a scripted ad service that reports only what a benchmark
 * raises, so a load stays pending or fails on demand. The second gets the simulated service and is
 * run ahead in SetUp until its ad is ready. Both are stepped through Frame, so virtual time stands
 * still except where the code advances it.
 */
using BenchmarkDotNet.Attributes;
using TwinThrottle.Ads;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Benchmarks;

/// <summary>
/// The interstitial ad manager's request path: a show request while a load is scheduled (answered at once,
/// the load request dropped by its guard), a failed load and its retry being scheduled, and an idle frame
/// with the offline service and a ready ad.
/// </summary>
[MemoryDiagnoser]
public class AdRequestBenchmarks
{
    /// <summary>
    /// One callback reused for the show requests, so creating a delegate is not part of the
    /// measured figures.
    /// </summary>
    private readonly Action _finished = () => { };
    private ManualClock _clock = null!;
    private GameEngine _engine = null!;
    private InterstitialAdManager _manager = null!;
    private ScriptedAdService _scripted = null!;

    private ManualClock _idleClock = null!;
    private GameEngine _idleEngine = null!;

    [GlobalSetup]
    public void SetUp()
    {
        Configuration.RegisterComponentTypes(typeof(InterstitialAdManager).Assembly);

        _clock = new ManualClock();
        _engine = new GameEngine(_clock);
        _scripted = new ScriptedAdService();
        _engine.Register<IAdService>(_scripted);
        _engine.Scenes.Register("arena", 0, s => s.Create<InterstitialAdManager>("AdManager"));
        _engine.Start("arena");
        // The frame has to run before the next line reads the manager out of the active scene.
        Frame(_clock, _engine);
        _manager = _engine.ActiveScene!.First<InterstitialAdManager>()!;
        // The event reaches the manager only if it has already subscribed; raised earlier, with no
        // handler attached, it would do nothing.
        _scripted.RaiseInitSuccess(); // the first load is now scheduled, 2 s away

        _idleClock = new ManualClock();
        _idleEngine = new GameEngine(_idleClock);
        var offline = new SimulatedAdService(_idleEngine, AdMode.Fill);
        _idleEngine.Register<IAdService>(offline);
        _idleEngine.AddService(offline);
        _idleEngine.Scenes.Register("arena", 0, s => s.Create<InterstitialAdManager>("AdManager"));
        _idleEngine.Start("arena");
        // At 60 frames a second, 240 frames are 4 s of virtual time.
        for (int i = 0; i < 240; i++) Frame(_idleClock, _idleEngine); // started, loaded, ready
    }

    private static void Frame(ManualClock clock, GameEngine engine)
    {
        // The clock moves first, so the frame that follows already sees the new time.
        clock.AdvanceFrame();
        engine.RunFrame();
    }

    /// <summary>
    /// This never advances the clock, so the load stays scheduled however often the request is
    /// repeated.
    /// </summary>
    [Benchmark(Description = "show request while a load is scheduled")]
    public void ShowWhileLoadScheduled() => _manager.ShowInterstitial(_finished);

    [Benchmark(Description = "load failed: retry scheduled, then a frame")]
    public void LoadFailedThenFrame()
    {
        // Ad is null until the manager has asked the service for an interstitial, which SetUp must
        // have brought about.
        _scripted.Ad!.RaiseLoadFailed();
        Frame(_clock, _engine);
    }

    [Benchmark(Description = "idle frame with the offline service and a ready ad")]
    public void IdleFrame() => Frame(_idleClock, _idleEngine);

    /// <summary>An ad service that answers only when told to.</summary>
    private sealed class ScriptedAdService : IAdService
    {
        private static readonly AdServiceConfig s_config = new("benchmark");
        public event Action<AdServiceConfig>? InitSucceeded;
        /// <summary>
        /// Empty accessors accept subscriptions and drop them, since the benchmarks raise no such
        /// event; the ad class below does the same.
        /// </summary>
        public event Action<AdError?>? InitFailed { add { } remove { } }
        public ScriptedAd? Ad { get; private set; }
        public void Initialise(string appKey, string? userId, object? requester) { }
        /// <summary>
        /// Keeps the newest ad, so a raised failure goes to the one the manager asked for last.
        /// </summary>
        public IInterstitialAd CreateInterstitial(string adUnitId) => Ad = new ScriptedAd();
        public void RaiseInitSuccess() => InitSucceeded?.Invoke(s_config);
    }

    private sealed class ScriptedAd : IInterstitialAd
    {
        private static readonly AdError s_noFill = new(204, "no fill");
        public event Action<AdInfo>? Loaded { add { } remove { } }
        public event Action<AdError>? LoadFailed;
        public event Action<AdInfo>? Displayed { add { } remove { } }
        public event Action<AdInfo, AdError>? DisplayFailed { add { } remove { } }
        public event Action<AdInfo>? Closed { add { } remove { } }
        public event Action<AdInfo>? Clicked { add { } remove { } }
        public void Load() { }
        /// <summary>
        /// Reporting no ready ad keeps a show request on the path without an ad.
        /// </summary>
        public bool IsReady() => false;
        public void Show() { }
        public void Destroy() { }
        public void RaiseLoadFailed() => LoadFailed?.Invoke(s_noFill);
    }
}
