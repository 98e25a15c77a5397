namespace TwinThrottle.Ads;

/// <summary>
/// One full-screen interstitial ad of an ad unit. Loads and shows are answered by its six events only,
/// all raised on the engine's main thread.
/// </summary>
public interface IInterstitialAd
{
    /// <summary>A load succeeded: an ad is ready.</summary>
    event Action<AdInfo> Loaded;

    /// <summary>A load failed (for example: nothing to fill).</summary>
    event Action<AdError> LoadFailed;

    /// <summary>The ad asked for by <see cref="Show"/> is on screen.</summary>
    event Action<AdInfo> Displayed;

    /// <summary>The ad asked for by <see cref="Show"/> could not be shown.</summary>
    event Action<AdInfo, AdError> DisplayFailed;

    /// <summary>The player closed the ad.</summary>
    event Action<AdInfo> Closed;

    /// <summary>The player clicked the ad.</summary>
    event Action<AdInfo> Clicked;

    /// <summary>Ask for an ad; answered later by <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    void Load();

    /// <summary>True when a loaded ad can be shown now.</summary>
    bool IsReady();

    /// <summary>Show the loaded ad (no placement name); <see cref="Closed"/> or <see cref="DisplayFailed"/> follows.</summary>
    void Show();

    /// <summary>Release the object; it is not used afterwards and raises nothing more.</summary>
    void Destroy();
}
