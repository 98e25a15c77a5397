namespace TwinThrottle.CarGame.Settings;

/// <summary>The platforms whose settings places the game knows.</summary>
public enum SettingsPlatform
{
    Linux,
    Windows,
    MacOS,
}
