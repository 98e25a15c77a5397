namespace TwinThrottle.CarGame.Vehicles;

/// <summary>What a driver asks of a car for one step.</summary>
/// <param name="Throttle">-1 (brake, then reverse) to 1 (full throttle)</param>
/// <param name="Steer">-1 (full left) to 1 (full right)</param>
internal readonly record struct DriveInput(float Throttle, float Steer)
{
    public static readonly DriveInput None = default;
}
