namespace TwinThrottle.Net;

/// <summary>One frame of a player's driving: each axis in [-1, 1].</summary>
public readonly record struct DriveInput(float Throttle, float Brake, float Steer)
{
    /// <summary>Whether every axis is a finite number in [-1, 1].</summary>
    public bool IsValid => InRange(Throttle) && InRange(Brake) && InRange(Steer);

    private static bool InRange(float v) => float.IsFinite(v) && v >= -1f && v <= 1f;
}
