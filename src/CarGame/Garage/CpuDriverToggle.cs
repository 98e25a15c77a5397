using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// Switches the computer driver for player 2 on and off (<see cref="GameSettings.CpuDriver"/> of the game's settings) and keeps the
/// label of the button on its own object saying which it is.
/// </summary>
public sealed class CpuDriverToggle : Component
{
    internal const string OffLabel = "CPU driver: off";
    internal const string OnLabel = "CPU driver: on";

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "Played on every press, when set")]
    private SoundSource? clickSounds;
#pragma warning restore CS0649

    private ScreenButton? _button;
    private GameSettings? _settings;
    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>Button action: the computer takes player 2's wheel, or gives it back.</summary>
    public void Toggle()
    {
        if (Exists(clickSounds)) clickSounds.Play();
        Settings.CpuDriver = !Settings.CpuDriver;
        ShowState();
    }

    protected override void OnSetUp() => ShowState();

    protected override void OnFrame() => ShowState();

    private void ShowState()
    {
        _button ??= Object.Get<ScreenButton>();
        if (_button != null) _button.Label = Settings.CpuDriver ? OnLabel : OffLabel;
    }
}
