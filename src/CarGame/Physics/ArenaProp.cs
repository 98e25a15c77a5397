using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// A prop on the platform: a crate, a barrel or a cone the cars can shove about, a ramp they can drive up
/// (and push), or a boost pad that gives a car driving over it a push. Its object's position is the prop's
/// foot on the ground. A prop whose object is hidden (a template) stays out of the physics world.
/// </summary>
public sealed class ArenaProp : Component, IArenaBody, IReplayBody
{
    private const float RampLength = 3.4f, RampWidth = 2.6f, RampHeight = 0.7f;
    private const float PadLength = 3.2f, PadWidth = 2.4f;
    private const float BoostSpeed = 8f;
    private const float LostDepth = -25f;
    private const float RestSpeed = 0.03f;

    private static readonly Rgba CrateColor = new(168, 118, 62);
    private static readonly Rgba CrateBand = new(120, 80, 40);
    private static readonly Rgba BarrelColor = new(200, 60, 40);
    private static readonly Rgba BarrelBand = new(60, 60, 64);
    private static readonly Rgba ConeColor = new(255, 128, 20);
    private static readonly Rgba ConeStripe = new(245, 245, 245);
    private static readonly Rgba RampColor = new(120, 130, 150);
    private static readonly Rgba RampEdge = new(250, 200, 40);
    private static readonly Rgba PadColor = new(20, 170, 210);
    private static readonly Rgba PadArrow = new(220, 255, 255);

    /// <summary>What this prop is.</summary>
    public PropKind Kind { get; set; }

    private ArenaWorld? _world;
    private IReplayPoses? _replay;
    private RigidBody? _body;
    private Vector3 _centreOffset;
    private Vector3 _spawnPos;
    private Quaternion _spawnRot = Quaternion.Identity;
    private Vector3 _prevPos, _pos;
    private Quaternion _prevRot = Quaternion.Identity, _rot = Quaternion.Identity;
    private bool _lost;

    internal bool InPlay => _world != null;

    /// <summary>The prop's centre, metres (its foot for a boost pad).</summary>
    internal Vector3 Position => _pos;

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        _world = world;
        _replay = Object.Scene.First<IReplayPoses>();
        _spawnPos = Object.Position;
        _spawnRot = Object.Rotation;

        if (Kind != PropKind.BoostPad)
        {
            var (shape, mass, centre) = Kind switch
            {
                PropKind.Crate => ((RigidBodyShape)new BoxShape(1.1f), 70f, new Vector3(0, 0.55f, 0)),
                PropKind.Barrel => (new CylinderShape(1.0f, 0.38f), 45f, new Vector3(0, 0.5f, 0)),
                PropKind.Cone => (new CylinderShape(0.7f, 0.22f), 6f, new Vector3(0, 0.35f, 0)),
                _ => (RampShape(), 420f, new Vector3(0, RampHeight / 3, RampLength / 6)),
            };
            _centreOffset = centre;
            _body = world.World.CreateRigidBody();
            _body.AddShape(shape);
            _body.SetMassInertia(mass);
            _body.Friction = Kind == PropKind.Ramp ? 0.9f : 0.5f;
            _body.Tag = Kind == PropKind.Ramp ? DriveSurface.Tag : this;
        }
        PlaceAtSpawn();
        world.Add(this);
    }

    /// <summary>A wedge rising towards its local +Z, around its centre of mass.</summary>
    private static RigidBodyShape RampShape()
    {
        var c = new JVector(0, RampHeight / 3, RampLength / 6);
        float x = RampWidth / 2, z = RampLength / 2;
        Span<JVector> corners =
        [
            new JVector(-x, 0, -z) - c, new JVector(x, 0, -z) - c,
            new JVector(-x, 0, z) - c, new JVector(x, 0, z) - c,
            new JVector(-x, RampHeight, z) - c, new JVector(x, RampHeight, z) - c,
        ];
        return new PointCloudShape(corners);
    }

    internal RigidBody? Body => _body;

    /// <summary>The push a boost pad gives a car driving over it, along the car's heading, m/s.</summary>
    internal const float PadBoost = BoostSpeed;

    /// <summary>Half the diagonal of a boost pad's patch: no point farther than this from its centre gets a push, metres.</summary>
    internal static float PadReach => MathF.Sqrt(PadLength * PadLength + PadWidth * PadWidth) / 2;

    /// <summary>True for a prop that flings a car on rather than stopping it: a boost pad or a ramp.</summary>
    internal bool Launches => Kind is PropKind.BoostPad or PropKind.Ramp;

    /// <summary>Half the diagonal of the larger of a boost pad and a ramp: no point farther from its centre is on it, metres.</summary>
    internal static float LaunchReach => Math.Max(PadReach, MathF.Sqrt(RampLength * RampLength + RampWidth * RampWidth) / 2);

    /// <summary>True for a boost pad in play.</summary>
    internal bool IsPad => Kind == PropKind.BoostPad && _world != null;

    /// <summary>
    /// For a boost pad: metres from a ground point (X and Z of the world) to the patch where a car's centre gets its
    /// push, 0 or less inside it; very large for any other prop.
    /// </summary>
    internal float PadDistance(Vector2 point) => IsPad ? Footprint(point, PadWidth, PadLength) : float.MaxValue;

    /// <summary>
    /// For a boost pad or a ramp: metres from a ground point to its footprint as it stands at its spawn point (0 or
    /// less on it); very large for any other prop.
    /// </summary>
    internal float LaunchDistance(Vector2 point) => Kind switch
    {
        PropKind.BoostPad => Footprint(point, PadWidth, PadLength),
        PropKind.Ramp => Footprint(point, RampWidth, RampLength),
        _ => float.MaxValue,
    };

    /// <summary>Metres from a ground point to a rectangle of that width and length laid at the spawn point, 0 or less inside it.</summary>
    private float Footprint(Vector2 point, float width, float length)
    {
        var local = Vector3.Transform(new Vector3(point.X - _spawnPos.X, 0, point.Y - _spawnPos.Z), Quaternion.Conjugate(_spawnRot));
        float dx = MathF.Abs(local.X) - width / 2, dz = MathF.Abs(local.Z) - length / 2;
        if (dx <= 0 && dz <= 0) return Math.Max(dx, dz);
        float ox = Math.Max(dx, 0f), oz = Math.Max(dz, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>Where the prop's centre stands when a round begins.</summary>
    internal Vector3 SpawnCentre => _spawnPos + Vector3.Transform(_centreOffset, _spawnRot);

    /// <summary>True for a prop the cars can move (all but a boost pad).</summary>
    internal bool Movable => _body != null;

    /// <summary>True while the prop moves or turns faster than a few centimetres a second; false at rest (or asleep), fallen for good, or without a body.</summary>
    internal bool Moving => _body is { IsActive: true } b && !_lost && (b.Velocity.LengthSquared() > RestSpeed * RestSpeed || b.AngularVelocity.LengthSquared() > RestSpeed * RestSpeed);

    /// <summary>The prop's centre, turn and velocity as the physics has them now.</summary>
    internal (Vector3 Centre, Quaternion Rotation, Vector3 Velocity) Pose =>
        _body == null ? (_pos, _rot, Vector3.Zero) : (ArenaMath.ToN(_body.Position), ArenaMath.ToN(_body.Orientation), ArenaMath.ToN(_body.Velocity));

    /// <summary>
    /// Network play, on the joining machine: the prop takes the host's pose for the coming step (its centre, turn and
    /// velocity), so both machines' props stand alike; fallen far enough it is gone as on the host.
    /// </summary>
    internal void TakePose(Vector3 centre, Quaternion rotation, Vector3 velocity)
    {
        if (_body == null) return;
        bool lost = centre.Y < LostDepth;
        _lost = lost;
        _body.AffectedByGravity = !lost;
        _body.Position = ArenaMath.ToJ(centre);
        _body.Orientation = ArenaMath.ToJ(rotation);
        _body.Velocity = lost ? JVector.Zero : ArenaMath.ToJ(velocity);
        _body.AngularVelocity = JVector.Zero;
        if (!lost && velocity.LengthSquared() > 1e-4f) _body.SetActivationState(true);
    }

    /// <summary>Back where the spawner placed it, at rest (each round starts with the props in place).</summary>
    internal void PlaceAtSpawn()
    {
        _lost = false;
        var centre = _spawnPos + Vector3.Transform(_centreOffset, _spawnRot);
        if (_body != null)
        {
            _body.Position = ArenaMath.ToJ(centre);
            _body.Orientation = ArenaMath.ToJ(_spawnRot);
            _body.AffectedByGravity = true;
            _body.Velocity = JVector.Zero;
            _body.AngularVelocity = JVector.Zero;
        }
        _prevPos = _pos = centre;
        _prevRot = _rot = _spawnRot;
    }

    ReplayPose IReplayBody.StepPose => new(_pos, _rot);

    int IReplayBody.ReplaySlot { get; set; } = -1;

    void IArenaBody.BeforeStep(float dt)
    {
        _prevPos = _pos;
        _prevRot = _rot;
    }

    void IArenaBody.AfterStep(float dt)
    {
        if (_body == null)
        {
            PushCarsOnPad();
            return;
        }
        var p = _body.Position;
        if (!ArenaMath.IsFinite(p) || !ArenaMath.IsFinite(_body.Orientation) || MathF.Abs(p.X) > ArenaWorld.WorldLimit || MathF.Abs(p.Z) > ArenaWorld.WorldLimit)
        {
            PlaceAtSpawn();
            return;
        }
        if (!_lost && p.Y < LostDepth)
        {
            // fallen for good: hold it still until the next round puts it back
            _lost = true;
            _body.AffectedByGravity = false;
            _body.Velocity = JVector.Zero;
            _body.AngularVelocity = JVector.Zero;
        }
        _pos = ArenaMath.ToN(p);
        _rot = ArenaMath.ToN(_body.Orientation);
        Object.Position = _pos - Vector3.Transform(_centreOffset, _rot);
        Object.Rotation = _rot;
    }

    private void PushCarsOnPad()
    {
        var cars = _world!.Cars;
        var inverse = Quaternion.Conjugate(_spawnRot);
        for (int i = 0; i < cars.Count; i++)
        {
            var local = Vector3.Transform(ArenaMath.ToN(cars[i].Position) - _spawnPos, inverse);
            if (MathF.Abs(local.X) < PadWidth / 2 && MathF.Abs(local.Z) < PadLength / 2 && local.Y > -0.5f && local.Y < 2.5f)
                cars[i].Boost(BoostSpeed);
        }
    }

    protected override void OnDraw(DrawList draw)
    {
        if (_world == null) return;
        Vector3 pos;
        Quaternion rot;
        if (_replay != null && _replay.PoseOf(((IReplayBody)this).ReplaySlot, out var replayed))
        {
            pos = replayed.Position;
            rot = replayed.Rotation;
        }
        else
        {
            if (_lost) return;
            float blend = _world.DrawBlend;
            pos = Vector3.Lerp(_prevPos, _pos, blend);
            rot = Quaternion.Slerp(_prevRot, _rot, blend);
        }
        switch (Kind)
        {
            case PropKind.Crate:
                draw.Box(pos, rot, new Vector3(1.1f), CrateColor);
                draw.Box(pos, rot, new Vector3(1.14f, 0.16f, 1.14f), CrateBand);
                break;
            case PropKind.Barrel:
                draw.Shape(ShapeKind.Cylinder, pos, rot, new Vector3(0.38f, 1.0f, 0), BarrelColor);
                Part(draw, pos, rot, new Vector3(0, 0.25f, 0), ShapeKind.Cylinder, new Vector3(0.395f, 0.07f, 0), BarrelBand);
                Part(draw, pos, rot, new Vector3(0, -0.25f, 0), ShapeKind.Cylinder, new Vector3(0.395f, 0.07f, 0), BarrelBand);
                break;
            case PropKind.Cone:
                Part(draw, pos, rot, new Vector3(0, -0.31f, 0), ShapeKind.Box, new Vector3(0.5f, 0.08f, 0.5f), ConeColor);
                Part(draw, pos, rot, new Vector3(0, -0.17f, 0), ShapeKind.Cylinder, new Vector3(0.2f, 0.22f, 0), ConeColor);
                Part(draw, pos, rot, new Vector3(0, 0.02f, 0), ShapeKind.Cylinder, new Vector3(0.15f, 0.16f, 0), ConeStripe);
                Part(draw, pos, rot, new Vector3(0, 0.2f, 0), ShapeKind.Cylinder, new Vector3(0.1f, 0.2f, 0), ConeColor);
                break;
            case PropKind.Ramp:
            {
                float slope = MathF.Atan2(RampHeight, RampLength);
                float hyp = MathF.Sqrt(RampLength * RampLength + RampHeight * RampHeight);
                var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
                var c = new Vector3(0, RampHeight / 3, RampLength / 6);
                var deck = new Vector3(0, RampHeight / 2 - 0.04f, 0) - c;
                draw.Box(pos + Vector3.Transform(deck, rot), rot * tilt, new Vector3(RampWidth, 0.08f, hyp), RampColor);
                var back = new Vector3(0, RampHeight / 2, RampLength / 2 - 0.04f) - c;
                Part(draw, pos, rot, back, ShapeKind.Box, new Vector3(RampWidth, RampHeight, 0.08f), RampColor);
                var lip = new Vector3(0, RampHeight + 0.01f, RampLength / 2 - 0.1f) - c;
                Part(draw, pos, rot, lip, ShapeKind.Box, new Vector3(RampWidth, 0.04f, 0.2f), RampEdge);
                break;
            }
            case PropKind.BoostPad:
            {
                draw.Box(pos + new Vector3(0, 0.035f, 0), rot, new Vector3(PadWidth, 0.05f, PadLength), PadColor);
                for (int k = -1; k <= 1; k++)
                {
                    var tip = new Vector3(0, 0.07f, 0.5f + k * 0.9f);
                    Chevron(draw, pos, rot, tip, 1f);
                    Chevron(draw, pos, rot, tip, -1f);
                }
                break;
            }
        }
    }

    private static void Chevron(DrawList draw, Vector3 pos, Quaternion rot, Vector3 tip, float side)
    {
        var turn = ArenaMath.Yaw(side * 0.75f);
        var offset = tip + Vector3.Transform(new Vector3(0, 0, -0.35f), turn);
        draw.Box(pos + Vector3.Transform(offset, rot), rot * turn, new Vector3(0.14f, 0.02f, 0.75f), PadArrow);
    }

    private static void Part(DrawList draw, Vector3 pos, Quaternion rot, Vector3 local, ShapeKind kind, Vector3 size, Rgba color)
        => draw.Shape(kind, pos + Vector3.Transform(local, rot), rot, size, color);
}
