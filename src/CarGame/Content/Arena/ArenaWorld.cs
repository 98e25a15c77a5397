using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The match's physics: one rigid-body world, stepped single-threaded on every fixed step of game time
/// (so slow motion slows it and a paused match holds it still). Cars and props join it in their set-up step
/// when their object is visible; hidden objects never join.
/// </summary>
public sealed class ArenaWorld : Component
{
    /// <summary>The tag of bodies that wheels stand on (the platform, ramps).</summary>
    internal static readonly object DriveSurface = new();

    private static readonly DynamicTree.RayCastFilterPre s_onlyDriveSurfaces =
        static proxy => proxy is RigidBodyShape shape && ReferenceEquals(shape.RigidBody.Tag, DriveSurface);

    private const float ImpactThreshold = 2.5f;
    private const float ImpactFullStrength = 14f;

    private World? _world;
    private readonly List<IArenaBody> _bodies = new();
    private readonly List<ArenaCar> _cars = new();
    private readonly List<ArenaProp> _props = new();
    private float _sinceStep;
    private float _strongestImpact;
    private float _impactCooldown;
    private bool _disposed;

    /// <summary>The rules that pause the world and read it after each step; none in bare test worlds.</summary>
    internal MatchDirector? Director { get; set; }

    /// <summary>Radius of the drivable platform, in metres (the computer driver keeps away from its edge).</summary>
    internal float PlatformRadius { get; set; } = 16f;

    /// <summary>Cars that joined, in scene order (player 1's before player 2's).</summary>
    internal IReadOnlyList<ArenaCar> Cars => _cars;

    /// <summary>Props that joined, in the order they did.</summary>
    internal IReadOnlyList<ArenaProp> Props => _props;

    /// <summary>Fixed steps taken so far.</summary>
    internal int StepCount { get; private set; }

    internal World World => _world ??= CreateWorld();

    /// <summary>How far drawing is between the last two steps (0 the one before, 1 the last).</summary>
    internal float DrawBlend => Director is { Paused: true } ? 1f : Math.Clamp(_sinceStep / GameEngine.FixedStep, 0f, 1f);

    private static World CreateWorld()
    {
        var world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 2,
        };
        return world;
    }

    internal void Add(IArenaBody body)
    {
        _bodies.Add(body);
        if (body is ArenaCar car) _cars.Add(car);
        else if (body is ArenaProp prop) _props.Add(prop);
    }

    /// <summary>Cast a ray against drivable surfaces only; the hit parameter is a fraction of <paramref name="direction"/>.</summary>
    internal bool CastToSurface(in JVector origin, in JVector direction, out JVector normal, out float fraction)
    {
        bool hit = World.DynamicTree.RayCast(origin, direction, 1f, s_onlyDriveSurfaces, null, out _, out normal, out fraction);
        return hit;
    }

    /// <summary>Tell the world of a collision of that relative speed (m/s); the strongest of a step is heard.</summary>
    internal void ReportImpact(float relativeSpeed)
    {
        if (relativeSpeed > _strongestImpact) _strongestImpact = relativeSpeed;
    }

    protected override void OnFrame() => _sinceStep += Engine.Time.GameDelta;

    protected override void OnFixedStep(float dt)
    {
        _sinceStep = Math.Max(0f, _sinceStep - dt);
        Step(dt);
    }

    /// <summary>One fixed step: the bodies' forces, the world, the bodies' new poses, then the match rules.</summary>
    public void Step(float dt)
    {
        if (_disposed || Director is { Paused: true }) return;
        var world = World;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        world.Step(dt, false);
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep(dt);
        Director?.AfterPhysics(dt);

        if (_impactCooldown > 0) _impactCooldown -= dt;
        if (_strongestImpact > ImpactThreshold && _impactCooldown <= 0)
        {
            float volume = Math.Clamp((_strongestImpact - ImpactThreshold) / (ImpactFullStrength - ImpactThreshold), 0.15f, 1f);
            Engine.Audio.Play("impact", volume);
            _impactCooldown = 0.12f;
        }
        _strongestImpact = 0;
    }

    protected override void OnDestruction()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }
}
