using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// <see cref="CpuPlan.FromInside"/>: get between the rival and the middle of the deck, then charge through it towards
/// its nearest edge (lining up behind it first when it is beside it, and only nudging a rival already at its edge);
/// brake in time to stop on this deck as its tyres hold there (later on tarmac, sooner on ice) and before it looks
/// again, with a margin to spare, or nearly to the brink while it pushes the rival off; facing out near the edge, back
/// round; and steer round a boost pad whose push would carry it too far.
/// </summary>
internal sealed class FromInsidePlan : ICpuPlan
{
    /// <summary>Metres off the line of the push within which it goes through the rival; metres clear of it at which it lines up behind it.</summary>
    private const float LinedUp = 1.5f, LineUpGap = 2f;
    /// <summary>Metres from its edge within which a rival needs only a nudge, and the throttle it is nudged with.</summary>
    private const float NudgeRoom = 3f, NudgeThrottle = 0.6f;

    // backing round, away from the edge
    private bool _backingRound;

    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    public bool WatchesForStuck => false;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        var me = view.Me;
        if (view.Opponent is not { } opponent) return DriveInput.None; // nobody to push
        var here = Ground(me.Position);
        var there = Ground(opponent.Position);
        Vector2 away;
        // a rival at its edge needs only a nudge: it goes at it straight and steady, to push rather than to miss
        float rivalEdge = view.Arena.EdgeDistance(there, out away);
        bool nudge = rivalEdge < NudgeRoom;
        // (and a nudge from beside it will do: no lining up behind it first)
        var aim = nudge && Vector2.Dot(here - there, away) < 0f
            ? there + away * 2.5f
            : Aim(here, there, away, (me.Design.Length + opponent.Design.Length) * 0.5f + LineUpGap, heading, aimOffset);

        // keep off the edge
        float speed = me.ForwardSpeed;
        float edge = view.Arena.EdgeDistance(here, out var outward);
        float heads = Vector2.Dot(heading, outward);
        float closing = Math.Max(0f, speed * heads);
        float stopping = StoppingDistance(me, view.Arena, closing) + closing * level.Reaction + 3f;
        // pushing the rival off, it goes on nearly to the brink
        bool pushing = PushingOff(view, heading);
        if (pushing) stopping = Math.Min(stopping, me.Design.Length * 0.5f + PushSpare);
        bool nearEdge = heads > 0.2f && edge < stopping;
        if (nearEdge) aim = here - outward * 8f;
        else if (pushing) aim = there + away * 2f;
        if (OffTheBrink(view, here, heading, outward, edge, heads, 2.2f, out var offGoal) is { } offTheBrink)
        {
            Goal = offGoal;
            return offTheBrink;
        }
        aim = AroundPadsFor(view, here, aim);
        Goal = aim;

        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.55f : nudge ? NudgeThrottle : 1f;
        return EdgeWise(ref _backingRound, nearEdge, heads, edge, speed, 2f, angle, throttle, 2.2f);
    }

    /// <summary>
    /// Between the rival and the middle first; once there, through the rival towards its nearest edge, a little off when
    /// far; from beside it, back on to that line behind it first (a car pushed on its flank hardly moves).
    /// </summary>
    private static Vector2 Aim(Vector2 here, Vector2 there, Vector2 away, float lineUp, Vector2 heading, float aimOffset)
    {
        float fromCentre = here.Length();
        var toThem = there - here;
        float distance = toThem.Length();
        if (fromCentre > there.Length() + 1.5f && distance > 4f)
            return there * 0.35f;
        float along = Vector2.Dot(here - there, away), across = MathF.Abs(Vector2.Dot(here - there, Side(away)));
        if (across > LinedUp + 0.2f * MathF.Abs(along)) return there - away * lineUp;
        var side = distance > 0.01f ? new Vector2(-toThem.Y, toThem.X) / distance : Vector2.Zero;
        return there + away * 2.5f + side * (aimOffset * 1.6f * (distance > 6f ? 1f : 0.3f));
    }
}
