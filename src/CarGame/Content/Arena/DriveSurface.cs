using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// What wheels stand on: bodies tagged with <see cref="Tag"/> (the platform, ramps). Wheel rays hit only these,
/// so a car's wheels never stand on another car, a crate or a cone.
/// </summary>
internal static class DriveSurface
{
    /// <summary>The tag of bodies that wheels stand on.</summary>
    public static readonly object Tag = new();

    private static readonly DynamicTree.RayCastFilterPre s_onlyDriveSurfaces =
        static proxy => proxy is RigidBodyShape shape && ReferenceEquals(shape.RigidBody.Tag, Tag);

    /// <summary>Cast a ray against drivable surfaces only; the hit parameter is a fraction of <paramref name="direction"/>.</summary>
    public static bool Cast(World world, in JVector origin, in JVector direction, out JVector normal, out float fraction)
        => world.DynamicTree.RayCast(origin, direction, 1f, s_onlyDriveSurfaces, null, out _, out normal, out fraction);
}
