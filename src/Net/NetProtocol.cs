namespace TwinThrottle.Net;

/// <summary>Fixed facts of the game's network protocol shared by both sides.</summary>
public static class NetProtocol
{
    /// <summary>The protocol version this build speaks. A join with another version is refused.</summary>
    public const ushort Version = 10;

    /// <summary>The two bytes that open every join request ("TT").</summary>
    internal const byte Magic0 = (byte)'T', Magic1 = (byte)'T';

    /// <summary>The port games on the local network are asked for on (the game's usual one): a host on another port is not found.</summary>
    public const int DiscoveryPort = 9050;

    /// <summary>The longest button name that travels.</summary>
    public const int MaxButtonNameLength = 32;

    /// <summary>How many past driving inputs each input packet carries besides the newest.</summary>
    public const int InputRedundancy = 3;

    /// <summary>The most cars a snapshot carries.</summary>
    public const int MaxCars = 2;

    /// <summary>The most props a snapshot carries.</summary>
    public const int MaxProps = 24;

    /// <summary>Prop indexes run 0 .. this - 1.</summary>
    public const int PropIndexLimit = 64;

    /// <summary>Car numbers run 1..61.</summary>
    public const int MaxCarNumber = 61;

    /// <summary>Players are 1 and 2.</summary>
    public const int MaxPlayer = 2;

    /// <summary>Positions beyond this many metres from the origin are refused.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>A way to play's points beyond this are refused (King of the Hill's match is won at 30).</summary>
    public const int MaxPoints = 999;

    /// <summary>Speeds beyond this many metres a second are refused.</summary>
    public const float MaxSpeed = 10_000f;
}

/// <summary>The first byte of every game packet.</summary>
public enum MessageKind : byte
{
    /// <summary>A button pressed on the other machine, by name (reliable, ordered).</summary>
    Press = 1,
    /// <summary>The client's driving inputs, newest first with a few older ones, and its measured input delay (unreliable).</summary>
    Input = 2,
    /// <summary>The host's view of the match (unreliable, sequenced).</summary>
    Snapshot = 3,
    /// <summary>Where a side is in a scene switch: still waiting or ready (reliable, ordered).</summary>
    SceneReady = 4,
    /// <summary>A side heard the other again after a silence and counts its match back in (reliable, ordered).</summary>
    BackIn = 5,
    /// <summary>The host's count of matches, for the joining machine to take as a friend joins (reliable, ordered).</summary>
    MatchCount = 6,
    /// <summary>A probe of the link, numbered and stamped with the sender's time, echoed at once (unreliable).</summary>
    Probe = 7,
    /// <summary>A probe's echo: its number and stamp sent back (unreliable).</summary>
    ProbeEcho = 8,
    /// <summary>(Host) The match a player who came back goes into: its scene, its switch, the two cars, the round (reliable, ordered).</summary>
    Rejoin = 9,
}

/// <summary>Why a host turned a join away; travels as the one byte of the refusal.</summary>
public enum RefuseReason : byte
{
    /// <summary>The join code did not match.</summary>
    WrongCode = 1,
    /// <summary>The two builds speak different protocol versions.</summary>
    WrongVersion = 2,
    /// <summary>Another player is already connected.</summary>
    Busy = 3,
    /// <summary>The join request could not be read.</summary>
    BadRequest = 4,
    /// <summary>The peer sent more than the host accepts and was dropped.</summary>
    Flooding = 5,
}
