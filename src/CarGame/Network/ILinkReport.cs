namespace TwinThrottle.CarGame.Network;

/// <summary>The match's link to the other machine, as the session sees it: it logs what the network cost in the match when the session ends.</summary>
internal interface ILinkReport
{
    /// <summary>Logs what the network cost in this match so far (once).</summary>
    void Report();
}
