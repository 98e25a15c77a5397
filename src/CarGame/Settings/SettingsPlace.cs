namespace TwinThrottle.CarGame.Settings;

/// <summary>Where the platform keeps a program's settings, and the game's folder there.</summary>
public static class SettingsPlace
{
    /// <summary>The settings file's name in its folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>
    /// The game's settings folder: <c>$XDG_CONFIG_HOME/twin-throttle</c> (else <c>~/.config/twin-throttle</c>) on
    /// Linux, <c>%APPDATA%\TwinThrottle</c> on Windows, <c>~/Library/Application Support/TwinThrottle</c> on macOS;
    /// null when the platform names no home folder.
    /// </summary>
    public static string? Folder() => Folder(Environment.GetEnvironmentVariable, Platform());

    /// <summary>The folder for a platform, with its environment read through <paramref name="env"/>.</summary>
    public static string? Folder(Func<string, string?> env, SettingsPlatform platform)
    {
        switch (platform)
        {
            case SettingsPlatform.Windows:
                return Absolute(env("APPDATA")) is { } appData ? Path.Combine(appData, "TwinThrottle") : null;
            case SettingsPlatform.MacOS:
                return Absolute(env("HOME")) is { } macHome ? Path.Combine(macHome, "Library", "Application Support", "TwinThrottle") : null;
            default:
                // an XDG folder that is not absolute is to be ignored
                if (Absolute(env("XDG_CONFIG_HOME")) is { } xdg) return Path.Combine(xdg, "twin-throttle");
                return Absolute(env("HOME")) is { } home ? Path.Combine(home, ".config", "twin-throttle") : null;
        }
    }

    private static string? Absolute(string? path) => string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;

    private static SettingsPlatform Platform()
        => OperatingSystem.IsWindows() ? SettingsPlatform.Windows : OperatingSystem.IsMacOS() ? SettingsPlatform.MacOS : SettingsPlatform.Linux;
}
