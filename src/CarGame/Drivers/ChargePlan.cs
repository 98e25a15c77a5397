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
        // on the brink (the edge, or a block breaking away, under the car's end): away from it first, straight on
        // when it lies behind, backing off when it lies ahead
        if (edge < view.Me.Design.Length * 0.5f + Brink)
        {
            Goal = here - outward * 8f;
            if (heads < -0.3f) return new DriveInput(1f, Math.Clamp(AngleTo(heading, -outward) * 1.6f, -1f, 1f));
            return BackRound(AngleTo(heading, -outward));
        }
        // round a boost pad whose push would carry it past where it can stop
        var me0 = view.Me;
        float stop = Math.Min(VehicleModel.BrakeDeceleration, Math.Max(2f, me0.Handling.TyreGrip * view.Arena.DeckGrip * 9.81f));
        aim = AroundPads(view.Arena, here, aim, me0.ForwardSpeed, stop, me0.Design.Length * 0.5f + 1.2f, me0.Design.Width * 0.5f);
        Goal = aim;
        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.45f : 0.72f;
        if (nearEdge && speed > 3f) throttle = -1f;
        // slow and facing out: back round, the nose swinging in, rather than turn over the edge; once begun, until
        // the nose no longer points out or the edge is well behind
        else if ((nearEdge && heads > FacingOut) || (_backingRound && heads > 0.2f && edge < BackRoundRoom))
        {
            _backingRound = true;
            return BackRound(angle);
        }
        _backingRound = false;
        return new DriveInput(throttle, Math.Clamp(angle * 1.6f, -1f, 1f));
    }
}
