using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// What a computer driver foresees: an input held for a moment (its level's <see cref="CpuLevelRow.LookAheadSeconds"/>) on
/// a small model of its own car (its engine, brakes, steering and grip on the deck it stands on), against what it can
/// see of the arena (the edge and sudden death's closing ring, the hazards, the boost pads) and of the rival, taken to
/// go on as it goes now; and the ground-plane geometry it reads the arena with. Nothing here allocates.
/// </summary>
internal static class LookAhead
{
    private const float Gravity = 9.81f;

    /// <summary>The step an input is played through in, seconds.</summary>
    public const float Step = 0.1f;

    /// <summary>
    /// The inputs weighed against each other when the one wanted leads into trouble: full, no and reverse throttle,
    /// five ways of steering. A new array: a driver makes it once, with itself, so that no frame makes it.
    /// </summary>
    public static DriveInput[] Choices() =>
    [
        new(1f, -1f), new(1f, -0.5f), new(1f, 0f), new(1f, 0.5f), new(1f, 1f),
        new(0f, -1f), new(0f, -0.5f), new(0f, 0f), new(0f, 0.5f), new(0f, 1f),
        new(-1f, -1f), new(-1f, -0.5f), new(-1f, 0f), new(-1f, 0.5f), new(-1f, 1f),
    ];

    /// <summary>
    /// How safe an input is, held for <paramref name="seconds"/> and then braking to a stop, on a small model of the
    /// car (its engine, brakes, steering and grip on this deck): 0 to 3 for safe (the least clearance it keeps, in
    /// metres, up to 3), below 0 for trouble: a stop too near the edge from -10 down, being caught by the arm from
    /// -50, the edge, the closing ring or a kick that flings it off from -100 (the later, the higher).
    /// </summary>
    public static float Safety(in DriverView view, DriveInput input, Vector2 heading, float seconds, bool pushing = false) => Safety(view, input, heading, seconds, out _, pushing);

    /// <summary>
    /// As <see cref="Safety(in DriverView, DriveInput, Vector2, float, bool)"/>, telling where the car would be at the
    /// end of the look. While <paramref name="pushing"/> the rival off, its stop may come up to the edge itself.
    /// </summary>
    public static float Safety(in DriverView view, DriveInput input, Vector2 heading, float seconds, out Vector2 end, bool pushing = false)
    {
        var me = view.Me;
        var arena = view.Arena;
        var handling = me.Handling;
        float halfWidth = Math.Max(0.8f, me.Design.Width) * 0.5f;
        float halfLength = Math.Max(1.5f, me.Design.Length) * 0.5f;
        float axis = Math.Max(0f, halfLength - halfWidth);
        float grip = handling.TyreGrip * arena.DeckGrip * Gravity;
        float stop = Math.Min(VehicleModel.BrakeDeceleration, Math.Max(2f, grip));
        float push = handling.EngineForce / handling.Mass, top = handling.TopSpeed;
        float throttle = Math.Clamp(input.Throttle, -1f, 1f);
        var p = Ground(me.Position);
        var v = Ground(me.Velocity);
        var f = heading;
        float steer = me.SteerAngle;
        bool boosted = false;
        float least = 3f;
        end = p;
        // the rival, going on as it goes now, is a wall the car stops against (or is pushed along by)
        var rival = view.Opponent;
        Vector2 q = default, u = default, g = default;
        float rivalAxis = 0, rivalHalfWidth = 0;
        if (rival != null)
        {
            q = Ground(rival.Position);
            u = Ground(rival.Velocity);
            g = Safe(Ground(rival.Forward));
            rivalHalfWidth = Math.Max(0.8f, rival.Design.Width) * 0.5f;
            rivalAxis = Math.Max(0f, Math.Max(1.5f, rival.Design.Length) * 0.5f - rivalHalfWidth);
        }
        for (int k = 1; k * Step <= seconds + 1e-4f; k++)
        {
            float t = k * Step;
            float s = Vector2.Dot(v, f);
            float lockAngle = VehicleModel.MaxSteerAngle / (1 + MathF.Abs(s) / VehicleModel.SteerFalloffSpeed);
            steer = MoveTowards(steer, Math.Clamp(input.Steer, -1f, 1f) * lockAngle, VehicleModel.SteerRate * Step);
            float yaw = s * MathF.Tan(steer) / Math.Max(0.5f, handling.Wheelbase);
            float yawLimit = grip * 1.5f / Math.Max(1f, MathF.Abs(s));
            yaw = Math.Clamp(yaw, -yawLimit, yawLimit);
            f = Safe(f + Side(f) * (yaw * Step));
            float along;
            if (throttle > 0) along = s < -0.5f ? Math.Min(VehicleModel.BrakeDeceleration * throttle, -s / Step) : push * throttle * CarHandling.Falloff(s / top);
            else if (throttle < 0) along = s > 0.5f ? -Math.Min(VehicleModel.BrakeDeceleration * -throttle, s / Step) : push * throttle * CarHandling.Falloff(-s / (top * VehicleModel.ReverseShare));
            else along = -MathF.Sign(s) * Math.Min(VehicleModel.CoastDeceleration * arena.DeckGrip, MathF.Abs(s) / Step);
            var side = Side(f);
            float across = -Vector2.Dot(v, side) / Step;
            float total = MathF.Sqrt(along * along + across * across);
            if (total > grip)
            {
                along *= grip / total;
                across *= grip / total;
            }
            v += (f * along + side * across) * Step;
            p += v * Step;
            end = p;
            if (rival != null)
            {
                q += u * Step;
                float gap = CapsuleGap(p, f, axis, q, g, rivalAxis, out var normal) - halfWidth - rivalHalfWidth;
                if (gap < 0f)
                {
                    p -= normal * gap;
                    float closing = Vector2.Dot(v - u, normal);
                    if (closing < 0f) v -= normal * closing;
                    end = p;
                }
            }
            if (!boosted && arena.PadDistance(p, out _) <= 0f)
            {
                boosted = true;
                v += f * ArenaProp.PadBoost;
            }
            float edge = Edge(arena, p, t, out _);
            if (edge < 0.2f) return -100f + 20f * t;
            least = Math.Min(least, edge - 0.2f);
            float kick = BodyGap(arena, p, f, axis, halfWidth, t, HazardTouch.Kick, out var kicker);
            if (kick < 0.2f)
            {
                // flung away from the bumper: off the deck, or only knocked about
                var flung = v + Safe(p - kicker!.Centre) * kicker.HitSpeed(p);
                float fast = flung.Length();
                var rest = p + flung * (fast / (2f * stop));
                return Edge(arena, rest, t + fast / stop, out _) < halfLength ? -100f + 20f * t : -50f + 20f * t;
            }
            least = Math.Min(least, kick - 0.2f);
            float sweep = BodyGap(arena, p, f, axis, halfWidth, t, HazardTouch.Sweep, out _);
            if (sweep < 0.1f) return -50f + 20f * t;
            least = Math.Min(least, sweep - 0.1f);
        }
        // then braking: where it comes to rest must be at least half a car inside the edge (inside it, when pushing)
        float speed = v.Length();
        var stopAt = p + v * (speed / (2f * stop));
        float left = Edge(arena, stopAt, seconds + speed / stop, out _) - (pushing ? 0f : halfLength * 0.5f);
        if (left < 0f) return -10f + 5f * left;
        return Math.Min(least, left);
    }

    /// <summary>
    /// The least gap between the car's body (seen from above as a capsule along its heading) and any hazard that
    /// touches as <paramref name="touch"/>, less that hazard's reach, <paramref name="seconds"/> from now; very large
    /// when there is none near. <paramref name="nearest"/> is that hazard (null when there is none).
    /// </summary>
    public static float BodyGap(ArenaWorld arena, Vector2 at, Vector2 heading, float axis, float halfWidth, float seconds, HazardTouch touch, out IArenaHazard? nearest)
    {
        float least = float.MaxValue;
        nearest = null;
        var hazards = arena.Hazards;
        for (int i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            if (h.Touch != touch) continue;
            float gap = h.Clearance(at, seconds) - halfWidth - h.Reach;
            // far enough that no end of the car can be nearer: no need to look closer
            if (gap - axis < least && gap - axis < 3f)
            {
                if (touch == HazardTouch.Kick)
                {
                    // a round kicker: from its centre to the car's box, corners and all, less its radius
                    var d = h.Centre - at;
                    float along = MathF.Abs(Vector2.Dot(d, heading)) - (axis + halfWidth), across = MathF.Abs(Vector2.Dot(d, Side(heading))) - halfWidth;
                    float ox = Math.Max(0f, along), oy = Math.Max(0f, across);
                    gap = MathF.Sqrt(ox * ox + oy * oy) + h.Clearance(h.Centre, seconds) - h.Reach;
                }
                else gap = Math.Min(gap, Math.Min(h.Clearance(at + heading * axis, seconds), h.Clearance(at - heading * axis, seconds)) - halfWidth - h.Reach);
            }
            if (gap < least)
            {
                least = gap;
                nearest = h;
            }
        }
        return least;
    }

    /// <summary>
    /// The distance between the axes of two capsules seen from above (a car's body along its heading, ends
    /// <paramref name="axisA"/> and <paramref name="axisB"/> from their centres), and the unit direction from the
    /// second's nearest point to the first's.
    /// </summary>
    public static float CapsuleGap(Vector2 a, Vector2 headingA, float axisA, Vector2 b, Vector2 headingB, float axisB, out Vector2 normal)
    {
        // nearest points of the two segments, by clamping each in turn (exact enough for cars side by side or nose to tail)
        float sb = Math.Clamp(Vector2.Dot(a - b, headingB), -axisB, axisB);
        var onB = b + headingB * sb;
        float sa = Math.Clamp(Vector2.Dot(onB - a, headingA), -axisA, axisA);
        var onA = a + headingA * sa;
        sb = Math.Clamp(Vector2.Dot(onA - b, headingB), -axisB, axisB);
        onB = b + headingB * sb;
        var d = onA - onB;
        float length = d.Length();
        normal = length > 1e-4f ? d / length : Safe(a - b);
        return length;
    }

    private static float MoveTowards(float value, float target, float maxDelta)
        => MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;

    /// <summary>
    /// Metres from a ground point to the nearest edge, the deck's or sudden death's closing ring as it will be
    /// <paramref name="seconds"/> from now, whichever is nearer, and the direction to it.
    /// </summary>
    public static float Edge(ArenaWorld arena, Vector2 point, float seconds, out Vector2 outward)
    {
        float deck = arena.EdgeDistance(point, out outward);
        float ring = arena.RingDistance(point, seconds);
        if (ring >= deck) return deck;
        float r = point.Length();
        outward = r > 1e-3f ? point / r : outward;
        return ring;
    }

    public static Vector2 Ground(in JVector v) => new(v.X, v.Z);

    public static Vector2 Safe(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>The car's right on the ground plane.</summary>
    public static Vector2 Side(Vector2 heading) => new(-heading.Y, heading.X);

    /// <summary>Radians from the heading to a direction, positive to the car's right.</summary>
    public static float AngleTo(Vector2 heading, Vector2 to) => MathF.Atan2(Vector2.Dot(to, Side(heading)), Vector2.Dot(to, heading));
}
