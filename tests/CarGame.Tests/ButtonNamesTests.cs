/*
 * Pins the button names, in order, as literal strings, then checks that running scenes match those
 * tables. The first test compares the tables and scene names with fixed text. The second runs the
 * garage and then loads the arena in the same run, so it also covers the change between them.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

public class ButtonNamesTests
{
    [Fact]
    public void The_names_are_the_ones_scripts_press()
    {
        // The arrays are compared item by item, so a renamed, added or merely reordered button
        // fails here.
        Assert.Equal(new[] { "P1Next", "P2Prev", "ArenaNext", "ArenaPrev", "Play", "CpuToggle", "Settings", "Quit",
                "VolumeDown", "VolumeUp", "Mute", "MusicMute", "Fullscreen", "SettingsCpu", "SettingsCpuLevel", "SettingsShake", "SettingsClose", "QuitConfirm", "QuitCancel", "ResetKeys",
                "RebindP1Garage", "RebindP1Throttle", "RebindP1Brake", "RebindP1Left", "RebindP1Right", "RebindP1Horn",
                "RebindP2Garage", "RebindP2Throttle", "RebindP2Brake", "RebindP2Left", "RebindP2Right", "RebindP2Horn",
                "Host", "Join", "Leave", "ModePrev", "ModeNext", "RoundsPrev", "RoundsNext", "P1Name", "P2Name", "Records", "RecordsClose" }, ControlTable.GarageButtons);
        Assert.Equal(new[] { "Host", "Join", "Leave" }, ButtonNames.Network);
        Assert.Equal(new[] { "SlowMotion", "NormalSpeed", "Pause", "Resume", "Restart", "Menu", "RestartAd", "MenuAd", "SkipReplay" }, ControlTable.MatchButtons);
        Assert.Equal(new[] { "AdClose", "AdBody" }, ControlTable.OverlayButtons);
        Assert.Equal(new[] { "Quit", "QuitConfirm" }, ButtonNames.EndTheRun);
        Assert.Equal(("m", "arena"), (GameScenes.Garage, GameScenes.Arena));
    }

    [Fact]
    public void Each_scene_holds_exactly_its_named_buttons_once_and_the_overlay_its_own()
    {
        var run = new GarageTestRun();
        run.Frames();
        // Sorting ignores build order but keeps duplicates: a button made twice gives a longer
        // list and fails, as a missing one does.
        Assert.Equal(ControlTable.GarageButtons.Order(), run.Scene.All<ScreenButton>().Select(b => b.ButtonName).Order());
        // Overlay buttons are looked for in the engine's persistent objects, not the loaded scene.
        Assert.Equal(ControlTable.OverlayButtons.Order(), run.Engine.Persistent.All<ScreenButton>().Select(b => b.ButtonName).Order());

        run.Engine.LoadScene(GameScenes.Arena);
        run.Frames();
        Assert.Equal(GameScenes.Arena, run.Scene.Name);
        Assert.Equal(ControlTable.MatchButtons.Order(), run.Scene.All<ScreenButton>().Select(b => b.ButtonName).Order());
        Assert.Empty(run.Errors);
    }
}
