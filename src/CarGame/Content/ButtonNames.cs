using TwinThrottle.Ads;

namespace TwinThrottle.CarGame.Content;

/// <summary>
/// The names of the game's buttons, as scripts press them and the state dump lists them: the one place the scene
/// builders, the stress run and the tests take them from. The ad overlay's two names belong to the ad service
/// (<see cref="AdOverlay"/>) and are repeated here only so that one list holds every button of the game.
/// Scene names are in <see cref="GameScenes"/>.
/// </summary>
public static class ButtonNames
{
    // the garage
    public const string P1Next = "P1Next";
    public const string P2Prev = "P2Prev";
    public const string Play = "Play";
    public const string CpuToggle = "CpuToggle";
    public const string Settings = "Settings";
    public const string ArenaNext = "ArenaNext";
    public const string ArenaPrev = "ArenaPrev";
    /// <summary>Ends the run (exit 0).</summary>
    public const string Quit = "Quit";

    // the garage's settings panel
    public const string VolumeDown = "VolumeDown";
    public const string VolumeUp = "VolumeUp";
    public const string Mute = "Mute";
    public const string Fullscreen = "Fullscreen";
    public const string SettingsCpu = "SettingsCpu";
    public const string SettingsClose = "SettingsClose";

    // the match
    public const string SlowMotion = "SlowMotion";
    public const string NormalSpeed = "NormalSpeed";
    public const string Pause = "Pause";
    public const string Resume = "Resume";
    public const string Restart = "Restart";
    public const string Menu = "Menu";
    public const string RestartAd = "RestartAd";
    public const string MenuAd = "MenuAd";

    // the ad overlay, over any scene
    public const string AdClose = AdOverlay.CloseButtonName;
    public const string AdBody = AdOverlay.BodyButtonName;

    /// <summary>The garage's buttons, its settings panel's included.</summary>
    public static IReadOnlyList<string> Garage { get; } =
        [P1Next, P2Prev, ArenaNext, ArenaPrev, Play, CpuToggle, Settings, Quit, VolumeDown, VolumeUp, Mute, Fullscreen, SettingsCpu, SettingsClose];

    /// <summary>The match's buttons.</summary>
    public static IReadOnlyList<string> Match { get; } = [SlowMotion, NormalSpeed, Pause, Resume, Restart, Menu, RestartAd, MenuAd];

    /// <summary>The ad overlay's buttons.</summary>
    public static IReadOnlyList<string> Overlay { get; } = [AdClose, AdBody];

    /// <summary>Every button of the game: the garage's, the match's and the ad overlay's.</summary>
    public static IReadOnlyList<string> All { get; } = [.. Garage, .. Match, .. Overlay];

    /// <summary>Buttons whose press ends the run.</summary>
    public static IReadOnlyList<string> EndTheRun { get; } = [Quit];
}
