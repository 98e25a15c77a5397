using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The garage's settings panel, on the object that holds its buttons: volume down and up, mute, the music on or off, fullscreen, the
/// computer driver, its level and Close on the left, each player's keys on the right (<see cref="KeyRebinding"/>, on the same
/// object). Opening it hides the garage's own controls, so only the panel's buttons (and keys) answer until it is
/// closed; its buttons can be walked with the arrows or a pad's d-pad. It changes the game's own
/// <see cref="GameSettings"/>, which the game saves.
/// </summary>
public sealed class GarageSettings : Component
{
    internal const string Heading = "Settings";
    /// <summary>Shown under the volume when there is no sound device (the volume and mute still apply, and are saved).</summary>
    internal const string NoSoundDevice = "No sound device found";
    private static readonly Rgba Note = new(235, 170, 120);
    internal const string MuteOff = "Mute: off", MuteOn = "Mute: on";
    internal const string MusicOn = "Music: on", MusicOff = "Music: off";
    internal const string FullscreenOff = "Fullscreen: off", FullscreenOn = "Fullscreen: on";
    private static readonly string[] s_volume = MakeVolumeTexts();
    private static readonly Rgba Dim = new(8, 10, 14, 190);

    /// <summary>Volume moves in tenths.</summary>
    internal const int VolumeSteps = 10;

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Heading = "Garage", Description = "Hidden while the panel is open")]
    private SceneObject? controls;

    [Configurable(Description = "Played on every press, when set")]
    private SoundSource? clickSounds;

    [Configurable(Heading = "Buttons whose labels follow the settings")]
    private ScreenButton? muteButton;

    [Configurable]
    private ScreenButton? musicButton;

    [Configurable]
    private ScreenButton? fullscreenButton;
#pragma warning restore CS0649

    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);
    private GameSettings? _settings;

    /// <summary>Button action: open the panel.</summary>
    public void Open()
    {
        Click();
        controls!.SetActive(false);
        Object.SetActive(true);
        Object.Get<KeyRebinding>()?.Cancel(say: false);
        ShowState();
    }

    /// <summary>Button action: close the panel and give the garage its controls back.</summary>
    public void Close()
    {
        Click();
        Object.Get<KeyRebinding>()?.Cancel(say: false);
        Object.SetActive(false);
        controls!.SetActive(true);
    }

    /// <summary>Button action: one tenth quieter.</summary>
    public void VolumeDown() => StepVolume(-1);

    /// <summary>Button action: one tenth louder.</summary>
    public void VolumeUp() => StepVolume(+1);

    /// <summary>Button action: mute or unmute every sound.</summary>
    public void ToggleMute()
    {
        Settings.Muted = !Settings.Muted;
        Click();
        ShowState();
    }

    /// <summary>Button action: the music off or on again (the sound effects stay as they are).</summary>
    public void ToggleMusic()
    {
        Settings.MusicMuted = !Settings.MusicMuted;
        Click();
        ShowState();
    }

    /// <summary>Button action: switch between a window and the full screen (the window follows the setting).</summary>
    public void ToggleFullscreen()
    {
        Click();
        Settings.Fullscreen = !Settings.Fullscreen;
        ShowState();
    }

    /// <summary>The volume in tenths, 0..10.</summary>
    internal int VolumeTenths => Tenths(Settings.Volume);

    /// <summary>The text between the volume buttons.</summary>
    internal string VolumeText => s_volume[VolumeTenths];

    private static int Tenths(float volume) => Math.Clamp((int)MathF.Round(volume * VolumeSteps), 0, VolumeSteps);

    protected override void OnSetUp() => ShowState();

    protected override void OnFrame() => ShowState();

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        draw.Rect(layout.Full, Dim);
        var box = layout.Resolve(GarageLayout.Dialog);
        draw.RoundedRect(box, GarageLayout.PanelFill, 0.06f);
        draw.Outline(box, GarageLayout.Gold, layout.Px(2));
        var (tx, ty) = GarageLayout.Point(layout, 0, GarageLayout.DialogTitleY);
        draw.Text(Heading, tx, ty, layout.Px(GarageLayout.DialogTitleSize), GarageLayout.Gold, TextAlign.Center);
        var (vx, vy) = GarageLayout.Point(layout, GarageLayout.GeneralLeft + GarageLayout.GeneralWidth / 2, GarageLayout.VolumeTextY);
        draw.Text(VolumeText, vx, vy, layout.Px(GarageLayout.VolumeTextSize), GarageLayout.Ink, TextAlign.Center);
        if (Engine.Audio.NoDevice)
        {
            var (nx, ny) = GarageLayout.Point(layout, GarageLayout.GeneralLeft + GarageLayout.GeneralWidth / 2, GarageLayout.NoSoundY);
            draw.Text(NoSoundDevice, nx, ny, GarageLayout.SmallText(layout, GarageLayout.NoSoundSize), Note, TextAlign.Center);
        }
    }

    private void StepVolume(int step)
    {
        Settings.Volume = Math.Clamp(VolumeTenths + step, 0, VolumeSteps) / (float)VolumeSteps;
        Click();
    }

    private void Click()
    {
        if (Exists(clickSounds)) clickSounds.Play();
    }

    private void ShowState()
    {
        if (Exists(muteButton)) muteButton.Label = Settings.Muted ? MuteOn : MuteOff;
        if (Exists(musicButton)) musicButton.Label = Settings.MusicMuted ? MusicOff : MusicOn;
        if (Exists(fullscreenButton)) fullscreenButton.Label = Settings.Fullscreen ? FullscreenOn : FullscreenOff;
    }

    private static string[] MakeVolumeTexts()
    {
        var texts = new string[VolumeSteps + 1];
        for (int i = 0; i <= VolumeSteps; i++) texts[i] = "Volume: " + (i * 100 / VolumeSteps) + "%";
        return texts;
    }
}
