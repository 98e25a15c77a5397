namespace TwinThrottle.CarGame.Physics;

/// <summary>What a hazard does to a car that touches it (<see cref="IArenaHazard.Touch"/>).</summary>
internal enum HazardTouch
{
    /// <summary>Nothing but stand in the way: a post to drive round.</summary>
    Nothing,
    /// <summary>Kicks it away hard: a bumper.</summary>
    Kick,
    /// <summary>Carries it along and out: the yard's arm.</summary>
    Sweep,
}
