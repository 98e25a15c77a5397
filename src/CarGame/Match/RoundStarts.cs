using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Where each round starts: player 1 somewhere on a band around the centre and player 2 on the mirror image through
/// the centre, so both have the same way to the edge, to the rival and to everything the arena holds. Both are turned
/// into the fight: at the rival, or a little off it so that they pass each other across the deck (never more than
/// <see cref="MostTurn"/>, or <see cref="WideTurn"/> when nothing nearer is fair). And a start is fair: a player who
/// holds the throttle from the start signal drives at least <see cref="FairSeconds"/> before any edge, whatever car
/// they chose. The straight way ahead either runs nose to nose into the rival standing on its mark or leaves that much
/// ground (the caller says how much: the faster car's run from standing, <see cref="Cars.CarHandling.RunFromStanding"/>),
/// with a boost pad's push or a ramp's jump on the way added to it; two cars that pass each other keep clear of a
/// glancing blow; the arena's design says which ground counts (<c>ArenaDesign.StartGround</c>). Of many draws the first
/// fair one is taken, or else the one that falls least short. Chosen by a generator of its own: the shared one stays
/// the spawner's, and a seeded run replays both.
/// </summary>
internal sealed class RoundStarts
{
    /// <summary>The most a start turns a car off the line to the rival, radians (about 30°).</summary>
    internal const float MostTurn = 0.52f;
    /// <summary>Seconds of full throttle from the start signal that a start leaves before any edge.</summary>
    internal const float FairSeconds = 2f;
    /// <summary>Metres of ground a start leaves beyond the run itself (the nose's own reach, a little to spare).</summary>
    internal const float Spare = 1f;
    private const int Tries = 120;
    /// <summary>Of the tries, how many draw a turn up to <see cref="MostTurn"/>, then how many go straight at the rival; the rest turn up to <see cref="WideTurn"/>.</summary>
    private const int TurnedTries = 40, StraightTries = 40;
    /// <summary>The most a start turns a car off the line to the rival when no fairer start is to be had, radians (about 57°).</summary>
    internal const float WideTurn = 1f;
    /// <summary>What a mark on a hazard, a prop or off the start's ground counts as against a start, as if metres short.</summary>
    private const float Unclear = 100f;
    /// <summary>Metres beyond a car's width by which two cars passing each other keep clear.</summary>
    internal const float Glance = 0.8f;
    private const float PropClearance = 3.4f;
    /// <summary>Metres by which the car's centre keeps off a boost pad's patch, and its side off a ramp.</summary>
    private const float PadClearance = 0.4f, RampClearance = 0.3f;
    /// <summary>Metres a jump off a ramp carries a car beyond where it would have driven.</summary>
    private const float RampCarry = 3f;
    /// <summary>Steps of the walk along the way ahead, metres.</summary>
    private const float Walk = 0.25f;

    private readonly Random _random;
    private readonly Func<Vector2, bool> _ground;

    /// <param name="ground">
    /// True for a ground point a car may run over in a round's first seconds (on the deck as a round starts, clear of
    /// what throws a car): the arena design's <c>StartGround</c>.
    /// </param>
    public RoundStarts(int seed, float nearest, float farthest, Func<Vector2, bool> ground)
    {
        _random = new Random(seed);
        Nearest = nearest;
        Farthest = farthest;
        _ground = ground;
    }

    /// <summary>The least and most distance of a start from the centre, metres.</summary>
    public float Nearest { get; }
    public float Farthest { get; }

    /// <summary>
    /// Player 1's start: its ground point, its heading (radians, 0 along +Z) and its angle about the centre.
    /// <paramref name="run"/> is how far the faster car gets in <see cref="FairSeconds"/> of full throttle from
    /// standing plus half its length, <paramref name="width"/> the wider car's width, metres.
    /// </summary>
    public (Vector3 At, float Heading, float Angle) Next(IArenaTwist? twist, IReadOnlyList<ArenaProp>? props, float run, float width)
    {
        (Vector3, float, float) best = default;
        float bestFault = float.MaxValue;
        for (int attempt = 0; attempt < Tries && bestFault > 0; attempt++)
        {
            float angle = _random.NextSingle() * MathF.Tau;
            float distance = Nearest + _random.NextSingle() * (Farthest - Nearest);
            float turn = (_random.NextSingle() * 2f - 1f) * MostTurn;
            var at = new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance);
            // the heading towards the centre (and the rival) is angle + pi, turned off it by the turn drawn; when no
            // such start is fair, straight at the rival, whose own mark stops the run (a quick car on a small deck);
            // failing that too, well across the deck (a boost pad or a ramp in the middle)
            float heading = Wrap(angle + MathF.PI + (attempt < TurnedTries ? turn : attempt < TurnedTries + StraightTries ? 0f : turn * WideTurn / MostTurn));
            bool clear = _ground(new Vector2(at.X, at.Z)) && _ground(new Vector2(-at.X, -at.Z)) && Clear(at, twist, props) && Clear(-at, twist, props);
            float fault = Fault(at, heading, props, run, width) + Fault(-at, heading + MathF.PI, props, run, width) + (clear ? 0f : Unclear);
            if (fault < bestFault) (best, bestFault) = ((at, heading, angle), fault);
        }
        return best;
    }

    /// <summary>
    /// How far one car's start falls short of fair, metres (0: fair): of the ground a car holding the throttle needs
    /// ahead of it, plus a car's width for a glancing blow with the rival or a pad or ramp before a nose-to-nose meeting.
    /// </summary>
    internal float Fault(Vector3 at, float heading, IReadOnlyList<ArenaProp>? props, float run, float width)
    {
        var from = new Vector2(at.X, at.Z);
        var ahead = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        float free = FreeAhead(from, ahead, run + Spare);
        // the rival stands on the mirror mark: a way that runs into it is stopped there
        var toRival = -2f * from;
        float along = Vector2.Dot(toRival, ahead);
        float beside = MathF.Abs(ahead.X * toRival.Y - ahead.Y * toRival.X);
        float need = run + Spare, fault = 0f;
        // within the run the two can meet (halfway, when both hold the throttle)
        bool meet = along > 0f && along * 0.5f < need;
        bool noseToNose = meet && beside < width * 0.5f;
        if (noseToNose) need = Math.Min(need, along); // the way ends at the rival's mark
        else if (meet && beside < width + Glance) fault += width; // a glancing blow could turn either car off its way
        if (props != null)
        {
            // a boost pad on the way (whose push the car's centre takes) adds its push for the rest of the run, and a
            // ramp (which its wheels run up) the jump's carry; either before the rival makes the blow a fling
            float reach = Math.Min(free, need);
            for (int i = 0; i < props.Count; i++)
            {
                var prop = props[i];
                if (!prop.Launches) continue;
                bool pad = prop.Kind == PropKind.BoostPad;
                float clear = pad ? PadClearance : width * 0.5f + RampClearance;
                // far from the whole way: nothing to walk
                var c = new Vector2(prop.Position.X, prop.Position.Z);
                float s = Math.Clamp(Vector2.Dot(c - from, ahead), 0f, reach);
                if (Vector2.Distance(from + ahead * s, c) > ArenaProp.LaunchReach + clear) continue;
                for (float d = 0f; d <= reach; d += Walk)
                {
                    if (prop.LaunchDistance(from + ahead * d) >= clear) continue;
                    if (noseToNose) fault += width;
                    else need += pad ? ArenaProp.PadBoost * FairSeconds * (1f - MathF.Sqrt(Math.Clamp(d / run, 0f, 1f))) : RampCarry;
                    break;
                }
            }
            free = FreeAhead(from, ahead, need);
        }
        fault += Math.Max(0f, need - free);
        return fault;
    }

    /// <summary>Metres of ground a car's centre can run straight ahead from a point before it leaves the start's ground, up to <paramref name="limit"/>.</summary>
    internal float FreeAhead(Vector2 from, Vector2 ahead, float limit)
    {
        for (float s = Walk; s <= limit; s += Walk)
            if (!_ground(from + ahead * s)) return s - Walk;
        return limit;
    }

    private static bool Clear(Vector3 at, IArenaTwist? twist, IReadOnlyList<ArenaProp>? props)
    {
        if (twist != null && !twist.ClearForStart(at)) return false;
        if (props == null) return true;
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i].Position;
            float dx = p.X - at.X, dz = p.Z - at.Z;
            if (dx * dx + dz * dz < PropClearance * PropClearance) return false;
        }
        return true;
    }

    /// <summary>An angle in (-pi, pi].</summary>
    internal static float Wrap(float a) => ArenaMath.WrapAngle(a);
}
