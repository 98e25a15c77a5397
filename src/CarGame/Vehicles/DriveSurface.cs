using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TwinThrottle.CarGame.Vehicles;

/// <summary>
/// What wheels stand on: bodies tagged with a drive surface (the platform, ramps, the ice). Wheel rays hit only these,
/// so a car's wheels never stand on another car, a crate or a cone. Each surface says how well tyres hold on it and
/// how much it slows a rolling car, so the same <see cref="VehicleModel"/> grips on tarmac and slides on ice.
/// </summary>
internal sealed class DriveSurface
{
    /// <summary>Tarmac, the platform of the ring: the tag of ordinary drivable bodies.</summary>
    public static readonly DriveSurface Tag = new(grip: 1f, rolling: 1f);

    /// <summary>Ice: tyres hold a fraction of what they hold on tarmac, and a car rolls on and on.</summary>
    public static readonly DriveSurface Ice = new(grip: 0.3f, rolling: 0.15f);

    public DriveSurface(float grip, float rolling)
    {
        Grip = grip;
        Rolling = rolling;
    }

    /// <summary>How much of its grip a tyre has here (1 on tarmac).</summary>
    public float Grip { get; }

    /// <summary>How much of the usual rolling losses a car has here (1 on tarmac).</summary>
    public float Rolling { get; }

    private static readonly DynamicTree.RayCastFilterPre s_onlyDriveSurfaces =
        static proxy => proxy is RigidBodyShape shape && shape.RigidBody.Tag is DriveSurface;

    /// <summary>Cast a ray against drivable surfaces only; the hit parameter is a fraction of <paramref name="direction"/>.</summary>
    public static bool Cast(World world, in JVector origin, in JVector direction, out JVector normal, out float fraction)
        => world.DynamicTree.RayCast(origin, direction, 1f, s_onlyDriveSurfaces, null, out _, out normal, out fraction);

    /// <summary>As <see cref="Cast(World, in JVector, in JVector, out JVector, out float)"/>, telling which surface was hit.</summary>
    public static bool Cast(World world, in JVector origin, in JVector direction, out JVector normal, out float fraction, out DriveSurface surface)
    {
        bool hit = world.DynamicTree.RayCast(origin, direction, 1f, s_onlyDriveSurfaces, null, out var proxy, out normal, out fraction);
        surface = hit && proxy is RigidBodyShape shape && shape.RigidBody.Tag is DriveSurface s ? s : Tag;
        return hit;
    }
}
