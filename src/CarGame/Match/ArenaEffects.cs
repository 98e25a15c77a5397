using System.Numerics;
using Jitter2.Dynamics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The match's effects: sparks and a puff of dust where bodies hit each other, dust where a car slides, runs along
/// the edge or goes over it, skid marks where its tyres slide, and a small shake of the camera on a strong hit
/// between the cars (unless the player turned it off). Particles and marks live in pools made once at their full
/// size; a new one takes the place of the oldest when a pool is full, so nothing grows or allocates in play. They
/// move on the match's steps (a pause holds them, slow motion and a replay slow them) and are drawn between steps.
/// </summary>
public sealed class ArenaEffects : MatchPart
{
    internal const int ParticleCount = 320;
    internal const int MarkCount = 720;
    private const float MarkSeconds = 18f;
    private const float SlideSpeed = 2.6f;
    private const float SparkSpeed = 3f;
    private const float ShakeSpeed = 8f;
    private const int MaxCars = 4;
    private const int MaxHits = 8;

    private static readonly Rgba SparkHot = new(255, 236, 150);
    private static readonly Rgba SparkWarm = new(255, 160, 50);
    private static readonly Rgba Dust = new(168, 160, 148);
    private static readonly Rgba MarkColour = new(22, 24, 30);

    private struct Particle
    {
        public Vector3 Position, Last, Velocity;
        public float Age, Life, Size, Grow;
        public Rgba Colour;
        public bool Spark;
    }

    private struct Mark
    {
        public Vector3 Centre;
        public Quaternion Turn;
        public float Length, Strength, Age;
    }

    private struct Hit
    {
        public Vector3 At;
        public float Strength;
        public bool BetweenCars;
        public bool OnGround;
    }

    /// <summary>Its constants are made with the scene, not in the first frame that uses them (a frame of play allocates nothing).</summary>
    static ArenaEffects() { }

    internal ArenaWorld? World => Parts?.World;
    internal ArenaCamera? Camera => Parts?.Camera;
    internal MatchReplay? Replay => Parts?.Replay;

    private readonly Particle[] _particles = new Particle[ParticleCount];
    private readonly Mark[] _marks = new Mark[MarkCount];
    private readonly Hit[] _hits = new Hit[MaxHits];
    private readonly Vector3[] _lastWheel = new Vector3[MaxCars * 4];
    private readonly bool[] _sliding = new bool[MaxCars * 4];
    private readonly float[] _lastEdgeDistance = new float[MaxCars];
    private readonly Random _random = new(1607);
    private int _nextParticle, _nextMark, _hitCount, _step;
    private bool _listening;

    /// <summary>Particles alive now.</summary>
    internal int LiveParticles { get; private set; }

    /// <summary>Skid marks on the platform now.</summary>
    internal int LiveMarks { get; private set; }

    /// <summary>How big the pools are (they never change).</summary>
    internal (int Particles, int Marks) PoolSizes => (_particles.Length, _marks.Length);

    /// <summary>After the world's step: what the step's hits, slides and edges throw up, then every particle moves on.</summary>
    internal void AfterPhysics(float dt)
    {
        if (World is not { } world) return;
        if (!_listening) Listen(world);
        _step++;
        for (int i = 0; i < _hitCount; i++) ShowHit(in _hits[i]);
        _hitCount = 0;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count && i < MaxCars; i++) Tyres(cars[i], i, world);
        Simulate(dt);
    }

    /// <summary>Hear every hit of every car (once, when the match's cars are known).</summary>
    private void Listen(ArenaWorld world)
    {
        _listening = true;
        var cars = world.Cars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.Body is { } body) body.BeginCollide += arbiter => Heard(car, arbiter);
        }
    }

    private void Heard(ArenaCar car, Arbiter arbiter)
    {
        var body = car.Body!;
        var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
        var cars = World!.Cars;
        ArenaCar? otherCar = null;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Body == other) otherCar = cars[i];
        // two cars meeting are heard by both: the first of them tells it
        if (otherCar != null && otherCar.Player < car.Player) return;
        bool ground = other.MotionType == MotionType.Static;
        var relative = ArenaMath.ToN(body.Velocity - other.Velocity);
        float strength = ground ? MathF.Abs(relative.Y) : relative.Length();
        if (strength < SparkSpeed || _hitCount >= MaxHits) return;
        var a = ArenaMath.ToN(body.Position);
        var at = ground ? new Vector3(a.X, 0.1f, a.Z) : Vector3.Lerp(a, ArenaMath.ToN(other.Position), 0.5f);
        _hits[_hitCount++] = new Hit { At = at, Strength = strength, BetweenCars = otherCar != null, OnGround = ground };
    }

    private void ShowHit(in Hit hit)
    {
        if (hit.OnGround)
        {
            Puff(hit.At, (int)Math.Clamp(hit.Strength, 3, 9), 1.4f);
            return;
        }
        Sparks(hit.At, hit.Strength);
        Replay?.RecordHit(hit.At, hit.Strength);
        if (hit.BetweenCars && hit.Strength > ShakeSpeed && GameSettings.Of(Engine).CameraShake)
            Camera?.Shake(Math.Clamp((hit.Strength - ShakeSpeed) / 10f, 0.2f, 1f));
    }

    /// <summary>Sparks and a little dust where two bodies met at <paramref name="strength"/> m/s.</summary>
    internal void Sparks(Vector3 at, float strength)
    {
        int count = (int)Math.Clamp((strength - 2f) * 2.5f, 5, 30);
        for (int i = 0; i < count; i++)
        {
            var dir = Spread(0.9f);
            float speed = 3f + strength * 0.45f * _random.NextSingle();
            ref var p = ref NewParticle(at, dir * speed, 0.35f + 0.45f * _random.NextSingle(), 0.09f + 0.05f * _random.NextSingle());
            p.Spark = true;
            p.Colour = i % 3 == 0 ? SparkWarm : SparkHot;
        }
        Puff(at with { Y = 0.3f }, count / 3, 1f);
    }

    /// <summary>A puff of dust, <paramref name="count"/> grains rising and spreading.</summary>
    private void Puff(Vector3 at, int count, float spread)
    {
        for (int i = 0; i < count; i++)
        {
            var dir = Spread(0.35f);
            ref var p = ref NewParticle(at + new Vector3(dir.X, 0, dir.Z) * 0.4f, dir * (spread * (0.8f + 1.6f * _random.NextSingle())),
                0.7f + 0.6f * _random.NextSingle(), 0.12f + 0.1f * _random.NextSingle());
            p.Grow = 0.45f;
            p.Colour = Dust;
        }
    }

    /// <summary>A direction up and out, with up to <paramref name="lift"/> of it upwards.</summary>
    private Vector3 Spread(float lift)
    {
        float a = MathF.Tau * _random.NextSingle();
        float up = 0.15f + lift * _random.NextSingle();
        return Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
    }

    private ref Particle NewParticle(Vector3 at, Vector3 velocity, float life, float size)
    {
        ref var p = ref _particles[_nextParticle];
        _nextParticle = (_nextParticle + 1) % _particles.Length;
        p = new Particle { Position = at, Last = at, Velocity = velocity, Life = life, Size = size };
        return ref p;
    }

    /// <summary>Skid marks and dust under each wheel that slides, and dust where the car runs along or goes over the edge.</summary>
    private void Tyres(ArenaCar car, int index, ArenaWorld world)
    {
        if (car.Vehicle is not { } vehicle) return;
        var pos = ArenaMath.ToN(car.Position);
        var rot = ArenaMath.ToN(vehicle.Body.Orientation);
        var velocity = ArenaMath.ToN(car.Velocity);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float along = Vector3.Dot(velocity, fwd);
        float across = MathF.Abs(Vector3.Dot(velocity, right));
        var input = car.Applied;
        bool braking = MathF.Abs(along) > 5f && input.Throttle * along < -0.1f;
        bool onGround = vehicle.WheelsOnGround >= 3;
        float slide = across > SlideSpeed ? Math.Clamp((across - SlideSpeed) / 5f, 0.35f, 1f) : braking ? 0.6f : 0f;

        var design = vehicle.Design;
        float halfWidth = design.Width * 0.5f - 0.18f;
        float axle = design.Length * 0.5f - MathF.Max(design.WheelRadius * 1.4f, design.Length * 0.18f);
        for (int w = 0; w < 4; w++)
        {
            int slot = index * 4 + w;
            var local = new Vector3(w % 2 == 0 ? halfWidth : -halfWidth, 0, w < 2 ? axle : -axle);
            var wheel = pos + Vector3.Transform(local, rot);
            wheel.Y = 0.035f;
            bool marks = onGround && slide > 0 && OnDeck(world, wheel, 0.7f);
            if (!marks)
            {
                _sliding[slot] = false;
                continue;
            }
            if (!_sliding[slot])
            {
                _sliding[slot] = true;
                _lastWheel[slot] = wheel;
                continue;
            }
            var last = _lastWheel[slot];
            float length = Vector3.Distance(last, wheel);
            if (length < 0.3f) continue;
            if (length < 2.5f) AddMark(last, wheel, length, slide);
            _lastWheel[slot] = wheel;
            if (w >= 2 && (_step + w) % 3 == 0)
            {
                ref var p = ref NewParticle(wheel + new Vector3(0, 0.12f, 0), -velocity * 0.1f + new Vector3(0, 0.5f, 0), 0.7f, 0.12f);
                p.Grow = 0.4f;
                p.Colour = Dust;
            }
        }

        // along the deck's own edge (a rink's ends, a mesa's holes), and over it
        float toEdge = world.EdgeDistance(new Vector2(pos.X, pos.Z), out var way);
        float lastToEdge = _lastEdgeDistance[index];
        _lastEdgeDistance[index] = toEdge;
        var outward = new Vector3(way.X, 0, way.Y);
        var edge = new Vector3(pos.X, 0, pos.Z) + outward * toEdge;
        float speed = velocity.Length();
        if (onGround && toEdge is > 0 and < 2f && speed > 4f && _step % 2 == 0)
        {
            ref var p = ref NewParticle(edge - outward * 0.3f + new Vector3(0, 0.1f, 0), outward * 1.2f + new Vector3(0, 0.6f, 0), 0.8f, 0.14f);
            p.Grow = 0.4f;
            p.Colour = Dust;
        }
        if (lastToEdge > 0 && toEdge <= 0 && pos.Y > -1.5f)
            Puff(edge, 12, 2f);
    }

    /// <summary>A ground point at least <paramref name="inside"/> metres inside the deck's edge, as the deck is now.</summary>
    private static bool OnDeck(ArenaWorld world, Vector3 p, float inside) => world.EdgeDistance(new Vector2(p.X, p.Z), out _) > inside;

    private void AddMark(Vector3 from, Vector3 to, float length, float strength)
    {
        var d = to - from;
        ref var m = ref _marks[_nextMark];
        _nextMark = (_nextMark + 1) % _marks.Length;
        m = new Mark { Centre = (from + to) * 0.5f, Turn = ArenaMath.Yaw(MathF.Atan2(d.X, d.Z)), Length = length + 0.05f, Strength = strength };
    }

    /// <summary>Every particle and mark one step on (a replay moves them at its own rate).</summary>
    internal void Simulate(float dt)
    {
        int live = 0;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (p.Life <= 0) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Life = 0;
                continue;
            }
            live++;
            p.Last = p.Position;
            if (p.Spark)
            {
                p.Velocity.Y -= 9.81f * dt;
                p.Position += p.Velocity * dt;
                if (p.Position.Y < 0.05f && World is { } world && OnDeck(world, p.Position, 0f))
                {
                    p.Position.Y = 0.05f;
                    p.Velocity = new Vector3(p.Velocity.X * 0.6f, -p.Velocity.Y * 0.35f, p.Velocity.Z * 0.6f);
                }
            }
            else
            {
                p.Velocity *= MathF.Max(0f, 1f - 2.2f * dt);
                p.Velocity.Y += 0.3f * dt;
                p.Position += p.Velocity * dt;
                p.Size += p.Grow * dt;
            }
        }
        LiveParticles = live;
        int marks = 0;
        for (int i = 0; i < _marks.Length; i++)
        {
            ref var m = ref _marks[i];
            if (m.Strength <= 0) continue;
            m.Age += dt;
            if (m.Age >= MarkSeconds) m.Strength = 0;
            else marks++;
        }
        LiveMarks = marks;
    }

    /// <summary>Take every skid mark off the platform.</summary>
    internal void ClearMarks()
    {
        Array.Clear(_marks);
        LiveMarks = 0;
    }

    protected override void OnDraw(DrawList draw)
    {
        float blend = World?.DrawBlend ?? 1f;
        for (int i = 0; i < _marks.Length; i++)
        {
            ref readonly var m = ref _marks[i];
            if (m.Strength <= 0) continue;
            float fade = 1f - m.Age / MarkSeconds;
            draw.Box(m.Centre, m.Turn, new Vector3(0.26f, 0.012f, m.Length), MarkColour.WithAlpha((byte)(170 * m.Strength * fade)));
        }
        for (int i = 0; i < _particles.Length; i++)
        {
            ref readonly var p = ref _particles[i];
            if (p.Life <= 0) continue;
            float left = 1f - p.Age / p.Life;
            var at = Vector3.Lerp(p.Last, p.Position, blend);
            if (p.Spark)
                draw.Box(at, Quaternion.Identity, new Vector3(p.Size), p.Colour.WithAlpha((byte)(255 * MathF.Min(1f, left * 2f))));
            else
                draw.Box(at, ArenaMath.Yaw(i * 0.7f), new Vector3(p.Size), p.Colour.WithAlpha((byte)(120 * left * left)));
        }
    }
}
