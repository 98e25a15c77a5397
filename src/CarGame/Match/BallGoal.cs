namespace TwinThrottle.CarGame.Match;

/// <summary>How a goal of a Ball match came about.</summary>
public enum BallGoal
{
    None,
    /// <summary>The ball went over the deck's edge on the half of the player who conceded.</summary>
    OverTheEdge,
    /// <summary>That player's own car touched it last: an own goal.</summary>
    OwnGoal,
    /// <summary>Sudden death: the closing ring caught the ball outside it, on that player's half.</summary>
    Caught,
    /// <summary>Sudden death: the ring closed on the ball right on the line between the halves, and the coin decided.</summary>
    DeadLevel,
}
