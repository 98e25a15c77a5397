using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Network;

/// <summary>
/// Which presses travel to the other machine in network play, and whose buttons are whose, in one table. A press of
/// one of these on either machine arrives on the other as a press of the same-named button, in the same order. Each
/// machine decides on its own side which of the other machine's presses it takes, from the same table: a button that
/// is one player's is pressed only on that player's machine (player 1 hosts, player 2 joins), and a press of it from
/// the other machine is refused. Everything else (the settings, the keys, the ad's own buttons, the network buttons)
/// stays each machine's own and never travels.
/// </summary>
internal static class NetButtons
{
    /// <summary>Whose machine may press a travelling button.</summary>
    internal enum Presser : byte { Either, Host, Joining }

    /// <summary>The buttons that travel, in the order both machines number them, each with whose machine presses it.</summary>
    private static readonly (string Name, Presser By)[] s_rows =
    [
        (ButtonNames.P1Next, Presser.Host),
        (ButtonNames.P2Prev, Presser.Joining),
        (ButtonNames.Play, Presser.Either),
        (ButtonNames.ArenaNext, Presser.Host),
        (ButtonNames.ArenaPrev, Presser.Host),
        (ButtonNames.SlowMotion, Presser.Either),
        (ButtonNames.NormalSpeed, Presser.Either),
        (ButtonNames.Pause, Presser.Either),
        (ButtonNames.Resume, Presser.Either),
        (ButtonNames.Restart, Presser.Either),
        (ButtonNames.Menu, Presser.Either),
        (ButtonNames.RestartAd, Presser.Either),
        (ButtonNames.MenuAd, Presser.Either),
        (ButtonNames.SkipReplay, Presser.Either),
        // the way to play and the length are the host's, like the arena
        (ButtonNames.ModeNext, Presser.Host),
        (ButtonNames.ModePrev, Presser.Host),
        (ButtonNames.RoundsNext, Presser.Host),
        (ButtonNames.RoundsPrev, Presser.Host),
    ];

    /// <summary>The names that travel, in the order both machines number them.</summary>
    internal static IReadOnlyList<string> Travelling { get; } = Array.ConvertAll(s_rows, r => r.Name);

    /// <summary>The table both machines check received presses against.</summary>
    internal static ButtonNameTable Table { get; } = new(Travelling);

    /// <summary>Buttons that would hand a car to the computer: not pressable while a friend is connected.</summary>
    private static readonly string[] s_computer = [ButtonNames.CpuToggle, ButtonNames.SettingsCpu];

    private static Presser ByOf(int index) => s_rows[index].By;

    /// <summary>Whether the machine in <paramref name="role"/> may press the travelling button with this index in <see cref="Table"/>.</summary>
    internal static bool PressedBy(int index, NetRole role) =>
        (uint)index < (uint)s_rows.Length && ByOf(index) switch
        {
            Presser.Either => role is NetRole.Host or NetRole.Client,
            Presser.Host => role == NetRole.Host,
            _ => role == NetRole.Client,
        };

    /// <summary>Whether this machine (in <paramref name="role"/>) takes a press of button <paramref name="index"/> that came from the other machine.</summary>
    internal static bool TakesFromOther(int index, NetRole role) =>
        PressedBy(index, role == NetRole.Host ? NetRole.Client : role == NetRole.Client ? NetRole.Host : NetRole.None);

    /// <summary>Whether this machine's own players may press the button now.</summary>
    internal static bool MayPress(string name, NetRole role, bool connected)
    {
        if (!connected) return true;
        if (Array.IndexOf(s_computer, name) >= 0) return false;
        int index = Table.IndexOf(name);
        return index < 0 || PressedBy(index, role);
    }

    /// <summary>Whether a press of the button goes to the other machine.</summary>
    internal static bool Travels(string name) => Table.IndexOf(name) >= 0;
}
