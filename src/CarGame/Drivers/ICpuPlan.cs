using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// How a computer level makes up its mind each time it looks at the arena (one for each <see cref="CpuPlan"/>): the
/// input it wants, and where that is meant to take the car.
/// </summary>
internal interface ICpuPlan
{
    /// <summary>
    /// The input it wants now. <paramref name="heading"/> is the car's unit heading on the ground,
    /// <paramref name="aimOffset"/> (-1..1, drawn again every second or two) how far off the rival it may aim.
    /// </summary>
    DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level);

    /// <summary>Where the input it wanted is meant to take the car: the shield weighs other inputs by how far they get towards it.</summary>
    Vector2 Goal { get; }

    /// <summary>Pushing the rival off where nothing else is in the way: the look ahead lets the car's stop come up to the edge itself.</summary>
    bool PushingOff { get; }

    /// <summary>It keeps its own count of being stuck, and backs out its own way; otherwise the driver does that for it.</summary>
    bool WatchesForStuck { get; }
}
