using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Scenes;

/// <summary>Keeps one interstitial ad loaded and shows it on request (placeholder until ads land).</summary>
public sealed class InterstitialAdManager : Component
{
    /// <summary>Shows the ad if one is ready and calls <paramref name="onFinished"/> once it is over; otherwise calls it at once.</summary>
    public void ShowInterstitial(Action? onFinished) => onFinished?.Invoke();

    internal bool IsInitialized => false;
    internal bool IsLoading => false;
    internal bool IsReady => false;
    internal bool IsShowing => false;
}
