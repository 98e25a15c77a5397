using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using static TwinThrottle.CarGame.Drivers.LookAhead;

namespace TwinThrottle.CarGame.Drivers;

/// <summary>
/// Ball, for every level (each at its own reaction, with its own shield if it has one): choose the way to push the ball
/// off over the rival's half, get behind the ball on that line (round it, not through it, when on its wrong side, which
/// would push it towards its own half), then drive through it; with the ball near its own edge, push it back in first.
/// Keep off the edge all the while. The levels differ in how well they read it: the easiest drives at the ball as it
/// lies and pushes it straight at the rival's half, from whichever side it comes; the next goes round the ball and
/// picks the quickest way off over the rival's half of the few close to the straight push; the hardest reads where
/// the ball rolls and picks of all the ways that end over the rival's half (of fewer on a slippery deck).
/// </summary>
internal sealed class BallPlan : ICpuPlan
{
    /// <summary>The level's own plan (kept for what the look ahead asks of a plan).</summary>
    public ICpuPlan Inner { get; set; } = null!;

    public Vector2 Goal { get; private set; }

    public bool PushingOff => false;

    public bool WatchesForStuck => false;

    /// <summary>The ways out from the ball it weighs, unit directions on the ground.</summary>
    private readonly Vector2[] _ways = MakeWays(16);

    /// <summary>Metres from its own edge within which it pushes the ball back in before anything else.</summary>
    private const float DangerZone = 5f;

    /// <summary>The most seconds ahead the hardest reads where the ball rolls to.</summary>
    private const float LeadMost = 0.9f;

    /// <summary>
    /// How straight a way the middle level takes at the least (the cosine of its turn off the straight push): the
    /// straight push and the ways next to it, which already play a ball near an edge off without the long run at the
    /// rival's half (a wider choice scores the opening push as quickly as the hardest, and plays it even).
    /// </summary>
    private const float NormalStraightest = 0.9f;

    public DriveInput Drive(in DriverView view, Vector2 heading, float dt, float aimOffset, CpuLevelRow level)
    {
        var arena = view.Arena;
        if (arena.Ball is not { } ball) return DriveInput.None;
        int me = arena.PlayerOf(view.Me);
        var mine = arena.HalfAxis * (me == 2 ? -1f : 1f);
        var attack = -mine;
        bool reads = level.Plan != CpuPlan.Charge, best = level.Plan == CpuPlan.ReadArena;

        var here = Ground(view.Me.Position);
        float speed = view.Me.ForwardSpeed;
        float halfLength = view.Me.Design.Length * 0.5f, halfWidth = view.Me.Design.Width * 0.5f;
        var ballVelocity = new Vector2(ball.Velocity.X, ball.Velocity.Z);
        // where the ball will be when the car gets there, roughly
        float lead = best ? Math.Clamp(Vector2.Distance(here, ball.Ground) / 12f, 0f, LeadMost) : 0f;
        var at = ball.Ground + ballVelocity * lead;
        float grip = Math.Clamp(arena.DeckGrip, 0.2f, 1f);

        // the way to push it: straight at the rival's half, or the shortest way off over it
        // (the hardest of the ways up to 75 degrees off the straight push, fewer on a slippery deck where one turned far
        // off is hard to keep to; the middle level of the straight push and the ways next to it)
        float straightest = best ? Math.Max(0.25f, 1f - 0.75f * grip) : NormalStraightest;
        var push = reads ? ShortestWayOff(arena, at, attack, here, ArenaBall.Radius + halfLength + 1.2f, straightest) : attack;
        if (!reads) push = Safe(attack + Side(attack) * aimOffset * 0.35f);
        // the ball near its own edge (its own half's, or anywhere for a level that reads it): back in first
        float ballEdge = arena.EdgeDistance(at, out var ballOut);
        if (ballEdge < DangerZone && Vector2.Dot(at, mine) > -2f) push = Safe(-ballOut * 1.5f + attack);

        // the point behind the ball on that way, kept on the deck
        float behind = ArenaBall.Radius + halfLength + 1.2f;
        var spot = at - push * behind;
        float along = Vector2.Dot(here - at, push);
        float beside = MathF.Abs(push.X * (here - at).Y - push.Y * (here - at).X);

        Vector2 aim;
        float throttle;
        if (along < -ArenaBall.Radius && beside < ArenaBall.Radius + halfWidth * 0.6f + Math.Min(2f, -along * 0.15f))
        {
            // behind it on the line: through it
            aim = at + push * 3f;
            throttle = Math.Max(0.55f, MathF.Sqrt(grip));
        }
        else
        {
            aim = spot;
            // on its wrong side: round it, by the side the car is on (the easiest only on its own half, where a push the
            // wrong way is a goal against it, and elsewhere goes straight for the spot)
            if ((reads || Vector2.Dot(at, mine) > 0f) && along > -ArenaBall.Radius && DistanceToSegment(at, here, spot) < ArenaBall.Radius + halfWidth + 1f)
            {
                float side = push.X * (here - at).Y - push.Y * (here - at).X >= 0f ? 1f : -1f;
                aim = at + Side(push) * side * (ArenaBall.Radius + halfWidth + 2.2f) - push * (behind * 0.7f);
            }
            float far = Vector2.Distance(here, aim);
            throttle = far > 6f ? (best ? 1f : 0.9f) * MathF.Sqrt(grip) : Math.Max(0.4f, 0.8f * MathF.Sqrt(grip) * far / 6f);
        }

        // keep the aim on the deck
        float aimEdge = arena.EdgeDistance(aim, out var aimOut);
        if (aimEdge < 2f) aim -= aimOut * (2f - aimEdge);

        // the edge: near it and heading out, turn in and slow down
        float edge = arena.EdgeDistance(here, out var outward);
        float heads = Vector2.Dot(heading, outward);
        float near = Math.Max(3.5f / MathF.Sqrt(grip), StoppingDistance(view.Me, arena, Math.Max(0f, speed * heads)) + 2f);
        if (edge < near && heads > 0.3f && Vector2.Dot(aim - here, outward) > 0f)
        {
            aim = here - outward * 8f;
            if (speed > 3f) throttle = -1f;
            else throttle = Math.Min(throttle, 0.4f);
        }
        Goal = aim;
        float angle = AngleTo(heading, aim - here);
        bool edgeBehind = edge < 4f && heads < -0.2f;
        float backFrom = Vector2.Distance(here, aim) < 7f ? 1.7f : 2.3f;
        if (MathF.Abs(angle) > backFrom && !edgeBehind) return new DriveInput(-0.7f, angle > 0 ? -1f : 1f);
        if (MathF.Abs(angle) > 1.1f && throttle > 0.6f) throttle = 0.6f;
        return new DriveInput(throttle, Math.Clamp(angle * 1.8f, -1f, 1f));
    }

    /// <summary>
    /// Of the ways out from the ball that end over the rival's half and turn off the straight push by no more than
    /// <paramref name="straightest"/> allows (the cosine of the turn), the one quickest to play: the least deck for the
    /// ball to cross and for the car to get behind it (a way turned far off the straight push counts a little longer,
    /// being harder to keep to); the straight push when none does.
    /// </summary>
    private Vector2 ShortestWayOff(ArenaWorld arena, Vector2 ball, Vector2 attack, Vector2 car, float behind, float straightest)
    {
        var bestWay = attack;
        float least = float.MaxValue;
        for (int i = 0; i < _ways.Length; i++)
        {
            var way = _ways[i];
            float into = Vector2.Dot(way, attack);
            if (into < straightest) continue;
            float run = EdgeAlong(arena, ball, way);
            if (Vector2.Dot(ball + way * run, attack) < 1f) continue;
            float cost = run + 6f * (1f - into) + 0.8f * Vector2.Distance(car, ball - way * behind);
            if (cost < least) (least, bestWay) = (cost, way);
        }
        return bestWay;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2[] MakeWays(int count)
    {
        var ways = new Vector2[count];
        for (int i = 0; i < count; i++) ways[i] = new Vector2(MathF.Cos(MathF.Tau * i / count), MathF.Sin(MathF.Tau * i / count));
        return ways;
    }
}
