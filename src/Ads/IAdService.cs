namespace TwinThrottle.Ads;

/// <summary>
/// The ad-mediation service the game talks to: one initialisation per request, answered by an
/// SDK-wide success or failure event, and interstitial ad objects made per ad unit id.
/// Every event is raised on the engine's main thread, during a frame. A subscription is identified by
/// its handler's target and method: removing a newly formed handler for the same pair removes the earlier one.
/// An answer reaches only the request it answers: an initialisation's answer goes to the handlers of the one
/// who asked, an ad object's answers to that object's handlers, and an answer whose asker is gone is dropped.
/// </summary>
public interface IAdService
{
    /// <summary>Raised when an initialisation succeeded; carries the service's configuration.</summary>
    event Action<AdServiceConfig> InitSucceeded;

    /// <summary>Raised when an initialisation failed; carries the error (which has a text form), or null.</summary>
    event Action<AdError?> InitFailed;

    /// <summary>
    /// Ask the service to start on behalf of <paramref name="requester"/>; answered later by
    /// <see cref="InitSucceeded"/> or <see cref="InitFailed"/>, raised only to the requester's own handlers (those
    /// whose target is the requester) that are subscribed when the answer comes. When the requester has gone by
    /// then (a destroyed component, or none of its handlers subscribed any more) the answer is dropped. With no
    /// requester named, the answer goes to the handlers that were subscribed when it was asked and still are.
    /// </summary>
    void Initialise(string appKey, string? userId, object? requester);

    /// <summary>A new interstitial ad object for that ad unit; it takes subscriptions at once and has nothing loaded.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}
