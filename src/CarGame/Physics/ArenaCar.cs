using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// One car of the arena, on its scene object: when the match starts with the object shown, the car joins the
/// physics world with its <see cref="VehicleModel"/>; its <see cref="IDriver"/> is given by the match (each player
/// at the keys the game's settings bind, or their pad, or the computer), and the match's step drives it.
/// The car keeps its last two poses so that it is drawn smoothly between steps (<see cref="CarDrawing"/>).
/// A car whose object is hidden when the match starts stays out of the physics world and reads no input.
/// </summary>
public sealed class ArenaCar : Component, IArenaBody, IReplayBody
{
    /// <summary>1 or 2.</summary>
    internal int Player { get; set; }

    /// <summary>The car's number in the catalogue, 1..61.</summary>
    internal int CarNumber { get; set; }

    /// <summary>The car's look and stats; taken from the catalogue by number unless set first.</summary>
    internal CarDesign? Design { get; set; }

    /// <summary>Drive with this instead of the driver (checks and tools).</summary>
    internal DriveInput? InputOverride { get; set; }

    /// <summary>
    /// Who drives this car: given by the match every frame as the settings say; a check may put another in its
    /// place before the match starts, which then stays (<see cref="DriverGiven"/>).
    /// </summary>
    internal IDriver? Driver { get; set; }

    /// <summary>True when the driver was put in place before the car joined the world: the match then leaves it alone.</summary>
    internal bool DriverGiven { get; private set; }

    /// <summary>What the driver asked for in the match's last step (none while drivers may not drive).</summary>
    internal DriveInput Input { get; set; }

    private ArenaWorld? _world;
    private IReplayPoses? _replay;
    private ICarMatch? _match;
    private VehicleModel? _vehicle;
    private Vector3 _prevPos, _pos, _startPos;
    private Quaternion _prevRot = Quaternion.Identity, _rot = Quaternion.Identity, _startRot = Quaternion.Identity;

    /// <summary>The car's driving model, once it joined the physics world.</summary>
    internal VehicleModel? Vehicle => _vehicle;

    /// <summary>True once the car joined the physics world (it was visible at the match's start).</summary>
    internal bool InPlay => _vehicle != null;

    internal RigidBody? Body => _vehicle?.Body;

    /// <summary>Centre of the body, metres.</summary>
    internal JVector Position => _vehicle?.Position ?? ArenaMath.ToJ(Object.Position);

    internal JVector Velocity => _vehicle?.Velocity ?? JVector.Zero;

    internal JVector Forward => _vehicle?.Forward ?? JVector.UnitZ;

    /// <summary>How upright the car is: 1 on its wheels, 0 on its side, -1 on its roof.</summary>
    internal float Uprightness => _vehicle?.Uprightness ?? 1f;

    internal float ForwardSpeed => JVector.Dot(Velocity, Forward);

    /// <summary>What the car drove with in the last step.</summary>
    internal DriveInput Applied => _vehicle?.Applied ?? DriveInput.None;

    /// <summary>Wheels touching a drivable surface in the last step.</summary>
    internal int WheelsOnGround => _vehicle?.WheelsOnGround ?? 0;

    /// <summary>Where the car stood after the last step (its body's centre).</summary>
    internal Vector3 StepPosition => _pos;

    /// <summary>Where the car is drawn this frame (between the last two physics steps).</summary>
    internal Vector3 DrawPosition => Vector3.Lerp(_prevPos, _pos, _world?.DrawBlend ?? 1f);

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        _world = world;
        _replay = Object.Scene.First<IReplayPoses>();
        _match = Object.Scene.First<ICarMatch>();
        CarDrawing.Prepare();
        var design = Design ??= CarCatalogue.Get(CarNumber);
        _startPos = Object.Position;
        _startRot = Object.Rotation;
        _vehicle = new VehicleModel(world.World, design, world.ReportImpact);
        DriverGiven = Driver != null;
        _match?.Joined(this);
        PlaceAtStart();
        world.Add(this);
    }

    /// <summary>The round's mark from now on: the ground point and heading a round starts from (and a lost car goes back to).</summary>
    internal void SetMark(Vector3 ground, Quaternion rotation)
    {
        _startPos = ground;
        _startRot = rotation;
    }

    /// <summary>Where the car's mark is: its ground point.</summary>
    internal Vector3 Mark => _startPos;

    /// <summary>Back to the car's mark: standing still on its wheels where the scene or the round placed it.</summary>
    internal void PlaceAtStart()
    {
        if (_vehicle == null) return;
        var p = _vehicle.PlaceAt(_startPos, _startRot);
        _prevPos = _pos = p;
        _prevRot = _rot = _startRot;
        Object.Position = p;
        Object.Rotation = _startRot;
    }

    /// <summary>A push along the car's heading (boost pads); at most one a second.</summary>
    internal void Boost(float speedGain) => _vehicle?.Boost(speedGain);

    /// <summary>A kick that changes the car's speed by <paramref name="speedChange"/> (m/s) along a direction in the ground plane, a little upwards (bumpers).</summary>
    internal void Kick(Vector3 direction, float speedChange)
    {
        if (_vehicle == null) return;
        var d = new Vector3(direction.X, 0, direction.Z);
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector3.Normalize(d);
        var impulse = new Vector3(d.X, 0.18f, d.Z) * (_vehicle.Body.Mass * speedChange);
        _vehicle.Body.ApplyImpulse(ArenaMath.ToJ(impulse), true);
    }

    protected override void OnFrame() => _match?.Frame(this);

    void IArenaBody.BeforeStep(float dt)
    {
        _prevPos = _pos;
        _prevRot = _rot;
    }

    void IArenaBody.AfterStep(float dt)
    {
        if (_vehicle == null) return;
        _pos = ArenaMath.ToN(_vehicle.Position);
        _rot = ArenaMath.ToN(_vehicle.Body.Orientation);
        Object.Position = _pos;
        Object.Rotation = _rot;
    }

    ReplayPose IReplayBody.StepPose => new(_pos, _rot, _vehicle?.WheelSpin ?? 0, _vehicle?.SteerAngle ?? 0);

    int IReplayBody.ReplaySlot { get; set; } = -1;

    /// <summary>The player's colour, as the garage shows it.</summary>
    internal Rgba Colour => Player is 1 or 2 ? PlayerColours.Of(Player - 1) : Rgba.Transparent;

    /// <summary>Where the car is drawn this frame: between its last two steps, or where a playing replay has it.</summary>
    internal ReplayPose ShownPose
    {
        get
        {
            if (_replay != null && _replay.PoseOf(((IReplayBody)this).ReplaySlot, out var replayed)) return replayed;
            float blend = _world?.DrawBlend ?? 1f;
            return new ReplayPose(Vector3.Lerp(_prevPos, _pos, blend), Quaternion.Slerp(_prevRot, _rot, blend),
                _vehicle?.WheelSpin ?? 0, _vehicle?.SteerAngle ?? 0);
        }
    }

    /// <summary>The dump's view of this car.</summary>
    internal CarReport Report()
    {
        var p = Position;
        return new CarReport(Player, CarNumber, p.X, p.Z, Velocity.Length());
    }

    protected override void OnDraw(DrawList draw)
    {
        if (_vehicle == null || _world == null) return;
        var pose = ShownPose;
        // over the deck as the deck is now (the rink's ends, a mesa's standing blocks) its ring lies on the deck, and its
        // shadow too while the whole car is over it; off the deck (overhanging its edge, on a sinking block, falling)
        // the ring goes with the car
        var at = pose.Position;
        float toEdge = _world.EdgeDistance(new Vector2(at.X, at.Z), out _);
        bool aloft = at.Y is >= 0 and <= 12f;
        CarDrawing.Describe(draw, _vehicle, pose.Position, pose.Rotation, aloft && toEdge >= 0f, aloft && toEdge >= 0.8f,
            pose.WheelSpin, pose.Steer, Colour);
    }

    protected override void OnDestruction() => _match?.Left(this);
}
