using TwinThrottle.Net;

namespace TwinThrottle.CarGame.Network;

/// <summary>
/// The match's link to the other machine, as the session sees it: it logs what the network cost in the match when the
/// session ends, and takes back a friend who came back from a restarted program.
/// </summary>
internal interface ILinkReport
{
    /// <summary>Logs what the network cost in this match so far (once).</summary>
    void Report();

    /// <summary>
    /// (Host) The friend came back from a restarted program: the match makes ready to go on with it (the round in play
    /// starts again from its countdown once the friend's match is in) and says where it stands, the match having
    /// opened at scene switch <paramref name="switchNumber"/>; null when it cannot.
    /// </summary>
    RejoinPoint? FriendRejoined(ushort switchNumber);
}
