using TwinThrottle.Ads;

namespace TwinThrottle.CarGame;

/// <summary>
/// The names of the game's buttons, as scripts press them and the state dump lists them: the scene builders, the
/// stress run and the tests take them from here. The ad overlay's two names belong to the ad service
/// (<see cref="AdOverlay"/>) and are repeated here only so that the game names every button of its own. Which
/// buttons each scene holds, with their keys, is the controls' table's to say (<c>Settings.ControlTable</c>).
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
    /// <summary>The way to play, stepped round: push-off, King of the Hill.</summary>
    public const string ModePrev = "ModePrev";
    public const string ModeNext = "ModeNext";
    /// <summary>The match's length in rounds or goals, stepped round: 1, 3, 5, 7 (hidden where the mode fixes its target).</summary>
    public const string RoundsPrev = "RoundsPrev";
    public const string RoundsNext = "RoundsNext";
    /// <summary>Opens player 1's name in their garage panel for typing (ENTER keeps it, ESCAPE leaves it as it was).</summary>
    public const string P1Name = "P1Name";
    /// <summary>Opens player 2's name in their garage panel for typing.</summary>
    public const string P2Name = "P2Name";
    /// <summary>Opens the records panel: the tally between the names and every arena's records.</summary>
    public const string Records = "Records";
    /// <summary>Closes the records panel.</summary>
    public const string RecordsClose = "RecordsClose";
    /// <summary>Ends the run (exit 0). Its key (ESCAPE) asks first.</summary>
    public const string Quit = "Quit";
    /// <summary>The answer to the question ESCAPE asks in the garage: quit (ends the run, exit 0).</summary>
    public const string QuitConfirm = "QuitConfirm";
    /// <summary>The answer to the question ESCAPE asks in the garage: stay.</summary>
    public const string QuitCancel = "QuitCancel";

    /// <summary>Network play: start hosting a friend's game (shows the addresses, port and join code).</summary>
    public const string Host = "Host";
    /// <summary>Network play: open the entry for the host's address and join code.</summary>
    public const string Join = "Join";
    /// <summary>Network play: end hosting or joining.</summary>
    public const string Leave = "Leave";

    // the garage's settings panel
    public const string VolumeDown = "VolumeDown";
    public const string VolumeUp = "VolumeUp";
    public const string Mute = "Mute";
    /// <summary>The music off or on, apart from the sound effects.</summary>
    public const string MusicMute = "MusicMute";
    public const string Fullscreen = "Fullscreen";
    public const string SettingsCpu = "SettingsCpu";
    /// <summary>Steps the computer driver's level: easy, normal, hard, round again.</summary>
    public const string SettingsCpuLevel = "SettingsCpuLevel";
    /// <summary>Turns the camera's shake on strong hits on and off.</summary>
    public const string SettingsShake = "SettingsShake";
    public const string SettingsClose = "SettingsClose";
    /// <summary>Every player's keys and pad buttons back to the defaults.</summary>
    public const string ResetKeys = "ResetKeys";

    /// <summary>The settings panel's twelve rebinding buttons, <c>Rebind&lt;P1|P2&gt;&lt;action&gt;</c>, player 1's first, actions in <see cref="PlayerAction"/> order.</summary>
    public static IReadOnlyList<string> Rebind { get; } = MakeRebindNames();

    /// <summary>The rebinding button of a player (1 or 2) and action: <c>RebindP1Throttle</c>.</summary>
    public static string RebindOf(int player, PlayerAction action) => Rebind[(player - 1) * PlayerActions.Count + (int)action];

    // the match
    public const string SlowMotion = "SlowMotion";
    public const string NormalSpeed = "NormalSpeed";
    public const string Pause = "Pause";
    public const string Resume = "Resume";
    public const string Restart = "Restart";
    public const string Menu = "Menu";
    public const string RestartAd = "RestartAd";
    public const string MenuAd = "MenuAd";
    /// <summary>Ends a round's replay; pressable only while one plays.</summary>
    public const string SkipReplay = "SkipReplay";

    // the ad overlay, over any scene
    public const string AdClose = AdOverlay.CloseButtonName;
    public const string AdBody = AdOverlay.BodyButtonName;

    /// <summary>The garage's network buttons: they open or close the network, so stress runs leave them alone.</summary>
    public static IReadOnlyList<string> Network { get; } = [Host, Join, Leave];

    /// <summary>Buttons whose press ends the run.</summary>
    public static IReadOnlyList<string> EndTheRun { get; } = [Quit, QuitConfirm];

    private static string[] MakeRebindNames()
    {
        var names = new string[2 * PlayerActions.Count];
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < PlayerActions.Count; a++)
                names[(p - 1) * PlayerActions.Count + a] = "RebindP" + p + (PlayerAction)a;
        return names;
    }
}
