using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Content;

/// <summary>Connects the arena's ad manager, match-end component and end buttons (filled in with the ads).</summary>
public static class ArenaAdsWiring
{
    /// <summary>
    /// Called by the arena builder after it placed the objects "AdManager" (an InterstitialAdManager),
    /// "MatchEnd" (a MatchEndAds) and, under "EndPanel", "RestartButton", "MenuButton", "RestartAdButton", "MenuAdButton".
    /// </summary>
    public static void Wire(Scene scene) { }
}
