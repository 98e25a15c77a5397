using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// The heavy ball of a Ball match: one sphere body in the match's world, shoved about by the cars, rolling to a stop
/// on its own. Everything a match or a snapshot needs of it is here: where it is and how fast it goes
/// (<see cref="Pose"/>), putting it on a spot at rest (<see cref="PlaceAt"/>), and taking another machine's pose
/// (<see cref="TakePose"/>). It knows no rules: the match's rules read where it is and say where it starts.
/// </summary>
public sealed class ArenaBall : Component, IArenaBody, IReplayBody
{
    /// <summary>The ball's radius, metres, and its mass, kilograms: about a small car's third, so a car moves it and feels it.</summary>
    internal const float Radius = 1.05f, Mass = 320f;

    /// <summary>Velocity lost each step, linear and turning: it rolls on for a while and comes to rest.</summary>
    private const float LinearDamping = 0.004f, AngularDamping = 0.012f;

    private static readonly Rgba Shell = new(238, 238, 232);
    private static readonly Rgba Patch = new(36, 38, 46);

    private ArenaWorld? _world;
    private IReplayPoses? _replay;
    private RigidBody? _body;
    private Vector3 _prevPos, _pos, _spot;
    private Quaternion _prevRot = Quaternion.Identity, _rot = Quaternion.Identity;

    /// <summary>True once the ball joined the world.</summary>
    internal bool InPlay => _body != null;

    internal RigidBody? Body => _body;

    /// <summary>The ball's centre after the last step, metres.</summary>
    internal Vector3 Position => _pos;

    /// <summary>Where the ball's centre is on the ground plane (X and Z of the world).</summary>
    internal Vector2 Ground => new(_pos.X, _pos.Z);

    /// <summary>How fast the ball moves now, m/s.</summary>
    internal Vector3 Velocity => _body == null ? Vector3.Zero : ArenaMath.ToN(_body.Velocity);

    /// <summary>The ball's centre, turn and velocity as the physics has them now: what a snapshot of it carries.</summary>
    internal (Vector3 Centre, Quaternion Rotation, Vector3 Velocity) Pose =>
        _body == null ? (_pos, _rot, Vector3.Zero) : (ArenaMath.ToN(_body.Position), ArenaMath.ToN(_body.Orientation), ArenaMath.ToN(_body.Velocity));

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        _world = world;
        _replay = Object.Scene.First<IReplayPoses>();
        _body = world.World.CreateRigidBody();
        _body.AddShape(new SphereShape(Radius));
        _body.SetMassInertia(Mass);
        _body.Friction = 0.6f;
        _body.Restitution = 0.35f;
        _body.Damping = (LinearDamping, AngularDamping);
        _body.Tag = this;
        PlaceAt(new Vector2(Object.Position.X, Object.Position.Z));
        world.Add(this);
    }

    /// <summary>The ball at rest on a spot of the deck, its bottom on the ground (each round starts so).</summary>
    internal void PlaceAt(Vector2 spot)
    {
        _spot = new Vector3(spot.X, Radius, spot.Y);
        _lost = false;
        if (_body != null)
        {
            _body.Position = ArenaMath.ToJ(_spot);
            _body.Orientation = JQuaternion.Identity;
            _body.AffectedByGravity = true;
            _body.Velocity = JVector.Zero;
            _body.AngularVelocity = JVector.Zero;
            _body.SetActivationState(true);
        }
        _prevPos = _pos = _spot;
        _prevRot = _rot = Quaternion.Identity;
    }

    /// <summary>
    /// Network play, on the joining machine: the ball takes the host's pose for the coming step (its centre, turn and
    /// velocity), so both machines' balls stand alike; fallen far enough it is held as on the host.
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
        if (!lost && velocity.LengthSquared() > 1e-4f) _body.SetActivationState(true);
    }

    /// <summary>Fallen this far, metres, the ball is held still out of the world's way until it is placed again.</summary>
    private const float LostDepth = -25f;
    private bool _lost;

    /// <summary>Held still where it is until it is placed again (once it has gone over the edge and far down).</summary>
    private void Hold()
    {
        if (_body == null) return;
        _lost = true;
        _body.AffectedByGravity = false;
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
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
        if (_body == null) return;
        var p = _body.Position;
        if (!ArenaMath.IsFinite(p) || !ArenaMath.IsFinite(_body.Orientation) || !ArenaMath.IsFinite(_body.Velocity)
            || MathF.Abs(p.X) > ArenaWorld.WorldLimit || MathF.Abs(p.Z) > ArenaWorld.WorldLimit || p.Y < -ArenaWorld.WorldLimit / 2)
        {
            // lost its numbers or the world: back on its last spot (the rules judge a ball that went over long before)
            PlaceAt(new Vector2(_spot.X, _spot.Z));
            return;
        }
        if (!_lost && p.Y < LostDepth) Hold();
        _pos = ArenaMath.ToN(p);
        _rot = ArenaMath.ToN(_body.Orientation);
        Object.Position = _pos;
        Object.Rotation = _rot;
    }

    /// <summary>Where the ball is drawn this frame: its replayed pose in a replay, else between its last two steps.</summary>
    internal (Vector3 Position, Quaternion Rotation) ShownPose
    {
        get
        {
            if (_replay != null && _replay.PoseOf(((IReplayBody)this).ReplaySlot, out var replayed)) return (replayed.Position, replayed.Rotation);
            if (_world == null) return (_pos, _rot);
            float blend = _world.DrawBlend;
            return (Vector3.Lerp(_prevPos, _pos, blend), Quaternion.Slerp(_prevRot, _rot, blend));
        }
    }

    /// <summary>True when a ball drawn at <paramref name="position"/> shows (a lost ball, far below the deck, does not).</summary>
    internal static bool Shows(Vector3 position) => position.Y >= LostDepth;

    protected override void OnDraw(DrawList draw)
    {
        if (_world == null) return;
        var (pos, rot) = ShownPose;
        if (!Shows(pos)) return;
        draw.Shape(ShapeKind.Sphere, pos, rot, new Vector3(Radius, 0, 0), Shell);
        // six dark patches on its shell, turning with it, so a roll shows
        for (int i = 0; i < s_patches.Length; i++)
            draw.Shape(ShapeKind.Sphere, pos + Vector3.Transform(s_patches[i], rot), rot, new Vector3(Radius * 0.3f, 0, 0), Patch);
    }

    private static readonly Vector3[] s_patches =
    [
        new(0, Radius * 0.8f, 0), new(0, -Radius * 0.8f, 0), new(Radius * 0.8f, 0, 0),
        new(-Radius * 0.8f, 0, 0), new(0, 0, Radius * 0.8f), new(0, 0, -Radius * 0.8f),
    ];
}
