using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Where each round starts: player 1 somewhere on a band around the centre, turned well away from the line to the
/// other car (so nobody starts with the throttle aimed at a standing rival), and player 2 on the mirror image through
/// the centre, so both have the same way to the edge, to the rival and to everything the arena holds. Chosen by a
/// generator of its own: the shared one stays the spawner's, and a seeded run replays both.
/// </summary>
internal sealed class RoundStarts
{
    /// <summary>The least turn away from the line to the centre, radians (about 40°).</summary>
    internal const float LeastTurn = 0.7f;
    /// <summary>The most turn away from the line to the centre, radians (about 105°).</summary>
    internal const float MostTurn = 1.85f;
    private const int Tries = 24;
    private const float PropClearance = 3.4f;

    private readonly Random _random;

    public RoundStarts(int seed, float nearest, float farthest)
    {
        _random = new Random(seed);
        Nearest = nearest;
        Farthest = farthest;
    }

    /// <summary>The least and most distance of a start from the centre, metres.</summary>
    public float Nearest { get; }
    public float Farthest { get; }

    /// <summary>Player 1's start: its ground point, its heading (radians, 0 along +Z) and its angle about the centre.</summary>
    public (Vector3 At, float Heading, float Angle) Next(IArenaTwist? twist, IReadOnlyList<ArenaProp>? props)
    {
        (Vector3, float, float) pick = default;
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            float angle = _random.NextSingle() * MathF.Tau;
            float distance = Nearest + _random.NextSingle() * (Farthest - Nearest);
            float turn = LeastTurn + _random.NextSingle() * (MostTurn - LeastTurn);
            if (_random.Next(2) == 0) turn = -turn;
            var at = new Vector3(MathF.Sin(angle) * distance, 0, MathF.Cos(angle) * distance);
            // the heading towards the centre is angle + pi; turned away from it by `turn`
            float heading = Wrap(angle + MathF.PI + turn);
            pick = (at, heading, angle);
            if (Clear(at, twist, props) && Clear(-at, twist, props)) break;
        }
        return pick;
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
