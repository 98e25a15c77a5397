using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The garage's settings panel, on the object that holds its buttons: the general settings in a column on the left
/// (volume down and up, then a switch or a stepper per setting, the gamepads under them), each player's keys on the
/// right (<see cref="KeyRebinding"/>, on the same object), Close at the bottom. <see cref="Build"/> stacks the rows,
/// so a setting is one row there. Opening it hides the garage's own controls, so only the panel's buttons (and keys)
/// answer until it is closed; its buttons can be walked with the arrows or a pad's d-pad. It changes the game's own
/// <see cref="GameSettings"/>, which the game saves.
/// </summary>
public sealed class GarageSettings : Component
{
    internal const string Heading = "Settings";
    /// <summary>Shown under the volume when there is no sound device (the volume and mute still apply, and are saved).</summary>
    internal const string NoSoundDevice = "No sound device found";
    private static readonly Rgba Note = new(235, 170, 120);
    private static readonly string[] s_volume = MakeVolumeTexts();
    private static readonly Rgba Dim = new(8, 10, 14, 190);
    private static readonly Rgba Neutral = new(64, 72, 92);
    private static readonly Rgba Green = new(60, 176, 90);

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

    /// <summary>The volume's row (its buttons at its ends, the volume between them), in layout units.</summary>
    internal UiRect VolumeRow { get; private set; }

    /// <summary>Where the line saying there is no sound device starts, under the general settings.</summary>
    internal float NoteTop { get; private set; }

    /// <summary>
    /// The settings panel, closed: its object "SettingsPanel" with this component, the keys table and the walk of
    /// its buttons; the general settings stacked in a column on the left, one row each, the gamepads' lines under
    /// them; each player's keys on the right, a row per action, Reset keys and the table's message under them.
    /// </summary>
    internal static GarageSettings Build(Scene scene, SceneObject garageControls, SoundSource click)
    {
        var settings = GameSettings.Of(scene.Engine);
        var panel = scene.CreateObject("SettingsPanel");
        var settingsPanel = panel.Add<GarageSettings>();
        Configuration.SetValue(settingsPanel, "controls", garageControls);
        Configuration.SetValue(settingsPanel, "clickSounds", click);
        var rebinding = panel.Add<KeyRebinding>();
        Configuration.SetValue(rebinding, "clickSounds", click);
        var walk = panel.Add<ButtonFocus>();

        ScreenButton Add(string objectName, string buttonName, string label, UiRect rect, Rgba fill)
        {
            var b = GarageScene.Button(scene, objectName, panel, buttonName, label, rect, fill, Rgba.White);
            walk.Buttons.Add(b);
            return b;
        }

        // the general settings, one row each: the volume, then a row per setting as the controls' table lists them
        var general = GarageLayout.GeneralColumn();
        var volume = settingsPanel.VolumeRow = general.Row(GarageLayout.VolumeRowHeight);
        float volumeButton = GarageLayout.VolumeButtonWidth;
        Add("VolumeDownButton", ButtonNames.VolumeDown, "-", UiStack.Part(volume, 0, volumeButton), Neutral).Bind(settingsPanel, nameof(VolumeDown));
        Add("VolumeUpButton", ButtonNames.VolumeUp, "+", UiStack.Part(volume, volume.Width - volumeButton, volumeButton), Neutral).Bind(settingsPanel, nameof(VolumeUp));
        var rowButtons = new Dictionary<string, ScreenButton>();
        foreach (var row in ControlTable.SettingRows)
        {
            var b = rowButtons[row.Name] = Add(row.Name + "Button", row.Name, "", general.Row(GarageLayout.SwitchHeight), Neutral);
            if (row.Switch is { } toggle)
            {
                // the computer driver's switch keeps a component of its own, as the garage's CPU button has it
                SettingSwitch sw;
                if (ReferenceEquals(toggle, ControlTable.CpuDriverSwitch))
                {
                    sw = b.Object.Add<CpuDriverToggle>();
                    Configuration.SetValue(sw, "clickSounds", click);
                }
                else
                {
                    sw = b.Object.Add<SettingSwitch>();
                    sw.Toggles = toggle;
                    sw.Click = click;
                }
                b.Label = toggle.LabelFor(settings);
                b.Bind(sw, nameof(SettingSwitch.Toggle));
            }
            else
            {
                // the one stepper: the computer's level, round from hard back to easy
                var levelSwitch = b.Object.Add<CpuLevelSwitch>();
                Configuration.SetValue(levelSwitch, "clickSounds", click);
                b.Label = CpuLevelSwitch.Label(settings.CpuLevel);
                b.Bind(levelSwitch, nameof(CpuLevelSwitch.Cycle));
            }
        }
        // under the rows: the note when there is no sound device, then which gamepad drives which player
        settingsPanel.NoteTop = general.Line(GarageLayout.NoSoundSize, gapAfter: GarageLayout.NoSoundGap);
        rebinding.PadsTop = general.Line(GarageLayout.PadsTextSize);
        for (int p = 1; p <= 2; p++) rebinding.SetPadLineTop(p, general.Line(GarageLayout.PadsTextSize, gapAfter: GarageLayout.PadsLineGap));

        // each player's keys: a row per action, a button per player (the arrows and ENTER reach them all)
        var keys = GarageLayout.KeysColumn();
        rebinding.HeaderTop = keys.Line(GarageLayout.KeysTextSize, gapAfter: GarageLayout.KeysHeaderGap);
        var rows = new UiRect[GameSettings.ActionCount];
        for (int a = 0; a < rows.Length; a++) rows[a] = keys.Row(GarageLayout.KeysRowHeight);
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
            {
                int player = p;
                var action = (PlayerAction)a;
                var b = Add(ButtonNames.RebindOf(p, action) + "Button", ButtonNames.RebindOf(p, action), "",
                    UiStack.Part(rows[a], (p - 1) * (GarageLayout.KeysColumnWidth + GarageLayout.KeysColumnGap), GarageLayout.KeysColumnWidth), Neutral);
                b.TextSize = 22;
                b.Bind(() => rebinding.Begin(player, action), "KeyRebinding.Begin");
                rebinding.Attach(p, action, b);
            }
        keys.Skip(GarageLayout.ResetKeysGap);
        var reset = Add("ResetKeysButton", ButtonNames.ResetKeys, "Reset keys", keys.Row(GarageLayout.KeysRowHeight, gapAfter: GarageLayout.KeysMessageGap), Neutral);
        reset.TextSize = 22;
        reset.Bind(rebinding, nameof(KeyRebinding.ResetKeys));
        rebinding.MessageTop = keys.Line(GarageLayout.KeysMessageSize);

        Add("CloseButton", ButtonNames.SettingsClose, "Close", GarageLayout.Close, Green).Bind(settingsPanel, nameof(Close));
        Configuration.SetValue(settingsPanel, "muteButton", rowButtons[ButtonNames.Mute]);
        Configuration.SetValue(settingsPanel, "musicButton", rowButtons[ButtonNames.MusicMute]);
        Configuration.SetValue(settingsPanel, "fullscreenButton", rowButtons[ButtonNames.Fullscreen]);
        panel.SetActive(false);
        return settingsPanel;
    }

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

    /// <summary>The volume in tenths, 0..10.</summary>
    internal int VolumeTenths => Tenths(Settings.Volume);

    /// <summary>The text between the volume buttons.</summary>
    internal string VolumeText => s_volume[VolumeTenths];

    private static int Tenths(float volume) => Math.Clamp((int)MathF.Round(volume * VolumeSteps), 0, VolumeSteps);

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        draw.Rect(layout.Full, Dim);
        var box = layout.Resolve(GarageLayout.Dialog);
        draw.RoundedRect(box, GarageLayout.PanelFill, 0.06f);
        draw.Outline(box, GarageLayout.Gold, layout.Px(2));
        var (tx, ty) = GarageLayout.Point(layout, 0, GarageLayout.DialogTitleY);
        draw.Text(Heading, tx, ty, layout.Px(GarageLayout.DialogTitleSize), GarageLayout.Gold, TextAlign.Center);
        var row = VolumeRow;
        var (vx, vy) = GarageLayout.Point(layout, row.X + row.Width / 2, UiStack.TextTop(row, GarageLayout.VolumeTextSize));
        draw.Text(VolumeText, vx, vy, layout.Px(GarageLayout.VolumeTextSize), GarageLayout.Ink, TextAlign.Center);
        if (Engine.Audio.NoDevice)
        {
            var (nx, ny) = GarageLayout.Point(layout, row.X + row.Width / 2, NoteTop);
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

    /// <summary>The sound and window switches say their settings at once as the panel opens.</summary>
    private void ShowState()
    {
        if (Exists(muteButton)) muteButton.Object.Get<SettingSwitch>()?.Show();
        if (Exists(musicButton)) musicButton.Object.Get<SettingSwitch>()?.Show();
        if (Exists(fullscreenButton)) fullscreenButton.Object.Get<SettingSwitch>()?.Show();
    }

    private static string[] MakeVolumeTexts()
    {
        var texts = new string[VolumeSteps + 1];
        for (int i = 0; i <= VolumeSteps; i++) texts[i] = "Volume: " + (i * 100 / VolumeSteps) + "%";
        return texts;
    }
}
