using System.Net;

namespace TwinThrottle.Net;

/// <summary>How a <see cref="NetSession"/> behaves; the defaults are the game's.</summary>
public sealed record NetSessionOptions
{
    /// <summary>The protocol version sent and expected in the handshake.</summary>
    public ushort ProtocolVersion { get; init; } = NetProtocol.Version;

    /// <summary>
    /// Silence after which the other side is in trouble, milliseconds: the game's 1 s, after which a match holds and
    /// waits for it (with keep-alives four times a second, a second without a word is no ordinary gap).
    /// </summary>
    public int TroubleAfterMs { get; init; } = 1000;

    /// <summary>
    /// Silence after which the other side counts as gone, milliseconds: the game's 61 s, the second before trouble
    /// and a minute of waiting for the friend to come back (the transport keeps asking meanwhile).
    /// </summary>
    public int DisconnectTimeoutMs { get; init; } = 61_000;

    /// <summary>Interval of the transport's keep-alive and round-trip probes, milliseconds.</summary>
    public int PingIntervalMs { get; init; } = 250;

    /// <summary>Pause between join attempts, milliseconds.</summary>
    public int JoinRetryDelayMs { get; init; } = 500;

    /// <summary>Join attempts before giving up (with the delay above: about ten seconds).</summary>
    public int JoinAttempts { get; init; } = 20;

    /// <summary>Packets a second one sender may send steadily (the game sends about 60).</summary>
    public int MaxPacketsPerSecond { get; init; } = 240;

    /// <summary>Packets a sender may send at once before the steady rate applies.</summary>
    public int PacketBurst { get; init; } = 240;

    /// <summary>Dropped packets in one second after which the sender is disconnected.</summary>
    public int DropsPerSecondBeforeDisconnect { get; init; } = 240;

    /// <summary>Join requests a second one address and port may make.</summary>
    public int MaxJoinRequestsPerSecond { get; init; } = 4;

    /// <summary>Match phases the game has; a snapshot's phase must be below this.</summary>
    public int PhaseCount { get; init; } = 8;

    /// <summary>Ways a round can end the game has (0 for none yet); a snapshot's round end must be below this.</summary>
    public int RoundEndCount { get; init; } = 8;

    /// <summary>Where a host listens (IPv4); tests use loopback.</summary>
    public IPAddress ListenIPv4 { get; init; } = IPAddress.Any;

    /// <summary>Where a host listens (IPv6); tests use loopback.</summary>
    public IPAddress ListenIPv6 { get; init; } = IPAddress.IPv6Any;

    /// <summary>The name a host gives when the local network asks for games (printable ASCII, at most 32 characters are told).</summary>
    public string HostName { get; init; } = Environment.MachineName;

    /// <summary>Answers a host gives a second to the local network's questions for games, at most.</summary>
    public int MaxFindAnswersPerSecond { get; init; } = 8;

    /// <summary>Simulated latency and loss, applied on the joining side.</summary>
    public NetSimSettings Simulation { get; init; } = NetSimSettings.None;

    /// <summary>A fixed seed for the simulated network's delays and losses, so they repeat (null: a fresh one each join).</summary>
    public int? SimulationSeed { get; init; }

    /// <summary>How far in the past snapshots are drawn, seconds.</summary>
    public double InterpolationDelaySeconds { get; init; } = 0.1;
}
