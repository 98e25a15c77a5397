namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// How long a computer driver has pressed on without getting anywhere, and which way it turns the wheel backing out:
/// one for the driver whatever its level, so that a level changed between two steps goes on from the same count.
/// </summary>
internal sealed class StuckCount
{
    /// <summary>Seconds it has pressed on without moving.</summary>
    public float Seconds;

    /// <summary>The wheel while it backs out, -1..1.</summary>
    public float BackSteer;
}
