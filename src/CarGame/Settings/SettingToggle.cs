namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// An on/off setting as a switch offers it: how it is read and written on the game's <see cref="GameSettings"/>,
/// what the switch's button says either way, and whether a press clicks.
/// </summary>
public sealed record SettingToggle(Func<GameSettings, bool> Read, Action<GameSettings, bool> Write, string OnLabel, string OffLabel, bool Clicks = true)
{
    /// <summary>The button's label for the settings as they are now.</summary>
    public string LabelFor(GameSettings settings) => Read(settings) ? OnLabel : OffLabel;
}
