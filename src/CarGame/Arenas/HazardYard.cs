using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>
/// The sweeper yard's hazards: an arm across the whole yard that turns about a hub in the centre once a round is on
/// (a little faster the longer the round goes), sweeping cars and props towards the edge (a car held against the bar
/// is pushed out along it), and four bumpers that kick
/// a car that comes close away from them. The arm starts each round square to the line between the two cars, so it
/// treats both alike; which way it turns is drawn from the yard's own generator.
/// </summary>
public sealed class HazardYard : Component, IArenaTwist, IReplayBody
{
    /// <summary>What the computer reads of one bumper: a post that kicks.</summary>
    private sealed class BumperHazard(Vector2 centre) : IArenaHazard
    {
        public Vector2 Centre => centre;
        public Vector2 Velocity => Vector2.Zero;
        public float Clearance(Vector2 point, float seconds) => Vector2.Distance(point, centre) - BumperRadius;
        public float HitSpeed(Vector2 point) => KickSpeed;
        public HazardTouch Touch => HazardTouch.Kick;
        public float Reach => KickReach;
    }

    /// <summary>What the computer reads of the hub: a post that stands in the middle and hits nobody.</summary>
    private sealed class HubHazard : IArenaHazard
    {
        public Vector2 Centre => Vector2.Zero;
        public Vector2 Velocity => Vector2.Zero;
        public float Clearance(Vector2 point, float seconds) => point.Length() - HubRadius;
        public float HitSpeed(Vector2 point) => 0f;
    }

    /// <summary>What the computer reads of the arm: where its bar will be a moment from now.</summary>
    private sealed class ArmHazard(HazardYard yard) : IArenaHazard
    {
        public Vector2 Centre => Vector2.Zero;
        public Vector2 Velocity => Vector2.Zero;
        public float Clearance(Vector2 point, float seconds)
        {
            float yaw = yard._yaw + yard.ArmTurnSpeed * seconds;
            var along = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            float t = Vector2.Dot(point, along);
            float reach = Math.Clamp(MathF.Abs(t), ArmFrom, ArmTo) * MathF.Sign(t == 0 ? 1 : t);
            return Vector2.Distance(point, along * reach) - 0.4f;
        }
        public float HitSpeed(Vector2 point) => MathF.Abs(yard.ArmTurnSpeed) * Math.Clamp(point.Length(), ArmFrom, ArmTo);
        public HazardTouch Touch => HazardTouch.Sweep;
        public float Reach => SweepReach;
    }

    /// <summary>Turning speed of the arm when a round starts, and at most, radians per second.</summary>
    internal const float ArmSpeed = 0.38f, ArmTopSpeed = 0.75f;
    /// <summary>How much faster the arm turns each second of a round, radians per second².</summary>
    internal const float ArmSpeedUp = 0.006f;
    internal const float HubRadius = 1.3f;
    internal const float ArmFrom = 1.6f, ArmTo = 7.6f;
    internal const float ArmHeight = 0.62f;
    internal const float BumperRadius = 0.9f, BumperDistance = 10.6f;
    /// <summary>A car whose body comes this close to a bumper's side gets kicked, metres.</summary>
    internal const float KickReach = 0.45f;
    /// <summary>The speed a kick gives, m/s.</summary>
    internal const float KickSpeed = 11f;
    internal const float KickCooldown = 0.7f;
    /// <summary>How hard the bar sweeps a car held against it outwards, m/s², and how near its side counts as held, metres.</summary>
    internal const float SweepPush = 8f, SweepReach = 0.3f;
    private const int ArmSegments = 5;

    private static readonly Rgba Stripe = new(250, 196, 30);
    private static readonly Rgba StripeDark = new(30, 30, 34);
    private static readonly Rgba HubColour = new(84, 88, 100);
    private static readonly Rgba HubCap = new(250, 196, 30);
    private static readonly Rgba BumperBase = new(50, 40, 70);
    private static readonly Rgba BumperRing = new(240, 60, 170);
    private static readonly Rgba BumperFlash = new(255, 220, 250);

    private ArenaWorld? _world;
    private IReplayPoses? _replay;
    private Random? _random;
    private RigidBody? _arm;
    private readonly Vector3[] _bumpers = new Vector3[4];
    private readonly float[] _cooldown = new float[4];
    private float _direction = 1f;
    private float _prevYaw, _yaw;

    /// <summary>The arm's angle about the hub, radians (yaw of its long axis from +X).</summary>
    internal float ArmAngle => _yaw;

    /// <summary>The arm's turning speed now, radians per second (0 while the round is not fought).</summary>
    internal float ArmTurnSpeed => _arm == null ? 0 : _arm.AngularVelocity.Y;

    /// <summary>Where bumper i (0-3) stands on the ground plane: one in each quarter, <see cref="BumperDistance"/> out.</summary>
    internal static Vector2 BumperAt(int i)
    {
        float a = MathF.PI / 4 + MathF.PI / 2 * i;
        return new Vector2(MathF.Cos(a) * BumperDistance, MathF.Sin(a) * BumperDistance);
    }

    /// <summary>Bumper i's centre on the deck.</summary>
    internal Vector3 Bumper(int i) => _bumpers[i];

    /// <summary>How many kicks the bumpers have given this match.</summary>
    internal int Kicks { get; private set; }

    internal RigidBody? Arm => _arm;

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        _world = world;
        _random = new Random(Engine.Random.SeedFor(SeedPurpose.Hazards));
        // the arm turns in the replay of a round too
        _replay = Object.Scene.First<IReplayPoses>();
        _replay?.AddMoving(this);

        var hub = world.World.CreateRigidBody();
        hub.AddShape(new CylinderShape(1.6f, HubRadius));
        hub.Position = new JVector(0, 0.8f, 0);
        hub.MotionType = MotionType.Static;
        hub.Tag = this;

        for (int i = 0; i < 4; i++)
        {
            var at = BumperAt(i);
            _bumpers[i] = new Vector3(at.X, 0, at.Y);
            var bumper = world.World.CreateRigidBody();
            bumper.AddShape(new CylinderShape(1.0f, BumperRadius));
            bumper.Position = new JVector(_bumpers[i].X, 0.5f, _bumpers[i].Z);
            bumper.MotionType = MotionType.Static;
            bumper.Restitution = 0.8f;
            bumper.Tag = this;
        }

        for (int i = 0; i < 4; i++) world.AddHazard(new BumperHazard(new Vector2(_bumpers[i].X, _bumpers[i].Z)));
        world.AddHazard(new ArmHazard(this));
        world.AddHazard(new HubHazard());

        float half = (ArmTo - ArmFrom) / 2, middle = (ArmTo + ArmFrom) / 2;
        _arm = world.World.CreateRigidBody();
        _arm.AddShape(new TransformedShape(new BoxShape(2 * half, 0.7f, 0.8f), new JVector(middle, 0, 0)));
        _arm.AddShape(new TransformedShape(new BoxShape(2 * half, 0.7f, 0.8f), new JVector(-middle, 0, 0)));
        _arm.Position = new JVector(0, ArmHeight, 0);
        _arm.MotionType = MotionType.Kinematic;
        _arm.AffectedByGravity = false;
        _arm.Friction = 0.4f;
        _arm.Tag = this;
    }

    void IArenaTwist.StartRound(float startAngle)
    {
        if (_arm == null) return;
        // square to the line between the two marks
        _prevYaw = _yaw = ArenaMath.WrapAngle(startAngle);
        _arm.Orientation = ArenaMath.ToJ(ArenaMath.Yaw(startAngle));
        _arm.Position = new JVector(0, ArmHeight, 0);
        _arm.Velocity = JVector.Zero;
        _arm.AngularVelocity = JVector.Zero;
        _direction = _random!.Next(2) == 0 ? 1f : -1f;
        for (int i = 0; i < 4; i++) _cooldown[i] = 0;
    }

    void IArenaTwist.Step(float dt, float fightSeconds, bool fighting)
    {
        if (_arm == null || _world == null) return;
        _prevYaw = _yaw;
        float speed = fighting ? Math.Min(ArmTopSpeed, ArmSpeed + ArmSpeedUp * fightSeconds) : 0f;
        _arm.AngularVelocity = new JVector(0, _direction * speed, 0);
        _arm.Velocity = JVector.Zero;
        var fwd = JVector.Transform(JVector.UnitX, _arm.Orientation);
        _yaw = MathF.Atan2(-fwd.Z, fwd.X);
        if (!fighting) return;
        var cars = _world.Cars;
        Sweep(cars, dt);
        for (int b = 0; b < 4; b++)
        {
            if (_cooldown[b] > 0) { _cooldown[b] -= dt; continue; }
            for (int i = 0; i < cars.Count; i++)
            {
                var p = ArenaMath.ToN(cars[i].Position);
                var away = new Vector3(p.X - _bumpers[b].X, 0, p.Z - _bumpers[b].Z);
                if (p.Y < -0.5f || p.Y > 3f || GapToBody(cars[i], _bumpers[b]) > BumperRadius + KickReach) continue;
                cars[i].Kick(away, KickSpeed);
                _cooldown[b] = KickCooldown;
                Kicks++;
                Engine.Audio.Play("impact", 0.8f);
                break;
            }
        }
    }

    /// <summary>
    /// A car held against the bar is swept outwards along it (the bar alone would carry it round and round, its tyres
    /// sliding sideways and left with no grip to drive away).
    /// </summary>
    private void Sweep(IReadOnlyList<ArenaCar> cars, float dt)
    {
        var along = new Vector3(MathF.Cos(_yaw), 0, -MathF.Sin(_yaw));
        for (int i = 0; i < cars.Count; i++)
        {
            if (cars[i].Vehicle is not { } v) continue;
            var p = ArenaMath.ToN(v.Position);
            if (p.Y < -0.5f || p.Y > 3f) continue;
            var flat = new Vector3(p.X, 0, p.Z);
            float t = Vector3.Dot(flat, along);
            float beside = (flat - along * t).Length();
            if (beside > Math.Max(0.8f, v.Design.Width) / 2 + 0.4f + SweepReach) continue;
            if (MathF.Abs(t) < ArmFrom - 0.3f || MathF.Abs(t) > ArmTo + Math.Max(1.5f, v.Design.Length) / 2) continue;
            cars[i].Kick(along * MathF.Sign(t == 0 ? 1 : t), SweepPush * dt);
        }
    }

    /// <summary>How far a point of the deck is from the car's body seen from above (0 inside it), metres.</summary>
    private static float GapToBody(ArenaCar car, Vector3 point)
    {
        if (car.Vehicle is not { } v) return float.MaxValue;
        var f = ArenaMath.ToN(v.Forward);
        var fwd = Vector3.Normalize(new Vector3(f.X, 0, f.Z) + new Vector3(0, 0, 1e-6f));
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var c = ArenaMath.ToN(v.Position);
        var d = new Vector3(point.X - c.X, 0, point.Z - c.Z);
        float along = MathF.Abs(Vector3.Dot(d, fwd)) - Math.Max(1.5f, v.Design.Length) / 2;
        float across = MathF.Abs(Vector3.Dot(d, right)) - Math.Max(0.8f, v.Design.Width) / 2;
        float ax = Math.Max(0f, along), ay = Math.Max(0f, across);
        return MathF.Sqrt(ax * ax + ay * ay);
    }

    bool IArenaTwist.ClearForStart(Vector3 at)
    {
        for (int b = 0; b < 4; b++)
            if (Vector3.DistanceSquared(at, _bumpers[b]) < 4f * 4f) return false;
        return true;
    }

    ReplayPose IReplayBody.StepPose => new(new Vector3(0, ArmHeight, 0), ArenaMath.Yaw(_yaw));

    int IReplayBody.ReplaySlot { get; set; } = -1;

    protected override void OnDraw(DrawList draw)
    {
        if (_arm == null || _world == null) return;
        float blend = _world.DrawBlend;
        float yaw = _prevYaw + ArenaMath.WrapAngle(_yaw - _prevYaw) * blend;
        var turn = _replay != null && _replay.PoseOf(((IReplayBody)this).ReplaySlot, out var replayed) ? replayed.Rotation : ArenaMath.Yaw(yaw);
        var along = Vector3.Transform(Vector3.UnitX, turn);
        float length = (ArmTo - ArmFrom) / ArmSegments;
        var size = new Vector3(length * 1.01f, 0.7f, 0.8f);
        for (int side = -1; side <= 1; side += 2)
            for (int s = 0; s < ArmSegments; s++)
            {
                float r = side * (ArmFrom + length * (s + 0.5f));
                draw.Box(new Vector3(0, ArmHeight, 0) + along * r, turn, size, ((s + (side > 0 ? 0 : 1)) & 1) == 0 ? Stripe : StripeDark);
            }
        draw.Shape(ShapeKind.Cylinder, new Vector3(0, 0.8f, 0), Quaternion.Identity, new Vector3(HubRadius, 1.6f, 0), HubColour);
        draw.Shape(ShapeKind.Cylinder, new Vector3(0, 1.65f, 0), Quaternion.Identity, new Vector3(HubRadius * 0.8f, 0.1f, 0), HubCap);

        for (int b = 0; b < 4; b++)
        {
            float flash = Math.Clamp((_cooldown[b] - (KickCooldown - 0.3f)) / 0.3f, 0f, 1f);
            float grow = 1f + 0.25f * flash;
            var at = _bumpers[b];
            draw.Shape(ShapeKind.Cylinder, at + new Vector3(0, 0.3f, 0), Quaternion.Identity, new Vector3(BumperRadius * 1.05f, 0.6f, 0), BumperBase);
            draw.Shape(ShapeKind.Cylinder, at + new Vector3(0, 0.75f, 0), Quaternion.Identity, new Vector3(BumperRadius * grow, 0.3f, 0), flash > 0 ? BumperFlash : BumperRing);
            draw.Shape(ShapeKind.Cylinder, at + new Vector3(0, 0.95f, 0), Quaternion.Identity, new Vector3(BumperRadius * 0.5f, 0.12f, 0), BumperFlash);
        }
    }
}
