/*
 * Presses the garage's setting switches in a test run and checks that the stored value, the
 * settings' revision, the label and the click sound agree. Each test builds its own GarageTestRun
 * and runs frames before it looks for buttons; switches inside the settings panel are pressed only
 * after the panel has been opened. Get and Set tie the Setting enum to the properties of
 * GameSettings, so one theory serves every switch. The other tests cover a fullscreen choice that
 * leaves the revision alone, allocations, and the stacking of the rows.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>The garage's on/off settings, one switch each: a press turns the setting over, the label follows whoever changes it.</summary>
public class SettingSwitchTests
{
    /// <summary>
    /// Stands for a property in the theory's rows, since attribute arguments must be constants and
    /// cannot be accessors.
    /// </summary>
    public enum Setting { Muted, MusicMuted, Fullscreen, CameraShake, CpuDriver }

    /// <summary>
    /// CpuDriver is the fallback here and in Set, so a new member needs its own case in both or it
    /// would be taken for the CPU driver.
    /// </summary>
    private static bool Get(GameSettings s, Setting which) => which switch
    {
        Setting.Muted => s.Muted,
        Setting.MusicMuted => s.MusicMuted,
        Setting.Fullscreen => s.Fullscreen,
        Setting.CameraShake => s.CameraShake,
        _ => s.CpuDriver,
    };

    /// <summary>
    /// Writes the setting directly, past any button, which is how the theory plays a change made
    /// elsewhere.
    /// </summary>
    private static void Set(GameSettings s, Setting which, bool value)
    {
        switch (which)
        {
            case Setting.Muted: s.Muted = value; break;
            case Setting.MusicMuted: s.MusicMuted = value; break;
            case Setting.Fullscreen: s.Fullscreen = value; break;
            case Setting.CameraShake: s.CameraShake = value; break;
            default: s.CpuDriver = value; break;
        }
    }

    /// <summary>
    /// Single fails for a missing name and for one used twice, so button names must be unique in
    /// the scene.
    /// </summary>
    private static ScreenButton Button(GarageTestRun run, string name) => run.Scene.All<ScreenButton>().Single(b => b.ButtonName == name);

    /// <summary>
    /// The labels are given for true and false, not for on and off: MusicMuted true reads "Music:
    /// off", while Muted true reads "Mute: on". The last value says whether a press makes a sound,
    /// which the shake switch does not. Two buttons share CpuDriver.
    /// </summary>
    [Theory]
    [InlineData(ButtonNames.Mute, Setting.Muted, "Mute: on", "Mute: off", true)]
    [InlineData(ButtonNames.MusicMute, Setting.MusicMuted, "Music: off", "Music: on", true)]
    [InlineData(ButtonNames.Fullscreen, Setting.Fullscreen, "Fullscreen: on", "Fullscreen: off", true)]
    [InlineData(ButtonNames.SettingsShake, Setting.CameraShake, "Camera shake: on", "Camera shake: off", false)]
    [InlineData(ButtonNames.SettingsCpu, Setting.CpuDriver, "CPU driver: on", "CPU driver: off", true)]
    [InlineData(ButtonNames.CpuToggle, Setting.CpuDriver, "CPU driver: on", "CPU driver: off", true)]
    public void A_press_turns_the_setting_over_and_the_label_says_it_whoever_changes_it(string button, Setting setting, string whenTrue, string whenFalse, bool clicks)
    {
        var run = new GarageTestRun();
        run.Frames();
        // The CPU toggle is pressed with the settings panel closed; the other switches need it
        // open first.
        if (button != ButtonNames.CpuToggle) Assert.True(run.Press(ButtonNames.Settings));
        var b = Button(run, button);
        // The starting value is read, not assumed, so a row holds whatever the default is. A
        // setting that starts true goes to false by the press and back to true by Set.
        bool before = Get(run.Settings, setting);
        Assert.Equal(before ? whenTrue : whenFalse, b.Label);

        int revision = run.Settings.Revision;
        var audio = (SilentAudio)run.Engine.Audio;
        // Counted after the panel was opened, so that the sound of that press cannot pass for the
        // switch's own.
        int played = audio.Played;
        Assert.True(run.Press(button));
        Assert.Equal(!before, Get(run.Settings, setting));
        Assert.True(run.Settings.Revision > revision); // the game saves it
        Assert.Equal(!before ? whenTrue : whenFalse, b.Label);
        Assert.Equal(clicks, audio.Played > played);

        // changed elsewhere (a script, the other switch of the same setting): the label follows in the next frame
        Set(run.Settings, setting, before);
        run.Frames();
        Assert.Equal(before ? whenTrue : whenFalse, b.Label);
    }

    /// <summary>
    /// As the revision stays the same, a label refreshed only when the revision moves would go on
    /// showing the old text. The switch has to follow the value itself.
    /// </summary>
    [Fact]
    public void The_fullscreen_switch_says_a_fullscreen_given_for_the_run_only_which_moves_no_revision()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.Settings));
        int revision = run.Settings.Revision;
        run.Settings.UseFullscreenForRun(true);
        run.Frames();
        Assert.Equal(revision, run.Settings.Revision);
        Assert.Equal("Fullscreen: on", Button(run, ButtonNames.Fullscreen).Label);
    }

    [Fact]
    public void The_switches_allocate_nothing_frame_after_frame_even_as_the_settings_change()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.Settings));
        run.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty rounds change two settings each and run three frames, so 40 label changes over 60
        // frames must cost no bytes; a label text built anew at a change would fail.
        for (int i = 0; i < 20; i++)
        {
            run.Settings.Muted = !run.Settings.Muted;
            run.Settings.CameraShake = !run.Settings.CameraShake;
            run.Frames(3);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_panels_rows_are_stacked_one_under_another_and_the_lines_under_them_follow_the_last()
    {
        var run = new GarageTestRun();
        run.Frames();
        // a row per setting, in the table's order, whatever their number
        Assert.Equal(new[] { ButtonNames.Mute, ButtonNames.MusicMute, ButtonNames.Fullscreen, ButtonNames.SettingsCpu, ButtonNames.SettingsCpuLevel, ButtonNames.SettingsShake },
            ControlTable.SettingRows.Select(r => r.Name));
        var general = ControlTable.SettingRows.Select(r => Button(run, r.Name).Rect).ToList();
        var volume = Button(run, ButtonNames.VolumeDown).Rect;
        Assert.Equal(Button(run, ButtonNames.VolumeUp).Rect.Y, volume.Y);
        var above = volume;
        // Starting from the volume row, each row must begin one gap below the end of the one
        // before: a row at 100 that is 30 high, with a gap of 6, would put the next at 136.
        foreach (var row in general)
        {
            Assert.Equal(above.Y + above.Height + GarageLayout.RowGap, row.Y);
            Assert.Equal((GarageLayout.GeneralLeft, GarageLayout.GeneralWidth), (row.X, row.Width));
            above = row;
        }
        var rebinding = run.Scene.First<KeyRebinding>()!;
        var settingsPanel = run.Scene.First<GarageSettings>()!;
        // After the loop, above is the last setting row, so the note moves down by itself when a
        // row is added.
        Assert.Equal(above.Y + above.Height + GarageLayout.RowGap, settingsPanel.NoteTop);
        Assert.True(rebinding.PadsTop > settingsPanel.NoteTop);

        // One rectangle per action for player 1. Indices are cast to PlayerAction, so the actions
        // must run from 0 without holes.
        var keys = Enumerable.Range(0, GameSettings.ActionCount).Select(a => Button(run, ButtonNames.RebindOf(1, (PlayerAction)a)).Rect).ToList();
        for (int a = 1; a < keys.Count; a++) Assert.Equal(keys[a - 1].Y + keys[a - 1].Height + GarageLayout.RowGap, keys[a].Y);
        // Player 2's buttons need no stacking check of their own, as each must be level with
        // player 1's for the same action.
        for (int a = 0; a < keys.Count; a++) Assert.Equal(keys[a].Y, Button(run, ButtonNames.RebindOf(2, (PlayerAction)a)).Rect.Y);
        var reset = Button(run, ButtonNames.ResetKeys).Rect;
        // From here on only the order is required, without a fixed distance: reset below the last
        // key row, the message below reset.
        Assert.True(reset.Y > keys[^1].Y + keys[^1].Height);
        Assert.True(rebinding.MessageTop > reset.Y + reset.Height);
    }
}
