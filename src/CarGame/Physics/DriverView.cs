using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// What a driver sees for one step: its own car, the other player's car (if any) and the arena (the deck's edge,
/// its grip and its hazards, through <see cref="ArenaWorld"/>).
/// </summary>
internal readonly struct DriverView(VehicleModel me, VehicleModel? opponent, ArenaWorld arena)
{
    public VehicleModel Me { get; } = me;

    public VehicleModel? Opponent { get; } = opponent;

    /// <summary>The arena: <see cref="ArenaWorld.EdgeDistance"/>, <see cref="ArenaWorld.IsSafe"/>, <see cref="ArenaWorld.Hazards"/>.</summary>
    public ArenaWorld Arena { get; } = arena;

    /// <summary>Radius of the drivable platform, metres.</summary>
    public float PlatformRadius => Arena.PlatformRadius;
}
