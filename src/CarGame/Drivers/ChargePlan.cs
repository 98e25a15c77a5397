using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// <see cref="CpuPlan.Charge"/>: charge at where the rival is now, a little off, with the throttle held back; brake
/// only when the edge is close.
/// </summary>
internal sealed class ChargePlan : ICpuPlan
{
    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    public bool WatchesForStuck => false;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        if (view.Opponent is not { } o) return DriveInput.None; // nobody to push
        var here = Ground(view.Me.Position);
        var aim = Ground(o.Position) + Side(heading) * (aimOffset * 2.5f);
        float edge = view.Arena.EdgeDistance(here, out var outward);
        bool nearEdge = edge < 3.5f && Vector2.Dot(heading, outward) > 0.3f;
        if (nearEdge) aim = here - outward * 8f;
        Goal = aim;
        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.45f : 0.72f;
        if (nearEdge && view.Me.ForwardSpeed > 3f) throttle = -1f;
        return new DriveInput(throttle, Math.Clamp(angle * 1.6f, -1f, 1f));
    }
}
