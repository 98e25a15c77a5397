using LiteNetLib;

namespace TwinThrottle.Net.Transport;

/// <summary>
/// Takes the transport's own log lines, which it would otherwise print to standard output (where the game writes
/// its records), stack traces and all. The session reports each failure that matters to the player in one line of
/// its own (a port already in use, a friend who does not answer), so these lines are let go.
/// </summary>
internal sealed class QuietTransportLog : INetLogger
{
    public static readonly QuietTransportLog Instance = new();

    public void WriteNet(NetLogLevel level, string str, params object[] args) { }
}
