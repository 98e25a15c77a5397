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

    /// <summary>A hazard that would hit slower than this (an arm's slow inner part) is pushed through rather than kept clear of, m/s.</summary>
    public const float HarmlessHit = 3.5f;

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

    /// <summary>The unit direction in which a hazard's clearance from a point grows fastest <paramref name="seconds"/> from now: away from it.</summary>
    public static Vector2 Away(IArenaHazard hazard, Vector2 p, float seconds)
    {
        const float E = 0.1f;
        return Safe(new Vector2(hazard.Clearance(p + new Vector2(E, 0f), seconds) - hazard.Clearance(p - new Vector2(E, 0f), seconds),
            hazard.Clearance(p + new Vector2(0f, E), seconds) - hazard.Clearance(p - new Vector2(0f, E), seconds)));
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

    /// <summary>
    /// True when the car's centre runs onto a boost pad within the next moment and the push it would get there carries
    /// it to a stop past the edge or into a hazard; <paramref name="pad"/> is that pad's centre.
    /// </summary>
    public static bool BoostAhead(ArenaWorld arena, Vector2 here, Vector2 velocity, Vector2 heading, float stop, float margin, out Vector2 pad)
    {
        const float Look = 0.8f, Step = 0.1f;
        // none near enough to reach in that time: the common case, one query
        if (arena.PadDistance(here, out pad) > velocity.Length() * Look + 1.5f) return false;
        for (float t = 0f; t <= Look; t += Step)
        {
            var p = here + velocity * t + heading * (1.5f * t * t);
            if (arena.PadDistance(p, out pad) > 0.15f) continue;
            return BoostUnsafe(arena, p, velocity, heading, stop, margin, t);
        }
        return false;
    }

    /// <summary>True when a pad's push at that point, on top of that velocity, leaves the car stopping past the edge or in a hazard.</summary>
    public static bool BoostUnsafe(ArenaWorld arena, Vector2 at, Vector2 velocity, Vector2 heading, float stop, float margin, float seconds)
    {
        var boosted = velocity + heading * ArenaProp.PadBoost;
        float v = boosted.Length();
        var rest = at + boosted * (v / (2f * stop));
        return Edge(arena, rest, seconds + v / stop, out _) < margin || arena.HazardClearance(rest, 0.5f, HarmlessHit) < margin * 0.5f;
    }

    /// <summary>
    /// A point to drive at instead of <paramref name="target"/> when the straight way there crosses a boost pad whose
    /// push would carry the car too far: beside that pad, on the side the car is on.
    /// </summary>
    public static Vector2 AroundPads(ArenaWorld arena, Vector2 here, Vector2 target, float speed, float stop, float margin, float halfWidth)
    {
        var way = target - here;
        float length = way.Length();
        if (length < 0.5f || arena.PadDistance(here, out _) > length + halfWidth + 1f) return target;
        var along = way / length;
        float least = halfWidth + 0.3f;
        for (float d = 1f; d < Math.Min(length, 12f); d += 1f)
        {
            var p = here + along * d;
            if (arena.PadDistance(p, out var pad) > least) continue;
            if (!BoostUnsafe(arena, p, along * Math.Max(4f, speed), along, stop, margin, 0f)) return target;
            var side = Side(along);
            float s = Vector2.Dot(here - pad, side);
            // dead on the pad's line: pass it on the side nearer the middle of the deck
            if (MathF.Abs(s) < 0.3f) s = Vector2.Dot(-pad, side);
            return pad + side * ((s >= 0 ? 1f : -1f) * (ArenaProp.PadReach + halfWidth + 0.8f));
        }
        return target;
    }

    /// <summary>Metres from a point along a direction to the edge (stepping by the distance to the nearest edge), up to the deck's width.</summary>
    public static float EdgeAlong(ArenaWorld arena, Vector2 from, Vector2 direction)
    {
        float t = 0f;
        for (int i = 0; i < 24 && t < 40f; i++)
        {
            float e = Edge(arena, from + direction * t, 0f, out _);
            if (e < 0.05f) return t;
            t += Math.Max(e, 0.25f);
        }
        return t;
    }

    /// <summary>Metres the car needs to brake to a stop from <paramref name="speed"/> on this deck, as its tyres hold there.</summary>
    public static float StoppingDistance(VehicleModel me, ArenaWorld arena, float speed)
    {
        float stop = Math.Min(VehicleModel.BrakeDeceleration, Math.Max(2f, me.Handling.TyreGrip * arena.DeckGrip * Gravity));
        return speed * speed / (2f * stop);
    }

    /// <summary>
    /// True when the car's nose is on the rival with the rival between it and the rival's nearest edge: the push that
    /// wins a round, which may take the car nearer the edge than it would go otherwise.
    /// </summary>
    public static bool PushingOff(in DriverView view, Vector2 heading)
    {
        if (view.Opponent is not { } rival) return false;
        var here = Ground(view.Me.Position);
        var there = Ground(rival.Position);
        var toThem = there - here;
        float gap = toThem.Length() - (view.Me.Design.Length + rival.Design.Length) * 0.5f;
        view.Arena.EdgeDistance(there, out var rivalOut);
        var way = Safe(toThem);
        return gap < 1.2f && Vector2.Dot(heading, way) > 0.7f && Vector2.Dot(way, rivalOut) > 0.3f;
    }

    /// <summary>Metres beyond half its length a car pushing the rival off keeps inside the edge.</summary>
    public const float PushSpare = 1.2f;

    /// <summary>Metres beyond half its length within which a car stands on the brink of the edge (or of a block breaking away).</summary>
    public const float Brink = 0.5f;

    /// <summary>How much of its heading points at the nearest edge when a car faces out: it then backs round rather than turning forwards.</summary>
    public const float FacingOut = 0.5f;

    /// <summary>Metres from the edge within which a car that began to back round goes on backing round while it faces out.</summary>
    public const float BackRoundRoom = 8f;

    /// <summary>Full reverse with the wheels turned so that the nose swings round by <paramref name="angle"/> (radians, positive to the right).</summary>
    public static DriveInput BackRound(float angle) => new(-1f, angle >= 0f ? -1f : 1f);

    /// <summary>
    /// On the brink (the edge, or a block breaking away, under the car's end): away from it first, straight on when it
    /// lies behind (steering by <paramref name="steer"/>), backing off when it lies ahead; with where it heads for in
    /// <paramref name="goal"/>. Null when the car is not on the brink.
    /// </summary>
    public static DriveInput? OffTheBrink(in DriverView view, Vector2 here, Vector2 heading, Vector2 outward, float edge, float heads,
        float steer, out Vector2 goal)
    {
        goal = default;
        if (edge >= view.Me.Design.Length * 0.5f + Brink) return null;
        goal = here - outward * 8f;
        if (heads < -0.3f) return new DriveInput(1f, Math.Clamp(AngleTo(heading, -outward) * steer, -1f, 1f));
        return BackRound(AngleTo(heading, -outward));
    }

    /// <summary>The way to <paramref name="aim"/> round a boost pad whose push would carry this car past where it can stop on this deck.</summary>
    public static Vector2 AroundPadsFor(in DriverView view, Vector2 here, Vector2 aim)
    {
        var me = view.Me;
        float stop = Math.Min(VehicleModel.BrakeDeceleration, Math.Max(2f, me.Handling.TyreGrip * view.Arena.DeckGrip * 9.81f));
        return AroundPads(view.Arena, here, aim, me.ForwardSpeed, stop, me.Design.Length * 0.5f + 1.2f, me.Design.Width * 0.5f);
    }

    /// <summary>
    /// The last word of a plain plan near the edge: near it and faster than <paramref name="brakeAbove"/>, brake; slow
    /// and facing out, back round, the nose swinging in, rather than turn over the edge (once begun, until the nose no
    /// longer points out or the edge is well behind); else the plan's throttle, steering by <paramref name="steer"/>.
    /// </summary>
    public static DriveInput EdgeWise(ref bool backingRound, bool nearEdge, float heads, float edge, float speed, float brakeAbove,
        float angle, float throttle, float steer)
    {
        if (nearEdge && speed > brakeAbove) throttle = -1f;
        else if ((nearEdge && heads > FacingOut) || (backingRound && heads > 0.2f && edge < BackRoundRoom))
        {
            backingRound = true;
            return BackRound(angle);
        }
        backingRound = false;
        return new DriveInput(throttle, Math.Clamp(angle * steer, -1f, 1f));
    }

    public static Vector2 Ground(in JVector v) => new(v.X, v.Z);

    public static Vector2 Safe(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>The car's right on the ground plane.</summary>
    public static Vector2 Side(Vector2 heading) => new(-heading.Y, heading.X);

    /// <summary>Radians from the heading to a direction, positive to the car's right.</summary>
    public static float AngleTo(Vector2 heading, Vector2 to) => MathF.Atan2(Vector2.Dot(to, Side(heading)), Vector2.Dot(to, heading));
}
