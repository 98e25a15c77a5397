using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The switch of the computer driver for player 2 (<see cref="ControlTable.CpuDriverSwitch"/>): the garage's CPU button
/// and the settings panel's. Pressing it gives player 2's wheel to the computer or back.
/// </summary>
public sealed class CpuDriverToggle : SettingSwitch
{
#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "Played on every press, when set")]
    private SoundSource? clickSounds;
#pragma warning restore CS0649

    public CpuDriverToggle() => Toggles = ControlTable.CpuDriverSwitch;

    protected override SoundSource? ClickSound => clickSounds;
}
