using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// King of the Hill, for every level: drive to the zone; with the rival in it or near it, go for the rival the
/// level's own way (<see cref="Inner"/>) to push it out; alone in it, stay in it, turning slowly round its middle.
/// </summary>
internal sealed class HillPlan : ICpuPlan
{
    /// <summary>The level's own plan, which pushes the rival.</summary>
    public ICpuPlan Inner { get; set; } = null!;

    private bool _pushing;

    public Vector2 Goal { get; private set; }

    public bool PushingOff => _pushing && Inner.PushingOff;

    public bool WatchesForStuck => _pushing && Inner.WatchesForStuck;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        var zone = view.Arena.Zone;
        float r = view.Arena.ZoneRadius;
        var here = Ground(view.Me.Position);
        float fromZone = Vector2.Distance(here, zone);
        bool rivalNear = view.Opponent is { } o && Vector2.Distance(Ground(o.Position), zone) < r * 1.6f
                         && o.Position.Y > -1f;
        _pushing = rivalNear && fromZone < r * 3f;
        if (_pushing)
        {
            var input = Inner.Drive(view, heading, dt, aimOffset, level);
            Goal = Inner.Goal;
            return input;
        }
        Goal = zone;
        float angle = AngleTo(heading, zone - here);
        float speed = view.Me.ForwardSpeed;
        if (fromZone < r * 0.55f)
        {
            // in the middle: ease off and hold
            return new DriveInput(speed > 1.5f ? -0.6f : 0.15f, Math.Clamp(angle, -1f, 1f));
        }
        // on the way: slow down as the zone comes near, so the car stops in it
        float throttle = fromZone > r * 2.5f ? 0.75f : speed > 3.5f ? -0.5f : 0.45f;
        if (MathF.Abs(angle) > 1.6f && fromZone < r * 3f) throttle = Math.Min(throttle, 0.35f);
        return new DriveInput(throttle, Math.Clamp(angle * 1.6f, -1f, 1f));
    }
}
