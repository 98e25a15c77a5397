using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Cars;

namespace TwinThrottle.CarGame.Vehicles;

/// <summary>
/// How a car drives: a rigid body on four ray-cast wheels with springs and dampers, tyres that grip up to a
/// share of each wheel's load, an engine whose pull fades towards top speed, brakes and rolling losses, all
/// tuned by the car's figures (<see cref="CarHandling"/>: mass, engine, top speed, grip, wheelbase and track) and by
/// what each wheel stands on (ice holds far less than tarmac, and a car rolls on across it: <see cref="DriveSurface"/>). It lives in any physics world that has
/// drivable surfaces (<see cref="DriveSurface"/>); whoever steps that world gives it one input a fixed step,
/// so a person, the computer, a replay or a player far away all drive the very same model.
/// </summary>
internal sealed class VehicleModel
{
    /// <summary>Suspension travel above the wheel at full extension, metres.</summary>
    internal const float SuspensionRest = 0.3f;
    private const float StaticCompression = 0.1f;
    private const float Gravity = 9.81f;
    internal const float MaxSteerAngle = 0.6f;
    internal const float SteerFalloffSpeed = 18f;
    internal const float SteerRate = 3.5f;
    private const float LateralStiffness = 0.35f;
    /// <summary>Deceleration of full brakes, m/s².</summary>
    internal const float BrakeDeceleration = 16f;
    /// <summary>Rolling losses with the throttle off, m/s².</summary>
    internal const float CoastDeceleration = 1.2f;
    internal const float ReverseShare = 0.4f;

    private readonly World _world;
    private readonly RigidBody _body;
    private readonly CarHandling _handling;
    private readonly float _mass;
    private readonly float _wheelRadius;
    private readonly float _rayLength;
    private readonly float _springK;
    private readonly float _damperC;
    private readonly JVector[] _wheelLocal = new JVector[4];
    private readonly float[] _load = new float[4];
    private readonly JVector[] _normal = new JVector[4];
    private readonly float[] _surfaceGrip = new float[4];
    private float _rolling = 1f;
    private readonly Action<float>? _onImpact;
    private float _steerAngle;
    private float _wheelSpin;
    private float _boostCooldown;
    private DriveInput _applied;

    /// <summary>A car of that design in that world: its body joins the world at once, resting where it was made.</summary>
    /// <param name="onImpact">told the relative speed (m/s) of each collision the body starts</param>
    public VehicleModel(World world, CarDesign design, Action<float>? onImpact = null)
    {
        _world = world;
        Design = design;
        _onImpact = onImpact;
        _handling = CarHandling.Of(design);
        _mass = _handling.Mass;
        float boxHeight = Math.Max(0.6f, design.Height - 0.35f);
        _wheelRadius = Math.Clamp(design.WheelRadius, 0.2f, 0.7f);
        _rayLength = SuspensionRest + _wheelRadius;
        float attachY = -boxHeight / 2 + 0.3f;
        RideHeight = _rayLength - StaticCompression - attachY;
        float halfTrack = _handling.Track / 2;
        float halfBase = _handling.Wheelbase / 2;
        _wheelLocal[0] = new JVector(halfTrack, attachY, halfBase);   // front wheels first
        _wheelLocal[1] = new JVector(-halfTrack, attachY, halfBase);
        _wheelLocal[2] = new JVector(halfTrack, attachY, -halfBase);
        _wheelLocal[3] = new JVector(-halfTrack, attachY, -halfBase);
        _springK = _mass * Gravity / (4 * StaticCompression);
        _damperC = 2 * 0.55f * MathF.Sqrt(_springK * _mass / 4);

        _body = world.CreateRigidBody();
        _body.AddShape(new BoxShape(Math.Max(0.8f, design.Width), boxHeight, Math.Max(1.5f, design.Length)));
        _body.SetMassInertia(_mass);
        _body.Friction = 0.35f;
        _body.Restitution = 0.15f;
        _body.Damping = (0f, 0.01f); // the model brings its own rolling losses
        _body.Tag = this;
        if (onImpact != null) _body.BeginCollide += OnCollide;
    }

    /// <summary>The car's look and stats.</summary>
    public CarDesign Design { get; }

    /// <summary>The figures it drives and pushes by (mass, engine, top speed, grip, wheelbase), as the garage's bars show them.</summary>
    public CarHandling Handling => _handling;

    public RigidBody Body => _body;

    /// <summary>How high the body's centre rests above the ground on its wheels, metres.</summary>
    public float RideHeight { get; }

    /// <summary>Centre of the body, metres.</summary>
    public JVector Position => _body.Position;

    public JVector Velocity => _body.Velocity;

    public JVector Forward => JVector.Transform(JVector.UnitZ, _body.Orientation);

    /// <summary>How upright the car is: 1 on its wheels, 0 on its side, -1 on its roof.</summary>
    public float Uprightness => JVector.Transform(new JVector(0, 1, 0), _body.Orientation).Y;

    public float ForwardSpeed => JVector.Dot(Velocity, Forward);

    /// <summary>What the car drove with in the last step.</summary>
    public DriveInput Applied => _applied;

    /// <summary>The front wheels' angle, radians (positive towards the car's right).</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>How far the wheels have turned, radians (for drawing).</summary>
    public float WheelSpin => _wheelSpin;

    /// <summary>How well the tyres held in the last step, on average over the wheels on the ground (1 on tarmac, 0 in the air).</summary>
    public float SurfaceGrip
    {
        get
        {
            float sum = 0; int n = 0;
            for (int i = 0; i < 4; i++) if (_load[i] > 0) { sum += _surfaceGrip[i]; n++; }
            return n == 0 ? 0f : sum / n;
        }
    }

    /// <summary>Wheels touching a drivable surface in the last step.</summary>
    public int WheelsOnGround
    {
        get { int n = 0; for (int i = 0; i < 4; i++) if (_load[i] > 0) n++; return n; }
    }

    /// <summary>Standing still on its wheels on the ground at that point, turned so; the body's centre.</summary>
    public Vector3 PlaceAt(Vector3 ground, Quaternion rotation)
    {
        var p = ground + new Vector3(0, RideHeight, 0);
        _body.Position = ArenaMath.ToJ(p);
        _body.Orientation = ArenaMath.ToJ(rotation);
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _steerAngle = 0;
        _applied = DriveInput.None;
        return p;
    }

    /// <summary>A push along the car's heading (boost pads); at most one a second.</summary>
    public void Boost(float speedGain)
    {
        if (_boostCooldown > 0) return;
        _boostCooldown = 1f;
        var f = Forward;
        f.Y = 0;
        if (f.LengthSquared() < 1e-4f) return;
        f = JVector.Normalize(f);
        var impulse = f * (_mass * speedGain);
        _body.ApplyImpulse(impulse, true);
    }

    /// <summary>
    /// One fixed step of driving, before the world steps: the steering follows the input, each wheel's spring
    /// pushes on the body, and the tyres on the ground pass on the engine's pull, the brakes and the grip.
    /// </summary>
    public void Step(DriveInput input, float dt)
    {
        if (_boostCooldown > 0) _boostCooldown -= dt;
        _applied = input;

        JVector pos = _body.Position;
        JQuaternion q = _body.Orientation;
        JVector up = JVector.Transform(new JVector(0, 1, 0), q);
        JVector fwd = JVector.Transform(JVector.UnitZ, q);
        JVector right = JVector.Cross(fwd, up);
        JVector v = _body.Velocity;
        JVector w = _body.AngularVelocity;
        float fwdSpeed = JVector.Dot(v, fwd);

        Steer(input.Steer, fwdSpeed, dt);
        int grounded = Suspension(pos, q, up, v, w, dt);
        if (grounded == 0) return;
        var (driveForce, brakeForce) = EngineAndBrakes(input.Throttle, fwdSpeed);
        Tyres(pos, q, fwd, right, v, w, driveForce / grounded * dt, brakeForce / grounded * dt, dt);
    }

    /// <summary>The front wheels turn towards the asked angle at a steady rate; less lock the faster the car goes.</summary>
    private void Steer(float steer, float fwdSpeed, float dt)
    {
        float steerLock = MaxSteerAngle / (1 + MathF.Abs(fwdSpeed) / SteerFalloffSpeed);
        float steerTarget = Math.Clamp(steer, -1f, 1f) * steerLock;
        _steerAngle = MoveTowards(_steerAngle, steerTarget, SteerRate * dt);
        _wheelSpin += fwdSpeed / _wheelRadius * dt;
        if (_wheelSpin > MathF.Tau || _wheelSpin < -MathF.Tau) _wheelSpin %= MathF.Tau;
    }

    /// <summary>One ray per wheel down the car's vertical; a spring and damper push where it hits. The wheels on the ground.</summary>
    private int Suspension(in JVector pos, in JQuaternion q, in JVector up, in JVector v, in JVector w, float dt)
    {
        int grounded = 0;
        float rolling = 0;
        JVector down = up * -_rayLength;
        for (int i = 0; i < 4; i++)
        {
            JVector attach = pos + JVector.Transform(_wheelLocal[i], q);
            if (DriveSurface.Cast(_world, attach, down, out var normal, out float fraction, out var surface))
            {
                _surfaceGrip[i] = surface.Grip;
                rolling += surface.Rolling;
                float distance = fraction * _rayLength;
                float compression = _rayLength - distance;
                JVector pointVelocity = v + JVector.Cross(w, attach - pos);
                float closing = -JVector.Dot(pointVelocity, up);
                float force = _springK * compression + _damperC * closing;
                if (force < 0) force = 0;
                _load[i] = force;
                _normal[i] = normal.LengthSquared() > 0.25f ? normal : up;
                var impulse = up * (force * dt);
                _body.ApplyImpulse(impulse, attach, true);
                grounded++;
            }
            else _load[i] = 0;
        }
        _rolling = grounded > 0 ? rolling / grounded : 1f;
        return grounded;
    }

    /// <summary>The engine's pull and the brakes' hold, newtons: throttle against the motion brakes first, then reverses.</summary>
    private (float Drive, float Brake) EngineAndBrakes(float throttleInput, float fwdSpeed)
    {
        float top = _handling.TopSpeed;
        float throttle = Math.Clamp(throttleInput, -1f, 1f);
        float driveForce = 0, brakeForce = 0;
        if (throttle > 0)
        {
            if (fwdSpeed < -0.5f) brakeForce = _mass * BrakeDeceleration * throttle;
            else driveForce = _handling.EngineForce * throttle * CarHandling.Falloff(fwdSpeed / top);
        }
        else if (throttle < 0)
        {
            if (fwdSpeed > 0.5f) brakeForce = _mass * BrakeDeceleration * -throttle;
            else driveForce = _handling.EngineForce * throttle * CarHandling.Falloff(-fwdSpeed / (top * ReverseShare));
        }
        else brakeForce = _mass * CoastDeceleration * _rolling;
        return (driveForce, brakeForce);
    }

    /// <summary>Each wheel on the ground: drive and brakes along it, grip across it, together no more than its load allows.</summary>
    private void Tyres(in JVector pos, in JQuaternion q, in JVector fwd, in JVector right, in JVector v, in JVector w,
        float perWheelDrive, float perWheelBrake, float dt)
    {
        float grip = _handling.TyreGrip;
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
            float limit = grip * _surfaceGrip[i] * _load[i] * dt;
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
            _body.ApplyImpulse(tyre, at, true);
        }
    }

    private static float MoveTowards(float value, float target, float maxDelta)
    {
        if (MathF.Abs(target - value) <= maxDelta) return target;
        return value + MathF.Sign(target - value) * maxDelta;
    }

    private void OnCollide(Arbiter arbiter)
    {
        var other = arbiter.Body1 == _body ? arbiter.Body2 : arbiter.Body1;
        var relative = _body.Velocity - other.Velocity;
        _onImpact!(relative.Length());
    }
}
