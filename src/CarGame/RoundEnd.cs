namespace TwinThrottle.CarGame;

/// <summary>How the last round ended; travels in network play as one checked byte, so both machines say the same.</summary>
public enum RoundEnd : byte
{
    /// <summary>No round has ended yet.</summary>
    None,
    /// <summary>The loser fell off the edge.</summary>
    FellOff,
    /// <summary>The loser lay upside down too long.</summary>
    UpsideDown,
    /// <summary>The loser left the world.</summary>
    LeftArena,
    /// <summary>The loser was caught outside the closing ring (in Ball: the ball, on the loser's half).</summary>
    Caught,
    /// <summary>Both were caught dead level at the closing ring: the coin decided.</summary>
    DeadLevel,
    /// <summary>Both cars were out: nobody scores.</summary>
    Draw,
    /// <summary>Ball: the ball went over the edge on the loser's half.</summary>
    Goal,
    /// <summary>Ball: the loser's own car sent the ball over the edge on its own half.</summary>
    OwnGoal,
}
