using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// One car of the arena: a rigid body on four ray-cast wheels with an arcade driving model tuned by the car's
/// stats (mass, acceleration, top speed, grip). A car whose object is hidden when the match starts stays out of
/// the physics world and reads no input. Each player drives with the keys the game's settings bind (out of the box
/// W A S D for player 1, the arrow keys for player 2) or their pad (or the computer drives player 2).
/// </summary>
public sealed class ArenaCar : Component, IArenaBody
{
    /// <summary>Suspension travel above the wheel at full extension, metres.</summary>
    internal const float SuspensionRest = 0.3f;
    private const float StaticCompression = 0.1f;
    private const float Gravity = 9.81f;
    private const float MaxSteerAngle = 0.6f;
    private const float SteerFalloffSpeed = 18f;
    private const float SteerRate = 3.5f;
    private const float LateralStiffness = 0.35f;
    private const float BrakeDeceleration = 16f;
    private const float CoastDeceleration = 1.2f;
    private const float ReverseShare = 0.4f;
    /// <summary>Tyres hold a little better than real ones: an arcade game wants tight turns.</summary>
    private const float GripFactor = 1.4f;
    private static readonly Rgba Shadow = new(34, 38, 48);

    /// <summary>1 or 2.</summary>
    internal int Player { get; set; }

    /// <summary>The car's number in the catalogue, 1..61.</summary>
    internal int CarNumber { get; set; }

    /// <summary>The car's look and stats; taken from the catalogue by number unless set first.</summary>
    internal CarDesign? Design { get; set; }

    /// <summary>Drive with this instead of a driver (checks and tools).</summary>
    internal DriveInput? InputOverride { get; set; }

    private ArenaWorld? _world;
    private RigidBody? _body;
    private CpuPilot? _pilot;
    private GameSettings? _settings;
    private Action<Arbiter>? _onCollide;
    private float _mass;
    private float _boxHeight;
    private float _rideHeight;
    private float _wheelRadius;
    private float _rayLength;
    private float _springK;
    private float _damperC;
    private readonly JVector[] _wheelLocal = new JVector[4];
    private readonly float[] _load = new float[4];
    private readonly JVector[] _normal = new JVector[4];
    private float _steerAngle;
    private float _wheelSpin;
    private float _boostCooldown;
    private DriveInput _human;
    private DriveInput _applied;
    private Vector3 _prevPos, _pos, _startPos;
    private Quaternion _prevRot = Quaternion.Identity, _rot = Quaternion.Identity, _startRot = Quaternion.Identity;

    /// <summary>True once the car joined the physics world (it was visible at the match's start).</summary>
    internal bool InPlay => _body != null;

    internal RigidBody? Body => _body;

    /// <summary>Centre of the body, metres.</summary>
    internal JVector Position => _body?.Position ?? ArenaMath.ToJ(Object.Position);

    internal JVector Velocity => _body?.Velocity ?? JVector.Zero;

    internal JVector Forward => _body != null ? JVector.Transform(JVector.UnitZ, _body.Orientation) : JVector.UnitZ;

    /// <summary>How upright the car is: 1 on its wheels, 0 on its side, -1 on its roof.</summary>
    internal float Uprightness => _body != null ? JVector.Transform(new JVector(0, 1, 0), _body.Orientation).Y : 1f;

    internal float ForwardSpeed => JVector.Dot(Velocity, Forward);

    /// <summary>What the car drove with in the last step.</summary>
    internal DriveInput Applied => _applied;

    /// <summary>Wheels touching a drivable surface in the last step.</summary>
    internal int WheelsOnGround
    {
        get { int n = 0; for (int i = 0; i < 4; i++) if (_load[i] > 0) n++; return n; }
    }

    /// <summary>Where the car is drawn this frame (between the last two physics steps).</summary>
    internal Vector3 DrawPosition
    {
        get
        {
            float blend = _world?.DrawBlend ?? 1f;
            return Vector3.Lerp(_prevPos, _pos, blend);
        }
    }

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        _world = world;
        var design = Design ??= CarCatalogue.Get(CarNumber);
        var stats = design.Stats;

        _mass = Math.Max(100f, stats.Mass);
        _boxHeight = Math.Max(0.6f, design.Height - 0.35f);
        _wheelRadius = Math.Clamp(design.WheelRadius, 0.2f, 0.7f);
        _rayLength = SuspensionRest + _wheelRadius;
        float attachY = -_boxHeight / 2 + 0.3f;
        _rideHeight = _rayLength - StaticCompression - attachY;
        float halfTrack = Math.Max(0.4f, design.Width / 2 - 0.15f);
        float halfBase = Math.Max(0.6f, design.Length / 2 - Math.Max(0.55f, design.Length * 0.17f));
        _wheelLocal[0] = new JVector(halfTrack, attachY, halfBase);   // front wheels first
        _wheelLocal[1] = new JVector(-halfTrack, attachY, halfBase);
        _wheelLocal[2] = new JVector(halfTrack, attachY, -halfBase);
        _wheelLocal[3] = new JVector(-halfTrack, attachY, -halfBase);
        _springK = _mass * Gravity / (4 * StaticCompression);
        _damperC = 2 * 0.55f * MathF.Sqrt(_springK * _mass / 4);

        _startPos = Object.Position;
        _startRot = Object.Rotation;
        _body = world.World.CreateRigidBody();
        _body.AddShape(new BoxShape(Math.Max(0.8f, design.Width), _boxHeight, Math.Max(1.5f, design.Length)));
        _body.SetMassInertia(_mass);
        _body.Friction = 0.35f;
        _body.Restitution = 0.15f;
        _body.Damping = (0f, 0.01f); // the driving model brings its own rolling losses
        _body.Tag = this;
        _onCollide = OnCollide;
        _body.BeginCollide += _onCollide;
        _settings = GameSettings.Of(Engine);
        if (Player == 2 && _settings.CpuDriver) _pilot = new CpuPilot(seed: 61);
        PlaceAtStart();
        world.Add(this);
    }

    /// <summary>Back to the car's mark: standing still on its wheels where the scene placed it.</summary>
    internal void PlaceAtStart()
    {
        if (_body == null) return;
        var p = _startPos + new Vector3(0, _rideHeight, 0);
        _body.Position = ArenaMath.ToJ(p);
        _body.Orientation = ArenaMath.ToJ(_startRot);
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _steerAngle = 0;
        _applied = DriveInput.None;
        _prevPos = _pos = p;
        _prevRot = _rot = _startRot;
        Object.Position = p;
        Object.Rotation = _startRot;
    }

    /// <summary>A push along the car's heading (boost pads); at most one a second.</summary>
    internal void Boost(float speedGain)
    {
        if (_body == null || _boostCooldown > 0) return;
        _boostCooldown = 1f;
        var f = Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-4f) return;
        f = JVector.Normalize(f);
        var impulse = f * (_mass * speedGain);
        _body.ApplyImpulse(impulse, true);
    }

    protected override void OnFrame()
    {
        if (_body == null) return;
        var input = Engine.Input;
        _human = _pilot == null ? PlayerControls.Read(input, _settings!, Player) : DriveInput.None;
        var director = _world?.Director;
        bool live = director == null || (!director.Paused && !director.Over);
        if (live && _pilot == null && PlayerControls.HornPressed(input, _settings!, Player)) Engine.Audio.Play("horn");
        if (Player is 1 or 2)
        {
            float top = Math.Max(5f, Design!.Stats.TopSpeed);
            float speed = MathF.Abs(ForwardSpeed);
            float volume = live ? 0.16f + 0.3f * MathF.Abs(_applied.Throttle) : 0f;
            float pitch = 0.6f + 1.2f * Math.Clamp(speed / top, 0f, 1.3f);
            Engine.Audio.Loop(Player - 1, volume, pitch);
        }
    }

    void IArenaBody.BeforeStep(float dt)
    {
        if (_body == null) return;
        _prevPos = _pos;
        _prevRot = _rot;
        if (_boostCooldown > 0) _boostCooldown -= dt;
        _applied = DecideInput(dt);
        Drive(_applied, dt);
    }

    void IArenaBody.AfterStep(float dt)
    {
        if (_body == null) return;
        _pos = ArenaMath.ToN(_body.Position);
        _rot = ArenaMath.ToN(_body.Orientation);
        Object.Position = _pos;
        Object.Rotation = _rot;
    }

    private DriveInput DecideInput(float dt)
    {
        var director = _world!.Director;
        if (director != null && !director.DriversEnabled) return DriveInput.None;
        if (InputOverride is { } forced) return forced;
        if (_pilot != null) return _pilot.Drive(this, Opponent(), _world.PlatformRadius, dt);
        return _human;
    }

    private ArenaCar? Opponent()
    {
        var cars = _world!.Cars;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].Player != Player) return cars[i];
        return null;
    }

    private void Drive(DriveInput input, float dt)
    {
        var body = _body!;
        var stats = Design!.Stats;
        JVector pos = body.Position;
        JQuaternion q = body.Orientation;
        JVector up = JVector.Transform(new JVector(0, 1, 0), q);
        JVector fwd = JVector.Transform(JVector.UnitZ, q);
        JVector right = JVector.Cross(fwd, up);
        JVector v = body.Velocity;
        JVector w = body.AngularVelocity;
        float fwdSpeed = JVector.Dot(v, fwd);

        float steerLock = MaxSteerAngle / (1 + MathF.Abs(fwdSpeed) / SteerFalloffSpeed);
        float steerTarget = Math.Clamp(input.Steer, -1f, 1f) * steerLock;
        _steerAngle = MoveTowards(_steerAngle, steerTarget, SteerRate * dt);
        _wheelSpin += fwdSpeed / _wheelRadius * dt;
        if (_wheelSpin > MathF.Tau || _wheelSpin < -MathF.Tau) _wheelSpin %= MathF.Tau;

        // suspension: one ray per wheel down the car's vertical
        int grounded = 0;
        JVector down = up * -_rayLength;
        for (int i = 0; i < 4; i++)
        {
            JVector attach = pos + JVector.Transform(_wheelLocal[i], q);
            if (_world!.CastToSurface(attach, down, out var normal, out float fraction))
            {
                float distance = fraction * _rayLength;
                float compression = _rayLength - distance;
                JVector pointVelocity = v + JVector.Cross(w, attach - pos);
                float closing = -JVector.Dot(pointVelocity, up);
                float force = _springK * compression + _damperC * closing;
                if (force < 0) force = 0;
                _load[i] = force;
                _normal[i] = normal.LengthSquared() > 0.25f ? normal : up;
                var impulse = up * (force * dt);
                body.ApplyImpulse(impulse, attach, true);
                grounded++;
            }
            else _load[i] = 0;
        }
        if (grounded == 0) return;

        // drive and brakes, shared by the wheels on the ground
        float top = Math.Max(5f, stats.TopSpeed);
        float accel = Math.Max(1f, stats.Acceleration);
        float throttle = Math.Clamp(input.Throttle, -1f, 1f);
        float driveForce = 0, brakeForce = 0;
        if (throttle > 0)
        {
            if (fwdSpeed < -0.5f) brakeForce = _mass * BrakeDeceleration * throttle;
            else driveForce = _mass * accel * throttle * Falloff(fwdSpeed / top);
        }
        else if (throttle < 0)
        {
            if (fwdSpeed > 0.5f) brakeForce = _mass * BrakeDeceleration * -throttle;
            else driveForce = _mass * accel * throttle * Falloff(-fwdSpeed / (top * ReverseShare));
        }
        else brakeForce = _mass * CoastDeceleration;

        float perWheelDrive = driveForce / grounded * dt;
        float perWheelBrake = brakeForce / grounded * dt;
        float grip = Math.Clamp(stats.Grip, 0.2f, 2.5f) * GripFactor;
        float quarter = _mass * 0.25f;
        float cos = MathF.Cos(_steerAngle), sin = MathF.Sin(_steerAngle);

        for (int i = 0; i < 4; i++)
        {
            if (_load[i] <= 0) continue;
            JVector wheelFwd = fwd, wheelRight = right;
            if (i < 2)
            {
                wheelFwd = fwd * cos + right * sin;
                wheelRight = right * cos - fwd * sin;
            }
            var n = _normal[i];
            wheelFwd -= n * JVector.Dot(wheelFwd, n);
            wheelRight -= n * JVector.Dot(wheelRight, n);
            if (wheelFwd.LengthSquared() < 1e-6f || wheelRight.LengthSquared() < 1e-6f) continue;
            wheelFwd = JVector.Normalize(wheelFwd);
            wheelRight = JVector.Normalize(wheelRight);

            var local = _wheelLocal[i];
            JVector contact = pos + JVector.Transform(local, q);
            JVector pointVelocity = v + JVector.Cross(w, contact - pos);
            float along = JVector.Dot(pointVelocity, wheelFwd);
            float across = JVector.Dot(pointVelocity, wheelRight);

            float lateral = -across * quarter * LateralStiffness;
            float longitudinal = perWheelDrive;
            if (perWheelBrake > 0)
            {
                float stop = MathF.Min(perWheelBrake, MathF.Abs(along) * quarter);
                longitudinal -= MathF.Sign(along) * stop;
            }
            float limit = grip * _load[i] * dt;
            float total = MathF.Sqrt(lateral * lateral + longitudinal * longitudinal);
            if (total > limit && total > 0)
            {
                float k = limit / total;
                lateral *= k;
                longitudinal *= k;
            }
            // tyre forces act at the height of the centre of mass: they turn the car without rolling it over
            var flat = new JVector(local.X, 0, local.Z);
            JVector at = pos + JVector.Transform(flat, q);
            var tyre = wheelFwd * longitudinal + wheelRight * lateral;
            body.ApplyImpulse(tyre, at, true);
        }
    }

    /// <summary>The share of the engine's pull left at a fraction of top speed.</summary>
    private static float Falloff(float fraction) => fraction <= 0 ? 1f : Math.Max(0f, 1f - fraction * fraction);

    private static float MoveTowards(float value, float target, float maxDelta)
    {
        if (MathF.Abs(target - value) <= maxDelta) return target;
        return value + MathF.Sign(target - value) * maxDelta;
    }

    private void OnCollide(Arbiter arbiter)
    {
        var other = arbiter.Body1 == _body ? arbiter.Body2 : arbiter.Body1;
        var relative = _body!.Velocity - other.Velocity;
        _world?.ReportImpact(relative.Length());
    }

    /// <summary>The dump's view of this car.</summary>
    internal CarReport Report()
    {
        var p = Position;
        return new CarReport(Player, CarNumber, p.X, p.Z, Velocity.Length());
    }

    protected override void OnDraw(DrawList draw)
    {
        if (_body == null || Design == null) return;
        float blend = _world?.DrawBlend ?? 1f;
        var pos = Vector3.Lerp(_prevPos, _pos, blend);
        var rot = Quaternion.Slerp(_prevRot, _rot, blend);
        // the model stands on the ground under the body's centre; its steer turns towards the car's +X (our left)
        var ground = pos - Vector3.Transform(new Vector3(0, _rideHeight, 0), rot);
        CarModel.Describe(draw, Design, ground, rot, _wheelSpin, -_steerAngle);
        DrawShadow(draw, pos, rot);
    }

    /// <summary>A dark patch on the platform under the car: it shows how high the car flies and where it will land.</summary>
    private void DrawShadow(DrawList draw, Vector3 pos, Quaternion rot)
    {
        if (_world == null || pos.Y < 0 || pos.Y > 12f) return;
        float r = _world.PlatformRadius - 0.8f;
        if (pos.X * pos.X + pos.Z * pos.Z > r * r) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float shrink = Math.Clamp(1f - (pos.Y - _rideHeight) * 0.06f, 0.5f, 1f);
        var size = new Vector3(Math.Max(0.8f, Design!.Width) * shrink, 0.01f, Math.Max(1.5f, Design.Length) * shrink);
        draw.Box(new Vector3(pos.X, 0.05f, pos.Z), ArenaMath.Yaw(yaw), size, Shadow);
    }

    protected override void OnDestruction()
    {
        if (_body != null && Player is 1 or 2) Engine.Audio.Loop(Player - 1, 0f, 1f);
    }
}
