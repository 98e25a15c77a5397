namespace TwinThrottle.Ads;

/// <summary>
/// The ad-mediation service the game talks to: one initialisation per request, answered by an
/// SDK-wide success or failure event, and interstitial ad objects made per ad unit id.
/// Every event is raised on the engine's main thread, during a frame. A subscription is identified by
/// its handler's target and method: removing a newly formed handler for the same pair removes the earlier one.
/// </summary>
public interface IAdService
{
    /// <summary>Raised when an initialisation succeeded; carries the service's configuration.</summary>
    event Action<AdServiceConfig> InitSucceeded;

    /// <summary>Raised when an initialisation failed; carries the error (which has a text form), or null.</summary>
    event Action<AdError?> InitFailed;

    /// <summary>Ask the service to start; answered later by <see cref="InitSucceeded"/> or <see cref="InitFailed"/>.</summary>
    void Initialise(string appKey, string? userId);

    /// <summary>A new interstitial ad object for that ad unit; it takes subscriptions at once and has nothing loaded.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}
