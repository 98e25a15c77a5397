namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>What a driver sees for one step: its own car, the other player's car (if any) and the platform.</summary>
internal readonly struct DriverView(VehicleModel me, VehicleModel? opponent, float platformRadius)
{
    public VehicleModel Me { get; } = me;

    public VehicleModel? Opponent { get; } = opponent;

    /// <summary>Radius of the drivable platform, metres.</summary>
    public float PlatformRadius { get; } = platformRadius;
}
