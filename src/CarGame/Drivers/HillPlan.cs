using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// King of the Hill, for every level (each at its own reaction, with its own shield if it has one): drive to the
/// zone and stop in it; with the rival in the zone, drive at it from the zone's middle to push it out; keep off the
/// edge all the while (a push that takes both over costs more than it gains).
/// </summary>
internal sealed class HillPlan : ICpuPlan
{
    /// <summary>The level's own plan (kept for what the look ahead asks of a plan).</summary>
    public ICpuPlan Inner { get; set; } = null!;

    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    /// <summary>It keeps its own count: a car held still off the zone's middle (against a bumper, at the edge) backs out.</summary>
    public bool WatchesForStuck => true;

    private float _still, _backing, _backSteer;
    private const float StillPatience = 1.5f, BackSeconds = 1.1f;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        var zone = view.Arena.Zone;
        float r = view.Arena.ZoneRadius;
        var here = Ground(view.Me.Position);
        float fromZone = Vector2.Distance(here, zone);
        float speed = view.Me.ForwardSpeed;
        float edge = view.Arena.EdgeDistance(here, out var outward);
        bool nearEdge = edge < 4f / Math.Clamp(MathF.Sqrt(view.Arena.DeckGrip), 0.5f, 1f) && Vector2.Dot(heading, outward) > 0.2f;

        Vector2 aim;
        float throttle;
        bool rivalIn = view.Opponent is { } o && o.Position.Y > -1f && Vector2.Distance(Ground(o.Position), zone) < r * 1.2f;
        if (rivalIn && fromZone < r * 3f)
        {
            // push it out of the zone, the way from the zone's middle through it
            var rival = Ground(view.Opponent!.Position);
            var away = rival - zone;
            aim = away.LengthSquared() > 0.25f ? rival + Vector2.Normalize(away) * 2f : rival;
            throttle = 0.8f;
        }
        else if (fromZone < r * 0.7f)
        {
            // well inside: stop and hold
            aim = zone;
            throttle = speed > 0.4f ? -1f : speed < -0.4f ? 0.5f : 0f;
        }
        else
        {
            // on the way: slow down as the zone comes near, so the car stops in it (sooner and slower on a slippery deck)
            aim = zone;
            float grip = Math.Clamp(view.Arena.DeckGrip, 0.2f, 1f);
            float slowFrom = r * (1.5f + 1f / grip);
            throttle = fromZone > slowFrom ? 0.75f * MathF.Sqrt(grip) : speed > 3.5f * grip ? -0.5f : 0.45f;
        }
        if (nearEdge)
        {
            aim = here - outward * 8f;
            if (speed > 3f) throttle = -1f;
            else throttle = Math.Min(throttle, 0.4f);
        }
        Goal = aim;
        float angle = AngleTo(heading, aim - here);
        bool edgeBehind = edge < 4f && Vector2.Dot(heading, outward) < -0.2f;
        if (_backing > 0 && !edgeBehind)
        {
            _backing -= dt;
            return new DriveInput(-0.8f, _backSteer);
        }
        _backing = 0;
        bool holding = fromZone < r * 0.7f && !rivalIn;
        _still = !holding && MathF.Abs(speed) < 0.6f ? _still + dt : 0f;
        if (_still > StillPatience)
        {
            _still = 0;
            _backing = BackSeconds;
            _backSteer = angle > 0 ? -1f : 1f;
        }
        // the goal well behind: back round towards it (not with the edge behind), rather than creep round in a circle
        if (MathF.Abs(angle) > 2f && !edgeBehind && !nearEdge) return new DriveInput(-0.6f, angle > 0 ? -1f : 1f);
        if (MathF.Abs(angle) > 1.2f && throttle > 0.6f && !rivalIn) throttle = 0.6f;
        return new DriveInput(throttle, Math.Clamp(angle * 1.6f, -1f, 1f));
    }
}
