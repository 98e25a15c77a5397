namespace TwinThrottle.Net;

/// <summary>
/// Which of the way to play's own figures a snapshot tells (<see cref="ModeState"/>), one bit each; on the wire they
/// follow the props in this order, each at its fixed size. A bit this build does not know refuses the snapshot.
/// </summary>
[Flags]
public enum ModeItems : byte
{
    None = 0,
    /// <summary>Each player's points (King of the Hill's), two 16-bit counts.</summary>
    Points = 1,
    /// <summary>A marked zone on the deck: its middle, its radius and who holds it alone.</summary>
    Zone = 2,
    /// <summary>A ball on the deck (Ball's): where its centre is, how turned and how fast, drawn as the cars are.</summary>
    Ball = 4,
}
