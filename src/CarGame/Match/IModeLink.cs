using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// A way to play's rules in network play: on the host they tell their own figures in each snapshot (<see cref="ModeState"/>),
/// on the joining machine, which runs no rules of its own, they take them from the newest one. Push-off has none.
/// </summary>
internal interface IModeLink
{
    /// <summary>(Host) The mode's figures as they stand, into the snapshot about to go.</summary>
    void Tell(ref ModeState into);

    /// <summary>(Joining machine) The host's figures from its newest snapshot; items this mode does not have are left.</summary>
    void Follow(in ModeState from);
}
