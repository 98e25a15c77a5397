using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// <see cref="CpuPlan.Charge"/>: charge at where the rival is now, a little off, with the throttle held back; brake
/// only when the edge is close (a few metres, or its stopping distance and what it covers before it looks again, with
/// little to spare; nearly the brink while it pushes the rival off); facing out near the edge, back round; and steer
/// round a boost pad whose push would carry it too far.
/// </summary>
internal sealed class ChargePlan : ICpuPlan
{
    /// <summary>Metres from the edge that are close whatever the speed.</summary>
    private const float EdgeClose = 3.5f;
    /// <summary>Metres it keeps beyond its stopping distance when it brakes for the edge.</summary>
    private const float EdgeSpare = 1.5f;

    // backing round, away from the edge
    private bool _backingRound;

    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    public bool WatchesForStuck => false;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        if (view.Opponent is not { } o) return DriveInput.None; // nobody to push
        var here = Ground(view.Me.Position);
        var aim = Ground(o.Position) + Side(heading) * (aimOffset * 2.5f);
        float edge = view.Arena.EdgeDistance(here, out var outward);
        float heads = Vector2.Dot(heading, outward);
        float speed = view.Me.ForwardSpeed;
        // close: a few metres, or less than it takes to stop from the speed it heads out at (with little to spare),
        // and what it covers before it looks again
        float closing = Math.Max(0f, speed * heads);
        float close = Math.Max(EdgeClose, StoppingDistance(view.Me, view.Arena, closing) + closing * (level.Reaction + level.ReactionSpread) + EdgeSpare);
        // pushing the rival off, it goes on nearly to the brink
        if (PushingOff(view, heading)) close = Math.Min(close, view.Me.Design.Length * 0.5f + PushSpare);
        bool nearEdge = edge < close && heads > 0.3f;
        if (nearEdge) aim = here - outward * 8f;
        if (OffTheBrink(view, here, heading, outward, edge, heads, 1.6f, out var offGoal) is { } offTheBrink)
        {
            Goal = offGoal;
            return offTheBrink;
        }
        aim = AroundPadsFor(view, here, aim);
        Goal = aim;
        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.45f : 0.72f;
        return EdgeWise(ref _backingRound, nearEdge, heads, edge, speed, 3f, angle, throttle, 1.6f);
    }
}
