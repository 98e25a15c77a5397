namespace TwinThrottle.Net;

/// <summary>The kinds of line a session writes to the log; each kind is written at most once a second (<see cref="NetNotes"/>).</summary>
public enum NetNote : byte
{
    /// <summary>Hosting began.</summary>
    Hosting,
    /// <summary>Joining began.</summary>
    Joining,
    /// <summary>The other side is connected.</summary>
    Connected,
    /// <summary>The link ended (left, lost, refused, never reached).</summary>
    LinkEnded,
    /// <summary>The simulated bad network is on.</summary>
    Simulation,
    /// <summary>The host turned a join away.</summary>
    JoinRefused,
    /// <summary>A bad packet was dropped.</summary>
    BadPacket,
    /// <summary>The other side sent too much and was dropped.</summary>
    Flooding,
    /// <summary>The system's network gave an error.</summary>
    NetworkError,
}
