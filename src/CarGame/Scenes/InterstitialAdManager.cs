using System.Collections;
using TwinThrottle.Ads;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;

namespace TwinThrottle.CarGame.Scenes;

/// <summary>
/// Owns the game's one interstitial ad. Its set-up initialises the ad service; after a successful start it
/// creates one ad object and keeps it loaded, each load after a real-time delay chosen by what happened last.
/// <see cref="ShowInterstitial"/> shows the ad when one is ready and calls the caller's action once it is over
/// (closed, or failed to show); otherwise it calls the action at once.
/// It asks the service to start on its own behalf and acts on one success only: the answer to that request,
/// while it waits for it. A later success (another manager's start, or a second answer) is ignored, so a manager
/// makes at most one ad object and never loads unless its own start succeeded; after its destruction no answer
/// reaches it.
/// The application key and the ad unit id are secret settings: set per build or run with
/// <c>--set InterstitialAdManager.appKey=...</c> or the environment variables <see cref="AppKeyVariable"/> and
/// <see cref="AdUnitIdVariable"/> (read at set-up while the field still holds its placeholder); they are never
/// logged or traced.
/// </summary>
public sealed class InterstitialAdManager : Component
{
    /// <summary>The application key's placeholder default; not a valid key.</summary>
    public const string AppKeyPlaceholder = "YOUR_QUORVAN_APP_KEY";

    /// <summary>The ad unit id's placeholder default; not a valid id.</summary>
    public const string AdUnitIdPlaceholder = "YOUR_INTERSTITIAL_AD_UNIT_ID";

    /// <summary>Environment variable holding the application key for this run.</summary>
    public const string AppKeyVariable = "TWIN_THROTTLE_AD_APP_KEY";

    /// <summary>Environment variable holding the interstitial ad unit id for this run.</summary>
    public const string AdUnitIdVariable = "TWIN_THROTTLE_AD_UNIT_ID";

    internal const string InitFailedPrefix = "Quorvan init failed: ";

    /// <summary>Delay of the load asked for by a show request that found no ready ad (not configurable).</summary>
    private const float LoadAfterShowRequestDelayRealtime = 1f;

    [Configurable(Heading = "Quorvan Settings", Secret = true, Placeholder = AppKeyPlaceholder)]
    private string appKey = AppKeyPlaceholder;

    [Configurable(Secret = true, Placeholder = AdUnitIdPlaceholder)]
    private string interstitialAdUnitId = AdUnitIdPlaceholder;

    [Configurable(Heading = "Load Timings (Realtime)",
        Description = "Başarılı init sonrası ilk reklam yükleme gecikmesi (SDK açılış yükünü dağıtır).")]
    private float firstLoadDelayRealtime = 2f;

    [Configurable(Description = "Reklam kapandıktan sonra yeni reklam yükleme gecikmesi (scene load ile çakışmasın).")]
    private float loadAfterCloseDelayRealtime = 2.5f;

    [Configurable(Description = "Display fail olursa retry gecikmesi.")]
    private float loadAfterDisplayFailDelayRealtime = 3f;

    [Configurable(Description = "Load fail olursa retry gecikmesi.")]
    private float loadAfterLoadFailDelayRealtime = 5f;

    private IInterstitialAd? _interstitialAd;
    private Action? _pendingCallback;
    private bool _isInitialized;
    private bool _isLoading;
    private RoutineHandle? _loadRoutine;

    /// <summary>The ad service reached at set-up (its handlers are removed from the same one).</summary>
    private IAdService? _ads;

    /// <summary>A show was asked and neither closed nor display-failed has come yet (for the state dump).</summary>
    private bool _isShowing;

    /// <summary>Its own initialisation was asked and not answered yet; only then is a success acted on.</summary>
    private bool _awaitingInitAnswer;

    /// <summary>The service reported a successful initialisation (and no failure since).</summary>
    internal bool IsInitialized => _isInitialized;

    /// <summary>A load is scheduled or under way.</summary>
    internal bool IsLoading => _isLoading;

    /// <summary>The ad object exists and reports a loaded ad.</summary>
    internal bool IsReady => _interstitialAd != null && _interstitialAd.IsReady();

    /// <summary>An ad is on screen: shown and not yet closed or failed.</summary>
    internal bool IsShowing => _isShowing;

    /// <summary>
    /// Show the interstitial if one is ready and call <paramref name="onFinished"/> once when it is over;
    /// otherwise call <paramref name="onFinished"/> before returning (and, when initialised, ask for a load in 1 s).
    /// </summary>
    public void ShowInterstitial(Action? onFinished)
    {
        if (_interstitialAd != null && _interstitialAd.IsReady())
        {
            _pendingCallback = onFinished;
            _isShowing = true;
            _interstitialAd.Show();
            return;
        }

        onFinished?.Invoke();
        if (_isInitialized) RequestLoadWithDelay(LoadAfterShowRequestDelayRealtime);
    }

    protected override void OnSetUp()
    {
        if (appKey == AppKeyPlaceholder && Environment.GetEnvironmentVariable(AppKeyVariable) is { Length: > 0 } key)
            appKey = key;
        if (interstitialAdUnitId == AdUnitIdPlaceholder && Environment.GetEnvironmentVariable(AdUnitIdVariable) is { Length: > 0 } unit)
            interstitialAdUnitId = unit;

        _ads = Engine.Get<IAdService>() ?? throw new InvalidOperationException("no ad service is registered with the engine");
        _ads.InitSucceeded += OnInitSuccess;
        _ads.InitFailed += OnInitFailed;
        _awaitingInitAnswer = true;
        _ads.Initialise(appKey, null, this);
    }

    protected override void OnDestruction()
    {
        _awaitingInitAnswer = false;
        if (_ads != null)
        {
            _ads.InitSucceeded -= OnInitSuccess;
            _ads.InitFailed -= OnInitFailed;
        }
        StopLoadRoutine();
        if (_interstitialAd != null)
        {
            UnsubscribeEvents();
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        _isShowing = false;
    }

    private void OnInitSuccess(AdServiceConfig config)
    {
        if (!_awaitingInitAnswer) return; // not the answer to its own request
        _awaitingInitAnswer = false;
        _isInitialized = true;
        _interstitialAd = _ads!.CreateInterstitial(interstitialAdUnitId);
        SubscribeEvents();
        RequestLoadWithDelay(firstLoadDelayRealtime);
    }

    private void OnInitFailed(AdError? error)
    {
        _awaitingInitAnswer = false;
        _isInitialized = false;
        Engine.Log.Warning(InitFailedPrefix + error?.ToString());
    }

    private void SubscribeEvents()
    {
        var ad = _interstitialAd!;
        ad.Loaded += OnAdLoaded;
        ad.LoadFailed += OnAdLoadFailed;
        ad.Displayed += OnAdDisplayed;
        ad.DisplayFailed += OnAdDisplayFailed;
        ad.Clicked += OnAdClicked;
        ad.Closed += OnAdClosed;
    }

    private void UnsubscribeEvents()
    {
        var ad = _interstitialAd!;
        ad.Loaded -= OnAdLoaded;
        ad.LoadFailed -= OnAdLoadFailed;
        ad.Displayed -= OnAdDisplayed;
        ad.DisplayFailed -= OnAdDisplayFailed;
        ad.Clicked -= OnAdClicked;
        ad.Closed -= OnAdClosed;
    }

    private void RequestLoadWithDelay(float delayRealtime)
    {
        if (!_isInitialized) return;
        if (_interstitialAd == null) return;
        if (_interstitialAd.IsReady()) return;
        if (_isLoading) return;

        StopLoadRoutine();
        var routine = StartRoutine(LoadRoutine(delayRealtime));
        // with no wait the routine has already run to its end inside the start call
        _loadRoutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator LoadRoutine(float delayRealtime)
    {
        _isLoading = true;
        if (delayRealtime > 0f) yield return Waits.Seconds(delayRealtime);

        var ad = _interstitialAd;
        if (ad != null && !ad.IsReady()) ad.Load();
        _loadRoutine = null;
    }

    private void StopLoadRoutine()
    {
        if (_loadRoutine != null)
        {
            _loadRoutine.Stop();
            _loadRoutine = null;
        }
        _isLoading = false;
    }

    private void InvokeAndClearCallback()
    {
        var callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke();
    }

    private void OnAdLoaded(AdInfo adInfo) => _isLoading = false;

    private void OnAdLoadFailed(AdError error)
    {
        _isLoading = false;
        RequestLoadWithDelay(loadAfterLoadFailDelayRealtime);
    }

    private void OnAdDisplayed(AdInfo adInfo) { }

    private void OnAdDisplayFailed(AdInfo adInfo, AdError error)
    {
        _isShowing = false;
        _isLoading = false;
        InvokeAndClearCallback();
        RequestLoadWithDelay(loadAfterDisplayFailDelayRealtime);
    }

    private void OnAdClosed(AdInfo adInfo)
    {
        _isShowing = false;
        _isLoading = false;
        InvokeAndClearCallback();
        RequestLoadWithDelay(loadAfterCloseDelayRealtime);
    }

    private void OnAdClicked(AdInfo adInfo) { }
}
