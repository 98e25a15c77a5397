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
    /// <summary>A player has won the match.</summary>
    Over,
    /// <summary>The match's scene is going.</summary>
    Gone,
}
