namespace TwinThrottle.Ads;

/// <summary>An interstitial ad object of the offline service. Its calls and answers go through the service.</summary>
public sealed class SimulatedInterstitial : IInterstitialAd
{
    private readonly SimulatedAdService _service;

    internal readonly HandlerList<Action<AdInfo>> LoadedHandlers = new();
    internal readonly HandlerList<Action<AdError>> LoadFailedHandlers = new();
    internal readonly HandlerList<Action<AdInfo>> DisplayedHandlers = new();
    internal readonly HandlerList<Action<AdInfo, AdError>> DisplayFailedHandlers = new();
    internal readonly HandlerList<Action<AdInfo>> ClosedHandlers = new();
    internal readonly HandlerList<Action<AdInfo>> ClickedHandlers = new();

    internal SimulatedInterstitial(SimulatedAdService service, int serial)
    {
        _service = service;
        Label = "ad " + serial;
        Info = new AdInfo(Label);
    }

    /// <summary>The object's short name in the trace ("ad 1"); the ad unit id is never shown.</summary>
    public string Label { get; }

    /// <summary>What its events carry.</summary>
    public AdInfo Info { get; }

    /// <summary>An ad has been loaded and not yet shown.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>This object's ad is on screen.</summary>
    public bool IsShowing { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>A load was asked and is not answered yet.</summary>
    internal bool LoadPending;

    /// <summary>A show was asked and its displayed (or display-failed) answer is not delivered yet.</summary>
    internal bool ShowAnswerPending;

    /// <summary>Handlers subscribed to this object's six events.</summary>
    public int SubscriptionCount =>
        LoadedHandlers.Count + LoadFailedHandlers.Count + DisplayedHandlers.Count
        + DisplayFailedHandlers.Count + ClosedHandlers.Count + ClickedHandlers.Count;

    public event Action<AdInfo> Loaded { add => LoadedHandlers.Add(value); remove => LoadedHandlers.Remove(value); }
    public event Action<AdError> LoadFailed { add => LoadFailedHandlers.Add(value); remove => LoadFailedHandlers.Remove(value); }
    public event Action<AdInfo> Displayed { add => DisplayedHandlers.Add(value); remove => DisplayedHandlers.Remove(value); }
    public event Action<AdInfo, AdError> DisplayFailed { add => DisplayFailedHandlers.Add(value); remove => DisplayFailedHandlers.Remove(value); }
    public event Action<AdInfo> Closed { add => ClosedHandlers.Add(value); remove => ClosedHandlers.Remove(value); }
    public event Action<AdInfo> Clicked { add => ClickedHandlers.Add(value); remove => ClickedHandlers.Remove(value); }

    public void Load() => _service.Load(this);

    public bool IsReady() => IsLoaded && !IsShowing && !IsDestroyed;

    public void Show() => _service.Show(this);

    public void Destroy() => _service.Destroy(this);

    internal void ClearHandlers()
    {
        LoadedHandlers.Clear();
        LoadFailedHandlers.Clear();
        DisplayedHandlers.Clear();
        DisplayFailedHandlers.Clear();
        ClosedHandlers.Clear();
        ClickedHandlers.Clear();
    }

    public override string ToString() => Label;
}
