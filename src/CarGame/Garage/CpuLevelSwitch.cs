using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// Steps the computer driver's level (<see cref="GameSettings.CpuLevel"/>) through <see cref="CpuLevels"/>: easy,
/// normal, hard and round again, and keeps the label of the button on its own object saying which it is.
/// </summary>
public sealed class CpuLevelSwitch : Component
{
#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "Played on every press, when set")]
    private SoundSource? clickSounds;
#pragma warning restore CS0649

    private ScreenButton? _button;
    private GameSettings? _settings;
    private GameSettings Settings => _settings ??= GameSettings.Of(Engine);

    /// <summary>The button's label for a level.</summary>
    internal static string Label(CpuLevel level) => CpuLevels.Of(level).SwitchLabel;

    /// <summary>Button action: the next level, round from the hardest back to the easiest.</summary>
    public void Cycle()
    {
        if (Exists(clickSounds)) clickSounds.Play();
        Settings.CpuLevel = CpuLevels.Next(Settings.CpuLevel);
        ShowState();
    }

    protected override void OnSetUp() => ShowState();

    protected override void OnFrame() => ShowState();

    private void ShowState()
    {
        _button ??= Object.Get<ScreenButton>();
        if (_button != null) _button.Label = Label(Settings.CpuLevel);
    }
}
