using TwinThrottle.CarGame.Garage;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Tests;

/// <summary>The settings panel tells the player when there is no sound device; its volume and mute stay.</summary>
public sealed class SettingsSoundNoteTests
{
    [Theory]
    [InlineData(true, true)]   // a device was looked for and none was found
    [InlineData(false, false)] // a run without sound at all (headless, tests): nothing to report
    public void The_settings_panel_says_when_no_sound_device_was_found(bool noDevice, bool shown)
    {
        var run = new GarageTestRun();
        run.Engine.Audio = new SilentAudio { NoDevice = noDevice };
        run.Frames();
        Assert.True(run.Press("Settings"));
        run.Frames();
        var texts = new List<string>();
        foreach (var item in run.Engine.Draw.Items)
            if (item.Kind == ItemKind.Text && item.Text != null) texts.Add(item.Text);
        Assert.Equal(shown, texts.Contains(GarageSettings.NoSoundDevice));
        Assert.Contains(run.Scene.First<GarageSettings>()!.VolumeText, texts);
        Assert.True(run.Press("VolumeDown"));
        Assert.True(run.Press("Mute"));
        Assert.True(run.Settings.Muted);
    }
}
