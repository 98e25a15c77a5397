/*
 * Checks how ArenaAdsWiring.Wire fills the references of a MatchEndAds component and binds the
 * end-of-match buttons. Each test builds an AdTestRig, starts it, then reads the references as
 * display text, the buttons' action names or the log. Tests that need an incomplete or already
 * bound arena pass a callback that creates the objects first and calls Wire last, because Wire
 * works on what the scene already holds.
 */
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

public class MatchEndWiringTests
{
    /// <summary>
    /// Takes the first five configurable fields in the order FieldsOf yields them, so the expected
    /// arrays are positional: manager, restart, menu, restart with ad, menu with ad. A field placed
    /// ahead of these would shift the results. An empty reference shows as null.
    /// </summary>
    private static object?[] References(MatchEndAds end)
        => Configuration.FieldsOf(typeof(MatchEndAds)).Take(5).Select(f => Configuration.Display(end, f)).ToArray();

    [Fact]
    public void The_arena_wiring_connects_the_ad_manager_and_the_four_end_buttons()
    {
        var rig = new AdTestRig();
        rig.Start();
        var end = rig.MatchEnd;

        Assert.Equal(new object?[] { "AdManager", "RestartButton", "MenuButton", "RestartAdButton", "MenuAdButton" }, References(end));
        // Keyed by ButtonName, which differs from the object names above. ToDictionary throws on a
        // repeated key, so two buttons sharing a name fail here too.
        var buttons = rig.Engine.ActiveScene!.All<ScreenButton>().ToDictionary(b => b.ButtonName);
        Assert.Equal("MatchEndAds.RestartNoAds", buttons["Restart"].ActionName);
        Assert.Equal("MatchEndAds.MenuNoAds", buttons["Menu"].ActionName);
        Assert.Equal("MatchEndAds.RestartWithAds", buttons["RestartAd"].ActionName);
        Assert.Equal("MatchEndAds.MenuWithAds", buttons["MenuAd"].ActionName);
        Assert.Equal(new string?[] { null, null, "AD", "AD" }, new[] { "Restart", "Menu", "RestartAd", "MenuAd" }.Select(n => buttons[n].Badge));
    }

    [Fact]
    public void A_button_the_arena_already_bound_keeps_its_action()
    {
        var rig = new AdTestRig(s =>
        {
            var end = s.Create<MatchEndAds>("MatchEnd");
            var b = s.CreateObject("RestartButton").Add<ScreenButton>();
            b.ButtonName = "Restart";
            // Bound before Wire runs; the wiring must see the existing action and not replace it
            // with RestartNoAds.
            b.Bind(end, nameof(MatchEndAds.Restart));
            ArenaAdsWiring.Wire(s);
        });
        rig.Start();
        Assert.Equal("MatchEndAds.Restart", rig.Engine.FindPressable("Restart")!.ActionName);
    }

    [Fact]
    public void Missing_objects_leave_their_references_empty()
    {
        var rig = new AdTestRig(s =>
        {
            s.Create<MatchEndAds>("MatchEnd");
            // This object carries no ScreenButton, yet its reference is still expected to be
            // filled.
            s.CreateObject("MenuButton");
            ArenaAdsWiring.Wire(s);
        });
        rig.Start();
        Assert.Equal(new object?[] { null, null, "MenuButton", null, null }, References(rig.MatchEnd));
        Assert.Empty(rig.Log.Entries);
    }

    [Fact]
    public void An_arena_without_a_match_end_component_is_left_alone()
    {
        // There is a manager but nothing to wire it to: the test passes when Wire does not throw
        // and nothing is logged.
        var rig = new AdTestRig(s => { s.Create<InterstitialAdManager>("AdManager"); ArenaAdsWiring.Wire(s); });
        rig.Start();
        Assert.Empty(rig.Log.Entries);
    }
}
