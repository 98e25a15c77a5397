/*
 * Creates the "MatchEnd" object first, because the "Menu" button is bound to its MatchEndAds
 * component, with MenuNoAds passed by name; the button is centred in the window, 260 by 70 layout
 * units.
 */
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Content;

/// <summary>Builds the match scene (placeholder: a Menu button).</summary>
public static class ArenaScene
{
    public static void Build(Scene scene)
    {
        var end = scene.CreateObject("MatchEnd");
        var ends = end.Add<MatchEndAds>();
        var b = scene.CreateObject("MenuButton").Add<ScreenButton>();
        b.ButtonName = "Menu";
        b.Label = "Menu";
        b.Rect = UiRect.Centered(0.5f, 0.5f, 0, 0, 260, 70);
        b.Bind(ends, nameof(MatchEndAds.MenuNoAds));
    }
}
