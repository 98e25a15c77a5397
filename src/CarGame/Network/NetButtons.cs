using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Network;

/// <summary>
/// Which presses travel to the other machine in network play, and whose buttons are whose. A press of one of these
/// on either machine arrives on the other as a press of the same-named button, in the same order; the buttons of
/// one player are pressed only on that player's machine (player 1 hosts, player 2 joins). Everything else (the
/// settings, the keys, the ad's own buttons, the network buttons) stays each machine's own.
/// </summary>
internal static class NetButtons
{
    /// <summary>The names that travel, in the order both machines number them.</summary>
    internal static IReadOnlyList<string> Travelling { get; } =
    [
        ButtonNames.P1Next, ButtonNames.P2Prev, ButtonNames.Play, ButtonNames.ArenaNext, ButtonNames.ArenaPrev,
        ButtonNames.SlowMotion, ButtonNames.NormalSpeed, ButtonNames.Pause, ButtonNames.Resume,
        ButtonNames.Restart, ButtonNames.Menu, ButtonNames.RestartAd, ButtonNames.MenuAd, ButtonNames.SkipReplay,
    ];

    /// <summary>The table both machines check received presses against.</summary>
    internal static ButtonNameTable Table { get; } = new(Travelling);

    /// <summary>Buttons that would hand a car to the computer: not pressable while a friend is connected.</summary>
    private static readonly string[] s_computer = [ButtonNames.CpuToggle, ButtonNames.SettingsCpu];

    /// <summary>The player whose machine alone may press the button (1 the host, 2 the client), or 0 for either.</summary>
    internal static int OwnerOf(string name) => name switch
    {
        ButtonNames.P1Next or ButtonNames.ArenaNext or ButtonNames.ArenaPrev => 1,
        ButtonNames.P2Prev => 2,
        _ => 0,
    };

    /// <summary>Whether this machine's own players may press the button now.</summary>
    internal static bool MayPress(string name, NetRole role, bool connected)
    {
        if (!connected) return true;
        if (Array.IndexOf(s_computer, name) >= 0) return false;
        int owner = OwnerOf(name);
        return owner == 0 || owner == (role == NetRole.Host ? 1 : 2);
    }

    /// <summary>Whether a press of the button goes to the other machine.</summary>
    internal static bool Travels(string name) => Table.IndexOf(name) >= 0;
}
