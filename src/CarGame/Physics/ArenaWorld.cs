using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// The match's physics: one rigid-body world, stepped single-threaded by the match's step
/// (<see cref="MatchStep"/>) on every fixed step of game time. Cars and props join it in their set-up step
/// when their object is visible; hidden objects never join. It knows bodies, not rules.
/// </summary>
public sealed class ArenaWorld : Component
{
    /// <summary>A body farther than this from the centre (metres, on any axis) has left the world.</summary>
    internal const float WorldLimit = 150f;

    private const float ImpactThreshold = 2.5f;
    private const float ImpactFullStrength = 14f;

    private World? _world;
    private readonly List<IArenaBody> _bodies = new();
    private readonly List<ArenaCar> _cars = new();
    private readonly List<ArenaProp> _props = new();
    private readonly List<IArenaHazard> _hazards = new();
    private float _strongestImpact;
    private float _impactCooldown;
    private bool _disposed;
    private int _rehearsedBodies;

    /// <summary>Radius of the drivable platform, in metres (the computer driver keeps away from its edge).</summary>
    internal float PlatformRadius { get; set; } = 16f;

    /// <summary>The deck the cars drive on, as it told the world at set-up; null: a round deck of <see cref="PlatformRadius"/>.</summary>
    internal IArenaDeck? Deck { get; set; }

    /// <summary>The hazards on the deck, in the order they told the world.</summary>
    internal IReadOnlyList<IArenaHazard> Hazards => _hazards;

    /// <summary>A hazard on the deck (at set-up).</summary>
    internal void AddHazard(IArenaHazard hazard) => _hazards.Add(hazard);

    /// <summary>How well tyres hold on the deck (1 plain, less on ice).</summary>
    internal float DeckGrip => Deck?.Grip ?? 1f;

    /// <summary>Metres from a ground point to the deck's nearest edge (negative past it), and the direction to it.</summary>
    internal float EdgeDistance(Vector2 point, out Vector2 outward)
        => Deck?.EdgeDistance(point, out outward) ?? RoundDeck.EdgeDistance(PlatformRadius, Vector2.Zero, point, out outward);

    /// <summary>
    /// The least clearance of any hazard from a ground point, <paramref name="seconds"/> from now (very large when there
    /// are none); hazards that would hit a car there slower than <paramref name="hitSpeed"/> m/s are left out.
    /// </summary>
    internal float HazardClearance(Vector2 point, float seconds, float hitSpeed = 0f)
    {
        float least = float.MaxValue;
        for (int i = 0; i < _hazards.Count; i++)
            if (hitSpeed <= 0f || _hazards[i].HitSpeed(point) >= hitSpeed) least = Math.Min(least, _hazards[i].Clearance(point, seconds));
        return least;
    }

    /// <summary>The least clearance of the fixed posts that hit nobody (a hub) from a ground point (very large when there are none).</summary>
    internal float ObstacleClearance(Vector2 point)
    {
        float least = float.MaxValue;
        for (int i = 0; i < _hazards.Count; i++)
            if (_hazards[i].HitSpeed(point) <= 0f && _hazards[i].Velocity == Vector2.Zero) least = Math.Min(least, _hazards[i].Clearance(point, 0f));
        return least;
    }

    /// <summary>
    /// Metres from a ground point to the nearest boost pad's patch (0 or less on it; very large when there is none), and
    /// that pad's centre.
    /// </summary>
    internal float PadDistance(Vector2 point, out Vector2 centre)
    {
        float least = float.MaxValue;
        centre = point;
        for (int i = 0; i < _props.Count; i++)
        {
            if (!_props[i].IsPad) continue;
            float d = _props[i].PadDistance(point);
            if (d < least)
            {
                least = d;
                var at = _props[i].Position;
                centre = new Vector2(at.X, at.Z);
            }
        }
        return least;
    }

    /// <summary>Radius of sudden death's closing ring now, metres (infinite while there is none), and how fast it closes, m/s.</summary>
    internal float ClosingRadius { get; private set; } = float.PositiveInfinity;
    internal float ClosingSpeed { get; private set; }

    /// <summary>The rules tell where the closing ring is, every step.</summary>
    internal void SetClosingRing(float radius, float speed) => (ClosingRadius, ClosingSpeed) = (radius, speed);

    /// <summary>True in King of the Hill: a zone on the deck that the computer drives to (<see cref="Zone"/>, <see cref="ZoneRadius"/>).</summary>
    internal bool HasZone { get; private set; }
    internal System.Numerics.Vector2 Zone { get; private set; }
    internal float ZoneRadius { get; private set; }

    /// <summary>Where the rules' zone is now.</summary>
    internal void SetZone(System.Numerics.Vector2 centre, float radius) => (HasZone, Zone, ZoneRadius) = (true, centre, radius);

    /// <summary>The ball of a Ball match, once it joined the world; null in every other match.</summary>
    internal ArenaBall? Ball { get; private set; }

    /// <summary>
    /// In a Ball match, the unit direction on the ground from the line between the halves into player 1's half (player
    /// 2's is the other way): the ball going over the deck's edge on a player's half scores for the other.
    /// </summary>
    internal Vector2 HalfAxis { get; private set; } = new(0, 1);

    /// <summary>The rules tell where the halves lie.</summary>
    internal void SetHalves(Vector2 towardsPlayer1) => HalfAxis = towardsPlayer1;

    /// <summary>Which player's half a ground point is in: 1 or 2 (on the line itself, player 1's).</summary>
    internal int HalfOf(Vector2 point) => Vector2.Dot(point, HalfAxis) >= 0f ? 1 : 2;

    /// <summary>The player (1 or 2) whose car has this driving model, or 0.</summary>
    internal int PlayerOf(VehicleModel vehicle)
    {
        for (int i = 0; i < _cars.Count; i++)
            if (_cars[i].Vehicle == vehicle) return _cars[i].Player;
        return 0;
    }

    /// <summary>Metres from a ground point to the closing ring as it will be <paramref name="seconds"/> from now (very large while there is none).</summary>
    internal float RingDistance(Vector2 point, float seconds)
        => float.IsPositiveInfinity(ClosingRadius) ? float.MaxValue : ClosingRadius - ClosingSpeed * seconds - point.Length();

    /// <summary>True when a ground point is at least <paramref name="margin"/> metres inside the edge and from every hazard, <paramref name="seconds"/> from now.</summary>
    internal bool IsSafe(Vector2 point, float margin, float seconds = 0f)
        => EdgeDistance(point, out _) >= margin && HazardClearance(point, seconds) >= margin;

    /// <summary>Cars that joined, in scene order (player 1's before player 2's).</summary>
    internal IReadOnlyList<ArenaCar> Cars => _cars;

    /// <summary>Every body that joined, in the order they did.</summary>
    internal IReadOnlyList<IArenaBody> Bodies => _bodies;

    /// <summary>Props that joined, in the order they did.</summary>
    internal IReadOnlyList<ArenaProp> Props => _props;

    /// <summary>Fixed steps taken so far.</summary>
    internal int StepCount { get; private set; }

    internal World World => _world ??= CreateWorld();

    /// <summary>False once the world is gone with its scene.</summary>
    internal bool CanStep => !_disposed;

    /// <summary>How far drawing is between the last two steps (0 the one before, 1 the last); kept by the match's step.</summary>
    internal float DrawBlend { get; set; } = 1f;

    /// <summary>
    /// A physics world as the match makes it (gravity, two substeps), empty. Contacts are solved in a fixed order
    /// (by the bodies' shapes), not in the order the world happened to find them: the world finds new pairs through
    /// a hash table whose hashing differs from one process to the next, so in the quicker order the same seed played
    /// a different match in every run.
    /// </summary>
    internal static World CreateWorld()
    {
        var world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
        };
        return world;
    }

    internal void Add(IArenaBody body)
    {
        _bodies.Add(body);
        if (body is ArenaCar car) _cars.Add(car);
        else if (body is ArenaProp prop) _props.Add(prop);
        else if (body is ArenaBall ball) Ball = ball;
    }

    /// <summary>
    /// Run the physics a match runs (contacts found and told, islands joined and split, ray casts) once in a small
    /// world of its own, so that the code is compiled before the first match rather than in its first frames.
    /// Safe on any thread; the desktop program calls it on a worker thread while the garage shows.
    /// </summary>
    public static void WarmUp()
    {
        using var world = CreateWorld();
        var deck = world.CreateRigidBody();
        deck.AddShape(new CylinderShape(1f, 15f));
        deck.Position = new JVector(0, -0.5f, 0);
        deck.MotionType = MotionType.Static;
        deck.Tag = DriveSurface.Tag;
        RigidBodyShape[] shapes = { new BoxShape(1.8f, 1.2f, 4f), new BoxShape(1.1f), new CylinderShape(1.0f, 0.38f), new SphereShape(ArenaBall.Radius) };
        for (int i = 0; i < shapes.Length; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(shapes[i]);
            body.Position = new JVector(0.6f * i, 1f + 1.3f * i, 0);
        }
        Rehearse(world, GameEngine.FixedStep);
        for (int step = 0; step < 90; step++)
        {
            world.Step(GameEngine.FixedStep, false);
            DriveSurface.Cast(world, new JVector(0, 5, 0), new JVector(0, -10, 0), out _, out _);
        }
    }

    /// <summary>How loud a hit of that relative speed (m/s) is heard: from a soft knock to full strength; a harder hit also sounds deeper.</summary>
    internal static float ImpactVolume(float relativeSpeed)
        => Math.Clamp((relativeSpeed - ImpactThreshold) / (ImpactFullStrength - ImpactThreshold), 0.15f, 1f);

    /// <summary>Tell the world of a collision of that relative speed (m/s); the strongest of a step is heard.</summary>
    internal void ReportImpact(float relativeSpeed)
    {
        if (relativeSpeed > _strongestImpact) _strongestImpact = relativeSpeed;
    }

    /// <summary>Before the bodies' forces of a step: the first step with a new set of bodies rehearses the world first.</summary>
    internal void GetReady(float dt)
    {
        if (_disposed) return;
        if (_rehearsedBodies != _bodies.Count) RehearseContacts(dt);
    }

    /// <summary>The physics of one fixed step: the bodies' last poses kept, the world stepped, the bodies' new poses, the hits heard.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        var world = World;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        world.Step(dt, false);
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep(dt);

        if (_impactCooldown > 0) _impactCooldown -= dt;
        if (_strongestImpact > ImpactThreshold && _impactCooldown <= 0)
        {
            float volume = ImpactVolume(_strongestImpact);
            Engine.Audio.Play("impact", volume, 1.15f - 0.35f * volume);
            _impactCooldown = 0.12f;
        }
        _strongestImpact = 0;
    }

    /// <summary>
    /// Before the first step with a new set of bodies: run the world through the contacts and groupings a
    /// round can reach, then put every body back as it was. The physics library keeps the storage it makes
    /// for contacts, for pairs of overlapping bodies and for groups of touching bodies (islands), so making it
    /// here, while the match loads, keeps it out of the frames of a round. The contacts are told to the world
    /// rather than found (finding them in a heap of bodies sunk into each other costs milliseconds a step):
    /// one real contact with the deck, then every body heaped and touching every other and every fixed body (the
    /// deck, a mesa's blocks, a yard's posts: each keeps its own list of contacts), then one
    /// pass per island in which every body joins the island of one body.
    /// </summary>
    private void RehearseContacts(float dt)
    {
        _rehearsedBodies = _bodies.Count;
        Rehearse(World, dt);
    }

    private static void Rehearse(World world, float dt)
    {
        var moving = new List<RigidBody>();
        var statics = new List<RigidBody>();
        foreach (var body in world.RigidBodies)
        {
            if (body == world.NullBody || body.Shapes.Count == 0) continue;
            if (body.MotionType != MotionType.Static) moving.Add(body);
            else statics.Add(body);
        }
        int n = moving.Count;
        if (n == 0) return;
        // in shape order, the order the world keys its own contacts by
        moving.Sort(static (a, b) => a.Shapes[0].ShapeId.CompareTo(b.Shapes[0].ShapeId));

        var saved = new (JVector Position, JQuaternion Orientation, JVector Velocity, JVector Spin, bool Active, bool Falls)[n];
        for (int i = 0; i < n; i++)
        {
            var b = moving[i];
            saved[i] = (b.Position, b.Orientation, b.Velocity, b.AngularVelocity, b.IsActive, b.AffectedByGravity);
        }

        Scatter(moving);
        world.Step(dt, false);
        // the heap goes on the drivable surface under the middle of the world, wherever that is
        var heap = JVector.Zero;
        if (DriveSurface.Cast(world, new JVector(0, 50, 0), new JVector(0, -100, 0), out _, out float fraction)) heap = new JVector(0, 50 - 100 * fraction, 0);

        // one contact found the real way, so the collision finder has made its working storage
        Pile(moving[0], heap, 0);
        world.Step(dt, false);
        // then one real contact for each kind of shape with the deck and with each other kind (an arm of two
        // placed boxes, a ramp, a car), so no kind meets another for the first time in a round
        var met = new HashSet<(Type, Type)>();
        for (int i = 0; i < n; i++)
        {
            var a = moving[i].Shapes[0].GetType();
            if (met.Add((a, typeof(void))))
            {
                Scatter(moving);
                Pile(moving[i], heap, 0);
                world.Step(dt, false);
            }
            for (int j = i + 1; j < n; j++)
            {
                var b = moving[j].Shapes[0].GetType();
                if (!met.Add((a, b))) continue;
                met.Add((b, a));
                Scatter(moving);
                Put(moving[i], heap + new JVector(0, 6f, 0));
                Put(moving[j], heap + new JVector(0.2f, 6.3f, 0.1f));
                world.Step(dt, false);
            }
        }
        Scatter(moving);
        for (int step = 0; step < 8 && world.RawData.ActiveContacts.Length > 0; step++) world.Step(dt, false);

        // from here the world finds no contacts by itself; every body in one heap, every pair touching
        var filter = world.BroadPhaseFilter;
        world.BroadPhaseFilter = NoPairs.Instance;
        var told = new List<Arbiter>(n * (n + 1) / 2);
        for (int i = 0; i < n; i++) Pile(moving[i], heap, i);
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 1; j < n; j++) Touch(world, moving[i], moving[j], told);
            // every fixed body (the deck, its blocks, posts) touched by every body, so each keeps room for its contacts
            for (int k = 0; k < statics.Count; k++)
            {
                TouchFixed(world, moving[i], statics[k], told);
            }
        }
        world.Step(dt, false);
        // all apart at once: the world lets go of every contact in the same step, as when a heap bursts
        Scatter(moving);
        for (int step = 0; step < 8 && !AllApart(moving); step++) world.Step(dt, false);
        told.Clear();

        // one pass per island: every body joins the island of the body whose island has held fewest, then all
        // part again; each body leaving takes a spare island, so the islands go round the bodies
        var mostHeld = new Dictionary<Island, int>(ReferenceEqualityComparer.Instance);
        for (int pass = 0; pass < 2 * n + 2 && n > 1; pass++)
        {
            RigidBody? core = null;
            int fewest = n;
            for (int i = 0; i < n; i++)
            {
                int held = mostHeld.GetValueOrDefault(moving[i].Island);
                if (held < fewest) (core, fewest) = (moving[i], held);
            }
            if (core == null) break;
            for (int i = 0; i < n; i++) Pile(moving[i], heap, i);
            // the joiner first and the core second: where two lone bodies meet, the second one's island stays
            for (int i = 0; i < n; i++)
                if (moving[i] != core) Touch(world, moving[i], core, told);
            world.Step(dt, false);
            var island = core.Island;
            mostHeld[island] = Math.Max(mostHeld.GetValueOrDefault(island), island.Bodies.Count);
            for (int i = 0; i < told.Count; i++) world.Remove(told[i]);
            told.Clear();
        }

        // every body apart on a fixed body of its own at once, as the cars and props resting on the deck before a
        // round: as many islands with contacts as there are bodies, each solved on its own
        if (statics.Count > 0)
        {
            Scatter(moving);
            for (int i = 0; i < n; i++) TouchFixed(world, moving[i], statics[i % statics.Count], told);
            world.Step(dt, false);
            for (int i = 0; i < told.Count; i++) world.Remove(told[i]);
            told.Clear();
        }

        world.BroadPhaseFilter = filter;
        Scatter(moving);
        for (int step = 0; step < 8 && world.RawData.ActiveContacts.Length > 0; step++) world.Step(dt, false);

        // every island asleep in the same step, as when everything on the deck has settled
        for (int i = 0; i < n; i++)
        {
            moving[i].AffectedByGravity = false;
            moving[i].SetActivationState(false);
        }
        for (int step = 0; step < 8 && AnyAwake(moving); step++) world.Step(dt, false);

        for (int i = 0; i < n; i++)
        {
            var b = moving[i];
            b.Position = saved[i].Position;
            b.Orientation = saved[i].Orientation;
            b.Velocity = saved[i].Velocity;
            b.AngularVelocity = saved[i].Spin;
            b.AffectedByGravity = saved[i].Falls;
            b.SetActivationState(saved[i].Active);
        }
    }

    /// <summary>Tell the world that two bodies touch, halfway between them.</summary>
    private static void Touch(World world, RigidBody first, RigidBody second, List<Arbiter> told)
    {
        world.GetOrCreateArbiter(first.Shapes[0].ShapeId, second.Shapes[0].ShapeId, first, second, out var arbiter);
        var at = (first.Position + second.Position) * 0.5f;
        world.RegisterContact(arbiter, at, at, new JVector(0, 1, 0));
        told.Add(arbiter);
    }

    /// <summary>Tell the world that a body touches a fixed one, the pair in the order the world keys it by.</summary>
    private static void TouchFixed(World world, RigidBody body, RigidBody fixedBody, List<Arbiter> told)
    {
        if (fixedBody.Shapes[0].ShapeId < body.Shapes[0].ShapeId) Touch(world, fixedBody, body, told);
        else Touch(world, body, fixedBody, told);
    }

    /// <summary>Lets no pair of bodies be tested for contact.</summary>
    private sealed class NoPairs : IBroadPhaseFilter
    {
        public static readonly NoPairs Instance = new();
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => false;
    }

    private static bool AnyAwake(List<RigidBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].IsActive) return true;
        return false;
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
