using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The switch of the computer driver for player 2 (<see cref="GameSettings.CpuDriver"/> of the game's settings): the
/// garage's CPU button and the settings panel's. Pressing it gives player 2's wheel to the computer or back.
/// </summary>
public sealed class CpuDriverToggle : SettingSwitch
{
    internal const string OffText = "CPU driver: off";
    internal const string OnText = "CPU driver: on";

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "Played on every press, when set")]
    private SoundSource? clickSounds;
#pragma warning restore CS0649

    public CpuDriverToggle()
    {
        Read = static s => s.CpuDriver;
        Write = static (s, on) => s.CpuDriver = on;
        OnLabel = OnText;
        OffLabel = OffText;
    }

    protected override SoundSource? ClickSound => clickSounds;
}
