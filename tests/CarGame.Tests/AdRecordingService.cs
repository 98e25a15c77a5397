/*
 * Stands in for an ad service and its interstitials, so that a test can read which calls the ad
 * code made and decide what comes back. The service and every ad it creates append to one shared
 * list, which keeps calls on different ads in the order they were made. Calls such as Load and
 * Show only record and set flags; the answering events come from the Raise, Complete and Fail
 * methods. A test can call those directly or pass them to Queue, and Update then runs them inside
 * the engine's frame. Subscription counts add up the handlers still attached, so a missed
 * unsubscribe shows.
 */
using TwinThrottle.Ads;
using TwinThrottle.Engine;

namespace TwinThrottle.Tests;

/// <summary>
/// A stand-in for the ad service that writes every call into <see cref="Calls"/> ("initialize KEY null",
/// "create UNIT", "+loaded" / "-loaded" for subscriptions, "ready?", "load", "show", "destroy") and raises its
/// events only when a test says so, to every listener. Events use .NET's own delegate equality for subscriptions.
/// </summary>
internal sealed class AdRecordingService : IAdService, IFrameService
{
    private readonly Queue<Action> _due = new();
    private Action<AdServiceConfig>? _initSucceeded;
    private Action<AdError?>? _initFailed;

    public List<string> Calls { get; } = new();
    public List<FakeAd> Created { get; } = new();
    public bool InitFailedRaised { get; private set; }

    public event Action<AdServiceConfig> InitSucceeded
    {
        add { Calls.Add("+init-success"); _initSucceeded += value; }
        remove { Calls.Add("-init-success"); _initSucceeded -= value; }
    }

    public event Action<AdError?> InitFailed
    {
        add { Calls.Add("+init-failed"); _initFailed += value; }
        remove { Calls.Add("-init-failed"); _initFailed -= value; }
    }

    /// <summary>Who the last start was asked for.</summary>
    public object? Requester { get; private set; }

    public void Initialise(string appKey, string? userId, object? requester)
    {
        Calls.Add($"initialize {appKey} {userId ?? "null"}");
        Requester = requester;
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Calls.Add("create " + adUnitId);
        var ad = new FakeAd(Calls);
        Created.Add(ad);
        return ad;
    }

    public void RaiseInitSuccess() => _initSucceeded?.Invoke(new AdServiceConfig("fake"));

    public void RaiseInitFailed(AdError? error)
    {
        // The flag is set before the handlers run and even when there are none, so it tells that
        // the failure was raised, not that it was heard.
        InitFailedRaised = true;
        _initFailed?.Invoke(error);
    }

    /// <summary>Run an action in the next frame's ad-service phase, where the real service answers.</summary>
    public void Queue(Action action) => _due.Enqueue(action);

    public void Update(GameEngine engine)
    {
        // The count is taken before the loop, so an action queued by a running action waits for
        // the next frame. With two due, the first of which queues a third, this call runs two and
        // leaves one; looping until empty could spin forever on an action that queues itself
        // again.
        for (int n = _due.Count; n > 0; n--) _due.Dequeue()();
    }

    public int SubscriptionCount => Count(_initSucceeded) + Count(_initFailed) + Created.Sum(a => a.SubscriptionCount);

    /// <summary>
    /// A delegate with no handlers is null and counts 0; the same handler added twice counts 2.
    /// </summary>
    internal static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>An interstitial of <see cref="AdRecordingService"/>: ready only when the test makes it so.</summary>
internal sealed class FakeAd : IInterstitialAd
{
    private readonly List<string> _calls;
    private Action<AdInfo>? _loaded, _displayed, _closed, _clicked;
    private Action<AdError>? _loadFailed;
    private Action<AdInfo, AdError>? _displayFailed;
    private static readonly AdInfo s_info = new("fake ad");
    private static readonly AdError s_error = new(1, "fake error");

    public FakeAd(List<string> calls) => _calls = calls;

    /// <summary>What the ready test answers.</summary>
    public bool Ready { get; set; }
    public bool Showing { get; private set; }
    public bool LoadPending { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>
    /// Each accessor writes its entry before touching the delegate, so removing a handler that was
    /// never added still leaves a "-" entry while the count stays unchanged.
    /// </summary>
    public event Action<AdInfo> Loaded { add { _calls.Add("+loaded"); _loaded += value; } remove { _calls.Add("-loaded"); _loaded -= value; } }
    public event Action<AdError> LoadFailed { add { _calls.Add("+load-failed"); _loadFailed += value; } remove { _calls.Add("-load-failed"); _loadFailed -= value; } }
    public event Action<AdInfo> Displayed { add { _calls.Add("+displayed"); _displayed += value; } remove { _calls.Add("-displayed"); _displayed -= value; } }
    public event Action<AdInfo, AdError> DisplayFailed { add { _calls.Add("+display-failed"); _displayFailed += value; } remove { _calls.Add("-display-failed"); _displayFailed -= value; } }
    public event Action<AdInfo> Closed { add { _calls.Add("+closed"); _closed += value; } remove { _calls.Add("-closed"); _closed -= value; } }
    public event Action<AdInfo> Clicked { add { _calls.Add("+clicked"); _clicked += value; } remove { _calls.Add("-clicked"); _clicked -= value; } }

    public void Load() { _calls.Add("load"); Loads++; LoadPending = true; }

    public bool IsReady() { _calls.Add("ready?"); return Ready; }

    /// <summary>
    /// Showing uses up the loaded ad: Ready drops at once, and another CompleteLoad is needed
    /// before IsReady answers true again, unless a test sets Ready itself.
    /// </summary>
    public void Show() { _calls.Add("show"); Shows++; Showing = true; Ready = false; }

    /// <summary>
    /// Handlers are left attached here, so SubscriptionCount still reports those that the owner did
    /// not remove itself.
    /// </summary>
    public void Destroy() { _calls.Add("destroy"); Destroyed = true; }

    /// <summary>
    /// The flags change before the event, so a handler that asks IsReady straight away gets true.
    /// </summary>
    public void CompleteLoad() { LoadPending = false; Ready = true; _loaded?.Invoke(s_info); }
    public void FailLoad() { LoadPending = false; _loadFailed?.Invoke(s_error); }
    public void RaiseDisplayed() => _displayed?.Invoke(s_info);
    public void RaiseClicked() => _clicked?.Invoke(s_info);
    /// <summary>
    /// Showing is cleared first, so a handler sees the ad as gone; Ready stays false from Show, and
    /// a new load is needed.
    /// </summary>
    public void RaiseDisplayFailed() { Showing = false; _displayFailed?.Invoke(s_info, s_error); }
    public void RaiseClosed() { Showing = false; _closed?.Invoke(s_info); }

    public int SubscriptionCount =>
        AdRecordingService.Count(_loaded) + AdRecordingService.Count(_loadFailed) + AdRecordingService.Count(_displayed)
        + AdRecordingService.Count(_displayFailed) + AdRecordingService.Count(_closed) + AdRecordingService.Count(_clicked);
}
