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
    /// <summary>The loser was caught outside the closing ring.</summary>
    Caught,
    /// <summary>Both were caught dead level at the closing ring: the coin decided.</summary>
    DeadLevel,
    /// <summary>Both cars were out: nobody scores.</summary>
    Draw,
}
