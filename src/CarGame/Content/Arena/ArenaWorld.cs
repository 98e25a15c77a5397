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
    private int _rehearsedBodies;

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
        if (_rehearsedBodies != _bodies.Count) RehearseContacts(dt);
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

    /// <summary>
    /// Before the first step with a new set of bodies: run the world through the contacts and groupings a
    /// round can reach, then put every body back as it was. The physics library keeps the storage it makes
    /// for contacts and for groups of touching bodies (islands), so making it here, while the match loads,
    /// keeps it out of the frames of a round. A pass heaps every movable body on the deck, the pile growing
    /// around one body's island, and then scatters them far apart; passes go on until every island has held
    /// all the bodies once.
    /// </summary>
    private void RehearseContacts(float dt)
    {
        _rehearsedBodies = _bodies.Count;
        var world = World;
        var moving = new List<RigidBody>();
        foreach (var body in world.RigidBodies)
            if (body.MotionType != MotionType.Static && body != world.NullBody && body.Shapes.Count > 0) moving.Add(body);
        int n = moving.Count;
        if (n == 0) return;
        // in shape order: where two lone bodies meet, the island of the one whose shape came later takes the other
        moving.Sort(static (a, b) => a.Shapes[0].ShapeId.CompareTo(b.Shapes[0].ShapeId));

        var saved = new (JVector Position, JQuaternion Orientation, JVector Velocity, JVector Spin, bool Active)[n];
        for (int i = 0; i < n; i++)
        {
            var b = moving[i];
            saved[i] = (b.Position, b.Orientation, b.Velocity, b.AngularVelocity, b.IsActive);
        }

        var mostHeld = new Dictionary<Island, int>(ReferenceEqualityComparer.Instance);
        var order = new List<RigidBody>(n);
        Scatter(moving);
        world.Step(dt, false);
        // the heap goes on the drivable surface under the middle of the world, wherever that is
        var heap = JVector.Zero;
        if (CastToSurface(new JVector(0, 50, 0), new JVector(0, -100, 0), out _, out float fraction)) heap = new JVector(0, 50 - 100 * fraction, 0);

        for (int pass = 0; pass < 4 * n; pass++)
        {
            // the core: the body whose island has held fewest. The first body in shape order never keeps its
            // island when it meets another, so its island is handed on instead: it joins the pile last, which
            // puts its island on top of the library's spare ones, and the next body to leave the pile takes it.
            int core = -1, fewest = n;
            for (int i = 1; i < n; i++)
            {
                int held = mostHeld.GetValueOrDefault(moving[i].Island);
                if (held < fewest) (core, fewest) = (i, held);
            }
            bool firstDone = n < 3 || mostHeld.GetValueOrDefault(moving[0].Island) >= n;
            if (core < 0)
            {
                if (pass > 0 && firstDone) break;
                core = n - 1;
            }

            // the partner, lower in shape order than the core, so that the core's island takes it
            int partner = core > 1 ? 1 : 0;
            order.Clear();
            order.Add(moving[core]);
            order.Add(moving[partner]);
            for (int i = 1; i < n; i++)
                if (i != core && i != partner) order.Add(moving[i]);
            if (partner != 0) order.Add(moving[0]);

            // the core alone, then with its partner, then each time as many again (a group smaller than the pile
            // joins the pile's island), and the first body on its own at the end
            int count = 0, group = 1, last = partner != 0 ? n - 1 : n;
            do
            {
                count = count < last ? Math.Min(last, count + group) : n;
                for (int i = 0; i < count; i++) Pile(order[i], heap, i);
                world.Step(dt, false);
                var island = order[0].Island;
                mostHeld[island] = Math.Max(mostHeld.GetValueOrDefault(island), island.Bodies.Count);
                group = Math.Max(1, count - 1);
            }
            while (count < n);
            if (n == 1) break;

            // one body leaves first, on its own, and takes the island on top of the spares
            if (n > 2)
            {
                var leaver = order[1];
                Put(leaver, new JVector(0, 400f, -400f));
                for (int step = 0; step < 8 && leaver.Island.Bodies.Count > 1; step++)
                {
                    for (int i = 0; i < n; i++)
                        if (i != 1) Pile(order[i], heap, i);
                    world.Step(dt, false);
                }
            }
            Scatter(moving);
            // the world lets go of contacts a step or two after bodies part
            for (int step = 0; step < 8 && !AllApart(moving); step++) world.Step(dt, false);
        }
        for (int step = 0; step < 8 && world.RawData.ActiveContacts.Length > 0; step++) world.Step(dt, false);

        for (int i = 0; i < n; i++)
        {
            var b = moving[i];
            b.Position = saved[i].Position;
            b.Orientation = saved[i].Orientation;
            b.Velocity = saved[i].Velocity;
            b.AngularVelocity = saved[i].Spin;
            b.SetActivationState(saved[i].Active);
        }
    }

    private static bool AllApart(List<RigidBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Island.Bodies.Count > 1) return false;
        return true;
    }

    /// <summary>A place in one tight heap sunk into the surface, a few centimetres from the last, so that every
    /// body in it touches every other and the surface.</summary>
    private static void Pile(RigidBody body, in JVector heap, int index)
        => Put(body, heap + new JVector(0.03f * (index % 4), 0.01f * index, 0.03f * (index / 4 % 4)));

    /// <summary>Every body high above the deck and far from every other.</summary>
    private static void Scatter(List<RigidBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++) Put(bodies[i], new JVector(40f * i - 400f, 400f, 0));
    }

    private static void Put(RigidBody body, JVector position)
    {
        body.Position = position;
        body.Orientation = JQuaternion.Identity;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
    }

    protected override void OnDestruction()
    {
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }
}
