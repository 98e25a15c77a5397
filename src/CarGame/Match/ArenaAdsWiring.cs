using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Connects the arena's ad manager, match-end component and end buttons: the one place the end buttons get their
/// actions and marks (the arena builder only places them).
/// </summary>
public static class ArenaAdsWiring
{
    /// <summary>The small mark on the buttons that show an ad first.</summary>
    public const string AdBadge = "AD";

    /// <summary>Names of the objects the wiring looks for.</summary>
    public const string AdManagerObject = "AdManager", MatchEndObject = "MatchEnd";
    public const string RestartObject = "RestartButton", MenuObject = "MenuButton", RestartAdObject = "RestartAdButton", MenuAdObject = "MenuAdButton";

    /// <summary>
    /// Called by the arena builder after it placed the objects "AdManager" (an InterstitialAdManager),
    /// "MatchEnd" (a MatchEndAds) and, under "EndPanel", "RestartButton", "MenuButton", "RestartAdButton", "MenuAdButton".
    /// Sets the match-end component's references; an object that is missing leaves its reference empty.
    /// A button without an action is bound to the matching action (the plain pair to RestartNoAds / MenuNoAds,
    /// the ad pair to RestartWithAds / MenuWithAds), and the ad pair gets the "AD" mark, in front of the keys its badge names.
    /// </summary>
    public static void Wire(Scene scene)
    {
        var end = scene.Find(MatchEndObject)?.Get<MatchEndAds>();
        if (end == null) return;

        if (scene.Find(AdManagerObject)?.Get<InterstitialAdManager>() is { } manager)
            Configuration.SetValue(end, "adManager", manager);

        Button(scene, end, RestartObject, "restartBtn", nameof(MatchEndAds.RestartNoAds), ad: false);
        Button(scene, end, MenuObject, "menuBtn", nameof(MatchEndAds.MenuNoAds), ad: false);
        Button(scene, end, RestartAdObject, "restartBtnAds", nameof(MatchEndAds.RestartWithAds), ad: true);
        Button(scene, end, MenuAdObject, "menuBtnAds", nameof(MatchEndAds.MenuWithAds), ad: true);
    }

    private static void Button(Scene scene, MatchEndAds end, string objectName, string field, string action, bool ad)
    {
        var o = scene.Find(objectName);
        if (o == null) return;
        Configuration.SetValue(end, field, o);
        if (o.Get<ScreenButton>() is not { } b) return;
        if (b.Action == null) b.Bind(end, action);
        if (ad && b.Badge == null) b.Badge = AdBadge;
        else if (ad && !b.Badge!.StartsWith(AdBadge, StringComparison.Ordinal)) b.Badge = AdBadge + "  " + b.Badge;
    }
}
