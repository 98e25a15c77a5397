using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// Turns the match camera's shake on strong hits on and off (<see cref="GameSettings.CameraShake"/>, saved with the
/// other settings), and keeps the label of the button on its own object saying which it is.
/// </summary>
public sealed class CameraShakeSwitch : Component
{
    internal const string OnLabel = "Camera shake: on", OffLabel = "Camera shake: off";

    private ScreenButton? _button;
    private GameSettings? _settings;
    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>Button action: shake on strong hits, or not.</summary>
    public void Toggle()
    {
        Settings.CameraShake = !Settings.CameraShake;
        ShowState();
    }

    protected override void OnSetUp() => ShowState();

    protected override void OnFrame() => ShowState();

    private void ShowState()
    {
        _button ??= Object.Get<ScreenButton>();
        if (_button != null) _button.Label = Settings.CameraShake ? OnLabel : OffLabel;
    }
}
