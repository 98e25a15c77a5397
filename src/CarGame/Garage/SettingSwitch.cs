using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// An on/off setting of the game's <see cref="GameSettings"/> on the button of its own object: the button's action
/// (<see cref="Toggle"/>) turns it over, and the button's label says which it is. What it switches and what it says
/// is a <see cref="SettingToggle"/> (the setting's row in <see cref="ControlTable"/>), so one switch serves every
/// on/off setting; the label follows every change, whoever makes it (the other switch of the same setting, a script,
/// the window's own key).
/// </summary>
public class SettingSwitch : Component
{
    private ScreenButton? _button;
    private GameSettings? _settings;
    private int _shownRevision = -1;
    private bool _shown;

    /// <summary>The setting it switches and the button's labels.</summary>
    public SettingToggle? Toggles { get; set; }

    /// <summary>Played on every press, when set (and the setting's switch clicks).</summary>
    public SoundSource? Click { get; set; }

    /// <summary>The sound a press plays, when there is one.</summary>
    protected virtual SoundSource? ClickSound => Toggles is { Clicks: true } ? Click : null;

    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>Button action: the setting on if it was off, off if it was on.</summary>
    public void Toggle()
    {
        if (Toggles is not { } toggles) return;
        if (Exists(ClickSound)) ClickSound.Play();
        toggles.Write(Settings, !toggles.Read(Settings));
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
        if (_button == null || Toggles is not { } toggles) return;
        var settings = Settings;
        bool on = toggles.Read(settings);
        if (settings.Revision == _shownRevision && on == _shown) return;
        _shownRevision = settings.Revision;
        _shown = on;
        _button.Label = on ? toggles.OnLabel : toggles.OffLabel;
    }
}
