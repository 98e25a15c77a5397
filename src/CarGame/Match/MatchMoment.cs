namespace TwinThrottle.CarGame.Match;

/// <summary>The moments of a match that the panels and the sounds follow (<see cref="MatchDirector.Moment"/>).</summary>
internal enum MatchMoment
{
    /// <summary>The countdown shows its next number (3, 2, 1).</summary>
    CountdownBeat,
    /// <summary>The round's start signal: drivers may drive.</summary>
    Go,
    /// <summary>The match is held still.</summary>
    Paused,
    /// <summary>The match goes on where it was paused.</summary>
    Resumed,
    /// <summary>The match holds still and waits for the friend's machine (network play), not paused by a player.</summary>
    Held,
    /// <summary>The friend's machine is heard again and the count back in is over: the match goes on where it stood.</summary>
    Released,
    /// <summary>A player has won the match.</summary>
    Over,
    /// <summary>The match's scene is going.</summary>
    Gone,
}
