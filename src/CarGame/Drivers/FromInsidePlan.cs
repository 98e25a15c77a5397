using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// <see cref="CpuPlan.FromInside"/>: get between the rival and the middle of the deck, then charge through it
/// outwards; brake in time to stop on this deck (later on tarmac, sooner on ice), with a margin to spare.
/// </summary>
internal sealed class FromInsidePlan : ICpuPlan
{
    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    public bool WatchesForStuck => false;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        var me = view.Me;
        if (view.Opponent is not { } opponent) return DriveInput.None; // nobody to push
        var here = Ground(me.Position);
        var aim = Aim(here, Ground(opponent.Position), heading, aimOffset);

        // keep off the edge
        float speed = me.ForwardSpeed;
        float edge = view.Arena.EdgeDistance(here, out var outward);
        float heads = Vector2.Dot(heading, outward);
        float closing = Math.Max(0f, speed * heads);
        float stopping = closing * closing / (2f * 9f * view.Arena.DeckGrip) + 3f;
        bool nearEdge = heads > 0.2f && edge < stopping;
        if (nearEdge) aim = here - outward * 8f;
        Goal = aim;

        float angle = AngleTo(heading, aim - here);
        float throttle = MathF.Abs(angle) > 1.4f ? 0.55f : 1f;
        if (nearEdge && speed > 2f) throttle = -1f;
        return new DriveInput(throttle, Math.Clamp(angle * 2.2f, -1f, 1f));
    }

    /// <summary>Between the rival and the middle first; once there, through the rival outwards, a little off when far.</summary>
    private static Vector2 Aim(Vector2 here, Vector2 there, Vector2 heading, float aimOffset)
    {
        float fromCentre = here.Length();
        var toThem = there - here;
        float distance = toThem.Length();
        var away = there.LengthSquared() > 0.01f ? Vector2.Normalize(there) : heading;
        if (fromCentre > there.Length() + 1.5f && distance > 4f)
            return there * 0.35f;
        var side = distance > 0.01f ? new Vector2(-toThem.Y, toThem.X) / distance : Vector2.Zero;
        return there + away * 2.5f + side * (aimOffset * 1.6f * (distance > 6f ? 1f : 0.3f));
    }
}
