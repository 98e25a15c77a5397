using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// An on/off setting of the game's <see cref="GameSettings"/> on the button of its own object: the button's action
/// (<see cref="Toggle"/>) turns it over, and the button's label says which it is. The setting is read and written
/// through a getter and a setter, so one switch serves any of them; the label follows every change, whoever makes it
/// (the other switch of the same setting, a script, the window's own key).
/// </summary>
public class SettingSwitch : Component
{
    private ScreenButton? _button;
    private GameSettings? _settings;
    private int _shownRevision = -1;
    private bool _shown;

    /// <summary>Reads the setting.</summary>
    public Func<GameSettings, bool>? Read { get; set; }

    /// <summary>Writes the setting.</summary>
    public Action<GameSettings, bool>? Write { get; set; }

    /// <summary>The button's label while the setting is on.</summary>
    public string OnLabel { get; set; } = "";

    /// <summary>The button's label while the setting is off.</summary>
    public string OffLabel { get; set; } = "";

    /// <summary>Played on every press, when set.</summary>
    public SoundSource? Click { get; set; }

    /// <summary>The sound a press plays, when there is one.</summary>
    protected virtual SoundSource? ClickSound => Click;

    /// <summary>The label for the setting as the settings have it now.</summary>
    public string LabelFor(GameSettings settings) => Read!(settings) ? OnLabel : OffLabel;

    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>Button action: the setting on if it was off, off if it was on.</summary>
    public void Toggle()
    {
        if (Exists(ClickSound)) ClickSound.Play();
        Write!(Settings, !Read!(Settings));
        Show();
    }

    protected override void OnSetUp() => Show();

    protected override void OnFrame() => Show();

    /// <summary>
    /// Say the setting on the button, made again when the settings moved on (their revision) or the value read differs
    /// from the one shown (a choice for the run only, such as the command line's fullscreen, moves no revision).
    /// </summary>
    internal void Show()
    {
        _button ??= Object.Get<ScreenButton>();
        if (_button == null || Read == null) return;
        var settings = Settings;
        bool on = Read(settings);
        if (settings.Revision == _shownRevision && on == _shown) return;
        _shownRevision = settings.Revision;
        _shown = on;
        _button.Label = on ? OnLabel : OffLabel;
    }
}
