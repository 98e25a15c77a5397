using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The computer driver of player 2: it charges at player 1 from the centre side to push it over the edge,
/// backs off the edge when it gets too close itself, and reverses out when it is stuck. It has its own random
/// generator, so it never disturbs the shared one (and a seeded run still places the same props).
/// </summary>
internal sealed class CpuPilot : IDriver
{
    private readonly Random _random;
    private float _retarget;
    private float _aimOffset;
    private float _stuckTime;
    private float _reverseTime;
    private float _reverseSteer;

    public CpuPilot(int seed) => _random = new Random(seed);

    /// <summary>The computer reads no keys and sounds no horn.</summary>
    public void ReadFrame(InputState input) { }

    public bool Horn => false;

    public DriveInput Next(in DriverView view, float dt)
    {
        var me = view.Me;
        var opponent = view.Opponent;
        float platformRadius = view.PlatformRadius;
        _retarget -= dt;
        if (_retarget <= 0)
        {
            _retarget = 0.8f + (float)_random.NextDouble() * 1.6f;
            _aimOffset = ((float)_random.NextDouble() * 2f - 1f) * 1.6f;
        }
        if (_reverseTime > 0)
        {
            _reverseTime -= dt;
            return new DriveInput(-1f, _reverseSteer);
        }

        JVector p = me.Position;
        JVector f = me.Forward;
        var here = new Vector2(p.X, p.Z);
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-4f) return DriveInput.None;
        heading = Vector2.Normalize(heading);
        var right = new Vector2(-heading.Y, heading.X);
        float fromCentre = here.Length();

        Vector2 aim = Vector2.Zero;
        if (opponent != null)
        {
            JVector o = opponent.Position;
            var there = new Vector2(o.X, o.Z);
            var toThem = there - here;
            float distance = toThem.Length();
            var away = there.LengthSquared() > 0.01f ? Vector2.Normalize(there) : heading;
            if (fromCentre > there.Length() + 1.5f && distance > 4f)
                aim = there * 0.35f; // get between them and the centre first
            else
            {
                var side = distance > 0.01f ? new Vector2(-toThem.Y, toThem.X) / distance : Vector2.Zero;
                aim = there + away * 2.5f + side * (_aimOffset * (distance > 6f ? 1f : 0.3f));
            }
        }

        // keep off the edge: brake in time to stop, with half a car and a metre to spare
        float speed = me.ForwardSpeed;
        float outward = fromCentre > 0.01f ? Vector2.Dot(heading, here / fromCentre) : 0f;
        float closing = Math.Max(0f, speed * outward);
        float stopping = closing * closing / (2f * 9f) + 3f;
        bool nearEdge = outward > 0.2f && fromCentre + stopping > platformRadius;
        if (nearEdge) aim = Vector2.Zero;

        var to = aim - here;
        float angle = MathF.Atan2(Vector2.Dot(to, right), Vector2.Dot(to, heading));
        float steer = Math.Clamp(angle * 2.2f, -1f, 1f);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.55f : 1f;
        if (nearEdge && speed > 2f) throttle = -1f;

        if (throttle > 0 && MathF.Abs(speed) < 1.2f) _stuckTime += dt;
        else _stuckTime = 0;
        if (_stuckTime > 1.4f)
        {
            _stuckTime = 0;
            _reverseTime = 0.9f;
            _reverseSteer = -steer;
        }
        return new DriveInput(throttle, steer);
    }
}
