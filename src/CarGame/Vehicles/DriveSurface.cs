using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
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

    /// <summary>Cast a ray against drivable surfaces only; the hit parameter is a fraction of <paramref name="direction"/>.</summary>
    public static bool Cast(World world, in JVector origin, in JVector direction, out JVector normal, out float fraction)
        => Cast(world, origin, direction, out normal, out fraction, out _);

    /// <summary>
    /// As <see cref="Cast(World, in JVector, in JVector, out JVector, out float)"/>, telling which surface was hit: the
    /// nearest hit of all the drivable surfaces the ray meets, the one made first of two hits at the very same distance.
    /// Where surfaces lie at one height (the rink's straight and its two rounded ends overlap) a ray hits each of them
    /// a hair apart. The world's own nearest-hit cast passes over a body whose box the ray enters beyond the best hit
    /// found so far, so of two such hits it answers either by how its tree of bodies is laid out; that layout follows
    /// the order in which bodies woke and slept, which follows the order the world finds new contacts in, and that
    /// comes from a table hashed differently in every process. Here every surface on the ray's path is tried,
    /// whatever the layout.
    /// </summary>
    public static bool Cast(World world, in JVector origin, in JVector direction, out JVector normal, out float fraction, out DriveSurface surface)
    {
        var nearest = new NearestSurface(origin, direction);
        world.DynamicTree.Query(ref nearest, origin, direction);
        normal = nearest.Normal;
        fraction = nearest.Fraction;
        surface = nearest.Shape?.RigidBody.Tag as DriveSurface ?? Tag;
        return nearest.Shape != null;
    }

    /// <summary>Takes every body the ray's path meets and keeps the nearest drivable surface hit within the ray's length.</summary>
    private struct NearestSurface : ISink<IDynamicTreeProxy>
    {
        private readonly JVector _origin, _direction;

        public NearestSurface(in JVector origin, in JVector direction)
        {
            _origin = origin;
            _direction = direction;
            Fraction = 1f;
        }

        public RigidBodyShape? Shape { get; private set; }
        public JVector Normal { get; private set; }
        public float Fraction { get; private set; }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not DriveSurface) return;
            if (!shape.RayCast(_origin, _direction, out var normal, out float fraction) || !(fraction < 1f)) return;
            if (Shape != null && (fraction > Fraction || (fraction == Fraction && shape.ShapeId > Shape.ShapeId))) return;
            Shape = shape;
            Normal = normal;
            Fraction = fraction;
        }
    }
}
